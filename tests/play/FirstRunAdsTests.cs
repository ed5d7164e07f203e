using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>The rewarded buttons of the level screen in the very first run, from the consent form on.</summary>
public class FirstRunAdsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_consent_answer_hint_and_skip_show_a_house_ad_and_reward_in_the_same_run(bool agree)
    {
        using var rig = new PlayRig(consentAnswered: false);
        Assert.True(rig.Host.RunUntil(() => rig.Sdks.Screen.ConsentForm != null, 3f), "the first run asks for consent");
        rig.Sdks.Screen.ConsentForm.Answer(agree);
        rig.WaitForRewarded();

        rig.Play();
        var gp = rig.Gp;
        rig.Host.Click(PlayRig.Center(PlayRig.Find(gp.gamePlayUI, "Hint")));
        rig.WatchRewarded();
        Assert.True(gp.usedHint);
        Assert.True(rig.Level.hintObj.activeSelf);

        rig.WaitForRewarded();
        gp._SkipLevel();
        rig.WatchRewarded();
        Assert.Equal(1, rig.Data.currentLevelId);

        // A player who declined still gets the (non-personal) house ads, but nothing of theirs is recorded.
        var names = rig.Sdks.EventLog.Recent.Select(r => r.Name).ToList();
        if (agree) Assert.Contains("ads_reward_complete", names);
        else Assert.Empty(names);
    }

    [Fact]
    public void A_rewarded_button_with_no_video_ready_says_so_for_a_moment()
    {
        using var rig = new PlayRig(settings: s => s.Mediation.Rewarded.FillRate = 0);
        rig.Play();
        rig.Host.RunSeconds(0.5f);
        var gp = rig.Gp;
        rig.Host.Click(PlayRig.Center(PlayRig.Find(gp.gamePlayUI, "Hint")));
        var notice = Notice.Existing(rig.Host);
        Assert.NotNull(notice);
        Assert.Equal(Notice.NoVideo, notice.Showing);
        rig.Host.RunFrames(2);
        var backend = new RecordingRenderBackend();
        rig.Host.Render(backend);
        var line = Assert.Single(backend.Commands, c => c.Kind == DrawKind.Text && c.Text == Notice.NoVideo); // on one line
        Assert.InRange(line.Bounds.X, 0, rig.Host.ScreenWidth - line.Bounds.Width);
        Assert.Null(rig.Sdks.Screen.Fullscreen);
        Assert.False(gp.usedHint);
        Assert.Equal(3, rig.Cutter.cutRemain); // the tap on the button was no swipe

        rig.Host.RunSeconds(3f);
        Assert.Null(notice.Showing);
        gp._SkipLevel(); // the same for every rewarded button
        Assert.Equal(Notice.NoVideo, notice.Showing);
        Assert.Equal(0, rig.Data.currentLevelId);
    }
}

/// <summary>The autoplay in a run whose ads work: the app-open ad of the start covers the level until closed.</summary>
public class AutoplayWithAdsTests
{
    [Fact]
    public void The_autoplay_closes_the_app_open_ad_as_a_player_would_and_wins()
    {
        using var rig = new PlayRig(settings: s => s.AppOpen.Unit.FillRate = 1);
        Assert.True(rig.Host.RunUntil(() => rig.Sdks.Screen.Fullscreen != null, 5f), "the app-open ad of the start shows");
        var lines = new List<string>();
        var auto = new GameObject("Autoplay").AddComponent<AutoPlayer>();
        auto.level = 1;
        auto.quitWhenDone = false;
        auto.report = lines.Add;
        Assert.True(rig.Host.RunUntil(() => auto.result != null, 120f), "the autoplay did not end");
        Assert.StartsWith("level 1: won", auto.result);
    }
}

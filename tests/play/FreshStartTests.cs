using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>
/// After a loss the loads that follow are not fresh starts: the rating prompt (and later the theme offer) stays
/// away until a win or a skipped level. The prompt itself is watched through the rating panel of the scene.
/// </summary>
public class FreshStartTests
{
    private static void Dismiss(RateGame rate)
    {
        rate._Close();
        rate.lastCheck = 0; // so the next fresh start may ask again on the same day
    }

    [Fact]
    public void After_a_loss_no_load_asks_for_a_rating_until_a_win_and_a_replay_during_play_counts_as_a_loss()
    {
        using var rig = new PlayRig(templates: 2);
        var gp = rig.Gp;
        var rate = gp.rateGameUI;
        Assert.False(rate.gameObject.activeSelf);

        // The menu's play button counts the fifth play before it loads, so this fresh start asks.
        rate.playCount = 4;
        rig.Host.RunSeconds(0.5f);
        rig.Host.Click(PlayRig.Center(PlayRig.Find(gp.mainUI, "Play")));
        rig.Host.RunFrames(2);
        Assert.Equal(5, rate.playCount);
        Assert.NotNull(rig.Level);
        Assert.True(rate.gameObject.activeSelf);
        // The prompt covers the level and its controls: a swipe on it cuts nothing, a tap on home goes nowhere.
        rig.EmptySwipe();
        Assert.Equal(3, rig.Cutter.cutRemain);
        rig.Host.Click(PlayRig.Center(PlayRig.Find(gp.gamePlayUI, "Home")));
        rig.Host.RunFrames(2);
        Assert.False(gp.mainUI.activeSelf);
        Assert.NotNull(rig.Level);
        Dismiss(rate);

        rig.LoseByTime();
        Assert.True(gp.justLost);
        var loads = new (string name, Action load)[]
        {
            ("replay", () => gp._Replay(true)),
            ("next", gp._NextLevel),
            ("play from the menu", () => { gp._Back2Main(); gp.mainUI.SetActive(false); gp._LoadCurrentLevel(); }),
        };
        foreach (var (name, load) in loads)
        {
            load();
            rig.Host.RunFrames(2);
            Assert.NotNull(rig.Level);
            Assert.False(rate.gameObject.activeSelf, $"{name} after a loss asked for a rating");
            Assert.True(gp.justLost, name);
        }

        rig.WinByHint();
        Assert.False(gp.justLost);
        gp._NextLevel();
        rig.Host.RunFrames(2);
        Assert.Equal(1, gp.levelId);
        Assert.True(rate.gameObject.activeSelf, "the first fresh start after a win did not ask");
        Dismiss(rate);

        // Replaying a level that is running is a retry like one after a loss.
        PlayRig.Freeze(rig.Level.player);
        gp._Go();
        rig.Host.RunSeconds(1f);
        gp._Replay(true);
        rig.Host.RunFrames(2);
        Assert.True(gp.justLost);
        Assert.False(rate.gameObject.activeSelf);
    }

    [Fact]
    public void A_skipped_level_after_a_loss_is_a_fresh_start_again()
    {
        using var rig = new PlayRig(templates: 3);
        var gp = rig.Gp;
        var rate = gp.rateGameUI;
        rig.Play();
        rate.playCount = 5;
        rig.LoseByTime();
        rig.WaitForRewarded();

        var lose = gp.loseUI.gameObject;
        rig.Host.RunSeconds(0.6f); // the card has popped in
        rig.Host.Click(PlayRig.Center(PlayRig.Find(lose, "Skip")));
        Assert.True(lose.activeSelf); // up until the ad has paid
        Assert.Equal(0, rig.Data.currentLevelId);
        rig.WatchRewarded();

        Assert.Equal(1, rig.Data.currentLevelId);
        Assert.Equal(1, gp.levelId);
        Assert.False(gp.justLost);
        Assert.False(lose.activeSelf);
        Assert.True(rate.gameObject.activeSelf);
    }
}

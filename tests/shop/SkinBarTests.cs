/*
 * Plays wins of the first level in a headless rig and checks how the stored skin percentage grows
 * by 25 a win, how the bar animates up to it, and what opens at 100. Each test builds its own
 * PlayRig, seeds the preference and often the goal skin, wins, then lets simulated time pass and
 * reads the panels. The preference changes at the win while the label and slider follow later, so
 * the two are checked at different moments. Goal and stored value must be in place before the win,
 * because the win reads them.
 */
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;
using Flushline.Tests.Play;

namespace Flushline.Tests.Shop;

/// <summary>The skin bar on the victory panel and its claim panel, after real wins of the first level.</summary>
public class SkinBarTests
{
    /// <summary>
    /// Shares the bar's own key, so a value seeded by a test is the one the bar reads back.
    /// </summary>
    private const string Key = SkinProgressUI.PercentKey;

    private static SkinProgressUI Bar(PlayRig rig) => rig.Host.GetService<GameScenePanels>().skinBar;
    private static SkinUnlockUI Claim(PlayRig rig) => rig.Host.GetService<GameScenePanels>().skinClaim;
    /// <summary>
    /// Tests read activeSelf as false from this result, so the lookup has to find the button while
    /// it is switched off.
    /// </summary>
    private static GameObject Next(PlayRig rig) => PlayRig.Find(rig.Gp.victoryUI, "Next");
    private static GameObject Replay(PlayRig rig) => PlayRig.Find(rig.Gp.victoryUI, "Replay");

    /// <summary>Loads the level (the progress level, or an earlier one), starts it and wins it.</summary>
    private static void Win(PlayRig rig, bool replay = false)
    {
        var gp = rig.Gp;
        gp.mainUI.SetActive(false);
        // Finishing the current level first moves progress past it, so level 0 is then played as a
        // replay and its win earns no bonus.
        if (replay) { rig.Data.FinishCurrentLevel(); gp.PlayLevel(0); }
        else gp._LoadCurrentLevel();
        rig.Host.RunFrames(2);
        PlayRig.Freeze(rig.Level.player);
        gp._Go();
        // The win comes from calling Finish directly and does not depend on how the level would
        // play out.
        gp.Finish();
        // One frame only: callers still expect the label to show the percentage from before the
        // win when this method returns.
        rig.Host.RunFrames(1);
        Assert.True(gp.victoryUI.activeSelf);
    }

    /// <summary>
    /// Filling 25 points at 25 a second after a 0.5 s wait ends at 1.5 s. The samples at 0.4, 1.0
    /// and 1.6 s therefore fall before, halfway through and after the filling.
    /// </summary>
    [Fact]
    public void The_first_win_draws_a_goal_and_fills_the_bar_from_0_to_25_after_half_a_second_at_25_points_a_second()
    {
        using var rig = new PlayRig(templates: 2);
        rig.Play();
        rig.WinByHint(); // as a player wins it
        var bar = Bar(rig);
        Assert.True(bar.gameObject.activeSelf);
        // The full bonus is stored before the bar has moved; the label below still reads 0% after
        // another 0.4 s.
        Assert.Equal(25, rig.Host.Prefs.GetInt(Key));
        Assert.Equal(bar.currentProcessSkin, rig.Data.currentUnlockSkin);
        Assert.Contains(bar.currentProcessSkin, rig.Gp.GetBuyableSkins());
        // The goal's gender indexes the bar's skeletons, and the one picked must be the one in
        // use, dressed as the goal.
        Assert.Same(bar.genders[bar.currentProcessSkin.gender], bar.skeleton);
        Assert.Equal(SkinNames.Character(bar.currentProcessSkin), bar.skeleton.Skeleton.Skin.Name);
        Assert.False(Next(rig).activeSelf);
        Assert.False(Replay(rig).activeSelf);

        rig.Host.RunSeconds(0.4f);
        Assert.Equal("0%", bar.percentText.text);
        rig.Host.RunSeconds(0.6f); // half a second of filling
        // Half a second at 25 a second gives 12.5; the range allows a tenth of a second either
        // way.
        Assert.InRange(bar.percentSlider.value, 10f, 15f);
        // Halves round to the even number, so a slider at exactly 12.5 must read 12%, not 13%.
        Assert.Equal(Math.Round(bar.percentSlider.value, MidpointRounding.ToEven) + "%", bar.percentText.text);
        Assert.False(Next(rig).activeSelf);
        rig.Host.RunSeconds(0.6f);
        Assert.Equal("25%", bar.percentText.text);
        Assert.Equal(25f, bar.percentSlider.value);
        Assert.True(Next(rig).activeSelf);
        Assert.True(Replay(rig).activeSelf);
        Assert.False(Claim(rig).gameObject.activeSelf);

        // Going home closes the panel, the bar with it and the medium rectangle it brought up (over the menu's controls).
        Assert.True(NimboBridge.instance.IsMRECsShowing);
        rig.Gp._Back2Main();
        rig.Host.RunFrames(3);
        Assert.False(rig.Gp.victoryUI.activeSelf);
        Assert.False(bar.gameObject.activeSelf);
        Assert.False(NimboBridge.instance.IsMRECsShowing);
    }

    /// <summary>
    /// With a bonus of 25, a stored 90 would reach 115 and is capped at 100, a stored 40 becomes
    /// 65, and the replay leaves 40 as it was.
    /// </summary>
    [Theory]
    [InlineData(false, 90, 100, true)]   // the bar completes: the claim opens and the bar closes
    [InlineData(false, 40, 65, false)]
    [InlineData(true, 40, 40, false)]    // a replayed level gives no bonus
    public void A_win_adds_the_bonus_up_to_100_once_per_first_time_win(bool replay, int stored, int after, bool claims)
    {
        using var rig = new PlayRig(templates: 2, prefs: p => p.SetInt(Key, stored));
        // This skin draws as "lady4", one above its first number, just as (2, 1) draws as "lady3"
        // in the ad test.
        var goal = new Skin(3, 1);
        rig.Data.SetCurrentUnlockSkin(goal);
        Win(rig, replay);
        var bar = Bar(rig);
        Assert.Equal(after, rig.Host.Prefs.GetInt(Key));
        Assert.Equal(goal, bar.currentProcessSkin);
        Assert.Equal("lady4", bar.skeleton.Skeleton.Skin.Name);
        Assert.Equal(stored + "%", bar.percentText.text);
        // The wait, the filling time and a 0.2 s margin: 1.1 s for 90 to 100, 1.7 s for 40 to 65,
        // and 0.7 s for the replay, which has nothing to fill.
        rig.Host.RunSeconds(0.5f + (after - stored) / 25f + 0.2f);
        Assert.True(Next(rig).activeSelf);
        Assert.Equal(claims, Claim(rig).gameObject.activeSelf);
        // The claim panel replaces the bar, so exactly one of the two is up at this point.
        Assert.Equal(!claims, bar.gameObject.activeSelf);
        if (!claims) Assert.Equal(after + "%", bar.percentText.text);
        else
        {
            Assert.Equal(goal, Claim(rig).skin);
            Assert.Equal("lady4", Claim(rig).skeleton.Skeleton.Skin.Name);
            Assert.False(NimboBridge.instance.IsMRECsShowing);
        }
    }

    [Fact]
    public void A_stored_100_starts_a_new_cycle_at_0_with_a_new_goal_and_with_no_skin_left_nothing_is_shown()
    {
        using var rig = new PlayRig(templates: 3, prefs: p => p.SetInt(Key, 100));
        var old = new Skin(4, 0);
        rig.Data.SetCurrentUnlockSkin(old);
        // A fixed seed makes whatever the win draws from the host's random source repeatable.
        rig.Host.Random.Reseed(7);
        Win(rig);
        var bar = Bar(rig);
        Assert.Equal("0%", bar.percentText.text);
        // The finished 100 counts as 0 for the new cycle, so the bonus leaves 25 and is not
        // swallowed by the cap.
        Assert.Equal(25, rig.Host.Prefs.GetInt(Key));
        Assert.Equal(bar.currentProcessSkin, rig.Data.currentUnlockSkin);

        // Every skin owned: the done event fires at once, nothing shows and the stored value stays.
        foreach (var s in rig.Gp.GetBuyableSkins()) rig.Data.BuySkin(s.id, s.gender, false);
        // The win above left 25 behind, so the full value is put back to stage a finished cycle
        // once more, now with no goal left to draw.
        rig.Host.Prefs.SetInt(Key, 100);
        rig.Gp._NextLevel();
        rig.Host.RunFrames(2);
        Win(rig);
        // Win runs a single frame after finishing, so the buttons are up here without the
        // half-second wait or any filling.
        Assert.True(Next(rig).activeSelf);
        Assert.True(Replay(rig).activeSelf);
        Assert.False(bar.gameObject.activeSelf);
        Assert.Equal(100, rig.Host.Prefs.GetInt(Key));
    }

    [Fact]
    public void Claiming_through_an_ad_buys_the_skin_and_wears_it_and_an_abandoned_ad_leaves_the_panel_up()
    {
        // 75 + 25 lands exactly on 100, and the filling ends 1.5 s after the win, inside the two
        // seconds run below.
        using var rig = new PlayRig(templates: 2, prefs: p => p.SetInt(Key, 75));
        var goal = new Skin(2, 1);
        rig.Data.SetCurrentUnlockSkin(goal);
        Win(rig);
        rig.Host.RunSeconds(2f);
        var claim = Claim(rig);
        Assert.True(claim.gameObject.activeSelf);
        rig.Host.RunSeconds(0.6f);

        rig.WaitForRewarded();
        rig.Host.Click(PlayRig.Center(PlayRig.Find(claim.gameObject, "Claim")));
        var session = rig.Sdks.Screen.Fullscreen;
        // The first request to close is refused, and only the confirmation ends the ad early,
        // without the reward. The claim must then stay open for another try.
        Assert.False(session.RequestClose());
        session.ConfirmClose(true);
        rig.Host.RunSeconds(1f);
        Assert.True(claim.gameObject.activeSelf);
        Assert.DoesNotContain(goal, rig.Data.boughtSkins);

        rig.WaitForRewarded();
        rig.Host.Click(PlayRig.Center(PlayRig.Find(claim.gameObject, "Claim")));
        rig.WatchRewarded();
        Assert.False(claim.gameObject.activeSelf);
        Assert.Contains(goal, rig.Data.boughtSkins);
        Assert.Equal(goal, rig.Data.currentSkin);

        // The menu's character follows at once.
        rig.Gp._Back2Main();
        rig.Host.RunFrames(2);
        var menu = rig.Gp.mainUI.GetComponentInChildren<CharacterMainUI>();
        Assert.Equal("lady3", menu.skeleton.Skeleton.Skin.Name);
    }

    [Fact]
    public void Closing_the_claim_buys_nothing_and_the_next_win_starts_again_from_0()
    {
        using var rig = new PlayRig(templates: 3, prefs: p => p.SetInt(Key, 75));
        Win(rig);
        rig.Host.RunSeconds(2f);
        var claim = Claim(rig);
        Assert.True(claim.gameObject.activeSelf);
        rig.Host.RunSeconds(0.6f);
        // Counted after the win and just before the click, so a difference can only come from
        // turning the offer down.
        int owned = rig.Data.boughtSkins.Count;
        rig.Host.Click(PlayRig.Center(PlayRig.Find(claim.gameObject, "No Thanks")));
        rig.Host.RunFrames(2);
        Assert.False(claim.gameObject.activeSelf);
        Assert.Equal(owned, rig.Data.boughtSkins.Count);
        // The full value survives the refusal, and this is what makes the next win begin a new
        // cycle at 0.
        Assert.Equal(100, rig.Host.Prefs.GetInt(Key));

        rig.Host.Click(PlayRig.Center(Next(rig)));
        rig.Host.RunFrames(2);
        Win(rig);
        Assert.Equal("0%", Bar(rig).percentText.text);
        Assert.Equal(25, rig.Host.Prefs.GetInt(Key));
    }
}

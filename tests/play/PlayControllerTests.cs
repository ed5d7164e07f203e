/*
 * Tests the play controller's rules: camera fit, countdown, progress, analytics reports, levels
 * that cannot load, hints and the way back to the menu. A rig loads the scene, Play starts the
 * progress level, and the level then ends by a hint win, a timeout or a direct call. The countdown
 * starts only with _Go, so tests that need time to pass freeze the player first and then call it.
 * Loading and leaving a level take effect over the following frames, which is why RunFrames comes
 * before the assertions.
 */
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Play;

public class PlayControllerTests
{
    /// <summary>
    /// The width is fixed and the height follows: half height = 5.4 × height / width. For 1080 ×
    /// 2340 that is 11.7, and for 1080 × 1920 it is 9.6.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 11.7f)]
    [InlineData(1080, 1920, 9.6f)]
    public void The_camera_shows_ten_point_eight_units_across_and_renders_1080_wide(int width, int height, float halfHeight)
    {
        using var rig = new PlayRig(width, height);
        var cam = rig.Cam;
        Assert.Equal(halfHeight, cam.orthographicSize, 4);
        Assert.Equal(10.8f, 2f * cam.orthographicSize * width / height, 4);
        Assert.Equal((1080, height, true), rig.Host.App.RequestedResolution);
        Assert.Equal(60, rig.Host.App.TargetFrameRate);
        Assert.Equal("Level 1", rig.Gp.levelText.text);
    }

    [Fact]
    public void The_countdown_of_an_eight_second_level_reads_8_through_the_first_second_1_through_the_last_then_0()
    {
        // The limit is changed in the template before the scene loads it, so the level starts with
        // 8 seconds.
        using var rig = new PlayRig(prepare: p => p.Levels[0].maxTime = 8);
        rig.Play();
        var gp = rig.Gp;
        var digits = gp.timeCounterText;
        var countdown = digits.transform.parent.gameObject;
        Assert.Equal("8", digits.text);
        // The clock already holds its full value but stays hidden until the level is set going.
        Assert.False(countdown.activeSelf);
        Assert.Equal(1f, gp.clockFill.fillAmount);

        PlayRig.Freeze(rig.Level.player);
        gp._Go();
        Assert.True(countdown.activeSelf);
        var seen = new List<(float left, string text, float fill, bool playing)>();
        // 32 steps of 0.25 s are exactly the 8 seconds of the level. These fractions are exact in
        // binary, so no rounding error moves the last step.
        for (int frame = 1; frame <= 32; frame++)
        {
            rig.Host.Step(0.25f);
            seen.Add((8f - 0.25f * frame, digits.text, gp.clockFill.fillAmount, gp.isPlaying));
        }

        // The digit is the whole seconds left plus one, until the end: 7.0 s still reads 8, and
        // 6.75 s reads 7.
        foreach (var s in seen.Take(4)) Assert.Equal("8", s.text);                 // 7.75 .. 7.0 s left
        Assert.Equal("7", seen[4].text);                                          // 6.75 s left
        foreach (var s in seen.Skip(28).Take(3)) Assert.Equal("1", s.text);        // 0.75 .. 0.25 s left
        Assert.All(seen.Take(31), s => Assert.True(s.playing));
        // Index 15 is frame 16, with 4 of the 8 seconds used.
        Assert.Equal(0.5f, seen[15].fill, 5);                                     // 4 s of 8 left
        // Frame 32 reaches zero, and the loss happens in that same step: the panel is up and
        // cutting is off without another frame.
        var last = seen[31];
        Assert.Equal("0", last.text);
        Assert.False(last.playing);
        Assert.Equal(0f, last.fill);
        Assert.Equal("time ran out", gp.lossReason);
        Assert.True(gp.loseUI.gameObject.activeSelf);
        Assert.False(gp.gamePlayUI.activeSelf);
        Assert.False(gp.canCut);
    }

    [Fact]
    public void The_countdown_waits_for_the_start_however_long_the_player_takes_to_cut()
    {
        using var rig = new PlayRig();
        rig.Play();
        var gp = rig.Gp;
        int maxTime = rig.Level.maxTime;
        // Waiting comes before, between and after the cuts, so neither time nor a swipe may start
        // the clock.
        rig.Host.RunSeconds(12f);
        rig.EmptySwipe();
        rig.Host.RunSeconds(12f);
        rig.EmptySwipe();
        rig.Host.RunSeconds(12f);

        // Two empty swipes use two of the three cuts; this proves that they were accepted as real
        // cuts.
        Assert.Equal(1, rig.Cutter.cutRemain);
        Assert.False(gp.isPlaying);
        Assert.Equal(maxTime, gp.timeCounter);
        Assert.Equal(maxTime.ToString(), gp.timeCounterText.text);
        Assert.Equal(1f, gp.clockFill.fillAmount);
        Assert.False(gp.timeCounterText.transform.parent.gameObject.activeSelf);
        Assert.False(gp.loseUI.gameObject.activeSelf);

        PlayRig.Freeze(rig.Level.player);
        gp._Go();
        rig.Host.RunSeconds(1.5f);
        // 1.5 seconds have run; the limit of 1.4 leaves a tenth for frame rounding.
        Assert.True(gp.timeCounter < maxTime - 1.4f);
        // Between one and two seconds are gone, so the digit is one lower. A 30-second level, for
        // example, has 28.5 s left and reads 29.
        Assert.Equal((maxTime - 1).ToString(), gp.timeCounterText.text);
    }

    [Fact]
    public void Winning_an_earlier_level_keeps_the_progress_and_next_loads_the_progress_level()
    {
        using var rig = new PlayRig(templates: 3);
        // Two finishes put the progress at id 2, the third level; playing id 0 is then a replay.
        rig.Data.FinishCurrentLevel();
        rig.Data.FinishCurrentLevel();
        var gp = rig.Gp;
        gp.mainUI.SetActive(false);
        gp.PlayLevel(0);
        rig.Host.RunFrames(2);
        Assert.True(gp.replayed);
        Assert.False(gp.mainSkipBtn.activeSelf);
        // The start reports the progress level's number, also for a replay.
        Assert.Equal(3L, PlayRig.Param(rig.Events("level_start").Last(), "level"));

        rig.WinByHint();
        Assert.Equal(2, rig.Data.currentLevelId);
        Assert.True(gp.victoryUI.activeSelf);
        // After a replay the win reports carry the 0-based progress id.
        Assert.Equal(2L, PlayRig.Param(Assert.Single(rig.Events("level_win")), "level"));
        // This event carries its level as text, while level_win carries a long, so the expected
        // types differ.
        Assert.Equal("2", PlayRig.Param(Assert.Single(rig.Events("af_level_achieved")), "af_level"));

        // Next goes to the progress level, id 2, and not to the level after the one just replayed.
        gp._NextLevel();
        rig.Host.RunFrames(2);
        Assert.Equal(2, gp.levelId);
        Assert.False(gp.replayed);
        Assert.True(gp.mainSkipBtn.activeSelf);
        Assert.False(gp.victoryUI.activeSelf); // the panel closes once the next level is there
    }

    [Fact]
    public void A_first_time_win_advances_and_saves_the_progress_and_reports_the_level_just_won()
    {
        using var rig = new PlayRig(templates: 2);
        rig.Play();
        rig.WinByHint();
        Assert.Equal(1, rig.Data.currentLevelId);
        // Read back from storage, which shows that the win was saved and not only changed in
        // memory.
        Assert.Equal(1, GameManager.ReadUserData().data.currentLevelId);
        // The progress advances before the report: the new id 1 equals the 1-based number of the
        // level just won.
        Assert.Equal(1L, PlayRig.Param(Assert.Single(rig.Events("level_win")), "level"));
        Assert.Equal("1", PlayRig.Param(Assert.Single(rig.Events("af_level_achieved")), "af_level"));
        Assert.False(rig.Level.player.gameObject.activeSelf);
        Assert.Equal(rig.Level.target.transform.position + new System.Numerics.Vector2(-1f, 0.5f), rig.Gp.victoryCamera.position);
    }

    [Fact]
    public void Three_losses_on_the_progress_level_count_3_and_the_third_report_carries_3()
    {
        using var rig = new PlayRig();
        rig.Play();
        for (int i = 1; i <= 3; i++)
        {
            // The first round uses the level already loaded; later rounds need a fresh copy,
            // because the old one has ended.
            if (i > 1) { rig.Gp._Replay(true); rig.Host.RunFrames(2); }
            rig.LoseByTime();
            // The counter's key uses the 0-based level id, so the first level counts under
            // level_fail_0.
            Assert.Equal(i, PlayerPrefs.GetInt("level_fail_0"));
        }
        var fails = rig.Events("level_lose");
        Assert.Equal(3, fails.Count);
        Assert.All(fails, f => Assert.Equal(1L, PlayRig.Param(f, "level")));
        // The time parameter holds the number of the attempt, not a duration. The cast unboxes, so
        // the value has to be a double.
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, fails.Select(f => (double)PlayRig.Param(f, "time")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Level_reports_and_fail_counts_stop_while_every_level_is_open(int playAllLevel)
    {
        // The preference is handed to the rig's set-up, so it is in place before the scene starts.
        using var rig = new PlayRig(templates: 2, prefs: p => p.SetInt("playAllLevel", playAllLevel));
        rig.Play();
        rig.WinByHint();
        rig.Gp._NextLevel();
        rig.Host.RunFrames(2);
        rig.LoseByTime();

        int expected = playAllLevel == 0 ? 1 : 0;
        // Two levels were started but only one was won and one lost, hence the factor of two here
        // alone.
        Assert.Equal(2 * expected, rig.Events("level_start").Count);
        Assert.Equal(expected, rig.Events("level_win").Count);
        Assert.Equal(expected, rig.Events("af_level_achieved").Count);
        Assert.Equal(expected, rig.Events("level_lose").Count);
        // The loss was on the second level, id 1, so that is the key to look for.
        Assert.Equal(playAllLevel == 0, PlayerPrefs.HasKey("level_fail_1"));
        // The game itself goes on as usual.
        Assert.Equal(1, rig.Data.currentLevelId);
        Assert.True(rig.Gp.loseUI.gameObject.activeSelf);
    }

    /// <summary>
    /// Four ways for the second level to fail: too few templates, a template number out of range, a
    /// table that ends early, and a template slot that is null.
    /// </summary>
    public enum Unloadable { PastTheTemplates, TemplateNumberOutOfRange, NoTableEntry, UnreadableTemplate }

    [Theory]
    [InlineData(Unloadable.PastTheTemplates)]
    [InlineData(Unloadable.TemplateNumberOutOfRange)]
    [InlineData(Unloadable.NoTableEntry)]
    [InlineData(Unloadable.UnreadableTemplate)]
    public void A_level_that_cannot_be_loaded_shows_the_out_of_levels_panel_and_play_again_restarts_at_level_1(Unloadable kind)
    {
        // Only the first case runs with a single template. The others have two, so that the table
        // or the template itself is the sole cause.
        using var rig = new PlayRig(templates: kind == Unloadable.PastTheTemplates ? 1 : 2,
            prepare: p => { if (kind == Unloadable.UnreadableTemplate) p.Levels[1] = null; });
        var table = RemoteConfig.instance.levelConfig;
        if (kind == Unloadable.TemplateNumberOutOfRange) table.levels[1].prefab = 99;
        if (kind == Unloadable.NoTableEntry) table.levels = table.levels.Take(1).ToArray();
        var gp = rig.Gp;

        // Win level 1, then go on: the next level is the one that cannot be loaded.
        rig.Play();
        // Kept before moving on, so that its destruction can be checked once the next load has
        // failed.
        var first = rig.Level;
        rig.WinByHint();
        gp._NextLevel();
        rig.Host.RunFrames(2);

        Assert.Equal(1, rig.Data.currentLevelId);
        Assert.True(gp.hetLevelUI.activeSelf);
        Assert.True(first.IsDestroyed);
        Assert.Null(gp.currentLevel);
        Assert.False(gp.isPlaying);
        Assert.True(gp.canCut);
        // With no level loaded, starting must be a harmless no-op and not begin a countdown.
        gp._Go(); // nothing to start
        rig.Host.RunFrames(2);
        Assert.False(gp.isPlaying);

        // The panel's button, through the pointer.
        var again = PlayRig.Find(gp.hetLevelUI, "Play Again");
        rig.Host.RunSeconds(0.6f); // the card has popped in
        rig.Host.Click(PlayRig.Center(again));
        rig.Host.RunFrames(2);
        // Play Again resets the stored progress itself, from 1 to 0, so the player starts over and
        // doesn't merely replay level 1.
        Assert.Equal(0, rig.Data.currentLevelId);
        Assert.Equal(0, gp.levelId);
        Assert.NotNull(gp.currentLevel);
        Assert.False(gp.hetLevelUI.activeSelf);
        Assert.True(gp.gamePlayUI.activeSelf);
    }

    [Fact]
    public void The_hint_is_bought_once_per_load_and_can_be_bought_again_after_a_reload()
    {
        using var rig = new PlayRig();
        rig.Play();
        // A rewarded ad has to be loaded before the hint is asked for.
        rig.WaitForRewarded();
        var gp = rig.Gp;
        var hint = rig.Level.hintObj;
        Assert.False(hint.activeSelf);

        // The level screen's hint button, through the pointer.
        rig.Host.RunSeconds(0.5f);
        rig.Host.Click(PlayRig.Center(PlayRig.Find(gp.gamePlayUI, "Hint")));
        Assert.False(hint.activeSelf); // not before the ad paid
        rig.WatchRewarded();
        Assert.True(gp.usedHint);
        Assert.True(hint.activeSelf);
        Assert.Equal(3, rig.Cutter.cutRemain); // the tap on the button cost no cut

        // The next ad must be ready first; otherwise an empty screen would only mean that none was
        // available.
        rig.WaitForRewarded();
        gp._Hint();
        rig.Host.RunFrames(3);
        Assert.Null(rig.Sdks.Screen.Fullscreen); // no second ad for the same hint

        // A replay loads a new copy, so the purchase lapses and the hint has to be paid for again.
        gp._Replay(true);
        rig.Host.RunFrames(2);
        Assert.False(gp.usedHint);
        Assert.False(rig.Level.hintObj.activeSelf);
        gp._Hint();
        rig.WatchRewarded();
        Assert.True(rig.Level.hintObj.activeSelf);
    }

    [Fact]
    public void A_hint_ad_that_is_not_watched_to_the_end_buys_nothing()
    {
        // The reward comes after 5 seconds, but the ad is left after about one.
        using var rig = new PlayRig(settings: s => s.Mediation.Rewarded.RewardAfter = 5);
        rig.Play();
        rig.WaitForRewarded();
        rig.Gp._Hint();
        var session = rig.Sdks.Screen.Fullscreen;
        rig.Host.RunSeconds(1f);
        // An early close is refused at first and needs a confirmation; confirming ends the ad
        // without the reward.
        Assert.False(session.RequestClose());
        session.ConfirmClose(true);
        rig.Host.RunSeconds(1f);
        Assert.False(rig.Gp.usedHint);
        Assert.False(rig.Level.hintObj.activeSelf);
    }

    [Fact]
    public void Back_to_the_menu_drops_the_level_and_shows_the_progress_level_caption()
    {
        using var rig = new PlayRig(templates: 2);
        rig.Play();
        rig.WinByHint();
        rig.Gp._NextLevel();
        rig.Host.RunFrames(2);
        var level = rig.Level;
        // The level is set going first, to show that leaving also stops a running countdown.
        rig.Gp._Go();
        rig.Gp._Back2Main();
        rig.Host.RunFrames(2);
        Assert.True(level.IsDestroyed);
        Assert.False(rig.Gp.isPlaying);
        Assert.False(rig.Gp.canCut);
        Assert.True(rig.Gp.mainUI.activeSelf);
        Assert.False(rig.Gp.gamePlayUI.activeSelf);
        // The win moved the progress to id 1, so the menu shows Level 2.
        Assert.Equal("Level 2", rig.Gp.levelText.text);
    }
}

/*
 * Covers the lose panel's buttons and pictures, and the character that runs on the main menu. Each
 * test sets the skin or progress through the rig's record, moves the scene to the panel in
 * question, and compares what the panel shows with the record. Skins are identified by a gender
 * and an id, and both parts decide which picture, graphic and skin name are expected.
 */
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Play;

public class PanelTests
{
    [Theory]
    [InlineData(false, 1, 2)]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 3)]
    [InlineData(true, 1, 0)]
    public void The_lose_panel_offers_skip_on_the_progress_level_next_on_an_earlier_one_and_shows_the_skins_accident(bool earlierLevel, int gender, int id)
    {
        using var rig = new PlayRig(templates: 2);
        // BuySkin takes the id before the gender, the reverse of this test's parameters.
        rig.Data.BuySkin(id, gender, true);
        var gp = rig.Gp;
        if (earlierLevel)
        {
            // Finishing level 1 moves the progress to level 2, so playing id 0 afterwards is a
            // replay. The menu is hidden by hand because PlayLevel is called directly.
            rig.Data.FinishCurrentLevel();
            gp.mainUI.SetActive(false);
            gp.PlayLevel(0);
            rig.Host.RunFrames(2);
        }
        else rig.Play();
        rig.LoseByTime();

        var lose = gp.loseUI;
        Assert.True(lose.gameObject.activeSelf);
        // Exactly one of the two buttons shows: skip on the progress level, next on one already
        // passed.
        Assert.Equal(!earlierLevel, lose.skipBtn.activeSelf);
        Assert.Equal(earlierLevel, lose.nextBtn.activeSelf);
        var pictures = gender == 0 ? lose.maleShits : lose.femaleShits;
        Assert.Same(pictures[id], lose.shitImage.sprite);
        Assert.Equal(pictures[id].size, lose.shitImage.rectTransform.sizeDelta);
        // One picture per skin of each figure, and each skin its own.
        Assert.Equal(5, lose.maleShits.Length);
        Assert.Equal(5, lose.femaleShits.Length);
        // Ten distinct sprites across both arrays prove that no picture is shared, within a figure
        // or between the two.
        Assert.Equal(10, lose.maleShits.Concat(lose.femaleShits).Distinct().Count());
    }

    [Fact]
    public void The_lose_panels_next_button_loads_the_progress_level()
    {
        using var rig = new PlayRig(templates: 2);
        rig.Data.FinishCurrentLevel();
        var gp = rig.Gp;
        gp.mainUI.SetActive(false);
        gp.PlayLevel(0);
        rig.Host.RunFrames(2);
        rig.LoseByTime();
        rig.Host.RunSeconds(0.6f);
        rig.Host.Click(PlayRig.Center(gp.loseUI.nextBtn));
        rig.Host.RunFrames(2);
        // The lost level was id 0, but the progress is at 1, so next goes there and the level is
        // no longer a replay.
        Assert.Equal(1, gp.levelId);
        Assert.False(gp.replayed);
        Assert.False(gp.loseUI.gameObject.activeSelf);
        Assert.True(gp.gamePlayUI.activeSelf);
    }

    [Fact]
    public void The_menu_character_runs_in_the_skin_in_use_each_time_the_menu_opens()
    {
        using var rig = new PlayRig();
        var menu = rig.Gp.mainUI.GetComponentInChildren<CharacterMainUI>();
        Assert.Same(menu.genders[0], menu.skeleton);
        Assert.True(menu.genders[0].gameObject.activeSelf);
        Assert.False(menu.genders[1].gameObject.activeSelf);
        Assert.Equal("char", menu.skeleton.Skeleton.Skin.Name);
        Assert.Equal("run", menu.skeleton.AnimationState.GetCurrent(0).Animation.Name);

        rig.Play();
        // The skin changes while the menu is hidden; the menu must pick it up when it opens.
        // Gender 1 with id 1 is expected as lady2, since ids count from 0 and the names from 1.
        rig.Data.BuySkin(1, 1, true);
        rig.Gp._Back2Main();
        rig.Host.RunFrames(2);
        Assert.Same(menu.genders[1], menu.skeleton);
        Assert.False(menu.genders[0].gameObject.activeSelf);
        Assert.True(menu.genders[1].gameObject.activeSelf);
        Assert.Equal("lady2", menu.skeleton.Skeleton.Skin.Name);
        var run = menu.skeleton.AnimationState.GetCurrent(0);
        Assert.Equal("run", run.Animation.Name);
        Assert.True(run.Loop);

        // Idle changes only the animation; the graphic chosen at opening stays in use.
        menu._Idle();
        Assert.Same(menu.genders[1], menu.skeleton);
        Assert.Equal("idle", menu.skeleton.AnimationState.GetCurrent(0).Animation.Name);

        // A reload picks the graphic but leaves showing it to the caller.
        rig.Data.BuySkin(2, 0, true);
        // Both graphics are now hidden, so a reload that switched one on would be caught by the
        // last two checks.
        menu.genders[0].gameObject.SetActive(false);
        menu._Reload();
        Assert.Same(menu.genders[0], menu.skeleton);
        Assert.Equal("char3", menu.skeleton.Skeleton.Skin.Name);
        Assert.False(menu.genders[0].gameObject.activeSelf);
        Assert.False(menu.genders[1].gameObject.activeSelf);
    }
}

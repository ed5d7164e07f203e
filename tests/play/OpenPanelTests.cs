/*
 * Checks the panels that a run can be asked to open at start. The name goes in through `PlayRig`,
 * which registers it as an `OpenPanelRequest` before the scene is activated and returns once the
 * main menu is active. The tests then step the host and look at the resulting scene, without a
 * click or handler call of their own. The last test needs no scene: it inspects the `PanelOpeners`
 * registry and feeds it the malformed opener declared below.
 */
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>The --open option's panels: each opens over the game scene once the menu is up, from the record as it is.</summary>
public class OpenPanelTests
{
    [Theory]
    [InlineData("settings")]
    [InlineData("victory")]
    [InlineData("lose")]
    [InlineData("levels-done")]
    [InlineData("map")]
    [InlineData("shop")]
    [InlineData("shop-toilets")]
    [InlineData("skin-claim")]
    [InlineData("offer")]
    public void Each_panel_opens_over_the_game_scene_once_the_menu_is_up_and_the_progress_stays(string name)
    {
        using var rig = new PlayRig(openPanel: name);
        var gp = rig.Gp;
        rig.Host.RunFrames(5);
        // "levels-done" has no arm and lands in the default, so a new name added without its own
        // arm would be checked against `hetLevelUI`.
        GameObject panel = name switch
        {
            "settings" => rig.Host.GetService<GameScenePanels>().settings,
            "victory" => gp.victoryUI,
            "lose" => gp.loseUI.gameObject,
            "shop" or "shop-toilets" => gp.shopUI.gameObject,
            "skin-claim" => rig.Host.GetService<GameScenePanels>().skinClaim.gameObject,
            "offer" => gp.popupTheme.gameObject,
            "map" => rig.Host.GetService<LevelMap>().gameObject,
            _ => gp.hetLevelUI,
        };
        Assert.True(panel.activeInHierarchy, name + " did not open");
        if (name.StartsWith("shop", StringComparison.Ordinal))
            Assert.Equal(name == "shop" ? 1 : 0, gp.shopUI.GetComponentInChildren<ShopTabs>()!.selected); // characters, or toilets
        Assert.Equal(name == "offer", gp.gamePlayUI.activeSelf); // the offer pops up over a fresh level
        if (name == "skin-claim") Assert.False(NimboBridge.instance.IsMRECsShowing, "the medium rectangle covers the claim");
        Assert.Equal(0, rig.Data.currentLevelId);
        // Each rig gets a new data folder, so a record found here can only have been written
        // during this run.
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "user_data.voP")), "looking at a panel wrote the record");
        Assert.False(rig.Host.Prefs.HasKey(SkinProgressUI.PercentKey), "looking at the victory panel moved the skin bar");
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("menu")] // the menu itself, as a player sees it once the ad is closed
    public void The_start_up_app_open_ad_is_closed_so_it_does_not_cover_the_panel(string name)
    {
        // The rig's own settings give the app-open ad a fill rate of 0; without this override none
        // would load.
        using var rig = new PlayRig(openPanel: name, settings: s => s.AppOpen.Unit.FillRate = 1);
        var screen = rig.Sdks.Screen;
        Assert.True(rig.Host.RunUntil(() => screen.Fullscreen != null, 5f), "no app-open ad showed at the start");
        Assert.Equal(Flushline.Engine.Sdk.AdFormat.AppOpen, screen.Fullscreen.Format);
        // Nothing in the test closes the ad. It may close after 1 s in the rig's settings, so 3 s
        // leaves slack.
        Assert.True(rig.Host.RunUntil(() => screen.Fullscreen == null, 3f), "the app-open ad stayed over the panel");
        Assert.Equal(name == "shop", rig.Gp.shopUI.gameObject.activeSelf);
        Assert.True(rig.Gp.mainUI.activeSelf, "the menu is not under the panel");
    }

    [Fact]
    public void Openers_are_found_by_their_mark_and_a_bad_signature_is_named()
    {
        // Comparing the names with their sorted selves passes only if `All` is already in ordinal
        // order.
        Assert.Equal(PanelOpeners.All.Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal), PanelOpeners.All.Select(p => p.Name));
        var e = Assert.Throws<InvalidOperationException>(() => PanelOpeners.Discover(typeof(BadOpener).Assembly));
        Assert.Contains("BadOpener.Open: a panel opener takes (Host)", e.Message);
    }
}

/// <summary>
/// Found by the scan of this assembly: its `int` parameter, where a `Host` is required, triggers
/// the exception, whose message must contain this class and method name.
/// </summary>
internal static class BadOpener
{
    [PanelOpener("bad")]
    private static void Open(int x) { }
}

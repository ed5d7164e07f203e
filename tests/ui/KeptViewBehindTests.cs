using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;
using Flushline.Tests.Play;

namespace Flushline.Tests.Ui;

/// <summary>The world behind a veiled panel: shown from a picture drawn a few times a second while the panel is open.</summary>
public class KeptViewBehindTests
{
    [Theory]
    [InlineData("shop")]
    [InlineData("settings")]
    [InlineData("lose")]
    [InlineData("skin-claim")] // over the victory panel: closing the claim leaves the victory's veil up
    public void With_a_veiled_panel_open_the_world_is_drawn_only_at_the_pictures_rate_and_live_again_once_it_closes(string name)
    {
        using var rig = new PlayRig(openPanel: name);
        rig.Host.RunFrames(5);
        var panels = rig.Host.GetService<GameScenePanels>();
        var panel = name switch
        {
            "shop" => rig.Gp.shopUI.gameObject,
            "settings" => panels.settings,
            "lose" => rig.Gp.loseUI.gameObject,
            _ => panels.skinClaim.gameObject,
        };
        Assert.True(panel.activeInHierarchy, name + " did not open");
        var pass = rig.Host.GetService<WorldRenderPass>();
        var backend = new RecordingRenderBackend { KeepsLayers = true };

        var ui = rig.Host.GetService<UiSystem>();
        // Frames of a second: how many drew the world's renderers, and how many pictures of the view (the camera's
        // own, or the veil's of the screen up to it) were drawn.
        (int live, int pictures) Second()
        {
            int live = 0, before = pass.ViewBuilds + ui.CoverTakes;
            for (int i = 0; i < 60; i++)
            {
                rig.Host.Step(1 / 60f);
                rig.Host.Render(backend);
                if (pass.LastDrawnCount > 0) live++;
            }
            return (live, pass.ViewBuilds + ui.CoverTakes - before);
        }

        Second(); // the panel's opening
        int views = pass.ViewBuilds;
        var open = Second();
        Assert.InRange(open.pictures, 8, 11);
        Assert.Equal(open.pictures, open.live); // the world is drawn only into its picture
        Assert.Equal(views, pass.ViewBuilds); // the veil's picture holds the world: the camera keeps none of its own

        panel.SetActive(false);
        var behind = Second();
        if (name == "skin-claim")
        {
            Assert.True(rig.Gp.victoryUI.activeInHierarchy);
            Assert.InRange(behind.pictures, 8, 11);
            rig.Gp.victoryUI.SetActive(false);
            behind = Second();
        }
        Assert.Equal(0f, rig.Cam.keptViewRate);
        Assert.Equal(0, behind.pictures);
        Assert.Equal(60, behind.live);
    }

    [Fact]
    public void A_camera_that_starts_keeping_its_view_draws_it_directly_on_that_frame_and_into_its_picture_from_the_next()
    {
        var host = new HeadlessHost(width: 1080, height: 1920) { RethrowExceptions = true };
        var backend = new RecordingRenderBackend { KeepsLayers = true };
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var box = new GameObject("Box").AddComponent<RectangleRenderer>();
        box.size = new System.Numerics.Vector2(2, 2);
        box.fillColor = Color.Hex("#123456");
        List<DrawCommand> Frame() { host.Step(1 / 60f); host.Render(backend); return backend.Commands.ToList(); }
        bool Box(List<DrawCommand> f) => f.Any(c => c.Color == box.fillColor);
        Frame();

        cam.keptViewRate = 10f;
        var first = Frame();
        Assert.True(Box(first));
        Assert.DoesNotContain(first, c => c.Kind is DrawKind.LayerBegin or DrawKind.Layer);
        var second = Frame();
        int begin = second.FindIndex(c => c.Kind == DrawKind.LayerBegin && c.Bounds.Width == 1080);
        Assert.True(begin >= 0 && second.FindIndex(c => c.Color == box.fillColor) > begin);
        Assert.Equal(DrawKind.Layer, second[^1].Kind); // shown at once: nothing else holds the view
        var third = Frame();
        Assert.False(Box(third));
        Assert.Single(third, c => c.Kind == DrawKind.Layer);
    }

    [Fact]
    public void Panels_closing_in_any_order_leave_the_camera_its_own_rate()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.keptViewRate = 4f;
        var canvas = new GameObject("Canvas", null, new RectTransform()).AddComponent<Canvas>();
        GameObject Panel(string name, float rate)
        {
            var panel = new GameObject(name, canvas.transform, new RectTransform());
            GameUi.Veil(panel.transform).GetComponent<KeptViewBehind>().rate = rate;
            panel.SetActive(false);
            return panel;
        }
        var under = Panel("Under", 10f);
        var over = Panel("Over", 20f);

        under.SetActive(true);
        Assert.Equal(10f, cam.keptViewRate);
        over.SetActive(true);
        Assert.Equal(20f, cam.keptViewRate);
        under.SetActive(false); // the lower one closes first
        Assert.Equal(20f, cam.keptViewRate);
        under.SetActive(true);
        over.SetActive(false);
        Assert.Equal(10f, cam.keptViewRate);
        under.SetActive(false);
        Assert.Equal(4f, cam.keptViewRate);
        host.RunFrames(1);
    }
}

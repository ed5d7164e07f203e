using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.UI;

/// <summary>A subtree under a KeptPicture: drawn into pictures while it holds still, drawn again when what it shows changes.</summary>
public class KeptPictureTests
{
    /// <summary>A dot that changes by itself every frame (a figure).</summary>
    private sealed class Live : Graphic
    {
        public override bool AnimatesOnItsOwn => true;
        public override void Draw(UiDrawContext ctx) => ctx.Backend.FillCircle(ctx.ToSurface(Vector2.Zero), 5f, Color.Red);
    }

    [Fact]
    public void A_still_panel_is_shown_from_its_pictures_a_change_is_drawn_again_and_a_figure_stays_live_in_its_place()
    {
        var ui = new UiFixture();
        ui.Backend.KeepsLayers = true;
        var panel = UiFixture.Element("Panel", ui.Root, new Vector2(600, 600), Vector2.Zero);
        var kept = panel.AddComponent<KeptPicture>();
        ui.AddImage("Card", new Vector2(500, 500), Vector2.Zero, panel.transform).color = Color.White;
        var label = UiFixture.Element("Label", panel.transform, new Vector2(400, 80), new Vector2(0, 150)).AddComponent<Text>();
        label.text = "Level 1";
        UiFixture.Element("Figure", panel.transform, new Vector2(50, 50), Vector2.Zero).AddComponent<Live>();
        ui.AddImage("Button", new Vector2(200, 80), new Vector2(0, -150), panel.transform).color = Color.Hex("#7CC576");

        List<DrawCommand> Frame() { ui.Host.Step(1 / 60f); ui.Render(); return ui.Backend.Commands.ToList(); }
        int Built(List<DrawCommand> f) => f.Count(c => c.Kind == DrawKind.LayerBegin);
        // What reaches the frame itself, outside the pictures being drawn.
        List<DrawKind> Shown(List<DrawCommand> f)
        {
            var shown = new List<DrawKind>();
            int depth = 0;
            foreach (var c in f)
            {
                if (c.Kind == DrawKind.LayerBegin) depth++;
                else if (c.Kind == DrawKind.LayerEnd) depth--;
                else if (depth == 0) shown.Add(c.Kind);
            }
            return shown;
        }

        var first = Frame();
        Assert.Equal(2, Built(first)); // the card and label, then the button: split by the figure
        Assert.Equal(new[] { DrawKind.Layer, DrawKind.Circle, DrawKind.Layer }, Shown(first));
        Assert.Contains(first, c => c.Kind == DrawKind.Text && c.Text == "Level 1");

        var still = Frame();
        Assert.Equal(0, Built(still));
        Assert.Equal(new[] { DrawKind.Layer, DrawKind.Circle, DrawKind.Layer }, Shown(still));

        // A new text: drawn directly on the frame it changed, then kept again with the new text.
        label.text = "Level 2";
        var changed = Frame();
        Assert.Equal(0, Built(changed));
        Assert.Contains(changed, c => c.Kind == DrawKind.Text && c.Text == "Level 2");
        Assert.Equal(DrawKind.Layer, Shown(changed).Last()); // the button's run is still its picture
        var rebuilt = Frame();
        Assert.Equal(1, Built(rebuilt));
        Assert.Contains(rebuilt, c => c.Kind == DrawKind.Text && c.Text == "Level 2");
        Assert.Equal(0, Built(Frame()));
        Assert.Equal(3, kept.Builds);

        // Hidden and shown again, the panel draws its pictures afresh.
        panel.SetActive(false);
        Frame();
        panel.SetActive(true);
        Assert.Equal(2, Built(Frame()));
    }
}

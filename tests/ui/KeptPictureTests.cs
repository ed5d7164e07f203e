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
        // The button drawn after the figure lies partly over it, so the figure must stay in its place between them.
        UiFixture.Element("Figure", panel.transform, new Vector2(50, 50), new Vector2(0, -110)).AddComponent<Live>();
        ui.AddImage("Button", new Vector2(200, 80), new Vector2(0, -150), panel.transform).color = Color.Hex("#7CC576");

        List<DrawCommand> Frame() { ui.Host.Step(1 / 60f); ui.Render(); return ui.Backend.Commands.ToList(); }
        int Built(List<DrawCommand> f) => f.Count(c => c.Kind == DrawKind.LayerBegin);
        List<DrawKind> Shown(List<DrawCommand> f) => ShownCommands(f).Select(c => c.Kind).ToList();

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

    [Fact]
    public void A_panel_that_opens_moving_draws_its_opening_frame_directly_and_its_pictures_once_it_holds_still()
    {
        var ui = new UiFixture();
        ui.Backend.KeepsLayers = true;
        var panel = UiFixture.Element("Panel", ui.Root, new Vector2(600, 600), Vector2.Zero);
        var kept = panel.AddComponent<KeptPicture>();
        kept.opensMoving = true;
        var card = ui.AddImage("Card", new Vector2(500, 500), Vector2.Zero, panel.transform);
        var label = UiFixture.Element("Label", card.transform, new Vector2(400, 80), Vector2.Zero).AddComponent<Text>();
        label.text = "Level Complete!";
        panel.SetActive(false);

        List<DrawCommand> Frame() { ui.Host.Step(1 / 60f); ui.Render(); return ui.Backend.Commands.ToList(); }
        int Built(List<DrawCommand> f) => f.Count(c => c.Kind == DrawKind.LayerBegin);
        Frame();
        for (int opening = 0; opening < 2; opening++)
        {
            panel.SetActive(true);
            var first = Frame();
            Assert.Equal(0, Built(first));
            Assert.Contains(first, c => c.Kind == DrawKind.Text && c.Text == "Level Complete!");
            // The card moving in (a pop-in's scale): drawn directly while it moves, then kept.
            for (int i = 0; i < 3; i++)
            {
                card.transform.localScale = new Vector2(0.7f + 0.1f * i);
                Assert.Equal(0, Built(Frame()));
            }
            Assert.Equal(1, Built(Frame()));
            var still = Frame();
            Assert.Equal(0, Built(still));
            Assert.Contains(still, c => c.Kind == DrawKind.Layer);
            Assert.Equal(opening + 1, kept.Builds);
            panel.SetActive(false);
            Frame();
        }
    }

    [Fact]
    public void Figures_that_nothing_lies_over_are_drawn_after_one_picture_of_the_page_under_its_mask()
    {
        var ui = new UiFixture();
        ui.Backend.KeepsLayers = true;
        var panel = UiFixture.Element("Panel", ui.Root, new Vector2(600, 600), Vector2.Zero);
        panel.AddComponent<KeptPicture>();
        ui.AddImage("Veil", new Vector2(600, 600), Vector2.Zero, panel.transform).color = Color.Black.WithAlpha(0.5f);
        var page = UiFixture.Element("Page", panel.transform, new Vector2(400, 400), Vector2.Zero);
        page.AddComponent<RectMask2D>();
        // Two cards side by side, each a figure over its card and a button below the figure.
        foreach (float x in new[] { -100f, 100f })
        {
            var card = ui.AddImage("Card", new Vector2(180, 300), new Vector2(x, 0), page.transform);
            UiFixture.Element("Figure", card.transform, new Vector2(100, 100), new Vector2(0, 60)).AddComponent<Live>();
            ui.AddImage("Button", new Vector2(160, 60), new Vector2(0, -100), card.transform);
        }
        var caption = UiFixture.Element("Caption", panel.transform, new Vector2(400, 60), new Vector2(0, 250)).AddComponent<Text>();
        caption.text = "Shop";

        List<DrawCommand> Frame() { ui.Host.Step(1 / 60f); ui.Render(); return ui.Backend.Commands.ToList(); }
        List<DrawKind> Shown(List<DrawCommand> f) => ShownCommands(f).Select(c => c.Kind).ToList();
        var clipped = new[] { DrawKind.PushClip, DrawKind.Circle, DrawKind.PopClip };
        var onePicture = new[] { DrawKind.Layer }.Concat(clipped).Concat(clipped).ToArray();

        var first = Frame();
        Assert.Equal(1, first.Count(c => c.Kind == DrawKind.LayerBegin)); // veil, page, cards, buttons and caption together
        Assert.Equal(onePicture, Shown(first));
        var shownClips = ShownCommands(first).Where(c => c.Kind == DrawKind.PushClip).Select(c => c.Bounds).ToList();
        var shownFigures = ShownCommands(first).Where(c => c.Kind == DrawKind.Circle).Select(c => c.Bounds).ToList();
        var still = Frame();
        Assert.Equal(0, still.Count(c => c.Kind == DrawKind.LayerBegin));
        Assert.Equal(onePicture, Shown(still));

        // A caption moved down over the figures: they must be drawn before the caption, inside the
        // page's mask, which no picture can split, so the panel is drawn directly again, in its order.
        ((RectTransform)caption.transform).anchoredPosition = new Vector2(100, 60);
        for (int i = 0; i < 2; i++)
        {
            var over = Frame();
            Assert.DoesNotContain(DrawKind.Layer, Shown(over));
            var kinds = Shown(over);
            Assert.True(kinds.LastIndexOf(DrawKind.Circle) < kinds.IndexOf(DrawKind.Text));
            // Drawn directly, the figures show where and under the clip they showed after the picture.
            var direct = ShownCommands(over);
            Assert.Equal(shownFigures, direct.Where(c => c.Kind == DrawKind.Circle).Select(c => c.Bounds));
            Assert.All(shownClips, c => Assert.Equal(direct.Single(d => d.Kind == DrawKind.PushClip).Bounds, c));
        }
    }

    /// <summary>What reaches the frame itself, outside the pictures being drawn.</summary>
    private static List<DrawCommand> ShownCommands(List<DrawCommand> frame)
    {
        var shown = new List<DrawCommand>();
        int depth = 0;
        foreach (var c in frame)
        {
            if (c.Kind == DrawKind.LayerBegin) depth++;
            else if (c.Kind == DrawKind.LayerEnd) depth--;
            else if (depth == 0) shown.Add(c);
        }
        return shown;
    }
}

using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Tests.Play;
using Flushline.Tests.Services;

namespace Flushline.Tests.UI;

/// <summary>
/// A graphic covering the screen: what lies behind an opaque one is not drawn, and the frame up to a see-through
/// one is shown from a picture taken a few times a second.
/// </summary>
public class ScreenCoverTests
{
    private static readonly Color World = Color.Hex("#123456"), Behind = Color.Hex("#654321"), Over = Color.Hex("#0A0B0C");

    /// <summary>A camera with a box in view, a canvas with a button behind the cover, the cover, and a card over it.</summary>
    private sealed class Rig
    {
        public readonly UiFixture Ui = new();
        public readonly Image Cover, Card;
        public readonly ScreenCover Marker;

        public Rig(float rate, Color cover, bool wholeScreen = true)
        {
            Ui.Backend.KeepsLayers = true;
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearBackground = true;
            var box = new GameObject("Box").AddComponent<RectangleRenderer>();
            box.size = new Vector2(2, 2);
            box.fillColor = World;
            Ui.AddImage("Button", new Vector2(300, 120), new Vector2(0, -600)).color = Behind;
            var panel = UiFixture.Element("Panel", Ui.Root, new Vector2(1080, 1920), Vector2.Zero);
            Cover = Ui.AddImage("Veil", wholeScreen ? new Vector2(1080, 1920) : new Vector2(1000, 1920), Vector2.Zero, panel.transform);
            Cover.color = cover;
            Marker = Cover.gameObject.AddComponent<ScreenCover>();
            Marker.rate = rate;
            Card = Ui.AddImage("Card", new Vector2(600, 600), Vector2.Zero, panel.transform);
            Card.color = Over;
        }

        public List<DrawCommand> Frame() { Ui.Host.Step(1 / 60f); Ui.Render(); return Ui.Backend.Commands.ToList(); }

        /// <summary>Over a second: frames that drew the world's box, the button behind, the card; pictures taken.</summary>
        public (int world, int behind, int over, int takes) Second()
        {
            int world = 0, behind = 0, over = 0, takes = Marker.Takes;
            for (int i = 0; i < 60; i++)
            {
                var f = Frame();
                if (f.Any(c => c.Color == World)) world++;
                if (f.Any(c => c.Color == Behind)) behind++;
                if (f.Any(c => c.Color == Over)) over++;
            }
            return (world, behind, over, Marker.Takes - takes);
        }
    }

    [Fact]
    public void Behind_a_veil_the_world_and_the_canvas_are_drawn_only_into_its_pictures_which_are_shown_between()
    {
        var rig = new Rig(10f, Color.Black.WithAlpha(0.5f));
        rig.Frame();
        var s = rig.Second();
        Assert.InRange(s.takes, 8, 11);
        Assert.Equal(s.takes, s.world); // drawn only on the frames that take the picture
        Assert.Equal(s.takes, s.behind);
        Assert.Equal(60, s.over); // what lies over the veil is drawn on every frame

        // A frame between pictures: the picture of the whole surface first, then only what lies over the veil.
        bool Whole(DrawCommand c, DrawKind kind) => c.Kind == kind && c.Bounds == new Rect(0, 0, 1080, 1920);
        bool Takes(List<DrawCommand> f) => f.Any(c => Whole(c, DrawKind.LayerBegin));
        List<DrawCommand> between;
        do between = rig.Frame(); while (Takes(between));
        Assert.Equal(DrawKind.Layer, between[0].Kind);
        Assert.Equal(new Rect(0, 0, 1080, 1920), between[0].Bounds);
        Assert.DoesNotContain(between, c => c.Color == World || c.Color == Behind || c.Kind == DrawKind.Clear);

        // A frame that takes one: the picture on show goes onto the frame first (shown after the new one is queued,
        // the window's copy would wait for the rasteriser to draw all of it), then the world, what lies behind and
        // the veil go into the new picture, which ends right after the veil; then what lies over the veil.
        List<DrawCommand> take;
        do take = rig.Frame(); while (!Takes(take));
        Assert.True(Whole(take[0], DrawKind.Layer));
        Assert.True(Whole(take[1], DrawKind.LayerBegin));
        int end = take.FindIndex(c => Whole(c, DrawKind.LayerEnd));
        Assert.Equal(DrawKind.Clear, take[2].Kind); // the picture is opaque: cleared as the frame is
        Assert.InRange(take.FindIndex(c => c.Color == World), 2, end);
        Assert.InRange(take.FindIndex(c => c.Color == Behind), 2, end);
        Assert.Equal(end - 1, take.FindLastIndex(c => c.Color == rig.Cover.color));
        Assert.Single(take, c => Whole(c, DrawKind.Layer)); // the new picture waits its frames
        Assert.True(take.FindIndex(c => c.Color == Over) > end);

        // The veil's own look changes: a new picture on that frame, shown at once (the one on show no longer fits).
        int takes = rig.Marker.Takes;
        rig.Cover.color = Color.Black.WithAlpha(0.6f);
        var changed = rig.Frame();
        Assert.True(Whole(changed[0], DrawKind.LayerBegin));
        end = changed.FindIndex(c => Whole(c, DrawKind.LayerEnd));
        Assert.True(Whole(changed[end + 1], DrawKind.Layer));
        Assert.Single(changed, c => Whole(c, DrawKind.Layer));
        Assert.Equal(takes + 1, rig.Marker.Takes);
        var next = rig.Frame();
        Assert.False(Takes(next));
        Assert.Equal(DrawKind.Layer, next[0].Kind);

        // Closed: everything is drawn on every frame again.
        rig.Cover.transform.parent!.gameObject.SetActive(false);
        rig.Frame();
        var closed = rig.Second();
        Assert.Equal((60, 60, 0, 0), closed);
    }

    [Theory]
    // rate 0: the cover is opaque by itself
    [InlineData(0f, 1f, true, 0)] // opaque over the whole screen: nothing behind is ever drawn
    [InlineData(0f, 0.5f, true, 60)] // see-through without a rate: everything behind is drawn
    [InlineData(0f, 1f, false, 60)] // not the whole screen: everything behind is drawn
    [InlineData(10f, 0.5f, false, 60)]
    public void What_lies_behind_a_cover_is_drawn_unless_it_hides_the_whole_screen(float rate, float alpha, bool wholeScreen, int behindFrames)
    {
        var rig = new Rig(rate, Color.Hex("#4FB3F6").WithAlpha(alpha), wholeScreen);
        rig.Frame();
        var s = rig.Second();
        Assert.Equal((behindFrames, behindFrames, 60), (s.world, s.behind, s.over));
        Assert.Equal(0, s.takes);
    }

    [Fact]
    public void Under_a_full_screen_ad_nothing_of_the_game_is_drawn_and_the_ad_itself_is_kept_but_for_its_countdown()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearBackground = true;
        var box = new GameObject("Box").AddComponent<RectangleRenderer>();
        box.size = new Vector2(2, 2);
        box.fillColor = World;
        var canvas = new GameObject("Canvas", null, new RectTransform()).AddComponent<Canvas>();
        var button = UiFixture.Element("Button", canvas.transform, new Vector2(300, 120), new Vector2(0, -600)).AddComponent<Image>();
        button.color = Behind;
        var backend = new RecordingRenderBackend { KeepsLayers = true };
        (int game, int builds, List<string> counts) Frames(int n)
        {
            int game = 0, builds = 0;
            var counts = new List<string>();
            for (int i = 0; i < n; i++)
            {
                rig.Host.Step(1 / 60f);
                rig.Host.Render(backend);
                if (backend.Commands.Any(c => c.Color == World || c.Color == Behind)) game++;
                builds += backend.Count(DrawKind.LayerBegin);
                foreach (var c in backend.Commands) if (c.Kind == DrawKind.Text && c.Text is "1" or "2" or "3" && !counts.Contains(c.Text!)) counts.Add(c.Text!);
            }
            return (game, builds, counts);
        }

        Assert.Equal(30, Frames(30).game);
        rig.Max.ShowInterAds("Win", null);
        Frames(2); // the frame it comes up on draws the game too
        var up = Frames(120);
        Assert.Equal(0, up.game);
        Assert.Equal(new[] { "3", "2", "1" }, up.counts); // the countdown still ticks on screen
        Assert.InRange(up.builds, 2, 4); // its pictures are drawn again about once a second, for the countdown

        rig.Run(1.5f);
        UiProbe.Tap(rig.Host, HouseAdOverlay.Ensure(rig.Host, rig.Sdks.Screen).FullscreenPanel!, "Close");
        rig.Run(0.3f);
        Assert.Null(rig.Sdks.Screen.Fullscreen);
        Assert.Equal(30, Frames(30).game);
    }

    /// <summary>The spans the passes report in a frame (outermost only, as the window's probe measures them).</summary>
    private sealed class Spans : IDrawProbe
    {
        public readonly List<(object who, DrawSpan what)> Seen = new();
        private int _depth;
        public void Enter(object who, DrawSpan what, int index = -1) { if (_depth++ == 0) Seen.Add((who, what)); }
        public void Leave() => _depth--;
    }

    private static bool Under(object who, string name)
    {
        for (var t = (who as Component)?.transform; t != null; t = t.parent) if (t.gameObject.Name == name) return true;
        return false;
    }

    [Fact]
    public void The_shop_shows_the_menu_behind_its_veil_from_pictures_and_keeps_its_card_while_its_figures_move()
    {
        using var rig = new PlayRig(openPanel: "shop");
        rig.Host.RunFrames(5);
        var spans = new Spans();
        rig.Host.SetService<IDrawProbe>(spans);
        var backend = new RecordingRenderBackend { KeepsLayers = true };
        var shop = rig.Gp.shopUI.GetComponent<KeptPicture>()!;
        int menu = 0, veil = 0, card = 0, figures = 0, builds = 0;
        for (int i = 0; i < 120; i++) // the card's pop-in, then a second
        {
            spans.Seen.Clear();
            int before = shop.Builds;
            rig.Host.Step(1 / 60f);
            rig.Host.Render(backend);
            if (i < 60) continue;
            builds += shop.Builds - before;
            if (spans.Seen.Any(s => Under(s.who, "Main Menu"))) menu++;
            if (spans.Seen.Any(s => s.who is ScreenCover && s.what == DrawSpan.Picture)) veil++;
            if (spans.Seen.Any(s => s.who == shop && s.what == DrawSpan.Picture)) card++;
            if (spans.Seen.Count(s => s.who is Flushline.Engine.Anim.SkeletonGraphic && Under(s.who, "Shop")) >= 6) figures++;
        }
        Assert.InRange(menu, 8, 11); // the menu behind the veil: drawn only into its pictures
        Assert.Equal(60, veil); // shown on every frame, the frames that take one included (the one taken before)
        Assert.Equal(60, card); // the card and its page: one kept picture, not drawn again
        Assert.Equal(0, builds);
        Assert.Equal(60, figures); // the idle figures on the cards, on every frame
    }

    [Fact]
    public void Without_kept_pictures_a_veil_hides_nothing()
    {
        var rig = new Rig(10f, Color.Black.WithAlpha(0.5f));
        rig.Ui.Backend.KeepsLayers = false;
        rig.Frame();
        Assert.Equal((60, 60, 60, 0), rig.Second());
    }
}

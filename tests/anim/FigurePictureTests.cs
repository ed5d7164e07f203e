using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Tests.Anim;

/// <summary>A UI figure kept in pictures: one per step of a loop it plays alone, drawn during the first loop and shown from then on.</summary>
public class FigurePictureTests
{
    private static (HeadlessHost host, SkeletonGraphic g, RecordingRenderBackend backend) Rig(int figures = 1, bool onCard = false)
    {
        var (host, _) = FigureFixture.HostWithLog();
        var canvas = new GameObject("Canvas", null, new RectTransform());
        canvas.AddComponent<Canvas>();
        if (onCard)
        {
            canvas = new GameObject("Card", canvas.transform, new RectTransform());
            ((RectTransform)canvas.transform).Stretch();
        }
        SkeletonGraphic g = null!;
        for (int i = 0; i < figures; i++)
        {
            var go = new GameObject("Figure " + i, canvas.transform, new RectTransform());
            ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 300), new Vector2(-400 + 250 * i, 0));
            g = go.AddComponent<SkeletonGraphic>();
            g.skeletonData = FigureFixture.Load();
            g.AnimationState.SetAnimation(0, "wave", true); // a one-second loop
            g.unscaledTime = true;
            g.pictureRate = 12f;
        }
        return (host, g, new RecordingRenderBackend { KeepsLayers = true });
    }

    private static int Frames(HeadlessHost host, RecordingRenderBackend backend, int n)
    {
        int drawn = 0;
        for (int i = 0; i < n; i++)
        {
            host.Step(1 / 60f);
            host.Render(backend);
            drawn += backend.Count(DrawKind.LayerBegin);
            Assert.Contains(backend.Commands, c => c.Kind == DrawKind.Layer); // always shown from a picture but on the first frame
        }
        return drawn;
    }

    [Fact]
    public void A_looping_figure_is_drawn_once_per_step_of_its_first_loop_and_never_again_until_its_skin_changes()
    {
        var (host, g, backend) = Rig();
        host.Step(1 / 60f); host.Render(backend); // drawn directly: its first frame on screen
        host.Step(1 / 60f); host.Render(backend); // the first picture
        Frames(host, backend, 70);
        Assert.Equal(10, g.BookBuilds); // a one-second loop at ten steps a second (a step lasts six frames)
        Assert.Equal(0, Frames(host, backend, 120)); // two more loops from the book
        Assert.Equal(10, g.BookBuilds);

        g.Skeleton.SetSkin("blue");
        Frames(host, backend, 70);
        Assert.Equal(20, g.BookBuilds);

        // Something else plays as well (a second track): the figure is drawn at its rate again, and the book let go.
        g.AnimationState.SetAnimation(1, "still", true);
        int again = Frames(host, backend, 60);
        Assert.InRange(again, 8, 11);
        Assert.Equal(20, g.BookBuilds);
    }

    [Fact]
    public void Figures_on_a_card_that_pops_in_are_shown_scaled_and_faded_from_pictures_and_come_to_rest_one_a_frame()
    {
        var (host, g, backend) = Rig(figures: 4, onCard: true);
        var card = g.transform.parent!;
        var group = card.gameObject.AddComponent<CanvasGroup>();
        // Calls drawn onto the frame itself (not into a picture), and the pictures shown.
        (int direct, List<DrawCommand> shown, int begun) Frame(float scale, float alpha)
        {
            card.localScale = new Vector2(scale, scale);
            group.alpha = alpha;
            host.Step(1 / 60f);
            host.Render(backend);
            int depth = 0, direct = 0;
            var shown = new List<DrawCommand>();
            foreach (var c in backend.Commands)
            {
                if (c.Kind == DrawKind.LayerBegin) depth++;
                else if (c.Kind == DrawKind.LayerEnd) depth--;
                else if (depth == 0 && c.Kind == DrawKind.Layer) shown.Add(c);
                else if (depth == 0 && c.Kind != DrawKind.Clear) direct++;
            }
            return (direct, shown, backend.Count(DrawKind.LayerBegin));
        }

        Assert.True(Frame(0.6f, 0.05f).direct > 0); // the opening frame: drawn directly
        var first = Frame(0.65f, 0.1f);
        Assert.Equal(4, first.begun); // first pictures, at the rect's own size and margin
        Assert.All(backend.Commands.Where(c => c.Kind == DrawKind.LayerBegin), c => Assert.Equal(new Rect(0, 0, 216, 316), c.Bounds));
        for (int i = 0; i < 20; i++)
        {
            float k = 0.7f + 0.02f * i, a = MathF.Min(1f, 0.2f + 0.05f * i);
            var f = Frame(k, a);
            Assert.Equal(0, f.direct);
            Assert.Equal(4, f.shown.Count);
            Assert.True(f.begun <= 1, $"{f.begun} pictures on one frame while it scales");
            foreach (var c in f.shown)
            {
                Assert.Equal(216f * k, c.Bounds.Width, 0.5f);
                Assert.Equal(a, c.Color.A, 0.01f); // faded as a whole
            }
        }
        // At rest: each figure waits for a turn to draw its picture for its place, shown from its scaled one meanwhile.
        for (int i = 0; i < 20; i++)
        {
            var f = Frame(1f, 1f);
            Assert.True(4 == f.shown.Count, $"frame {i} at rest: {f.shown.Count} shown, {f.begun} begun, {f.direct} direct");
            Assert.True(f.begun <= 1, $"{f.begun} pictures on one frame once at rest");
            Assert.Equal(i == 0 ? f.direct : 0, f.direct); // the frame it lands on may move it at its own size
        }
    }

    [Fact]
    public void Figures_side_by_side_take_turns_one_picture_a_frame()
    {
        var (host, _, backend) = Rig(figures: 4);
        host.Step(1 / 60f); host.Render(backend);
        Assert.Equal(0, backend.Count(DrawKind.LayerBegin)); // their first frame on screen is drawn directly
        Assert.DoesNotContain(backend.Commands, c => c.Kind == DrawKind.Layer);
        host.Step(1 / 60f); host.Render(backend); // the first pictures, which wait for no turn
        int most = 0;
        for (int i = 0; i < 120; i++)
        {
            host.Step(1 / 60f);
            host.Render(backend);
            most = Math.Max(most, backend.Count(DrawKind.LayerBegin));
        }
        Assert.Equal(1, most);
    }
}

using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Tests.Anim;

/// <summary>A UI figure kept in pictures: one per step of a loop it plays alone, drawn during the first loop and shown from then on.</summary>
public class FigurePictureTests
{
    private static (HeadlessHost host, SkeletonGraphic g, RecordingRenderBackend backend) Rig(int figures = 1)
    {
        var (host, _) = FigureFixture.HostWithLog();
        var canvas = new GameObject("Canvas", null, new RectTransform());
        canvas.AddComponent<Canvas>();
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

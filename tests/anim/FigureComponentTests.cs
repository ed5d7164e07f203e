/*
 * Runs skeleton figures in a headless host and checks their timing, placement, copying, failure
 * reports and memory use. World sets up the host, its captured log and a main camera, and Figure
 * then adds an object that shows the shared fixture. RunFrames moves the animation on, and Render
 * sends the resulting pose to a recording backend whose commands are compared in pixels. Expected
 * numbers follow from the fixture's JSON, a 1080 x 1920 view and 60 frames a second, so a change
 * to one of these shifts them. The allocation test drives skeleton, animation state and drawer by
 * hand instead.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Tests.Anim;

public class FigureComponentTests
{
    /// <summary>
    /// The backend is not attached to the host: a test passes it to Render itself, and one that
    /// checks only state discards it.
    /// </summary>
    private static (HeadlessHost host, List<string> lines, RecordingRenderBackend backend) World()
    {
        var (host, lines) = FigureFixture.HostWithLog();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 9.6f; // 100 px per unit on 1080 x 1920
        return (host, lines, new RecordingRenderBackend());
    }

    private static SkeletonAnimation Figure(string name = "Figure")
    {
        var f = new GameObject(name).AddComponent<SkeletonAnimation>();
        f.skeletonData = FigureFixture.Load();
        return f;
    }

    /// <summary>
    /// Both time scales multiply the clock: 15 frames are 0.25 s, times 2 gives 0.5 s, exactly the
    /// key where the arm reaches 90 degrees. With the component at 0.5 the next 15 frames add 0.25
    /// x 2 x 0.5 = 0.25 s, hence 0.75.
    /// </summary>
    [Fact]
    public void World_figure_animates_on_the_frame_clock_with_entry_and_component_time_scales()
    {
        var (host, _, _) = World();
        var f = Figure();
        f.AnimationState.SetAnimation(0, "wave", true).TimeScale = 2f; // as the game sets "run" and "idle"
        host.RunFrames(15); // 0.25 s
        Assert.Equal(0.5f, f.AnimationState.GetCurrent(0)!.AnimationTime, 3);
        Assert.Equal(90f, f.skeleton.FindBone("arm")!.Rotation, 2);

        f.timeScale = 0.5f;
        host.RunFrames(15);
        Assert.Equal(0.75f, f.AnimationState.GetCurrent(0)!.AnimationTime, 3);
    }

    [Fact]
    public void World_figure_is_drawn_through_the_camera_at_its_transform()
    {
        var (host, _, backend) = World();
        var f = Figure();
        f.transform.position = new Vector2(1f, 2f);
        // The blue skin recolours the palette entry that fills the face, which the colour check
        // below relies on; its extra hat is a polygon, so the face stays the only filled circle.
        f.skeleton.SetSkin("blue");
        host.RunFrames(1);
        host.Render(backend);

        // the face: a circle of radius 0.3 at the figure's origin → (540 + 100, 960 - 200) px, radius 30 px
        var face = Assert.Single(backend.Commands, c => c.Kind == DrawKind.Circle);
        Assert.Equal(new Vector2(640, 760), face.Bounds.Center, new Near(0.5f));
        Assert.Equal(60f, face.Bounds.Width, 1);
        Assert.Equal(Color.Hex("#0000ff"), face.Color);
        // outlines scale with the view: 0.05 units → 5 px
        Assert.Contains(backend.Commands, c => c.Kind == DrawKind.CircleStroke && MathF.Abs(c.Width - 5f) < 0.01f);

        f.color = Color.Clear; // a fully faded renderer draws nothing
        // No frame runs in between, so the colour has to take effect at drawing time. The check
        // also needs this Render to replace the recorded commands, or the first one's circle would
        // still be found.
        host.Render(backend);
        Assert.DoesNotContain(backend.Commands, c => c.Kind is DrawKind.Circle or DrawKind.Convex or DrawKind.Triangles);
    }

    [Fact]
    public void Ui_figure_draws_inside_its_rect()
    {
        var (host, _) = FigureFixture.HostWithLog();
        var canvas = new GameObject("Canvas", null, new RectTransform());
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Figure", canvas.transform, new RectTransform());
        ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 300));
        var g = go.AddComponent<SkeletonGraphic>();
        g.skeletonData = FigureFixture.Load();
        g.Skeleton.SetSkin("blue");
        host.RunFrames(1);
        var backend = new RecordingRenderBackend();
        host.Render(backend);

        // Clearing and clipping commands are left out because they are not shapes of the figure
        // and would distort the bounds measured below.
        var drawn = backend.Commands.Where(c => c.Kind is not (DrawKind.Clear or DrawKind.PushClip or DrawKind.PopClip)).ToList();
        Assert.NotEmpty(drawn);
        // A 200 x 300 rect centred on the 1080 x 1920 screen starts at 540 - 100 = 440 and 960 -
        // 150 = 810. The loop allows half a pixel of overshoot on each side.
        var rect = new Rect(440, 810, 200, 300);
        foreach (var c in drawn)
            Assert.True(c.Bounds.X >= rect.X - 0.5f && c.Bounds.XMax <= rect.XMax + 0.5f && c.Bounds.Y >= rect.Y - 0.5f && c.Bounds.YMax <= rect.YMax + 0.5f,
                $"{c.Kind} at {c.Bounds} leaves {rect}");
        // fitted by width (the figure is wider than tall): it spans the rect from side to side
        Assert.Equal(rect.X, drawn.Min(c => c.Bounds.X), 0);
        Assert.Equal(rect.XMax, drawn.Max(c => c.Bounds.XMax), 0);
    }

    /// <summary>
    /// The copy is compared before it is touched, so skin, track time and entry time scale must
    /// come from the copying itself. Changing the copy afterwards and reading the first figure
    /// shows that they share no skeleton or animation state.
    /// </summary>
    [Fact]
    public void Copies_keep_skin_and_pose_and_then_go_their_own_way()
    {
        var (host, _, _) = World();
        var f = Figure("Original");
        f.skeleton.SetSkin("blue");
        f.AnimationState.SetAnimation(0, "wave", true).TimeScale = 2f;
        host.RunFrames(6);
        var copy = EngineObject.Instantiate(f.gameObject).GetComponent<SkeletonAnimation>()!;

        Assert.NotSame(f.skeleton, copy.skeleton);
        Assert.Equal("blue", copy.skeleton.Skin.Name);
        Assert.Equal(f.AnimationState.GetCurrent(0)!.TrackTime, copy.AnimationState.GetCurrent(0)!.TrackTime, 4);
        Assert.Equal(2f, copy.AnimationState.GetCurrent(0)!.TimeScale);

        copy.skeleton.SetSkin("red");
        copy.AnimationState.SetAnimation(0, "still", true);
        Assert.Equal("blue", f.skeleton.Skin.Name);
        Assert.Equal("wave", f.AnimationState.GetCurrent(0)!.Animation!.Name);
    }

    /// <summary>
    /// One case names a file that does not exist, the other a name with path parts that is refused
    /// as a name. Either way the skeleton and animation state must stay usable: SetAnimation has to
    /// return an entry even for an unknown animation, because TimeScale is set on it.
    /// </summary>
    [Theory]
    [InlineData("nosuch", "nosuch.json: no such figure file")]
    [InlineData("../secrets", "not a plain name")]
    public void A_missing_or_unsafe_figure_is_reported_and_the_object_keeps_working(string name, string message)
    {
        var (host, lines, backend) = World();
        var go = GameObject.CreateTemplate("Template");
        go.AddComponent<SkeletonAnimation>().figure = name;
        var f = EngineObject.Instantiate(go).GetComponent<SkeletonAnimation>()!;
        f.skeleton.SetSkin("char2");
        f.AnimationState.SetAnimation(0, "run", true).TimeScale = 2f;
        host.RunFrames(3);
        host.Render(backend);

        Assert.Contains(lines, l => l.StartsWith("Error: ") && l.Contains(message));
        Assert.Contains(lines, l => l.Contains("no skin named 'char2'"));
        Assert.Contains(lines, l => l.Contains("no animation named 'run'"));
        Assert.DoesNotContain(backend.Commands, c => c.Kind != DrawKind.Clear);
        // the failure is reported once, not for every object that shows the figure
        EngineObject.Instantiate(go).GetComponent<SkeletonAnimation>()!.Initialize(false);
        // This counts over the whole test, so the messages about the skin and the animation must
        // be logged at a level other than Error.
        Assert.Single(lines, l => l.StartsWith("Error: "));
    }

    /// <summary>
    /// Measures a pose and draw cycle after a warm-up. The 20 + 100 frames of 1/600 s last 0.2 s,
    /// inside the 0.3 s mix, so the crossfade cost is covered throughout; more or longer frames
    /// would need a longer mix.
    /// </summary>
    [Fact]
    public void Posing_and_drawing_a_frame_allocate_nothing()
    {
        FigureFixture.HostWithLog();
        var data = FigureFixture.Load(mix: 0.3f);
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        var drawer = new FigureDrawer();
        // Recording would allocate for the commands it keeps and spoil the measurement.
        var backend = new RecordingRenderBackend { RecordCommands = false };
        state.SetAnimation(0, "wave", true);
        state.SetAnimation(0, "still", true); // keep a crossfade running while measuring
        state.SetAnimation(1, "wave", true);
        var m = Matrix3x2.CreateScale(100, -100) * Matrix3x2.CreateTranslation(540, 960);

        void Frame()
        {
            state.Update(1f / 600f);
            state.Apply(sk);
            sk.UpdateWorldTransform();
            drawer.Draw(backend, sk, m, Color.White);
        }
        // The first frames may compile methods and grow buffers, so they run before the counter is
        // read. The counter covers this thread only, which keeps tests on other threads out of the
        // result.
        for (int i = 0; i < 20; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(state.GetCurrent(0)); // the crossfade was still on
    }

    /// <summary>
    /// Compares points by distance, so a tolerance can be given to Assert.Equal.
    /// </summary>
    private sealed class Near(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        /// <summary>
        /// Points that count as equal must share a hash code, and nearby points have different
        /// coordinates, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

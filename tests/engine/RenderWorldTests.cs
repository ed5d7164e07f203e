/*
 * Runs cameras, renderers and particles through a headless host and checks what arrives in a
 * recording backend. World creates the host and a tagged camera; a test then adds objects, calls
 * host.Render and reads the recorded commands. Objects and Camera.main are used without naming a
 * host, so the host has to be created before them, and the tests that make one release it at the
 * end. A backend used for several renders shows only the latest frame. The last test drives the
 * recorder directly, without a host.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.Render;

public class RenderWorldTests
{
    /// <summary>Notes its name in a shared list when drawn.</summary>
    private sealed class Box
    {
        public readonly List<string> Names = new();
    }

    private sealed class Probe : Renderer
    {
        // Shared with copies: a plain object field is shared on instantiation, while lists are copied.
        public Box Drawn = null!;
        public bool Throw;
        /// <summary>
        /// Throws before noting the name, so a broken probe leaves no entry in the list.
        /// </summary>
        public override void Draw(RenderContext ctx, Camera cam)
        {
            if (Throw) throw new InvalidOperationException("broken prop");
            Drawn.Names.Add(Name);
        }
    }

    /// <summary>
    /// A half height of 9.6 units on 1920 pixels gives 1920 / 19.2 = 100 pixels per unit, which the
    /// expected pixel values below rely on. RethrowExceptions makes an engine exception fail the
    /// test instead of ending up as a log line.
    /// </summary>
    private static (HeadlessHost host, Camera cam) World(int w = 1080, int h = 1920)
    {
        var host = new HeadlessHost(width: w, height: h) { RethrowExceptions = true };
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        return (host, cam);
    }

    /// <summary>
    /// The camera stands at (1, 2), so the screen centre (540, 960) maps there and the corner (0,
    /// 0) maps to 1 − 5.4 and 2 − 9.6. Screen y grows upwards here: 100 pixels more in y is one
    /// unit higher. Recorded drawing commands have y running down instead.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 1f, 2f)]
    [InlineData(0f, 0f, -4.4f, -7.6f)]
    [InlineData(1080f, 1920f, 6.4f, 11.6f)]
    [InlineData(640f, 1060f, 2f, 3f)]
    public void Screen_and_world_points_convert_both_ways(float sx, float sy, float wx, float wy)
    {
        var (host, cam) = World();
        cam.transform.position = new Vector2(1f, 2f);
        var world = cam.ScreenToWorldPoint(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Equal(100f, cam.pixelsPerUnit, 3);
        host.Release();
    }

    [Fact]
    public void Conversions_follow_the_surface_size_and_the_shake_moves_only_the_picture()
    {
        var (host, cam) = World(1080, 2160);
        // 2160 pixels over 21.6 units keeps the scale at 100 pixels per unit, and the visible
        // width becomes 10.8 units.
        cam.orthographicSize = 10.8f;
        Assert.Equal(new Vector2(-5.4f, -10.8f), cam.ScreenToWorldPoint(Vector2.Zero));
        Assert.Equal(new Rect(-5.4f, -10.8f, 10.8f, 21.6f), cam.worldBounds);

        var backend = new RecordingRenderBackend();
        var dot = new GameObject("dot").AddComponent<CircleRenderer>();
        // The resting position is recorded before the shake starts, as the reference for the
        // comparison.
        host.Render(backend);
        var still = backend.OfKind(DrawKind.Circle).Single().Bounds;

        cam.Shake(0.5f, 0.2f);
        host.RunFrames(3);
        Assert.True(cam.isShaking);
        host.Render(backend);
        var shaken = backend.OfKind(DrawKind.Circle).Single().Bounds;
        Assert.NotEqual(still, shaken);
        // The lower bound demands a real movement. The upper one is the strength of 0.2 units, 20
        // pixels, plus a little for rounding.
        Assert.InRange(Vector2.Distance(still.Center, shaken.Center), 0.01f, 0.2f * cam.pixelsPerUnit + 0.01f);
        Assert.Equal(new Vector2(-5.4f, -10.8f), cam.ScreenToWorldPoint(Vector2.Zero)); // aim is unaffected

        // 0.6 s outlasts the whole 0.5 s shake, whatever the three frames before used up. The
        // offset must then be exactly zero, not merely small.
        host.RunSeconds(0.6f);
        Assert.False(cam.isShaking);
        Assert.Equal(Vector2.Zero, cam.shakeOffset);
        host.Release();
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_one_and_the_world_pass_arrives_with_the_first_camera()
    {
        // World is not used here because the test needs a moment with no camera at all.
        var host = new HeadlessHost { RethrowExceptions = true };
        Assert.Null(Camera.main);
        Assert.Null(host.GetService<WorldRenderPass>());
        var other = new GameObject("Overlay").AddComponent<Camera>();
        Assert.Same(other, Camera.main);
        // The tagged camera wins although it is the newer one. Once disabled it no longer counts,
        // and the untagged camera takes over again.
        var main = new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Same(other, Camera.main);
        Assert.NotNull(host.GetService<WorldRenderPass>());
        host.Release();
    }

    [Fact]
    public void World_pass_draws_by_sorting_order_then_depth_then_creation()
    {
        var (host, cam) = World();
        var drawn = new Box();
        // Builds a probe that writes into the shared list, so the order of the names is the order
        // of drawing.
        Probe Make(string name, int order = 0, float depth = 0f, Transform parent = null)
        {
            var go = new GameObject(name, parent);
            go.transform.Depth = depth;
            var p = go.AddComponent<Probe>();
            p.Drawn = drawn; p.sortingOrder = order;
            return p;
        }
        // Created out of drawing order, so that creation order alone cannot produce the expected
        // list. Sorting order decides first (−1, 0, 5). Within 0 the larger depth is drawn
        // earlier: far at 3, the child at 2, then old and new at 0 in order of creation.
        Make("front", order: 5);
        Make("old");
        Make("far", depth: 3f);
        Make("new");
        // The child's own depth is 0; it is sorted as 2 because the parent's depth counts as well.
        var deepParent = new GameObject("deep parent");
        deepParent.transform.Depth = 2f;
        Make("child of deep", parent: deepParent.transform);
        Make("back", order: -1);
        var hidden = Make("hidden"); hidden.visible = false;
        var off = Make("disabled"); off.enabled = false;
        var inactive = Make("inactive"); inactive.gameObject.SetActive(false);
        // Drawn is left null on the template, so drawing it would throw and, with rethrowing on,
        // fail the test.
        var template = GameObject.CreateTemplate("template").AddComponent<Probe>();

        host.Render(new RecordingRenderBackend());
        Assert.Equal(new[] { "back", "far", "child of deep", "old", "new", "front" }, drawn.Names);

        // A copy is newer than everything before it, even though it copies its original's fields.
        drawn.Names.Clear();
        var copy = EngineObject.Instantiate(host.Scenes.ActiveScene.Roots.First(r => r.Name == "old"));
        // Renamed before the render because Draw notes the name at that moment. The copy comes
        // after "new" but stays before "front", whose sorting order is higher.
        copy.Name = "copy of old";
        host.Render(new RecordingRenderBackend());
        Assert.Equal(new[] { "back", "far", "child of deep", "old", "new", "copy of old", "front" }, drawn.Names);
        host.Release();
    }

    [Fact]
    public void Camera_culling_mask_and_background_apply_per_camera()
    {
        var (host, cam) = World();
        cam.backgroundColor = Color.Hex("#112233");
        // Sets all bits except bit 5, so objects on layer 5 are left out for this camera.
        cam.cullingMask = ~(1 << 5);
        var drawn = new Box();
        var a = new GameObject("world").AddComponent<Probe>(); a.Drawn = drawn;
        var b = new GameObject("ui layer") { layer = 5 }.AddComponent<Probe>(); b.Drawn = drawn;
        var backend = new RecordingRenderBackend();
        host.Render(backend);
        Assert.Equal(new[] { "world" }, drawn.Names);
        var clear = backend.Commands.First();
        Assert.Equal(DrawKind.Clear, clear.Kind);
        Assert.Equal(Color.Hex("#112233"), clear.Color);
        host.Release();
    }

    [Fact]
    public void A_renderer_that_throws_is_reported_once_and_the_rest_still_draw()
    {
        var (host, cam) = World();
        // World turns rethrowing on; it has to be off here for the exception to be logged and the
        // frame to go on.
        host.RethrowExceptions = false;
        var errors = new List<string>();
        host.Log.Sink = (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        var drawn = new Box();
        // Created first with equal order and depth, so it is drawn before the good probe and its
        // exception comes while that one is still waiting.
        var bad = new GameObject("broken").AddComponent<Probe>(); bad.Drawn = drawn; bad.Throw = true;
        var good = new GameObject("fine").AddComponent<Probe>(); good.Drawn = drawn;
        var backend = new RecordingRenderBackend();
        host.Render(backend);
        // The second frame throws again, but the error count must stay at one while "fine" is
        // drawn in both frames.
        host.Render(backend);
        Assert.Equal(new[] { "fine", "fine" }, drawn.Names);
        Assert.Single(errors);
        Assert.Contains("broken", errors[0]);
        host.Release();
    }

    [Fact]
    public void Recorder_sees_shapes_in_surface_pixels_with_fill_outline_and_tint()
    {
        var (host, cam) = World();
        var go = new GameObject("box");
        go.transform.position = new Vector2(1f, 2f);
        var box = go.AddComponent<RectangleRenderer>();
        box.size = new Vector2(2f, 1f);
        box.fillColor = Color.Hex("#FF8A65");
        box.outlineWidth = 0.05f;
        // The tint multiplies the shape's colours: white leaves the hue alone and the alpha
        // becomes 1 × 0.5.
        box.color = new Color(1, 1, 1, 0.5f);

        var backend = new RecordingRenderBackend();
        host.Render(backend);
        Assert.Equal((1080, 1920), (backend.Width, backend.Height));
        // The centre lands at (640, 760), and half of 200 × 100 back from there puts the corner at
        // (540, 710).
        var fill = backend.OfKind(DrawKind.Convex).Single();
        // 100 px per unit; y runs down from the top: world y 2 is 200 px above the centre line.
        Assert.Equal(540f + 100f - 100f, fill.Bounds.X, 2);
        Assert.Equal(960f - 200f - 50f, fill.Bounds.Y, 2);
        Assert.Equal(200f, fill.Bounds.Width, 2);
        Assert.Equal(100f, fill.Bounds.Height, 2);
        Assert.Equal(0.5f, fill.Color.A, 3);
        var outline = backend.OfKind(DrawKind.Polyline).Single();
        // 0.05 units × 100 = 5 pixels. For a polyline the recorder uses Text to tell whether it is
        // closed.
        Assert.Equal(5f, outline.Width, 3);
        Assert.Equal("closed", outline.Text);
        Assert.Equal(0, backend.UnbalancedClips);

        // Faded out: nothing is submitted at all.
        box.color = Color.Clear;
        host.Render(backend);
        Assert.Single(backend.Commands); // the camera's clear
        host.Release();
    }

    [Fact]
    public void Circles_stay_circles_under_rotation_and_become_ellipses_when_squashed()
    {
        var (host, cam) = World();
        var go = new GameObject("ball");
        // With equal scale on both axes a rotation cannot change a circle, so it is still
        // submitted as one, with a diameter of 2 × 0.5 × 2 × 100 = 200 pixels.
        go.transform.localRotation = 37f;
        go.transform.localScale = new Vector2(2f, 2f);
        var ball = go.AddComponent<CircleRenderer>();
        ball.radius = 0.5f;
        var backend = new RecordingRenderBackend();
        host.Render(backend);
        var circle = backend.OfKind(DrawKind.Circle).Single();
        Assert.Equal(200f, circle.Bounds.Width, 2);

        go.transform.localScale = new Vector2(2f, 1f);
        // The rotation is removed so that the bounds match the ellipse's axes, 200 and 100 pixels.
        go.transform.localRotation = 0f;
        host.Render(backend);
        var ellipse = backend.OfKind(DrawKind.Convex).Single();
        // The ellipse arrives as a polygon with its corners on the curve, so it may fall slightly
        // short of the true size but not exceed it.
        Assert.InRange(ellipse.Bounds.Width, 199.5f, 200.01f);
        Assert.InRange(ellipse.Bounds.Height, 99.5f, 100.01f);
        host.Release();
    }

    [Fact]
    public void Concave_polygon_is_filled_through_triangles_and_refreshes_when_edited_in_place()
    {
        var (host, cam) = World();
        var poly = new GameObject("L").AddComponent<PolygonRenderer>();
        poly.points = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) };
        var backend = new RecordingRenderBackend();
        host.Render(backend);
        Assert.Equal(1, backend.Count(DrawKind.Triangles));
        Assert.False(poly.IsConvex);
        // Six corners make four triangles, which is 12 indices.
        Assert.Equal(12, poly.Triangles.Count);

        // The array reference stays the same, so the change can only be noticed from the points
        // themselves. (3, 1) now lies on a straight edge, which still counts as convex.
        poly.points[3] = new Vector2(3, 3); poly.points[4] = new Vector2(1.5f, 3.5f); // now convex, same array
        host.Render(backend);
        Assert.Equal(0, backend.Count(DrawKind.Triangles));
        Assert.Equal(1, backend.Count(DrawKind.Convex));
        host.Release();
    }

    [Fact]
    public void Line_drawer_draws_between_its_points_in_world_or_local_space()
    {
        var (host, cam) = World();
        var go = new GameObject("swipe");
        go.transform.position = new Vector2(1f, 0f);
        var line = go.AddComponent<LineDrawer>();
        line.SetPositions(new Vector2(-1f, 0f), new Vector2(1f, 0f));
        line.width = 0.2f;
        // KeepPoints is needed because the end points are read from the command below.
        var backend = new RecordingRenderBackend { KeepPoints = true };
        host.Render(backend);
        var cmd = backend.OfKind(DrawKind.Line).Single();
        // In world space the object's position is ignored: x = −1 is 540 − 100 = 440.
        Assert.Equal(new Vector2(440f, 960f), cmd.Points![0]);
        Assert.Equal(new Vector2(640f, 960f), cmd.Points![1]);
        Assert.Equal(20f, cmd.Width, 3);

        line.useWorldSpace = false; // now relative to the object at x = 1
        host.Render(backend);
        // In local space the start becomes −1 + 1 = 0, the middle of the surface.
        Assert.Equal(new Vector2(540f, 960f), backend.OfKind(DrawKind.Line).Single().Points![0]);

        line.visible = false;
        host.Render(backend);
        Assert.Equal(0, backend.Count(DrawKind.Line));
        // Two points were set, so index 2 is out of range and must throw, not extend the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector2.Zero));
        host.Release();
    }

    [Fact]
    public void Particle_burst_flies_falls_fades_and_ends()
    {
        var (host, cam) = World();
        var go = new GameObject("pop");
        go.transform.position = new Vector2(0f, 3f);
        var burst = go.AddComponent<ParticleBurst>();
        burst.count = 30;
        burst.spreadDegrees = 0f; // straight up
        // Equal minimum and maximum take the spread out of speed and lifetime, so the times below
        // hold for all the bits.
        burst.minSpeed = burst.maxSpeed = 4f;
        burst.minLifetime = burst.maxLifetime = 1f;
        Assert.False(burst.isPlaying);
        burst.Play();
        // The whole burst exists as soon as Play returns, before any frame has run.
        Assert.Equal(30, burst.aliveCount);

        var backend = new RecordingRenderBackend();
        host.Render(backend);
        Assert.Equal(30, backend.Count(DrawKind.Convex));
        // Recorded y runs down, so the smallest Y is the highest bit, and rising means a smaller
        // value.
        float startTop = backend.OfKind(DrawKind.Convex).Min(c => c.Bounds.Y);

        host.RunSeconds(0.3f);
        host.Render(backend);
        var risen = backend.OfKind(DrawKind.Convex).ToList();
        Assert.True(risen.Min(c => c.Bounds.Y) < startTop, "bits thrown up rise first");
        float alphaEarly = risen[0].Color.A;

        // 0.8 s in total, still within the lifetime of 1 s, so there are bits left to compare.
        host.RunSeconds(0.5f);
        host.Render(backend);
        Assert.True(backend.OfKind(DrawKind.Convex).First().Color.A < alphaEarly, "bits fade with age");

        // 1.1 s in total is past the lifetime, so the burst must have stopped by itself.
        host.RunSeconds(0.3f);
        Assert.False(burst.isPlaying);
        host.Render(backend);
        Assert.Equal(0, backend.Count(DrawKind.Convex));
        host.Release();
    }

    [Fact]
    public void Recorder_counts_every_kind_and_catches_an_unbalanced_clip()
    {
        var rec = new RecordingRenderBackend();
        rec.BeginFrame(100, 200, Color.Black);
        rec.FillRect(new Rect(0, 0, 10, 10), Color.Red);
        // Left open on purpose; EndFrame comes with one clip still pushed, which is the 1 expected
        // below.
        rec.PushClip(new Rect(0, 0, 50, 50));
        rec.DrawText(null, "Play", new Vector2(5, 5), 20f, Color.White);
        rec.FillPie(new Vector2(20, 20), 10f, 0f, 90f, Color.Green);
        rec.EndFrame();
        Assert.Equal(1, rec.Count(DrawKind.Text));
        Assert.Equal("Play", rec.OfKind(DrawKind.Text).Single().Text);
        Assert.Equal(1, rec.UnbalancedClips);
        // The clip left open in the previous frame must not carry over, or this pop would find it
        // and not throw.
        Assert.Throws<InvalidOperationException>(() => { rec.BeginFrame(1, 1, Color.Black); rec.PopClip(); });

        // With recording off the commands are only counted. The total of 1 is the circle, so
        // BeginFrame and its colour do not count as a command.
        var counting = new RecordingRenderBackend { RecordCommands = false };
        counting.BeginFrame(10, 10, Color.Black);
        counting.FillCircle(Vector2.One, 1f, Color.Red);
        Assert.Empty(counting.Commands);
        Assert.Equal(1, counting.Count(DrawKind.Circle));
        Assert.Equal(1, counting.TotalCommands);
    }
}

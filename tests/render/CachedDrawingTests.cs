using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Game;
using Flushline.Tests.Slicing;

namespace Flushline.Tests.Render;

/// <summary>What is drawn once and kept: the static layers of a level, the victory picture, a breakable's drawing.</summary>
public class CachedDrawingTests
{
    /// <summary>Draws a dot where its object is, every frame (a moving prop).</summary>
    private sealed class Dot : Renderer
    {
        public bool Animated;
        public override bool AnimatesOnItsOwn => Animated;
        public override void Draw(RenderContext ctx, Camera cam)
            => ctx.Backend.FillCircle(Vector2.Transform(transform.position, cam.WorldToSurface(ctx)), 5f, Color.Red);
    }

    /// <summary>A level's world: the sky, two ground blocks under a moving prop, through the main camera.</summary>
    private sealed class LevelWorld
    {
        public readonly HeadlessHost Host = new(width: 1080, height: 1920) { RethrowExceptions = true };
        public readonly RecordingRenderBackend Backend = new() { KeepsLayers = true };
        public readonly Camera Camera;
        public GameObject Level;

        public LevelWorld()
        {
            Camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            new GameObject("Backdrop").AddComponent<Backdrop>();
            Level = NewLevel();
        }

        public static GameObject NewLevel()
        {
            var level = new GameObject("Level");
            var left = new GameObject("Ground", level.transform).AddComponent<GroundBlock>();
            left.transform.position = new Vector2(-3f, -6f);
            var right = new GameObject("Ground", level.transform).AddComponent<GroundBlock>();
            right.transform.position = new Vector2(3f, -6f);
            var prop = new GameObject("Prop", level.transform).AddComponent<Dot>();
            prop.sortingOrder = 5;
            return level;
        }

        public GroundBlock Block(int i) => Level.GetComponentsInChildren<GroundBlock>()[i];

        public List<DrawCommand> Frame()
        {
            Host.Step(1 / 60f);
            Host.Render(Backend);
            return Backend.Commands.ToList();
        }

        /// <summary>The calls drawn into pictures on the last frame that drew any.</summary>
        public List<DrawCommand> LastPictures = new();

        /// <summary>Pictures drawn over the next few frames (a change is drawn directly on its own frame, then kept).</summary>
        public int BuildsOver(int frames)
        {
            int builds = 0;
            for (int i = 0; i < frames; i++)
            {
                var f = Frame();
                int n = f.Count(c => c.Kind == DrawKind.LayerBegin);
                if (n == 0) continue;
                builds += n;
                LastPictures.Clear();
                bool open = false;
                foreach (var c in f)
                {
                    if (c.Kind == DrawKind.LayerBegin) open = true;
                    else if (c.Kind == DrawKind.LayerEnd) open = false;
                    else if (open) LastPictures.Add(c);
                }
            }
            return builds;
        }
    }

    [Fact]
    public void A_still_level_is_drawn_into_its_pictures_once_and_shown_from_them_after()
    {
        var w = new LevelWorld();
        var first = w.Frame();
        Assert.Equal(2, first.Count(c => c.Kind == DrawKind.LayerBegin)); // the sky and hills; the two blocks
        for (int i = 0; i < 5; i++)
        {
            var frame = w.Frame();
            Assert.DoesNotContain(frame, c => c.Kind is DrawKind.LayerBegin or DrawKind.RoundedRectStroke); // only blocks have outlines
            // In order: the sky's picture, the clouds drifting over it, the blocks' picture, the prop on top.
            var kinds = frame.Where(c => c.Kind is DrawKind.Layer or DrawKind.Circle).Select(c => c.Kind == DrawKind.Layer ? "picture" : c.Color == Color.Red ? "prop" : "cloud").ToList();
            Assert.Equal("picture", kinds[0]);
            Assert.Equal("cloud", kinds[1]);
            Assert.Equal(new[] { "picture", "prop" }, kinds.Skip(kinds.LastIndexOf("cloud") + 1));
        }
    }

    public static TheoryData<string, int> Changes => new()
    {
        { "nothing", 0 },
        { "a block moved", 1 },
        { "a block recoloured", 1 },
        { "the level reloaded", 1 },
        { "the window resized", 2 },
        { "the camera moved", 2 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_pictures_are_drawn_again_when_what_they_show_changes(string change, int rebuilt)
    {
        var w = new LevelWorld();
        w.Frame();
        w.Frame();
        switch (change)
        {
            case "a block moved": w.Block(0).transform.position += new Vector2(0f, 1f); break;
            case "a block recoloured": w.Block(1).dirt = Color.Hex("#806040"); break;
            case "the level reloaded":
                EngineObject.Destroy(w.Level);
                w.Level = LevelWorld.NewLevel();
                break;
            case "the window resized": w.Host.ScreenHeight = 2340; break;
            case "the camera moved": w.Camera.transform.position = new Vector2(0.5f, 0f); break;
        }
        Assert.Equal(rebuilt, w.BuildsOver(4));
        if (rebuilt == 0) return;

        // What the pictures hold is the world as it is now: the blocks where they stand, at the surface's size.
        var direct = new RecordingRenderBackend();
        w.Host.Render(direct);
        Rect[] Blocks(IEnumerable<DrawCommand> calls) => calls.Where(c => c.Kind == DrawKind.RoundedRectStroke).Select(c => c.Bounds).ToArray();
        if (change != "a block recoloured") Assert.Equal(Blocks(direct.Commands), Blocks(w.LastPictures));
        else Assert.Contains(w.LastPictures, c => c.Color == Color.Hex("#806040"));
        Assert.Equal(w.Host.ScreenHeight, w.Backend.Height);
    }

    [Fact]
    public void A_shaking_camera_draws_directly_and_a_backend_without_pictures_gets_every_call()
    {
        var w = new LevelWorld();
        w.Frame();
        w.Camera.Shake(0.5f, 0.2f);
        var shaking = w.Frame();
        Assert.DoesNotContain(shaking, c => c.Kind is DrawKind.Layer or DrawKind.LayerBegin);
        Assert.Equal(4, shaking.Count(c => c.Kind == DrawKind.RoundedRectStroke)); // two blocks, dirt and grass outlined

        var plain = new RecordingRenderBackend();
        w.Host.RunSeconds(1f);
        w.Host.Render(plain);
        Assert.Equal(4, plain.Count(DrawKind.RoundedRectStroke));
        Assert.Equal(0, plain.Count(DrawKind.Layer));
    }

    // ---- the chapter's decorations --------------------------------------------------------------------------------

    /// <summary>A chapter's sky: the backdrop without clouds of its own and the decorations, through the main camera.</summary>
    private sealed class DecorWorld
    {
        public readonly HeadlessHost Host = new(width: 1080, height: 1920) { RethrowExceptions = true };
        public readonly RecordingRenderBackend Backend = new() { KeepsLayers = true };
        public readonly ChapterDecor Decor;

        public DecorWorld(params DecorItem[] items)
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            new GameObject("Backdrop").AddComponent<Backdrop>().cloud = Color.Clear;
            Decor = new GameObject("Decor").AddComponent<ChapterDecor>();
            Decor.items = items.ToList();
        }

        public List<DrawCommand> Frame()
        {
            Host.Step(1 / 60f);
            Host.Render(Backend);
            return Backend.Commands.ToList();
        }

        /// <summary>The calls of a frame that went onto the frame itself, not into a picture.</summary>
        public static List<DrawCommand> Direct(List<DrawCommand> frame)
        {
            var direct = new List<DrawCommand>();
            bool open = false;
            foreach (var c in frame)
            {
                if (c.Kind == DrawKind.LayerBegin) open = true;
                else if (c.Kind == DrawKind.LayerEnd) open = false;
                else if (!open) direct.Add(c);
            }
            return direct;
        }
    }

    private static readonly Color Sun = Color.Hex("#FFE27A"), Cloud = Color.Hex("#FFFFFFE6"), Bird = Color.Hex("#4A5A6A"),
        Flower = Color.Hex("#FF8FB1"), Star = Color.Hex("#FFF8D6"), Moon = Color.Hex("#FFF4C2");

    private static DecorItem Item(string kind, Color color, float y = 0.7f, int count = 1, float size = 1f, float x = 0.5f)
        => new() { kind = kind, color = color, x = x, y = y, count = count, size = size };

    public static TheoryData<string> Chapters => new() { "sunny meadow", "moonlit garden", "flowers after snow" };

    [Theory]
    [MemberData(nameof(Chapters))]
    public void Still_decorations_are_kept_with_the_sky_unless_something_moving_before_them_reaches_their_height(string chapter)
    {
        var w = chapter switch
        {
            "sunny meadow" => new DecorWorld(Item("sun", Sun, 0.7f, size: 0.8f), Item("clouds", Cloud, 0.72f, 4), Item("birds", Bird, 0.62f, 3, 0.22f), Item("flowers", Flower, count: 9, size: 0.12f)),
            // The stars twinkle over the top half of the sky, where the moon stands: it is drawn over them every frame.
            "moonlit garden" => new DecorWorld(Item("stars", Star, count: 36, size: 0.05f), Item("moon", Moon, 0.72f, size: 0.7f)),
            // Snow falls over the whole view: flowers listed after it stay in their place, over it.
            _ => new DecorWorld(Item("snow", Cloud, count: 20, size: 0.06f), Item("flowers", Flower, count: 9, size: 0.12f)),
        };
        var first = w.Frame();
        List<DrawCommand> frame = null;
        for (int i = 0; i < 10; i++) frame = DecorWorld.Direct(w.Frame());
        Assert.DoesNotContain(frame, c => c.Kind == DrawKind.LayerBegin);
        bool Drawn(List<DrawCommand> calls, Color c) => calls.Any(d => d.Kind is DrawKind.Circle && d.Color == c);
        var kept = first.Except(DecorWorld.Direct(first)).ToList(); // what the first frame drew into pictures
        switch (chapter)
        {
            case "sunny meadow":
                Assert.True(Drawn(kept, Sun) && Drawn(kept, Flower));
                Assert.False(Drawn(frame, Sun) || Drawn(frame, Flower));
                Assert.Equal(10, frame.Count(c => c.Kind == DrawKind.Line && c.Color == Sun.MultiplyAlpha(0.55f))); // the rays turn
                Assert.Equal(6, frame.Count(c => c.Kind == DrawKind.Line && c.Color == Bird));
                Assert.Equal(4, frame.Count(c => c.Kind == DrawKind.Layer && c.Text == "at")); // the clouds, from their pictures
                break;
            case "moonlit garden":
                Assert.False(Drawn(kept, Moon));
                int lastStar = frame.FindLastIndex(c => c.Color.A > 0f && c.Kind == DrawKind.Circle && c.Color.R == Star.R && c.Color.B == Star.B);
                Assert.True(frame.FindIndex(c => c.Kind == DrawKind.Circle && c.Color == Moon) > lastStar);
                break;
            default:
                Assert.False(Drawn(kept, Flower));
                Assert.True(frame.FindIndex(c => c.Color == Flower) > frame.FindLastIndex(c => c.Color == Cloud));
                break;
        }
    }

    [Fact]
    public void The_clouds_are_drawn_once_into_a_picture_of_their_sizes_and_each_shown_where_it_drifts()
    {
        var w = new DecorWorld(Item("clouds", Cloud, 0.72f, 4));
        w.Frame();
        Assert.Equal(1, w.Decor.CloudBuilds); // four clouds of three sizes, in one picture
        // While a picture is new the clouds are drawn directly (the rasteriser may still be drawing it).
        var early = DecorWorld.Direct(w.Frame());
        Assert.Equal(12, early.Count(c => c.Kind == DrawKind.Circle && c.Color == Cloud));
        Assert.DoesNotContain(early, c => c.Kind == DrawKind.Layer && c.Text == "at");

        for (int i = 0; i < 6; i++) w.Frame();
        Rect[] Shown() => w.Frame().Where(c => c.Kind == DrawKind.Layer && c.Text == "at").Select(c => c.Bounds).ToArray();
        var now = Shown();
        Assert.Equal(4, now.Length);
        Assert.DoesNotContain(w.Backend.Commands, c => c.Kind == DrawKind.Circle && c.Color == Cloud);
        // Each picture holds its cloud where the cloud is: drawn directly at this moment, every disc lies inside it.
        var direct = new RecordingRenderBackend();
        w.Host.Render(direct);
        var discs = direct.Commands.Where(c => c.Kind is DrawKind.Circle or DrawKind.RoundedRect && c.Color == Cloud).ToList();
        Assert.Equal(16, discs.Count);
        for (int i = 0; i < 4; i++)
            foreach (var d in discs.Skip(i * 4).Take(4))
                Assert.True(now[i].Contains(d.Bounds.Min) && now[i].Contains(d.Bounds.Max), $"cloud {i}: {d.Kind} {d.Bounds} outside {now[i]}");

        // A second on, they have drifted right by a fraction of a pixel a frame, from the same pictures.
        w.Host.RunSeconds(1f);
        var later = Shown();
        for (int i = 0; i < 4; i++) Assert.InRange(later[i].X - now[i].X, 10f, 25f); // 0.12 to 0.21 units a second
        Assert.Equal(1, w.Decor.CloudBuilds);

        // A new colour (another chapter) draws them again.
        w.Decor.items[0].color = Color.Hex("#3D4D84");
        w.Frame();
        Assert.Equal(2, w.Decor.CloudBuilds);
    }

    // ---- the victory picture ----------------------------------------------------------------------------------

    /// <summary>A victory panel framing the world through a camera of its own: a crate, and a figure that animates.</summary>
    private sealed class VictoryRig
    {
        public readonly HeadlessHost Host = new(width: 1080, height: 1920) { RethrowExceptions = true };
        public readonly RecordingRenderBackend Backend = new() { KeepsLayers = true };
        public readonly Camera Source;
        public readonly Dot Body, Figure;
        public readonly GameObject Panel;
        public readonly WorldPicture Picture;

        public VictoryRig()
        {
            Source = new GameObject("Victory Camera").AddComponent<Camera>();
            Source.orthographicSize = 2f;
            Source.enabled = false;
            Body = new GameObject("Crate").AddComponent<Dot>();
            Body.transform.position = new Vector2(0.5f, 0f);
            Figure = new GameObject("Figure").AddComponent<Dot>();
            Figure.Animated = true;
            Figure.transform.position = new Vector2(-0.5f, 0f);
            var canvas = new GameObject("Canvas", null, new RectTransform()).AddComponent<Canvas>();
            Panel = new GameObject("Victory", canvas.transform, new RectTransform());
            ((RectTransform)Panel.transform).Stretch();
            var pictureObj = new GameObject("Picture", Panel.transform, new RectTransform());
            ((RectTransform)pictureObj.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
            Picture = pictureObj.AddComponent<WorldPicture>();
            Picture.source = Source;
            Picture.figureRate = 12f;
            Panel.SetActive(false);
        }

        public List<DrawCommand> Frame() { Host.Step(1 / 60f); Host.Render(Backend); return Backend.Commands.ToList(); }

        /// <summary>The calls drawn into each picture of a frame, in order.</summary>
        public static List<List<DrawCommand>> Pictures(List<DrawCommand> f)
        {
            var all = new List<List<DrawCommand>>();
            List<DrawCommand> open = null;
            foreach (var c in f)
            {
                if (c.Kind == DrawKind.LayerBegin) all.Add(open = new List<DrawCommand>());
                else if (c.Kind == DrawKind.LayerEnd) open = null;
                else open?.Add(c);
            }
            return all;
        }

        public static float DotX(List<DrawCommand> calls) => Assert.Single(calls, c => c.Kind == DrawKind.Circle).Bounds.Center.X;
    }

    [Fact]
    public void The_victory_picture_is_drawn_directly_as_it_opens_then_kept_and_its_figures_drawn_again_only_at_their_rate()
    {
        var rig = new VictoryRig();
        var (body, figure, panel, picture) = (rig.Body, rig.Figure, rig.Panel, rig.Picture);
        List<DrawCommand> Frame() => rig.Frame();
        List<List<DrawCommand>> Pictures(List<DrawCommand> f) => VictoryRig.Pictures(f);
        float FigureX(List<DrawCommand> calls) => VictoryRig.DotX(calls);

        Frame();
        panel.SetActive(true); // the win
        // The opening's first frame is drawn directly (a panel's pop-in would move the rect on the next one).
        var win = Frame();
        Assert.Empty(Pictures(win));
        Assert.DoesNotContain(win, c => c.Kind == DrawKind.Layer);
        Assert.Equal(2, win.Count(c => c.Kind == DrawKind.Circle));
        // Held still a frame, the world and its figures go into their pictures.
        var held = Frame();
        var captured = Pictures(held);
        Assert.Equal(2, captured.Count); // the world without its figures, then the figures
        var crateAtWin = FigureX(captured[0]);
        float figureAtWin = FigureX(captured[1]);
        Assert.Equal(2, held.Count(c => c.Kind == DrawKind.Layer));

        // The world goes on. The picture keeps the frame it was drawn in; the figures' picture is shown as it is until due.
        body.transform.position = new Vector2(1.2f, 0.3f);
        figure.transform.position = new Vector2(-0.8f, 0f);
        var next = Frame();
        Assert.Empty(Pictures(next));
        Assert.Equal(2, next.Count(c => c.Kind == DrawKind.Layer));
        Assert.DoesNotContain(next, c => c.Kind == DrawKind.Circle);

        // A twelfth of a second after it was drawn, the figures' picture is drawn again, with the figure where it is now.
        var frames = Enumerable.Range(0, 6).Select(_ => Frame()).ToList();
        var redrawn = frames.Where(f => Pictures(f).Count > 0).ToList();
        var again = Pictures(Assert.Single(redrawn));
        float figureLater = FigureX(Assert.Single(again));
        Assert.True(figureAtWin - figureLater > 20f, $"the figure moved left by {figureAtWin - figureLater} px");
        Assert.Equal(1, picture.Captures);
        Assert.Equal(2, picture.FigureCaptures);

        // Opening the panel again shows the world of that moment.
        panel.SetActive(false);
        Frame();
        panel.SetActive(true);
        Assert.Empty(Pictures(Frame()));
        var reopened = Pictures(Frame());
        var crateNow = FigureX(reopened[0]);
        Assert.True(crateNow - crateAtWin > 50f, $"the crate moved right by {crateNow - crateAtWin} px");
        Assert.Equal(2, picture.Captures);

        // Without a rate the figures are drawn live over the picture every frame.
        picture.figureRate = 0f;
        var live = Frame();
        Assert.Empty(Pictures(live));
        var layer = Assert.Single(live, c => c.Kind == DrawKind.Layer);
        var circle = Assert.Single(live, c => c.Kind == DrawKind.Circle);
        Assert.True(layer.Bounds.Contains(circle.Bounds.Center));
    }

    [Fact]
    public void While_the_victory_panel_pops_in_its_picture_is_drawn_once_and_shown_scaled_and_the_world_as_it_is()
    {
        var rig = new VictoryRig();
        var card = rig.Panel.transform;
        // A quarter of a pixel off the grid at rest: the picture drawn while it scales does not fit its place there.
        ((RectTransform)rig.Picture.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), new Vector2(0.25f, 0f));
        rig.Frame();
        card.localScale = new Vector2(0.6f, 0.6f);
        rig.Panel.SetActive(true);
        Assert.Empty(VictoryRig.Pictures(rig.Frame())); // the opening's first frame: drawn directly

        // The pop-in: the world is drawn once into a picture of the rect's own size and shown at the rect's size.
        var scales = new[] { 0.7f, 0.8f, 0.9f, 1.1f };
        var scaling = new List<List<DrawCommand>>();
        foreach (float k in scales)
        {
            card.localScale = new Vector2(k, k);
            scaling.Add(rig.Frame());
        }
        var first = VictoryRig.Pictures(scaling[0]);
        Assert.Equal(2, first.Count); // the world, then its figures
        Assert.All(scaling[0].Where(c => c.Kind == DrawKind.LayerBegin), c => Assert.Equal(new Rect(0, 0, 400, 400), c.Bounds));
        for (int i = 1; i < scaling.Count; i++)
        {
            Assert.DoesNotContain(scaling[i], c => c.Kind == DrawKind.Circle); // nothing drawn directly or again
            var shown = scaling[i].Where(c => c.Kind == DrawKind.Layer).ToList();
            Assert.Equal(2, shown.Count);
            float size = 400f * scales[i];
            foreach (var c in shown) Assert.Equal(size, c.Bounds.Width, 0.5f);
        }

        // The camera moves while the panel still scales: the stale picture is not shown, the view is drawn again.
        rig.Source.transform.position = new Vector2(0.5f, 0f);
        card.localScale = new Vector2(1.05f, 1.05f);
        var moved = VictoryRig.Pictures(rig.Frame());
        Assert.Equal(2, moved.Count);
        Assert.Equal(200f, VictoryRig.DotX(moved[0]), 1f); // the crate at the centre of the new view

        // Back at its own size it is drawn directly while it still moves (a screenshot's frame at another scale is
        // such a frame: it had lost the figures once), then drawn for its place once, shown on whole pixels from then on.
        card.localScale = Vector2.One;
        var landed = rig.Frame();
        Assert.Equal(2, landed.Count(c => c.Kind == DrawKind.Circle));
        int captures = rig.Picture.Captures;
        rig.Frame();
        Assert.Equal(captures + 1, rig.Picture.Captures);
        for (int i = 0; i < 3; i++)
            Assert.Equal(new Rect(340, 760, 401, 400), rig.Frame().First(c => c.Kind == DrawKind.Layer).Bounds);
        Assert.Equal(captures + 1, rig.Picture.Captures);

        // The view changes while a new picture of the figures waits to be shown: that one is as stale as the one on
        // show, so the figures are drawn again at once and shown (not left out until a picture fits).
        int figures = rig.Picture.FigureCaptures;
        while (rig.Picture.FigureCaptures == figures) rig.Frame();
        rig.Source.transform.position = new Vector2(0f, 0.5f);
        Assert.Equal(2, rig.Frame().Count(c => c.Kind == DrawKind.Circle)); // moved: drawn directly
        var now = rig.Frame();
        var drawn = VictoryRig.Pictures(now);
        Assert.Equal(2, drawn.Count);
        Assert.Equal(2, now.Count(c => c.Kind == DrawKind.Layer)); // the world and the figures: nothing missing
        Assert.Equal(200f + 400f * -0.5f / 4f, VictoryRig.DotX(drawn[1]), 1f);
    }

    // ---- breakables ---------------------------------------------------------------------------------------------

    [Fact]
    public void A_cut_breakable_builds_its_drawing_once_per_piece_and_the_others_keep_theirs()
    {
        var f = new SliceFixture();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var cut = f.Add("Plank", Shapes.Square(), new Vector2(0, 2));
        var other = f.Add("Crate", Shapes.Square(), new Vector2(4, 2));
        var backend = new RecordingRenderBackend { TakesPrepared = true }; // as the window's backend, which keeps the tessellation
        for (int i = 0; i < 3; i++) { f.Host.Step(1 / 60f); f.Host.Render(backend); }
        Assert.Equal(1, cut.MeshBuilds);
        Assert.Equal(1, other.MeshBuilds);
        Assert.Equal(1, other.TessellationBuilds);
        Assert.Equal(2, backend.Count(DrawKind.Triangles)); // one hand-over per breakable, nothing tessellated again

        f.Slice(new Vector2(0, -1), new Vector2(0, 5));
        for (int i = 0; i < 5; i++) { f.Host.Step(1 / 60f); f.Host.Render(backend); }

        var pieces = f.Live().Where(b => b != other).ToList();
        Assert.Equal(2, pieces.Count);
        // The piece that keeps the original object built its drawing a second time (its shape changed); the new
        // piece built its own once; the crate nobody cut never built again.
        Assert.All(pieces, p => Assert.Equal(p == cut ? 2 : 1, p.MeshBuilds));
        Assert.All(pieces, p => Assert.Equal(p == cut ? 2 : 1, p.TessellationBuilds));
        Assert.Equal(1, other.MeshBuilds);
        Assert.Equal(1, other.TessellationBuilds);
        Assert.Equal(3, backend.Count(DrawKind.Triangles));
    }

    /// <summary>Takes kept tessellations and keeps their vertex colours; every other call is ignored.</summary>
    private sealed class PreparedCapture : IRenderBackend, IPreparedTriangles
    {
        public readonly List<Rgba32> Colors = new();
        public bool DrawPrepared(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Rgba32> colors, ReadOnlySpan<int> indices, in Matrix3x2 toSurface) { Colors.AddRange(colors.ToArray()); return true; }
        public void BeginFrame(int width, int height, Color clear) { }
        public void EndFrame() { }
        public void Clear(Color color) { }
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color) { }
        public void FillConvex(ReadOnlySpan<Vector2> points, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void StrokeCircle(Vector2 center, float radius, float width, Color color) { }
        public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color) { }
        public void DrawLine(Vector2 a, Vector2 b, float width, Color color) { }
        public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) { }
        public void FillRect(Rect rect, Color color) { }
        public void FillRoundedRect(Rect rect, float radius, Color color) { }
        public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) { }
        public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint) { }
        public void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) { }
        public Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false) => Vector2.Zero;
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    public static TheoryData<string, float, float, bool> OutlineCases => new()
    {
        // outline alpha, outline width (units; the camera shows about 108 pixels a unit)
        { "opaque and wide: it covers the fill's edge", 1f, 0.05f, false },
        { "see-through: the fill's edge shows through it", 0.5f, 0.05f, true },
        { "under two pixels: the feather reaches past it", 1f, 0.01f, true },
        { "none", 1f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(OutlineCases))]
    public void A_breakable_fill_keeps_its_feathered_edge_unless_an_opaque_outline_covers_it(string outline, float alpha, float width, bool feathered)
    {
        var f = new SliceFixture();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var plank = f.Add("Plank", Shapes.Square(), new Vector2(0, 2));
        plank.material = BreakableMaterial.Plain;
        plank.fillColor = new Color(0.2f, 0.4f, 0.6f);
        plank.outlineColor = new Color(0.1f, 0.1f, 0.1f, alpha);
        plank.outlineWidth = width;
        var backend = new PreparedCapture();
        f.Host.Step(1 / 60f);
        f.Host.Render(backend);
        var fill = Rgba32.From(plank.fillColor);
        Assert.Contains(backend.Colors, c => c.R == fill.R && c.G == fill.G && c.B == fill.B && c.A == 255);
        bool fillFades = backend.Colors.Any(c => c.R == fill.R && c.G == fill.G && c.B == fill.B && c.A == 0);
        Assert.True(fillFades == feathered, outline);
    }

    // ---- figures --------------------------------------------------------------------------------------------------

    [Fact]
    public void A_moving_figure_keeps_its_shapes_tessellation_and_draws_it_where_the_bones_are()
    {
        // The shipped boy running: bones turn and move, nothing is squashed or faded.
        var host = new HeadlessHost();
        var data = new Flushline.Engine.Anim.FigureLibrary(Path.Combine(AppContext.BaseDirectory, "content", "figures"), host.Log).Get("boy");
        var sk = new Flushline.Engine.Anim.Skeleton(data);
        var state = new Flushline.Engine.Anim.AnimationState(data);
        state.SetAnimation(0, "run", true);
        var drawer = new Flushline.Engine.Anim.FigureDrawer();
        var backend = new RecordingRenderBackend { TakesPrepared = true };
        var m = Matrix3x2.CreateScale(100, -100) * Matrix3x2.CreateTranslation(540, 960);
        List<Rect> Frame()
        {
            state.Update(1f / 30f);
            state.Apply(sk);
            sk.UpdateWorldTransform();
            backend.BeginFrame(1080, 1920, Color.White);
            drawer.Draw(backend, sk, m, Color.White);
            backend.EndFrame();
            return backend.Commands.Select(c => c.Bounds).ToList();
        }
        // A few loops of the run show every attachment it swaps in; after that nothing is tessellated again.
        for (int i = 0; i < 120; i++) Frame();
        var first = Frame();
        int built = drawer.TessellationBuilds;
        Assert.True(built > 0);
        Assert.All(backend.Commands, c => Assert.Equal("prepared", c.Text));
        List<Rect> later = first;
        for (int i = 0; i < 7; i++) later = Frame();
        for (int i = 0; i < 100; i++) Frame();
        Assert.Equal(built, drawer.TessellationBuilds); // the pose moved, the tessellation stayed
        Assert.NotEqual(first, later);                  // and it is drawn where the running limbs are now

        drawer.Draw(backend, sk, m, Color.White.WithAlpha(0.5f)); // a fade changes the colours: built again
        Assert.True(drawer.TessellationBuilds > built);
    }
}

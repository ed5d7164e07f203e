using System.Numerics;
using System.Runtime.InteropServices;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Bench;

/// <summary>
/// What one frame of a level hands the backend: the game scene runs headless with the level loaded and left alone,
/// and after the given number of frames one frame is recorded. Prints the calls and points by kind, and the vertices
/// the window's tessellator makes of the shapes (kept tessellations as they are handed over; the rest tessellated as
/// the Raylib backend does at the window's scale: a 540-wide window shows the 1080-wide surface at half size; a
/// rounded outline's corner radius is not recorded and is guessed). Then the world's renderers one by one, whole.
/// </summary>
public static class RenderCountProbe
{
    // dotnet run -c Release --project bench -- render-count LEVEL [frames] [output pixels per surface pixel, 0.5 = the 540-wide window]
    [Probe("render-count")]
    public static void Run(string[] args)
    {
        int level = args.Length > 0 ? int.Parse(args[0]) : 11;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
        float scale = args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0.5f;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var host = BenchGame.Host("count", content, new LaunchRequest { Level = level, AutoplayHint = false, Report = Console.WriteLine, LingerSeconds = 1000f });
        BenchGame.Show(host, GameScene.Prepare(content, null));
        // Kept pictures are drawn only when they change, as in the window: the last frame is the one counted.
        var backend = new RecordingRenderBackend { KeepPoints = true, KeepsLayers = true, TakesPrepared = true, PixelsPerSurfacePixel = scale };
        for (int f = 0; f <= frames; f++) { host.Step(1 / 60f); host.Render(backend); }

        var tess = new Tessellator { Feather = 1f / scale, PixelScale = scale };
        var scratch = new List<Vector2>();
        int vertices = 0;
        var byKind = new Dictionary<DrawKind, int>();
        foreach (var c in backend.Commands)
        {
            int v = Vertices(tess, scratch, c, scale);
            vertices += v;
            byKind[c.Kind] = byKind.GetValueOrDefault(c.Kind) + v;
        }
        Console.WriteLine($"level {level}, frame {frames + 1}: {backend.Commands.Count} calls; vertices of shapes (text and pictures apart): {vertices}");
        foreach (var g in backend.Commands.GroupBy(c => c.Kind).OrderByDescending(g => g.Count()))
            Console.WriteLine($"  {g.Key,-18} {g.Count(),6} calls {g.Sum(c => c.PointCount),8} points {byKind.GetValueOrDefault(g.Key),8} vertices");

        // The world's renderers one by one, whole (static parts included, as a frame drawn without kept pictures):
        // which kinds of renderer the vertices come from. Those whose static part is kept are marked.
        var pass = host.GetService<WorldRenderPass>();
        var cam = Camera.main;
        if (pass == null || cam == null) return;
        var one = new RecordingRenderBackend { KeepPoints = true, TakesPrepared = true, PixelsPerSurfacePixel = scale };
        var ctx = new RenderContext(host, one, host.ScreenWidth, host.ScreenHeight);
        var byRenderer = new Dictionary<string, (int Count, int Calls, int Vertices)>();
        foreach (var r in pass.CollectInOrder())
        {
            one.BeginFrame(host.ScreenWidth, host.ScreenHeight, default);
            r.DrawAll(ctx, cam);
            one.EndFrame();
            int v = 0;
            foreach (var c in one.Commands) v += Vertices(tess, scratch, c, scale);
            string name = r.GetType().Name + (r.HasStaticPart ? (r.DrawsEachFrame ? " (static part kept)" : " (kept)") : "");
            var t = byRenderer.GetValueOrDefault(name);
            byRenderer[name] = (t.Count + 1, t.Calls + one.Commands.Count, t.Vertices + v);
        }
        Console.WriteLine("  by renderer (each drawn whole):");
        foreach (var (name, t) in byRenderer.OrderByDescending(e => e.Value.Vertices))
            Console.WriteLine($"    {name,-40} {t.Count,4} x {t.Calls,6} calls {t.Vertices,8} vertices");
    }

    private static int Vertices(Tessellator tess, List<Vector2> scratch, DrawCommand c, float scale)
    {
        tess.Output.Clear();
        var pts = c.Points ?? [];
        switch (c.Kind)
        {
            case DrawKind.Triangles when c.Text == "prepared": return c.PointCount; // a kept tessellation, handed over as it is
            case DrawKind.Convex: tess.FillConvex(pts, c.Color); break;
            case DrawKind.Polyline: tess.Stroke(pts, c.Text == "closed", c.Width, c.Color); break;
            case DrawKind.Circle: tess.FillCircle(c.Bounds.Center, c.Bounds.Width * 0.5f, c.Color); break;
            case DrawKind.CircleStroke:
                scratch.Clear();
                ShapeGeometry.Ellipse(scratch, c.Bounds.Center, (c.Bounds.Width - c.Width) * 0.5f, (c.Bounds.Width - c.Width) * 0.5f, scale);
                tess.Stroke(CollectionsMarshal.AsSpan(scratch), true, c.Width, c.Color);
                break;
            case DrawKind.RoundedRect or DrawKind.RoundedRectStroke:
                scratch.Clear();
                // A stroke's recorded width is its line's; a fill's is its corner radius.
                ShapeGeometry.RoundedRect(scratch, c.Bounds.Center, c.Bounds.Size, c.Kind == DrawKind.RoundedRect ? c.Width : MathF.Min(c.Bounds.Width, c.Bounds.Height) * 0.25f, scale);
                if (c.Kind == DrawKind.RoundedRect) tess.FillConvex(CollectionsMarshal.AsSpan(scratch), c.Color);
                else tess.Stroke(CollectionsMarshal.AsSpan(scratch), true, c.Width, c.Color);
                break;
            case DrawKind.Line when pts.Length == 2 && c.Text == "square":
                // As the window cuts it: square, half a feather in at both ends.
                var step = (pts[1] - pts[0]) * (tess.Feather * 0.5f / MathF.Max(1e-6f, Vector2.Distance(pts[0], pts[1])));
                tess.Stroke([pts[0] + step, pts[1] - step], false, c.Width, c.Color, roundCaps: false);
                break;
            case DrawKind.Line when pts.Length == 2:
                if (c.Width < tess.Feather * 2f) tess.Stroke(pts, false, c.Width, c.Color);
                else { scratch.Clear(); ShapeGeometry.RoundSegment(scratch, pts[0], pts[1], c.Width * 0.5f, scale); tess.FillConvex(CollectionsMarshal.AsSpan(scratch), c.Color); }
                break;
        }
        return tess.Output.Count;
    }
}

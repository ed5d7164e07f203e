using System.Numerics;
using System.Runtime.InteropServices;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Bench;

/// <summary>
/// What one frame of a level hands the backend: the game scene runs headless with the level loaded and left alone,
/// and after the given number of frames one frame is recorded. Prints the calls and points by kind, and the vertices
/// the window's tessellator makes of the shapes whose points are recorded (lines, polylines, convex fills, circles),
/// tessellated as the Raylib backend does at the window's scale (a 540-wide window shows the 1080-wide surface at half size).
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
        var backend = new RecordingRenderBackend { KeepPoints = true, KeepsLayers = true };
        for (int f = 0; f <= frames; f++) { host.Step(1 / 60f); host.Render(backend); }

        var tess = new Tessellator { Feather = 1f / scale, PixelScale = scale };
        var scratch = new List<Vector2>();
        int vertices = 0;
        var byKind = new Dictionary<DrawKind, int>();
        foreach (var c in backend.Commands)
        {
            tess.Output.Clear();
            var pts = c.Points ?? [];
            switch (c.Kind)
            {
                case DrawKind.Convex: tess.FillConvex(pts, c.Color); break;
                case DrawKind.Polyline: tess.Stroke(pts, c.Text == "closed", c.Width, c.Color); break;
                case DrawKind.Circle: tess.FillCircle(c.Bounds.Center, c.Bounds.Width * 0.5f, c.Color); break;
                case DrawKind.Line when pts.Length == 2:
                    if (c.Width < tess.Feather * 2f) tess.Stroke(pts, false, c.Width, c.Color);
                    else { scratch.Clear(); ShapeGeometry.RoundSegment(scratch, pts[0], pts[1], c.Width * 0.5f, scale); tess.FillConvex(CollectionsMarshal.AsSpan(scratch), c.Color); }
                    break;
            }
            vertices += tess.Output.Count;
            byKind[c.Kind] = byKind.GetValueOrDefault(c.Kind) + tess.Output.Count;
        }
        Console.WriteLine($"level {level}, frame {frames + 1}: {backend.Commands.Count} calls; vertices of lines, polylines, convex fills and circles: {vertices}");
        foreach (var g in backend.Commands.GroupBy(c => c.Kind).OrderByDescending(g => g.Count()))
            Console.WriteLine($"  {g.Key,-18} {g.Count(),6} calls {g.Sum(c => c.PointCount),8} points {byKind.GetValueOrDefault(g.Key),8} vertices");
    }
}

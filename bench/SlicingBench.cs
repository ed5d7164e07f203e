using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;

namespace Flushline.Bench;

/// <summary>
/// Cost of one slice with its bodies rebuilt: a cut through one breakable of 64 points, and one cut through ten of
/// them at once. Each sample slices fresh breakables that have already been stepped once, so the figure is the slice
/// alone (strip, clipping, pieces, convex parts, new objects, bodies and colliders), not the set-up.
/// </summary>
public static class SlicingBench
{
    // dotnet run -c Release --project bench -- slicing [samples]
    [Probe("slicing")]
    public static void Run(string[] args)
    {
        int samples = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        // The very first cuts run on freshly compiled code; after that the runtime has optimised the hot paths.
        Measure("first cut in the process, one breakable", 1, 1, warmUp: 0, settle: false);
        Measure("one breakable of 64 points", 1, samples, warmUp: 200, settle: true);
        Measure("ten breakables of 64 points", 10, samples, warmUp: 200, settle: true);
    }

    private static void Measure(string label, int count, int samples, int warmUp, bool settle)
    {
        var host = new HeadlessHost();
        host.Log.Enabled = false;
        var times = new List<double>(samples);
        var drawTimes = new List<double>(samples);
        var backend = new RecordingRenderBackend { RecordCommands = false };
        var cam = new GameObject("Camera").AddComponent<Camera>();
        int pieces = 0, vertices = 0;
        // Warm-up rounds let the pools grow and the tiered JIT see the hot paths; the pause lets it finish them.
        for (int round = -warmUp; round < samples; round++)
        {
            var root = new GameObject("Set");
            var sprites = new List<BreakableSprite>();
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("Breakable", root.transform);
                go.transform.position = new Vector2(-4.5f + i * 1.0f, 0f);
                go.SetActive(false);
                var b = go.AddComponent<BreakableSprite>();
                b.polygons.Add(Blob(0.45f, 64, i));
                go.SetActive(true);
                sprites.Add(b);
            }
            host.Step(1f / 60f);
            host.Render(backend);
            vertices = sprites[0].polygons[0].VertexCount;

            if (round == 0 && settle) Thread.Sleep(1000);
            long t = Stopwatch.GetTimestamp();
            var result = SpriteSlicer.Slice(PaintMode.Cut, new Vector2(-6f, 0.05f), new Vector2(6f, -0.08f), 0.1f, SliceStamp.Round, Color.White, ~0);
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // The pieces build their drawing (fill, pattern, outline) when first drawn, on the next frame.
            long d = Stopwatch.GetTimestamp();
            host.Render(backend);
            double drawMs = Stopwatch.GetElapsedTime(d).TotalMilliseconds;
            if (round >= 0) { times.Add(ms); drawTimes.Add(drawMs); pieces = result.PiecesMade; }
            if (result.BreakablesHit != count) throw new InvalidOperationException($"the cut hit {result.BreakablesHit} of {count}");

            EngineObject.DestroyImmediate(root);
            host.Step(1f / 60f);
        }
        times.Sort();
        drawTimes.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"slicing, {label} ({vertices} points each, {pieces} new pieces per cut): median {times[times.Count / 2]:0.000} ms, " +
            $"p95 {times[(int)(times.Count * 0.95)]:0.000} ms, max {times[^1]:0.000} ms over {times.Count} cuts; " +
            $"the next frame's drawing (pieces build their looks) median {drawTimes[drawTimes.Count / 2]:0.000} ms"));
        EngineObject.DestroyImmediate(cam.gameObject);
    }

    /// <summary>A slightly wavy disc: concave enough that the decomposition has work to do.</summary>
    private static Polygon Blob(float radius, int points, int seed)
    {
        var pts = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float a = i * MathF.Tau / points;
            float r = radius * (1f + 0.08f * MathF.Sin(a * 5f + seed));
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new Polygon(pts);
    }
}

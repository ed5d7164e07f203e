using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Game;

namespace Flushline.Bench;

/// <summary>
/// Game feel under load: four ropes (chains of links), each holding a crate over a floor, two of them cut in the
/// middle a second in (their crates drop, the cut ends dangle from the hooks and the crates), and a long held ice
/// bar that a cut every 1.5 s shortens by a piece small enough to shatter (the crates kept awake and swinging), so
/// shards, chips and a glint are always flying. The impact watcher is on. Measures the host step (logic and physics, no drawing) and the drawing into the recorder, and
/// the bytes each allocates, on the frames between cuts (a cut itself builds geometry and new bodies).
/// </summary>
public static class MotionBench
{
    // dotnet run -c Release --project bench -- motion-frame [seconds] [whole]
    [Probe("motion-frame")]
    public static void Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 20f;
        bool whole = args.Contains("whole"); // leave every rope whole
        var host = new HeadlessHost();
        host.Log.Enabled = false;
        var backend = new RecordingRenderBackend { RecordCommands = false };
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 6f;
        var root = new GameObject("Level");
        var floor = new GameObject("Floor", root.transform);
        floor.transform.position = new Vector2(0, -5.5f);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(30, 1);
        for (int i = 0; i < 4; i++)
        {
            var crate = new GameObject("Crate " + i, root.transform);
            crate.transform.position = new Vector2(-4.5f + i * 1.6f, -1.5f);
            crate.SetActive(false);
            var box = crate.AddComponent<BreakableSprite>();
            box.polygons.Add(Polygon.Rectangle(Vector2.Zero, new Vector2(0.8f, 0.8f)));
            crate.SetActive(true);
            // the first rope starts off to one side, so one crate always swings
            var rb = crate.GetComponent<Rigidbody2D>();
            BreakableSprite.CreateRope("Rope " + i, new Vector2(-4.5f + i * 1.6f, 3f), new Vector2(-4.5f + i * 1.6f, -1.1f), 0.08f, rb, root.transform);
            // kept awake and set swinging: the solver works on every rope's joint every step, the worst case
            rb.sleepMode = RigidbodySleepMode2D.NeverSleep;
            rb.angularVelocity = 120f * (i % 2 == 0 ? 1 : -1);
        }
        var ice = new GameObject("Ice", root.transform);
        ice.transform.position = new Vector2(3f, 1f);
        ice.SetActive(false);
        var bar = ice.AddComponent<BreakableSprite>();
        bar.material = BreakableMaterial.Ice;
        bar.polygons.Add(Polygon.Rectangle(new Vector2(2f, 0), new Vector2(4f, 0.3f)));
        bar.pins.Add(new Vector2(0.1f, 0));
        ice.SetActive(true);
        root.AddComponent<ImpactFeel>();

        const float dt = 1f / 60f;
        int frames = (int)(seconds / dt), warm = 120;
        float cutX = 3f + 3.9f;
        var step = new List<double>(); var draw = new List<double>();
        var ropes = root.GetComponentsInChildren<RopeChain>();
        long stepBytes = 0, drawBytes = 0, aetherBytes = 0; int between = 0, maxAlive = 0, shatters = 0;
        for (int f = 0; f < frames; f++)
        {
            bool cut = f % 90 == 30 && cutX > 3.6f;
            if (cut)
            {
                cutX -= 0.45f; // leaves 0.4 x 0.3 = 0.12 loose: below the shard size
                var r = SpriteSlicer.Slice(PaintMode.Cut, new Vector2(cutX, 2f), new Vector2(cutX, 0f), 0.05f, SliceStamp.Square, Color.White, ~0);
                if (r.Crumbled > 0) shatters++;
            }
            if (cutX <= 3.6f) { cutX = 3f + 3.9f; RegrowIce(bar); }
            if (f == 60 && !whole)
                foreach (var x in new[] { -4.5f, -4.5f + 3.2f })
                    SpriteSlicer.Slice(PaintMode.Cut, new Vector2(x - 0.4f, 1f), new Vector2(x + 0.4f, 1f), 0.1f, SliceStamp.Square, Color.White, ~0);
            long ae0 = host.GetService<PhysicsWorld2D>()?.AetherBytes ?? 0;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(dt);
            double s = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            long ae1 = host.GetService<PhysicsWorld2D>()?.AetherBytes ?? 0;
            long t1 = Stopwatch.GetTimestamp();
            host.Render(backend);
            double d = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            maxAlive = Math.Max(maxAlive, Debris.Of(host)?.aliveCount ?? 0);
            if (f < warm || cut || f % 90 == 31) continue; // the cut frame and the one drawing the new pieces
            step.Add(s); draw.Add(d);
            stepBytes += b1 - b0; drawBytes += b2 - b1; aetherBytes += ae1 - ae0; between++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"motion-frame: {between} frames between cuts ({shatters} shatters, up to {maxAlive} bits flying, pool of {Debris.Of(host)?.capacity}; " +
            $"{ropes.Count(r => r.isWhole)} ropes whole, {ropes.Count(r => !r.isWhole)} cut, {ropes.Sum(r => r.links.Count())} link bodies): " +
            $"logic+physics mean {step.Average():0.000} ms (p95 {P95(step):0.000}), drawing (recorded) mean {draw.Average():0.000} ms; " +
            $"allocated per frame: step {stepBytes / Math.Max(1, between)} B (of it inside Aether's step {aetherBytes / Math.Max(1, between)} B), drawing {drawBytes / Math.Max(1, between)} B"));
    }

    private static void RegrowIce(BreakableSprite bar)
    {
        // A fresh bar in the same place (the cut ones go), as a level would hold a new one.
        var go = bar.gameObject;
        bar.polygons = [Polygon.Rectangle(new Vector2(2f, 0), new Vector2(4f, 0.3f))];
        bar.pins = [new Vector2(0.1f, 0)];
        go.SetActive(false);
        go.SetActive(true);
    }

    private static double P95(List<double> ms) { var s = ms.OrderBy(x => x).ToList(); return s[(int)(s.Count * 0.95)]; }
}

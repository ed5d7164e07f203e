using System.Diagnostics;
using Flushline.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Flushline.Bench;

/// <summary>
/// The cost of our physics layer over bare Aether.Physics2D. The same 300 bodies (boxes and balls alternating)
/// in a walled tray are stepped through the engine (host frames, transforms synced both ways, contact
/// bookkeeping, callbacks) and as bare Aether bodies with the same mass, friction, damping and solver settings.
/// Three phases: the drop (bodies falling and piling up), the settled pile (everything asleep), and the stirred
/// pile (a kinematic paddle turning through it keeps every body moving, so contacts come and go forever).
/// </summary>
public static class PhysicsBench
{
    private const int Bodies = 300;
    private const float Dt = 1f / 60f;

    private enum Phase { Drop, Settled, Stirred }

    // dotnet run -c Release --project bench -- physics [rounds] [steps] [interleave]
    // "interleave" puts unrelated allocations between the bare bodies, as the engine's objects sit between its bodies.
    [Probe("physics")]
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 9;
        int steps = args.Length > 1 ? int.Parse(args[1]) : 300;
        s_interleave = args.Contains("interleave");
        if (s_interleave) Console.WriteLine("bare bodies interleaved with 1.7 KB of other objects each");
        Console.WriteLine($"{Bodies} bodies, {rounds} rounds of {steps} steps of 1/60 s; time per step as median (min) over rounds");
        // A discarded round first, so that both sides run jitted code.
        Time(Phase.Stirred, 30, Side.Bare, out _); Time(Phase.Stirred, 30, Side.Engine, out _); Time(Phase.Stirred, 30, Side.Callbacks, out _);
        foreach (var phase in new[] { Phase.Drop, Phase.Settled, Phase.Stirred })
        {
            var t = new Dictionary<Side, List<double>> { [Side.Bare] = new(), [Side.Engine] = new(), [Side.Callbacks] = new() };
            foreach (var l in LayerTime.Values) l.Clear();
            var bytes = new Dictionary<Side, long>();
            for (int r = 0; r < rounds; r++)
            {
                // Alternate the order so that warm caches favour neither side.
                var order = r % 2 == 0 ? new[] { Side.Bare, Side.Engine, Side.Callbacks } : new[] { Side.Callbacks, Side.Engine, Side.Bare };
                foreach (var side in order) { t[side].Add(Time(phase, steps, side, out long b)); bytes[side] = b; }
            }
            double bare = Median(t[Side.Bare]), bareMin = t[Side.Bare].Min();
            Console.WriteLine($"[{phase}]");
            foreach (var side in new[] { Side.Bare, Side.Engine, Side.Callbacks })
            {
                double m = Median(t[side]), min = t[side].Min();
                string ratio = side == Side.Bare ? "" : $"   ratio {m / bare:0.000} ({min / bareMin:0.000}); layer itself {Median(LayerTime[side]) * 1e6:0.0} us = {Median(LayerTime[side]) / bare:0.000} of bare";
                Console.WriteLine($"  {Label(side),-18} {m * 1000:0.000} ({min * 1000:0.000}) ms/step   {bytes[side] / (double)steps,7:0.0} B/step{ratio}");
                if (side != Side.Bare)
                    Console.WriteLine($"  {"",-18} of the bytes: Aether's step {LayerBytes[side].aether / (double)steps:0.0} B/step, our layer {LayerBytes[side].layer / (double)steps:0.0} B/step");
            }
        }
        // What the host's frame allocates by itself, to tell it apart from the physics layer.
        var empty = new HeadlessHost();
        for (int i = 0; i < 60; i++) empty.Step(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) empty.Step(Dt);
        Console.WriteLine($"an empty host frame allocates {(GC.GetAllocatedBytesForCurrentThread() - before) / 600.0:0.0} B");
        empty.Release();
    }

    private enum Side { Bare, Engine, Callbacks }

    private static bool s_interleave;
    private static readonly List<byte[]> s_filler = new();

    // Time per step spent in our layer itself (sync, moves, sweeps, write-back, contact bookkeeping), without
    // Aether's step and without the callbacks' own bodies.
    private static readonly Dictionary<Side, List<double>> LayerTime = new() { [Side.Engine] = new(), [Side.Callbacks] = new() };

    // Bytes allocated in the last measured run by our layer and by Aether's step inside it.
    private static readonly Dictionary<Side, (long layer, long aether)> LayerBytes = new();

    private static string Label(Side s) => s switch { Side.Bare => "bare Aether", Side.Engine => "engine", _ => "engine + callbacks" };

    private static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

    private static int WarmupOf(Phase p) => p switch { Phase.Drop => 30, Phase.Settled => 900, _ => 900 };

    private static double Time(Phase phase, int steps, Side side, out long bytes)
    {
        int warmup = WarmupOf(phase);
        bool stir = phase == Phase.Stirred;
        Action step;
        Action? release = null;
        PhysicsWorld2D? ours = null;
        if (side == Side.Bare)
        {
            var world = BuildBare(stir, out var iterations);
            step = () => world.Step(Dt, ref iterations);
        }
        else
        {
            var host = BuildEngine(stir, side == Side.Callbacks);
            step = () => host.Step(Dt);
            release = host.Release;
            ours = PhysicsWorld2D.Of(host);
        }
        for (int i = 0; i < warmup; i++) step();
        long layer0 = ours != null ? ours.StepTicks - ours.AetherTicks : 0;
        long layerBytes0 = ours?.LayerBytes ?? 0, aetherBytes0 = ours?.AetherBytes ?? 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) step();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (ours != null)
        {
            LayerTime[side].Add((ours.StepTicks - ours.AetherTicks - layer0) / (double)Stopwatch.Frequency / steps);
            LayerBytes[side] = (ours.LayerBytes - layerBytes0, ours.AetherBytes - aetherBytes0);
        }
        release?.Invoke();
        return sw.Elapsed.TotalSeconds / steps;
    }

    // ---- the scene -------------------------------------------------------------------------------------------

    private static Vector2 Slot(int i) => new(-5.8f + (i % 30) * 0.4f, 0.5f + (i / 30) * 0.45f);
    private static readonly (Vector2 centre, Vector2 size)[] Walls =
    {
        (new Vector2(0, -0.5f), new Vector2(14, 1)), (new Vector2(-6.5f, 4), new Vector2(1, 10)), (new Vector2(6.5f, 4), new Vector2(1, 10)),
    };
    private static readonly Vector2 PaddleAt = new(0, 1.2f), PaddleSize = new(8f, 0.3f);
    private const float PaddleSpeed = 60f; // degrees per second

    private sealed class StayCounter : Component
    {
        public int points;
        protected override void OnCollisionStay2D(Collision2D collision) => points += collision.contactCount;
    }

    private sealed class Stirrer : Component
    {
        public Rigidbody2D rb = null!;
        protected override void FixedUpdate() => rb.MoveRotation(rb.rotation + PaddleSpeed * Dt);
    }

    private static HeadlessHost BuildEngine(bool stir, bool callbacks)
    {
        var host = new HeadlessHost();
        foreach (var (centre, size) in Walls)
        {
            var wall = new GameObject("Wall");
            wall.transform.position = centre;
            wall.AddComponent<BoxCollider2D>().size = size;
        }
        for (int i = 0; i < Bodies; i++)
        {
            var go = new GameObject("Body");
            go.transform.position = Slot(i);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.useAutoMass = true; // density 1, as bare Aether
            if (i % 2 == 0) go.AddComponent<BoxCollider2D>().size = new Vector2(0.3f, 0.3f);
            else go.AddComponent<CircleCollider2D>().radius = 0.15f;
            if (callbacks) go.AddComponent<StayCounter>();
        }
        if (stir)
        {
            var paddle = new GameObject("Paddle");
            paddle.transform.position = PaddleAt;
            var rb = paddle.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Kinematic;
            paddle.AddComponent<BoxCollider2D>().size = PaddleSize;
            paddle.AddComponent<Stirrer>().rb = rb;
        }
        return host;
    }

    private static AWorld BuildBare(bool stir, out SolverIterations iterations)
    {
        var world = new AWorld(new AVector2(0, -9.81f));
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
        foreach (var (centre, size) in Walls)
        {
            var wall = world.CreateBody(new AVector2(centre.X, centre.Y), 0, BodyType.Static);
            wall.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(size.X / 2, size.Y / 2), 1f)).Friction = 0.4f;
        }
        for (int i = 0; i < Bodies; i++)
        {
            var p = Slot(i);
            if (s_interleave) for (int k = 0; k < 12; k++) s_filler.Add(new byte[120]);
            var b = world.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Dynamic);
            b.AngularDamping = 0.05f;
            Shape shape = i % 2 == 0 ? new PolygonShape(PolygonTools.CreateRectangle(0.15f, 0.15f), 1f) : new CircleShape(0.15f, 1f);
            b.CreateFixture(shape).Friction = 0.4f;
        }
        if (stir)
        {
            var paddle = world.CreateBody(new AVector2(PaddleAt.X, PaddleAt.Y), 0, BodyType.Kinematic);
            paddle.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(PaddleSize.X / 2, PaddleSize.Y / 2), 1f)).Friction = 0.4f;
            paddle.AngularVelocity = PaddleSpeed * Mathf.Deg2Rad;
        }
        return world;
    }
}

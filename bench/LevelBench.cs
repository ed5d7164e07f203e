using System.Diagnostics;
using System.Globalization;
using System.Text;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Bench;

/// <summary>
/// The level templates replayed by their hints on a headless host: how long each replay takes on this machine,
/// what one frame of logic and physics costs while a level plays, and (with --trace) where the character and the
/// loose bodies go, which is what a level maker needs while tuning a template.
/// </summary>
public static class LevelBench
{
    /// <summary>One replay of a level's hint: its result line and what it cost.</summary>
    public sealed class Replay
    {
        public int Level;
        public string Result = "";
        public double MachineSeconds;
        public int Frames;
        public float GameSeconds;
        public List<double> StepMs = new();
        public List<double> RenderMs = new();
        public List<long> StepBytes = new();
        /// <summary>Frames in which something one-off happened: the level was instantiated or a swipe was sliced.</summary>
        public HashSet<int> EventFrames = new();
        public int Bodies;
        public bool Won => Result.Contains(": won", StringComparison.Ordinal);
    }

    /// <summary>Plays level <paramref name="level"/> (1-based) by its hint on a fresh host with a fresh data folder.</summary>
    /// <remarks>Each frame is stepped and then drawn into a recording backend, as the program's --headless loop does.</remarks>
    public static Replay Run(int level, string contentPath, TextWriter? trace = null, float traceEvery = 0.25f, Func<HintCut, int, HintCut>? vary = null, bool render = true, float frame = HeadlessHost.DefaultFrame)
    {
        var run = new Replay { Level = level };
        var clock = Stopwatch.StartNew();
        var host = BenchGame.Host("levels", contentPath, new LaunchRequest { Level = level, AutoplayHint = true, Report = _ => { } });
        var data = host.App.PersistentDataPath;
        try
        {
            var prepared = GameScene.Prepare(contentPath, null);
            if (vary != null && level - 1 < prepared.Levels.Count && prepared.Levels[level - 1] is Level template
                && template.hintObj != null && template.hintObj.GetComponent<HintDrawing>() is HintDrawing h)
                for (int i = 0; i < h.cuts.Count; i++) h.cuts[i] = vary(h.cuts[i], i);
            BenchGame.Show(host, prepared);
            var auto = EngineObject.FindFirstObjectByType<AutoPlayer>();
            var backend = new RecordingRenderBackend { RecordCommands = false };
            float nextTrace = 0f;
            Level? seen = null;
            int cuts = 3;
            while (auto.result == null && host.Time.UnscaledTime < 90f)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                host.Step(frame);
                run.StepMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                run.StepBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
                var gp = GamePlay.instance;
                if (gp != null && (gp.currentLevel != seen || gp.cutter.cutRemain != cuts))
                {
                    run.EventFrames.Add(run.StepMs.Count - 1);
                    seen = gp.currentLevel; cuts = gp.cutter.cutRemain;
                }
                if (render)
                {
                    t = Stopwatch.GetTimestamp();
                    host.Render(backend);
                    run.RenderMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                if (trace != null && host.Time.UnscaledTime >= nextTrace) { Trace(trace, host); nextTrace += traceEvery; }
            }
            run.Result = auto.result ?? $"level {level}: no result within 90 s";
            run.Frames = run.StepMs.Count;
            run.GameSeconds = host.Time.UnscaledTime;
            run.Bodies = EngineObject.FindObjectsByType<Rigidbody2D>().Count;
            if (trace != null) Trace(trace, host, all: true);
        }
        finally
        {
            clock.Stop();
            run.MachineSeconds = clock.Elapsed.TotalSeconds;
            host.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return run;
    }

    private static void Trace(TextWriter w, Host host, bool all = false)
    {
        var gp = GamePlay.instance;
        var level = gp?.currentLevel;
        if (level == null) return;
        var sb = new StringBuilder();
        var p = level.player;
        sb.Append(CultureInfo.InvariantCulture, $"t={host.Time.UnscaledTime,5:0.00} go={(gp.isPlaying ? 1 : 0)} cuts={gp.cutter.cutRemain}");
        if (p != null && p.gameObject.activeSelf)
            sb.Append(CultureInfo.InvariantCulture, $" player=({p.transform.position.X:0.00},{p.transform.position.Y:0.00}) rot={p.Tilt:0} v=({p.rb.velocity.X:0.0},{p.rb.velocity.Y:0.0}) gr={(p.grounded ? 1 : 0)} slow={p.slowTime:0.0}");
        foreach (var rb in EngineObject.FindObjectsByType<Rigidbody2D>())
        {
            if (rb.bodyType != RigidbodyType2D.Dynamic || rb.gameObject.layer == Layers.Player) continue;
            if (!all && rb.IsSleeping()) continue;
            // Pieces keep their original's origin, so show where their shape actually is.
            var pos = rb.GetComponent<Flushline.Engine.Slicing.BreakableSprite>() is { } bs ? bs.worldBounds.Center : rb.position;
            sb.Append(CultureInfo.InvariantCulture, $" | {rb.gameObject.Name}({pos.X:0.00},{pos.Y:0.00} r{rb.rotation:0})");
        }
        w.WriteLine(sb.ToString());
    }

    /// <summary>The content folder: --content DIR, else the one beside the binaries.</summary>
    private static (string content, List<string> rest) ContentArg(string[] args)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) content = Path.GetFullPath(args[++i]);
            else rest.Add(args[i]);
        }
        return (content, rest);
    }

    private static List<int> LevelsArg(List<string> rest, string content)
    {
        var levels = rest.Where(a => int.TryParse(a, out _)).Select(int.Parse).ToList();
        if (levels.Count == 0) levels = Enumerable.Range(1, GameScene.LevelFiles(content).Length).ToList();
        return levels;
    }

    // dotnet run -c Release --project bench -- levels-replay [N ...] [--trace] [--vary NAME] [--fps F] [--content DIR]
    // Every template (or the ones named) replays its hint headless; prints each result with its machine time.
    [Probe("levels-replay")]
    public static void ReplayAll(string[] args)
    {
        var (content, rest) = ContentArg(args);
        bool trace = rest.Remove("--trace");
        Func<HintCut, int, HintCut>? vary = null;
        float frame = HeadlessHost.DefaultFrame;
        int fi = rest.IndexOf("--fps");
        if (fi >= 0 && fi + 1 < rest.Count) { frame = 1f / float.Parse(rest[fi + 1], CultureInfo.InvariantCulture); rest.RemoveRange(fi, 2); }
        int vi = rest.IndexOf("--vary");
        if (vi >= 0 && vi + 1 < rest.Count)
        {
            vary = Variants.First(v => v.name.StartsWith(rest[vi + 1], StringComparison.OrdinalIgnoreCase)).vary;
            rest.RemoveRange(vi, 2);
        }
        var levels = LevelsArg(rest, content);
        var total = Stopwatch.StartNew();
        int won = 0;
        double worst = 0;
        foreach (var n in levels)
        {
            var r = Run(n, content, trace ? Console.Out : null, vary: vary, frame: frame);
            if (r.Won) won++;
            worst = Math.Max(worst, r.MachineSeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels-replay: {r.Result,-28} {r.MachineSeconds,6:0.000} s of machine time for {r.GameSeconds,5:0.0} s of game time ({r.Frames} frames, {r.Bodies} bodies at the end)"));
        }
        total.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels-replay: {won} of {levels.Count} won; slowest replay {worst:0.000} s; whole set {total.Elapsed.TotalSeconds:0.000} s of machine time"));
    }

    private static string Summary(List<double> ms)
    {
        var s = ms.OrderBy(x => x).ToList();
        double P(double q) => s[Math.Min(s.Count - 1, (int)(s.Count * q))];
        return string.Create(CultureInfo.InvariantCulture, $"mean {s.Average():0.000}, median {P(0.5):0.000}, p99 {P(0.99):0.000}, max {s[^1]:0.000}");
    }

    // dotnet run -c Release --project bench -- levels-robust [N ...] [--content DIR]
    // Replays each hint as a less careful player would (later or hastier, swipes shifted along and across their
    // line, longer, tilted), at 60, 40 and 24 frames a second. A fair level is won by all of these.
    [Probe("levels-robust")]
    public static void Robust(string[] args)
    {
        var (content, rest) = ContentArg(args);
        var levels = LevelsArg(rest, content);
        var variants = Variants;
        // A slow window draws fewer frames: each one runs several physics steps and a swipe's drag takes longer.
        var rates = new[] { 60f, 40f, 24f };
        int total = 0, wins = 0, count = variants.Count * rates.Length;
        foreach (var n in levels)
        {
            var lost = new List<string>();
            foreach (var fps in rates)
                foreach (var (name, vary) in variants)
                {
                    var r = Run(n, content, vary: vary, render: false, frame: 1f / fps);
                    total++;
                    if (r.Won) wins++; else lost.Add($"{name} at {fps:0} frames/s: {r.Result.Substring(r.Result.IndexOf(':') + 2)}");
                }
            Console.WriteLine($"levels-robust: level {n}: {count - lost.Count} of {count} won" + (lost.Count > 0 ? "; " + string.Join("; ", lost) : ""));
        }
        Console.WriteLine($"levels-robust: {wins} of {total} variants won");
    }

    private static readonly List<(string name, Func<HintCut, int, HintCut> vary)> Variants = new()
    {
        ("as hinted", (c, _) => c),
        ("slow (waits x3 + 1 s)", (c, _) => c with { wait = c.wait * 3f + 1f }),
        ("quick (waits x0.5)", (c, _) => c with { wait = c.wait * 0.5f }),
        ("shifted along +0.2", (c, _) => Shift(c, 0.2f, 0f)),
        ("shifted along -0.2", (c, _) => Shift(c, -0.2f, 0f)),
        ("shifted across +0.12", (c, _) => Shift(c, 0f, 0.12f)),
        ("shifted across -0.12", (c, _) => Shift(c, 0f, -0.12f)),
        ("longer x1.5", (c, _) => Scale(c, 1.5f)),
        ("tilted +10 deg", (c, _) => Tilt(c, 10f)),
        ("tilted -10 deg", (c, _) => Tilt(c, -10f)),
    };

    private static HintCut Shift(HintCut c, float along, float across)
    {
        var d = c.to - c.from;
        var u = d.Length() > 1e-4f ? d / d.Length() : System.Numerics.Vector2.UnitX;
        var n = new System.Numerics.Vector2(-u.Y, u.X);
        var o = u * along + n * across;
        return c with { from = c.from + o, to = c.to + o };
    }

    private static HintCut Scale(HintCut c, float k)
    {
        var m = (c.from + c.to) * 0.5f;
        return c with { from = m + (c.from - m) * k, to = m + (c.to - m) * k };
    }

    private static HintCut Tilt(HintCut c, float degrees)
    {
        var m = (c.from + c.to) * 0.5f;
        float a = degrees * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        System.Numerics.Vector2 R(System.Numerics.Vector2 v) => new(v.X * cs - v.Y * sn, v.X * sn + v.Y * cs);
        return c with { from = m + R(c.from - m), to = m + R(c.to - m) };
    }

    // dotnet run -c Release --project bench -- levels-frame [N] [--runs R] [--content DIR]
    // Per-frame cost of logic and physics (one host step, no drawing) while level N plays its hint.
    [Probe("levels-frame")]
    public static void FrameCost(string[] args)
    {
        var (content, rest) = ContentArg(args);
        int runs = 5;
        int ri = rest.IndexOf("--runs");
        if (ri >= 0 && ri + 1 < rest.Count) { runs = int.Parse(rest[ri + 1], CultureInfo.InvariantCulture); rest.RemoveRange(ri, 2); }
        var levels = LevelsArg(rest, content);
        foreach (var n in levels)
        {
            Run(n, content); // warm-up: JIT and first-use caches
            var steps = new List<double>();
            var events = new List<double>();
            var draws = new List<double>();
            int frames = 0;
            long runningBytes = 0;
            int gen0 = GC.CollectionCount(0);
            for (int i = 0; i < runs; i++)
            {
                var r = Run(n, content);
                for (int f = 0; f < r.StepMs.Count; f++)
                {
                    (r.EventFrames.Contains(f) ? events : steps).Add(r.StepMs[f]);
                    if (!r.EventFrames.Contains(f)) runningBytes += r.StepBytes[f];
                }
                draws.AddRange(r.RenderMs);
                frames += r.Frames;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels-frame: level {n}: {frames} frames over {runs} replays; logic+physics step ms {Summary(steps)}; " +
                $"load and cut frames ({events.Count}) ms {Summary(events)}; drawing (recorded) ms {Summary(draws)}; " +
                $"{runningBytes / Math.Max(1, steps.Count)} B allocated per running step; {GC.CollectionCount(0) - gen0} gen-0 collections"));
        }
    }
}

using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text;
using Flushline.Engine;

namespace Flushline.Desktop;

/// <summary>
/// The frame-time probe behind <c>--stats</c>: frames are filed under the screen they showed (the active scene and
/// its topmost open panel, such as "game / Victory"), and for each screen it reports frames per second, the frame
/// interval's p50/p95/p99, the main thread's work per frame (input, step, render; before the swap), the main thread's
/// CPU per frame (swap included; unlike the work's wall time it does not grow when other programs take the cores),
/// the CPU the other threads spent per frame (the software rasteriser's share under a virtual screen), and the bytes
/// allocated on the main thread per frame after the screen's first frames, with what Aether allocated inside its step
/// shown apart; then the screen's slowest frames (from one frame's start to the next), each with its parts: input
/// and step, drawing, the blit to the window, the wait and the swap, the collections that ran during it and the
/// main thread's JIT time and methods compiled.
/// Recording a frame allocates nothing once a screen has been seen.
/// </summary>
internal sealed class ScreenProbe
{
    /// <summary>Frames of each visit to a screen left out of the allocation figures (first layouts, caches, JIT).</summary>
    public const int WarmUpFrames = 30;

    /// <summary>Slowest frames kept per screen.</summary>
    public const int SlowFrames = 4;

    /// <summary>One frame's parts, in milliseconds but for the counts.</summary>
    public struct FrameParts
    {
        public double Total, Step, Render, Blit, Wait, Swap, Jit;
        public int Visit, FrameOfVisit, Methods, Gen0, Gen1, Gen2;
    }

    private sealed class Screen
    {
        public readonly string Name;
        public readonly FrameParts[] Slowest = new FrameParts[SlowFrames];
        public int SlowCount, Visits;
        public readonly FrameStats Intervals = new(), Work = new();
        public double RenderSeconds;
        public readonly FrameStats FrameBytes = new(); // bytes per counted frame (in the stats' "seconds" slot, times 1000)
        public int QuietFrames;
        public double OtherCpuSeconds, MainCpuSeconds;
        public long Bytes, AetherBytes, MaxBytes;
        public int CountedFrames;
        public Screen(string name) { Name = name; }
    }

    private readonly Dictionary<(Scene?, GameObject?), Screen> _screens = new();
    private readonly List<Screen> _order = new();
    private Screen? _current;
    private int _visitFrames;

    // Per frame, between BeginFrame and EndFrame.
    private long _bytes0, _aether0;
    private double _process0, _thread0;

    // The frame whose parts wait for the next frame's start (its swap and wait end there).
    private Screen? _pending;
    private FrameParts _parts;
    private double _start, _ended;
    private double _jit0;
    private long _methods0;
    private int _gen00, _gen10, _gen20;

    /// <summary>The screen the frame being recorded belongs to (tests).</summary>
    public string? CurrentName => _current?.Name;

    /// <summary>Call at the start of a frame, before input and the step, with the loop's clock in seconds.</summary>
    public void BeginFrame(Host host, double now)
    {
        double jit = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        long methods = JitInfo.GetCompiledMethodCount(currentThread: true);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        if (_pending != null)
        {
            _parts.Total = (now - _start) * 1000.0;
            _parts.Swap = Math.Max(0, (now - _ended) * 1000.0 - _parts.Wait);
            _parts.Jit = jit - _jit0;
            _parts.Methods = (int)(methods - _methods0);
            _parts.Gen0 = gen0 - _gen00;
            _parts.Gen1 = gen1 - _gen10;
            _parts.Gen2 = gen2 - _gen20;
            Keep(_pending, _parts);
            _pending = null;
        }
        _start = now;
        _jit0 = jit;
        _methods0 = methods;
        _gen00 = gen0; _gen10 = gen1; _gen20 = gen2;

        // The rasteriser's threads work on a frame's triangles until the swap and beyond: their CPU is counted
        // from one frame's start to the next and filed under the frame before.
        double process = ProcessCpuSeconds(), thread = ThreadCpuSeconds();
        if (_current != null)
        {
            _current.OtherCpuSeconds += Math.Max(0, process - _process0 - (thread - _thread0));
            _current.MainCpuSeconds += Math.Max(0, thread - _thread0);
        }
        _process0 = process;
        _thread0 = thread;
        _bytes0 = GC.GetAllocatedBytesForCurrentThread();
        _aether0 = AetherBytes(host);
    }

    /// <summary>
    /// Call once the frame's work is done (before the swap): files the interval since the last frame and the work
    /// under the screen the host shows now.
    /// </summary>
    /// <param name="stepSeconds">input and the host's step</param>
    /// <param name="blitSeconds">showing the target in the window</param>
    public void EndFrame(Host host, double intervalSeconds, double workSeconds, double renderSeconds = 0, double stepSeconds = 0,
        double blitSeconds = 0)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes0;
        long aether = AetherBytes(host) - _aether0;
        var screen = ScreenOf(host);
        if (screen != _current) { _current = screen; _visitFrames = 0; screen.Visits++; }
        _visitFrames++;
        _ended = _start + workSeconds;
        _pending = screen;
        _parts = new FrameParts
        {
            Step = stepSeconds * 1000.0, Render = renderSeconds * 1000.0, Blit = blitSeconds * 1000.0,
            Visit = screen.Visits, FrameOfVisit = _visitFrames,
        };
        if (intervalSeconds > 0) screen.Intervals.Add(intervalSeconds);
        screen.Work.Add(workSeconds);
        screen.RenderSeconds += renderSeconds;
        if (_visitFrames > WarmUpFrames)
        {
            screen.CountedFrames++;
            screen.AetherBytes += aether;
            long ours = bytes - aether;
            screen.Bytes += ours;
            if (ours > screen.MaxBytes) screen.MaxBytes = ours;
            screen.FrameBytes.Add(ours / 1000.0); // FrameStats keeps milliseconds: this keeps bytes
            if (ours == 0) screen.QuietFrames++;
        }
    }

    /// <summary>One line per screen, in the order they were first seen.</summary>
    public IEnumerable<string> Report()
    {
        foreach (var s in _order)
        {
            var sb = new StringBuilder();
            var c = CultureInfo.InvariantCulture;
            var iv = s.Intervals;
            int frames = s.Work.Frames;
            sb.Append(c, $"screen {s.Name}: {frames} frames, {iv.FramesPerSecond:0.0} frames/s; interval ms p50 {iv.Percentile(50):0.0}, p95 {iv.Percentile(95):0.0}, p99 {iv.Percentile(99):0.0}");
            sb.Append(c, $"; main-thread work ms mean {s.Work.MeanMs:0.00} (drawing {(frames > 0 ? s.RenderSeconds * 1000.0 / frames : 0):0.00}), p95 {s.Work.Percentile(95):0.00}");
            sb.Append(c, $"; main-thread CPU ms/frame {(frames > 0 ? s.MainCpuSeconds * 1000.0 / frames : 0):0.00}");
            sb.Append(c, $"; other threads' CPU ms/frame {(frames > 0 ? s.OtherCpuSeconds * 1000.0 / frames : 0):0.00}");
            if (s.CountedFrames > 0)
                sb.Append(c, $"; allocated B/frame {(double)s.Bytes / s.CountedFrames:0.0} (max {s.MaxBytes}), Aether's step {(double)s.AetherBytes / s.CountedFrames:0.0}; frames allocating nothing {100.0 * s.QuietFrames / s.CountedFrames:0}%, bytes p50 {s.FrameBytes.Percentile(50):0}, p95 {s.FrameBytes.Percentile(95):0}");
            else
                sb.Append(c, $"; allocated: too few frames after the {WarmUpFrames}-frame warm-up");
            yield return sb.ToString();
            if (s.SlowCount == 0) continue;
            sb.Clear();
            sb.Append(c, $"slow {s.Name}:");
            for (int i = 0; i < s.SlowCount; i++)
            {
                var f = s.Slowest[i];
                sb.Append(c, $"{(i > 0 ? ";" : "")} {f.Total:0.0} ms (visit {f.Visit} frame {f.FrameOfVisit}: step {f.Step:0.0}, render {f.Render:0.0}, blit {f.Blit:0.0}, ");
                if (f.Wait > 0) sb.Append(c, $"wait {f.Wait:0.0}, ");
                sb.Append(c, $"swap {f.Swap:0.0}; jit {f.Jit:0.0} ms {f.Methods} methods");
                if (f.Gen0 + f.Gen1 + f.Gen2 > 0) sb.Append(c, $", gc {f.Gen0}/{f.Gen1}/{f.Gen2}");
                sb.Append(')');
            }
            yield return sb.ToString();
        }
    }

    /// <summary>Call after the swap with how long the pacer then waited for the next frame (the rest of the time after the work is the swap).</summary>
    public void Waited(double seconds) => _parts.Wait = seconds * 1000.0;

    /// <summary>The slowest frames kept for a screen, slowest first (tests).</summary>
    public IReadOnlyList<FrameParts> SlowestOf(string name)
    {
        foreach (var s in _order) if (s.Name == name) return s.Slowest.AsSpan(0, s.SlowCount).ToArray();
        return Array.Empty<FrameParts>();
    }

    /// <summary>Files the frame under its screen's slowest when it is one of them (no allocation).</summary>
    private static void Keep(Screen s, in FrameParts f)
    {
        int n = s.SlowCount;
        if (n == SlowFrames && f.Total <= s.Slowest[n - 1].Total) return;
        int i = n == SlowFrames ? n - 1 : n;
        while (i > 0 && s.Slowest[i - 1].Total < f.Total) { s.Slowest[i] = s.Slowest[i - 1]; i--; }
        s.Slowest[i] = f;
        if (n < SlowFrames) s.SlowCount = n + 1;
    }

    private Screen ScreenOf(Host host)
    {
        var scene = host.Scenes.ActiveScene;
        var panel = ScreenPanels.Top(host);
        if (_screens.TryGetValue((scene, panel), out var s)) return s;
        string name = scene?.Name ?? "(no scene)";
        if (panel != null) name += " / " + panel.Name;
        s = new Screen(name);
        _screens[(scene, panel)] = s;
        _order.Add(s);
        return s;
    }

    private static long AetherBytes(Host host) => host.GetService<PhysicsWorld2D>()?.AetherBytes ?? 0;

    private static double ProcessCpuSeconds() => Environment.CpuUsage.TotalTime.TotalSeconds;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeValue { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeValue value);

    private static bool s_noThreadClock = !OperatingSystem.IsLinux();

    /// <summary>CPU time of the calling thread (Linux; zero elsewhere, so "other threads" then means the whole process).</summary>
    private static double ThreadCpuSeconds()
    {
        if (s_noThreadClock) return 0;
        try
        {
            const int ClockThreadCpuTime = 3;
            return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_noThreadClock = true; return 0; }
    }
}

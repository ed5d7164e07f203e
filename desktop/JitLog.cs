using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Flushline.Desktop;

/// <summary>
/// What the JIT compiles on the main thread, frame by frame: turned on with <c>FLUSHLINE_JIT_LOG=FILE</c>, it reads
/// the runtime's own JIT events in process and writes, when the program ends, each frame that compiled anything with
/// the screen it showed and every method compiled in it (its tier: t3 a first compile, t5 a hot loop's on-stack
/// replacement, t2 optimised at once), and the moment the code warm-up finished. The probe's slow lines say how much
/// JIT a frame had; this says what, which is how the warm-up's misses were found. Events arrive late and out of
/// order on the listener's thread, so each is filed under a frame by its timestamp.
/// </summary>
internal sealed class JitLog : EventListener
{
    private readonly string _path;
    private readonly List<(DateTime at, int thread, string what)> _methods = new();
    private readonly List<(DateTime at, string what)> _marks = new();
    private readonly int _mainThread;
    private bool _on;

    private JitLog(string path, int mainThread) { _path = path; _mainThread = mainThread; _on = true; }

    /// <summary>The log asked for by <c>FLUSHLINE_JIT_LOG</c>, listening from now on; null when not asked for.</summary>
    public static JitLog? FromEnvironment(Func<string, string?> env) =>
        env("FLUSHLINE_JIT_LOG") is { Length: > 0 } path ? new JitLog(Path.GetFullPath(path), ThreadId()) : null;

    /// <summary>The calling thread's id as the runtime's events give it (the kernel's thread id on Linux).</summary>
    internal static int ThreadId()
    {
        if (!OperatingSystem.IsLinux()) return Environment.CurrentManagedThreadId;
        try { return gettid(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Environment.CurrentManagedThreadId; }
    }

    [DllImport("libc", EntryPoint = "gettid")] private static extern int gettid();

    private readonly Dictionary<int, string> _screens = new();

    /// <summary>Marks a moment worth a line of its own (the warm-up's end); any thread.</summary>
    public void Mark(string what) { lock (_marks) _marks.Add((DateTime.UtcNow, what)); }

    /// <summary>Marks the start of frame <paramref name="frame"/> on the main thread.</summary>
    public void FrameStarts(int frame) { lock (_marks) _marks.Add((DateTime.UtcNow, "\0" + frame.ToString(CultureInfo.InvariantCulture))); }

    /// <summary>The screen the frame showed (the active scene and its topmost panel), known once it is drawn.</summary>
    public void FrameShowed(Flushline.Engine.Host host)
    {
        var scene = host.Scenes.ActiveScene?.Name ?? "(no scene)";
        var panel = Flushline.Engine.ScreenPanels.Top(host);
        lock (_marks) _screens[host.Time.FrameCount] = panel != null ? scene + " / " + panel.Name : scene;
    }

    /// <summary>Raised for each method compiled on the main thread (tests).</summary>
    public event Action<string>? Compiled;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's source; keyword 0x10 is its JIT events, which need the verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal)) return;
        if (e.OSThreadId != _mainThread || e.Payload == null || e.PayloadNames == null) return;
        string ns = "", name = "", sig = "";
        long flags = 0;
        for (int i = 0; i < e.PayloadNames.Count; i++)
            switch (e.PayloadNames[i])
            {
                case "MethodNamespace": ns = e.Payload[i]?.ToString() ?? ""; break;
                case "MethodName": name = e.Payload[i]?.ToString() ?? ""; break;
                case "MethodSignature": sig = e.Payload[i]?.ToString() ?? ""; break;
                case "MethodFlags": flags = Convert.ToInt64(e.Payload[i], CultureInfo.InvariantCulture); break;
            }
        string what = $"t{(flags >> 7) & 0xF}{((flags & 1) != 0 ? " dynamic" : "")} {ns}::{name} {sig}";
        lock (_methods) _methods.Add((e.TimeStamp.ToUniversalTime(), (int)e.OSThreadId, what));
        Compiled?.Invoke(what);
    }

    /// <summary>Stops listening and writes the file: the frames that compiled something, in order.</summary>
    public void Write(TextWriter err)
    {
        _on = false;
        (DateTime at, string what)[] marks;
        (DateTime at, int thread, string what)[] methods;
        lock (_marks) marks = _marks.OrderBy(m => m.at).ToArray();
        lock (_methods) methods = _methods.OrderBy(m => m.at).ToArray();
        try
        {
            using var w = new StreamWriter(_path);
            w.WriteLine($"# methods the JIT compiled on the main thread: {methods.Length} (t3 first compile, t5 a loop's on-stack replacement, t2 optimised at once)");
            string? frame = "(before the first frame)"; // the heading of the frame the next method falls in, until written
            int m = 0, k = 0;
            while (m < methods.Length || k < marks.Length)
            {
                if (k < marks.Length && (m >= methods.Length || marks[k].at <= methods[m].at))
                {
                    var what = marks[k++].what;
                    if (what.StartsWith('\0'))
                    {
                        int n = int.Parse(what.AsSpan(1), CultureInfo.InvariantCulture);
                        lock (_marks) frame = $"frame {n}" + (_screens.TryGetValue(n, out var screen) ? $" ({screen})" : "");
                    }
                    else { w.WriteLine("-- " + what); }
                    continue;
                }
                if (frame != null) { w.WriteLine(frame); frame = null; }
                w.WriteLine("  " + methods[m++].what);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"FLUSHLINE_JIT_LOG: could not write {_path}: {e.Message}");
        }
    }
}

/*
 * Measures the host in two ways. Headless steps and draws the game in this process at a fixed time
 * step, as fast as it can, and computes its own statistics. Window starts the desktop program as a
 * child process and passes on the figures that program prints, under a virtual screen if no
 * display is set.
 */
using System.Diagnostics;
using System.Globalization;
using Flushline.Content;
using Flushline.Engine;

namespace Flushline.Bench;

/// <summary>Frame rates of the host: the demo scene headless, and the real window under a virtual screen.</summary>
public static class HostProbes
{
    // dotnet run -c Release --project bench -- host-headless [seconds]
    [Probe("host-headless")]
    public static void Headless(string[] args)
    {
        // This is game time, not waiting time: 60 gives 3600 steps of 1/60 s, however fast they
        // run.
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 60f;
        var host = new HeadlessHost();
        host.Log.Enabled = false;
        GameScenes.Register(host);
        host.Scenes.Activate(0);
        var backend = new RecordingRenderBackend { RecordCommands = false };
        // Warm up (JIT, first contacts) before timing.
        for (int i = 0; i < 120; i++) { host.Step(1f / 60f); host.Render(backend); }

        var times = new List<double>();
        // The baselines are read after the warm-up, so its collections and allocations are not
        // counted.
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            // A raw timestamp times the frame without allocating a Stopwatch for each one.
            long t = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            host.Render(backend);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        total.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // The percentiles are picked by index from the sorted list: with 3600 frames the median is
        // entry 1800 and p99 entry 3564.
        times.Sort();
        var world = host.GetService<WorldRenderPass>();
        // The backend has also counted the 120 warm-up frames, so the draw calls are divided by
        // frames + 120.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host-headless: {frames} frames ({seconds:0} s of game time) in {total.Elapsed.TotalSeconds:0.000} s = {frames / total.Elapsed.TotalSeconds:0} frames/s; " +
            $"frame ms median {times[times.Count / 2]:0.000}, p99 {times[(int)(times.Count * 0.99)]:0.000}, max {times[^1]:0.000}; " +
            $"{world?.LastDrawnCount ?? 0} renderers in the last frame, {backend.TotalCommands / (frames + 120)} draw calls per frame; " +
            $"{alloc / frames} bytes allocated per frame, {GC.CollectionCount(0) - gc0} gen-0 collections"));
    }

    // dotnet run -c Release --project bench -- host-window [seconds]
    // Runs the desktop program on the display (or under xvfb-run when there is none) and relays its frame figures.
    [Probe("host-window")]
    public static void Window(string[] args)
    {
        string seconds = args.Length > 0 ? args[0] : "10";
        var root = FindRoot();
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(hasDisplay ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        // Under xvfb-run, dotnet becomes an argument, and -a picks a free display number.
        if (!hasDisplay) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { "run", "-c", "Release", "--project", "desktop", "--", "--after", seconds, "--stats", "--data-dir", Path.Combine(Path.GetTempPath(), "flushline-bench") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is drained while standard output is read; otherwise the child could block
        // on a full pipe and neither side would finish.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n')) if (line.StartsWith("window", StringComparison.Ordinal)) Console.WriteLine("host-window: " + line.Trim());
        if (p.ExitCode != 0) Console.WriteLine($"host-window: the program exited with {p.ExitCode}: {err.Result.Trim()}");
    }

    private static string FindRoot()
    {
        // Unlike a failed search in FigureAuthoring, this one falls back to the current directory.
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Flushline.slnx"))) return d.FullName;
        return Environment.CurrentDirectory;
    }
}

/*
 * Runs three probes that Probes.TryRun finds by attribute and calls with the arguments after the
 * probe's name. Two run headless in this process: each builds its widgets, steps and draws until
 * caches have filled, and only then starts counting, so first-use costs stay out of the figures.
 * They draw into a backend that only counts calls, which leaves the engine's own layout and
 * drawing code as what is measured. The third starts the desktop program as a child process and
 * passes on the lines of its output that carry figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Flushline.Content;
using Flushline.Engine;

namespace Flushline.Bench;

/// <summary>
/// The UI's cost: managed bytes per frame of the gallery once running, and the canvas pass's CPU time for 200
/// widgets, headless (our layout and draw calls into a backend that does nothing) and in the real window.
/// </summary>
public static class UiBench
{
    // dotnet run -c Release --project bench -- ui-gallery-alloc [seconds]
    [Probe("ui-gallery-alloc")]
    public static void GalleryAlloc(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 20f;
        var host = new HeadlessHost();
        host.Log.Enabled = false;
        host.Scenes.Register(0, new SceneDefinition { Name = "ui-gallery", Build = (s, _) => UiGalleryScene.Build(s) });
        host.Scenes.Activate(0);
        var backend = new NullUiBackend();
        var ui = UiSystem.Of(host);
        var ctx = new RenderContext(host, backend, host.ScreenWidth, host.ScreenHeight);
        // Warm-up: the result panel opens at 1 s and has finished appearing by 2 s; caches and pools fill.
        for (int i = 0; i < 240; i++) { host.Step(1f / 60f); host.Render(backend); }

        // Simulated time, not wall time: the default 20 s gives 1200 steps of 1/60 s, run as fast
        // as they will go.
        int frames = (int)(seconds * 60f);
        long gc0 = GC.CollectionCount(0);
        long stepBytes = 0, uiBytes = 0, fullBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            // The counter covers this thread only, so work done on other threads would not show.
            // Four readings bracket three calls, and each difference belongs to the call between
            // its two readings.
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread();
            ui.Render(ctx);
            long c = GC.GetAllocatedBytesForCurrentThread();
            // Draws the same frame again through all passes, so its bytes are a figure of their
            // own and not a remainder to add to the canvas pass.
            host.Render(backend);
            long d = GC.GetAllocatedBytesForCurrentThread();
            stepBytes += b - a; uiBytes += c - b; fullBytes += d - c;
        }
        // The same frame step on a host without a scene: what the core itself allocates a frame.
        var empty = new HeadlessHost();
        // Same warm-up length as the gallery, so the baseline also leaves out what a host
        // allocates in its first frames.
        for (int i = 0; i < 240; i++) empty.Step(1f / 60f);
        long e0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) empty.Step(1f / 60f);
        double emptyBytes = (GC.GetAllocatedBytesForCurrentThread() - e0) / (double)frames;
        // Another host has been created and stepped since, so the gallery's host is made current
        // before its figures are read.
        host.MakeCurrent();

        var tweens = host.GetService<TweenRunner>();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ui-gallery-alloc: {frames} frames after warm-up, {tweens?.ActiveCount ?? 0} tweens running, {ui.LastDrawnGraphics} graphics drawn a frame; " +
            $"bytes per frame: frame step {stepBytes / (double)frames:0.##}, canvas pass {uiBytes / (double)frames:0.##}, whole render (all passes) {fullBytes / (double)frames:0.##}; " +
            $"{GC.CollectionCount(0) - gc0} gen-0 collections; an empty host's frame step {emptyBytes:0.##}"));
    }

    // dotnet run -c Release --project bench -- ui-200 [frames]
    [Probe("ui-200")]
    public static void Canvas200(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        var host = new HeadlessHost();
        host.Log.Enabled = false;
        var canvas = UiGalleryKit.Canvas("Stress");
        int widgets = UiGalleryStress.BuildWidgets(canvas.transform);
        var backend = new NullUiBackend();
        var ui = UiSystem.Of(host);
        var ctx = new RenderContext(host, backend, host.ScreenWidth, host.ScreenHeight);
        for (int i = 0; i < 300; i++) { host.Step(1f / 60f); ui.Render(ctx); }

        // Allocated before the byte counter is read, so the sample array does not count towards
        // bytes per frame.
        var ms = new double[frames];
        long calls0 = backend.Calls;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Stepped outside the stopwatch: the times cover the canvas pass alone, while the byte
            // count covers step and pass together.
            host.Step(1f / 60f);
            long t = Stopwatch.GetTimestamp();
            ui.Render(ctx);
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // Read before sorting and formatting, whose own allocations would otherwise be counted.
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Sorting lets the report pick by index: with 3000 frames the median is ms[1500], p95 is
        // ms[2850] and the maximum is the last.
        Array.Sort(ms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ui-200: {widgets} widgets ({ui.LastDrawnGraphics} graphics, {(backend.Calls - calls0) / frames} draw calls a frame); canvas pass ms mean {ms.Average():0.0000}, " +
            $"median {ms[frames / 2]:0.0000}, p95 {ms[(int)(frames * 0.95)]:0.0000}, max {ms[^1]:0.0000}; {alloc / (double)frames:0.##} bytes per frame"));
    }

    // dotnet run -c Release --project bench -- ui-window [seconds]
    // Opens the 200-widget scene in the real window (under xvfb-run without a display) and relays its figures.
    [Probe("ui-window")]
    public static void Window(string[] args)
    {
        string seconds = args.Length > 0 ? args[0] : "12";
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The working directory must be the repository root because the project is passed below as
        // the relative path "desktop".
        var psi = new ProcessStartInfo(hasDisplay ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = FindRoot() };
        // These go in first, so that xvfb-run takes -a (pick a free display number) and then runs
        // dotnet with the arguments that follow.
        if (!hasDisplay) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { "run", "-c", "Release", "--project", "desktop", "--", "--scene", "ui-stress", "--after", seconds, "--stats", "--data-dir", Path.Combine(Path.GetTempPath(), "flushline-bench") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read to its end;
        // reading them one after the other could hang both processes once the unread pipe filled
        // up.
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        foreach (var line in (output.Result + "\n" + err).Split('\n'))
            if (line.Contains("ui-stress", StringComparison.Ordinal) || line.StartsWith("window", StringComparison.Ordinal)) Console.WriteLine("ui-window: " + line.Trim());
        // On failure the last three non-empty error lines are shown, as the filter above may have
        // dropped the reason.
        if (p.ExitCode != 0)
            Console.WriteLine($"ui-window: the program exited with {p.ExitCode}: " + string.Join(" | ", err.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3)));
    }

    private static string FindRoot()
    {
        // Climbs from the current directory to the nearest folder holding the solution file, so
        // the probe also works when started from a subfolder.
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Flushline.slnx"))) return d.FullName;
        return Environment.CurrentDirectory;
    }

    /// <summary>A backend that draws nothing and allocates nothing; text is measured as the recorder does.</summary>
    private sealed class NullUiBackend : IRenderBackend
    {
        /// <summary>
        /// Counts drawing and clip calls but not frame begin, frame end or text measuring; callers
        /// take the difference of two readings.
        /// </summary>
        public long Calls;
        public void BeginFrame(int width, int height, Color clear) { }
        public void EndFrame() { }
        public void Clear(Color color) => Calls++;
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color) => Calls++;
        public void FillConvex(ReadOnlySpan<Vector2> points, Color color) => Calls++;
        public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
        public void StrokeCircle(Vector2 center, float radius, float width, Color color) => Calls++;
        public void FillPie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color) => Calls++;
        public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => Calls++;
        public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) => Calls++;
        public void FillRect(Rect rect, Color color) => Calls++;
        public void FillRoundedRect(Rect rect, float radius, Color color) => Calls++;
        public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) => Calls++;
        public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint) => Calls++;
        public void DrawText(FontHandle? font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) => Calls++;
        /// <summary>
        /// Layout needs a size that is not zero, so each character counts as half the font size
        /// wide: 10 characters at size 20 measure 100 by 20.
        /// </summary>
        public Vector2 MeasureText(FontHandle? font, ReadOnlySpan<char> text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);
        public void PushClip(Rect rect) => Calls++;
        public void PopClip() => Calls++;
    }
}

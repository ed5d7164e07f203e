using System.Diagnostics.Tracing;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Bench;

/// <summary>
/// Where the game's per-frame garbage comes from: the game scene runs headless (the menu, or a level replayed by
/// its hint with its victory panel after), stepped and drawn into the recorder with pictures kept as the window
/// does, and the runtime's allocation samples (one every ~100 KB) are counted by type, after a warm-up. The window's
/// own figures come from <c>--stats</c>; this finds the sources.
/// </summary>
public static class AllocProbe
{
    private sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, int> ByType = new();
        public bool On;
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (ByType) ByType[name] = ByType.TryGetValue(name, out var n) ? n + 1 : 1;
        }
    }

    // dotnet run -c Release --project bench -- render-alloc [LEVEL|LEVELidle|menu|empty] [frames] [types]
    [Probe("render-alloc")]
    public static void Run(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "menu";
        int frames = args.Length > 1 ? int.Parse(args[1]) : 6000;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        bool idle = what.EndsWith("idle", StringComparison.Ordinal); // the level loaded and left alone, no autoplay
        var launch = int.TryParse(idle ? what[..^4] : what, out int level)
            ? new LaunchRequest { Level = level, AutoplayHint = !idle, Report = Console.WriteLine, LingerSeconds = 1000f }
            : null;
        var host = BenchGame.Host("alloc", content, launch);
        BenchGame.Show(host, GameScene.Prepare(content, null), open: what != "empty");
        var backend = new RecordingRenderBackend { RecordCommands = false, KeepsLayers = true };
        // The samples are delivered on the allocating thread and make strings there: bytes are measured without them.
        using var sampler = args.Contains("types") ? new Sampler() : null;
        string? screen = null;
        long bytes0 = 0, aether0 = 0, renderBytes = 0, layerBytes = 0; int counted = 0;
        for (int f = 0; f < frames; f++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread(), ae = AetherBytes(host), le = LayerBytes(host);
            host.Step(1 / 60f);
            long mid = GC.GetAllocatedBytesForCurrentThread();
            host.Render(backend);
            long b = GC.GetAllocatedBytesForCurrentThread(), be = AetherBytes(host);
            if (f > 300) { renderBytes += b - mid; layerBytes += LayerBytes(host) - le; }
            var now = ScreenPanels.Describe(host);
            if (now != screen) { if (screen != null) Report(screen, bytes0, aether0, counted); screen = now; bytes0 = 0; aether0 = 0; counted = 0; }
            if (f > 300) { if (sampler != null) sampler.On = true; bytes0 += b - a; aether0 += be - ae; counted++; }
        }
        Report(screen!, bytes0, aether0, counted);
        Console.WriteLine($"of all frames after the warm-up, drawing allocated {renderBytes / (double)Math.Max(1, frames - 301):0.0} B/frame, the physics layer around Aether's step {layerBytes / (double)Math.Max(1, frames - 301):0.0} B/frame");
        if (sampler == null) return;
        sampler.On = false;
        foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {n,5} samples  {type}");
    }

    private static long LayerBytes(Host host) => host.GetService<PhysicsWorld2D>()?.LayerBytes ?? 0;

    private static long AetherBytes(Host host) => host.GetService<PhysicsWorld2D>()?.AetherBytes ?? 0;

    private static void Report(string screen, long bytes, long aether, int frames)
        => Console.WriteLine(frames == 0 ? $"{screen}: no frames after the warm-up" :
            $"{screen}: {(bytes - aether) / (double)frames:0.0} B/frame from our code, {aether / (double)frames:0.0} B/frame inside Aether's step, over {frames} frames");
}

using System.Diagnostics;
using Flushline.Engine;

namespace Flushline.Bench;

/// <summary>The code warm-up beside a stand-in for the window's main thread: what it costs that thread in collections.</summary>
public static class WarmupProbe
{
    // dotnet run -c Release --project bench -- warmup-gc
    // The warm-up over the engine's, Aether's, Clipper's, the game's and the content's assemblies (the window adds
    // its own and Raylib-cs) on its own thread, as the window starts it, while this thread sleeps 2 ms at a time and
    // allocates a little as a frame does: the longest gap it sees is the longest the warm-up's collections stop it.
    [Probe("warmup-gc")]
    public static void Run(string[] args)
    {
        var assemblies = CodeWarmup.EngineAssemblies.Concat(new[] { typeof(Flushline.Game.Singleton<>).Assembly, typeof(Flushline.Content.GameScenes).Assembly }).ToArray();
        var pause0 = GC.GetTotalPauseDuration();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var warmup = new CodeWarmup(assemblies).Start();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var longest = TimeSpan.Zero;
        var frame = new List<byte[]>();
        while (!warmup.IsDone)
        {
            Thread.Sleep(2);
            var now = clock.Elapsed;
            if (now - last > longest) longest = now - last;
            last = now;
            frame.Add(new byte[600]);
            if (frame.Count > 1000) frame.Clear();
        }
        Console.WriteLine($"warm-up: {warmup.Prepared} methods ({warmup.Instantiations} over value types) in {warmup.Elapsed.TotalSeconds:0.00} s, {warmup.Allocated / 1e6:0.0} MB allocated on its thread");
        Console.WriteLine($"collections meanwhile: gen0 {GC.CollectionCount(0) - g0}, gen1 {GC.CollectionCount(1) - g1}, gen2 {GC.CollectionCount(2) - g2}; paused {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0.0} ms in all; the longest gap a thread sleeping 2 ms saw: {longest.TotalMilliseconds:0.0} ms");
        GC.Collect();
        Console.WriteLine($"heap after a full collection: {GC.GetTotalMemory(true) / 1e6:0.0} MB");
    }
}

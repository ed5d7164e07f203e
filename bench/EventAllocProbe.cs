using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Bench;

/// <summary>
/// The frames that allocate, one line each: the game scene runs headless (a level replayed by its hint, then its
/// result panel; or the menu), stepped and drawn into the recorder with pictures kept as the window does, and every
/// frame after the warm-up whose garbage from our code (Aether's step apart) reaches the threshold is listed with
/// its screen. Cuts, panels opening and SDK events show up as single frames here; <c>render-alloc</c> gives means.
/// </summary>
public static class EventAllocProbe
{
    // dotnet run -c Release --project bench -- event-alloc [LEVEL|menu] [frames] [threshold bytes] [warm-up frames] [runs]
    // With several runs the game is played again on a fresh host in the same process: the later runs show what a
    // cut or a panel costs once the process's caches (types, reflection, the JIT's) are warm.
    [Probe("event-alloc")]
    public static void Run(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "11";
        int frames = args.Length > 1 ? int.Parse(args[1]) : 900;
        long threshold = args.Length > 2 ? long.Parse(args[2]) : 1;
        int warmUp = args.Length > 3 ? int.Parse(args[3]) : 60;
        int runs = args.Length > 4 ? int.Parse(args[4]) : 1;
        for (int run = 1; run <= runs; run++)
        {
            if (runs > 1) Console.WriteLine($"run {run}");
            Play(what, frames, threshold, warmUp);
        }
    }

    private static void Play(string what, int frames, long threshold, int warmUp)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var launch = int.TryParse(what, out int level)
            ? new LaunchRequest { Level = level, AutoplayHint = true, Report = Console.WriteLine, LingerSeconds = 1000f }
            : null;
        var host = BenchGame.Host("event-alloc", content, launch);
        BenchGame.Show(host, GameScene.Prepare(content, null));
        var backend = new RecordingRenderBackend { RecordCommands = false, KeepsLayers = true };
        long total = 0; int allocating = 0, counted = 0;
        for (int f = 0; f < frames; f++)
        {
            var physics = host.GetService<PhysicsWorld2D>();
            long ae = physics?.AetherBytes ?? 0;
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1 / 60f);
            host.Render(backend);
            long ours = GC.GetAllocatedBytesForCurrentThread() - a - ((physics?.AetherBytes ?? 0) - ae);
            if (f < warmUp) continue; // the scene's own start
            counted++;
            total += ours;
            if (ours > 0) allocating++;
            // Printed after the frame's count was taken: the line's own strings are not counted.
            if (ours >= threshold) Console.WriteLine($"frame {f,5} {ScreenPanels.Describe(host)}: {ours,8} B ours, {(physics?.AetherBytes ?? 0) - ae,6} B in Aether's step");
        }
        Console.WriteLine($"{counted} frames after the warm-up: {total} B from our code, {allocating} frames allocating");
    }
}

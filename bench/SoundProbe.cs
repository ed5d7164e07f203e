using System.Diagnostics;
using Flushline.Content;

namespace Flushline.Bench;

/// <summary>
/// How long the game's sounds take to be ready: made from scratch on a first start (cold process, JIT included),
/// made again warm (serial and parallel), and read back from the data-folder cache by a fresh process.
/// </summary>
public static class SoundProbe
{
    private static string Folder => Path.Combine(Path.GetTempPath(), "flushline-sound-probe");

    // dotnet run -c Release --project bench -- sound-gen    (leaves its cache for sound-load)
    [Probe("sound-gen")]
    public static void Generate(string[] args)
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        var cold = Stopwatch.StartNew();
        var first = GameSounds.Load(Folder); // nothing cached yet: makes the sounds, then writes the cache behind them
        double ready = cold.Elapsed.TotalMilliseconds;
        var cpuReady = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        first.CacheWrite.Wait();
        cold.Stop();
        Console.WriteLine($"first start (cold process, JIT included): ready in {ready:0} ms (made in {first.GenerationMilliseconds:0} ms, {cpuReady.TotalMilliseconds:0} ms of CPU); " +
                          $"the cache written behind them by {cold.Elapsed.TotalMilliseconds:0} ms; the process had compiled {jitted} methods in {jit.TotalMilliseconds:0} ms by then");

        foreach (bool parallel in new[] { true, false })
        {
            var times = new List<double>();
            for (int i = 0; i < 7; i++) times.Add(GameSounds.Generate(parallel).GenerationMilliseconds);
            times.Sort();
            Console.WriteLine($"made again, warm, {(parallel ? "parallel" : "serial  ")}: median {times[3]:0} ms (min {times[0]:0}, max {times[^1]:0})");
        }

        long samples = first.All.Sum(c => (long)c.samples);
        long cacheBytes = new FileInfo(Directory.GetFiles(Path.Combine(Folder, "sounds"))[0]).Length;
        var recipes = GameSounds.TimeEachRecipe().ToList();
        Console.WriteLine("each recipe, serial, warm: " + string.Join(", ", recipes.OrderByDescending(r => r.milliseconds).Take(8).Select(r => $"{r.name} {r.milliseconds:0} ms ({r.levelling:0.0} ms levelling)")));
        bool Music(string n) => n.StartsWith("music", StringComparison.Ordinal);
        bool Action(string n) => Flushline.Game.SfxNames.All.Contains(n);
        Console.WriteLine($"serial totals: music {recipes.Where(r => Music(r.name)).Sum(r => r.milliseconds):0} ms, action sounds {recipes.Where(r => Action(r.name)).Sum(r => r.milliseconds):0} ms, other effects {recipes.Where(r => !Music(r.name) && !Action(r.name)).Sum(r => r.milliseconds):0} ms");
        Console.WriteLine($"{first.All.Count()} clips, {samples / 44100.0:0.0} s of audio, {samples * 4 / 1048576.0:0.0} MiB in memory, cache {cacheBytes / 1048576.0:0.0} MiB; {Environment.ProcessorCount} cores");
    }

    // dotnet run -c Release --project bench -- sound-load   (after sound-gen: a later start, in a fresh process)
    [Probe("sound-load")]
    public static void Load(string[] args)
    {
        var watch = Stopwatch.StartNew();
        var sounds = GameSounds.Load(Folder);
        watch.Stop();
        Console.WriteLine($"later start (cold process): {sounds.Origin} in {watch.Elapsed.TotalMilliseconds:0} ms");
    }
}

/// <summary>The loudness and the bands of every clip, as the table in bench/README.md shows them.</summary>
public static class SoundStatsProbe
{
    // dotnet run -c Release --project bench -- sound-stats
    [Probe("sound-stats")]
    public static void Run(string[] args)
    {
        var sounds = GameSounds.Generate(parallel: true);
        Console.WriteLine("| clip | length | peak | integrated | loudest 400 ms | under 200 Hz | 1-3 kHz | above 10 kHz |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var c in sounds.All)
        {
            var d = c.Data;
            Console.WriteLine($"| {c.name} | {c.length:0.00} s | {Loudness.Peak(d):0.00} | {Loudness.Integrated(d, c.frequency):0.0} LUFS | {Loudness.MomentaryMax(d, c.frequency):0.0} LUFS " +
                              $"| {Loudness.BandShare(d, c.frequency, 0, 200):P0} | {Loudness.BandShare(d, c.frequency, 1000, 3000):P0} | {Loudness.BandShare(d, c.frequency, 10000, c.frequency / 2):P1} |");
        }
    
        // The balance inside each track: every part on its own (before the track's own levelling, so only the
        // differences between the parts count).
        foreach (var (name, make) in new (string, Func<Dictionary<string, float[]>, float[]>)[]
                 { ("music_sunny_stroll", MusicTracks.SunnyStroll), ("music_bubble_bath", MusicTracks.BubbleBath), ("music_quick_steps", MusicTracks.QuickSteps) })
        {
            var stems = new Dictionary<string, float[]>();
            make(stems);
            Console.WriteLine($"{name}: " + string.Join(", ", stems.OrderBy(p => p.Key).Select(p => $"{p.Key} {Loudness.Integrated(p.Value, 44100):0.0} LUFS")));
        }
    }
}

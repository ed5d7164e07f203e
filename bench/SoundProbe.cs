using System.Diagnostics;
using Flushline.Content;

namespace Flushline.Bench;

/// <summary>
/// How long the game's sounds take to be ready: made from scratch (first start: cold, with JIT, and warm; serial
/// and parallel) and read back from the data-folder cache (every later start).
/// </summary>
public static class SoundProbe
{
    // dotnet run -c Release --project bench -- sound-gen
    [Probe("sound-gen")]
    public static void Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"flushline-sound-probe-{Environment.ProcessId}");
        try
        {
            var cold = Stopwatch.StartNew();
            var first = GameSounds.Load(folder); // nothing cached yet: makes the sounds and writes the cache
            cold.Stop();
            Console.WriteLine($"first start (cold process, JIT included): made in {first.GenerationMilliseconds:0} ms, {cold.Elapsed.TotalMilliseconds:0} ms with writing the cache");

            var read = Stopwatch.StartNew();
            var again = GameSounds.Load(folder);
            read.Stop();
            Console.WriteLine($"later start: read from the cache ({again.Origin}) in {read.Elapsed.TotalMilliseconds:0} ms");

            foreach (bool parallel in new[] { true, false })
            {
                var times = new List<double>();
                for (int i = 0; i < 5; i++) times.Add(GameSounds.Generate(parallel).GenerationMilliseconds);
                times.Sort();
                Console.WriteLine($"warm, {(parallel ? "parallel" : "serial  ")}: median {times[2]:0} ms (min {times[0]:0}, max {times[4]:0})");
            }

            long samples = first.All.Sum(c => (long)c.samples);
            long cacheBytes = new FileInfo(Directory.GetFiles(Path.Combine(folder, "sounds"))[0]).Length;
            Console.WriteLine($"{first.All.Count()} clips, {samples / 44100.0:0.0} s of audio, {samples * 4 / 1048576.0:0.0} MiB in memory, cache {cacheBytes / 1048576.0:0.0} MiB; {Environment.ProcessorCount} cores");
            foreach (var c in first.musicTracks) Console.WriteLine($"  {c}");
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }
    }
}

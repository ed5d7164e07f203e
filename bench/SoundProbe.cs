using System.Diagnostics;
using Flushline.Content;

namespace Flushline.Bench;

/// <summary>How long synthesising the game's sounds takes: cold (first call, with JIT) and warm, serial and parallel.</summary>
public static class SoundProbe
{
    // dotnet run -c Release --project bench -- sound-gen
    [Probe("sound-gen")]
    public static void Run(string[] args)
    {
        var cold = Stopwatch.StartNew();
        var first = GameSounds.Generate(parallel: true);
        cold.Stop();
        Console.WriteLine($"cold, parallel (first call of the process, JIT included): {cold.Elapsed.TotalMilliseconds:0} ms");

        foreach (bool parallel in new[] { true, false })
        {
            var times = new List<double>();
            for (int i = 0; i < 5; i++) times.Add(GameSounds.Generate(parallel).GenerationMilliseconds);
            times.Sort();
            Console.WriteLine($"warm, {(parallel ? "parallel" : "serial  ")}: median {times[2]:0} ms (min {times[0]:0}, max {times[4]:0})");
        }

        long samples = first.All.Sum(c => (long)c.samples);
        Console.WriteLine($"{first.All.Count()} clips, {samples / 44100.0:0.0} s of audio, {samples * 4 / 1048576.0:0.0} MiB of samples; {Environment.ProcessorCount} cores");
        foreach (var c in first.musicTracks) Console.WriteLine($"  {c}");
    }
}

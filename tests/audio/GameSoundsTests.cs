using Flushline.Content;
using Flushline.Engine;

namespace Flushline.Tests.Audio;

public class GameSoundsTests
{
    private static GameSounds Sounds => GameSounds.Instance;

    private static readonly string[] Loops = { "steps_soft", "steps_hard", "music_sunny_stroll", "music_bubble_bath", "music_quick_steps" };

    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var c in Sounds.All) d.Add(c.name);
        return d;
    }

    public static TheoryData<string> OneShotNames()
    {
        var d = new TheoryData<string>();
        foreach (var c in Sounds.All) if (!Loops.Contains(c.name)) d.Add(c.name);
        return d;
    }

    public static TheoryData<string> LoopNames() => new(Loops);

    private static AudioClip Clip(string name) => Sounds.All.Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sound_is_clearly_audible_and_never_clips(string name)
    {
        var data = Clip(name).Data;
        float peak = 0f; double sum = 0;
        int railed = 0;
        foreach (var v in data) { peak = MathF.Max(peak, MathF.Abs(v)); sum += v * v; if (MathF.Abs(v) >= 0.999f) railed++; }
        double rms = Math.Sqrt(sum / data.Length);
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
        Assert.Equal(0, railed);
        Assert.DoesNotContain(data.ToArray(), float.IsNaN);
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void Effects_start_and_end_in_silence(string name)
    {
        var data = Clip(name).Data;
        Assert.True(MathF.Abs(data[0]) < 0.01f, $"{name} starts at {data[0]}");
        Assert.True(MathF.Abs(data[^1]) < 0.01f, $"{name} ends at {data[^1]}");
        Assert.InRange(Clip(name).length, 0.05f, 2.5f);
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_run_on_over_the_seam_without_a_click(string name)
    {
        var data = Clip(name).Data;
        var steps = new float[data.Length - 1];
        for (int i = 1; i < data.Length; i++) steps[i - 1] = MathF.Abs(data[i] - data[i - 1]);
        Array.Sort(steps);
        float usual = steps[(int)(steps.Length * 0.999)];
        float seam = MathF.Abs(data[0] - data[^1]);
        Assert.True(seam <= usual, $"{name}: the seam jumps {seam:0.0000}, while 99.9% of steps stay under {usual:0.0000}");
    }

    [Fact]
    public void The_palette_has_its_variants_and_three_music_tracks_of_20_to_60_seconds()
    {
        Assert.InRange(Sounds.cutSwishes.Length, 2, 3);
        Assert.Equal(2, Sounds.steps.Length);
        Assert.Equal(3, Sounds.musicTracks.Length);
        Assert.All(Sounds.musicTracks, t => Assert.InRange(t.length, 20f, 60f));
        Assert.Equal(Sounds.All.Count(), Sounds.All.Select(c => c.name).Distinct().Count());
        // Distinct tracks, not one tune three times.
        Assert.Equal(3, Sounds.musicTracks.Select(t => t.samples).Distinct().Count());
        Assert.All(new[] { Sounds.win, Sounds.lose, Sounds.timeOut, Sounds.fall, Sounds.hint, Sounds.click }, Assert.NotNull);
    }

    [Fact]
    public void Generation_is_the_same_every_time()
    {
        var again = GameSounds.Generate(parallel: false);
        Assert.Equal(Sounds.hint.Data.ToArray(), again.hint.Data.ToArray());
        Assert.Equal(Sounds.musicTracks[1].Data.ToArray(), again.musicTracks[1].Data.ToArray());
    }
}

public class SoundCacheTests
{
    private static AudioClip[] Small() => new[] { Clips.Tone("one", 0.05f), AudioClip.Create("two", new[] { 0f, 0.5f, -1f, 1f }, 2, 8000) };

    [Fact]
    public void Clips_survive_the_cache_to_16_bit_precision()
    {
        var back = SoundCache.Decode(SoundCache.Encode(Small()));
        var orig = Small();
        Assert.Equal(orig.Select(c => (c.name, c.channels, c.frequency, c.samples)), back.Select(c => (c.name, c.channels, c.frequency, c.samples)));
        for (int k = 0; k < orig.Length; k++)
            for (int i = 0; i < orig[k].Data.Length; i++) Assert.InRange(MathF.Abs(orig[k].Data[i] - back[k].Data[i]), 0f, 1f / 32767f);
    }

    public static TheoryData<string> Damage => new() { "cut short", "one byte changed", "empty", "another format" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_is_refused_with_a_reason(string damage)
    {
        var bytes = SoundCache.Encode(Small());
        bytes = damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "one byte changed" => Flip(bytes, bytes.Length / 3),
            "empty" => Array.Empty<byte>(),
            _ => System.Text.Encoding.UTF8.GetBytes("RIFF....WAVEfmt not ours, but long enough to pass the size check"),
        };
        var e = Assert.Throws<InvalidDataException>(() => SoundCache.Decode(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));

        static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x40; return c; }
    }

    [Fact]
    public void The_first_start_makes_and_caches_the_sounds_and_a_damaged_cache_is_made_again_with_one_warning()
    {
        var folder = Path.Combine(Path.GetTempPath(), "flushline-tests", "sound-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lines = new List<(LogLevel, string)>();
            var log = new Logger { Sink = (l, m) => lines.Add((l, m)) };

            var first = GameSounds.Load(folder, log);
            Assert.Equal("generated", first.Origin);
            var path = SoundCache.PathIn(folder);
            Assert.True(File.Exists(path));

            var second = GameSounds.Load(folder, log);
            Assert.Equal("cache", second.Origin);
            Assert.Equal(first.musicTracks[0].samples, second.musicTracks[0].samples);
            Assert.InRange(MathF.Abs(first.win.Data[5000] - second.win.Data[5000]), 0f, 1f / 32767f);
            Assert.DoesNotContain(lines, l => l.Item1 != LogLevel.Info);

            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length - 100)]);
            var third = GameSounds.Load(folder, log);
            Assert.Equal("generated", third.Origin);
            var warning = Assert.Single(lines, l => l.Item1 == LogLevel.Warning).Item2;
            Assert.Contains(path, warning);
            Assert.Contains("making the sounds again", warning);
            Assert.Equal("cache", GameSounds.Load(folder, log).Origin); // the cache was written again
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }
    }
}

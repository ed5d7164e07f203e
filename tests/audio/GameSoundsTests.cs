/*
 * Measures the game's generated sounds and tests the cache file that keeps them between starts.
 * The first class reads clips from one shared GameSounds instance and checks level, seams,
 * loudness, pitch and repeatability; theories receive clip names and look the clips up again by
 * name. The second class sends small clips through the cache encoding, damages the bytes, and runs
 * the whole load, write and reload cycle in a temporary folder. Limits are mostly relative, one
 * sound against another or against itself, so a recipe can change as long as the balance holds.
 */
using Flushline.Content;
using Flushline.Engine;

namespace Flushline.Tests.Audio;

public class GameSoundsTests
{
    private static GameSounds Sounds => GameSounds.Instance;

    /// <summary>
    /// Decides which rules a clip is held to: names here get the seam test, all others must start
    /// and end in silence and last at most 2.5 seconds. A new loop has to be added here or it is
    /// judged as an effect.
    /// </summary>
    private static readonly string[] Loops = { "steps_soft", "steps_hard", "gear_hum", "platform_hum", "music_sunny_stroll", "music_bubble_bath", "music_quick_steps" };
    /// <summary>Loops meant as a quiet bed under everything else.</summary>
    private static readonly string[] Beds = { "gear_hum", "platform_hum" };

    /// <summary>
    /// Built from the palette itself, so a new clip comes under test without being named here.
    /// </summary>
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

    /// <summary>
    /// Single throws if the name is missing or carried by two clips, so names must be unique in the
    /// palette.
    /// </summary>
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
        // Beds may peak as low as 0.05, where the rest must reach 0.3; the upper bound of 0.95 is
        // the same for both.
        Assert.InRange(peak, Beds.Contains(name) ? 0.05f : 0.3f, 0.95f);
        // Peak alone would pass a clip with one loud click and nothing else, so the average level
        // is checked too: 0.02 is about -34 dB of full scale, 0.01 about -40 dB.
        Assert.True(rms > (Beds.Contains(name) ? 0.01 : 0.02), $"{name} is nearly silent (rms {rms:0.000})");
        Assert.Equal(0, railed);
        Assert.DoesNotContain(data.ToArray(), float.IsNaN);
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void Effects_start_and_end_in_silence(string name)
    {
        var data = Clip(name).Data;
        // A first or last sample away from zero is a jump against the silence around the clip,
        // heard as a click.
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
        // The step that 99.9% of the sorted steps do not exceed: of 10,000 steps, index 9990, with
        // nine above it. The largest step would be too lax a limit, since a few sharp attacks
        // would set it.
        float usual = steps[(int)(steps.Length * 0.999)];
        // The step the player makes when it wraps from the last sample to the first.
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
        // Spread over the cores (each track's notes rendered all at once, then mixed in the score's order), every
        // clip is the one the plain serial way makes, bit for bit.
        var spread = GameSounds.Generate(parallel: true);
        // Casting to int compares the raw bits, which is stricter than float equality: 0 and -0
        // count as different.
        foreach (var (serial, parallel) in again.All.Zip(spread.All))
            Assert.True(System.Runtime.InteropServices.MemoryMarshal.Cast<float, int>(serial.Data).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.Cast<float, int>(parallel.Data)),
                $"{serial.name} made in parallel differs from the serial one");
        // A change to any recipe must come with a new cache version, or players keep hearing the old sounds from
        // their data folder: the fingerprint of what the recipes make is recorded next to the version it belongs to.
        Assert.True(RecipeFingerprints.TryGetValue(SoundCache.RecipeVersion, out var recorded),
            $"no fingerprint recorded for sound cache version {SoundCache.RecipeVersion}; this one is {Fingerprint(again)}");
        Assert.True(recorded == Fingerprint(again),
            $"the sounds changed ({Fingerprint(again)}) but SoundCache.RecipeVersion is still {SoundCache.RecipeVersion} (made {recorded}): raise it and record the new fingerprint");
    }

    /// <summary>Sound cache version → fingerprint of the sounds its recipes make. Add a line with every new version.</summary>
    private static readonly Dictionary<int, string> RecipeFingerprints = new()
    {
        [3] = "79972b00e88d6829",
    };

    /// <summary>Names, lengths and loudness to 0.1 dB: changes with any audible change of a recipe, not with rounding.</summary>
    private static string Fingerprint(GameSounds sounds)
    {
        // A 64-bit FNV-1a hash, fed one character at a time. The multiplication is meant to wrap
        // on overflow, and the order of the clips counts, so reordering the palette also changes
        // the result.
        ulong h = 14695981039346656037UL;
        foreach (var c in sounds.All)
        {
            double rms = Math.Sqrt(c.Data.ToArray().Average(v => (double)v * v));
            // A clip of 22050 samples with an rms of 0.1 adds its name and then ":22050:-20.0;".
            // The separators keep neighbouring fields from running together.
            foreach (var ch in $"{c.name}:{c.samples}:{Math.Round(20 * Math.Log10(rms), 1):0.0};") { h ^= ch; h *= 1099511628211UL; }
        }
        return h.ToString("x16");
    }

    [Fact]
    public void The_three_tracks_are_equally_loud_and_each_has_a_second_section()
    {
        var lufs = Sounds.musicTracks.Select(t => Loudness.Integrated(t.Data, t.frequency)).ToArray();
        // Compares the loudest track with the quietest, so every pair lies within 1 LU.
        Assert.True(lufs.Max() - lufs.Min() <= 1.0, $"the tracks measure {string.Join(", ", lufs.Select(l => l.ToString("0.0")))} LUFS");
        foreach (var track in Sounds.musicTracks)
        {
            // Four-bar phrases: the first (A) against the second (A, answered) and the third (B, other chords or a breakdown).
            int phrase = track.samples * 4 / Bars(track.name);
            // Four bars in samples: a quarter of a 16-bar track, a third of a 12-bar one. Three
            // whole phrases therefore fit in either, and the division rounds down, so the last
            // slice cannot run past the end.
            var a = track.Data.Slice(0, phrase);
            double again = Correlation(a, track.Data.Slice(phrase, phrase)), other = Correlation(a, track.Data.Slice(2 * phrase, phrase));
            // Both limits must hold. If the second phrase scores 0.60, the third must stay below
            // 0.45; if the second scores 0.90, the fixed 0.5 decides.
            Assert.True(other < 0.5 && other < again - 0.15, $"{track.name}: the third phrase is too like the first ({other:0.00}; the second {again:0.00})");
        }
    }

    /// <summary>
    /// Any other name counts as 16 bars, so a track of another length needs its own case or its
    /// phrases are cut in the wrong places.
    /// </summary>
    private static int Bars(string track) => track == "music_bubble_bath" ? 12 : 16;

    /// <summary>
    /// Gives 1 for the same waveform at any volume and about 0 for unrelated ones, because the
    /// product is divided by the energy of both. The samples are compared in place with no search
    /// for a shift, so the phrases must line up exactly. y must be at least as long as x, and
    /// silence gives NaN, which fails the comparisons.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> x, ReadOnlySpan<float> y)
    {
        double xy = 0, xx = 0, yy = 0;
        for (int i = 0; i < x.Length; i++) { xy += x[i] * y[i]; xx += x[i] * x[i]; yy += y[i] * y[i]; }
        return xy / Math.Sqrt(xx * yy);
    }

    [Fact]
    public void Sunny_strolls_tune_sits_above_its_arpeggio()
    {
        var stems = new Dictionary<string, float[]>();
        // Fills the dictionary with the track's separate parts, so tune and accompaniment can be
        // measured apart before they are mixed.
        MusicTracks.SunnyStroll(stems);
        double melody = Loudness.Integrated(stems["melody"], Synth.Rate), arpeggio = Loudness.Integrated(stems["arpeggio"], Synth.Rate);
        Assert.True(melody > arpeggio + 3, $"tune {melody:0.0} LUFS, arpeggio {arpeggio:0.0} LUFS");
    }

    public static TheoryData<int> Notes => new() { 55, 67, 72, 79, 84, 91 };

    [Theory]
    [MemberData(nameof(Notes))]
    public void A_plucked_note_is_in_tune_within_two_cents(int midi)
    {
        float hz = Synth.MidiToHz(midi);
        var note = Synth.Pluck(hz, 0.5f, 99u, 0.5f);
        double measured = PitchOf(note, hz);
        // An octave is 1200 cents, so two cents is a ratio of about 1.0012, or half a hertz at 440
        // Hz.
        double cents = 1200 * Math.Log2(measured / hz);
        Assert.True(Math.Abs(cents) < 2, $"MIDI {midi}: {measured:0.00} Hz for {hz:0.00} Hz, {cents:+0.0;-0.0} cents");
    }

    /// <summary>
    /// The pitch near <paramref name="expected"/>: the autocorrelation peak around several periods (a finer lag) on
    /// the ringing part of the note, refined between samples by a parabola.
    /// </summary>
    private static double PitchOf(float[] x, float expected)
    {
        double period = Synth.Rate / expected;
        // Ten periods: fine enough for a cent, and the search (±0.45 period, about ±75 cents) cannot reach a neighbouring multiple.
        int k = 10, from = Synth.Samples(0.05f), length = Synth.Samples(0.2f);
        // Reads as far as from + length + lag, so the note must outlast 0.25 seconds plus the
        // longest lag. The lowest note tested, MIDI 55 at about 196 Hz, adds some 53 ms for that.
        double R(int lag) { double s = 0; for (int i = from; i < from + length; i++) s += x[i] * x[i + lag]; return s; }
        // With a period of 100.25 samples the centre is 1002.5 and the search runs from 957 to
        // 1047. One whole sample there is still about 1.7 cents, which is why the peak is refined
        // below.
        int lo = (int)(k * period - 0.45 * period), hi = (int)(k * period + 0.45 * period), best = lo;
        for (int lag = lo; lag <= hi; lag++) if (R(lag) > R(best)) best = lag;
        double a = R(best - 1), b = R(best), c = R(best + 1);
        // The top of the parabola through the best lag and its two neighbours, which leans towards
        // the higher one: values 0.8, 1 and 0.9 move the peak by about +0.17 sample.
        double fine = best + 0.5 * (a - c) / (a - 2 * b + c);
        // The refined lag spans k periods, so the rate is multiplied by k before dividing.
        return Synth.Rate * k / fine;
    }

    [Fact]
    public void The_running_steps_carry_on_small_speakers_and_their_loop_opens_on_silence()
    {
        foreach (var steps in Sounds.steps)
        {
            var d = steps.Data;
            Assert.True(Loudness.BandShare(d, steps.frequency, 0, 200) < 0.5, $"{steps.name}: most of it below 200 Hz");
            Assert.True(Loudness.BandShare(d, steps.frequency, 1000, 3000) > 0.05, $"{steps.name}: no scuff between 1 and 3 kHz");
            // The first 10 ms must stay under 1% of the loop's own peak, so the check does not
            // depend on how loud the steps are.
            Assert.True(Loudness.Peak(d.Slice(0, Synth.Samples(0.01f))) < 0.01f * Loudness.Peak(d), $"{steps.name} starts inside a step");
            // Within a few dB of the cut swishes, the other sound heard all through a level.
            double stepsLufs = Loudness.MomentaryMax(d, steps.frequency), swish = Loudness.MomentaryMax(Sounds.cutSwishes[0].Data, Synth.Rate);
            Assert.True(stepsLufs > swish - 3, $"{steps.name} {stepsLufs:0.0} LUFS against the swish {swish:0.0} LUFS");
        }
    }

    [Fact]
    public void The_hint_is_quieter_than_the_win_and_has_nothing_up_near_14_kHz()
    {
        // Compares the loudest moments, not whole-clip averages, so differing lengths and tails do
        // not tilt the result.
        double hint = Loudness.MomentaryMax(Sounds.hint.Data, Synth.Rate), win = Loudness.MomentaryMax(Sounds.win.Data, Synth.Rate);
        Assert.True(hint < win - 2, $"hint {hint:0.0} LUFS, win {win:0.0} LUFS");
        // The band reaches 3 kHz to either side of 14 kHz, and at most one part in ten thousand of
        // the sound may lie in it.
        double high = Loudness.BandShare(Sounds.hint.Data, Synth.Rate, 11000, 17000);
        Assert.True(high < 1e-4, $"{high:P3} of the hint lies between 11 and 17 kHz");
    }
}

public class SoundCacheTests
{
    /// <summary>
    /// Two clips unlike in every stored property: 50 mono samples at 1000 Hz, and four values in
    /// two channels at 8000 Hz. The second holds -1 and 1, the ends of the 16-bit range.
    /// </summary>
    private static AudioClip[] Small() => new[] { Clips.Tone("one", 0.05f), AudioClip.Create("two", new[] { 0f, 0.5f, -1f, 1f }, 2, 8000) };

    [Fact]
    public void Clips_survive_the_cache_to_16_bit_precision()
    {
        var back = SoundCache.Decode(SoundCache.Encode(Small()));
        var orig = Small();
        Assert.Equal(orig.Select(c => (c.name, c.channels, c.frequency, c.samples)), back.Select(c => (c.name, c.channels, c.frequency, c.samples)));
        // The tolerance is one step of the 16-bit scale; the inner loop runs over the values of
        // all channels.
        for (int k = 0; k < orig.Length; k++)
            for (int i = 0; i < orig[k].Data.Length; i++) Assert.InRange(MathF.Abs(orig[k].Data[i] - back[k].Data[i]), 0f, 1f / 32767f);
    }

    public static TheoryData<string> Damage => new() { "cut short", "one byte changed", "empty", "another format" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_is_refused_with_a_reason(string damage)
    {
        var bytes = SoundCache.Encode(Small());
        // The changed byte leaves the length right, so refusing it takes a check of the content
        // and not only of the size. The last arm serves "another format" with text that is long
        // enough but is no cache.
        bytes = damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "one byte changed" => Flip(bytes, bytes.Length / 3),
            "empty" => Array.Empty<byte>(),
            _ => System.Text.Encoding.UTF8.GetBytes("RIFF....WAVEfmt not ours, but long enough to pass the size check"),
        };
        var e = Assert.Throws<InvalidDataException>(() => SoundCache.Decode(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));

        // Flips one bit in a copy, so the encoded array stays as it was.
        static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x40; return c; }
    }

    [Fact]
    public void A_pipe_where_the_cache_belongs_is_refused_at_once_instead_of_blocking_the_start()
    {
        // A fresh name for each run keeps tests running at the same time out of each other's
        // folder.
        var folder = Path.Combine(Path.GetTempPath(), "flushline-tests", "sound-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = SoundCache.PathIn(folder);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Where no pipe can be made, the test ends here without checking anything.
            if (!Flushline.Tests.Data.SpecialFiles.Fifo(path)) return;
            string? problem = null;
            // Opening a pipe to read normally waits for a writer that never comes here, so the
            // call runs under a ten-second limit.
            var clips = Flushline.Tests.Data.SpecialFiles.WithinSeconds(10, () => SoundCache.TryRead(path, out problem));
            Assert.Null(clips);
            Assert.Contains("not a regular file", problem);
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }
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
            // Without this wait the checks on the file and the second load would race the
            // background write.
            first.CacheWrite.Wait(); // written behind the start
            var path = SoundCache.PathIn(folder);
            Assert.True(File.Exists(path));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));

            var second = GameSounds.Load(folder, log);
            Assert.Equal("cache", second.Origin);
            Assert.Equal(first.musicTracks[0].samples, second.musicTracks[0].samples);
            Assert.InRange(MathF.Abs(first.win.Data[5000] - second.win.Data[5000]), 0f, 1f / 32767f);
            // A missing cache on the first start is normal and must not be logged as a warning.
            Assert.DoesNotContain(lines, l => l.Item1 != LogLevel.Info);

            var bytes = File.ReadAllBytes(path);
            // Cuts off the last 100 bytes, as a write broken off early would.
            File.WriteAllBytes(path, bytes[..(bytes.Length - 100)]);
            var third = GameSounds.Load(folder, log);
            Assert.Equal("generated", third.Origin);
            third.CacheWrite.Wait();
            // Single covers the log of all three loads, so the damage is reported exactly once.
            var warning = Assert.Single(lines, l => l.Item1 == LogLevel.Warning).Item2;
            Assert.Contains(path, warning);
            Assert.Contains("making the sounds again", warning);
            Assert.Equal("cache", GameSounds.Load(folder, log).Origin); // the cache was written again
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }
    }
}

using Flushline.Desktop;
using Flushline.Engine;

namespace Flushline.Tests.Audio;

/// <summary>The desktop mixer, driven without a device: what the speaker would get.</summary>
public class AudioOutputMixTests
{
    private const int Rate = AudioOutput.Rate;
    private const int Late = AudioOutput.LookAheadFrames - 1; // the limiter's look-ahead delays the whole mix

    private static AudioClip Sine(float hz, int samples)
    {
        var d = new float[samples];
        for (int i = 0; i < samples; i++) d[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return AudioClip.Create("sine", d, 1, Rate);
    }

    private static float[] Left(AudioOutput mixer, int frames)
    {
        var buf = new float[frames * 2];
        mixer.Mix(buf);
        return Enumerable.Range(0, frames).Select(i => buf[i * 2]).ToArray();
    }

    [Fact]
    public void A_looping_voice_plays_on_over_its_seam_and_follows_volume_changes_smoothly()
    {
        var clip = Sine(441f, 1000); // exactly ten periods: the loop is seamless
        var mixer = new AudioOutput();
        mixer.Submit(new[] { new AudioVoice(1, clip, 0, 1f, true, 1) });
        var a = Left(mixer, 4000);
        // After the start ramp the output is the clip, round and round.
        for (int i = 1000; i < 4000; i++) Assert.Equal(clip.Data[(i - Late) % 1000], a[i], 3);

        mixer.Submit(new[] { new AudioVoice(1, clip, 0.1, 0.2f, true, 1) }); // same start: only the volume changes
        var b = Left(mixer, 1000);
        float maxStep = 0f;
        for (int i = 1; i < b.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(b[i] - b[i - 1]));
        Assert.True(maxStep < 0.05f, $"the volume change jumped by {maxStep}");
        Assert.Equal(0.2f * clip.Data[(4000 + 999 - Late) % 1000], b[999], 3);
    }

    [Fact]
    public void A_voice_starts_where_the_engine_says_and_fades_out_when_no_longer_listed()
    {
        var clip = Sine(441f, Rate);
        var mixer = new AudioOutput();
        mixer.Submit(new[] { new AudioVoice(7, clip, 0.5, 1f, false, 3) });
        var a = Left(mixer, 1000);
        Assert.Equal(clip.Data[Rate / 2 + 900 - Late], a[900], 3);

        mixer.Submit(ReadOnlySpan<AudioVoice>.Empty);
        var b = Left(mixer, 1000);
        Assert.True(b[..100].Max(MathF.Abs) > 0.2f, "stopped dead instead of fading out");
        Assert.All(b[(400 + Late)..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Many_loud_voices_are_turned_down_below_full_scale()
    {
        var loud = AudioClip.Create("dc", Enumerable.Repeat(0.9f, 2000).ToArray(), 1, Rate);
        var mixer = new AudioOutput();
        mixer.Submit(Enumerable.Range(1, 4).Select(i => new AudioVoice(i, loud, 0, 1f, true, 1)).ToArray());
        var a = Left(mixer, 1500);
        Assert.All(a, v => Assert.True(v < 1f));
        Assert.True(a[^1] > 0.9f);
    }

    [Fact]
    public void A_jingle_over_a_loud_moment_of_the_music_is_turned_down_whole_not_clipped()
    {
        // The music at a loud moment (a low note near full scale) and a jingle (bell-like bursts) starting on it.
        var music = AudioClip.Create("music", Enumerable.Range(0, Rate).Select(i => 0.75f * MathF.Sin(2 * MathF.PI * 110 * i / Rate)).ToArray(), 1, Rate);
        var jingleData = new float[Rate / 2];
        for (int i = 0; i < jingleData.Length; i++)
        {
            float t = i / (float)Rate, local = t % 0.125f;
            jingleData[i] = 0.6f * MathF.Sin(2 * MathF.PI * 880 * t) * MathF.Min(1f, local / 0.002f) * MathF.Exp(-local / 0.05f);
        }
        var jingle = AudioClip.Create("jingle", jingleData, 1, Rate);
        var mixer = new AudioOutput();
        mixer.Submit(new[] { new AudioVoice(1, music, 0, 1f, true, 1), new AudioVoice(2, jingle, 0, 1f, false, 1) });
        var output = Left(mixer, Rate / 2);

        // What the speaker would have got with unlimited headroom, and where that would clip.
        int ramp = (int)(0.008f * Rate) + 1;
        var ideal = Enumerable.Range(0, output.Length).Select(i => i < Late ? 0f : music.Data[i - Late] + jingleData[i - Late]).ToArray();
        Assert.Contains(ideal, v => MathF.Abs(v) > 1.2f); // the fixture really is too loud

        Assert.All(output, v => Assert.InRange(v, -AudioOutput.Ceiling, AudioOutput.Ceiling));
        // Shape kept: over every 2.5 ms the output is the ideal mix times one gain (a limiter), not a bent waveform
        // (a clipper or a soft knee leaves a large residue at every peak).
        const int window = 110;
        double residue = 0, energy = 0;
        for (int start = Late + ramp; start + window <= output.Length; start += window)
        {
            double xy = 0, xx = 0;
            for (int i = start; i < start + window; i++) { xy += output[i] * ideal[i]; xx += ideal[i] * ideal[i]; }
            double g = xy / xx;
            for (int i = start; i < start + window; i++) { double r = output[i] - g * ideal[i]; residue += r * r; energy += output[i] * output[i]; }
        }
        double residueDb = 10 * Math.Log10(residue / energy);
        Assert.True(residueDb < -38, $"the limited mix departs from a scaled copy of the mix by {residueDb:0.0} dB");
        // And the jingle is still there on top: the output's loudest moments are near the ceiling, not squashed.
        Assert.True(output.Max(MathF.Abs) > 0.9f);
    }
}

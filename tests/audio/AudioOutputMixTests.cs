using Flushline.Desktop;
using Flushline.Engine;

namespace Flushline.Tests.Audio;

/// <summary>The desktop mixer, driven without a device: what the speaker would get.</summary>
public class AudioOutputMixTests
{
    private const int Rate = AudioOutput.Rate;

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
        for (int i = 1000; i < 4000; i++) Assert.Equal(clip.Data[i % 1000], a[i], 3);

        mixer.Submit(new[] { new AudioVoice(1, clip, 0.1, 0.2f, true, 1) }); // same start: only the volume changes
        var b = Left(mixer, 1000);
        float maxStep = 0f;
        for (int i = 1; i < b.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(b[i] - b[i - 1]));
        Assert.True(maxStep < 0.05f, $"the volume change jumped by {maxStep}");
        Assert.Equal(0.2f * clip.Data[(4000 + 999) % 1000], b[999], 3);
    }

    [Fact]
    public void A_voice_starts_where_the_engine_says_and_fades_out_when_no_longer_listed()
    {
        var clip = Sine(441f, Rate);
        var mixer = new AudioOutput();
        mixer.Submit(new[] { new AudioVoice(7, clip, 0.5, 1f, false, 3) });
        var a = Left(mixer, 1000);
        Assert.Equal(clip.Data[Rate / 2 + 900], a[900], 3);

        mixer.Submit(ReadOnlySpan<AudioVoice>.Empty);
        var b = Left(mixer, 1000);
        Assert.True(b[..100].Max(MathF.Abs) > 0.2f, "stopped dead instead of fading out");
        Assert.All(b[400..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Many_loud_voices_are_rounded_off_below_full_scale()
    {
        var loud = AudioClip.Create("dc", Enumerable.Repeat(0.9f, 2000).ToArray(), 1, Rate);
        var mixer = new AudioOutput();
        mixer.Submit(Enumerable.Range(1, 4).Select(i => new AudioVoice(i, loud, 0, 1f, true, 1)).ToArray());
        var a = Left(mixer, 1500);
        Assert.All(a, v => Assert.True(v < 1f));
        Assert.True(a[^1] > 0.9f);
    }
}

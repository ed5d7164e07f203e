using Flushline.Engine;

namespace Flushline.Tests.Audio;

/// <summary>Small clips and a device that records what it is handed.</summary>
internal static class Clips
{
    /// <summary>A clip of <paramref name="seconds"/> of a quiet 440 Hz tone at 1000 Hz sampling (small and exact in time).</summary>
    public static AudioClip Tone(string name, float seconds, int rate = 1000)
    {
        int n = (int)MathF.Round(seconds * rate);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = 0.5f * MathF.Sin(2 * MathF.PI * 110 * i / rate);
        return AudioClip.Create(name, data, 1, rate);
    }
}

internal sealed class RecordingDevice : IAudioDevice
{
    public bool IsAudible => false;
    public List<AudioVoice[]> Frames { get; } = new();
    public AudioVoice[] Last => Frames.Count > 0 ? Frames[^1] : Array.Empty<AudioVoice>();
    public void Submit(ReadOnlySpan<AudioVoice> voices) => Frames.Add(voices.ToArray());
}

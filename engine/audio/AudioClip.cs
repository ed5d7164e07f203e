namespace Flushline.Engine;

/// <summary>
/// A sound as PCM samples: 32-bit float in [-1, 1], interleaved by channel. Clips are shared, immutable data
/// (copying a scene object shares its clips); a device may attach its own upload in <see cref="BackendData"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    /// <summary>The clip's name as the content names it.</summary>
    public string name { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int channels { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>Device-owned data (the uploaded sound); null until a device has seen the clip.</summary>
    public object? BackendData;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>Makes a clip from interleaved samples; the array is kept, not copied, so the caller must not change it afterwards.</summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        if (data.Length == 0 || data.Length % channels != 0)
            throw new ArgumentException($"clip '{name}' needs a whole, non-zero number of {channels}-channel frames", nameof(data));
        return new AudioClip(name ?? "", data, channels, frequency);
    }

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Copies samples into <paramref name="buffer"/> from frame <paramref name="offsetSamples"/>, wrapping around the end; false on a bad offset.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offsetSamples < 0 || offsetSamples >= samples) return false;
        int start = offsetSamples * channels;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = _data[(start + i) % _data.Length];
        return true;
    }

    public override string ToString() => $"{name} ({length:0.00} s, {channels} ch, {frequency} Hz)";
}

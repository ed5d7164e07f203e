using System.Runtime.CompilerServices;

namespace Flushline.Content;

/// <summary>
/// A look-ahead peak limiter: it sees a peak coming <see cref="LookAhead"/> frames early and turns the gain down
/// smoothly before it arrives, so nothing passes <see cref="Ceiling"/> and nothing is clipped or rounded off; the
/// gain then comes back up slowly. Channels are linked (one gain for all), so a stereo image never shifts. The
/// output runs <see cref="Latency"/> frames behind the input. Used on the desktop's mix and on clips that would
/// otherwise have to stay quiet for one sharp transient.
/// </summary>
public sealed class PeakLimiter
{
    public int LookAhead { get; }
    public float Ceiling { get; }
    /// <summary>How many frames the output runs behind the input.</summary>
    public int Latency => LookAhead - 1;

    private readonly int _channels;
    private readonly float[] _delay;       // the last LookAhead - 1 frames, interleaved
    private int _delayAt;
    // The smallest gain needed over the next LookAhead frames (a sliding minimum over a ring of candidates)...
    private readonly float[] _need;
    private readonly long[] _needAt;
    private int _head, _count;
    // ... averaged over the last LookAhead values, so the gain glides down and reaches that minimum at the peak.
    private readonly float[] _window;
    private int _windowAt;
    private double _windowSum;
    private readonly float _release;
    private float _gain = 1f;
    private long _frame;

    /// <summary>The gain applied to the last frame (1 when nothing is limited).</summary>
    public float Gain => _gain;

    public PeakLimiter(int channels, int lookAheadFrames, float ceiling, float releaseSeconds, int rate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (lookAheadFrames < 2) throw new ArgumentOutOfRangeException(nameof(lookAheadFrames));
        _channels = channels;
        LookAhead = lookAheadFrames;
        Ceiling = ceiling;
        _delay = new float[(lookAheadFrames - 1) * channels];
        _need = new float[lookAheadFrames];
        _needAt = new long[lookAheadFrames];
        _window = new float[lookAheadFrames];
        Array.Fill(_window, 1f);
        _windowSum = lookAheadFrames;
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * rate));
    }

    /// <summary>Limits interleaved frames in place (the output is the input of <see cref="Latency"/> frames before).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs on the audio thread from its first buffer
    public void Process(Span<float> interleaved)
    {
        int frames = interleaved.Length / _channels, channels = _channels, size = LookAhead;
        for (int f = 0; f < frames; f++)
        {
            int first = f * channels;
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(interleaved[first + c]));
            float need = peak > Ceiling ? Ceiling / peak : 1f;

            // Sliding minimum over the frames [now - LookAhead + 1, now]: drop what falls out, then what the new one beats.
            while (_count > 0 && _needAt[_head] <= _frame - size) { if (++_head == size) _head = 0; _count--; }
            while (_count > 0)
            {
                int last = _head + _count - 1; if (last >= size) last -= size;
                if (_need[last] < need) break;
                _count--;
            }
            int tail = _head + _count; if (tail >= size) tail -= size;
            _need[tail] = need; _needAt[tail] = _frame; _count++;
            float min = _need[_head];

            _windowSum += min - _window[_windowAt];
            _window[_windowAt] = min;
            if (++_windowAt == size) _windowAt = 0;
            float target = (float)(_windowSum / size);

            // Down at once (the average is already a smooth ramp), back up slowly.
            _gain = target < _gain ? target : _gain + (target - _gain) * _release;

            // Out goes the frame that entered LookAhead - 1 frames ago, scaled by the gain that has looked at it.
            int at = _delayAt * channels;
            for (int c = 0; c < channels; c++)
            {
                float delayed = _delay[at + c];
                _delay[at + c] = interleaved[first + c];
                // The running sum may drift by a rounding step; never let that through as an overshoot.
                interleaved[first + c] = Math.Clamp(delayed * _gain, -Ceiling, Ceiling);
            }
            if (++_delayAt == size - 1) _delayAt = 0;
            _frame++;
        }
    }

    /// <summary>Limits a whole mono clip in place, without the delay (the clip is read ahead to its end and padded with silence).</summary>
    public static void ApplyToClip(float[] clip, int lookAheadFrames, float ceiling, float releaseSeconds, int rate)
    {
        var limiter = new PeakLimiter(1, lookAheadFrames, ceiling, releaseSeconds, rate);
        int latency = limiter.Latency;
        var buf = new float[clip.Length + latency];
        clip.CopyTo(buf, 0);
        limiter.Process(buf);
        Array.Copy(buf, latency, clip, 0, clip.Length);
    }
}

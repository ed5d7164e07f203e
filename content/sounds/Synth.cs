using System.Runtime.CompilerServices;

namespace Flushline.Content;

/// <summary>
/// The small synthesiser behind the game's sounds: oscillators, envelopes, noise, filters and a few instruments,
/// all rendering mono float samples at <see cref="Rate"/>. Everything is deterministic (seeded noise), so the game
/// sounds the same on every start. The sample loops run once, at start-up, so they are compiled optimised at once
/// (AggressiveOptimization) rather than first in the slow tier.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    private const float TwoPi = MathF.PI * 2f;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float MidiToHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Fast deterministic white noise in [-1, 1].</summary>
    public struct Noise
    {
        private uint _s;
        public Noise(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / 8388607.5f - 1f;
        }
        public float Range(float min, float max) => min + (Next() * 0.5f + 0.5f) * (max - min);
    }

    /// <summary>Chamberlin state-variable filter; stable for cut-offs up to a fifth of the rate.</summary>
    public struct Svf
    {
        private float _low, _band;
        public float Low, Band, High;
        public void Process(float x, float cutoff, float damping)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, Rate / 5f) / Rate);
            _low += f * _band;
            High = x - _low - damping * _band;
            _band += f * High;
            Low = _low; Band = _band;
        }
    }

    /// <summary>A one-pole low-pass: smooths a signal above roughly <c>cutoff</c> hertz.</summary>
    public struct OnePole
    {
        private float _y;
        private readonly float _a;
        public OnePole(float cutoff) { _a = 1f - MathF.Exp(-TwoPi * cutoff / Rate); _y = 0; }
        public float Process(float x) => _y += _a * (x - _y);
    }

    /// <summary>A sine oscillator by rotation: two multiplies per sample instead of a sine call.</summary>
    public struct Phasor
    {
        private double _c, _s;
        private readonly double _cw, _sw;
        public Phasor(float hz) { _c = 1; _s = 0; _cw = Math.Cos(2 * Math.PI * hz / Rate); _sw = Math.Sin(2 * Math.PI * hz / Rate); }
        /// <summary>The current sine value, then one sample on.</summary>
        public float Next()
        {
            double s = _s;
            double c = _c * _cw - _s * _sw;
            _s = _s * _cw + _c * _sw;
            _c = c;
            return (float)s;
        }
    }

    /// <summary>An exponential decay with time constant <c>tau</c> seconds, one multiply per sample.</summary>
    public struct Decay
    {
        private float _v;
        private readonly float _k;
        public Decay(float tau) { _v = 1f; _k = MathF.Exp(-1f / (tau * Rate)); }
        public float Next() { float v = _v; _v *= _k; return v; }
    }

    /// <summary>Short linear fades at both ends so a one-shot never starts or stops with a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeEdges(float[] buf, float fadeIn = 0.002f, float fadeOut = 0.012f)
    {
        int a = Math.Min(buf.Length / 2, Samples(fadeIn)), b = Math.Min(buf.Length / 2, Samples(fadeOut));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at <paramref name="offset"/>; with wrap, past the end continues at the start (loops).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] dst, float[] src, int offset, float gain, bool wrap)
    {
        int n = dst.Length;
        if (!wrap)
        {
            if (offset >= n) return;
            AddScaled(dst.AsSpan(offset), src.AsSpan(0, Math.Min(src.Length, n - offset)), gain);
            return;
        }
        offset = ((offset % n) + n) % n;
        int done = 0;
        while (done < src.Length)
        {
            int count = Math.Min(src.Length - done, n - offset);
            AddScaled(dst.AsSpan(offset), src.AsSpan(done, count), gain);
            done += count;
            offset = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int w = System.Numerics.Vector<float>.Count;
            var g = new System.Numerics.Vector<float>(gain);
            for (; i <= src.Length - w; i += w)
                (new System.Numerics.Vector<float>(dst.Slice(i)) + new System.Numerics.Vector<float>(src.Slice(i)) * g).CopyTo(dst.Slice(i));
        }
        for (; i < src.Length; i++) dst[i] += src[i] * gain;
    }

    /// <summary>A feedback echo run twice round a loop, so its tail at the end flows into the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LoopEcho(float[] buf, float delaySeconds, float feedback, float wet)
    {
        int n = buf.Length, d = Math.Max(1, Samples(delaySeconds));
        var line = new float[d];
        var lp = new OnePole(2600f);
        // Warm the delay line up on the loop's last stretch (long enough for the feedback to die away), then run the
        // loop once: the echo of the end then sounds over the start, as it does while the loop repeats. The line's
        // index runs on from the warm-up, exactly as it would from one repeat to the next.
        int warm = Math.Min(n, d * (int)MathF.Ceiling(MathF.Log(1e-5f) / MathF.Log(Math.Clamp(feedback, 0.01f, 0.95f)) + 1));
        int k = 0;
        for (int i = n - warm; i < n; i++)
        {
            line[k] = lp.Process(buf[i] + line[k] * feedback);
            if (++k == d) k = 0;
        }
        for (int i = 0; i < n; i++)
        {
            float delayed = line[k];
            line[k] = lp.Process(buf[i] + delayed * feedback);
            if (++k == d) k = 0;
            buf[i] += delayed * wet;
        }
    }

    // ---- instruments ----------------------------------------------------------------------------------------

    /// <summary>A warm wooden bar: a decaying fundamental, a short fourth partial and a tiny strike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Marimba(float hz, float decay = 0.45f)
    {
        int n = Samples(decay * 3.6f);
        var buf = new float[n];
        var noise = new Noise((uint)(hz * 977));
        var p1 = new Phasor(hz); var p4 = new Phasor(hz * 3.98f); var p10 = new Phasor(hz * 9.9f);
        var e1 = new Decay(decay); var e4 = new Decay(0.06f); var e10 = new Decay(0.012f); var en = new Decay(0.004f);
        int attack = Samples(0.0015f);
        for (int i = 0; i < n; i++)
        {
            float v = p1.Next() * e1.Next() + 0.28f * p4.Next() * e4.Next() + 0.06f * p10.Next() * e10.Next()
                    + 0.05f * noise.Next() * en.Next();
            buf[i] = i < attack ? v * i / attack : v;
        }
        FadeEdges(buf, 0f, 0.05f);
        return buf;
    }

    /// <summary>
    /// A plucked string (Karplus-Strong): bright at the strike, mellowing as it rings. The loop's delay is the whole
    /// period to a fraction of a sample: whole samples in the line, half a sample in the averaging filter, and the
    /// rest in a first-order all-pass, so every note is in tune (a whole-sample line alone rounds the pitch to the
    /// nearest period, tens of cents off on the high notes).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Pluck(float hz, float seconds, uint seed, float brightness = 0.5f)
    {
        int n = Samples(seconds);
        var buf = new float[n];
        double period = Rate / (double)hz;
        // period = line + 0.5 (averaging) + frac (all-pass), with frac kept in [0.1, 1.1) where the all-pass is accurate.
        int line = Math.Max(2, (int)Math.Floor(period - 0.6));
        float frac = (float)(period - 0.5 - line);
        float c = (1f - frac) / (1f + frac);
        var noise = new Noise(seed);
        var pre = new OnePole(1500f + 5000f * brightness);
        const float damp = 0.996f;
        float apIn = 0f, apOut = 0f;
        for (int i = 0; i < n; i++)
        {
            float y;
            if (i <= line) y = pre.Process(noise.Next()); // the strike fills the string
            else
            {
                float avg = damp * 0.5f * (buf[i - line] + buf[i - line - 1]);
                y = c * avg + apIn - c * apOut;
                apIn = avg; apOut = y;
            }
            buf[i] = y;
        }
        float tail = Samples(0.03f);
        for (int i = 0; i < tail && i < n; i++) buf[n - 1 - i] *= i / tail;
        return buf;
    }

    /// <summary>A soft glassy bell (two-operator FM) whose shimmer fades faster than its tone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bell(float hz, float seconds, float ratio = 3.5f, float index = 1.6f)
    {
        int n = Samples(seconds);
        var buf = new float[n];
        float wc = TwoPi * hz / Rate, phase = 0f;
        var mod = new Phasor(hz * ratio);
        var env = new Decay(seconds * 0.28f); var idx = new Decay(seconds * 0.12f);
        int attack = Samples(0.003f);
        for (int i = 0; i < n; i++)
        {
            phase += wc; if (phase > TwoPi) phase -= TwoPi;
            float v = env.Next() * MathF.Sin(phase + index * idx.Next() * mod.Next());
            buf[i] = i < attack ? v * i / attack : v;
        }
        FadeEdges(buf, 0f, 0.04f);
        return buf;
    }

    /// <summary>A round bass note: sine with a little second and third harmonic, soft attack and release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bass(float hz, float seconds)
    {
        int release = Samples(0.08f), hold = Samples(seconds);
        int n = hold + release;
        var buf = new float[n];
        var p = new Phasor(hz); var e = new Decay(0.9f);
        int attack = Samples(0.008f);
        for (int i = 0; i < n; i++)
        {
            float env = e.Next();
            if (i < attack) env *= i / (float)attack;
            if (i > hold) env *= 1f - (i - hold) / (float)release;
            // Second and third harmonics from the fundamental's sine: cos 2θ = 1 − 2 sin²θ, sin 3θ = 3 sin θ − 4 sin³θ.
            float x = p.Next();
            buf[i] = env * (x + 0.3f * (1f - 2f * x * x) + 0.08f * (3f * x - 4f * x * x * x));
        }
        FadeEdges(buf, 0f, 0.005f);
        return buf;
    }

    /// <summary>A soft sustained chord voice: two slightly detuned triangles through a low-pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Pad(float hz, float seconds)
    {
        float attack = 0.25f, release = 0.45f;
        int n = Samples(seconds + release);
        var buf = new float[n];
        float p1 = 0, p2 = 0, d1 = hz * 1.0023f / Rate, d2 = hz * 0.9977f / Rate;
        var lp = new OnePole(1800f);
        int hold = Samples(seconds);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / attack);
            if (i > hold) env *= MathF.Max(0f, 1f - (i - hold) / (float)Samples(release));
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            float tri = (4f * MathF.Abs(p1 - 0.5f) - 1f) + (4f * MathF.Abs(p2 - 0.5f) - 1f);
            buf[i] = lp.Process(tri * 0.5f) * env;
        }
        return buf;
    }

    /// <summary>A soft round kick: a sine falling from about 130 to 50 hertz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Kick(float seconds = 0.32f)
    {
        int n = Samples(seconds);
        var buf = new float[n];
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 50f + 80f * MathF.Exp(-t / 0.035f);
            phase += TwoPi * f / Rate;
            buf[i] = MathF.Sin(phase) * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.11f);
        }
        FadeEdges(buf, 0.001f, 0.02f);
        return buf;
    }

    /// <summary>A shaker or hat: high-passed noise with a quick decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Shaker(uint seed, float decay = 0.035f, float seconds = 0.12f)
    {
        int n = Samples(seconds);
        var buf = new float[n];
        var noise = new Noise(seed);
        var svf = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            svf.Process(noise.Next(), 7000f, 0.7f);
            buf[i] = svf.High * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / decay);
        }
        FadeEdges(buf, 0.001f, 0.01f);
        return buf;
    }

    /// <summary>A hand clap: three quick noise bursts through a band-pass, then a short tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Clap(uint seed)
    {
        int n = Samples(0.22f);
        var buf = new float[n];
        var noise = new Noise(seed);
        var svf = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = 0f;
            for (int b = 0; b < 3; b++) { float tb = t - b * 0.011f; if (tb >= 0) env = MathF.Max(env, MathF.Exp(-tb / (b == 2 ? 0.06f : 0.008f))); }
            svf.Process(noise.Next(), 1400f, 0.9f);
            buf[i] = svf.Band * env;
        }
        FadeEdges(buf, 0.001f, 0.02f);
        return buf;
    }

    /// <summary>A small wood block knock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] WoodBlock(float hz, float seconds = 0.09f)
    {
        int n = Samples(seconds);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            buf[i] = MathF.Min(1f, t / 0.0008f) * (MathF.Sin(TwoPi * hz * t) * MathF.Exp(-t / 0.018f)
                   + 0.4f * MathF.Sin(TwoPi * hz * 1.51f * t) * MathF.Exp(-t / 0.01f));
        }
        FadeEdges(buf, 0.0005f, 0.01f);
        return buf;
    }
}

using System.Runtime.CompilerServices;

namespace Flushline.Content;

/// <summary>
/// Recipes of the game's effects. One soft, toy-like palette: wooden bars, glassy bells, breathy noise, nothing
/// harsh; every one-shot fades in and out over a few milliseconds so it never clicks. Compiled optimised at once,
/// like the synthesiser, because each recipe runs a single time.
/// </summary>
internal static class SoundEffects
{
    private const float Peak = 0.85f;

    /// <summary>A blade swish: noise through a band-pass sweeping upwards (or down), swelling and dying away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Swish(float seconds, float fromHz, float toHz, uint seed)
    {
        int n = Synth.Samples(seconds);
        var buf = new float[n];
        var noise = new Synth.Noise(seed);
        var svf = new Synth.Svf();
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            float cutoff = fromHz * MathF.Pow(toHz / fromHz, u);
            // Swells fast, fades slower: the blade passes by.
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f)), 2f);
            svf.Process(noise.Next(), cutoff, 0.35f);
            phase += 2f * MathF.PI * cutoff * 0.5f / Synth.Rate;
            buf[i] = env * (svf.Band + 0.04f * MathF.Sin(phase));
        }
        Synth.FadeEdges(buf);
        Synth.Normalize(buf, Peak * 0.8f);
        return buf;
    }

    /// <summary>
    /// A running loop: <paramref name="steps"/> footfalls evenly spaced, mixed round the loop so the seam is
    /// seamless. The loop opens on a moment of silence (the first foot lands a little after the start), so starting
    /// it never cuts into a step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Steps(int steps, float stepSeconds, float pitch, float scuff, uint seed)
    {
        int spacing = Synth.Samples(stepSeconds);
        var buf = new float[spacing * steps];
        var noise = new Synth.Noise(seed);
        int lead = Synth.Samples(0.02f);
        for (int s = 0; s < steps; s++)
        {
            // Left and right feet differ a little, and no two steps are quite the same.
            float p = pitch * (s % 2 == 0 ? 1f : 0.9f) * noise.Range(0.96f, 1.04f);
            var fall = Footfall(p, scuff * noise.Range(0.8f, 1.2f), seed + (uint)s * 31u);
            int jitter = (int)(noise.Range(0f, 1f) * Synth.Samples(0.006f));
            Synth.Mix(buf, fall, lead + s * spacing + jitter, noise.Range(0.85f, 1f), wrap: true);
        }
        Synth.Normalize(buf, Peak * 0.7f);
        return buf;
    }

    /// <summary>
    /// One footfall: a short thump pitched high enough for a phone speaker (its body near 150 to 250 Hz, with a
    /// second harmonic) and a scuff of the sole, noise in the 1 to 3 kHz band that small speakers carry best.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Footfall(float hz, float scuff, uint seed)
    {
        int n = Synth.Samples(0.12f);
        var buf = new float[n];
        var noise = new Synth.Noise(seed);
        var band = new Synth.Svf();
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float f = hz * (1f + 1.2f * MathF.Exp(-t / 0.012f));
            phase += 2f * MathF.PI * f / Synth.Rate;
            float thump = (MathF.Sin(phase) + 0.35f * MathF.Sin(2f * phase)) * MathF.Exp(-t / 0.025f);
            band.Process(noise.Next(), 1900f, 1.1f);
            // The scuff drags on a little after the heel lands.
            float drag = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.022f);
            buf[i] = MathF.Min(1f, t / 0.001f) * (thump + scuff * band.Band * drag);
        }
        Synth.FadeEdges(buf, 0.0005f, 0.02f);
        return buf;
    }

    /// <summary>Win: a bright rising arpeggio on wooden bars settling into a bell chord with a sparkle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Win()
    {
        var buf = new float[Synth.Samples(1.9f)];
        int[] run = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < run.Length; i++)
            Synth.Mix(buf, Synth.Marimba(Synth.MidiToHz(run[i]), 0.3f), Synth.Samples(0.085f * i), 0.55f, wrap: false);
        int chordAt = Synth.Samples(0.085f * run.Length);
        foreach (var m in new[] { 84, 88, 91 })
            Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(m), 1.4f, 2f, 1.1f), chordAt, 0.3f, wrap: false);
        Sparkle(buf, chordAt, 0.9f, 0.08f, 77u);
        Synth.FadeEdges(buf, 0.002f, 0.05f);
        Synth.Normalize(buf, Peak);
        return buf;
    }

    /// <summary>Lose: a sympathetic "wah wah wahhh" sliding down, on a muted, rounded horn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Lose()
    {
        var buf = new float[Synth.Samples(1.9f)];
        (int midi, float at, float len, float bend)[] notes = { (67, 0f, 0.3f, 0f), (66, 0.34f, 0.3f, 0f), (65, 0.68f, 0.95f, -2f) };
        foreach (var (midi, at, len, bend) in notes)
            Synth.Mix(buf, Horn(Synth.MidiToHz(midi), len, bend), Synth.Samples(at), 0.8f, wrap: false);
        Synth.FadeEdges(buf, 0.002f, 0.08f);
        Synth.Normalize(buf, Peak * 0.72f); // a held horn sounds louder than plucks at the same peak
        return buf;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Horn(float hz, float seconds, float bendSemitones)
    {
        int n = Synth.Samples(seconds + 0.1f);
        var buf = new float[n];
        var svf = new Synth.Svf();
        float phase = 0f;
        int hold = Synth.Samples(seconds);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate, u = MathF.Min(1f, t / seconds);
            float vib = 1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t) * u;
            float f = hz * MathF.Pow(2f, bendSemitones * u * u / 12f) * vib;
            phase += f / Synth.Rate; if (phase >= 1f) phase -= 1f;
            float saw = 2f * phase - 1f;
            float env = MathF.Min(1f, t / 0.03f);
            if (i > hold) env *= MathF.Max(0f, 1f - (i - hold) / (float)Synth.Samples(0.1f));
            // The "wah": the filter opens at each note's start and closes again.
            float wah = 500f + 1300f * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.25f));
            svf.Process(saw, wah, 0.5f);
            buf[i] = svf.Low * env;
        }
        return buf;
    }

    /// <summary>Time-out: tick, tock, tick, then a soft descending chime.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] TimeOut()
    {
        var buf = new float[Synth.Samples(1.5f)];
        for (int i = 0; i < 3; i++)
            Synth.Mix(buf, Synth.WoodBlock(i % 2 == 0 ? 1250f : 940f), Synth.Samples(0.16f * i), 0.7f, wrap: false);
        int at = Synth.Samples(0.52f);
        Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(79), 0.9f, 2f, 0.9f), at, 0.45f, wrap: false);
        Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(72), 0.95f, 2f, 0.9f), at + Synth.Samples(0.2f), 0.5f, wrap: false);
        Synth.FadeEdges(buf, 0.001f, 0.05f);
        Synth.Normalize(buf, Peak);
        return buf;
    }

    /// <summary>Fall: a slide whistle down with a wobble, ending in a soft bump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Fall()
    {
        var buf = new float[Synth.Samples(1.15f)];
        int slide = Synth.Samples(0.75f);
        float phase = 0f;
        for (int i = 0; i < slide; i++)
        {
            float t = i / (float)Synth.Rate, u = i / (float)slide;
            float f = 1300f * MathF.Pow(280f / 1300f, u) * (1f + 0.02f * MathF.Sin(2f * MathF.PI * 7f * t));
            phase += 2f * MathF.PI * f / Synth.Rate;
            float env = MathF.Min(1f, t / 0.03f) * (1f - 0.6f * u) * MathF.Min(1f, (slide - i) / (float)Synth.Samples(0.04f));
            buf[i] = 0.55f * env * (MathF.Sin(phase) + 0.12f * MathF.Sin(2f * phase));
        }
        var bump = Synth.Kick(0.3f);
        Synth.Mix(buf, bump, slide - Synth.Samples(0.02f), 0.9f, wrap: false);
        Synth.FadeEdges(buf, 0.002f, 0.05f);
        Synth.Normalize(buf, Peak * 0.9f);
        return buf;
    }

    /// <summary>
    /// Hint: two rising glassy notes with a light sparkle, like an idea lighting up. Softer than the win, and its
    /// bells are kept harmonic and low in index so no partial climbs into the hiss above 10 kHz.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Hint()
    {
        var buf = new float[Synth.Samples(1.1f)];
        Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(84), 0.9f, 2f, 0.8f), 0, 0.5f, wrap: false);
        Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(91), 0.9f, 2f, 0.8f), Synth.Samples(0.11f), 0.45f, wrap: false);
        var noise = new Synth.Noise(5u);
        for (int i = 0; i < 8; i++)
        {
            float when = 0.05f + noise.Range(0f, 0.6f) * noise.Range(0.3f, 1f);
            float hz = Synth.MidiToHz(91 + 2 * (int)noise.Range(0f, 4f));
            Synth.Mix(buf, Synth.Bell(hz, 0.25f, 2f, 0.3f), Synth.Samples(when), 0.05f * noise.Range(0.5f, 1f), wrap: false);
        }
        Synth.FadeEdges(buf, 0.002f, 0.06f);
        Synth.Normalize(buf, Peak * 0.85f);
        return buf;
    }

    /// <summary>Button click: a short rounded pop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Click()
    {
        int n = Synth.Samples(0.07f);
        var buf = new float[n];
        var noise = new Synth.Noise(3u);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float f = 620f + 700f * MathF.Exp(-t / 0.008f);
            phase += 2f * MathF.PI * f / Synth.Rate;
            buf[i] = MathF.Min(1f, t / 0.0007f) * (MathF.Sin(phase) * MathF.Exp(-t / 0.016f) + 0.15f * noise.Next() * MathF.Exp(-t / 0.002f));
        }
        Synth.FadeEdges(buf, 0.0005f, 0.015f);
        Synth.Normalize(buf, Peak * 0.75f);
        return buf;
    }

    /// <summary>High tiny bell pings at random moments: the glitter on a happy sound.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sparkle(float[] buf, int at, float seconds, float gain, uint seed)
    {
        var noise = new Synth.Noise(seed);
        int count = (int)(seconds * 14);
        for (int i = 0; i < count; i++)
        {
            float when = noise.Range(0f, seconds) * noise.Range(0.3f, 1f);
            float hz = Synth.MidiToHz(96 + 2 * (int)noise.Range(0f, 6f));
            Synth.Mix(buf, Synth.Bell(hz, 0.25f, 2f, 0.5f), at + Synth.Samples(when), gain * noise.Range(0.5f, 1f), wrap: false);
        }
    }
}

using System.Runtime.CompilerServices;

namespace Flushline.Content;

/// <summary>
/// Recipes of the sounds that sell the puzzle's actions: a cut through each material, a landing per material, the
/// rope's snap, the ice's shatter, the countdown's ticks and the mechanisms (spring, button, door, gear and platform
/// hums, key, ball). Same palette as the other effects: toy-like, rounded, every one-shot faded at its edges. Each
/// recipe keeps its body between 200 Hz and 5 kHz where it can, so a phone-sized speaker still carries it; the
/// levels (how loud each lands) are set afterwards by <see cref="GameSounds"/>.
/// </summary>
internal static class FeelSounds
{
    private static float T(int i) => i / (float)Synth.Rate;

    /// <summary>A damped resonance struck at once: a sine at <paramref name="hz"/> decaying over <paramref name="tau"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mode(float[] buf, int at, float hz, float tau, float gain)
    {
        var p = new Synth.Phasor(hz);
        var e = new Synth.Decay(tau);
        int n = Math.Min(buf.Length - at, Synth.Samples(tau * 7f));
        int attack = Synth.Samples(0.0008f);
        for (int i = 0; i < n; i++)
        {
            float v = p.Next() * e.Next() * gain;
            buf[at + i] += i < attack ? v * i / attack : v;
        }
    }

    /// <summary>Noise through a band-pass with an exponential envelope: the grain of a crack, a scrape or a chip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Burst(float[] buf, int at, float seconds, float hz, float damping, float tau, float gain, uint seed)
    {
        var noise = new Synth.Noise(seed);
        var svf = new Synth.Svf();
        var e = new Synth.Decay(tau);
        int n = Math.Min(buf.Length - at, Synth.Samples(seconds));
        int attack = Synth.Samples(0.0005f);
        for (int i = 0; i < n; i++)
        {
            svf.Process(noise.Next(), hz, damping);
            float v = svf.Band * e.Next() * gain;
            buf[at + i] += i < attack ? v * i / attack : v;
        }
    }

    /// <summary>A falling sine: the body of a thud (<paramref name="fromHz"/> gliding to <paramref name="toHz"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Thump(float[] buf, int at, float fromHz, float toHz, float glide, float tau, float gain)
    {
        float phase = 0f;
        int n = Math.Min(buf.Length - at, Synth.Samples(tau * 7f));
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            float f = toHz + (fromHz - toHz) * MathF.Exp(-t / glide);
            phase += 2f * MathF.PI * f / Synth.Rate;
            buf[at + i] += gain * MathF.Sin(phase) * MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / tau);
        }
    }

    /// <summary>Tiny clicks scattered over a stretch, thinning out: fibres or splinters letting go one by one.</summary>
    private static void Crackle(float[] buf, int at, float seconds, int count, float hz, float gain, uint seed)
    {
        var rng = new Synth.Noise(seed);
        for (int k = 0; k < count; k++)
        {
            float when = seconds * MathF.Pow(rng.Range(0f, 1f), 1.8f); // denser at the start
            Burst(buf, at + Synth.Samples(when), 0.012f, hz * rng.Range(0.7f, 1.4f), 0.5f, 0.0025f, gain * rng.Range(0.4f, 1f), seed * 31u + (uint)k);
        }
    }

    private static float[] Finish(float[] buf, float fadeOut = 0.03f)
    {
        Synth.FadeEdges(buf, 0.001f, fadeOut);
        Synth.Normalize(buf, 0.8f); // the level is set later, by loudness
        return buf;
    }

    // ---- cuts -----------------------------------------------------------------------------------------------

    /// <summary>Wood: a dry crack with the hollow ring of a plank and splinters giving way.</summary>
    public static float[] CutWood()
    {
        var buf = new float[Synth.Samples(0.32f)];
        Mode(buf, 0, 430f, 0.035f, 0.6f);
        Mode(buf, 0, 1010f, 0.022f, 0.45f);
        Mode(buf, 0, 1690f, 0.012f, 0.3f);
        Burst(buf, 0, 0.08f, 2400f, 0.6f, 0.012f, 1.4f, 5u);
        Crackle(buf, Synth.Samples(0.01f), 0.16f, 14, 2600f, 1.1f, 17u);
        return Finish(buf);
    }

    /// <summary>Stone: a gritty scrape and a chip knocked off, over a short low knock.</summary>
    public static float[] CutStone()
    {
        var buf = new float[Synth.Samples(0.34f)];
        var noise = new Synth.Noise(29u);
        var grit = new Synth.Noise(31u);
        var svf = new Synth.Svf();
        int n = Synth.Samples(0.22f);
        float rough = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            // Rough grain: the scrape's loudness jumps a little every few milliseconds.
            if (i % 90 == 0) rough = 0.5f + 0.5f * MathF.Abs(grit.Next());
            svf.Process(noise.Next(), 2300f - 3000f * t, 0.8f);
            buf[i] += svf.Band * rough * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.07f);
        }
        Thump(buf, 0, 320f, 170f, 0.01f, 0.03f, 0.5f);
        Mode(buf, Synth.Samples(0.012f), 1250f, 0.014f, 0.35f);
        Crackle(buf, Synth.Samples(0.02f), 0.14f, 8, 3200f, 0.8f, 37u);
        return Finish(buf);
    }

    /// <summary>Ice: a bright, glassy crack with an inharmonic ring that dies quickly.</summary>
    public static float[] CutIce()
    {
        var buf = new float[Synth.Samples(0.36f)];
        Burst(buf, 0, 0.06f, 3600f, 0.5f, 0.008f, 1.5f, 41u);
        float[] modes = { 1870f, 2930f, 4160f, 5310f };
        for (int k = 0; k < modes.Length; k++) Mode(buf, Synth.Samples(0.002f * k), modes[k], 0.07f - 0.012f * k, 0.32f - 0.05f * k);
        Crackle(buf, Synth.Samples(0.015f), 0.1f, 6, 4200f, 0.6f, 43u);
        return Finish(buf, 0.05f);
    }

    /// <summary>Rope: fibres snipping one after another, a short fibrous rasp.</summary>
    public static float[] CutRope()
    {
        var buf = new float[Synth.Samples(0.24f)];
        Crackle(buf, 0, 0.13f, 22, 1900f, 1f, 47u);
        Burst(buf, Synth.Samples(0.01f), 0.12f, 1300f, 1.2f, 0.04f, 0.35f, 53u);
        return Finish(buf);
    }

    /// <summary>The rope letting go of its load: a whip-like crack and a low twang sliding down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] RopeSnap()
    {
        var buf = new float[Synth.Samples(0.42f)];
        var noise = new Synth.Noise(59u);
        var svf = new Synth.Svf();
        int crack = Synth.Samples(0.05f);
        for (int i = 0; i < crack; i++)
        {
            float t = T(i);
            svf.Process(noise.Next(), 4200f * MathF.Exp(-t / 0.02f) + 900f, 0.45f);
            buf[i] += 1.2f * svf.Band * MathF.Min(1f, t / 0.0008f) * MathF.Exp(-t / 0.012f);
        }
        // The twang: a plucked low string whose pitch sags as the tension goes.
        float phase = 0f;
        int n = buf.Length;
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            float f = 150f + 120f * MathF.Exp(-t / 0.06f);
            phase += 2f * MathF.PI * f / Synth.Rate;
            float s = MathF.Sin(phase), v = s + 0.35f * MathF.Sin(2f * phase) + 0.2f * MathF.Sin(3f * phase);
            buf[i] += 0.5f * v * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.09f);
        }
        return Finish(buf, 0.06f);
    }

    /// <summary>Ice shattering: a crack, then shards tinkling down, fewer and fewer.</summary>
    public static float[] IceShatter()
    {
        var buf = new float[Synth.Samples(1.0f)];
        Burst(buf, 0, 0.08f, 3000f, 0.6f, 0.015f, 1.6f, 61u);
        Thump(buf, 0, 420f, 240f, 0.01f, 0.03f, 0.4f);
        var rng = new Synth.Noise(67u);
        for (int k = 0; k < 26; k++)
        {
            float when = 0.01f + 0.75f * MathF.Pow(rng.Range(0f, 1f), 1.6f);
            float hz = rng.Range(1500f, 4600f);
            float g = 0.3f * rng.Range(0.4f, 1f) * (1f - 0.6f * when);
            int at = Synth.Samples(when);
            Mode(buf, at, hz, rng.Range(0.02f, 0.05f), g);
            Mode(buf, at, hz * 1.47f, 0.012f, g * 0.5f);
        }
        return Finish(buf, 0.1f);
    }

    // ---- impacts --------------------------------------------------------------------------------------------

    /// <summary>A wooden crate landing: a hollow knock with a low body.</summary>
    public static float[] ImpactWood()
    {
        var buf = new float[Synth.Samples(0.34f)];
        Thump(buf, 0, 230f, 120f, 0.015f, 0.05f, 0.9f);
        Mode(buf, 0, 310f, 0.04f, 0.5f);
        Mode(buf, 0, 690f, 0.025f, 0.35f);
        Burst(buf, 0, 0.04f, 1500f, 1f, 0.006f, 0.9f, 71u);
        return Finish(buf);
    }

    /// <summary>A stone slab landing: a heavy, dull thud with grit.</summary>
    public static float[] ImpactStone()
    {
        var buf = new float[Synth.Samples(0.42f)];
        Thump(buf, 0, 170f, 75f, 0.02f, 0.07f, 1f);
        Thump(buf, 0, 420f, 260f, 0.008f, 0.025f, 0.8f); // the knock a small speaker still plays
        Mode(buf, 0, 640f, 0.02f, 0.35f);
        Burst(buf, 0, 0.1f, 1100f, 1.1f, 0.02f, 0.8f, 73u);
        Crackle(buf, Synth.Samples(0.01f), 0.12f, 6, 2400f, 0.5f, 79u);
        return Finish(buf);
    }

    /// <summary>An ice block landing: a hard clack with a short glassy ring.</summary>
    public static float[] ImpactIce()
    {
        var buf = new float[Synth.Samples(0.34f)];
        Thump(buf, 0, 300f, 190f, 0.01f, 0.03f, 0.7f);
        Burst(buf, 0, 0.03f, 2800f, 0.7f, 0.004f, 1.2f, 83u);
        Mode(buf, 0, 2210f, 0.03f, 0.28f);
        Mode(buf, 0, 3460f, 0.02f, 0.2f);
        return Finish(buf);
    }

    /// <summary>Anything else landing (a plain block, a loose end): a soft rounded bump.</summary>
    public static float[] ImpactSoft()
    {
        var buf = new float[Synth.Samples(0.3f)];
        Thump(buf, 0, 260f, 130f, 0.012f, 0.04f, 1f);
        Burst(buf, 0, 0.03f, 900f, 1.2f, 0.006f, 0.5f, 89u);
        return Finish(buf);
    }

    /// <summary>A heavy ball landing: a round thud with a brief metallic ring.</summary>
    public static float[] ImpactBall()
    {
        var buf = new float[Synth.Samples(0.4f)];
        Thump(buf, 0, 210f, 95f, 0.015f, 0.055f, 1f);
        Mode(buf, 0, 520f, 0.03f, 0.4f);
        Mode(buf, 0, 870f, 0.05f, 0.3f);
        Mode(buf, 0, 2330f, 0.03f, 0.1f);
        Burst(buf, 0, 0.02f, 1800f, 1f, 0.004f, 0.5f, 97u);
        return Finish(buf);
    }

    // ---- countdown ------------------------------------------------------------------------------------------

    /// <summary>A clock tick: a small bright wooden tock (the last second's one higher, with a second knock).</summary>
    public static float[] CountdownTick(bool last)
    {
        var buf = new float[Synth.Samples(last ? 0.22f : 0.12f)];
        float hz = last ? 1760f : 1320f;
        Synth.Mix(buf, Synth.WoodBlock(hz, 0.09f), 0, 1f, wrap: false);
        Mode(buf, 0, hz * 0.5f, 0.02f, 0.35f); // body: keeps it from sounding thin
        if (last) Synth.Mix(buf, Synth.WoodBlock(hz * 1.5f, 0.09f), Synth.Samples(0.085f), 0.7f, wrap: false);
        return Finish(buf, 0.02f);
    }

    // ---- mechanisms -----------------------------------------------------------------------------------------

    /// <summary>A spring: a boing that shoots up in pitch and wobbles as it settles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Spring()
    {
        var buf = new float[Synth.Samples(0.55f)];
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = T(i);
            float wobble = 0.12f * MathF.Exp(-t / 0.18f) * MathF.Sin(2f * MathF.PI * 16f * t);
            float f = (200f + 260f * (1f - MathF.Exp(-t / 0.03f))) * (1f + wobble);
            phase += 2f * MathF.PI * f / Synth.Rate;
            float s = MathF.Sin(phase);
            buf[i] = (s + 0.3f * MathF.Sin(2f * phase) + 0.12f * MathF.Sin(3f * phase)) * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.16f);
        }
        Burst(buf, 0, 0.02f, 1400f, 1f, 0.004f, 0.5f, 101u);
        return Finish(buf, 0.06f);
    }

    /// <summary>A floor button pressed: a plastic click and its clack as it seats.</summary>
    public static float[] Button()
    {
        var buf = new float[Synth.Samples(0.16f)];
        Mode(buf, 0, 1150f, 0.008f, 0.7f);
        Burst(buf, 0, 0.015f, 2600f, 0.8f, 0.002f, 0.8f, 103u);
        int at = Synth.Samples(0.045f);
        Mode(buf, at, 780f, 0.012f, 0.6f);
        Thump(buf, at, 300f, 200f, 0.008f, 0.018f, 0.5f);
        return Finish(buf, 0.02f);
    }

    /// <summary>The door opening: a short wooden creak, then an airy release as it vanishes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] DoorOpen()
    {
        var buf = new float[Synth.Samples(0.75f)];
        var jitter = new Synth.Noise(107u);
        var svf = new Synth.Svf();
        float phase = 0f, wobble = 0f;
        int creak = Synth.Samples(0.4f);
        for (int i = 0; i < creak; i++)
        {
            float t = T(i), u = i / (float)creak;
            if (i % 300 == 0) wobble = jitter.Range(-0.08f, 0.08f);
            float f = (110f + 70f * u) * (1f + wobble);
            phase += f / Synth.Rate; if (phase >= 1f) phase -= 1f;
            // A stick-slip creak: a narrow pulse through a resonance near 900 Hz.
            float pulse = phase < 0.08f ? 1f : 0f;
            svf.Process(pulse, 900f + 500f * u, 0.25f);
            buf[i] += 0.7f * svf.Band * MathF.Min(1f, t / 0.02f) * MathF.Sin(MathF.PI * u);
        }
        var noise = new Synth.Noise(109u);
        var air = new Synth.Svf();
        int from = Synth.Samples(0.25f);
        for (int i = from; i < buf.Length; i++)
        {
            float u = (i - from) / (float)(buf.Length - from);
            air.Process(noise.Next(), 700f + 2200f * u, 0.7f);
            buf[i] += 0.3f * air.Band * MathF.Sin(MathF.PI * u);
        }
        Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(79), 0.45f, 2f, 0.5f), Synth.Samples(0.3f), 0.22f, wrap: false);
        return Finish(buf, 0.08f);
    }

    /// <summary>The key taken: two quick bright bell notes going up a fifth.</summary>
    public static float[] KeyPickup()
    {
        var buf = new float[Synth.Samples(0.7f)];
        Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(83), 0.6f, 2f, 0.7f), 0, 0.5f, wrap: false);
        Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(90), 0.55f, 2f, 0.7f), Synth.Samples(0.09f), 0.55f, wrap: false);
        Mode(buf, 0, 2900f, 0.01f, 0.15f); // the jingle of the key itself
        return Finish(buf, 0.08f);
    }

    /// <summary>The ball let go: a latch clicking open and a little drop in pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] BallRelease()
    {
        var buf = new float[Synth.Samples(0.3f)];
        Mode(buf, 0, 1420f, 0.01f, 0.6f);
        Burst(buf, 0, 0.012f, 3000f, 0.8f, 0.002f, 0.6f, 113u);
        float phase = 0f;
        int at = Synth.Samples(0.02f);
        for (int i = at; i < buf.Length; i++)
        {
            float t = T(i - at);
            float f = 620f * MathF.Exp(-t / 0.12f) + 260f;
            phase += 2f * MathF.PI * f / Synth.Rate;
            buf[i] += 0.35f * MathF.Sin(phase) * MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / 0.07f);
        }
        return Finish(buf, 0.04f);
    }

    // ---- hums (loops) ---------------------------------------------------------------------------------------

    /// <summary>
    /// A turning gear: a low whirr of whole-numbered harmonics (so the one-second loop closes exactly) with the
    /// teeth ticking twelve times a second.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] GearHum()
    {
        var buf = new float[Synth.Rate]; // one second
        int[] harmonics = { 120, 240, 360, 600 };
        float[] gains = { 0.5f, 0.35f, 0.25f, 0.12f };
        for (int k = 0; k < harmonics.Length; k++)
        {
            var p = new Synth.Phasor(harmonics[k]);
            for (int i = 0; i < buf.Length; i++) buf[i] += gains[k] * p.Next();
        }
        for (int i = 0; i < buf.Length; i++)
        {
            // Twelve teeth a second: the whirr swells a little as each one meshes.
            float tooth = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * 12f * i / Synth.Rate);
            buf[i] *= 0.6f + 0.4f * tooth * tooth;
        }
        for (int k = 0; k < 12; k++)
        {
            var one = new float[Synth.Samples(0.02f)];
            Burst(one, 0, 0.02f, 1800f + 60f * (k % 3), 0.7f, 0.003f, 0.5f, 131u + (uint)k);
            Synth.Mix(buf, one, k * Synth.Rate / 12, 1f, wrap: true);
        }
        Synth.Normalize(buf, 0.8f);
        return buf;
    }

    /// <summary>A moving platform: a smooth motor hum with a slow wobble, whole-numbered again so the loop closes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] PlatformHum()
    {
        int n = Synth.Rate; // one second
        var buf = new float[n];
        int[] harmonics = { 100, 200, 300, 400, 500 };
        float[] gains = { 0.45f, 0.4f, 0.3f, 0.16f, 0.1f };
        for (int k = 0; k < harmonics.Length; k++)
        {
            var p = new Synth.Phasor(harmonics[k]);
            for (int i = 0; i < n; i++) buf[i] += gains[k] * p.Next();
        }
        for (int i = 0; i < n; i++) buf[i] *= 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 2f * i / Synth.Rate);
        // A breath of air in the motor: filtered noise run twice round the loop, so the filter is warm at the seam.
        var noise = new float[n];
        var rng = new Synth.Noise(137u);
        for (int i = 0; i < n; i++) noise[i] = rng.Next();
        var svf = new Synth.Svf();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                svf.Process(noise[i], 800f, 1f);
                if (pass == 1) buf[i] += 0.25f * svf.Band;
            }
        Synth.Normalize(buf, 0.8f);
        return buf;
    }
}

#nullable enable
namespace Flushline.Content;

/// <summary>
/// The three background tracks. Each is a whole number of bars on a sample-exact grid, and every note is mixed
/// round the loop (a tail that rings past the end sounds over the start), so the tracks loop without a seam.
/// Melodies are drawn from the key's major pentatonic with a fixed seed: same music on every start.
/// </summary>
internal static class MusicTracks
{
    /// <summary>
    /// The rendered notes of one track, by instrument, pitch and length. While <see cref="Wanted"/> is set the score
    /// only lists the notes it asks for (a dry run: nothing is rendered or mixed).
    /// </summary>
    private sealed class Notes
    {
        public readonly Dictionary<(string, int, int), float[]> Rendered = new();
        public List<((string, int, int) key, Func<float[]> render)>? Wanted;
    }

    /// <summary>A track under construction: a loop buffer on a sixteenth-note grid with a cache of rendered notes.</summary>
    private sealed class Loop
    {
        public readonly float[] Buf;
        public readonly int Step;      // samples per sixteenth
        public readonly int Bars;
        private readonly Notes _notes;
        /// <summary>When set, every part is also mixed on its own, by part name (for measuring the balance).</summary>
        public Dictionary<string, float[]>? Stems;

        public Loop(int bpm, int bars, Notes? notes)
        {
            // Whole samples per sixteenth keep every bar the same length, so the loop is exact.
            Step = (int)MathF.Round(Synth.Rate * 60f / bpm / 4f);
            Bars = bars;
            _notes = notes ?? new Notes();
            Buf = DryRun ? Array.Empty<float>() : new float[Step * 16 * bars];
        }

        /// <summary>True while the score only lists its notes.</summary>
        public bool DryRun => _notes.Wanted != null;

        public void Add(float[] sound, int step, float gain, string part = "rest")
        {
            if (DryRun) return;
            Synth.Mix(Buf, sound, step * Step, gain, wrap: true);
            if (Stems == null) return;
            if (!Stems.TryGetValue(part, out var stem)) Stems[part] = stem = new float[Buf.Length];
            Synth.Mix(stem, sound, step * Step, gain, wrap: true);
        }

        public float[] Cached(string instrument, int midi, int steps, Func<float[]> render)
        {
            var key = (instrument, midi, steps);
            if (_notes.Rendered.TryGetValue(key, out var s)) return s;
            if (DryRun) { _notes.Wanted!.Add((key, render)); s = Array.Empty<float>(); }
            else s = render();
            _notes.Rendered[key] = s;
            return s;
        }

        public float Seconds(int steps) => steps * Step / (float)Synth.Rate;
    }

    /// <summary>A chord as MIDI notes, root first.</summary>
    private static int[] Triad(int root, bool minor) => new[] { root, root + (minor ? 3 : 4), root + 7 };

    private static readonly int[] Pentatonic = { 0, 2, 4, 7, 9 };

    /// <summary>
    /// Plays a score. With <paramref name="notesAtOnce"/> a dry run of the score first lists every note it asks
    /// for, the notes are rendered all at once over the cores, and then the score is mixed in its own order: the
    /// same samples as rendering each note when the score first meets it, sooner.
    /// </summary>
    private static float[] Perform(Func<Notes?, float[]> score, bool notesAtOnce)
    {
        if (!notesAtOnce) return score(null);
        var notes = new Notes { Wanted = new() };
        score(notes);
        var wanted = notes.Wanted!;
        notes.Wanted = null;
        var made = new float[wanted.Count][];
        Parallel.For(0, wanted.Count, i => made[i] = wanted[i].render());
        for (int i = 0; i < made.Length; i++) notes.Rendered[wanted[i].key] = made[i];
        return score(notes);
    }

    /// <summary>
    /// Sunny Stroll: C major, 112 BPM, a marimba walk with a plucked tune. Form A A' B A: the B phrase turns to the
    /// relative minor (Am F C G) over a walking bass while the marimba thins to quarter notes. The tune sits an
    /// octave above the arpeggio and leads it.
    /// </summary>
    public static float[] SunnyStroll() => SunnyStroll(null, null);

    /// <summary>The track, its notes rendered all at once over the cores (the same samples).</summary>
    internal static float[] SunnyStroll(bool notesAtOnce) => Perform(notes => SunnyStroll(null, notes), notesAtOnce);

    /// <summary>The track, with each of its parts also mixed on its own into <paramref name="stems"/>.</summary>
    internal static float[] SunnyStroll(Dictionary<string, float[]>? stems) => SunnyStroll(stems, null);

    private static float[] SunnyStroll(Dictionary<string, float[]>? stems, Notes? notes)
    {
        var loop = new Loop(112, 16, notes) { Stems = stems };
        int[][] a = { Triad(60, false), Triad(55, false), Triad(57, true), Triad(53, false) }; // C G Am F
        int[][] b = { Triad(57, true), Triad(53, false), Triad(60, false), Triad(55, false) }; // Am F C G
        var plan = new[] { a, a, b, a };
        var kick = Synth.Kick(); var clap = Synth.Clap(11u);
        var shakers = new[] { Synth.Shaker(1u), Synth.Shaker(2u), Synth.Shaker(3u) };
        for (int bar = 0; bar < loop.Bars; bar++)
        {
            bool inB = bar / 4 == 2;
            var ch = plan[bar / 4][bar % 4];
            int b0 = bar * 16;
            // Marimba arpeggio in eighths (quarters in the B phrase), in the middle register under the tune.
            int[] arp = { ch[0], ch[1], ch[2], ch[1] + 12, ch[0] + 12, ch[2], ch[1], ch[2] };
            for (int i = 0; i < 8; i += inB ? 2 : 1)
            {
                int m = arp[i];
                loop.Add(loop.Cached("marimba", m, 0, () => Synth.Marimba(Synth.MidiToHz(m), 0.32f)), b0 + i * 2, i % 2 == 0 ? 0.12f : 0.09f, "arpeggio");
            }
            // Bass: root on one and three, the fifth just before three; in B it walks up through the fifth.
            int root = ch[0] - 24;
            loop.Add(loop.Cached("bass", root, 5, () => Synth.Bass(Synth.MidiToHz(root), loop.Seconds(5))), b0, 0.3f, "bass");
            loop.Add(loop.Cached("bass", root + 7, 2, () => Synth.Bass(Synth.MidiToHz(root + 7), loop.Seconds(2))), b0 + 6, 0.21f, "bass");
            int third = inB ? root + 7 : root;
            loop.Add(loop.Cached("bass", third, 6, () => Synth.Bass(Synth.MidiToHz(third), loop.Seconds(6))), b0 + 8, 0.28f, "bass");
            // Drums: soft kick, shaker on the off-beats, a clap on two and four after the first phrase.
            loop.Add(kick, b0, 0.5f, "drums"); loop.Add(kick, b0 + 8, 0.42f, "drums");
            for (int i = 0; i < 4; i++) loop.Add(shakers[(bar + i) % 3], b0 + i * 4 + 2, 0.12f, "drums");
            if (bar >= 4 && !inB) { loop.Add(clap, b0 + 4, 0.16f, "drums"); loop.Add(clap, b0 + 12, 0.16f, "drums"); }
        }
        // A plucked string puts most of its strike into the first milliseconds: each note is brought to full scale so
        // the tune, not the arpeggio, carries the track.
        Melody(loop, plan, 0, 79, 101u, (m, len) => Loud(Synth.Pluck(Synth.MidiToHz(m), 0.9f, (uint)m * 7u, 0.55f)), "pluck", 0.5f, sparse: false);
        return Finish(loop, echo: 0.32f);
    }

    /// <summary>
    /// Bubble Bath: F major, 92 BPM, warm pads, plucked arpeggios and a glassy bell tune. Form A A' B: the B phrase
    /// is a breakdown on Bb C Am Dm (the drums and the bass drop out, the plucks thin out) before the loop comes round.
    /// </summary>
    public static float[] BubbleBath() => BubbleBath(null, null);

    /// <summary>The track, its notes rendered all at once over the cores (the same samples).</summary>
    internal static float[] BubbleBath(bool notesAtOnce) => Perform(notes => BubbleBath(null, notes), notesAtOnce);

    /// <summary>The track, with each of its parts also mixed on its own into <paramref name="stems"/>.</summary>
    internal static float[] BubbleBath(Dictionary<string, float[]>? stems) => BubbleBath(stems, null);

    private static float[] BubbleBath(Dictionary<string, float[]>? stems, Notes? notes)
    {
        var loop = new Loop(92, 12, notes) { Stems = stems };
        int[][] a = { Triad(53, false), Triad(50, true), Triad(58, false), Triad(48, false) }; // F Dm Bb C
        int[][] b = { Triad(58, false), Triad(48, false), Triad(57, true), Triad(50, true) };  // Bb C Am Dm
        var plan = new[] { a, a, b };
        var knock = Synth.WoodBlock(1500f, 0.08f);
        var shakers = new[] { Synth.Shaker(5u, 0.025f), Synth.Shaker(6u, 0.025f) };
        for (int bar = 0; bar < loop.Bars; bar++)
        {
            bool breakdown = bar / 4 == 2;
            var ch = plan[bar / 4][bar % 4];
            int b0 = bar * 16;
            foreach (var n in ch)
            {
                int m = n + 12;
                loop.Add(loop.Cached("pad", m, 16, () => Synth.Pad(Synth.MidiToHz(m), loop.Seconds(15))), b0, breakdown ? 0.1f : 0.075f, "pads");
            }
            int[] arp = { ch[0] + 12, ch[1] + 12, ch[2] + 12, ch[0] + 24 };
            for (int i = 0; i < 8; i += breakdown ? 2 : 1)
            {
                int m = arp[(i * 3) % 4];
                loop.Add(loop.Cached("pluck", m, 0, () => Synth.Pluck(Synth.MidiToHz(m), 0.8f, (uint)m * 13u, 0.35f)), b0 + i * 2, 0.2f, "arpeggio");
            }
            if (breakdown) continue;
            int root = ch[0] - 12 >= 40 ? ch[0] - 12 : ch[0];
            loop.Add(loop.Cached("bass", root, 7, () => Synth.Bass(Synth.MidiToHz(root), loop.Seconds(7))), b0, 0.34f, "bass");
            loop.Add(loop.Cached("bass", root + 7, 7, () => Synth.Bass(Synth.MidiToHz(root + 7), loop.Seconds(7))), b0 + 8, 0.25f, "bass");
            loop.Add(knock, b0 + 4, 0.16f, "drums"); loop.Add(knock, b0 + 12, 0.16f, "drums");
            for (int i = 0; i < 8; i++) loop.Add(shakers[i % 2], b0 + i * 2 + 1, 0.07f, "drums");
        }
        Melody(loop, plan, 5, 77, 202u, (m, len) => Synth.Bell(Synth.MidiToHz(m), 1.2f, 3.5f, 1.3f), "bell", 0.26f, sparse: true);
        return Finish(loop, echo: 0.4f);
    }

    /// <summary>
    /// Quick Steps: G major, 128 BPM, a bouncy marimba tune over a four-on-the-floor kick. Form A A' B A: the B
    /// phrase is a breakdown on Em C G D where the kick and the clap stop and the bass holds long notes.
    /// </summary>
    public static float[] QuickSteps() => QuickSteps(null, null);

    /// <summary>The track, its notes rendered all at once over the cores (the same samples).</summary>
    internal static float[] QuickSteps(bool notesAtOnce) => Perform(notes => QuickSteps(null, notes), notesAtOnce);

    /// <summary>The track, with each of its parts also mixed on its own into <paramref name="stems"/>.</summary>
    internal static float[] QuickSteps(Dictionary<string, float[]>? stems) => QuickSteps(stems, null);

    private static float[] QuickSteps(Dictionary<string, float[]>? stems, Notes? notes)
    {
        var loop = new Loop(128, 16, notes) { Stems = stems };
        int[][] a = { Triad(55, false), Triad(52, true), Triad(48, false), Triad(50, false) }; // G Em C D
        int[][] b = { Triad(52, true), Triad(48, false), Triad(55, false), Triad(50, false) }; // Em C G D
        var plan = new[] { a, a, b, a };
        var kick = Synth.Kick(0.28f); var clap = Synth.Clap(21u);
        var hats = new[] { Synth.Shaker(7u, 0.018f, 0.07f), Synth.Shaker(8u, 0.018f, 0.07f) };
        for (int bar = 0; bar < loop.Bars; bar++)
        {
            bool breakdown = bar / 4 == 2;
            var ch = plan[bar / 4][bar % 4];
            int b0 = bar * 16;
            int root = ch[0] - 12;
            if (breakdown)
            {
                loop.Add(loop.Cached("bass", root, 14, () => Synth.Bass(Synth.MidiToHz(root), loop.Seconds(14))), b0, 0.4f, "bass");
                for (int i = 0; i < 8; i++) loop.Add(hats[i % 2], b0 + i * 2 + 1, 0.07f, "drums");
            }
            else
            {
                for (int i = 0; i < 8; i++)
                {
                    int m = i % 2 == 0 ? root : root + 12;
                    loop.Add(loop.Cached("bass", m, 1, () => Synth.Bass(Synth.MidiToHz(m), loop.Seconds(1))), b0 + i * 2, i % 2 == 0 ? 0.38f : 0.22f, "bass");
                }
                for (int i = 0; i < 4; i++) loop.Add(kick, b0 + i * 4, 0.45f, "drums");
                loop.Add(clap, b0 + 4, 0.2f, "drums"); loop.Add(clap, b0 + 12, 0.2f, "drums");
                for (int i = 0; i < 16; i++) loop.Add(hats[i % 2], b0 + i, i % 4 == 2 ? 0.1f : 0.05f, "drums");
            }
            // Off-beat chord stabs on bells after the first phrase (held chords in the breakdown).
            if (bar >= 4)
                foreach (var n in ch)
                {
                    int m = n + 12;
                    var stab = loop.Cached("stab", m, 0, () => Synth.Bell(Synth.MidiToHz(m), 0.35f, 2f, 0.7f));
                    if (breakdown) loop.Add(loop.Cached("pad", m, 16, () => Synth.Pad(Synth.MidiToHz(m), loop.Seconds(15))), b0, 0.07f, "chords");
                    else { loop.Add(stab, b0 + 6, 0.07f, "chords"); loop.Add(stab, b0 + 14, 0.07f, "chords"); }
                }
        }
        Melody(loop, plan, 7, 74, 303u, (m, len) => Synth.Marimba(Synth.MidiToHz(m), 0.28f), "lead", 0.36f, sparse: false);
        return Finish(loop, echo: 0.28f);
    }

    // Rhythms of one bar in sixteenths (start, length): lively ones and sparse ones.
    private static readonly (int, int)[][] Busy =
    {
        new[] { (0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4) },
        new[] { (0, 3), (3, 3), (6, 2), (8, 4), (12, 2), (14, 2) },
        new[] { (0, 2), (2, 1), (3, 1), (4, 4), (10, 2), (12, 4) },
        new[] { (0, 4), (4, 2), (6, 2), (8, 6), (14, 2) },
    };
    private static readonly (int, int)[][] Sparse =
    {
        new[] { (0, 6), (6, 2), (8, 8) },
        new[] { (0, 4), (4, 4), (8, 4), (12, 4) },
        new[] { (0, 8), (10, 2), (12, 4) },
        new[] { (2, 6), (8, 8) },
    };

    /// <summary>
    /// A tune in four-bar phrases, A A' B A (as many as the track has): strong beats land on chord tones, the rest
    /// walks the key's pentatonic. Phrase p follows the chords of <paramref name="plan"/>[p]; phrases over the same
    /// chords share their tune (the second with a new last bar), a phrase over other chords gets its own.
    /// </summary>
    private static void Melody(Loop loop, int[][][] plan, int key, int center, uint seed, Func<int, int, float[]> render, string name, float gain, bool sparse)
    {
        var rng = new Synth.Noise(seed);
        var scale = new List<int>();
        for (int m = center - 10; m <= center + 12; m++)
            if (Array.IndexOf(Pentatonic, ((m - key) % 12 + 12) % 12) >= 0) scale.Add(m);

        // Each call draws a fresh phrase from the shared seeded generator.
        List<(int step, int len, int midi)> Phrase(int[][] chords)
        {
            var notes = new List<(int, int, int)>();
            int idx = scale.Count / 2;
            for (int bar = 0; bar < 4; bar++)
            {
                var rhythms = sparse ? Sparse : Busy;
                var rhythm = rhythms[(int)((rng.Next() * 0.5f + 0.5f) * rhythms.Length) % rhythms.Length];
                foreach (var (start, len) in rhythm)
                {
                    if (start % 8 == 0)
                    {
                        // On the beat: the nearest chord tone.
                        var chord = chords[bar % 4];
                        int best = idx, bestDist = int.MaxValue;
                        for (int i = 0; i < scale.Count; i++)
                        {
                            int pc = scale[i] % 12;
                            bool tone = Array.Exists(chord, c => c % 12 == pc);
                            int dist = Math.Abs(i - idx);
                            if (tone && dist < bestDist) { best = i; bestDist = dist; }
                        }
                        idx = best;
                    }
                    else
                    {
                        int move = (int)MathF.Round(rng.Range(-2.4f, 2.4f));
                        idx = Math.Clamp(idx + move, 1, scale.Count - 2);
                    }
                    notes.Add((bar * 16 + start, len, scale[idx]));
                }
            }
            return notes;
        }

        var first = new Dictionary<int[][], List<(int, int, int)>>(ReferenceEqualityComparer.Instance);
        var seen = new Dictionary<int[][], int>(ReferenceEqualityComparer.Instance);
        for (int p = 0; p < plan.Length; p++)
        {
            var chords = plan[p];
            List<(int step, int len, int midi)> phrase;
            if (!first.TryGetValue(chords, out var tune)) first[chords] = phrase = Phrase(chords);
            else if (seen[chords] == 1)
            {
                // The answer: the same tune with a new last bar.
                phrase = new List<(int, int, int)>(tune.Where(n => n.Item1 < 48));
                phrase.AddRange(Phrase(chords).Where(n => n.step >= 48));
            }
            else phrase = tune;
            seen[chords] = seen.TryGetValue(chords, out var k) ? k + 1 : 1;
            foreach (var (step, len, midi) in phrase)
            {
                var sound = loop.Cached(name, midi, len, () => render(midi, len));
                loop.Add(sound, p * 64 + step, gain * (step % 8 == 0 ? 1f : 0.85f), "melody");
            }
        }
    }

    /// <summary>
    /// A plucked note brought to full scale by its ringing part; the strike (the first few milliseconds of raw,
    /// bright noise) is eased in so it does not stand far above the tone and force the whole track down.
    /// </summary>
    private static float[] Loud(float[] note)
    {
        int strike = Synth.Samples(0.015f), ease = Synth.Samples(0.004f);
        float ring = 0f;
        for (int i = strike; i < note.Length; i++) ring = MathF.Max(ring, MathF.Abs(note[i]));
        if (ring < 1e-6f) return note;
        for (int i = 0; i < note.Length; i++)
        {
            float v = note[i] / ring * (i < ease ? i / (float)ease : 1f);
            note[i] = i < strike ? 0.85f * Math.Clamp(v, -1.2f, 1.2f) : v;
        }
        return note;
    }

    private static float[] Finish(Loop loop, float echo)
    {
        if (loop.DryRun) return loop.Buf;
        Synth.LoopEcho(loop.Buf, loop.Seconds(3), 0.3f, echo); // a dotted-eighth echo
        Synth.Normalize(loop.Buf, 0.8f); // the level is set afterwards, by integrated loudness
        return loop.Buf;
    }
}

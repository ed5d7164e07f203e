namespace Flushline.Content;

/// <summary>
/// Measures how loud our clips are as a listener hears them: integrated loudness in LUFS (the broadcast meter:
/// K-weighted, 400 ms blocks every 100 ms, gated at -70 LUFS and 10 LU under the ungated mean), and a few band
/// shares that tell whether a sound survives small speakers. Used to level the music against itself and the effects
/// against each other, and by the sound probe that prints the table in bench/README.md.
/// </summary>
internal static class Loudness
{
    /// <summary>
    /// Integrated loudness of a mono clip, in LUFS. A clip shorter than one 400 ms block is measured as one block
    /// padded with silence (a one-shot counts as heard within that window). Silence gives negative infinity.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> mono, int rate)
    {
        var chunks = ChunkEnergies(mono, rate, out int chunk);
        int block = BlockChunks, hop = block / 4; // 400 ms blocks every 100 ms
        var powers = new List<double>();
        if (chunks.Length <= block) powers.Add(Sum(chunks, 0, chunks.Length) / (block * chunk));
        else
            for (int start = 0; start + block <= chunks.Length; start += hop)
                powers.Add(Sum(chunks, start, block) / (block * chunk));

        double Mean(double threshold)
        {
            double sum = 0; int count = 0;
            foreach (var p in powers) if (Lufs(p) > threshold) { sum += p; count++; }
            return count == 0 ? 0 : sum / count;
        }
        double ungated = Mean(-70.0);
        if (ungated <= 0) return double.NegativeInfinity;
        double gated = Mean(Lufs(ungated) - 10.0);
        return gated > 0 ? Lufs(gated) : Lufs(ungated);
    }

    /// <summary>The loudest 400 ms of a clip (its momentary maximum, in 10 ms steps), in LUFS: how loud a short one-shot lands.</summary>
    public static double MomentaryMax(ReadOnlySpan<float> mono, int rate)
    {
        var chunks = ChunkEnergies(mono, rate, out int chunk);
        int block = BlockChunks;
        double best = 0;
        if (chunks.Length <= block) best = Sum(chunks, 0, chunks.Length) / (block * chunk);
        else
        {
            double window = Sum(chunks, 0, block);
            best = window;
            for (int start = 1; start + block <= chunks.Length; start++)
            {
                window += chunks[start + block - 1] - chunks[start - 1];
                best = Math.Max(best, window);
            }
            best /= block * chunk;
        }
        return best > 0 ? Lufs(best) : double.NegativeInfinity;
    }

    /// <summary>A 400 ms block in 10 ms chunks.</summary>
    private const int BlockChunks = 40;

    /// <summary>
    /// The K-weighted energy of each 10 ms of the clip (a last partial chunk included), in one pass: the meter's
    /// shelf near 1.7 kHz (+4 dB) and its high-pass near 38 Hz, run in double precision sample by sample.
    /// </summary>
    private static double[] ChunkEnergies(ReadOnlySpan<float> mono, int rate, out int chunk)
    {
        chunk = Math.Max(1, rate / 100);
        var shelf = Biquad.HighShelf(1681.974450955533, 3.999843853973347, 0.7071752369554196, rate);
        var pass = Biquad.HighPass(38.13547087602444, 0.5003270373238773, rate);
        var energies = new double[(mono.Length + chunk - 1) / chunk];
        double s1 = 0, s2 = 0, s3 = 0, s4 = 0, p1 = 0, p2 = 0, p3 = 0, p4 = 0;
        for (int c = 0, i = 0; c < energies.Length; c++)
        {
            double e = 0;
            for (int end = Math.Min(mono.Length, i + chunk); i < end; i++)
            {
                double x = mono[i];
                double y = shelf.B0 * x + shelf.B1 * s1 + shelf.B2 * s2 - shelf.A1 * s3 - shelf.A2 * s4;
                s2 = s1; s1 = x; s4 = s3; s3 = y;
                double z = pass.B0 * y + pass.B1 * p1 + pass.B2 * p2 - pass.A1 * p3 - pass.A2 * p4;
                p2 = p1; p1 = y; p4 = p3; p3 = z;
                e += z * z;
            }
            energies[c] = e;
        }
        return energies;
    }

    private static double Sum(double[] x, int start, int count)
    {
        double s = 0;
        for (int i = start; i < start + count; i++) s += x[i];
        return s;
    }

    /// <summary>The share (0..1) of a clip's energy between <paramref name="lowHz"/> and <paramref name="highHz"/> (0 or rate/2 for an open end).</summary>
    public static double BandShare(ReadOnlySpan<float> mono, int rate, double lowHz, double highHz)
    {
        double total = SumSquares(mono.ToArray(), 0, mono.Length);
        if (total <= 0) return 0;
        var x = mono.ToArray();
        // Fourth-order Butterworth edges: two second-order sections per edge.
        if (lowHz > 0) for (int k = 0; k < 2; k++) Biquad.HighPass(lowHz, k == 0 ? 0.5412 : 1.3066, rate).Run(x);
        if (highHz < rate / 2.0) for (int k = 0; k < 2; k++) Biquad.LowPass(highHz, k == 0 ? 0.5412 : 1.3066, rate).Run(x);
        return SumSquares(x, 0, x.Length) / total;
    }

    public static float Peak(ReadOnlySpan<float> mono)
    {
        float peak = 0f;
        foreach (var v in mono) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>Gain (linear) that brings a clip measured at <paramref name="lufs"/> to <paramref name="target"/>.</summary>
    public static float GainTo(double lufs, double target) => double.IsFinite(lufs) ? (float)Math.Pow(10, (target - lufs) / 20) : 1f;

    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);

    private static double SumSquares(float[] x, int start, int count)
    {
        double s = 0;
        for (int i = start; i < start + count; i++) s += (double)x[i] * x[i];
        return s;
    }

    /// <summary>A second-order section (direct form I, in double precision: the meter must not add its own noise).</summary>
    private struct Biquad
    {
        private double _b0, _b1, _b2, _a1, _a2;
        public double B0 => _b0; public double B1 => _b1; public double B2 => _b2; public double A1 => _a1; public double A2 => _a2;

        public void Run(float[] x)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double x0 = x[i];
                double y0 = _b0 * x0 + _b1 * x1 + _b2 * x2 - _a1 * y1 - _a2 * y2;
                x2 = x1; x1 = x0; y2 = y1; y1 = y0;
                x[i] = (float)y0;
            }
        }

        private static Biquad Make(double b0, double b1, double b2, double a0, double a1, double a2) =>
            new() { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0 };

        public static Biquad HighShelf(double hz, double gainDb, double q, int rate)
        {
            double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * hz / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), sq = 2 * Math.Sqrt(a) * alpha;
            return Make(a * ((a + 1) + (a - 1) * cos + sq), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sq),
                        (a + 1) - (a - 1) * cos + sq, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sq);
        }

        public static Biquad HighPass(double hz, double q, int rate)
        {
            double w = 2 * Math.PI * hz / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return Make((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        public static Biquad LowPass(double hz, double q, int rate)
        {
            double w = 2 * Math.PI * hz / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return Make((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }
    }
}

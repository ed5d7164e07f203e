namespace Flushline.Desktop;

/// <summary>Frame times of a run, summarised as the --stats line and in the benchmark figures.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new(16384); // room for minutes of frames: recording one allocates nothing

    public int Frames => _ms.Count;
    public double TotalSeconds { get; private set; }

    /// <summary>Adds one frame's wall time in seconds.</summary>
    public void Add(double seconds) { _ms.Add(seconds * 1000.0); TotalSeconds += seconds; }

    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    public double MeanMs => _ms.Count == 0 ? 0 : _ms.Average();
    public double FramesPerSecond => TotalSeconds > 0 ? Frames / TotalSeconds : 0;

    public string Summary(string label) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{label}: {Frames} frames in {TotalSeconds:0.000} s ({FramesPerSecond:0.0} frames/s); frame ms mean {MeanMs:0.000}, median {Percentile(50):0.000}, p95 {Percentile(95):0.000}, p99 {Percentile(99):0.000}, max {Percentile(100):0.000}");
}

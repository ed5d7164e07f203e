/*
 * Drives FramePacer on a simulated clock, so frame intervals can be checked to a hundredth of a
 * millisecond without sleeping. Run turns a list of work times into the intervals between frame
 * starts, and both the fixed patterns and the random jitter go through it; the frame-rate test
 * calls the pacer directly. Within a frame, FrameStarted comes before WaitAt. The tests count in
 * milliseconds and the pacer in seconds, hence the factors of 1000.
 */
#nullable enable
using Flushline.Desktop;

namespace Flushline.Tests.Desktop;

public class FramePacerTests
{
    private const double T = 1000.0 / 60; // ms

    /// <summary>Runs frames of the given work (ms) on a clock of our own: each starts when the pacer's wait ends.</summary>
    private static (double[] intervals, int stalls) Run(FramePacing pacing, params double[] work)
    {
        var pacer = new FramePacer(pacing);
        double t = 1000; // seconds-based clock, started anywhere
        var starts = new List<double>();
        foreach (var w in work)
        {
            starts.Add(t);
            pacer.FrameStarted(t / 1000, 60);
            t += w;
            // The pacer is asked after the work is done, so an interval is work plus wait: 2 ms of
            // work leaves 14.67 to wait, 20 ms leaves none.
            t += pacer.WaitAt(t / 1000) * 1000;
        }
        // The end of the last wait counts as one more start, so N work times give N intervals.
        starts.Add(t);
        return (starts.Zip(starts.Skip(1), (a, b) => Math.Round(b - a, 2)).ToArray(), pacer.Stalls);
    }

    /// <summary>
    /// In the caught-up case frames start at 0, 16.67, 36.67 and 50 ms: the third is cut to 13.33
    /// so that the fourth is back on the grid at 3T. The 50 ms frame overruns by 33.33, counts as a
    /// stall, and is followed by a full T.
    /// </summary>
    public static TheoryData<string, FramePacing, double[], double[], int> Patterns => new()
    {
        // name, pacing, work per frame (ms), intervals expected (ms), stalls
        { "steady", FramePacing.Deadline, new[] { 2.0, 3, 2 }, new[] { T, T, T }, 0 },
        { "one late frame is caught up by the next", FramePacing.Deadline, new[] { 2.0, 20, 2, 2 }, new[] { T, 20, 2 * T - 20, T }, 0 },
        { "the plain timer carries the lateness on", FramePacing.Simple, new[] { 2.0, 20, 2, 2 }, new[] { T, 20, T, T }, 0 },
        { "two late frames in a row", FramePacing.Deadline, new[] { 20.0, 20, 2, 2 }, new[] { 20, 20, 3 * T - 40, T }, 0 },
        { "a stall starts the grid again: no burst after it", FramePacing.Deadline, new[] { 2.0, 50, 2, 2 }, new[] { T, 50, T, T }, 1 },
        { "late by just under half a frame still catches up", FramePacing.Deadline, new[] { 2.0, 24, 2 }, new[] { T, 24, 2 * T - 24 }, 0 },
        { "work jittering about the budget keeps the rate", FramePacing.Deadline, new[] { 18.0, 2, 18, 2 }, new[] { 18, 2 * T - 18, 18, 2 * T - 18 }, 0 },
        { "the plain timer loses frames to the same jitter", FramePacing.Simple, new[] { 18.0, 2, 18, 2 }, new[] { 18, T, 18, T }, 0 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Frames_fall_on_the_grid_after_a_late_one_and_start_it_again_after_a_stall(string name, FramePacing pacing, double[] work, double[] expected, int stalls)
    {
        var (intervals, seen) = Run(pacing, work); // intervals rounded to 0.01 ms
        Assert.True(expected.Select(e => Math.Round(e, 2)).SequenceEqual(intervals), $"{name}: intervals {string.Join(", ", intervals)}");
        Assert.Equal(stalls, seen);
    }

    [Fact]
    public void No_frame_starts_sooner_than_half_a_frame_after_the_last_and_the_rate_holds_under_jitter()
    {
        var random = new Random(7);
        var work = Enumerable.Range(0, 600).Select(_ => random.NextDouble() < 0.1 ? 16 + random.NextDouble() * 8 : 1 + random.NextDouble() * 4).ToArray();
        var (intervals, _) = Run(FramePacing.Deadline, work);
        // No interval can be shorter than its frame's own work; the 0.01 ms allows for the
        // rounding in Run.
        Assert.All(intervals.Zip(work), p => Assert.True(p.First >= Math.Max(T / 2, p.Second) - 0.01, $"interval {p.First} for work {p.Second}"));
        Assert.InRange(intervals.Length / (intervals.Sum() / 1000), 59.5, 60.01);
        var (simple, _) = Run(FramePacing.Simple, work);
        Assert.True(simple.Sum() > intervals.Sum() + 5 * T, "the plain timer should lose frames to the late ones");
    }

    [Fact]
    public void A_new_frame_rate_starts_a_grid_of_its_period()
    {
        var pacer = new FramePacer();
        pacer.FrameStarted(10.0, 60);
        pacer.FrameStarted(10.0 + 1.0 / 60, 30);
        // Asked at the very moment the frame starts, the wait is the whole new period, 33.3 ms; a
        // grid still at 60 would give 16.7.
        Assert.Equal(1.0 / 30, pacer.WaitAt(10.0 + 1.0 / 60), 9);
        Assert.Equal(0, pacer.Stalls);
    }
}

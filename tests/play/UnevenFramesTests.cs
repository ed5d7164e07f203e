using Flushline.Authoring;
using Flushline.Engine;
using Xunit;

namespace Flushline.Tests.Levels;

/// <summary>
/// A hint replayed by the autoplay plays the same whatever the window's frame times: a steady 60 a second, a busy
/// machine's uneven frames, and frames so long that the clock drops time.
/// </summary>
public class UnevenFramesTests
{
    public static TheoryData<int, string> Cases()
    {
        var d = new TheoryData<int, string>();
        foreach (int level in new[] { 30, 33 })
            foreach (var p in Patterns.Keys) d.Add(level, p);
        return d;
    }

    private static readonly Dictionary<string, float[]> Patterns = new()
    {
        ["steady"] = [1 / 60f],
        ["16-60"] = [0.016f, 0.060f],
        ["16-60-16-33"] = [0.016f, 0.060f, 0.016f, 0.033f],
        ["stall-200"] = [0.016f, 0.016f, 0.200f],
        ["stall-400"] = [0.016f, 0.400f, 0.016f, 0.016f, 0.016f],
        ["jitter"] = Jitter(),
        ["start-stall"] = [0.3f],
    };

    private static float[] Jitter()
    {
        var r = new Random(7);
        var a = new float[97];
        for (int i = 0; i < a.Length; i++) a[i] = 0.008f + (float)r.NextDouble() * 0.09f;
        return a;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hint_replays_to_the_same_bodies_whatever_the_frame_times(int level, string pattern)
    {
        string steady, steadyResult;
        using (var run = new LevelRun(Shipped.ContentPath, level, hint: true))
        {
            steadyResult = run.RunToResult();
            Assert.Contains(": won", steadyResult);
            steady = run.BodyDigest(out _);
        }
        using (var run = new LevelRun(Shipped.ContentPath, level, hint: true))
        {
            var frames = Patterns[pattern];
            // "start-stall": the window's first frame (the scene opening) is a long one, the rest steady.
            for (int i = 0; run.Auto.result == null && i < 20000; i++) run.Host.Step(pattern == "start-stall" && i > 0 ? 1 / 60f : frames[i % frames.Length]);
            Assert.Equal(steadyResult, run.Auto.result);
            Assert.Equal(steady, run.BodyDigest(out _));
        }
    }
}

#nullable enable
using Flushline.Desktop;
using Flushline.Engine;

namespace Flushline.Tests.Desktop;

public class ScreenProbeTests
{
    /// <summary>A host with two panels on a canvas, "one" shown and "two" hidden.</summary>
    private static (HeadlessHost host, GameObject one, GameObject two) TwoPanels()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var canvas = new GameObject("Canvas", null, new RectTransform()).AddComponent<Canvas>();
        GameObject Panel(string name)
        {
            var panel = new GameObject(name, canvas.transform, new RectTransform());
            new GameObject("content", panel.transform, new RectTransform());
            return panel;
        }
        var one = Panel("one");
        var two = Panel("two");
        two.SetActive(false);
        host.Step(1f / 60f);
        return (host, one, two);
    }

    /// <summary>
    /// A frame lasts from its start to the next one's: its swap is what is left after its work, and the slowest are
    /// kept per screen, slowest first, with the visit and the frame of the visit they came in.
    /// </summary>
    [Fact]
    public void The_slowest_frames_of_each_screen_are_kept_with_their_parts_and_visit()
    {
        var (host, one, two) = TwoPanels();
        using var _ = host;
        var probe = new ScreenProbe();
        double t = 10;
        // (panel in front: 0 "one", 1 "two"; frame length ms, step ms, render ms, blit ms)
        (int panel, double ms, double step, double render, double blit)[] frames =
        {
            (0, 16.7, 1, 2, 0.1), (0, 40, 20, 10, 0.2), (0, 16.7, 1, 2, 0.1),
            (1, 90, 60, 20, 0.5), (1, 16.7, 1, 1, 0.1),
            (0, 25, 5, 15, 0.1), (0, 16.7, 1, 2, 0.1), (0, 18, 2, 3, 0.1), (0, 17, 1, 1, 0.1), (0, 16.7, 1, 2, 0.1),
        };
        foreach (var f in frames)
        {
            two.SetActive(f.panel == 1); // in front of "one" while open
            probe.BeginFrame(host, t);
            double work = (f.step + f.render + f.blit) / 1000.0;
            probe.EndFrame(host, 1 / 60.0, work, f.render / 1000.0, f.step / 1000.0, f.blit / 1000.0);
            t += f.ms / 1000.0;
        }
        probe.BeginFrame(host, t); // closes the last frame

        string scene = host.Scenes.ActiveScene!.Name;
        var first = probe.SlowestOf(scene + " / one");
        Assert.Equal(new[] { 40.0, 25, 18, 17 }, first.Select(f => Math.Round(f.Total)).ToArray());
        Assert.Equal((1, 2, 20.0, 10.0), (first[0].Visit, first[0].FrameOfVisit, first[0].Step, first[0].Render));
        Assert.Equal(40 - 30.2, first[0].Swap, 6);
        Assert.Equal((2, 1), (first[1].Visit, first[1].FrameOfVisit));
        var second = probe.SlowestOf(scene + " / two");
        Assert.Equal(new[] { 90.0, 16.7 }, second.Select(f => Math.Round(f.Total, 1)).ToArray());
        Assert.Equal(90 - 80.5, second[0].Swap, 6);

        var lines = probe.Report().ToList();
        Assert.Contains(lines, l => l.StartsWith($"slow {scene} / one: 40.0 ms (visit 1 frame 2: step 20.0, render 10.0, blit 0.2, swap 9.8; jit ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"slow {scene} / two: 90.0 ms (visit 1 frame 1: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Recording_a_frame_of_a_screen_seen_before_allocates_nothing()
    {
        var (host, _, _) = TwoPanels();
        using var _h = host;
        var probe = new ScreenProbe();
        double t = 0;
        void Frame(double ms) { probe.BeginFrame(host, t); probe.EndFrame(host, ms / 1000, 0.002, 0.001, 0.0005, 0.0001); t += ms / 1000; }
        for (int i = 0; i < 10; i++) Frame(16.7 + i); // the screen, its lists and the slowest are filled
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) Frame(i % 50 == 0 ? 60 + i : 16.7);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60 + 450, probe.SlowestOf(host.Scenes.ActiveScene!.Name + " / one")[0].Total, 6);
    }
}

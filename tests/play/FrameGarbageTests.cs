using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>
/// Ordinary frames of the game make no garbage: stepped on the headless host and drawn into the recorder with
/// pictures kept as the window keeps them. What Aether allocates inside its own step is left out (it is measured
/// apart, see bench/README.md); everything else on the frame is ours.
/// </summary>
[Collection(Alone.Name)]
public class FrameGarbageTests
{
    private const int WarmUp = 60;
    // The services' start (ads loading, the banner's first revenue, their analytics lines) is over by then.
    private const float Settle = 3f;

    /// <summary>Steps and draws <paramref name="frames"/> frames; the frames that allocated, with their bytes.</summary>
    private static List<(int frame, long bytes)> Allocating(HeadlessHost host, int frames)
    {
        var backend = new RecordingRenderBackend { RecordCommands = false, KeepsLayers = true };
        var found = new List<(int, long)>(frames); // sized first: the list itself must not grow while measuring
        for (int f = 0; f < frames; f++)
        {
            var physics = host.GetService<PhysicsWorld2D>();
            long aether0 = physics?.AetherBytes ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(HeadlessHost.DefaultFrame);
            host.Render(backend);
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - ((physics?.AetherBytes ?? 0) - aether0);
            if (f >= WarmUp && ours != 0) found.Add((f, ours));
        }
        return found;
    }

    private static string Describe(List<(int frame, long bytes)> frames)
        => string.Join(", ", frames.Take(12).Select(x => $"frame {x.frame}: {x.bytes} B"));

    [Fact]
    public void A_running_level_with_its_countdown_allocates_nothing_on_ordinary_frames()
    {
        using var rig = new PlayRig();
        rig.Host.RunSeconds(Settle);
        rig.Play();
        PlayRig.Freeze(rig.Level.player); // the level runs without a win or a loss until its time is up
        rig.Gp._Go();
        Assert.True(rig.Gp.isPlaying);
        float startTime = rig.Gp.timeCounter;
        var frames = Allocating(rig.Host, WarmUp + 300); // five seconds: the countdown's label changes five times
        Assert.True(rig.Gp.isPlaying);
        Assert.True(startTime - rig.Gp.timeCounter > 5f);
        Assert.True(frames.Count == 0, Describe(frames));
    }

    [Fact]
    public void A_rewarded_ad_counting_down_allocates_nothing_on_ordinary_frames()
    {
        using var rig = new PlayRig(settings: s => s.Mediation.Rewarded.RewardAfter = 8);
        rig.WaitForRewarded();
        rig.Host.RunSeconds(Settle);
        NimboBridge.instance.ShowRewarded("test", null);
        rig.Host.RunFrames(2);
        var session = rig.Sdks.Screen.Fullscreen;
        Assert.NotNull(session);
        var frames = Allocating(rig.Host, WarmUp + 300); // the reward line counts five seconds down
        Assert.Same(session, rig.Sdks.Screen.Fullscreen);
        Assert.False(session.RewardEarned);
        Assert.True(frames.Count == 0, Describe(frames));
    }

    /// <summary>
    /// What the cut's frame may make: the pieces' new shapes and marks, what Clipper makes inside each clipping (two per
    /// link cut: the remains and the strip taken out) and the colliders rebuilt for the cut link. Level 1's rope cut
    /// measured 12.4 KB here (57.5 KB before the cut kept its scratch); a fault that doubles it fails.
    /// </summary>
    private const long CutBytes = 20_000;

    [Fact]
    public void A_swipe_that_cuts_a_rope_allocates_little_on_its_frames()
    {
        using var rig = new PlayRig();
        rig.Host.RunSeconds(Settle);
        // The first play of the level warms what a session makes once (the cut's scratch, the process's first-use
        // caches); the replay's swipe is the one every later cut looks like.
        rig.Play();
        var (from, to, wait) = Assert.Single(rig.Level.hintObj.GetComponent<HintDrawing>().WorldCuts().ToList());
        rig.Host.RunSeconds(wait);
        rig.SwipeWorld(from, to, 8);
        rig.Host.RunSeconds(1f);
        rig.Play();
        var host = rig.Host;
        var backend = new RecordingRenderBackend { RecordCommands = false, KeepsLayers = true };
        // Drawn as the window would while the player takes aim: the level's first pictures are made before the swipe.
        for (int f = 0; f < 30 || f * HeadlessHost.DefaultFrame < wait; f++) { host.Step(HeadlessHost.DefaultFrame); host.Render(backend); }

        float ropeBefore = RopeArea(host);
        const int steps = 8;
        var bytes = new long[steps + 2]; // made first: the list of figures must not grow while measuring
        for (int i = 0; i < bytes.Length; i++)
        {
            // Pressed at the start, dragged across, released (the cut): each a frame, stepped and drawn.
            host.Input.SetPointer(rig.Screen(Vector2.Lerp(from, to, Math.Min(i, steps) / (float)steps)), held: i <= steps);
            var physics = host.GetService<PhysicsWorld2D>();
            long aether0 = physics.AetherBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(HeadlessHost.DefaultFrame);
            host.Render(backend);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before - (physics.AetherBytes - aether0);
        }
        Assert.True(RopeArea(host) < ropeBefore - 1e-3f, "the swipe cut nothing");
        string all = string.Join(", ", bytes.Select((b, i) => $"frame {i}: {b} B"));
        // The press and the drag draw the blade's trail and allocate nothing; the release cuts.
        Assert.True(bytes[..^1].All(b => b == 0), all);
        Assert.True(bytes[^1] > 0 && bytes[^1] < CutBytes, all);
    }

    private static float RopeArea(Host host)
    {
        float area = 0;
        var all = Breakables.Of(host);
        for (int i = 0; i < all.Count; i++) if (all[i].material == BreakableMaterial.Rope) area += all[i].area;
        return area;
    }

    [Fact]
    public void A_banner_refreshing_under_the_menu_allocates_nothing_on_the_main_thread()
    {
        // Each refresh: a new load decided, the ad shown when it arrives, its revenue paid and logged twice.
        using var rig = new PlayRig(settings: s => s.Mediation.Banner.Refresh = 1);
        rig.Host.RunSeconds(Settle);
        long lines = rig.Sdks.EventLog.Count;
        var frames = Allocating(rig.Host, WarmUp + 300);
        Assert.True(rig.Sdks.EventLog.Count - lines >= 8, $"{rig.Sdks.EventLog.Count - lines} lines logged in six seconds of refreshes");
        Assert.True(rig.Events("ad_impression").Count(e => (string)PlayRig.Param(e, "ad_format") == "BANNER") >= 4);
        Assert.True(frames.Count == 0, Describe(frames));
    }

    [Fact]
    public void The_main_menu_allocates_nothing_on_ordinary_frames()
    {
        using var rig = new PlayRig();
        rig.Host.RunSeconds(Settle);
        var frames = Allocating(rig.Host, WarmUp + 300);
        Assert.True(rig.Gp.mainUI.activeSelf);
        Assert.True(frames.Count == 0, Describe(frames));
    }
}

/// <summary>
/// The garbage checks run alone, after the rest of the suite: beside the other tests the thread's count showed
/// 400 B on some frames that make none alone (no collection, no log line, no event in them); neighbours were counted.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    public const string Name = "frame garbage, counted alone";
}

using Flushline.Engine;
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

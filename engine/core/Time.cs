namespace Flushline.Engine;

/// <summary>The clock of one host. Scaled values follow <see cref="TimeScale"/>; unscaled ones the real frame times.</summary>
public sealed class TimeState
{
    /// <summary>Longest frame the game clock accepts, so a stall does not fire a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Scaled seconds since start; during a fixed step, the time of that step.</summary>
    public float Time => InFixedStep ? FixedTime : FrameTime;
    /// <summary>Scaled frame time; during a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * (TimeScale > 0 ? 1f : 0f) : FrameDeltaTime;
    public float UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// While set, every frame advances the game clock by exactly one fixed step, whatever the real frame lasted (the
    /// unscaled clock still follows the real one). A scripted player (the autoplay) sets it so that its waits and pointer
    /// samples fall on the same fixed steps at any frame rate; a real player's frames never use it.
    /// </summary>
    public bool LockedToFixedStep
    {
        get => _locked;
        set
        {
            // Locking puts the frame clock back beside the fixed one: a frame past the step cap drops its backlog
            // from the fixed steps only, so after a slow start the frame clock runs ahead, and waits counted on it
            // would fall at other steps than on a steady run.
            if (value && !_locked) FrameTime = FixedTime + Accumulator;
            _locked = value;
        }
    }
    private bool _locked;

    internal float FrameTime { get; private set; }
    internal float FrameDeltaTime { get; private set; }
    internal float Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDeltaTime = (LockedToFixedStep ? FixedDeltaTime : MathF.Min(realDelta, MaximumDeltaTime)) * TimeScale;
        FrameTime += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
        FrameCount++;
    }

    internal void AdvanceFixed() { FixedTime += FixedDeltaTime; Accumulator -= FixedDeltaTime; }

    /// <summary>
    /// Drops the time the fixed steps could not catch up with (past the steps a frame may run). Locked to the fixed
    /// step, it goes from the frame clock too, which keeps the two clocks together from the frame the lock began.
    /// </summary>
    internal void DropBacklog()
    {
        if (_locked) { FrameTime -= Accumulator; FrameDeltaTime = MathF.Max(0f, FrameDeltaTime - Accumulator); }
        Accumulator = 0f;
    }
}

/// <summary>Static access to the clock of the host running the current frame.</summary>
public static class Time
{
    private static TimeState State => Host.Require().Time;

    public static float time => State.Time;
    public static float deltaTime => State.DeltaTime;
    public static float unscaledTime => State.UnscaledTime;
    public static float unscaledDeltaTime => State.UnscaledDeltaTime;
    public static float fixedDeltaTime => State.FixedDeltaTime;
    public static int frameCount => State.FrameCount;
    public static float timeScale { get => State.TimeScale; set => State.TimeScale = value; }
    /// <summary>Seconds since start-up on the real clock.</summary>
    public static float realtimeSinceStartup => State.UnscaledTime;
}

using System.Diagnostics;

namespace Flushline.Engine.Sdk;

/// <summary>The clock the desktop SDKs measure their latencies and timeouts on, in seconds.</summary>
public interface ISdkClock
{
    /// <summary>Seconds since the clock started; read from any thread.</summary>
    double Now { get; }
}

/// <summary>The wall clock: what a real SDK waits on.</summary>
public sealed class RealSdkClock : ISdkClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>
/// A clock that moves only with the frames of a host (a test or benchmark run). Each frame it advances by the
/// frame's real duration and then waits until the SDK thread has delivered everything that came due, so an SDK
/// event with a latency of L seconds is handed to the main thread on the same frame in every run.
/// </summary>
public sealed class SteppedSdkClock : ISdkClock, IFrameSystem
{
    private long _ticks; // 100 ns units, so reads from the SDK thread are atomic
    private readonly List<SdkDispatcher> _dispatchers = new();

    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>Runs late in the frame so events queued by this frame's game code are seen by the next one.</summary>
    public int FrameOrder => 1000;

    /// <summary>Makes <see cref="Advance"/> wait for this dispatcher too.</summary>
    public void Attach(SdkDispatcher dispatcher)
    {
        lock (_dispatchers)
        {
            if (_dispatchers.Contains(dispatcher)) return;
            _dispatchers.Add(dispatcher);
            _snapshot = _dispatchers.ToArray();
        }
    }

    // What Settle walks: copied when a dispatcher attaches, not on every frame.
    private volatile SdkDispatcher[] _snapshot = Array.Empty<SdkDispatcher>();

    /// <summary>Moves the clock forward and waits for the due SDK work.</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0) Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
        Settle();
    }

    /// <summary>Waits until every attached dispatcher has run what is due now.</summary>
    public void Settle()
    {
        foreach (var d in _snapshot) d.WaitIdle();
    }

    void IFrameSystem.FrameStep(float scaledDelta, float unscaledDelta) => Advance(unscaledDelta);
}

namespace Flushline.Desktop;

/// <summary>
/// When the window's next frame starts. Frames are due on a grid of one period: after a frame that ran late by
/// less than half a period the next one waits less, so the frames after it fall back on the grid instead of every
/// later frame carrying the delay (a frame timer that waits a full period after each frame never catches up: every
/// late frame costs the rest of the visit its lateness). A frame later than that is a real stall: the grid starts
/// again from it, rather than catching up with a burst of frames no display would show. The next frame never
/// starts less than half a period after this one, so the catching up never hides a slow frame either: that frame
/// stays as long as it was.
/// <see cref="FramePacing.Simple"/> is the frame timer's rule (a full period after each frame's start), kept to
/// measure against.
/// </summary>
public sealed class FramePacer
{
    private readonly FramePacing _pacing;
    private double _period;
    private double _due = double.NaN; // when the frame being drawn is due to end (the next one to start)

    public FramePacer(FramePacing pacing = FramePacing.Deadline) { _pacing = pacing; }

    /// <summary>Frames re-anchored after a stall (late by half a period or more).</summary>
    public int Stalls { get; private set; }

    /// <summary>
    /// Call when a frame starts, at <paramref name="now"/> seconds, at <paramref name="framesPerSecond"/>: sets when
    /// it is due to end.
    /// </summary>
    public void FrameStarted(double now, int framesPerSecond)
    {
        double period = 1.0 / Math.Max(1, framesPerSecond);
        if (double.IsNaN(_due) || period != _period || _pacing == FramePacing.Simple) { _period = period; _due = now + period; return; }
        double late = now - _due;
        if (late >= period / 2) { Stalls++; _due = now + period; } // a stall: the grid starts again here
        else _due += period; // on time or a little late: the next frame is due a period after this one was
        _due = Math.Max(_due, now + period / 2);
    }

    /// <summary>Seconds to wait at <paramref name="now"/>, once the frame is shown, before the next frame starts (0 when it is due already).</summary>
    public double WaitAt(double now) => double.IsNaN(_due) ? 0 : Math.Max(0, _due - now);
}

/// <summary>How the window paces its frames (<c>--pacing</c>).</summary>
public enum FramePacing
{
    /// <summary>On a grid of periods: a little late, the next frame waits less; a stall starts the grid again.</summary>
    Deadline,
    /// <summary>A full period after each frame's start, as a plain frame timer does.</summary>
    Simple,
}

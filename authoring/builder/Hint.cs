using Flushline.Game;

namespace Flushline.Authoring;

/// <summary>One thing the hint does (a swipe, a drag), added to the level's hint drawing after its wait.</summary>
public interface IHintAction
{
    void AddTo(HintDrawing hint, float wait);
}

/// <summary>One step of a hint: an action and the seconds to wait before it (null: the usual wait for its place).</summary>
public readonly record struct HintStep(IHintAction Action, double? Wait)
{
    /// <summary>The usual waits: a moment after the level opens, then half a second between actions.</summary>
    public static double UsualWait(int index) => index == 0 ? 0.4 : 0.5;

    public static implicit operator HintStep(Swipe swipe) => new(swipe, null);
}

/// <summary>A straight swipe from <see cref="From"/> to <see cref="To"/> in level units.</summary>
public readonly record struct Swipe(Pt From, Pt To) : IHintAction
{
    /// <summary>A swipe of half-extent <paramref name="half"/> either side of <paramref name="middle"/>, from middle - half to middle + half.</summary>
    public static Swipe Through(Pt middle, Pt half) => new(middle - half, middle + half);

    /// <summary>
    /// A swipe at right angles across the segment <paramref name="a"/>-<paramref name="b"/> (a rope, a plank), through
    /// the point <paramref name="at"/> of the way from a to b, reaching <paramref name="half"/> either side of it.
    /// </summary>
    public static Swipe Across(Pt a, Pt b, double at = 0.5, double half = 0.6)
    {
        var m = Pt.Lerp(a, b, at);
        double n = double.Hypot(b.X - a.X, b.Y - a.Y);
        var perp = new Pt(-(b.Y - a.Y) / n * half, (b.X - a.X) / n * half);
        return new(m - perp, m + perp);
    }

    /// <summary>
    /// A straight swipe through <paramref name="a"/> and then <paramref name="b"/> (say the middles of two other
    /// swipes), reaching <paramref name="reach"/> past each: one stroke through everything on that line.
    /// </summary>
    public static Swipe Joining(Pt a, Pt b, double reach = 0.4)
    {
        double n = double.Hypot(b.X - a.X, b.Y - a.Y);
        var d = new Pt((b.X - a.X) / n * reach, (b.Y - a.Y) / n * reach);
        return new(a - d, b + d);
    }

    /// <summary>The swipe's middle point.</summary>
    public Pt Middle => Pt.Lerp(From, To, 0.5);

    /// <summary>This swipe after <paramref name="seconds"/> of waiting.</summary>
    public HintStep After(double seconds) => new(this, seconds);

    public void AddTo(HintDrawing hint, float wait) => hint.cuts.Add(HintCut.Swipe(From.V, To.V, wait));
}

/// <summary>
/// A drag: press on a draggable prop at <see cref="From"/>, move the finger through <see cref="Path"/> over
/// <see cref="Duration"/> seconds, let go at <see cref="To"/>. A part with a track offers the drag to its track's end.
/// </summary>
public readonly record struct Drag(Pt From, Pt To, double Duration, Pt[] Path = null) : IHintAction
{
    /// <summary>This drag after <paramref name="seconds"/> of waiting.</summary>
    public HintStep After(double seconds) => new(this, seconds);

    public static implicit operator HintStep(Drag drag) => new(drag, null);

    public void AddTo(HintDrawing hint, float wait)
        => hint.cuts.Add(HintCut.Drag(From.V, To.V, Units.Q(Duration), wait, Path?.Select(p => p.V).ToArray()));
}

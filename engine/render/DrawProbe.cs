namespace Flushline.Engine;

/// <summary>
/// Told by the drawing passes what they draw, span by span: each graphic and renderer drawn directly, each kept
/// picture shown or drawn again, each kept subtree's hashing walk, each camera clear. Set one as a host service
/// (<c>host.SetService&lt;IDrawProbe&gt;(probe)</c>) to measure a frame piece by piece; spans nest (a picture drawn
/// again holds its graphics) and a probe measures the outermost. Without one the passes only check for it once a
/// frame.
/// </summary>
public interface IDrawProbe
{
    /// <summary>A span begins: <paramref name="who"/> (a graphic, renderer, kept picture or camera) doing <paramref name="what"/>; <paramref name="index"/> tells runs of one owner apart (-1 when it has one).</summary>
    void Enter(object who, DrawSpan what, int index = -1);

    /// <summary>The span begun last ends.</summary>
    void Leave();
}

/// <summary>What a span of <see cref="IDrawProbe"/> is.</summary>
public enum DrawSpan
{
    /// <summary>A graphic or renderer drawn onto the frame as it is.</summary>
    Draw,
    /// <summary>A kept picture shown from what it holds.</summary>
    Picture,
    /// <summary>A kept picture drawn again (into its texture; it is shown in a span of its own).</summary>
    Redraw,
    /// <summary>A kept subtree's walk against the hashing backend (what decides whether its pictures are stale).</summary>
    Hash,
    /// <summary>A camera clearing the frame.</summary>
    Clear,
}

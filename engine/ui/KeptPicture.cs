namespace Flushline.Engine;

/// <summary>
/// Keeps the drawing of its object's subtree on a canvas as pictures: each frame the subtree's graphics are run
/// against a backend that only hashes their calls, and a picture is drawn again only when that hash changes;
/// otherwise it is blitted. What animates on its own (<see cref="Graphic.AnimatesOnItsOwn"/>: figures, a picture
/// of the world) splits the subtree into runs with a picture each, and is drawn in its place between them. A run
/// whose hash changed on the frame before too (a tween, a fade) is drawn directly until it holds still. Without
/// kept pictures on the backend, or with a figure inside a mask of the subtree, the subtree is drawn as usual.
/// </summary>
public sealed class KeptPicture : Component
{
    internal readonly List<RenderLayer> Layers = new();
    internal readonly List<long> SeenKey = new();
    internal readonly List<int> SeenAt = new();
    internal IRenderLayers? KeptBy;

    /// <summary>
    /// Its subtree moves as it opens (a card that pops in): the first frame it is shown is drawn directly, not into
    /// pictures that the next frame's movement makes stale at once. That frame already carries the panel's first
    /// drawing (new text, first tessellations).
    /// </summary>
    public bool opensMoving;

    /// <summary><see cref="SeenAt"/> of a run not drawn since the subtree was shown.</summary>
    internal const int Opened = int.MinValue;

    /// <summary>Pictures drawn since the component began (tests and figures).</summary>
    public int Builds { get; internal set; }

    internal RenderLayer Slot(int i)
    {
        while (Layers.Count <= i) { Layers.Add(new RenderLayer()); SeenKey.Add(0); SeenAt.Add(Opened); }
        return Layers[i];
    }

    /// <summary>Frees the pictures from <paramref name="from"/> on (runs that no longer exist).</summary>
    internal void ReleaseFrom(int from)
    {
        for (int i = Layers.Count - 1; i >= from; i--)
        {
            if (Layers[i].BackendData != null) KeptBy?.ReleaseLayer(Layers[i]);
            Layers.RemoveAt(i); SeenKey.RemoveAt(i); SeenAt.RemoveAt(i);
        }
    }

    protected override void OnEnable()
    {
        foreach (var l in Layers) l.Invalidate();
        for (int i = 0; i < SeenAt.Count; i++) SeenAt[i] = Opened;
    }

    protected override void OnDisable() => ReleaseFrom(0);

    protected override void OnDestroy() => ReleaseFrom(0);
}

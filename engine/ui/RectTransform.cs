using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (fractions of the
/// parent rect), a pivot (fraction of its own rect, the point it rotates and scales about), a size relative to the
/// anchors and an anchored position (the pivot's offset from the anchor reference point). Units are reference
/// pixels of the canvas (1080 across), y up.
///
/// The local position stays the one source of truth (tweens and appear animations move it): the anchored position
/// is derived from it and the parent's rect. When a rect changes shape, its children's local positions move along
/// so that their anchored positions stay (stretched children resize with it).
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private int _layoutVersion;

    /// <summary>Changes whenever this rect's size or shape may have changed (layout caches compare it).</summary>
    public int LayoutVersion => _layoutVersion;

    /// <summary>The lower-left anchor as a fraction of the parent's rect.</summary>
    public Vector2 anchorMin { get => _anchorMin; set => Reshape(value, _anchorMax, _pivot, _sizeDelta); }

    /// <summary>The upper-right anchor as a fraction of the parent's rect.</summary>
    public Vector2 anchorMax { get => _anchorMax; set => Reshape(_anchorMin, value, _pivot, _sizeDelta); }

    /// <summary>The point of the rect (fractions of its size) that sits at the anchored position; changing it keeps the anchored position.</summary>
    public Vector2 pivot { get => _pivot; set => Reshape(_anchorMin, _anchorMax, value, _sizeDelta); }

    /// <summary>The size minus the span between the anchors (equal to the size when both anchors coincide).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set => Reshape(_anchorMin, _anchorMax, _pivot, value); }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => localPosition - ReferenceIn(ParentRect());
        set => localPosition = value + ReferenceIn(ParentRect());
    }

    /// <summary>The rect in this transform's own space (the pivot at the origin).</summary>
    public UiRect rect => RectIn(ParentRect());

    /// <summary>Offset of the rect's lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            var ap = anchoredPosition;
            Reshape(_anchorMin, _anchorMax, _pivot, _sizeDelta - d);
            anchoredPosition = ap + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the rect's upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            var ap = anchoredPosition;
            Reshape(_anchorMin, _anchorMax, _pivot, _sizeDelta + d);
            anchoredPosition = ap + d * _pivot;
        }
    }

    /// <summary>Sets anchors, pivot, size and anchored position in one call (a builder's convenience).</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        Reshape(anchorMin, anchorMax, pivot, sizeDelta);
        this.anchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Anchors the centre at one point of the parent (fractions), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default) =>
        Set(anchor, anchor, new Vector2(0.5f, 0.5f), size, anchoredPosition);

    /// <summary>Stretches over the whole parent rect, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-2f * inset, -2f * inset), Vector2.Zero);

    /// <summary>Sets the size along one axis (0 x, 1 y), keeping the anchors (the size delta absorbs the change).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>Writes the four corners in world (screen) space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        for (int i = 0; i < 4; i++) corners[i] = new Vector3(c[i], 0f);
    }

    /// <summary>The four corners in world (screen) space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Whether a world (screen) point lies inside the rect, edges included.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv)) return false;
        return rect.Contains(Vector2.Transform(world, inv));
    }

    /// <summary>The parent's rect in the parent's space; without a rect parent, an empty rect at the origin.</summary>
    private UiRect ParentRect() => parent is RectTransform p ? p.rect : default;

    private UiRect RectIn(UiRect parentRect)
    {
        var size = parentRect.size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new UiRect(-_pivot * size, size);
    }

    /// <summary>Where the pivot sits, in the parent's space, when the anchored position is zero.</summary>
    private Vector2 ReferenceIn(UiRect parentRect) =>
        parentRect.position + parentRect.size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    /// <summary>Changes the shape keeping the anchored position, then keeps every child's anchored position too.</summary>
    private void Reshape(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta) return;
        var parentRect = ParentRect();
        var ap = localPosition - ReferenceIn(parentRect);
        var old = RectIn(parentRect);
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta;
        localPosition = ap + ReferenceIn(parentRect);
        RectChanged(old);
    }

    /// <summary>Children keep their anchored positions when this rect changes from <paramref name="old"/>.</summary>
    private void RectChanged(UiRect old)
    {
        var now = RectIn(ParentRect());
        if (now.Equals(old)) return;
        _layoutVersion++;
        for (int i = 0; i < childCount; i++)
        {
            if (GetChild(i) is not RectTransform c) continue;
            var childOld = c.RectIn(old);
            c.localPosition += c.ReferenceIn(now) - c.ReferenceIn(old);
            c.RectChanged(childOld);
        }
    }

    /// <summary>
    /// A copy placed under a new parent keeps the original's anchored position (as a template authored on its own
    /// is meant to sit at its anchors wherever it is instantiated); copies placed to keep their world pose move freely.
    /// </summary>
    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        if (original is not RectTransform src) return;
        bool newParent = !ReferenceEquals(context.Remap(src.parent), parent);
        if (!newParent || localPosition != src.localPosition) return;
        var anchored = src.localPosition - src.ReferenceIn(src.ParentRect());
        localPosition = anchored + ReferenceIn(ParentRect());
    }

    /// <summary>Sets the root canvas rect: its size in reference pixels, its position and scale on screen.</summary>
    internal void SetCanvasRect(Vector2 size, Vector2 position, float scale)
    {
        Reshape(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size);
        localPosition = position;
        localRotation = 0f;
        localScale = new Vector2(scale, scale);
    }
}

/// <summary>A rectangle in a rect transform's own space: position of the lower-left corner and size, y up.</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly Vector2 position;
    public readonly Vector2 size;

    public UiRect(Vector2 position, Vector2 size) { this.position = position; this.size = size; }
    public UiRect(float x, float y, float width, float height) : this(new Vector2(x, y), new Vector2(width, height)) { }

    public float x => position.X;
    public float y => position.Y;
    public float width => size.X;
    public float height => size.Y;
    public float xMin => position.X;
    public float yMin => position.Y;
    public float xMax => position.X + size.X;
    public float yMax => position.Y + size.Y;
    public Vector2 min => position;
    public Vector2 max => position + size;
    public Vector2 center => position + size * 0.5f;

    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    public bool Equals(UiRect o) => position == o.position && size == o.size;
    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(position, size);
    public override string ToString() => $"UiRect({x:0.##}, {y:0.##}, {width:0.##} x {height:0.##})";
}

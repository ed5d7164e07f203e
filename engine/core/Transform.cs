using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise) and scale of a scene object relative to its parent.
/// World values are derived on demand. <see cref="Version"/> changes whenever this transform or an ancestor moves,
/// so systems such as physics can tell when code moved an object.
/// </summary>
public class Transform : Component
{
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    private Transform? _parent;
    private List<Transform> _children = new();
    private static long s_stamp;
    private long _stamp = NextStamp();
    private long _cachedForVersion = -1;
    private Matrix3x2 _cachedLocalToWorld;

    /// <summary>Sorting depth used for draw order among siblings' renderers that share a sorting order (the z of a 3D transform).</summary>
    public float Depth;

    public Transform? parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Changes whenever this transform or any ancestor changes.</summary>
    public long Version { get { long v = _stamp; for (var p = _parent; p != null; p = p._parent) if (p._stamp > v) v = p._stamp; return v; } }

    private static long NextStamp() => Interlocked.Increment(ref s_stamp);

    public Vector2 localPosition { get => _localPosition; set { if (_localPosition != value) { _localPosition = value; Touch(); } } }
    public float localRotation { get => _localRotation; set { if (_localRotation != value) { _localRotation = value; Touch(); } } }
    /// <summary>The Euler view of the local rotation: z in degrees.</summary>
    public Vector3 localEulerAngles { get => new(0, 0, Mathf.Repeat(_localRotation, 360f)); set => localRotation = value.Z; }
    public Vector2 localScale { get => _localScale; set { if (_localScale != value) { _localScale = value; Touch(); } } }

    private void Touch() => _stamp = NextStamp();

    internal void TouchForPhysics() => Touch();

    /// <summary>Local to world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            long v = Version;
            if (v != _cachedForVersion)
            {
                var local = Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(_localPosition);
                _cachedLocalToWorld = _parent == null ? local : local * _parent.LocalToWorld;
                _cachedForVersion = v;
            }
            return _cachedLocalToWorld;
        }
    }

    public Matrix3x2 WorldToLocal { get { Matrix3x2.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector2 position
    {
        get => _parent == null ? _localPosition : Vector2.Transform(_localPosition, _parent.LocalToWorld);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees (the sum of the local rotations; mirrored scales are not folded in).</summary>
    public float rotation
    {
        get { float r = _localRotation; for (var p = _parent; p != null; p = p._parent) r += p._localRotation; return r; }
        set { float pr = 0; for (var p = _parent; p != null; p = p._parent) pr += p._localRotation; localRotation = value - pr; }
    }

    public Vector3 eulerAngles { get => new(0, 0, Mathf.Repeat(rotation, 360f)); set => rotation = value.Z; }

    public Vector2 lossyScale { get { var s = _localScale; for (var p = _parent; p != null; p = p._parent) s *= p._localScale; return s; } }

    /// <summary>The object's local x axis in world space, normalised.</summary>
    public Vector2 right { get { var (s, c) = MathF.SinCos(rotation * Mathf.Deg2Rad); return new(c, s); } set { if (value.LengthSquared() > 0) rotation = MathF.Atan2(value.Y, value.X) * Mathf.Rad2Deg; } }
    public Vector2 up { get { var (s, c) = MathF.SinCos(rotation * Mathf.Deg2Rad); return new(-s, c); } }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);
    public Vector2 TransformDirection(Vector2 local) => Mathf.Rotate(local, rotation);
    public Vector2 InverseTransformDirection(Vector2 world) => Mathf.Rotate(world, -rotation);
    public Vector2 TransformVector(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    public void SetPositionAndRotation(Vector2 position, float rotation) { this.position = position; this.rotation = rotation; }
    public void Translate(Vector2 delta) => position += delta;
    public void Rotate(float degrees) => localRotation += degrees;

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own ancestor");

        Vector2 wp = position; float wr = rotation; Vector2 ws = lossyScale;
        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            if (newParent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = newParent.InverseTransformPoint(wp);
                _localRotation = wr - newParent.rotation;
                var ps = newParent.lossyScale;
                _localScale = new Vector2(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y);
            }
        }
        Touch();
        gameObject.OnParentChanged(wasRoot);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.scene?.RootIndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.gameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other) { for (var t = this; t != null; t = t._parent) if (t == other) return true; return false; }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition; _localRotation = src._localRotation; _localScale = src._localScale; Depth = src.Depth;
        Touch();
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>Prepares a member-wise copy of this transform to join a copied tree.</summary>
    internal void ResetForCopy()
    {
        _children = new List<Transform>();
        _parent = null;
        _cachedForVersion = -1;
        _stamp = NextStamp();
        ResetEngineState();
        OnCopied();
    }

    /// <summary>Lets a derived transform reset state of its own in a copy.</summary>
    protected virtual void OnCopied() { }

    internal void SetParentRaw(Transform p) { _parent = p; p._children.Add(this); Touch(); }

    internal void ClearParentRaw() { _parent?._children.Remove(this); _parent = null; }
}

using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Flushline.Engine;

/// <summary>Friction and bounciness of a surface; shared by the colliders that use it.</summary>
public sealed class PhysicsMaterial2D
{
    /// <summary>Coefficient of friction (0 slides freely); two surfaces combine as the square root of the product.</summary>
    public float friction = 0.4f;
    /// <summary>Restitution (0 no bounce, 1 full bounce); two surfaces combine to the larger.</summary>
    public float bounciness;

    /// <summary>The material of colliders that name none.</summary>
    public static readonly PhysicsMaterial2D Default = new();
}

/// <summary>
/// Base of the 2D collider components. A collider belongs to the nearest <see cref="Rigidbody2D"/> on its object
/// or an ancestor; without one it is static where its transform is (moving the transform teleports it). Shapes
/// are given in the object's local space and follow its scale. A trigger reports overlaps without pushing.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private PhysicsMaterial2D? _sharedMaterial;
    private float _density = 1f;
    private float _friction = float.NaN;
    private float _bounciness = float.NaN;

    [NonSerialized] internal bool Registered;
    [NonSerialized] internal int Id;
    [NonSerialized] private int _colliderSlot, _staticSlot;
    [NonSerialized] internal Rigidbody2D? Attached;
    [NonSerialized] internal Body? OwnBody;
    [NonSerialized] internal List<Fixture>? Fixtures;
    [NonSerialized] internal Matrix3x2 ShapeMatrix;
    [NonSerialized] internal long SyncedVersion;
    [NonSerialized] internal int FixtureLayer;
    [NonSerialized] internal int QueryStamp;
    [NonSerialized] private PhysicsWorld2D? _world;
    [NonSerialized] private Action<GameObject>? _layerHandler;

    internal int ColliderIndex { get => _colliderSlot - 1; set => _colliderSlot = value + 1; }
    internal int StaticIndex { get => _staticSlot - 1; set => _staticSlot = value + 1; }

    /// <summary>The Aether body carrying this collider's fixtures.</summary>
    internal Body? Body => Attached?.Body ?? OwnBody;

    /// <summary>When true the collider reports overlaps (trigger callbacks) and pushes nothing.</summary>
    [Authored("Reports overlaps to trigger callbacks and pushes nothing")]
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Reshape(); } }

    /// <summary>Shift of the shape in the object's local space.</summary>
    [Authored("Shift of the shape in the object's local space")]
    public Vector2 offset { get => _offset; set { if (_offset == value) return; _offset = value; Reshape(); } }

    /// <summary>Density in kg/m², used for the body's mass when it has <c>useAutoMass</c>, and for the balance of its parts.</summary>
    [Authored("Density in kg per square unit, for the body's mass when it computes it from its shapes", Min = 0)]
    public float density
    {
        get => _density;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "density must be 0 or more");
            if (_density == value) return;
            _density = value; Reshape();
        }
    }

    /// <summary>The surface material; null uses the body's material, then the default (friction 0.4, no bounce).</summary>
    public PhysicsMaterial2D? sharedMaterial { get => _sharedMaterial; set { _sharedMaterial = value; _world?.ApplyMaterial(this); } }

    /// <summary>Friction of this collider; setting it overrides the material.</summary>
    [Authored("Friction of the surface (0 slides freely); overrides the material", Min = 0, Max = 10)]
    public float friction
    {
        get => float.IsNaN(_friction) ? MaterialOrDefault.friction : _friction;
        set { _friction = MathF.Max(0f, value); _world?.ApplyMaterial(this); }
    }

    /// <summary>Bounciness of this collider; setting it overrides the material.</summary>
    [Authored("Bounciness of the surface (0 none, 1 full); overrides the material", Min = 0, Max = 1)]
    public float bounciness
    {
        get => float.IsNaN(_bounciness) ? MaterialOrDefault.bounciness : _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); _world?.ApplyMaterial(this); }
    }

    private PhysicsMaterial2D MaterialOrDefault => _sharedMaterial ?? attachedRigidbody?.sharedMaterial ?? PhysicsMaterial2D.Default;

    internal PhysicsMaterial2D EffectiveMaterial =>
        float.IsNaN(_friction) && float.IsNaN(_bounciness) ? MaterialOrDefault : new PhysicsMaterial2D { friction = friction, bounciness = bounciness };

    /// <summary>The body carrying this collider, or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => Registered ? Attached : GetComponentInParent<Rigidbody2D>();

    /// <summary>Number of convex parts the shape was built from (0 while the collider is not in the world).</summary>
    public int shapeCount => Fixtures?.Count ?? 0;

    /// <summary>World bounds of the shape (empty while the collider is not in the world).</summary>
    public Rect bounds
    {
        get
        {
            if (Fixtures == null || Fixtures.Count == 0 || Body == null) return new Rect(transform.position.X, transform.position.Y, 0, 0);
            Body.GetTransform(out ATransform xf);
            AABB total = default;
            bool first = true;
            foreach (var f in Fixtures)
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.Shape.ComputeAABB(out var a, ref xf, i);
                    if (first) { total = a; first = false; } else total.Combine(ref a);
                }
            return Rect.FromMinMax(total.LowerBound.ToNumerics(), total.UpperBound.ToNumerics());
        }
    }

    /// <summary>Whether the world point lies inside the shape (edges and chains contain no point).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Fixtures == null) return false;
        var p = point.ToAether();
        foreach (var f in Fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 position)
    {
        if (Fixtures == null || Fixtures.Count == 0 || Body == null) return position;
        var point = position.ToAether();
        var at = new ATransform(point, 0f);
        Body.GetTransform(out ATransform xf);
        float best = float.PositiveInfinity;
        var result = position;
        var pointProxy = new DistanceProxy(new CircleShape(0f, 1f), 0);
        foreach (var f in Fixtures)
        {
            var info = (FixtureInfo)f.Tag;
            for (int i = 0; i < f.Shape.ChildCount; i++)
            {
                var input = new DistanceInput { ProxyA = pointProxy, ProxyB = info.Proxy(i), TransformA = at, TransformB = xf, UseRadii = true };
                Distance.ComputeDistance(out var output, out _, input);
                if (output.Distance < best) { best = output.Distance; result = output.Distance <= 0f ? position : output.PointB.ToNumerics(); }
            }
        }
        return result;
    }

    /// <summary>Whether this collider touches or overlaps <paramref name="collider"/> now.</summary>
    public bool IsTouching(Collider2D collider) => _world != null && _world.AreTouching(this, collider);

    /// <summary>Whether this collider touches or overlaps any collider on the layers of <paramref name="layerMask"/>.</summary>
    public bool IsTouchingLayers(int layerMask = LayerMask.Everything) => _world != null && _world.TouchesLayers(this, layerMask);

    /// <summary>Fills <paramref name="results"/> with the colliders this one touches or overlaps; returns their number.</summary>
    public int GetContacts(List<Collider2D> results)
    {
        if (_world == null) { results.Clear(); return 0; }
        return _world.GetTouching(this, results);
    }

    // ---- lifecycle ---------------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        var h = host;
        if (h == null) return;
        _world = PhysicsWorld2D.Of(h);
        _world.AddCollider(this);
        _layerHandler ??= OnLayerChanged;
        gameObject.LayerChanged += _layerHandler;
    }

    protected override void OnDisable()
    {
        if (_layerHandler != null) gameObject.LayerChanged -= _layerHandler;
        _world?.RemoveCollider(this);
    }

    private void OnLayerChanged(GameObject _) => _world?.Refilter(this);

    /// <summary>Rebuilds the shape after a setting changed (no-op before the collider joins the world).</summary>
    protected void Reshape() { if (Registered) _world?.Rebuild(this); }

    /// <summary>Adds the Aether shapes of this collider; <paramref name="toBody"/> maps local points to the body's frame.</summary>
    internal abstract void BuildShapes(Matrix3x2 toBody, List<Shape> shapes);

    // ---- pose tracking -----------------------------------------------------------------------------------------

    /// <summary>Rebuilds the shape when its pose or scale relative to the body changed.</summary>
    internal void CheckShape()
    {
        var t = transform;
        SyncedVersion = t.Version;
        var bt = Attached?.transform ?? t;
        Matrix3x2.Invert(AetherInterop.Pose(bt.position, bt.rotation), out var inv);
        var m = t.LocalToWorld * inv;
        if (!Close(m, ShapeMatrix)) _world?.Rebuild(this);
    }

    /// <summary>Teleports the static body of a collider without a rigid body after its transform moved.</summary>
    internal void SyncStaticPose()
    {
        var t = transform;
        long v = t.Version;
        if (v == SyncedVersion) return;
        var body = OwnBody!;
        var p = t.position;
        float r = t.rotation * Mathf.Deg2Rad;
        if (body.Position.X != p.X || body.Position.Y != p.Y || body.Rotation != r) body.SetTransform(p.ToAether(), r);
        CheckShape();
    }

    private static bool Close(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M21 - b.M21) < eps
            && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps;
    }

    // ---- shape helpers -----------------------------------------------------------------------------------------

    /// <summary>The larger of the two axis scales of <paramref name="m"/> (a circle keeps its roundness).</summary>
    internal static float MaxScale(in Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    internal static AVector2 Map(in Matrix3x2 m, Vector2 p) => Vector2.Transform(p, m).ToAether();

    /// <summary>A convex polygon from points already in the body's frame; null when it has no area.</summary>
    internal static PolygonShape? ConvexPolygon(nkast.Aether.Physics2D.Common.Vertices v)
    {
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < 1e-7f) return null;
        if (!v.IsCounterClockWise()) v.Reverse();
        return new PolygonShape(v, 1f);
    }
}

/// <summary>A box collider: <see cref="size"/> centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units.</summary>
    [Authored("Width and height in local units", Min = 0)]
    public Vector2 size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentException("size must be finite");
            if (_size == value) return;
            _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y)); Reshape();
        }
    }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> shapes)
    {
        var h = _size * 0.5f;
        var o = offset;
        var v = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            Map(toBody, o + new Vector2(-h.X, -h.Y)), Map(toBody, o + new Vector2(h.X, -h.Y)),
            Map(toBody, o + new Vector2(h.X, h.Y)), Map(toBody, o + new Vector2(-h.X, h.Y)),
        };
        if (ConvexPolygon(v) is { } p) shapes.Add(p);
    }
}

/// <summary>A circle collider of <see cref="radius"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (scaled by the larger axis scale).</summary>
    [Authored("Radius in local units", Min = 0)]
    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "radius must be 0 or more");
            if (_radius == value) return;
            _radius = value; Reshape();
        }
    }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> shapes)
    {
        float r = _radius * MaxScale(toBody);
        if (r < 1e-5f) return;
        shapes.Add(new CircleShape(r, 1f) { Position = Map(toBody, offset) });
    }
}

/// <summary>Orientation of a capsule: which axis its length runs along.</summary>
public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>A capsule collider: a box of <see cref="size"/> with fully rounded ends (made of two circles and a box).</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    /// <summary>Overall width and height in local units.</summary>
    [Authored("Width and height of the capsule in local units", Min = 0)]
    public Vector2 size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentException("size must be finite");
            if (_size == value) return;
            _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y)); Reshape();
        }
    }

    /// <summary>Which axis the rounded ends lie on.</summary>
    [Authored("Whether the capsule's round ends are at the top and bottom or the sides")]
    public CapsuleDirection2D direction { get => _direction; set { if (_direction == value) return; _direction = value; Reshape(); } }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> shapes)
    {
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        float across = vertical ? _size.X : _size.Y;
        float along = vertical ? _size.Y : _size.X;
        float r = across * 0.5f;
        float half = MathF.Max(0f, along * 0.5f - r);
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        var side = vertical ? Vector2.UnitX : Vector2.UnitY;
        float scale = MaxScale(toBody);
        if (r * scale < 1e-5f) return;
        var o = offset;
        shapes.Add(new CircleShape(r * scale, 1f) { Position = Map(toBody, o + axis * half) });
        if (half <= 0f) return;
        shapes.Add(new CircleShape(r * scale, 1f) { Position = Map(toBody, o - axis * half) });
        var v = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            Map(toBody, o - axis * half - side * r), Map(toBody, o - axis * half + side * r),
            Map(toBody, o + axis * half + side * r), Map(toBody, o + axis * half - side * r),
        };
        if (ConvexPolygon(v) is { } p) shapes.Add(p);
    }
}

/// <summary>
/// A polygon collider of one or more closed paths in local space. Any simple outline works, concave ones
/// included; nested paths cut holes. The shape is split into convex parts of at most 8 corners for the engine,
/// so a concave outline keeps its notches.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private List<Vector2[]> _paths = new() { new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) } };

    /// <summary>The points of the first path; setting it replaces all paths with this one.</summary>
    [Authored("Corners of the outline in local units, in order (concave outlines are split into convex parts)")]
    public Vector2[] points
    {
        get => _paths.Count > 0 ? (Vector2[])_paths[0].Clone() : Array.Empty<Vector2>();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _paths = new List<Vector2[]> { (Vector2[])value.Clone() };
            Reshape();
        }
    }

    /// <summary>Number of paths.</summary>
    public int pathCount
    {
        get => _paths.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add(Array.Empty<Vector2>());
            Reshape();
        }
    }

    /// <summary>A copy of path <paramref name="index"/>.</summary>
    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    /// <summary>Replaces path <paramref name="index"/> (adding paths up to it when needed).</summary>
    public void SetPath(int index, Vector2[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        while (_paths.Count <= index) _paths.Add(Array.Empty<Vector2>());
        _paths[index] = (Vector2[])path.Clone();
        Reshape();
    }

    /// <summary>Total number of points over all paths.</summary>
    public int GetTotalPointCount() { int n = 0; foreach (var p in _paths) n += p.Length; return n; }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> shapes)
    {
        var o = offset;
        var mapped = new List<Vector2[]>(_paths.Count);
        foreach (var path in _paths)
        {
            if (path.Length < 3) continue;
            var q = new Vector2[path.Length];
            for (int i = 0; i < path.Length; i++)
            {
                var p = path[i];
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"path point {i} is not a number");
                q[i] = Vector2.Transform(p + o, toBody);
            }
            mapped.Add(q);
        }
        foreach (var part in PolygonDecomposer.Decompose(mapped))
        {
            var v = new nkast.Aether.Physics2D.Common.Vertices(part.Count);
            foreach (var p in part) v.Add(p.ToAether());
            if (ConvexPolygon(v) is { } shape) shapes.Add(shape);
        }
    }
}

/// <summary>An open line of connected segments (ground, slopes); it has no inside and collides on both sides.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>The points of the line in local space (at least two).</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = (Vector2[])value.Clone();
            Reshape();
        }
    }

    /// <summary>Number of points of the line.</summary>
    public int pointCount => _points.Length;

    /// <summary>Number of segments of the line.</summary>
    public int edgeCount => Math.Max(0, _points.Length - 1);

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> shapes)
    {
        // Points closer than the engine's tolerance would make zero-length edges; they are merged.
        float minGap = nkast.Aether.Physics2D.Settings.LinearSlop;
        var v = new nkast.Aether.Physics2D.Common.Vertices(_points.Length);
        foreach (var p in _points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("edge point is not a number");
            var q = Map(toBody, p + offset);
            if (v.Count > 0 && (q - v[^1]).Length() < minGap) continue;
            v.Add(q);
        }
        // One edge per segment, each knowing its neighbours (ghost vertices) so that bodies slide over the joints
        // without catching. Aether's chain shape would do the same, but it collides through a static scratch edge
        // that two worlds stepping on different threads would share.
        for (int i = 0; i + 1 < v.Count; i++)
        {
            var e = new EdgeShape(v[i], v[i + 1]);
            if (i > 0) { e.HasVertex0 = true; e.Vertex0 = v[i - 1]; }
            if (i + 2 < v.Count) { e.HasVertex3 = true; e.Vertex3 = v[i + 2]; }
            shapes.Add(e);
        }
    }
}

using System.Numerics;

namespace Flushline.Engine;

/// <summary>The result of a ray cast: the collider hit, where, and how far along the ray. False when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    /// <summary>The collider hit (null when nothing was).</summary>
    public Collider2D? collider { get; }
    /// <summary>World point where the ray met the collider.</summary>
    public Vector2 point { get; }
    /// <summary>Surface normal at the point (against the ray for a ray that starts inside).</summary>
    public Vector2 normal { get; }
    /// <summary>Distance from the ray's origin to the point.</summary>
    public float distance { get; }
    /// <summary>Distance as a fraction of the ray's length.</summary>
    public float fraction { get; }
    /// <summary>The body of the collider hit.</summary>
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    /// <summary>The transform of the collider hit.</summary>
    public Transform? transform => collider?.transform;

    /// <summary>A hit on a collider at a point.</summary>
    public RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider; this.point = point; this.normal = normal; this.distance = distance; this.fraction = fraction;
    }

    /// <summary>True when something was hit.</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null && !hit.collider.IsDestroyed;
}

/// <summary>
/// Static access to the physics world of the current host: gravity, the layer collision matrix, and queries.
/// Queries see the world as of the last step (call <see cref="SyncTransforms"/> to include transforms moved since).
/// Methods that return arrays allocate; the overloads that fill a list do not.
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer except "Ignore Raycast" (layer 2): the default mask of queries.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Layer 2, left out of queries by default.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    private static PhysicsWorld2D World => PhysicsWorld2D.Current;

    /// <summary>Gravity of the world in m/s² (default (0, -9.81)).</summary>
    public static Vector2 gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Whether queries report trigger colliders (default true).</summary>
    public static bool queriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }

    /// <summary>Whether a ray that starts inside a collider hits it at distance 0 (default true).</summary>
    public static bool queriesStartInColliders { get => World.QueriesStartInColliders; set => World.QueriesStartInColliders = value; }

    /// <summary>Velocity iterations of the solver per step.</summary>
    public static int velocityIterations { get => World.VelocityIterations; set => World.VelocityIterations = value; }

    /// <summary>Position iterations of the solver per step.</summary>
    public static int positionIterations { get => World.PositionIterations; set => World.PositionIterations = value; }

    /// <summary>Teleports bodies and static colliders to transforms that code moved since the last step.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>Makes colliders on the two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>Whether colliders on the two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>The layers that colliders on <paramref name="layer"/> collide with.</summary>
    public static int GetLayerCollisionMask(int layer) => World.GetLayerCollisionMask(layer);

    /// <summary>Sets the layers that colliders on <paramref name="layer"/> collide with.</summary>
    public static void SetLayerCollisionMask(int layer, int layerMask) => World.SetLayerCollisionMask(layer, layerMask);

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider2D collider1, Collider2D collider2, bool ignore = true) => World.IgnoreCollision(collider1, collider2, ignore);

    /// <summary>Whether two colliders were told to pass through each other.</summary>
    public static bool GetIgnoreCollision(Collider2D collider1, Collider2D collider2) => World.GetIgnoreCollision(collider1, collider2);

    /// <summary>A collider on <paramref name="layerMask"/> that overlaps the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) => World.OverlapCircle(point, radius, layerMask, null);

    /// <summary>Every collider on <paramref name="layerMask"/> that overlaps the circle, into <paramref name="results"/>; returns the count.</summary>
    public static int OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask = DefaultRaycastLayers)
    {
        World.OverlapCircle(point, radius, layerMask, results);
        return results.Count;
    }

    /// <summary>Every collider on <paramref name="layerMask"/> that overlaps the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        World.OverlapCircle(point, radius, layerMask, list);
        return list.ToArray();
    }

    /// <summary>A collider on <paramref name="layerMask"/> that overlaps the box (centre, size, rotation in degrees), or null.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers) => World.OverlapBox(point, size, angle, layerMask, null);

    /// <summary>Every collider on <paramref name="layerMask"/> that overlaps the box.</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        World.OverlapBox(point, size, angle, layerMask, list);
        return list.ToArray();
    }

    /// <summary>A collider on <paramref name="layerMask"/> that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => World.OverlapPoint(point, layerMask, null);

    /// <summary>Every collider on <paramref name="layerMask"/> that contains the point, into <paramref name="results"/>; returns the count.</summary>
    public static int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = DefaultRaycastLayers)
    {
        World.OverlapPoint(point, layerMask, results);
        return results.Count;
    }

    /// <summary>Every collider on <paramref name="layerMask"/> that contains the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        World.OverlapPoint(point, layerMask, list);
        return list.ToArray();
    }

    /// <summary>The first collider on <paramref name="layerMask"/> along the ray (direction need not be normalised).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Raycast(origin, direction, distance, layerMask, null);

    /// <summary>Every collider on <paramref name="layerMask"/> along the ray, nearest first, into <paramref name="results"/>; returns the count.</summary>
    public static int Raycast(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        World.Raycast(origin, direction, distance, layerMask, results);
        return results.Count;
    }

    /// <summary>Every collider on <paramref name="layerMask"/> along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit2D>();
        World.Raycast(origin, direction, distance, layerMask, list);
        return list.ToArray();
    }

    /// <summary>The first collider on <paramref name="layerMask"/> on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        float len = d.Length();
        return len > 0f ? World.Raycast(start, d, len, layerMask, null) : World.Raycast(start, Vector2.UnitX, 0f, layerMask, null);
    }
}

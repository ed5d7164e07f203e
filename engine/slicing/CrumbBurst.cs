/*
 * Scatters a handful of fading polygons where a small piece was and moves them until they expire.
 * Spawn builds the object, picks start points inside the shape and stores the bits in world space,
 * so they need nothing more from the source afterwards. Update then ages and moves them, and Draw
 * reads the same array to paint those still within their life. The object destroys itself in the
 * first update that finds no bit alive.
 */
using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>
/// A puff of small bits left where a piece too small to stand vanished. The bits fly, spin and fade under gravity,
/// then the burst removes itself. Purely visual: nothing collides with them.
/// </summary>
public sealed class CrumbBurst : Renderer
{
    private struct Bit
    {
        public Vector2 Position, Velocity;
        public float Angle, Spin, Size, Life, Age;
        public int Sides;
        public Color Color;
    }

    /// <summary>Seconds the longest-lived bit stays.</summary>
    public const float MaxLife = 0.8f;
    public static readonly Vector2 Gravity = new(0, -9.81f);

    /// <summary>
    /// Fixed in length once spawned: expired bits keep their slot and are skipped by the Age and
    /// Life test, so nothing is compacted.
    /// </summary>
    [NonSerialized] private Bit[] _bits = [];
    [NonSerialized] private int _alive;

    /// <summary>Bits still flying.</summary>
    public int aliveCount => _alive;

    /// <summary>Scatters a burst over <paramref name="shape"/> (local to <paramref name="source"/>), moving with <paramref name="velocity"/>.</summary>
    public static CrumbBurst Spawn(Host host, BreakableSprite source, Polygon shape, Vector2 velocity)
    {
        var go = new GameObject(source.Name + " crumbs", source.transform.parent);
        go.layer = source.gameObject.layer;
        var burst = new CrumbBurst { sortingOrder = source.sortingOrder + 1 };
        go.AddComponent(burst);

        var rng = host.Random;
        var m = source.transform.LocalToWorld;
        var fill = source.effectiveFill;
        var outline = source.effectiveOutline;
        var bounds = shape.Bounds;
        // One bit per 0.0015 of area, held between 4 and 10: an area of 0.01 gives 6, and one of
        // 0.03 would give 20 but is cut to 10.
        int n = Math.Clamp((int)(shape.Area / 0.0015f), 4, 10);
        var centre = Vector2.Transform(shape.Centroid, m);
        burst._bits = new Bit[n];
        for (int i = 0; i < n; i++)
        {
            // A point of the crumb itself where one is found quickly, else its centre.
            var local = shape.Centroid;
            for (int tries = 0; tries < 6; tries++)
            {
                var p = new Vector2(rng.Range(bounds.XMin, bounds.XMax), rng.Range(bounds.YMin, bounds.YMax));
                if (shape.Contains(p)) { local = p; break; }
            }
            var world = Vector2.Transform(local, m);
            var outward = world - centre;
            // A bit that fell back to the centroid has no outward direction, and normalizing a
            // zero vector gives NaN, so it gets a random heading.
            outward = outward.LengthSquared() > 1e-8f ? Vector2.Normalize(outward) : Mathf.Rotate(Vector2.UnitX, rng.Range(0f, 360f));
            burst._bits[i] = new Bit
            {
                Position = world,
                Velocity = velocity + outward * rng.Range(0.6f, 1.6f) + new Vector2(rng.Range(-0.4f, 0.4f), rng.Range(0.8f, 1.8f)),
                Angle = rng.Range(0f, 360f),
                Spin = rng.Range(-540f, 540f),
                Size = rng.Range(0.025f, 0.055f),
                Life = rng.Range(0.5f, MaxLife),
                Sides = rng.Range(3, 5),
                Color = i % 3 == 0 ? outline : fill,
            };
        }
        burst._alive = n;
        return burst;
    }

    protected override void Update()
    {
        float dt = host?.Time.DeltaTime ?? 0f;
        int alive = 0;
        for (int i = 0; i < _bits.Length; i++)
        {
            // Taken by reference because Bit is a struct; changes to a copy would be lost.
            ref var b = ref _bits[i];
            if (b.Age >= b.Life) continue;
            b.Age += dt;
            b.Velocity += Gravity * dt;
            b.Position += b.Velocity * dt;
            b.Angle += b.Spin * dt;
            if (b.Age < b.Life) alive++;
        }
        _alive = alive;
        if (alive == 0) Destroy(gameObject);
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        // Room for four corners, so a bit's Sides must not exceed 4.
        Span<Vector2> pts = stackalloc Vector2[4];
        foreach (var b in _bits)
        {
            if (b.Age >= b.Life) continue;
            float k = b.Age / b.Life;
            // Opaque for the first 60% of its life, then linear to zero: at k = 0.8 the fade is
            // 0.5.
            float fade = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
            var centre = Vector2.Transform(b.Position, m);
            // World size becomes pixels here, and the radius shrinks towards 70% as the bit ages.
            float r = b.Size * ppu * (1f - 0.3f * k);
            for (int s = 0; s < b.Sides; s++)
            {
                var (sn, cs) = MathF.SinCos((b.Angle + s * 360f / b.Sides) * Mathf.Deg2Rad);
                pts[s] = centre + new Vector2(cs, sn) * r;
            }
            ctx.Backend.FillConvex(pts[..b.Sides], (b.Color * color).MultiplyAlpha(fade));
        }
    }
}

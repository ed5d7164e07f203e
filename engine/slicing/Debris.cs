using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>
/// What flies off a cut, by material: wood throws splinters, stone throws chips and a puff of dust, ice throws glassy
/// chips and a glint (and its small pieces shatter into shards), rope sheds fibres at the frayed ends. All bits of a
/// host live in one pool drawn by one renderer in the world pass; once the pool has grown to the busiest moment it
/// allocates nothing more, neither per frame nor per cut. Its randomness is its own, so effects never shift the
/// game's random sequence, and nothing collides with the bits.
/// </summary>
public sealed class Debris : Renderer
{
    /// <summary>An unpinned ice piece a cut leaves smaller than this area (units²) shatters into shards.</summary>
    public const float ShardArea = 0.2f;
    /// <summary>Seconds the longest-lived shard stays.</summary>
    public const float ShardLife = 1.1f;
    /// <summary>Seconds the longest-lived bit of any kind stays.</summary>
    public const float MaxLife = 1.3f;
    public static readonly Vector2 Gravity = new(0, -9.81f);

    private enum Kind : byte { Bit, Shard, Dust, Glint }

    private struct Particle
    {
        public Vector2 Position, Velocity;
        // The bit's outline around its position, before its rotation (up to four corners).
        public Vector2 A, B, C, D;
        public float Angle, Spin, Life, Age, Fall, Drag, Grow;
        public byte Corners;
        public Kind Kind;
        public Color Color;
    }

    // Handed over by the host (made with its first breakable, or grown by the last level's renderer): a cut does
    // not make the 24 KB pool on its frame, and a new level does not make a fresh one only to drop it.
    [NonSerialized] private Particle[] _bits = Array.Empty<Particle>();
    [NonSerialized] private int _alive;
    [NonSerialized] private Random _rng = new(20261224);

    public override bool AnimatesOnItsOwn => true;

    /// <summary>Bits still flying.</summary>
    public int aliveCount => _alive;

    /// <summary>Shards still flying (ice pieces that shattered).</summary>
    public int shardCount { get; private set; }

    /// <summary>Room in the pool (grows only when a moment needs more bits than ever before).</summary>
    public int capacity => _bits.Length;

    /// <summary>The host's debris renderer, made next to <paramref name="source"/> when there is none yet.</summary>
    internal static Debris For(Host host, BreakableSprite source)
    {
        var holder = host.GetOrAddService(_ => new Holder());
        var d = holder.Current;
        if (d != null && !d.IsDestroyed && !d.DestroyPending && d.gameObject != null && !d.gameObject.DestroyPending) return d;
        var go = new GameObject("Debris", source.transform.parent);
        go.layer = source.gameObject.layer;
        d = new Debris { sortingOrder = source.sortingOrder + 1 };
        if (holder.Pool != null) d._bits = holder.Pool; // a new level reuses the pool the last one grew
        go.AddComponent(d);
        holder.Current = d;
        return d;
    }

    /// <summary>Makes the host's pool of bits at its first size, unless a renderer already grew one.</summary>
    internal static void Prepare(Host host)
    {
        var holder = host.GetOrAddService(_ => new Holder());
        if (holder.Pool == null && holder.Current == null) holder.Pool = new Particle[FirstPoolSize];
    }

    private const int FirstPoolSize = 256;

    /// <summary>The host's debris renderer while one exists (tests, the bench).</summary>
    public static Debris? Of(Host host)
    {
        var d = host.GetService<Holder>()?.Current;
        return d != null && !d.IsDestroyed ? d : null;
    }

    private sealed class Holder
    {
        public Debris? Current;
        public Particle[]? Pool;
    }

    protected override void OnDestroy()
    {
        var holder = host?.GetService<Holder>();
        if (holder == null) return;
        holder.Pool = _bits;
        if (holder.Current == this) holder.Current = null;
    }

    private float R(float a, float b) => a + (b - a) * (float)_rng.NextDouble();

    private ref Particle Next()
    {
        if (_alive == _bits.Length) Array.Resize(ref _bits, Math.Max(FirstPoolSize, _bits.Length * 2));
        ref var p = ref _bits[_alive++];
        p = default;
        return ref p;
    }

    /// <summary>
    /// The bits a cut throws off <paramref name="b"/>: <paramref name="removed"/> is the strip of it the cut took (local
    /// space), <paramref name="cutDir"/> the cut's direction in world space, <paramref name="velocity"/> how it moved.
    /// </summary>
    internal void EmitCut(BreakableSprite b, List<Polygon> removed, Vector2 cutDir, Vector2 velocity)
    {
        if (removed.Count == 0) return;
        var m = b.transform.LocalToWorld;
        var fill = b.effectiveFill;
        var outline = b.effectiveOutline;
        float area = 0f; foreach (var r in removed) area += r.Area;
        var dir = cutDir.LengthSquared() > 1e-8f ? Vector2.Normalize(cutDir) : Vector2.UnitX;
        var normal = new Vector2(-dir.Y, dir.X);
        switch (b.material)
        {
            case BreakableMaterial.Wood:
                for (int i = 0, n = Count(area, 0.004f, 4, 8); i < n; i++)
                {
                    var at = Sample(removed, m);
                    float len = R(0.12f, 0.26f), w = R(0.026f, 0.042f);
                    ref var p = ref Next();
                    Quad(ref p, len, w);
                    Launch(ref p, at, velocity + normal * R(-2.2f, 2.2f) + new Vector2(R(-0.5f, 0.5f), R(1.2f, 2.6f)), R(0.6f, 1.0f));
                    p.Color = i % 3 == 0 ? outline : Lighter(fill, 0.15f);
                }
                break;
            case BreakableMaterial.Stone:
                for (int i = 0, n = Count(area, 0.004f, 5, 9); i < n; i++)
                {
                    var at = Sample(removed, m);
                    float s = R(0.05f, 0.1f);
                    ref var p = ref Next();
                    Chunk(ref p, s, _rng.Next(3, 5));
                    Launch(ref p, at, velocity + normal * R(-1.6f, 1.6f) + new Vector2(R(-0.6f, 0.6f), R(1.0f, 2.2f)), R(0.5f, 0.9f));
                    p.Fall = 1.3f;
                    p.Color = i % 2 == 0 ? Lighter(fill, -0.12f) : fill;
                }
                for (int i = 0, n = Count(area, 0.006f, 3, 6); i < n; i++)
                {
                    var at = Sample(removed, m);
                    ref var p = ref Next();
                    p.Kind = Kind.Dust;
                    Launch(ref p, at, velocity * 0.3f + new Vector2(R(-0.4f, 0.4f), R(0.1f, 0.5f)), R(0.7f, MaxLife));
                    p.A = new Vector2(R(0.08f, 0.14f), 0); // radius
                    p.Grow = R(1.8f, 2.8f);
                    p.Fall = 0.04f; p.Drag = 2.5f;
                    p.Color = Lighter(fill, 0.2f).WithAlpha(0.55f);
                }
                break;
            case BreakableMaterial.Ice:
                for (int i = 0, n = Count(area, 0.005f, 3, 6); i < n; i++)
                {
                    var at = Sample(removed, m);
                    ref var p = ref Next();
                    Chunk(ref p, R(0.045f, 0.085f), 3);
                    Launch(ref p, at, velocity + normal * R(-1.8f, 1.8f) + new Vector2(R(-0.4f, 0.4f), R(0.8f, 2f)), R(0.5f, 0.8f));
                    // the blue of the edge on half of them: pale chips alone vanish against the sky
                    p.Color = i % 2 == 0 ? outline : Lighter(fill, 0.3f).WithAlpha(1f);
                }
                Glint(Sample(removed, m), velocity * 0.5f);
                break;
            case BreakableMaterial.Rope:
                // Fibres spring from both frayed ends and droop as they fall.
                for (int i = 0, n = 7; i < n; i++)
                {
                    var at = Sample(removed, m);
                    float len = R(0.09f, 0.17f);
                    ref var p = ref Next();
                    Quad(ref p, len, 0.016f);
                    Launch(ref p, at, velocity + dir * R(-0.9f, 0.9f) + normal * R(-0.9f, 0.9f) + new Vector2(0, R(0.2f, 0.9f)), R(0.6f, 1.1f));
                    p.Fall = 0.35f; p.Drag = 1.5f;
                    p.Spin = R(-240f, 240f);
                    p.Color = i % 2 == 0 ? Lighter(fill, 0.12f) : outline;
                }
                break;
            default:
                for (int i = 0, n = Count(area, 0.005f, 3, 6); i < n; i++)
                {
                    ref var p = ref Next();
                    Chunk(ref p, R(0.05f, 0.08f), 4);
                    Launch(ref p, Sample(removed, m), velocity + new Vector2(R(-1f, 1f), R(0.8f, 2f)), R(0.5f, 0.8f));
                    p.Color = fill;
                }
                break;
        }
    }

    /// <summary>
    /// A crack running from the middle of a cut in wood into one side of it, as paint in <paramref name="b"/>'s local
    /// space (each piece keeps the part of it it holds); null when the cut took nothing.
    /// </summary>
    internal SliceMark? Crack(BreakableSprite b, List<Polygon> removed, Vector2 localFrom, Vector2 localTo)
    {
        if (removed.Count == 0) return null;
        var along = localTo - localFrom;
        if (along.LengthSquared() < 1e-8f) return null;
        along = Vector2.Normalize(along);
        var side = new Vector2(-along.Y, along.X) * (_rng.Next(2) == 0 ? 1f : -1f);
        var biggest = removed[0];
        foreach (var r in removed) if (r.Area > biggest.Area) biggest = r;
        var at = biggest.Centroid;
        var segments = new Polygon[4];
        float w = 0.012f;
        for (int i = 0; i < segments.Length; i++)
        {
            var heading = Vector2.Normalize(side + along * R(-0.7f, 0.7f));
            var next = at + heading * R(0.07f, 0.12f);
            var n = new Vector2(-heading.Y, heading.X) * (w * (1f - i * 0.2f));
            segments[i] = new Polygon(PolygonMath.Oriented([at - n, next - n * 0.7f, next + n * 0.7f, at + n], ccw: true));
            at = next;
        }
        return new SliceMark(segments, Lighter(b.effectiveOutline, -0.25f).WithAlpha(0.85f));
    }

    /// <summary>Breaks <paramref name="shape"/> (local to <paramref name="b"/>) into falling shards with a glint.</summary>
    internal void Shatter(BreakableSprite b, Polygon shape, Vector2 velocity, float angular, Vector2 centreOfMass)
    {
        var m = b.transform.LocalToWorld;
        var ring = shape.outer;
        if (ring.Length < 3) return;
        var fill = b.effectiveFill;
        var outline = b.effectiveOutline;
        var centre = Vector2.Transform(shape.Centroid, m);
        // A fan from a point near the centre, each edge split in two: a rectangle gives eight shards.
        var hub = centre + new Vector2(R(-0.02f, 0.02f), R(-0.02f, 0.02f));
        int edges = Math.Min(ring.Length, 8);
        int step = ring.Length / edges;
        for (int e = 0; e < edges; e++)
        {
            var a = Vector2.Transform(ring[e * step], m);
            var c = Vector2.Transform(ring[(e + 1) * step % ring.Length], m);
            var mid = Vector2.Lerp(a, c, R(0.35f, 0.65f));
            Shard(hub, a, mid, velocity, angular, centreOfMass, e % 3 == 0 ? outline : fill);
            Shard(hub, mid, c, velocity, angular, centreOfMass, fill);
        }
        Glint(centre, velocity * 0.5f);
    }

    private void Shard(Vector2 a, Vector2 b, Vector2 c, Vector2 velocity, float angular, Vector2 com, Color col)
    {
        var at = (a + b + c) / 3f;
        ref var p = ref Next();
        p.A = a - at; p.B = b - at; p.C = c - at; p.Corners = 3;
        var w = angular * Mathf.Deg2Rad;
        var r = at - com;
        var outward = at - a;
        outward = outward.LengthSquared() > 1e-8f ? Vector2.Normalize(outward) : Vector2.UnitY;
        Launch(ref p, at, velocity + new Vector2(-w * r.Y, w * r.X) + outward * R(0.6f, 1.6f) + new Vector2(0, R(0.3f, 1.2f)), R(0.7f, ShardLife));
        p.Kind = Kind.Shard;
        p.Angle = 0f; // corners already lie where the piece was
        p.Spin = R(-360f, 360f);
        p.Color = col;
        shardCount++;
    }

    private void Glint(Vector2 at, Vector2 velocity)
    {
        ref var p = ref Next();
        p.Kind = Kind.Glint;
        Launch(ref p, at, velocity, 0.35f);
        p.A = new Vector2(0.3f, 0.03f);
        p.Fall = 0f;
        p.Spin = 90f;
        p.Color = Color.White;
    }

    private void Launch(ref Particle p, Vector2 at, Vector2 v, float life)
    {
        p.Position = at;
        p.Velocity = v;
        p.Life = MathF.Max(0.05f, life);
        p.Angle = R(0f, 360f);
        if (p.Spin == 0f) p.Spin = R(-540f, 540f);
        p.Fall = 1f;
    }

    private void Quad(ref Particle p, float len, float w)
    {
        float hl = len * 0.5f, hw = w * 0.5f;
        p.A = new(-hl, -hw * 0.6f); p.B = new(hl, -hw); p.C = new(hl * 0.8f, hw); p.D = new(-hl, hw * 0.4f);
        p.Corners = 4;
    }

    private void Chunk(ref Particle p, float size, int corners)
    {
        p.Corners = (byte)corners;
        for (int k = 0; k < corners; k++)
        {
            var (s, c) = MathF.SinCos((k + R(-0.25f, 0.25f)) * MathF.Tau / corners);
            var v = new Vector2(c, s) * size * R(0.6f, 1f);
            switch (k) { case 0: p.A = v; break; case 1: p.B = v; break; case 2: p.C = v; break; default: p.D = v; break; }
        }
    }

    private static int Count(float area, float per, int min, int max) => Math.Clamp((int)(area / per), min, max);

    /// <summary>A point of the removed strip in world space (its centre when none is found quickly).</summary>
    private Vector2 Sample(List<Polygon> shapes, Matrix3x2 m)
    {
        var shape = shapes[_rng.Next(shapes.Count)];
        var bounds = shape.Bounds;
        for (int tries = 0; tries < 8; tries++)
        {
            var p = new Vector2(R(bounds.XMin, bounds.XMax), R(bounds.YMin, bounds.YMax));
            if (shape.Contains(p)) return Vector2.Transform(p, m);
        }
        return Vector2.Transform(shape.Centroid, m);
    }

    private static Color Lighter(Color c, float k) => k >= 0
        ? new Color(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A)
        : new Color(c.R * (1 + k), c.G * (1 + k), c.B * (1 + k), c.A);

    protected override void Update()
    {
        float dt = host?.Time.DeltaTime ?? 0f;
        if (dt <= 0f) return;
        int shards = 0;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _bits[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _bits[i] = _bits[--_alive]; i--; continue; }
            p.Velocity += Gravity * (p.Fall * dt);
            if (p.Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            if (p.Kind == Kind.Shard) shards++;
        }
        shardCount = shards;
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (_alive == 0) return;
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        Span<Vector2> pts = stackalloc Vector2[4];
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _bits[i];
            float k = p.Age / p.Life;
            float fade = k < 0.55f ? 1f : 1f - (k - 0.55f) / 0.45f;
            var col = (p.Color * color).MultiplyAlpha(fade);
            if (col.A <= 0f) continue;
            var centre = Vector2.Transform(p.Position, m);
            if (p.Kind == Kind.Dust)
            {
                ctx.Backend.FillCircle(centre, p.A.X * (1f + p.Grow * k) * ppu, col.MultiplyAlpha(1f - k));
                continue;
            }
            var (sn, cs) = MathF.SinCos(p.Angle * Mathf.Deg2Rad);
            if (p.Kind == Kind.Glint)
            {
                // A four-pointed sparkle over a soft blue halo that swells and dies quickly.
                float swell = MathF.Sin(MathF.PI * k);
                ctx.Backend.FillCircle(centre, p.A.X * 0.45f * swell * ppu, new Color(0.55f, 0.8f, 1f, 0.35f * col.A));
                var ax = new Vector2(cs, sn) * (p.A.X * swell * ppu);
                var ay = new Vector2(-sn, cs) * (p.A.Y * ppu);
                DrawBar(ctx, centre, ax, ay, col);
                DrawBar(ctx, centre, new Vector2(-ax.Y, ax.X), new Vector2(-ay.Y, ay.X), col);
                continue;
            }
            float shrink = (1f - 0.3f * k) * ppu;
            for (int c = 0; c < p.Corners; c++)
            {
                var v = c switch { 0 => p.A, 1 => p.B, 2 => p.C, _ => p.D } * shrink;
                // World y is up, the surface's y is down: flip the bit's corners with it.
                pts[c] = centre + new Vector2(v.X * cs - v.Y * sn, -(v.X * sn + v.Y * cs));
            }
            ctx.Backend.FillConvex(pts[..p.Corners], col);
        }
    }

    private static void DrawBar(RenderContext ctx, Vector2 c, Vector2 ax, Vector2 ay, Color col)
    {
        Span<Vector2> q = stackalloc Vector2[4];
        q[0] = c - ax; q[1] = c - ay; q[2] = c + ax; q[3] = c + ay;
        ctx.Backend.FillConvex(q, col);
    }
}

using System.Numerics;

namespace Flushline.Engine;

/// <summary>Shape of the bits a <see cref="ParticleBurst"/> throws.</summary>
public enum ParticleShape { Square, Circle }

/// <summary>
/// A short burst of coloured bits from the object's position: each flies out at a random angle and speed, falls
/// under <see cref="gravity"/>, spins, shrinks a little and fades out over its life. Runs on the scaled clock.
/// Its randomness is its own (seeded per burst), so effects never shift the game's random sequence.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    public override bool AnimatesOnItsOwn => true;

    public int count = 24;
    public Color[] colors = { Color.Hex("#FFD54F"), Color.Hex("#4FC3F7"), Color.Hex("#F06292"), Color.Hex("#81C784") };
    public float minSpeed = 2f, maxSpeed = 6f;
    /// <summary>Direction of the burst's centre in degrees (90 is up) and its spread around it.</summary>
    public float directionDegrees = 90f, spreadDegrees = 360f;
    public float minLifetime = 0.6f, maxLifetime = 1.1f;
    /// <summary>Size of one bit in world units.</summary>
    public float minSize = 0.08f, maxSize = 0.18f;
    public Vector2 gravity = new(0f, -9.81f);
    public ParticleShape shape = ParticleShape.Square;
    public bool playOnEnable;

    [NonSerialized] private Particle[]? _bits;
    [NonSerialized] private int _alive;
    [NonSerialized] private int _bursts;

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Angle, Spin;
        public Color Color;
    }

    /// <summary>Bits still flying.</summary>
    public int aliveCount => _alive;
    public bool isPlaying => _alive > 0;

    protected override void OnEnable() { if (playOnEnable) Play(); }

    /// <summary>Throws a new burst from the current position (adding to any bits still flying).</summary>
    public void Play()
    {
        int n = Math.Max(0, count);
        if (n == 0) return;
        _bits ??= new Particle[n];
        if (_bits.Length < _alive + n) Array.Resize(ref _bits, _alive + n);
        // HashCode is salted per process; a plain mix keeps bursts the same from run to run.
        var rng = new Random(unchecked((int)(CreationStamp * 73856093L) ^ (++_bursts * 19349663) ^ (n * 83492791)));
        var palette = colors is { Length: > 0 } ? colors : new[] { Color.White };
        var origin = transform.position;
        float spread = Math.Clamp(spreadDegrees, 0f, 360f);
        for (int i = 0; i < n; i++)
        {
            float deg = directionDegrees + (float)(rng.NextDouble() - 0.5) * spread;
            var (s, c) = MathF.SinCos(deg * Mathf.Deg2Rad);
            float speed = Lerp(rng, minSpeed, maxSpeed);
            _bits[_alive++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(c, s) * speed,
                Life = MathF.Max(0.05f, Lerp(rng, minLifetime, maxLifetime)),
                Size = MathF.Max(0f, Lerp(rng, minSize, maxSize)),
                Angle = (float)rng.NextDouble() * 360f,
                Spin = Lerp(rng, -540f, 540f),
                Color = palette[rng.Next(palette.Length)],
            };
        }
    }

    /// <summary>Removes every bit at once.</summary>
    public void Stop() => _alive = 0;

    private static float Lerp(Random rng, float a, float b) => a + (b - a) * (float)rng.NextDouble();

    protected override void Update()
    {
        if (_alive == 0 || _bits == null) return;
        float dt = Time.deltaTime;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _bits[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _bits[i] = _bits[--_alive]; i--; continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (_alive == 0 || _bits == null) return;
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _bits[i];
            float k = 1f - p.Age / p.Life;
            var col = (p.Color * color).MultiplyAlpha(MathF.Min(1f, k * 1.6f));
            if (col.A <= 0f) continue;
            float half = p.Size * (0.6f + 0.4f * k) * 0.5f * ppu;
            var c = Vector2.Transform(p.Position, m);
            if (shape == ParticleShape.Circle) { ctx.Backend.FillCircle(c, half, col); continue; }
            var (s, co) = MathF.SinCos(p.Angle * Mathf.Deg2Rad);
            var ax = new Vector2(co, s) * half; var ay = new Vector2(-s, co) * half;
            quad[0] = c - ax - ay; quad[1] = c + ax - ay; quad[2] = c + ax + ay; quad[3] = c - ax + ay;
            ctx.Backend.FillConvex(quad, col);
        }
    }
}

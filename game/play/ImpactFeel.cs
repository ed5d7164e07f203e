using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;

namespace Flushline.Game;

/// <summary>
/// Makes heavy things land: when a crate, a slab or a ball stops hard (its speed changes by more than
/// <see cref="Threshold"/> in one physics step) the camera gives a short, small shake and the material's thud plays,
/// both scaled by the impact speed. Lighter touches give nothing, so the picture never jitters. A hard landing also
/// asks for a short vibration, which the vibration setting can turn off; the shake is picture and always stays.
/// It only watches: no force, no contact, nothing the physics sees.
/// </summary>
public sealed class ImpactFeel : Component
{
    /// <summary>Impact speed (units/s) up to which nothing happens.</summary>
    public const float Threshold = 2.5f;
    /// <summary>Impact speed at which the shake and the thud are full.</summary>
    public const float FullSpeed = 9f;
    /// <summary>Bodies lighter than this never shake the picture (rope ends, splinters of wood).</summary>
    public const float MinMass = 0.3f;
    /// <summary>Largest camera offset of an impact shake, in world units.</summary>
    public const float MaxShake = 0.12f;
    /// <summary>Strength from which a landing also asks for a vibration, and its length.</summary>
    public const float VibrateFrom = 0.5f;
    public const int VibrateMilliseconds = 40;

    /// <summary>How hard an impact of <paramref name="speed"/> lands, 0 (nothing, also for a blown-up body's NaN) to 1.</summary>
    public static float Strength(float speed) => !(speed > Threshold) ? 0f : Mathf.Clamp01((speed - Threshold) / (FullSpeed - Threshold));

    /// <summary>The camera shake for an impact strength: (seconds, amplitude in world units); zero for none.</summary>
    public static (float seconds, float amplitude) Shake(float strength) =>
        strength <= 0f ? (0f, 0f) : (0.14f + 0.16f * strength, MaxShake * (0.25f + 0.75f * strength));

    /// <summary>Impacts felt so far, and the strength of the last one (tests, the window).</summary>
    public int impacts { get; private set; }
    public float lastStrength { get; private set; }

    [NonSerialized] private Dictionary<Rigidbody2D, Vector2> _was = new(), _now = new();
    [NonSerialized] private FallBall[] _balls = Array.Empty<FallBall>();

    protected override void Start() => _balls = GetComponentsInChildren<FallBall>(includeInactive: true);

    protected override void FixedUpdate()
    {
        var h = host;
        if (h == null) return;
        var breakables = Breakables.Of(h);
        for (int i = 0; i < breakables.Count; i++)
        {
            var b = breakables[i];
            if (b == null || b.material == BreakableMaterial.Rope) continue;
            Watch(b.body, b.material, ball: false);
        }
        foreach (var ball in _balls) if (ball != null) Watch(ball.rb, BreakableMaterial.Stone, ball: true);
        // Bodies gone since the last step drop out; the two tables keep their room, so this allocates nothing.
        (_was, _now) = (_now, _was);
        _now.Clear();
    }

    private void Watch(Rigidbody2D? body, BreakableMaterial material, bool ball)
    {
        if (body == null || body.IsDestroyed || body.bodyType != RigidbodyType2D.Dynamic || body.mass < MinMass) return;
        var v = body.velocity;
        _now[body] = v;
        if (!_was.TryGetValue(body, out var before)) return;
        float strength = Strength((before - v).Length());
        if (strength > 0f) Feel(material, ball, strength);
    }

    private void Feel(BreakableMaterial material, bool ball, float strength)
    {
        impacts++;
        lastStrength = strength;
        var (seconds, amplitude) = Shake(strength);
        Camera.main?.Shake(seconds, amplitude);
        var sm = SoundManager.instance;
        if (sm == null) return;
        if (ball) sm.PlayBallImpact(strength); else sm.PlayImpact(material, strength);
        if (strength >= VibrateFrom) sm.Vibrate(VibrateMilliseconds);
    }
}

using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Swings a weight on a chain around this object's position. The phase runs from 0 to 1 over the swing's duration
/// and back, and the speed curve maps it to how far across the swing the weight is. The weight is moved to its place
/// on the circle every physics step (a kinematic move), so it knocks over what it meets.
/// </summary>
public class Pendulum : Component, IAuthoringCheck
{
    [Authored("Start: 1 at phase 0 moving forward, -1 at phase 0.5 moving back, any other value keeps it still")]
    public int swingDir = 1;
    [Authored("Radius of the weight; its object is scaled to twice this", Min = 0.01)]
    public float circleRad = 0.6f;
    [Authored("Chain length: from the pivot to the weight's centre", Min = 0.1)]
    public float swingRadius = 12f;
    [Authored("Full swing in degrees, centred on straight down", Min = 1, Max = 180)]
    public float swingAngle = 50f;
    [Authored("Phase (0..1) to swing fraction (0 one end, 1 the other); the same value at 0 and 1 swings smoothly")]
    public AnimationCurve speedAC = DefaultSwing();
    [Authored("The weight's body")]
    public Rigidbody2D rb;
    [Authored("The chain; it turns with the swing and reads 0 hanging straight down")]
    public Transform dayXich;

    /// <summary>Direction from the pivot to the weight in degrees.</summary>
    public float currentAngle { get; set; }
    /// <summary>The direction at swing fraction 0.</summary>
    public float angleOffset { get; set; }
    /// <summary>Seconds for the phase to run from 0 to 1.</summary>
    public float swingDuration { get; set; }
    /// <summary>The phase, within 0..1.</summary>
    public float t { get; set; }
    /// <summary>Phase direction, 1 or -1.</summary>
    public int dir { get; set; }
    /// <summary>Unit vector from the pivot towards the weight.</summary>
    public Vector2 stringDir { get; set; }
    /// <summary>The weight's place this step.</summary>
    public Vector2 pos { get; set; }

    /// <summary>One full back-and-forth per duration, easing at both ends.</summary>
    public static AnimationCurve DefaultSwing() =>
        new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

    protected override void Awake()
    {
        swingDuration = swingRadius * 0.5f * (swingAngle / 60f);
        dir = swingDir;
        t = swingDir == -1 ? 0.5f : 0f;
        angleOffset = -0.5f * swingAngle - 90f;
        currentAngle = Fraction(t) * swingAngle + angleOffset;
        PlaceWeight();
    }

    private float Fraction(float phase) => speedAC != null ? speedAC.Evaluate(phase) : phase;

    private void PlaceWeight()
    {
        if (rb == null) return;
        var w = rb.transform;
        w.localScale = new Vector2(2f * circleRad, 2f * circleRad);
        w.localPosition = new Vector2(0f, -swingRadius);
    }

    protected override void FixedUpdate()
    {
        if (!Advance(Time.fixedDeltaTime)) return;
        currentAngle = Fraction(t) * swingAngle + angleOffset;
        if (dayXich != null) dayXich.rotation = currentAngle + 90f;
        float a = currentAngle * Mathf.Deg2Rad;
        stringDir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        pos = transform.position + stringDir * swingRadius;
        if (rb != null) rb.MovePosition(pos);
    }

    /// <summary>Moves the phase one step: it wraps past 1 into the falling direction and reflects off 0; false when still.</summary>
    public bool Advance(float step)
    {
        if (dir == 1)
        {
            t += step / swingDuration;
            if (t >= 1f) { t -= 1f; dir = -1; }
            return true;
        }
        if (dir == -1)
        {
            t -= step / swingDuration;
            if (t <= 0f) { t = -t; dir = 1; }
            return true;
        }
        return false;
    }

    /// <summary>Authoring-time check: the weight's size and its place straight below the pivot.</summary>
    public void OnValidate() => PlaceWeight();
}

using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Turns a body at a constant rate. The body is turned to its next angle every physics step (a kinematic move), so
/// its teeth shove whatever they meet.
/// </summary>
public class Gear : Component, IAuthoringCheck
{
    [Authored("Degrees per second: positive turns counter-clockwise, negative clockwise", Min = -3600, Max = 3600)]
    public int rotateSpeed = 90;
    [Authored("Radius of the gear; the authoring check sizes the object to twice this", Min = 0.01)]
    public float radius = 0.4f;
    [Authored("The body that is turned")]
    public Rigidbody2D rb;

    /// <summary>The current angle in degrees (0..360 turning counter-clockwise, -360..0 turning clockwise).</summary>
    public float angle { get; set; }

    protected override void Start()
    {
        if (rb == null) return;
        angle = Mathf.Repeat(rb.transform.rotation, 360f);
        if (angle >= 360f) angle = 0f;
    }

    // The gears of a level share one quiet whirr while any of them turns.
    protected override void OnEnable() { if (rotateSpeed != 0) SoundManager.instance?.HoldLoop(SfxNames.GearHum, this); }
    protected override void OnDisable() => SoundManager.instance?.ReleaseLoop(SfxNames.GearHum, this);

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        angle = Turn(angle, rotateSpeed, Time.fixedDeltaTime);
        rb.MoveRotation(angle);
    }

    /// <summary>One step of turning: the remainder keeps the dividend's sign, so a clockwise gear stays within -360..0.</summary>
    public static float Turn(float angle, int rotateSpeed, float step) => (angle + step * rotateSpeed) % 360f;

    /// <summary>Authoring-time check: the object's scale becomes the gear's diameter.</summary>
    public void OnValidate() => transform.localScale = new System.Numerics.Vector2(2f * radius, 2f * radius);
}

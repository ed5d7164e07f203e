using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Slides a body back and forth along a straight line, centred on where the body starts and running along this
/// object's right axis. The body is moved to its next place every physics step (a kinematic move: it carries what
/// rests on it and pushes what it meets); its position is never read back after creation.
/// </summary>
public class MovingPlatform : Component, IAuthoringCheck
{
    [Authored("Total travel along the object's right axis, centred on where the body starts (world units)", Min = 0)]
    public float range;
    [Authored("Travel speed in world units per second", Min = 0)]
    public float speed;
    [Authored("Starting direction: 1 heads for the right end, -1 for the left end, any other value keeps the platform still")]
    public int startDir = 1;

    /// <summary>The moved body: the first one on this object or below it.</summary>
    public Rigidbody2D rb { get; set; }
    /// <summary>Where the platform is placed this step.</summary>
    public Vector2 pos { get; set; }
    /// <summary>The two ends of the travel.</summary>
    public Vector2 from { get; set; }
    public Vector2 to { get; set; }
    /// <summary>Heading for <see cref="to"/> (1) or <see cref="from"/> (-1).</summary>
    public int dir { get; set; }

    protected override void Awake()
    {
        rb = GetComponentInChildren<Rigidbody2D>(true);
        Ends();
        dir = startDir;
    }

    private void Ends()
    {
        if (rb == null) return;
        pos = rb.position;
        var right = transform.right;
        from = pos - right * range * 0.5f;
        to = pos + right * range * 0.5f;
    }

    // Travelling platforms share one quiet motor hum.
    protected override void OnEnable() { if (speed > 0f && range > 0f && dir is 1 or -1) SoundManager.instance?.HoldLoop(SfxNames.PlatformHum, this); }
    protected override void OnDisable() => SoundManager.instance?.ReleaseLoop(SfxNames.PlatformHum, this);

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        Vector2 target;
        if (dir == 1) target = to;
        else if (dir == -1) target = from;
        else return;
        pos = Mathf.MoveTowards(pos, target, speed * Time.fixedDeltaTime);
        rb.MovePosition(pos);
        if (Vector2.Distance(pos, target) <= 0.01f) dir = dir == 1 ? -1 : 1;
    }

    /// <summary>Authoring-time check: the two ends from the body's place (a body is looked up only when none is set).</summary>
    public void OnValidate()
    {
        if (rb == null) rb = GetComponentInChildren<Rigidbody2D>(true);
        Ends();
    }
}

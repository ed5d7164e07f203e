using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Game;

/// <summary>
/// A floor button: once anything presses it, a floor rises straight up by a set height at a set speed and stays
/// there. This object carries the button's trigger collider; what may press it is decided by the trigger's layer.
/// </summary>
public class ButtonAndFloor : Component, IAuthoringCheck
{
    [Authored("How far the floor rises, in world units straight up", Min = 0)]
    public float upHeight = 1f;
    [Authored("Rising speed in world units per second", Min = 0)]
    public float speed = 1f;
    [Authored("The button's figure; it plays \"down\" on every press")]
    public SkeletonAnimation btnSkeleton;
    [Authored("The floor that rises")]
    public Rigidbody2D floor;

    /// <summary>The floor's place at start, and that place raised by <see cref="upHeight"/>.</summary>
    public Vector2 startPos { get; set; }
    public Vector2 endPos { get; set; }
    /// <summary>The floor's place this step.</summary>
    public Vector2 pos { get; set; }
    /// <summary>Whether the floor is rising (or resting at the top).</summary>
    public bool run { get; set; }

    protected override void Start()
    {
        Ends();
        run = false;
    }

    private void Ends()
    {
        if (floor == null) return;
        startPos = pos = floor.position;
        endPos = startPos + Vector2.UnitY * upHeight;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (btnSkeleton != null) btnSkeleton.AnimationState.SetAnimation(0, "down", false);
        SoundManager.instance?.PlayButton();
        run = true;
    }

    protected override void FixedUpdate()
    {
        if (!run || floor == null) return;
        pos = Mathf.MoveTowards(pos, endPos, speed * Time.fixedDeltaTime);
        floor.MovePosition(pos);
    }

    /// <summary>Authoring-time check: the floor's start and end from where it stands now.</summary>
    public void OnValidate() => Ends();
}

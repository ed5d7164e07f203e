using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Game;

/// <summary>
/// A spring pad: whatever body enters its trigger leaves with a fixed velocity, whatever it came in with, and the
/// spring plays its bounce. Every entry launches again.
/// </summary>
public class Spring : Component
{
    [Authored("The velocity (world units per second) a body that enters is given, replacing its own")]
    public Vector2 force = new(3f, 5f);
    [Authored("The spring's figure; it plays \"action\" on every launch")]
    public SkeletonAnimation skeleton;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Only a collider that sits on its body's own object is launched (a character's foot sensor is not).
        var rb = other.gameObject.GetComponent<Rigidbody2D>();
        if (rb == null) return;
        rb.velocity = force;
        if (skeleton != null) skeleton.AnimationState.SetAnimation(0, "action", false);
        SoundManager.instance?.PlaySpring();
    }
}

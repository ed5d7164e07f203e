using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// A ball held in the air (its body starts static or kinematic, as the level sets it) until something first touches
/// it solidly; from then on it is a dynamic body that falls and rolls.
/// </summary>
public class FallBall : Component
{
    [Authored("Whether the touch of a driven prop (a swinging weight, a sliding platform) lets the ball go too")]
    public bool knockedByMachines = true;

    /// <summary>The ball's own body, looked up at creation.</summary>
    public Rigidbody2D rb { get; set; }

    /// <summary>Whether the ball still waits for its first touch.</summary>
    public bool held => rb != null && rb.bodyType != RigidbodyType2D.Dynamic;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>();
        // Driven props (a swinging weight, a sliding platform) are kinematic too: let their touch count.
        if (knockedByMachines && rb != null && rb.bodyType != RigidbodyType2D.Dynamic) rb.useFullKinematicContacts = true;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (rb == null || rb.bodyType == RigidbodyType2D.Dynamic) return;
        rb.bodyType = RigidbodyType2D.Dynamic;
        rb.useFullKinematicContacts = false;
        SoundManager.instance?.PlayBallRelease();
    }
}

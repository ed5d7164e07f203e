using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Game;

/// <summary>The toilet: a goal sensor that wins the level when the character touches it, then tips over with the seated figure.</summary>
public class Target : Component
{
    [Authored("The toilet's figure (its skin follows the toilet theme)")]
    public SkeletonAnimation toilet;
    [Authored("The seated boy's and girl's figures, in gender order")]
    public List<SkeletonAnimation> shitters = new();
    [Authored("The goal sensor")]
    public Collider2D col;
    [Authored("The toilet's body")]
    public Rigidbody2D rb;

    public SkeletonAnimation currentShitter { get; private set; }
    public bool triggered { get; private set; }

    protected override void Start()
    {
        col.isTrigger = true;
        rb.bodyType = RigidbodyType2D.Kinematic;
        var data = GameManager.instance.userData;
        var skin = data.currentSkin;
        // Only the first figure is hidden here; any other must already be inactive in the
        // template.
        shitters[0].gameObject.SetActive(false);
        currentShitter = shitters[skin.gender];
        currentShitter.Skeleton.SetSkin(SkinNames.Seated(skin));
        toilet.Skeleton.SetSkin(SkinNames.Toilet(data.currentToiletId));
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var gp = GamePlay.instance;
        if (gp == null || !gp.isPlaying || triggered) return;
        if (Extension.GetTInParent<Player>(other) == null) return;
        Seat();
        gp.Finish();
    }

    /// <summary>The win's picture: the character seated, the toilet lifted, tilted and let go to tip over.</summary>
    public void Seat()
    {
        if (triggered) return;
        triggered = true;
        currentShitter.gameObject.SetActive(true);
        transform.position += new Vector2(0f, 0.5f);
        transform.rotation = -10f;
        col.isTrigger = false;
        rb.bodyType = RigidbodyType2D.Dynamic;
        rb.centerOfMass = new Vector2(0f, -0.25f);
    }
}

using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Game;

/// <summary>
/// A key and the door it opens: when anything takes the key (enters this object's trigger), the key disappears, the
/// door fades out and its blocking collider turns off so bodies pass where it stood.
/// </summary>
public class KeyAndDoor : Component
{
    [Authored("The key's visible object, hidden once taken")]
    public GameObject key;
    [Authored("The door's figure; its object also carries the collider that blocks the way")]
    public SkeletonAnimation skeleton;

    /// <summary>Whether the key has been taken.</summary>
    public bool opened { get; private set; }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!opened) { SoundManager.instance?.PlayKeyPickup(); SoundManager.instance?.PlayDoorOpen(); }
        opened = true;
        if (key != null) key.SetActive(false);
        if (skeleton == null) return;
        skeleton.AnimationState.SetAnimation(0, "invisible", false);
        var block = skeleton.gameObject.GetComponent<Collider2D>();
        if (block != null) block.enabled = false;
    }
}

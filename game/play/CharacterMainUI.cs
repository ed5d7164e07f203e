/*
 * Shows one of two skeleton graphics, chosen by the current skin's gender, and loops a run or idle
 * animation on it.
 */
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Game;

/// <summary>The main menu's picture of the player's current skin, running on the spot or idle.</summary>
public class CharacterMainUI : Component
{
    public SkeletonGraphic[] genders = Array.Empty<SkeletonGraphic>();
    public SkeletonGraphic skeleton;

    /// <summary>
    /// Leaves both graphics hidden, so the caller must activate the chosen one, as _Run does.
    /// </summary>
    public void _Reload()
    {
        genders[0].gameObject.SetActive(false);
        genders[1].gameObject.SetActive(false);
        var skin = GameManager.instance.userData.currentSkin;
        skeleton = genders[skin.gender];
        skeleton.Skeleton.SetSkin(SkinNames.Character(skin));
    }

    public void _Run()
    {
        _Reload();
        skeleton.gameObject.SetActive(true);
        skeleton.AnimationState.SetAnimation(0, "run", true);
    }

    /// <summary>
    /// Does not reload: it plays on whatever skeleton already holds, so a changed skin appears only
    /// after _Reload.
    /// </summary>
    public void _Idle()
    {
        skeleton.gameObject.SetActive(true);
        skeleton.AnimationState.SetAnimation(0, "idle", true);
    }
}

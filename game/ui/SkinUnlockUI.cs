using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Game;

/// <summary>The claim panel: presents the skin the bar completed; a rewarded ad makes it the player's, in use at once.</summary>
public class SkinUnlockUI : Component
{
    /// <summary>Index 0 draws boy skins, index 1 girl skins.</summary>
    public SkeletonGraphic[] gennders = Array.Empty<SkeletonGraphic>();
    public SkeletonGraphic skeleton;
    public Skin skin;

    public void Show(Skin skin)
    {
        foreach (var g in gennders) g.gameObject.SetActive(false);
        this.skin = skin;
        skeleton = gennders[skin.gender];
        skeleton.gameObject.SetActive(true);
        skeleton.Skeleton.SetSkin(SkinNames.Character(skin));
        gameObject.SetActive(true);
    }

    public void _ClaimBtnClick()
    {
        Log.Info("show reward");
        var onCompleted = new EventList();
        onCompleted.AddListener(claimSuccess);
        var bridge = NimboBridge.instance;
        if (bridge == null) { Log.Warning("no ad service: the reward cannot be shown"); return; }
        bridge.ShowRewarded("NewSkin", onCompleted, null);
    }

    public void claimSuccess()
    {
        GameManager.instance.userData.BuySkin(skin.id, skin.gender, true);
        gameObject.SetActive(false);
    }
}

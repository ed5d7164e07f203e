using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Game;

/// <summary>One toilet of the theme offer: one rewarded ad buys it, puts it in use and reloads the level.</summary>
public class OfferBtn : Component
{
    /// <summary>Optional: draws the offered toilet.</summary>
    public SkeletonGraphic skeletonGraphic;
    public PopupTheme popup;
    public int id;

    public void SetData(PopupTheme popup, int id)
    {
        this.popup = popup;
        this.id = id;
        if (skeletonGraphic != null) skeletonGraphic.Skeleton.SetSkin(SkinNames.Toilet(id));
    }

    public void _OfferBtnClick()
    {
        Log.Info("show reward");
        var onCompleted = new EventList();
        onCompleted.AddListener(offserSuccess);
        var ads = NimboBridge.instance?.maxAds;
        if (ads == null) { Log.Warning("no ad service: the reward cannot be shown"); return; }
        ads.ShowRewardAds("Offer", onCompleted, null);
    }

    public void offserSuccess()
    {
        GameManager.instance.userData.BuyToilet(id, true);
        GamePlay.instance.ReloadLevel();
        popup.OfferAccept();
    }
}

using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Game;

/// <summary>
/// One item button of the shop: a toilet theme or a character skin. While the item is not owned it shows a reward
/// control and the count of watched over required ads; every ad watched to the end adds one, and the last one buys
/// the item and puts it in use. An owned item that is not in use shows a use control.
/// </summary>
public class ThemeBtn : Component
{
    /// <summary>Rewarded ads needed to unlock the item.</summary>
    public int rewardRequire = 1;
    /// <summary>Skin buttons: 0 the boy, 1 the girl. Not used by toilet buttons.</summary>
    public int gender;
    public Text rewardText;
    public GameObject rewardBtn;
    public GameObject useBtn;
    /// <summary>Optional: shown while the item is in use (the mark of the chosen item).</summary>
    public GameObject usedMark;
    public ShopUI shopUI;

    public int itemId { get; private set; }
    /// <summary>"toilet" or "player".</summary>
    public string itemName { get; private set; } = "";
    public int rewardWatchedCount;

    private string CountKey => itemName + itemId + "reward_watch_count";
    private string UsedKey => itemName + itemId + "used";

    public void SetData(ShopUI shopUI, int id, string name, bool bought, bool used)
    {
        this.shopUI = shopUI;
        itemName = name;
        itemId = id;
        if (!bought)
        {
            rewardWatchedCount = PlayerPrefs.GetInt(CountKey, 0);
            ShowCount();
        }
        if (rewardBtn != null) rewardBtn.SetActive(!bought);
        if (useBtn != null) useBtn.SetActive(!used);
        if (usedMark != null) usedMark.SetActive(used);
    }

    public void _RewardClick()
    {
        Log.Info("show reward");
        var onCompleted = new EventList();
        onCompleted.AddListener(watchRewardSuccess);
        var bridge = NimboBridge.instance;
        if (bridge == null) { Log.Warning("no ad service: the reward cannot be shown"); return; }
        bridge.ShowRewarded("BuyItem", onCompleted, null);
    }

    public void watchRewardSuccess()
    {
        Log.Info("reward success");
        rewardWatchedCount++;
        PlayerPrefs.SetInt(CountKey, rewardWatchedCount);
        ShowCount();
        if (rewardWatchedCount >= rewardRequire) shopUI.UnlockTheme(this);
        if (rewardBtn != null) rewardBtn.SetActive(rewardWatchedCount < rewardRequire);
    }

    public void _UseClick() => shopUI.UseTheme(this);

    public void UseItem(bool used)
    {
        if (used) PlayerPrefs.SetInt(UsedKey, 1);
        else PlayerPrefs.DeleteKey(UsedKey);
        if (useBtn != null) useBtn.SetActive(!used);
        if (usedMark != null) usedMark.SetActive(used);
    }

    private void ShowCount()
    {
        if (rewardText != null) rewardText.text = rewardWatchedCount + "/" + rewardRequire;
    }
}

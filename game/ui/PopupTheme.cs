using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// The toilet-theme offer: every few counted level starts it pops up over the fresh level with up to two toilets
/// the player does not own. One rewarded ad on an offer button buys that toilet, puts it in use and reloads the
/// level to show it. A refusal makes the next offer come two starts later than this one did.
/// </summary>
public class PopupTheme : Component
{
    public const string Caption = "Upgrade your Toilet";

    /// <summary>Counted level starts from one offer to the next.</summary>
    public int levelCount2Offer = 4;
    public Text contentText;
    public OfferBtn[] toiletOfferBtns = Array.Empty<OfferBtn>();
    /// <summary>Counted level starts since the last offer (memory only: every run starts again at 0).</summary>
    public int offerCount;
    /// <summary>Counted starts needed for the next offer; 0 until the first start.</summary>
    public int levelMax;

    /// <summary>Called by the play controller for each counted level start (not replays, not retries after a loss).</summary>
    public void StartALevel()
    {
        offerCount++;
        if (levelMax == 0) levelMax = levelCount2Offer;
        if (offerCount == levelMax)
        {
            offerCount = 0;
            showOffer();
        }
    }

    public void showOffer()
    {
        var buyable = GamePlay.instance.GetBuyableToilets();
        if (buyable.Count == 0) return;
        showToiletOffer(buyable);
        gameObject.SetActive(true);
    }

    public void showToiletOffer(List<int> buyableToilets)
    {
        if (contentText != null) contentText.text = Caption;
        var picks = new List<int>(2);
        for (int i = 0; i < 2; i++)
        {
            if (buyableToilets.Count == 0) break;
            int at = Rng.Range(0, buyableToilets.Count);
            picks.Add(buyableToilets[at]);
            buyableToilets.RemoveAt(at);
        }
        for (int i = 0; i < toiletOfferBtns.Length; i++)
        {
            // A button with no pick would still show the toilet of an earlier offer: it is hidden instead.
            toiletOfferBtns[i].gameObject.SetActive(i < picks.Count);
            if (i < picks.Count) toiletOfferBtns[i].SetData(this, picks[i]);
        }
    }

    /// <summary>Called by an offer button once its toilet is bought.</summary>
    public void OfferAccept()
    {
        levelMax = levelCount2Offer + 1;
        gameObject.SetActive(false);
    }

    public void _NoThanks()
    {
        levelMax += 2;
        gameObject.SetActive(false);
    }
}

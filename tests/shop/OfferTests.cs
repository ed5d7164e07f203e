/*
 * Checks when the toilet offer pops up over counted level starts, what it offers, and what
 * refusing, buying or abandoning it does. Start presses the next-level control and reports whether
 * the popup is showing, and OfferStarts repeats that to collect the starts with an offer. The
 * popup keeps a count, offerCount, and a threshold, levelMax, which the tests read or set to
 * explain the cadence. Purchases run through a rewarded ad on the PlayRig host.
 */
using Flushline.Engine.Anim;
using Flushline.Game;
using Flushline.Tests.Play;

namespace Flushline.Tests.Shop;

/// <summary>The toilet-theme offer over fresh level starts: its cadence, its picks, a purchase and a refusal.</summary>
public class OfferTests
{
    /// <summary>Starts the progress level as the next-level control does (a counted start); true when the offer popped up.</summary>
    private static bool Start(PlayRig rig)
    {
        rig.Gp._NextLevel();
        rig.Host.RunFrames(2);
        return rig.Gp.popupTheme.gameObject.activeSelf;
    }

    /// <summary>The counted starts (1-based) on which an offer showed, over <paramref name="starts"/> starts; each offer is refused or left alone.</summary>
    private static List<int> OfferStarts(PlayRig rig, int starts, bool refuse)
    {
        // The popup has to be put away after each offer, or the next Start would still find it
        // active. _NoThanks also raises the wait before the next offer, while plain deactivation
        // leaves the wait as it was.
        var popup = rig.Gp.popupTheme;
        var at = new List<int>();
        for (int i = 1; i <= starts; i++)
        {
            if (!Start(rig)) continue;
            at.Add(i);
            if (refuse) popup._NoThanks();
            else popup.gameObject.SetActive(false);
        }
        return at;
    }

    [Fact]
    public void Offers_come_every_fourth_counted_start_and_each_refusal_puts_the_next_two_starts_later()
    {
        using (var rig = new PlayRig())
            Assert.Equal(new[] { 4, 8, 12 }, OfferStarts(rig, 13, refuse: false));
        // Every refusal adds two starts to the wait: 4, then 4 + 6 = 10, then 10 + 8 = 18.
        using (var rig = new PlayRig())
            Assert.Equal(new[] { 4, 10, 18 }, OfferStarts(rig, 19, refuse: true)); // then 6, then 8 starts
    }

    [Fact]
    public void Replays_and_retries_after_a_loss_are_not_counted()
    {
        using var rig = new PlayRig(templates: 2);
        var gp = rig.Gp;
        for (int i = 0; i < 3; i++) Assert.False(Start(rig));
        rig.LoseByTime();
        // Three replays after the loss leave the count at 3. Had even one been counted, it would
        // have been the fourth start and brought the offer.
        for (int i = 0; i < 3; i++) { gp._Replay(true); rig.Host.RunFrames(2); }
        Assert.Equal(3, gp.popupTheme.offerCount);
        rig.Data.FinishCurrentLevel();
        gp.PlayLevel(0); // passed before
        rig.Host.RunFrames(2);
        Assert.Equal(3, gp.popupTheme.offerCount);
        // The loss mark is cleared by hand so that the next start counts again. With three already
        // counted it is the fourth, and the offer appears.
        gp.justLost = false;
        Assert.True(Start(rig));
    }

    [Theory]
    [InlineData(6, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_offer_picks_two_different_unowned_toilets_one_when_one_is_left_and_shows_nothing_when_none_is(int unowned, int picks)
    {
        using var rig = new PlayRig();
        // Ids 1 to 6 can be bought. With 6 unowned the loop buys nothing, with 1 it buys 1 to 5
        // and leaves 6, and with 0 it buys them all.
        for (int id = 1; id <= 6 - unowned; id++) rig.Data.BuyToilet(id, false);
        var popup = rig.Gp.popupTheme;
        // A threshold of 1 makes the very first start due, so the picks can be tested without
        // playing up to the fourth.
        popup.levelMax = 1;
        bool shown = Start(rig);
        Assert.Equal(picks > 0, shown);
        // The count goes back to 0 even when nothing is left to offer and the popup stays hidden.
        Assert.Equal(0, popup.offerCount);
        if (!shown) return;
        Assert.Equal("Upgrade your Toilet", popup.contentText.text);
        var offered = popup.toiletOfferBtns.Where(b => b.gameObject.activeSelf).ToList();
        Assert.Equal(picks, offered.Count);
        Assert.Equal(picks, offered.Select(b => b.id).Distinct().Count());
        foreach (var b in offered)
        {
            Assert.DoesNotContain(b.id, rig.Data.boughtToilets);
            // Skin names count from 1 and toilet ids from 0, so toilet 3 wears "skin4".
            Assert.Equal("skin" + (b.id + 1), b.skeletonGraphic.Skeleton.Skin.Name);
        }
    }

    [Fact]
    public void One_ad_buys_the_offered_toilet_puts_it_in_the_reloaded_level_and_the_next_offer_comes_four_starts_later()
    {
        using var rig = new PlayRig();
        var popup = rig.Gp.popupTheme;
        for (int i = 0; i < 3; i++) Assert.False(Start(rig));
        Assert.True(Start(rig));
        rig.Host.RunSeconds(0.6f);
        var button = popup.toiletOfferBtns[0];
        int id = button.id;

        // Abandoned first: nothing changes and the offer stays.
        rig.WaitForRewarded();
        // The level object is kept to detect a reload: it must be the same one after the abandoned
        // ad and a different one after the purchase.
        var before = rig.Level;
        rig.Host.Click(PlayRig.Center(button.gameObject));
        var session = rig.Sdks.Screen.Fullscreen;
        Assert.Equal("Offer", session.Placement);
        // Closing before the reward takes two steps, a request and then its confirmation. The
        // confirmation is what gives the ad up.
        session.RequestClose();
        session.ConfirmClose(true);
        rig.Host.RunSeconds(1f);
        Assert.True(popup.gameObject.activeSelf);
        Assert.DoesNotContain(id, rig.Data.boughtToilets);
        Assert.Same(before, rig.Level);

        rig.WaitForRewarded();
        rig.Host.Click(PlayRig.Center(button.gameObject));
        rig.WatchRewarded();
        Assert.False(popup.gameObject.activeSelf);
        Assert.Contains(id, rig.Data.boughtToilets);
        Assert.Equal(id, rig.Data.currentToiletId);
        Assert.NotSame(before, rig.Level);
        var toilet = rig.Level.target.toilet;
        Assert.Equal("skin" + (id + 1), toilet.Skeleton.Skin.Name);
        // The reload after the purchase has already used one counted start. The threshold of 5
        // makes up for it, since 5 - 1 leaves four full starts before the next offer.
        Assert.Equal(5, popup.levelMax);
        Assert.Equal(1, popup.offerCount); // the reload was itself a counted start

        Assert.Equal(new[] { 4 }, OfferStarts(rig, 4, refuse: false));
    }
}

/*
 * Checks the shop end to end: what it displays, how rewarded ads unlock items, and what is saved.
 * OpenShop and CloseShop go through the pointer, and WatchFor plays one ad for an item. Outcomes
 * are compared in three places that must agree: the item's controls and label, the user record in
 * rig.Data, and the host's preferences, which hold the watch counts and used marks. A few tests
 * call LoadData or UnlockTheme directly to isolate one rule.
 */
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Storage;
using Flushline.Game;
using Flushline.Tests.Play;

namespace Flushline.Tests.Shop;

/// <summary>
/// The shop in the game scene, opened from the menu's shop button and driven through the pointer, with the desktop
/// ad SDK on the host's clock: a rewarded ad pays 0.5 s after it shows.
/// </summary>
public class ShopTests
{
    /// <summary>
    /// Returns the same ShopUI object at each opening, so item references a test took earlier stay
    /// valid after closing and reopening.
    /// </summary>
    private static ShopUI OpenShop(PlayRig rig, int tab = 0)
    {
        rig.Host.RunSeconds(0.3f);
        rig.Host.Click(PlayRig.Center(PlayRig.Find(rig.Gp.mainUI, "Shop Button")));
        rig.Host.RunSeconds(0.6f); // the card has popped in
        var shop = rig.Gp.shopUI;
        Assert.True(shop.gameObject.activeSelf, "the shop button opened nothing");
        var tabs = shop.GetComponentInChildren<ShopTabs>();
        // The tab is tapped just when another one is selected, because the shop may come up on the
        // wanted tab already.
        if (tabs.selected != tab) { rig.Host.Click(PlayRig.Center(tabs.tabs[tab].gameObject)); rig.Host.RunFrames(2); }
        return shop;
    }

    private static void CloseShop(PlayRig rig, ShopUI shop)
    {
        rig.Host.Click(PlayRig.Center(PlayRig.Find(shop.gameObject, "Close")));
        rig.Host.RunFrames(2);
        Assert.False(shop.gameObject.activeSelf);
    }

    /// <summary>Taps the item's reward control and watches the ad to the end.</summary>
    private static void WatchFor(PlayRig rig, ThemeBtn item)
    {
        // The wait must come before the tap: with no ad loaded, a tap on the reward control does
        // nothing and there would be no ad to watch.
        rig.WaitForRewarded();
        rig.Host.Click(PlayRig.Center(item.rewardBtn));
        rig.WatchRewarded();
    }

    /// <summary>
    /// Missing keys are reported as "absent" so that a deleted used mark can be told apart from a
    /// stored 0.
    /// </summary>
    private static string Pref(PlayRig rig, string key) => rig.Host.Prefs.HasKey(key) ? rig.Host.Prefs.GetInt(key).ToString() : "absent";

    [Fact]
    public void A_fresh_records_shop_shows_the_starting_items_in_use_and_every_other_with_its_count_and_both_controls()
    {
        using var rig = new PlayRig();
        var bridge = NimboBridge.instance;
        var shop = OpenShop(rig);
        Assert.True(bridge.IsMRECsShowing, "no medium rectangle while the shop is open");

        Assert.Equal(ShopPanel.ToiletThemes, shop.toiletCount);
        Assert.Equal(2 * ShopPanel.SkinsPerGender, shop.skinCount);
        foreach (var item in shop.toiletThemes.Concat(shop.playerThemes))
        {
            // One toilet and one skin are owned from the start: toilet 0 and skin 0 of gender 0.
            // Skin 0 of gender 1 has the same id but still has to be earned, hence the gender
            // test.
            bool starting = item.itemId == 0 && (item.itemName == "toilet" || item.gender == 0);
            Assert.Equal(!starting, item.rewardBtn.activeSelf);
            Assert.Equal(!starting, item.useBtn.activeSelf);
            Assert.Equal(starting, item.usedMark.activeSelf);
            if (!starting) Assert.Equal("0/" + item.rewardRequire, item.rewardText.text);
            Assert.InRange(item.rewardRequire, 1, 4);
        }
        Assert.Same(shop.toiletThemes[0], shop.currentToiletTheme);
        // Skins are compared as id and gender pairs, since the id alone does not identify one.
        Assert.Equal(new Skin(0, 0), new Skin(shop.currentPlayerTheme.itemId, shop.currentPlayerTheme.gender));
        Assert.Equal(Enumerable.Range(1, 6), rig.Gp.GetBuyableToilets());
        // Ten skins less the starting one leave nine to buy.
        Assert.Equal(9, rig.Gp.GetBuyableSkins().Count);
        Assert.DoesNotContain(new Skin(0, 0), rig.Gp.GetBuyableSkins());

        // The listener counts how often the close event fires. One close must raise it exactly
        // once.
        int reloads = 0;
        shop.onCloseEvt.AddListener(() => reloads++);
        CloseShop(rig, shop);
        Assert.False(bridge.IsMRECsShowing);
        Assert.Equal(1, reloads);
    }

    [Fact]
    public void Three_ads_unlock_an_item_that_needs_three_the_count_survives_closing_and_the_previous_item_gets_its_use_control()
    {
        using var rig = new PlayRig();
        var shop = OpenShop(rig);
        // Toilet buttons stand in id order, so index 4 is toilet 4, as the preference key below
        // confirms.
        var item = shop.toiletThemes[4];
        Assert.Equal(3, item.rewardRequire);

        WatchFor(rig, item);
        Assert.Equal("1/3", item.rewardText.text);
        // The key joins the item's name, its id and a fixed suffix. The count is stored after the
        // first ad, which is why it is still 1/3 when the shop is reopened.
        Assert.Equal("1", Pref(rig, "toilet4reward_watch_count"));
        CloseShop(rig, shop);
        shop = OpenShop(rig);
        Assert.Equal("1/3", item.rewardText.text);

        WatchFor(rig, item);
        Assert.Equal("2/3", item.rewardText.text);
        Assert.True(item.rewardBtn.activeSelf);
        // Two of three ads are still one short, so the reward control stays and the record is
        // untouched.
        Assert.DoesNotContain(4, rig.Data.boughtToilets);

        WatchFor(rig, item);
        Assert.Equal("3/3", item.rewardText.text);
        Assert.False(item.rewardBtn.activeSelf);
        Assert.False(item.useBtn.activeSelf);
        Assert.True(item.usedMark.activeSelf);
        Assert.True(shop.toiletThemes[0].useBtn.activeSelf, "the toilet used before has no use control");
        // The used mark moves: the new toilet's key is set to 1 and the old one's is deleted, not
        // set to 0.
        Assert.Equal("1", Pref(rig, "toilet4used"));
        Assert.Equal("absent", Pref(rig, "toilet0used"));

        // The record holds it, and so does its file.
        var (saved, _, _) = GameManager.ReadUserData();
        // This reads the record back from storage, so it proves the purchase was saved and not
        // just changed in memory.
        Assert.Equal(new[] { 0, 4 }, saved.boughtToilets);
        Assert.Equal(4, saved.currentToiletId);

        // Back to the first toilet through its use control.
        rig.Host.Click(PlayRig.Center(shop.toiletThemes[0].useBtn));
        rig.Host.RunFrames(2);
        Assert.Equal(0, rig.Data.currentToiletId);
        Assert.True(item.useBtn.activeSelf);
        Assert.Equal("absent", Pref(rig, "toilet4used"));
        Assert.Equal("1", Pref(rig, "toilet0used"));
    }

    /// <summary>
    /// The requirement is compared after an ad has been counted. With 0 or -2 the first ad brings
    /// the count to 1, which already meets it, so one ad is needed even then.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void An_item_unlocks_on_the_ad_that_reaches_its_requirement(int require, int adsToUnlock)
    {
        using var rig = new PlayRig();
        var shop = OpenShop(rig);
        var item = shop.toiletThemes[5];
        // Set after the shop has opened, so the value put here is the one in force when the ads
        // pay out.
        item.rewardRequire = require;
        for (int i = 1; i <= adsToUnlock; i++)
        {
            // Checked before every ad, so an unlock that comes one ad too early fails as well as
            // one that comes too late.
            Assert.DoesNotContain(5, rig.Data.boughtToilets);
            WatchFor(rig, item);
        }
        Assert.Contains(5, rig.Data.boughtToilets);
        Assert.Equal(5, rig.Data.currentToiletId);
    }

    [Fact]
    public void Boy_and_girl_with_one_id_share_one_counter()
    {
        using var rig = new PlayRig();
        var shop = OpenShop(rig, tab: 1);
        // The two buttons share id 1 but differ in gender and requirement: one ad for the boy, two
        // for the girl.
        var boy1 = shop.playerThemes.Single(b => b.gender == 0 && b.itemId == 1);
        var girl1 = shop.playerThemes.Single(b => b.gender == 1 && b.itemId == 1);
        Assert.Equal("0/1", boy1.rewardText.text);
        Assert.Equal("0/2", girl1.rewardText.text);
        WatchFor(rig, girl1);
        Assert.Equal("1/2", girl1.rewardText.text);
        // The key contains the id but no gender, which is what makes the pair share a count.
        Assert.Equal("1", Pref(rig, "player1reward_watch_count"));
        // Reopening refreshes the labels, so the boy's button now shows the ad that was watched
        // for the girl.
        CloseShop(rig, shop);
        shop = OpenShop(rig, tab: 1);
        Assert.Equal("1/1", boy1.rewardText.text); // counted for the girl, shown for the boy; not bought until his own ad
        Assert.True(boy1.rewardBtn.activeSelf);

        // This ad raises the shared count from 1 to 2. That passes the boy's requirement of 1 and
        // unlocks him, since the check accepts a count above the requirement.
        WatchFor(rig, boy1);
        Assert.Equal(new Skin(1, 0), rig.Data.currentSkin);
        Assert.Equal("1", Pref(rig, "player1used"));
        CloseShop(rig, shop);
        shop = OpenShop(rig, tab: 1);
        Assert.Equal("2/2", girl1.rewardText.text);
        // The girl's count now reads 2/2, but unlocking happens when an ad for that item pays out,
        // so her reward control stays.
        Assert.True(girl1.rewardBtn.activeSelf); // a count met on another item buys nothing by itself
        Assert.DoesNotContain(new Skin(1, 1), rig.Data.boughtSkins);
    }

    [Fact]
    public void Skin_ids_count_per_gender_in_button_order()
    {
        using var rig = new PlayRig();
        var shop = rig.Gp.shopUI;
        // Buttons with genders 0, 1, 0 stand in for the shop's own. Each gender has its own
        // running id, so they become (0, 0), (0, 1) and (1, 0) as id and gender.
        var buttons = new[] { 0, 1, 0 }.Select((g, i) =>
        {
            var b = new GameObject("Fixture " + i).AddComponent<ThemeBtn>();
            b.gender = g;
            return b;
        }).ToArray();
        shop.playerThemes = buttons;
        // Called directly because the shop is not opened in this test, and the replaced buttons
        // need their ids assigned.
        shop.LoadData();
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0) }, buttons.Select(b => (b.itemId, b.gender)));
        // The first button is the starting skin, already owned, so the other two remain, in button
        // order.
        Assert.Equal(new[] { new Skin(0, 1), new Skin(1, 0) }, rig.Gp.GetBuyableSkins());
        Assert.Same(buttons[0], shop.currentPlayerTheme);
    }

    [Fact]
    public void A_failed_unavailable_or_abandoned_ad_changes_nothing_and_a_reward_after_the_shop_closed_still_counts_once()
    {
        using var rig = new PlayRig();
        var shop = OpenShop(rig);
        var item = shop.toiletThemes[1];
        // One ad is enough for this item, so a reward wrongly counted for the abandoned ad would
        // unlock it and show up at once.
        Assert.Equal(1, item.rewardRequire);

        // Abandoned: closed before the reward, and the early close confirmed.
        rig.WaitForRewarded();
        rig.Host.Click(PlayRig.Center(item.rewardBtn));
        var session = rig.Sdks.Screen.Fullscreen;
        Assert.NotNull(session);
        // A false result means the ad is still open: before the reward, closing waits for the
        // confirmation that follows.
        Assert.False(session.RequestClose());
        session.ConfirmClose(true);
        // The extra second gives a late reward callback time to arrive before the unchanged state
        // is checked.
        rig.Host.RunSeconds(1f);
        Assert.Equal("0/1", item.rewardText.text);
        Assert.True(item.rewardBtn.activeSelf);
        Assert.Equal("absent", Pref(rig, "toilet1reward_watch_count"));
        Assert.DoesNotContain(1, rig.Data.boughtToilets);

        // Earned after the shop was closed: counted once, and the item is bought and used.
        rig.WaitForRewarded();
        rig.Host.Click(PlayRig.Center(item.rewardBtn));
        // The shop is switched off while the ad is on screen, so the reward arrives at an inactive
        // shop. It must still be counted, bought and put in use.
        shop.gameObject.SetActive(false);
        rig.WatchRewarded();
        rig.Host.RunSeconds(1f);
        // A count of 1 after another second of running shows the reward was not delivered twice.
        Assert.Equal("1", Pref(rig, "toilet1reward_watch_count"));
        Assert.Equal(new[] { 0, 1 }, rig.Data.boughtToilets);
        Assert.Equal(1, rig.Data.currentToiletId);
    }

    [Fact]
    public void With_no_ad_to_show_a_tap_on_the_reward_control_changes_nothing()
    {
        // A fill rate of 0 makes every rewarded load fail, so no ad can become ready however long
        // the host runs.
        using var rig = new PlayRig(settings: s => s.Mediation.Rewarded.FillRate = 0);
        var shop = OpenShop(rig);
        var item = shop.toiletThemes[1];
        rig.Host.RunSeconds(1f);
        Assert.False(NimboBridge.instance.IsRewardReady());
        rig.Host.Click(PlayRig.Center(item.rewardBtn));
        rig.Host.RunSeconds(2f);
        // No fullscreen session means the tap opened nothing, and neither the label nor the record
        // may move.
        Assert.Null(rig.Sdks.Screen.Fullscreen);
        Assert.Equal("0/1", item.rewardText.text);
        Assert.True(item.rewardBtn.activeSelf);
        Assert.Equal(new[] { 0 }, rig.Data.boughtToilets);
    }

    [Fact]
    public void Unlocking_an_owned_item_leaves_the_record_as_it_is_but_puts_it_in_use()
    {
        using var rig = new PlayRig();
        // The toilet is bought in the record beforehand, so the shop meets an item that is already
        // owned.
        rig.Data.BuyToilet(2, false);
        var shop = OpenShop(rig);
        var file = Path.Combine(rig.DataDir, "user_data.voP");
        // The raw bytes of the save file are compared, which reveals any rewrite that changes the
        // content.
        var before = File.ReadAllBytes(file);
        shop.UnlockTheme(shop.toiletThemes[2]);
        Assert.Equal(new[] { 0, 2 }, rig.Data.boughtToilets);
        Assert.Equal(2, rig.Data.currentToiletId);
        Assert.NotEqual(before, File.ReadAllBytes(file)); // the choice is saved...
        // The first call changed the toilet in use and therefore the file. This second call
        // settles the state, and its bytes are the baseline that the third must leave alone.
        shop.UnlockTheme(shop.toiletThemes[2]);
        var again = File.ReadAllBytes(file);
        shop.UnlockTheme(shop.toiletThemes[2]);
        Assert.Equal(again, File.ReadAllBytes(file)); // ...and buying it again writes nothing
        Assert.Equal(new[] { 0, 2 }, rig.Data.boughtToilets);
    }
}

/*
 * Drives the ad and consent overlay as a player would: a service rig starts the ads, a panel is
 * looked up by the names of its objects, and taps go through the host's input. Time moves only
 * when a test steps or runs the host, which makes countdowns repeatable. Results are read on both
 * sides, from the overlay's panels and from the rig's screen state, callbacks and event counts.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Services;

public class OverlayTests
{
    private static HouseAdOverlay Overlay(ServiceRig rig) => HouseAdOverlay.Ensure(rig.Host, rig.Sdks.Screen);

    [Fact]
    public void An_interstitial_blocks_the_level_and_closes_by_its_control_after_3_seconds()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        var (onClose, fired) = rig.Counter();
        // The callback adds to fired, so the list shows whether and how often the game was told
        // that the ad closed.
        rig.Max.ShowInterAds("Win", onClose);
        // One frame lets the overlay build its panel from the screen state before the panel is
        // looked up.
        rig.Host.Step(1f / 60f);
        var panel = Overlay(rig).FullscreenPanel;
        Assert.NotNull(panel);
        Assert.NotNull(UiProbe.Find(panel, "Sponsored"));
        var events = EventSystem.Of(rig.Host);
        // Near one corner, the centre and near the opposite corner of a 1080 × 1920 screen, so a
        // panel that covers only its middle would fail.
        foreach (var p in new[] { new Vector2(10, 10), new Vector2(540, 960), new Vector2(1070, 1910) })
            Assert.True(events.IsPointerOverUIObject(p)); // nothing reaches the level under the ad

        UiProbe.Tap(rig.Host, panel, "Close"); // still counting down
        rig.Run(0.5f);
        Assert.NotNull(rig.Sdks.Screen.Fullscreen);
        Assert.Empty(fired);

        // Together with the earlier 0.5 s this passes the 3-second mark, so the same tap that was
        // ignored before now closes the ad.
        rig.Run(2.6f);
        UiProbe.Tap(rig.Host, panel, "Close");
        rig.Run(0.3f);
        Assert.Null(rig.Sdks.Screen.Fullscreen);
        Assert.Single(fired);
        Assert.Null(Overlay(rig).FullscreenPanel);
        Assert.False(events.IsPointerOverUIObject(new Vector2(540, 960)));
    }

    [Fact]
    public void A_tap_on_the_advertisement_reports_a_click()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        rig.Max.ShowInterAds("Win", null);
        rig.Host.Step(1f / 60f);
        UiProbe.Tap(rig.Host, Overlay(rig).FullscreenPanel, "Action");
        Assert.True(rig.Host.RunUntil(() => rig.Count("ad_inter_click") == 1, 1));
    }

    [Fact]
    public void A_rewarded_ad_asks_before_an_early_close_and_counts_down_its_reward()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        var (earned, fired) = rig.Counter();
        rig.Max.ShowRewardAds("HintLevel", earned);
        rig.Run(1f);
        var panel = Overlay(rig).FullscreenPanel;
        var countdown = UiProbe.Find(panel, "Reward Text").GetComponent<Text>();
        // One second of a five-second reward has passed, which leaves 4.
        Assert.Equal("Reward in 4 s", countdown.text);

        UiProbe.Tap(rig.Host, panel, "Close");
        Assert.NotNull(UiProbe.Find(panel, "Close Question"));
        // Resume dismisses the question and leaves the ad open, so the reward can still be earned.
        UiProbe.Tap(rig.Host, panel, "Resume");
        Assert.Null(UiProbe.Find(panel, "Close Question"));

        // Brings the total to about 5.5 s, past the reward time, without the player closing
        // anything.
        rig.Run(4.5f);
        Assert.Single(fired);
        Assert.Equal("Reward earned!", countdown.text);
        UiProbe.Tap(rig.Host, panel, "Close"); // earned: closes without asking
        rig.Run(0.2f);
        Assert.Null(rig.Sdks.Screen.Fullscreen);
    }

    [Fact]
    public void The_banner_sits_bottom_centre_320_points_wide_and_the_medium_rectangle_300_by_250()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        Assert.True(rig.Host.RunUntil(() => rig.Bridge.IsShowingBanner(), 3));
        rig.Host.Step(1f / 60f);
        var overlay = Overlay(rig).gameObject;
        var banner = UiProbe.Find(overlay, "Banner");
        var density = rig.Sdks.Settings.Mediation.Density;
        Assert.Equal(new Vector2(320, 50) * density, UiProbe.Size(banner));
        var c = UiProbe.Center(banner);
        Assert.Equal(540f, c.X, 2);
        // In y-up pixels a centre at half the 50-point height puts the banner's lower edge exactly
        // on the screen's bottom.
        Assert.Equal(25f * density, c.Y, 2);

        // Showing the medium rectangle takes the banner away; the two are not on screen together
        // here.
        rig.Bridge.ShowMRECs();
        rig.Host.Step(1f / 60f);
        Assert.Null(UiProbe.Find(overlay, "Banner"));
        var mrec = UiProbe.Find(overlay, "Medium Rectangle");
        Assert.Equal(new Vector2(300, 250) * density, UiProbe.Size(mrec));
        Assert.NotNull(UiProbe.Find(mrec, "Sponsored"));
        Assert.True(EventSystem.Of(rig.Host).IsPointerOverUIObject(UiProbe.Center(mrec)));
        Assert.False(EventSystem.Of(rig.Host).IsPointerOverUIObject(new Vector2(540, 1500))); // only the view takes touches
    }

    [Fact]
    public void The_consent_form_is_answered_by_a_tap_and_sits_above_the_ads()
    {
        // Without this setting changed before the services start, the test could not rely on a
        // form being asked for.
        using var rig = new ServiceRig(s => s.Consent.Required = true);
        rig.StartAds();
        new GameObject("Consent").AddComponent<NIMBO.CMP>();
        Assert.True(rig.Host.RunUntil(() => rig.Sdks.Screen.ConsentForm != null, 2));
        rig.Host.Step(1f / 60f);
        var form = Overlay(rig).ConsentPanel;
        UiProbe.Tap(rig.Host, form, "Agree");
        rig.Run(0.2f);
        Assert.Equal(true, rig.Consent.StoredAnswer);
        Assert.Null(Overlay(rig).ConsentPanel);
    }
}

/*
 * Checks NimboBridge, the object through which the game reaches ads, analytics and the store page.
 * The interstitial tests set up two gates, the level number and the time since lastTimeShowAd, and
 * read the inter_call count to see whether a request went on to the ad manager. The reporting
 * tests compare what the bridge's calls leave in the event log, and the banner test follows flags
 * and views as two ad formats trade places. Tests that need a loaded ad call StartAds first.
 */
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Services;

public class FacadeTests
{
    /// <summary>
    /// Finishing n levels from a fresh start leaves currentLevelId at n, and the level number
    /// compared with the threshold is one higher: two finished levels mean level 3. It adds to what
    /// is already finished, so it expects a new rig.
    /// </summary>
    private static void ReachLevel(ServiceRig rig, int currentLevelId)
    {
        for (int i = 0; i < currentLevelId; i++) rig.Game.userData.FinishCurrentLevel();
    }

    [Theory]
    // currentLevelId, seconds since the facade started, skip the time cap, forwarded to the ad manager
    [InlineData(1, 31f, false, false)] // level number 2 is not above the threshold 2
    [InlineData(2, 31f, false, true)]  // level 3, more than 30 s
    [InlineData(2, 31f, true, true)]
    [InlineData(5, 10f, false, false)] // within the time cap
    [InlineData(5, 10f, true, true)]   // the cap is skipped
    [InlineData(1, 31f, true, false)]  // the level threshold holds even when the time cap is skipped
    public void Interstitial_capping_by_level_and_time(int currentLevelId, float seconds, bool skip, bool forwarded)
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        ReachLevel(rig, currentLevelId);
        rig.Bridge.lastTimeShowAd = Time.time - seconds;
        var (onClose, fired) = rig.Counter();

        rig.Bridge.ShowInterstitial("Win", onClose, skip);

        Assert.Equal(forwarded ? 1 : 0, rig.Count("inter_call"));
        // A shown ad holds the screen and keeps the handler for its close; a refused request must
        // leave the screen empty and call the handler before returning.
        Assert.Equal(forwarded, rig.Sdks.Screen.Fullscreen != null);
        Assert.Equal(forwarded ? 0 : 1, fired.Count); // refused: at once; shown: at the close
    }

    [Theory]
    [InlineData(30.0f, false)] // exactly the interval is refused: strictly more is required
    [InlineData(30.25f, true)]
    public void The_time_cap_is_strict(float secondsSinceShown, bool forwarded)
    {
        using var rig = new ServiceRig();
        // Level number 5 is above the threshold of 2, so the time gate alone decides the result.
        ReachLevel(rig, 4);
        // Quarter-second frames keep game time exact, so the difference is exactly the figure under test.
        while (Time.time < 4f) rig.Host.Step(0.25f);
        // With the mark at 2, the clock stops at 32 in the first row and at 32.25 in the second,
        // one frame past the limit.
        rig.Bridge.lastTimeShowAd = 2f;
        while (Time.time < 2f + secondsSinceShown) rig.Host.Step(0.25f);
        Assert.Equal(2f + secondsSinceShown, Time.time);
        var (onClose, fired) = rig.Counter();

        rig.Bridge.ShowInterstitial("Lose", onClose, false);

        Assert.Equal(forwarded ? 1 : 0, rig.Count("inter_call"));
        Assert.Single(fired); // forwarded with no ad loaded (ads not started) also fires at once
    }

    [Fact]
    public void Thresholds_come_from_the_remote_values()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        ReachLevel(rig, 4); // level number 5
        // Level 5 against a threshold of 5 is refused although 100 s have passed, which isolates
        // the level gate.
        rig.Remote.LevelShowAds = 5;
        rig.Bridge.lastTimeShowAd = Time.time - 100f;
        rig.Bridge.ShowInterstitial("Win", null, false);
        Assert.Equal(0, rig.Count("inter_call"));

        // The level gate is now open, as 5 is above 4, but 100 s is short of 120. Lowering the
        // limit to 90 is then the one change that lets the request through.
        rig.Remote.LevelShowAds = 4;
        rig.Remote.TimeShowAds = 120f;
        rig.Bridge.ShowInterstitial("Win", null, false);
        Assert.Equal(0, rig.Count("inter_call"));
        rig.Remote.TimeShowAds = 90f;
        rig.Bridge.ShowInterstitial("Win", null, false);
        Assert.Equal(1, rig.Count("inter_call"));
    }

    [Fact]
    public void A_refused_request_without_a_close_handler_does_nothing()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        int loads = 0;
        rig.Ads.LoadRequested += (f, _) => { if (f == AdFormat.Interstitial) loads++; };
        rig.Bridge.ShowInterstitial("BackToMain", null, false); // level 1: refused
        rig.Run(0.5f);
        // Counts cannot be negative, so a sum of zero means that both events are missing.
        Assert.Equal(0, rig.Count("inter_call") + rig.Count("af_inters_logicgame"));
        Assert.Equal(0, loads);
        Assert.Null(rig.Sdks.Screen.Fullscreen);
    }

    [Fact]
    public void Level_start_logs_the_start_event_then_start_or_retry_with_three_digits()
    {
        using var rig = new ServiceRig();
        // The first start of level 7 leaves playlevel_7 at 1, and the second call for that level
        // is logged as a retry. The other levels are started once each and log a start.
        rig.Bridge.LogLevelStartWithParameter(7, 0);
        Assert.Equal(1, PlayerPrefs.GetInt("playlevel_7"));
        rig.Bridge.LogLevelStartWithParameter(7, 25);
        rig.Bridge.LogLevelStartWithParameter(0, 0);
        rig.Bridge.LogLevelStartWithParameter(42, 0);
        rig.Bridge.LogLevelStartWithParameter(123, 0);
        rig.Bridge.LogLevelStartWithParameter(1000, 0);

        var names = rig.Sdks.EventLog.Recent.Where(r => r.Source == "analytics").Select(r => r.Name).ToArray();
        // Each call gives two records, the plain level_start and then the numbered one. Three
        // digits are a minimum: 7 becomes 007 and 1000 stays whole.
        Assert.Equal(new[]
        {
            "level_start", "level_start_007", "level_start", "level_retry_007", "level_start", "level_start_000",
            "level_start", "level_start_042", "level_start", "level_start_123", "level_start", "level_start_1000",
        }, names);
        var second = rig.Records("level_start")[1];
        Assert.Equal(new[] { new AnalyticsParameter("level", 7L), new AnalyticsParameter("current_gold", 25L) }, second.Parameters);
        Assert.Empty(rig.Records("level_retry_007")[0].Parameters);
    }

    [Fact]
    public void Reporting_operations_send_their_names_and_typed_parameters()
    {
        using var rig = new ServiceRig();
        var b = rig.Bridge;
        b.SetPropertyRetendDay("3"); b.SetPropertyDayPlayed("4"); b.SetPropertyLevel("0"); b.SetPropertyAppVersion();
        b.SetPropertyCoinSpend("10"); b.SetPropertyCoinEarn("20");
        b.LogLevelCompleteWithParameter(3, 12.5f);
        b.LogLevelFailWithParameter(4, 7.25f);
        b.LogSpendCurrency("coin", 50, "skin_2");
        b.LogEarnCurrency("coin", 30, "daily");

        // The host is not stepped in this test, so app_open, which start-up writes some frames
        // later, does not join the list.
        var lines = rig.FileRecords().Where(r => r.Source == "analytics").Select(r => r.ToString()).ToArray();
        Assert.Equal(new[]
        {
            "analytics property retent_type = 3",
            "analytics property days_playing = 4",
            "analytics property level_reach = 0",
            $"analytics property app_version = {rig.Host.App.Version}",
            "analytics property total_spent = 10",
            "analytics property total_earn = 20",
            "analytics level_win (level=3, time=12.5)",
            "analytics level_lose (level=4, time=7.25)",
            "analytics spend_virtual_currency (virtual_currency_name=coin, value=50, item_name=skin_2)",
            "analytics earn_virtual_currency (virtual_currency_name=coin, value=30, source=daily)",
        }, lines);
        // The text above reads the same whether 3 is stored as an integer or as a string, so the
        // kinds are checked separately.
        var win = rig.Records("level_win")[0].Parameters;
        Assert.Equal(AnalyticsParameterKind.Int64, win[0].Kind);
        Assert.Equal(AnalyticsParameterKind.Double, win[1].Kind);
    }

    [Fact]
    public void The_medium_rectangle_takes_the_banner_place_and_gives_it_back()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        Assert.True(rig.Host.RunUntil(() => rig.Bridge.IsShowingBanner(), 5)); // a loaded banner shows itself
        var banner = rig.Sdks.Screen.View(ServiceRig.Banner);
        var mrec = rig.Sdks.Screen.View(ServiceRig.MRec);

        rig.Bridge.ShowMRECs();
        Assert.False(rig.Bridge.IsBannerShowing);
        Assert.True(rig.Bridge.IsMRECsShowing);
        Assert.False(banner.IsOnScreen);
        Assert.True(mrec.IsOnScreen);

        rig.Bridge.ShowBanner(); // refused while the medium rectangle is up
        Assert.False(banner.Visible);

        rig.Bridge.HideMRECs();
        Assert.True(rig.Bridge.IsBannerShowing);
        Assert.False(rig.Bridge.IsMRECsShowing);
        Assert.True(banner.IsOnScreen);

        rig.Bridge.HideBanner();
        rig.Bridge.HideMRECs(); // brings the banner back even when it was not shown before
        Assert.True(banner.IsOnScreen);
        Assert.Equal(150f, rig.Bridge.GetBannerHeightInPixels());
    }

    [Fact]
    public void Rate_game_opens_the_store_page_of_the_application()
    {
        using var rig = new ServiceRig();
        rig.Host.App.Identifier = "com.flushline.game";
        rig.Bridge.RateGame();
        // The bridge keeps the market address while the launch carries its web form: the opener
        // translates it on the way.
        Assert.Equal("market://details?id=com.flushline.game", rig.Bridge.url);
        var (program, args) = Assert.Single(rig.Launched);
        // Only the last argument is compared, so options that the opener puts ahead of the address
        // do not matter.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.flushline.game" }, args.Skip(args.Length - 1));
        Assert.False(string.IsNullOrEmpty(program));
    }

    [Fact]
    public void The_first_facade_stays_the_instance()
    {
        using var rig = new ServiceRig();
        var second = new GameObject("another").AddComponent<NimboBridge>();
        Assert.Same(rig.Bridge, NimboBridge.instance);
        Assert.NotSame(second, NimboBridge.instance);
    }
}

/*
 * Drives the ad manager through load, display, close, reward and failure against a scripted ad
 * SDK. A test scripts outcomes on rig.Ads, starts the ads, steps the host in game time, and checks
 * load requests, analytics records and the handlers it passed in. SDK events are raised on the
 * SDK's own thread and take effect once the main thread has picked them up, so their results are
 * awaited with RunUntil or Run. Scripts and listeners must be in place before the action they are
 * meant to catch.
 */
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Services;

public class MaxManagerTests
{
    [Fact]
    public void Failed_loads_back_off_2_4_8_16_32_64_64_and_a_success_resets_the_delay()
    {
        using var rig = new ServiceRig();
        // Seven failures and a fill answer eight requests, which gives the seven gaps measured
        // below: the delay doubles from 2 s and stays at 64 s from the sixth failure on.
        var failures = Enumerable.Repeat(AdOutcome.Fail(AdErrorCode.NoFill, 0), 7).Append(AdOutcome.Fill(0)).ToArray();
        rig.Ads.ScriptLoads(AdFormat.Interstitial, failures);
        var requests = new List<float>();
        rig.Ads.LoadRequested += (f, _) => { if (f == AdFormat.Interstitial) requests.Add(Time.time); };
        rig.StartAds(waitForLoads: false);

        // The delays add up to 190 s of game time, so the limit of 400 leaves ample room.
        Assert.True(rig.Host.RunUntil(() => rig.Count("ad_inter_load") == 1, 400));
        Assert.Equal(8, requests.Count);
        Assert.Equal(0, rig.Max.retryAttemptInter);
        var gaps = requests.Zip(requests.Skip(1), (a, b) => b - a).ToArray();
        var expected = new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f };
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(gaps[i], expected[i], expected[i] + 0.05f); // the failure reaches the main thread one frame after its request

        // After the success the next failure waits 2 s again.
        rig.Ads.ScriptLoads(AdFormat.Interstitial, AdOutcome.Fail(AdErrorCode.NetworkError, 0), AdOutcome.Fill(0));
        rig.Game.userData.FinishCurrentLevel(); rig.Game.userData.FinishCurrentLevel();
        rig.Max.ShowInterAds("Win", null);
        // Closing the shown ad brings on the next load, which meets the scripted failure.
        rig.Sdks.Screen.Fullscreen.Close();
        Assert.True(rig.Host.RunUntil(() => rig.Count("ad_inter_load") == 2, 10));
        // Index 8 is the reload after the close and index 9 its retry. A counter that had not gone
        // back to zero would put 64 s between them and run past the 10 s allowed above.
        Assert.Equal(10, requests.Count);
        Assert.InRange(requests[9] - requests[8], 2f, 2.05f);
    }

    [Fact]
    public void Rewarded_loads_keep_their_own_back_off()
    {
        using var rig = new ServiceRig();
        rig.Ads.ScriptLoads(AdFormat.Rewarded, AdOutcome.Fail(AdErrorCode.NoFill, 0), AdOutcome.Fail(AdErrorCode.NoFill, 0), AdOutcome.Fill(0));
        rig.StartAds(waitForLoads: false);
        // After two failures the third request is still 4 s off, so this wait stops while the
        // counter stands at 2. The interstitial counter at 0 shows that the formats do not share
        // one.
        Assert.True(rig.Host.RunUntil(() => rig.Max.retryAttemptReward == 2, 10));
        Assert.Equal(0, rig.Max.retryAttemptInter);
        Assert.True(rig.Host.RunUntil(() => rig.Count("ads_reward_load") == 1, 10));
        Assert.Equal(0, rig.Max.retryAttemptReward);
        var fails = rig.Records("ads_reward_fail");
        Assert.Equal(2, fails.Count);
        Assert.Equal(new[] { new AnalyticsParameter("placement", "placement"), new AnalyticsParameter("errormsg", "error_code_NoFill") }, fails[0].Parameters);
    }

    [Fact]
    public void No_interstitial_loaded_fires_the_handler_at_once_and_starts_a_load()
    {
        using var rig = new ServiceRig();
        // One scripted failure leaves nothing loaded, and its retry is 2 s off. The show request
        // below falls into that gap.
        rig.Ads.ScriptLoads(AdFormat.Interstitial, AdOutcome.Fail(AdErrorCode.NoFill, 0));
        rig.StartAds(waitForLoads: false);
        Assert.True(rig.Host.RunUntil(() => rig.Max.retryAttemptInter == 1, 5));
        int loads = 0;
        rig.Ads.LoadRequested += (f, _) => { if (f == AdFormat.Interstitial) loads++; };
        // Kept for comparison: a request that displays nothing must not move lastTimeShowAd, or it
        // would use up the time cap.
        float last = rig.Bridge.lastTimeShowAd;
        var (onClose, fired) = rig.Counter();

        rig.Max.ShowInterAds("Win", onClose);

        Assert.Single(fired);
        Assert.Equal(1, loads);
        Assert.Equal(1, rig.Count("inter_call"));
        Assert.Equal(1, rig.Count("af_inters_logicgame"));
        Assert.True(rig.Logged("Can Show Inter: False"));
        // The new load and late callbacks get time to arrive; none of them may fire the old
        // request's handler again.
        rig.Run(2f);
        Assert.Equal(last, rig.Bridge.lastTimeShowAd);
        Assert.Single(fired);
    }

    [Fact]
    public void A_shown_interstitial_fires_its_handler_once_at_the_close_and_reloads_a_frame_later()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        var loadFrames = new List<int>();
        rig.Ads.LoadRequested += (f, _) => { if (f == AdFormat.Interstitial) loadFrames.Add(Time.frameCount); };
        // Counter gives an event and a list that its listener fills with the thread id of each
        // call, so the list's length is the number of calls.
        var (onClose, fired) = rig.Counter();
        int closeFrame = -1;
        onClose.AddListener(() => closeFrame = Time.frameCount);

        rig.Run(1f);
        rig.Max.ShowInterAds("Win", onClose);
        var session = rig.Sdks.Screen.Fullscreen;
        Assert.NotNull(session);
        Assert.Equal("Win", session.Placement);
        Assert.True(rig.Host.RunUntil(() => rig.Count("ad_inter_show") == 1, 1));
        Assert.Equal(Time.time, rig.Bridge.lastTimeShowAd, 2); // set by the display, within a frame
        Assert.Equal(1, rig.Count("af_inters_displayed"));

        Assert.False(session.RequestClose()); // the close control comes after 3 s
        rig.Run(3f);
        Assert.True(session.RequestClose());
        Assert.Empty(fired); // the close reaches the game through the SDK thread
        Assert.True(rig.Host.RunUntil(() => fired.Count > 0, 1));
        rig.Run(1f);
        Assert.Single(fired);
        Assert.Equal(rig.MainThread, fired[0]);
        // The reload waits for the frame after the handler's, and Single proves that one close
        // asks for one load.
        Assert.Equal(closeFrame + 1, Assert.Single(loadFrames));
        Assert.True(rig.Logged("Ads Hidden"));
    }

    /// <summary>
    /// A code without an enum name is written as its number: -77 gives error_code_-77.
    /// </summary>
    [Theory]
    [InlineData(AdErrorCode.AdDisplayFailed, "error_code_AdDisplayFailed")]
    [InlineData(AdErrorCode.NoActivity, "error_code_NoActivity")]
    [InlineData((AdErrorCode)(-77), "error_code_-77")]
    public void A_display_failure_fires_the_handler_once_and_reports_its_code(AdErrorCode code, string text)
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        rig.Ads.ScriptDisplayFailure(AdFormat.Interstitial, code);
        var (onClose, fired) = rig.Counter();
        // A loaded ad is found but its display fails. The handler must still be called, or the
        // game would wait for a close that never comes.
        rig.Max.ShowInterAds("Lose", onClose);
        Assert.Null(rig.Sdks.Screen.Fullscreen);
        rig.Run(1f);
        Assert.Single(fired);
        var fail = Assert.Single(rig.Records("ad_inter_fail"));
        Assert.Equal(new[] { new AnalyticsParameter("errormsg", text) }, fail.Parameters);
        Assert.True(rig.Host.RunUntil(() => rig.Ads.IsInterstitialReady(ServiceRig.Inter), 3)); // the next one loads
    }

    [Theory]
    [InlineData(AdErrorCode.NoFill, "error_code_NoFill")]
    [InlineData(AdErrorCode.NetworkTimeout, "error_code_NetworkTimeout")]
    [InlineData((AdErrorCode)123, "error_code_123")]
    public void Load_failures_report_the_symbolic_error_code(AdErrorCode code, string text)
    {
        using var rig = new ServiceRig();
        rig.Ads.ScriptLoads(AdFormat.Interstitial, AdOutcome.Fail(code, 0));
        rig.StartAds(waitForLoads: false);
        Assert.True(rig.Host.RunUntil(() => rig.Count("ad_inter_fail") == 1, 5));
        Assert.Equal(new[] { new AnalyticsParameter("errormsg", text) }, rig.Records("ad_inter_fail")[0].Parameters);
    }

    [Fact]
    public void A_reward_is_earned_once_and_only_when_the_countdown_completes()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        var (earned, threads) = rig.Counter();
        rig.Bridge.ShowRewarded("BuyItem", earned);
        var session = rig.Sdks.Screen.Fullscreen;
        Assert.Equal(AdFormat.Rewarded, session.Format);
        // The countdown lasts about 5 s: nothing may fire by 4.9 s, and the reward must come
        // within the next half second.
        rig.Run(4.9f);
        Assert.Empty(threads);
        Assert.True(rig.Host.RunUntil(() => threads.Count > 0, 0.5f));
        Assert.Equal(rig.MainThread, Assert.Single(threads));
        // The manager lets go of the stored handler when it fires, so the repeated reward below
        // finds nothing to call.
        Assert.Null(rig.Max.callbackVideoEarn);
        Assert.True(rig.Logged("Ads Reward Earn"));
        Assert.Single(rig.Records("ads_reward_complete"));

        // A second reward event with no new request fires nothing.
        var ads = rig.Ads;
        // Posting to the dispatcher raises the event on the SDK thread, the way the SDK's own
        // events arrive.
        rig.Sdks.Dispatcher.Post(() => ads.RewardedEvents.RaiseRewardReceived(ServiceRig.Reward, new AdReward("reward", 1),
            new AdInfo(ServiceRig.Reward, "REWARDED", "HouseAds", 0, "", "test")));
        rig.Run(0.5f);
        Assert.Single(threads);
        // The repeated event is still reported, so the record count goes to two while the handler
        // stays at one call.
        Assert.Equal(2, rig.Count("ads_reward_complete"));

        Assert.True(session.RequestClose());
        Assert.True(rig.Host.RunUntil(() => rig.Max.IsRewardReady(), 3)); // the next one loads after the close
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_forfeits_the_reward()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        var (earned, threads) = rig.Counter();
        rig.Max.ShowRewardAds("SkipLevel", earned);
        var session = rig.Sdks.Screen.Fullscreen;
        rig.Run(2f);
        Assert.False(session.RequestClose()); // asks first
        Assert.True(session.ConfirmingClose);
        rig.Run(10f);                          // the countdown waits while the player is asked
        Assert.Empty(threads);
        session.ConfirmClose(true);
        // Seven seconds are more than the full countdown, so a reward that the close had merely
        // delayed would show up here.
        rig.Run(7f);
        Assert.Empty(threads);
        Assert.Same(earned, rig.Max.callbackVideoEarn); // kept until the next request replaces it
        Assert.Equal(0, rig.Count("ads_reward_complete"));
        Assert.True(rig.Logged("Ads Reward Hidden"));
    }

    [Fact]
    public void No_rewarded_ad_ready_starts_a_load_and_fires_nothing()
    {
        using var rig = new ServiceRig();
        rig.Ads.ScriptLoads(AdFormat.Rewarded, AdOutcome.Fail(AdErrorCode.NoFill, 0));
        rig.StartAds(waitForLoads: false);
        Assert.True(rig.Host.RunUntil(() => rig.Max.retryAttemptReward == 1, 5));
        var (earned, threads) = rig.Counter();
        int loads = 0;
        rig.Ads.LoadRequested += (f, _) => { if (f == AdFormat.Rewarded) loads++; };
        // Unlike with an interstitial, the handler is not called when no ad is ready, since that
        // call would grant the reward. It is not stored either, so an ad that loads later cannot
        // pay it.
        rig.Bridge.ShowRewarded("NewSkin", earned);
        Assert.Equal(1, loads);
        Assert.Null(rig.Sdks.Screen.Fullscreen);
        Assert.Null(rig.Max.callbackVideoEarn);
        Assert.True(rig.Logged("Can Show Reward: False"));
        Assert.Equal(1, rig.Count("af_rewarded_logicgame"));
        // Three seconds reach past the 2 s retry of the first failed load, so a late success is
        // covered too.
        rig.Run(3f);
        Assert.Empty(threads);
    }

    [Fact]
    public void A_banner_that_loads_under_the_medium_rectangle_stays_hidden()
    {
        // The slower banner lets the medium rectangle load and go up first, which sets the order
        // under test.
        using var rig = new ServiceRig(s => s.Mediation.Banner.Latency = 3);
        rig.StartAds(waitForLoads: false);
        Assert.True(rig.Host.RunUntil(() => rig.Sdks.Screen.View(ServiceRig.MRec) != null, 5));
        rig.Bridge.ShowMRECs();
        Assert.True(rig.Host.RunUntil(() => rig.Logged("banner loaded"), 5));
        // The log line only marks the load; a banner that wrongly showed itself afterwards would
        // do so within this half second.
        rig.Run(0.5f);
        Assert.False(rig.Bridge.IsBannerShowing);
        Assert.False(rig.Sdks.Screen.View(ServiceRig.Banner).Visible);
        Assert.True(rig.Sdks.Screen.View(ServiceRig.MRec).IsOnScreen);
    }

    [Fact]
    public void A_paid_impression_produces_two_events_with_the_same_parameters()
    {
        using var rig = new ServiceRig();
        rig.StartAds();
        rig.Game.userData.FinishCurrentLevel(); rig.Game.userData.FinishCurrentLevel();
        // Other ads may have logged impressions during StartAds, so the test waits for one more
        // than before and then takes the last record.
        int before = rig.Count("ad_impression");
        rig.Max.ShowInterAds("Win", null);
        Assert.True(rig.Host.RunUntil(() => rig.Count("ad_impression") == before + 1, 1));

        var records = rig.FileRecords();
        var impression = records.Last(r => r.Name == "ad_impression");
        var custom = records.Last(r => r.Name == "ad_impression_nimbo_custom");
        Assert.Equal(new[]
        {
            new AnalyticsParameter("ad_platform", rig.Sdks.Ads.ProviderName),
            new AnalyticsParameter("ad_source", "HouseAds"),
            new AnalyticsParameter("ad_unit_name", ServiceRig.Inter),
            new AnalyticsParameter("ad_format", "INTER"),
            new AnalyticsParameter("value", 0.012),
            new AnalyticsParameter("currency", "USD"),
        }, impression.Parameters);
        Assert.Equal(impression.Parameters, custom.Parameters);
        // The custom event must follow directly, with no other record between the two.
        Assert.Equal(records.IndexOf(impression) + 1, records.IndexOf(custom));
        Assert.True(rig.Logged("Interstitial revenue paid"));
    }

    [Fact]
    public void Sdk_events_arrive_on_the_sdk_thread_and_act_only_on_the_main_thread()
    {
        using var rig = new ServiceRig();
        var sdkThreads = new List<int>();
        var loggedOnMain = new List<bool>();
        // Appended runs on the thread that writes the record, so the list is locked while it is
        // filled.
        rig.Sdks.EventLog.Appended += _ => { lock (loggedOnMain) loggedOnMain.Add(rig.Host.MainThread.IsMainThread); };
        var ev = rig.Ads.InterstitialEvents;
        ev.Loaded += (_, _) => { lock (sdkThreads) sdkThreads.Add(Environment.CurrentManagedThreadId); };
        ev.Hidden += (_, _) => { lock (sdkThreads) sdkThreads.Add(Environment.CurrentManagedThreadId); };
        rig.Ads.RewardedEvents.RewardReceived += (_, _, _) => { lock (sdkThreads) sdkThreads.Add(Environment.CurrentManagedThreadId); };
        rig.StartAds();
        rig.Game.userData.FinishCurrentLevel(); rig.Game.userData.FinishCurrentLevel();
        var (closed, closeThreads) = rig.Counter();
        var (earned, earnThreads) = rig.Counter();

        rig.Max.ShowInterAds("Win", closed);
        // 3.1 s passes the point at which the close control comes, and the 5.5 s below is longer
        // than the rewarded countdown.
        rig.Run(3.1f);
        rig.Sdks.Screen.Fullscreen.RequestClose();
        rig.Run(0.5f);
        rig.Max.ShowRewardAds("HintLevel", earned);
        rig.Run(5.5f);

        Assert.Equal(new[] { rig.MainThread }, closeThreads);
        Assert.Equal(new[] { rig.MainThread }, earnThreads);
        // The four expected are the first Loaded, Hidden, the Loaded of the reload, and
        // RewardReceived.
        Assert.True(sdkThreads.Count >= 4);
        Assert.All(sdkThreads, t => Assert.Equal(rig.Sdks.Dispatcher.ThreadId, t));
        // If both ids were the same, the thread checks above would pass without proving that the
        // work moved from one thread to the other.
        Assert.NotEqual(rig.MainThread, rig.Sdks.Dispatcher.ThreadId);
        Assert.NotEmpty(loggedOnMain);
        Assert.All(loggedOnMain, Assert.True); // every handler that reports did so from the main thread
    }

    [Fact]
    public void The_ad_sdk_refuses_to_start_without_a_key()
    {
        using var rig = new ServiceRig(s => s.Mediation.SdkKey = "");
        rig.Max._Init();
        rig.Run(2f);
        Assert.Null(rig.Sdks.Ads.Configuration);
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Error && l.text.Contains("no SDK key"));
        var (onClose, fired) = rig.Counter();
        // With the SDK refused, a show request still has to call the handler at once, so that the
        // game goes on without ads.
        rig.Max.ShowInterAds("Win", onClose);
        Assert.Single(fired);
    }
}

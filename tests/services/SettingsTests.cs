/*
 * Checks how service settings are loaded, validated and obeyed by the ad SDK. The first tests work
 * on ServiceSettings alone, passing a Logger whose sink collects the lines, so both the resulting
 * values and the complaints can be compared. The last two build a ServiceRig, spoil the fill rate
 * or the network, start the ads and read the failure events from the event log.
 */
using System.Text.RegularExpressions;
using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace Flushline.Tests.Services;

public class SettingsTests
{
    /// <summary>
    /// The settings are read from the content folder beside the test binaries, so the build has to
    /// copy them there.
    /// </summary>
    private static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", ServiceSettings.RelativePath);

    [Fact]
    public void The_shipped_settings_hold_a_complete_account()
    {
        var lines = new List<string>();
        var s = ServiceSettings.Load(ShippedPath, new Logger { Sink = (_, m) => lines.Add(m) });
        // The sink keeps lines of every level, so even a mild complaint about the shipped file
        // fails here.
        Assert.Empty(lines);
        Assert.Matches(new Regex("^[A-Za-z0-9_-]{86}$"), s.Mediation.SdkKey);
        foreach (var unit in new[] { s.Mediation.Banner, s.Mediation.Interstitial, s.Mediation.Rewarded, s.Mediation.MRec })
            Assert.Matches(new Regex("^[0-9a-f]{16}$"), unit.AdUnitId);
        // Four distinct ids out of four units means no placement shares a unit with another.
        Assert.Equal(4, new[] { s.Mediation.Banner, s.Mediation.Interstitial, s.Mediation.Rewarded, s.Mediation.MRec }.Select(u => u.AdUnitId).Distinct().Count());
        Assert.Matches(new Regex("^[a-z]{2}-app-pub-[0-9]{16}/[0-9]{10}$"), s.AppOpen.Unit.AdUnitId);
        // The pattern above fixes the length: 2 letters, 9 characters of "-app-pub-", 16 digits, a
        // slash and 10 digits make 38.
        Assert.Equal(38, s.AppOpen.Unit.AdUnitId.Length);
        Assert.Equal((320f, 300f, 250f), (s.Mediation.Banner.Width, s.Mediation.MRec.Width, s.Mediation.MRec.Height));
        Assert.Equal((3.0, 5.0), (s.Mediation.Interstitial.CloseAfter, s.Mediation.Rewarded.RewardAfter));
        Assert.NotEmpty(s.Creatives);
        Assert.All(s.Creatives, c =>
        {
            Assert.True(Color.TryParseHex(c.Background, out _) && Color.TryParseHex(c.Accent, out _), c.Id);
            Assert.Contains(c.Art, new[] { "toilet", "star", "gift", "rocket" });
        });
    }

    /// <summary>
    /// The first text breaks off in the middle of the JSON. The second is well formed but has a
    /// misspelled key, which must be named in the message instead of being silently ignored.
    /// </summary>
    [Theory]
    [InlineData("{ \"mediation\": { \"sdkKey\": ", "could not be read")]
    [InlineData("{ \"mediation\": { \"sdkKye\": \"x\" } }", "sdkKye")]
    public void A_bad_settings_file_is_reported_with_its_path_and_the_ads_do_not_start(string text, string mentioned)
    {
        var dir = ServiceRig.NewDataDir();
        var path = Path.Combine(dir, "services.json");
        File.WriteAllText(path, text);
        var lines = new List<(LogLevel level, string text)>();
        var s = ServiceSettings.Load(path, new Logger { Sink = (l, m) => lines.Add((l, m)) });
        var (level, line) = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(path, line);
        Assert.Contains(mentioned, line);
        Assert.Equal("", s.Mediation.SdkKey);
        Assert.Equal(File.ReadAllText(path), text); // the file is left for the developer to fix
    }

    [Fact]
    public void Values_out_of_range_fall_back_with_one_line_each()
    {
        // Three faults in one text: a fill rate above 1, a negative latency and a file name that
        // climbs out of its folder. Each must yield one line and its own fallback without
        // disturbing the others.
        var s = ServiceSettings.Parse("{ \"mediation\": { \"interstitial\": { \"fillRate\": 1.5, \"latency\": -1 } }, \"analytics\": { \"eventLogFile\": \"../outside.jsonl\" } }");
        var lines = new List<string>();
        s.Validate("test", new Logger { Sink = (_, m) => lines.Add(m) });
        Assert.Equal(3, lines.Count);
        Assert.Equal(1, s.Mediation.Interstitial.FillRate);
        Assert.Equal(1, s.Mediation.Interstitial.Latency);
        Assert.Equal("analytics_events.jsonl", s.Analytics.EventLogFile);
    }

    [Fact]
    public void Fill_rates_decide_loads_with_the_seeded_generator()
    {
        using var rig = new ServiceRig(s => s.Mediation.Interstitial.FillRate = 0);
        // Waiting for loads would fail inside StartAds, because with a fill rate of 0 no ad
        // becomes ready. Seeing two failures also shows that a failed load is tried again.
        rig.StartAds(waitForLoads: false);
        Assert.True(rig.Host.RunUntil(() => rig.Count("ad_inter_fail") >= 2, 10));
        Assert.All(rig.Records("ad_inter_fail"), r => Assert.Equal("error_code_NoFill", r.Parameters[0].TextValue));
        Assert.Equal(0, rig.Count("ad_inter_load"));
    }

    [Fact]
    public void Offline_loads_fail_with_no_network()
    {
        using var rig = new ServiceRig();
        // This has to follow the constructor, which installs a reachable network, and precede
        // StartAds, so that the first load already finds no connection.
        rig.Host.App.Reachability = () => NetworkReachability.NotReachable;
        rig.StartAds(waitForLoads: false);
        Assert.True(rig.Host.RunUntil(() => rig.Count("ads_reward_fail") >= 1, 5));
        // The error code is the second parameter of the rewarded event, whereas the interstitial
        // event above carries it first.
        Assert.Equal("error_code_NoNetwork", rig.Records("ads_reward_fail")[0].Parameters[1].TextValue);
        Assert.False(rig.Bridge.HasInternet());
    }
}

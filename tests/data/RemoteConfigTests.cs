/*
 * Tests how remote settings and the level table are fetched, cached and read back. Setup puts a
 * RemoteConfigClient into the host and creates the RemoteConfig component; Fetch runs one whole
 * fetch, up to the main-thread frame that applies the result. Answers come from a LoopbackServer
 * or a file, and the tests look at the component's values, the stored preferences and the log. The
 * level table is parsed by LoadLevelData, so tests call it before they read levelConfig.
 */
using System.Globalization;
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Data;

[Collection(RealClockNetwork.Name)]
public class RemoteConfigTests
{
    /// <summary>
    /// Its first prefab is 1, while the fetched and cached tables in the tests use other numbers,
    /// so levels[0].prefab tells which table was read.
    /// </summary>
    private const string BuiltIn = "{\"levels\":[{\"level\":1,\"prefab\":1},{\"level\":2,\"prefab\":2}]}";

    private static RemoteConfig Setup(DataHost h, string source, double timeout = 5, bool network = true)
    {
        h.Host.App.Reachability = () => network ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        h.Host.SetService<IRemoteConfigService>(new RemoteConfigClient(
            new RemoteConfigSettings { Source = source, TimeoutSeconds = timeout },
            () => h.Host.App.Reachability() != NetworkReachability.NotReachable));
        var rc = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        // The lower-case levelDatas holds the built-in table; LevelDatas, which some tests set, is
        // the cached one and takes precedence when it can be read.
        rc.levelDatas = BuiltIn;
        return rc;
    }

    /// <summary>Starts the fetch, waits for the service's worker to hand its result over, and runs the frame that takes it.</summary>
    private static void Fetch(DataHost h, RemoteConfig rc)
    {
        var done = rc.FetchDataAsync();
        // The wait must not step the host, or the completion could be taken before the next line
        // checks that it is still pending. The 20 s limit lies well above the longest client
        // timeout used here, 5 s.
        Assert.True(SpinWait.SpinUntil(() => h.Host.MainThread.Pending > 0, TimeSpan.FromSeconds(20)), "the fetch never completed");
        Assert.False(done.IsCompleted, "the completion waits for the main thread");
        h.Host.Step(1 / 60f);
        Assert.True(done.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The levels entry is a string that itself contains JSON, hence the double escaping. All four
    /// values differ from the defaults (2, 30, true) and from the built-in table, so a value that
    /// was not taken over shows up.
    /// </summary>
    private const string Values = "{\"level_show_ads\": 5, \"time_show_ads\": 45, \"check_internet\": false, \"levels\": \"{\\\"levels\\\":[{\\\"level\\\":1,\\\"prefab\\\":3}]}\"}";

    [Fact]
    public void Without_any_fetch_the_defaults_and_the_built_in_table_apply()
    {
        using var h = new DataHost();
        var rc = Setup(h, "");
        Assert.Equal((2, 30f, true), (rc.LevelShowAds, rc.TimeShowAds, rc.CheckInternet));
        Assert.Null(rc.levelConfig);
        rc.LoadLevelData();
        Assert.Equal([1, 2], rc.levelConfig.levels.Select(l => l.prefab));
        h.Host.Prefs.SetInt("check_internet", 2); // anything but 1 reads as false
        Assert.False(rc.CheckInternet);
    }

    [Fact]
    public void A_successful_fetch_caches_the_values_for_this_launch_and_the_next()
    {
        using var server = new LoopbackServer { Response = new(200, Values) };
        using var h = new DataHost();
        var rc = Setup(h, server.Url);
        Fetch(h, rc);
        Assert.Contains("Fetching data...", h.Infos);
        Assert.Contains("Fetch completed successfully!", h.Infos);
        Assert.Contains("Success", h.Infos);
        Assert.Equal((5, 45f, false), (rc.LevelShowAds, rc.TimeShowAds, rc.CheckInternet));
        // The fallback of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, h.Host.Prefs.GetInt("check_internet", -1));
        rc.LoadLevelData();
        Assert.Equal(3, rc.levelConfig.levels[0].prefab);

        using var next = h.Relaunch(); // no source, no network
        var rc2 = Setup(next, "", network: false);
        // This fetch fails, so the values below can only come from what the first launch stored.
        Fetch(next, rc2);
        Assert.Contains("Fetch failed for unknown reason", next.Infos);
        Assert.Equal((5, 45f, false), (rc2.LevelShowAds, rc2.TimeShowAds, rc2.CheckInternet));
        rc2.LoadLevelData();
        Assert.Equal(3, rc2.levelConfig.levels[0].prefab);
    }

    /// <summary>
    /// The hanging reply carries valid values, which would be applied if the 1 s limit did not end
    /// the wait. The invalid JSON begins with a readable level_show_ads and is cut short, so it
    /// shows that nothing is taken from a damaged answer.
    /// </summary>
    public static TheoryData<string, LoopbackServer.Reply, double, bool, string> Failures => new()
    {
        // case, server reply, timeout, whether the request reaches the server, detail in the log
        { "server error", new(500, "oops"), 5, true, "500" },
        { "no answer in time", new(200, Values, Hang: true), 1, true, "no answer within" },
        { "invalid JSON", new(200, "{\"level_show_ads\": 5"), 5, true, "not a JSON object" },
        { "not an object", new(200, "[1, 2]"), 5, true, "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_writes_nothing_and_says_why(string name, LoopbackServer.Reply reply, double timeout, bool reaches, string detail)
    {
        using var server = new LoopbackServer { Response = reply };
        using var h = new DataHost();
        var rc = Setup(h, server.Url, timeout);
        // 7 is neither the default 2 nor the 5 in Values, so a kept value can be told from a reset
        // or overwritten one.
        h.Host.Prefs.SetInt("LevelShowAds", 7);
        Fetch(h, rc);
        // The server counts a request once it has read it, on a thread of its own, which may come a moment after the
        // client gave up waiting for the answer.
        if (reaches) Assert.True(SpinWait.SpinUntil(() => server.Requests == 1, TimeSpan.FromSeconds(10)), $"{server.Requests} requests reached the server");
        else Assert.Equal(0, server.Requests);
        Assert.Contains("Fetch encountered an error.", h.Infos);
        Assert.Contains("Failure", h.Infos);
        Assert.Contains("Fetch failed for unknown reason", h.Infos);
        Assert.Contains(h.Infos, l => l.Contains(detail));
        Assert.Equal((7, 30f, true), (rc.LevelShowAds, rc.TimeShowAds, rc.CheckInternet));
        Assert.False(h.Host.Prefs.HasKey("LevelDatas"), name);
    }

    [Fact]
    public void No_network_or_no_source_fails_at_once_without_a_request()
    {
        using var server = new LoopbackServer { Response = new(200, Values) };
        using var h = new DataHost();
        var rc = Setup(h, server.Url, network: false);
        Fetch(h, rc);
        Assert.Equal(0, server.Requests);
        Assert.Contains(h.Infos, l => l.Contains("no network"));
        Assert.Equal(2, rc.LevelShowAds);
    }

    [Fact]
    public void A_throttling_server_is_not_asked_again_before_its_retry_time()
    {
        // The header text needs its own line break at the end, because the server puts it directly
        // before the blank line that closes the headers.
        using var server = new LoopbackServer { Response = new(429, "", "Retry-After: 120\r\n") };
        using var h = new DataHost();
        var rc = Setup(h, server.Url);
        var before = DateTime.Now;
        Fetch(h, rc);
        var info = RemoteConfigClient.For(h.Host).Info;
        Assert.Equal((RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Throttled), (info.LastFetchStatus, info.LastFetchFailureReason));
        // The end time is 120 s after the reply, which came between the two clock readings; one
        // second of slack on either side absorbs rounding.
        Assert.InRange(info.ThrottledEndTime, before.AddSeconds(119), DateTime.Now.AddSeconds(121));
        Assert.Contains("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.CurrentCulture), h.Infos);
        Assert.DoesNotContain("Fetch failed for unknown reason", h.Infos);

        // The server would now answer well, but the second fetch falls within the 120 s. It still
        // completes, without a request, so the count stays at 1 and the default of 2 remains.
        server.Response = new(200, Values);
        Fetch(h, rc);
        Assert.Equal(1, server.Requests);
        Assert.Equal(2, rc.LevelShowAds);
    }

    [Fact]
    public void Values_that_do_not_convert_keep_their_cached_values_and_the_others_are_read()
    {
        // Only check_internet converts here, with "yes" read as true. A time of 4.5 is refused
        // although TimeShowAds is a float, so a fraction is not accepted from the server.
        using var server = new LoopbackServer { Response = new(200, "{\"level_show_ads\": \"five\", \"time_show_ads\": 4.5, \"check_internet\": \"yes\", \"levels\": \"{not a table\"}") };
        using var h = new DataHost();
        var rc = Setup(h, server.Url);
        rc.LevelDatas = "{\"levels\":[{\"level\":1,\"prefab\":9}]}";
        rc.LevelShowAds = 7;
        rc.TimeShowAds = 12;
        rc.CheckInternet = false;
        Fetch(h, rc);
        Assert.Equal((7, 12f, true), (rc.LevelShowAds, rc.TimeShowAds, rc.CheckInternet));
        Assert.Contains(h.Infos, l => l.Contains("level_show_ads = five does not convert"));
        Assert.Contains(h.Infos, l => l.Contains("time_show_ads = 4.5 does not convert"));
        rc.LoadLevelData();
        Assert.Equal(9, rc.levelConfig.levels[0].prefab); // the previous table stays

        // Keys left out of an answer keep what they had: LevelShowAds stays 7 and CheckInternet
        // stays true from the first fetch, while the time moves from 12 to 45.
        server.Response = new(200, "{\"time_show_ads\": 45}");
        Fetch(h, rc);
        Assert.Equal((7, 45f, true), (rc.LevelShowAds, rc.TimeShowAds, rc.CheckInternet));
        Assert.Contains(h.Infos, l => l.Contains("level_show_ads is missing"));
    }

    [Fact]
    public void A_file_source_is_read_like_a_server_answer()
    {
        using var h = new DataHost();
        var file = Path.Combine(h.Folder, "remote.json");
        File.WriteAllText(file, Values);
        var rc = Setup(h, file, network: false); // a file needs no network
        Fetch(h, rc);
        Assert.Equal(5, rc.LevelShowAds);
    }

    [Theory]
    [InlineData("{\"levels\":[{\"level\":1,\"prefab\":3}]}", 3)]
    [InlineData("{\"levels\":[{\"level\":1}], \"extra\": true}", 0)] // a missing key leaves 0, unknown keys are ignored
    [InlineData("{\"levels\":[{\"level\":1,\"prefab\":\"4\"}]}", 4)]
    [InlineData("not json", 1)]                                      // the built-in table
    [InlineData("{\"levels\":[]}", 1)]
    [InlineData("{\"levels\":[null]}", 1)]
    [InlineData("{}", 1)]
    public void The_level_table_is_the_cached_one_when_it_reads_and_the_built_in_one_otherwise(string cached, int firstPrefab)
    {
        using var h = new DataHost();
        var rc = Setup(h, "");
        // The cache is set directly, without a fetch. An expected 1 means the built-in table took
        // over, which also happens for valid JSON whose list is empty, missing or holds a null.
        rc.LevelDatas = cached;
        rc.LoadLevelData();
        Assert.Equal(firstPrefab, rc.levelConfig.levels[0].prefab);
    }

    [Fact]
    public void The_shipped_level_table_and_settings_read()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content", "settings");
        Assert.True(RemoteConfig.TryParseLevels(File.ReadAllText(Path.Combine(content, "levels.json")), out var table, out var problem), problem);
        // Levels must be numbered 1 to n in file order. Prefabs may come in any order but must use
        // each number once: 2, 3, 1 passes and 1, 1, 3 fails.
        Assert.Equal(Enumerable.Range(1, table.levels.Length), table.levels.Select(l => l.level));
        Assert.Equal(Enumerable.Range(1, table.levels.Length), table.levels.Select(l => l.prefab).Order());
        var settings = RemoteConfigSettings.Load(Path.Combine(content, "remote_config.json"), new Logger());
        Assert.Equal("", settings.Source);
    }

    [Fact]
    public void CheckInternet_follows_reachability_within_its_interval_and_at_once_on_demand()
    {
        using var h = new DataHost();
        bool online = true;
        h.Host.App.Reachability = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var panel = new GameObject("NoInternet");
        var check = new GameObject("Check").AddComponent<CheckInternet>();
        check.panel = panel;
        h.Host.Step(1 / 60f);
        Assert.False(panel.activeSelf);
        online = false;
        // The panel is still hidden after 4.5 s and shown by 5.1 s, so the periodic check falls
        // between the two.
        h.Host.RunSeconds(4.5f);
        Assert.False(panel.activeSelf);
        h.Host.RunSeconds(0.6f);
        Assert.True(panel.activeSelf);
        online = true;
        // No frame runs before the next line, so the manual check has to update the panel itself.
        check._manualCheck();
        Assert.False(panel.activeSelf);
    }
}

/*
 * Checks what RemoteConfig gives back when its remote or cached values are ones the game can't
 * use. Setup puts a RemoteConfigClient for the given source on the test host and builds the
 * component with a known table. The test then writes the cached values to Prefs, and Fetch starts
 * the download and steps one frame to finish it on the main thread. One test serves bad values
 * over loopback, one spoils the cache and fetches nothing, and one names sources that never end.
 */
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Data;

/// <summary>Remote values outside what the game can use: each keeps the cached value, with one warning.</summary>
public class RemoteRangeTests
{
    private const string BuiltIn = "{\"levels\":[{\"level\":1,\"prefab\":1},{\"level\":2,\"prefab\":2}]}";

    // The deadline is generous: a loopback answer on a machine busy with the rest of the suite can take seconds, and
    // a fetch that timed out would keep the cached values for the wrong reason.
    private static RemoteConfig Setup(DataHost h, string source)
    {
        h.Host.App.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        h.Host.SetService<IRemoteConfigService>(new RemoteConfigClient(new RemoteConfigSettings { Source = source, TimeoutSeconds = 60, MaxBytes = 64 * 1024 }));
        var rc = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        rc.levelDatas = BuiltIn;
        // With two templates only prefab 1 and 2 can be built, so the 0, 9 and 30 used by the
        // tests name none.
        rc.templateCount = 2;
        return rc;
    }

    private static void Fetch(DataHost h, RemoteConfig rc)
    {
        var done = rc.FetchDataAsync();
        // The test thread plays the main thread, so the fetch can't finish until the step below
        // runs the queued work. The wait outlasts the client's 60 s timeout, so a fetch that times
        // out still gets here and shows as a failed status.
        Assert.True(SpinWait.SpinUntil(() => h.Host.MainThread.Pending > 0, TimeSpan.FromSeconds(90)), "the fetch never completed");
        h.Host.Step(1 / 60f);
        // The task ends without a fault even when the fetch fails; the outcome is read from the
        // client's Info.
        Assert.True(done.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData("level_show_ads", "-1")]
    [InlineData("level_show_ads", "4294967298")] // would truncate to 2
    [InlineData("time_show_ads", "-30")]
    [InlineData("time_show_ads", "1000000000")]
    [InlineData("levels", "\"{\\\"levels\\\":[{\\\"level\\\":1,\\\"prefab\\\":9}]}\"")] // no template 9
    [InlineData("levels", "\"{\\\"levels\\\":[{\\\"level\\\":1,\\\"prefab\\\":0}]}\"")]
    public void An_out_of_range_value_keeps_the_cached_one_with_one_warning(string key, string value)
    {
        // The value goes into the body as raw JSON, which is why a level table is written as a
        // quoted string with its own quotes escaped.
        using var server = new LoopbackServer { Response = new(200, $"{{\"{key}\": {value}}}") };
        using var h = new DataHost();
        var rc = Setup(h, server.Url);
        // 4 and 40 differ from the defaults 2 and 30, so falling back to a default would not pass
        // for keeping the cache.
        h.Host.Prefs.SetInt("LevelShowAds", 4);
        h.Host.Prefs.SetFloat("TimeShowAds", 40f);
        h.Host.Prefs.SetString("LevelDatas", BuiltIn);
        Fetch(h, rc);
        var info = RemoteConfigClient.For(h.Host).Info;
        Assert.True(info.LastFetchStatus == RemoteConfigFetchStatus.Success, $"the fetch itself failed: {info.Error}");
        Assert.Equal((4, 40f, BuiltIn), (rc.LevelShowAds, rc.TimeShowAds, rc.LevelDatas));
        Assert.Single(h.Warnings, w => w.Contains(key.StartsWith("level_show") ? "level_show_ads" : key == "levels" ? "level table" : "time_show_ads"));
        rc.LoadLevelData();
        Assert.Equal([1, 2], rc.levelConfig.levels.Select(l => l.prefab));
    }

    [Fact]
    public void Cached_values_out_of_range_read_as_the_defaults_and_a_cached_table_naming_no_template_gives_way_to_the_built_in_one()
    {
        using var h = new DataHost();
        var rc = Setup(h, "");
        h.Host.Prefs.SetInt("LevelShowAds", -5);
        h.Host.Prefs.SetFloat("TimeShowAds", float.NaN);
        h.Host.Prefs.SetString("LevelDatas", "{\"levels\":[{\"level\":1,\"prefab\":30}]}");
        Assert.Equal((2, 30f), (rc.LevelShowAds, rc.TimeShowAds));
        rc.LoadLevelData();
        Assert.Equal([1, 2], rc.levelConfig.levels.Select(l => l.prefab));
        Assert.Single(h.Warnings, w => w.Contains("template 30"));
    }

    [Fact]
    public void A_file_source_that_never_ends_fails_the_fetch_at_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var pipe = Path.Combine(dir, "remote.json");
        if (!SpecialFiles.Fifo(pipe)) return;
        foreach (var source in new[] { pipe, "/dev/zero" })
        {
            using var h = new DataHost();
            var rc = Setup(h, source);
            h.Host.Prefs.SetInt("LevelShowAds", 4);
            Fetch(h, rc);
            Assert.Equal(RemoteConfigFetchStatus.Failure, RemoteConfigClient.For(h.Host).Info.LastFetchStatus);
            // The reason matters: a timeout or the size limit would also end in Failure, but only
            // after reading from the source.
            Assert.Contains("not a regular file", RemoteConfigClient.For(h.Host).Info.Error);
            Assert.Equal(4, rc.LevelShowAds);
        }
    }
}

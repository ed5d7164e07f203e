#nullable enable
using Flushline.Desktop;

namespace Flushline.Tests.Desktop;

/// <summary>The autoplay as a player runs it: the whole program, headless, from the loading scene on.</summary>
public class AutoplayProgramTests
{
    private static (int code, string stdout) Run(string dataDir, params string[] args) => Run(dataDir, null, args);

    private static (int code, string stdout) Run(string dataDir, Action<Flushline.Engine.Host>? setUp, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args.Concat(new[] { "--data-dir", dataDir }).ToArray(), o, e, _ => null, setUp: setUp);
        Flushline.Engine.Host.Current?.Release();
        return (code, o.ToString());
    }

    private static string Folder(bool consentAnswered)
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (consentAnswered) File.WriteAllText(Path.Combine(dir, "consent.json"), "{\"answer\":\"agree\",\"time\":\"2026-12-22T20:00:00Z\"}");
        return dir;
    }

    [Fact]
    public void A_level_played_by_its_hint_prints_the_win_and_exits_0()
    {
        var (code, stdout) = Run(Folder(consentAnswered: true), "--level", "2", "--autoplay", "hint", "--headless");
        Assert.Matches(@"^level 2: won in \d+\.\d s\s*$", stdout.Split('\n').First(l => l.StartsWith("level 2:")) + "\n");
        Assert.Equal(0, code);
    }

    /// <summary>Makes every frame cost real time on the main thread, as a busy machine does.</summary>
    private sealed class SlowFrames(double milliseconds) : Flushline.Engine.IFrameSystem
    {
        public void FrameStep(float scaledDelta, float unscaledDelta)
        {
            long until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(milliseconds / 1000.0 * System.Diagnostics.Stopwatch.Frequency);
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
        }
    }

    [Fact]
    public void A_fresh_folder_autoplay_wins_however_slow_the_main_thread_runs()
    {
        // No form can be answered without a screen, and the SDKs wait on the game's clock, so a slow frame
        // changes nothing of what the player sees: the same win as on a used folder.
        var (code, stdout) = Run(Folder(consentAnswered: false), h => h.SetService(new SlowFrames(2)), "--level", "1", "--autoplay", "hint", "--headless");
        Assert.Contains(stdout.Split('\n'), l => l.StartsWith("level 1: won in "));
        Assert.Equal(0, code);
    }
}

/// <summary>A remote fetch in a headless run: its values arrive at the same game time however fast the frames spin.</summary>
public class HeadlessFetchTests
{
    [Fact]
    public void A_slow_remote_fetch_still_brings_its_level_table_into_the_launch_that_asked()
    {
        // The answer takes about two seconds of real time; the loading scene reads the table at 6 s of game time,
        // which a headless run reaches long before the answer unless it waits for it.
        var table = "{\\\"levels\\\":[{\\\"level\\\":1,\\\"prefab\\\":2},{\\\"level\\\":2,\\\"prefab\\\":1}]}";
        using var server = new Flushline.Tests.Data.LoopbackServer { Response = new(200, $"{{\"levels\": \"{table}\", \"level_show_ads\": 7}}", Drip: 0.02) };
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Flushline.Engine.Host? host = null;
        int code = Program.Run(new[] { "--data-dir", dir, "--headless", "--after", "9" }, new StringWriter(), new StringWriter(), _ => null, setUp: h =>
        {
            host = h;
            h.SetService<Flushline.Engine.Sdk.IRemoteConfigService>(new Flushline.Engine.Sdk.RemoteConfigClient(
                new Flushline.Engine.Sdk.RemoteConfigSettings { Source = server.Url, TimeoutSeconds = 30 }));
        });
        Assert.Equal(0, code);
        host!.MakeCurrent();
        try
        {
            Assert.Equal(7, host.Prefs.GetInt("LevelShowAds"));
            Assert.Equal(2, Flushline.Game.RemoteConfig.instance.levelConfig.levels[0].prefab);
        }
        finally { host.Dispose(); }
    }
}

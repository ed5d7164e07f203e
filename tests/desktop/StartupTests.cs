/*
 * Runs the whole program headless on data folders prepared by each test, to see how it copes with
 * damaged preferences, a start-up that stalls and a level cut short, and which messages reach the
 * console. StartupTests goes through its own Run helper, which can also hand the program a
 * callback to change the host before the game starts. QuietLogTests calls the program directly for
 * the console check, and uses a bare HeadlessHost to look at the level of a single log line.
 */
#nullable enable
using Flushline.Desktop;
using Flushline.Engine;

namespace Flushline.Tests.Desktop;

/// <summary>The whole program on data folders that stopped it, and a start-up that never gets to the game.</summary>
public class StartupTests
{
    private static (int code, string stdout, string stderr) Run(string dataDir, Action<Host>? setUp, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The data folder is appended after the test's own arguments, so callers must not end
        // their list with an option still waiting for its value.
        int code = Program.Run(args.Concat(new[] { "--data-dir", dataDir }).ToArray(), o, e, _ => null, setUp: setUp);
        Host.Current?.Release();
        return (code, o.ToString(), e.ToString());
    }

    private static string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Theory]
    [InlineData("null value")]
    [InlineData("folder")]
    public void Unreadable_preferences_are_put_aside_and_the_game_plays(string damage)
    {
        var dir = Folder();
        var prefs = Path.Combine(dir, "prefs.json");
        // A directory at the file's path makes it impossible to open as a file, while the other
        // case is well-formed JSON with null where a number belongs.
        if (damage == "folder") Directory.CreateDirectory(prefs);
        else File.WriteAllText(prefs, "{\"TimeShowAds\":{\"float\":null}}");
        var (code, stdout, stderr) = Run(dir, null, "--level", "1", "--autoplay", "hint", "--headless");
        Assert.Contains(stdout.Split('\n'), l => l.StartsWith("level 1: won in "));
        Assert.Equal(0, code);
        Assert.Single(stderr.Split('\n'), l => l.Contains("preferences in"));
        // File.Exists is false for a directory, so in the "folder" case this proves that the
        // directory was moved away and a real file written.
        Assert.True(File.Exists(prefs));
    }

    [Fact]
    public void A_start_up_that_never_reaches_the_game_ends_with_a_message_and_exit_1()
    {
        // A loading scene that logs its failure and never hands over, as a broken start-up does.
        var (code, stdout, stderr) = Run(Folder(), h => h.Scenes.Register(0, new SceneDefinition
        {
            Name = "loading",
            Build = (_, _) => Log.Error("the loading sequence failed: something broke"),
        }), "--level", "1", "--autoplay", "hint", "--headless");
        Assert.True(code == 1, stderr);
        // The text in brackets is the error the replaced scene logged, so the message carries the
        // cause as well as the time limit.
        Assert.Contains("the game did not start within 60 s (the loading sequence failed: something broke)", stderr);
        Assert.DoesNotContain("level 1:", stdout);
    }

    [Fact]
    public void An_autoplay_cut_short_before_its_level_ends_says_so_and_fails()
    {
        // Five seconds are too short for the level. Without an autoplay a run ended by --after
        // succeeds, but here the unfinished level makes it exit with 1.
        var (code, stdout, stderr) = Run(Folder(), null, "--level", "1", "--autoplay", "hint", "--headless", "--after", "5");
        Assert.Equal(1, code);
        Assert.Contains("level 1 was not played to its end within 5 s", stderr);
        Assert.DoesNotContain("level 1:", stdout);
    }
}

/// <summary>What a normal run leaves on the console, and what goes to the diagnostics file instead.</summary>
public class QuietLogTests
{
    [Fact]
    public void The_consent_start_goes_to_the_diagnostics_file_and_not_to_the_console()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "consent.json"), "{\"answer\":\"agree\",\"time\":\"2026-12-22T20:00:00Z\"}");
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", dir, "--level", "1", "--autoplay", "hint", "--headless" }, o, e, _ => null);
        Host.Current?.Release();
        Assert.Equal(0, code);
        Assert.Equal("", e.ToString());
        Assert.Contains("CONSENT START", File.ReadAllText(Path.Combine(dir, "diagnostics.log")));
    }

    [Fact]
    public void Expected_ad_view_notices_are_diagnostics()
    {
        var host = new HeadlessHost();
        try
        {
            var lines = new List<(LogLevel, string)>();
            // The sink is set before the SDKs are created, so anything logged during their
            // creation would also break the check for a single line.
            host.Log.Sink = (l, m) => lines.Add((l, m));
            var sdks = Flushline.Engine.Sdk.Sdks.For(host);
            sdks.Ads.HideBanner("no-such-view"); // what hiding the banner before the SDK made it does
            Assert.Equal(LogLevel.Diagnostic, Assert.Single(lines).Item1);
        }
        finally { host.Dispose(); }
    }
}

using System.Numerics;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>
/// The game scene on a headless host, opened as the game opens it: a fresh data folder (with the consent already
/// answered, so no form covers the screen), the desktop SDKs with full fill and short latencies, and the level
/// templates read from a content folder that holds only the first level. The tests drive it through the pointer
/// in screen pixels and through the handlers the buttons bind to.
/// </summary>
internal sealed class PlayRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataDir;
    public readonly SdkSet Sdks;
    public readonly GameScene.Prepared Prepared;
    public readonly List<(LogLevel level, string text)> Lines = new();

    public GamePlay Gp => GamePlay.instance;
    public Cutter Cutter => Gp.cutter;
    public UserData Data => GameManager.instance.userData;
    public Level Level => Gp.currentLevel;
    public Camera Cam => Camera.main;

    /// <param name="templates">How many templates the scene gets (copies of the first level).</param>
    /// <param name="prefs">Preference values stored before the scene starts (as a previous run left them).</param>
    public PlayRig(int width = 1080, int height = 1920, int templates = 1, Action<PreferenceStore> prefs = null,
        Action<ServiceSettings> settings = null, Action<GameScene.Prepared> prepare = null, string openPanel = null,
        bool consentAnswered = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "flushline-tests", "play", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        if (consentAnswered) File.WriteAllText(Path.Combine(DataDir, "consent.json"), """{"answer":"agree","time":"2026-12-22T20:00:00Z"}""");

        Host = new HeadlessHost(width: width, height: height) { RethrowExceptions = true };
        Host.Log.Sink = (l, m) => { lock (Lines) Lines.Add((l, m)); };
        Host.UseDataFolder(DataDir);
        Host.App.ContentPath = ContentDir.Value;
        Host.App.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        LocalClock.Of(Host).Source = () => new DateTime(2026, 12, 22, 20, 0, 0, DateTimeKind.Local);
        // Interstitials are capped out (their level threshold is never passed), so each handler's close list runs at once.
        Host.Prefs.SetInt("LevelShowAds", 1000);
        prefs?.Invoke(Host.Prefs);

        var s = TestSettings();
        settings?.Invoke(s);
        Sdks = global::Flushline.Engine.Sdk.Sdks.InstallDesktop(Host, new DesktopSdkOptions { Settings = s, InstallUrlOpener = false });

        Prepared = GameScene.Prepare(ContentDir.Value, null);
        Assert.Empty(Prepared.Problems);
        var first = Assert.Single(Prepared.Levels);
        for (int i = 1; i < templates; i++) Prepared.Levels.Add(first);
        prepare?.Invoke(Prepared);

        if (openPanel != null) Host.SetService(new OpenPanelRequest { Name = openPanel });
        Host.Scenes.Register(GameScene.BuildIndex, GameScene.Definition(Host));
        Host.Scenes.Activate(GameScene.BuildIndex, Prepared);
        Assert.True(Host.RunUntil(() => Gp.mainUI.activeSelf, 1f), "the main menu did not open");
    }

    /// <summary>Ads always fill and come quickly; a rewarded ad pays after 0.5 s; interstitials may close after 1 s.</summary>
    public static ServiceSettings TestSettings()
    {
        var s = new ServiceSettings();
        s.Mediation.SdkKey = new string('k', 86);
        s.Mediation.InitLatency = 0.1;
        s.Mediation.Banner = new AdUnitSettings { AdUnitId = "bbbbbbbbbbbbbbb1", Latency = 0.1, FillRate = 1, Revenue = 0.0006, Refresh = 0, Width = 320, Height = 50 };
        s.Mediation.MRec = new AdUnitSettings { AdUnitId = "bbbbbbbbbbbbbbb4", Latency = 0.1, FillRate = 1, Revenue = 0.002, Refresh = 0, Width = 300, Height = 250 };
        s.Mediation.Interstitial = new AdUnitSettings { AdUnitId = "bbbbbbbbbbbbbbb2", Latency = 0.1, FillRate = 1, Revenue = 0.012, CloseAfter = 1 };
        s.Mediation.Rewarded = new AdUnitSettings { AdUnitId = "bbbbbbbbbbbbbbb3", Latency = 0.1, FillRate = 1, Revenue = 0.025, RewardAfter = 0.5 };
        s.AppOpen.InitLatency = 0.1;
        s.AppOpen.Unit = new AdUnitSettings { AdUnitId = "ho-app-pub-0000000000000001/0000000001", Latency = 0.1, FillRate = 0, Revenue = 0.008, CloseAfter = 1 };
        s.Consent.Latency = 0.1;
        s.Analytics.CheckLatency = 0.05;
        s.Creatives.Add(new HouseCreative { Id = "test", Title = "Test ad" });
        return s;
    }

    /// <summary>A content folder beside the test binaries' one that holds only the first level (other levels are being authored).</summary>
    private static readonly Lazy<string> ContentDir = new(() =>
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "play-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        foreach (var sub in Directory.GetDirectories(source))
            if (Path.GetFileName(sub) != "levels") Directory.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(sub)), sub);
        Directory.CreateSymbolicLink(Path.Combine(dir, "levels", "parts"), Path.Combine(source, "levels", "parts"));
        File.Copy(Path.Combine(source, "levels", "level01.json"), Path.Combine(dir, "levels", "level01.json"));
        return dir;
    });

    // ---- driving ---------------------------------------------------------------------------------------------

    /// <summary>What the Play button does: the menu closes and the progress level loads.</summary>
    public void Play()
    {
        Gp.mainUI.SetActive(false);
        Gp._LoadCurrentLevel();
        Host.RunFrames(2);
    }

    public Vector2 Screen(Vector2 world) => Cam.WorldToScreenPoint(world);

    /// <summary>A swipe between two world points, pressed, dragged over a few frames and released.</summary>
    public void SwipeWorld(Vector2 from, Vector2 to, int steps = 6) => Host.Swipe(Screen(from), Screen(to), steps);

    /// <summary>A swipe through empty sky, clear of the level's props and of the controls: it costs a cut and slices nothing.</summary>
    public void EmptySwipe()
    {
        Vector2 from = new(1.5f, 4f), to = new(3f, 5f);
        Assert.False(Physics2D.Linecast(from, to, ~0), "the first level has something in the sky where the tests swipe through nothing");
        SwipeWorld(from, to);
    }

    /// <summary>Plays the loaded level's hint swipes through the pointer.</summary>
    public void SwipeHint()
    {
        var hint = Level.hintObj.GetComponent<HintDrawing>();
        foreach (var (from, to, wait) in hint.WorldCuts().ToList())
        {
            Host.RunSeconds(wait);
            SwipeWorld(from, to, 8);
        }
    }

    /// <summary>Plays the loaded level by its hint and runs until the goal fires.</summary>
    public void WinByHint()
    {
        var level = Level;
        SwipeHint();
        Assert.True(Host.RunUntil(() => level.target.triggered, level.maxTime + 5), $"the level was not won ({Gp.lossReason ?? "still running"})");
    }

    /// <summary>Starts the loaded level at once and runs until the countdown has run out.</summary>
    public void LoseByTime()
    {
        Freeze(Level.player);
        Gp._Go();
        Assert.True(Host.RunUntil(() => !Gp.isPlaying, Level.maxTime + 1, 0.25f), "the countdown did not end the level");
        Assert.Equal("time ran out", Gp.lossReason);
    }

    /// <summary>Takes the character out of the physics world, so it can neither move, fall nor get stuck.</summary>
    public static void Freeze(Player player) => player.rb.simulated = false;

    /// <summary>Earns the rewarded ad on screen and closes it.</summary>
    public void WatchRewarded()
    {
        var session = Sdks.Screen.Fullscreen;
        Assert.NotNull(session);
        Assert.Equal(AdFormat.Rewarded, session.Format);
        Assert.True(Host.RunUntil(() => session.RewardEarned, 2f), "the reward was not earned");
        Assert.True(session.RequestClose());
        Assert.True(Host.RunUntil(() => Sdks.Screen.Fullscreen == null, 1f));
        Host.RunFrames(2);
    }

    /// <summary>Runs until the ad manager has a rewarded ad ready to show.</summary>
    public void WaitForRewarded()
    {
        if (Host.RunUntil(() => NimboBridge.instance.IsRewardReady(), 5f)) return;
        lock (Lines) Assert.Fail("no rewarded ad loaded:\n" + string.Join("\n", Lines.Select(l => l.text)));
    }

    // ---- observing -------------------------------------------------------------------------------------------

    public List<EventLogRecord> Events(string name) => Sdks.EventLog.Recent.Where(r => r.Name == name).ToList();

    public static object Param(EventLogRecord r, string name) => r.Parameters.Single(p => p.Name == name).Value;

    public bool Logged(Func<string, bool> match) { lock (Lines) return Lines.Any(l => match(l.text)); }

    public static GameObject Find(GameObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.transform.Children)
        {
            var found = Find(child.gameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The centre of a UI object in screen pixels.</summary>
    public static Vector2 Center(GameObject ui)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        ((RectTransform)ui.transform).GetWorldCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    public void Dispose()
    {
        Sdks.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Desktop;

/// <summary>The desktop entry point: reads the options, sets up the host and runs it in a window or headless.</summary>
public static partial class Program
{
    /// <summary>Build index used for a scene opened by name; the game's own scenes keep 0 and up.</summary>
    public const int NamedSceneIndex = -2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Runs the program with its streams and environment given (tests call this directly); returns the exit code:
    /// 0 done, 1 could not run (no display, data folder unusable, screenshot not written), 2 bad command line.
    /// </summary>
    /// <param name="setUp">called with the host before its first scene opens (tests load the machine or change its scenes through it)</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> env, Func<Func<string, string?>, string?>? probe = null,
        Action<Host>? setUp = null)
    {
        IReadOnlyList<SceneCatalog.Entry> scenes;
        try { scenes = SceneCatalog.Discover(typeof(GameScenes).Assembly, typeof(Flushline.Game.Singleton<>).Assembly); }
        catch (Exception e) when (e is InvalidOperationException or System.Reflection.ReflectionTypeLoadException)
        {
            stderr.WriteLine($"Flushline: {e.Message}");
            return 1;
        }
        string usage = Options.Usage(scenes.Select(s => (s.Name, s.Description)));
        usage += Environment.NewLine + Environment.NewLine + "panels for --open:" + string.Concat(PanelOpeners.All.Select(p => Environment.NewLine + "  " + p.Name.PadRight(22) + p.Description));

        Options options;
        try
        {
            options = Options.Parse(args);
            if (options.Scene != null && !scenes.Any(s => s.Name == options.Scene))
                throw new OptionsException($"no scene named '{options.Scene}'");
            if (options.OpenPanel != null && PanelOpeners.Find(options.OpenPanel) == null)
                throw new OptionsException($"no panel named '{options.OpenPanel}' (panels: {string.Join(", ", PanelOpeners.All.Select(p => p.Name))})");
        }
        catch (OptionsException e)
        {
            stderr.WriteLine($"Flushline: {e.Message}");
            stderr.WriteLine();
            stderr.WriteLine(usage);
            return 2;
        }
        if (options.Help) { stdout.WriteLine(usage); return 0; }
        if (options.PrintRecord) return Flushline.Desktop.PrintRecord.Run(DataFolder.Resolve(options.DataDir, env), stdout, stderr);

        if (!options.Headless && (probe ?? DisplayProbe.Check)(env) is string noWindow)
        {
            stderr.WriteLine($"Flushline: {noWindow}");
            return 1;
        }

        var host = new Host();
        host.Log.Sink = Logger.SinkTo(stderr);
        try
        {
            host.UseDataFolder(DataFolder.Resolve(options.DataDir, env));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Flushline: cannot use the data folder: {e.Message}");
            return 1;
        }
        host.App.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");
        host.App.Reachability = new Flushline.Engine.Sdk.NetworkProbe().Start().Reachability; // read aside from the start
        host.App.IsHeadless = options.Headless;
        host.App.HasFixedFrames = options.FixedFrames;
        host.App.IsScripted = options.Autoplay != null;

        GameScenes.Register(host);
        bool reported = false;
        if (options.Level is int level)
            host.SetService(new Flushline.Game.LaunchRequest { Level = level, AutoplayHint = options.Autoplay == "hint", Report = line => { reported = true; stdout.WriteLine(line); }, LingerSeconds = options.Headless ? 0f : 3f });
        if (options.OpenPanel != null) host.SetService(new OpenPanelRequest { Name = options.OpenPanel });
        if (options.LevelFile != null) host.SetService(new Flushline.Content.LevelFileRequest { Path = Path.GetFullPath(options.LevelFile) });
        int first = 0;
        if (options.Scene != null)
        {
            var entry = scenes.First(s => s.Name == options.Scene);
            host.Scenes.Register(NamedSceneIndex, new SceneDefinition { Name = entry.Name, Build = (scene, _) => entry.Build(scene) });
            first = NamedSceneIndex;
        }
        if (!host.Scenes.IsRegistered(first))
        {
            stderr.WriteLine("Flushline: no scene to open (build index 0 is not registered)");
            return 1;
        }
        if (first == LoadingScene.BuildIndex) StartupWatch.Install(host, stderr, Flushline.Game.LoadingManager.GameSceneIndex);
        setUp?.Invoke(host);
        // An autoplay always ends with its line: one that never got to play says why and fails.
        int Finish(int code)
        {
            if (options.Autoplay == null || reported || code != 0) return code;
            stderr.WriteLine($"Flushline: level {options.Level ?? 1} was not played to its end within {options.After:0.#} s");
            return 1;
        }

        if (options.Headless) return Finish(HeadlessLoop.Run(host, first, options, stdout));

        DesktopWindow? window;
        try { window = DesktopWindow.TryOpen(stderr, WindowPlacement.Load(host.App.PersistentDataPath, host.Log)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            stderr.WriteLine($"Flushline: the graphics library could not be loaded ({e.Message}); run with --headless");
            return 1;
        }
        if (window == null) return 1;
        var jitLog = JitLog.FromEnvironment(env); // FLUSHLINE_JIT_LOG: what the JIT compiles on each frame
        StartCodeWarmup(jitLog);
        using (window)
        {
            // ---- audio: the sound device opens here, after the window and before the first frame ----
            using var audio = AudioOutput.Open(host);

            host.Scenes.Activate(first);
            int code = window.Run(host, options, stdout, stderr, jitLog);
            jitLog?.Write(stderr);
            jitLog?.Dispose();
            if (options.Stats && s_warmup is { } w)
                stdout.WriteLine(w.IsDone ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"code warm-up: {w.Prepared} methods compiled ({w.Instantiations} of them generic code over value types, {w.Imports} native imports) in {w.Elapsed.TotalSeconds:0.00} s ({w.Skipped} left to the frames)") : "code warm-up: not done when the program ended");
            return Finish(code);
        }
    }
}

public static partial class Program
{
    private static CodeWarmup? s_warmup;

    /// <summary>
    /// Compiles the game's code on a thread of its own while the loading scene shows, once per process: the first
    /// frames of the menu, a level or a panel then run compiled code instead of stalling on the JIT.
    /// </summary>
    private static void StartCodeWarmup(JitLog? jitLog)
    {
        if (s_warmup != null) return;
        s_warmup = new CodeWarmup(CodeWarmup.EngineAssemblies.Concat(new[]
        {
            typeof(Flushline.Game.Singleton<>).Assembly, typeof(GameScenes).Assembly, typeof(Program).Assembly, typeof(Raylib_cs.Raylib).Assembly,
        }).ToArray())
        {
            // The level table's reader builds its serializer metadata on first use: about 10 ms of the frame the
            // loading bar appears in, done here on a table of one level.
            Then = () =>
            {
                Flushline.Game.RemoteConfig.TryParseLevels("{\"levels\": [{\"level\": 1, \"prefab\": 1, \"par\": 1}]}", out _, out _);
                // The reflection the first level and the first win would do on the main thread (some 2 ms each).
                Flushline.Engine.Slicing.SpriteSlicer.WarmUp(); // the slicing kit's first run, which the first breakable made on a level's first frame
                CodeWarmup.FillTypeCaches(new[] { typeof(Host).Assembly, typeof(Flushline.Game.Singleton<>).Assembly, typeof(GameScenes).Assembly }, new[] { typeof(UserData) });
                // The first win saves the record (a new one: its layout read, its arrays walked; reflection makes its
                // call stubs on a second call) and fills the skin bar's labels (a static table made with LINQ): both
                // pure, both made here, on a record of nobody's.
                for (int i = 0; i < 2; i++) Flushline.Engine.Storage.NrbfSerializer.Serialize(new UserData());
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Flushline.Game.SkinProgressUI).TypeHandle);
                jitLog?.Mark("the code warm-up is done");
            },
        }.Start();
    }
}

/// <summary>The loop without a window: frames of 1/60 s as fast as the machine runs them, drawn into the recorder.</summary>
public static class HeadlessLoop
{
    public static int Run(Host host, int firstScene, Options options, TextWriter stdout)
    {
        host.Scenes.Activate(firstScene);
        var backend = new RecordingRenderBackend { RecordCommands = false };
        var stats = new FrameStats();
        float until = options.After ?? 0f;
        const float dt = 1f / 60f;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        while (host.Time.UnscaledTime < until - 1e-4f && !host.App.QuitRequested)
        {
            SettleBackground(host);
            long a = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(dt);
            host.Render(backend);
            stats.Add(System.Diagnostics.Stopwatch.GetElapsedTime(a).TotalSeconds);
        }
        host.App.RaiseQuit();
        if (options.Stats)
        {
            stdout.WriteLine(stats.Summary("headless"));
            stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"headless: {host.Time.UnscaledTime:0.00} s of game time in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds:0.000} s of wall time; {backend.TotalCommands} draw calls recorded"));
        }
        return host.App.QuitRequested ? host.App.ExitCode : 0;
    }

    /// <summary>
    /// Waits for what the host does off its main thread. Frames of a fixed length run faster or slower than real time,
    /// but a background load still takes real time: letting it finish first starts a level at the same game time
    /// however fast the machine spins the frames. The same for a remote fetch: its values come at the same game time.
    /// </summary>
    public static void SettleBackground(Host host)
    {
        if (host.Scenes.IsPreparing) host.Scenes.WaitForPreparations(TimeSpan.FromSeconds(60));
        var work = host.GetService<BackgroundWork>();
        if (work != null && work.IsBusy) work.Wait(TimeSpan.FromSeconds(60));
    }
}

#nullable enable
using System.Diagnostics;
using Flushline.Engine;

namespace Flushline.Content;

/// <summary>
/// The game's sounds, synthesised by our own code and shared by every host of the process: cut swishes, running
/// steps, the win, lose, time-out, fall and hint effects, the button click and the music tracks. The first start
/// makes them (about two tenths of a second, spread over the cores) and keeps them in the data folder; later starts
/// read them back.
/// </summary>
public sealed class GameSounds
{
    private static readonly object s_gate = new();
    private static GameSounds? s_instance;
    private static string? s_cacheFolder;
    private static Logger? s_log;

    /// <summary>The game's sounds; the first call loads or makes them (through the cache folder, when one was given).</summary>
    public static GameSounds Instance
    {
        get
        {
            var ready = Volatile.Read(ref s_instance);
            if (ready != null) return ready;
            lock (s_gate) return s_instance ??= Load(s_cacheFolder, s_log ?? Log.Current);
        }
    }

    /// <summary>True once the sounds exist.</summary>
    public static bool IsReady => Volatile.Read(ref s_instance) != null;

    /// <summary>Keeps the sounds in <paramref name="dataFolder"/> (the game's data folder); only before they are first used.</summary>
    public static void UseCacheFolder(string? dataFolder)
    {
        // Warnings about the cache go to the log of the host that asked, even when a worker does the loading.
        lock (s_gate) { s_cacheFolder = dataFolder; s_log = Log.Current; }
    }

    /// <summary>Starts loading on a worker thread so that the first use does not wait (called while the loading screen shows).</summary>
    public static Task Preload(string? dataFolder = null)
    {
        if (dataFolder != null) UseCacheFolder(dataFolder);
        return Task.Run(() => _ = Instance);
    }

    public AudioClip[] cutSwishes { get; private init; } = null!;
    /// <summary>Two running loops: soft ground and hard ground.</summary>
    public AudioClip[] steps { get; private init; } = null!;
    public AudioClip win { get; private init; } = null!;
    public AudioClip lose { get; private init; } = null!;
    public AudioClip timeOut { get; private init; } = null!;
    public AudioClip fall { get; private init; } = null!;
    public AudioClip hint { get; private init; } = null!;
    public AudioClip click { get; private init; } = null!;
    /// <summary>Looping background tracks, 30 to 35 seconds each.</summary>
    public AudioClip[] musicTracks { get; private init; } = null!;

    /// <summary>How long making (or reading) the sounds took, in milliseconds.</summary>
    public double GenerationMilliseconds { get; private init; }

    /// <summary>Every effect (not the music), in a fixed order, for tools and tests.</summary>
    public IEnumerable<AudioClip> Effects
    {
        get
        {
            foreach (var c in cutSwishes) yield return c;
            foreach (var c in steps) yield return c;
            yield return win; yield return lose; yield return timeOut; yield return fall; yield return hint; yield return click;
        }
    }

    /// <summary>Effects and music together.</summary>
    public IEnumerable<AudioClip> All => Effects.Concat(musicTracks);

    /// <summary>Where the sounds came from: "cache" or "generated".</summary>
    public string Origin { get; private init; } = "generated";

    /// <summary>
    /// Reads the sounds from the cache in <paramref name="dataFolder"/>, or makes them and writes the cache. A cache
    /// that cannot be read or written costs a warning and a fresh generation, never the sounds.
    /// </summary>
    public static GameSounds Load(string? dataFolder, Logger? log = null)
    {
        log ??= Log.Current;
        if (dataFolder == null) return Generate(parallel: true);
        var path = SoundCache.PathIn(dataFolder);
        var watch = Stopwatch.StartNew();
        var cached = SoundCache.TryRead(path, out var problem);
        if (cached != null && FromClips(cached, watch.Elapsed.TotalMilliseconds, "cache") is { } fromCache) return fromCache;
        if (cached != null) problem = "it holds other clips";
        if (problem != null) log.Warning($"sound cache {path} could not be used ({problem}); making the sounds again");

        var made = Generate(parallel: true);
        try { SoundCache.Write(path, made.All.ToArray()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"sound cache {path} could not be written ({e.Message}); the sounds will be made again next start"); }
        return made;
    }

    private static readonly string[] Names =
    {
        "cut_swish_1", "cut_swish_2", "cut_swish_3", "steps_soft", "steps_hard", "win", "lose", "time_out", "fall", "hint",
        "click", "music_sunny_stroll", "music_bubble_bath", "music_quick_steps",
    };

    private static GameSounds? FromClips(AudioClip[] clips, double milliseconds, string origin)
    {
        if (clips.Length != Names.Length) return null;
        for (int i = 0; i < Names.Length; i++) if (clips[i].name != Names[i]) return null;
        return new GameSounds
        {
            cutSwishes = clips[0..3],
            steps = clips[3..5],
            win = clips[5], lose = clips[6], timeOut = clips[7], fall = clips[8], hint = clips[9], click = clips[10],
            musicTracks = clips[11..14],
            GenerationMilliseconds = milliseconds,
            Origin = origin,
        };
    }

    /// <summary>Synthesises every sound; <paramref name="parallel"/> spreads the work over the cores.</summary>
    public static GameSounds Generate(bool parallel)
    {
        var watch = Stopwatch.StartNew();
        var jobs = new (string name, Func<float[]> make)[]
        {
            ("cut_swish_1", () => SoundEffects.Swish(0.24f, 700f, 4200f, 11u)),
            ("cut_swish_2", () => SoundEffects.Swish(0.30f, 500f, 3200f, 23u)),
            ("cut_swish_3", () => SoundEffects.Swish(0.19f, 1100f, 5600f, 37u)),
            ("steps_soft", () => SoundEffects.Steps(4, 0.30f, 95f, 0.5f, 41u)),
            ("steps_hard", () => SoundEffects.Steps(4, 0.26f, 150f, 1.3f, 43u)),
            ("win", SoundEffects.Win),
            ("lose", SoundEffects.Lose),
            ("time_out", SoundEffects.TimeOut),
            ("fall", SoundEffects.Fall),
            ("hint", SoundEffects.Hint),
            ("click", SoundEffects.Click),
            ("music_sunny_stroll", MusicTracks.SunnyStroll),
            ("music_bubble_bath", MusicTracks.BubbleBath),
            ("music_quick_steps", MusicTracks.QuickSteps),
        };
        var clips = new AudioClip[jobs.Length];
        void Make(int i) => clips[i] = AudioClip.Create(jobs[i].name, jobs[i].make(), 1, Synth.Rate);
        if (parallel)
        {
            // The music tracks take longest: start them first.
            var order = Enumerable.Range(0, jobs.Length).OrderByDescending(i => jobs[i].name.StartsWith("music", StringComparison.Ordinal)).ToArray();
            Parallel.ForEach(order, Make);
        }
        else for (int i = 0; i < jobs.Length; i++) Make(i);
        return FromClips(clips, watch.Elapsed.TotalMilliseconds, "generated")
            ?? throw new InvalidOperationException("the sound recipes and their names are out of step");
    }
}

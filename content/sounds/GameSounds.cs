#nullable enable
using System.Collections.Concurrent;
using System.Diagnostics;
using Flushline.Engine;

namespace Flushline.Content;

/// <summary>
/// The game's sounds, synthesised by our own code and shared by every host of the process: cut swishes, running
/// steps, the win, lose, time-out, fall and hint effects, the button click, the sounds of the puzzle's actions and
/// the music tracks. The first start makes them (spread over the cores; bench/README.md has the figures) and keeps
/// them in the data folder, written behind the start; later starts read them back.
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

    /// <summary>
    /// The sounds of the puzzle's actions (cuts per material, impacts, rope snap, ice shatter, countdown ticks, the
    /// mechanisms), by their stable names; the sound manager plays them by these names.
    /// </summary>
    public IReadOnlyList<AudioClip> feel { get; private init; } = null!;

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
            foreach (var c in feel) yield return c;
        }
    }

    /// <summary>Effects and music together.</summary>
    public IEnumerable<AudioClip> All => Effects.Concat(musicTracks);

    /// <summary>A sound by its clip name, or null.</summary>
    public AudioClip? ByName(string name)
    {
        foreach (var c in All) if (c.name == name) return c;
        return null;
    }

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
        // The sounds are ready now; the cache (about 10 MB, made durable on disk) is written behind them, so the
        // start does not wait for the disk. A start that ends before the write is through makes the sounds again.
        var clips = made.All.ToArray();
        made.CacheWrite = Task.Run(() =>
        {
            try { SoundCache.Write(path, clips); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"sound cache {path} could not be written ({e.Message}); the sounds will be made again next start"); }
        });
        return made;
    }

    /// <summary>The writing of the cache after a first start (already complete when the sounds came from the cache or no folder was given).</summary>
    public Task CacheWrite { get; private set; } = Task.CompletedTask;

    /// <summary>How loud a clip is made: its loudest 400 ms (one-shots), or its integrated loudness (loops and music), in LUFS.</summary>
    private readonly record struct Level(double Lufs, bool Integrated)
    {
        public static Level Moment(double lufs) => new(lufs, false);
        public static Level Whole(double lufs) => new(lufs, true);
    }

    /// <summary>No clip is raised beyond this peak to reach its level (it then stays a little quieter).</summary>
    internal const float PeakCeiling = 0.89f;

    /// <summary>
    /// Every sound: its name, its recipe (told whether it may spread its own work over the cores) and how loud it
    /// lands. The big moments (win, time-out, ice shatter, key) are the loudest; the constant ones (cuts, ticks,
    /// steps) sit a few dB under; the hums are a quiet bed; the three tracks share one integrated loudness, so none
    /// jumps out when the playlist moves on.
    /// </summary>
    private static readonly (string name, Func<bool, float[]> make, Level level)[] Recipes =
    {
        ("cut_swish_1", _ => SoundEffects.Swish(0.24f, 700f, 4200f, 11u), Level.Moment(-18)),
        ("cut_swish_2", _ => SoundEffects.Swish(0.30f, 500f, 3200f, 23u), Level.Moment(-18)),
        ("cut_swish_3", _ => SoundEffects.Swish(0.19f, 1100f, 5600f, 37u), Level.Moment(-18)),
        ("steps_soft", _ => SoundEffects.Steps(4, 0.30f, 160f, 2.4f, 41u), Level.Moment(-16)),
        ("steps_hard", _ => SoundEffects.Steps(4, 0.26f, 220f, 3.2f, 43u), Level.Moment(-16)),
        ("win", _ => SoundEffects.Win(), Level.Moment(-12)),
        ("lose", _ => SoundEffects.Lose(), Level.Moment(-13)),
        ("time_out", _ => SoundEffects.TimeOut(), Level.Moment(-12)),
        ("fall", _ => SoundEffects.Fall(), Level.Moment(-12.5)),
        ("hint", _ => SoundEffects.Hint(), Level.Moment(-15.5)),
        ("click", _ => SoundEffects.Click(), Level.Moment(-22)),
        ("cut_wood", _ => FeelSounds.CutWood(), Level.Moment(-18)),
        ("cut_stone", _ => FeelSounds.CutStone(), Level.Moment(-18)),
        ("cut_ice", _ => FeelSounds.CutIce(), Level.Moment(-18)),
        ("cut_rope", _ => FeelSounds.CutRope(), Level.Moment(-19)),
        ("rope_snap", _ => FeelSounds.RopeSnap(), Level.Moment(-16)),
        ("ice_shatter", _ => FeelSounds.IceShatter(), Level.Moment(-14)),
        ("impact_wood", _ => FeelSounds.ImpactWood(), Level.Moment(-14)),
        ("impact_stone", _ => FeelSounds.ImpactStone(), Level.Moment(-14)),
        ("impact_ice", _ => FeelSounds.ImpactIce(), Level.Moment(-14.5)),
        ("impact_soft", _ => FeelSounds.ImpactSoft(), Level.Moment(-15)),
        ("impact_ball", _ => FeelSounds.ImpactBall(), Level.Moment(-14)),
        ("countdown_tick", _ => FeelSounds.CountdownTick(last: false), Level.Moment(-17)),
        ("countdown_tick_last", _ => FeelSounds.CountdownTick(last: true), Level.Moment(-15.5)),
        ("spring", _ => FeelSounds.Spring(), Level.Moment(-15)),
        ("button", _ => FeelSounds.Button(), Level.Moment(-18)),
        ("door_open", _ => FeelSounds.DoorOpen(), Level.Moment(-16)),
        ("key_pickup", _ => FeelSounds.KeyPickup(), Level.Moment(-14)),
        ("ball_release", _ => FeelSounds.BallRelease(), Level.Moment(-18)),
        ("gear_hum", _ => FeelSounds.GearHum(), Level.Whole(-30)),
        ("platform_hum", _ => FeelSounds.PlatformHum(), Level.Whole(-30)),
        ("music_sunny_stroll", MusicTracks.SunnyStroll, Level.Whole(MusicLufs)),
        ("music_bubble_bath", MusicTracks.BubbleBath, Level.Whole(MusicLufs)),
        ("music_quick_steps", MusicTracks.QuickSteps, Level.Whole(MusicLufs)),
    };

    /// <summary>The integrated loudness every music track is made to.</summary>
    internal const double MusicLufs = -19;

    /// <summary>The clip names in the order they are made and cached.</summary>
    internal static IEnumerable<string> Names => Recipes.Select(r => r.name);

    /// <summary>The feel sounds are the ones the game names (<see cref="Flushline.Game.SfxNames"/>); each must have its recipe.</summary>
    private static readonly string[] FeelNames = Flushline.Game.SfxNames.All.ToArray();

    private static GameSounds? FromClips(AudioClip[] clips, double milliseconds, string origin)
    {
        if (clips.Length != Recipes.Length) return null;
        for (int i = 0; i < Recipes.Length; i++) if (clips[i].name != Recipes[i].name) return null;
        var byName = clips.ToDictionary(c => c.name);
        return new GameSounds
        {
            cutSwishes = new[] { byName["cut_swish_1"], byName["cut_swish_2"], byName["cut_swish_3"] },
            steps = new[] { byName["steps_soft"], byName["steps_hard"] },
            win = byName["win"], lose = byName["lose"], timeOut = byName["time_out"], fall = byName["fall"], hint = byName["hint"], click = byName["click"],
            feel = FeelNames.Select(n => byName.TryGetValue(n, out var c) ? c : throw new InvalidOperationException($"no recipe for the sound '{n}'")).ToArray(),
            musicTracks = new[] { byName["music_sunny_stroll"], byName["music_bubble_bath"], byName["music_quick_steps"] },
            GenerationMilliseconds = milliseconds,
            Origin = origin,
        };
    }

    /// <summary>Synthesises every sound; <paramref name="parallel"/> spreads the work over the cores.</summary>
    public static GameSounds Generate(bool parallel)
    {
        var watch = Stopwatch.StartNew();
        var clips = new AudioClip[Recipes.Length];
        void Make(int i)
        {
            var (name, make, level) = Recipes[i];
            var data = make(parallel);
            LevelTo(data, level);
            clips[i] = AudioClip.Create(name, data, 1, Synth.Rate);
        }
        if (parallel)
        {
            // The music tracks take longest: start them first, each on its own worker. One recipe is taken at a time
            // (a split of the list into ranges queued one track behind another and doubled the wait).
            var order = Enumerable.Range(0, Recipes.Length).OrderByDescending(i => Recipes[i].name.StartsWith("music", StringComparison.Ordinal)).ToArray();
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), Make);
        }
        else for (int i = 0; i < Recipes.Length; i++) Make(i);
        return FromClips(clips, watch.Elapsed.TotalMilliseconds, "generated")
            ?? throw new InvalidOperationException("the sound recipes and their names are out of step");
    }

    /// <summary>Makes each sound once, one after another, and times it (for the sound probe).</summary>
    internal static IEnumerable<(string name, double milliseconds, double levelling)> TimeEachRecipe()
    {
        foreach (var (name, make, level) in Recipes)
        {
            var watch = Stopwatch.StartNew();
            var data = make(false);
            double made = watch.Elapsed.TotalMilliseconds;
            LevelTo(data, level);
            yield return (name, watch.Elapsed.TotalMilliseconds, watch.Elapsed.TotalMilliseconds - made);
        }
    }

    /// <summary>
    /// Scales a clip to its level. A clip whose one sharp transient would pass <see cref="PeakCeiling"/> first has
    /// that transient turned down by the look-ahead limiter (by at most <see cref="MostLimiting"/>); past that it
    /// stays quieter than its level.
    /// </summary>
    private static void LevelTo(float[] data, Level level)
    {
        double lufs = level.Integrated ? Loudness.Integrated(data, Synth.Rate) : Loudness.MomentaryMax(data, Synth.Rate);
        float gain = Loudness.GainTo(lufs, level.Lufs);
        float peak = Loudness.Peak(data);
        if (peak * gain > PeakCeiling) gain = MathF.Min(gain, PeakCeiling / peak * MostLimiting);
        for (int i = 0; i < data.Length; i++) data[i] *= gain;
        if (peak * gain > PeakCeiling) PeakLimiter.ApplyToClip(data, Synth.Samples(0.0015f), PeakCeiling, 0.04f, Synth.Rate);
    }

    /// <summary>The most a clip's transients are turned down to reach its level: a factor of two (6 dB).</summary>
    private const float MostLimiting = 2f;
}

using System.Diagnostics;
using Flushline.Engine;

namespace Flushline.Content;

/// <summary>
/// The game's sounds, synthesised by our own code on first use (a few tenths of a second at most, spread over
/// the cores) and shared by every host of the process: cut swishes, running steps, the win, lose, time-out, fall
/// and hint effects, the button click and the music tracks.
/// </summary>
public sealed class GameSounds
{
    private static readonly Lazy<GameSounds> s_instance = new(() => Generate(parallel: true), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The game's sounds; the first call generates them.</summary>
    public static GameSounds Instance => s_instance.Value;

    /// <summary>True once the sounds exist.</summary>
    public static bool IsReady => s_instance.IsValueCreated;

    /// <summary>Starts generating on a worker thread, so the first use does not wait (the loading screen calls it).</summary>
    public static Task Preload() => Task.Run(() => _ = Instance);

    public AudioClip[] cutSwishes { get; private init; }
    /// <summary>Two running loops: soft ground and hard ground.</summary>
    public AudioClip[] steps { get; private init; }
    public AudioClip win { get; private init; }
    public AudioClip lose { get; private init; }
    public AudioClip timeOut { get; private init; }
    public AudioClip fall { get; private init; }
    public AudioClip hint { get; private init; }
    public AudioClip click { get; private init; }
    /// <summary>Looping background tracks, 30 to 35 seconds each.</summary>
    public AudioClip[] musicTracks { get; private init; }

    /// <summary>How long the generation took, in milliseconds.</summary>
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

        return new GameSounds
        {
            cutSwishes = clips[0..3],
            steps = clips[3..5],
            win = clips[5], lose = clips[6], timeOut = clips[7], fall = clips[8], hint = clips[9], click = clips[10],
            musicTracks = clips[11..14],
            GenerationMilliseconds = watch.Elapsed.TotalMilliseconds,
        };
    }
}

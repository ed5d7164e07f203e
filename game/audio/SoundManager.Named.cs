using Flushline.Engine;
using Flushline.Engine.Slicing;

namespace Flushline.Game;

/// <summary>
/// The named sounds of the puzzle's actions (<see cref="SfxNames"/>): one call per sound, each silent while sound
/// effects are off. One-shots go through <see cref="PlaySfx"/>; the hums are shared loops that play while anything
/// holds them, fade out when the level ends (<see cref="QuietLoops"/>) and stop the moment sound effects are switched
/// off (they start again when switched back on, and when a level runs again).
/// </summary>
public partial class SoundManager
{
    /// <summary>Impacts of one material closer together than this (seconds) sound once: a pile settling is not a drum roll.</summary>
    public const float ImpactGap = 0.08f;
    /// <summary>Volume of the hums (their clips are already a quiet bed).</summary>
    public const float HumVolume = 0.8f;

    private readonly Dictionary<string, AudioClip[]> _named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _lastPlayed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HeldLoop> _loops = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownWarned = new(StringComparer.Ordinal);

    /// <summary>Seconds a held loop takes to fade out when its level ends or is left.</summary>
    public const float LoopFadeSeconds = 0.3f;

    private sealed class HeldLoop
    {
        public readonly HashSet<object> Holders = new();
        public AudioSource Source;
        /// <summary>Fading out: nobody wants it any more, or the level is over.</summary>
        public bool Fading;
    }

    private bool _loopsQuiet;

    /// <summary>Gives a name its clip (several: one is drawn at random each time). The content does this when it builds the manager.</summary>
    public void RegisterSfx(string name, params AudioClip[] variants) => _named[name] = variants;

    /// <summary>Whether a clip is registered under <paramref name="name"/>.</summary>
    public bool HasSfx(string name) => name != null && _named.ContainsKey(name);

    /// <summary>Plays the sound named <paramref name="name"/> once; null when effects are off or the name has no clip (warned once).</summary>
    public AudioSource PlayNamed(string name, float volume = DefaultSfxVolume, float delay = 0f)
    {
        if (name == null || !sfx) return null;
        if (!_named.TryGetValue(name, out var clips) || clips.Length == 0)
        {
            if (_unknownWarned.Add(name)) Log.Warning($"no sound named '{name}'");
            return null;
        }
        return PlaySfx(clips.Length == 1 ? clips[0] : clips[Rng.Range(0, clips.Length)], delay, volume);
    }

    // ---- cuts -----------------------------------------------------------------------------------------------

    /// <summary>The cut through one material (nothing for a plain breakable).</summary>
    public AudioSource PlayCut(BreakableMaterial material) => PlayNamed(SfxNames.Cut(material));

    /// <summary>
    /// Everything one slice sounds like: the cut of each material it went through, the ice shattering when ice broke
    /// into crumbs, and the snap of a cut rope letting go.
    /// </summary>
    public void PlayCutSounds(SliceResult result)
    {
        if (result.BreakablesHit == 0) return;
        foreach (var m in new[] { BreakableMaterial.Wood, BreakableMaterial.Stone, BreakableMaterial.Ice, BreakableMaterial.Rope })
            if (result.HasCut(m)) PlayCut(m);
        if (result.HasCrumbled(BreakableMaterial.Ice)) PlayIceShatter();
        if (result.HasCut(BreakableMaterial.Rope)) PlayRopeSnap();
    }

    public AudioSource PlayRopeSnap() => PlayNamed(SfxNames.RopeSnap);
    public AudioSource PlayIceShatter() => PlayNamed(SfxNames.IceShatter);

    // ---- impacts --------------------------------------------------------------------------------------------

    /// <summary>
    /// A piece of <paramref name="material"/> landing, as loud as <paramref name="strength"/> (0..1: the caller's
    /// impact speed over its threshold, the same scale as the camera shake). Zero or less plays nothing.
    /// </summary>
    public AudioSource PlayImpact(BreakableMaterial material, float strength) => PlayImpactNamed(SfxNames.Impact(material), strength);

    /// <summary>A heavy ball landing (<paramref name="strength"/> as for <see cref="PlayImpact"/>).</summary>
    public AudioSource PlayBallImpact(float strength) => PlayImpactNamed(SfxNames.ImpactBall, strength);

    private AudioSource PlayImpactNamed(string name, float strength)
    {
        if (!(strength > 0f) || !sfx) return null;
        float now = Time.time;
        if (_lastPlayed.TryGetValue(name, out var last) && now - last < ImpactGap && now >= last) return null;
        var source = PlayNamed(name, DefaultSfxVolume * MathF.Min(1f, strength));
        if (source != null) _lastPlayed[name] = now;
        return source;
    }

    // ---- countdown and mechanisms ---------------------------------------------------------------------------

    /// <summary>The countdown's tick with <paramref name="secondsLeft"/> whole seconds to go (the last one sounds different).</summary>
    public AudioSource PlayCountdownTick(int secondsLeft) => PlayNamed(secondsLeft <= 1 ? SfxNames.CountdownTickLast : SfxNames.CountdownTick);

    public AudioSource PlaySpring() => PlayNamed(SfxNames.Spring);
    public AudioSource PlayButton() => PlayNamed(SfxNames.Button);
    public AudioSource PlayDoorOpen() => PlayNamed(SfxNames.DoorOpen);
    public AudioSource PlayKeyPickup() => PlayNamed(SfxNames.KeyPickup);
    public AudioSource PlayBallRelease() => PlayNamed(SfxNames.BallRelease);

    // ---- hums -----------------------------------------------------------------------------------------------

    /// <summary>
    /// <paramref name="holder"/> wants the loop <paramref name="name"/> (e.g. <see cref="SfxNames.GearHum"/>) to
    /// play. One loop per name sounds however many hold it; holding twice counts once.
    /// </summary>
    public void HoldLoop(string name, object holder)
    {
        if (name == null || holder == null) return;
        if (!_loops.TryGetValue(name, out var loop)) _loops[name] = loop = new HeldLoop();
        loop.Holders.Add(holder);
        SyncLoop(name, loop);
    }

    /// <summary><paramref name="holder"/> no longer wants the loop; it stops when nobody holds it.</summary>
    public void ReleaseLoop(string name, object holder)
    {
        if (name == null || holder == null || !_loops.TryGetValue(name, out var loop)) return;
        loop.Holders.Remove(holder);
        SyncLoop(name, loop);
    }

    /// <summary>Whether the loop <paramref name="name"/> is sounding now (a loop fading out still sounds).</summary>
    public bool IsLoopPlaying(string name) => _loops.TryGetValue(name, out var loop) && loop.Source != null && loop.Source.isPlaying;

    /// <summary>
    /// The level is over (its result panel opens) or left: the held loops fade out over <see cref="LoopFadeSeconds"/>
    /// and stay silent, however many still hold them (the machines may keep turning behind the panel), until
    /// <see cref="AllowLoops"/>.
    /// </summary>
    public void QuietLoops()
    {
        _loopsQuiet = true;
        SyncLoops();
    }

    /// <summary>A level runs again: the loops its machines hold sound again.</summary>
    public void AllowLoops()
    {
        _loopsQuiet = false;
        SyncLoops();
    }

    private void SyncLoops()
    {
        foreach (var (name, loop) in _loops) SyncLoop(name, loop);
    }

    private void SyncLoop(string name, HeldLoop loop)
    {
        // A holder destroyed without letting go (its level copy went) no longer counts.
        loop.Holders.RemoveWhere(h => h is EngineObject o && o == null);
        bool want = loop.Holders.Count > 0 && sfx && !_loopsQuiet && _named.TryGetValue(name, out var clips) && clips.Length > 0;
        bool playing = loop.Source != null && loop.Source.isPlaying && loop.Source.clip != null && _named.TryGetValue(name, out var mine) && Array.IndexOf(mine, loop.Source.clip) >= 0;
        if (want)
        {
            if (!playing)
            {
                loop.Source = PlaySfx(_named[name][0], 0f, HumVolume);
                if (loop.Source != null) loop.Source.loop = true;
            }
            else if (loop.Fading) loop.Source.volume = HumVolume; // wanted again before it faded away
            loop.Fading = false;
        }
        else if (loop.Source != null)
        {
            // Sound effects switched off silence it at once; otherwise it fades out (see Update).
            if (playing && sfx) { loop.Fading = true; return; }
            if (playing) loop.Source.Stop();
            loop.Source = null;
            loop.Fading = false;
        }
    }

    protected override void Update()
    {
        if (_loops.Count == 0) return;
        SyncLoops();
        // Sound runs on the wall clock, so the fade does too.
        float step = HumVolume / LoopFadeSeconds * Time.unscaledDeltaTime;
        foreach (var loop in _loops.Values)
        {
            if (!loop.Fading || loop.Source == null) continue;
            loop.Source.volume = Mathf.MoveTowards(loop.Source.volume, 0f, step);
            if (loop.Source.volume > 0f) continue;
            loop.Source.Stop();
            loop.Source = null;
            loop.Fading = false;
        }
    }
}

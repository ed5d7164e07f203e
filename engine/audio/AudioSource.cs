namespace Flushline.Engine;

/// <summary>Where a source is in its life: silent, waiting for a delayed start, or sounding.</summary>
public enum AudioSourceState { Stopped, Scheduled, Playing }

/// <summary>
/// Plays one clip at a time. Its playback state advances with the host's frame clock (see <see cref="AudioSystem"/>)
/// whether or not a sound device plays it, so the sound logic behaves the same in tests, in the window and on a
/// machine without sound. A source waiting for a delayed start already counts as playing: nobody else should take it.
/// Copying the scene object copies the clip, volume and looping, not the playback.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;

    /// <summary>Loops the clip until stopped.</summary>
    public bool loop;

    /// <summary>Starts the clip whenever the source is enabled (off by default: a source added in code stays quiet).</summary>
    public bool playOnAwake;

    /// <summary>Plays silently: time runs on, the device hears volume 0.</summary>
    public bool mute;

    // Playback state: reset on copies (see OnCloned), never authored.
    private AudioSourceState _state;
    private double _position;       // seconds into the clip
    private float _delay;           // seconds left before a scheduled start
    private int _startFrame = -1;   // frame in which playback began; that frame's clock step is not counted
    private int _generation;
    private static int s_nextId;
    private int _id = Interlocked.Increment(ref s_nextId);
    internal bool Tracked, Listed; // bookkeeping of AudioSystem's list of sounding sources

    /// <summary>The clip to play. Giving a playing source another clip stops it and rewinds it.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != AudioSourceState.Stopped) StopInternal();
            _clip = value;
            _position = 0;
            _generation++;
        }
    }

    /// <summary>Loudness from 0 to 1 (values outside are clamped).</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True while the clip sounds or waits for its delayed start.</summary>
    public bool isPlaying => _state != AudioSourceState.Stopped;

    public AudioSourceState state => _state;

    /// <summary>Seconds left before a delayed start; 0 when none is pending.</summary>
    public float delayRemaining => _state == AudioSourceState.Scheduled ? _delay : 0f;

    /// <summary>Playback position in seconds, within the clip's length.</summary>
    public float time
    {
        get => (float)_position;
        set
        {
            double len = _clip?.length ?? 0;
            _position = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, Math.Max(0, len - 1.0 / (_clip?.frequency ?? 1)));
            _generation++;
        }
    }

    /// <summary>Playback position in sample frames.</summary>
    public int timeSamples
    {
        get => _clip == null ? 0 : (int)(_position * _clip.frequency);
        set => time = _clip == null ? 0 : value / (float)_clip.frequency;
    }

    /// <summary>Identifies the source to a device across frames.</summary>
    public int Id => _id;

    /// <summary>Changes whenever playback jumps (play, stop, seek, clip change), so a device knows to restart at <see cref="time"/>.</summary>
    public int Generation => _generation;

    /// <summary>Starts the clip now: from the current position, or from the start when it was already playing.</summary>
    public void Play() => Begin(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> seconds; the source counts as playing meanwhile.</summary>
    public void PlayDelayed(float delay) => Begin(float.IsNaN(delay) ? 0f : Math.Max(0f, delay));

    /// <summary>Silences the source and rewinds it.</summary>
    public void Stop()
    {
        if (_state != AudioSourceState.Stopped) StopInternal();
        _position = 0;
        _generation++;
    }

    private void Begin(float delay)
    {
        if (_clip == null) { Log.Current.Info($"source on '{Name}' asked to play without a clip"); return; }
        var h = host;
        if (h == null || !isActiveAndEnabled) { Log.Current.Warning($"source on '{Name}' cannot play while inactive"); return; }
        if (_state != AudioSourceState.Stopped) _position = 0;
        _generation++;
        _startFrame = h.Time.FrameCount;
        if (delay > 0f) { _state = AudioSourceState.Scheduled; _delay = delay; }
        else { _state = AudioSourceState.Playing; _delay = 0f; }
        AudioSystem.Of(h).Track(this);
    }

    private void StopInternal()
    {
        _state = AudioSourceState.Stopped;
        _delay = 0f;
        host?.GetService<AudioSystem>()?.Untrack(this);
    }

    /// <summary>Moves the clock on by <paramref name="dt"/> seconds; false once the source has stopped.</summary>
    internal bool Advance(float dt, int frame)
    {
        if (_state == AudioSourceState.Stopped || _clip == null) { _state = AudioSourceState.Stopped; return false; }
        if (frame == _startFrame) return true; // started during this frame: no time has passed for it yet
        double step = dt;
        if (_state == AudioSourceState.Scheduled)
        {
            _delay -= dt;
            if (_delay > 1e-6f) return true;
            step = -_delay;
            _delay = 0f;
            _state = AudioSourceState.Playing;
            _generation++;
        }
        _position += step;
        double len = _clip.length;
        if (_position >= len)
        {
            if (loop && len > 0) _position %= len;
            else { _state = AudioSourceState.Stopped; _position = 0; _generation++; return false; }
        }
        return true;
    }

    // The audio clock must exist before anything can start a sound: a click delivered by the event system (itself a
    // frame system) must not be the first to create it.
    protected override void Awake() { if (host is { } h) AudioSystem.Of(h); }

    protected override void OnEnable()
    {
        if (playOnAwake && _clip != null) Play();
    }

    protected override void OnDisable()
    {
        if (_state != AudioSourceState.Stopped) Stop();
    }

    protected override void OnDestroy() => host?.GetService<AudioSystem>()?.Untrack(this);

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        _state = AudioSourceState.Stopped;
        _position = 0; _delay = 0f; _startFrame = -1; _generation = 0;
        Tracked = Listed = false;
        _id = Interlocked.Increment(ref s_nextId);
    }

    public override string ToString() => $"{Name} (AudioSource: {(_clip?.name ?? "no clip")}, {_state}, volume {_volume:0.00})";
}

namespace Flushline.Engine;

/// <summary>What a device needs to know about one sounding source in a frame.</summary>
public readonly record struct AudioVoice(int Id, AudioClip Clip, double Position, float Volume, bool Loop, int Generation);

/// <summary>
/// A sound output. Once per frame it receives every source that sounds, after the clocks moved on. A voice it played
/// before and that is missing now has stopped; a voice whose generation changed starts over at its position.
/// Voices arrive on the main thread; a device that mixes elsewhere copies what it needs.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when sound really reaches a speaker.</summary>
    bool IsAudible { get; }

    void Submit(ReadOnlySpan<AudioVoice> voices);
}

/// <summary>
/// The host's audio clock: advances every playing source once per frame by the real frame time (sound runs on the
/// wall clock, not the game's time scale) and hands the sounding ones to the device, if there is one.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly Host _host;
    private readonly List<AudioSource> _sources = new();
    private AudioVoice[] _voices = new AudioVoice[16];

    public AudioSystem(Host host) { _host = host; }

    /// <summary>The audio clock of <paramref name="host"/>, created on first use.</summary>
    public static AudioSystem Of(Host host) => host.GetOrAddService(static h => new AudioSystem(h));

    // After tweens (which may fade volumes) so the device hears this frame's values.
    public int FrameOrder => 100;

    /// <summary>Where the sound goes; null plays nothing (tests, machines without sound).</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>Multiplies every source's volume on the way to the device.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Sources that sound or wait for a delayed start.</summary>
    public int ActiveCount { get { int n = 0; foreach (var s in _sources) if (s.Tracked) n++; return n; } }

    internal void Track(AudioSource s)
    {
        s.Tracked = true;
        if (!s.Listed) { s.Listed = true; _sources.Add(s); }
    }

    internal void Untrack(AudioSource s) => s.Tracked = false;

    public void FrameStep(float scaledDelta, float unscaledDelta)
    {
        int frame = _host.Time.FrameCount;
        int w = 0, voices = 0;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            bool keep = s.Tracked && !s.IsDestroyed && s.Advance(unscaledDelta, frame);
            if (!keep) { s.Tracked = false; s.Listed = false; continue; }
            _sources[w++] = s;
            if (s.state == AudioSourceState.Playing && s.clip != null)
            {
                if (voices == _voices.Length) Array.Resize(ref _voices, voices * 2);
                _voices[voices++] = new AudioVoice(s.Id, s.clip, s.time, s.mute ? 0f : s.volume * MasterVolume, s.loop, s.Generation);
            }
        }
        _sources.RemoveRange(w, _sources.Count - w);
        Device?.Submit(_voices.AsSpan(0, voices));
    }
}

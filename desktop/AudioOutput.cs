using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flushline.Content;
using Flushline.Engine;
using Raylib_cs;

namespace Flushline.Desktop;

/// <summary>
/// Plays the engine's sounding sources through Raylib's audio device: one float stereo stream that we mix ourselves
/// on the audio thread, so every source gets its volume, its loop (sample-exact, no gap at the seam) and its start
/// position. The engine stays the authority on what plays; this only follows what it submits each frame.
/// Without a sound device nothing here is called after the first check and the game runs silent.
/// </summary>
internal sealed unsafe class AudioOutput : IAudioDevice, IDisposable
{
    public const int Rate = 44100;
    private const int BufferFrames = 1024;        // about 23 ms per refill
    private const float VolumeRampSeconds = 0.008f; // volume steps are smoothed so fades never crackle
    /// <summary>How far the mix's limiter looks ahead (about 3 ms): the whole output runs this much behind.</summary>
    public const int LookAheadFrames = 128;
    /// <summary>The mix never goes past this (about -0.4 dB of full scale).</summary>
    public const float Ceiling = 0.95f;

    private static AudioOutput? s_active;          // the audio thread's way back to us

    private readonly object _gate = new();
    private AudioVoice[] _pending = new AudioVoice[16];
    private int _pendingCount;
    private bool _hasPending;
    private readonly Dictionary<int, MixVoice> _voices = new();
    private readonly List<int> _finished = new();
    private AudioStream _stream;
    private bool _disposed;
    private long _framesMixed;   // audio thread only, read after it stopped
    private float _loudest;
    // Several loud sounds at once (a jingle over a loud bar of music) are turned down together, a few milliseconds
    // ahead of the peak, rather than rounded off: the jingle keeps its shape.
    private readonly PeakLimiter _limiter = new(2, LookAheadFrames, Ceiling, 0.15f, Rate);
    private Logger? _log;

    private sealed class MixVoice
    {
        public AudioClip Clip = null!;
        public double Position;      // in clip frames
        public float Volume, Target;
        public bool Loop, Seen, Stopping;
        public int Generation;
    }

    public bool IsAudible => true;

    /// <summary>A mixer without a device (tests drive <see cref="Mix"/> directly).</summary>
    internal AudioOutput() { }

    /// <summary>
    /// Prepares the game's sounds (cached in the data folder, made on a worker meanwhile) and opens the sound device.
    /// Returns null, after one warning, when the machine has no usable device: the sound logic then runs on silently.
    /// </summary>
    public static AudioOutput? Open(Host host)
    {
        GameSounds.Preload(host.App.PersistentDataPath);

        // Raylib's Linux build tries ALSA, whose library prints its own lines on a machine without sound; we say it
        // once ourselves instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaQuiet.Begin())
        {
            try { Raylib.InitAudioDevice(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                host.Log.Warning($"no sound: the audio library could not be loaded ({e.Message}); the game runs silent");
                return null;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            host.Log.Warning("no sound device: the game runs silent");
            return null;
        }

        var output = new AudioOutput();
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output._stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            Raylib.CloseAudioDevice();
            host.Log.Warning("the sound device gave no output stream: the game runs silent");
            return null;
        }
        output._log = host.Log;
        s_active = output;
        Raylib.SetAudioStreamCallback(output._stream, &Fill);
        Raylib.PlayAudioStream(output._stream);
        AudioSystem.Of(host).Device = output;
        // Gamepad rumble: Raylib's SetGamepadVibration only works on its SDL and web platforms; the GLFW build that
        // Raylib-cs ships only logs "not available on target platform". So Haptics.Rumble stays unset here and the
        // default vibration shakes the camera.
        host.Log.Info($"sound: {Rate} Hz stereo, {BufferFrames}-frame buffers");
        return output;
    }

    /// <summary>Main thread, once per frame: the sources that sound now.</summary>
    public void Submit(ReadOnlySpan<AudioVoice> voices)
    {
        lock (_gate)
        {
            if (_pending.Length < voices.Length) _pending = new AudioVoice[Math.Max(voices.Length, _pending.Length * 2)];
            voices.CopyTo(_pending);
            _pendingCount = voices.Length;
            _hasPending = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = (float*)buffer;
        var span = new Span<float>(output, (int)frames * 2);
        try
        {
            var self = s_active;
            if (self == null) { span.Clear(); return; }
            self.Mix(span);
        }
        catch
        {
            // Nothing may escape onto the audio thread; a bad buffer is silence.
            span.Clear();
        }
    }

    /// <summary>Fills interleaved stereo frames with the sounding voices (the audio thread's work).</summary>
    internal void Mix(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            if (_hasPending) ApplyPending();
            float ramp = 1f / (VolumeRampSeconds * Rate);
            int frames = output.Length / 2;
            foreach (var (id, v) in _voices)
            {
                var data = v.Clip.Data;
                int ch = v.Clip.channels, len = v.Clip.samples;
                double step = v.Clip.frequency / (double)Rate;
                float target = v.Stopping ? 0f : v.Target;
                for (int i = 0; i < frames; i++)
                {
                    if (v.Position >= len)
                    {
                        if (v.Loop) v.Position -= len * Math.Floor(v.Position / len);
                        else { v.Stopping = true; v.Volume = 0f; break; }
                    }
                    int a = (int)v.Position;
                    int b = a + 1 < len ? a + 1 : (v.Loop ? 0 : a);
                    float t = (float)(v.Position - a);
                    float l, r;
                    if (ch == 1) { l = r = data[a] + (data[b] - data[a]) * t; }
                    else
                    {
                        l = data[a * 2] + (data[b * 2] - data[a * 2]) * t;
                        r = data[a * 2 + 1] + (data[b * 2 + 1] - data[a * 2 + 1]) * t;
                    }
                    if (v.Volume != target) v.Volume = v.Volume < target ? MathF.Min(target, v.Volume + ramp) : MathF.Max(target, v.Volume - ramp);
                    output[i * 2] += l * v.Volume;
                    output[i * 2 + 1] += r * v.Volume;
                    v.Position += step;
                }
                if (v.Stopping && v.Volume <= 0f) _finished.Add(id);
            }
            foreach (var id in _finished) _voices.Remove(id);
            _finished.Clear();
        }
        _limiter.Process(output);
        foreach (var x in output) if (MathF.Abs(x) > _loudest) _loudest = MathF.Abs(x);
        _framesMixed += output.Length / 2;
    }

    private void ApplyPending()
    {
        foreach (var v in _voices.Values) v.Seen = false;
        for (int i = 0; i < _pendingCount; i++)
        {
            var p = _pending[i];
            if (!_voices.TryGetValue(p.Id, out var v))
            {
                v = new MixVoice { Generation = p.Generation - 1 };
                _voices[p.Id] = v;
            }
            if (v.Generation != p.Generation || !ReferenceEquals(v.Clip, p.Clip))
            {
                // A new start (play, seek, other clip): begin at the engine's position, from silence.
                v.Clip = p.Clip;
                v.Position = p.Position * p.Clip.frequency;
                v.Volume = 0f;
                v.Generation = p.Generation;
                v.Stopping = false;
            }
            v.Target = p.Volume;
            v.Loop = p.Loop;
            v.Seen = true;
        }
        // Voices the engine no longer lists have stopped: fade them out over a few milliseconds.
        foreach (var v in _voices.Values) if (!v.Seen) v.Stopping = true;
        _hasPending = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        s_active = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _log?.Info($"sound: {_framesMixed / (double)Rate:0.0} s mixed, loudest sample {_loudest:0.00}");
    }

    /// <summary>Silences libasound's own error printing while the device is probed (Linux only; a no-op elsewhere).</summary>
    private static class AlsaQuiet
    {
        [DllImport("libasound.so.2")] private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

        public static Scope Begin()
        {
            if (!OperatingSystem.IsLinux()) return default;
            try { snd_lib_error_set_handler(&Ignore); return new Scope(true); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return default; }
        }

        public readonly struct Scope(bool active) : IDisposable
        {
            public void Dispose()
            {
                if (active) snd_lib_error_set_handler(null); // back to ALSA's default printing
            }
        }
    }
}

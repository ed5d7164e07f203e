namespace Flushline.Engine;

/// <summary>How a vibration request was answered.</summary>
public enum VibrationOutput { None, SystemVibrator, GamepadRumble, CameraShake }

/// <summary>
/// The device vibrator as a phone's system offers it to apps (Android's vibrator service). A platform backend
/// registers one in <see cref="Haptics.SystemVibrator"/>; desktops have none.
/// </summary>
public interface ISystemVibrator
{
    void Vibrate(long milliseconds);
    /// <summary>Android's pattern form: off/on durations in milliseconds, repeating from index <paramref name="repeat"/> (-1 for once).</summary>
    void Vibrate(long[] pattern, int repeat);
    void Cancel();
}

/// <summary>
/// The engine's default short vibration for a host. Where the machine has no motor of its own it rumbles a
/// connected gamepad and otherwise gives the camera a short shake, so the player still feels the moment.
/// </summary>
public sealed class Haptics
{
    private readonly Host? _host;

    public Haptics(Host? host = null) { _host = host; }

    /// <summary>Length of the default short vibration.</summary>
    public const float DefaultSeconds = 0.12f;

    /// <summary>Camera offset of the shake that stands in for a vibration, in world units.</summary>
    public const float ShakeAmplitude = 0.06f;

    /// <summary>The system vibrator of the process, when the platform has one (set once by a platform backend).</summary>
    public static ISystemVibrator? SystemVibrator { get; set; }

    /// <summary>Rumbles the connected gamepad for the given seconds; false when none is connected or it cannot rumble.</summary>
    public Func<float, bool>? Rumble { get; set; }

    /// <summary>Shakes the view for the given seconds at the given amplitude (world units); by default the main camera's shake.</summary>
    public Action<float, float>? Shake { get; set; }

    /// <summary>Vibrations asked for so far.</summary>
    public int Count { get; private set; }

    /// <summary>How the last request was answered.</summary>
    public VibrationOutput LastOutput { get; private set; }

    /// <summary>The haptics of <paramref name="host"/>, created on first use.</summary>
    public static Haptics Of(Host host) => host.GetOrAddService(static h => new Haptics(h));

    /// <summary>The default short vibration.</summary>
    public void Vibrate() => Vibrate(DefaultSeconds);

    /// <summary>Vibrates for <paramref name="seconds"/> through the best output the machine has.</summary>
    public VibrationOutput Vibrate(float seconds)
    {
        if (!(seconds > 0f)) seconds = DefaultSeconds;
        Count++;
        if (SystemVibrator is { } v) { v.Vibrate((long)(seconds * 1000)); return LastOutput = VibrationOutput.SystemVibrator; }
        if (Rumble?.Invoke(seconds) == true) return LastOutput = VibrationOutput.GamepadRumble;
        if (Shake != null) { Shake(seconds, ShakeAmplitude); return LastOutput = VibrationOutput.CameraShake; }
        if (_host?.GetService<WorldRenderPass>()?.MainCamera is { } camera)
        {
            camera.Shake(seconds, ShakeAmplitude);
            return LastOutput = VibrationOutput.CameraShake;
        }
        return LastOutput = VibrationOutput.None;
    }
}

/// <summary>Static access to the default short vibration of the host running the current frame.</summary>
public static class Handheld
{
    public static void Vibrate() => Haptics.Of(Host.Require()).Vibrate();
}

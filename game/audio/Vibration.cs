using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Vibrates the device: on Android through the system's vibrator service, elsewhere with the engine's default short
/// vibration (a gamepad rumble or a camera shake on a desktop).
/// </summary>
public static class Vibration
{
    // Opened once, on first use of the class, and kept for the process. On a phone the platform backend hands us the
    // system's "vibrator" service; elsewhere there is none.
    private static readonly ISystemVibrator vibrator = isAndroid() ? Haptics.SystemVibrator : null;

    public static void Vibrate(long milliseconds)
    {
        if (isAndroid() && vibrator != null) vibrator.Vibrate(milliseconds);
        else Handheld.Vibrate();
    }

    public static void Vibrate(long[] pattern, int repeat)
    {
        if (isAndroid() && vibrator != null) vibrator.Vibrate(pattern, repeat);
        else Handheld.Vibrate();
    }

    public static void Cancel()
    {
        if (isAndroid() && vibrator != null) vibrator.Cancel();
    }

    /// <summary>Answers for the platform, not the device: true on any Android phone, even one without a motor.</summary>
    public static bool HasVibrator() => isAndroid();

    /// <summary>True on Android outside the authoring tool (we have no authoring tool, so: on Android).</summary>
    public static bool isAndroid() => OperatingSystem.IsAndroid();
}

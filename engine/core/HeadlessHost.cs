using System.Numerics;

namespace Flushline.Engine;

/// <summary>A host without a window: frames advance by a chosen time, input is injected, drawing is optional.</summary>
public sealed class HeadlessHost : Host
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(int seed = 12345, int width = 1080, int height = 1920) : base(seed)
    {
        ScreenWidth = width; ScreenHeight = height;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void RunFrames(int frames, float dt = DefaultFrame) { for (int i = 0; i < frames; i++) Step(dt); }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real (unscaled) time passed.</summary>
    public void RunSeconds(float seconds, float dt = DefaultFrame)
    {
        float end = Time.UnscaledTime + seconds - 1e-5f;
        while (Time.UnscaledTime < end) Step(dt);
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> passed first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = DefaultFrame)
    {
        float end = Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Time.UnscaledTime >= end) return false;
            Step(dt);
        }
        return true;
    }

    // Pointer helpers in screen pixels (origin bottom left), through the same path the window uses.
    public void PointerDown(Vector2 screen) { Input.SetPointer(screen, true); Step(DefaultFrame); }
    public void PointerMove(Vector2 screen) { Input.SetPointer(screen, true); Step(DefaultFrame); }
    public void PointerUp(Vector2 screen) { Input.SetPointer(screen, false); Step(DefaultFrame); }

    /// <summary>Press, drag in <paramref name="steps"/> frames and release.</summary>
    public void Swipe(Vector2 from, Vector2 to, int steps = 6)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    public void Click(Vector2 screen) { PointerDown(screen); PointerUp(screen); }
}

using System.Numerics;
using Flushline.Engine;

namespace Flushline.Desktop;

/// <summary>
/// How the game's fixed-width frame fits a window: the render target is 1080 pixels wide and as tall as the
/// window's shape asks (within phone and tablet shapes), scaled to fit and centred with bars where shapes differ.
/// </summary>
public static class Letterbox
{
    public const int TargetWidth = 1080;
    /// <summary>Squatter than a 5:4 portrait tablet or taller than a 2.4:1 phone gets bars instead.</summary>
    public const float MinAspect = 1.25f, MaxAspect = 2.4f;

    /// <summary>The render target for a window of the given size: 1080 × trunc(height / width × 1080), shape clamped.</summary>
    public static (int width, int height) RenderTargetSize(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (TargetWidth, 1920);
        long h = (long)windowHeight * TargetWidth / windowWidth; // integer division truncates exactly
        int min = (int)(MinAspect * TargetWidth), max = (int)(MaxAspect * TargetWidth);
        return (TargetWidth, (int)Math.Clamp(h, min, max));
    }

    /// <summary>Where the target lands in the window (window pixels, origin top left), as large as fits, centred.</summary>
    public static Rect Destination(int windowWidth, int windowHeight, int targetWidth, int targetHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || targetWidth <= 0 || targetHeight <= 0) return default;
        float scale = MathF.Min((float)windowWidth / targetWidth, (float)windowHeight / targetHeight);
        float w = targetWidth * scale, h = targetHeight * scale;
        return new Rect((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }

    /// <summary>
    /// A window point (origin top left, y down) as a render-target pixel with the origin at the bottom left and y up,
    /// the way the engine reads the pointer. Points over the bars map outside the target's range.
    /// </summary>
    public static Vector2 WindowToTarget(Vector2 window, int windowWidth, int windowHeight, int targetWidth, int targetHeight)
    {
        var dest = Destination(windowWidth, windowHeight, targetWidth, targetHeight);
        if (dest.Width <= 0 || dest.Height <= 0) return Vector2.Zero;
        float x = (window.X - dest.X) / dest.Width * targetWidth;
        float yDown = (window.Y - dest.Y) / dest.Height * targetHeight;
        return new Vector2(x, targetHeight - yDown);
    }

    /// <summary>
    /// A portrait 9:16 window size in logical pixels that fits a display (a 540 × 960 window on a large one),
    /// keeping the exact shape so the target is 1080 × 1920.
    /// </summary>
    public static (int width, int height) DefaultWindowSize(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return (540, 960);
        int k = Math.Min(60, Math.Min((int)(displayHeight * 0.85f / 16f), (int)(displayWidth * 0.9f / 9f)));
        k = Math.Max(k, 20);
        return (9 * k, 16 * k);
    }
}

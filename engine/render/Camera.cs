using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// An orthographic 2D camera. It shows <see cref="orthographicSize"/> world units from its centre to the top edge,
/// centred on its object's position. Screen points are pixels of the rendering surface with the origin at the bottom
/// left and y up. Enabling a camera registers the world render pass on its host.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 9.6f;
    /// <summary>Colour the surface is cleared with before the world is drawn.</summary>
    public Color backgroundColor = new(0.55f, 0.78f, 0.93f);
    /// <summary>When false the camera draws over what is already there (an overlay camera).</summary>
    public bool clearBackground = true;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;
    /// <summary>Layers whose renderers this camera draws (bit per layer).</summary>
    public int cullingMask = ~0;
    /// <summary>
    /// Pictures per second the whole view is drawn at (0: every frame, the default). Between them the last picture
    /// is shown: for a view seen only dimly behind a panel, whose full drawing would cost the panel its frame.
    /// </summary>
    public float keptViewRate;

    [NonSerialized] private float _shakeStart, _shakeDuration, _shakeAmplitude;

    /// <summary>The camera tagged "MainCamera" on the current host, else the first enabled camera; null when none.</summary>
    public static Camera? main => Host.Current?.GetService<WorldRenderPass>()?.MainCamera;

    /// <summary>Every enabled camera of the current host, in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => Host.Current?.GetService<WorldRenderPass>()?.Cameras ?? Array.Empty<Camera>();

    private Host H => host ?? Host.Require();

    public int pixelWidth => H.ScreenWidth;
    public int pixelHeight => H.ScreenHeight;
    /// <summary>Width over height of the surface.</summary>
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;
    /// <summary>Surface pixels per world unit.</summary>
    public float pixelsPerUnit => orthographicSize > 0 ? pixelHeight / (2f * orthographicSize) : 1f;

    /// <summary>The visible world rectangle (without shake).</summary>
    public Rect worldBounds
    {
        get
        {
            float hh = orthographicSize, hw = orthographicSize * aspect;
            var c = transform.position;
            return new Rect(c.X - hw, c.Y - hh, hw * 2f, hh * 2f);
        }
    }

    /// <summary>A screen point (pixels, origin bottom left) in world units.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        float ppu = pixelsPerUnit;
        var c = transform.position;
        return new Vector2(c.X + (screen.X - pixelWidth * 0.5f) / ppu, c.Y + (screen.Y - pixelHeight * 0.5f) / ppu);
    }

    /// <summary>The 3D form game code passes mouse positions in; z is kept.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) { var w = ScreenToWorldPoint(new Vector2(screen.X, screen.Y)); return new Vector3(w, screen.Z); }

    /// <summary>A world point in screen pixels (origin bottom left).</summary>
    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        float ppu = pixelsPerUnit;
        var c = transform.position;
        return new Vector2((world.X - c.X) * ppu + pixelWidth * 0.5f, (world.Y - c.Y) * ppu + pixelHeight * 0.5f);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) { var s = WorldToScreenPoint(new Vector2(world.X, world.Y)); return new Vector3(s, world.Z); }

    /// <summary>A viewport point (0..1 across, 0..1 up) in world units.</summary>
    public Vector2 ViewportToWorldPoint(Vector2 viewport) => ScreenToWorldPoint(new Vector2(viewport.X * pixelWidth, viewport.Y * pixelHeight));

    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(pixelWidth > 0 ? s.X / pixelWidth : 0, pixelHeight > 0 ? s.Y / pixelHeight : 0);
    }

    /// <summary>
    /// Shakes the view for <paramref name="duration"/> seconds (real time) by up to <paramref name="amplitude"/> world
    /// units, fading out. Only the drawing moves: pointer conversions stay put so a swipe lands where it was aimed.
    /// A weaker shake does not cut a stronger one short.
    /// </summary>
    public void Shake(float duration, float amplitude)
    {
        if (!(duration > 0f) || !(amplitude > 0f)) return;
        float now = H.Time.UnscaledTime;
        if (ShakeRemaining(now) * _shakeAmplitude > amplitude) return;
        _shakeStart = now; _shakeDuration = duration; _shakeAmplitude = amplitude;
    }

    /// <summary>True while a shake is running.</summary>
    public bool isShaking => host != null && ShakeRemaining(H.Time.UnscaledTime) > 0f;

    private float ShakeRemaining(float now) => _shakeDuration > 0f ? Mathf.Clamp01(1f - (now - _shakeStart) / _shakeDuration) : 0f;

    /// <summary>The current shake displacement in world units (zero when still).</summary>
    public Vector2 shakeOffset
    {
        get
        {
            if (host == null) return Vector2.Zero;
            float now = H.Time.UnscaledTime;
            float k = ShakeRemaining(now);
            if (k <= 0f) return Vector2.Zero;
            float t = now - _shakeStart;
            // Two incommensurate sines per axis: jittery, yet the same every run (no draw on the game's random numbers).
            float x = (MathF.Sin(t * 71.3f) + MathF.Sin(t * 43.7f + 1.1f)) * 0.5f;
            float y = (MathF.Sin(t * 67.9f + 2.3f) + MathF.Sin(t * 39.1f + 0.4f)) * 0.5f;
            return new Vector2(x, y) * (_shakeAmplitude * k);
        }
    }

    /// <summary>World units to surface pixels (origin top left, y down), including the shake.</summary>
    public Matrix3x2 WorldToSurface(RenderContext ctx)
    {
        float ppu = ctx.Height / (2f * MathF.Max(orthographicSize, 1e-4f));
        var c = transform.position + shakeOffset;
        // x' = (x - cx) * ppu + w/2 ; y' = h/2 - (y - cy) * ppu
        return new Matrix3x2(ppu, 0, 0, -ppu, ctx.Width * 0.5f - c.X * ppu, ctx.Height * 0.5f + c.Y * ppu);
    }

    protected override void OnEnable() => H.GetOrAddService(h => new WorldRenderPass(h)).AddCamera(this);

    protected override void OnDisable() => host?.GetService<WorldRenderPass>()?.RemoveCamera(this);
}

using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// The root of a UI: a screen overlay scaled from a reference resolution (1080 × 1920 by default) by the screen's
/// width, so a layout made for 1080 pixels across fills any portrait screen. Its rect transform spans the screen;
/// everything under it is laid out in reference pixels. Canvases draw after the world, in ascending
/// <see cref="sortingOrder"/> (later-enabled first among equals), and the pointer tries the highest first.
/// A canvas inside another canvas draws as part of it.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;

    /// <summary>The size the layout is authored for, in reference pixels.</summary>
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 scales by width (the game's rule), 1 by height; in between blends the two.</summary>
    public float matchWidthOrHeight;

    /// <summary>Draw and ray-cast order among canvases: higher is on top.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; host?.GetService<UiSystem>()?.MarkOrderDirty(); }
    }

    /// <summary>Screen pixels per reference pixel, as of the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    internal long Serial;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"the canvas on '{Name}' needs a rect transform (new GameObject(name, parent, new RectTransform()))");

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c != this) return false;
            return true;
        }
    }

    protected override void OnEnable()
    {
        var h = host;
        if (h == null) return;
        UiSystem.Of(h).Add(this);
        EventSystem.Of(h); // a UI takes pointer events from its first frame
        UpdateLayout(h.ScreenWidth, h.ScreenHeight);
    }

    protected override void OnDisable() => host?.GetService<UiSystem>()?.Remove(this);

    /// <summary>Fits a root canvas to the screen (pixels): its rect spans the screen at the reference scale.</summary>
    internal void UpdateLayout(int screenWidth, int screenHeight)
    {
        if (transform is not RectTransform rt || !isRootCanvas) return;
        float sw = MathF.Max(1, screenWidth), sh = MathF.Max(1, screenHeight);
        float logW = MathF.Log2(sw / MathF.Max(1f, referenceResolution.X));
        float logH = MathF.Log2(sh / MathF.Max(1f, referenceResolution.Y));
        float scale = MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, Mathf.Clamp01(matchWidthOrHeight)));
        scaleFactor = scale;
        rt.SetCanvasRect(new Vector2(sw / scale, sh / scale), new Vector2(sw * 0.5f, sh * 0.5f), scale);
    }

    /// <summary>Converts a screen point (pixels, y up) to this canvas's reference pixels, origin at its centre.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => transform.InverseTransformPoint(screen);
}

using System.Diagnostics;
using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// The canvases of one host (a host service): keeps them in drawing order, fits them to the screen, draws them
/// as the render pass after the world (<see cref="PassOrder"/> 100) and ray-casts the pointer against their
/// graphics, topmost first.
/// </summary>
public sealed class UiSystem : IRenderPass
{
    private readonly Host _host;
    private readonly List<Canvas> _canvases = new();
    private readonly UiDrawContext _draw = new();
    private bool _orderDirty;
    private long _serial;
    private int _laidOutWidth = -1, _laidOutHeight = -1;
    private long _lastDrawTicks;

    public UiSystem(Host host) { _host = host; }

    public static UiSystem Of(Host host) => host.GetOrAddService(static h => new UiSystem(h));

    public int PassOrder => 100;

    /// <summary>The enabled canvases in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortIfNeeded(); return _canvases; } }

    /// <summary>CPU time of the last canvas pass (layout and drawing), in milliseconds.</summary>
    public double LastDrawMilliseconds => _lastDrawTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Number of graphics drawn by the last pass.</summary>
    public int LastDrawnGraphics { get; private set; }

    /// <summary>When true, the pass also times the backend's share of its work (a probe; each call pays for two clock reads).</summary>
    public bool MeasureBackend { get; set; }

    /// <summary>Of <see cref="LastDrawMilliseconds"/>, the time spent inside the backend's calls (with <see cref="MeasureBackend"/>).</summary>
    public double LastBackendMilliseconds { get; private set; }

    /// <summary>Of <see cref="LastBackendMilliseconds"/>, the time spent drawing text.</summary>
    public double LastBackendTextMilliseconds { get; private set; }

    /// <summary>Backend calls made by the last pass (with <see cref="MeasureBackend"/>).</summary>
    public int LastBackendCalls { get; private set; }

    private readonly TimingBackend _timing = new();

    internal void Add(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Serial = ++_serial;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void MarkOrderDirty() => _orderDirty = true;

    private void SortIfNeeded()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable, allocation-free and the list is short.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Serial.CompareTo(b.Serial);

    /// <summary>Fits every root canvas to the screen when the screen size changed.</summary>
    public void UpdateLayout(bool force = false)
    {
        int w = _host.ScreenWidth, h = _host.ScreenHeight;
        if (!force && w == _laidOutWidth && h == _laidOutHeight) return;
        _laidOutWidth = w; _laidOutHeight = h;
        foreach (var c in _canvases) c.UpdateLayout(w, h);
    }

    public void Render(RenderContext context)
    {
        long start = Stopwatch.GetTimestamp();
        SortIfNeeded();
        UpdateLayout();
        RenderContext drawContext = context;
        if (MeasureBackend)
        {
            _timing.Reset(context.Backend);
            if (_timedContext == null || _timedContext.Host != context.Host || _timedContext.Width != context.Width || _timedContext.Height != context.Height)
                _timedContext = new RenderContext(context.Host, _timing, context.Width, context.Height);
            drawContext = _timedContext;
        }
        _draw.Begin(drawContext);
        int drawn = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            _draw.CanvasScale = canvas.scaleFactor;
            drawn += DrawTree(canvas.transform, 1f);
        }
        LastDrawnGraphics = drawn;
        _lastDrawTicks = Stopwatch.GetTimestamp() - start;
        if (MeasureBackend)
        {
            LastBackendMilliseconds = _timing.Ticks * 1000.0 / Stopwatch.Frequency;
            LastBackendTextMilliseconds = _timing.TextTicks * 1000.0 / Stopwatch.Frequency;
            LastBackendCalls = _timing.Calls;
        }
    }

    private RenderContext? _timedContext;

    private int DrawTree(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return 0;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        int drawn = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || gr.IsDestroyed) continue;
            _draw.Alpha = alpha;
            _draw.SetSpace(t);
            // Under a mask, a graphic wholly outside it is not drawn at all (a long list draws only what is in view).
            if (_culling && t is RectTransform grt && !Overlaps(_draw.ToSurfaceRect(grt.rect), _cull, CullMargin)) continue;
            try { gr.Draw(_draw); drawn++; }
            catch (Exception e)
            {
                _host.Log.Error($"drawing {gr.GetType().Name} on '{gr.Name}' failed: {e.Message}");
                if (_host.RethrowExceptions) throw;
            }
        }
        var mask = MaskOf(go);
        bool wasCulling = _culling;
        var outerCull = _cull;
        if (mask != null && t is RectTransform maskRect)
        {
            _draw.SetSpace(t);
            var clip = _draw.ToSurfaceRect(maskRect.rect);
            _draw.Backend.PushClip(clip);
            _cull = _culling ? Intersect(_cull, clip) : clip;
            _culling = true;
        }
        for (int i = 0; i < t.childCount; i++) drawn += DrawTree(t.GetChild(i), alpha);
        if (mask != null && t is RectTransform)
        {
            _draw.Backend.PopClip();
            _culling = wasCulling;
            _cull = outerCull;
        }
        return drawn;
    }

    // The clip of the masks in force while drawing (surface pixels); a graphic may draw this far beyond its rect (outline, shadow).
    private bool _culling;
    private Rect _cull;
    private const float CullMargin = 32f;

    private static bool Overlaps(Rect a, Rect b, float margin) =>
        a.X - margin < b.XMax && a.XMax + margin > b.X && a.Y - margin < b.YMax && a.YMax + margin > b.Y;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static RectMask2D? MaskOf(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask2D m && m.enabled) return m;
        return null;
    }

    /// <summary>
    /// Appends the graphics under a screen point (pixels, y up) to <paramref name="results"/>, topmost first:
    /// canvases from the highest sorting order, and within a canvas children before parents and later siblings
    /// before earlier ones. Inactive objects, disabled graphics, graphics that are not ray-cast targets and
    /// subtrees whose group does not block rays are skipped.
    /// </summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        SortIfNeeded();
        UpdateLayout();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            RaycastTree(canvas.transform, screen, true, canvas.sortingOrder, results);
        }
    }

    private static void RaycastTree(Transform t, Vector2 screen, bool blocks, int sortingOrder, List<RaycastResult> results)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        // Nothing of a masked subtree is hit outside its mask.
        if (MaskOf(go) is { } mask && !mask.ContainsScreenPoint(screen)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
        for (int i = t.childCount - 1; i >= 0; i--) RaycastTree(t.GetChild(i), screen, blocks, sortingOrder, results);
        if (!blocks) return;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || !gr.raycastTarget || gr.IsDestroyed) continue;
            if (!gr.Raycast(screen)) continue;
            results.Add(new RaycastResult(go, gr, screen, screen, sortingOrder));
            break; // one hit per object
        }
    }
}

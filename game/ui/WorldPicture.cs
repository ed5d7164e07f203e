using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// A framed picture of the world in a UI rect, seen through a camera of its own (disabled, so the main view never
/// draws it): the victory panel shows the goal this way, with the seated character on the tilted toilet. The world
/// is drawn into a kept picture once the panel holds still (its opening's first frame is drawn directly), and again
/// only when the camera or the rect change. What animates by itself (figures, particles) goes into a second kept picture over it, drawn again
/// at <see cref="figureRate"/> pictures a second: a figure costs thousands of triangles, and a seated figure's idle
/// reads the same at a cartoon's twelve drawings a second. While the rect moves (the panel's opening) everything
/// is drawn directly. On a backend that keeps no pictures the whole view is drawn every frame.
/// </summary>
public class WorldPicture : Graphic
{
    /// <summary>The camera whose view fills the rect; its object's position is the picture's centre.</summary>
    public Camera source;

    private readonly OffsetBackend _offset = new();
    private readonly List<Renderer> _renderers = new();
    private readonly RenderLayer _picture = new();
    private readonly AlternatingLayers _figures = new();
    private RenderContext _sub;

    /// <summary>Pictures a second the layer of what animates by itself is drawn at; 0 draws it live every frame.</summary>
    public float figureRate = 12f;
    private float _figuresAt;

    /// <summary>Times the world was drawn into the kept picture (tests).</summary>
    internal int Captures => _picture.Builds;

    /// <summary>Times the figures were drawn into their kept picture (tests).</summary>
    internal int FigureCaptures => _figures.Builds;

    public WorldPicture() { raycastTarget = false; }

    public override bool AnimatesOnItsOwn => true;

    // Every opening shows the world as it is then. The opening's first frame is drawn directly: it already carries
    // the panel's first drawing, and the panel's pop-in moves the rect from the next frame on, which would make a
    // picture drawn now stale at once.
    protected override void OnEnable() { _picture.Invalidate(); _figures.Invalidate(); _seenAt = Opened; }

    private const int Opened = int.MinValue;

    private IRenderLayers _keptBy;
    private long _seenKey;
    private int _seenAt = Opened;

    protected override void OnDestroy()
    {
        if (_picture.BackendData != null) _keptBy?.ReleaseLayer(_picture);
        _figures.Release(_keptBy);
    }

    public override void Draw(UiDrawContext ctx)
    {
        var rt = rectTransform;
        if (source == null || rt == null) return;
        var r = ctx.ToSurfaceRect(rt.rect);
        if (r.Width < 2f || r.Height < 2f) return;
        var backend = ctx.Backend;
        int w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        EngineObject.FindObjectsByType(_renderers);
        _renderers.RemoveAll(static r => !r.visible);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_renderers).Sort(s_bySortingOrder);
        try
        {
            if (backend is IRenderLayers layers)
            {
                // The picture sits on whole target pixels (so it shows sharp); the view is drawn into it shifted
                // by what that moved the corner, and lands where the rect is.
                RenderLayer.Snap(layers, r.Min, r.Min + new Vector2(w, h), out var corner, out int lw, out int lh);
                var phase = r.Min - corner;
                long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Seed, source.transform.LocalToWorld), source.orthographicSize), w * 65536L + h);
                key = LayerKey.Add(LayerKey.Add(key, phase.X), phase.Y);
                // While the panel's opening animation still moves or scales the rect, the key changes every frame:
                // draw directly until it holds still for a frame, then keep that picture.
                int frame = host.Time.FrameCount;
                bool moving = _seenAt == Opened || (key != _seenKey && _seenAt == frame - 1);
                _seenKey = key; _seenAt = frame;
                if (!_picture.Shows(layers, key) && !moving)
                {
                    if (layers.BeginLayer(_picture, lw, lh))
                    {
                        _keptBy = layers;
                        var sub = Context(ctx, Shifted(backend, phase), w, h);
                        try { foreach (var rend in _renderers) if (!rend.AnimatesOnItsOwn) rend.DrawAll(sub, source); }
                        finally { layers.EndLayer(); }
                        _picture.Key = key;
                    }
                }
                if (_picture.Shows(layers, key))
                {
                    var at = new Rect(corner.X, corner.Y, lw, lh);
                    layers.DrawLayer(_picture, at, Color.White);
                    if (!DrawFigures(ctx, layers, key, at, phase, w, h)) DrawShifted(ctx, backend, r, w, h, animatedOnly: true);
                    return;
                }
            }
            DrawShifted(ctx, backend, r, w, h, animatedOnly: false);
        }
        finally { _renderers.Clear(); }
    }

    /// <summary>
    /// Shows what animates by itself from its kept picture, drawing that again when it is due; false when it cannot
    /// be kept (no rate, or the backend declined), and the caller draws it live.
    /// </summary>
    private bool DrawFigures(UiDrawContext ctx, IRenderLayers layers, long key, Rect at, Vector2 phase, int w, int h)
    {
        if (!(figureRate > 0f)) return false;
        int frame = host.Time.FrameCount;
        var shown = _figures.Shown(frame);
        bool fits = shown.Shows(layers, key);
        float now = host.Time.UnscaledTime;
        bool due = !_figures.Pending && (!fits || now - _figuresAt >= 1f / figureRate || now < _figuresAt);
        if (due)
        {
            bool any = false;
            foreach (var rend in _renderers) if (rend.AnimatesOnItsOwn) { any = true; break; }
            if (!any) { _figures.Invalidate(); return true; }
            var next = _figures.Next;
            if (!layers.BeginLayer(next, (int)at.Width, (int)at.Height)) return false;
            var sub = Context(ctx, Shifted(ctx.Backend, phase), w, h);
            try { foreach (var rend in _renderers) if (rend.AnimatesOnItsOwn) rend.DrawAll(sub, source); }
            finally { layers.EndLayer(); }
            next.Key = key;
            _figuresAt = now;
            _figures.Drawn(frame, showNow: !fits);
            shown = _figures.Shown(frame);
        }
        if (shown.Shows(layers, key)) layers.DrawLayer(shown, at, Color.White);
        return true;
    }

    private IRenderBackend Shifted(IRenderBackend backend, Vector2 by)
    {
        _offset.Inner = backend;
        _offset.Origin = by;
        return _offset;
    }

    /// <summary>Draws the view's renderers onto the frame, shifted to the rect's corner and clipped to it.</summary>
    private void DrawShifted(UiDrawContext ctx, IRenderBackend backend, Rect r, int w, int h, bool animatedOnly)
    {
        var sub = Context(ctx, Shifted(backend, new Vector2(r.X, r.Y)), w, h);
        backend.PushClip(r);
        try { foreach (var rend in _renderers) if (!animatedOnly || rend.AnimatesOnItsOwn) rend.DrawAll(sub, source); }
        finally { backend.PopClip(); }
    }

    private RenderContext Context(UiDrawContext ctx, IRenderBackend backend, int w, int h)
    {
        if (_sub == null) _sub = new RenderContext(ctx.Render.Host, backend, w, h);
        else _sub.Reset(ctx.Render.Host, backend, w, h);
        return _sub;
    }

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<Renderer> s_bySortingOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);
}

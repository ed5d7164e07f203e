using System.Runtime.CompilerServices;
using System.Numerics;

namespace Flushline.Engine.Anim;

/// <summary>
/// A figure in the UI: drawn by its canvas inside its rect transform's rect, scaled to fit the figure's setup
/// bounds (so every skin and pose of a figure keeps one size), and animated every frame. Same calls as the world
/// figure: <c>Skeleton.SetSkin(name)</c>, <c>AnimationState.SetAnimation(0, name, loop)</c>.
/// </summary>
public class SkeletonGraphic : Graphic
{
    /// <summary>The figure file's name in content/figures (used when no data is set in code).</summary>
    public string figure = "";
    public string initialSkinName = "";
    public string animationName = "";
    public bool loop = true;
    /// <summary>Speed of this figure's animations.</summary>
    public float timeScale = 1f;
    /// <summary>When true the figure animates on unscaled time (panels that play while the game is paused).</summary>
    public bool unscaledTime;
    /// <summary>Space kept free inside the rect on every side, in the rect's units.</summary>
    public float padding;
    /// <summary>
    /// Pictures a second the figure is drawn at into a kept picture of its own, shown in between; 0 (the default)
    /// draws it every frame. A figure is thousands of triangles, and an idle loop reads the same at a cartoon's
    /// twelve drawings a second. Its first frame on screen is drawn directly; while it moves, scales or fades (a card
    /// popping in) the picture is drawn at its rect's own size and shown scaled and faded.
    /// </summary>
    public float pictureRate;

    [NonSerialized] private AlternatingLayers? _picture;
    [NonSerialized] private IRenderLayers? _keptBy;
    [NonSerialized] private float _pictureAt;
    [NonSerialized] private long _seenKey;
    [NonSerialized] private int _seenAt = Opened;
    [NonSerialized] private long _movingKey; // the key of the pictures drawn while it moves

    /// <summary>Times the figure was drawn into its kept picture (tests).</summary>
    internal int PictureBuilds => _picture?.Builds ?? 0;

    private SkeletonData? _data;
    [NonSerialized] private FigurePlayer? _player;

    public SkeletonGraphic() { raycastTarget = false; }

    public override bool AnimatesOnItsOwn => true;

    public SkeletonData skeletonData
    {
        get => Player.Data;
        set { _data = value; _player = null; }
    }

    public Skeleton Skeleton => Player.Skeleton;
    public Skeleton skeleton => Player.Skeleton;
    public AnimationState AnimationState => Player.State;
    public AnimationState state => Player.State;
    public bool valid => _player != null;

    private FigurePlayer Player => _player ??= Build();

    private FigurePlayer Build()
    {
        var data = FigurePlayer.Resolve(_data, figure, host, Name);
        _data = data;
        return new FigurePlayer(data, initialSkinName, animationName, loop);
    }

    public void Initialize(bool overwrite)
    {
        if (overwrite) _player = null;
        _ = Player;
    }

    // A figure added in code gets its data right after; build now only what is already named.
    protected override void Awake() { if (_data != null || !string.IsNullOrEmpty(figure)) _ = Player; }

    protected override void Update()
    {
        var h = host;
        if (h == null) return;
        float dt = unscaledTime ? h.Time.UnscaledDeltaTime : h.Time.DeltaTime;
        Player.Pose(dt * timeScale);
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        if (original is SkeletonGraphic o && o._player != null) _player = o._player.CloneState();
    }

    public override void Draw(UiDrawContext ctx)
    {
        var rt = rectTransform;
        var p = Player;
        if (rt == null || p.Data.Slots.Length == 0) return;
        var fit = FitInto(p.Data.Bounds, rt.rect, padding);
        var tint = color;
        tint.A *= ctx.Alpha;
        var toSurface = fit * ctx.LocalToSurface;
        if (pictureRate > 0f && ctx.IsAxisAligned && ctx.Backend is IRenderLayers layers && DrawKept(ctx, layers, p, toSurface, tint)) return;
        p.Drawer.Draw(ctx.Backend, p.Skeleton, toSurface, tint);
    }

    // Outlines and limbs may reach a little past the rect: the picture takes this many surface pixels more around it.
    private const int PictureMargin = 8;

    /// <summary>Shows the figure from its kept picture, drawing that again when due; false when it is drawn directly instead.</summary>
    private bool DrawKept(UiDrawContext ctx, IRenderLayers layers, FigurePlayer p, Matrix3x2 toSurface, Color tint)
    {
        var r = ctx.ToSurfaceRect(rectTransform!.rect);
        if (!(r.Width > 0f && r.Height > 0f)) return false;
        RenderLayer.Snap(layers, r.Min - new Vector2(PictureMargin), r.Max + new Vector2(PictureMargin), out var corner, out int w, out int h);
        long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Seed, toSurface), tint), w * 65536L + h);
        key = LayerKey.Add(LayerKey.Add(key, corner.X), corner.Y);
        int frame = host.Time.FrameCount;
        bool opened = _seenAt == Opened;
        bool moving = opened || (key != _seenKey && _seenAt == frame - 1);
        _seenKey = key; _seenAt = frame;
        _picture ??= new AlternatingLayers();
        if (moving)
        {
            if (!opened && DrawMoving(ctx, layers, p, toSurface, r, frame)) return true;
            _picture.Invalidate();
            return false;
        }
        if (LoopPhase(p, out int phase, out int phases))
        {
            if (DrawFromBook(ctx, layers, p, toSurface, tint, corner, w, h, LayerKey.Add(key, RuntimeHelpers.GetHashCode(p.Skeleton.Skin)), frame, phase, phases)) return true;
        }
        else ReleaseBook();
        var shown = _picture.Shown(frame);
        bool fits = shown.Shows(layers, key);
        float now = host.Time.UnscaledTime;
        // Come to rest after moving, the picture it moved with stands in until the frame has a turn for a new one
        // (the figures of a card that popped in all come to rest on one frame).
        if (!fits && shown.Valid && shown.Key == _movingKey && ReferenceEquals(shown.Owner, layers)
            && (_picture.Pending || !PictureTurns.Of(host).Take(frame)))
            return DrawMoving(ctx, layers, p, toSurface, ctx.ToSurfaceRect(rectTransform!.rect), frame);
        if (!TakeWhenDue(ctx, layers, p, toSurface * Matrix3x2.CreateTranslation(-corner), tint, key, w, h, frame, fits, now, ref shown)) return false;
        if (!shown.Shows(layers, key)) return false;
        layers.DrawLayer(shown, new Rect(corner.X, corner.Y, w, h), Color.White);
        return true;
    }

    /// <summary>
    /// Draws the figure into the next picture when the one on show does not fit or its refresh is due and has its
    /// turn (figures side by side take turns; a first picture does not wait); false when no picture can be begun.
    /// </summary>
    private bool TakeWhenDue(UiDrawContext ctx, IRenderLayers layers, FigurePlayer p, Matrix3x2 toPicture, Color tint, long key, int w, int h, int frame, bool fits, float now, ref RenderLayer shown)
    {
        var picture = _picture!;
        if (picture.Pending || (fits && !((now - _pictureAt >= 1f / pictureRate || now < _pictureAt) && PictureTurns.Of(host).Take(frame)))) return true;
        var next = picture.Next;
        if (!layers.BeginLayer(next, w, h)) return false;
        _keptBy = layers;
        try { p.Drawer.Draw(ctx.Backend, p.Skeleton, toPicture, tint); }
        finally { layers.EndLayer(); }
        next.Key = key;
        _pictureAt = now;
        picture.Drawn(frame, showNow: !fits);
        shown = picture.Shown(frame);
        return true;
    }

    /// <summary>
    /// While the figure moves, scales or fades (a card popping in): its picture is drawn at the rect's size without
    /// the scale and without the fade, at the rate, and shown at the rect, scaled and faded; false when it cannot be.
    /// </summary>
    private bool DrawMoving(UiDrawContext ctx, IRenderLayers layers, FigurePlayer p, Matrix3x2 toSurface, Rect r, int frame)
    {
        var rest = rectTransform!.rect;
        float restW = rest.width * ctx.CanvasScale, restH = rest.height * ctx.CanvasScale;
        if (!(restW > 1f && restH > 1f)) return false;
        float s = r.Width / restW;
        if (!(s > 0.05f)) return false;
        int w = (int)MathF.Ceiling(restW + 2 * PictureMargin), h = (int)MathF.Ceiling(restH + 2 * PictureMargin);
        var toPicture = toSurface * Matrix3x2.CreateTranslation(-r.Min) * Matrix3x2.CreateScale(1f / s) * Matrix3x2.CreateTranslation(PictureMargin, PictureMargin);
        long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Seed, color), w * 65536L + h), RuntimeHelpers.GetHashCode(p.Skeleton.Skin));
        key = LayerKey.Add(key, 0x5CA1EDL); // not a picture of a place: one that is shown scaled
        _movingKey = key;
        var shown = _picture!.Shown(frame);
        bool fits = shown.Shows(layers, key);
        float now = host.Time.UnscaledTime;
        if (!TakeWhenDue(ctx, layers, p, toPicture, color, key, w, h, frame, fits, now, ref shown)) return false;
        if (!shown.Shows(layers, key)) return false;
        layers.DrawLayer(shown, new Rect(r.X - PictureMargin * s, r.Y - PictureMargin * s, w * s, h * s), Color.White.WithAlpha(ctx.Alpha));
        return true;
    }

    // A figure's first frame on screen is drawn directly: the panels that keep their figures in pictures pop in,
    // moving and scaling the figure from the next frame on, so pictures drawn on the opening frame were stale at once.
    protected override void OnEnable() { _picture?.Invalidate(); _seenAt = Opened; }

    private const int Opened = int.MinValue;

    protected override void OnDisable() => ReleaseBook();

    protected override void OnDestroy()
    {
        _picture?.Release(_keptBy);
        ReleaseBook();
    }

    // ---- the loop's book of pictures --------------------------------------------------------------------

    // A figure that plays one looping animation and nothing else shows the same poses every loop: one picture per
    // step of the loop (at the picture rate) is drawn during the first loop and shown from then on, so an idle figure
    // costs nothing to draw after its first few seconds. A new skin, size or place starts the book afresh.
    [NonSerialized] private RenderLayer[]? _book;
    [NonSerialized] private int[]? _bookDrawnAt;
    [NonSerialized] private long _bookKey;
    [NonSerialized] private int _bookShown = -1;
    [NonSerialized] private IRenderLayers? _bookBy;

    /// <summary>Pictures of the loop drawn since the figure began (tests).</summary>
    internal int BookBuilds { get; private set; }

    /// <summary>The step of the loop the figure is at, when it plays one looping animation alone (no mix, no other track).</summary>
    private bool LoopPhase(FigurePlayer p, out int phase, out int phases)
    {
        phase = 0; phases = 0;
        var e = p.State.GetCurrent(0);
        if (e?.Animation == null || !e.Loop || e.Next != null || e.MixingFrom != null || e.Delay > 0f || e.Duration <= 0f) return false;
        for (int i = 1; i < 8; i++) if (p.State.GetCurrent(i)?.Animation != null) return false;
        // Steps no shorter than the frames a new picture waits before it is shown (at 60 frames a second).
        phases = Math.Clamp((int)MathF.Round(e.Duration * MathF.Min(pictureRate, 60f / ShowAfter)), 1, 120);
        phase = Math.Min(phases - 1, (int)(e.AnimationTime / e.Duration * phases));
        return true;
    }

    private const int ShowAfter = 6; // as AlternatingLayers: a picture drawn more recently makes llvmpipe wait

    private bool DrawFromBook(UiDrawContext ctx, IRenderLayers layers, FigurePlayer p, Matrix3x2 toSurface, Color tint, Vector2 corner, int w, int h, long key, int frame, int phase, int phases)
    {
        if (_book == null || _book.Length != phases || key != _bookKey || _bookBy != layers)
        {
            ReleaseBook();
            _book = new RenderLayer[phases];
            for (int i = 0; i < phases; i++) _book[i] = new RenderLayer();
            _bookDrawnAt = new int[phases];
            _bookKey = key;
            _bookBy = layers;
        }
        var at = new Rect(corner.X, corner.Y, w, h);
        var page = _book[phase];
        bool ready(int i) => _book[i].Shows(layers, _bookKey) && (frame - _bookDrawnAt![i] >= ShowAfter || frame < _bookDrawnAt[i]);
        if (ready(phase)) { layers.DrawLayer(page, at, Color.White); _bookShown = phase; return true; }
        // This step has no picture yet: draw it when the frame has a turn for it, and show the last one meanwhile.
        if (!page.Shows(layers, _bookKey) && PictureTurns.Of(host).Take(frame) && layers.BeginLayer(page, w, h))
        {
            try { p.Drawer.Draw(ctx.Backend, p.Skeleton, toSurface * Matrix3x2.CreateTranslation(-corner), tint); }
            finally { layers.EndLayer(); }
            page.Key = _bookKey;
            _bookDrawnAt![phase] = frame;
            BookBuilds++;
        }
        int prev = (phase + phases - 1) % phases;
        int show = ready(prev) ? prev : _bookShown >= 0 && _bookShown < phases && ready(_bookShown) ? _bookShown : -1;
        if (show < 0) return false; // nothing of the book to show yet: the rate's pictures stand in
        layers.DrawLayer(_book[show], at, Color.White);
        _bookShown = show;
        return true;
    }

    private void ReleaseBook()
    {
        if (_book != null && _bookBy != null)
            foreach (var l in _book) if (l.BackendData != null) _bookBy.ReleaseLayer(l);
        _book = null; _bookDrawnAt = null; _bookShown = -1; _bookBy = null;
    }

    /// <summary>Maps figure space into a rect of a y-up space, keeping proportions, centred.</summary>
    internal static Matrix3x2 FitInto(Rect bounds, UiRect r, float padding)
    {
        float w = MathF.Max(bounds.Width, 1e-4f), h = MathF.Max(bounds.Height, 1e-4f);
        float aw = MathF.Max(r.width - 2 * padding, 1e-3f), ah = MathF.Max(r.height - 2 * padding, 1e-3f);
        float k = MathF.Min(aw / w, ah / h);
        float x0 = r.xMin + padding + (aw - w * k) * 0.5f - bounds.X * k;
        float y0 = r.yMin + padding + (ah - h * k) * 0.5f - bounds.Y * k;
        return new Matrix3x2(k, 0, 0, k, x0, y0);
    }
}

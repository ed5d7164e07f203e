/*
 * Shows skeletal figures in two views prepared at start, a gallery and a close-up, and switches
 * between them by activating and deactivating their objects. FigureViewer.Awake loads the figures,
 * builds the canvas and both views, applies the start options and shows one view. From then on
 * Update turns key presses into changes of a few index and flag fields, and ShowView, ShowGallery
 * or ShowFigure reads those fields and sets skins, animations and texts again. Treadmill and
 * BoneOverlay draw themselves in the close-up, where the viewer gives them a speed and a target.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Content;

/// <summary>
/// The figure viewer: a gallery of every figure and skin, and a close-up of one figure on a moving ground with
/// the same figure drawn in a UI card. Keys: Tab switches the view; Left/Right the figure; Up/Down the skin;
/// Space the animation (again to replay); T the time scale (1 or 2, as the game plays characters); B the bones.
/// FLUSHLINE_FIGURES="detail:girl:lady3:run" opens a chosen view (for screenshots).
/// </summary>
public static class FiguresScene
{
    public static readonly Color Sky = Color.Hex("#BDE7F8");
    public static readonly Color Ink = Color.Hex("#2E2A3B");

    [NamedScene("figures", "every figure, skin and animation: Tab view, Left/Right figure, Up/Down skin, Space animation, T speed, B bones")]
    public static void Build(Scene scene)
    {
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Sky;
        // FitWidth sizes the camera in its LateUpdate to a view 10.8 units wide, so the gallery's
        // 10-unit rows keep 0.4 units free on each side.
        camObj.AddComponent<FitWidth>();
        new GameObject("Figure Viewer").AddComponent<FigureViewer>();
    }
}

/// <summary>Builds and drives both views of the figure scene.</summary>
public sealed class FigureViewer : Component
{
    /// <summary>
    /// Sets the Left/Right order. Names the library has beyond these follow after them, so a new
    /// figure shows up in the close-up without an entry here, but the gallery looks its figures up
    /// by fixed names.
    /// </summary>
    private static readonly string[] Order = ["boy", "girl", "boy_win", "girl_win", "toilet", "button", "spring", "door"];

    private FigureLibrary _library = null!;
    private readonly List<SkeletonData> _figures = new();
    private GameObject _gallery = null!, _detail = null!;
    /// <summary>
    /// Holds the boy and girl rows alone, the figures ShowGallery switches between idle and run.
    /// Toilets and seated figures keep the idle they were built with.
    /// </summary>
    private readonly List<SkeletonAnimation> _galleryCharacters = new();
    private readonly List<SkeletonAnimation> _galleryProps = new();
    private SkeletonAnimation _main = null!;
    private SkeletonGraphic _card = null!;
    /// <summary>
    /// The toilet under a seated figure in the close-up, or null for other figures. ShowFigure
    /// destroys it and makes a new one each time it runs.
    /// </summary>
    private SkeletonAnimation? _seatedToilet;
    private readonly List<SkeletonAnimation> _strip = new();
    private Treadmill _ground = null!;
    private BoneOverlay _bones = null!;
    private Text _title = null!, _info = null!, _galleryTitle = null!;
    private Transform _canvas = null!;
    private bool _detailView;
    /// <summary>
    /// Indices into _figures, SkinNames(Current) and Current.Animations. The last two mean
    /// something only for the current figure, so a change of _figure by key sets both back to 0.
    /// </summary>
    private int _figure, _skin, _anim;
    /// <summary>
    /// Copied into a track's TimeScale when an animation is set, so a new value reaches the figures
    /// only once ShowView sets their animations again.
    /// </summary>
    private float _speed = 2f;
    private bool _galleryRun;
    /// <summary>
    /// Seconds into the props' cycle, from 0 to just under 3. It moves on only while the gallery is
    /// shown.
    /// </summary>
    private float _propClock;

    private SkeletonData Current => _figures[_figure];
    /// <summary>
    /// Data without skins yields the single name "default", so the list is never empty and callers
    /// may index it, divide by its count or take a remainder by it.
    /// </summary>
    private IReadOnlyList<string> SkinNames(SkeletonData d) => d.Skins.Length > 0 ? d.Skins.Select(s => s.Name).ToArray() : ["default"];

    protected override void Awake()
    {
        _library = FigureLibrary.For(host!);
        // Concat puts the known names first, and Except drops them from the library's list so that
        // no figure comes twice.
        foreach (var name in Order.Concat(_library.Names().Except(Order)))
        {
            var d = _library.Get(name);
            // Data without slots is left out here, so Find returns null for it and the gallery
            // skips its place.
            if (d.Slots.Length > 0) _figures.Add(d);
        }
        // Needed before the empty check, because the "No figures found" message is written into
        // labels made here, and before both views, whose labels hang from _canvas.
        BuildCanvas();
        if (_figures.Count == 0)
        {
            _galleryTitle.text = "No figures found";
            _info.text = $"looked in {_library.Folder}";
            // Update takes remainders by _figures.Count and reads _figures[_figure], so it must
            // not run with an empty list.
            enabled = false;
            return;
        }
        BuildGallery();
        BuildDetail();
        // The options only set fields, which is why they come after the figures are loaded and
        // before ShowView puts the fields to use.
        ApplyStartOptions(Environment.GetEnvironmentVariable("FLUSHLINE_FIGURES"));
        ShowView();
    }

    // ---- building -------------------------------------------------------------------------------------------

    private void BuildCanvas()
    {
        var canvasObj = new GameObject("Canvas", null, new RectTransform());
        canvasObj.AddComponent<Canvas>();
        _canvas = canvasObj.transform;
        _galleryTitle = Label("Gallery Title", new Vector2(0, 880), new Vector2(1000, 90), 64, true);
        _galleryTitle.text = "Flushline figures";
        _title = Label("Title", new Vector2(0, 860), new Vector2(1000, 90), 60, true);
        _info = Label("Info", new Vector2(0, -880), new Vector2(1040, 120), 34, false);
    }

    /// <summary>
    /// Places the text relative to its parent's centre. Without a parent it goes on the canvas, so
    /// BuildCanvas has to set _canvas before its first call.
    /// </summary>
    private Text Label(string name, Vector2 pos, Vector2 size, float fontSize, bool heavy, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? _canvas, new RectTransform());
        ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), size, pos);
        var t = go.AddComponent<Text>();
        t.fontSize = fontSize;
        t.color = FiguresScene.Ink;
        t.font = heavy ? UiFonts.Heavy : UiFonts.Regular;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Makes one figure in the world. The data is assigned before the skin and animation, which are
    /// set on the skeleton and state that belong to it. An animation the data lacks is skipped, so
    /// callers can ask for "idle" without checking.
    /// </summary>
    private SkeletonAnimation Figure(string name, SkeletonData data, Transform? parent, Vector2 pos, float scale, string? skin, string? anim, bool loop = true, int order = 0)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = new Vector2(scale);
        var f = go.AddComponent<SkeletonAnimation>();
        f.sortingOrder = order;
        f.skeletonData = data;
        if (skin != null) f.skeleton.SetSkin(skin);
        if (anim != null && data.FindAnimation(anim) != null) f.AnimationState.SetAnimation(0, anim, loop).TimeScale = _speed;
        return f;
    }

    private void BuildGallery()
    {
        _gallery = new GameObject("Gallery");
        var g = _gallery.transform;
        // These heights are the ones the rows below use for their figures, so moving a row means
        // changing its number here too.
        foreach (float y in new[] { 5.9f, 3.2f, -0.05f, -3.45f, -6.7f }) Ground(g, new Vector2(0, y), 10.2f);

        Row(g, "boy", 5.9f, 1.45f);
        Row(g, "girl", 3.2f, 1.45f);

        var toilet = Find("toilet");
        var boyWin = Find("boy_win");
        var girlWin = Find("girl_win");
        if (toilet != null)
        {
            var themes = SkinNames(toilet);
            // Each theme gets an equal share of 10 units centred on 0. With 4 themes sx is 2.5 and
            // the toilets stand at -3.75, -1.25, 1.25 and 3.75.
            float sx = 10f / Math.Max(themes.Count, 1);
            for (int i = 0; i < themes.Count; i++)
            {
                var x = -5f + sx * (i + 0.5f);
                var t = Figure($"Toilet {themes[i]}", toilet, g, new Vector2(x, -0.05f), 1.2f, themes[i], "idle");
                GalleryLabel(themes[i], new Vector2(x, -0.24f));
                // Theme i seats boy_win skin i; toilets beyond the last skin stay empty.
                if (boyWin != null && i < boyWin.Skins.Length) Seat(t, boyWin, boyWin.Skins[i].Name);
            }
            if (girlWin != null)
            {
                // Max keeps the division valid when there are no skins, in which case the loop
                // below does nothing.
                float gx = 10f / Math.Max(girlWin.Skins.Length, 1);
                for (int i = 0; i < girlWin.Skins.Length; i++)
                {
                    var x = -5f + gx * (i + 0.5f);
                    // Shifted by two so the skins sit on other themes than in plain order,
                    // wrapping at the end: with 5 themes the row runs 2, 3, 4, 0, 1.
                    var theme = themes[(i + 2) % themes.Count];
                    var t = Figure($"Toilet {theme}", toilet, g, new Vector2(x, -3.45f), 1.2f, theme, "idle");
                    Seat(t, girlWin, girlWin.Skins[i].Name);
                    GalleryLabel(girlWin.Skins[i].Name, new Vector2(x, -3.64f));
                }
            }
        }
        var props = new[] { ("button", "down"), ("spring", "action"), ("door", "invisible") };
        for (int i = 0; i < props.Length; i++)
        {
            var d = Find(props[i].Item1);
            if (d == null) continue;
            var x = -3.2f + 3.2f * i;
            // Built without an animation, since ReplayProps starts and resets the props by its own
            // clock.
            _galleryProps.Add(Figure(props[i].Item1, d, g, new Vector2(x, -6.7f), props[i].Item1 == "door" ? 1f : 1.5f, null, null));
            GalleryLabel($"{props[i].Item1}: \"{props[i].Item2}\"", new Vector2(x, -6.89f));
        }
    }

    private void Row(Transform g, string figure, float y, float scale)
    {
        var d = Find(figure);
        if (d == null) return;
        var skins = SkinNames(d);
        float sx = 10f / skins.Count;
        for (int i = 0; i < skins.Count; i++)
        {
            var x = -5f + sx * (i + 0.5f);
            _galleryCharacters.Add(Figure($"{figure} {skins[i]}", d, g, new Vector2(x, y), scale, skins[i], "idle"));
            GalleryLabel(skins[i], new Vector2(x, y - 0.19f));
        }
    }

    /// <summary>
    /// Makes the seated figure a child of the toilet, so it takes on the toilet's place and scale
    /// and can use the seat bone's position as its local position unchanged. Without a seat bone a
    /// fixed point stands in. Order 1 draws it over the toilet.
    /// </summary>
    private void Seat(SkeletonAnimation toilet, SkeletonData seated, string skin)
    {
        var seat = toilet.skeleton.FindBone("seat");
        var pos = seat != null ? seat.WorldPosition : new Vector2(0.05f, 0.6f);
        Figure($"Seated {skin}", seated, toilet.transform, pos, 1f, skin, "idle", order: 1);
    }

    private void GalleryLabel(string text, Vector2 world)
    {
        // Turns world units into canvas units at 100 to 1, so (-3.75, 5.71) becomes (-375, 571).
        // The labels stay under their figures only while the canvas keeps that ratio to the
        // 10.8-unit view.
        var t = Label($"Label {text}", world * 100f, new Vector2(300, 40), 26, false, _galleryLabels?.transform ?? LabelRoot());
        t.text = text;
    }

    /// <summary>
    /// Runs for the first gallery label only: it stores the root in _galleryLabels, where later
    /// labels find it. One common root lets ShowView hide them together.
    /// </summary>
    private Transform LabelRoot()
    {
        var go = new GameObject("Gallery Labels", _canvas, new RectTransform());
        ((RectTransform)go.transform).Stretch();
        _galleryLabels = go;
        return go.transform;
    }

    private GameObject? _galleryLabels;

    private void Ground(Transform parent, Vector2 top, float width)
    {
        var go = new GameObject("Ground", parent);
        // The bar is 0.36 high and drawn about its centre, so moving it down by 0.18 puts its
        // upper edge at the given height, where the feet are.
        go.transform.localPosition = top - new Vector2(0, 0.18f);
        var r = go.AddComponent<RectangleRenderer>();
        r.size = new Vector2(width, 0.36f);
        r.cornerRadius = 0.16f;
        r.fillColor = Color.Hex("#8BD46E");
        r.outlineColor = FiguresScene.Ink;
        r.outlineWidth = 0.04f;
        r.sortingOrder = -1;
    }

    private void BuildDetail()
    {
        _detail = new GameObject("Detail");
        var d = _detail.transform;
        var groundObj = new GameObject("Treadmill", d);
        groundObj.transform.localPosition = new Vector2(0, -2.6f);
        _ground = groundObj.AddComponent<Treadmill>();
        _ground.sortingOrder = -1;

        // Shares the treadmill's position, whose local y of 0 is the ground's surface, so the
        // figure stands on it. ShowFigure chooses its skin, animation, final place and scale.
        _main = Figure("Main Figure", _figures[0], d, new Vector2(0, -2.6f), 3.4f, null, null, order: 1);
        var bonesObj = new GameObject("Bones", d);
        _bones = bonesObj.AddComponent<BoneOverlay>();
        _bones.target = _main;
        _bones.sortingOrder = 5;
        _bones.visible = false;

        // the UI card: the same figure drawn by the canvas inside a rect, as the victory and shop panels do
        var cardObj = new GameObject("Card", _canvas, new RectTransform());
        ((RectTransform)cardObj.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(330, 400), new Vector2(330, 480));
        var panel = cardObj.AddComponent<Image>();
        panel.shape = ImageShape.RoundedRectangle;
        panel.cornerRadius = 40;
        panel.color = Color.Hex("#FFF6E0");
        panel.outlineColor = FiguresScene.Ink;
        panel.outlineWidth = 5;
        panel.shadowColor = new Color(0, 0, 0, 0.18f);
        var figObj = new GameObject("Card Figure", cardObj.transform, new RectTransform());
        ((RectTransform)figObj.transform).Stretch(36);
        _card = figObj.AddComponent<SkeletonGraphic>();
        _card.skeletonData = _figures[0];
        var cap = Label("Card Caption", new Vector2(0, -225), new Vector2(330, 44), 30, true, cardObj.transform);
        cap.text = "in the UI";
        _detailCard = cardObj;
    }

    /// <summary>
    /// The card hangs from the canvas and not from _detail, so ShowView has to switch it
    /// separately.
    /// </summary>
    private GameObject _detailCard = null!;

    private SkeletonData? Find(string name) => _figures.FirstOrDefault(f => f.Name == name);

    // ---- state ----------------------------------------------------------------------------------------------

    private void ApplyStartOptions(string? view)
    {
        if (string.IsNullOrWhiteSpace(view)) return;
        var parts = view.Split(':');
        // Any first part other than "detail" opens the gallery.
        _detailView = parts[0] == "detail";
        if (parts.Length > 1)
        {
            // The figure has to be settled first, because the skin and animation are looked up in
            // Current. An unknown name logs a warning and leaves index 0, so the later parts are
            // then searched in the first figure.
            int i = _figures.FindIndex(f => f.Name == parts[1]);
            if (i >= 0) _figure = i; else Log.Warning($"figures: no figure named '{parts[1]}'");
        }
        if (parts.Length > 2)
        {
            int i = SkinNames(Current).ToList().IndexOf(parts[2]);
            if (i >= 0) _skin = i; else Log.Warning($"figures: '{Current.Name}' has no skin '{parts[2]}'");
        }
        if (parts.Length > 3)
        {
            int i = Array.FindIndex(Current.Animations, a => a.Name == parts[3]);
            if (i >= 0) _anim = i; else Log.Warning($"figures: '{Current.Name}' has no animation '{parts[3]}'");
            // Lets the last part start the gallery's characters running too, as in
            // "gallery:girl:lady3:run".
            _galleryRun = parts[3] == "run";
        }
    }

    private void ShowView()
    {
        _gallery.SetActive(!_detailView);
        _galleryLabels?.SetActive(!_detailView);
        _galleryTitle.gameObject.SetActive(!_detailView);
        _detail.SetActive(_detailView);
        _detailCard.SetActive(_detailView);
        _title.gameObject.SetActive(_detailView);
        if (_detailView) ShowFigure(); else ShowGallery();
    }

    private void ShowGallery()
    {
        foreach (var c in _galleryCharacters)
            c.AnimationState.SetAnimation(0, _galleryRun ? "run" : "idle", true).TimeScale = _speed;
        _info.text = $"Tab: close-up   Space: {(_galleryRun ? "idle" : "run")}   T: speed ×{_speed:0}\nButton, spring and door replay their actions";
    }

    private void ShowFigure()
    {
        var data = Current;
        var skins = SkinNames(data);
        _skin = Math.Clamp(_skin, 0, skins.Count - 1);
        // Math.Clamp throws when its upper bound is below its lower one, as -1 would be for a
        // figure without animations, hence the separate case.
        _anim = data.Animations.Length == 0 ? 0 : Math.Clamp(_anim, 0, data.Animations.Length - 1);
        var skin = skins[_skin];
        var anim = data.Animations.Length > 0 ? data.Animations[_anim] : null;

        foreach (var f in (IEnumerable<Component>)[_main, _card])
        {
            Skeleton sk; AnimationState st;
            // The world and canvas components share no type with these members, so each branch
            // fetches its own skeleton and state. Both are read after the data is assigned, so
            // that they belong to the figure now shown.
            if (f is SkeletonAnimation w) { if (w.skeletonData != data) w.skeletonData = data; sk = w.skeleton; st = w.AnimationState; }
            else { var u = (SkeletonGraphic)f; if (u.skeletonData != data) u.skeletonData = data; sk = u.Skeleton; st = u.AnimationState; }
            sk.SetSkin(skin);
            // Set even if nothing changed, which starts the animation from the beginning; that is
            // how Enter replays a one-shot.
            if (anim != null) st.SetAnimation(0, anim, Loops(anim.Name)).TimeScale = _speed;
            else st.ClearTrack(0);
        }
        // the seated figures sit on a toilet, so the close-up shows them where the game does
        if (_seatedToilet != null) { Destroy(_seatedToilet.gameObject); _seatedToilet = null; }
        // Undoes the shift onto a seat that an earlier seated figure may have left.
        _main.transform.localPosition = new Vector2(0, -2.6f);
        if (data.Name.EndsWith("_win") && Find("toilet") is { } toilet)
        {
            _seatedToilet = Figure("Close-up Toilet", toilet, _detail.transform, new Vector2(-0.2f, -2.6f), 3.4f, null, "idle");
            var seat = _seatedToilet.skeleton.FindBone("seat");
            // The main figure is the toilet's sibling, not its child, so the seat's position must
            // be scaled by 3.4 by hand. With the fallback point that is (0.17, 2.04), added to
            // (-0.2, -2.6) to give (-0.03, -0.56).
            _main.transform.localPosition = _seatedToilet.transform.localPosition + (seat?.WorldPosition ?? new Vector2(0.05f, 0.6f)) * 3.4f;
        }
        _main.transform.localScale = new Vector2(data.Name is "door" ? 2.2f : 3.4f);

        // The strip is made anew on each call, for the figure or the marked skin may have changed.
        // A figure with one skin gets none.
        foreach (var s in _strip) Destroy(s.gameObject);
        _strip.Clear();
        if (skins.Count > 1)
        {
            float sx = 10f / skins.Count;
            for (int i = 0; i < skins.Count; i++)
            {
                var f = Figure($"Strip {skins[i]}", data, _detail.transform, new Vector2(-5f + sx * (i + 0.5f), -7.4f), 0.95f, skins[i],
                    data.FindAnimation("idle") != null ? "idle" : null);
                f.color = i == _skin ? Color.White : new Color(1, 1, 1, 0.55f);
                _strip.Add(f);
            }
        }

        bool running = anim?.Name == "run";
        // 2.2 units per second is the stride at scale 1 and time scale 2. Enlarged 3.4 times it
        // gives 7.48, and half of that, 3.74, at time scale 1.
        _ground.speed = running ? 2.2f * 3.4f * (_speed / 2f) : 0f;
        _title.text = $"{data.Name}  ·  {skin}  ·  {anim?.Name ?? "no animation"}";
        var names = string.Join(" ", data.Animations.Select(a => a.Name == anim?.Name ? $"[{a.Name}]" : a.Name));
        _info.text = $"Left/Right: figure {_figure + 1}/{_figures.Count}   Up/Down: skin {_skin + 1}/{skins.Count}   Space: {names}\n" +
                     $"T: speed ×{_speed:0}   B: bones   Tab: gallery";
    }

    private static bool Loops(string anim) => anim is "idle" or "run";

    protected override void Update()
    {
        var input = host!.Input;
        if (input.GetKeyDown(Key.Tab)) { _detailView = !_detailView; ShowView(); return; }
        // Goes through ShowView because a new speed needs the animations set again, so pressing T
        // also restarts them.
        if (input.GetKeyDown(Key.T)) { _speed = _speed == 2f ? 1f : 2f; ShowView(); return; }
        if (!_detailView)
        {
            if (input.GetKeyDown(Key.Space)) { _galleryRun = !_galleryRun; ShowGallery(); }
            ReplayProps();
            return;
        }
        bool changed = false;
        if (input.GetKeyDown(Key.Right)) { _figure = (_figure + 1) % _figures.Count; _skin = 0; _anim = 0; changed = true; }
        // Adding Count - 1 steps back without a negative remainder: with 8 figures, 0 becomes 7 %
        // 8 = 7.
        if (input.GetKeyDown(Key.Left)) { _figure = (_figure + _figures.Count - 1) % _figures.Count; _skin = 0; _anim = 0; changed = true; }
        // Counted after the figure keys, so that Up and Down in the same frame wrap by the new
        // figure's skins.
        int skinCount = SkinNames(Current).Count;
        if (input.GetKeyDown(Key.Up)) { _skin = (_skin + skinCount - 1) % skinCount; changed = true; }
        if (input.GetKeyDown(Key.Down)) { _skin = (_skin + 1) % skinCount; changed = true; }
        if (input.GetKeyDown(Key.Space) && Current.Animations.Length > 0) { _anim = (_anim + 1) % Current.Animations.Length; changed = true; }
        if (input.GetKeyDown(Key.Enter)) changed = true;
        if (input.GetKeyDown(Key.B)) _bones.visible = !_bones.visible;
        if (changed) ShowFigure();
    }

    /// <summary>The gallery's props play their one-shot action, hold it, and start again.</summary>
    private void ReplayProps()
    {
        // rest 1 s, act, hold 1.4 s, reset
        float before = _propClock;
        // The clock wraps at 3: from 2.99 a step of 0.02 gives 0.01.
        _propClock = (_propClock + host!.Time.DeltaTime) % 3f;
        // True in the frame where the clock passes 1 s, which starts the action once per cycle.
        bool wrapped = before < 1f && _propClock >= 1f;
        // True when the clock has gone back past 0, the end of a cycle. The action and its hold
        // thus share the 2 s between 1 and 3.
        bool half = _propClock < before;
        foreach (var p in _galleryProps)
        {
            string action = p.skeletonData.Name switch { "button" => "down", "spring" => "action", _ => "invisible" };
            if (wrapped) p.AnimationState.SetAnimation(0, action, false);
            if (half)
            {
                // A prop with an "up" animation is returned by playing it; the others have their
                // track cleared.
                if (p.skeletonData.FindAnimation("up") != null) p.AnimationState.SetAnimation(0, "up", false);
                else p.AnimationState.ClearTrack(0);
            }
        }
    }
}

/// <summary>Ground that scrolls under a running figure at its speed, so the stride can be judged against it.</summary>
public sealed class Treadmill : Renderer
{
    /// <summary>Scroll speed in world units per second (to the left).</summary>
    public float speed;
    public float width = 10.8f;
    private float _offset;
    /// <summary>
    /// One buffer refilled for each quad, so drawing makes no new arrays; its corners last only
    /// until the next Quad call.
    /// </summary>
    private readonly Vector2[] _quad = new Vector2[4];

    /// <summary>
    /// Wraps at 1.2, the spacing of the marks, where the pattern repeats and the jump back to 0
    /// can't be seen. Draw covers the left edge for offsets from 0 up, so speed must not be
    /// negative.
    /// </summary>
    protected override void Update() => _offset = (_offset + speed * (host?.Time.DeltaTime ?? 0f)) % 1.2f;

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var m = LocalToSurface(ctx, cam);
        var b = ctx.Backend;
        var q = _quad;
        void Quad(float x0, float y0, float x1, float y1, Color c)
        {
            // The corners are transformed one by one and stored in order round the edge, as a
            // convex outline needs.
            q[0] = Vector2.Transform(new(x0, y0), m); q[1] = Vector2.Transform(new(x1, y0), m);
            q[2] = Vector2.Transform(new(x1, y1), m); q[3] = Vector2.Transform(new(x0, y1), m);
            b.FillConvex(q, c * color);
        }
        float h = width * 0.5f;
        Quad(-h, -3.2f, h, 0f, Color.Hex("#C98F5E"));
        Quad(-h, -0.45f, h, 0f, Color.Hex("#8BD46E"));
        // Starts at -h - _offset, so marks move left as the offset grows. With h 5.4 and offset
        // 0.3 the first is at -5.7 and the next at -4.5.
        for (float x = -h - 1.2f + (1.2f - _offset); x < h; x += 1.2f)
        {
            // Cuts each mark to the ground's width. One wholly outside ends up with x1 at or below
            // x0 and is skipped.
            float x0 = MathF.Max(x, -h), x1 = MathF.Min(x + 0.5f, h);
            if (x1 > x0) Quad(x0, -0.45f, x1, -0.3f, Color.Hex("#74C257"));
            float s0 = MathF.Max(x + 0.2f, -h), s1 = MathF.Min(x + 0.42f, h);
            if (s1 > s0) Quad(s0, -1.6f, s1, -1.38f, Color.Hex("#B57C4D"));
        }
        var a = Vector2.Transform(new(-h, 0f), m); var c2 = Vector2.Transform(new(h, 0f), m);
        // Drawn last so the surface line lies over the grass; PixelScale turns its width of 0.04
        // units into surface pixels.
        b.DrawLine(a, c2, 0.04f * PixelScale(m), FiguresScene.Ink * color);
    }
}

/// <summary>Draws the bones of a figure: a line along each bone's length and a dot at its origin.</summary>
public sealed class BoneOverlay : Renderer
{
    public SkeletonAnimation? target;

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (target == null || !target.isActiveAndEnabled) return;
        // Row-vector order: the figure's local space to the world, then to the surface. The
        // overlay's own transform plays no part, so it follows the target wherever ShowFigure puts
        // it.
        var m = target.transform.LocalToWorld * cam.WorldToSurface(ctx);
        float px = PixelScale(m);
        foreach (var bone in target.skeleton.Bones)
        {
            var w = bone.World * m;
            // The translation row of the matrix, which is where the bone's origin lands on the
            // surface.
            var o = new Vector2(w.M31, w.M32);
            // A bone of zero length still gets a short stub, which shows its direction.
            float len = MathF.Max(bone.Data.Length, 0.02f);
            var tip = Vector2.Transform(new Vector2(len, 0), w);
            ctx.Backend.DrawLine(o, tip, 0.012f * px, Color.Hex("#FF3B7FCC"));
            // Drawn after the line so that the dot covers the line's start.
            ctx.Backend.FillCircle(o, 0.016f * px, Color.Hex("#FFFFFF"));
            ctx.Backend.StrokeCircle(o, 0.016f * px, 0.006f * px, Color.Hex("#FF3B7F"));
        }
    }
}

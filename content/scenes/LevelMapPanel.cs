using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>
/// The level map and what comes with it in the game scene: the chapters' looks behind the levels, the map panel
/// with its pages of level tiles, and the menu's map button and star total.
/// </summary>
public static class LevelMapPanel
{
    public const int Columns = 3, Rows = 4;

    /// <summary>The largest chapters file read (the shipped one holds about 3 KB).</summary>
    public const long MaxChaptersBytes = 1024 * 1024;

    /// <summary>
    /// Reads the chapters' looks (content/settings/chapters.json); a bad, missing or oversized file, or a pipe or a
    /// device in its place, is reported and the one built-in look is used.
    /// </summary>
    public static ChapterBook LoadChapters(string contentPath, Logger log)
    {
        var path = Path.Combine(contentPath, "settings", ChapterBook.FileName);
        string text;
        try { text = Flushline.Engine.Storage.RegularFile.ReadAllText(path, MaxChaptersBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the chapters file {path} could not be read ({e.Message}); every chapter wears the meadow look");
            return new ChapterBook();
        }
        var book = ChapterBook.Parse(text, out var problem);
        if (problem != null) log.Error($"the chapters file {path} is not usable ({problem}); every chapter wears the meadow look");
        return book;
    }

    /// <summary>
    /// Builds the map panel on the canvas, its button and the star total on the menu, and the chapter dresser that
    /// colours the backdrop and the levels. Returns the map.
    /// </summary>
    public static LevelMap Build(RectTransform root, GameObject menu, Backdrop backdrop, Camera cam, GameSounds sounds)
    {
        var host = Host.Require();
        var book = LoadChapters(host.App.ContentPath, host.Log);

        // ---- the map panel ----
        var panel = GameUi.Layer("Level Map", root);
        panel.SetActive(false); // wakes once its references are in place
        var veil = GameUi.Veil(panel.transform);
        veil.color = GameUi.Ink.WithAlpha(0.35f);
        var map = panel.AddComponent<LevelMap>();
        map.book = book;
        map.menu = menu;

        var close = GameUi.Button("Close Map", panel.transform, GameUi.TopLeft, new Vector2(150, 150), new Vector2(110, -120), GameUi.Blue, icon: Icons.Home(), click: sounds.click);
        close.onClick.AddAuthored(map._Close);
        map.starsText = StarPill("Map Stars", panel.transform, GameUi.TopRight, new Vector2(-170, -120));

        var ribbon = GameUi.Ribbon("Chapter Title", panel.transform, 960, -290, GameUi.Green, "Chapter 1");
        map.title = ribbon.GetComponentInChildren<Text>(true);
        map.title.fontSize = 58;
        map.titleRibbon = ribbon;

        map.tiles = new LevelTile[Columns * Rows];
        for (int i = 0; i < map.tiles.Length; i++)
        {
            int col = i % Columns, row = i / Columns;
            var pos = new Vector2((col - 1) * 300, 440 - row * 300);
            map.tiles[i] = Tile(panel.transform, map, i, pos, sounds);
        }

        var prev = GameUi.Button("Previous Page", panel.transform, GameUi.Bottom, new Vector2(180, 130), new Vector2(-330, 265), GameUi.Orange, icon: Arrow(false), click: sounds.click);
        prev.onClick.AddAuthored(map._PrevPage);
        var next = GameUi.Button("Next Page", panel.transform, GameUi.Bottom, new Vector2(180, 130), new Vector2(330, 265), GameUi.Orange, icon: Arrow(true), click: sounds.click);
        next.onClick.AddAuthored(map._NextPage);
        map.prevBtn = prev.gameObject;
        map.nextBtn = next.gameObject;
        map.pageText = GameUi.Title("Page", panel.transform, GameUi.Bottom, new Vector2(360, 110), new Vector2(0, 265), "1 / 1", 64);

        // ---- on the menu: the star total (top left) and the map button (below Play, on the left of its row, clear of the banner) ----
        var total = menu.AddComponent<StarTotal>();
        total.label = StarPill("Star Total", menu.transform, GameUi.TopLeft, new Vector2(170, -120));
        var open = GameUi.Button("Map", menu.transform, GameUi.Bottom, new Vector2(320, 120), new Vector2(-180, 245), GameUi.Blue, "Map", MapIcon(), 56, sounds.click);
        open.onClick.AddAuthored(menu, nameof(GameObject.SetActive), false);
        open.onClick.AddAuthored(panel, nameof(GameObject.SetActive), true);
        total.label.transform.parent!.gameObject.AddComponent<KeptPicture>(); // the pill and the map button hold still
        open.gameObject.AddComponent<KeptPicture>();

        // ---- the chapter looks ----
        var dresser = backdrop.gameObject.AddComponent<ChapterDresser>();
        dresser.backdrop = backdrop;
        dresser.decor = backdrop.gameObject.AddComponent<ChapterDecor>();
        dresser.cam = cam;
        dresser.book = book;
        dresser.map = map;

        host.SetService(map);
        return map;
    }

    private static Text StarPill(string name, Transform parent, Vector2 anchor, Vector2 pos)
    {
        var pill = GameUi.Image(name, parent, anchor, new Vector2(260, 110), pos, GameUi.Card, ImageShape.Capsule);
        pill.outlineColor = GameUi.Ink; pill.outlineWidth = 6f;
        GameUi.Icon(name + " Icon", pill.transform, new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(58, 0), Icons.Star(GameUi.Yellow));
        var t = GameUi.Label(name + " Count", pill.transform, new Vector2(1f, 0.5f), new Vector2(170, 90), new Vector2(-92, 0), "0 / 0", 46);
        t.autoSize = true;
        return t;
    }

    private static LevelTile Tile(Transform parent, LevelMap map, int index, Vector2 pos, GameSounds sounds)
    {
        var face = GameUi.Image("Tile " + (index + 1), parent, GameUi.Center, new Vector2(250, 250), pos, GameUi.Card, ImageShape.RoundedRectangle, 44f);
        face.raycastTarget = true;
        face.outlineColor = GameUi.Ink; face.outlineWidth = 6f;
        face.shadowColor = GameUi.Ink.WithAlpha(0.3f); face.shadowOffset = new Vector2(0, -10);
        face.glossColor = Color.White.WithAlpha(0.2f);
        var go = face.gameObject;
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        go.AddComponent<ButtonClick>().sfxClip = sounds.click;
        var tile = go.AddComponent<LevelTile>();
        tile.map = map;
        tile.face = face;
        tile.number = GameUi.Label("Number", go.transform, GameUi.Center, new Vector2(230, 130), new Vector2(0, 28), "1", 104);
        tile.note = GameUi.Label("Note", go.transform, GameUi.Bottom, new Vector2(230, 70), new Vector2(0, 48), "", 42);
        tile.slots = GameUi.Node("Stars", go.transform, GameUi.Bottom, new Vector2(230, 80), new Vector2(0, 52));
        tile.stars = new GameObject[3];
        for (int s = 0; s < 3; s++)
        {
            var at = new Vector2((s - 1) * 66, s == 1 ? 6 : 0);
            GameUi.Icon("Slot " + (s + 1), tile.slots.transform, GameUi.Center, new Vector2(64, 64), at, Icons.Star(GameUi.Mist));
            tile.stars[s] = GameUi.Icon("Star " + (s + 1), tile.slots.transform, GameUi.Center, new Vector2(64, 64), at, Icons.Star(GameUi.Yellow)).gameObject;
        }
        tile.lockIcon = GameUi.Icon("Lock", go.transform, GameUi.TopRight, new Vector2(80, 80), new Vector2(-30, -30), LockIcon()).gameObject;
        button.onClick.AddAuthored(tile._Choose);
        return tile;
    }

    // ---- icons ----------------------------------------------------------------------------------------------

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A folded map with a dotted path and a marker.</summary>
    public static Sprite MapIcon() => Sprite.FromShapes("map", V(100, 100),
        SpriteShape.Polygon(GameUi.Ink, V(6, 16), V(34, 6), V(66, 16), V(94, 6), V(94, 84), V(66, 94), V(34, 84), V(6, 94)),
        SpriteShape.Polygon(Color.Hex("#FFF3C4"), V(13, 22), V(34, 14), V(34, 77), V(13, 85)),
        SpriteShape.Polygon(Color.Hex("#E9DDA8"), V(38, 14), V(62, 22), V(62, 85), V(38, 77)),
        SpriteShape.Polygon(Color.Hex("#FFF3C4"), V(66, 22), V(87, 14), V(87, 77), V(66, 85)),
        SpriteShape.Polyline(GameUi.Pink, 6f, V(20, 30), V(36, 46), V(52, 40), V(64, 58)),
        SpriteShape.Ellipse(V(64, 58), V(82, 76), GameUi.Pink, 4f, GameUi.Ink));

    public static Sprite LockIcon() => Sprite.FromShapes("lock", V(100, 100),
        SpriteShape.Polyline(GameUi.Ink, 16f, V(30, 48), V(30, 66), V(38, 80), V(50, 84), V(62, 80), V(70, 66), V(70, 48)),
        SpriteShape.RoundedRect(V(16, 8), V(84, 56), 12, GameUi.Yellow, 6f, GameUi.Ink),
        SpriteShape.Ellipse(V(43, 24), V(57, 38), GameUi.Ink));

    public static Sprite Arrow(bool right)
    {
        Vector2 P(float x, float y) => right ? V(x, y) : V(100 - x, y);
        return Sprite.FromShapes(right ? "arrow-right" : "arrow-left", V(100, 100),
            SpriteShape.Polygon(GameUi.Ink, P(14, 34), P(50, 34), P(50, 12), P(92, 50), P(50, 88), P(50, 66), P(14, 66)),
            SpriteShape.Polygon(Color.White, P(22, 42), P(58, 42), P(58, 28), P(81, 50), P(58, 72), P(58, 58), P(22, 58)));
    }
}

/// <summary>The extras of the result panels: the stars of a win, the cause of a loss, and the ways home.</summary>
public static class ResultExtras
{
    /// <summary>Three star slots on the victory card, the earned stars popping in one by one with a chime, and a caption.</summary>
    public static VictoryStars AddStars(GameObject panel, Transform card)
    {
        var stars = panel.AddComponent<VictoryStars>();
        stars.stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var size = i == 1 ? new Vector2(150, 150) : new Vector2(120, 120);
            var at = new Vector2((i - 1) * 170, i == 1 ? -175 : -190);
            GameUi.Icon("Star Slot " + (i + 1), card, GameUi.Top, size, at, Icons.Star(GameUi.Mist));
            var star = GameUi.Icon("Star " + (i + 1), card, GameUi.Top, size, at, Icons.Star(GameUi.Yellow));
            var appear = star.gameObject.AddComponent<UIAppear>();
            appear.duration = 0.35f;
            appear.anims = new[] { new AppearAnim { appearType = EAppearType.scale, ease = Ease.OutBack, startValue = new Vector3(0f, 0f, 1f) } };
            star.gameObject.SetActive(false);
            stars.stars[i] = star.gameObject;
        }
        // The caption sits in a pill on the top edge of the win's picture, just under the stars.
        var pill = GameUi.Image("Stars Caption Pill", card, GameUi.Top, new Vector2(560, 60), new Vector2(0, -282), GameUi.Card, ImageShape.Capsule);
        pill.outlineColor = GameUi.Ink; pill.outlineWidth = 5f;
        stars.caption = GameUi.Label("Stars Caption", pill.transform, GameUi.Center, new Vector2(530, 54), Vector2.Zero, "", 36);
        stars.caption.autoSize = true;
        stars.captionPill = pill.gameObject;
        stars.starClips = StarChimes.Clips;
        return stars;
    }

    /// <summary>The lose card's caption names the cause.</summary>
    public static void AddCause(GameObject panel, Text caption)
    {
        var cause = panel.AddComponent<LoseCause>();
        cause.causeText = caption;
    }

    /// <summary>A round home button on a result card, bottom left: back to the menu.</summary>
    public static Button AddHome(Transform card, GamePlay gp, GameSounds sounds, Vector2 pos)
    {
        var home = GameUi.Button("Home", card, GameUi.Bottom, new Vector2(140, 130), pos, GameUi.Blue, icon: Icons.Home(), click: sounds.click);
        home.onClick.AddAuthored(gp._Back2Main);
        return home;
    }
}

/// <summary>The map for the program's --open option.</summary>
public static class LevelMapOpener
{
    [PanelOpener("map", "the level map over the main menu, on the chapter of the record's level")]
    private static void OpenMap(Host host)
    {
        var map = host.GetService<LevelMap>() ?? throw new InvalidOperationException("the game scene has no level map");
        if (map.menu != null) map.menu.SetActive(false);
        map.gameObject.SetActive(true);
    }
}

using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// The level map: one page per chapter, a tile per level with its number and best stars, turned with the arrows
/// or a sideways swipe, opening on the chapter of the player's progress. A passed level is replayed, the current
/// one plays as Play does, a later one is locked and says so; a level whose template is missing is shown as
/// unavailable (and said once in the log). The order and the ids are those of the level table in use.
/// </summary>
public class LevelMap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Text title;
    /// <summary>The ribbon behind the title, in the chapter's colour.</summary>
    public Image titleRibbon;
    public Text pageText;
    public Text starsText;
    public LevelTile[] tiles = Array.Empty<LevelTile>();
    public GameObject prevBtn, nextBtn;
    /// <summary>The menu the map is opened from (closed while the map is up); it comes back when the map is closed.</summary>
    public GameObject menu;
    public ChapterBook book = new();
    /// <summary>Screen pixels a sideways swipe must cover to turn the page.</summary>
    public float swipeDistance = 120f;

    /// <summary>The chapter shown (0-based).</summary>
    public int page { get; private set; }
    public int pageCount => ChapterBook.ChapterCount(GamePlay.tableLength);

    [NonSerialized] private HashSet<int> _reported;

    protected override void OnEnable()
    {
        int progress = GameManager.instance != null ? GameManager.instance.userData.currentLevelId : 0;
        page = Math.Clamp(ChapterBook.ChapterOf(progress), 0, Math.Max(0, pageCount - 1));
        Refresh();
    }

    // On a keyboard the arrow keys turn the pages too.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Right)) _NextPage();
        else if (Input.GetKeyDown(Key.Left)) _PrevPage();
    }

    public void _NextPage() => TurnTo(page + 1);
    public void _PrevPage() => TurnTo(page - 1);
    /// <summary>Back to the menu the map was opened from.</summary>
    public void _Close()
    {
        gameObject.SetActive(false);
        if (menu != null) menu.SetActive(true);
    }

    public void TurnTo(int chapter)
    {
        int clamped = Math.Clamp(chapter, 0, Math.Max(0, pageCount - 1));
        if (clamped == page) return;
        page = clamped;
        Refresh();
    }

    /// <summary>Shows the page: the chapter's title, and each tile's level, stars and state.</summary>
    public void Refresh()
    {
        var gp = GamePlay.instance;
        int count = GamePlay.tableLength;
        var stars = LevelStars.Of(host);
        var (first, onPage) = ChapterBook.LevelsOf(page, count);
        if (title != null) title.text = book.TitleOf(page);
        if (titleRibbon != null) titleRibbon.color = book.LookOf(page).ribbon;
        if (pageText != null) pageText.text = $"{page + 1} / {Math.Max(1, pageCount)}";
        if (prevBtn != null) prevBtn.SetActive(page > 0);
        if (nextBtn != null) nextBtn.SetActive(page < pageCount - 1);
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            if (tile == null) continue;
            if (i >= onPage || gp == null) { tile.gameObject.SetActive(false); continue; }
            int id = first + i;
            var access = gp.AccessOf(id);
            if (access == LevelAccess.Unavailable) ReportUnavailable(id);
            tile.gameObject.SetActive(true);
            tile.Show(id, access, access == LevelAccess.Unavailable ? 0 : stars.Best(GamePlay.TemplateOf(id)));
        }
        if (starsText != null) starsText.text = StarTotal.TextOf(host);
    }

    private void ReportUnavailable(int id)
    {
        _reported ??= new HashSet<int>();
        if (!_reported.Add(id)) return;
        int template = GamePlay.TemplateOf(id);
        int templates = GamePlay.instance.levelPrefabs.Count;
        Log.Warning(template <= 0 ? $"level {id + 1} of the level table has no entry; the map shows it as unavailable"
            : id >= templates ? $"level {id + 1} of the level table lies past the game's {templates} level templates; the map shows it as unavailable"
            : $"level {id + 1} of the level table names template {template}, which the game does not have (missing or unreadable); the map shows it as unavailable");
    }

    /// <summary>What a tile does when pressed: plays its level when it may be played; a locked tile does nothing.</summary>
    public void Choose(int levelId)
    {
        var gp = GamePlay.instance;
        if (gp == null) return;
        var access = gp.AccessOf(levelId);
        if (access != LevelAccess.Passed && access != LevelAccess.Current) return;
        gameObject.SetActive(false);
        if (menu != null) menu.SetActive(false);
        gp._PlayFromMap(levelId);
    }

    // ---- turning the page with a swipe -----------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        var d = e.position - e.pressPosition;
        if (MathF.Abs(d.X) < swipeDistance || MathF.Abs(d.X) < MathF.Abs(d.Y)) return;
        TurnTo(d.X < 0 ? page + 1 : page - 1);
    }
}

/// <summary>One level on the map: its number, its best stars, and how it can be played.</summary>
public class LevelTile : Component
{
    public LevelMap map;
    public Image face;
    public Text number;
    public Text note;
    /// <summary>The row of three star slots; the lit star of each slot.</summary>
    public GameObject slots;
    public GameObject[] stars = Array.Empty<GameObject>();
    public GameObject lockIcon;
    public Color passedColor = Color.Hex("#FFFDF7"), currentColor = Color.Hex("#FFC93C"), lockedColor = Color.Hex("#C9D3DD");
    public Color numberColor = Color.Hex("#2F3A4A"), lockedNumberColor = Color.Hex("#7D8A99");

    public int levelId { get; private set; } = -1;
    public LevelAccess access { get; private set; }
    public int shownStars { get; private set; }

    public void Show(int id, LevelAccess state, int best)
    {
        levelId = id;
        access = state;
        shownStars = state == LevelAccess.Passed || state == LevelAccess.Current ? best : 0;
        bool open = state == LevelAccess.Passed || state == LevelAccess.Current;
        if (number != null)
        {
            number.text = state == LevelAccess.Unavailable ? "?" : (id + 1).ToString();
            number.color = open ? numberColor : lockedNumberColor;
        }
        if (face != null) face.color = state switch { LevelAccess.Current => currentColor, LevelAccess.Passed => passedColor, _ => lockedColor };
        // A level that was won shows its stars; the others say what they are instead.
        bool showStars = state == LevelAccess.Passed || (state == LevelAccess.Current && shownStars > 0);
        if (slots != null) slots.SetActive(showStars);
        if (note != null)
        {
            note.text = state switch { LevelAccess.Current => "Play", LevelAccess.Locked => "Locked", LevelAccess.Unavailable => "Missing", _ => "" };
            note.gameObject.SetActive(!showStars);
        }
        if (lockIcon != null) lockIcon.SetActive(state == LevelAccess.Locked);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i].SetActive(open && i < shownStars);
    }

    public void _Choose()
    {
        if (map != null && levelId >= 0) map.Choose(levelId);
    }
}

/// <summary>The player's star total ("17 / 36"): best stars of the levels in the table against three per level.</summary>
public class StarTotal : Component
{
    public Text label;
    [NonSerialized] private int _version = -1, _length = -1;

    protected override void OnEnable() { _version = -1; LateUpdate(); }

    protected override void LateUpdate()
    {
        if (label == null) return;
        var stars = LevelStars.Of(host);
        if (stars.version == _version && GamePlay.tableLength == _length) return;
        _version = stars.version;
        _length = GamePlay.tableLength;
        label.text = TextOf(host);
    }

    public static (int total, int max) Count(Host host)
    {
        var gp = GamePlay.instance;
        var stars = LevelStars.Of(host);
        int total = 0, max = 0;
        for (int id = 0; id < GamePlay.tableLength; id++)
        {
            if (gp != null && gp.TemplateFor(id) == null) continue;
            total += stars.Best(GamePlay.TemplateOf(id));
            max += StarRating.Max;
        }
        return (total, max);
    }

    public static string TextOf(Host host)
    {
        var (total, max) = Count(host);
        return $"{total} / {max}";
    }
}

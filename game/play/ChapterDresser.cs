using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Dresses the scene in the look of the chapter in view: the chapter of the level being played, of the page the
/// level map shows while it is open, or of the player's progress level in the menu. It colours the backdrop, its
/// decorations and the camera's clear colour, and the ground blocks of each new level copy whose colours were left
/// as they come (a block authored in colours of its own keeps them).
/// </summary>
public class ChapterDresser : Component
{
    public Backdrop backdrop;
    public ChapterDecor decor;
    public Camera cam;
    public ChapterBook book = new();
    /// <summary>The map, when the scene has one: while it is open its page decides the chapter.</summary>
    public LevelMap map;

    /// <summary>The chapter whose look is on now (-1 before the first frame).</summary>
    public int dressedChapter { get; private set; } = -1;

    [NonSerialized] private Level _dressedLevel;
    private static readonly ChapterLook s_asTheyCome = new();

    protected override void LateUpdate()
    {
        var gp = GamePlay.instance;
        int chapter = ChapterInView(gp);
        if (chapter != dressedChapter) Dress(book.LookOf(chapter), chapter);
        var level = gp != null ? gp.currentLevel : null;
        if (level != null && !ReferenceEquals(level, _dressedLevel))
        {
            _dressedLevel = level;
            DressGround(level, book.LookOf(ChapterBook.ChapterOf(gp.levelId)));
        }
    }

    private int ChapterInView(GamePlay gp)
    {
        if (map != null && map.gameObject.activeInHierarchy) return map.page;
        if (gp == null) return 0;
        if (gp.currentLevel != null) return ChapterBook.ChapterOf(gp.levelId);
        int progress = GameManager.instance != null ? GameManager.instance.userData.currentLevelId : 0;
        int last = Math.Max(0, GamePlay.tableLength - 1);
        return ChapterBook.ChapterOf(Math.Min(progress, last));
    }

    private void Dress(ChapterLook look, int chapter)
    {
        dressedChapter = chapter;
        if (backdrop != null)
        {
            backdrop.skyTop = look.skyTop;
            backdrop.skyBottom = look.skyBottom;
            backdrop.farHills = look.farHills;
            backdrop.nearHills = look.nearHills;
            // The chapter's clouds are among its decorations, drawn over its sun or moon.
            backdrop.cloud = Color.Clear;
        }
        if (decor != null)
        {
            decor.items = look.decor;
            if (backdrop != null) decor.hillLine = backdrop.hillLine;
        }
        if (cam != null) cam.backgroundColor = look.skyBottom;
    }

    /// <summary>Colours the ground of a level copy for a chapter; blocks with colours of their own are left alone.</summary>
    public static void DressGround(Level level, ChapterLook look)
    {
        foreach (var g in level.GetComponentsInChildren<GroundBlock>(true))
        {
            if (g.dirt == s_asTheyCome.dirt) g.dirt = look.dirt;
            if (g.dirtDark == s_asTheyCome.dirtDark) g.dirtDark = look.dirtDark;
            if (g.grassColor == s_asTheyCome.grass) g.grassColor = look.grass;
            if (g.outline == s_asTheyCome.outline) g.outline = look.outline;
        }
    }
}

using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>
/// The chapters' looks one after another (a new one every <see cref="ChapterCycle.period"/> seconds of game time):
/// each backdrop with its decorations over ground and grass in the chapter's colours, to judge a look while editing
/// content/settings/chapters.json without playing to its chapter. With --screenshot, --after picks the look.
/// </summary>
public static class ChaptersScene
{
    [NamedScene("chapters", "the chapters' looks in turn, 2.5 s each: backdrop, decorations, ground and grass")]
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        camObj.AddComponent<FitWidth>().Apply();
        var backdrop = new GameObject("Backdrop").AddComponent<Backdrop>();
        var decor = backdrop.gameObject.AddComponent<ChapterDecor>();

        // Ground with a gap, as levels have: two grassy blocks and a pit floor.
        var blocks = new List<GroundBlock>();
        foreach (var (x, y, w, h, grass) in new[] { (-3.2f, -7.25f, 4.4f, 10.5f, true), (3.4f, -7.25f, 4.0f, 10.5f, true), (0.2f, -10f, 2.2f, 5f, false) })
        {
            var g = new GameObject("Ground").AddComponent<GroundBlock>();
            g.transform.position = new Vector2(x, y);
            g.size = new Vector2(w, h);
            g.grass = grass;
            blocks.Add(g);
        }
        var caption = new GameObject("Caption").AddComponent<DemoCaption>();
        var cycle = new GameObject("Cycle").AddComponent<ChapterCycle>();
        cycle.book = LevelMapPanel.LoadChapters(host.App.ContentPath, host.Log);
        cycle.backdrop = backdrop; cycle.decor = decor; cycle.cam = cam; cycle.blocks = blocks; cycle.caption = caption;
    }
}

/// <summary>Puts on the chapters' looks in turn.</summary>
public sealed class ChapterCycle : Component
{
    public ChapterBook book;
    public Backdrop backdrop;
    public ChapterDecor decor;
    public Camera cam;
    public List<GroundBlock> blocks = new();
    public DemoCaption caption;
    public float period = 2.5f;
    private int _shown = -1;

    protected override void Update()
    {
        int chapter = (int)(Time.time / period) % book.looks.Count;
        if (chapter == _shown) return;
        _shown = chapter;
        var look = book.LookOf(chapter);
        backdrop.skyTop = look.skyTop; backdrop.skyBottom = look.skyBottom;
        backdrop.farHills = look.farHills; backdrop.nearHills = look.nearHills;
        backdrop.cloud = Color.Clear;
        decor.items = look.decor;
        cam.backgroundColor = look.skyBottom;
        foreach (var g in blocks) { g.dirt = look.dirt; g.dirtDark = look.dirtDark; g.grassColor = look.grass; g.outline = look.outline; }
        caption.text = book.TitleOf(chapter);
    }
}

using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>
/// One level played on its own: the camera, the play controller with its cutter, the AutoPlayer, and the little the
/// controller needs around it (a player record, a level table naming the one template, stand-ins for its panels).
/// No services, canvas, sound or ads: the solver plays a level thousands of times with it and the level preview
/// replays it on every edit. The level copy, the cutter and the controller run exactly as in the game scene, so a
/// sequence of swipes ends here where it ends in the game.
/// </summary>
public sealed class LevelRig
{
    /// <summary>Level id the rig plays: the second entry of its table, so that a win never counts as the record's progress (level 0) and nothing is saved.</summary>
    private const int PlayedLevelId = 1;

    public GamePlay Gp { get; private set; }
    public Cutter Cutter { get; private set; }
    public AutoPlayer Auto { get; private set; }
    public Camera Camera { get; private set; }
    public Level Template { get; private set; }

    /// <summary>
    /// Builds the rig into <paramref name="scene"/> around <paramref name="template"/>. The AutoPlayer opens the
    /// level the way the play button does and plays the swipes of its hint (<see cref="HintDrawing.cuts"/> of the
    /// template's "Hint", which a caller may replace with any actions) through the pointer. With
    /// <paramref name="look"/> the sky and the swipe line are made too, for a window.
    /// </summary>
    public static LevelRig Build(Scene scene, Level template, bool look = false)
    {
        var host = scene.Host;
        Layers.Configure(host);
        // The record's own data folder is one that is never made: nothing the rig does writes a file.
        host.App.PersistentDataPath = Path.Combine(Path.GetTempPath(), "flushline-rig-never-written");
        // Analytics and attribution stay quiet for levels played out of order; nothing starts an SDK.
        host.Prefs.SetInt("playAllLevel", 1);
        host.SetService(LevelStars.Unsaved(host.Log));

        var rig = new LevelRig { Template = template };
        var services = new GameObject("Record");
        services.SetActive(false);
        services.AddComponent<GameManager>();
        var remote = services.AddComponent<RemoteConfig>();
        remote.levelConfig = new LevelConfig { levels = [new LevelData(1, 1), new LevelData(2, 1)] };
        services.SetActive(true);

        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        rig.Camera = camObj.AddComponent<Camera>();
        rig.Camera.backgroundColor = Color.Hex("#9ED8F5");
        // As in the game scene: the finger reaches draggable props (the Item layer) through the camera.
        camObj.AddComponent<Physics2DRaycaster>().eventMask = 1 << Layers.Item;
        LineDrawer swipe = null;
        if (look)
        {
            new GameObject("Backdrop").AddComponent<Backdrop>();
            swipe = new GameObject("Swipe").AddComponent<LineDrawer>();
            swipe.lineColor = Color.White;
            swipe.sortingOrder = 100;
            swipe.visible = false;
        }

        var gpObj = new GameObject("GamePlay");
        gpObj.SetActive(false); // wakes once every reference is in place
        var gp = gpObj.AddComponent<GamePlay>();
        var cutter = gpObj.AddComponent<Cutter>();
        cutter.itemLM = 1 << Layers.Item;
        cutter.slideLM = Layers.Cuttable;
        cutter.slideThickness = 0.1f;
        cutter.paintType = PaintMode.Cut;
        cutter.slideShape = SliceStamp.Round;
        cutter.lineRenderer = swipe;
        cutter.cutRemainText = Stand("Cuts Left").AddComponent<Text>();

        // The controller's panels are switched on and off but never drawn here.
        var countdown = Stand("Countdown");
        var digits = Stand("Seconds");
        digits.transform.SetParent(countdown.transform);
        gp.timeCounterText = digits.AddComponent<Text>();
        gp.levelText = Stand("Level Caption").AddComponent<Text>();
        gp.cutter = cutter;
        gp.mainUI = Stand("Main Menu");
        gp.gamePlayUI = Stand("Level Screen");
        gp.victoryUI = Stand("Victory");
        gp.hetLevelUI = Stand("Out Of Levels");
        var lose = Stand("Lose");
        var loseUI = lose.AddComponent<LoseUI>();
        loseUI.skipBtn = Stand("Skip");
        loseUI.nextBtn = Stand("Next Level");
        loseUI.shitImage = Stand("Accident").AddComponent<Image>();
        gp.loseUI = loseUI;
        // The controller checks a level id against the template count as well as the table.
        gp.levelPrefabs = [template, template];

        var auto = gpObj.AddComponent<AutoPlayer>();
        auto.level = PlayedLevelId + 1;
        auto.quitWhenDone = false;
        auto.report = null;
        gpObj.SetActive(true);

        rig.Gp = gp;
        rig.Cutter = cutter;
        rig.Auto = auto;
        return rig;
    }

    private static GameObject Stand(string name)
    {
        var go = new GameObject(name, null, new RectTransform());
        go.SetActive(false);
        return go;
    }

    /// <summary>The live copy of the level, once the AutoPlayer opened it.</summary>
    public Level Copy => Gp != null ? Gp.currentLevel : null;

    /// <summary>Whether the level copy ended: the toilet reached or a loss.</summary>
    public bool Ended => Copy != null && ((Copy.target != null && Copy.target.triggered) || Gp.lossReason != null);

    public bool Won => Copy != null && Copy.target != null && Copy.target.triggered;
}

using System.Numerics;
using System.Text.Json;
using Flushline.Engine;
using Flushline.Engine.Anim;
using Flushline.Engine.Slicing;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>
/// The game scene (build index 1), laid out as its authors would: the camera and the sky, the sound manager, the
/// play controller with its cutter, and one canvas holding the main menu, the level screen, the result panels and
/// the settings. The level templates are read while the scene loads in the background.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 1;

    /// <summary>What the background load prepares: the level templates in template order and the lose pictures.</summary>
    public sealed class Prepared
    {
        public List<Level> Levels = new();
        public List<string> Problems = new();
        public Sprite[] BoyPictures = Array.Empty<Sprite>();
        public Sprite[] GirlPictures = Array.Empty<Sprite>();
        /// <summary>The figures of the content folder, read ahead (the game's window only): the first level, its win and the shop then load none.</summary>
        public List<(string name, SkeletonData data)> Figures = new();
    }

    public static SceneDefinition Definition(Host host)
    {
        var contentPath = host.App.ContentPath;
        return new SceneDefinition
        {
            Name = "game",
            Prepare = progress =>
            {
                var prepared = Prepare(contentPath, progress);
                prepared.Figures = ReadFigures(contentPath);
                return prepared;
            },
            Build = (scene, prepared) => Build(scene, prepared as Prepared ?? Prepare(scene.Host.App.ContentPath, null)),
        };
    }

    [NamedScene("game", "the game scene on its own (the services it needs are created when the loading scene did not)")]
    public static void BuildNamed(Scene scene) => Build(scene, Prepare(scene.Host.App.ContentPath, null));

    /// <summary>Reads every level template (content/levels/level*.json, in name order); a bad file is reported and left out.</summary>
    public static Prepared Prepare(string contentPath, IProgress<float> progress)
    {
        var result = new Prepared();
        var files = LevelFiles(contentPath);
        var loader = LevelLoader(contentPath);
        for (int i = 0; i < files.Length; i++)
        {
            try
            {
                var root = loader.LoadFile(files[i]);
                var level = root.GetComponent<Level>() ?? throw new TemplateException(files[i], root.Name, "", "the root object has no Level component");
                result.Levels.Add(level);
            }
            catch (TemplateException e) { result.Problems.Add(e.Message); result.Levels.Add(null); }
            progress?.Report((i + 1f) / (files.Length + 1f));
        }
        (result.BoyPictures, result.GirlPictures) = AccidentPictures(contentPath);
        progress?.Report(1f);
        return result;
    }

    /// <summary>
    /// Every figure file of the content folder that reads well. Without this the first level's toilet (2 ms) and the
    /// runner's win figure (6 ms) were read on the frames the level opened, and each other figure on the frame it
    /// first appeared in; a file that does not read is left to the library, which reports it when it is asked for.
    /// </summary>
    public static List<(string name, SkeletonData data)> ReadFigures(string contentPath)
    {
        var figures = new List<(string, SkeletonData)>();
        var dir = Path.Combine(contentPath, "figures");
        if (!Directory.Exists(dir)) return figures;
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!FigureLibrary.IsValidName(name)) continue;
            try { figures.Add((name, FigureLoader.LoadFile(file))); }
            catch (FigureFileException) { } // reported by the library when the figure is asked for, as before
        }
        return figures;
    }

    public static string[] LevelFiles(string contentPath)
    {
        var dir = Path.Combine(contentPath, "levels");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir, "level*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The loader for level files: the game's components, layer names, sounds by name, parts under content/levels/parts.</summary>
    public static TemplateLoader LevelLoader(string contentPath)
    {
        var loader = new TemplateLoader(typeof(GamePlay).Assembly, typeof(Component).Assembly)
        {
            LayerByName = Layers.ByName,
            IncludeRoot = Path.Combine(contentPath, "levels"),
        };
        loader.AssetResolvers[typeof(AudioClip)] = name => SoundByName(name);
        return loader;
    }

    /// <summary>A game sound by its clip name ("cut_swish_1", "steps_soft", "win", ...), for level files.</summary>
    public static AudioClip SoundByName(string name)
    {
        return GameSounds.Instance.ByName(name);
    }

    public static void Build(Scene scene, Prepared prepared)
    {
        var host = scene.Host;
        foreach (var p in prepared.Problems) host.Log.Error(p);
        var figures = FigureLibrary.For(host);
        foreach (var (name, data) in prepared.Figures) figures.Offer(name, data);
        Layers.Configure(host);
        GameServices.EnsureFor(host);
        var sounds = GameSounds.Instance;

        // ---- world ----
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Color.Hex("#9ED8F5");
        camObj.AddComponent<LevelCameraFit>(); // the whole level in view, whatever the window's shape
        // The finger reaches draggable props (the Item layer) through the camera; UI over them takes it first.
        camObj.AddComponent<Physics2DRaycaster>().eventMask = 1 << Layers.Item;
        var backdrop = new GameObject("Backdrop").AddComponent<Backdrop>();

        var victoryCamObj = new GameObject("Victory Camera");
        var victoryCam = victoryCamObj.AddComponent<Camera>();
        victoryCam.orthographicSize = 1.9f;
        victoryCam.enabled = false; // seen only through the victory picture

        SoundRig.Create(null, sounds);

        var swipe = new GameObject("Swipe").AddComponent<LineDrawer>();
        swipe.lineColor = Color.White;
        swipe.sortingOrder = 100;
        swipe.visible = false;

        var burstObj = new GameObject("Victory Burst");
        var burst = burstObj.AddComponent<ParticleBurst>();
        burst.count = 60; burst.sortingOrder = 90; burst.shape = ParticleShape.Circle;

        // ---- canvas ----
        EventSystem.Of(host);
        var canvasObj = new GameObject("Canvas", null, new RectTransform());
        canvasObj.AddComponent<Canvas>();
        var root = (RectTransform)canvasObj.transform;

        var gpObj = new GameObject("GamePlay");
        gpObj.SetActive(false); // wakes once every authored reference is in place
        var gp = gpObj.AddComponent<GamePlay>();
        gpObj.AddComponent<BackKey>(); // Escape closes the panel in front or goes home
        var cutter = gpObj.AddComponent<Cutter>();

        // The rating panel sits on its own canvas above every panel, so it can open over a fresh level.
        var rateCanvasObj = new GameObject("Rate Canvas", null, new RectTransform());
        rateCanvasObj.AddComponent<Canvas>().sortingOrder = 10;
        var rate = RateGame.CreatePanel(rateCanvasObj.transform);

        var hud = BuildHud(root, gp, sounds, rate);
        var menu = BuildMenu(root, gp, sounds, rate, out var settings);
        var victory = BuildVictory(root, gp, sounds, victoryCam, rate);
        var lose = BuildLose(root, gp, sounds, prepared, rate);
        var het = BuildOutOfLevels(root, gp, sounds, rate);
        BuildSettings(settings, sounds);
        LevelMapPanel.Build(root, menu.panel, backdrop, cam, sounds);
        var shop = ShopPanel.Build(root, sounds, menu.panel);
        var progress = ProgressPanels.Build(root, sounds, victory, gp, shop);

        cutter.itemLM = 1 << Layers.Item;
        cutter.slideLM = Layers.Cuttable;
        cutter.cutClips = sounds.cutSwishes;
        cutter.slideThickness = 0.1f;
        cutter.paintType = PaintMode.Cut;
        cutter.slideShape = SliceStamp.Round;
        cutter.lineRenderer = swipe;
        cutter.cutRemainText = hud.cuts;

        gp.timeClip = sounds.timeOut; gp.dieClip = sounds.fall; gp.loseClip = sounds.lose;
        gp.victoryClip = sounds.win; gp.hintClip = sounds.hint; gp.bgClips = sounds.musicTracks;
        gp.mainSkipBtn = hud.skip;
        gp.rateGameUI = rate;
        gp.victoryCamera = victoryCamObj.transform;
        gp.timeCounterText = hud.digits;
        gp.levelText = menu.levelText;
        gp.cutter = cutter;
        gp.clockFill = hud.clockFill;
        gp.mainUI = menu.panel;
        gp.gamePlayUI = hud.panel;
        gp.victoryUI = victory;
        gp.hetLevelUI = het;
        gp.loseUI = lose;
        gp.shopUI = shop;
        gp.popupTheme = progress.offer;
        gp.victoryPS = burst;
        gp.levelPrefabs = prepared.Levels;
        if (host.GetService<LaunchRequest>() is { Level: int level } launch)
        {
            var auto = gpObj.AddComponent<AutoPlayer>();
            auto.level = level;
            auto.replayHint = launch.AutoplayHint;
            auto.quitWhenDone = launch.AutoplayHint;
            auto.report = launch.Report;
            auto.lingerSeconds = launch.LingerSeconds;
        }
        gpObj.SetActive(true);
        host.SetService(new GameScenePanels { settings = settings, shop = shop, skinClaim = progress.claim, skinBar = progress.bar });
        PanelOpeners.Arm(host);
    }

    // ---- the level screen ----------------------------------------------------------------------------------

    private sealed record Hud(GameObject panel, Text digits, Image clockFill, Text cuts, GameObject skip);

    private static Hud BuildHud(RectTransform root, GamePlay gp, GameSounds sounds, RateGame rate)
    {
        var panel = GameUi.Layer("Level Screen", root);
        panel.SetActive(false);

        var home = GameUi.Button("Home", panel.transform, GameUi.TopLeft, new Vector2(150, 150), new Vector2(110, -120), GameUi.Blue, icon: Icons.Home(), click: sounds.click);
        home.onClick.AddAuthored(gp._Back2Main);
        var replay = GameUi.Button("Replay", panel.transform, GameUi.TopRight, new Vector2(150, 150), new Vector2(-110, -120), GameUi.Orange, icon: Icons.Replay(), click: sounds.click);
        replay.onClick.AddAuthored(rate.UpdatePlayCount);
        replay.onClick.AddAuthored(gp, nameof(GamePlay._Replay), true);

        // The countdown: a clock whose face drains as time runs out, with the seconds left on it.
        var countdown = GameUi.Node("Countdown", panel.transform, GameUi.Top, new Vector2(230, 230), new Vector2(0, -150));
        var face = GameUi.Image("Clock Face", countdown.transform, GameUi.Center, new Vector2(210, 210), Vector2.Zero, GameUi.Card, ImageShape.Ellipse);
        face.outlineColor = GameUi.Ink; face.outlineWidth = 8f; face.shadowColor = GameUi.Ink.WithAlpha(0.3f); face.shadowOffset = new Vector2(0, -10);
        var fill = GameUi.Image("Clock Fill", countdown.transform, GameUi.Center, new Vector2(176, 176), Vector2.Zero, GameUi.Green, ImageShape.Ellipse);
        fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Radial360; fill.fillOrigin = 2; fill.fillClockwise = false; fill.fillAmount = 1f;
        var digits = GameUi.Label("Seconds", countdown.transform, GameUi.Center, new Vector2(200, 140), Vector2.Zero, "8", 104);
        countdown.AddComponent<ClockTint>().fill = fill;
        // The authored level screen starts with the countdown hidden; it appears once the level runs.
        countdown.SetActive(false);

        var cutsPill = GameUi.Image("Cuts", panel.transform, GameUi.TopLeft, new Vector2(220, 110), new Vector2(130, -290), GameUi.Card, ImageShape.Capsule);
        cutsPill.outlineColor = GameUi.Ink; cutsPill.outlineWidth = 6f;
        GameUi.Icon("Cuts Icon", cutsPill.transform, new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(60, 0), Icons.Scissors());
        var cuts = GameUi.Label("Cuts Left", cutsPill.transform, new Vector2(1f, 0.5f), new Vector2(110, 100), new Vector2(-65, 0), "3", 68);

        // Hint and Skip sit above the banner ad at the bottom of the screen, level with the menu's row.
        var hint = GameUi.Button("Hint", panel.transform, GameUi.Bottom, new Vector2(380, 150), new Vector2(-215, 260), GameUi.Yellow, "Hint", Icons.Bulb(), 58, sounds.click);
        AdBadge(hint.transform);
        hint.onClick.AddAuthored(gp._Hint);
        var skip = GameUi.Button("Skip", panel.transform, GameUi.Bottom, new Vector2(380, 150), new Vector2(215, 260), GameUi.Violet, "Skip", Icons.Skip(), 58, sounds.click);
        AdBadge(skip.transform);
        skip.onClick.AddAuthored(gp._SkipLevel);
        // The controls hold still while a level plays: each is drawn once and shown from its picture until it changes
        // (a press, a new count); the countdown, which drains every frame, is drawn as it goes.
        foreach (var still in new Component[] { home, replay, cutsPill, hint, skip }) still.gameObject.AddComponent<KeptPicture>();
        return new Hud(panel, digits, fill, cuts, skip.gameObject);
    }

    private static void AdBadge(Transform button) =>
        GameUi.Icon("Ad", button, GameUi.TopRight, new Vector2(86, 60), new Vector2(-18, 8), Icons.AdBadge());

    // ---- the main menu --------------------------------------------------------------------------------------

    private sealed record Menu(GameObject panel, Text levelText);

    private static Menu BuildMenu(RectTransform root, GamePlay gp, GameSounds sounds, RateGame rate, out GameObject settings)
    {
        var panel = GameUi.Layer("Main Menu", root);
        panel.SetActive(false);
        var title = GameUi.Title("Logo", panel.transform, GameUi.Top, new Vector2(1000, 220), new Vector2(0, -290), "Flushline", 170);
        title.gameObject.AddComponent<LoopAnim>();
        var tagline = GameUi.Label("Tagline", panel.transform, GameUi.Top, new Vector2(1000, 80), new Vector2(0, -420), "Cut a way to the toilet, quick!", 48);

        // The player's character running on the spot, in the current skin.
        var stage = GameUi.Node("Character", panel.transform, GameUi.Center, new Vector2(560, 700), new Vector2(0, 70));
        var shadow = GameUi.Image("Shadow", stage.transform, GameUi.Bottom, new Vector2(360, 70), new Vector2(0, 30), GameUi.Ink.WithAlpha(0.18f), ImageShape.Ellipse);
        var boy = Figure("Boy", stage.transform, "boy");
        var girl = Figure("Girl", stage.transform, "girl");
        girl.gameObject.SetActive(false);
        var character = stage.AddComponent<CharacterMainUI>();
        character.genders = new[] { boy, girl };
        character.skeleton = boy;

        var levelText = GameUi.Title("Level Caption", panel.transform, GameUi.Bottom, new Vector2(800, 110), new Vector2(0, 620), "Level 1", 80);
        var play = GameUi.Button("Play", panel.transform, GameUi.Bottom, new Vector2(600, 190), new Vector2(0, 440), GameUi.Green, "PLAY", Icons.Play(), 92, sounds.click);
        play.gameObject.AddComponent<LoopAnim>().to = 1.06f;
        play.onClick.AddAuthored(panel, nameof(GameObject.SetActive), false);
        play.onClick.AddAuthored(rate.UpdatePlayCount);
        play.onClick.AddAuthored(gp._LoadCurrentLevel);

        settings = GameUi.Layer("Settings", root);
        settings.SetActive(false);
        var gear = GameUi.Button("Settings Button", panel.transform, GameUi.TopRight, new Vector2(150, 150), new Vector2(-110, -120), GameUi.Mist, icon: Icons.Gear(), click: sounds.click);
        gear.onClick.AddAuthored(settings, nameof(GameObject.SetActive), true);
        // What holds still on the menu is drawn once and shown from its picture (the title and Play bob, the runner runs).
        foreach (var still in new Component[] { tagline, levelText, gear }) still.gameObject.AddComponent<KeptPicture>();

        // Whenever the menu opens, the character runs in the skin currently in use.
        var opener = panel.AddComponent<ClosePanel>();
        opener.onOpenEvt.AddAuthored(character._Run);
        return new Menu(panel, levelText);
    }

    private static SkeletonGraphic Figure(string name, Transform parent, string figure)
    {
        var go = GameUi.Node(name, parent, GameUi.Center, new Vector2(560, 700), Vector2.Zero);
        var g = go.AddComponent<SkeletonGraphic>();
        g.figure = figure;
        g.animationName = "idle";
        g.loop = true;
        g.padding = 30f;
        return g;
    }

    // ---- results ----------------------------------------------------------------------------------------------

    private static GameObject Modal(RectTransform root, string name, Vector2 cardSize, out Image card)
    {
        var panel = GameUi.Layer(name, root);
        GameUi.Veil(panel.transform);
        card = GameUi.CardPanel(name + " Card", panel.transform, GameUi.Center, cardSize, new Vector2(0, 40));
        GameUi.PopIn(card.gameObject);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildVictory(RectTransform root, GamePlay gp, GameSounds sounds, Camera victoryCam, RateGame rate)
    {
        var panel = Modal(root, "Victory", new Vector2(900, 1100), out var card);
        // Above the medium-rectangle ad that the skin bar brings up at the bottom of the screen.
        ((RectTransform)card.transform).Place(GameUi.Bottom, new Vector2(900, 1100), new Vector2(0, ShopPanel.AdRoom + 550));
        GameUi.Ribbon("Banner", card.transform, 760, 40, GameUi.Green, "Level Complete!");
        // The goal in a frame: the seated character on the tilted toilet.
        var frame = GameUi.Image("Frame", card.transform, GameUi.Top, new Vector2(720, 420), new Vector2(0, -470), GameUi.Ink, ImageShape.RoundedRectangle, 40f);
        var picture = GameUi.Node("Picture", frame.transform, GameUi.Center, new Vector2(690, 390), Vector2.Zero).AddComponent<WorldPicture>();
        picture.source = victoryCam;
        ResultExtras.AddStars(panel, card.transform); // after the frame: the stars' caption sits on its edge

        var next = GameUi.Button("Next", card.transform, GameUi.Bottom, new Vector2(500, 150), new Vector2(170, 110), GameUi.Green, "NEXT", Icons.Next(), 72, sounds.click);
        next.onClick.AddAuthored(rate.UpdatePlayCount);
        next.onClick.AddAuthored(gp._NextLevel);
        var replay = GameUi.Button("Replay", card.transform, GameUi.Bottom, new Vector2(150, 150), new Vector2(-175, 110), GameUi.Orange, icon: Icons.Replay(), click: sounds.click);
        replay.onClick.AddAuthored(rate.UpdatePlayCount);
        replay.onClick.AddAuthored(gp, nameof(GamePlay._Replay), false);
        ResultExtras.AddHome(card.transform, gp, sounds, new Vector2(-340, 110));
        panel.AddComponent<CloseOnLevelLoad>();
        panel.AddComponent<KeptPicture>().opensMoving = true; // the veil, the card and its controls drawn once while they hold still
        return panel;
    }

    private static LoseUI BuildLose(RectTransform root, GamePlay gp, GameSounds sounds, Prepared prepared, RateGame rate)
    {
        var panel = Modal(root, "Lose", new Vector2(900, 1100), out var card);
        GameUi.Ribbon("Banner", card.transform, 640, 40, GameUi.Pink, "Oh no!");
        var caption = GameUi.Label("Caption", card.transform, GameUi.Top, new Vector2(800, 80), new Vector2(0, -200), "Too late for the toilet...", 50);
        ResultExtras.AddCause(panel, caption);
        var picture = GameUi.Image("Accident", card.transform, GameUi.Top, new Vector2(400, 360), new Vector2(0, -460), Color.White);
        picture.preserveAspect = true;

        var replay = GameUi.Button("Replay", card.transform, GameUi.Bottom, new Vector2(560, 160), new Vector2(0, 330), GameUi.Green, "Try again", Icons.Replay(), 64, sounds.click);
        replay.onClick.AddAuthored(rate.UpdatePlayCount);
        replay.onClick.AddAuthored(gp, nameof(GamePlay._Replay), true);
        var skip = GameUi.Button("Skip", card.transform, GameUi.Bottom, new Vector2(420, 130), new Vector2(0, 150), GameUi.Violet, "Skip", Icons.Skip(), 54, sounds.click);
        AdBadge(skip.transform);
        skip.onClick.AddAuthored(gp._SkipLevel);
        var next = GameUi.Button("Next Level", card.transform, GameUi.Bottom, new Vector2(420, 130), new Vector2(0, 150), GameUi.Blue, "Next", Icons.Next(), 54, sounds.click);
        next.onClick.AddAuthored(rate.UpdatePlayCount);
        next.onClick.AddAuthored(gp._NextLevel);
        ResultExtras.AddHome(card.transform, gp, sounds, new Vector2(-330, 150));

        panel.AddComponent<KeptPicture>().opensMoving = true; // the veil, the card and its controls drawn once while they hold still
        var lose = panel.AddComponent<LoseUI>();
        lose.skipBtn = skip.gameObject;
        lose.nextBtn = next.gameObject;
        lose.shitImage = picture;
        lose.maleShits = prepared.BoyPictures;
        lose.femaleShits = prepared.GirlPictures;
        panel.AddComponent<CloseOnLevelLoad>();
        return lose;
    }

    private static GameObject BuildOutOfLevels(RectTransform root, GamePlay gp, GameSounds sounds, RateGame rate)
    {
        var panel = Modal(root, "Out Of Levels", new Vector2(900, 900), out var card);
        GameUi.Ribbon("Banner", card.transform, 700, 40, GameUi.Violet, "You did it!");
        GameUi.Icon("Trophy", card.transform, GameUi.Top, new Vector2(260, 260), new Vector2(0, -320), Icons.Star(GameUi.Yellow));
        var t = GameUi.Label("Caption", card.transform, GameUi.Top, new Vector2(780, 160), new Vector2(0, -540), "Every level is beaten.\nMore levels are on the way!", 50);
        t.wrap = true;
        var again = GameUi.Button("Play Again", card.transform, GameUi.Bottom, new Vector2(600, 160), new Vector2(90, 140), GameUi.Green, "Play again from level 1", null, 50, sounds.click);
        again.onClick.AddAuthored(rate.UpdatePlayCount);
        again.onClick.AddAuthored(gp._ChoiLaiTuDau);
        var home = ResultExtras.AddHome(card.transform, gp, sounds, new Vector2(-320, 140));
        home.onClick.AddAuthored(panel, nameof(GameObject.SetActive), false);
        panel.AddComponent<CloseOnLevelLoad>();
        return panel;
    }

    private static void BuildSettings(GameObject settings, GameSounds sounds)
    {
        GameUi.Veil(settings.transform);
        var card = GameUi.CardPanel("Settings Card", settings.transform, GameUi.Center, new Vector2(860, 760), new Vector2(0, 40));
        GameUi.PopIn(card.gameObject);
        GameUi.Ribbon("Banner", card.transform, 620, 40, GameUi.Blue, "Settings");
        GameUi.SettingSwitch("Music", card.transform, new Vector2(0, -230), SettingToggle.ESetting.music, sounds.click);
        GameUi.SettingSwitch("Sound", card.transform, new Vector2(0, -360), SettingToggle.ESetting.sfx, sounds.click);
        GameUi.SettingSwitch("Vibration", card.transform, new Vector2(0, -490), SettingToggle.ESetting.vibration, sounds.click);
        var close = GameUi.Button("Close", card.transform, GameUi.Bottom, new Vector2(360, 130), new Vector2(0, 100), GameUi.Green, "OK", null, 64, sounds.click);
        close.onClick.AddAuthored(settings, nameof(GameObject.SetActive), false);
        settings.AddComponent<KeptPicture>().opensMoving = true; // drawn once while it holds still (a switch redraws it as it slides)
    }

    // ---- the lose pictures ------------------------------------------------------------------------------------

    /// <summary>One accident picture per skin id and gender, in the colours of that skin's figure.</summary>
    private static (Sprite[] boys, Sprite[] girls) AccidentPictures(string contentPath)
    {
        return (For("boy", false), For("girl", true));

        Sprite[] For(string figure, bool girl)
        {
            var list = new List<Sprite>();
            try
            {
                using var doc = JsonDocument.Parse(Flushline.Engine.Storage.RegularFile.ReadAllText(Path.Combine(contentPath, "figures", figure + ".json"), Flushline.Engine.Anim.FigureLoader.MaxFileBytes));
                foreach (var skin in doc.RootElement.GetProperty("skins").EnumerateObject())
                {
                    var colors = skin.Value.GetProperty("colors");
                    Color C(string key, string fallback) => colors.TryGetProperty(key, out var v) && Color.TryParseHex(v.GetString(), out var c) ? c : Color.Hex(fallback);
                    list.Add(Icons.Accident(skin.Name, C("hair", "#7A4A2A"), C("shirt", "#3FA7F0"), C("skin", "#FFD9B8"), girl));
                }
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Log.Warning($"the lose pictures of '{figure}' could not be made ({e.Message})");
            }
            return list.ToArray();
        }
    }
}

/// <summary>Turns the countdown clock from green through yellow to red as the time runs out.</summary>
public sealed class ClockTint : Component
{
    public Image fill;
    private static readonly Color Green = Color.Hex("#7CC576"), Yellow = Color.Hex("#FFC93C"), Red = Color.Hex("#F0605D");

    protected override void LateUpdate()
    {
        if (fill == null) return;
        float f = fill.fillAmount;
        fill.color = f > 0.5f ? Color.Lerp(Yellow, Green, (f - 0.5f) * 2f) : Color.Lerp(Red, Yellow, f * 2f);
    }
}

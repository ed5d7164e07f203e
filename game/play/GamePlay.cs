using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Storage;
using Flushline.Engine.Sdk;

namespace Flushline.Game;

/// <summary>
/// The one controller of the game scene: fits the camera, opens the menu, turns a level number into a live copy of
/// its template, runs the countdown, decides wins and losses, switches the panels and asks for ads at fixed places.
/// Every button of the level flow is one of its underscore operations.
/// </summary>
public partial class GamePlay : Singleton<GamePlay>
{
    public AudioClip timeClip, dieClip, loseClip, victoryClip, hintClip;
    public AudioClip[] bgClips = Array.Empty<AudioClip>();
    public GameObject mainSkipBtn;
    public RateGame rateGameUI;
    public Transform victoryCamera;
    public Text timeCounterText;
    public Text levelText;
    public Cutter cutter;
    public Image clockFill;
    public GameObject mainUI, gamePlayUI, victoryUI, hetLevelUI;
    public LoseUI loseUI;
    public ShopUI shopUI;
    public PopupTheme popupTheme;
    public ParticleBurst victoryPS;
    public List<Level> levelPrefabs = new();

    public Level currentLevel { get; private set; }
    public int levelId;
    public bool canCut { get; private set; }
    public bool isPlaying { get; private set; }
    public bool replayed { get; private set; }
    public bool justLost;
    public bool usedHint;
    public float timeCounter;
    public float startTime;

    private bool _bgStarted;

    private int gameOpenCount { get => PlayerPrefs.GetInt("gameopencount", 0); set => PlayerPrefs.SetInt("gameopencount", value); }

    private static UserData userData => GameManager.instance.userData;
    private static int currentLevelId => userData.currentLevelId;
    private static bool playAllLevel => GameManager.instance.playAllLevel != 0;

    protected override void Awake()
    {
        // Keep 10.8 units across on every screen: a 9:16 screen shows 9.6 units above and below the centre.
        float aspect = Screen.height / (float)Screen.width;
        var cam = Camera.main;
        if (cam != null) cam.orthographicSize = aspect / 1.7777778f * 9.6f;
        Screen.SetResolution(1080, (int)(aspect * 1080), true);
        Application.targetFrameRate = 60;
        if (levelText != null) levelText.text = "Level " + (currentLevelId + 1);
        Invoke(nameof(_OpenMainUI), 0.1f);
        if (shopUI != null) shopUI.LoadData();
    }

    protected override void OnEnable()
    {
        if (_bgStarted) return;
        _bgStarted = true;
        _PlayBgClip(-1);
    }

    [NonSerialized] private int _shownSeconds = int.MinValue;

    protected override void Update()
    {
        if (!isPlaying) return;
        timeCounter -= Time.deltaTime;
        int seconds = (int)timeCounter + 1;
        if (seconds != _shownSeconds)
        {
            bool wasShown = _shownSeconds != int.MinValue;
            _shownSeconds = seconds;
            timeCounterText.text = seconds.ToString(); // a new string only when it changes
            if (wasShown && seconds is >= 1 and <= 3) SoundManager.instance?.PlayCountdownTick(seconds); // the last three seconds tick
        }
        if (clockFill != null) clockFill.fillAmount = timeCounter / currentLevel.maxTime;
        if (timeCounter <= 0f)
        {
            timeCounterText.text = "0";
            _shownSeconds = 0;
            Lost(false);
        }
    }

    public void _OpenMainUI() => mainUI.SetActive(true);

    public void _LoadCurrentLevel() => loadLevel(currentLevelId);

    /// <summary>Loads a chosen level id (tools: the --level option and the level replays); the progress is not touched.</summary>
    public void PlayLevel(int levelId) => loadLevel(levelId, passOverUnreadable: false);

    /// <summary>Why the last level was lost ("time ran out", "stuck", "fell over"); null until a loss, cleared by a load.</summary>
    public string lossReason { get; private set; }

    public void _PlayBgClip(int id)
    {
        if (SoundManager.instance == null) return;
        if (id < 0) SoundManager.instance.PlayBGMusics(bgClips);
        else SoundManager.instance.PlayBGMusics(new[] { bgClips[id] });
    }

    public void ReloadLevel() => loadLevel(levelId);

    private void loadLevel(int levelId, bool passOverUnreadable = true)
    {
        if (passOverUnreadable) levelId = PassUnreadableLevels(levelId);
        if (!playAllLevel)
        {
            NimboBridge.instance?.LogLevelStartWithParameter(currentLevelId + 1, 0);
            startTime = Time.time;
        }
        this.levelId = levelId;
        lossReason = null;
        ResetRating();
        replayed = currentLevelId > levelId;
        if (mainSkipBtn != null) mainSkipBtn.SetActive(levelId == currentLevelId);

        int templateIndex = TemplateIndexOf(levelId);
        Log.Info(templateIndex + " va " + levelId);

        if (currentLevel != null) Destroy(currentLevel.gameObject);
        currentLevel = null;
        usedHint = false;
        isPlaying = false;
        canCut = true;
        timeCounterText.transform.parent.gameObject.SetActive(false);

        // A level id past the table, a table entry naming no template, or a template whose file could not be read
        // is treated as "out of levels": the player gets a panel with a way back instead of a broken screen.
        if (levelId >= levelPrefabs.Count || templateIndex < 0 || templateIndex >= levelPrefabs.Count || levelPrefabs[templateIndex] == null)
        {
            hetLevelUI.SetActive(true);
            return;
        }

        var template = levelPrefabs[templateIndex];
        SoundManager.instance?.AllowLoops(); // the machines of the new copy hum
        currentLevel = Instantiate(template);
        currentLevel.gameObject.AddComponent<ImpactFeel>(); // heavy landings shake and thud
        cutter.Restart();
        timeCounter = currentLevel.maxTime;
        timeCounterText.text = currentLevel.maxTime.ToString();
        _shownSeconds = int.MinValue;
        if (clockFill != null) clockFill.fillAmount = 1f;
        gamePlayUI.SetActive(true);

        if (!replayed && !justLost)
        {
            if (popupTheme != null) popupTheme.StartALevel();
            if (rateGameUI != null) rateGameUI.CheckRate();
        }
    }

    /// <summary>
    /// A level whose template file could not be read (reported when the scene loaded) is passed over as if skipped,
    /// so one bad file leaves the levels after it playable. With nothing playable after it the id stays, and the
    /// out-of-levels panel shows.
    /// </summary>
    private int PassUnreadableLevels(int levelId)
    {
        bool Playable(int id) => id < levelPrefabs.Count && TemplateIndexOf(id) is int t && t >= 0 && t < levelPrefabs.Count && levelPrefabs[t] != null;
        int next = levelId;
        while (TemplateUnreadable(next)) next++;
        if (next == levelId || !Playable(next)) return levelId;
        Log.Info($"level {levelId + 1} is passed over: its template could not be read");
        if (levelId == currentLevelId) for (int i = levelId; i < next; i++) userData.FinishCurrentLevel();
        return next;
    }

    /// <summary>Whether the level's template file was there but could not be read.</summary>
    public bool TemplateUnreadable(int levelId) =>
        levelId >= 0 && levelId < levelPrefabs.Count && TemplateIndexOf(levelId) is int t && t >= 0 && t < levelPrefabs.Count && levelPrefabs[t] == null;

    /// <summary>The 0-based template index the level table gives for a level id, or -1 when the table has no entry.</summary>
    private static int TemplateIndexOf(int levelId)
    {
        var levels = RemoteConfig.instance?.levelConfig?.levels;
        if (levels == null || levelId < 0 || levelId >= levels.Length) return -1;
        return levels[levelId].prefab - 1;
    }

    public void _Go()
    {
        if (isPlaying || currentLevel == null) return;
        currentLevel.player.Move();
        isPlaying = true;
        timeCounterText.transform.parent.gameObject.SetActive(true);
        currentLevel.CloseTut();
    }

    public void Finish()
    {
        if (!isPlaying) return;
        if (levelId == currentLevelId) userData.FinishCurrentLevel();
        if (!playAllLevel)
        {
            Sdks.For(host).Attribution.SendEvent("af_level_achieved", new Dictionary<string, string> { ["af_level"] = currentLevelId.ToString() });
            NimboBridge.instance?.LogLevelCompleteWithParameter(currentLevelId, Time.time - startTime);
        }
        justLost = false;
        isPlaying = false;
        canCut = false;
        currentLevel.player.VeDich();
        SoundManager.instance?.QuietLoops(); // the machines' hums fade behind the result panel
        RateWin();
        if (victoryCamera != null) victoryCamera.position = currentLevel.target.transform.position + new Vector2(-1f, 0.5f);
        victoryUI.SetActive(true);
        gamePlayUI.SetActive(false);
        victoryPS?.Play();
        NimboBridge.instance?.ShowInterstitial("Win", null, false);
        SoundManager.instance?.PlaySfx(victoryClip, 0f, 0.8f);
    }

    public void Lost(bool die)
    {
        if (!isPlaying) return;
        if (!playAllLevel)
        {
            int n = currentLevelId;
            int k = PlayerPrefs.GetInt("level_fail_" + n, 0);
            NimboBridge.instance?.LogLevelFailWithParameter(n + 1, k + 1);
            PlayerPrefs.SetInt("level_fail_" + n, k + 1);
        }
        lossReason = die ? "fell over" : timeCounter <= 0f ? "time ran out" : "stuck";
        justLost = true;
        isPlaying = false;
        canCut = false;
        currentLevel.player.Cry();
        SoundManager.instance?.QuietLoops();
        loseUI.Open(levelId == currentLevelId, userData.currentSkin);
        gamePlayUI.SetActive(false);
        NimboBridge.instance?.ShowInterstitial("Lose", null, false);
        SoundManager.instance?.PlaySfx(die ? dieClip : timeClip, 0f, 0.8f);
        SoundManager.instance?.PlaySfx(loseClip, 1f, 0.8f);
    }

    public void _Back2Main()
    {
        Interstitial("BackToMain", () =>
        {
            levelText.text = "Level " + (currentLevelId + 1);
            isPlaying = false;
            canCut = false;
            SoundManager.instance?.QuietLoops();
            if (currentLevel != null) Destroy(currentLevel.gameObject);
            currentLevel = null;
            mainUI.SetActive(true);
            gamePlayUI.SetActive(false);
        });
    }

    public void _NextLevel()
    {
        NimboBridge.instance?.HideMRECs();
        loadLevel(currentLevelId);
    }

    public void _Replay(bool lostOrDuringGameplay)
    {
        NimboBridge.instance?.HideMRECs();
        Interstitial("ReplayLevel", () =>
        {
            if (lostOrDuringGameplay) justLost = true;
            loadLevel(levelId);
        });
    }

    public void _SkipLevel()
    {
        NimboBridge.instance?.HideMRECs();
        Rewarded("SkipLevel", () =>
        {
            if (levelId == currentLevelId) userData.FinishCurrentLevel();
            justLost = false;
            loadLevel(currentLevelId);
        });
    }

    public void _Hint()
    {
        if (usedHint) return;
        Rewarded("HintLevel", () =>
        {
            usedHint = true;
            if (currentLevel == null || currentLevel.hintObj == null) return;
            currentLevel.hintObj.SetActive(true);
            SoundManager.instance?.PlaySfx(hintClip, 0f, 0.8f);
        });
    }

    public void _ChoiLaiTuDau()
    {
        userData.PlayFromBegining();
        loadLevel(currentLevelId);
    }

    public void _next()
    {
        userData.FinishCurrentLevel();
        loadLevel(currentLevelId);
    }

    public void _prev()
    {
        userData.PrevLevel();
        loadLevel(currentLevelId);
    }

    /// <summary>The toilet themes of the shop the player does not own, in id order (a new list each call).</summary>
    public List<int> GetBuyableToilets()
    {
        var list = new List<int>();
        int count = shopUI != null ? shopUI.toiletThemes.Length : 0;
        for (int i = 0; i < count; i++)
            if (!userData.boughtToilets.Contains(i)) list.Add(i);
        return list;
    }

    /// <summary>The skins of the shop's skin buttons the player does not own, in button order (a new list each call).</summary>
    public List<Skin> GetBuyableSkins()
    {
        var list = new List<Skin>();
        if (shopUI == null) return list;
        var buttons = shopUI.playerThemes;
        int count = buttons.Length;
        for (int i = 0; i < count; i++)
        {
            var skin = new Skin(buttons[i].itemId, buttons[i].gender);
            if (!userData.boughtSkins.Contains(skin)) list.Add(skin);
        }
        return list;
    }

    // Ads: the close list of an interstitial fires exactly once (at once when none shows); a rewarded completion only when earned.
    private static void Interstitial(string placement, Action then)
    {
        var bridge = NimboBridge.instance;
        if (bridge == null) { then(); return; }
        var onClose = new EventList();
        onClose.AddListener(then);
        bridge.ShowInterstitial(placement, onClose, false);
    }

    private static void Rewarded(string placement, Action then)
    {
        var bridge = NimboBridge.instance;
        if (bridge?.maxAds == null) { Notice.Show(Notice.NoVideo); return; }
        var onCompleted = new EventList();
        onCompleted.AddListener(then);
        bridge.maxAds.ShowRewardAds(placement, onCompleted, null);
    }
}

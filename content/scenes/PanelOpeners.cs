using System.Reflection;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>
/// Marks a static method <c>void Open(Host host)</c> that opens one panel of the game scene by name, for the
/// program's <c>--open NAME</c> (to look at a panel, or take its screenshot, without playing to it). The method runs
/// once the game scene is built and its main menu is open; it reaches the panels through
/// <see cref="GameScenePanels"/> and <see cref="GamePlay.instance"/>. Any file may add one.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class PanelOpenerAttribute(string name, string description = "") : Attribute
{
    public string Name { get; } = name;
    public string Description { get; } = description;
}

/// <summary>The panels of the game scene that the play controller does not hold, for the panel openers.</summary>
public sealed class GameScenePanels
{
    public GameObject settings;
    public ShopUI shop;
    public SkinUnlockUI skinClaim;
    public SkinProgressUI skinBar;
}

/// <summary>What the program asked to open over the game scene once it is loaded.</summary>
public sealed class OpenPanelRequest
{
    public string Name = "";
}

/// <summary>The panel openers of the game, found by their mark, sorted by name.</summary>
public static class PanelOpeners
{
    public sealed record Entry(string Name, string Description, Action<Host> Open);

    private static readonly Lazy<IReadOnlyList<Entry>> s_all = new(() => Discover(typeof(PanelOpeners).Assembly, typeof(GamePlay).Assembly));

    public static IReadOnlyList<Entry> All => s_all.Value;

    public static Entry Find(string name)
    {
        foreach (var e in All) if (e.Name == name) return e;
        return null;
    }

    public static IReadOnlyList<Entry> Discover(params Assembly[] assemblies)
    {
        var list = new List<Entry>();
        foreach (var asm in assemblies.Distinct())
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var attr = m.GetCustomAttribute<PanelOpenerAttribute>();
                    if (attr == null) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != 1 || ps[0].ParameterType != typeof(Host) || m.ReturnType != typeof(void))
                        throw new InvalidOperationException($"{type.Name}.{m.Name}: a panel opener takes (Host) and returns nothing");
                    if (list.Any(e => e.Name == attr.Name))
                        throw new InvalidOperationException($"two panel openers are named '{attr.Name}'");
                    list.Add(new Entry(attr.Name, attr.Description, m.CreateDelegate<Action<Host>>()));
                }
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>Called when the game scene is built: opens the requested panel, if any, once the main menu is open.</summary>
    public static void Arm(Host host)
    {
        if (host.GetService<OpenPanelRequest>() is not { } request) return;
        var entry = Find(request.Name);
        if (entry == null) { host.Log.Error($"no panel named '{request.Name}' to open"); return; }
        new GameObject("Panel Launcher").AddComponent<PanelLauncher>().entry = entry;
    }

    /// <summary>
    /// Waits for the main menu, as a player would see it first, then opens the panel. The app-open ad of the start
    /// would cover the panel: it is closed as a player closes it, as soon as it can be, for the whole run.
    /// </summary>
    private sealed class PanelLauncher : Component
    {
        public Entry entry;
        private int _framesWithMenu;

        protected override void Update()
        {
            var ad = Flushline.Engine.Sdk.Sdks.For(host).Screen?.Fullscreen;
            if (ad != null && ad.Format == Flushline.Engine.Sdk.AdFormat.AppOpen && ad.CanClose) ad.RequestClose();
            var gp = GamePlay.instance;
            if (entry == null || gp == null || gp.mainUI == null || !gp.mainUI.activeSelf) return;
            if (++_framesWithMenu < 2) return;
            var open = entry;
            entry = null;
            open.Open(host);
        }
    }

    // ---- the game's own panels --------------------------------------------------------------------------------

    private static GameScenePanels Panels(Host host) => host.GetService<GameScenePanels>()
        ?? throw new InvalidOperationException("the game scene has not registered its panels");

    /// <summary>Loads the level the record is at, as the play button does, so a result panel has its level behind it.</summary>
    private static GamePlay LoadProgressLevel()
    {
        var gp = GamePlay.instance;
        gp.mainUI.SetActive(false);
        gp._LoadCurrentLevel();
        return gp;
    }

    [PanelOpener("menu", "the main menu itself (no panel: the app-open ad of the start closed, as for every panel)")]
    private static void OpenMenu(Host host) { }

    [PanelOpener("settings", "the settings over the main menu")]
    private static void OpenSettings(Host host) => Panels(host).settings.SetActive(true);

    [PanelOpener("victory", "the victory panel over the level the record is at, as after its win in par (nothing is stored)")]
    private static void OpenVictory(Host host) => OpenVictory(host, null);

    /// <summary>Opens the victory panel as after a win; <paramref name="then"/> runs once it is open.</summary>
    private static void OpenVictory(Host host, Action then)
    {
        var gp = LoadProgressLevel();
        var level = gp.currentLevel;
        if (level == null) { gp.hetLevelUI.SetActive(true); then?.Invoke(); return; }
        // As a win leaves the level: the tutorial gone, the runner seated on the toilet, the stars of a win in par.
        // The level's parts take their first frame before the toilet is seated (it dresses its figures then).
        gp.gamePlayUI.SetActive(false);
        var bar = Panels(host).skinBar;
        if (bar != null) bar.lookOnly = true;
        level.CloseTut();
        gp.StartCoroutine(ShowWin(gp, level, then));
    }

    private static System.Collections.IEnumerator ShowWin(GamePlay gp, Level level, Action then)
    {
        yield return null;
        if (gp.currentLevel != level) yield break;
        if (level.target != null) level.target.Seat();
        level.player.VeDich();
        gp.RateAsWonInPar();
        if (gp.victoryCamera != null && level.target != null) gp.victoryCamera.position = level.target.transform.position + new System.Numerics.Vector2(-1f, 0.5f);
        gp.victoryUI.SetActive(true);
        gp.victoryPS?.Play();
        then?.Invoke();
    }

    [PanelOpener("shop", "the shop over the main menu")]
    private static void OpenShop(Host host) => Panels(host).shop.gameObject.SetActive(true);

    [PanelOpener("shop-toilets", "the shop over the main menu, on its toilets tab")]
    private static void OpenShopToilets(Host host)
    {
        var shop = Panels(host).shop;
        shop.gameObject.SetActive(true);
        shop.GetComponentInChildren<ShopTabs>(includeInactive: true)?.Select(0);
    }

    [PanelOpener("skin-claim", "the claim of the skin the bar works toward, over the victory panel")]
    private static void OpenSkinClaim(Host host) => OpenVictory(host, () =>
    {
        var data = GameManager.instance.userData;
        var goal = data.currentUnlockSkin;
        if (data.boughtSkins.Contains(goal))
        {
            var buyable = GamePlay.instance.GetBuyableSkins();
            if (buyable.Count > 0) goal = buyable[0];
        }
        // As when the bar completes: its medium rectangle goes before the claim shows.
        NimboBridge.instance?.HideMRECs();
        Panels(host).skinClaim.Show(goal);
    });

    [PanelOpener("offer", "the toilet-theme offer over the level the record is at")]
    private static void OpenOffer(Host host)
    {
        var gp = LoadProgressLevel();
        gp.popupTheme.showOffer();
        if (!gp.popupTheme.gameObject.activeSelf) host.Log.Warning("every toilet theme is owned: there is no offer to show");
    }

    [PanelOpener("lose", "the lose panel over the level the record is at")]
    private static void OpenLose(Host host)
    {
        var gp = LoadProgressLevel();
        gp.gamePlayUI.SetActive(false);
        gp.loseUI.Open(true, GameManager.instance.userData.currentSkin);
    }

    [PanelOpener("levels-done", "the panel shown when every level is beaten")]
    private static void OpenLevelsDone(Host host)
    {
        var gp = GamePlay.instance;
        gp.mainUI.SetActive(false);
        gp.hetLevelUI.SetActive(true);
    }
}

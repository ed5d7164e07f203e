using Flushline.Engine;

namespace Flushline.Game;

/// <summary>What the map shows of a level: where it stands against the player's progress.</summary>
public enum LevelAccess { Passed, Current, Locked, Unavailable }

// Stars and the level map: the actions of a level are counted, a win is rated against the level's par, and the map
// plays a chosen level through the same paths as the buttons.
public partial class GamePlay
{
    /// <summary>Actions the player took in the loaded level: swipes that cost a cut, drags of platforms.</summary>
    public int actionsTaken { get; private set; }

    /// <summary>Stars of the last win (1..3); 0 until the loaded level is won.</summary>
    public int lastStars { get; private set; }

    /// <summary>The par the last win was rated against.</summary>
    public int lastPar { get; private set; }

    /// <summary>Whether the last win beat the level's best stars so far.</summary>
    public bool lastStarsNewBest { get; private set; }

    /// <summary>Counts one action of the player (a cut, a drag released); only while the level can be played.</summary>
    public void CountAction()
    {
        if (currentLevel != null && canCut) actionsTaken++;
    }

    private void ResetRating()
    {
        actionsTaken = 0;
        lastStars = 0;
        lastPar = 0;
        lastStarsNewBest = false;
    }

    private void RateWin()
    {
        lastPar = ParOf(levelId);
        lastStars = StarRating.For(actionsTaken, lastPar);
        lastStarsNewBest = LevelStars.Of(host).Record(TemplateOf(levelId), lastStars);
    }

    /// <summary>
    /// Rates the loaded level as if it had just been won in its par, and records nothing: a look at the victory
    /// panel (the program's --open) shows the stars and caption of a win without touching the player's stars.
    /// </summary>
    public void RateAsWonInPar()
    {
        lastPar = ParOf(levelId);
        actionsTaken = lastPar;
        lastStars = StarRating.For(actionsTaken, lastPar);
        lastStarsNewBest = false;
    }

    /// <summary>Number of levels in the level table in use (fetched, cached or built in).</summary>
    public static int tableLength => RemoteConfig.instance?.levelConfig?.levels?.Length ?? 0;

    /// <summary>The 1-based template number the level table gives for a level id, or 0 when there is none.</summary>
    public static int TemplateOf(int levelId) => TemplateIndexOf(levelId) + 1;

    /// <summary>The loaded template of a level id, or null when the table names none or its file could not be read.</summary>
    public Level TemplateFor(int levelId)
    {
        int i = TemplateIndexOf(levelId);
        return i >= 0 && i < levelPrefabs.Count ? levelPrefabs[i] : null;
    }

    /// <summary>
    /// The fewest actions that win a level: the level table's "par" when it has one, else the number of actions of
    /// the level's hint, else the three cuts a level gives.
    /// </summary>
    public int ParOf(int levelId)
    {
        var levels = RemoteConfig.instance?.levelConfig?.levels;
        if (levels != null && levelId >= 0 && levelId < levels.Length && levels[levelId].par is int par && par >= 0) return par;
        var hint = TemplateFor(levelId)?.hintObj?.GetComponent<HintDrawing>();
        return hint != null && hint.cuts.Count > 0 ? hint.cuts.Count : 3;
    }

    /// <summary>Where a level stands for the map (an id past the number of templates is out of levels, so unavailable).</summary>
    public LevelAccess AccessOf(int levelId)
    {
        if (levelId >= levelPrefabs.Count || TemplateFor(levelId) == null) return LevelAccess.Unavailable;
        int progress = GameManager.instance.userData.currentLevelId;
        return levelId < progress ? LevelAccess.Passed : levelId == progress ? LevelAccess.Current : LevelAccess.Locked;
    }

    /// <summary>
    /// Plays a level chosen on the map: the current level as Play does, a passed one as a replay (through the replay
    /// interstitial; it counts as <see cref="replayed"/> and gives no first-time rewards). Locked and unavailable
    /// levels do nothing. True when a level is on its way.
    /// </summary>
    public bool _PlayFromMap(int id)
    {
        switch (AccessOf(id))
        {
            case LevelAccess.Current:
                _LoadCurrentLevel();
                return true;
            case LevelAccess.Passed:
                NimboBridge.instance?.HideMRECs();
                Interstitial("ReplayLevel", () => loadLevel(id));
                return true;
            default:
                return false;
        }
    }
}

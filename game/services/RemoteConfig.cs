using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Engine.Storage;

namespace Flushline.Game;

/// <summary>One position of the level sequence: the level number shown and the template played there (from 1).</summary>
[Serializable]
public class LevelData
{
    public int level;
    public int prefab;
    /// <summary>The fewest actions that win the level (the solver's count); absent in older tables.</summary>
    public int? par;

    public LevelData() { }
    public LevelData(int level, int prefab) { this.level = level; this.prefab = prefab; }
}

/// <summary>The level table: one entry per position of the level sequence, in sequence order.</summary>
[Serializable]
public class LevelConfig
{
    public LevelData[] levels;
}

/// <summary>
/// The four remote values (the level table and three switches), fetched once per launch and cached in the
/// preference store, so a launch without network behaves like the last one that had it.
/// </summary>
public class RemoteConfig : Singleton<RemoteConfig>
{
    /// <summary>The built-in level table, used until a table has been fetched.</summary>
    public string levelDatas = "";
    /// <summary>The parsed level table in use; null until <see cref="LoadLevelData"/> runs.</summary>
    public LevelConfig levelConfig;
    /// <summary>How many level templates the game has (0: not known, tables are then not checked against it).</summary>
    public int templateCount;

    // What a remote value may be before it is used; beyond, the cached value stays (with one warning).
    public const int MaxLevelShowAds = 100_000;
    public const float MaxTimeShowAds = 24 * 60 * 60;

    public string LevelDatas { get => PlayerPrefs.GetString("LevelDatas", levelDatas); set => PlayerPrefs.SetString("LevelDatas", value); }
    // A stored value out of range (edited, or left by an older build) reads as the default.
    public int LevelShowAds
    {
        get { int v = PlayerPrefs.GetInt("LevelShowAds", 2); return v is >= 0 and <= MaxLevelShowAds ? v : 2; }
        set => PlayerPrefs.SetInt("LevelShowAds", value);
    }
    public float TimeShowAds
    {
        get { float v = PlayerPrefs.GetFloat("TimeShowAds", 30f); return v is >= 0f and <= MaxTimeShowAds ? v : 30f; }
        set => PlayerPrefs.SetFloat("TimeShowAds", value);
    }
    public bool CheckInternet { get => PlayerPrefs.GetInt("check_internet", 1) == 1; set => PlayerPrefs.SetInt("check_internet", value ? 1 : 0); }

    private IRemoteConfigService Service => RemoteConfigClient.For(host);

    /// <summary>Fetches the remote values; the returned task completes after <see cref="FetchComplete"/> ran on the main thread.</summary>
    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        var h = host;
        var fetch = Service.FetchAsync(TimeSpan.Zero);
        var handled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var handedOver = fetch.ContinueWith(t => h.MainThread.Post(() =>
        {
            _ = t.Exception; // observed here; the service's Info says why it failed
            try
            {
                if (this != null) FetchComplete(t);
                handled.SetResult();
            }
            catch (Exception e) { handled.SetException(e); throw; }
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        BackgroundWork.Of(h).Track(handedOver);
        return handled.Task;
    }

    public void FetchComplete(Task fetch)
    {
        if (fetch.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetch.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetch.IsCompleted) Log.Info("Fetch completed successfully!");
        var service = Service;
        var info = service.Info;
        Log.Info(info.LastFetchStatus.ToString());
        switch (info.LastFetchStatus)
        {
            case RemoteConfigFetchStatus.Success:
                service.Activate();
                GetData();
                break;
            case RemoteConfigFetchStatus.Failure:
                if (info.Error != null) Log.Info(info.Error);
                if (info.LastFetchFailureReason == RemoteConfigFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.CurrentCulture));
                else if (info.LastFetchFailureReason == RemoteConfigFailureReason.Error)
                    Log.Info("Fetch failed for unknown reason");
                break;
            case RemoteConfigFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>
    /// Copies the four remote values into the preference store. A key that is missing or does not convert leaves its
    /// cached value, and so does a level table that is not one: the previous table stays in force.
    /// </summary>
    public void GetData()
    {
        var s = Service;
        if (!s.TryGetLong("level_show_ads", out var levelShowAds)) Kept("level_show_ads", s);
        else if (levelShowAds is < 0 or > MaxLevelShowAds) OutOfRange("level_show_ads", levelShowAds, $"0 to {MaxLevelShowAds}");
        else LevelShowAds = (int)levelShowAds;
        if (!s.TryGetLong("time_show_ads", out var timeShowAds)) Kept("time_show_ads", s);
        else if (timeShowAds is < 0 or > (long)MaxTimeShowAds) OutOfRange("time_show_ads", timeShowAds, $"0 to {MaxTimeShowAds:0} seconds");
        else TimeShowAds = timeShowAds;
        if (s.TryGetBoolean("check_internet", out var checkInternet)) CheckInternet = checkInternet;
        else Kept("check_internet", s);
        if (!s.TryGetString("levels", out var levels)) Kept("levels", s);
        else if (!TryParseLevels(levels, out _, out var problem, templateCount)) Log.Warning($"the remote level table is not usable ({problem}); the cached table stays");
        else LevelDatas = levels;
    }

    private static void OutOfRange(string key, long value, string range)
        => Log.Warning($"remote value {key} = {value} lies outside {range}; the cached value stays");

    private static void Kept(string key, IRemoteConfigService s)
        => Log.Info(s.TryGetString(key, out var raw)
            ? $"remote value {key} = {raw} does not convert; the cached value stays"
            : $"remote value {key} is missing; the cached value stays");

    /// <summary>Parses the stored (or built-in) level table into <see cref="levelConfig"/>.</summary>
    public void LoadLevelData()
    {
        if (TryParseLevels(LevelDatas, out var config, out var problem, templateCount)) { levelConfig = config; return; }
        if (levelConfig != null)
        {
            Log.Warning($"the cached level table is not usable ({problem}); the table in use stays");
            return;
        }
        if (TryParseLevels(levelDatas, out config, out var builtInProblem)) // the authored table is checked by its tests
        {
            if (PlayerPrefs.HasKey("LevelDatas")) Log.Warning($"the cached level table is not usable ({problem}); playing the built-in table");
            levelConfig = config;
            return;
        }
        Log.Error($"neither the cached nor the built-in level table is usable ({problem}; {builtInProblem})");
        levelConfig = new LevelConfig { levels = [] };
    }

    private static readonly JsonSerializerOptions s_levelJson = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// Reads a level table text; false with the reason when it is not JSON, holds no levels, or (with
    /// <paramref name="templates"/> above 0) names a template the game does not have.
    /// </summary>
    public static bool TryParseLevels(string json, out LevelConfig config, out string problem, int templates = 0)
    {
        config = null;
        if (string.IsNullOrWhiteSpace(json)) { problem = "it is empty"; return false; }
        try { config = JsonSerializer.Deserialize<LevelConfig>(json, s_levelJson); }
        catch (JsonException e) { problem = "it is not a JSON level table: " + e.Message; return false; }
        if (config?.levels == null || config.levels.Length == 0) { problem = "it has no levels"; config = null; return false; }
        if (Array.IndexOf(config.levels, null) is var i && i >= 0) { problem = $"entry {i} is empty"; config = null; return false; }
        if (templates > 0)
            for (int k = 0; k < config.levels.Length; k++)
                if (config.levels[k].prefab < 1 || config.levels[k].prefab > templates)
                {
                    problem = $"entry {k} names template {config.levels[k].prefab}, and the game has templates 1 to {templates}";
                    config = null;
                    return false;
                }
        problem = null;
        return true;
    }
}

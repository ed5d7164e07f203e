using System.Globalization;
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Game;

/// <summary>How reading the player record went.</summary>
public enum RecordState { Missing, Loaded, Unreadable }

/// <summary>
/// Owner of the player record: loads it (or starts a fresh one) when it starts and keeps it for the whole run;
/// counts the days the player comes back and reports them to analytics.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    public UserData userData { get; private set; }
    private int dailyLogin;
    private int retendType;
    public int playAllLevel { get; private set; }

    /// <summary>Days counted so far (for support tools and tests).</summary>
    internal int DailyLogin => dailyLogin;
    internal int RetendType => retendType;

    protected override void Awake()
    {
        userData = LoadUserData(host.Log);
        dailyLogin = PlayerPrefs.GetInt("dailyLogin", 0);
        retendType = PlayerPrefs.GetInt("retendType", 0);
        playAllLevel = PlayerPrefs.GetInt("playAllLevel", 0);
    }

    /// <summary>
    /// Reads the player record as the game does, without changing anything on disk: the loaded record, a fresh one
    /// when there is no save, or a fresh one and the reason when the save cannot be read.
    /// </summary>
    public static (UserData data, RecordState state, string problem) ReadUserData()
    {
        if (!SaveLoadSystem.HasKey(UserData.Key, "")) return (new UserData(), RecordState.Missing, null);
        try
        {
            var data = SaveLoadSystem.Load<UserData>(UserData.Key, "");
            if (data == null) return (new UserData(), RecordState.Missing, null); // gone between the two looks
            var problem = data.Problem();
            if (problem != null) return (new UserData(), RecordState.Unreadable, problem);
            data.OldVersionCheck();
            return (data, RecordState.Loaded, null);
        }
        catch (Exception e) when (e is NrbfFormatException or InvalidCastException or IOException or UnauthorizedAccessException)
        {
            return (new UserData(), RecordState.Unreadable, e.Message);
        }
    }

    /// <summary>
    /// The record for this run. A save that cannot be read is kept beside the new one under another name, so nothing
    /// of the player's is lost, and one warning names both files; the game goes on with a fresh record.
    /// </summary>
    internal static UserData LoadUserData(Logger log)
    {
        var path = SaveLoadSystem.RecordPath(UserData.Key, "");
        try { AtomicFile.RemoveLeftovers(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"could not tidy the data folder of {path}: {e.Message}"); }
        var (data, state, problem) = ReadUserData();
        if (state != RecordState.Unreadable) return data;
        try
        {
            var aside = AtomicFile.MoveAside(path, "damaged");
            log.Warning($"the player record {path} could not be read ({problem}); kept it as {aside} and started a new record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the player record {path} could not be read ({problem}) nor moved aside ({e.Message}); started a new record");
        }
        return data;
    }

    /// <summary>Counts a new play day when one has begun since the last counted visit; runs once per launch.</summary>
    public void CheckDailyBonus()
    {
        var clock = LocalClock.Of(host);
        if (dailyLogin != 0)
        {
            var now = clock.Now;
            var text = PlayerPrefs.GetString("lastTimeOpen", now.ToString(CultureInfo.CurrentCulture));
            // A text that does not read back as a date (edited, or written under another culture) counts as now.
            if (!DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out var last)) last = now;
            int days = (int)(clock.Today - last).TotalDays;
            if (days < 1)
            {
                StoreLastTimeOpen(clock);
                return;
            }
            retendType += days;
            dailyLogin += 1;
        }
        else
        {
            dailyLogin = 1;
            retendType = 0;
        }
        ReportRetention(dailyLogin.ToString(CultureInfo.InvariantCulture), retendType.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt("dailyLogin", dailyLogin);
        PlayerPrefs.SetInt("retendType", retendType);
        StoreLastTimeOpen(clock);
    }

    // The day of this visit at 00:00: the next launch then counts the calendar days in between (a visit yesterday
    // evening and one this morning are one day apart, not zero).
    private static void StoreLastTimeOpen(LocalClock clock)
        => PlayerPrefs.SetString("lastTimeOpen", clock.Today.ToString(CultureInfo.CurrentCulture));

    private void ReportRetention(string days, string retention)
    {
        var bridge = NimboBridge.instance;
        if (bridge == null) return; // a scene without services (a tool, a test) counts days without reporting them
        bridge.SetPropertyDayPlayed(days);
        bridge.SetPropertyRetendDay(retention);
    }
}

/*
 * Checks what the game manager does with stored state at launch: counting login days from
 * preferences, loading the player record, and replacing a save that cannot be read. A test
 * prepares preferences or file bytes in a DataHost, then calls Launch, which fixes the clock and
 * builds the services. The daily count moves only when the test calls CheckDailyBonus. Tests of
 * several launches pass the folder on through Relaunch. The byte helpers serve the Damaged table,
 * whose entries each spoil a freshly serialized record.
 */
using System.Globalization;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Data;

public class GameManagerTests
{
    private static readonly DateTime Today = new(2025, 3, 14, 9, 30, 0);

    /// <summary>A launch: the services object with the facade, analytics and the game manager, on a chosen local moment.</summary>
    private static (GameManager gm, List<string> properties) Launch(DataHost h, DateTime now)
    {
        // Set before any component is added, so code that runs while they are created already sees
        // the test's moment.
        LocalClock.Of(h.Host).Source = () => now;
        var services = new GameObject("Services");
        var bridge = services.AddComponent<NimboBridge>();
        bridge.analytics = services.AddComponent<AnalyticsManager>();
        var gm = services.AddComponent<GameManager>();
        var properties = new List<string>();
        // This takes the place of DataHost's sink, so it must go on filling Lines. The properties
        // list holds only reports logged from here on, which is why it can be compared whole after
        // CheckDailyBonus.
        h.Host.Log.Sink = (level, text) =>
        {
            lock (h.Lines) h.Lines.Add((level, text));
            if (text.StartsWith("days_playing: ") || text.StartsWith("retent_type: ")) properties.Add(text);
        };
        return (gm, properties);
    }

    /// <summary>
    /// The last visit is stored as text in the current culture, so the tests choose the culture.
    /// The finally block puts the old one back even when an assertion fails, so it cannot leak into
    /// later tests.
    /// </summary>
    private static void WithCulture(string name, Action body)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { body(); } finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void The_first_launch_starts_a_fresh_record_and_counts_the_first_day() => WithCulture("en-US", () =>
    {
        using var h = new DataHost();
        var (gm, properties) = Launch(h, Today);
        Assert.Equal((0, 0, 0), (gm.DailyLogin, gm.RetendType, gm.playAllLevel));
        Assert.Equal(0, gm.userData.currentLevelId);
        Assert.Same(gm.userData, GameManager.instance.userData);
        Assert.DoesNotContain(h.Infos, l => l.StartsWith("save file not found"));

        gm.CheckDailyBonus();
        Assert.Equal((1, 0), (gm.DailyLogin, gm.RetendType));
        Assert.Equal(["days_playing: 1", "retent_type: 0"], properties);
        Assert.Equal((1, 0), (h.Host.Prefs.GetInt("dailyLogin"), h.Host.Prefs.GetInt("retendType")));
        // The time of day is dropped: a visit at 9:30 is stored as midnight, so the next check
        // compares calendar days.
        Assert.Equal(Today.Date, DateTime.Parse(h.Host.Prefs.GetString("lastTimeOpen"), CultureInfo.CurrentCulture));
    });

    /// <summary>
    /// Every row starts from dailyLogin 3 and retendType 5, with today being 14 March. From 12
    /// March to today is two days: the login count goes up by one to 4, the retention count by the
    /// two days to 7. A gap of less than one whole day, a future date, and absent or unreadable
    /// text leave both counts alone and report nothing. The de-DE row puts the day before the
    /// month, so it counts only if it is parsed in its own culture.
    /// </summary>
    public static TheoryData<string, string, int, int, string[]> Returns => new()
    {
        // culture, stored "lastTimeOpen" (null: absent), dailyLogin and retendType after the check, reports
        { "en-US", new DateTime(2025, 3, 12).ToString(CultureInfo.GetCultureInfo("en-US")), 4, 7, ["days_playing: 4", "retent_type: 7"] },
        { "de-DE", new DateTime(2025, 3, 12).ToString(CultureInfo.GetCultureInfo("de-DE")), 4, 7, ["days_playing: 4", "retent_type: 7"] },
        { "en-US", new DateTime(2025, 3, 13, 23, 59, 0).ToString(CultureInfo.GetCultureInfo("en-US")), 3, 5, [] }, // under a day before midnight
        { "en-US", new DateTime(2025, 3, 14).ToString(CultureInfo.GetCultureInfo("en-US")), 3, 5, [] },
        { "en-US", null, 3, 5, [] },
        { "en-US", "not a date", 3, 5, [] },
        { "en-US", new DateTime(2025, 4, 1).ToString(CultureInfo.GetCultureInfo("en-US")), 3, 5, [] }, // a clock set back
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_later_launch_counts_the_days_since_the_last_counted_visit(string culture, string lastTimeOpen, int daily, int retention, string[] reports)
        => WithCulture(culture, () =>
    {
        using var h = new DataHost();
        // Two different values, neither of them zero, so that swapped or reset counters would show
        // up.
        h.Host.Prefs.SetInt("dailyLogin", 3);
        h.Host.Prefs.SetInt("retendType", 5);
        if (lastTimeOpen != null) h.Host.Prefs.SetString("lastTimeOpen", lastTimeOpen);
        var (gm, properties) = Launch(h, Today);
        gm.CheckDailyBonus();
        Assert.Equal((daily, retention), (gm.DailyLogin, gm.RetendType));
        Assert.Equal(reports, properties);
        Assert.Equal((daily, retention), (h.Host.Prefs.GetInt("dailyLogin"), h.Host.Prefs.GetInt("retendType")));
        // whatever was stored, the key now holds today, readable by the next launch
        Assert.Equal(Today.Date, DateTime.Parse(h.Host.Prefs.GetString("lastTimeOpen"), CultureInfo.CurrentCulture));
    });

    /// <summary>
    /// The first two visits are only 20 minutes apart but fall on different dates, so the second
    /// counts: logins go from 1 to 2, retention from 0 to 1. The third is almost 18 hours later on
    /// the same date and counts nothing.
    /// </summary>
    [Fact]
    public void Visits_on_following_days_count_one_day_each_whatever_the_hour() => WithCulture("en-GB", () =>
    {
        using var first = new DataHost();
        Launch(first, new DateTime(2025, 3, 14, 23, 50, 0)).gm.CheckDailyBonus();
        using var second = first.Relaunch();
        var (gm, properties) = Launch(second, new DateTime(2025, 3, 15, 0, 10, 0));
        gm.CheckDailyBonus();
        Assert.Equal((2, 1), (gm.DailyLogin, gm.RetendType));
        using var third = second.Relaunch();
        var (gm3, _) = Launch(third, new DateTime(2025, 3, 15, 18, 0, 0));
        gm3.CheckDailyBonus();
        Assert.Equal((2, 1), (gm3.DailyLogin, gm3.RetendType)); // the same day again
        // This list belongs to the second launch alone; each Launch starts its own.
        Assert.Equal(["days_playing: 2", "retent_type: 1"], properties);
    });

    [Fact]
    public void Play_all_level_is_read_from_its_preference()
    {
        using var h = new DataHost();
        h.Host.Prefs.SetInt("playAllLevel", 1);
        Assert.Equal(1, Launch(h, Today).gm.playAllLevel);
    }

    [Fact]
    public void A_saved_record_is_loaded_by_the_next_launch()
    {
        using var h = new DataHost();
        var (gm, _) = Launch(h, Today);
        // No save is asked for here, so the purchase and the finished level must reach the file
        // through these calls or the closing of the host.
        gm.userData.BuySkin(2, 1, true);
        gm.userData.FinishCurrentLevel();
        using var next = h.Relaunch();
        var (gm2, _) = Launch(next, Today);
        Assert.Equal(1, gm2.userData.currentLevelId);
        Assert.Equal(new Skin(2, 1), gm2.userData.currentSkin);
    }

    /// <summary>
    /// Replaces the first match only, and the replacement may be shorter or longer than what it
    /// replaces. A missing pattern throws, so a changed save layout fails loudly instead of leaving
    /// the bytes undamaged.
    /// </summary>
    private static byte[] Patch(byte[] b, byte[] find, byte[] replace)
    {
        for (int i = 0; i + find.Length <= b.Length; i++)
            if (b.AsSpan(i, find.Length).SequenceEqual(find))
                return [.. b.AsSpan(0, i), .. replace, .. b.AsSpan(i + find.Length)];
        throw new InvalidOperationException("pattern not found");
    }

    /// <summary>
    /// Works on a copy and toggles one bit: bit 3 turns the "c" of "currentLevelId" into "k",
    /// giving a member name that UserData does not have.
    /// </summary>
    private static byte[] Flip(byte[] b, int index, int bit) { var c = (byte[])b.Clone(); c[index] ^= (byte)(1 << bit); return c; }

    private static int IndexOf(byte[] b, string text) => IndexOf(b, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Throws instead of returning -1, because callers add offsets: -1 + 6 would quietly flip byte
    /// 5.
    /// </summary>
    private static int IndexOf(byte[] b, byte[] pattern)
    {
        int i = b.AsSpan().IndexOf(pattern);
        return i >= 0 ? i : throw new InvalidOperationException("pattern not found");
    }

    /// <summary>
    /// A fixed seed gives the same bytes on every run, so a failing row can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int seed, int length) { var r = new System.Random(seed); var b = new byte[length]; r.NextBytes(b); return b; }

    /// <summary>
    /// Each entry is a function from good bytes to bad ones. The rows with byte patterns depend on
    /// the layout of a newly made UserData, so adding or moving its members can make Patch or
    /// IndexOf throw. In the two list size rows the last four bytes, read as a little-endian
    /// integer, go from 1 to 2,147,483,647 and to -1.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => [] },
        { "truncated after the header", b => b[..17] },
        { "truncated in the middle", b => b[..(b.Length / 2)] },
        { "truncated before the end record", b => b[..^1] },
        { "first record kind flipped", b => Flip(b, 0, 0) },
        { "member name flipped", b => Flip(b, IndexOf(b, "currentLevelId"), 3) },
        { "class name flipped", b => Flip(b, IndexOf(b, [5, 0xfb, 0xff, 0xff, 0xff, 4]) + 6, 1) }, // the first Skin record
        { "member type flipped", b => Flip(b, IndexOf(b, "<currentUnlockSkin>k__BackingField") + 34, 4) },
        { "list size beyond its items", b => Patch(b, [9, 7, 0, 0, 0, 1, 0, 0, 0], [9, 7, 0, 0, 0, 0xff, 0xff, 0xff, 0x7f]) },
        { "negative list size", b => Patch(b, [9, 7, 0, 0, 0, 1, 0, 0, 0], [9, 7, 0, 0, 0, 0xff, 0xff, 0xff, 0xff]) },
        { "absurd array length", b => Patch(b, [0x0f, 8, 0, 0, 0, 4, 0, 0, 0], [0x0f, 8, 0, 0, 0, 0xf0, 0xff, 0xff, 0x7f]) },
        { "a list missing", b => Patch(b, [9, 3, 0, 0, 0], [0x0a]) },
        { "random bytes", _ => RandomBytes(1, 300) },
        { "random bytes, long", _ => RandomBytes(2, 70000) },
        { "random bytes after a valid header", b => [.. b[..17], .. RandomBytes(3, 500)] },
        { "another type", _ => Flushline.Engine.Storage.NrbfSerializer.Serialize(new Nested { value = 3 }) },
        { "a text file", _ => System.Text.Encoding.UTF8.GetBytes("{\"currentLevelId\": 17}") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_save_that_cannot_be_read_gives_a_fresh_record_and_is_kept_aside(string name, Func<byte[], byte[]> damage)
    {
        using var h = new DataHost();
        var good = Flushline.Engine.Storage.NrbfSerializer.Serialize(new UserData());
        var bad = damage(good);
        // Guards the row itself: damage that changed nothing would leave a readable save, and the
        // assertions below would fail for a misleading reason.
        Assert.NotEqual(good, bad);
        File.WriteAllBytes(h.RecordFile, bad);

        var (gm, _) = Launch(h, Today);

        Assert.Equal(0, gm.userData.currentLevelId);
        Assert.Equal([new Skin(0, 0)], gm.userData.boughtSkins);
        Assert.False(File.Exists(h.RecordFile), name);
        var kept = Assert.Single(Directory.GetFiles(h.Folder, "user_data.voP.damaged-*"));
        Assert.Equal(bad, File.ReadAllBytes(kept));
        // Exactly one warning, and it has to name both the record's path and the kept copy, so a
        // player can find the old data.
        var warning = Assert.Single(h.Warnings);
        Assert.Contains(SaveLoadSystem.RecordPath("user_data", ""), warning);
        Assert.Contains(kept, warning);

        gm.userData.FinishCurrentLevel(); // the game goes on saving the new record beside the kept one
        Assert.Equal(1, SaveLoadSystem.Load<UserData>("user_data", "").currentLevelId);
        Assert.Equal(bad, File.ReadAllBytes(kept));
    }
}

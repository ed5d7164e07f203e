/*
 * Checks how game, ad, user-property and attribution events travel to the event log and what a
 * reader gets back from its file. The tests on managers build a ServiceRig, call AnalyticsManager
 * or the SDK set, then re-read the log through FileRecords; the tests on storage itself build an
 * EventLog directly over a fresh folder. Time on a rig moves only when Run or RunUntil steps the
 * host, so start-up work such as app_open needs frames, while a logged event can be read back at
 * once. Tests of start-up and of unwritable logs pass managers: false, prepare the log first and
 * only then, if at all, call BuildServices.
 */
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// Null and empty placement differ. An empty one only drops the placement parameter, so
    /// InterFail still carries errormsg; a null one drops the error text as well, as the second
    /// InterLoad row shows.
    /// </summary>
    public static TheoryData<AdsEvent, string, string, string, string[]> AdEvents => new()
    {
        // event, placement (null: none), error text, event name, parameters written as name=value
        { AdsEvent.InterFail, "", "error_code_NoFill", "ad_inter_fail", new[] { "errormsg=error_code_NoFill" } },
        { AdsEvent.RewardClick, "placement", "", "ads_reward_click", new[] { "placement=placement" } },
        { AdsEvent.RewardFail, "placement", "error_code_NoNetwork", "ads_reward_fail", new[] { "placement=placement", "errormsg=error_code_NoNetwork" } },
        { AdsEvent.InterLoad, null, "", "ad_inter_load", new string[0] },
        { AdsEvent.InterLoad, null, "ignored without a placement", "ad_inter_load", new string[0] },
        { AdsEvent.InterShow, "", "", "ad_inter_show", new string[0] },
        { AdsEvent.RewardLoad, null, "", "ads_reward_load", new string[0] },
        { AdsEvent.RewardOffer, "Shop", "", "ads_reward_offer", new[] { "placement=Shop" } },
        { AdsEvent.InterImpression, "", "", "ad_inter_impression", new string[0] },
    };

    [Theory]
    [MemberData(nameof(AdEvents))]
    public void Ad_events_take_their_names_and_optional_parameters(AdsEvent e, string placement, string error, string name, string[] parameters)
    {
        using var rig = new ServiceRig();
        rig.Analytics.LogAdsEvent(e, placement, error);
        // The rig has its own new folder, so a second record of this name could only come from
        // this one call, and Single would fail on it.
        var record = Assert.Single(rig.FileRecords(), r => r.Name == name);
        Assert.Equal(parameters, record.Parameters.Select(p => $"{p.Name}={p.Value}"));
        // Passes trivially for the rows without parameters; for the others it rules out a value
        // stored as a number.
        Assert.All(record.Parameters, p => Assert.Equal(AnalyticsParameterKind.Text, p.Kind));
    }

    [Fact]
    public void An_ad_event_outside_the_table_is_reported_and_not_sent()
    {
        using var rig = new ServiceRig();
        // Gives the start-up check, 0.1 s long in the rig's settings, time to finish, so that its
        // own event is already in the count taken next.
        rig.Run(0.5f);
        long before = rig.Sdks.EventLog.Count;
        // Two ways to miss the table: a number with no enum name, which prints as 99, and a named
        // value whose key was removed, which prints as InterClick.
        rig.Analytics.LogAdsEvent((AdsEvent)99, "", "");
        rig.Analytics.AdsKey.Remove(AdsEvent.InterClick);
        rig.Analytics.LogAdsEvent(AdsEvent.InterClick, "", "");
        Assert.Equal(before, rig.Sdks.EventLog.Count);
        Assert.True(rig.Logged("gg No such event type 99"));
        Assert.True(rig.Logged("gg No such event type InterClick"));
    }

    [Fact]
    public void Game_events_keep_the_parameter_types_and_order_in_the_event_log()
    {
        using var rig = new ServiceRig();
        rig.Analytics.LogGameEvent("level_win", new Dictionary<string, object> { ["level"] = 3, ["time"] = 12.5f });
        // One value for each conversion: long stays a 64-bit integer, double and decimal become
        // Double, and bool and short fall through to text, so true is stored as "True" and 7 as
        // "7".
        rig.Analytics.LogGameEvent("mixed", new Dictionary<string, object>
        {
            ["text"] = "hi", ["double"] = 0.1, ["decimal"] = 2.5m, ["long"] = 1L << 40, ["flag"] = true, ["off"] = false, ["short"] = (short)7,
        });
        rig.Analytics.LogGameEvent("click_cross_promotion");
        rig.Analytics.LogGameEvent("one", "key", "value");

        var records = rig.FileRecords();
        var win = records.Single(r => r.Name == "level_win");
        // The int 3 must come back as a long and the float 12.5f as a double. The comparison goes
        // position by position, so it also holds the order in which the dictionary was filled.
        Assert.Equal(new[] { new AnalyticsParameter("level", 3L), new AnalyticsParameter("time", 12.5) }, win.Parameters);
        var mixed = records.Single(r => r.Name == "mixed").Parameters;
        Assert.Equal(new[]
        {
            new AnalyticsParameter("text", "hi"), new AnalyticsParameter("double", 0.1), new AnalyticsParameter("decimal", 2.5),
            new AnalyticsParameter("long", 1L << 40), new AnalyticsParameter("flag", "True"), new AnalyticsParameter("off", "False"),
            new AnalyticsParameter("short", "7"),
        }, mixed);
        Assert.Empty(records.Single(r => r.Name == "click_cross_promotion").Parameters);
        Assert.Equal(new[] { new AnalyticsParameter("key", "value") }, records.Single(r => r.Name == "one").Parameters);
        Assert.True(rig.Logged("click_cross_promotion")); // the parameterless form writes a debug line
        Assert.True(rig.Logged("level_win time 12.5"));

        // Looks at the raw text too, because a writer and a reader that shared a mistake about the
        // type names would still agree with each other.
        var line = File.ReadLines(rig.Sdks.EventLog.FilePath).First(l => l.Contains("\"level_win\""));
        Assert.Contains("{\"name\":\"level\",\"type\":\"int64\",\"value\":3}", line);
        Assert.Contains("{\"name\":\"time\",\"type\":\"double\",\"value\":12.5}", line);
        Assert.Contains("\"source\":\"analytics\"", line);
    }

    [Fact]
    public void A_float_is_widened_to_the_double_of_the_same_value()
    {
        using var rig = new ServiceRig();
        var p = rig.Analytics.ParseParameter("time", 0.1f);
        Assert.Equal(AnalyticsParameterKind.Double, p.Kind);
        // 0.1f widens to about 0.100000001490116, not to 0.1. Going through decimal text would
        // give 0.1 and fail here.
        Assert.Equal((double)0.1f, p.DoubleValue);
    }

    [Fact]
    public void User_properties_and_attribution_events_have_their_own_lines()
    {
        using var rig = new ServiceRig();
        rig.Analytics.SetUserProperty("level_reach", "0");
        rig.Sdks.Attribution.SendEvent("af_level_achieved", new Dictionary<string, string> { ["af_level"] = "4" });
        var records = rig.FileRecords();
        var prop = records.Single(r => r.Name == "level_reach");
        // A user property carries its content in Value under its own kind, where an event carries
        // a parameter list.
        Assert.Equal(("analytics", "user_property", "0"), (prop.Source, prop.Kind, prop.Value));
        var af = records.Single(r => r.Name == "af_level_achieved");
        Assert.Equal("attribution", af.Source);
        Assert.Equal(new[] { new AnalyticsParameter("af_level", "4") }, af.Parameters);
        Assert.True(rig.Logged("level_reach: 0"));
    }

    [Fact]
    public void Start_up_logs_app_open_on_the_main_thread_and_starts_the_remote_fetch()
    {
        // The managers are left out so that the Appended handler is attached before any of them
        // can log; with the default the first events could be missed.
        using var rig = new ServiceRig(managers: false);
        var threads = new List<(string name, bool main)>();
        rig.Sdks.EventLog.Appended += r => { lock (threads) threads.Add((r.Name, rig.Host.MainThread.IsMainThread)); };
        rig.BuildServices();
        // No frame has run yet, so the status still has its starting value; it turns to Available
        // only once the check has completed.
        Assert.Equal(DependencyStatus.UnavailableOther, rig.Analytics.dependencyStatus);
        Assert.True(rig.Host.RunUntil(() => rig.Count("app_open") == 1, 2));
        Assert.Equal(DependencyStatus.Available, rig.Analytics.dependencyStatus);
        // Single also proves that app_open was the only record appended up to this point, of
        // whatever name.
        Assert.Equal(("app_open", true), Assert.Single(threads));
        Assert.True(rig.Logged("Fetching data..."));
        rig.Run(1f);
        Assert.Equal(1, rig.Count("app_open")); // once per run
    }

    [Fact]
    public void A_log_that_cannot_be_written_fails_the_check_and_no_fetch_starts()
    {
        using var rig = new ServiceRig(managers: false);
        Directory.CreateDirectory(rig.Sdks.EventLog.FilePath); // a folder where the file should be
        rig.BuildServices();
        Assert.True(rig.Host.RunUntil(() => rig.LoggedContaining("analytics dependencies"), 2));
        // Runs on after the error line, so that a fetch or an app_open that wrongly followed it
        // would have time to show.
        rig.Run(0.5f);
        Assert.NotEqual(DependencyStatus.Available, rig.Analytics.dependencyStatus);
        // The prefix accepts any status whose name begins with Unavailable.
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("Could not resolve all analytics dependencies: Unavailable"));
        Assert.False(rig.Logged("Fetching data..."));
        Assert.Equal(0, rig.Count("app_open"));
    }

    [Fact]
    public void Lines_that_cannot_be_written_are_kept_and_written_later()
    {
        using var rig = new ServiceRig(managers: false);
        var path = rig.Sdks.EventLog.FilePath;
        Directory.CreateDirectory(path);
        rig.Sdks.Analytics.LogEvent("first");
        rig.Sdks.Analytics.LogEvent("second");
        // Both events wait in memory, since the folder at the log's path keeps the file from being
        // opened.
        Assert.Equal(2, rig.Sdks.EventLog.PendingCount);
        Assert.Single(rig.Lines, l => l.level == LogLevel.Error && l.text.Contains("cannot be written")); // one line per outage

        Directory.Delete(path);
        // The next append is what retries the held lines. They must go out ahead of the new one,
        // or the order below would become third, first, second.
        rig.Sdks.Analytics.LogEvent("third");
        Assert.Equal(0, rig.Sdks.EventLog.PendingCount);
        Assert.Equal(new[] { "first", "second", "third" }, rig.FileRecords().Select(r => r.Name));
    }

    [Fact]
    public void Events_written_to_the_real_file_make_no_garbage_and_read_back_as_logged()
    {
        // Each line used to cost about 15 KB (the file stream's buffers, the folder and file looked up, the line
        // built three times), then 380 B (a stream per line, the record and its parameters kept in memory); the
        // banner's revenue lines recur while it refreshes. Now the file stays open and the latest lines are kept as
        // bytes, read back into records only when asked for.
        var dir = ServiceRig.NewDataDir();
        var path = Path.Combine(dir, "events.jsonl");
        // The fixed time has milliseconds and a one-hour offset, so a format that dropped either
        // would fail the comparison of times below.
        var log = new EventLog(path, new Logger(), () => new DateTimeOffset(2026, 12, 30, 1, 2, 3, 456, TimeSpan.FromHours(1)));
        // The logging calls made here work without a dispatcher, so null is enough.
        var analytics = new EventLogAnalytics(log, dispatcher: null!, checkLatency: 0);
        var attribution = new EventLogAttribution(log);
        // 0.1 + 0.2 is 0.30000000000000004 and needs all 17 digits to read back equal; the angle
        // brackets test the escaping of text.
        var ps = new[] { new AnalyticsParameter("level", 11L), new AnalyticsParameter("mode", "hint <b>"), new AnalyticsParameter("value", 0.1 + 0.2) };
        // Warms up first: compiling the code and opening the file allocate once and must stay
        // outside the measured part.
        for (int i = 0; i < 20; i++) analytics.LogEvent("level_win", ps);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Three lines a round, 300 in all, through the three ways of appending. The counter covers
        // this thread only, so other tests running in parallel don't disturb it.
        for (int i = 0; i < 100; i++) { analytics.LogEvent("level_win", ps); log.AppendEvent("attribution", "win", ps); attribution.SendEvent("af_inters"); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} B for 300 lines");
        analytics.SetUserProperty("chapter", "2");
        var fromFile = EventLog.ReadFile(path);
        // 20 warm-up lines, 300 measured ones and one user property.
        Assert.Equal(321, fromFile.Count);
        // What is kept in memory reads back as the file does: times, kinds, every parameter's type and value.
        var recent = log.Recent;
        Assert.Equal(321, recent.Count);
        for (int i = 0; i < recent.Count; i++) Assert.Equal(EventLog.Format(fromFile[i]), EventLog.Format(recent[i]));
        // Counted from the end: the user property is last, af_inters before it, and the third is
        // the "win" line of the final round, which carried ps.
        Assert.Equal(ps, recent[^3].Parameters);
        Assert.Equal(log.Now(), recent[^3].Time);
        Assert.Equal((EventLogAttribution.Source, "af_inters", 0), (recent[^2].Source, recent[^2].Name, recent[^2].Parameters.Count));
        Assert.Equal(("chapter", "2", EventLogRecord.KindUserProperty), (recent[^1].Name, recent[^1].Value, recent[^1].Kind));
        log.Dispose();
    }

    [Fact]
    public void A_full_log_moves_aside_and_a_new_file_starts()
    {
        var dir = ServiceRig.NewDataDir();
        var log = new EventLog(Path.Combine(dir, "events.jsonl"), new Logger(), () => DateTimeOffset.UnixEpoch, maxFileBytes: 2048);
        // The running number is stored as a parameter so that the seam can be checked: if the
        // previous file ends with 14, the current one must begin with 15.
        for (int i = 0; i < 40; i++) log.AppendEvent("analytics", "event_" + i, new[] { new AnalyticsParameter("i", (long)i) });
        var previous = EventLog.ReadFile(log.PreviousFilePath);
        var current = EventLog.ReadFile(log.FilePath);
        // The extra 200 bytes leave room for one line that crosses the limit.
        Assert.True(new FileInfo(log.FilePath).Length < 2048 + 200);
        Assert.Equal("event_39", current[^1].Name);
        Assert.Equal(previous[^1].Parameters[0].LongValue + 1, current[0].Parameters[0].LongValue); // nothing lost at the seam
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_log_deleted_or_moved_while_open_starts_again_at_its_path(bool moved)
    {
        var dir = ServiceRig.NewDataDir();
        var log = new EventLog(Path.Combine(dir, "events.jsonl"), new Logger(), () => DateTimeOffset.UnixEpoch);
        log.AppendEvent("analytics", "before", ReadOnlySpan<AnalyticsParameter>.Empty);
        if (moved) File.Move(log.FilePath, Path.Combine(dir, "taken.jsonl"));
        else File.Delete(log.FilePath);
        // The log holds its file open, so it has to notice that the path no longer leads to that
        // file. Otherwise this line would land in the moved file, or vanish with the deleted one.
        log.AppendEvent("analytics", "after", ReadOnlySpan<AnalyticsParameter>.Empty);
        Assert.Equal(new[] { "after" }, EventLog.ReadFile(log.FilePath).Select(r => r.Name));
        if (moved) Assert.Equal(new[] { "before" }, EventLog.ReadFile(Path.Combine(dir, "taken.jsonl")).Select(r => r.Name));
        log.Dispose();
    }

    [Fact]
    public void A_damaged_line_is_reported_when_the_log_is_read_back()
    {
        var dir = ServiceRig.NewDataDir();
        var path = Path.Combine(dir, "log.jsonl");
        File.WriteAllText(path, "{\"time\":\"2026-01-01T00:00:00+00:00\",\"source\":\"analytics\",\"kind\":\"event\",\"name\":\"ok\",\"params\":[]}\n{broken\n");
        var lines = new List<string>();
        // The broken line is skipped and named by its number, counted from 1, while the good line
        // before it is still returned.
        var records = EventLog.ReadFile(path, new Logger { Sink = (_, m) => lines.Add(m) });
        Assert.Equal("ok", Assert.Single(records).Name);
        Assert.Contains("line 2", Assert.Single(lines));
    }

    [Fact]
    public void Config_values_are_read_as_text_through_the_facade()
    {
        using var rig = new ServiceRig();
        // A key without a value must come back as empty text; a null would fail here.
        Assert.Equal("", rig.Bridge.GetConfig("levels")); // nothing fetched in this run
    }
}

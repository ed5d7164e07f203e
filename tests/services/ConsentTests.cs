using Flushline.Engine;
using Flushline.Engine.Sdk;
using NIMBO;

namespace Flushline.Tests.Services;

public class ConsentTests
{
    /// <summary>
    /// Returns the component and a list that gains one thread id for each onConsentOk, so it shows
    /// both how often the event was raised and on which thread. The object stays inactive until the
    /// listener is attached, which keeps the flow from starting before anyone listens.
    /// </summary>
    private static (CMP cmp, List<int> ok) StartFlow(ServiceRig rig)
    {
        var ok = new List<int>();
        var go = new GameObject("Consent");
        go.SetActive(false);
        var cmp = go.AddComponent<CMP>();
        cmp.onConsentOk.AddListener(() => ok.Add(Environment.CurrentManagedThreadId));
        go.SetActive(true);
        return (cmp, ok);
    }

    private static void Required(ServiceSettings s) => s.Consent.Required = true;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Answering_the_form_lets_the_game_go_on_in_the_same_run_and_the_answer_is_kept(bool agree)
    {
        var dir = ServiceRig.NewDataDir();
        using (var rig = new ServiceRig(Required, managers: false, dataDir: dir))
        {
            var (cmp, ok) = StartFlow(rig);
            Assert.Contains(rig.Lines, l => l.level == LogLevel.Diagnostic && l.text == "CONSENT START");
            Assert.True(rig.Host.RunUntil(() => rig.Sdks.Screen.ConsentForm != null, 2));
            Assert.NotNull(cmp._consentForm);
            Assert.Equal(ConsentStatus.Required, rig.Consent.ConsentStatus);
            Assert.Empty(ok);
            rig.Sdks.Screen.ConsentForm.Answer(agree);
            // Running on for a second lets a repeated raise show up; the comparison below accepts
            // a single entry.
            rig.Run(1f);
            Assert.Null(rig.Sdks.Screen.ConsentForm);
            Assert.Equal(new[] { rig.MainThread }, ok); // the ads start in this run, whatever the answer
            Assert.Equal(agree, rig.Consent.StoredAnswer);
        }
        using (var rig = new ServiceRig(Required, managers: false, dataDir: dir))
        {
            // The folder holds the stored answer, so this run must raise the event without a form.
            // The status is Obtained after a decline too: it says that an answer exists, not which
            // one.
            var (_, ok) = StartFlow(rig);
            Assert.True(rig.Host.RunUntil(() => ok.Count > 0, 2));
            rig.Run(1f);
            Assert.Equal(new[] { rig.MainThread }, ok);
            Assert.Equal(ConsentStatus.Obtained, rig.Consent.ConsentStatus);
            Assert.Null(rig.Sdks.Screen.ConsentForm);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Analytics_and_attribution_record_nothing_before_the_answer_and_nothing_after_a_decline(bool agree)
    {
        var dir = ServiceRig.NewDataDir();
        using (var rig = new ServiceRig(Required, dataDir: dir))
        {
            StartFlow(rig);
            rig.Bridge.LogEvent("before_answer");
            rig.Sdks.Attribution.SendEvent("af_before_answer");
            rig.Bridge.SetUserProperty("level_reach", "0");
            Assert.True(rig.Host.RunUntil(() => rig.Sdks.Screen.ConsentForm != null, 2));
            // The log's count and its file are checked apart, so a held record that leaked into
            // just one of them still fails here.
            Assert.Equal(0, rig.Sdks.EventLog.Count);
            Assert.Empty(rig.FileRecords());

            rig.Sdks.Screen.ConsentForm.Answer(agree);
            rig.Run(0.5f);
            rig.Bridge.LogEvent("after_answer");
            rig.Sdks.Attribution.SendEvent("af_after_answer");
            rig.Bridge.SetUserProperty("days_playing", "1");
            var names = rig.FileRecords().Select(r => r.Name).ToList();
            // After a decline the list must be empty, which covers the three held records as well
            // as the three sent after the answer.
            if (agree)
            {
                // What was held is written in its order, before what came after the answer.
                Assert.Equal(new[] { "before_answer", "af_before_answer", "level_reach" }, names.Take(3));
                Assert.Contains("after_answer", names);
                Assert.Contains("af_after_answer", names);
                Assert.Contains("days_playing", names);
            }
            else Assert.Empty(names);
        }
        // The next run obeys the stored answer from its first event.
        using (var rig = new ServiceRig(Required, dataDir: dir))
        {
            rig.Bridge.LogEvent("next_run");
            Assert.Equal(agree, rig.FileRecords().Any(r => r.Name == "next_run"));
        }
    }

    [Fact]
    public void Consent_not_required_lets_the_game_go_on_without_a_form()
    {
        using var rig = new ServiceRig(s => s.Consent.Required = false, managers: false);
        var (_, ok) = StartFlow(rig);
        Assert.True(rig.Host.RunUntil(() => ok.Count > 0, 2));
        rig.Run(1f);
        Assert.Single(ok);
        Assert.Equal(ConsentStatus.NotRequired, rig.Consent.ConsentStatus);
        Assert.Null(rig.Sdks.Screen.ConsentForm);
    }

    /// <summary>
    /// The same scripted error is run with the editor flag off and on; the second figure is how
    /// often onConsentOk is expected.
    /// </summary>
    [Theory]
    [InlineData(false, 1)] // the built game goes on
    [InlineData(true, 0)]  // the authoring tool does not
    public void An_update_error_is_logged_and_lets_the_built_game_go_on(bool editor, int raised)
    {
        using var rig = new ServiceRig(Required, managers: false, editor: editor);
        rig.Consent.ScriptUpdateError(new FormError(7, "consent server unreachable"));
        var (_, ok) = StartFlow(rig);
        rig.Run(2f);
        Assert.Equal(raised, ok.Count);
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Error && l.text.Contains("consent server unreachable"));
        Assert.Null(rig.Sdks.Screen.ConsentForm);
    }

    [Fact]
    public void A_damaged_answer_is_kept_aside_and_consent_is_asked_again()
    {
        var dir = ServiceRig.NewDataDir();
        // The JSON stops after the colon, as if a write had been cut short, so it cannot be
        // parsed.
        File.WriteAllText(Path.Combine(dir, "consent.json"), "{\"answer\":");
        using var rig = new ServiceRig(Required, managers: false, dataDir: dir);
        StartFlow(rig);
        Assert.True(rig.Host.RunUntil(() => rig.Sdks.Screen.ConsentForm != null, 2));
        Assert.Single(Directory.GetFiles(dir, "consent.json.damaged-*"));
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Warning && l.text.Contains("consent is asked again"));
        rig.Sdks.Screen.ConsentForm.Answer(agree: true);
        rig.Run(0.5f);
        Assert.Equal(true, rig.Consent.StoredAnswer);
    }

    /// <summary>
    /// Who is at the controls decides whether the form is offered and whether anything is recorded: a player gets the
    /// form (or, having answered, the ads and the analytics they agreed to); a run without a screen or played by a
    /// script gets no form, no ads and records nothing, whatever was answered in the folder before.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, TrackingPermission.Unknown, 0)] // a player's first start: the form
    [InlineData(false, false, true, true, TrackingPermission.Granted, 1)]  // a player who agreed: ads and analytics
    [InlineData(true, false, false, false, TrackingPermission.Denied, 0)]
    [InlineData(true, false, true, false, TrackingPermission.Denied, 0)]
    [InlineData(false, true, false, false, TrackingPermission.Denied, 0)]  // an autoplay in a window
    [InlineData(false, true, true, false, TrackingPermission.Denied, 0)]
    public void Only_a_player_is_offered_the_form_and_only_a_player_is_recorded(bool headless, bool scripted, bool agreedBefore,
        bool formOffered, TrackingPermission permission, int goOn)
    {
        var host = new Host(); // the program's own host, not the tests' headless one: the flags decide
        try
        {
            host.App.IsHeadless = headless;
            host.App.IsScripted = scripted;
            var dir = ServiceRig.NewDataDir();
            if (agreedBefore) File.WriteAllText(Path.Combine(dir, "consent.json"), "{\"answer\":\"agree\",\"time\":\"2026-12-22T20:00:00Z\"}");
            host.UseDataFolder(dir);
            // Without a screen the SDKs wait on the game clock; a window (scripted or not) keeps the wall clock,
            // unless its frames are fixed (--fixed-frames): then its ads come on the same frames every run too.
            Assert.IsType(headless ? typeof(SteppedSdkClock) : typeof(RealSdkClock), Sdks.For(host).Clock);
            if (!headless)
            {
                host.App.HasFixedFrames = true;
                Assert.IsType<SteppedSdkClock>(Sdks.InstallDesktop(host, new DesktopSdkOptions { InstallUrlOpener = false }).Clock);
                host.App.HasFixedFrames = false;
            }
            var sdks = Sdks.InstallDesktop(host, new DesktopSdkOptions { Clock = new SteppedSdkClock(), InstallUrlOpener = false });
            var cmp = new GameObject("Consent").AddComponent<CMP>();
            int ok = 0;
            cmp.onConsentOk.AddListener(() => ok++);
            for (int i = 0; i < 120; i++) host.Step(1f / 60f);

            Assert.Equal(agreedBefore ? ConsentStatus.Obtained : ConsentStatus.Required, sdks.Consent.ConsentStatus); // updated, in game time
            Assert.Equal(formOffered, sdks.Consent.IsConsentFormAvailable);
            Assert.Equal(formOffered && !agreedBefore, sdks.Screen.ConsentForm != null);
            Assert.Equal(goOn, ok); // the ads start only where the game may go on
            Assert.Equal(permission, sdks.Tracking.Permission);
            sdks.Analytics.LogEvent("probe");
            Assert.Equal(permission == TrackingPermission.Granted, sdks.EventLog.Recent.Any(r => r.Name == "probe"));
        }
        finally { host.Dispose(); }
    }
}

/*
 * Exercises local notifications from the game's manager down to the desktop store that keeps them
 * in notifications.json. Most tests start a rig at a fixed local time and add the manager, whose
 * start-up fills the schedule; they then read the result through the rig's notification service.
 * The data directory carries the schedule from one launch to the next, so tests about persistence
 * or damage create it first and pass it in.
 */
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Services;

public class NotificationTests
{
    private static readonly string[] Texts = { "You Have A Gift", "I Miss You", "Many gifts are waiting for you", "Continue with the adventures ..." };

    /// <summary>
    /// Stands for one start of the game: the rig takes its files from dir and its time from now,
    /// and adding the component triggers the scheduling. The caller owns the rig and must dispose
    /// it.
    /// </summary>
    private static ServiceRig Launch(string dir, DateTime now)
    {
        var rig = new ServiceRig(managers: false, dataDir: dir, now: now);
        new GameObject("Notifications").AddComponent<MobileNotificationManager>();
        return rig;
    }

    [Fact]
    public void Each_launch_replaces_the_schedule_with_four_reminders_from_that_launch()
    {
        var dir = ServiceRig.NewDataDir();
        var first = new DateTime(2026, 3, 10, 9, 0, 0);
        var second = new DateTime(2026, 3, 11, 20, 15, 0);
        // The first rig is disposed at the end of this statement, before the second opens the same
        // directory. Its four reminders must not add up with the next four.
        using (var rig = Launch(dir, first)) Assert.Equal(4, rig.Sdks.Notifications.Scheduled.Count);
        using (var rig = Launch(dir, second))
        {
            var scheduled = rig.Sdks.Notifications.Scheduled;
            // Fire times count from the second launch at 20:15 on 11 March, giving the 12th, 13th,
            // 14th and 16th at the same time of day; day 4 has no reminder.
            Assert.Equal(new[] { 1, 2, 3, 5 }.Select(d => second.AddDays(d)), scheduled.Select(s => s.Notification.FireTime));
            Assert.All(scheduled, s =>
            {
                Assert.Equal("message_channel_id", s.ChannelId);
                Assert.Contains(s.Notification.Title, Texts);
                Assert.Contains(s.Notification.Text, Texts);
                Assert.Equal(("default", "icon_0"), (s.Notification.SmallIcon, s.Notification.LargeIcon));
                Assert.Equal(new Color(0, 1, 0, 1), s.Notification.Color);
                Assert.Null(s.Notification.RepeatInterval);
            });
            var channel = Assert.Single(rig.Sdks.Notifications.Channels);
            Assert.Equal(new NotificationChannel("message_channel_id", "messagechannel name", "Generic notifications", NotificationImportance.Default), channel);
        }
        // What the file keeps is what a third launch finds before it replaces it.
        var log = new Logger();
        // A separate store over the same path shows what reached the disk, independent of the
        // rig's memory. The latest time must be 16 March, 20:15.
        var stored = new DesktopNotifications(Path.Combine(dir, "notifications.json"), log, new SdkDispatcher(new SteppedSdkClock(), log), () => DateTimeOffset.Now);
        Assert.Equal(second.AddDays(5), stored.Scheduled.Max(s => s.Notification.FireTime));
        Assert.Equal(4, stored.Scheduled.Count);
    }

    [Fact]
    public void The_span_and_day_forms_schedule_their_times_and_repeat()
    {
        var now = new DateTime(2026, 3, 10, 9, 0, 0);
        using var rig = Launch(ServiceRig.NewDataDir(), now);
        var m = UnityLike.Find<MobileNotificationManager>();
        // Clears the four launch reminders so that indexes 0 and 1 below are the two scheduled
        // here.
        rig.Sdks.Notifications.CancelAllNotifications();
        m.PushNotification_Day("t", "x", 2);
        m.PushNotification_Span("t", "x", 30, 6, MobileNotificationManager.NotificationIconType.SmallIcon);
        var s = rig.Sdks.Notifications.Scheduled;
        Assert.Equal(now.AddDays(2), s[0].Notification.FireTime);
        Assert.Equal(now.AddMinutes(30), s[1].Notification.FireTime);
        Assert.Equal(TimeSpan.FromHours(6), s[1].Notification.RepeatInterval);
    }

    [Fact]
    public void A_reminder_that_comes_due_while_the_game_runs_is_received_on_the_main_thread()
    {
        var now = new DateTime(2026, 3, 10, 9, 0, 0);
        using var rig = Launch(ServiceRig.NewDataDir(), now);
        // Moves local time one minute past the first reminder; the other three, due on days 2, 3
        // and 5, stay scheduled.
        LocalClock.Of(rig.Host).Source = () => now.AddDays(1).AddMinutes(1);
        rig.Run(31f);
        Assert.True(rig.LoggedContaining("Notification received: id 1, title "));
        Assert.Equal(3, rig.Sdks.Notifications.Scheduled.Count);
    }

    [Fact]
    public void A_damaged_schedule_is_kept_aside_and_a_new_one_starts()
    {
        var dir = ServiceRig.NewDataDir();
        // The JSON itself is well formed, but the fire time is no date, so the damage shows only
        // when the entry is read as a notification.
        File.WriteAllText(Path.Combine(dir, "notifications.json"), "{\"scheduled\":[{\"fireTime\":\"yesterday\"}]}");
        using var rig = Launch(dir, new DateTime(2026, 3, 10));
        Assert.Single(Directory.GetFiles(dir, "notifications.json.damaged-*"));
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Warning && l.text.Contains("notification schedule"));
        Assert.Equal(4, rig.Sdks.Notifications.Scheduled.Count);
    }

    [Fact]
    public void A_notification_on_an_unknown_channel_is_refused()
    {
        // No manager is added here, so nothing has registered a channel called nope.
        using var rig = new ServiceRig(managers: false);
        var id = rig.Sdks.Notifications.SendNotification(new LocalNotification("t", "x", "default", "icon_0", Color.Green, DateTime.Now.AddDays(1)), "nope");
        Assert.Equal(-1, id);
        Assert.Empty(rig.Sdks.Notifications.Scheduled);
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Error && l.text.Contains("'nope' is not registered"));
    }
}

internal static class UnityLike
{
    public static T Find<T>() where T : class => EngineObject.FindFirstObjectByType<T>();
}

using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace Flushline.Game;

/// <summary>
/// At every launch replaces the scheduled reminders with four new ones, 1, 2, 3 and 5 days ahead, each with a
/// title and a message drawn at random.
/// </summary>
public class MobileNotificationManager : Component
{
    public enum NotificationIconType { LargeIcon, SmallIcon }

    public const string ChannelId = "message_channel_id";

    public string[] notificationTitles = { "You Have A Gift", "I Miss You", "Many gifts are waiting for you", "Continue with the adventures ..." };
    public string[] notificationMessages = { "You Have A Gift", "I Miss You", "Many gifts are waiting for you", "Continue with the adventures ..." };

    /// <summary>Minutes ahead of the four reminders of a launch.</summary>
    public static readonly int[] ReminderMinutes = { 1440, 2880, 4320, 7200 };

    private static readonly Color Green = new(0, 1, 0, 1);

    private bool _started;
    private Host _host;
    private Action<ScheduledNotification> _received;

    private INotificationService Service => Sdks.For(_host ?? host).Notifications;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        _host = host;
        var service = Service;
        service.CancelAllNotifications();
        service.RegisterChannel(new NotificationChannel(ChannelId, "messagechannel name", "Generic notifications", NotificationImportance.Default));
        foreach (var minutes in ReminderMinutes)
        {
            if (notificationTitles.Length == 0 || notificationMessages.Length == 0) { Log.Warning("no reminder texts to schedule"); break; }
            var title = notificationTitles[Rng.Range(0, notificationTitles.Length)];
            var message = notificationMessages[Rng.Range(0, notificationMessages.Length)];
            PushNotification_Minutes(title, message, minutes);
        }
        if (service.GetLastNotificationIntent() != null) Log.Info("App was opened with notification!");
        var h = _host;
        _received = n => h.MainThread.Post(() =>
            Log.Info($"Notification received: id {n.Id}, title {n.Notification.Title}, body {n.Notification.Text}, channel {n.ChannelId}"));
        service.NotificationReceived += _received;
    }

    protected override void OnDestroy()
    {
        if (_received != null) Service.NotificationReceived -= _received;
    }

    /// <summary>Schedules one notification <paramref name="time"/> minutes from now.</summary>
    public void PushNotification_Minutes(string title, string text, int time)
        => Send(title, text, LocalClock.Of(_host ?? host).Now.AddMinutes(time), null);

    /// <summary>Schedules one notification <paramref name="day"/> days from now.</summary>
    public void PushNotification_Day(string title, string text, int day)
        => Send(title, text, LocalClock.Of(_host ?? host).Now.AddDays(day), null);

    /// <summary>Schedules one notification <paramref name="time"/> minutes from now, repeating every <paramref name="timeSpan"/> hours.</summary>
    public void PushNotification_Span(string title, string text, int time, int timeSpan, NotificationIconType iconType)
        => Send(title, text, LocalClock.Of(_host ?? host).Now.AddMinutes(time), TimeSpan.FromHours(timeSpan));

    private void Send(string title, string text, DateTime fireTime, TimeSpan? repeat)
        => Service.SendNotification(new LocalNotification(title, text, "default", "icon_0", Green, fireTime, repeat), ChannelId);
}

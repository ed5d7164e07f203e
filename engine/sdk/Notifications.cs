using System.Globalization;
using System.Text.Json;

namespace Flushline.Engine.Sdk;

/// <summary>How prominently a channel's notifications are shown.</summary>
public enum NotificationImportance { None, Low, Default, High }

/// <summary>A notification channel: id, name, description, importance.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>One local notification: texts, icons, colour, local fire time and optional repeat interval.</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, Color Color, DateTime FireTime, TimeSpan? RepeatInterval = null);

/// <summary>A notification in the schedule, with the id the service gave it and its channel.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>The local notification service.</summary>
public interface INotificationService
{
    /// <summary>Cancels every notification of the app, scheduled or shown.</summary>
    void CancelAllNotifications();
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules a notification on a registered channel; returns its id, or -1 when it was refused.</summary>
    int SendNotification(LocalNotification notification, string channelId);
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
    IReadOnlyList<NotificationChannel> Channels { get; }
    /// <summary>Raised (on the SDK thread) when a notification comes due while the game runs.</summary>
    event Action<ScheduledNotification>? NotificationReceived;
    /// <summary>The notification the app was opened from, or null.</summary>
    ScheduledNotification? GetLastNotificationIntent();
}

/// <summary>
/// Local notifications on a desktop: the schedule and the channels are kept in a file of the data folder, so a
/// later launch sees (and replaces) what an earlier one scheduled. A desktop has no system notification centre:
/// nothing fires while the game is closed; a reminder that comes due while the game runs is delivered as
/// <see cref="NotificationReceived"/> and leaves the schedule (or moves on by its repeat interval).
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    private readonly object _gate = new();
    private readonly Logger _log;
    private readonly SdkDispatcher _dispatcher;
    private readonly Func<DateTimeOffset> _now;
    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly List<NotificationChannel> _channels = new();
    private int _nextId = 1;
    private bool _watching;

    /// <summary>Seconds between checks for due notifications while the game runs.</summary>
    public double CheckInterval { get; set; } = 30;

    public DesktopNotifications(string filePath, Logger log, SdkDispatcher dispatcher, Func<DateTimeOffset> now)
    {
        FilePath = filePath; _log = log; _dispatcher = dispatcher; _now = now;
        Load();
    }

    public string FilePath { get; }

    public event Action<ScheduledNotification>? NotificationReceived;

    public IReadOnlyList<ScheduledNotification> Scheduled { get { lock (_gate) return _scheduled.ToArray(); } }
    public IReadOnlyList<NotificationChannel> Channels { get { lock (_gate) return _channels.ToArray(); } }

    public ScheduledNotification? GetLastNotificationIntent() => null; // a desktop launch never comes from a notification

    public void CancelAllNotifications()
    {
        lock (_gate) { _scheduled.Clear(); Save(); }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (_gate)
        {
            _channels.RemoveAll(c => c.Id == channel.Id);
            _channels.Add(channel);
            Save();
        }
    }

    public int SendNotification(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_gate)
        {
            if (!_channels.Exists(c => c.Id == channelId))
            {
                _log.Error($"notification '{notification.Title}' refused: channel '{channelId}' is not registered");
                return -1;
            }
            var s = new ScheduledNotification(_nextId++, channelId, notification);
            _scheduled.Add(s);
            Save();
            if (!_watching) { _watching = true; _dispatcher.Schedule(CheckInterval, Watch); }
            return s.Id;
        }
    }

    private void Watch()
    {
        var due = new List<ScheduledNotification>();
        lock (_gate)
        {
            var now = _now().LocalDateTime;
            for (int i = 0; i < _scheduled.Count; i++)
            {
                var s = _scheduled[i];
                if (s.Notification.FireTime > now) continue;
                due.Add(s);
                if (s.Notification.RepeatInterval is TimeSpan every && every > TimeSpan.Zero)
                {
                    var next = s.Notification.FireTime;
                    while (next <= now) next += every;
                    _scheduled[i] = s with { Notification = s.Notification with { FireTime = next } };
                }
                else { _scheduled.RemoveAt(i); i--; }
            }
            if (due.Count > 0) Save();
            _watching = _scheduled.Count > 0;
        }
        foreach (var s in due) NotificationReceived?.Invoke(s);
        if (_watching) _dispatcher.Schedule(CheckInterval, Watch);
    }

    // ---- the schedule file ---------------------------------------------------------------------------------

    private sealed class FileModel
    {
        public int NextId { get; set; } = 1;
        public List<ChannelModel> Channels { get; set; } = new();
        public List<NotificationModel> Scheduled { get; set; } = new();
    }

    private sealed class ChannelModel
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public string Description { get; set; } = "";
        public string Importance { get; set; } = "Default";
    }

    private sealed class NotificationModel
    {
        public int Id { get; set; }
        public string Channel { get; set; } = "";
        public string Title { get; set; } = "";
        public string Text { get; set; } = "";
        public string SmallIcon { get; set; } = "";
        public string LargeIcon { get; set; } = "";
        public string Color { get; set; } = "#FFFFFFFF";
        /// <summary>Local date and time, round-trip form.</summary>
        public string FireTime { get; set; } = "";
        public double? RepeatHours { get; set; }
    }

    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    private void Save()
    {
        var model = new FileModel
        {
            NextId = _nextId,
            Channels = _channels.Select(c => new ChannelModel { Id = c.Id, Name = c.Name, Description = c.Description, Importance = c.Importance.ToString() }).ToList(),
            Scheduled = _scheduled.Select(s => new NotificationModel
            {
                Id = s.Id, Channel = s.ChannelId, Title = s.Notification.Title, Text = s.Notification.Text,
                SmallIcon = s.Notification.SmallIcon, LargeIcon = s.Notification.LargeIcon,
                Color = $"#{s.Notification.Color.R8:X2}{s.Notification.Color.G8:X2}{s.Notification.Color.B8:X2}{s.Notification.Color.A8:X2}",
                FireTime = s.Notification.FireTime.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture),
                RepeatHours = s.Notification.RepeatInterval?.TotalHours,
            }).ToList(),
        };
        try { Storage.AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(model, s_json)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"the notification schedule could not be written to {FilePath} ({e.Message}); it is kept for this run only");
        }
    }

    private void Load()
    {
        if (Storage.RegularFile.KindOf(FilePath) == Storage.FileKind.Missing) return;
        try
        {
            var model = JsonSerializer.Deserialize<FileModel>(Storage.RegularFile.ReadAllText(FilePath, 4 * 1024 * 1024), s_json) ?? throw new JsonException("the file holds null");
            var channels = model.Channels.Select(c => new NotificationChannel(c.Id, c.Name, c.Description,
                Enum.TryParse<NotificationImportance>(c.Importance, out var imp) ? imp : NotificationImportance.Default)).ToList();
            var scheduled = new List<ScheduledNotification>();
            foreach (var n in model.Scheduled)
            {
                var fire = DateTime.ParseExact(n.FireTime, "yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture);
                var color = Engine.Color.TryParseHex(n.Color, out var c) ? c : Engine.Color.White;
                scheduled.Add(new ScheduledNotification(n.Id, n.Channel, new LocalNotification(n.Title, n.Text, n.SmallIcon, n.LargeIcon, color, fire,
                    n.RepeatHours is double h ? TimeSpan.FromHours(h) : null)));
            }
            _channels.AddRange(channels);
            _scheduled.AddRange(scheduled);
            _nextId = Math.Max(model.NextId, scheduled.Count == 0 ? 1 : scheduled.Max(s => s.Id) + 1);
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            try
            {
                var aside = Storage.AtomicFile.MoveAside(FilePath, "damaged");
                _log.Warning($"the notification schedule {FilePath} could not be read ({e.Message}); kept it as {aside} and started an empty schedule");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                _log.Error($"the notification schedule {FilePath} could not be read ({e.Message}) nor moved aside ({io.Message})");
            }
        }
    }
}

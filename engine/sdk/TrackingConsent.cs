namespace Flushline.Engine.Sdk;

/// <summary>Whether the player lets the game record analytics and attribution events.</summary>
public enum TrackingPermission { Unknown, Granted, Denied }

/// <summary>
/// What the desktop analytics and attribution SDKs do with an event, by the player's consent answer: written once
/// the player agreed (or the region asks for no consent), dropped once the player declined, and held in memory
/// while the answer is not known yet, so nothing reaches the event log before it is. Held events are written in
/// their order when the answer is "agree" and forgotten when it is "do not agree"; at most
/// <see cref="MaxHeld"/> are held (the oldest go first). Safe from any thread.
/// </summary>
public sealed class TrackingConsent
{
    public const int MaxHeld = 1000;

    private readonly object _gate = new();
    private readonly Queue<Action> _held = new();
    private TrackingPermission _permission;

    public TrackingConsent(TrackingPermission initial = TrackingPermission.Unknown) { _permission = initial; }

    public TrackingPermission Permission { get { lock (_gate) return _permission; } }

    /// <summary>Events waiting for the answer.</summary>
    public int HeldCount { get { lock (_gate) return _held.Count; } }

    /// <summary>Runs <paramref name="record"/> now, later or never, by the permission.</summary>
    public void Submit(Action record)
    {
        lock (_gate)
        {
            switch (_permission)
            {
                case TrackingPermission.Granted: record(); return;
                case TrackingPermission.Denied: return;
            }
            if (_held.Count == MaxHeld) _held.Dequeue();
            _held.Enqueue(record);
        }
    }

    /// <summary>
    /// Writes an event to <paramref name="log"/> at once, under the same lock as <see cref="Submit"/>, when tracking
    /// is granted (true); false when it must go through <see cref="Submit"/> instead (held or dropped). The caller's
    /// parameters are written as they are: no closure and no copy of them is made.
    /// </summary>
    internal bool TryAppendNow(EventLog log, string source, string name, ReadOnlySpan<AnalyticsParameter> parameters, DateTimeOffset at)
    {
        lock (_gate)
        {
            if (_permission != TrackingPermission.Granted) return false;
            log.AppendEvent(source, name, parameters, at);
            return true;
        }
    }

    /// <summary>Sets the permission; a granted one writes what was held, a denied one forgets it.</summary>
    public void Set(TrackingPermission permission)
    {
        lock (_gate)
        {
            _permission = permission;
            if (permission == TrackingPermission.Unknown) return;
            // Recorded under the lock, so an event submitted meanwhile cannot overtake the held ones.
            while (_held.Count > 0)
            {
                var record = _held.Dequeue();
                if (permission == TrackingPermission.Granted) record();
            }
        }
    }
}

namespace Flushline.Engine.Sdk;

/// <summary>Whether the analytics service can run, as its dependency check reports it.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The value types an analytics parameter carries.</summary>
public enum AnalyticsParameterKind { Text, Int64, Double }

/// <summary>One typed analytics parameter: a text, a 64-bit integer or a double.</summary>
public readonly struct AnalyticsParameter : IEquatable<AnalyticsParameter>
{
    public string Name { get; }
    public AnalyticsParameterKind Kind { get; }
    public string? TextValue { get; }
    public long LongValue { get; }
    public double DoubleValue { get; }

    public AnalyticsParameter(string name, string value) { Name = name; Kind = AnalyticsParameterKind.Text; TextValue = value ?? ""; LongValue = 0; DoubleValue = 0; }
    public AnalyticsParameter(string name, long value) { Name = name; Kind = AnalyticsParameterKind.Int64; TextValue = null; LongValue = value; DoubleValue = 0; }
    public AnalyticsParameter(string name, double value) { Name = name; Kind = AnalyticsParameterKind.Double; TextValue = null; LongValue = 0; DoubleValue = value; }

    /// <summary>The value as an object of its kind (string, long or double).</summary>
    public object Value => Kind switch
    {
        AnalyticsParameterKind.Int64 => LongValue,
        AnalyticsParameterKind.Double => DoubleValue,
        _ => TextValue!,
    };

    public bool Equals(AnalyticsParameter o) => Name == o.Name && Kind == o.Kind && TextValue == o.TextValue && LongValue == o.LongValue && DoubleValue.Equals(o.DoubleValue);
    public override bool Equals(object? obj) => obj is AnalyticsParameter p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Name, Kind, TextValue, LongValue, DoubleValue);
    public override string ToString() => $"{Name}={Value} ({Kind})";
}

/// <summary>The analytics service's app instance.</summary>
public sealed record AnalyticsApp(string Name, string Options);

/// <summary>
/// The analytics service: a dependency check, events with typed parameters and user properties.
/// Calls are made on the main thread; the dependency check completes on the SDK thread.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and repairs where it can) what the service needs; completes on the SDK thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>The default app instance (present once the check has passed).</summary>
    AnalyticsApp DefaultInstance { get; }
    /// <summary>The service's predefined name of the app-open event.</summary>
    string EventAppOpen { get; }
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
    void LogEvent(string name, params AnalyticsParameter[] parameters);
    void SetUserProperty(string name, string value);
}

/// <summary>The attribution SDK: named in-app events with text values.</summary>
public interface IAttributionSdk
{
    void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values = null);
}

/// <summary>
/// The analytics service on a desktop: every event and user property goes to the JSON-lines event log, as far as
/// the player's consent lets it (<see cref="TrackingConsent"/>).
/// </summary>
public sealed class EventLogAnalytics : IAnalyticsService
{
    public const string Source = "analytics";

    private readonly EventLog _log;
    private readonly SdkDispatcher _dispatcher;
    private readonly double _checkLatency;
    private readonly TrackingConsent _consent;

    public EventLogAnalytics(EventLog log, SdkDispatcher dispatcher, double checkLatency, TrackingConsent? consent = null)
    {
        _log = log; _dispatcher = dispatcher; _checkLatency = checkLatency;
        _consent = consent ?? new TrackingConsent(TrackingPermission.Granted);
    }

    public AnalyticsApp DefaultInstance { get; } = new("[DEFAULT]", "desktop event log");
    public string EventAppOpen => "app_open";

    /// <summary>Passes when the event log's folder and file can be written; runs on the SDK thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        _dispatcher.Schedule(_checkLatency, () => done.TrySetResult(_log.CheckWritable()));
        return done.Task;
    }

    public void LogEvent(string name) => Record(name, ReadOnlySpan<AnalyticsParameter>.Empty);
    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        var parameter = new AnalyticsParameter(parameterName, parameterValue);
        Record(name, new ReadOnlySpan<AnalyticsParameter>(in parameter));
    }
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Record(name, parameters ?? Array.Empty<AnalyticsParameter>());
    public void SetUserProperty(string name, string value)
    {
        var at = _log.Now();
        _consent.Submit(() => _log.AppendUserProperty(Source, name, value, at));
    }

    private void Record(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        var at = _log.Now();
        // Granted (the usual case): written at once from the caller's parameters.
        if (_consent.TryAppendNow(_log, Source, name, parameters, at)) return;
        Hold(name, parameters.ToArray(), at); // a copy: the caller may reuse its array
    }

    // Apart, so that the closure it makes is made only for an event that waits.
    private void Hold(string name, AnalyticsParameter[] parameters, DateTimeOffset at)
        => _consent.Submit(() => _log.AppendEvent(Source, name, parameters, at));
}

/// <summary>The attribution SDK on a desktop: its in-app events go to the same event log under their own source, as far as the player's consent lets them.</summary>
public sealed class EventLogAttribution(EventLog log, TrackingConsent? consent = null) : IAttributionSdk
{
    public const string Source = "attribution";

    private readonly TrackingConsent _consent = consent ?? new TrackingConsent(TrackingPermission.Granted);

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values = null)
    {
        var at = log.Now();
        // An event without values (the ad events) is written at once when granted, with nothing made for it.
        if ((values == null || values.Count == 0) && _consent.TryAppendNow(log, Source, eventName, ReadOnlySpan<AnalyticsParameter>.Empty, at)) return;
        var ps = values == null ? Array.Empty<AnalyticsParameter>() : values.Select(kv => new AnalyticsParameter(kv.Key, kv.Value)).ToArray();
        Submit(eventName, ps, at);
    }

    // Apart, so that the closure it makes is made only when it is needed.
    private void Submit(string eventName, AnalyticsParameter[] ps, DateTimeOffset at)
        => _consent.Submit(() => log.AppendEvent(Source, eventName, ps, at));
}

namespace Flushline.Engine.Sdk;

/// <summary>How the last fetch of the remote configuration went.</summary>
public enum RemoteConfigFetchStatus { NoFetchYet, Success, Failure, Pending }

/// <summary>Why the last fetch failed.</summary>
public enum RemoteConfigFailureReason { None, Throttled, Error, Other }

/// <summary>What the service knows about its last fetch.</summary>
public sealed record RemoteConfigFetchInfo(
    RemoteConfigFetchStatus LastFetchStatus,
    RemoteConfigFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime,
    string? Error)
{
    public static readonly RemoteConfigFetchInfo Initial =
        new(RemoteConfigFetchStatus.NoFetchYet, RemoteConfigFailureReason.None, DateTime.MinValue, DateTime.MinValue, null);
}

/// <summary>A fetch that did not bring values; the reason is in <see cref="IRemoteConfigService.Info"/> too.</summary>
public sealed class RemoteConfigFetchException(string message, RemoteConfigFailureReason reason) : Exception(message)
{
    public RemoteConfigFailureReason Reason { get; } = reason;
}

/// <summary>
/// A remote-configuration service: fetches a set of key/value pairs in the background, keeps them apart until they
/// are activated, and reads active values as whole numbers, booleans or texts.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>
    /// Fetches values unless a successful fetch is younger than <paramref name="cacheExpiration"/>. The task
    /// completes on a worker thread, never on the caller's: it faults when the fetch failed.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Status, failure reason and throttling end of the last fetch; readable from any thread.</summary>
    RemoteConfigFetchInfo Info { get; }

    /// <summary>Makes the last fetched values the active ones; false when nothing new was fetched.</summary>
    bool Activate();

    /// <summary>The active keys.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>The active value as text; false when the key is missing.</summary>
    bool TryGetString(string key, out string value);

    /// <summary>The active value as a whole number; false when the key is missing or does not hold one.</summary>
    bool TryGetLong(string key, out long value);

    /// <summary>The active value as a boolean; false when the key is missing or does not hold one.</summary>
    bool TryGetBoolean(string key, out bool value);
}

/// <summary>Reads of active values with the defaults of a missing or unconvertible value (empty text, 0, false).</summary>
public static class RemoteConfigServiceExtensions
{
    public static string GetString(this IRemoteConfigService service, string key) => service.TryGetString(key, out var v) ? v : "";
    public static long GetLong(this IRemoteConfigService service, string key) => service.TryGetLong(key, out var v) ? v : 0;
    public static bool GetBoolean(this IRemoteConfigService service, string key) => service.TryGetBoolean(key, out var v) && v;
}

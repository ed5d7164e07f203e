using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Flushline.Engine.Sdk;

/// <summary>Where the remote configuration comes from, read from content/settings/remote_config.json.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>An http or https URL, or a file path (relative paths start at the settings file's folder); empty for none.</summary>
    public string Source { get; set; } = "";
    /// <summary>Seconds a fetch may take before it fails.</summary>
    public double TimeoutSeconds { get; set; } = 10;
    /// <summary>Largest document accepted, in bytes.</summary>
    public int MaxBytes { get; set; } = 1024 * 1024;
    /// <summary>Seconds of throttling when a server says so without a Retry-After.</summary>
    public double DefaultRetryAfterSeconds { get; set; } = 60;

    public const string RelativePath = "settings/remote_config.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    public static RemoteConfigSettings Parse(string json)
        => JsonSerializer.Deserialize<RemoteConfigSettings>(json, s_json) ?? throw new JsonException("the settings file holds null");

    /// <summary>Reads the settings; a missing file means no source, a damaged one is reported and means no source.</summary>
    public static RemoteConfigSettings Load(string path, Logger log)
    {
        RemoteConfigSettings settings;
        if (Storage.RegularFile.KindOf(path) == Storage.FileKind.Missing) return new RemoteConfigSettings();
        try { settings = Parse(Storage.RegularFile.ReadAllText(path, 1024 * 1024)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"remote configuration settings {path} could not be read ({e.Message}); no remote configuration this run");
            return new RemoteConfigSettings();
        }
        settings.Source = settings.Source?.Trim() ?? "";
        if (!(settings.TimeoutSeconds > 0)) { log.Error($"{path}: timeoutSeconds must be above 0"); settings.TimeoutSeconds = 10; }
        if (settings.MaxBytes <= 0) { log.Error($"{path}: maxBytes must be above 0"); settings.MaxBytes = 1024 * 1024; }
        if (!(settings.DefaultRetryAfterSeconds >= 0)) { log.Error($"{path}: defaultRetryAfterSeconds must be 0 or more"); settings.DefaultRetryAfterSeconds = 60; }
        if (!Path.IsPathRooted(settings.Source) && settings.Source.Length > 0 && !settings.Source.Contains("://", StringComparison.Ordinal))
            settings.Source = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, settings.Source));
        return settings;
    }
}

/// <summary>
/// The desktop's remote-configuration service: one JSON object of key/value pairs fetched from an http(s) URL or
/// read from a file, on a worker thread with a timeout. Values are texts (numbers and booleans keep their JSON
/// spelling, objects and arrays their JSON text) converted on reading. A server that answers 429 (or 503 with
/// Retry-After) throttles the client until the time it gives; fetches before then fail at once without a request.
/// </summary>
public sealed class RemoteConfigClient : IRemoteConfigService, IDisposable
{
    private readonly RemoteConfigSettings _settings;
    private readonly Func<bool> _networkAvailable;
    private readonly Func<DateTime> _now;
    private readonly HttpClient _http;
    private readonly object _gate = new();
    private RemoteConfigFetchInfo _info = RemoteConfigFetchInfo.Initial;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTime _lastSuccess = DateTime.MinValue;
    private Task? _inFlight;

    /// <param name="networkAvailable">asked on the caller's thread before a network fetch; a fetch without network fails at once</param>
    /// <param name="now">the local clock, for fetch and throttling times</param>
    public RemoteConfigClient(RemoteConfigSettings settings, Func<bool>? networkAvailable = null, Func<DateTime>? now = null, HttpMessageHandler? handler = null)
    {
        _settings = settings;
        _networkAvailable = networkAvailable ?? (() => true);
        _now = now ?? (() => DateTime.Now);
        _http = handler != null ? new HttpClient(handler) : new HttpClient();
        _http.Timeout = Timeout.InfiniteTimeSpan; // each fetch carries its own timeout
    }

    /// <summary>The service of <paramref name="host"/>: the one registered, or a client made from the content's settings.</summary>
    public static IRemoteConfigService For(Host host) => host.GetOrAddService<IRemoteConfigService>(static h =>
        new RemoteConfigClient(
            RemoteConfigSettings.Load(Path.Combine(h.App.ContentPath, RemoteConfigSettings.RelativePath), h.Log),
            () => h.App.Reachability() != NetworkReachability.NotReachable,
            () => LocalClock.Of(h).Now));

    public RemoteConfigFetchInfo Info { get { lock (_gate) return _info; } }

    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _active.Keys.ToArray(); } }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (_inFlight != null) return _inFlight;
            var now = _now();
            if (_info.LastFetchStatus == RemoteConfigFetchStatus.Success && now - _lastSuccess < cacheExpiration)
                return Task.Run(() => { });
            if (now < _info.ThrottledEndTime)
                return Fail(RemoteConfigFailureReason.Throttled, $"throttled until {_info.ThrottledEndTime}", _info.ThrottledEndTime);
            var source = _settings.Source;
            if (source.Length == 0) return Fail(RemoteConfigFailureReason.Error, "no remote configuration source is configured");
            bool isUrl = Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
            if (!isUrl && source.Contains("://", StringComparison.Ordinal))
                return Fail(RemoteConfigFailureReason.Error, $"the source {source} is neither an http(s) address nor a file");
            if (isUrl && !_networkAvailable()) return Fail(RemoteConfigFailureReason.Error, "no network");
            _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Pending };
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _inFlight = done.Task;
            Task.Run(async () =>
            {
                Exception? failure = null;
                try { if (isUrl) await FetchHttp(uri!).ConfigureAwait(false); else FetchFile(source); }
                catch (RemoteConfigFetchException e) { failure = e; }
                catch (Exception e) { failure = Failed(RemoteConfigFailureReason.Error, $"the fetch failed: {e.Message}"); }
                // Cleared before completion, so a caller that fetches again from its continuation starts a new fetch.
                lock (_gate) _inFlight = null;
                if (failure != null) done.SetException(failure); else done.SetResult();
            });
            return done.Task;
        }
    }

    // Completes on a worker thread, like every other outcome, so callers always hand over to their main thread.
    private Task Fail(RemoteConfigFailureReason reason, string message, DateTime? throttledUntil = null)
    {
        Record(reason, message, throttledUntil);
        return Task.Run(() => throw new RemoteConfigFetchException(message, reason));
    }

    private void Record(RemoteConfigFailureReason reason, string message, DateTime? throttledUntil)
    {
        lock (_gate)
            _info = new RemoteConfigFetchInfo(RemoteConfigFetchStatus.Failure, reason, throttledUntil ?? _info.ThrottledEndTime, _now(), message);
    }

    private async Task FetchHttp(Uri uri)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(_settings.TimeoutSeconds));
        string body;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.TooManyRequests
                || (response.StatusCode == HttpStatusCode.ServiceUnavailable && response.Headers.RetryAfter != null))
            {
                var until = RetryAfter(response.Headers.RetryAfter);
                throw Failed(RemoteConfigFailureReason.Throttled, $"the server throttles fetches until {until}", until);
            }
            if (!response.IsSuccessStatusCode)
                throw Failed(RemoteConfigFailureReason.Error, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            body = await ReadLimited(response.Content, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw Failed(RemoteConfigFailureReason.Error, $"no answer within {_settings.TimeoutSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw Failed(RemoteConfigFailureReason.Error, $"the request failed: {e.Message}");
        }
        Accept(body);
    }

    private void FetchFile(string path)
    {
        string text;
        try
        {
            // A pipe or a device as the source would never end: only a regular file is read, and no more than the cap.
            text = Storage.RegularFile.ReadAllText(path, _settings.MaxBytes);
        }
        catch (Storage.FileTooLargeException) { throw Failed(RemoteConfigFailureReason.Error, $"{path} is larger than {_settings.MaxBytes} bytes"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failed(RemoteConfigFailureReason.Error, $"{path} could not be read: {e.Message}");
        }
        Accept(text);
    }

    private async Task<string> ReadLimited(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > _settings.MaxBytes) throw Failed(RemoteConfigFailureReason.Error, $"the document is larger than {_settings.MaxBytes} bytes");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > _settings.MaxBytes) throw Failed(RemoteConfigFailureReason.Error, $"the document is larger than {_settings.MaxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        try { return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
        catch (DecoderFallbackException) { throw Failed(RemoteConfigFailureReason.Error, "the document is not UTF-8 text"); }
    }

    private DateTime RetryAfter(RetryConditionHeaderValue? header)
    {
        var now = _now();
        if (header?.Delta is TimeSpan delta) return now + delta;
        if (header?.Date is DateTimeOffset date) return date.LocalDateTime > now ? date.LocalDateTime : now;
        return now + TimeSpan.FromSeconds(_settings.DefaultRetryAfterSeconds);
    }

    private RemoteConfigFetchException Failed(RemoteConfigFailureReason reason, string message, DateTime? throttledUntil = null)
    {
        Record(reason, message, throttledUntil);
        return new RemoteConfigFetchException(message, reason);
    }

    private void Accept(string json)
    {
        Dictionary<string, string> values;
        try { values = ParseValues(json); }
        catch (JsonException e) { throw Failed(RemoteConfigFailureReason.Error, $"the document is not a JSON object of values: {e.Message}"); }
        lock (_gate)
        {
            _fetched = values;
            _lastSuccess = _now();
            _info = new RemoteConfigFetchInfo(RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.None, _info.ThrottledEndTime, _lastSuccess, null);
        }
    }

    /// <summary>Reads a document of key/value pairs into texts.</summary>
    public static Dictionary<string, string> ParseValues(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                case JsonValueKind.True: values[p.Name] = "true"; break;
                case JsonValueKind.False: values[p.Name] = "false"; break;
                case JsonValueKind.Null: break; // a key without a value is a key the server did not set
                default: values[p.Name] = p.Value.GetRawText(); break;
            }
        }
        return values;
    }

    public bool Activate()
    {
        lock (_gate)
        {
            if (_fetched == null) return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    }

    public bool TryGetString(string key, out string value)
    {
        lock (_gate) return _active.TryGetValue(key, out value!);
    }

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        return TryGetString(key, out var text) && long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetBoolean(string key, out bool value)
    {
        value = false;
        if (!TryGetString(key, out var text)) return false;
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "y" or "on": value = true; return true;
            case "false" or "0" or "no" or "n" or "off": value = false; return true;
            default: return false;
        }
    }

    public void Dispose() => _http.Dispose();
}

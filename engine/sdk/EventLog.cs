using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Flushline.Engine.Sdk;

/// <summary>One line of the event log as kept in memory.</summary>
public sealed record EventLogRecord(DateTimeOffset Time, string Source, string Kind, string Name, IReadOnlyList<AnalyticsParameter> Parameters, string? Value)
{
    public const string KindEvent = "event", KindUserProperty = "user_property";

    public override string ToString() => Kind == KindUserProperty
        ? $"{Source} property {Name} = {Value}"
        : Parameters.Count == 0 ? $"{Source} {Name}" : $"{Source} {Name} ({string.Join(", ", Parameters.Select(p => $"{p.Name}={FormatValue(p)}"))})";

    private static string FormatValue(AnalyticsParameter p) => p.Kind switch
    {
        AnalyticsParameterKind.Double => p.DoubleValue.ToString("R", CultureInfo.InvariantCulture),
        AnalyticsParameterKind.Int64 => p.LongValue.ToString(CultureInfo.InvariantCulture),
        _ => p.TextValue!,
    };
}

/// <summary>
/// The local event log of analytics and attribution: a JSON-lines file in the data folder, one line per event
/// with its time, source, kind, name and typed parameters:
/// <c>{"time":"…","source":"analytics","kind":"event","name":"level_win","params":[{"name":"level","type":"int64","value":3}]}</c>.
/// Lines are appended at once; when the file cannot be written they are kept in memory and written with the next
/// line that succeeds, and one error says so.
/// </summary>
public sealed class EventLog
{
    private const int MaxPending = 10_000, MaxRecent = 500;

    private readonly object _gate = new();
    private readonly Logger _log;
    private readonly Func<DateTimeOffset> _now;
    private readonly List<string> _pending = new();
    private readonly List<EventLogRecord> _recent = new();
    private bool _failing;
    private long _count;

    public EventLog(string filePath, Logger log, Func<DateTimeOffset> now, long maxFileBytes = 4 * 1024 * 1024)
    {
        FilePath = filePath; _log = log; _now = now; MaxFileBytes = maxFileBytes;
    }

    public string FilePath { get; }

    /// <summary>Past this size the log is moved to <see cref="PreviousFilePath"/> (replacing the one there) and a new file starts.</summary>
    public long MaxFileBytes { get; }

    /// <summary>Where the previous log goes when the current one is full.</summary>
    public string PreviousFilePath => Path.ChangeExtension(FilePath, null) + ".1" + Path.GetExtension(FilePath);

    /// <summary>Lines recorded since start (written or waiting).</summary>
    public long Count { get { lock (_gate) return _count; } }

    /// <summary>Lines waiting because the file could not be written.</summary>
    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>The latest records, oldest first (at most 500).</summary>
    public IReadOnlyList<EventLogRecord> Recent { get { lock (_gate) return _recent.ToArray(); } }

    /// <summary>Raised after each record, on the thread that logged it.</summary>
    public event Action<EventLogRecord>? Appended;

    /// <summary>The log's clock (an event held for a while keeps the time it happened at).</summary>
    public DateTimeOffset Now() => _now();

    public void AppendEvent(string source, string name, ReadOnlySpan<AnalyticsParameter> parameters, DateTimeOffset? time = null)
    {
        var record = new EventLogRecord(time ?? _now(), source, EventLogRecord.KindEvent, name ?? "", parameters.ToArray(), null);
        Append(record);
    }

    public void AppendUserProperty(string source, string name, string value, DateTimeOffset? time = null)
        => Append(new EventLogRecord(time ?? _now(), source, EventLogRecord.KindUserProperty, name ?? "", Array.Empty<AnalyticsParameter>(), value ?? ""));

    /// <summary>The line written for a record.</summary>
    public static string Format(EventLogRecord r)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer)) Write(w, r);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter w, EventLogRecord r)
    {
        w.WriteStartObject();
        Span<char> time = stackalloc char[40];
        w.WriteString("time", r.Time.TryFormat(time, out int n, "o", CultureInfo.InvariantCulture) ? time[..n] : r.Time.ToString("o", CultureInfo.InvariantCulture));
        w.WriteString("source", r.Source);
        w.WriteString("kind", r.Kind);
        w.WriteString("name", r.Name);
        if (r.Kind == EventLogRecord.KindUserProperty) w.WriteString("value", r.Value);
        else
        {
            w.WriteStartArray("params");
            foreach (var p in r.Parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case AnalyticsParameterKind.Int64: w.WriteString("type", "int64"); w.WriteNumber("value", p.LongValue); break;
                    case AnalyticsParameterKind.Double:
                        w.WriteString("type", "double");
                        if (double.IsFinite(p.DoubleValue)) w.WriteNumber("value", p.DoubleValue);
                        else w.WriteString("value", p.DoubleValue.ToString(CultureInfo.InvariantCulture)); // JSON has no NaN or infinity
                        break;
                    default: w.WriteString("type", "string"); w.WriteString("value", p.TextValue); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    // A record's line is made in these kept buffers and written from them; it becomes a string only while the
    // file cannot be written (a line an hour of play made 15 KB of garbage and opened the folder each time).
    private readonly ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _writer;
    private byte[] _out = new byte[1024];
    private bool _folderMade;

    private void Append(EventLogRecord record)
    {
        lock (_gate)
        {
            _line.ResetWrittenCount();
            if (_writer == null) _writer = new Utf8JsonWriter(_line);
            else _writer.Reset(_line);
            Write(_writer, record);
            _writer.Flush();
            _line.Write("\n"u8);
            _count++;
            _recent.Add(record);
            if (_recent.Count > MaxRecent) _recent.RemoveRange(0, _recent.Count - MaxRecent);
            TryWrite();
        }
        Appended?.Invoke(record);
    }

    // Writes the kept lines and then this one; what cannot be written is kept.
    private void TryWrite()
    {
        try
        {
            if (!_folderMade) { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!); _folderMade = true; }
            var fs = Open();
            try
            {
                if (fs.Length >= MaxFileBytes)
                {
                    fs.Dispose();
                    File.Move(FilePath, PreviousFilePath, overwrite: true);
                    fs = Open();
                }
                foreach (var l in _pending)
                {
                    int size = Encoding.UTF8.GetByteCount(l) + 1;
                    if (_out.Length < size) _out = new byte[Math.Max(size, _out.Length * 2)];
                    int k = Encoding.UTF8.GetBytes(l, _out);
                    _out[k] = (byte)'\n';
                    fs.Write(_out, 0, k + 1);
                }
                fs.Write(_line.WrittenSpan);
                fs.Flush();
            }
            finally { fs.Dispose(); }
            if (_failing) _log.Warning($"event log {FilePath} is writable again; {_pending.Count} kept lines were written");
            _pending.Clear();
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _pending.Add(Encoding.UTF8.GetString(_line.WrittenSpan[..^1]));
            if (_pending.Count > MaxPending)
            {
                _pending.RemoveAt(0);
                _log.Error($"event log {FilePath}: more than {MaxPending} lines could not be written; the oldest are dropped");
            }
            if (!_failing) _log.Error($"event log {FilePath} cannot be written ({e.Message}); events are kept in memory until it can");
            _failing = true;
            _folderMade = false;
        }
    }

    // Unbuffered: each line goes out in one write, so the stream's own 4 KB buffer would only be garbage.
    private FileStream Open() => new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>Whether the log can be written now: its folder is created and the file opened for appending.</summary>
    public DependencyStatus CheckWritable()
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                return DependencyStatus.Available;
            }
            catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
            catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException) { return DependencyStatus.UnavailableOther; }
        }
    }

    /// <summary>Reads the records of a log file back (tools and tests); a damaged line is reported and skipped.</summary>
    public static List<EventLogRecord> ReadFile(string path, Logger? log = null)
    {
        var list = new List<EventLogRecord>();
        if (!File.Exists(path)) return list;
        int lineNo = 0;
        foreach (var line in File.ReadLines(path))
        {
            lineNo++;
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                var kind = root.GetProperty("kind").GetString()!;
                var ps = new List<AnalyticsParameter>();
                if (root.TryGetProperty("params", out var arr))
                    foreach (var p in arr.EnumerateArray())
                    {
                        var n = p.GetProperty("name").GetString()!;
                        var v = p.GetProperty("value");
                        ps.Add(p.GetProperty("type").GetString() switch
                        {
                            "int64" => new AnalyticsParameter(n, v.GetInt64()),
                            "double" => new AnalyticsParameter(n, v.ValueKind == JsonValueKind.String ? double.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetDouble()),
                            "string" => new AnalyticsParameter(n, v.GetString()!),
                            var t => throw new FormatException($"unknown parameter type '{t}'"),
                        });
                    }
                list.Add(new EventLogRecord(DateTimeOffset.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture),
                    root.GetProperty("source").GetString()!, kind, root.GetProperty("name").GetString()!, ps,
                    root.TryGetProperty("value", out var val) ? val.GetString() : null));
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                (log ?? Log.Current).Error($"event log {path} line {lineNo} is damaged ({e.Message}); skipped");
            }
        }
        return list;
    }
}

using System.Buffers;
using System.Globalization;
using Microsoft.Win32.SafeHandles;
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
/// line that succeeds, and one error says so. The latest lines are kept in memory as their bytes; they become
/// records only when <see cref="Recent"/> is read (or for the listeners of <see cref="Appended"/>), so a line costs
/// no garbage once the buffers have grown. The file stays open between lines (opened again at its path when it
/// was deleted or moved away).
/// </summary>
public sealed class EventLog : IDisposable
{
    private const int MaxPending = 10_000, MaxRecent = 500;

    private readonly object _gate = new();
    private readonly Logger _log;
    private readonly Func<DateTimeOffset> _now;
    private readonly List<string> _pending = new();
    // The latest lines, oldest at _recentStart: each slot's buffer is kept and filled again when it comes round.
    private readonly byte[][] _recentLines = new byte[MaxRecent][];
    private readonly int[] _recentLengths = new int[MaxRecent];
    private int _recentStart, _recentCount;
    private bool _failing;
    private long _count;

    public EventLog(string filePath, Logger log, Func<DateTimeOffset> now, long maxFileBytes = 4 * 1024 * 1024)
    {
        FilePath = filePath; _log = log; _now = now; MaxFileBytes = maxFileBytes;
        // Made with the log, at start: a line fits its slot's buffer (one longer grows it), so lines make no garbage.
        for (int i = 0; i < MaxRecent; i++) _recentLines[i] = new byte[RecentLineBytes];
    }

    private const int RecentLineBytes = 512;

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
    public IReadOnlyList<EventLogRecord> Recent
    {
        get
        {
            lock (_gate)
            {
                var list = new List<EventLogRecord>(_recentCount);
                for (int i = 0; i < _recentCount; i++)
                {
                    int slot = (_recentStart + i) % MaxRecent;
                    list.Add(Parse(new ReadOnlyMemory<byte>(_recentLines[slot], 0, _recentLengths[slot])));
                }
                return list;
            }
        }
    }

    /// <summary>Raised after each record, on the thread that logged it.</summary>
    public event Action<EventLogRecord>? Appended;

    /// <summary>The log's clock (an event held for a while keeps the time it happened at).</summary>
    public DateTimeOffset Now() => _now();

    public void AppendEvent(string source, string name, ReadOnlySpan<AnalyticsParameter> parameters, DateTimeOffset? time = null)
        => Append(time ?? _now(), source, EventLogRecord.KindEvent, name ?? "", parameters, null);

    public void AppendUserProperty(string source, string name, string value, DateTimeOffset? time = null)
        => Append(time ?? _now(), source, EventLogRecord.KindUserProperty, name ?? "", ReadOnlySpan<AnalyticsParameter>.Empty, value ?? "");

    /// <summary>The line written for a record.</summary>
    public static string Format(EventLogRecord r)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var ps = r.Parameters is AnalyticsParameter[] a ? a : r.Parameters.ToArray();
        using (var w = new Utf8JsonWriter(buffer)) Write(w, r.Time, r.Source, r.Kind, r.Name, ps, r.Value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter w, DateTimeOffset at, string source, string kind, string name, ReadOnlySpan<AnalyticsParameter> parameters, string? value)
    {
        w.WriteStartObject();
        Span<char> time = stackalloc char[40];
        w.WriteString("time", at.TryFormat(time, out int n, "o", CultureInfo.InvariantCulture) ? time[..n] : at.ToString("o", CultureInfo.InvariantCulture));
        w.WriteString("source", source);
        w.WriteString("kind", kind);
        w.WriteString("name", name);
        if (kind == EventLogRecord.KindUserProperty) w.WriteString("value", value);
        else
        {
            w.WriteStartArray("params");
            foreach (var p in parameters)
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
    private SafeFileHandle? _file;

    private void Append(DateTimeOffset at, string source, string kind, string name, ReadOnlySpan<AnalyticsParameter> parameters, string? value)
    {
        lock (_gate)
        {
            _line.ResetWrittenCount();
            if (_writer == null) _writer = new Utf8JsonWriter(_line);
            else _writer.Reset(_line);
            Write(_writer, at, source, kind, name, parameters, value);
            _writer.Flush();
            Remember(_line.WrittenSpan);
            _line.Write("\n"u8);
            _count++;
            TryWrite();
        }
        // A record is made only for someone who listens.
        Appended?.Invoke(new EventLogRecord(at, source, kind, name, parameters.ToArray(), value));
    }

    private void Remember(ReadOnlySpan<byte> line)
    {
        int slot;
        if (_recentCount < MaxRecent) slot = (_recentStart + _recentCount++) % MaxRecent;
        else { slot = _recentStart; _recentStart = (_recentStart + 1) % MaxRecent; }
        ref var buffer = ref _recentLines[slot];
        if (buffer.Length < line.Length) buffer = new byte[line.Length];
        line.CopyTo(buffer);
        _recentLengths[slot] = line.Length;
    }

    // Writes the kept lines and then this one; what cannot be written is kept.
    private void TryWrite()
    {
        try
        {
            if (!_folderMade) { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!); _folderMade = true; }
            // The file stays open between lines; one deleted or moved away meanwhile (a player clearing the data
            // folder, a tool taking the log) is started again at its path rather than written on unseen.
            if (_file != null && !File.Exists(FilePath)) CloseFile();
            var file = _file ??= Open();
            if (RandomAccess.GetLength(file) >= MaxFileBytes)
            {
                CloseFile();
                File.Move(FilePath, PreviousFilePath, overwrite: true);
                file = _file = Open();
            }
            foreach (var l in _pending)
            {
                int size = Encoding.UTF8.GetByteCount(l) + 1;
                if (_out.Length < size) _out = new byte[Math.Max(size, _out.Length * 2)];
                int k = Encoding.UTF8.GetBytes(l, _out);
                _out[k] = (byte)'\n';
                RandomAccess.Write(file, _out.AsSpan(0, k + 1), RandomAccess.GetLength(file));
            }
            // At the file's end as it is now: another writer's lines (a second game on the same folder) are kept.
            RandomAccess.Write(file, _line.WrittenSpan, RandomAccess.GetLength(file));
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
            CloseFile();
        }
    }

    // A handle without a stream: each line goes out in one write at the end, with nothing buffered in between.
    private SafeFileHandle Open() => File.OpenHandle(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void CloseFile()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>Closes the file (the next line opens it again).</summary>
    public void Dispose()
    {
        lock (_gate) CloseFile();
    }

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
            try { list.Add(Parse(line)); }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                (log ?? Log.Current).Error($"event log {path} line {lineNo} is damaged ({e.Message}); skipped");
            }
        }
        return list;
    }

    private static EventLogRecord Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return Parse(doc.RootElement);
    }

    private static EventLogRecord Parse(ReadOnlyMemory<byte> line)
    {
        using var doc = JsonDocument.Parse(line);
        return Parse(doc.RootElement);
    }

    private static EventLogRecord Parse(JsonElement root)
    {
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
        return new EventLogRecord(DateTimeOffset.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture),
            root.GetProperty("source").GetString()!, kind, root.GetProperty("name").GetString()!, ps,
            root.TryGetProperty("value", out var val) ? val.GetString() : null);
    }
}

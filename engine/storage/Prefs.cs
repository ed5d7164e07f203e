using System.Globalization;
using System.Text.Json;

namespace Flushline.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers, floats and texts. Every change is written through at once,
/// atomically, so a kill at any moment leaves the previous or the new content. A file that cannot be read (damaged,
/// a value of the wrong type, larger than <see cref="MaxFileBytes"/>, a folder or a pipe where the file should be)
/// is moved aside (never deleted), the store starts empty and one warning says so. A write that fails is reported
/// once and the values live on in memory; the next write that works stores them all. Temporary files of writes a
/// killed process left behind are removed when the store opens.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, Text }
    private readonly record struct Value(Kind Kind, long I, double F, string? S);

    /// <summary>Preference files above this size are not read: the game's keys come nowhere near it.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly Logger? _log;
    private bool _writeFailing;

    private Logger LogTo => _log ?? Log.Current;

    /// <summary>The store's file; null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    public PreferenceStore(string? filePath, Logger? log = null)
    {
        FilePath = filePath;
        _log = log;
        if (filePath != null) Load();
    }

    public static PreferenceStore InMemory() => new(null);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, 0, 0, value ?? ""));

    public void DeleteKey(string key) { if (_values.Remove(key)) Save(); }
    public void DeleteAll() { if (_values.Count == 0) return; _values.Clear(); Save(); }

    /// <summary>Writes now (every change already does; kept for callers that ask for it).</summary>
    public void Flush() => Save();

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == v) return;
        _values[key] = v;
        Save();
    }

    private void Save()
    {
        if (FilePath == null) return;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.I); break;
                    case Kind.Float: w.WriteString("float", v.F.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("text", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            if (_writeFailing) LogTo.Warning($"preferences in {FilePath} are written again");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing) LogTo.Error($"preferences could not be written to {FilePath} ({e.Message}); this run keeps them in memory");
            _writeFailing = true;
        }
    }

    /// <summary>Whether the last write failed (the values are then kept in memory only).</summary>
    public bool WriteFailing => _writeFailing;

    private void Load()
    {
        var path = FilePath!;
        try { AtomicFile.RemoveLeftovers(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogTo.Warning($"could not tidy the data folder of {path}: {e.Message}"); }
        string? problem;
        try
        {
            if (RegularFile.KindOf(path) == FileKind.Missing) return;
            problem = Parse(RegularFile.ReadAllBytes(path, MaxFileBytes));
        }
        catch (FileNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem == null) return;
        _values.Clear();
        try
        {
            var aside = AtomicFile.MoveAside(path, "damaged");
            LogTo.Warning($"preferences in {path} could not be read ({problem}); kept them as {aside} and started with empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogTo.Warning($"preferences in {path} could not be read ({problem}) nor moved aside ({e.Message}); started with empty preferences");
        }
    }

    /// <summary>Fills the store from the file's bytes; returns why they are not a preference file, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) return $"key '{p.Name}' holds no typed value";
                if (v.TryGetProperty("int", out var i))
                {
                    if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt64(out var n)) return $"key '{p.Name}' holds no whole number";
                    _values[p.Name] = new Value(Kind.Int, n, 0, null);
                }
                else if (v.TryGetProperty("float", out var f))
                {
                    double d;
                    if (f.ValueKind == JsonValueKind.String && double.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) { }
                    else if (f.ValueKind == JsonValueKind.Number) d = f.GetDouble();
                    else return $"key '{p.Name}' holds no number";
                    _values[p.Name] = new Value(Kind.Float, 0, d, null);
                }
                else if (v.TryGetProperty("text", out var t))
                {
                    if (t.ValueKind != JsonValueKind.String) return $"key '{p.Name}' holds no text";
                    _values[p.Name] = new Value(Kind.Text, 0, 0, t.GetString()!);
                }
                else return $"key '{p.Name}' holds no typed value";
            }
            return null;
        }
        catch (JsonException e) { return e.Message; }
    }
}

/// <summary>Static access to the preference store of the host running the current frame.</summary>
public static class PlayerPrefs
{
    public static PreferenceStore Store => Host.Require().Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Flush();
}

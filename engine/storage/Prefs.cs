using System.Globalization;
using System.Text.Json;

namespace Flushline.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers, floats and texts. Every change is written through at once,
/// atomically, so a kill at any moment leaves the previous or the new content. A file that cannot be read is moved
/// aside (never deleted), the store starts empty and one warning says so.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, Text }
    private readonly record struct Value(Kind Kind, long I, double F, string? S);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly Logger? _log;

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
        AtomicFile.WriteAllBytes(FilePath, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath!));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"key '{p.Name}' holds no typed value");
                if (p.Value.TryGetProperty("int", out var i)) _values[p.Name] = new Value(Kind.Int, i.GetInt64(), 0, null);
                else if (p.Value.TryGetProperty("float", out var f))
                    _values[p.Name] = new Value(Kind.Float, 0, double.Parse(f.GetString()!, CultureInfo.InvariantCulture), null);
                else if (p.Value.TryGetProperty("text", out var t)) _values[p.Name] = new Value(Kind.Text, 0, 0, t.GetString() ?? "");
                else throw new FormatException($"key '{p.Name}' holds no typed value");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            _values.Clear();
            var aside = AtomicFile.MoveAside(FilePath!, "damaged");
            (_log ?? Log.Current).Warning($"preferences in {FilePath} could not be read ({e.Message}); kept the file as {aside} and started with empty preferences");
        }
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

using System.Globalization;
using System.Text.Json;
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Desktop;

/// <summary>
/// Where the window was and how large, kept in the data folder (window.json) so the next start opens it the same
/// way. Written whole through the storage layer's atomic writes; a file that cannot be read (damaged, too large,
/// nonsense values) is ignored with one warning and the default placement is used.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    /// <summary>A placement file is a few dozen bytes; anything much larger is not one.</summary>
    public const int MaxFileBytes = 4096;
    private const int MaxSide = 16384, MinSide = 100;

    public string ToJson() => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height}}}");

    /// <summary>Reads a placement; null (with the reason) when the text is not a sound one.</summary>
    public static WindowPlacement? Parse(string json, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not an object"; return null; }
            int Get(string name)
            {
                if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
                    throw new FormatException($"'{name}' is missing or not a whole number");
                return n;
            }
            var p = new WindowPlacement(Get("x"), Get("y"), Get("width"), Get("height"));
            if (p.Width < MinSide || p.Height < MinSide || p.Width > MaxSide || p.Height > MaxSide) { problem = $"a size of {p.Width} x {p.Height}"; return null; }
            if (Math.Abs((long)p.X) > MaxSide || Math.Abs((long)p.Y) > MaxSide) { problem = $"a place of {p.X}, {p.Y}"; return null; }
            return p;
        }
        catch (Exception e) when (e is JsonException or FormatException) { problem = e.Message; return null; }
    }

    /// <summary>The placement saved in <paramref name="folder"/>, or null when there is none or it is unusable (one warning then).</summary>
    public static WindowPlacement? Load(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return null;
            // Opened without blocking and refused unless it is a small regular file: a pipe here would stall the start.
            var p = Parse(RegularFile.ReadAllText(path, MaxFileBytes), out var problem);
            if (p == null) log.Warning($"window placement ignored: {path} holds {problem}");
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"window placement ignored: {path} could not be read ({e.Message})");
            return null;
        }
    }

    /// <summary>Writes the placement atomically; a failure is reported once by the caller's log and loses nothing else.</summary>
    public bool Save(string folder, Logger log)
    {
        try { AtomicFile.WriteAllText(Path.Combine(folder, FileName), ToJson()); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"window placement not saved: {e.Message}");
            return false;
        }
    }

    /// <summary>The placement moved, if need be, so that at least a corner of it lies on a display of the given size.</summary>
    public WindowPlacement OnDisplay(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return this;
        int w = Math.Min(Width, displayWidth), h = Math.Min(Height, displayHeight);
        int x = Math.Clamp(X, 0, Math.Max(0, displayWidth - w)), y = Math.Clamp(Y, 0, Math.Max(0, displayHeight - h));
        return new WindowPlacement(x, y, w, h);
    }
}

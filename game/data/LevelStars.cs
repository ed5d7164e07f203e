using System.Text;
using System.Text.Json;
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Game;

/// <summary>How many stars a win is worth: 3 within par, 2 for one action more, 1 for any other win.</summary>
public static class StarRating
{
    public const int Max = 3;

    public static int For(int actions, int par)
    {
        if (actions <= par) return 3;
        return actions == par + 1 ? 2 : 1;
    }
}

/// <summary>
/// The best stars of every level, by template number, kept in stars.json in the data folder: a file of its own, so
/// the player record keeps the format other builds read. A new best is written at once, atomically. A file that
/// cannot be read is moved aside with one warning and the stars start afresh; nothing else is touched.
/// </summary>
public sealed class LevelStars
{
    public const string FileName = "stars.json";
    /// <summary>No stars file of the game comes near this; a bigger one is not read.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private readonly SortedDictionary<int, int> _best = new();
    private readonly Logger _log;
    private bool _writeFailed;

    public string Path { get; }

    /// <summary>Grows with every new best (so displays know when to count again).</summary>
    public int version { get; private set; }

    private LevelStars(string path, Logger log)
    {
        Path = path;
        _log = log;
    }

    /// <summary>The stars of the host's data folder, read on first use.</summary>
    public static LevelStars Of(Host host) => host.GetOrAddService(h => Load(System.IO.Path.Combine(h.App.PersistentDataPath, FileName), h.Log));

    /// <summary>Stars kept in memory only, for tools that play levels over and over: nothing is read or written.</summary>
    public static LevelStars Unsaved(Logger log) => new(null, log);

    /// <summary>Reads the stars file at <paramref name="path"/>; a missing file gives no stars, a damaged one is moved aside.</summary>
    public static LevelStars Load(string path, Logger log)
    {
        var stars = new LevelStars(path, log);
        try { AtomicFile.RemoveLeftovers(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"could not tidy the data folder of {path}: {e.Message}"); }

        string problem;
        try
        {
            switch (RegularFile.KindOf(path))
            {
                case FileKind.Missing: return stars;
                case FileKind.Directory:
                    log.Warning($"the stars file {path} is a folder; the stars of this run are not kept");
                    stars._writeFailed = true;
                    return stars;
            }
            // Opened without blocking and refused when it is not a regular file (a pipe where the file belongs).
            problem = stars.Parse(RegularFile.ReadAllBytes(path, MaxFileBytes));
            if (problem == null) return stars;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }

        stars._best.Clear();
        try
        {
            var aside = AtomicFile.MoveAside(path, "damaged");
            log.Warning($"the stars file {path} could not be read ({problem}); kept it as {aside} and started the stars afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the stars file {path} could not be read ({problem}) nor moved aside ({e.Message}); started the stars afresh");
        }
        return stars;
    }

    // {"stars": {"<template>": 1..3, ...}}; anything else is a damaged file.
    private string Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("stars", out var map) || map.ValueKind != JsonValueKind.Object)
                return "it has no \"stars\" object";
            foreach (var entry in map.EnumerateObject())
            {
                if (!int.TryParse(entry.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var template) || template < 1)
                    return $"\"{entry.Name}\" is not a level template number";
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var n) || n < 1 || n > StarRating.Max)
                    return $"level template {template} has {entry.Value.GetRawText()} stars";
                _best[template] = n;
            }
            return null;
        }
        catch (JsonException e) { return "it is not JSON: " + e.Message; }
    }

    /// <summary>The best stars won on a level template (0 when never won).</summary>
    public int Best(int template) => _best.TryGetValue(template, out var n) ? n : 0;

    /// <summary>The sum of the best stars of the given templates (each counted once per entry).</summary>
    public int Total(IEnumerable<int> templates)
    {
        int sum = 0;
        foreach (var t in templates) sum += Best(t);
        return sum;
    }

    /// <summary>Keeps <paramref name="stars"/> for a template when they beat its best, and writes the file; true when they did.</summary>
    public bool Record(int template, int stars)
    {
        stars = Math.Clamp(stars, 1, StarRating.Max);
        if (template < 1 || Best(template) >= stars) return false;
        _best[template] = stars;
        version++;
        Save();
        return true;
    }

    private void Save()
    {
        if (Path == null) return;
        var sb = new StringBuilder("{\"stars\": {");
        bool first = true;
        foreach (var (template, n) in _best)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append('"').Append(template).Append("\": ").Append(n);
        }
        sb.Append("}}\n");
        try
        {
            AtomicFile.WriteAllText(Path, sb.ToString());
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reported once: the stars stay in memory for this run and the game goes on.
            if (!_writeFailed) _log.Warning($"the stars file {Path} could not be written ({e.Message}); the stars of this run may not be kept");
            _writeFailed = true;
        }
    }
}

using System.Text;
using System.Text.Json;

namespace Flushline.Authoring;

/// <summary>One entry of the level table: the level number shown to the player, its template, and its par (the fewest actions that win it).</summary>
public readonly record struct LevelEntry(int Level, int Prefab, int? Par);

/// <summary>content/settings/levels.json, the built-in level table: the order levels are played in.</summary>
public static class LevelTable
{
    /// <summary>Reads the table; throws <see cref="InvalidDataException"/> naming the file and the entry when it is malformed.</summary>
    public static List<LevelEntry> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{path}: cannot read the level table ({e.Message})", e); }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: expected {{\"levels\": [...]}}");
            var list = new List<LevelEntry>();
            int i = 0;
            foreach (var e in levels.EnumerateArray())
            {
                int? Int(string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
                var level = Int("level");
                var prefab = Int("prefab");
                if (level == null || prefab == null) throw new InvalidDataException($"{path}: entry {i} needs whole numbers \"level\" and \"prefab\"");
                list.Add(new LevelEntry(level.Value, prefab.Value, Int("par")));
                i++;
            }
            return list;
        }
        catch (JsonException e) { throw new InvalidDataException($"{path}: not valid JSON ({e.Message})", e); }
    }

    /// <summary>The table's text: one entry a line, so a change of order or par reads in a diff.</summary>
    public static string Format(IEnumerable<LevelEntry> entries)
    {
        var sb = new StringBuilder("{\"levels\": [\n");
        bool first = true;
        foreach (var e in entries)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  {\"level\": ").Append(e.Level).Append(", \"prefab\": ").Append(e.Prefab);
            if (e.Par is int par) sb.Append(", \"par\": ").Append(par);
            sb.Append('}');
        }
        sb.Append("\n]}\n");
        return sb.ToString();
    }

    /// <summary>The 1-based position in the table of template <paramref name="prefab"/>, or 0 when the table does not list it.</summary>
    public static int PositionOf(IReadOnlyList<LevelEntry> table, int prefab)
    {
        for (int i = 0; i < table.Count; i++) if (table[i].Prefab == prefab) return i + 1;
        return 0;
    }
}

using System.Text;
using System.Text.Json;

namespace Flushline.Authoring;

/// <summary>
/// tests/levels/pinned-hashes.json: for each template number, the body digest (<see cref="LevelRun.BodyDigest"/>)
/// at the end of its hint's replay at 60 frames a second. A change to the game or a level that moves any body by a
/// bit shows as a different digest; a deliberate change writes the new one with <c>tools -- pin N</c>.
/// </summary>
public static class PinnedHashes
{
    private const string Comment = "Template number -> body digest after the hint replay at 60 frames a second. Written by `dotnet run --project tools -- pin N`; checked by the lint.";

    /// <summary>Reads the file; an empty table when it does not exist. Throws <see cref="InvalidDataException"/> naming the file when it is malformed.</summary>
    public static SortedDictionary<int, string> Load(string path)
    {
        var pins = new SortedDictionary<int, string>();
        if (!File.Exists(path)) return pins;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: the top level must be an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "$comment") continue;
                if (!int.TryParse(p.Name, out var n) || n < 1 || p.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{path}: entry '{p.Name}' must be a template number with a digest text");
                pins[n] = p.Value.GetString();
            }
        }
        catch (JsonException e) { throw new InvalidDataException($"{path}: not valid JSON ({e.Message})", e); }
        return pins;
    }

    /// <summary>Writes the table, one template a line in number order.</summary>
    public static void Save(string path, IReadOnlyDictionary<int, string> pins)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"$comment\": \"").Append(Comment).Append('"');
        foreach (var (n, hash) in pins.OrderBy(p => p.Key)) sb.Append(",\n  \"").Append(n).Append("\": \"").Append(hash).Append('"');
        sb.Append("\n}\n");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, sb.ToString());
        File.Move(tmp, path, overwrite: true);
    }
}

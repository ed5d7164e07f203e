using System.Text.Json;

namespace Flushline.Authoring;

/// <summary>The solver's figures for one template, as content/levels/solutions.json holds them.</summary>
public sealed record SolverFigures(int Prefab, int? FewestActions, int Candidates, int Winning, bool SingleActionWins, int HintActions);

/// <summary>content/levels/solutions.json, written by the solver (<c>tools -- solve --all --write</c>).</summary>
public static class Solutions
{
    /// <summary>The figures by template number; empty when the file does not exist. Throws <see cref="InvalidDataException"/> naming the file when it is malformed.</summary>
    public static Dictionary<int, SolverFigures> Load(string path)
    {
        var figures = new Dictionary<int, SolverFigures>();
        if (!File.Exists(path)) return figures;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: expected {{\"levels\": [...]}}");
            int i = 0;
            foreach (var e in levels.EnumerateArray())
            {
                int Int(string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n
                    : throw new InvalidDataException($"{path}: entry {i} needs a whole number \"{key}\"");
                int? fewest = e.TryGetProperty("fewestActions", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetInt32() : null;
                bool single = e.TryGetProperty("singleActionWins", out var s) && s.ValueKind == JsonValueKind.True;
                var entry = new SolverFigures(Int("prefab"), fewest, Int("candidates"), Int("winning"), single, Int("hintActions"));
                figures[entry.Prefab] = entry;
                i++;
            }
        }
        catch (JsonException e) { throw new InvalidDataException($"{path}: not valid JSON ({e.Message})", e); }
        catch (InvalidOperationException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
        return figures;
    }
}

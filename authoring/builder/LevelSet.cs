namespace Flushline.Authoring;

/// <summary>One level written by the builder: its design, its file text and how many actions its hint takes.</summary>
public sealed record BuiltLevel(LevelDesign Design, string Text, int HintActions);

/// <summary>
/// The level set as the builder writes it: every design's file and the level table (content/settings/levels.json),
/// in template order, with each level's par (the solver's fewest actions when known, else its hint's).
/// </summary>
public static class LevelSet
{
    public const string TableFile = "settings/levels.json";

    /// <summary>Builds <paramref name="designs"/> against the shared parts of <paramref name="contentPath"/>.</summary>
    public static List<BuiltLevel> Build(IEnumerable<LevelDesign> designs, string contentPath)
    {
        var shared = new SharedParts(contentPath);
        var built = new List<BuiltLevel>();
        foreach (var d in designs)
        {
            var builder = new LevelBuilder(shared);
            d.Build(builder);
            var root = builder.Build(d.ObjectName);
            built.Add(new BuiltLevel(d, shared.Writer.Write(root, d.Idea), builder.HintSteps.Count));
        }
        return built;
    }

    /// <summary>The level table's text: the templates in number order, each with its par.</summary>
    public static string Table(IReadOnlyList<BuiltLevel> levels, IReadOnlyDictionary<int, SolverFigures> solutions)
        => LevelTable.Format(levels.Select((l, i) => new LevelEntry(i + 1, l.Design.Number,
            solutions.TryGetValue(l.Design.Number, out var s) && s.FewestActions is int k ? k : l.HintActions)));

    /// <summary>Every file the builder writes, by its path under the content folder ('/'-separated), with its text.</summary>
    public static SortedDictionary<string, string> Outputs(IEnumerable<LevelDesign> designs, string contentPath)
    {
        var levels = Build(designs, contentPath);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var l in levels) files["levels/" + l.Design.FileName] = l.Text;
        files[TableFile] = Table(levels, Solutions.Load(Path.Combine(contentPath, "levels", "solutions.json")));
        return files;
    }

    /// <summary>
    /// What differs between <paramref name="outputs"/> and the files under <paramref name="contentPath"/>: a line per
    /// file that is missing or has other bytes, and per level file there that no design writes.
    /// </summary>
    public static List<string> Differences(IReadOnlyDictionary<string, string> outputs, string contentPath)
    {
        var problems = new List<string>();
        foreach (var (rel, text) in outputs)
        {
            var path = Path.Combine(contentPath, rel);
            if (!File.Exists(path)) problems.Add($"{rel}: missing (the builder writes it)");
            else if (File.ReadAllText(path) != text) problems.Add($"{rel}: differs from what the builder writes");
        }
        var dir = Path.Combine(contentPath, "levels");
        if (Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir, "level*.json").Order(StringComparer.Ordinal))
                if (!outputs.ContainsKey("levels/" + Path.GetFileName(f))) problems.Add($"levels/{Path.GetFileName(f)}: no level design writes it");
        return problems;
    }
}

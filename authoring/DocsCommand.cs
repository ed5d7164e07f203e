#nullable enable

namespace Flushline.Authoring;

/// <summary>
/// <c>docs [--check] [--root DIR]</c>: writes docs/levels.md and docs/level.schema.json from the [Authored] marks,
/// the level files and the solver's figures. With --check it writes nothing and exits 1 when a checked-in file
/// differs from what it would write (CI runs the same check as a test).
/// </summary>
[ToolCommand("docs", "write docs/levels.md and docs/level.schema.json from the [Authored] marks (--check: exit 1 when stale)")]
public static class DocsCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool check = false;
        string? root = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check": check = true; break;
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                default:
                    error.WriteLine($"docs: unknown argument '{args[i]}' (usage: docs [--check] [--root DIR])");
                    return 2;
            }
        }
        root ??= RepositoryRoot(Directory.GetCurrentDirectory());
        if (root == null || !Directory.Exists(Path.Combine(root, "content", "levels")))
        {
            error.WriteLine("docs: no repository here (no content/levels); run it from the repository or give --root DIR");
            return 2;
        }

        IReadOnlyList<(string path, string text)> files;
        try { files = LevelReference.Generate(root); }
        catch (InvalidDataException e) { error.WriteLine($"docs: {e.Message}"); return 1; }

        int stale = 0;
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(root, rel);
            string? current = null;
            try { current = File.Exists(path) ? File.ReadAllText(path) : null; }
            catch (IOException e) { error.WriteLine($"docs: cannot read {rel} ({e.Message})"); }
            if (current == text) { output.WriteLine($"{rel}: up to date"); continue; }
            if (check)
            {
                error.WriteLine($"{rel}: {(current == null ? "missing" : "stale")}; run `{LevelReference.Command}` and commit it");
                stale++;
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            output.WriteLine($"{rel}: written");
        }
        return stale == 0 ? 0 : 1;
    }

    /// <summary>The nearest folder at or above <paramref name="start"/> that holds Flushline.slnx, or null.</summary>
    public static string? RepositoryRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Flushline.slnx"))) return d.FullName;
        return null;
    }
}

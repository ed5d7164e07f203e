/*
 * Turns the level designs into file texts in memory through LevelSet.Outputs, then either compares
 * them with the content folder or writes them there. Both modes use the same dictionary of
 * relative path to text, so a check judges what a build would write.
 */
namespace Flushline.Authoring;

/// <summary>
/// Writes the level files and the level table from the level designs (authoring/levels); with --check it writes
/// nothing and lists the files that differ from what it would write (exit 1 when any does).
/// </summary>
[ToolCommand("build", "write content/levels/levelNN.json and the level table from the level designs (--check: only compare)")]
public static class BuildCommand
{
    /// <summary>
    /// Returns 0 on success, 1 for differences or a caught failure, 2 for an unknown argument.
    /// </summary>
    public static int Run(string[] args)
    {
        bool check = false;
        foreach (var a in args)
        {
            if (a == "--check") check = true;
            else { Console.Error.WriteLine($"build: unknown argument '{a}'; usage: build [--check]"); return 2; }
        }
        try
        {
            var repo = Repo.Require();
            // Every text is complete before the first write, so a design that throws leaves the
            // content folder untouched.
            var outputs = LevelSet.Outputs(LevelDesign.All(), repo.Content);
            if (check)
            {
                var diffs = LevelSet.Differences(outputs, repo.Content);
                foreach (var d in diffs) Console.WriteLine(d);
                Console.WriteLine(diffs.Count == 0 ? $"build --check: all {outputs.Count} files are as the builder writes them" : $"build --check: {diffs.Count} file(s) differ; run `dotnet run --project tools -- build`");
                return diffs.Count == 0 ? 0 : 1;
            }
            int written = 0;
            foreach (var (rel, text) in outputs)
            {
                var path = Path.Combine(repo.Content, rel);
                // Skipping identical text leaves the file untouched and out of the written count.
                if (File.Exists(path) && File.ReadAllText(path) == text) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
                Console.WriteLine($"wrote content/{rel}");
                written++;
            }
            // Level files that no design writes are reported here, not deleted, and the exit code
            // stays 0.
            foreach (var d in LevelSet.Differences(outputs, repo.Content)) Console.WriteLine("warning: " + d);
            Console.WriteLine($"build: {written} of {outputs.Count} files written, the rest unchanged");
            return 0;
        }
        catch (Exception e) when (e is DirectoryNotFoundException or InvalidDataException or LevelWriteException or InvalidOperationException or Flushline.Engine.TemplateException)
        {
            // A duplicate template number, for example, arrives here from LevelDesign.All as
            // InvalidOperationException.
            Console.Error.WriteLine("build: " + e.Message);
            return 1;
        }
    }
}

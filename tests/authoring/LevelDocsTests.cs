/*
 * Tests the docs command, which writes the level reference and its schema or, with --check, only
 * compares them with what it would write. Docs runs the command in-process and captures its exit
 * code and both output streams. FixtureRoot makes a throwaway repository root, so the writing
 * tests leave the real docs alone. Two tests read the real repository instead: one requires its
 * docs to be current, the other walks the level files against the schema.
 */
using System.Text.Json;
using Flushline.Authoring;
using Flushline.Content;

namespace Flushline.Tests.Authoring;

public class LevelDocsTests
{
    private static string RepositoryRoot() =>
        DocsCommand.RepositoryRoot(AppContext.BaseDirectory) ?? Repo.Find()?.Root ?? throw new InvalidOperationException("the tests run outside the repository");

    private static (int code, string output, string error) Docs(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = DocsCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_checked_in_level_reference_and_schema_are_current()
    {
        // The error text becomes the assert message, so a failure names the files to regenerate.
        var (code, _, error) = Docs("--check", "--root", RepositoryRoot());
        Assert.True(code == 0, error);
    }

    /// <summary>A repository root with the shipped content but only the first level, its own solver figures and no docs yet.</summary>
    private static string FixtureRoot(string solutions)
    {
        var source = Path.Combine(RepositoryRoot(), "content");
        // A new GUID for each call keeps runs, including parallel ones, out of each other's
        // folders.
        var root = Path.Combine(Path.GetTempPath(), "flushline-tests", "docs", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "levels"));
        // Other content folders are linked rather than copied. "levels" has to be a real
        // directory, because a link would put the fixture's solutions.json into the repository and
        // bring in every shipped level.
        foreach (var sub in Directory.GetDirectories(source))
            if (Path.GetFileName(sub) != "levels") Directory.CreateSymbolicLink(Path.Combine(root, "content", Path.GetFileName(sub)), sub);
        Directory.CreateSymbolicLink(Path.Combine(root, "content", "levels", "parts"), Path.Combine(source, "levels", "parts"));
        File.Copy(Path.Combine(source, "levels", "level01.json"), Path.Combine(root, "content", "levels", "level01.json"));
        // With null no figures file is made at all, which is a different case from a malformed
        // one.
        if (solutions != null) File.WriteAllText(Path.Combine(root, "content", "levels", "solutions.json"), solutions);
        return root;
    }

    [Fact]
    public void Check_fails_on_missing_or_stale_files_and_the_command_writes_them_with_the_solver_figures()
    {
        // 6 winning out of 80 candidates is 7.5 %, the figure expected in the table row below.
        var root = FixtureRoot("""{"levels":[{"prefab":1,"fewestActions":1,"candidates":80,"winning":6,"singleActionWins":true,"hintActions":1}]}""");

        var missing = Docs("--check", "--root", root);
        Assert.Equal(1, missing.code);
        Assert.Contains("docs/levels.md: missing", missing.error);
        // A failed check must report only and create nothing.
        Assert.False(File.Exists(Path.Combine(root, "docs", "levels.md")));

        Assert.Equal(0, Docs("--root", root).code);
        Assert.Equal(0, Docs("--check", "--root", root).code);
        var md = File.ReadAllText(Path.Combine(root, "docs", "levels.md"));
        Assert.Contains("| 1 | 1 (level01.json) | The drawbridge: one cut of its rope and the bridge falls across the gap. | 1 | 7.5 % (6 of 80) |", md);
        Assert.Contains("| `size` | [x, y] | [1, 1] | 0 to 5000 | Width and height in local units |", md);

        // One trailing space is enough to make a file stale, so the comparison has to be on the
        // exact text.
        File.AppendAllText(Path.Combine(root, "docs", "level.schema.json"), " ");
        var stale = Docs("--check", "--root", root);
        Assert.Equal(1, stale.code);
        Assert.Contains("docs/level.schema.json: stale", stale.error);
        // The untouched reference must not be reported along with the stale schema.
        Assert.DoesNotContain("levels.md", stale.error);
    }

    /// <summary>
    /// The first case is not JSON at all; the second parses but lacks the figures beside the
    /// template number.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"levels":[{"prefab":1}]}""")]
    public void Malformed_solver_figures_are_an_error_naming_the_file_and_nothing_is_written(string solutions)
    {
        var root = FixtureRoot(solutions);
        var (code, _, error) = Docs("--root", root);
        Assert.Equal(1, code);
        Assert.Contains("solutions.json", error);
        // Not even the docs folder may exist, so the figures have to be read and validated before
        // any output starts.
        Assert.False(Directory.Exists(Path.Combine(root, "docs")));
    }

    [Fact]
    public void The_schema_knows_every_component_and_field_the_shipped_levels_set()
    {
        var root = RepositoryRoot();
        using var schema = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, LevelReference.SchemaPath)));
        var defs = schema.RootElement.GetProperty("$defs");
        var objectKeys = defs.GetProperty("object").GetProperty("properties");
        // Guards against a hollow pass: if the walk found no components, no assert inside it would
        // fail, so the total is checked at the end.
        int checkedFields = 0;

        // Checks one object's keys, then its components' fields, then calls itself for the
        // children, so nesting of any depth is covered.
        void Walk(JsonElement o, string file)
        {
            foreach (var key in o.EnumerateObject())
                Assert.True(objectKeys.TryGetProperty(key.Name, out _), $"{file}: object key '{key.Name}' is not in the schema");
            if (o.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray())
                {
                    var type = c.GetProperty("type").GetString()!;
                    Assert.True(defs.TryGetProperty(type, out var def), $"{file}: component {type} is not in the schema");
                    var props = def.GetProperty("properties");
                    // "type" is among the properties enumerated, so the schema must list it for
                    // each component too.
                    foreach (var f in c.EnumerateObject())
                    {
                        Assert.True(props.TryGetProperty(f.Name, out _), $"{file}: {type}.{f.Name} is not in the schema");
                        checkedFields++;
                    }
                }
            if (o.TryGetProperty("children", out var children))
                foreach (var ch in children.EnumerateArray()) Walk(ch, file);
        }

        var content = Path.Combine(root, "content");
        // Shared parts are walked as well as levels, since they hold components of their own.
        foreach (var file in GameScene.LevelFiles(content).Concat(Directory.GetFiles(Path.Combine(content, "levels", "parts"), "*.json")))
            Walk(JsonDocument.Parse(File.ReadAllText(file)).RootElement, file);
        Assert.True(checkedFields > 100);
    }
}

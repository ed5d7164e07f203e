/*
 * Runs the shipped levels through the lint, and a deliberately damaged set through the game's
 * loader. The lint test works on the checkout that Shipped.Repo finds; the damage test builds a
 * throwaway content folder under the temp path and passes it to GameScene.Prepare. A HeadlessHost
 * must exist around that call, and the folder goes after the host is disposed.
 */
using System.Text.Json;
using Flushline.Authoring;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Levels;

/// <summary>
/// The shipped level templates pass the lint (each reads cleanly, is reachable, is a puzzle, is solved by its hint at
/// 60 and 24 frames a second and ends at its pinned digest), and a damaged file is reported and left out.
/// </summary>
public class ShippedLevelTests
{
    [Fact]
    public void The_shipped_level_set_passes_the_lint()
    {
        var repo = Shipped.Repo;
        Assert.True(GameScene.LevelFiles(repo.Content).Length >= 12, "fewer than twelve level templates ship");
        var lint = new LevelLint { ContentPath = repo.Content, Designs = LevelDesign.All(), PinsPath = repo.PinnedHashes, SolutionsPath = repo.Solutions };
        var problems = lint.Run();
        Assert.True(problems.Count == 0, "the lint (dotnet run --project tools -- lint) finds:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void A_damaged_level_file_names_its_path_and_the_level_is_left_out()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "levels-bad", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        try
        {
            File.Copy(Shipped.Files[0], Path.Combine(dir, "levels", "level01.json"));
            // Linked rather than copied; the recursive delete at the end removes the link and
            // leaves the shipped parts alone.
            Directory.CreateSymbolicLink(Path.Combine(dir, "levels", "parts"), Path.Combine(Shipped.ContentPath, "levels", "parts"));
            var text = File.ReadAllText(Shipped.Files[1]);
            // Well-formed JSON with a wrong type. The replacement needs this exact text in the
            // second shipped file; without it the level would load and the null check below fail.
            File.WriteAllText(Path.Combine(dir, "levels", "level02.json"), text.Replace("\"maxTime\": 10", "\"maxTime\": \"ten\""));
            File.WriteAllText(Path.Combine(dir, "levels", "level03.json"), text[..(text.Length / 2)]);

            var host = new HeadlessHost();
            try
            {
                var prepared = GameScene.Prepare(dir, null);
                // A level that fails keeps its place as null, so later levels do not shift.
                Assert.Equal(3, prepared.Levels.Count);
                Assert.NotNull(prepared.Levels[0]);
                Assert.Null(prepared.Levels[1]);
                Assert.Null(prepared.Levels[2]);
                Assert.Equal(2, prepared.Problems.Count);
                Assert.Contains("level02.json", prepared.Problems[0]);
                Assert.Contains("maxTime", prepared.Problems[0]);
                Assert.Contains("level03.json", prepared.Problems[1]);
            }
            finally { host.Dispose(); }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

using System.Text.Json;
using Flushline.Authoring;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Levels;

/// <summary>The shipped level templates: each reads cleanly, is reachable, is a puzzle, and is solved by its hint.</summary>
public class ShippedLevelTests
{
    public static TheoryData<int> Levels => Shipped.Numbers();

    /// <summary>Every level at 60 frames a second and at 24, the rate of a slow window.</summary>
    public static TheoryData<int, int> LevelsAndRates()
    {
        var data = new TheoryData<int, int>();
        foreach (var fps in new[] { 60, 24 })
            for (int n = 1; n <= Shipped.Files.Length; n++) data.Add(n, fps);
        return data;
    }

    [Fact]
    public void At_least_twelve_levels_ship_and_the_built_in_table_reaches_every_one()
    {
        var files = Shipped.Files;
        Assert.True(files.Length >= 12, $"only {files.Length} level templates ship");
        for (int i = 0; i < files.Length; i++)
            Assert.Equal($"level{i + 1:00}.json", Path.GetFileName(files[i]));

        // A template that no entry of the built-in level table names can never be played.
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(Shipped.ContentPath, "settings", "levels.json")));
        var prefabs = table.RootElement.GetProperty("levels").EnumerateArray().Select(e => e.GetProperty("prefab").GetInt32()).ToList();
        for (int n = 1; n <= files.Length; n++) Assert.Contains(n, prefabs);
        Assert.All(prefabs, p => Assert.InRange(p, 1, files.Length));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_file_loads_into_a_complete_level(int n)
    {
        var host = new HeadlessHost();
        try
        {
            var file = Shipped.Files[n - 1];
            var root = GameScene.LevelLoader(Shipped.ContentPath).LoadFile(file);
            var level = root.GetComponent<Level>();
            Assert.NotNull(level);
            Assert.InRange(level.maxTime, 8, 12);
            Assert.NotNull(level.player);
            Assert.NotNull(level.target);
            Assert.True(level.player.transform.IsChildOf(root.transform) && level.target.transform.IsChildOf(root.transform));
            Assert.NotNull(root.GetComponentInChildren<Checker>(true));

            var hint = level.hintObj?.GetComponent<HintDrawing>();
            Assert.NotNull(hint);
            Assert.Equal("Hint", level.hintObj.Name);
            Assert.InRange(hint.cuts.Count, 1, 3);
            foreach (var (from, to, wait) in hint.WorldCuts())
            {
                Assert.True(Vector2Length(to - from) >= 0.05f, "a hint swipe shorter than the shortest cut");
                Assert.InRange(wait, 0f, 5f);
                // The swipes stay in the play area, clear of the level screen's buttons at the top and the bottom.
                foreach (var p in new[] { from, to })
                {
                    Assert.InRange(p.X, -5.4f, 5.4f);
                    Assert.InRange(p.Y, -6f, 5f);
                }
            }
            if (level.tutObj != null) Assert.Same(hint, level.tutObj.GetComponent<TutorialHand>().hint);
        }
        finally { host.Dispose(); }
    }

    private static float Vector2Length(System.Numerics.Vector2 v) => v.Length();

    [Fact]
    public void A_damaged_level_file_names_its_path_and_the_level_is_left_out()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "levels-bad", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        try
        {
            File.Copy(Shipped.Files[0], Path.Combine(dir, "levels", "level01.json"));
            Directory.CreateSymbolicLink(Path.Combine(dir, "levels", "parts"), Path.Combine(Shipped.ContentPath, "levels", "parts"));
            var text = File.ReadAllText(Shipped.Files[1]);
            File.WriteAllText(Path.Combine(dir, "levels", "level02.json"), text.Replace("\"maxTime\": 10", "\"maxTime\": \"ten\""));
            File.WriteAllText(Path.Combine(dir, "levels", "level03.json"), text[..(text.Length / 2)]);

            var host = new HeadlessHost();
            try
            {
                var prepared = GameScene.Prepare(dir, null);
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

    [Theory]
    [MemberData(nameof(LevelsAndRates))]
    public void Each_level_is_won_by_its_hint_through_the_pointer_before_its_countdown_ends(int n, int fps)
    {
        using var run = new LevelRun(Shipped.ContentPath, n, hint: true);
        var result = run.RunToResult(1f / fps);
        Assert.NotNull(result);
        Assert.StartsWith($"level {n}: won in ", result);
        var level = run.Gp.currentLevel;
        Assert.True(level.target.triggered);
        Assert.True(run.Gp.timeCounter > 0f, $"the countdown had run out ({run.Gp.timeCounter:0.00} s left)");
        Assert.Equal(3 - level.hintObj.GetComponent<HintDrawing>().swipeCount, run.Gp.cutter.cutRemain);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Without_a_cut_the_character_does_not_reach_the_toilet(int n)
    {
        using var run = new LevelRun(Shipped.ContentPath, n, hint: false);
        Assert.True(run.Host.RunUntil(() => run.Gp.currentLevel != null, 2f), "the level did not open");
        var level = run.Gp.currentLevel;
        run.Host.RunSeconds(0.5f);
        run.Gp._Go();
        Assert.True(run.Host.RunUntil(() => !run.Gp.isPlaying, level.maxTime + 1f), "the level neither ended nor timed out");
        Assert.False(level.target.triggered, "the level is won without cutting anything");
        Assert.NotNull(run.Gp.lossReason);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Replaying_a_hint_twice_leaves_every_body_in_the_same_place(int n)
    {
        string first, second, result1, result2;
        int bodies1, bodies2;
        using (var run = new LevelRun(Shipped.ContentPath, n, hint: true)) { result1 = run.RunToResult(); first = run.BodyDigest(out bodies1); }
        using (var run = new LevelRun(Shipped.ContentPath, n, hint: true)) { result2 = run.RunToResult(); second = run.BodyDigest(out bodies2); }
        Assert.Equal(result1, result2);
        Assert.Equal(bodies1, bodies2);
        Assert.True(bodies1 > 2, "the digest saw no level bodies");
        Assert.Equal(first, second);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_ends_its_hint_replay_at_its_pinned_body_digest(int n)
    {
        var pins = PinnedHashes.Load(Shipped.Repo.PinnedHashes);
        Assert.True(pins.TryGetValue(n, out var pinned), $"template {n} has no pinned digest (dotnet run --project tools -- pin {n})");
        using var run = new LevelRun(Shipped.ContentPath, n, hint: true);
        Assert.StartsWith($"level {n}: won", run.RunToResult());
        Assert.Equal(pinned, run.BodyDigest(out _));
    }
}

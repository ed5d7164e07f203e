using System.Text.Json;
using Flushline.Authoring.Solver;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Levels;

/// <summary>
/// The solver on two small fixture levels whose answers are known, its determinism across core counts, its
/// command's refusals and the figures file it writes, and the light rig it plays on against the game scene.
/// </summary>
public class SolverTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "levels", "fixtures", name);

    private static LevelSource Source(string fixture) => new(Fixture(fixture), Shipped.ContentPath);

    /// <summary>A small search: two places across each rope, straight, two pauses, up to two actions.</summary>
    private static SolverOptions Small(int budget = 400, int cores = 4) => new()
    {
        Budget = budget,
        MaxActions = 2,
        Cores = cores,
        Space = new SearchSpace { Places = [0.3f, 0.7f], Angles = [0f], PairPlaces = [0.5f], Waits = [0.4f, 1.2f] },
    };

    [Fact]
    public void A_level_solved_only_by_cutting_the_crate_before_the_bridge_needs_two_actions_in_that_order()
    {
        // Swipes across one rope at a time: one straight line through both ropes cuts them together, and then the
        // crate falls in before the bridge comes down (a one-swipe answer the full search finds).
        var options = Small();
        options.Space.PairPlaces = [];
        var r = LevelSolver.Solve(Source("crate-then-bridge.json"), options);

        Assert.False(r.WonByNothing);
        Assert.Equal(2, r.Parts);
        Assert.False(r.SingleActionWins);
        Assert.Equal(2, r.FewestActions);
        Assert.True(r.Winning > 0);
        // Every win cuts the crate's rope first and the bridge's second...
        Assert.All(r.Played.Where(c => c.Counts && c.Won), c => Assert.Equal("CrateRope > BridgeRope", c.CutKey));
        // ...and the other order was tried, and lost.
        var reversed = r.Played.Where(c => c.Counts && c.CutKey == "BridgeRope > CrateRope").ToList();
        Assert.NotEmpty(reversed);
        Assert.All(reversed, c => Assert.False(c.Won));
        Assert.Equal([("CrateRope > BridgeRope", r.Winning)], r.WinsByCuts().Select(g => (g.cuts, g.wins.Count)));
    }

    [Fact]
    public void A_level_that_needs_a_drag_is_won_by_dragging_the_platform_through_the_pointer_and_cutting_the_rope()
    {
        var options = Small();
        options.Space.TrackPlaces = [0f, 1f];
        var r = LevelSolver.Solve(Source("drag-and-crate.json"), options);

        Assert.Equal(1, r.Drags); // the platform stands at one end of its track: the drag to the other
        Assert.Equal(2, r.FewestActions);
        Assert.False(r.SingleActionWins);
        Assert.All(r.Played.Where(c => c.Counts && c.Won), c => Assert.Contains("drag Platform", c.CutKey));
        // The drag alone moves the platform over the gap but nothing starts the run; the cut alone starts it towards the gap.
        var single = r.Played.Where(c => c.Counts && c.Actions.Count == 1).ToList();
        Assert.Contains(single, c => c.CutKey == "drag Platform" && c.Outcome.Ending == Ending.NeverStarted);
        Assert.Contains(single, c => c.CutKey == "CrateRope" && c.Outcome.Ending == Ending.Lost);
    }

    [Fact]
    public void A_level_nothing_solves_has_no_winning_sequence_among_all_it_tried()
    {
        var r = LevelSolver.Solve(Source("short-bridge.json"), Small());

        Assert.Equal(0, r.Winning);
        Assert.Null(r.FewestActions);
        Assert.False(r.SingleActionWins);
        Assert.False(r.WonByNothing);
        // The search did look: single cuts and pairs of them, each ending in a loss rather than in nothing.
        Assert.True(r.TriedWith(1) > 0 && r.TriedWith(2) > 0, $"tried {r.TriedWith(1)} single and {r.TriedWith(2)} double sequences");
        Assert.All(r.Played.Where(c => c.Counts), c => Assert.Contains(c.Outcome.Ending, new[] { Ending.Lost, Ending.NeverStarted }));
        Assert.Contains(r.Played, c => c.Counts && c.Outcome.Cuts.Any(cut => cut.Contains("BridgeRope")));
    }

    [Fact]
    public void The_same_search_gives_the_same_sequences_and_results_on_one_core_and_on_several()
    {
        string Digest(SolveReport r) => string.Join("\n", r.Played.Select(c =>
            string.Join(";", c.Actions) + " => " + c.Outcome.Ending + " " + c.Outcome.Reason + " " + c.Outcome.EndTime.ToString("R") + " " + c.CutKey));

        var one = LevelSolver.Solve(Source("crate-then-bridge.json"), Small(budget: 24, cores: 1));
        var four = LevelSolver.Solve(Source("crate-then-bridge.json"), Small(budget: 24, cores: 4));
        Assert.Equal(24, one.Tried);
        Assert.Equal(Digest(one), Digest(four));
    }

    [Theory]
    [InlineData(new string[0], "name one level")]
    [InlineData(new[] { "1", "2" }, "one level at a time")]
    [InlineData(new[] { "--all", "3" }, "name one level")]
    [InlineData(new[] { "3", "--write" }, "--write goes with --all")]
    [InlineData(new[] { "3", "--budget", "many" }, "--budget needs a whole number")]
    [InlineData(new[] { "3", "--cores", "0" }, "--cores needs a whole number of at least 1")]
    [InlineData(new[] { "3", "--waits", "0.4,soon" }, "'soon' is not a number")]
    [InlineData(new[] { "3", "--fast" }, "unknown option '--fast'")]
    public void Bad_arguments_are_refused_with_the_reason_and_the_usage(string[] args, string reason)
    {
        var (code, _, err) = RunSolve(args);
        Assert.Equal(2, code);
        Assert.Contains(reason, err);
        Assert.Contains("usage: solve", err);
    }

    [Fact]
    public void A_missing_or_damaged_level_file_is_named_and_nothing_is_played()
    {
        var dir = TempDir();
        try
        {
            var (code, _, err) = RunSolve([Path.Combine(dir, "nowhere.json"), "--repo", Repo(dir)]);
            Assert.Equal(1, code);
            Assert.Contains("no level file", err);

            var bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, """{"name": "Bad", "components": [{"type": "Level", "maxTime": "soon"}]}""");
            (code, _, err) = RunSolve([bad, "--repo", Repo(dir)]);
            Assert.Equal(1, code);
            Assert.Contains("bad.json", err);
            Assert.Contains("maxTime", err);

            (code, _, err) = RunSolve(["99", "--repo", Repo(dir)]);
            Assert.Equal(1, code);
            Assert.Contains("no level template 99", err);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Solving_every_level_with_write_puts_each_ones_figures_in_solutions_json()
    {
        var dir = TempDir();
        try
        {
            var repo = Repo(dir);
            var levels = Path.Combine(repo, "content", "levels");
            File.Copy(Fixture("short-bridge.json"), Path.Combine(levels, "level01.json"));
            File.Copy(Fixture("crate-then-bridge.json"), Path.Combine(levels, "level02.json"));

            var (code, output, err) = RunSolve(["--all", "--write", "--repo", repo, "--budget", "6", "--actions", "1", "--places", "0.5", "--angles", "0", "--waits", "0.4"]);
            Assert.True(code == 0, err);
            Assert.Contains("level 1 (", output);
            Assert.Contains("level 2 (", output);

            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(levels, "solutions.json")));
            var entries = doc.RootElement.GetProperty("levels").EnumerateArray().ToList();
            Assert.Equal([1, 2], entries.Select(e => e.GetProperty("prefab").GetInt32()));
            foreach (var e in entries)
            {
                Assert.Equal(["prefab", "fewestActions", "candidates", "winning", "singleActionWins", "hintActions"], e.EnumerateObject().Select(p => p.Name));
                Assert.True(e.GetProperty("candidates").GetInt32() > 0);
                Assert.Equal(0, e.GetProperty("hintActions").GetInt32());
            }
            // The short bridge is never won; each entry's single-action verdict agrees with its fewest actions.
            Assert.Equal(JsonValueKind.Null, entries[0].GetProperty("fewestActions").ValueKind);
            Assert.Equal(0, entries[0].GetProperty("winning").GetInt32());
            Assert.All(entries, e => Assert.Equal(e.GetProperty("fewestActions").ValueKind == JsonValueKind.Number && e.GetProperty("fewestActions").GetInt32() == 1,
                e.GetProperty("singleActionWins").GetBoolean()));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The light rig plays a hint exactly as the game scene does: every body ends where the game's replay leaves it, and no file is written.</summary>
    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    public void The_rig_replays_a_hint_to_the_same_body_positions_as_the_game(int n)
    {
        string game;
        using (var run = new Flushline.Authoring.LevelRun(Shipped.ContentPath, n, hint: true))
        {
            Assert.Contains(": won", run.RunToResult());
            game = BodyDigest();
        }

        var host = new HeadlessHost();
        try
        {
            var template = GameScene.LevelLoader(Shipped.ContentPath).LoadFile(Shipped.Files[n - 1]).GetComponent<Level>();
            LevelRig rig = null;
            host.Scenes.Register(GameScene.BuildIndex, new SceneDefinition { Name = "level", Build = (scene, _) => rig = LevelRig.Build(scene, template) });
            host.Scenes.Activate(GameScene.BuildIndex);
            Assert.True(host.RunUntil(() => rig.Auto.result != null, 60f));
            Assert.True(rig.Won, rig.Auto.result);
            Assert.Equal(game, BodyDigest());
            Assert.False(Directory.Exists(host.App.PersistentDataPath), "the rig wrote into its data folder");
        }
        finally { host.Release(); }
    }

    /// <summary>Every body of the current host's scenes by path, position, rotation and velocities, bit for bit.</summary>
    private static string BodyDigest()
    {
        var sb = new System.Text.StringBuilder();
        static string PathOf(Transform t) => t.parent == null ? t.gameObject.Name : PathOf(t.parent) + "/" + t.gameObject.Name;
        foreach (var rb in EngineObject.FindObjectsByType<Rigidbody2D>())
            sb.Append(PathOf(rb.transform)).Append('|').Append(string.Join(",", new[] { rb.position.X, rb.position.Y, rb.rotation, rb.velocity.X, rb.velocity.Y, rb.angularVelocity }.Select(BitConverter.SingleToInt32Bits))).Append('\n');
        return sb.ToString();
    }

    private static (int code, string output, string errors) RunSolve(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = SolveCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "solver", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A repository of one's own under <paramref name="dir"/>: the solution marker and a content folder with the shared parts and no levels.</summary>
    private static string Repo(string dir)
    {
        var repo = Path.Combine(dir, "repo");
        if (Directory.Exists(repo)) return repo;
        var parts = Path.Combine(repo, "content", "levels", "parts");
        Directory.CreateDirectory(parts);
        File.WriteAllText(Path.Combine(repo, "Flushline.slnx"), "<Solution />");
        foreach (var f in Directory.GetFiles(Path.Combine(Shipped.ContentPath, "levels", "parts"))) File.Copy(f, Path.Combine(parts, Path.GetFileName(f)));
        return repo;
    }
}

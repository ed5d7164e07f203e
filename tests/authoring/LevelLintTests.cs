/*
 * Runs the level lint over small level sets built for each test. LintFixture holds the written
 * files; a test spoils one by a text edit or a replaced file, runs the lint, and looks for a
 * problem with the expected template, check and wording. Sound supplies the faultless two-template
 * set that most tests start from, and OpenRoad a level that wins by itself. Playing the levels is
 * switched on only where a fault needs it to show.
 */
using Flushline.Authoring;
using Flushline.Authoring.Levels;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Authoring;

/// <summary>The level lint on small fixture sets: a sound set passes, and each fault it must catch is named with its level and check.</summary>
public class LevelLintTests
{
    /// <summary>Template 1: the crate over its pit (one swipe); template 2: the trapdoor (two swipes).</summary>
    private static LintFixture Sound() => new(
        new FixtureDesign(1, l => new Level02().Build(l)),
        new FixtureDesign(2, l => new Level05().Build(l)));

    /// <summary>Flat ground all the way: the character reaches the toilet with nothing done. The hint cuts a crate's rope over it.</summary>
    private static void OpenRoad(LevelBuilder l)
    {
        // The crate's centre is at 1.5 and it is 0.96 high, so its top is at 1.98, where the rope
        // ends. The hint crosses at 2.5, between there and the rope's upper end at 3.9.
        var crate = l.Add(Pieces.Crate("Crate", new Pt(0, 1.5), 0.96, 0.96));
        l.Add(Pieces.Rope("CrateRope", new Pt(0, 3.9), new Pt(0, 1.98), crate.GetComponent<Rigidbody2D>()));
        l.Character(-4.0);
        // No pit or step is added between -4 and 3.9, which is what lets the character walk the
        // whole way unaided.
        l.Toilet(3.9);
        l.StartZone([new Box(0, -1.8, 1.2, 0.3)]);
        l.Hint(Swipe.Through(new Pt(0, 2.5), new Pt(0.6, 0)));
    }

    [Fact]
    public void A_sound_set_passes_every_check_with_its_pins()
    {
        using var set = Sound();
        var table = LevelTable.Load(set.File(LevelSet.TableFile));
        // The pins are computed from this very set and saved before the lint runs, so the test
        // holds no digests that would need updating when the physics changes.
        PinnedHashes.Save(set.Pins, new Dictionary<int, string>
        {
            [1] = PinCommand.Pin(set.Content, table, 1).Digest,
            [2] = PinCommand.Pin(set.Content, table, 2).Digest,
        });
        var lint = set.Lint(play: true, designs: true, pins: true);
        Assert.Empty(lint.Run());
    }

    /// <summary>
    /// A null level marks a problem of the whole set, such as a table row naming a template without
    /// a file. The edits quote fragments of the written JSON, so a change in the writer's spacing
    /// or number format must be carried over here.
    /// </summary>
    public static TheoryData<string, Action<LintFixture>, bool, int?, string, string> Faults => new()
    {
        // name, the spoiling, whether the lint plays the levels, and the problem expected: level, check, words
        { "a reference to nothing", s => s.Edit("levels/level01.json", "\"#Crate\"", "\"#Nobody\""), false, 1, "load", "'#Nobody'" },
        { "a damaged file", s => s.Edit("levels/level02.json", "\"components\"", "\"components\" ["), false, 2, "load", "not valid JSON" },
        { "a hint off the play area", s => s.Edit("levels/level01.json", "\"to\": [1.13,", "\"to\": [7.5,"), false, 1, "complete", "outside the play area" },
        { "no start zone", s => s.Edit("levels/level02.json", "{\"type\": \"Checker\"}", "{\"type\": \"GroundBlock\"}"), false, 2, "complete", "no start zone" },
        { "a template missing from the table", s => s.Edit(LevelSet.TableFile, ",\n  {\"level\": 2, \"prefab\": 2, \"par\": 2}", ""), false, 2, "table", "does not list it" },
        { "a template listed twice", s => s.Edit(LevelSet.TableFile, "{\"level\": 2, \"prefab\": 2,", "{\"level\": 2, \"prefab\": 1,"), false, 1, "table", "listed 2 times" },
        { "a table entry for no file", s => s.Edit(LevelSet.TableFile, "\"prefab\": 2", "\"prefab\": 7"), false, null, "table", "template 7, which has no level file" },
        { "a file other than the builder's", s => s.Edit("levels/level01.json", "\"wait\": 0.4", "\"wait\": 0.45"), false, 1, "built", "differs from what the builder writes" },
        { "a level file no design writes", s => File.Copy(s.File("levels/level02.json"), s.File("levels/level03.json")), false, 3, "built", "no level design writes it" },
        { "a solver's win by doing nothing", s => Solved(s, (1, 0), (2, 2)), false, 1, "solver", "by doing nothing" },
        { "a hint longer than the solver's best", s => Solved(s, (1, 1), (2, 1)), false, 2, "solver", "the hint takes 2 actions, the solver wins with 1" },
        { "a hint that misses", s => s.Edit("levels/level01.json", "\"from\": [-0.07, 1.66], \"to\": [1.13, 1.96]", "\"from\": [-0.07, 4.6], \"to\": [1.13, 4.9]"), true, 1, "hint", "at 24 fps the hint does not win it" },
        { "a pinned digest that moved", s => PinnedHashes.Save(s.Pins, new Dictionary<int, string> { [1] = new string('0', 64), [2] = new string('0', 64) }), true, 2, "pin", "pinned 0000" },
        { "no pinned digest", s => PinnedHashes.Save(s.Pins, new Dictionary<int, string>()), true, 1, "pin", "no pinned digest" },
    };

    /// <summary>
    /// Writes solver figures for the given templates. The hint length is set to the template
    /// number, which fits this set: template 1 is solved by one swipe and template 2 by two. A
    /// fewest of 0 also counts as a single-action win.
    /// </summary>
    private static void Solved(LintFixture s, params (int prefab, int fewest)[] levels)
        => File.WriteAllText(s.File("levels/solutions.json"), "{\"levels\":[" + string.Join(",", levels.Select(l =>
            $"{{\"prefab\":{l.prefab},\"fewestActions\":{l.fewest},\"candidates\":100,\"winning\":3,\"singleActionWins\":{(l.fewest <= 1 ? "true" : "false")},\"hintActions\":{l.prefab}}}")) + "]}");

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_with_its_level_and_check(string name, Action<LintFixture> spoil, bool play, int? level, string check, string words)
    {
        // A fresh set for each row, so one row's damage cannot reach the next.
        using var set = Sound();
        spoil(set);
        // Comparing with the designs is switched on only for the "built" rows; any other edited
        // level file would differ from its design as well.
        bool spoilsTheFiles = check is "built";
        var problems = set.Lint(play, designs: spoilsTheFiles, pins: check is "pin").Run();
        // Any is used because one fault can raise several problems: pointing a table row at
        // template 7 also leaves its former template unlisted. On failure the message prints all
        // that were found.
        Assert.True(problems.Any(p => p.Template == level && p.Check == check && p.Message.Contains(words)),
            $"{name}: expected level {level} {check} '{words}', got:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void A_level_won_by_doing_nothing_is_flagged_by_playing_it()
    {
        using var set = new LintFixture(new FixtureDesign(1, OpenRoad));
        var problems = set.Lint(play: true).Run();
        // Exactly one "no-cut" problem is expected; problems from other checks are allowed beside
        // it.
        var flagged = Assert.Single(problems, p => p.Check == "no-cut");
        Assert.Equal(1, flagged.Template);
        Assert.Contains("won without any action", flagged.Message);
    }

    [Fact]
    public void A_lint_of_chosen_templates_reports_theirs_and_the_set_wide_problems_only()
    {
        using var set = Sound();
        // Takes away template 2's start zone, a fault reported in the table above but one that
        // must stay silent here, since only template 1 is chosen.
        set.Edit("levels/level02.json", "{\"type\": \"Checker\"}", "{\"type\": \"GroundBlock\"}");
        // One edit gives two problems: template 7 has no file, which concerns the whole set, and
        // template 1 is no longer listed. Both must pass the filter.
        set.Edit(LevelSet.TableFile, "\"prefab\": 1", "\"prefab\": 7");
        var lint = new LevelLint { ContentPath = set.Content, Play = false, Only = new HashSet<int> { 1 } };
        var problems = lint.Run();
        Assert.Contains(problems, p => p.Template == null && p.Message.Contains("template 7"));
        Assert.Contains(problems, p => p.Template == 1 && p.Message.Contains("does not list it"));
        Assert.DoesNotContain(problems, p => p.Template == 2);
    }
}

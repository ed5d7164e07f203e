using System.Collections.Concurrent;
using System.Diagnostics;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Authoring;

/// <summary>One fault the lint found: the template it concerns (null for the set as a whole), the check and what is wrong.</summary>
public sealed record LintProblem(int? Template, string Check, string Message)
{
    public override string ToString() => Template is int n ? $"level {n}: {Check}: {Message}" : $"{Check}: {Message}";
}

/// <summary>
/// The machine check of a level set (by default the shipped one): every level file loads with its references
/// resolved and is a complete level; the level table lists every template exactly once; the files are what the
/// builder writes from the designs; each level is lost when nothing is done and won by its hint through the pointer
/// at 60 and at 24 frames a second, ending at its pinned body digest; and, where the solver's figures exist, no level
/// is won by doing nothing and no hint takes more actions than the solver's fewest. The level runs go several at
/// once, each on its own host and thread.
/// </summary>
public sealed class LevelLint
{
    /// <summary>The content folder of the set (levels/, settings/levels.json, the figures and fonts the game needs).</summary>
    public string ContentPath { get; init; }
    /// <summary>The designs the files are built from; null skips the builder check.</summary>
    public IReadOnlyList<LevelDesign> Designs { get; init; }
    /// <summary>The pinned digests file; null skips the digest check.</summary>
    public string PinsPath { get; init; }
    /// <summary>The solver's figures (content/levels/solutions.json by default); a missing file skips those checks.</summary>
    public string SolutionsPath { get; init; }
    /// <summary>Whether to play the levels (no-cut and hint runs, digests); false keeps to the checks of the files.</summary>
    public bool Play { get; init; } = true;
    /// <summary>Frame rates the hint is replayed at: a steady window and a slow one.</summary>
    public IReadOnlyList<int> Rates { get; init; } = [60, 24];
    /// <summary>Templates to check (null: all); the set-wide checks run either way.</summary>
    public IReadOnlySet<int> Only { get; init; }
    /// <summary>Level runs at once.</summary>
    public int Parallelism { get; init; } = Environment.ProcessorCount;

    /// <summary>Seconds the last <see cref="Run"/> took.</summary>
    public double Seconds { get; private set; }

    /// <summary>The play area: hint swipes stay inside it, clear of the level screen's buttons.</summary>
    public const float PlayLeft = -5.4f, PlayRight = 5.4f, PlayBottom = -6f, PlayTop = 5f;

    /// <summary>Runs every check; the problems in template order (set-wide ones first).</summary>
    public List<LintProblem> Run()
    {
        var clock = Stopwatch.StartNew();
        var problems = new ConcurrentBag<LintProblem>();
        var files = GameScene.LevelFiles(ContentPath);
        var numbers = new List<int>();
        for (int i = 0; i < files.Length; i++)
        {
            var name = Path.GetFileName(files[i]);
            if (name != $"level{i + 1:00}.json") { problems.Add(new(null, "files", $"levels/{name} is out of sequence: template {i + 1} should be levels/level{i + 1:00}.json")); break; }
            numbers.Add(i + 1);
        }
        if (files.Length == 0) problems.Add(new(null, "files", $"no level files in {Path.Combine(ContentPath, "levels")}"));

        var loaded = CheckFiles(files, numbers, problems);
        var table = CheckTable(numbers, problems);
        if (Designs != null)
            try
            {
                foreach (var d in LevelSet.Differences(LevelSet.Outputs(Designs, ContentPath), ContentPath))
                    problems.Add(new(TemplateOf(d), "built", d));
            }
            catch (Exception e) when (e is LevelWriteException or InvalidOperationException or TemplateException or InvalidDataException)
            {
                problems.Add(new(null, "built", "the builder failed: " + e.Message));
            }
        CheckSolutions(loaded, problems);
        if (Play && table != null) PlayAll(loaded, table, problems);

        Seconds = clock.Elapsed.TotalSeconds;
        return problems.Where(p => Only == null || p.Template is not int t || Only.Contains(t)).OrderBy(p => p.Template ?? 0).ThenBy(p => p.Check, StringComparer.Ordinal).ThenBy(p => p.Message, StringComparer.Ordinal).ToList();
    }

    private static int? TemplateOf(string builtLine)
    {
        var name = builtLine.Split(':')[0];
        return name.StartsWith("levels/level", StringComparison.Ordinal) && int.TryParse(name.AsSpan(12, 2), out var n) ? n : null;
    }

    /// <summary>The number of player actions a hint takes (swipes and drags).</summary>
    public static int HintActions(HintDrawing hint) => hint.cuts.Count;

    /// <summary>Each file loads (references resolve while it does) and is a complete level: its hint's actions and swipes by template.</summary>
    private Dictionary<int, (int actions, int swipes)> CheckFiles(string[] files, List<int> numbers, ConcurrentBag<LintProblem> problems)
    {
        var hints = new Dictionary<int, (int actions, int swipes)>();
        var loader = GameScene.LevelLoader(ContentPath);
        foreach (var n in numbers)
        {
            GameObject root;
            try { root = loader.LoadFile(files[n - 1]); }
            catch (TemplateException e) { problems.Add(new(n, "load", e.Message)); continue; }
            void Fault(string message) => problems.Add(new(n, "complete", message));
            var level = root.GetComponent<Level>();
            if (level == null) { Fault("the root object has no Level component"); continue; }
            if (level.maxTime is < 8 or > 12) Fault($"a countdown of {level.maxTime} s (levels give 8 to 12)");
            if (level.player == null || !level.player.transform.IsChildOf(root.transform)) Fault("no character of its own (Level.player)");
            if (level.target == null || !level.target.transform.IsChildOf(root.transform)) Fault("no toilet of its own (Level.target)");
            if (root.GetComponentInChildren<Checker>(true) == null) Fault("no start zone (Checker)");
            var hint = level.hintObj?.GetComponent<HintDrawing>();
            if (hint == null) { Fault("no hint (Level.hintObj with a HintDrawing)"); continue; }
            if (level.hintObj.Name != "Hint") Fault($"the hint object is named '{level.hintObj.Name}', not 'Hint'");
            int actions = HintActions(hint);
            if (actions < 1) Fault("the hint has no action");
            if (hint.swipeCount > 3) Fault($"the hint takes {hint.swipeCount} swipes (the player has three cuts)");
            int k = 0;
            foreach (var a in hint.WorldActions())
            {
                k++;
                string what = a.isDrag ? $"hint drag {k}" : $"hint swipe {k}";
                if (!a.isDrag && (a.to - a.from).Length() < 0.05f) Fault($"{what} is shorter than the shortest cut (0.05)");
                if (a.wait is < 0f or > 5f) Fault($"{what} waits {a.wait} s (0 to 5)");
                for (int i = 0; i < a.pointCount; i++)
                {
                    var p = a.Point(i);
                    if (p.X < PlayLeft || p.X > PlayRight || p.Y < PlayBottom || p.Y > PlayTop)
                        Fault($"{what} reaches ({p.X}, {p.Y}), outside the play area x {PlayLeft}..{PlayRight}, y {PlayBottom}..{PlayTop}");
                }
            }
            if (level.tutObj != null && level.tutObj.GetComponent<TutorialHand>()?.hint != hint) Fault("the tutorial hand does not show the level's hint");
            hints[n] = (actions, hint.swipeCount);
        }
        return hints;
    }

    /// <summary>The level table lists every template exactly once and nothing else; null when it cannot be read.</summary>
    private List<LevelEntry> CheckTable(List<int> numbers, ConcurrentBag<LintProblem> problems)
    {
        var path = Path.Combine(ContentPath, LevelSet.TableFile);
        List<LevelEntry> table;
        try { table = LevelTable.Load(path); }
        catch (InvalidDataException e) { problems.Add(new(null, "table", e.Message)); return null; }
        for (int i = 0; i < table.Count; i++)
            if (table[i].Level != i + 1) problems.Add(new(table[i].Prefab, "table", $"entry {i} is numbered level {table[i].Level}, not {i + 1}"));
        foreach (var g in table.GroupBy(e => e.Prefab))
        {
            if (!numbers.Contains(g.Key)) problems.Add(new(null, "table", $"the table lists template {g.Key}, which has no level file"));
            else if (g.Count() > 1) problems.Add(new(g.Key, "table", $"listed {g.Count()} times in the level table"));
        }
        foreach (var n in numbers)
            if (!table.Any(e => e.Prefab == n)) problems.Add(new(n, "table", "the level table does not list it, so it can never be played"));
        return table;
    }

    /// <summary>The solver's verdicts: no level won by doing nothing, no hint longer than the fewest actions that win.</summary>
    private void CheckSolutions(Dictionary<int, (int actions, int swipes)> hints, ConcurrentBag<LintProblem> problems)
    {
        Dictionary<int, SolverFigures> figures;
        try { figures = Solutions.Load(SolutionsPath ?? Path.Combine(ContentPath, "levels", "solutions.json")); }
        catch (InvalidDataException e) { problems.Add(new(null, "solver", e.Message)); return; }
        foreach (var (n, (actions, _)) in hints)
        {
            if (!figures.TryGetValue(n, out var f) || f.FewestActions is not int fewest) continue;
            if (fewest == 0) problems.Add(new(n, "solver", "the solver wins it by doing nothing"));
            else if (actions > fewest) problems.Add(new(n, "solver", $"the hint takes {actions} actions, the solver wins with {fewest}"));
        }
    }

    private void PlayAll(Dictionary<int, (int actions, int swipes)> hints, List<LevelEntry> table, ConcurrentBag<LintProblem> problems)
    {
        var pins = new SortedDictionary<int, string>();
        if (PinsPath != null)
            try { pins = PinnedHashes.Load(PinsPath); }
            catch (InvalidDataException e) { problems.Add(new(null, "pin", e.Message)); }
        var jobs = new List<(int template, int position, int rate)>();
        foreach (var n in hints.Keys.Order())
        {
            if (Only != null && !Only.Contains(n)) continue;
            int position = LevelTable.PositionOf(table, n);
            if (position == 0) continue;
            jobs.Add((n, position, 0));
            foreach (var rate in Rates) jobs.Add((n, position, rate));
            if (PinsPath != null && !pins.ContainsKey(n)) problems.Add(new(n, "pin", $"no pinned digest; after checking the level plays as meant, run `dotnet run --project tools -- pin {n}`"));
        }
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Parallelism) }, job =>
        {
            try
            {
                if (job.rate == 0) NoCut(job.template, job.position, problems);
                else Hinted(job.template, job.position, job.rate, hints[job.template].swipes, pins, problems);
            }
            catch (Exception e) when (e is InvalidOperationException or TemplateException or IOException)
            {
                problems.Add(new(job.template, "play", e.Message));
            }
        });
    }

    private void NoCut(int n, int position, ConcurrentBag<LintProblem> problems)
    {
        using var run = new LevelRun(ContentPath, position, hint: false);
        bool won = run.RunWithoutCut(out bool ended);
        if (won) problems.Add(new(n, "no-cut", "won without any action"));
        else if (!ended) problems.Add(new(n, "no-cut", "without any action it neither ended nor ran out of time"));
        else if (run.Gp.lossReason == null) problems.Add(new(n, "no-cut", "it ended without a win and without a reason for the loss"));
    }

    private void Hinted(int n, int position, int rate, int swipes, SortedDictionary<int, string> pins, ConcurrentBag<LintProblem> problems)
    {
        using var run = new LevelRun(ContentPath, position, hint: true);
        var result = run.RunToResult(1f / rate);
        string at = $"at {rate} fps";
        if (result == null) { problems.Add(new(n, "hint", $"{at} the replay gave no result")); return; }
        if (!result.StartsWith($"level {position}: won in ", StringComparison.Ordinal)) { problems.Add(new(n, "hint", $"{at} the hint does not win it: {result}")); return; }
        if (run.Gp.timeCounter <= 0f) problems.Add(new(n, "hint", $"{at} won only after the countdown ran out"));
        int used = 3 - run.Gp.cutter.cutRemain;
        if (used != swipes) problems.Add(new(n, "hint", $"{at} the hint's {swipes} swipes used {used} cuts"));
        foreach (var e in run.Errors.Distinct()) problems.Add(new(n, "hint", $"{at} the game logged an error: {e}"));
        if (rate == 60 && PinsPath != null && pins.TryGetValue(n, out var pinned))
        {
            var digest = run.BodyDigest(out _);
            if (digest != pinned) problems.Add(new(n, "pin", $"the bodies end at digest {digest}, pinned {pinned}: something moved them; if meant, explain it and run `dotnet run --project tools -- pin {n}`"));
        }
    }
}

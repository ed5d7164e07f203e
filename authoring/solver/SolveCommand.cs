/*
 * Turns a command line into solver options and a list of level files, has LevelSolver search each
 * level in turn, and prints a text report for each. Arguments are parsed completely before the
 * repository is looked up, so a usage error costs no search. With --write the collected reports
 * also become one JSON file, after the last level is done. The printing and JSON methods work only
 * from the finished reports they are given and keep no state between calls.
 */
using System.Globalization;
using System.Text;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Authoring.Solver;

/// <summary>
/// <c>solve N | FILE | --all [--write]</c>: searches a level (a shipped template number or a level file) for the
/// sequences of up to three actions that win it and prints what it found; with --all every shipped level, and
/// with --write their figures go to content/levels/solutions.json.
/// </summary>
[ToolCommand("solve", "search a level for the fewest actions that win it: solve N | FILE | --all [--write] [--budget N] [--cores N] [--actions N] [--waits S,..] [--places F,..] [--angles D,..] [--list]")]
public static class SolveCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 2 when the arguments make no sense, 1 when a level or a file cannot be used, and 0
    /// once all requested levels were searched, even if no winning sequence was found.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var options = new SolverOptions();
        bool all = false, write = false, list = false;
        string target = null;
        string root = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Reads the value after the current option and moves the shared index onto it, so
                // the loop does not see it again: in "--budget 500" the index goes from 0 to 1
                // here and the loop carries on at 2. NumberStyles.None refuses signs and blanks,
                // so "-1" fails as a parse, not by the minimum.
                int Number(int min)
                {
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
                        throw new ArgumentException($"{a} needs a whole number of at least {min}");
                    i++;
                    return n;
                }
                float[] Floats()
                {
                    if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a list of numbers such as 0.4,1.2");
                    var parts = args[++i].Split(',');
                    var list = new float[parts.Length];
                    // One lower bound of -90 serves waits, places and angles alike, because angles
                    // may be negative. NaN and infinities parse as floats, hence the separate
                    // finite check, and an empty entry as in "0.4,,1" is refused too.
                    for (int k = 0; k < parts.Length; k++)
                        if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out list[k]) || !float.IsFinite(list[k]) || list[k] < -90f)
                            throw new ArgumentException($"{a}: '{parts[k]}' is not a number");
                    return list;
                }
                // A repeated option overwrites its earlier value, and a list option replaces the
                // whole default list instead of adding to it: "--angles 0" leaves only the swipes
                // straight across each part. A second level name is an error.
                switch (a)
                {
                    case "--all": all = true; break;
                    case "--write": write = true; break;
                    case "--list": list = true; break;
                    case "--budget": options.Budget = Number(0); break;
                    case "--cores": options.Cores = Number(1); break;
                    case "--actions": options.MaxActions = Number(1); break;
                    case "--waits": options.Space.Waits = Floats(); break;
                    case "--places": options.Space.Places = Floats(); break;
                    case "--angles": options.Space.Angles = Floats(); break;
                    case "--repo":
                        if (i + 1 >= args.Length) throw new ArgumentException("--repo needs a folder");
                        root = args[++i];
                        break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option '{a}'");
                        if (target != null) throw new ArgumentException($"one level at a time: '{target}' and '{a}'");
                        target = a;
                        break;
                }
            }
            // The two sides are equal both when neither a level nor --all was given (false, false)
            // and when both were (true, true), so this one test demands exactly one of them.
            if (all == (target != null)) throw new ArgumentException("name one level (a template number or a level file) or --all");
            if (write && !all) throw new ArgumentException("--write goes with --all (it writes the figures of every shipped level)");
        }
        catch (ArgumentException e)
        {
            errors.WriteLine("solve: " + e.Message);
            errors.WriteLine("usage: solve N | FILE | --all [--write] [--budget N] [--cores N] [--actions N] [--waits S,..] [--places F,..] [--angles D,..] [--list]");
            return 2;
        }

        try
        {
            var repo = root != null ? new Repo(root) : Repo.Require();
            var content = repo.Content;
            var files = GameScene.LevelFiles(content);
            var levels = new List<(int? prefab, string file)>();
            // Template numbers start at 1 and follow the order of the file array, so files[0] is
            // level 1. A target made only of digits is taken as a number, even if a file has that
            // name; one too large for an int falls through to the file check.
            if (all) for (int i = 0; i < files.Length; i++) levels.Add((i + 1, files[i]));
            else if (int.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                if (n < 1 || n > files.Length) { errors.WriteLine($"solve: there is no level template {n} (the shipped ones are 1 to {files.Length})"); return 1; }
                levels.Add((n, files[n - 1]));
            }
            else
            {
                if (!File.Exists(target)) { errors.WriteLine($"solve: no level file '{target}'"); return 1; }
                // A level given by path has no template number. Only --all leads to writing, and
                // it numbers each entry, which is why the number can be read without a check
                // there.
                levels.Add((null, target));
            }

            var reports = new List<(int? prefab, SolveReport report)>();
            foreach (var (prefab, file) in levels)
            {
                var report = LevelSolver.Solve(new LevelSource(file, content), options);
                Print(output, prefab, report, list);
                reports.Add((prefab, report));
            }
            // Reached only when each level was solved: a level that throws ends the loop, leaving
            // the earlier reports printed but the solutions file as it was.
            if (write)
            {
                var path = repo.Solutions;
                AtomicFile.WriteAllText(path, SolutionsJson(reports.Select(r => (r.prefab.Value, r.report))));
                output.WriteLine($"wrote {path}");
            }
            return 0;
        }
        catch (TemplateException e)
        {
            errors.WriteLine("solve: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException or InvalidOperationException)
        {
            // InvalidOperationException is among these because a simulation throws it when a level
            // does not open within 5 seconds. Exception types outside the filter pass on to the
            // caller.
            errors.WriteLine("solve: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The 100.0 forces floating-point division: 3 of 40 gives "7.5 %". A whole of zero is answered
    /// first, as 0 / 0 would print as not a number.
    /// </summary>
    private static string Percent(int part, int whole) => whole == 0 ? "0 %" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * part / whole:0.#} %");

    private static string Describe(Candidate c) => c.Outcome.Ending switch
    {
        Ending.Won => string.Create(CultureInfo.InvariantCulture, $"won in {c.Outcome.EndTime:0.0} s"),
        Ending.Lost => $"lost ({c.Outcome.Reason})",
        Ending.NeverStarted => "never started",
        Ending.Idle => "an action did nothing",
        _ => "over before its last action",
    };

    public static void Print(TextWriter w, int? prefab, SolveReport r, bool list = false)
    {
        var inv = CultureInfo.InvariantCulture;
        string name = prefab is int p ? $"level {p}" : Path.GetFileName(r.LevelFile);
        w.WriteLine($"{name} ({r.LevelFile}): {r.Parts} cuttable part{(r.Parts == 1 ? "" : "s")}, {r.Swipes} swipes{(r.Drags > 0 ? $" and {r.Drags} drags" : "")} x {r.Waits} pauses");
        w.WriteLine($"  doing nothing: {Describe(r.Nothing)}");
        w.WriteLine(r.Hint.Actions.Count == 0 ? "  its hint: none" : $"  its hint ({r.Hint.Actions.Count} action{(r.Hint.Actions.Count == 1 ? "" : "s")}): {Describe(r.Hint)}");
        var byLength = string.Join(", ", Enumerable.Range(1, 3).Select(n => $"{r.TriedWith(n)} of {n}"));
        w.WriteLine(string.Create(inv, $"  tried {r.Tried} sequences ({byLength}) in {r.Seconds:0.0} s on {r.Cores} cores; {1000 * r.SimulationSeconds / Math.Max(1, r.Tried + 2):0.0} ms of machine time per simulation"));
        // The winning share below is taken of the candidates, not of everything tried, so repeats
        // do not dilute it: with 1000 tried, 400 candidates and 30 wins it reads 7.5 %, not 3 %.
        int repeats = r.Tried - r.Candidates;
        if (repeats > 0) w.WriteLine($"  {repeats} of them repeat a shorter sequence (an action that cut nothing, or the level was over before it)");
        w.WriteLine($"  {r.Candidates} candidates, {r.Winning} win ({Percent(r.Winning, r.Candidates)}); fewest actions that win: {(r.FewestActions?.ToString(inv) ?? "none found")}; a single action wins: {(r.SingleActionWins ? "yes" : "no")}");
        // The pattern fails when no win was found, so nothing is compared then; a hint as short as
        // the best sequence prints nothing either.
        if (r.FewestActions is int best && r.Hint.Actions.Count > best)
            w.WriteLine($"  shorter than the hint: {best} action{(best == 1 ? " wins" : "s win")}, the hint takes {r.Hint.Actions.Count} (the lint flags this)");
        if (r.WonByNothing) w.WriteLine("  won by doing nothing (the lint flags this)");
        var groups = r.WinsByCuts();
        if (groups.Count > 0) w.WriteLine("  winning sequences by what they cut:");
        foreach (var (cuts, wins) in groups)
        {
            w.WriteLine($"    {cuts}: {wins.Count}");
            // Without --list one example stands for each group, the first in the order the report
            // gives; the count above it still covers the whole group.
            foreach (var c in list ? wins : wins.Take(1))
                w.WriteLine("      " + string.Join("; ", c.Actions.Select(a => a.ToString())) + " - " + Describe(c));
        }
    }

    /// <summary>The figures of each level, sorted by template number, in the shape the docs and the level table read.</summary>
    public static string SolutionsJson(IEnumerable<(int prefab, SolveReport report)> reports)
    {
        var sb = new StringBuilder();
        sb.Append("{\"levels\":[\n");
        bool first = true;
        // Sorting here keeps the file's order independent of the order the levels were solved in.
        foreach (var (prefab, r) in reports.OrderBy(x => x.prefab))
        {
            if (!first) sb.Append(",\n");
            first = false;
            // Only numbers, true, false and null are inserted, so nothing needs escaping. The
            // booleans are spelled out because C# would format them as "True" and "False", which
            // JSON rejects; a level without a win gets "fewestActions":null.
            sb.Append(CultureInfo.InvariantCulture,
                $"  {{\"prefab\":{prefab},\"fewestActions\":{(r.FewestActions?.ToString(CultureInfo.InvariantCulture) ?? "null")},\"candidates\":{r.Candidates},\"winning\":{r.Winning},\"singleActionWins\":{(r.SingleActionWins ? "true" : "false")},\"hintActions\":{r.Hint.Actions.Count}}}");
        }
        sb.Append("\n]}\n");
        return sb.ToString();
    }
}

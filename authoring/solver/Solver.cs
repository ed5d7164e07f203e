using System.Diagnostics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Authoring.Solver;

/// <summary>How far the solver looks.</summary>
public sealed class SolverOptions
{
    /// <summary>Sequences to play at most (the sequence of no action is played besides).</summary>
    public int Budget = 3000;
    /// <summary>Longest sequence tried.</summary>
    public int MaxActions = 3;
    /// <summary>Simulations running at once.</summary>
    public int Cores = Environment.ProcessorCount;
    public SearchSpace Space = new();
    public float Frame = HeadlessHost.DefaultFrame;
}

/// <summary>One sequence the solver played, with how it went.</summary>
public sealed class Candidate
{
    public List<PlayerAction> Actions;
    public Outcome Outcome;

    /// <summary>A sequence of its own: every action did something and each was played before the level ended.</summary>
    public bool Counts => Outcome.Ending is not (Ending.Idle or Ending.EndedEarly);
    public bool Won => Outcome.Ending == Ending.Won;

    /// <summary>What the sequence cut, action by action: "CrateRope > Bridge + BridgeRope".</summary>
    public string CutKey => string.Join(" > ", Outcome.Cuts.Select(c => c.Length == 0 ? "nothing" : string.Join(" + ", c)));
}

/// <summary>What the solver found on one level.</summary>
public sealed class SolveReport
{
    public string LevelFile;
    public int Parts;
    /// <summary>Distinct swipes (before their pauses) the actions were made of.</summary>
    public int Swipes;
    /// <summary>Distinct drags of drag platforms among them.</summary>
    public int Drags;
    public int Waits;
    public Candidate Nothing;
    public Candidate Hint;
    public List<Candidate> Played = new();
    public double Seconds;
    public double SimulationSeconds;
    public int Cores;

    public int Tried => Played.Count;
    public int Candidates => Played.Count(c => c.Counts);
    public int Winning => Played.Count(c => c.Counts && c.Won);
    public int? FewestActions => Played.Where(c => c.Counts && c.Won).Select(c => (int?)c.Actions.Count).Min();
    public bool SingleActionWins => Played.Any(c => c.Counts && c.Won && c.Actions.Count == 1);
    public bool WonByNothing => Nothing.Won;
    public int TriedWith(int actions) => Played.Count(c => c.Actions.Count == actions);

    /// <summary>The winning sequences grouped by what they cut, the most common first; shorter sequences first within a group.</summary>
    public List<(string cuts, List<Candidate> wins)> WinsByCuts() => Played.Where(c => c.Counts && c.Won)
        .GroupBy(c => c.CutKey, StringComparer.Ordinal)
        .Select(g => (g.Key, g.OrderBy(c => c.Actions.Count).ThenBy(c => c.Outcome.EndTime).ToList()))
        .OrderBy(g => g.Item2[0].Actions.Count).ThenByDescending(g => g.Item2.Count).ThenBy(g => g.Key, StringComparer.Ordinal)
        .ToList();
}

/// <summary>
/// Searches a level for sequences of up to three player actions that win it, by playing each sequence headless on
/// a host of its own, many at once. Breadth first: every single action, then two, then three, each longer sequence
/// growing from a shorter one that neither won nor did nothing and that was still running when the new action
/// comes. When the budget cannot cover every sequence of a length, the ones tried are spread evenly over what the
/// shorter sequence cut and which part the new action aims at. The same level and options always give the same
/// sequences and results, whatever the number of cores.
/// </summary>
public static class LevelSolver
{
    public static SolveReport Solve(LevelSource source, SolverOptions options)
    {
        var clock = Stopwatch.StartNew();
        List<PlayerAction> swipes;
        List<PlayerAction> hint;
        var host = new HeadlessHost();
        try
        {
            host.Log.Enabled = false;
            var template = source.Load();
            swipes = ActionCatalog.Swipes(template, options.Space);
            var drawing = template.hintObj != null ? template.hintObj.GetComponent<HintDrawing>() : null;
            hint = drawing == null ? new() : drawing.WorldActions().Select((c, i) => PlayerAction.Of(c, i + 1)).ToList();
            swipes.AddRange(ActionCatalog.Drags(template, options.Space));
            var report = new SolveReport { LevelFile = source.File, Parts = ActionCatalog.Parts(template).Count, Swipes = swipes.Count(a => a.Kind == ActionKind.Swipe), Drags = swipes.Count(a => a.Kind == ActionKind.Drag), Waits = options.Space.Waits.Length, Cores = options.Cores };
            host.Dispose(); // the template is read; each run makes its own host
            _ = Content.GameSounds.Instance; // the sounds a level names are made once per process, before the workers start

            var fixedRuns = Play(source, [new List<PlayerAction>(), hint], options, report);
            report.Nothing = fixedRuns[0];
            report.Hint = fixedRuns[1];
            var played = new HashSet<string>(StringComparer.Ordinal);
            int left = options.Budget;
            // The level's own hint is a sequence like any other: the best found is never longer than it.
            if (hint.Count > 0 && hint.Count <= options.MaxActions && report.Hint.Counts)
            {
                report.Played.Add(report.Hint);
                played.Add(Key(hint));
                left--;
            }

            var level = new List<List<PlayerAction>>();
            foreach (var s in swipes) foreach (var w in options.Space.Waits) level.Add([s.After(w)]);
            level.RemoveAll(q => played.Contains(Key(q)));
            var previous = Play(source, Spread(level, Math.Min(left, level.Count), swipes), options, report);
            report.Played.AddRange(previous);
            left -= previous.Count;

            for (int length = 2; length <= options.MaxActions && left > 0; length++)
            {
                var next = new List<List<PlayerAction>>();
                foreach (var p in previous)
                {
                    if (!p.Counts || p.Won || p.Outcome.ActionTimes.Count < p.Actions.Count) continue;
                    float last = p.Outcome.ActionTimes[^1];
                    foreach (var s in swipes)
                        foreach (var w in options.Space.Waits)
                        {
                            // A sequence already over by the time the new action comes plays out just as before.
                            if (p.Outcome.Ending == Ending.Lost && last + w >= p.Outcome.EndTime) continue;
                            List<PlayerAction> seq = [.. p.Actions, s.After(w)];
                            if (!played.Contains(Key(seq))) next.Add(seq);
                        }
                }
                if (next.Count == 0) break;
                // The longest sequences get what is left; a middle length leaves half for the next.
                int share = length == options.MaxActions ? left : Math.Max(left / 2, Math.Min(left, next.Count) / 2);
                share = Math.Min(share, next.Count);
                previous = Play(source, Spread(next, share, swipes, previous), options, report);
                report.Played.AddRange(previous);
                left -= previous.Count;
            }
            report.Seconds = clock.Elapsed.TotalSeconds;
            return report;
        }
        finally { host.Dispose(); }
    }

    /// <summary>
    /// <paramref name="take"/> sequences out of <paramref name="all"/>, taken in turn from each group of sequences
    /// that share what their shorter part cut and the aim of their last action, so that a small budget still tries
    /// every order of parts; within a group the first swipes of the list (the hint's, then straight across the
    /// middle) and the first pauses go first.
    /// </summary>
    private static List<List<PlayerAction>> Spread(List<List<PlayerAction>> all, int take, List<PlayerAction> swipes, List<Candidate> shorter = null)
    {
        if (take >= all.Count) return all;
        var prefixKey = new Dictionary<string, string>(StringComparer.Ordinal);
        if (shorter != null) foreach (var c in shorter) prefixKey.TryAdd(Key(c.Actions), c.CutKey);
        var index = new Dictionary<PlayerAction, int>();
        for (int i = 0; i < swipes.Count; i++) index.TryAdd(swipes[i].After(0f), i);

        var groups = new Dictionary<string, List<(List<PlayerAction> seq, int rank, int order)>>(StringComparer.Ordinal);
        var groupOrder = new List<string>();
        var aimRank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < all.Count; i++)
        {
            var seq = all[i];
            var last = seq[^1];
            string prefix = seq.Count > 1 && prefixKey.TryGetValue(Key(seq.GetRange(0, seq.Count - 1)), out var k) ? k : "";
            string g = prefix + " | " + last.Aim;
            if (!groups.TryGetValue(g, out var list)) { groups[g] = list = new(); groupOrder.Add(g); }
            // Rank within the group: how far down the swipe list (among those of its aim) and the pause list it is.
            int swipe = index.TryGetValue(last.After(0f), out var si) ? si : 0;
            list.Add((seq, swipe, i));
        }
        foreach (var g in groupOrder)
        {
            var list = groups[g];
            var firstOfAim = list.Min(x => x.rank);
            var byWait = list.Select(x => x.seq[^1].Wait).Distinct().OrderBy(w => w).ToList();
            groups[g] = list.OrderBy(x => (x.rank - firstOfAim) + byWait.IndexOf(x.seq[^1].Wait)).ThenBy(x => x.order).ToList();
        }
        var picked = new List<(List<PlayerAction> seq, int order)>();
        for (int round = 0; picked.Count < take; round++)
        {
            bool any = false;
            foreach (var g in groupOrder)
            {
                var list = groups[g];
                if (round >= list.Count) continue;
                any = true;
                picked.Add((list[round].seq, list[round].order));
                if (picked.Count == take) break;
            }
            if (!any) break;
        }
        return picked.OrderBy(p => p.order).Select(p => p.seq).ToList();
    }

    private static string Key(List<PlayerAction> seq) => string.Join(";", seq.Select(a => a.ToString()));

    /// <summary>Plays every sequence, each on its own host, <see cref="SolverOptions.Cores"/> at a time; the results keep the order of the sequences.</summary>
    private static List<Candidate> Play(LevelSource source, List<List<PlayerAction>> sequences, SolverOptions options, SolveReport report)
    {
        var outcomes = new Outcome[sequences.Count];
        var busy = new double[sequences.Count];
        Parallel.For(0, sequences.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Cores) }, i =>
        {
            long t = Stopwatch.GetTimestamp();
            outcomes[i] = Simulation.Play(source, sequences[i], options.Frame);
            busy[i] = Stopwatch.GetElapsedTime(t).TotalSeconds;
        });
        report.SimulationSeconds += busy.Sum();
        return sequences.Select((s, i) => new Candidate { Actions = s, Outcome = outcomes[i] }).ToList();
    }
}

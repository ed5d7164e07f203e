/*
 * Turns the command line into settings for one LevelLint run and its findings into output and an
 * exit code. Arguments are parsed first, then the repository and level designs are loaded, so a
 * bad argument returns 2 before any files are sought; a failed load returns 1, as do lint
 * problems.
 */
namespace Flushline.Authoring;

/// <summary>The lint over the shipped level set (what CI runs as a test): each problem a line, exit 1 when there is any.</summary>
[ToolCommand("lint", "check the shipped levels: load, table, builder output, lost without action, won by the hint, pinned digests (lint [N...] [--static] [--jobs N])")]
public static class LintCommand
{
    public static int Run(string[] args)
    {
        bool play = true;
        int jobs = Environment.ProcessorCount;
        var only = new HashSet<int>();
        for (int i = 0; i < args.Length; i++)
        {
            // The extra i++ consumes the count, so "--jobs 4" does not also select number 4;
            // "--jobs 0" or a missing count falls through to the usage error.
            if (args[i] == "--static") play = false;
            else if (args[i] == "--jobs" && i + 1 < args.Length && int.TryParse(args[i + 1], out var j) && j >= 1) { jobs = j; i++; }
            else if (int.TryParse(args[i], out var n) && n >= 1) only.Add(n);
            else { Console.Error.WriteLine($"lint: unknown argument '{args[i]}'; usage: lint [N...] [--static] [--jobs N]"); return 2; }
        }
        Repo repo;
        try { repo = Repo.Require(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine("lint: " + e.Message); return 1; }
        IReadOnlyList<LevelDesign> designs;
        try { designs = LevelDesign.All(); }
        catch (InvalidOperationException e) { Console.Error.WriteLine("lint: " + e.Message); return 1; }
        var lint = new LevelLint { ContentPath = repo.Content, Designs = designs, PinsPath = repo.PinnedHashes, SolutionsPath = repo.Solutions, Play = play, Parallelism = jobs, Only = only.Count > 0 ? only : null };
        var problems = lint.Run();
        foreach (var p in problems) Console.WriteLine(p);
        // The design count covers the whole loaded set, even when numbers on the command line
        // narrow the run.
        Console.WriteLine($"lint: {designs.Count} level designs, {problems.Count} problem(s), {lint.Seconds:0.0} s");
        return problems.Count == 0 ? 0 : 1;
    }
}

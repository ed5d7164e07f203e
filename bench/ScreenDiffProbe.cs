namespace Flushline.Bench;

/// <summary>
/// The picture side of bench/screens-compare.sh: compares two folders of screenshots and writes a side-by-side
/// picture per screen (before | after | difference amplified) and the table (summary.md, summary.tsv).
/// </summary>
public static class ScreenDiffProbe
{
    // dotnet run -c Release --project bench -- screens-diff BEFORE_DIR AFTER_DIR OUT_DIR
    [Probe("screens-diff")]
    public static void Run(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: screens-diff BEFORE_DIR AFTER_DIR OUT_DIR");
            Environment.Exit(2);
        }
        IReadOnlyList<ScreenComparison.Row> rows;
        try { rows = ScreenComparison.Run(args[0], args[1], args[2]); }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"screens-diff: {e.Message}");
            Environment.Exit(1);
            return;
        }
        var changed = rows.Where(r => r.Difference is not { Identical: true }).ToList();
        Console.WriteLine($"{rows.Count} screens compared, {rows.Count - changed.Count} identical; table: {Path.Combine(args[2], "summary.md")}");
        foreach (var r in changed)
            Console.WriteLine(r.Difference is { } d
                ? FormattableString.Invariant($"  changed: {r.Screen}: {d.ChangedPercent:0.000} % of pixels, max {d.MaxChannel}, mean {d.Mean:0.0000}")
                : $"  not compared: {r.Screen}: {r.Problem}");
    }
}

using Flushline.Engine;

namespace Flushline.Authoring;

/// <summary>
/// Writes the pinned body digests of templates: each is replayed by its hint at 60 frames a second and, when won,
/// its digest goes into tests/levels/pinned-hashes.json. Run it for a new level, or after a change meant to move
/// bodies (and say why in the commit).
/// </summary>
[ToolCommand("pin", "replay templates by their hints and write their pinned body digests (pin N... | pin --all)")]
public static class PinCommand
{
    public static int Run(string[] args)
    {
        bool all = false;
        var numbers = new List<int>();
        foreach (var a in args)
        {
            if (a == "--all") all = true;
            else if (int.TryParse(a, out var n) && n >= 1) numbers.Add(n);
            else { Console.Error.WriteLine($"pin: '{a}' is not a template number; usage: pin N [N...] | pin --all"); return 2; }
        }
        if (!all && numbers.Count == 0) { Console.Error.WriteLine("pin: name the templates (pin 13) or --all"); return 2; }
        Repo repo;
        try { repo = Repo.Require(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine("pin: " + e.Message); return 1; }
        try
        {
            var table = LevelTable.Load(repo.LevelTable);
            if (all) numbers = table.Select(e => e.Prefab).Distinct().Order().ToList();
            var pins = PinnedHashes.Load(repo.PinnedHashes);
            int failed = 0;
            foreach (var n in numbers)
            {
                var outcome = Pin(repo.Content, table, n);
                if (outcome.Digest == null) { Console.Error.WriteLine($"pin: template {n}: {outcome.Result}; not pinned"); failed++; continue; }
                pins.TryGetValue(n, out var old);
                pins[n] = outcome.Digest;
                Console.WriteLine($"template {n}: {outcome.Digest}{(old == null ? " (new)" : old == outcome.Digest ? " (unchanged)" : " (changed)")}");
            }
            PinnedHashes.Save(repo.PinnedHashes, pins);
            return failed == 0 ? 0 : 1;
        }
        catch (InvalidDataException e) { Console.Error.WriteLine("pin: " + e.Message); return 1; }
    }

    /// <summary>Replays template <paramref name="prefab"/> by its hint at 60 frames a second: its result line and, when won, its digest.</summary>
    public static (string Result, string Digest) Pin(string content, IReadOnlyList<LevelEntry> table, int prefab)
    {
        int position = LevelTable.PositionOf(table, prefab);
        if (position == 0) return ("the level table does not list it", null);
        using var run = new LevelRun(content, position, hint: true);
        var result = run.RunToResult(HeadlessHost.DefaultFrame) ?? "no result";
        return result.Contains(": won", StringComparison.Ordinal) ? (result, run.BodyDigest(out _)) : (result, null);
    }
}

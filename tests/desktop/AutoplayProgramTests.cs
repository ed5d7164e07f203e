#nullable enable
using Flushline.Desktop;

namespace Flushline.Tests.Desktop;

/// <summary>The autoplay as a player runs it: the whole program, headless, from the loading scene on.</summary>
public class AutoplayProgramTests
{
    private static (int code, string stdout) Run(string dataDir, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args.Concat(new[] { "--data-dir", dataDir }).ToArray(), o, e, _ => null);
        Flushline.Engine.Host.Current?.Release();
        return (code, o.ToString());
    }

    private static string Folder(bool consentAnswered)
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (consentAnswered) File.WriteAllText(Path.Combine(dir, "consent.json"), "{\"answer\":\"agree\",\"time\":\"2026-12-22T20:00:00Z\"}");
        return dir;
    }

    [Fact]
    public void A_level_played_by_its_hint_prints_the_win_and_exits_0()
    {
        var (code, stdout) = Run(Folder(consentAnswered: true), "--level", "2", "--autoplay", "hint", "--headless");
        Assert.Matches(@"^level 2: won in \d+\.\d s\s*$", stdout.Split('\n').First(l => l.StartsWith("level 2:")) + "\n");
        Assert.Equal(0, code);
    }
}

using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>
/// A content folder whose second level file is damaged among good ones: the scene load reports that one file in one
/// line and keeps the others, and the game passes the broken level over instead of ending there.
/// </summary>
public class BadLevelFileTests
{
    /// <summary>Levels 1 to 3 as copies of the shipped first level, the second with <paramref name="damage"/> applied to its text.</summary>
    private static string ContentWithDamagedSecondLevel(Func<string, string> damage)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "bad-levels", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        foreach (var sub in Directory.GetDirectories(source))
            if (Path.GetFileName(sub) != "levels") Directory.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(sub)), sub);
        Directory.CreateSymbolicLink(Path.Combine(dir, "levels", "parts"), Path.Combine(source, "levels", "parts"));
        var good = File.ReadAllText(Path.Combine(source, "levels", "level01.json"));
        File.WriteAllText(Path.Combine(dir, "levels", "level01.json"), good);
        var bad = damage(good);
        Assert.NotEqual(good, bad);
        File.WriteAllText(Path.Combine(dir, "levels", "level02.json"), bad);
        File.WriteAllText(Path.Combine(dir, "levels", "level03.json"), good);
        return dir;
    }

    public static TheoryData<string, string, string> Damages() => new()
    {
        // what is damaged, the text replaced and its replacement
        { "includes itself", "\"parts/player.json\"", "\"level02.json\"" },
        { "control character", "\"parts/player.json\"", "\"parts/play\\u0000er.json\"" },
        { "out of range", "\"friction\": 0.6, \"size\": [5.5, 10.5]", "\"friction\": 0.6, \"size\": [1e30, 10.5]" },
        { "out of range", "\"friction\": 0.6, \"size\": [5.5, 10.5]", "\"friction\": 0.6, \"size\": [-5.5, 10.5]" },
        { "not valid JSON", "\"rotation\": -3,", "\"rotation\": NaN," },
        { "expected a number", "\"rotation\": -3,", "\"rotation\": \"Infinity\"," },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_level_file_is_one_problem_naming_it_and_the_other_levels_load(string reason, string from, string to)
    {
        _ = new HeadlessHost();
        var content = ContentWithDamagedSecondLevel(text => text.Replace(from, to));
        var prepared = GameScene.Prepare(content, null);

        var problem = Assert.Single(prepared.Problems);
        Assert.Contains("level02.json", problem);
        Assert.Contains(reason, problem);
        Assert.DoesNotContain('\n', problem);
        Assert.Equal(3, prepared.Levels.Count);
        Assert.NotNull(prepared.Levels[0]);
        Assert.Null(prepared.Levels[1]);
        Assert.NotNull(prepared.Levels[2]);
    }

    [Fact]
    public void The_game_reports_the_bad_file_once_and_passes_its_level_over_to_the_next_playable_one()
    {
        var content = ContentWithDamagedSecondLevel(text => text.Replace("\"parts/player.json\"", "\"level02.json\""));
        GameScene.Prepared broken = null;
        using var rig = new PlayRig(prepare: p =>
        {
            broken = GameScene.Prepare(content, null);
            p.Levels.Clear(); p.Levels.AddRange(broken.Levels);
            p.Problems.AddRange(broken.Problems);
        });
        var gp = rig.Gp;
        var errors = rig.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        Assert.Contains("level02.json", Assert.Single(errors));

        // Level 1 plays and is won; the next level is the broken one: the player lands on level 3 instead.
        rig.Play();
        rig.WinByHint();
        gp._NextLevel();
        rig.Host.RunFrames(2);

        Assert.False(gp.hetLevelUI.activeSelf);
        Assert.Equal(2, gp.levelId);
        Assert.Equal(2, rig.Data.currentLevelId);
        Assert.NotNull(gp.currentLevel);
        Assert.True(gp.gamePlayUI.activeSelf);
        rig.WinByHint();
        Assert.Equal(3, rig.Data.currentLevelId);
        Assert.Single(rig.Lines, l => l.level == LogLevel.Error);

        // A tool opening the broken level by number (--level 2) gets no level and no other one; the progress stays.
        Assert.True(gp.TemplateUnreadable(1));
        gp.PlayLevel(1);
        rig.Host.RunFrames(2);
        Assert.Null(gp.currentLevel);
        Assert.True(gp.hetLevelUI.activeSelf);
        Assert.Equal(3, rig.Data.currentLevelId);
    }
}

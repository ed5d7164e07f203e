/*
 * Checks the star rating of a win and the file that keeps the best stars of each level, including
 * files that are damaged, too big, not regular, impossible to write or cut off by a kill. Tests
 * get a LevelStars from the host or straight from a path, add wins with Record, and read the file
 * back through a relaunch or a second Load. StarsLoop is the child's half of the kill test:
 * ChildProcess runs it, and the test counts its printed lines. Both halves use Won to see how far
 * the file has got.
 */
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Data;

public class LevelStarsTests
{
    /// <summary>
    /// Only the distance from par matters: 0 or less gives three stars, 1 gives two, and both 2 and
    /// 7 give one. A win in these rows gets at least one star, which leaves Best's 0 to mean a
    /// level without a recorded win.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]   // at par
    [InlineData(1, 2, 3)]   // under par (a better solution than the solver's count is still three stars)
    [InlineData(3, 2, 2)]   // par + 1
    [InlineData(4, 2, 1)]   // par + 2
    [InlineData(9, 2, 1)]
    [InlineData(0, 0, 3)]
    public void A_win_is_worth_three_stars_within_par_two_one_over_and_one_otherwise(int actions, int par, int stars)
        => Assert.Equal(stars, StarRating.For(actions, par));

    [Fact]
    public void The_best_stars_are_kept_and_survive_a_restart_while_a_worse_win_changes_nothing()
    {
        using var h = new DataHost();
        var stars = LevelStars.Of(h.Host);
        Assert.Equal(0, stars.Best(4));
        Assert.False(File.Exists(stars.Path)); // nothing is written before a first win

        Assert.True(stars.Record(4, 2));
        Assert.True(stars.Record(7, 1));
        // Record returns true only for an improvement. After two stars on level 4, neither one
        // star nor another two may alter this text.
        var text = File.ReadAllText(stars.Path);
        Assert.False(stars.Record(4, 1));
        Assert.False(stars.Record(4, 2));
        Assert.Equal(text, File.ReadAllText(stars.Path));
        Assert.True(stars.Record(4, 3));

        using var again = h.Relaunch();
        var reread = LevelStars.Of(again.Host);
        Assert.Equal(3, reread.Best(4));
        Assert.Equal(1, reread.Best(7));
        // Level 9 was never won and adds nothing: 3 + 1 + 0 = 4.
        Assert.Equal(4, reread.Total(new[] { 4, 7, 9 }));
        Assert.Empty(again.Warnings);
        // The stars live in their own file: the player record was never written.
        Assert.False(File.Exists(again.RecordFile));
    }

    /// <summary>
    /// Valid JSON is not enough: the rows include a list in place of the map, four stars, a
    /// fraction, a negative level and a missing "stars" member. An empty file counts as damaged
    /// too, not as absent.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"stars\": [1, 2]}")]
    [InlineData("{\"stars\": {\"3\": 4}}")]
    [InlineData("{\"stars\": {\"3\": 2.5}}")]
    [InlineData("{\"stars\": {\"-1\": 2}}")]
    [InlineData("{\"levels\": {}}")]
    [InlineData("")]
    public void A_damaged_stars_file_is_moved_aside_with_one_warning_and_only_the_stars_start_afresh(string content)
    {
        using var h = new DataHost();
        Directory.CreateDirectory(h.Folder);
        var path = Path.Combine(h.Folder, LevelStars.FileName);
        File.WriteAllText(path, content);
        var record = new UserData();
        // Finishing a level saves the record, which is how ReadUserData can find level 1 further
        // down.
        record.FinishCurrentLevel(); // a record beside it, which must stay as it is

        var stars = LevelStars.Of(h.Host);

        Assert.Equal(0, stars.Best(3));
        var warning = Assert.Single(h.Warnings);
        Assert.Contains(path, warning);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(h.Folder, LevelStars.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, GameManager.ReadUserData().data.currentLevelId);

        // The game goes on: the next win writes a good file.
        Assert.True(stars.Record(3, 2));
        using var again = h.Relaunch();
        Assert.Equal(2, LevelStars.Of(again.Host).Best(3));
        Assert.Empty(again.Warnings);
    }

    [Fact]
    public void A_stars_file_too_big_for_any_game_is_not_read_but_moved_aside()
    {
        using var h = new DataHost();
        Directory.CreateDirectory(h.Folder);
        var path = Path.Combine(h.Folder, LevelStars.FileName);
        // The JSON is well formed and gives level 1 three stars; only the padding takes it over
        // the limit. Best returning 0 therefore shows that the size alone had it refused.
        File.WriteAllText(path, "{\"stars\": {\"1\": 3" + new string(' ', (int)LevelStars.MaxFileBytes) + "}}");
        Assert.Equal(0, LevelStars.Of(h.Host).Best(1));
        Assert.Contains("bytes", Assert.Single(h.Warnings));
    }

    [Fact]
    public void A_pipe_where_the_stars_file_belongs_neither_blocks_the_start_nor_keeps_the_stars_from_being_written()
    {
        using var h = new DataHost();
        Directory.CreateDirectory(h.Folder);
        var path = Path.Combine(h.Folder, LevelStars.FileName);
        if (!SpecialFiles.Fifo(path)) return;
        // Opening a pipe for reading can wait forever for a writer, so the load runs under a time
        // limit and a block becomes a failure instead of a hung run.
        var stars = SpecialFiles.WithinSeconds(10, () => LevelStars.Load(path, h.Host.Log));
        Assert.Contains("not a regular file", Assert.Single(h.Warnings));
        Assert.True(stars.Record(2, 3));
        Assert.Equal(3, LevelStars.Load(path, h.Host.Log).Best(2));
    }

    [Fact]
    public void A_stars_file_that_cannot_be_written_is_reported_once_and_the_stars_stay_for_the_run()
    {
        using var h = new DataHost();
        // A folder where the file should be: every write fails.
        Directory.CreateDirectory(Path.Combine(h.Folder, LevelStars.FileName));
        var stars = LevelStars.Of(h.Host);
        // True here means a better result, not a successful write.
        Assert.True(stars.Record(1, 2));
        Assert.True(stars.Record(2, 3));
        Assert.Equal(2, stars.Best(1));
        Assert.Equal(3, stars.Best(2));
        // The load and both failed writes together may leave one warning, not one each.
        Assert.Single(h.Warnings);
    }

    /// <summary>For the kill test: records ever better stars over many levels, printing a line after each write.</summary>
    internal static int StarsLoop(string folder)
    {
        var host = new HeadlessHost();
        host.App.PersistentDataPath = folder;
        var stars = LevelStars.Of(host);
        int template = Won(stars);
        // Runs until the parent kills it. The stars go 1, 2, 3, 1 and so on, never 0, which Won
        // would take for the end of the levels.
        for (int i = 0; ; i++)
        {
            // Each write adds a level, so the file grows as it is rewritten.
            stars.Record(++template, 1 + i % 3);
            Console.Out.WriteLine(template);
            // Flushed at once, so each line the parent reads stands for a Record call that has
            // returned.
            Console.Out.Flush();
        }
    }

    /// <summary>
    /// Counts up from level 1 to the first level without stars, so it relies on StarsLoop filling
    /// levels without gaps.
    /// </summary>
    private static int Won(LevelStars stars)
    {
        int n = 0;
        while (stars.Best(n + 1) > 0) n++;
        return n;
    }

    [Fact]
    public void A_process_killed_while_it_writes_the_stars_always_leaves_a_file_that_reads()
    {
        using var h = new DataHost();
        // The seed fixes how many writes are awaited; where in a write the kill lands still
        // depends on timing.
        var rng = new Random(20261224);
        int lastCount = 0;
        for (int round = 0; round < 5; round++)
        {
            using var child = ChildProcess.Start("stars-loop", h.Folder);
            try
            {
                int writes = rng.Next(1, 60);
                for (int i = 0; i < writes; i++)
                {
                    var line = child.StandardOutput.ReadLineAsync();
                    Assert.True(line.Wait(TimeSpan.FromSeconds(60)), "the child process did not write in time");
                    // A null line means the child closed its output, so its error text is put in
                    // the failure message.
                    if (line.Result == null) Assert.Fail("the child process stopped: " + child.StandardError.ReadToEnd());
                }
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                // The child must be gone before the file is loaded, or it could still be writing.
                child.WaitForExit();
            }

            // The next start reads what the killed one left.
            var stars = LevelStars.Load(Path.Combine(h.Folder, LevelStars.FileName), h.Host.Log);
            Assert.Empty(h.Warnings);
            Assert.Empty(Directory.GetFiles(h.Folder, "*.tmp")); // a killed write's temporary file is tidied
            int count = Won(stars);
            Assert.True(count > lastCount, $"round {round}: each run goes on from the file the last one left ({count} after {lastCount})");
            lastCount = count;
        }
    }
}

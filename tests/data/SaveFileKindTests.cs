/*
 * Puts a pipe or a folder at the path of the player record and checks that loading moves it aside
 * with a warning and starts a usable record. Each test ends by finishing a level and reading the
 * record back, which proves that the path is free for a real file again.
 */
using Flushline.Engine;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Data;

/// <summary>Something that is not a file where the player record belongs.</summary>
public class SaveFileKindTests
{
    /// <summary>
    /// The load runs on another thread under a time limit, so the host is made current there and
    /// released even if loading throws. The test must call MakeCurrent again before it uses the
    /// record itself.
    /// </summary>
    private static UserData Load(DataHost h) => SpecialFiles.WithinSeconds(10, () =>
    {
        h.Host.MakeCurrent();
        try { return GameManager.LoadUserData(h.Host.Log); }
        finally { h.Host.Release(); }
    });

    [Fact]
    public void A_pipe_where_the_save_belongs_does_not_block_and_is_kept_aside()
    {
        using var h = new DataHost();
        if (!SpecialFiles.Fifo(h.RecordFile)) return;
        var data = Load(h);
        Assert.Equal(0, data.currentLevelId);
        Assert.Single(Directory.GetFileSystemEntries(h.Folder, "user_data.voP.damaged-*"));
        Assert.Contains(h.Warnings, w => w.Contains("not a regular file"));
        h.Host.MakeCurrent();
        data.FinishCurrentLevel();
        Assert.Equal(1, GameManager.ReadUserData().data.currentLevelId);
    }

    [Fact]
    public void A_folder_named_like_the_save_is_reported_as_unusable_and_the_progress_is_kept()
    {
        using var h = new DataHost();
        Directory.CreateDirectory(h.RecordFile);
        File.WriteAllText(Path.Combine(h.RecordFile, "keep.txt"), "something of the player's");
        h.Host.MakeCurrent();
        var (_, state, problem) = GameManager.ReadUserData();
        Assert.Equal(RecordState.Unreadable, state); // not "missing": something is there
        Assert.Contains("folder", problem);

        var data = Load(h);
        var aside = Assert.Single(Directory.GetDirectories(h.Folder, "user_data.voP.damaged-*"));
        // The folder is moved whole, so what the player had in it survives.
        Assert.True(File.Exists(Path.Combine(aside, "keep.txt")));
        Assert.Contains(h.Warnings, w => w.Contains(aside));
        h.Host.MakeCurrent();
        data.FinishCurrentLevel();
        Assert.Equal(1, GameManager.ReadUserData().data.currentLevelId); // the progress of this run is saved
        Assert.DoesNotContain(h.Lines, l => l.level == LogLevel.Error);
    }
}

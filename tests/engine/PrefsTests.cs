/*
 * Checks that a PreferenceStore keeps its values in a JSON file from one instance to the next, and
 * that it still opens when something unusable sits at that path. The tests work in fresh temporary
 * folders and prove what reached the disk by opening a second store on the same path. In the
 * second class, Open builds a store whose log lines are captured, and AssertMovedAsideAndUsable
 * checks the outcome the damaged cases share: an empty store, one entry set aside, one warning and
 * a working write.
 */
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Tests.Engine;

public class PrefsTests
{
    private static string TempDir() { var d = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N")); Directory.CreateDirectory(d); return d; }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        var a = new PreferenceStore(file);
        a.SetInt("music", 1); a.SetFloat("TimeShowAds", 45.5f); a.SetString("lastTimeOpen", "12/22/2026 20:00:00");
        a.SetInt("gone", 3); a.DeleteKey("gone");
        // There is no save or close call before this, so the setters and DeleteKey must have
        // written to disk by the time they return.
        var b = new PreferenceStore(file);
        Assert.Equal(1, b.GetInt("music"));
        Assert.Equal(45.5f, b.GetFloat("TimeShowAds"));
        Assert.Equal("12/22/2026 20:00:00", b.GetString("lastTimeOpen"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(7, b.GetInt("missing", 7));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// The cases are broken syntax, a list at the root, a bare number where an entry should be an
    /// object, and a file of zero length.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllText(file, content);
        var lines = new List<string>();
        var log = new Logger { Sink = (l, m) => lines.Add($"{l}: {m}") };
        var store = new PreferenceStore(file, log);
        Assert.Empty(store.Keys);
        var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(lines);
        Assert.Contains(aside[0], lines[0]);
        // The path must be free again after the move, so a new write there has to be readable by
        // another store.
        store.SetInt("x", 1);
        Assert.Equal(1, new PreferenceStore(file).GetInt("x"));
    }
}

/// <summary>Preference files that stopped every start: wrong values, a folder or a pipe in their place, failed writes.</summary>
public class DamagedPrefsTests
{
    private static string TempDir() { var d = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N")); Directory.CreateDirectory(d); return d; }

    /// <summary>
    /// The returned list stays connected to the store's log, so lines logged by later writes appear
    /// in it too. The constructor runs under a limit of 10 because opening a pipe that has no
    /// writer can block.
    /// </summary>
    private static (PreferenceStore store, List<(LogLevel level, string text)> lines) Open(string file)
    {
        var lines = new List<(LogLevel, string)>();
        var log = new Logger { Sink = (l, m) => lines.Add((l, m)) };
        return (Flushline.Tests.Data.SpecialFiles.WithinSeconds(10, () => new PreferenceStore(file, log)), lines);
    }

    private static void AssertMovedAsideAndUsable(string dir, string file, PreferenceStore store, List<(LogLevel level, string text)> lines)
    {
        // Emptiness is checked before SetFloat below adds a key.
        Assert.Empty(store.Keys);
        // Looks for file system entries rather than files, since a folder may be what was moved.
        var aside = Directory.GetFileSystemEntries(dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        var warning = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains(aside[0], warning.text);
        store.SetFloat("TimeShowAds", 45f);
        Assert.Equal(45f, new PreferenceStore(file).GetFloat("TimeShowAds"));
    }

    [Theory]
    [InlineData("{\"TimeShowAds\":{\"float\":null}}")]
    [InlineData("{\"lastTimeOpen\":{\"text\":null}}")]
    public void A_null_value_moves_the_file_aside_with_one_warning(string content)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllText(file, content);
        var (store, lines) = Open(file);
        AssertMovedAsideAndUsable(dir, file, store, lines);
        Assert.Equal(content, File.ReadAllText(Directory.GetFiles(dir, "prefs.json.damaged-*")[0]));
    }

    [Fact]
    public void A_folder_where_the_file_belongs_is_moved_aside_and_the_preferences_are_written()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        // Creates both levels, so the folder standing at the file's path is not empty.
        Directory.CreateDirectory(Path.Combine(file, "inside"));
        var (store, lines) = Open(file);
        AssertMovedAsideAndUsable(dir, file, store, lines);
        Assert.True(Directory.Exists(Path.Combine(Directory.GetDirectories(dir, "prefs.json.damaged-*")[0], "inside"))); // nothing of it is lost
    }

    [Fact]
    public void A_pipe_where_the_file_belongs_is_opened_without_waiting_and_moved_aside()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        // Where no pipe can be made the test ends here and passes without checking anything.
        if (!Flushline.Tests.Data.SpecialFiles.Fifo(file)) return;
        var (store, lines) = Open(file);
        AssertMovedAsideAndUsable(dir, file, store, lines);
    }

    [Fact]
    public void A_file_above_the_size_cap_is_not_read()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        // The text alone fills the cap and the 17 characters of JSON around it push the file over.
        // The content is well formed, so only its size can cause the rejection.
        File.WriteAllText(file, "{\"k\":{\"text\":\"" + new string('a', (int)PreferenceStore.MaxFileBytes) + "\"}}");
        var (store, lines) = Open(file);
        AssertMovedAsideAndUsable(dir, file, store, lines);
    }

    [Fact]
    public void Temporary_files_of_a_killed_write_are_removed_when_the_store_opens()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        // A valid file is written first, to show that the clean-up leaves it alone.
        new PreferenceStore(file).SetInt("music", 1);
        // What a write killed before its rename leaves: a temporary file named after a process that is gone.
        var left = Path.Combine(dir, $".prefs.json.{int.MaxValue - 7}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(left, "{}");
        var (store, lines) = Open(file);
        Assert.False(File.Exists(left));
        Assert.Equal(1, store.GetInt("music"));
        Assert.Empty(lines);
    }

    [Fact]
    public void A_write_that_fails_is_reported_once_and_the_values_live_on()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        // The store opens while the path is still free, so nothing is logged before the writes
        // fail.
        var (store, lines) = Open(file);
        Directory.CreateDirectory(file); // now nothing can be renamed over it
        store.SetInt("music", 1);
        store.SetInt("sfx", 1);
        Assert.Equal(1, store.GetInt("sfx"));
        // Two writes failed, but only the first may log.
        var error = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, error.level);
        // This delete works only on an empty folder, so the failed writes must have left nothing
        // inside.
        Directory.Delete(file);
        store.SetInt("vibration", 1);
        var back = new PreferenceStore(file);
        // The single write after the delete brings back all three values, which shows that a write
        // saves the whole set and not just the changed key.
        Assert.Equal(new[] { 1, 1, 1 }, new[] { back.GetInt("music"), back.GetInt("sfx"), back.GetInt("vibration") });
    }
}

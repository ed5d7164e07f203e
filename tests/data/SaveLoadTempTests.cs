/*
 * Checks that AtomicFile.RemoveLeftovers goes by the process id in a temporary's name: of three
 * half-written files only the one of a vanished process is deleted.
 */
using Flushline.Engine.Storage;

namespace Flushline.Tests.Data;

public class LeftoverTests
{
    [Fact]
    public void Temporaries_of_killed_writers_are_removed_and_those_of_live_ones_kept()
    {
        using var h = new DataHost();
        File.WriteAllText(h.RecordFile, "record");
        string Temp(int pid) => Path.Combine(h.Folder, $".user_data.voP.{pid}.{Guid.NewGuid():N}.tmp");
        var dead = Temp(int.MaxValue - 7); // no such process
        var live = Temp(Environment.ProcessId);
        // It belongs to another file, so a sweep for user_data.voP passes over it whatever process
        // 12 is.
        var other = Path.Combine(h.Folder, ".prefs.json.12.abc.tmp");
        foreach (var f in new[] { dead, live, other }) File.WriteAllText(f, "half");
        Assert.Equal(1, AtomicFile.RemoveLeftovers(h.RecordFile));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
        Assert.Equal("record", File.ReadAllText(h.RecordFile));
    }
}

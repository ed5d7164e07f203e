/*
 * Checks how the window's saved position and size are written to the data folder, read back and
 * fitted to a display. The file tests give each case a fresh folder and a logger that collects its
 * lines, so they can tell a silent default from a warning. Load answers null both when there is no
 * file and when the file is unusable, and only the second case logs.
 */
using Flushline.Desktop;
using Flushline.Engine;

namespace Flushline.Tests.Desktop;

public class WindowPlacementTests
{
    private static (Logger log, List<(LogLevel level, string message)> lines) Log()
    {
        var lines = new List<(LogLevel, string)>();
        // The sink captures the same list that is returned, so lines logged later show up in the
        // caller's copy.
        return (new Logger { Sink = (l, m) => lines.Add((l, m)) }, lines);
    }

    private static string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_saved_placement_is_read_back_from_the_data_folder_and_leaves_no_temporary_file()
    {
        var dir = Folder();
        var (log, lines) = Log();
        Assert.Null(WindowPlacement.Load(dir, log)); // none yet: the default placement, no warning
        Assert.True(new WindowPlacement(40, 30, 600, 1000).Save(dir, log));
        Assert.Equal(new WindowPlacement(40, 30, 600, 1000), WindowPlacement.Load(dir, log));
        // Comparing the full file listing, not just looking for the saved file, is what catches a
        // leftover temporary file.
        Assert.Equal(new[] { WindowPlacement.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("{\"x\":1,\"y\":2,\"width\":300", "damaged")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":-5,\"height\":400}", "negative size")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":300,\"height\":1e9}", "absurd size")]
    [InlineData("{\"x\":\"left\",\"y\":2,\"width\":300,\"height\":400}", "wrong type")]
    [InlineData("[1,2,3,4]", "not an object")]
    [InlineData("dir", "a folder in its place")]
    [InlineData("big", "a huge file")]
    [InlineData("fifo", "a named pipe in its place")]
    public void An_unusable_placement_file_is_ignored_with_one_warning(string content, string what)
    {
        var dir = Folder();
        var path = Path.Combine(dir, WindowPlacement.FileName);
        // The "big" case is a valid placement followed by 10,000 spaces, so its size is the only
        // ground for refusing it. Where a named pipe cannot be made, that case returns early and
        // passes.
        if (content == "dir") Directory.CreateDirectory(path);
        else if (content == "fifo") { if (!Flushline.Tests.Data.SpecialFiles.Fifo(path)) return; }
        else if (content == "big") File.WriteAllText(path, "{\"x\":1,\"y\":2,\"width\":300,\"height\":400}" + new string(' ', 10_000));
        else File.WriteAllText(path, content);
        var (log, lines) = Log();
        // Opening a pipe that has no writer can block for ever; the time limit turns such a hang
        // into a failure.
        Assert.Null(Flushline.Tests.Data.SpecialFiles.WithinSeconds(10, () => WindowPlacement.Load(dir, log)));
        var warning = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains("window placement ignored", warning.message);
        Assert.True(Directory.Exists(path) || File.Exists(path), $"{what}: the file is left as it was");
    }

    /// <summary>
    /// In the second case x is limited to 1920 - 540 = 1380 and y to 1080 - 960 = 120. In the third
    /// the width shrinks to 1920, which leaves 0 as the only x that fits.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 540, 960, 1920, 1080, 100, 100, 540, 960)]   // fits: kept
    [InlineData(3000, 2000, 540, 960, 1920, 1080, 1380, 120, 540, 960)] // off the display: brought back
    [InlineData(-400, 0, 2500, 960, 1920, 1080, 0, 0, 1920, 960)]      // wider than the display: shrunk to it
    public void A_placement_is_brought_onto_the_display(int x, int y, int w, int h, int dw, int dh, int ex, int ey, int ew, int eh)
        => Assert.Equal(new WindowPlacement(ex, ey, ew, eh), new WindowPlacement(x, y, w, h).OnDisplay(dw, dh));
}

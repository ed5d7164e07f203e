/*
 * Drives the desktop program in-process through Program.Run, with string writers for its two
 * output streams and a lookup function in place of the environment, then checks the exit code and
 * text. In these cases 2 answers a rejected command line, 1 a start that could not go ahead, and 0
 * success. The Run helper releases the current host after each call, because Host.Current is
 * static and would otherwise carry over into the next test.
 */
#nullable enable
using Flushline.Desktop;

namespace Flushline.Tests.Desktop;

public class ProgramTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));

    private static (int code, string stdout, string stderr) Run(string[] args, Func<string, string?>? env = null)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e, env ?? (_ => null));
        // The null-conditional call covers runs that end with no current host.
        Flushline.Engine.Host.Current?.Release();
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--after", "x")]
    [InlineData("--scene", "no-such-scene")]
    [InlineData("--headless")]
    public void Bad_command_line_exits_2_with_the_reason_and_the_usage(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("Flushline: ", stderr);
        Assert.Contains("usage: Flushline [options]", stderr);
        Assert.Contains("demo", stderr); // the named scenes are listed
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, stdout, _) = Run(new[] { "--help" });
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", stdout);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_1()
    {
        var (code, stdout, stderr) = Run(new[] { "--data-dir", TempDir() }, _ => null);
        // The missing display is only checked on Linux; elsewhere the program still runs, but the
        // test passes without looking at its result.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(1, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("xvfb-run", lines[0]);
    }

    [Fact]
    public void Headless_run_plays_the_demo_for_the_given_time_and_keeps_saves_in_the_data_dir()
    {
        var dir = TempDir();
        var (code, stdout, stderr) = Run(new[] { "--headless", "--after", "2", "--stats", "--data-dir", dir });
        Assert.True(code == 0, stderr);
        // Two seconds at 60 frames per second give the 120 frames.
        Assert.Contains("headless: 120 frames", stdout);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void Unusable_data_folder_is_reported_and_exits_1()
    {
        var file = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N") + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not a folder");
        // A plain file stands where the folder should be; the last assertion shows that the failed
        // start did not overwrite it.
        var (code, _, stderr) = Run(new[] { "--headless", "--after", "0", "--data-dir", file });
        Assert.Equal(1, code);
        Assert.Contains("data folder", stderr);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}

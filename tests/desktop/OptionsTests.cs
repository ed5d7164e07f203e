/*
 * Checks how Options.Parse turns a command line into settings, which lines it refuses, and what
 * Options.Usage prints. Good lines are read back property by property; bad ones must throw
 * OptionsException, whose message is compared with the expected reason. Nothing is launched, so
 * paths and scene names here need not exist.
 */
using Flushline.Desktop;

namespace Flushline.Tests.Desktop;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // A value may be the next argument (--data-dir) or follow an equals sign (--scene=demo).
        // One line mixes both with bare switches, so taking a value must not swallow or skip the
        // option after it.
        var o = Options.Parse(new[] { "--data-dir", "/tmp/d", "--scene=demo", "--screenshot", "out.png", "--after=1.5", "--stats", "--fixed-frames", "--pacing=simple" });
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("demo", o.Scene);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(1.5f, o.After);
        Assert.True(o.Stats);
        Assert.True(o.FixedFrames);
        Assert.False(o.Headless);
        Assert.Equal(FramePacing.Simple, o.Pacing);
        Assert.Equal(FramePacing.Deadline, Options.Parse(new[] { "--pacing", "deadline" }).Pacing);
        Assert.Equal(FramePacing.Deadline, Options.Parse(Array.Empty<string>()).Pacing);
        Assert.False(Options.Parse(Array.Empty<string>()).PresentByCopy);
        Assert.True(Options.Parse(new[] { "--present", "copy" }).PresentByCopy);
        Assert.False(Options.Parse(new[] { "--present=quad" }).PresentByCopy);

        // After has three cases to keep apart: null when nothing asks for a delay, the default
        // when only --screenshot is given, and an explicit 0, which must not pass for missing
        // because --headless insists on a value.
        Assert.Equal(Options.DefaultScreenshotDelay, Options.Parse(new[] { "--screenshot", "a.png" }).After);
        var h = Options.Parse(new[] { "--headless", "--after", "0" });
        Assert.True(h.Headless);
        Assert.Equal(0f, h.After);
        Assert.True(Options.Parse(new[] { "-h" }).Help);
        Assert.Null(Options.Parse(Array.Empty<string>()).After);
    }

    /// <summary>
    /// The first string is the expected message and the rest are gathered into args. Some cases
    /// guard against an easy misreading: --headless following --after is an option, not its value;
    /// NaN would slip past a plain "less than 0" test; "1,5" must not become 15 or, under a comma
    /// culture, 1.5.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'demo'", "demo")]
    [InlineData("--after needs a value (SECONDS)", "--after")]
    [InlineData("--after needs a value (SECONDS)", "--after", "--headless")]
    [InlineData("--after takes a number of seconds (0 or more), not 'soon'", "--after", "soon")]
    [InlineData("--after takes a number of seconds (0 or more), not '-1'", "--after", "-1")]
    [InlineData("--after takes a number of seconds (0 or more), not 'NaN'", "--after", "NaN")]
    [InlineData("--after takes a number of seconds (0 or more), not '1,5'", "--after", "1,5")]
    [InlineData("--data-dir needs a value (DIR)", "--data-dir=")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--pacing takes 'deadline' or 'simple', not 'vsync'", "--pacing", "vsync")]
    [InlineData("--present takes 'quad' or 'copy', not 'blit'", "--present", "blit")]
    [InlineData("--headless needs --after SECONDS", "--headless")]
    [InlineData("--screenshot needs the window; leave out --headless", "--headless", "--after", "1", "--screenshot", "x.png")]
    [InlineData("--fixed-frames is for the window; --headless runs fixed frames already", "--headless", "--after", "1", "--fixed-frames")]
    [InlineData("--level-file goes with --scene level-preview", "--level-file", "my.json")]
    [InlineData("--level-file and --level both name the level to show; give one", "--scene", "level-preview", "--level", "2", "--level-file", "my.json")]
    public void Bad_command_lines_are_refused_with_the_reason(string message, params string[] args)
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse(args));
        Assert.StartsWith(message, e.Message); // options added later may append their own alternative
    }

    [Fact]
    public void Usage_lists_every_option_and_the_named_scenes()
    {
        // The scene list is handed in as name and description pairs, and both halves must show up
        // in the text beside the options.
        var usage = Options.Usage(new[] { ("demo", "falling shapes"), ("ui", "widgets") });
        foreach (var name in new[] { "--data-dir DIR", "--scene NAME", "--screenshot FILE", "--after SECONDS", "--headless", "--fixed-frames", "--stats", "--help", "demo", "falling shapes", "ui", "xvfb-run -a" })
            Assert.Contains(name, usage);
    }
}

/*
 * Checks the --open option from both ends: Options.Parse refuses it beside options that start the
 * game elsewhere, and Program.Run answers an unknown panel with exit code 2 and the list of known
 * ones.
 */
#nullable enable
using Flushline.Content;
using Flushline.Desktop;

namespace Flushline.Tests.Desktop;

public class OpenPanelOptionTests
{
    [Theory]
    [InlineData("--open", "shop", "--level", "2")]
    [InlineData("--open", "lose", "--autoplay", "hint")]
    [InlineData("--open=victory", "--scene", "demo")]
    public void Open_refuses_the_options_that_start_elsewhere(params string[] args)
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse(args));
        Assert.StartsWith("--open shows a panel over the game as it starts", e.Message);
    }

    [Fact]
    public void An_unknown_panel_exits_2_naming_the_panels_there_are_and_help_lists_them()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(new[] { "--open", "attic", "--headless", "--after", "1" }, o, e, _ => null);
        // The run may leave its host current, which the next test would otherwise inherit.
        Flushline.Engine.Host.Current?.Release();
        Assert.Equal(2, code);
        // The message and the names must share the first line of the error output.
        var first = e.ToString().Split('\n')[0];
        Assert.StartsWith("Flushline: no panel named 'attic' (panels: ", first);
        foreach (var name in new[] { "settings", "victory", "lose", "levels-done" }) Assert.Contains(name, first);

        var help = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, help, new StringWriter(), _ => null));
        Assert.Contains("--open PANEL", help.ToString());
        // The expected lines are built from PanelOpeners.All, so a panel added there must appear
        // in the help, its name padded to 22 columns.
        foreach (var p in PanelOpeners.All) Assert.Contains("  " + p.Name.PadRight(22) + p.Description, help.ToString());
    }
}

using System.Globalization;
using System.Text;

namespace Flushline.Desktop;

/// <summary>A command line the program cannot run with; the message names the option and what was wrong.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>
/// The program's options. Each option is one entry in <see cref="Entries"/> (name, value name, help, how it applies)
/// plus the field it sets, so adding one is a local change. Values may follow as the next argument or after '='.
/// </summary>
public sealed class Options
{
    public string? DataDir;
    public string? ScreenshotPath;
    /// <summary>Seconds of the host's clock after which the program saves the screenshot or, without one, exits.</summary>
    public float? After;
    public bool Headless;
    /// <summary>Every window frame is one 1/60 s frame of the clock, and background loads are waited for, as headless.</summary>
    public bool FixedFrames;
    public string? Scene;
    public bool Stats;
    public bool Help;
    /// <summary>1-based level to start at, after the start-up the loading scene does.</summary>
    public int? Level;
    /// <summary>What plays the level by itself: "hint" replays its hint swipes through the pointer.</summary>
    public string? Autoplay;
    /// <summary>Print the player record of the data folder as JSON and exit.</summary>
    public bool PrintRecord;
    /// <summary>A panel of the game scene to open once it is loaded (shop, settings, victory, ...).</summary>
    public string? OpenPanel;
    /// <summary>The level file the level-preview scene shows (instead of a shipped level by --level).</summary>
    public string? LevelFile;
    /// <summary>How the window paces its frames.</summary>
    public FramePacing Pacing = FramePacing.Deadline;
    /// <summary>How the finished frame goes onto the window: a textured quad, or a framebuffer copy.</summary>
    public bool PresentByCopy;

    /// <summary>Game seconds an autoplay may take before it gives up, when --after does not say.</summary>
    public const float DefaultAutoplayLimit = 120f;

    /// <summary>Seconds waited for a screenshot when --after is not given.</summary>
    public const float DefaultScreenshotDelay = 2f;

    private sealed record Entry(string Name, string? ValueName, string Help, Action<Options, string> Apply);

    private static readonly Entry[] Entries =
    {
        new("--data-dir", "DIR", "keep saves and settings in DIR (default: $FLUSHLINE_DATA_DIR, else the per-user data folder)",
            (o, v) => o.DataDir = v),
        new("--scene", "NAME", "open a named scene instead of the game (names below)",
            (o, v) => o.Scene = v),
        new("--screenshot", "FILE", "save a PNG of the frame at --after seconds (default 2), or of the last one when the game quits first, then exit",
            (o, v) => o.ScreenshotPath = v),
        new("--after", "SECONDS", "stop after SECONDS of game time (with --screenshot: when to take it)",
            (o, v) => o.After = Seconds("--after", v)),
        new("--headless", null, "no window: run frames of 1/60 s as fast as possible until --after SECONDS",
            (o, _) => o.Headless = true),
        new("--fixed-frames", null, "in the window, make every frame 1/60 s of game time however long it took, waiting for background loads as --headless does: the same frames on every run (screenshots to compare)",
            (o, _) => o.FixedFrames = true),
        new("--level", "N", "start the game at level N (1-based), after the usual start-up",
            (o, v) => o.Level = Whole("--level", v, 1)),
        new("--level-file", "FILE", "with --scene level-preview: the level file to show (reloaded whenever it changes)",
            (o, v) => o.LevelFile = v),
        new("--autoplay", "hint", "play the level by replaying its hint swipes through the pointer (no consent form, ads or analytics); prints the result and exits",
            (o, v) => o.Autoplay = v == "hint" ? v : throw new OptionsException($"--autoplay takes 'hint', not '{v}'")),
        new("--open", "PANEL", "open a panel of the game scene once it is loaded, with the record of the data folder (panels below)",
            (o, v) => o.OpenPanel = v),
        new("--print-record", null, "print the player record of the data folder as JSON, then exit (changes nothing)",
            (o, _) => o.PrintRecord = true),
        new("--stats", null, "print frame-time figures when the program ends",
            (o, _) => o.Stats = true),
        new("--pacing", "deadline|simple", "how the window paces frames: on a grid that a slightly late frame catches up with (deadline, the default), or a full frame after each (simple, to compare)",
            (o, v) => o.Pacing = v switch
            {
                "deadline" => FramePacing.Deadline,
                "simple" => FramePacing.Simple,
                _ => throw new OptionsException($"--pacing takes 'deadline' or 'simple', not '{v}'"),
            }),
        new("--present", "quad|copy", "how the finished frame goes onto the window: drawn as a quad (the default), or copied by a framebuffer blit when it shows at its own size (less rasteriser work, but under software OpenGL the next frame's drawing waits about 2 ms for it; to compare)",
            (o, v) => o.PresentByCopy = v switch
            {
                "quad" => false,
                "copy" => true,
                _ => throw new OptionsException($"--present takes 'quad' or 'copy', not '{v}'"),
            }),
        new("--help", null, "show this help",
            (o, _) => o.Help = true),
    };

    /// <summary>Reads the command line; throws <see cref="OptionsException"/> for anything it cannot use.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "-?") arg = "--help";
            string name = arg, inline = null!;
            bool hasInline = false;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; hasInline = true; }
            var entry = Array.Find(Entries, s => s.Name == name)
                ?? throw new OptionsException(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            string value = "";
            if (entry.ValueName != null)
            {
                if (hasInline) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new OptionsException($"{name} needs a value ({entry.ValueName})");
                if (string.IsNullOrWhiteSpace(value)) throw new OptionsException($"{name} needs a value ({entry.ValueName})");
            }
            else if (hasInline) throw new OptionsException($"{name} takes no value");
            entry.Apply(o, value);
        }
        if (o.Help) return o;
        if (o.Headless && o.ScreenshotPath != null) throw new OptionsException("--screenshot needs the window; leave out --headless");
        if (o.Headless && o.FixedFrames) throw new OptionsException("--fixed-frames is for the window; --headless runs fixed frames already");
        if (o.OpenPanel != null && (o.Level != null || o.Autoplay != null || o.Scene != null))
            throw new OptionsException("--open shows a panel over the game as it starts; leave out --level, --autoplay and --scene");
        if (o.LevelFile != null && o.Scene != "level-preview") throw new OptionsException("--level-file goes with --scene level-preview");
        if (o.LevelFile != null && o.Level != null) throw new OptionsException("--level-file and --level both name the level to show; give one");
        if (o.Autoplay != null && o.Level == null) o.Level = 1;
        if (o.Autoplay != null && o.After == null) o.After = DefaultAutoplayLimit;
        if (o.Headless && o.After == null) throw new OptionsException("--headless needs --after SECONDS (or --autoplay)");
        if (o.ScreenshotPath != null && o.After == null) o.After = DefaultScreenshotDelay;
        return o;
    }

    private static int Whole(string name, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new OptionsException($"{name} takes a whole number of {min} or more, not '{value}'");
        return n;
    }

    private static float Seconds(string name, string value)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0f)
            throw new OptionsException($"{name} takes a number of seconds (0 or more), not '{value}'");
        return s;
    }

    /// <summary>The help text, listing the named scenes.</summary>
    public static string Usage(IEnumerable<(string name, string description)> scenes)
    {
        var sb = new StringBuilder();
        sb.AppendLine("usage: Flushline [options]");
        sb.AppendLine("       dotnet run --project desktop -- [options]");
        sb.AppendLine();
        sb.AppendLine("options:");
        foreach (var s in Entries)
        {
            string left = s.ValueName == null ? s.Name : $"{s.Name} {s.ValueName}";
            sb.Append("  ").Append(left.PadRight(22)).AppendLine(s.Help);
        }
        var list = scenes.ToList();
        sb.AppendLine();
        sb.AppendLine(list.Count == 0 ? "named scenes: none" : "named scenes:");
        foreach (var (n, d) in list) sb.Append("  ").Append(n.PadRight(22)).AppendLine(d);
        sb.AppendLine();
        sb.AppendLine("With no display (DISPLAY and WAYLAND_DISPLAY unset) use --headless, or a virtual screen:");
        sb.Append("  xvfb-run -a dotnet run --project desktop -- --screenshot shot.png --after 2");
        return sb.ToString();
    }
}

#nullable enable
using System.Diagnostics;
using Flushline.Bench;

namespace Flushline.Tests.Desktop;

public class WindowTests
{
    /// <summary>Runs the desktop program (built beside the tests) on the virtual screen.</summary>
    private static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Flushline.dll");
        // Redirecting the streams and changing the child's environment both require
        // UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add("--runtimeconfig");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Flushline.runtimeconfig.json"));
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualScreen.Shared.Display;
        // With this variable gone, the child cannot pick the session's Wayland display over the X
        // display set above.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; if a pipe filled up unread, the child
        // would block on writing and never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window did not close within 90 s");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    [WindowFact]
    public void Window_saves_a_screenshot_of_the_demo_that_is_not_blank()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shots", "demo.png");
        var (code, stdout, stderr) = RunProgram("--scene", "demo", "--screenshot", shot, "--after", "1.5", "--data-dir", Path.Combine(dir, "data"), "--stats");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("screenshot saved", stdout);
        // The probe on the real clock: the first frame is drawn before the window shows, and the screen's slowest
        // frames come with their parts.
        Assert.Matches(@"window: the first frame, drawn before the window shows, took \d+\.\d ms; pacing deadline, \d+ stalls", stdout);
        Assert.Matches(@"slow demo: \d+\.\d ms \(visit 1 frame \d+: step \d+\.\d, render \d+\.\d, blit \d+\.\d, (wait \d+\.\d, )?swap \d+\.\d; jit \d+\.\d ms \d+ methods", stdout);

        var png = Png.Read(shot);
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        var histogram = new Dictionary<uint, int>();
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var c = png.Rgb(x, y);
                histogram[c] = histogram.TryGetValue(c, out var n) ? n + 1 : 1;
            }
        int samples = histogram.Values.Sum();
        var (top, topCount) = histogram.MaxBy(kv => kv.Value) is var kv ? (kv.Key, kv.Value) : default;
        // The sky fills most of the frame, exactly its colour (the target stays opaque), and shapes cover the rest.
        Assert.Equal(0x9ED8F5u, top);
        Assert.Equal(0x9ED8F5u, png.Rgb(0, 0));
        Assert.InRange(topCount / (double)samples, 0.4, 0.97);
        Assert.True(histogram.Count > 40, $"only {histogram.Count} colours: edges are not smoothed or shapes are missing");
        Assert.Contains(histogram.Keys, c => c == 0x2F3A4Au); // the outline ink
    }

    /// <summary>
    /// With --fixed-frames the window's frames are 1/60 s of game time each, however long they take: two runs of the
    /// demo's falling shapes side by side (so their frames come at different times) show the same pixels at --after.
    /// Frames timed by the real clock step the physics by other amounts and land the shapes elsewhere.
    /// </summary>
    [WindowFact]
    public void Fixed_frames_show_the_same_picture_on_every_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            var shot = Path.Combine(dir, $"demo{i}.png");
            var (code, stdout, stderr) = RunProgram("--scene", "demo", "--fixed-frames", "--screenshot", shot, "--after", "2.5", "--data-dir", Path.Combine(dir, $"data{i}"));
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            return Png.Read(shot);
        })).ToArray();
        var (first, second) = (runs[0].Result, runs[1].Result);
        var difference = ScreenDiff.Compare(first, second);
        Assert.True(difference.Identical, $"{difference.Changed} pixels differ between two runs, by up to {difference.MaxChannel}");
    }

    /// <summary>
    /// An autoplay in the window on a new data folder: nobody is there to answer the consent form or close an ad,
    /// so none covers the level and the run plays to its win; the screenshot asked for is of its last frame, and
    /// nothing is recorded or answered in the player's name.
    /// </summary>
    [WindowFact]
    public void An_autoplay_in_the_window_on_a_new_folder_plays_to_its_win_and_saves_its_screenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "end.png");
        var (code, stdout, stderr) = RunProgram("--data-dir", data, "--level", "2", "--autoplay", "hint", "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Matches(@"level 2: won in \d+\.\d s", stdout);
        Assert.Contains("screenshot saved", stdout);
        Assert.Equal((1080, 1920), (Png.Read(shot) is var png ? (png.Width, png.Height) : default));
        Assert.False(File.Exists(Path.Combine(data, "consent.json")));
        var events = Path.Combine(data, "analytics_events.jsonl");
        Assert.True(!File.Exists(events) || new FileInfo(events).Length == 0, "an autoplay recorded analytics");
    }
}

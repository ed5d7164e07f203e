#nullable enable
using System.Diagnostics;
using Flushline.Desktop;

namespace Flushline.Tests.Desktop;

/// <summary>
/// A display for window tests: the session's own when it works, else an Xvfb server started once for the test run
/// and stopped when the run ends. When neither is possible, <see cref="Failure"/> says why.
/// </summary>
public sealed class VirtualScreen
{
    private static readonly Lazy<VirtualScreen> s_shared = new(Start);

    public static VirtualScreen Shared => s_shared.Value;

    /// <summary>The DISPLAY value to run windows on; null when none could be had.</summary>
    public string? Display { get; private init; }
    public string? Failure { get; private init; }

    private static VirtualScreen Start()
    {
        if (!OperatingSystem.IsLinux()) return new VirtualScreen { Failure = "window tests run on Linux under Xvfb" };
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own) && DisplayProbe.Check(Environment.GetEnvironmentVariable) == null)
            return new VirtualScreen { Display = own };

        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return new VirtualScreen { Failure = "no virtual screen: Xvfb is not installed (Debian: apt-get install -y xvfb)" };
        try
        {
            var psi = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            var proc = Process.Start(psi)!;
            proc.ErrorDataReceived += (_, _) => { };
            proc.BeginErrorReadLine();
            var line = proc.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out var number))
            {
                try { proc.Kill(); } catch (InvalidOperationException) { }
                return new VirtualScreen { Failure = "no virtual screen: Xvfb did not start within 15 s" };
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { proc.Kill(); proc.WaitForExit(2000); } catch (Exception) { } };
            var display = $":{number}";
            if (DisplayProbe.Check(k => k == "DISPLAY" ? display : null) is string bad)
                return new VirtualScreen { Failure = $"no virtual screen: {bad}" };
            return new VirtualScreen { Display = display };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or AggregateException)
        {
            return new VirtualScreen { Failure = $"no virtual screen: Xvfb could not be started ({e.Message})" };
        }
    }
}

/// <summary>A test that needs a window: skipped, with the reason, where no display or virtual screen can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var screen = VirtualScreen.Shared;
        if (screen.Display == null) Skip = screen.Failure;
    }
}

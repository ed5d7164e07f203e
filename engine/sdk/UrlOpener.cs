using System.ComponentModel;
using System.Diagnostics;

namespace Flushline.Engine.Sdk;

/// <summary>
/// Opens external links through the operating system's opener program, started directly (no shell, the link as
/// one argument), and only for http, https and market links; anything else is refused with a log line. A
/// market link has no handler on a desktop, so it opens the store's web page for the same app.
/// </summary>
public sealed class SafeUrlOpener
{
    /// <summary>Starts a program with its arguments; true when it started.</summary>
    public delegate bool Launcher(string program, IReadOnlyList<string> arguments);

    public static readonly IReadOnlyList<string> AllowedSchemes = new[] { "http", "https", "market" };
    private const int MaxLength = 4096;

    private readonly Logger _log;
    private readonly Launcher _launch;

    public SafeUrlOpener(Logger log, Launcher? launch = null)
    {
        _log = log;
        _launch = launch ?? StartProcess;
    }

    /// <summary>Checks a link; on success <paramref name="target"/> is what the desktop opens.</summary>
    public static bool TryValidate(string? url, out string target, out string reason)
    {
        target = ""; reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "the link is empty"; return false; }
        if (url.Length > MaxLength) { reason = "the link is too long"; return false; }
        foreach (var ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) { reason = "the link contains spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "the link is not an absolute address"; return false; }
        var scheme = uri.Scheme.ToLowerInvariant();
        if (!AllowedSchemes.Contains(scheme)) { reason = $"the scheme '{scheme}' is not allowed"; return false; }
        if (scheme == "market")
        {
            // market://details?id=<package> → the store's web page of that package
            var id = QueryValue(uri.Query, "id");
            if (!string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase) || string.IsNullOrEmpty(id) || !IsPackageName(id))
            { reason = "the market link does not name an application"; return false; }
            target = "https://play.google.com/store/apps/details?id=" + id;
            return true;
        }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the link names no host"; return false; }
        target = uri.AbsoluteUri;
        return true;
    }

    /// <summary>Opens a link; false (with a log line) when it was refused or the opener could not start.</summary>
    public bool Open(string url)
    {
        if (!TryValidate(url, out var target, out var reason))
        {
            _log.Warning($"link refused: {reason}: {Shorten(url)}");
            return false;
        }
        var (program, args) = OpenerCommand(target);
        if (_launch(program, args)) return true;
        _log.Error($"link not opened: the system opener '{program}' could not start for {target}");
        return false;
    }

    /// <summary>The platform's opener program and its arguments for a checked link.</summary>
    public static (string program, string[] arguments) OpenerCommand(string target)
    {
        if (OperatingSystem.IsWindows()) return ("rundll32.exe", new[] { "url.dll,FileProtocolHandler", target });
        if (OperatingSystem.IsMacOS()) return ("open", new[] { target });
        return ("xdg-open", new[] { target });
    }

    private static bool StartProcess(string program, IReadOnlyList<string> arguments)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try { using var p = Process.Start(psi); return p != null; }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException) { return false; }
    }

    private static string? QueryValue(string query, string key)
    {
        foreach (var part in query.TrimStart('?').Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && part[..eq] == key) return Uri.UnescapeDataString(part[(eq + 1)..]);
        }
        return null;
    }

    private static bool IsPackageName(string id)
    {
        foreach (var ch in id) if (!(char.IsAsciiLetterOrDigit(ch) || ch == '.' || ch == '_')) return false;
        return id.Length <= 255;
    }

    private static string Shorten(string? s) => s == null ? "(none)" : s.Length <= 120 ? s : s[..120] + "…";
}

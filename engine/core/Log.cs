namespace Flushline.Engine;

/// <summary>
/// Severity of a log line. <see cref="Diagnostic"/> lines are the game's own notes on how its services went (the
/// consent flow starting, an ad view asked for before it exists): kept in the diagnostics file, never on the console.
/// </summary>
public enum LogLevel { Info, Warning, Error, Diagnostic }

/// <summary>
/// The engine's log. <see cref="Enabled"/> is the game's switch for its diagnostic lines; warnings and errors
/// (a damaged save moved aside, a missing sound device) are always written, because they tell the player that
/// something of theirs needed attention.
/// </summary>
public sealed class Logger
{
    private readonly object _gate = new();

    /// <summary>When false, <see cref="Info"/> lines are dropped.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Largest size of the diagnostics file; past it the file starts again (the previous one kept beside it).</summary>
    public const long MaxDiagnosticsBytes = 1024 * 1024;

    /// <summary>Where <see cref="Diagnostic"/> lines are appended (in the data folder), or null to keep none.</summary>
    public string? DiagnosticsFile { get; set; }
    private bool _diagnosticsFailed;

    /// <summary>Where lines go; by default standard error. Tests replace it to capture lines.</summary>
    public Action<LogLevel, string> Sink { get; set; } = DefaultSink;

    public static void DefaultSink(LogLevel level, string message) => Write(Console.Error, level, message);

    /// <summary>Whether a line of this level belongs on the console (diagnostic lines go to their file only).</summary>
    public static bool ForConsole(LogLevel level) => level != LogLevel.Diagnostic;

    /// <summary>A sink that writes to <paramref name="writer"/> the way the default one writes to standard error.</summary>
    public static Action<LogLevel, string> SinkTo(TextWriter writer) => (level, message) => Write(writer, level, message);

    private static void Write(TextWriter writer, LogLevel level, string message)
    {
        if (!ForConsole(level)) return;
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        writer.WriteLine(prefix + message);
    }

    public void Info(string message) { if (Enabled) Write(LogLevel.Info, message); }
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>A note for the diagnostics file: expected, nothing for the player to act on.</summary>
    public void Diagnostic(string message) => Write(LogLevel.Diagnostic, message);

    private void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level == LogLevel.Diagnostic) AppendDiagnostic(message);
            Sink(level, message);
        }
    }

    private void AppendDiagnostic(string message)
    {
        var path = DiagnosticsFile;
        if (path == null || _diagnosticsFailed) return;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length >= MaxDiagnosticsBytes) File.Move(path, path + ".1", overwrite: true);
            File.AppendAllText(path, DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture) + message + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _diagnosticsFailed = true; // a diagnostics file that cannot be written is given up quietly: nothing of the player's is in it
        }
    }
}

/// <summary>Static access to the log of the host running the current frame (or a process-wide fallback).</summary>
public static class Log
{
    private static readonly Logger Fallback = new();

    public static Logger Current => Host.Current?.Log ?? Fallback;

    public static bool Enabled { get => Current.Enabled; set => Current.Enabled = value; }
    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
    public static void Diagnostic(string message) => Current.Diagnostic(message);
}

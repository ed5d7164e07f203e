namespace Flushline.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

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

    /// <summary>Where lines go; by default standard error. Tests replace it to capture lines.</summary>
    public Action<LogLevel, string> Sink { get; set; } = DefaultSink;

    public static void DefaultSink(LogLevel level, string message) => Write(Console.Error, level, message);

    /// <summary>A sink that writes to <paramref name="writer"/> the way the default one writes to standard error.</summary>
    public static Action<LogLevel, string> SinkTo(TextWriter writer) => (level, message) => Write(writer, level, message);

    private static void Write(TextWriter writer, LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        writer.WriteLine(prefix + message);
    }

    public void Info(string message) { if (Enabled) Write(LogLevel.Info, message); }
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message) { lock (_gate) Sink(level, message); }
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
}

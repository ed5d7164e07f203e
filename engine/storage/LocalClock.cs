namespace Flushline.Engine;

/// <summary>
/// The local date and time as the game reads it (daily-login counting, rating reminders). One host service, so a
/// test can put a host on any day without touching the machine's clock.
/// </summary>
public sealed class LocalClock
{
    /// <summary>Where the current local moment comes from; the machine's clock unless replaced.</summary>
    public Func<DateTime> Source { get; set; } = static () => DateTime.Now;

    public DateTime Now => Source();
    public DateTime Today => Source().Date;

    /// <summary>The clock of <paramref name="host"/>, created on first use.</summary>
    public static LocalClock Of(Host host) => host.GetOrAddService(static _ => new LocalClock());

    /// <summary>The clock of the host running the current frame.</summary>
    public static LocalClock Current => Of(Host.Require());
}

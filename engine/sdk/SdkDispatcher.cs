namespace Flushline.Engine.Sdk;

/// <summary>
/// The background thread on which the desktop SDKs deliver their callbacks, as the phone SDKs do: work is
/// scheduled with a delay on an <see cref="ISdkClock"/> and runs on this thread once due, never on the game's
/// main thread. Callers hand results to the main thread themselves.
/// </summary>
public sealed class SdkDispatcher : IDisposable
{
    private readonly record struct Item(double Due, long Order, Action Action);

    private readonly object _gate = new();
    private readonly List<Item> _items = new();
    private readonly ISdkClock _clock;
    private readonly Thread _thread;
    private readonly Logger _log;
    private long _order;
    private bool _running, _disposed;

    public SdkDispatcher(ISdkClock clock, Logger log, string name = "sdk-callbacks")
    {
        _clock = clock;
        _log = log;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
        if (clock is SteppedSdkClock stepped) stepped.Attach(this);
    }

    /// <summary>Whether the dispatcher's thread still runs (it ends soon after <see cref="Dispose"/>).</summary>
    public bool IsThreadAlive => _thread.IsAlive;

    /// <summary>The managed id of the dispatcher's thread.</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>True when called on the dispatcher's thread.</summary>
    public bool IsDispatcherThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>The clock delays are measured on.</summary>
    public ISdkClock Clock => _clock;

    /// <summary>Runs <paramref name="action"/> on the SDK thread once <paramref name="delaySeconds"/> have passed.</summary>
    public void Schedule(double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            if (_disposed) return;
            _items.Add(new Item(_clock.Now + Math.Max(0, delaySeconds), _order++, action));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the SDK thread as soon as possible.</summary>
    public void Post(Action action) => Schedule(0, action);

    /// <summary>Scheduled items not yet run.</summary>
    public int Pending { get { lock (_gate) return _items.Count; } }

    /// <summary>Blocks until nothing is due and nothing is running (stepped clocks call this every frame).</summary>
    public void WaitIdle(TimeSpan? timeout = null)
    {
        if (IsDispatcherThread) return;
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
            while (!_disposed && (_running || HasDue()))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) { _log.Error("the SDK thread did not finish its due work within its time limit"); return; }
                Monitor.Wait(_gate, left);
            }
        }
    }

    private bool HasDue()
    {
        double now = _clock.Now;
        foreach (var i in _items) if (i.Due <= now) return true;
        return false;
    }

    private void Loop()
    {
        while (true)
        {
            Item next;
            lock (_gate)
            {
                while (true)
                {
                    if (_disposed) return;
                    int best = -1;
                    for (int i = 0; i < _items.Count; i++)
                        if (best < 0 || _items[i].Due < _items[best].Due || (_items[i].Due == _items[best].Due && _items[i].Order < _items[best].Order)) best = i;
                    double now = _clock.Now;
                    if (best >= 0 && _items[best].Due <= now)
                    {
                        next = _items[best];
                        _items.RemoveAt(best);
                        _running = true;
                        break;
                    }
                    // A real clock is waited on; a stepped clock is woken by its own Advance.
                    double wait = best < 0 ? 1.0 : Math.Clamp(_items[best].Due - now, 0.001, 0.25);
                    Monitor.Wait(_gate, TimeSpan.FromSeconds(wait));
                }
            }
            try { next.Action(); }
            catch (Exception e) { _log.Error($"SDK callback failed: {e}"); }
            lock (_gate) { _running = false; Monitor.PulseAll(_gate); }
        }
    }

    /// <summary>Drops the scheduled work and ends the thread (waiting a moment for a callback that is running).</summary>
    public void Dispose()
    {
        lock (_gate) { _disposed = true; _items.Clear(); Monitor.PulseAll(_gate); }
        if (!IsDispatcherThread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}

using System.Net.NetworkInformation;

namespace Flushline.Engine.Sdk;

/// <summary>
/// Network reachability of this machine, as <see cref="ApplicationInfo.Reachability"/> expects it: whether any
/// interface other than loopback is up. The first question reads the interfaces (or waits for the read <see cref="Start"/>
/// began aside); later ones answer at once with the
/// kept answer and, once it is two seconds old, read the interfaces again off the caller's thread (reading them takes
/// file reads and about 140 KB of garbage, which the game's frame should not pay every few seconds).
/// </summary>
public sealed class NetworkProbe
{
    /// <summary>How long an answer is kept by default.</summary>
    public static readonly TimeSpan DefaultKeep = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Func<NetworkReachability> _probe;
    private readonly long _keepMs;
    private readonly Action<Action>? _runAside;
    private readonly Action _refresh;
    private readonly Reader _reader;
    private NetworkReachability _last;
    private bool _known, _reading;
    private long _checkedAt;

    /// <param name="probe">Reads the interfaces; by default the machine's own.</param>
    /// <param name="keep">How long an answer is kept before the interfaces are read again.</param>
    /// <param name="runAside">Runs a later read away from the caller; by default on the thread pool.</param>
    public NetworkProbe(Func<NetworkReachability>? probe = null, TimeSpan? keep = null, Action<Action>? runAside = null)
    {
        _probe = probe ?? ProbeInterfaces;
        _keepMs = (long)Math.Max(0, (keep ?? DefaultKeep).TotalMilliseconds);
        _runAside = runAside;
        _refresh = Refresh;
        _reader = new Reader(this);
    }

    /// <summary>
    /// Starts the first read aside, so that the first question (a game's first frames) finds an answer; until that
    /// read is done a question waits for it.
    /// </summary>
    public NetworkProbe Start()
    {
        lock (_gate)
        {
            if (_known || _reading) return this;
            _reading = true;
        }
        RunAside();
        return this;
    }

    public NetworkReachability Reachability()
    {
        long now = Environment.TickCount64;
        lock (_gate)
        {
            while (!_known && _reading) Monitor.Wait(_gate); // the first read, started aside, is under way
            if (!_known)
            {
                _last = _probe();
                _checkedAt = now;
                _known = true;
                return _last;
            }
            if (_reading || now - _checkedAt < _keepMs) return _last;
            _reading = true;
        }
        RunAside();
        lock (_gate) return _last;
    }

    private void RunAside()
    {
        // A work item of our own: queuing it allocates nothing.
        if (_runAside != null) _runAside(_refresh);
        else ThreadPool.UnsafeQueueUserWorkItem(_reader, preferLocal: false);
    }

    private void Refresh()
    {
        NetworkReachability answer;
        bool read = true;
        try { answer = _probe(); }
        catch (Exception) { answer = default; read = false; } // away from the caller nothing may throw: keep the last answer
        lock (_gate)
        {
            if (read) { _last = answer; _known = true; }
            _checkedAt = Environment.TickCount64;
            _reading = false;
            Monitor.PulseAll(_gate);
        }
    }

    private sealed class Reader(NetworkProbe probe) : IThreadPoolWorkItem
    {
        public void Execute() => probe.Refresh();
    }

    /// <summary>Reads the machine's interfaces now: reachable when one that is not loopback or a tunnel is up.</summary>
    public static NetworkReachability ProbeInterfaces()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                switch (ni.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback: case NetworkInterfaceType.Tunnel: continue;
                    case NetworkInterfaceType.Wman: case NetworkInterfaceType.Wwanpp: case NetworkInterfaceType.Wwanpp2:
                        return NetworkReachability.ReachableViaCarrierDataNetwork;
                    default: return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            return NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
    }
}

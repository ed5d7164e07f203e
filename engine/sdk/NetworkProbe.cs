using System.Net.NetworkInformation;

namespace Flushline.Engine.Sdk;

/// <summary>
/// Network reachability of this machine, as <see cref="ApplicationInfo.Reachability"/> expects it: whether any
/// interface other than loopback is up. The answer is kept for two seconds, so asking every frame costs nothing.
/// </summary>
public sealed class NetworkProbe
{
    /// <summary>How long an answer is kept by default.</summary>
    public static readonly TimeSpan DefaultKeep = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Func<NetworkReachability> _probe;
    private readonly long _keepMs;
    private NetworkReachability _last;
    private bool _known;
    private long _checkedAt;

    /// <param name="probe">Reads the interfaces; by default the machine's own.</param>
    /// <param name="keep">How long an answer is kept before the interfaces are read again.</param>
    public NetworkProbe(Func<NetworkReachability>? probe = null, TimeSpan? keep = null)
    {
        _probe = probe ?? ProbeInterfaces;
        _keepMs = (long)Math.Max(0, (keep ?? DefaultKeep).TotalMilliseconds);
    }

    public NetworkReachability Reachability()
    {
        long now = Environment.TickCount64;
        lock (_gate)
        {
            // The first question always reads the interfaces; later ones only once the kept answer is old.
            if (_known && now - _checkedAt < _keepMs) return _last;
            _last = _probe();
            _checkedAt = now;
            _known = true;
            return _last;
        }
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

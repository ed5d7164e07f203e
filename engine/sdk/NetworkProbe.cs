using System.Net.NetworkInformation;

namespace Flushline.Engine.Sdk;

/// <summary>
/// Network reachability of this machine, as <see cref="ApplicationInfo.Reachability"/> expects it: whether any
/// interface other than loopback is up. The answer is kept for two seconds, so asking every frame costs nothing.
/// </summary>
public sealed class NetworkProbe
{
    private readonly object _gate = new();
    private NetworkReachability _last;
    private long _checkedAt = long.MinValue;

    public NetworkReachability Reachability()
    {
        long now = Environment.TickCount64;
        lock (_gate)
        {
            if (now - _checkedAt < 2000) return _last;
            _checkedAt = now;
            _last = Probe();
            return _last;
        }
    }

    private static NetworkReachability Probe()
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

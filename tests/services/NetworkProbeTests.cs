/*
 * Checks that the probe reuses an answer for a limited time and that its answer agrees with the
 * interfaces of the machine running the tests. One test feeds it scripted answers through a
 * delegate; the other uses the parameterless form and the real interfaces.
 */
using System.Net.NetworkInformation;
using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace Flushline.Tests.Services;

/// <summary>The desktop's network check, on the real clock of the machine.</summary>
public class NetworkProbeTests
{
    [Fact]
    public void The_first_answer_reads_the_interfaces_and_is_kept_only_for_its_time()
    {
        var answers = new Queue<NetworkReachability>(new[] { NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.NotReachable });
        int reads = 0;
        // The function captures both variables rather than their values, so refilling answers and
        // zeroing reads further down also serves the second probe.
        NetworkReachability Read() { reads++; return answers.Dequeue(); }

        var kept = new NetworkProbe(Read);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, kept.Reachability());
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, kept.Reachability()); // within two seconds: the kept answer
        Assert.Equal(1, reads);

        answers = new Queue<NetworkReachability>(new[] { NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.NotReachable });
        reads = 0;
        var fresh = new NetworkProbe(Read, keep: TimeSpan.Zero);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, fresh.Reachability());
        Assert.Equal(NetworkReachability.NotReachable, fresh.Reachability()); // an expired answer is read again
        Assert.Equal(2, reads);
    }

    [Fact]
    public void On_this_machine_the_probe_reports_what_its_interfaces_say()
    {
        // Loopback and tunnel interfaces are left out, so a machine with nothing else up must
        // count as not reachable.
        bool anyUp = NetworkInterface.GetAllNetworkInterfaces().Any(ni => ni.OperationalStatus == OperationalStatus.Up
            && ni.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
        var answer = new NetworkProbe().Reachability();
        Assert.Equal(anyUp, answer != NetworkReachability.NotReachable);
    }
}

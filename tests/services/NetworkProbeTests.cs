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
        NetworkReachability Read() { reads++; return answers.Dequeue(); }

        var kept = new NetworkProbe(Read);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, kept.Reachability());
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, kept.Reachability()); // within two seconds: the kept answer
        Assert.Equal(1, reads);

        // An old answer is still given at once; the interfaces are read again aside, and the next question sees it.
        answers = new Queue<NetworkReachability>(new[] { NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.NotReachable });
        reads = 0;
        var aside = new Queue<Action>();
        var fresh = new NetworkProbe(Read, keep: TimeSpan.Zero, runAside: aside.Enqueue);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, fresh.Reachability());
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, fresh.Reachability());
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, fresh.Reachability()); // one read aside at a time
        Assert.Single(aside);
        Assert.Equal(1, reads);
        aside.Dequeue()();
        Assert.Equal(2, reads);
        Assert.Equal(NetworkReachability.NotReachable, fresh.Reachability());
    }

    [Fact]
    public void Started_the_first_read_goes_aside_and_the_first_question_takes_its_answer()
    {
        int reads = 0;
        NetworkReachability Read() { reads++; return NetworkReachability.ReachableViaCarrierDataNetwork; }
        var aside = new Queue<Action>();
        var probe = new NetworkProbe(Read, runAside: aside.Enqueue).Start();
        Assert.Equal(0, reads);
        aside.Dequeue()();
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, probe.Reachability());
        Assert.Equal(1, reads);
        Assert.Empty(aside);
    }

    [Fact]
    public void A_read_aside_that_fails_keeps_the_last_answer_and_is_tried_again()
    {
        int reads = 0;
        NetworkReachability Read() => ++reads == 2 ? throw new InvalidOperationException("interfaces unreadable") : NetworkReachability.ReachableViaLocalAreaNetwork;
        var aside = new Queue<Action>();
        var probe = new NetworkProbe(Read, keep: TimeSpan.Zero, runAside: aside.Enqueue);
        probe.Reachability();
        probe.Reachability();
        aside.Dequeue()(); // throws inside: nothing escapes
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Reachability());
        Assert.Single(aside);
    }

    [Fact]
    public void A_later_read_runs_on_the_thread_pool_not_on_the_asking_thread()
    {
        using var readAside = new ManualResetEventSlim();
        using var answer = new ManualResetEventSlim(); // holds the later read until the asker has had its answer
        int caller = Environment.CurrentManagedThreadId, readOn = -1, reads = 0;
        var probe = new NetworkProbe(() =>
        {
            if (Interlocked.Increment(ref reads) == 1) return NetworkReachability.ReachableViaLocalAreaNetwork;
            if (!readAside.IsSet) { readOn = Environment.CurrentManagedThreadId; readAside.Set(); }
            answer.Wait(TimeSpan.FromSeconds(10));
            return NetworkReachability.NotReachable;
        }, keep: TimeSpan.Zero).Start(); // the first question waits for the first read, made on the pool
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Reachability());
        // Asked again, the asker gets the answer it has while the new read runs aside (held here: a busy machine
        // could otherwise finish the read before the asker looked, and the newer answer is as right).
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Reachability());
        Assert.True(readAside.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(caller, readOn);
        answer.Set();
        // The pool thread stores its answer just after signalling; ask until it shows (bounded).
        for (int i = 0; i < 10_000_000 && probe.Reachability() != NetworkReachability.NotReachable; i++) Thread.Yield();
        Assert.Equal(NetworkReachability.NotReachable, probe.Reachability());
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

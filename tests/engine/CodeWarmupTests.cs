#nullable enable
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flushline.Engine;

namespace Flushline.Tests.Engine;

public class CodeWarmupTests
{
    public interface IWarm { int Shown(); int Hidden(); }

    /// <summary>A sealed class reached only through an interface (as a render backend is): its members have no entry point until their first call.</summary>
    public sealed class WarmShown : IWarm
    {
        [MethodImpl(MethodImplOptions.NoInlining)] public int Shown() => 5;
        [MethodImpl(MethodImplOptions.NoInlining)] int IWarm.Hidden() => 11;
    }

    public abstract class WarmBase
    {
        public abstract int Abstract();
        [MethodImpl(MethodImplOptions.NoInlining)] public int Concrete(int x) => x * 3 + 1;
    }

    public sealed class WarmLeaf : WarmBase { [MethodImpl(MethodImplOptions.NoInlining)] public override int Abstract() => 7; }

    /// <summary>Needs a type argument that is a <see cref="WarmBase"/> with a constructor: the warm-up finds one.</summary>
    public sealed class WarmBox<T> where T : WarmBase, new() { [MethodImpl(MethodImplOptions.NoInlining)] public T Make() => new T(); }

    public readonly struct WarmPoint { public readonly int X; public WarmPoint(int x) { X = x; } }

    public static class WarmStatic
    {
        /// <summary>Generic code over a value type that only this body names.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Points()
        {
            var list = new List<WarmPoint>();
            for (int i = 1; i <= 20; i++) list.Add(new WarmPoint(i));
            list.Sort((a, b) => b.X.CompareTo(a.X));
            return list.ToArray()[0].X;
        }
        [MethodImpl(MethodImplOptions.NoInlining)] public static int Twice<T>(T v) where T : struct => v.GetHashCode() * 2;
        [MethodImpl(MethodImplOptions.NoInlining)] public static string Name<T>(T v) where T : class => v.GetType().Name;
        [DllImport("libc", EntryPoint = "getpid")] public static extern int Pid();
    }

    /// <summary>
    /// After the warm-up ran on its own thread, the first calls of what it compiled compile nothing on the caller's
    /// thread (a class constrained to a base with a constructor, shared generic code, a list of structs its body
    /// names, the members of a sealed class called through their interface); what it leaves (an abstract method, a generic method over any struct) is counted apart, and the
    /// latter still compiles on its first call, which shows the count would have seen it.
    /// </summary>
    [Fact]
    public void What_the_warm_up_compiled_compiles_nothing_on_its_first_call()
    {
        var warmup = new CodeWarmup(new[] { typeof(WarmBase), typeof(WarmLeaf), typeof(WarmBox<>), typeof(WarmPoint), typeof(WarmStatic), typeof(WarmShown) }).Start();
        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(warmup.IsDone);
        // Left: WarmBase.Abstract and Twice; the native import is bound ahead.
        Assert.Equal((2, 1), (warmup.Skipped, warmup.Imports));
        Assert.True(warmup.Instantiations >= 5, $"{warmup.Instantiations} instantiations over value types compiled"); // List<WarmPoint>: its constructor, Add, Sort, ToArray and what they call

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var leaf = new WarmBox<WarmLeaf>().Make();
        IWarm shown = new WarmShown();
        int a = leaf.Concrete(2) + leaf.Abstract() + shown.Shown() + shown.Hidden();
        string name = WarmStatic.Name(leaf);
        int top = WarmStatic.Points();
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        int twice = WarmStatic.Twice(21);
        long compiledTwice = JitInfo.GetCompiledMethodCount(currentThread: true) - before - compiled;

        Assert.Equal((30, "WarmLeaf", 20), (a, name, top));
        Assert.Equal(0, compiled);
        Assert.True(compiledTwice >= 1, "the first call of a value-type instantiation compiled nothing: the count shows nothing");
        Assert.Equal(42, twice);
    }

    public readonly struct WarmKey : IEquatable<WarmKey>, IComparable<WarmKey>
    {
        public readonly int K;
        public WarmKey(int k) { K = k; }
        public bool Equals(WarmKey other) => K == other.K;
        public override bool Equals(object? obj) => obj is WarmKey k && Equals(k);
        public override int GetHashCode() => K;
        public int CompareTo(WarmKey other) => K.CompareTo(other.K);
    }

    public readonly struct WarmItem { public readonly int V; public WarmItem(int v) { V = v; } }

    /// <summary>Code no call names: each body reaches it only through an interface, a base or the runtime's choice.</summary>
    public static class WarmReach
    {
        /// <summary>A list of structs walked through IEnumerable&lt;T&gt;: its enumerator's members are reached through interfaces.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int ThroughInterface()
        {
            IEnumerable<WarmItem> items = new List<WarmItem> { new(1), new(2) };
            int sum = 0;
            foreach (var item in items) sum += item.V;
            return sum;
        }

        /// <summary>LINQ's Select on its own Where iterator is a generic virtual method of the iterator.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Chained()
        {
            int sum = 0;
            foreach (int v in new List<WarmItem> { new(1), new(2), new(3) }.Where(i => i.V > 1).Select(i => i.V * 2)) sum += v;
            return sum;
        }

        /// <summary>A dictionary keyed by a struct compares keys with the default comparer the runtime makes for it.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Keyed() => new Dictionary<WarmKey, int> { [new WarmKey(3)] = 4 }[new WarmKey(3)];

        /// <summary>A sort of comparable structs runs the sorter the runtime makes for them.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Sorted()
        {
            var keys = new List<WarmKey> { new(2), new(1), new(3) };
            keys.Sort();
            return keys[0].K;
        }
    }

    [Fact]
    public void Code_reached_through_an_interface_or_the_runtimes_own_choice_is_compiled_too()
    {
        var warmup = new CodeWarmup(new[] { typeof(WarmKey), typeof(WarmItem), typeof(WarmReach) }).Start();
        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)));

        var cases = new (string what, Func<int> run, int expected)[]
        {
            ("a list of structs walked through its interface", WarmReach.ThroughInterface, 3),
            ("LINQ's chained iterators over structs", WarmReach.Chained, 10),
            ("a dictionary keyed by a struct", WarmReach.Keyed, 4),
            ("a sort of comparable structs", WarmReach.Sorted, 1),
        };
        var cold = new List<string>();
        foreach (var (what, run, expected) in cases)
        {
            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            int got = run();
            long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            Assert.True(expected == got, $"{what}: {got}");
            if (compiled > 0) cold.Add($"{what}: {compiled} methods compiled on its first call");
        }
        Assert.Empty(cold);
    }

    [Fact]
    public void What_runs_after_the_compiling_runs_on_the_warm_up_thread_and_a_failure_there_is_no_crash()
    {
        int? ranOn = null;
        var warmup = new CodeWarmup(new[] { typeof(WarmLeaf) }) { Then = () => { ranOn = Environment.CurrentManagedThreadId; throw new InvalidOperationException("cold cache"); } }.Start();
        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)));
        Assert.NotNull(ranOn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, ranOn);
        Assert.True(warmup.Prepared >= 2);
    }

    [Fact]
    public void The_game_assemblies_warm_up_without_a_failure()
    {
        var warmup = new CodeWarmup(CodeWarmup.EngineAssemblies);
        warmup.Run(); // on this thread: a failure would throw here
        Assert.True(warmup.Prepared > 1000, $"only {warmup.Prepared} methods compiled");
        Assert.True(warmup.Skipped < warmup.Prepared / 4, $"{warmup.Skipped} methods left against {warmup.Prepared} compiled");
    }
}

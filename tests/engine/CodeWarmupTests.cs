#nullable enable
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flushline.Engine;

namespace Flushline.Tests.Engine;

public class CodeWarmupTests
{
    public abstract class WarmBase
    {
        public abstract int Abstract();
        [MethodImpl(MethodImplOptions.NoInlining)] public int Concrete(int x) => x * 3 + 1;
    }

    public sealed class WarmLeaf : WarmBase { [MethodImpl(MethodImplOptions.NoInlining)] public override int Abstract() => 7; }

    /// <summary>Needs a type argument that is a <see cref="WarmBase"/> with a constructor: the warm-up finds one.</summary>
    public sealed class WarmBox<T> where T : WarmBase, new() { [MethodImpl(MethodImplOptions.NoInlining)] public T Make() => new T(); }

    public static class WarmStatic
    {
        [MethodImpl(MethodImplOptions.NoInlining)] public static int Twice<T>(T v) where T : struct => v.GetHashCode() * 2;
        [MethodImpl(MethodImplOptions.NoInlining)] public static string Name<T>(T v) where T : class => v.GetType().Name;
        [DllImport("libc", EntryPoint = "getpid")] public static extern int Pid();
    }

    /// <summary>
    /// After the warm-up ran on its own thread, the first calls of what it compiled compile nothing on the caller's
    /// thread (a class constrained to a base with a constructor, shared generic code); what it leaves (an abstract
    /// method, a value-type instantiation, a native import) is counted apart, and the value-type one still compiles
    /// on its first call, which shows the count would have seen it.
    /// </summary>
    [Fact]
    public void What_the_warm_up_compiled_compiles_nothing_on_its_first_call()
    {
        var warmup = new CodeWarmup(new[] { typeof(WarmBase), typeof(WarmLeaf), typeof(WarmBox<>), typeof(WarmStatic) }).Start();
        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(warmup.IsDone);
        // WarmBase: Concrete and the constructor; WarmLeaf: Abstract and the constructor; WarmBox: Make and the
        // constructor; WarmStatic: Name. Left: WarmBase.Abstract, Twice, Pid.
        Assert.Equal((7, 3), (warmup.Prepared, warmup.Skipped));

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var leaf = new WarmBox<WarmLeaf>().Make();
        int a = leaf.Concrete(2) + leaf.Abstract();
        string name = WarmStatic.Name(leaf);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        int twice = WarmStatic.Twice(21);
        long compiledTwice = JitInfo.GetCompiledMethodCount(currentThread: true) - before - compiled;

        Assert.Equal((14, "WarmLeaf"), (a, name));
        Assert.Equal(0, compiled);
        Assert.True(compiledTwice >= 1, "the first call of a value-type instantiation compiled nothing: the count shows nothing");
        Assert.Equal(42, twice);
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

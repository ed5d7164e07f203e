/*
 * Tests three helpers: the Singleton lookup, the component Pool and the value-like Pair. The first
 * two depend on the current host, so those tests create a HeadlessHost before any object; Pair
 * needs none.
 */
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Game;

public class UtilTests
{
    private sealed class Controller : Singleton<Controller> { }
    private sealed class Item : Component { }
    private sealed class ItemPool : Pool<Item> { }

    [Fact]
    public void Singleton_finds_the_live_instance_lazily_and_moves_on_after_destroy()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var first = new GameObject("first");
        // Switched off before the component is added, so the lookup must find nothing until the
        // object is active.
        first.SetActive(false);
        var a = first.AddComponent<Controller>();
        Assert.Null(Controller.instance);
        first.SetActive(true);
        Assert.Same(a, Controller.instance);

        var b = new GameObject("second").AddComponent<Controller>();
        Assert.Same(a, Controller.instance); // a second one is never found while the first lives
        EngineObject.Destroy(first);
        // The second instance is expected only after a frame has been stepped following Destroy.
        host.Step(1f / 60f);
        Assert.Same(b, Controller.instance);
    }

    [Fact]
    public void Singleton_caches_are_per_host()
    {
        var h1 = new HeadlessHost();
        var c1 = new GameObject("c").AddComponent<Controller>();
        // Constructing h2 makes it current, so c1 must vanish from view until h1 is made current
        // again.
        var h2 = new HeadlessHost();
        Assert.Null(Controller.instance);
        h1.MakeCurrent();
        Assert.Same(c1, Controller.instance);
    }

    [Fact]
    public void Pool_reuses_inactive_entries_and_grows_when_all_are_busy()
    {
        _ = new HeadlessHost { RethrowExceptions = true };
        var template = GameObject.CreateTemplate("bit");
        var item = template.AddComponent<Item>();
        var pool = new GameObject("pool").AddComponent<ItemPool>();
        pool.prefab = item;
        var e0 = pool.GetEntity();
        var e1 = pool.GetEntity();
        Assert.NotSame(e0, e1);
        Assert.Equal(2, pool.pool.Count);
        Assert.Same(pool.transform, e0.transform.parent);
        // Switching an entry off is what returns it to the pool; no release call is made.
        e0.gameObject.SetActive(false);
        // The count stays at 2, which shows reuse rather than growth. The caller has to switch the
        // entry on, or the next GetEntity may hand out the same one.
        Assert.Same(e0, pool.GetEntity());
        Assert.False(e0.gameObject.activeSelf); // handed back unchanged
        Assert.Equal(2, pool.pool.Count);
    }

    /// <summary>
    /// Holds the same values as its base, so only the type check can tell them apart.
    /// </summary>
    private sealed class DerivedPair : Pair<int, string> { public DerivedPair(int a, string b) : base(a, b) { } }

    [Fact]
    public void Pair_compares_by_value_and_type()
    {
        var a = new Pair<int, string>(1, "x");
        Assert.True(a.Equals(new Pair<int, string>(1, "x")));
        Assert.True(a == new Pair<int, string>(1, "x"));
        Assert.False(a == new Pair<int, string>(1, "y"));
        Assert.False(a.Equals(new DerivedPair(1, "x")));
        Assert.False(a.Equals("not a pair"));
        // Typed variables make the comparison use Pair's own operator, which must accept null on
        // either side.
        Pair<int, string> none = null, none2 = null;
        Assert.True(none == none2);
        Assert.False(a == none);
        Assert.Equal(a.GetHashCode(), new Pair<int, string>(1, "x").GetHashCode());
    }
}

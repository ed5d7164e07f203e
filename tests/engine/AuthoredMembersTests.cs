/*
 * Checks which members AuthoredMembers finds by their Authored mark, in what order, and that a
 * mark on a member that cannot be set from outside is refused. The nested component classes are
 * the samples for this, and the last test applies the same check to the real engine, game and
 * content assemblies.
 */
using Flushline.Engine;

namespace Flushline.Tests.Engine;

public class AuthoredMembersTests
{
    /// <summary>
    /// The fields are declared as b, then a, so that declaration order cannot be mistaken for
    /// alphabetical order; Derived does the same with z and c.
    /// </summary>
    public class Base : Component
    {
        [Authored("b")] public float b;
        [Authored("a")] public float a;
        public float runtime;
        [Authored("P")] public int P { get; set; }
    }

    public sealed class Derived : Base
    {
        [Authored("z")] public string z = "";
        [Authored("c")] public bool c;
    }

    public sealed class PrivateMark : Component { [Authored("x")] private float x; public float X => x; }
    public sealed class ReadOnlyMark : Component { [Authored("x")] public readonly float x; }
    public sealed class GetterOnlyMark : Component { [Authored("x")] public float X => 1f; }
    public sealed class PrivateSetterMark : Component { [Authored("x")] public float X { get; private set; } }

    [Fact]
    public void Base_members_come_first_each_class_in_declaration_order_and_unmarked_ones_are_left_out()
    {
        var members = AuthoredMembers.Of(typeof(Derived));
        Assert.Equal(new[] { "b", "a", "P", "z", "c" }, members.Select(m => m.Name));
        Assert.Equal(typeof(Base), members[0].DeclaringType);
        // A repeated call must return the same list object, so the result is kept per type and not
        // built again.
        Assert.Same(members, AuthoredMembers.Of(typeof(Derived)));
        Assert.Null(AuthoredMembers.Find(typeof(Derived), "runtime"));

        var d = new Derived();
        // The property is looked up through Derived although Base declares it, which shows that
        // inherited members can be found and set.
        AuthoredMembers.Find(typeof(Derived), "P")!.SetValue(d, 7);
        Assert.Equal(7, d.P);
    }

    [Theory]
    [InlineData(typeof(PrivateMark), "is not public")]
    [InlineData(typeof(ReadOnlyMark), "is read-only")]
    [InlineData(typeof(GetterOnlyMark), "no public getter and setter")]
    [InlineData(typeof(PrivateSetterMark), "no public getter and setter")]
    public void A_mark_on_a_member_files_cannot_set_is_a_mistake_in_the_code(Type type, string reason)
    {
        var e = Assert.Throws<InvalidOperationException>(() => AuthoredMembers.Of(type));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Every_mark_in_the_game_is_on_a_member_files_can_set()
    {
        var assemblies = new[] { typeof(Component).Assembly, typeof(Flushline.Game.GamePlay).Assembly, typeof(Flushline.Content.GameScene).Assembly };
        // Open generic types are left out because they have no instances whose members could be
        // set.
        foreach (var t in assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.IsGenericTypeDefinition))
            _ = AuthoredMembers.Of(t); // throws, naming the member, for a mark in the wrong place
        // Guards against the loop passing merely because no marks are found at all.
        Assert.NotEmpty(AuthoredMembers.Of(typeof(Flushline.Game.Level)));
    }
}

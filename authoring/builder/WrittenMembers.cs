using System.Reflection;
using Flushline.Engine;

namespace Flushline.Authoring;

/// <summary>One member of a component that level files set: its name, its type and how to read it.</summary>
public sealed class WrittenMember(MemberInfo member)
{
    public MemberInfo Member { get; } = member;
    public string Name => Member.Name;
    public Type Type => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;
    public object Get(object target) => Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target);
}

/// <summary>
/// The members of a component type that the level writer writes, in declaration order, base types first: the
/// members marked <see cref="AuthoredAttribute"/>, and, for the components whose marks are not in yet, the members
/// the shipped levels set.
/// </summary>
public static class WrittenMembers
{
    private static readonly Dictionary<string, string[]> s_unmarked = new()
    {
        ["Rigidbody2D"] = ["bodyType", "useAutoMass", "mass", "angularDamping", "gravityScale"],
        ["Collider2D"] = ["isTrigger", "offset", "density", "friction", "bounciness"],
        ["BoxCollider2D"] = ["size"],
        ["CircleCollider2D"] = ["radius"],
        ["PolygonCollider2D"] = ["points"],
        ["Joint2D"] = ["connectedBody", "enableCollision", "breakForce"],
        ["AnchoredJoint2D"] = ["anchor"],
        ["Renderer"] = ["sortingOrder"],
        ["ShapeRenderer"] = ["fillColor", "outlineColor", "outlineWidth"],
        ["RectangleRenderer"] = ["size", "cornerRadius"],
        ["CircleRenderer"] = ["radius"],
        ["PolygonRenderer"] = ["points"],
        ["BreakableSprite"] = ["polygons", "material", "fillColor", "outlineColor", "outlineWidth", "pins", "minPieceArea", "cutRimWidth", "density", "friction", "bounciness"],
        ["GroundBlock"] = ["size", "grass"],
        ["Level"] = ["maxTime", "player", "target", "hintObj", "tutObj"],
        ["Checker"] = ["delay", "checkCount"],
        ["HintDrawing"] = ["cuts"],
        ["TutorialHand"] = ["hint"],
    };

    private static readonly Dictionary<Type, IReadOnlyList<WrittenMember>> s_cache = new();

    public static IReadOnlyList<WrittenMember> Of(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var known)) return known;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var list = new List<WrittenMember>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                s_unmarked.TryGetValue(t.Name, out var names);
                foreach (var m in t.GetMembers(flags).Where(m => m is FieldInfo or PropertyInfo).OrderBy(m => m.MetadataToken))
                    if (m.GetCustomAttribute<AuthoredAttribute>() != null || (names != null && names.Contains(m.Name)))
                        list.Add(new WrittenMember(m));
            }
            return s_cache[type] = list;
        }
    }
}

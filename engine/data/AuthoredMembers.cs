using System.Collections.Concurrent;
using System.Reflection;

namespace Flushline.Engine;

/// <summary>One member that level files may set: a public field or a public settable property with its mark.</summary>
public sealed class AuthoredMember
{
    public MemberInfo Member { get; }
    public AuthoredAttribute Mark { get; }

    internal AuthoredMember(MemberInfo member, AuthoredAttribute mark) { Member = member; Mark = mark; }

    /// <summary>The name a file uses for it (the member's own name).</summary>
    public string Name => Member.Name;

    public string Description => Mark.Description;

    /// <summary>The type of the value.</summary>
    public Type Type => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;

    /// <summary>The class that declares it (a base class for inherited members).</summary>
    public Type DeclaringType => Member.DeclaringType!;

    public object? GetValue(object target) => Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target);

    /// <summary>Sets the value; a property setter's own refusal comes out as its exception, not wrapped.</summary>
    public void SetValue(object target, object? value)
    {
        if (Member is FieldInfo f) { f.SetValue(target, value); return; }
        try { ((PropertyInfo)Member).SetValue(target, value); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    public override string ToString() => $"{DeclaringType.Name}.{Name}";
}

/// <summary>
/// The members of a type that level and part files may set: those marked <see cref="AuthoredAttribute"/>,
/// inherited ones included. The template loader accepts exactly these; the level builder writes them and the level
/// reference and schema are generated from them.
/// </summary>
public static class AuthoredMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<AuthoredMember>> s_cache = new();

    /// <summary>
    /// The marked members of <paramref name="type"/>: base classes first, then each class's fields and then its
    /// properties, each in declaration order. A mark on a member that a file cannot set (not public, read-only, static,
    /// indexed, or hiding another marked member) is a mistake in the code and throws.
    /// </summary>
    public static IReadOnlyList<AuthoredMember> Of(Type type) => s_cache.GetOrAdd(type, Collect);

    /// <summary>The marked member of that name, or null.</summary>
    public static AuthoredMember? Find(Type type, string name)
    {
        foreach (var m in Of(type)) if (m.Name == name) return m;
        return null;
    }

    private static IReadOnlyList<AuthoredMember> Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<AuthoredMember>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var fields = t.GetFields(declared).Where(f => f.IsDefined(typeof(AuthoredAttribute), false)).OrderBy(f => f.MetadataToken);
            var props = t.GetProperties(declared).Where(p => p.IsDefined(typeof(AuthoredAttribute), false)).OrderBy(p => p.MetadataToken);
            foreach (var member in fields.Cast<MemberInfo>().Concat(props))
            {
                var problem = member switch
                {
                    FieldInfo f when !f.IsPublic => "is not public",
                    FieldInfo f when f.IsStatic => "is static",
                    FieldInfo f when f.IsInitOnly || f.IsLiteral => "is read-only",
                    PropertyInfo p when p.GetIndexParameters().Length > 0 => "is indexed",
                    PropertyInfo p when p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true } => "has no public getter and setter",
                    PropertyInfo p when p.SetMethod!.IsStatic => "is static",
                    _ => null,
                };
                if (problem == null && result.Any(r => r.Name == member.Name)) problem = "hides another marked member of the same name";
                if (problem != null)
                    throw new InvalidOperationException($"{t.Name}.{member.Name} is marked [Authored] but {problem}; files can set only public instance fields and properties");
                result.Add(new AuthoredMember(member, member.GetCustomAttribute<AuthoredAttribute>(false)!));
            }
        }
        return result;
    }
}

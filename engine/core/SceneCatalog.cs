using System.Reflection;

namespace Flushline.Engine;

/// <summary>
/// Marks a static method <c>void Build(Scene scene)</c> that builds a named scene the desktop program opens with
/// <c>--scene NAME</c> (tool and showcase scenes: the UI gallery, the sound board, the figures).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class NamedSceneAttribute(string name, string description = "") : Attribute
{
    public string Name { get; } = name;
    public string Description { get; } = description;
}

/// <summary>Finds the named scenes in assemblies.</summary>
public static class SceneCatalog
{
    public sealed record Entry(string Name, string Description, Action<Scene> Build);

    public static IReadOnlyList<Entry> Discover(params Assembly[] assemblies)
    {
        var list = new List<Entry>();
        foreach (var asm in assemblies)
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    var attr = m.GetCustomAttribute<NamedSceneAttribute>();
                    if (attr == null) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != 1 || ps[0].ParameterType != typeof(Scene) || m.ReturnType != typeof(void))
                        throw new InvalidOperationException($"{type.Name}.{m.Name}: a named scene builder takes (Scene) and returns nothing");
                    list.Add(new Entry(attr.Name, attr.Description, m.CreateDelegate<Action<Scene>>()));
                }
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }
}

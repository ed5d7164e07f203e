using System.Reflection;

namespace Flushline.Authoring;

/// <summary>
/// One level written as code: its template number, its idea in one sentence (the file's "$comment") and how it is
/// built. A subclass anywhere in the authoring library is a level of the shipped set.
/// </summary>
public abstract class LevelDesign
{
    /// <summary>The template number: the level is content/levels/levelNN.json.</summary>
    public abstract int Number { get; }

    /// <summary>What the level is about, in one sentence.</summary>
    public abstract string Idea { get; }

    public abstract void Build(LevelBuilder level);

    public string FileName => $"level{Number:00}.json";
    public string ObjectName => $"Level{Number:00}";

    /// <summary>Every level design of <paramref name="assembly"/> (by default the authoring library), in template order.</summary>
    public static IReadOnlyList<LevelDesign> All(Assembly assembly = null)
    {
        var designs = (assembly ?? typeof(LevelDesign).Assembly).GetTypes()
            .Where(t => typeof(LevelDesign).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (LevelDesign)Activator.CreateInstance(t)!)
            .OrderBy(d => d.Number)
            .ToList();
        foreach (var g in designs.GroupBy(d => d.Number).Where(g => g.Count() > 1))
            throw new InvalidOperationException($"template {g.Key} is designed twice: {string.Join(", ", g.Select(d => d.GetType().Name))}");
        return designs;
    }
}

using Flushline.Engine;

namespace Flushline.Authoring;

/// <summary>A stretch of the ground line that a part replaces with a pit whose floor is at <see cref="Floor"/> (null: deep).</summary>
public readonly record struct Hole(double X0, double X1, double? Floor);

/// <summary>
/// A piece of a level's puzzle made of several objects (a crate over its pit, a drawbridge and its rope): it
/// cuts its <see cref="Holes"/> into the ground, brings its <see cref="Objects"/>, tells where its prop comes to
/// rest once it is solved (<see cref="Rest"/>, the boxes a start zone watches) and offers the swipes that solve
/// it as named properties, worked out from its own geometry. A new kind of part is a subclass that builds its
/// objects in its constructor.
/// </summary>
public abstract class Part
{
    public string Name { get; }
    public List<GameObject> Objects { get; } = new();
    public List<Hole> Holes { get; } = new();
    public List<Box> Rest { get; } = new();

    protected Part(string name) { Name = name; }

    /// <summary>Adds an object to the part and returns it.</summary>
    protected GameObject Add(GameObject go) { Objects.Add(go); return go; }

    /// <summary>Adds several objects to the part.</summary>
    protected void Add(IEnumerable<GameObject> objects) => Objects.AddRange(objects);
}

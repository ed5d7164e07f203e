namespace Flushline.Engine.Slicing;

/// <summary>The live breakables of one host, so a cut finds them without walking the scene.</summary>
internal sealed class BreakableRegistry
{
    private readonly List<BreakableSprite> _items = new();
    private readonly List<BreakableSprite> _snapshot = new();

    public int Count => _items.Count;

    public IReadOnlyList<BreakableSprite> Items => _items;

    public BreakableRegistry() { SpriteSlicer.WarmUp(); }

    public void Add(BreakableSprite b) { if (!_items.Contains(b)) _items.Add(b); }

    public void Remove(BreakableSprite b) => _items.Remove(b);

    /// <summary>A copy of the list that stays valid while cuts add and remove pieces.</summary>
    public List<BreakableSprite> Snapshot()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_items);
        return _snapshot;
    }
}

/// <summary>Read access to the live breakables of a host (pieces made by cuts included).</summary>
public static class Breakables
{
    /// <summary>The breakables alive on <paramref name="host"/> now; iterate by index, do not keep.</summary>
    public static IReadOnlyList<BreakableSprite> Of(Host host) =>
        host.GetService<BreakableRegistry>()?.Items ?? (IReadOnlyList<BreakableSprite>)Array.Empty<BreakableSprite>();
}

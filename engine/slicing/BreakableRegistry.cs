namespace Flushline.Engine.Slicing;

/// <summary>The live breakables of one host, so a cut finds them without walking the scene.</summary>
internal sealed class BreakableRegistry
{
    private readonly List<BreakableSprite> _items = new();
    private readonly List<BreakableSprite> _snapshot = new();

    public int Count => _items.Count;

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

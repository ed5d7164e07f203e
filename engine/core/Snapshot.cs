using System.Buffers;

namespace Flushline.Engine;

/// <summary>
/// A copy of a list to walk while callbacks change the list, in an array borrowed from the shared pool and given
/// back when disposed: taking one allocates nothing once the pool holds arrays of that size.
/// </summary>
internal ref struct Snapshot<T> where T : class
{
    private T[] _items;
    private readonly int _count;

    public Snapshot(List<T> list)
    {
        _count = list.Count;
        _items = _count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_items);
    }

    public readonly ReadOnlySpan<T> Items => new(_items, 0, _count);

    public void Dispose()
    {
        // Cleared on return: a pooled array must not keep destroyed objects alive.
        if (_items.Length > 0) ArrayPool<T>.Shared.Return(_items, clearArray: true);
        _items = Array.Empty<T>();
    }
}

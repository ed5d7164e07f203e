using Flushline.Engine;

namespace Flushline.Game;

/// <summary>A reusable pool of copies of <see cref="prefab"/>, kept as children of the pool's object.</summary>
public abstract class Pool<T1> : Component where T1 : Component
{
    public T1 prefab;
    public List<T1> pool = new();

    /// <summary>The first inactive entry (left inactive for the caller), or a new copy when every entry is in use.</summary>
    public T1 GetEntity()
    {
        foreach (var entry in pool)
            if (entry != null && !entry.gameObject.activeInHierarchy) return entry;
        var copy = Instantiate(prefab, transform);
        pool.Add(copy);
        return copy;
    }

    /// <summary>Authoring-time check: names the pool after its template.</summary>
    public virtual void OnValidate()
    {
        if (prefab != null) gameObject.Name = prefab.gameObject.Name + "~ [" + prefab.GetType().Name + " pOOl]";
    }
}

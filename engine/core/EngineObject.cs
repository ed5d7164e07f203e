namespace Flushline.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so game code can keep
/// references to things that may be gone and test them the usual way (<c>if (obj != null)</c>).
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The object's name; a component shares its scene object's name.</summary>
    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>A field-for-field copy (instantiation starts from it); no constructor runs.</summary>
    internal EngineObject CopyFields() => (EngineObject)MemberwiseClone();

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a scene object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var host = Host.Require();
        if (delay > 0f) host.DestroyAfter(obj, delay);
        else host.QueueDestroy(obj);
    }

    /// <summary>Destroys at once, running the disable and destroy callbacks now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Host.Require().DestroyNow(obj);
    }

    /// <summary>Copies a scene object tree (a template or a live object); references inside the tree point at the copies.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    /// <summary>Copies a tree and places its root at a world position and rotation (degrees).</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector2 position, float rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        Host.Require().Scenes.MoveToPersistent(go.transform.Root.gameObject);
    }

    /// <summary>The first active and enabled component of type T across the loaded scenes, or null.</summary>
    public static T? FindFirstObjectByType<T>() where T : class => Host.Require().Scenes.FindFirst<T>();

    /// <summary>Every active and enabled component of type T across the loaded scenes.</summary>
    public static List<T> FindObjectsByType<T>() where T : class => Host.Require().Scenes.FindAll<T>();

    /// <summary>Fills <paramref name="results"/> (cleared first) with every active and enabled component of type T; allocates nothing.</summary>
    public static void FindObjectsByType<T>(List<T> results) where T : class => Host.Require().Scenes.FindAll(results);
}

using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// A scene object: a name, a layer, an active flag, a transform and components. Objects made with the plain
/// constructor join the active scene of the current host; <see cref="CreateTemplate"/> makes an object that belongs
/// to no scene (a template that is only ever copied) and receives no callbacks.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    public Transform transform { get; }
    public string tag = "Untagged";

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>The host whose scene holds this object; null for templates.</summary>
    public Host? host => scene?.Host;

    public bool IsTemplate => scene == null;

    /// <summary>Layer index 0..31, used by the collision matrix, masks and cameras.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics re-filters the object's colliders).</summary>
    internal event Action<GameObject>? LayerChanged;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public GameObject() : this("GameObject") { }

    /// <summary>Creates an object in the active scene of the current host, or under <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform? parent = null, Transform? transformOverride = null)
        : this(name, parent, transformOverride, parent == null ? Host.Require().Scenes.ActiveScene : null, parent != null) { }

    private GameObject(string name, Transform? parent, Transform? transformOverride, Scene? rootScene, bool hasParent)
    {
        Name = name;
        transform = transformOverride ?? new Transform();
        transform.gameObject = this;
        _components.Add(transform);
        if (hasParent)
        {
            scene = parent!.gameObject.scene;
            transform.SetParentRaw(parent);
            _layer = parent.gameObject._layer;
        }
        else
        {
            scene = rootScene;
            scene?.AddRoot(this);
        }
        RefreshActive();
    }

    /// <summary>Creates a template root: an object outside every scene that is only ever copied.</summary>
    public static GameObject CreateTemplate(string name, Transform? transformOverride = null)
        => new(name, null, transformOverride, null, false);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Adds a component; on a live, active object its Awake and OnEnable run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an already constructed component.</summary>
    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("a scene object has exactly one transform");
        if (c.gameObject != null) throw new InvalidOperationException("component already belongs to an object");
        c.gameObject = this;
        _components.Add(c);
        if (_activeInHierarchy) c.Activate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.Children; // by index: a foreach over the read-only list would box its enumerator
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Adds the components of type T on this object and its descendants to <paramref name="list"/> (depth first), without clearing it.</summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of type T on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    internal void OnParentChanged(bool wasRoot)
    {
        bool isRoot = transform.parent == null;
        if (wasRoot && !isRoot) scene?.RemoveRoot(this);
        if (!wasRoot && isRoot) scene?.AddRoot(this);
        var newScene = isRoot ? scene : transform.parent!.gameObject.scene;
        if (newScene != scene)
        {
            if (isRoot) throw new InvalidOperationException("cannot move an object between scenes by re-parenting");
            if (scene == null || newScene == null)
                throw new InvalidOperationException("templates and live objects cannot be parented to each other");
            SetSceneRecursive(newScene);
        }
        RefreshActive();
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var child in transform.Children) child.gameObject.SetSceneRecursive(s);
    }

    /// <summary>Recomputes the hierarchy-active flag and runs the enable/disable callbacks that follow from it.</summary>
    internal void RefreshActive()
    {
        bool parentActive = transform.parent == null || transform.parent.gameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && scene != null && !IsDestroyed && !DestroyTeardown;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Copy: callbacks may add or remove components.
            using var snapshot = new Snapshot<Component>(_components);
            foreach (var c in snapshot.Items)
            {
                if (c.IsDestroyed) continue;
                if (now) c.Activate();
                else c.Deactivate(objectDeactivated: true);
                if (_activeInHierarchy != now) return; // a callback flipped us back; that call did the rest
            }
        }
        using var children = new Snapshot<Transform>(transform.ChildList);
        foreach (var child in children.Items) child.gameObject.RefreshActive();
    }

    internal bool DestroyTeardown;

    /// <summary>A copy of <paramref name="src"/>'s own settings around a copied transform, outside every scene.</summary>
    internal static GameObject CreateShell(GameObject src, Transform copiedTransform)
    {
        var go = new GameObject(src.Name, copiedTransform);
        go._layer = src._layer;
        go.tag = src.tag;
        go._activeSelf = src._activeSelf;
        return go;
    }

    private GameObject(string name, Transform copiedTransform)
    {
        Name = name;
        transform = copiedTransform;
        copiedTransform.gameObject = this;
        _components.Add(copiedTransform);
    }

    /// <summary>Wakes a freshly copied tree: it is inactive to callbacks until now.</summary>
    internal void RefreshActiveAfterCopy() => RefreshActive();

    internal void RemoveComponent(Component c) => _components.Remove(c);
}

namespace Flushline.Engine;

/// <summary>A loaded scene: its root objects, in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    /// <summary>Build index of the scene's definition; -1 for the scene that holds objects kept across loads.</summary>
    public int BuildIndex { get; }
    public Host Host { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> Roots => _roots;

    internal Scene(Host host, string name, int buildIndex) { Host = host; Name = name; BuildIndex = buildIndex; }

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal void ClearRoots() => _roots.Clear();
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index) { _roots.Remove(go); _roots.Insert(Math.Clamp(index, 0, _roots.Count), go); }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>
/// How a scene is made. <see cref="Prepare"/> runs on a worker thread during an asynchronous load (reading files,
/// building templates that are not yet live) and reports progress 0..1; <see cref="Build"/> runs on the main
/// thread when the scene activates and creates its objects.
/// </summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    public Func<IProgress<float>, object?>? Prepare { get; init; }
    public required Action<Scene, object?> Build { get; init; }
}

/// <summary>The progress of an asynchronous scene load. Progress holds at 0.9 while activation is not allowed.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    private volatile float _prepared;
    internal volatile bool PrepareDone;
    internal object? Prepared;
    internal Exception? Failure;
    internal int BuildIndex;

    /// <summary>0..0.9 while preparing, 0.9 while held, 1 when the scene is active.</summary>
    public float progress => isDone ? 1f : MathF.Min(0.9f, _prepared * 0.9f);
    public bool isDone { get; internal set; }
    /// <summary>When false the scene stays prepared but inactive, with progress at 0.9.</summary>
    public bool allowSceneActivation { get; set; } = true;

    internal void Report(float p) => _prepared = Math.Clamp(p, 0f, 1f);
    internal override bool KeepWaiting(Host host) => !isDone;
}

/// <summary>Scenes by build index: loading (replacing the current scene), asynchronous loads and the kept objects.</summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly Dictionary<int, SceneDefinition> _definitions = new();
    private readonly List<AsyncOperation> _async = new();
    private int? _pendingLoad;
    private Scene _active;
    private Scene? _persistent;

    internal SceneManager(Host host)
    {
        _host = host;
        _active = new Scene(host, "Untitled", -1);
    }

    /// <summary>The scene new root objects join.</summary>
    public Scene ActiveScene => _active;

    /// <summary>Loaded scenes: the active one and, when it holds anything, the one of kept objects.</summary>
    public IEnumerable<Scene> Loaded { get { yield return _active; if (_persistent != null) yield return _persistent; } }

    /// <summary>The same without an iterator (per-frame walks): 0 the active scene, 1 the kept objects' one or null.</summary>
    internal Scene? LoadedAt(int index) => index == 0 ? _active : index == 1 ? _persistent : null;

    public int SceneCountInBuild => _definitions.Count;

    public void Register(int buildIndex, SceneDefinition definition) => _definitions[buildIndex] = definition;

    public bool IsRegistered(int buildIndex) => _definitions.ContainsKey(buildIndex);

    /// <summary>Replaces the current scene at the end of this frame (at once when called outside a frame).</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_definitions.ContainsKey(buildIndex)) throw new ArgumentException($"no scene with build index {buildIndex}");
        _pendingLoad = buildIndex;
    }

    /// <summary>Prepares a scene in the background; it replaces the current one once prepared and allowed.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex)
    {
        if (!_definitions.TryGetValue(buildIndex, out var def)) throw new ArgumentException($"no scene with build index {buildIndex}");
        var op = new AsyncOperation { BuildIndex = buildIndex };
        _async.Add(op);
        if (def.Prepare == null) { op.Report(1f); op.PrepareDone = true; }
        else
        {
            var progress = new DirectProgress(op);
            Task.Run(() =>
            {
                try { op.Prepared = def.Prepare(progress); op.Report(1f); }
                // A failed preparation still lets the load finish: the scene builds from nothing and says why.
                catch (Exception e) { op.Failure = e; op.Report(1f); }
                finally { op.PrepareDone = true; }
            });
        }
        return op;
    }

    /// <summary>Whether an asynchronous load is still preparing on its worker thread.</summary>
    public bool IsPreparing
    {
        get
        {
            foreach (var op in _async) if (!op.PrepareDone) return true;
            return false;
        }
    }

    /// <summary>Blocks until every pending asynchronous preparation finished (tests and benchmarks).</summary>
    public void WaitForPreparations(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (_async.Any(o => !o.PrepareDone) && DateTime.UtcNow < until) Thread.Sleep(1);
    }

    private sealed class DirectProgress(AsyncOperation op) : IProgress<float>
    {
        public void Report(float value) => op.Report(value);
    }

    internal void MoveToPersistent(GameObject root)
    {
        _persistent ??= new Scene(_host, "DontDestroyOnLoad", -1);
        if (root.scene == _persistent) return;
        root.scene?.RemoveRoot(root);
        root.SetSceneRecursive(_persistent);
        _persistent.AddRoot(root);
    }

    internal void ApplyPending()
    {
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (!op.PrepareDone || !op.allowSceneActivation) continue;
            _async.RemoveAt(i);
            if (op.Failure != null) _host.Log.Error($"preparing scene {op.BuildIndex} failed, building it without its prepared data: {op.Failure}");
            Activate(op.BuildIndex, op.Failure == null ? op.Prepared : null);
            op.isDone = true;
            return; // one switch per frame
        }
        if (_pendingLoad is int index)
        {
            _pendingLoad = null;
            Activate(index, _definitions[index].Prepare?.Invoke(new Progress<float>()));
        }
    }

    /// <summary>Replaces the active scene now; used by the frame's end and by start-up code.</summary>
    public void Activate(int buildIndex, object? prepared = null)
    {
        var def = _definitions[buildIndex];
        var old = _active;
        _host.DestroySceneObjects(old);
        old.IsLoaded = false;
        _active = new Scene(_host, def.Name, buildIndex);
        SceneLoaded?.Invoke(_active);
        def.Build(_active, prepared);
    }

    /// <summary>Raised when a scene becomes active, before its objects are built.</summary>
    public event Action<Scene>? SceneLoaded;

    internal T? FindFirst<T>() where T : class
    {
        foreach (var s in Loaded)
            foreach (var root in s.Roots)
            {
                var found = FindIn<T>(root);
                if (found != null) return found;
            }
        return null;
    }

    private static T? FindIn<T>(GameObject go) where T : class
    {
        if (!go.activeInHierarchy) return null;
        foreach (var c in go._components) if (c is T t && c.enabled && !c.IsDestroyed) return t;
        var children = go.transform.Children; // by index: a foreach over the read-only list would box its enumerator
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn<T>(children[i].gameObject);
            if (f != null) return f;
        }
        return null;
    }

    internal List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    internal void FindAll<T>(List<T> list) where T : class
    {
        list.Clear();
        CollectAllIn(_active, list);
        if (_persistent != null) CollectAllIn(_persistent, list);
    }

    private static void CollectAllIn<T>(Scene s, List<T> list) where T : class
    {
        var roots = s.Roots;
        for (int i = 0; i < roots.Count; i++) CollectAll(roots[i], list);
    }

    private static void CollectAll<T>(GameObject go, List<T> list) where T : class
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go._components) if (c is T t && c.enabled && !c.IsDestroyed) list.Add(t);
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) CollectAll(children[i].gameObject, list);
    }
}

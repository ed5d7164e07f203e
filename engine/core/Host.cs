using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// Owns one running game: its clock, scenes, per-frame lists, timed sequences, delayed calls, log, random
/// generator, input, preference store and pluggable systems (physics, tweens, audio). Nothing of it is
/// process-wide: the static look-ups resolve through <see cref="Current"/>, the host running on this thread.
///
/// One frame (<see cref="Step"/>): input and the main-thread queue; pending Starts; fixed steps from the
/// accumulator (FixedUpdate, then each fixed-step system such as physics with its callbacks); pending Starts;
/// Update; timed sequences; delayed calls; frame systems (tweens, audio clocks); LateUpdate; end-of-frame
/// destroys and scene switches. Drawing is separate (<see cref="Render"/>).
/// </summary>
public class Host : IDisposable
{
    [ThreadStatic] private static Host? t_current;

    /// <summary>The host running on this thread, or null.</summary>
    public static Host? Current => t_current;

    /// <summary>The current host, or an exception that says one is needed.</summary>
    public static Host Require() => t_current ?? throw new InvalidOperationException("no engine host is running on this thread");

    public TimeState Time { get; } = new();
    public Logger Log { get; } = new();
    public RandomSource Random { get; }
    public MainThreadQueue MainThread { get; } = new();
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();
    public ApplicationInfo App { get; } = new();
    /// <summary>The preference store; in memory until <see cref="UseDataFolder"/> points it at a file.</summary>
    public Storage.PreferenceStore Prefs { get; private set; } = Storage.PreferenceStore.InMemory();
    internal CoroutineScheduler Coroutines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>Width and height of the rendering surface in pixels (the game renders 1080 wide).</summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>Fixed steps run at most this many times per frame, so a slow machine slows down instead of spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    private readonly SlotList _fixed = new(FrameMethods.Fixed), _update = new(FrameMethods.Update), _late = new(FrameMethods.Late);
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject obj, float at)> _delayedDestroy = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<IRenderPass> _passes = new();
    private bool _inFrame;
    private RenderContext? _renderContext;

    public Host(int seed = 12345)
    {
        Random = new RandomSource(seed);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        MakeCurrent();
    }

    /// <summary>Makes this the host that static look-ups resolve to on the calling thread.</summary>
    public void MakeCurrent() { t_current = this; MainThread.BindToCurrentThread(); }

    /// <summary>Clears <see cref="Current"/> when it is this host.</summary>
    public void Release() { if (t_current == this) t_current = null; }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Ends the host: raises the quit event (when the program has not), disposes every service that holds
    /// something of the machine (the SDKs' callback thread, HTTP clients) and releases the thread. A process that
    /// makes many hosts (tests, benchmarks) keeps nothing of the ones it disposed.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var previous = t_current;
        MakeCurrent();
        try
        {
            if (!App.IsQuitting) App.RaiseQuit();
            foreach (var service in _services.Values.Distinct().ToArray())
            {
                if (service is not IDisposable d) continue;
                try { d.Dispose(); }
                catch (Exception e) { Log.Error($"disposing {service.GetType().Name} failed: {e.Message}"); }
            }
        }
        finally
        {
            t_current = previous == this ? null : previous;
        }
    }

    /// <summary>Puts saves and preferences in <paramref name="folder"/> (created when missing).</summary>
    public void UseDataFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        App.PersistentDataPath = folder;
        Log.DiagnosticsFile = Path.Combine(folder, "diagnostics.log");
        Prefs = new Storage.PreferenceStore(Path.Combine(folder, "prefs.json"), Log);
    }

    // ---- services: pluggable engine parts (physics world, tween runner, audio, SDKs, storage) ----------------

    /// <summary>Registers a service object by its type; it may implement <see cref="IFixedStepSystem"/> or <see cref="IFrameSystem"/>.</summary>
    public void SetService<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var old)) DetachSystem(old);
        _services[typeof(T)] = service;
        if (service is IFixedStepSystem f && !_fixedSystems.Contains(f)) { _fixedSystems.Add(f); _fixedSystems.Sort((a, b) => a.FixedOrder.CompareTo(b.FixedOrder)); }
        if (service is IFrameSystem fs && !_frameSystems.Contains(fs)) { _frameSystems.Add(fs); _frameSystems.Sort((a, b) => a.FrameOrder.CompareTo(b.FrameOrder)); }
        if (service is IRenderPass rp && !_passes.Contains(rp)) { _passes.Add(rp); _passes.Sort((a, b) => a.PassOrder.CompareTo(b.PassOrder)); }
    }

    private void DetachSystem(object old)
    {
        if (old is IFixedStepSystem f) _fixedSystems.Remove(f);
        if (old is IFrameSystem fs) _frameSystems.Remove(fs);
        if (old is IRenderPass rp) _passes.Remove(rp);
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type T, created with <paramref name="create"/> the first time.</summary>
    public T GetOrAddService<T>(Func<Host, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = create(this);
        SetService(created);
        return created;
    }

    // ---- the frame ---------------------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> on the real clock.</summary>
    public void Step(float realDeltaSeconds)
    {
        MakeCurrent();
        _inFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            Input.BeginFrame();
            MainThread.Drain(Log);
            RunPendingStarts();

            int steps = 0;
            while (Time.Accumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
            {
                Time.InFixedStep = true;
                try
                {
                    _fixed.ForEach(this, LifecycleStep.FixedUpdate);
                    // By index: a system may register another while it steps; the newcomer starts next step.
                    for (int i = 0, n = _fixedSystems.Count; i < n && i < _fixedSystems.Count; i++) _fixedSystems[i].FixedStep(Time.FixedDeltaTime);
                }
                finally { Time.InFixedStep = false; }
                Time.AdvanceFixed();
                steps++;
            }
            if (steps == MaxFixedStepsPerFrame && Time.Accumulator > Time.FixedDeltaTime) Time.DropBacklog();

            RunPendingStarts();
            _update.ForEach(this, LifecycleStep.Update);
            Coroutines.Tick();
            Invokes.Tick();
            for (int i = 0, n = _frameSystems.Count; i < n && i < _frameSystems.Count; i++) _frameSystems[i].FrameStep(Time.DeltaTime, Time.UnscaledDeltaTime);
            _late.ForEach(this, LifecycleStep.LateUpdate);
            EndOfFrame();
        }
        finally { _inFrame = false; }
    }

    /// <summary>Draws the frame through <paramref name="backend"/>: each render pass in order (world, canvases, overlays).</summary>
    public void Render(IRenderBackend backend)
    {
        MakeCurrent();
        var ctx = _renderContext ??= new RenderContext(this, backend, ScreenWidth, ScreenHeight);
        ctx.Reset(this, backend, ScreenWidth, ScreenHeight);
        backend.BeginFrame(ScreenWidth, ScreenHeight, ClearColor);
        for (int i = 0, n = _passes.Count; i < n && i < _passes.Count; i++) _passes[i].Render(ctx);
        backend.EndFrame();
    }

    /// <summary>Background colour of the frame when no camera clears it.</summary>
    public Color ClearColor { get; set; } = new(0.55f, 0.78f, 0.93f);

    private void EndOfFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
                if (_delayedDestroy[i].at <= Time.Time) { QueueDestroy(_delayedDestroy[i].obj); _delayedDestroy.RemoveAt(i); }
        }
        // Destroy callbacks may destroy more: loop until settled.
        while (_pendingDestroy.Count > 0)
        {
            using var batch = new Snapshot<EngineObject>(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var o in batch.Items) if (!o.IsDestroyed) DestroyNow(o);
        }
        _fixed.Compact(); _update.Compact(); _late.Compact();
        Scenes.ApplyPending();
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        using var batch = new Snapshot<Component>(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in batch.Items)
        {
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.isActiveAndEnabled) continue; // Start waits for the next enable
            c.Started = true;
            Invoke(c, LifecycleStep.Start);
        }
    }

    internal void QueueStart(Component c) => _pendingStart.Add(c);

    internal void Register(Component c)
    {
        var m = Component.OverridesOf(c.GetType());
        if ((m & FrameMethods.Fixed) != 0) c.FixedSlot = _fixed.Add(c);
        if ((m & FrameMethods.Update) != 0) c.UpdateSlot = _update.Add(c);
        if ((m & FrameMethods.Late) != 0) c.LateSlot = _late.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c.FixedSlot >= 0) { _fixed.Remove(c.FixedSlot); c.FixedSlot = -1; }
        if (c.UpdateSlot >= 0) { _update.Remove(c.UpdateSlot); c.UpdateSlot = -1; }
        if (c.LateSlot >= 0) { _late.Remove(c.LateSlot); c.LateSlot = -1; }
    }

    /// <summary>Runs one lifecycle method; an exception is logged with its component and does not stop the frame.</summary>
    internal void Invoke(Component c, LifecycleStep step)
    {
        try { c.RunStep(step); }
        catch (Exception e) { Log.Error($"{step} of {c.GetType().Name} on '{c.Name}' failed: {e}"); if (RethrowExceptions) throw; }
    }

    /// <summary>When true (tests), exceptions from callbacks propagate instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    // ---- destruction ----------------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
        if (!_inFrame) { } // outside a frame (set-up code) the destroy waits for the next frame's end
    }

    internal void DestroyAfter(EngineObject obj, float delay) => _delayedDestroy.Add((obj, Time.Time + delay));

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyTree(go, detach: true); break;
            case Transform t: DestroyTree(t.gameObject, detach: true); break;
            case Component c:
                if (c.EnabledState) c.Deactivate(objectDeactivated: true);
                if (c.Awoken) Invoke(c, LifecycleStep.OnDestroy);
                Coroutines.StopAll(c); Invokes.Cancel(c, null);
                c.gameObject.RemoveComponent(c);
                c.IsDestroyed = true;
                break;
        }
    }

    private void DestroyTree(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        // Disable callbacks first (parent before children), then destroy callbacks.
        go.DestroyTeardown = true;
        go.RefreshActive();
        DestroyCallbacks(go);
        if (detach)
        {
            if (go.transform.parent != null) go.transform.ClearParentRaw();
            else go.scene?.RemoveRoot(go);
        }
        MarkDestroyed(go);
    }

    private void DestroyCallbacks(GameObject go)
    {
        using (var components = new Snapshot<Component>(go._components))
        {
            foreach (var c in components.Items)
            {
                if (c.Awoken && !c.IsDestroyed) Invoke(c, LifecycleStep.OnDestroy);
                Coroutines.StopAll(c); Invokes.Cancel(c, null);
            }
        }
        using var children = new Snapshot<Transform>(go.transform.ChildList);
        foreach (var child in children.Items) { child.gameObject.DestroyTeardown = true; DestroyCallbacks(child.gameObject); }
    }

    private static void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.transform.Children) MarkDestroyed(child.gameObject);
        foreach (var c in go._components) c.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    /// <summary>Destroys a whole scene's objects now (scene replacement).</summary>
    internal void DestroySceneObjects(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyTree(root, detach: false);
        scene.ClearRoots();
    }
}

/// <summary>A system stepped once per fixed step after every FixedUpdate (physics).</summary>
public interface IFixedStepSystem
{
    int FixedOrder => 0;
    void FixedStep(float dt);
}

/// <summary>A system stepped once per frame after delayed calls and before LateUpdate (tweens, audio clocks).</summary>
public interface IFrameSystem
{
    int FrameOrder => 0;
    void FrameStep(float scaledDelta, float unscaledDelta);
}

/// <summary>One drawing pass of a frame; passes run in <see cref="PassOrder"/> (world 0, canvases 100, overlays above).</summary>
public interface IRenderPass
{
    int PassOrder { get; }
    void Render(RenderContext context);
}

/// <summary>A list that tolerates removal while it is iterated: removed slots go null and are compacted at frame end.</summary>
internal sealed class SlotList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private readonly FrameMethods _kind;

    public SlotList(FrameMethods kind) { _kind = kind; }

    public int Count => _count - _holes;

    public int Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = c;
        return _count++;
    }

    public void Remove(int slot) { if (slot < _count && _items[slot] != null) { _items[slot] = null; _holes++; } }

    public void ForEach(Host host, LifecycleStep step)
    {
        int n = _count; // components added during the pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c is null || !c.Started || c.IsDestroyed) continue;
            host.Invoke(c, step);
        }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            switch (_kind)
            {
                case FrameMethods.Fixed: c.FixedSlot = w; break;
                case FrameMethods.Update: c.UpdateSlot = w; break;
                default: c.LateSlot = w; break;
            }
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }
}

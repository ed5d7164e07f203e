using System.Collections;
using System.Reflection;

namespace Flushline.Engine;

/// <summary>
/// Base of everything attached to a scene object. The host calls the lifecycle methods in this order:
/// <list type="number">
/// <item><c>Awake</c>: once, when the component first finds itself on a live, active object (on creation, or on
/// the first activation of an object made inactive).</item>
/// <item><c>OnEnable</c>: right after Awake, and every time the component or its object becomes enabled again.</item>
/// <item><c>Start</c>: once, at the next start point of a frame (before the fixed steps, or before Update) after the
/// first OnEnable.</item>
/// <item>Each frame: <c>FixedUpdate</c> for every fixed step (followed by the physics step and its contact and
/// trigger callbacks), then <c>Update</c>, then timed sequences, delayed calls and tweens, then <c>LateUpdate</c>.</item>
/// <item><c>OnDisable</c>: when the component or its object is disabled, and before destruction.</item>
/// <item><c>OnDestroy</c>: at the end of the frame in which Destroy was called (only for components that woke).</item>
/// </list>
/// Only components that override FixedUpdate, Update or LateUpdate are visited each frame.
/// </summary>
public abstract partial class Component : EngineObject
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public override string Name { get => gameObject?.Name ?? ""; set { if (gameObject != null) gameObject.Name = value; } }

    /// <summary>The host that runs this component; null while it sits in a template.</summary>
    public Host? host => gameObject?.scene?.Host;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledState;      // OnEnable has run without a matching OnDisable
    internal bool StartQueued;
    internal int FixedSlot = -1, UpdateSlot = -1, LateSlot = -1;

    /// <summary>Whether this component takes part; a disabled component gets no per-frame calls.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject == null || !gameObject.activeInHierarchy || !Awoken) return;
            if (value) Enable(); else Deactivate(objectDeactivated: false);
        }
    }

    public bool isActiveAndEnabled => _enabled && gameObject != null && gameObject.activeInHierarchy && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on the copy after instantiation, before its Awake, with the original it was copied from.</summary>
    protected internal virtual void OnCloned(Component original, CloneContext context) { }

    // ---- engine plumbing -------------------------------------------------------------------------------------

    internal void Activate()
    {
        var h = host;
        if (h == null) return;
        if (!Awoken)
        {
            Awoken = true;
            h.Invoke(this, LifecycleStep.Awake);
            if (IsDestroyed || !gameObject.activeInHierarchy) return;
        }
        if (_enabled && !EnabledState) Enable();
    }

    private void Enable()
    {
        var h = host!;
        EnabledState = true;
        h.Register(this);
        h.Invoke(this, LifecycleStep.OnEnable);
        if (!Started && !StartQueued && EnabledState) { StartQueued = true; h.QueueStart(this); }
    }

    internal void Deactivate(bool objectDeactivated)
    {
        var h = host;
        if (h == null) return;
        if (objectDeactivated) h.Coroutines.StopAll(this);
        if (!EnabledState) return;
        EnabledState = false;
        h.Unregister(this);
        h.Invoke(this, LifecycleStep.OnDisable);
    }

    internal void RunStep(LifecycleStep step)
    {
        switch (step)
        {
            case LifecycleStep.Awake: Awake(); break;
            case LifecycleStep.OnEnable: OnEnable(); break;
            case LifecycleStep.Start: Start(); break;
            case LifecycleStep.FixedUpdate: FixedUpdate(); break;
            case LifecycleStep.Update: Update(); break;
            case LifecycleStep.LateUpdate: LateUpdate(); break;
            case LifecycleStep.OnDisable: OnDisable(); break;
            case LifecycleStep.OnDestroy: OnDestroy(); break;
        }
    }

    internal void ResetEngineState()
    {
        Awoken = Started = EnabledState = StartQueued = false;
        FixedSlot = UpdateSlot = LateSlot = -1;
        IsDestroyed = false; DestroyPending = false;
    }

    // ---- conveniences on the component, as the game code expects them ---------------------------------------

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => RequireHost().Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) host?.Coroutines.Stop(routine); }
    /// <summary>Stops every timed sequence this component started.</summary>
    public void StopAllCoroutines() => host?.Coroutines.StopAll(this);

    /// <summary>Calls the parameterless method of that name after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => RequireHost().Invokes.Schedule(this, methodName, delay, -1f);
    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => RequireHost().Invokes.Schedule(this, methodName, delay, repeatRate);
    public void CancelInvoke(string methodName) => host?.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => host?.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => host?.Invokes.IsScheduled(this, methodName) ?? false;
    public bool IsInvoking() => host?.Invokes.IsScheduled(this, null) ?? false;

    private Host RequireHost() => host ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not in a live scene");

    // ---- which per-frame methods a type overrides (looked up once per type) -----------------------------------

    internal static FrameMethods OverridesOf(Type t) => s_overrides.GetOrAdd(t, static type =>
    {
        FrameMethods m = 0;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        if (type.GetMethod(nameof(FixedUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) m |= FrameMethods.Fixed;
        if (type.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) m |= FrameMethods.Update;
        if (type.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) m |= FrameMethods.Late;
        return m;
    });

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameMethods> s_overrides = new();
}

[Flags]
internal enum FrameMethods { Fixed = 1, Update = 2, Late = 4 }

internal enum LifecycleStep { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

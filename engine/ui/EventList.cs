using System.Reflection;

namespace Flushline.Engine;

/// <summary>
/// One authored listener: a method of a scene object or component, with an optional fixed argument. Authored
/// listeners are part of the scene data, so copying a template points them at the copies of their targets.
/// </summary>
public sealed class AuthoredCall
{
    public EngineObject Target { get; }
    public MethodInfo Method { get; }
    /// <summary>The fixed argument; unused when the method takes the event's own value or nothing.</summary>
    public object? Argument { get; }
    /// <summary>True when the method receives the event's value (a toggle's state, a slider's value).</summary>
    public bool Dynamic { get; }

    private Delegate? _bound;
    // The method's one parameter type, or null for none (GetParameters copies its array on every call).
    private readonly Type? _parameterType;

    public AuthoredCall(EngineObject target, MethodInfo method, object? argument, bool dynamic)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Method = method ?? throw new ArgumentNullException(nameof(method));
        Argument = argument; Dynamic = dynamic;
        var ps = method.GetParameters();
        int n = ps.Length;
        _parameterType = n == 1 ? ps[0].ParameterType : null;
        if (method.IsStatic) throw new ArgumentException($"{method.Name}: authored listeners call instance methods");
        if (n > 1) throw new ArgumentException($"{method.Name}: authored listeners take at most one argument");
        if (dynamic && n != 1) throw new ArgumentException($"{method.Name}: a listener of the event's value takes one argument");
        if (!method.DeclaringType!.IsInstanceOfType(target)) throw new ArgumentException($"{method.Name} is not a method of {target.GetType().Name}");
    }

    internal AuthoredCall Retarget(EngineObject target) => ReferenceEquals(target, Target) ? this : new AuthoredCall(target, Method, Argument, Dynamic);

    /// <summary>Calls the method; a destroyed target is skipped, as a dangling authored reference would be.</summary>
    internal void Invoke<T>(T value)
    {
        if (Target.IsDestroyed) return;
        if (_parameterType == null)
        {
            _bound ??= Method.CreateDelegate(typeof(Action), Target);
            ((Action)_bound)();
        }
        else if (Dynamic)
        {
            if (_bound == null && _parameterType == typeof(T)) _bound = Method.CreateDelegate(typeof(Action<T>), Target);
            if (_bound is Action<T> typed) typed(value);
            else Method.Invoke(Target, new object?[] { value });
        }
        else
        {
            switch (Argument)
            {
                case bool b when _parameterType == typeof(bool):
                    _bound ??= Method.CreateDelegate(typeof(Action<bool>), Target);
                    ((Action<bool>)_bound)(b);
                    break;
                case int i when _parameterType == typeof(int):
                    _bound ??= Method.CreateDelegate(typeof(Action<int>), Target);
                    ((Action<int>)_bound)(i);
                    break;
                case float f when _parameterType == typeof(float):
                    _bound ??= Method.CreateDelegate(typeof(Action<float>), Target);
                    ((Action<float>)_bound)(f);
                    break;
                default:
                    Method.Invoke(Target, new[] { Argument });
                    break;
            }
        }
    }

    public override string ToString() => $"{Target.GetType().Name}.{Method.Name}";
}

/// <summary>
/// The shared machinery of event lists: authored listeners (copied with their targets remapped when a template is
/// instantiated) followed by listeners added at run time (not copied). A listener may add or remove listeners
/// while the list is being invoked; the change takes effect from the next invoke. A failing listener is logged
/// and the rest still run.
/// </summary>
public abstract class EventListBase : IInstanceCloneable
{
    private readonly List<AuthoredCall> _authored = new();
    private AuthoredCall[] _authoredSnapshot = Array.Empty<AuthoredCall>();
    private bool _authoredDirty;

    /// <summary>The authored listeners, in order.</summary>
    public IReadOnlyList<AuthoredCall> AuthoredListeners => _authored;

    public int AuthoredCount => _authored.Count;

    /// <summary>Adds an authored listener calling <paramref name="methodName"/> on <paramref name="target"/> with no argument or a fixed one.</summary>
    public void AddAuthored(EngineObject target, string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = FindMethod(target.GetType(), methodName, argument, out bool dynamic)
            ?? throw new ArgumentException($"{target.GetType().Name} has no method {methodName} for this event");
        AddAuthored(new AuthoredCall(target, method, argument, dynamic));
    }

    public void AddAuthored(AuthoredCall call)
    {
        _authored.Add(call);
        _authoredDirty = true;
    }

    /// <summary>Removes every authored listener.</summary>
    public void ClearAuthored() { _authored.Clear(); _authoredDirty = true; }

    /// <summary>Removes the listeners added at run time (the authored ones stay).</summary>
    public abstract void RemoveAllListeners();

    /// <summary>Which method an authored listener of this list's kind may bind to.</summary>
    private protected abstract MethodInfo? FindMethod(Type type, string name, object? argument, out bool dynamic);

    private protected static MethodInfo? FindNamed(Type type, string name, Func<MethodInfo, bool> accept)
    {
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && accept(m)) return m;
        return null;
    }

    private protected static bool AcceptsFixed(MethodInfo m, object? argument)
    {
        var ps = m.GetParameters();
        if (argument == null) return ps.Length == 0;
        return ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument);
    }

    private protected AuthoredCall[] AuthoredSnapshot()
    {
        if (_authoredDirty) { _authoredSnapshot = _authored.ToArray(); _authoredDirty = false; }
        return _authoredSnapshot;
    }

    private protected static void Report(Exception e, string what)
    {
        var host = Host.Current;
        (host?.Log ?? Log.Current).Error($"event listener {what} failed: {e}");
        if (host?.RethrowExceptions == true) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    object IInstanceCloneable.CloneFor(CloneContext context)
    {
        var copy = CreateEmpty();
        foreach (var call in _authored)
            copy.AddAuthored(call.Retarget(context.Remap(call.Target)!));
        return copy;
    }

    private protected abstract EventListBase CreateEmpty();
}

/// <summary>An event list without a value (a button's click, a panel's "opened").</summary>
public sealed class EventList : EventListBase
{
    private readonly List<Action> _runtime = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public EventList() { }

    /// <summary>A list holding the given run-time listeners (the form services take their callbacks in).</summary>
    public EventList(params Action[] listeners) { foreach (var l in listeners) AddListener(l); }

    /// <summary>Number of run-time listeners.</summary>
    public int ListenerCount => _runtime.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes one registration of <paramref name="listener"/> (the last one added).</summary>
    public void RemoveListener(Action listener)
    {
        int i = _runtime.LastIndexOf(listener);
        if (i < 0) return;
        _runtime.RemoveAt(i);
        _dirty = true;
    }

    public override void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }

    /// <summary>Authored shorthand: <c>onClick.AddAuthored(panel._Open)</c> keeps the target and the method.</summary>
    public void AddAuthored(Action method)
    {
        if (method.Target is not EngineObject target) throw new ArgumentException("authored listeners are methods of scene objects or components");
        AddAuthored(new AuthoredCall(target, method.Method, null, false));
    }

    /// <summary>Authored listener with a fixed argument: <c>onClick.AddAuthored(closePanel._close, false)</c>.</summary>
    public void AddAuthored<TArg>(Action<TArg> method, TArg argument)
    {
        if (method.Target is not EngineObject target) throw new ArgumentException("authored listeners are methods of scene objects or components");
        AddAuthored(new AuthoredCall(target, method.Method, argument, false));
    }

    /// <summary>Calls the authored listeners, then the run-time ones, in order.</summary>
    public void Invoke()
    {
        foreach (var call in AuthoredSnapshot())
        {
            try { call.Invoke(0); }
            catch (Exception e) { Report(Unwrap(e), call.ToString()); }
        }
        if (_dirty) { _snapshot = _runtime.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Report(e, l.Method.Name); }
        }
    }

    private protected override MethodInfo? FindMethod(Type type, string name, object? argument, out bool dynamic)
    {
        dynamic = false;
        return FindNamed(type, name, m => AcceptsFixed(m, argument));
    }

    private protected override EventListBase CreateEmpty() => new EventList();

    internal static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}

/// <summary>An event list that passes a value (a toggle's new state, a slider's new value).</summary>
public sealed class EventList<T> : EventListBase
{
    private readonly List<Action<T>> _runtime = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public int ListenerCount => _runtime.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = _runtime.LastIndexOf(listener);
        if (i < 0) return;
        _runtime.RemoveAt(i);
        _dirty = true;
    }

    public override void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }

    /// <summary>Authored listener that receives the event's value.</summary>
    public void AddAuthored(Action<T> method)
    {
        if (method.Target is not EngineObject target) throw new ArgumentException("authored listeners are methods of scene objects or components");
        AddAuthored(new AuthoredCall(target, method.Method, null, true));
    }

    /// <summary>Authored listener without an argument (the value is ignored): <c>toggle.onValueChanged.AddAuthored(s._valueChanged)</c>.</summary>
    public void AddAuthored(Action method)
    {
        if (method.Target is not EngineObject target) throw new ArgumentException("authored listeners are methods of scene objects or components");
        AddAuthored(new AuthoredCall(target, method.Method, null, false));
    }

    /// <summary>Authored listener with a fixed argument that ignores the event's value.</summary>
    public void AddAuthored<TArg>(Action<TArg> method, TArg argument)
    {
        if (method.Target is not EngineObject target) throw new ArgumentException("authored listeners are methods of scene objects or components");
        AddAuthored(new AuthoredCall(target, method.Method, argument, false));
    }

    public void Invoke(T value)
    {
        foreach (var call in AuthoredSnapshot())
        {
            try { call.Invoke(value); }
            catch (Exception e) { Report(EventList.Unwrap(e), call.ToString()); }
        }
        if (_dirty) { _snapshot = _runtime.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Report(e, l.Method.Name); }
        }
    }

    private protected override MethodInfo? FindMethod(Type type, string name, object? argument, out bool dynamic)
    {
        if (argument == null)
        {
            var withValue = FindNamed(type, name, m => { var ps = m.GetParameters(); return ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(T)); });
            if (withValue != null) { dynamic = true; return withValue; }
        }
        dynamic = false;
        return FindNamed(type, name, m => AcceptsFixed(m, argument));
    }

    private protected override EventListBase CreateEmpty() => new EventList<T>();
}

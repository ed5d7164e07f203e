using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Flushline.Engine;

/// <summary>
/// Compiles the game's code ahead of its first call, on a thread of its own: without it the first frame of each
/// screen (the menu, a level, a result panel, the shop) stalls for 30 to 90 ms while the JIT compiles the code that
/// screen runs for the first time. Started as the window opens, it is done within the loading scene's first
/// seconds; it only compiles (no game code runs, nothing of the game's state is touched), so a method the frames
/// reach first is compiled by them as before and the warm-up then skips it.
/// </summary>
public sealed class CodeWarmup
{
    private readonly Func<IEnumerable<Type[]>> _groups; // the types to compile, a group per assembly
    private Thread? _thread;
    private Type[] _types = Type.EmptyTypes; // the assembly being compiled

    /// <summary>Methods compiled, and those that could not be (abstract, open generic past what the warm-up fills in, refused).</summary>
    public int Prepared { get; private set; }
    /// <summary>Of <see cref="Prepared"/>, the generic code over value types found in the bodies of what was compiled.</summary>
    public int Instantiations { get; private set; }
    /// <summary>Of <see cref="Prepared"/>, the native imports bound ahead (their marshalling stubs made).</summary>
    public int Imports { get; private set; }
    public int Skipped { get; private set; }
    public TimeSpan Elapsed { get; private set; }
    /// <summary>Bytes the warm-up allocated (reflection's objects, the bodies read): what its collections are made of.</summary>
    public long Allocated { get; private set; }
    public bool IsDone => _thread != null && !_thread.IsAlive;

    /// <summary>
    /// Run on the warm-up's thread once the code is compiled: a pure call that fills a cache a frame would otherwise
    /// fill on first use (a serializer's metadata). It must touch nothing of a host; a failure is ignored.
    /// </summary>
    public Action? Then { get; init; }

    public CodeWarmup(params Assembly[] assemblies) { _groups = () => assemblies.Select(TypesOf); }

    /// <summary>A warm-up of these types and the types nested in them (lambdas' closures among them).</summary>
    public CodeWarmup(IReadOnlyList<Type> types) { _groups = () => new[] { types.SelectMany(WithNested).ToArray() }; }

    private static IEnumerable<Type> WithNested(Type type) =>
        new[] { type }.Concat(type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(WithNested));

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    /// <summary>
    /// Fills the engine's caches of what it reads off a type by reflection, which a scene otherwise fills the first
    /// time it meets the type (a level's first frame met some twenty component types): which per-frame methods a
    /// component overrides, which of its fields a copy remaps, and how a saved record is laid out. Pure: each cache
    /// holds what the type's declaration says, whoever asks first.
    /// </summary>
    public static void FillTypeCaches(IEnumerable<Assembly> assemblies, IEnumerable<Type> records)
    {
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (type is not { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } || !typeof(Component).IsAssignableFrom(type)) continue;
                try { Component.OverridesOf(type); Cloner.FieldsOf(type); }
                catch (Exception) { } // a type that does not load fills its entry on first use, as before
            }
        foreach (var record in records)
        {
            try { Storage.NrbfSerializer.Info(record); }
            catch (Exception) { } // not a record the serializer writes: it says so when one is saved
        }
    }

    /// <summary>The engine and the libraries it steps (physics, clipping), for a warm-up to start with.</summary>
    public static Assembly[] EngineAssemblies =>
        new[] { typeof(Host).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, typeof(Clipper2Lib.Clipper).Assembly };

    /// <summary>Starts compiling on a background thread below normal priority; returns at once.</summary>
    public CodeWarmup Start()
    {
        if (_thread != null) throw new InvalidOperationException("the warm-up already started");
        _thread = new Thread(Run) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
        return this;
    }

    /// <summary>Waits for the thread to finish (tests, tools).</summary>
    public bool Wait(TimeSpan timeout) => _thread?.Join(timeout) ?? true;

    /// <summary>Compiles every method of the assemblies on the calling thread.</summary>
    public void Run()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Prepared = Skipped = Instantiations = Imports = 0;
        // First every method of the assemblies, quickly, so the loading scene's frames find their code compiled;
        // then the bodies read type by type (a queue of every body would keep their reflection objects alive through
        // the collections the warm-up causes, which the main thread waits for).
        _reading = false;
        Sweep(compile: true);
        _reading = true;
        Sweep(compile: false);
        Drain();
        // What was found holds reflection's objects for every method seen; let them go (the warm-up object itself
        // stays, for its figures).
        _seen.Clear(); _seenTypes.Clear(); _dispatchSeen.Clear(); _dispatched.Clear(); _constructedSeen.Clear(); _constructed.Clear();
        _seen.TrimExcess(); _seenTypes.TrimExcess(); _dispatchSeen.TrimExcess(); _constructedSeen.TrimExcess(); _constructed.TrimExcess();
        _types = Type.EmptyTypes;
        try { Then?.Invoke(); }
        catch (Exception) { } // a cache left cold fills on its first use, as without the warm-up
        Elapsed = started.Elapsed;
        Allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    }

    // Generic code over value types (List<Vector2>, a sort of structs, Aether's trees over its proxies) has a
    // body per instantiation that only a call site names: the bodies compiled are read for such calls, and so
    // are the bodies of what they find, until none is new.
    private void Drain()
    {
        while (_scan.Count > 0)
        {
            var (method, typeArgs, methodArgs) = _scan.Dequeue();
            foreach (var callee in Callees(method, typeArgs, methodArgs))
            {
                if (callee is MethodInfo { IsVirtual: true, IsFinal: false, ContainsGenericParameters: false } call
                    && (call.DeclaringType!.IsInterface || call.DeclaringType.IsGenericType) && _dispatchSeen.Add(call)) Dispatched(call);
                if (!HasValueArgument(callee) || !Seen(callee)) continue;
                var type = callee.DeclaringType!;
                var owner = type.IsGenericType ? type.GetGenericArguments() : Type.EmptyTypes;
                if (owner.Length > 0 && _seenTypes.Add(type))
                {
                    // The type's static constructor runs on its first use, named by no call.
                    if (type.TypeInitializer is { } init && Seen(init) && PrepareWith(init, owner, Type.EmptyTypes)) Instantiations++;
                    // The comparer or sorter the runtime makes for a type argument, by reflection: no call names it.
                    foreach (var chosen in ChosenByTheRuntime(type))
                    {
                        foreach (var ctor in chosen.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                            if (Seen(ctor) && PrepareWith(ctor, chosen.GetGenericArguments(), Type.EmptyTypes)) Instantiations++;
                        Constructed(chosen);
                    }
                }
                if (callee is ConstructorInfo && owner.Length > 0) Constructed(type);
                var own = callee is MethodInfo { IsGenericMethod: true } g ? g.GetGenericArguments() : Type.EmptyTypes;
                if (PrepareWith(callee, owner, own)) Instantiations++;
            }
        }
    }

    private void Sweep(bool compile)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var types in _groups())
        {
            _types = types;
            foreach (var type in types)
            {
                try
                {
                    var closed = Close(type);
                    if (closed == null) { if (compile) Skipped++; continue; }
                    foreach (var method in closed.GetMethods(all)) Prepare(method, compile);
                    foreach (var ctor in closed.GetConstructors(all)) Prepare(ctor, compile);
                }
                catch (Exception) { if (compile) Skipped++; } // a type that does not load: its frames compile it as before
                if (!compile) Drain();
            }
        }
    }

    private bool _reading; // bodies compiled are queued to be read

    private readonly Queue<(MethodBase method, Type[] typeArgs, Type[] methodArgs)> _scan = new();
    // By the runtime's handle, not the reflection object: holding every method seen as an object kept them all alive
    // through the collections the warm-up causes (the main thread waits for each), which then moved them up to the
    // oldest generation, for a full collection to find later in the middle of the loading scene.
    private readonly HashSet<IntPtr> _seen = new();

    private bool Seen(MethodBase method)
    {
        try { return _seen.Add(method.MethodHandle.Value); }
        catch (Exception) { return true; } // no handle (a dynamic method): tried once more at most
    }
    private readonly HashSet<Type> _seenTypes = new();

    // A call through an interface or a virtual method of a generic base names no body: the body is the one of the
    // object's type, known where the object is made. So both are kept, the calls (by the type declaring the method
    // called) and the generic types over value types made, and each match is compiled: a list of structs'
    // enumerator reached through IEnumerable<T>, a broad phase over a struct called through its interface.
    private readonly HashSet<MethodInfo> _dispatchSeen = new();
    private readonly Dictionary<Type, List<MethodInfo>> _dispatched = new();
    private readonly HashSet<Type> _constructedSeen = new();
    private readonly List<Type> _constructed = new();

    private void Dispatched(MethodInfo call)
    {
        var on = call.DeclaringType!;
        if (!_dispatched.TryGetValue(on, out var calls)) _dispatched[on] = calls = new List<MethodInfo>();
        calls.Add(call);
        foreach (var type in _constructed)
            if (on.IsAssignableFrom(type)) PrepareImplementation(type, call);
    }

    private void Constructed(Type type)
    {
        if (type.ContainsGenericParameters || !_constructedSeen.Add(type)) return;
        _constructed.Add(type);
        try
        {
            foreach (var on in type.GetInterfaces().Concat(BaseChain(type)))
                if (_dispatched.TryGetValue(on, out var calls))
                    foreach (var call in calls.ToArray()) PrepareImplementation(type, call);
        }
        catch (Exception) { } // a type whose interfaces do not load: its calls are compiled when reached
    }

    private static IEnumerable<Type> BaseChain(Type type)
    {
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) yield return t;
    }

    private void PrepareImplementation(Type type, MethodInfo call)
    {
        MethodInfo? impl;
        try { impl = Implementation(type, call); }
        catch (Exception) { return; }
        if (impl == null || !HasValueArgument(impl) || !Seen(impl)) return;
        var own = impl.IsGenericMethod ? impl.GetGenericArguments() : Type.EmptyTypes;
        var owner = impl.DeclaringType!.IsGenericType ? impl.DeclaringType.GetGenericArguments() : Type.EmptyTypes;
        if (PrepareWith(impl.IsGenericMethod ? impl.GetGenericMethodDefinition() : impl, owner, own)) Instantiations++;
    }

    /// <summary>The method a call of an interface's or a base's virtual method runs on an object of this type.</summary>
    private static MethodInfo? Implementation(Type type, MethodInfo call)
    {
        // A generic virtual method (LINQ's Select on its own iterators) is matched by its definition, then closed
        // over the call's arguments.
        var args = call.IsGenericMethod ? call.GetGenericArguments() : null;
        var called = args != null ? call.GetGenericMethodDefinition() : call;
        MethodInfo? found = null;
        if (called.DeclaringType is { IsInterface: true } iface)
        {
            if (type.IsArray || !iface.IsAssignableFrom(type)) return null;
            var map = type.GetInterfaceMap(iface);
            int at = Array.IndexOf(map.InterfaceMethods, called);
            if (at >= 0) found = map.TargetMethods[at];
        }
        else
        {
            var root = called.GetBaseDefinition();
            const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var k in BaseChain(type))
            {
                foreach (var m in k.GetMethods(declared))
                    if (m.Name == called.Name && m.IsVirtual && !m.IsAbstract && m.GetBaseDefinition() == root) { found = m; break; }
                if (found != null) break;
            }
        }
        if (found == null || args == null) return found;
        return found.IsGenericMethodDefinition ? found.MakeGenericMethod(args) : null;
    }

    private static readonly Assembly s_core = typeof(object).Assembly;

    /// <summary>
    /// The comparer and the sorter the runtime makes by reflection for a type argument (the default equality comparer
    /// of a struct that is IEquatable is a GenericEqualityComparer of it, and so on): what a dictionary keyed by a
    /// struct or a sort of structs runs.
    /// </summary>
    private static IEnumerable<Type> ChosenByTheRuntime(Type type)
    {
        if (!type.IsGenericType || type.Assembly != s_core) yield break;
        var args = type.GetGenericArguments();
        if (args.Length != 1 || !args[0].IsValueType) yield break;
        var t = args[0];
        var def = type.GetGenericTypeDefinition();
        string? name = null;
        if (def == typeof(EqualityComparer<>))
            name = t.IsEnum ? "EnumEqualityComparer`1" : typeof(IEquatable<>).MakeGenericType(t).IsAssignableFrom(t) ? "GenericEqualityComparer`1" : "ObjectEqualityComparer`1";
        else if (def == typeof(Comparer<>))
            name = t.IsEnum ? "EnumComparer`1" : typeof(IComparable<>).MakeGenericType(t).IsAssignableFrom(t) ? "GenericComparer`1" : "ObjectComparer`1";
        else if (def.FullName == "System.Collections.Generic.ArraySortHelper`1" && typeof(IComparable<>).MakeGenericType(t).IsAssignableFrom(t))
            name = "GenericArraySortHelper`1";
        if (name == null) yield break;
        Type? closed = null;
        try { closed = s_core.GetType("System.Collections.Generic." + name)?.MakeGenericType(t); }
        catch (Exception) { } // a constraint the runtime's own choice would meet differently: left to the frames
        if (closed != null) yield return closed;
    }

    private static bool HasValueArgument(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsAbstract) return false;
        if (m.DeclaringType is { IsGenericType: true } t && t.GetGenericArguments().Any(a => a.IsValueType)) return true;
        return m is MethodInfo { IsGenericMethod: true } g && g.GetGenericArguments().Any(a => a.IsValueType);
    }

    /// <summary>The methods a body calls, creates or takes the address of, resolved in its instantiation.</summary>
    private static List<MethodBase> Callees(MethodBase method, Type[] typeArgs, Type[] methodArgs)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { return found; }
        if (il == null) return found;
        var module = method.Module;
        Type? constrained = null; // the struct a "constrained." prefix names for the call after it
        for (int i = 0; i < il.Length;)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length) { op = s_twoByte[il[i + 1]]; i += 2; }
            else { op = s_oneByte[il[i]]; i += 1; }
            if (op == OpCodes.Constrained && i + 4 <= il.Length)
            {
                try { constrained = module.ResolveType(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (Exception) { constrained = null; }
            }
            else if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, i);
                try
                {
                    if (module.ResolveMethod(token, typeArgs, methodArgs) is { } callee)
                    {
                        found.Add(callee);
                        // foreach over a list of structs disposes its enumerator through IDisposable on the struct itself.
                        if (constrained is { IsValueType: true, ContainsGenericParameters: false } && callee is MethodInfo { IsGenericMethod: false } m && Implementation(constrained, m) is { } impl) found.Add(impl);
                    }
                }
                catch (Exception) { } // a token this reflection cannot resolve: its call is compiled when reached
                constrained = null;
            }
            i += OperandSize(op, il, i);
        }
        return found;
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    private static readonly OpCode[] s_oneByte = new OpCode[256], s_twoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) s_oneByte[v & 0xFF] = op;
            else if ((v >> 8) == 0xFE) s_twoByte[v & 0xFF] = op;
        }
    }

    /// <summary>Compiles a method of the assemblies, or (<paramref name="compile"/> false) queues its body to be read.</summary>
    private void Prepare(MethodBase method, bool compile)
    {
        if (method.IsAbstract || method.ContainsGenericParameters && !method.IsGenericMethodDefinition) { if (compile) Skipped++; return; }
        if ((method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) { if (compile) Skipped++; return; }
        if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
        {
            if (!compile) return;
            // A native import gets its marshalling stub and its library entry bound on its first call: done here.
            try { if (method is MethodInfo m) { System.Runtime.InteropServices.Marshal.Prelink(m); Prepared++; Imports++; } }
            catch (Exception) { Skipped++; } // a library or entry this machine lacks: the caller reports it as before
            return;
        }
        Type[] owner, own;
        try
        {
            owner = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes;
            own = method.IsGenericMethodDefinition ? Fill(method.GetGenericArguments()) ?? Type.EmptyTypes : Type.EmptyTypes;
            if (method.IsGenericMethodDefinition && own.Length == 0) { if (compile) Skipped++; return; }
        }
        catch (Exception) { if (compile) Skipped++; return; }
        if (compile) PrepareWith(method, owner, own);
        else _scan.Enqueue((method, owner, own));
    }

    /// <summary>Compiles the method in the instantiation given (the declaring type's arguments, then its own) and queues its body to be read.</summary>
    private bool PrepareWith(MethodBase method, Type[] owner, Type[] own)
    {
        try
        {
            // The runtime compiles only a method that already has an entry point: a virtual one (an override, an
            // interface's member) gets its entry point on its first call, so without this PrepareMethod would
            // silently leave it to the frames. Asking for its address makes the entry point, and runs nothing.
            if (method.IsVirtual) EntryPointOf(method, owner, own);
            if (owner.Length + own.Length == 0) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, owner.Concat(own).Select(a => a.TypeHandle).ToArray());
            Prepared++;
            if (_reading) _scan.Enqueue((method, owner, own));
            return true;
        }
        catch (Exception)
        {
            // Whatever the runtime refuses here (a constraint the filled-in arguments miss, a type that does not
            // load) is compiled by the frame that first calls it, as without the warm-up: never worth a crash.
            Skipped++;
            return false;
        }
    }

    private static void EntryPointOf(MethodBase method, Type[] owner, Type[] own)
    {
        var m = method;
        if (m.DeclaringType is { ContainsGenericParameters: true } open && owner.Length > 0)
            m = MethodBase.GetMethodFromHandle(m.MethodHandle, open.GetGenericTypeDefinition().MakeGenericType(owner).TypeHandle)!;
        if (m is MethodInfo { IsGenericMethodDefinition: true } g && own.Length > 0) m = g.MakeGenericMethod(own);
        if (!m.ContainsGenericParameters) m.MethodHandle.GetFunctionPointer();
    }

    /// <summary>A generic type closed over what its parameters' constraints allow (the shared code reference types get), or the type itself.</summary>
    private Type? Close(Type type)
    {
        if (!type.IsGenericTypeDefinition) return type;
        var args = Fill(type.GetGenericArguments());
        if (args == null) return null;
        try { return type.MakeGenericType(args); }
        catch (Exception) { return null; }
    }

    // A parameter with no value-type constraint takes its class constraint (or object): reference types share one
    // compiled body, so that body is what the game will run. Value-type parameters are left to the frames.
    // A parameter with constraints past a base class (new(), an interface) takes a type of the assembly that meets
    // them all: which one does not matter, they share the body.
    private Type[]? Fill(Type[] parameters)
    {
        var args = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var attrs = p.GenericParameterAttributes;
            if ((attrs & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var constraints = p.GetGenericParameterConstraints();
            if (constraints.Any(c => c.ContainsGenericParameters)) return null;
            bool needsNew = (attrs & GenericParameterAttributes.DefaultConstructorConstraint) != 0;
            if (constraints.Length == 0 && !needsNew) { args[i] = typeof(object); continue; }
            var fit = _types.FirstOrDefault(t => t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false }
                                                 && constraints.All(c => c.IsAssignableFrom(t))
                                                 && (!needsNew || t.GetConstructor(Type.EmptyTypes) != null));
            if (fit == null) return null;
            args[i] = fit;
        }
        return args;
    }
}

using System.Reflection;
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
    public int Skipped { get; private set; }
    public TimeSpan Elapsed { get; private set; }
    public bool IsDone => _thread != null && !_thread.IsAlive;

    public CodeWarmup(params Assembly[] assemblies) { _groups = () => assemblies.Select(TypesOf); }

    /// <summary>A warm-up of these types alone (their nested types are not included).</summary>
    public CodeWarmup(IReadOnlyList<Type> types) { _groups = () => new[] { types.ToArray() }; }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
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
        Prepared = Skipped = 0;
        foreach (var types in _groups())
        {
            _types = types;
            foreach (var type in types)
            {
                try
                {
                    var closed = Close(type);
                    if (closed == null) { Skipped++; continue; }
                    const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                    foreach (var method in closed.GetMethods(all)) Prepare(method);
                    foreach (var ctor in closed.GetConstructors(all)) Prepare(ctor);
                }
                catch (Exception) { Skipped++; } // a type that does not load: its frames compile it as before
            }
        }
        Elapsed = started.Elapsed;
    }

    private void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters && !method.IsGenericMethodDefinition) { Skipped++; return; }
        if ((method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) { Skipped++; return; }
        try
        {
            // The instantiation lists the declaring type's arguments, then the method's own.
            var owner = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes;
            var own = method.IsGenericMethodDefinition ? Fill(method.GetGenericArguments()) : Type.EmptyTypes;
            if (own == null) { Skipped++; return; }
            if (owner.Length + own.Length == 0) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, owner.Concat(own).Select(a => a.TypeHandle).ToArray());
            Prepared++;
        }
        catch (Exception)
        {
            // Whatever the runtime refuses here (a constraint the filled-in arguments miss, a type that does not
            // load) is compiled by the frame that first calls it, as without the warm-up: never worth a crash.
            Skipped++;
        }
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

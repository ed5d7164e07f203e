using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Flushline.Engine;

/// <summary>Field values that must be copied in a way of their own when their component is copied (event lists, authored data).</summary>
public interface IInstanceCloneable
{
    /// <summary>A copy for the new tree; references into the original tree go through <paramref name="context"/>.</summary>
    object CloneFor(CloneContext context);
}

/// <summary>Maps objects of an original tree to their copies during instantiation.</summary>
public sealed class CloneContext
{
    internal readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it belongs to the copied tree, else the original itself.</summary>
    public T? Remap<T>(T? original) where T : class
    {
        if (original is EngineObject eo && Map.TryGetValue(eo, out var copy)) return (T)(object)copy;
        return original;
    }
}

/// <summary>
/// Deep-copies scene object trees. Components are copied field by field; fields that point at objects or components
/// inside the tree are pointed at the copies; arrays and lists are copied (their elements remapped) so that copies
/// never share them; fields marked [NonSerialized] start at their default; values implementing
/// <see cref="IInstanceCloneable"/> copy themselves. Anything else is shared, as authored data is.
/// </summary>
internal static class Cloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> s_fields = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector2? position, float? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot copy a destroyed object");
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only scene objects and components can be copied"),
        };

        var host = Host.Require();
        var ctx = new CloneContext();
        var targetScene = parent != null ? parent.gameObject.scene : host.Scenes.ActiveScene;
        if (targetScene == null) throw new InvalidOperationException("copies are made into a live scene, not under a template");

        // 1. Copy the object tree, inactive to callbacks until everything is wired.
        var copyRoot = CopyTree(sourceRoot, ctx);
        // 2. Copy the components and remap their references.
        CopyComponents(sourceRoot, ctx);

        // 3. Place the copy.
        if (position.HasValue) copyRoot.transform.localPosition = position.Value;
        if (rotation.HasValue) copyRoot.transform.localRotation = rotation.Value;
        copyRoot.SetSceneRecursive(targetScene);
        if (parent != null)
        {
            var wp = copyRoot.transform.position; var wr = copyRoot.transform.rotation;
            copyRoot.transform.SetParentRaw(parent);
            if (worldPositionStays) { copyRoot.transform.position = wp; copyRoot.transform.rotation = wr; }
        }
        else targetScene.AddRoot(copyRoot);

        // 4. Let the copies finish their own state, then wake the tree.
        foreach (var (src, dst) in ctx.Map)
            if (src is Component sc && dst is Component dc)
            {
                try { dc.OnCloned(sc, ctx); }
                catch (Exception e) { host.Log.Error($"copying {sc.GetType().Name} on '{sc.Name}' failed: {e}"); if (host.RethrowExceptions) throw; }
            }
        WakeTree(copyRoot);

        return original is GameObject ? (T)(object)copyRoot : (T)ctx.Map[original];
    }

    private static GameObject CopyTree(GameObject src, CloneContext ctx)
    {
        var t = src.transform;
        // Transforms are copied with the object (a rect transform keeps its kind and layout).
        var tCopy = (Transform)t.CopyFields();
        tCopy.ResetForCopy();
        var copy = GameObject.CreateShell(src, tCopy);
        ctx.Map[src] = copy;
        ctx.Map[t] = tCopy;
        foreach (var child in t.Children)
        {
            var childCopy = CopyTree(child.gameObject, ctx);
            childCopy.transform.SetParentRaw(tCopy);
        }
        return copy;
    }

    private static void CopyComponents(GameObject src, CloneContext ctx)
    {
        var dst = (GameObject)ctx.Map[src];
        foreach (var c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)c.CopyFields();
            copy.ResetEngineState();
            copy.gameObject = dst;
            dst._components.Add(copy);
            ctx.Map[c] = copy;
        }
        foreach (var child in src.transform.Children) CopyComponents(child.gameObject, ctx);
        // Remap after every component of this subtree exists (children included).
        if (src.transform.parent == null || !ctx.Map.ContainsKey(src.transform.parent.gameObject)) RemapAll(ctx);
    }

    private static void RemapAll(CloneContext ctx)
    {
        foreach (var (src, dst) in ctx.Map.ToArray())
            if (dst is Component dc) RemapFields(dc, ctx);
    }

    private static void RemapFields(Component c, CloneContext ctx)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (IsRuntimeOnly(f)) { f.SetValue(c, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null); continue; }
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = RemapValue(v, ctx);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static object? RemapValue(object v, CloneContext ctx)
    {
        switch (v)
        {
            case EngineObject eo:
                return ctx.Map.TryGetValue(eo, out var m) ? m : eo;
            case IInstanceCloneable ic:
                return ic.CloneFor(ctx);
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) { var e = copy.GetValue(i); if (e != null) copy.SetValue(RemapValue(e, ctx), i); }
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The parameterless constructor: a constructor with arguments goes through a reflection stub that
                // is compiled for each list type on its first copy (on the frame a level opens).
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                bool refs = !v.GetType().GetGenericArguments()[0].IsValueType;
                foreach (var e in list) copy.Add(refs && e != null ? RemapValue(e, ctx) : e);
                return copy;
            }
            default:
                return v;
        }
    }

    internal static FieldInfo[] FieldsOf(Type type) => s_fields.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component) && k != typeof(Transform) && k != typeof(EngineObject); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) { if (IsRuntimeOnly(f)) list.Add(f); continue; }
                if (f.FieldType.IsValueType && !IsRuntimeOnly(f)) continue; // structs copy by value
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) { if (IsRuntimeOnly(f)) list.Add(f); continue; }
                list.Add(f);
            }
        return list.ToArray();
    });

    /// <summary>Fields marked [NonSerialized] hold run-time state that a copy starts without.</summary>
#pragma warning disable SYSLIB0050 // the attribute is our marker for run-time state, not for a formatter
    private static bool IsRuntimeOnly(FieldInfo f) => (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050

    private static void WakeTree(GameObject root) => root.RefreshActiveAfterCopy();
}

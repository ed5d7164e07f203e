using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Flushline.Engine;

/// <summary>A template file that could not be read: names the file, the object path and the field.</summary>
public sealed class TemplateException : Exception
{
    public string FilePath { get; }
    public string ObjectPath { get; }
    public string Field { get; }

    public TemplateException(string file, string objectPath, string field, string message, Exception? inner = null)
        : base($"{file}: object '{objectPath}'{(field.Length > 0 ? $", field '{field}'" : "")}: {message}", inner)
    {
        FilePath = file; ObjectPath = objectPath; Field = field;
    }
}

/// <summary>
/// Builds scene-object templates from JSON, mapping each entry onto component fields (or settable properties) by
/// name, the way authored scene data fills serialized fields. An object entry:
/// <code>{ "name": "Plank", "layer": "Breakable", "active": true, "position": [x, y], "rotation": deg, "scale": [x, y],
///   "components": [ { "type": "BoxCollider2D", "size": [2, 0.2] } ], "children": [ ... ] }</code>
/// Values convert by the field's type: numbers, booleans, texts, enums by name, vectors as [x, y], colours as
/// "#RRGGBB[AA]", layer masks as a list of layer names, lists and arrays, nested plain objects, references to objects
/// of the same template as "#path/from/root" (a component-typed field takes that object's component of its type),
/// and named assets through <see cref="AssetResolvers"/>. Anything unknown or mistyped is an error naming the file,
/// the object and the field.
/// </summary>
public sealed class TemplateLoader
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    /// <summary>Resolves named assets (audio clips, figures, textures) for fields of the key type.</summary>
    public Dictionary<Type, Func<string, object?>> AssetResolvers { get; } = new();

    /// <summary>Maps layer names to layer indices (for "layer" and layer-mask values).</summary>
    public Func<string, int> LayerByName { get; set; } = name => int.TryParse(name, out var i) ? i : -1;

    public TemplateLoader(params Assembly[] componentAssemblies)
    {
        foreach (var asm in componentAssemblies.Append(typeof(Component).Assembly).Distinct())
            foreach (var t in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (_types.ContainsKey(t.Name)) _ambiguous.Add(t.Name);
                else _types[t.Name] = t;
                if (t.FullName != null) _types[t.FullName] = t;
            }
    }

    /// <summary>Reads a template file; throws <see cref="TemplateException"/> when it is malformed.</summary>
    public GameObject LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new TemplateException(path, "", "", $"cannot read the file ({e.Message})", e); }
        return Load(text, path);
    }

    /// <summary>Reads a template from JSON text; <paramref name="sourceName"/> names it in errors.</summary>
    public GameObject Load(string json, string sourceName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new TemplateException(sourceName, "", "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e); }
        using (doc)
        {
            var pending = new List<Action>();
            var ctx = new Ctx(sourceName, pending);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ctx.Error("", "", "the top level must be an object");
            var rootRef = new RootRef();
            var root = BuildObject(doc.RootElement, null, "", ctx, rootRef);
            rootRef.T = root.transform;
            foreach (var p in pending) p(); // references resolve once the whole tree exists
            return root;
        }
    }

    private sealed class Ctx(string file, List<Action> pending)
    {
        public string File = file;
        public List<Action> Pending = pending;
        public List<GameObject> Scratch = new();
        public TemplateException Error(string obj, string field, string msg, Exception? inner = null) => new(File, obj, field, msg, inner);
    }

    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal) { "name", "layer", "active", "tag", "position", "rotation", "scale", "depth", "components", "children", "include", "$comment" };

    /// <summary>Folder that "include" paths are relative to; by default the including file's folder.</summary>
    public string? IncludeRoot { get; set; }

    private readonly Dictionary<string, JsonDocument> _includes = new(StringComparer.Ordinal);

    /// <summary>
    /// An entry with "include": "parts/player.json" is that file's object tree; the entry's own keys (name,
    /// position, rotation, scale, layer, active, extra components and children) apply on top of it.
    /// </summary>
    private JsonElement? IncludedRoot(JsonElement e, string path, Ctx ctx)
    {
        if (!e.TryGetProperty("include", out var inc)) return null;
        if (inc.ValueKind != JsonValueKind.String) throw ctx.Error(path, "include", "must be the path of a template file");
        var rel = inc.GetString()!;
        if (Path.IsPathRooted(rel) || rel.Split('/', '\\').Contains("..")) throw ctx.Error(path, "include", $"'{rel}' must be a path inside the content folder");
        var root = IncludeRoot ?? Path.GetDirectoryName(Path.GetFullPath(ctx.File)) ?? ".";
        var file = Path.Combine(root, rel);
        if (!_includes.TryGetValue(file, out var doc))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw ctx.Error(path, "include", $"cannot read '{file}' ({ex.Message})", ex); }
            try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException ex) { throw new TemplateException(file, "", "", $"not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex); }
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TemplateException(file, "", "", "the top level must be an object");
            _includes[file] = doc;
        }
        return doc.RootElement;
    }

    /// <summary>The object that "#path" references of one file resolve from (the file's own root, also inside includes).</summary>
    private sealed class RootRef { public Transform? T; }

    private GameObject BuildObject(JsonElement e, Transform? parent, string parentPath, Ctx ctx, RootRef rr)
    {
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        if (name.Contains('/')) throw ctx.Error(name, "name", "object names cannot contain '/'");
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (parent == null && parentPath.Length == 0) path = name;
        foreach (var p in e.EnumerateObject())
            if (!s_objectKeys.Contains(p.Name)) throw ctx.Error(path, p.Name, "unknown object key (expected name, layer, active, tag, position, rotation, scale, depth, components, children)");

        GameObject go;
        var included = IncludedRoot(e, path, ctx);
        if (included is JsonElement inc)
        {
            var incRef = new RootRef();
            go = BuildObject(inc, parent, parentPath, ctx, incRef);
            incRef.T = go.transform;
            go.Name = name == "GameObject" ? go.Name : name;
        }
        else go = parent == null ? GameObject.CreateTemplate(name) : new GameObject(name, parent);
        var tr = go.transform;
        try
        {
            if (e.TryGetProperty("layer", out var layer))
            {
                int index = layer.ValueKind == JsonValueKind.Number ? layer.GetInt32() : LayerByName(layer.GetString() ?? "");
                if (index < 0 || index > 31) throw ctx.Error(path, "layer", $"unknown layer '{layer}'");
                go.layer = index;
            }
            if (e.TryGetProperty("tag", out var tag)) go.tag = tag.GetString() ?? "Untagged";
            if (e.TryGetProperty("position", out var pos)) tr.localPosition = ReadVector(pos, ctx, path, "position");
            if (e.TryGetProperty("rotation", out var rot)) tr.localRotation = ReadFloat(rot, ctx, path, "rotation");
            if (e.TryGetProperty("scale", out var sc)) tr.localScale = sc.ValueKind == JsonValueKind.Number ? new Vector2(sc.GetSingle()) : ReadVector(sc, ctx, path, "scale");
            if (e.TryGetProperty("depth", out var depth)) tr.Depth = ReadFloat(depth, ctx, path, "depth");
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException) { throw ctx.Error(path, "", ex.Message, ex); }

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Error(path, "components", "must be a list");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) AddComponent(go, c, path, i++, ctx, rr);
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Error(path, "children", "must be a list");
            foreach (var c in children.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw ctx.Error(path, "children", "each child must be an object");
                BuildObject(c, tr, path, ctx, rr);
            }
        }
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ctx.Error(path, "active", "must be true or false");
            go.SetActive(active.GetBoolean());
        }
        return go;
    }

    private void AddComponent(GameObject go, JsonElement c, string path, int index, Ctx ctx, RootRef rr)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw ctx.Error(path, $"components[{index}]", "each component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        if (_ambiguous.Contains(typeName)) throw ctx.Error(path, "type", $"component type '{typeName}' is ambiguous; use its full name");
        if (!_types.TryGetValue(typeName, out var type)) throw ctx.Error(path, "type", $"unknown component type '{typeName}'");
        var comp = (Component)Activator.CreateInstance(type)!;
        go.AddComponent(comp);
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name is "type" or "$comment") continue;
            AssignMember(comp, p.Name, p.Value, path, ctx, rr);
        }
    }

    private void AssignMember(object target, string member, JsonElement value, string path, Ctx ctx, RootRef rr)
    {
        var type = target.GetType();
        var field = FindField(type, member);
        if (field != null)
        {
            Convert(value, field.FieldType, path, member, ctx, rr, v => field.SetValue(target, v));
            return;
        }
        var prop = FindProperty(type, member);
        if (prop != null)
        {
            Convert(value, prop.PropertyType, path, member, ctx, rr, v =>
            {
                try { prop.SetValue(target, v); }
                catch (TargetInvocationException ex) { throw ctx.Error(path, member, ex.InnerException?.Message ?? ex.Message, ex); }
            });
            return;
        }
        throw ctx.Error(path, member, $"{type.Name} has no field or settable property of that name");
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
        }
        return null;
    }

    private static PropertyInfo? FindProperty(Type type, string name)
    {
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return p != null && p.CanWrite && p.GetIndexParameters().Length == 0 ? p : null;
    }

    /// <summary>Converts a JSON value to <paramref name="type"/> and hands it to <paramref name="assign"/> (at once, or after the tree exists for references).</summary>
    private void Convert(JsonElement v, Type type, string path, string field, Ctx ctx, RootRef rr, Action<object?> assign)
    {
        if (IsReferenceType(type) && v.ValueKind == JsonValueKind.String && v.GetString()!.StartsWith('#'))
        {
            var refPath = v.GetString()!;
            ctx.Pending.Add(() => assign(ResolveReference(refPath, type, path, field, ctx, rr)));
            return;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) throw ctx.Error(path, field, $"null is not a {type.Name}");
            assign(null);
            return;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw ctx.Error(path, field, "must be a list");
            var items = new object?[v.GetArrayLength()];
            int remaining = items.Length, i = 0;
            void Finish()
            {
                if (type.IsArray) { var arr = Array.CreateInstance(elem, items.Length); for (int k = 0; k < items.Length; k++) arr.SetValue(items[k], k); assign(arr); }
                else { var list = (IList)Activator.CreateInstance(type)!; foreach (var it in items) list.Add(it); assign(list); }
            }
            if (remaining == 0) { Finish(); return; }
            foreach (var item in v.EnumerateArray())
            {
                int k = i++;
                Convert(item, elem, path, $"{field}[{k}]", ctx, rr, x => { items[k] = x; if (--remaining == 0) Finish(); });
            }
            return;
        }
        assign(ConvertScalar(v, type, path, field, ctx, rr));
    }

    private static bool IsReferenceType(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) ||
        (t.IsInterface && t != typeof(IEnumerable));

    private object? ResolveReference(string refPath, Type type, string path, string field, Ctx ctx, RootRef rr)
    {
        var rel = refPath[1..];
        Transform? t = rel.Length == 0 ? rr.T! : rr.T!.Find(rel);
        if (t == null) throw ctx.Error(path, field, $"no object at '{refPath}' in this template");
        if (type == typeof(GameObject)) return t.gameObject;
        if (type == typeof(Transform) || type.IsAssignableFrom(t.GetType()) && typeof(Transform).IsAssignableFrom(type)) return t;
        var comp = t.gameObject.GetComponent(type);
        if (comp == null) throw ctx.Error(path, field, $"object '{refPath}' has no {type.Name}");
        return comp;
    }

    private object? ConvertScalar(JsonElement v, Type type, string path, string field, Ctx ctx, RootRef rr)
    {
        try
        {
            var under = Nullable.GetUnderlyingType(type);
            if (under != null) type = under;
            if (type == typeof(float)) return ReadFloat(v, ctx, path, field);
            if (type == typeof(double)) return (double)ReadFloat(v, ctx, path, field);
            if (type == typeof(int)) { if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw ctx.Error(path, field, $"expected a whole number, got {v}"); return i; }
            if (type == typeof(bool)) { if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ctx.Error(path, field, $"expected true or false, got {v}"); return v.GetBoolean(); }
            if (type == typeof(string)) { if (v.ValueKind != JsonValueKind.String) throw ctx.Error(path, field, $"expected a text, got {v}"); return v.GetString(); }
            if (type.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!)) return ev;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var iv)) return Enum.ToObject(type, iv);
                throw ctx.Error(path, field, $"'{v}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Vector2)) return ReadVector(v, ctx, path, field);
            if (type == typeof(Vector3))
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (2 or 3)) throw ctx.Error(path, field, "expected [x, y] or [x, y, z]");
                var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0f);
            }
            if (type == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
                throw ctx.Error(path, field, $"expected a colour like \"#RRGGBB\" or \"#RRGGBBAA\", got {v}");
            }
            if (AssetResolvers.TryGetValue(type, out var resolve))
            {
                if (v.ValueKind != JsonValueKind.String) throw ctx.Error(path, field, $"expected the name of a {type.Name}");
                return resolve(v.GetString()!) ?? throw ctx.Error(path, field, $"no {type.Name} named '{v.GetString()}'");
            }
            var layerMaskCtor = LayerMaskFactory(type);
            if (layerMaskCtor != null)
            {
                int mask = 0;
                if (v.ValueKind == JsonValueKind.Number) mask = v.GetInt32();
                else if (v.ValueKind == JsonValueKind.Array)
                    foreach (var name in v.EnumerateArray())
                    {
                        int layer = LayerByName(name.GetString() ?? "");
                        if (layer < 0) throw ctx.Error(path, field, $"unknown layer '{name}'");
                        mask |= 1 << layer;
                    }
                else throw ctx.Error(path, field, "expected a list of layer names");
                return layerMaskCtor(mask);
            }
            if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
            {
                object target = Activator.CreateInstance(type)!;
                foreach (var p in v.EnumerateObject())
                {
                    var f = FindField(type, p.Name);
                    if (f == null) throw ctx.Error(path, $"{field}.{p.Name}", $"{type.Name} has no field of that name");
                    object? result = null; bool set = false;
                    Convert(p.Value, f.FieldType, path, $"{field}.{p.Name}", ctx, rr, x => { result = x; set = true; if (!type.IsValueType) f.SetValue(target, x); });
                    if (type.IsValueType && set) f.SetValue(target, result);
                }
                return target;
            }
        }
        catch (TemplateException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw ctx.Error(path, field, e.Message, e);
        }
        throw ctx.Error(path, field, $"cannot read {v.ValueKind} as {type.Name}");
    }

    /// <summary>Any value type with a constructor from one int and a name ending in "LayerMask" takes layer names.</summary>
    private static Func<int, object>? LayerMaskFactory(Type type)
    {
        if (!type.IsValueType || !type.Name.EndsWith("LayerMask", StringComparison.Ordinal)) return null;
        var ctor = type.GetConstructor(new[] { typeof(int) });
        if (ctor != null) return m => ctor.Invoke(new object[] { m });
        var implicitOp = type.GetMethod("op_Implicit", new[] { typeof(int) });
        return implicitOp != null ? m => implicitOp.Invoke(null, new object[] { m })! : null;
    }

    private static float ReadFloat(JsonElement v, Ctx ctx, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Number) throw ctx.Error(path, field, $"expected a number, got {v}");
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw ctx.Error(path, field, "number out of range");
        return f;
    }

    private static Vector2 ReadVector(JsonElement v, Ctx ctx, string path, string field)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            var a = v.EnumerateArray().ToArray();
            return new Vector2(ReadFloat(a[0], ctx, path, field), ReadFloat(a[1], ctx, path, field));
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("x", out var x) && v.TryGetProperty("y", out var y))
            return new Vector2(ReadFloat(x, ctx, path, field), ReadFloat(y, ctx, path, field));
        throw ctx.Error(path, field, $"expected [x, y], got {v}");
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Flushline.Engine.Storage;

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
/// Builds scene-object templates from JSON, mapping each entry onto the component fields and properties marked
/// <see cref="AuthoredAttribute"/> by name, the way authored scene data fills serialized fields. An object entry:
/// <code>{ "name": "Plank", "layer": "Breakable", "active": true, "position": [x, y], "rotation": deg, "scale": [x, y],
///   "components": [ { "type": "BoxCollider2D", "size": [2, 0.2] } ], "children": [ ... ] }</code>
/// Values convert by the field's type: numbers (finite, in the mark's range), booleans, texts, enums by name only,
/// vectors as [x, y], colours as
/// "#RRGGBB[AA]", layer masks as a list of layer names, lists and arrays, nested plain objects, references to objects
/// of the same template as "#path/from/root" (a component-typed field takes that object's component of its type),
/// and named assets through <see cref="AssetResolvers"/>. Anything unknown, unmarked, mistyped or out of range is an
/// error naming the file, the object and the field; so is an include that is not a plain relative path or that
/// comes back to a file already being read.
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

    /// <summary>
    /// The largest template or include file read (a level is a few tens of kilobytes): anything larger, and anything
    /// that is not a regular file (a pipe, a device), is refused with the loader's error rather than read for ever.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Reads a template file; throws <see cref="TemplateException"/> when it is malformed.</summary>
    public GameObject LoadFile(string path)
    {
        string text;
        try { text = RegularFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { throw new TemplateException(path, "", "", $"cannot read the file ({e.Message})", e); }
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
            if (TryFullPath(sourceName) is string self) ctx.Including.Add(self);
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
        /// <summary>The files being read, outermost first: the file itself, then each include on the way down.</summary>
        public List<string> Including = new();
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
    private JsonElement? IncludedRoot(JsonElement e, string path, Ctx ctx, out string file)
    {
        file = "";
        if (!e.TryGetProperty("include", out var inc)) return null;
        if (inc.ValueKind != JsonValueKind.String) throw ctx.Error(path, "include", "must be the path of a template file");
        var rel = inc.GetString()!;
        if (IncludePathProblem(rel) is string problem) throw ctx.Error(path, "include", $"{Quote(rel)} {problem}");
        var root = IncludeRoot ?? Path.GetDirectoryName(TryFullPath(ctx.File) ?? "") ?? ".";
        file = TryFullPath(Path.Combine(root, rel)) ?? throw ctx.Error(path, "include", $"{Quote(rel)} is not a usable path");
        int seen = ctx.Including.IndexOf(file);
        if (seen >= 0)
        {
            var loop = string.Join(" -> ", ctx.Including.Skip(seen).Append(file).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')));
            throw ctx.Error(path, "include", seen == ctx.Including.Count - 1 ? $"{Quote(rel)} includes itself" : $"{Quote(rel)} closes a cycle of includes ({loop})");
        }
        if (ctx.Including.Count > MaxIncludeDepth) throw ctx.Error(path, "include", $"includes nest deeper than {MaxIncludeDepth} files");
        if (!_includes.TryGetValue(file, out var doc))
        {
            string text;
            try { text = RegularFile.ReadAllText(file, MaxFileBytes); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { throw ctx.Error(path, "include", $"cannot read {Quote(rel)} ({ex.Message})", ex); }
            try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException ex) { throw ctx.Error(path, "include", $"{Quote(rel)} is not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex); }
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ctx.Error(path, "include", $"the top level of {Quote(rel)} must be an object");
            _includes[file] = doc;
        }
        return doc.RootElement;
    }

    /// <summary>How deep includes may nest (a part including a part ...).</summary>
    public const int MaxIncludeDepth = 16;

    /// <summary>
    /// Why an include path is refused, or null: it must be relative, made of '/'-separated names of letters, digits,
    /// '_', '-' and '.', with no empty, "." or ".." part, so that it means the same file on every system and stays
    /// inside the content folder.
    /// </summary>
    private static string? IncludePathProblem(string rel)
    {
        if (rel.Length == 0) return "is empty";
        if (rel.Length > 260) return "is too long";
        foreach (var ch in rel)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or '/'))
                return ch < ' ' || ch == 0x7F ? $"holds a control character (U+{(int)ch:X4})" : $"holds '{ch}'; a path is '/'-separated names of letters, digits, '_', '-' and '.'";
        if (rel.StartsWith('/')) return "must be a path inside the content folder";
        foreach (var part in rel.Split('/'))
            if (part is "" or "." or "..") return "must be a path inside the content folder";
        return null;
    }

    /// <summary>A path quoted for an error line, control characters spelled out so the line stays one line.</summary>
    private static string Quote(string s)
    {
        var sb = new System.Text.StringBuilder("'");
        foreach (var ch in s.Length > 80 ? s[..80] + "..." : s)
            if (char.IsControl(ch)) sb.Append($"\\u{(int)ch:X4}"); else sb.Append(ch);
        return sb.Append('\'').ToString();
    }

    private static string? TryFullPath(string path)
    {
        if (path.Length == 0 || path.Contains('\0')) return null;
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    /// <summary>The object that "#path" references of one file resolve from (the file's own root, also inside includes).</summary>
    private sealed class RootRef { public Transform? T; }

    private GameObject BuildObject(JsonElement e, Transform? parent, string parentPath, Ctx ctx, RootRef rr, string? nameOverride = null)
    {
        string name = "GameObject";
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw ctx.Error(parentPath.Length == 0 ? name : parentPath + "/" + name, "name", $"expected a text, got {Shown(n)}");
            name = n.GetString()!;
        }
        if (name.Contains('/')) throw ctx.Error(name, "name", "object names cannot contain '/'");
        if (nameOverride != null) name = nameOverride; // an included part is named where it is included
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        foreach (var p in e.EnumerateObject())
            if (!s_objectKeys.Contains(p.Name)) throw ctx.Error(path, p.Name, "unknown object key (expected name, layer, active, tag, position, rotation, scale, depth, components, children)");

        GameObject go;
        var included = IncludedRoot(e, path, ctx, out var includedFile);
        if (included is JsonElement inc)
        {
            var incRef = new RootRef();
            ctx.Including.Add(includedFile);
            try { go = BuildObject(inc, parent, parentPath, ctx, incRef, name == "GameObject" ? null : name); }
            finally { ctx.Including.RemoveAt(ctx.Including.Count - 1); }
            incRef.T = go.transform;
            go.Name = name == "GameObject" ? go.Name : name;
        }
        else go = parent == null ? GameObject.CreateTemplate(name) : new GameObject(name, parent);
        var tr = go.transform;
        var range = AuthoredAttribute.Default;
        if (e.TryGetProperty("layer", out var layer))
        {
            int index = layer.ValueKind switch
            {
                JsonValueKind.Number => layer.TryGetInt32(out var i) ? i : -1,
                JsonValueKind.String => LayerByName(layer.GetString()!),
                _ => throw ctx.Error(path, "layer", $"expected a layer name, got {Shown(layer)}"),
            };
            if (index < 0 || index > 31) throw ctx.Error(path, "layer", $"unknown layer {Shown(layer)}");
            go.layer = index;
        }
        if (e.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind != JsonValueKind.String) throw ctx.Error(path, "tag", $"expected a text, got {Shown(tag)}");
            go.tag = tag.GetString()!;
        }
        if (e.TryGetProperty("position", out var pos)) tr.localPosition = ReadVector(pos, ctx, path, "position", range);
        if (e.TryGetProperty("rotation", out var rot)) tr.localRotation = ReadFloat(rot, ctx, path, "rotation", range);
        if (e.TryGetProperty("scale", out var sc)) tr.localScale = sc.ValueKind == JsonValueKind.Number ? new Vector2(ReadFloat(sc, ctx, path, "scale", range)) : ReadVector(sc, ctx, path, "scale", range);
        if (e.TryGetProperty("depth", out var depth)) tr.Depth = ReadFloat(depth, ctx, path, "depth", range);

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
        var m = AuthoredMembers.Find(type, member) ?? throw ctx.Error(path, member, NotAuthored(type, member));
        Convert(value, m.Type, path, member, m.Mark, ctx, rr, v =>
        {
            try { m.SetValue(target, v); }
            catch (Exception ex) when (ex is not (TemplateException or OutOfMemoryException)) { throw ctx.Error(path, member, ex.Message, ex); }
        });
    }

    /// <summary>Why a member name is refused: it does not exist, or the code does not let files set it.</summary>
    private static string NotAuthored(Type type, string member)
    {
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MemberInfo? found = null;
        for (var t = type; t != null && found == null; t = t.BaseType) found = t.GetMember(member, any).FirstOrDefault();
        var names = AuthoredMembers.Of(type).Select(a => a.Name).ToList();
        var known = names.Count == 0 ? $"{type.Name} has no fields that files may set" : $"files may set {string.Join(", ", names)}";
        bool isPublic = found switch
        {
            FieldInfo f => f.IsPublic,
            PropertyInfo p => p.GetMethod?.IsPublic == true || p.SetMethod?.IsPublic == true,
            MethodBase m => m.IsPublic,
            _ => false,
        };
        if (found == null) return $"{type.Name} has no field '{member}'; {known}";
        return isPublic
            ? $"{type.Name}.{member} is kept by the game at run time, not set by files; {known}"
            : $"{type.Name}.{member} is private; {known}";
    }

    /// <summary>Converts a JSON value to <paramref name="type"/> and hands it to <paramref name="assign"/> (at once, or after the tree exists for references).</summary>
    private void Convert(JsonElement v, Type type, string path, string field, AuthoredAttribute range, Ctx ctx, RootRef rr, Action<object?> assign)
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
                Convert(item, elem, path, $"{field}[{k}]", range, ctx, rr, x => { items[k] = x; if (--remaining == 0) Finish(); });
            }
            return;
        }
        assign(ConvertScalar(v, type, path, field, range, ctx, rr));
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

    private object? ConvertScalar(JsonElement v, Type type, string path, string field, AuthoredAttribute range, Ctx ctx, RootRef rr)
    {
        try
        {
            var under = Nullable.GetUnderlyingType(type);
            if (under != null) type = under;
            if (type == typeof(float)) return ReadFloat(v, ctx, path, field, range);
            if (type == typeof(double)) return (double)ReadFloat(v, ctx, path, field, range);
            if (type == typeof(int)) return ReadInt(v, ctx, path, field, range);
            if (type == typeof(bool)) { if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ctx.Error(path, field, $"expected true or false, got {Shown(v)}"); return v.GetBoolean(); }
            if (type == typeof(string)) { if (v.ValueKind != JsonValueKind.String) throw ctx.Error(path, field, $"expected a text, got {Shown(v)}"); return v.GetString(); }
            if (type.IsEnum)
            {
                // Names only: a number would silently change meaning when the enum's members are reordered.
                var names = Enum.GetNames(type);
                if (v.ValueKind == JsonValueKind.String && Array.IndexOf(names, v.GetString()) >= 0) return Enum.Parse(type, v.GetString()!);
                throw ctx.Error(path, field, $"{Shown(v)} is not one of {string.Join(", ", names)}");
            }
            if (type == typeof(Vector2)) return ReadVector(v, ctx, path, field, range);
            if (type == typeof(Vector3))
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (2 or 3)) throw ctx.Error(path, field, $"expected [x, y] or [x, y, z], got {Shown(v)}");
                var a = v.EnumerateArray().Select(x => ReadFloat(x, ctx, path, field, range)).ToArray();
                return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0f);
            }
            if (type == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
                throw ctx.Error(path, field, $"expected a colour like \"#RRGGBB\" or \"#RRGGBBAA\", got {Shown(v)}");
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
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var bits)) mask = bits;
                else if (v.ValueKind == JsonValueKind.Array)
                    foreach (var name in v.EnumerateArray())
                    {
                        int layer = name.ValueKind == JsonValueKind.String ? LayerByName(name.GetString()!) : -1;
                        if (layer < 0 || layer > 31) throw ctx.Error(path, field, $"unknown layer {Shown(name)}");
                        mask |= 1 << layer;
                    }
                else throw ctx.Error(path, field, $"expected a list of layer names, got {Shown(v)}");
                return layerMaskCtor(mask);
            }
            if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
            {
                object target = Activator.CreateInstance(type)!;
                foreach (var p in v.EnumerateObject())
                {
                    var m = AuthoredMembers.Find(type, p.Name) ?? throw ctx.Error(path, $"{field}.{p.Name}", NotAuthored(type, p.Name));
                    object? result = null; bool set = false;
                    Convert(p.Value, m.Type, path, $"{field}.{p.Name}", m.Mark, ctx, rr, x => { result = x; set = true; if (!type.IsValueType) m.SetValue(target, x); });
                    if (type.IsValueType && set) m.SetValue(target, result);
                }
                return target;
            }
        }
        catch (TemplateException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw ctx.Error(path, field, e.Message, e);
        }
        throw ctx.Error(path, field, $"expected {Expected(type)}, got {Shown(v)}");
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

    private static float ReadFloat(JsonElement v, Ctx ctx, string path, string field, AuthoredAttribute range)
    {
        if (v.ValueKind != JsonValueKind.Number) throw ctx.Error(path, field, $"expected a number, got {Shown(v)}");
        double d = v.GetDouble(); // a literal past double's range reads as infinity
        if (!range.Accepts(d)) throw ctx.Error(path, field, $"{Shown(v)} is out of range (a number {range.RangeText})");
        return (float)d;
    }

    private static int ReadInt(JsonElement v, Ctx ctx, string path, string field, AuthoredAttribute range)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d == Math.Floor(d))
                throw ctx.Error(path, field, $"{Shown(v)} is out of range (a whole number {range.RangeText})");
            throw ctx.Error(path, field, $"expected a whole number, got {Shown(v)}");
        }
        if (!range.Accepts(i)) throw ctx.Error(path, field, $"{i} is out of range (a whole number {range.RangeText})");
        return i;
    }

    private static Vector2 ReadVector(JsonElement v, Ctx ctx, string path, string field, AuthoredAttribute range)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            var a = v.EnumerateArray().ToArray();
            return new Vector2(ReadFloat(a[0], ctx, path, field, range), ReadFloat(a[1], ctx, path, field, range));
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("x", out var x) && v.TryGetProperty("y", out var y))
            return new Vector2(ReadFloat(x, ctx, path, field, range), ReadFloat(y, ctx, path, field, range));
        throw ctx.Error(path, field, $"expected [x, y], got {Shown(v)}");
    }

    /// <summary>A value as the error line shows it: its JSON text, cut short and kept on one line.</summary>
    private static string Shown(JsonElement v)
    {
        var text = v.GetRawText();
        if (text.Length > 60) text = text[..57] + "...";
        return text.ReplaceLineEndings(" ");
    }

    /// <summary>What a value of a type looks like in a file, for error lines.</summary>
    private static string Expected(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface ? $"a reference \"#path/to/object\" to a {type.Name}" : $"a {type.Name}";
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Authoring;

/// <summary>A level tree that the writer cannot put into a file (an unwritable value, a reference outside the tree, two siblings of one name).</summary>
public sealed class LevelWriteException(string message) : Exception(message);

/// <summary>
/// Writes a template tree of real components as a level file the template loader reads back. Each component is
/// compared with a fresh one of its type and only the members that differ are written, in the order of
/// <see cref="AuthoredMembers"/>; numbers are written in their shortest form that reads back to the same value.
/// An object made from a shared part (see <see cref="Includes"/>) is written as its "include" line.
/// The layout keeps one component a line, so the files read and diff well; the same tree gives the same bytes.
/// </summary>
public sealed class TemplateWriter
{
    /// <summary>Objects that stand for a shared part file: written as "include" plus their own placement.</summary>
    public ConditionalWeakTable<GameObject, string> Includes { get; } = new();

    private static readonly JsonSerializerOptions s_text = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Dictionary<Type, Component> _defaults = new();
    private GameObject _root;

    /// <summary>The file text of <paramref name="root"/>, with <paramref name="comment"/> as its "$comment" when given.</summary>
    public string Write(GameObject root, string comment = null)
    {
        _root = root;
        var sb = new StringBuilder();
        WriteObject(sb, root, 0, comment);
        sb.Append('\n');
        return sb.ToString();
    }

    private void WriteObject(StringBuilder sb, GameObject go, int indent, string comment = null)
    {
        var keys = new List<(string key, string value)>();
        if (comment != null) keys.Add(("$comment", Text(comment)));
        keys.Add(("name", Text(go.Name)));
        bool included = Includes.TryGetValue(go, out var include);
        if (included) keys.Add(("include", Text(include)));
        var parent = go.transform.parent;
        int inherited = parent != null ? parent.gameObject.layer : 0;
        // A shared part brings its own layer.
        if (!included && go.layer != inherited) keys.Add(("layer", Text(LayerName(go.layer))));
        if (go.tag != "Untagged") keys.Add(("tag", Text(go.tag)));
        var t = go.transform;
        if (t.localPosition != Vector2.Zero) keys.Add(("position", Vec(t.localPosition)));
        if (t.localRotation != 0f) keys.Add(("rotation", Num(t.localRotation)));
        if (t.localScale != Vector2.One) keys.Add(("scale", Vec(t.localScale)));
        if (t.Depth != 0f) keys.Add(("depth", Num(t.Depth)));

        var components = included ? [] : go.Components.Where(c => c is not Transform).Select(WriteComponent).ToList();
        var children = included ? [] : t.Children.Select(c => c.gameObject).ToList();
        CheckNames(go, children);
        string pad = new(' ', indent * 2);
        if (components.Count == 0 && children.Count == 0)
        {
            sb.Append('{').Append(string.Join(", ", keys.Select(k => $"\"{k.key}\": {k.value}")));
            if (!go.activeSelf) sb.Append(", \"active\": false");
            sb.Append('}');
            return;
        }
        sb.Append("{\n");
        var lines = keys.Select(k => $"{pad}  \"{k.key}\": {k.value}").ToList();
        if (!go.activeSelf) lines.Add($"{pad}  \"active\": false");
        if (components.Count > 0)
            lines.Add($"{pad}  \"components\": [\n" + string.Join(",\n", components.Select(c => $"{pad}    {c}")) + $"\n{pad}  ]");
        if (children.Count > 0)
        {
            var items = children.Select(c => { var csb = new StringBuilder(); WriteObject(csb, c, indent + 2); return $"{pad}    {csb}"; });
            lines.Add($"{pad}  \"children\": [\n" + string.Join(",\n", items) + $"\n{pad}  ]");
        }
        sb.Append(string.Join(",\n", lines)).Append('\n').Append(pad).Append('}');
    }

    private static void CheckNames(GameObject go, List<GameObject> children)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in children)
        {
            if (c.Name.Contains('/')) throw new LevelWriteException($"object '{c.Name}' under '{go.Name}': names cannot contain '/'");
            if (!seen.Add(c.Name)) throw new LevelWriteException($"two objects named '{c.Name}' under '{go.Name}': references by path would be ambiguous");
        }
    }

    private string WriteComponent(Component c)
    {
        var type = c.GetType();
        var fresh = Default(type);
        var parts = new List<string> { $"\"type\": {Text(type.Name)}" };
        foreach (var m in AuthoredMembers.Of(type))
        {
            var value = m.GetValue(c);
            if (Same(value, m.GetValue(fresh))) continue;
            parts.Add($"\"{m.Name}\": {Value(value, m.Type, $"{c.gameObject.Name}.{type.Name}.{m.Name}")}");
        }
        // A plain field set away from its default that level files cannot set would be lost without a word.
        var written = AuthoredMembers.Of(type).Select(m => m.Name).ToHashSet();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!written.Contains(f.Name) && !Same(f.GetValue(c), f.GetValue(fresh)))
                throw new LevelWriteException($"{c.gameObject.Name}.{type.Name}.{f.Name} is set, but it is not a field level files set");
        return "{" + string.Join(", ", parts) + "}";
    }

    private Component Default(Type type)
    {
        if (_defaults.TryGetValue(type, out var d)) return d;
        d = (Component)Activator.CreateInstance(type)!;
        GameObject.CreateTemplate("default").AddComponent(d);
        return _defaults[type] = d;
    }

    private string Value(object v, Type declared, string where)
    {
        switch (v)
        {
            case null: return "null";
            case float f: return Num(f);
            case double d: return Num((float)d);
            case int i: return i.ToString(CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case string s: return Text(s);
            case Vector2 p: return Vec(p);
            case Color col: return Text(Hex(col, where));
            case LayerMask mask: return "[" + string.Join(", ", Enumerable.Range(0, 32).Where(l => (mask.value & (1 << l)) != 0).Select(l => Text(LayerName(l)))) + "]";
            case AudioClip clip: return Text(clip.name);
            case Enum e:
                if (!Enum.IsDefined(e.GetType(), e)) throw new LevelWriteException($"{where}: {e} is not one named value of {e.GetType().Name}");
                return Text(e.ToString());
            case GameObject go: return Text(Reference(go, where));
            case Component comp: return Text(Reference(comp.gameObject, where));
            case IList list:
            {
                var elem = declared.IsArray ? declared.GetElementType()! : declared.IsGenericType ? declared.GetGenericArguments()[0] : typeof(object);
                var items = new List<string>();
                for (int i = 0; i < list.Count; i++) items.Add(Value(list[i], elem, $"{where}[{i}]"));
                return "[" + string.Join(", ", items) + "]";
            }
        }
        var type = v.GetType();
        if (type.IsPrimitive || v is EngineObject) throw new LevelWriteException($"{where}: cannot write a {type.Name}");
        // A plain record (a hint swipe, a polygon): its marked members that differ from a fresh one.
        var fresh = type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : throw new LevelWriteException($"{where}: {type.Name} has no empty constructor");
        var parts = new List<string>();
        foreach (var m in AuthoredMembers.Of(type))
        {
            var mv = m.GetValue(v);
            if (Same(mv, m.GetValue(fresh))) continue;
            parts.Add($"\"{m.Name}\": {Value(mv, m.Type, $"{where}.{m.Name}")}");
        }
        return "{" + string.Join(", ", parts) + "}";
    }

    private string Reference(GameObject target, string where)
    {
        var names = new List<string>();
        for (var t = target.transform; t != null; t = t.parent)
        {
            if (t.gameObject == _root) { names.Reverse(); return "#" + string.Join("/", names); }
            names.Add(t.gameObject.Name);
        }
        throw new LevelWriteException($"{where}: refers to '{target.Name}', which is not part of this level");
    }

    /// <summary>Whether two member values are the same (numbers bit for bit, lists and records item by item, objects by identity).</summary>
    public static bool Same(object a, object b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        if (a is float fa && b is float fb) return BitConverter.SingleToInt32Bits(fa) == BitConverter.SingleToInt32Bits(fb);
        if (a is Vector2 va && b is Vector2 vb) return Same(va.X, vb.X) && Same(va.Y, vb.Y);
        if (a is EngineObject || b is EngineObject) return false;
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count) return false;
            for (int i = 0; i < la.Count; i++) if (!Same(la[i], lb[i])) return false;
            return true;
        }
        var type = a.GetType();
        if (type != b.GetType()) return false;
        if (type.IsPrimitive || type.IsEnum || a is string || a is Color || a is LayerMask) return a.Equals(b);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!Same(f.GetValue(a), f.GetValue(b))) return false;
        return true;
    }

    /// <summary>A float in its shortest form that reads back to the same value; whole numbers without a fraction.</summary>
    public static string Num(float f)
    {
        if (!float.IsFinite(f)) throw new LevelWriteException($"cannot write {f} in a level file");
        if (f == 0f) return "0";
        return f.ToString("R", CultureInfo.InvariantCulture);
    }

    private static string Vec(Vector2 v) => $"[{Num(v.X)}, {Num(v.Y)}]";

    private static string Text(string s) => JsonSerializer.Serialize(s, s_text);

    private static string Hex(Color c, string where)
    {
        var bytes = new[] { c.R8, c.G8, c.B8, c.A8 };
        var channels = new[] { c.R, c.G, c.B, c.A };
        for (int i = 0; i < 4; i++)
            if (bytes[i] / 255f != channels[i]) throw new LevelWriteException($"{where}: the colour {c} has a channel between two 8-bit steps");
        return c.A8 == 255 ? $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}" : $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}";
    }

    private static string LayerName(int layer)
    {
        foreach (var (l, name) in Layers.Names) if (l == layer) return name;
        return layer == Layers.Default ? "Default" : layer.ToString(CultureInfo.InvariantCulture);
    }
}

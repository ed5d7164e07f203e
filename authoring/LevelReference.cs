#nullable enable

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Authoring;

/// <summary>
/// The level reference (docs/levels.md) and the level JSON Schema (docs/level.schema.json), both written from the
/// <see cref="AuthoredAttribute"/> marks: every component a level may use with its fields, their types, the
/// components' real defaults and the marks' descriptions and ranges; the reference adds a table of the shipped
/// levels with their idea (the file's "$comment") and the solver's figures from content/levels/solutions.json.
/// The same code and content always give the same bytes.
/// </summary>
public static class LevelReference
{
    public const string MarkdownPath = "docs/levels.md";
    public const string SchemaPath = "docs/level.schema.json";
    public const string SolutionsPath = "content/levels/solutions.json";
    public const string Command = "dotnet run --project tools -- docs";

    /// <summary>The generated files, by path relative to the repository root.</summary>
    public static IReadOnlyList<(string path, string text)> Generate(string root)
    {
        var host = new HeadlessHost(); // the defaults are read from components on a template object, as a file starts them
        try
        {
            var model = new Model(Path.Combine(root, "content"));
            return new[] { (MarkdownPath, Markdown(model, root)), (SchemaPath, Schema(model)) };
        }
        finally { host.Dispose(); }
    }

    // ---- what the marks say ---------------------------------------------------------------------------------

    /// <summary>
    /// The components a level may set fields of (those that mark a field of their own; one that only inherits marks,
    /// such as a renderer of the game's own scenes, is left out), the plain value objects their fields hold, and the
    /// names the loader knows.
    /// </summary>
    private sealed class Model
    {
        public readonly List<Type> Components;
        public readonly List<Type> ValueObjects = new();
        public readonly HashSet<Type> Assets;
        public readonly string[] LayerNames = Layers.Names.Select(n => n.name).Prepend("Default").ToArray();
        public readonly string ContentPath;

        public Model(string contentPath)
        {
            ContentPath = contentPath;
            var loader = GameScene.LevelLoader(contentPath);
            Assets = loader.AssetResolvers.Keys.ToHashSet();
            Components = new[] { typeof(GamePlay).Assembly, typeof(Component).Assembly }
                .SelectMany(a => a.GetTypes())
                .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) != null)
                .Where(t => AuthoredMembers.Of(t).Any(m => m.DeclaringType == t)) // a renderer with only the base's tint is no level part
                .OrderBy(t => t.Name, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal)
                .ToList();
            var seen = new HashSet<Type>();
            foreach (var c in Components)
                foreach (var m in AuthoredMembers.Of(c)) CollectValueObjects(m.Type, seen);
            ValueObjects.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        }

        private void CollectValueObjects(Type type, HashSet<Type> seen)
        {
            var t = Element(type) ?? Nullable.GetUnderlyingType(type) ?? type;
            if (t != type) { CollectValueObjects(t, seen); return; }
            if (!IsValueObject(t) || !seen.Add(t)) return;
            ValueObjects.Add(t);
            foreach (var m in AuthoredMembers.Of(t)) CollectValueObjects(m.Type, seen);
        }

        public bool IsValueObject(Type t) =>
            !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Color)
            && !IsLayerMask(t) && !Assets.Contains(t) && !IsReference(t) && Element(t) == null && AuthoredMembers.Of(t).Count > 0;

        public static bool IsReference(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface;
        public static bool IsLayerMask(Type t) => t.IsValueType && t.Name.EndsWith("LayerMask", StringComparison.Ordinal);
        public static Type? Element(Type t) =>
            t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        public static bool HasNumbers(Type t)
        {
            t = Element(t) ?? Nullable.GetUnderlyingType(t) ?? t;
            if (Element(t) != null) return HasNumbers(t);
            return t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(Vector2) || t == typeof(Vector3);
        }

        /// <summary>A fresh instance as a level file starts from (a component on a template object, as the loader makes it).</summary>
        public object Fresh(Type t)
        {
            if (!typeof(Component).IsAssignableFrom(t)) return Activator.CreateInstance(t)!;
            var go = GameObject.CreateTemplate("reference");
            var c = (Component)Activator.CreateInstance(t)!;
            go.AddComponent(c);
            return c;
        }
    }

    private static object? DefaultOf(Model model, object instance, AuthoredMember m)
    {
        try { return m.GetValue(instance); }
        catch (Exception e) when (e is System.Reflection.TargetInvocationException or NullReferenceException or InvalidOperationException) { return null; }
    }

    // ---- docs/levels.md -------------------------------------------------------------------------------------

    private static string Markdown(Model model, string root)
    {
        var w = new StringBuilder();
        w.Append("# Level files\n\n");
        w.Append($"Generated by `{Command}` from the `[Authored]` marks in the code, the level files and\n");
        w.Append($"{SolutionsPath}; do not edit it by hand (`docs --check` in CI fails when it is stale). The JSON Schema\n");
        w.Append($"{SchemaPath} comes from the same marks.\n\n");

        w.Append("A level file (content/levels/levelNN.json) or a part file (content/levels/parts/*.json) is one object:\n\n");
        w.Append("| Key | Value |\n|---|---|\n");
        w.Append("| `name` | text without '/'; references find objects by these names |\n");
        w.Append($"| `layer` | one of {string.Join(", ", model.LayerNames.Select(n => $"`{n}`"))}, or a layer number 0 to 31 |\n");
        w.Append("| `active` | true or false (default true) |\n");
        w.Append("| `tag` | text |\n");
        w.Append("| `position` | [x, y] in the parent's space |\n");
        w.Append("| `rotation` | degrees, counter-clockwise |\n");
        w.Append("| `scale` | a number or [x, y] |\n");
        w.Append("| `depth` | drawing depth (deeper draws first within one sorting order) |\n");
        w.Append("| `components` | list of components: `{ \"type\": \"Name\", field: value, ... }` |\n");
        w.Append("| `children` | list of objects |\n");
        w.Append($"| `include` | path of a part file under content/levels ('/'-separated names of letters, digits, '_', '-' and '.'); its object, with this entry's keys on top; includes nest at most {TemplateLoader.MaxIncludeDepth} deep and never back to a file being read |\n");
        w.Append("| `$comment` | free text; on a level's root object, the level's idea |\n\n");

        w.Append("A reference is `\"#path/to/object\"` from the file's root object (`\"#\"` is the root itself); a field of a\n");
        w.Append("component type takes that object's component of the type. Enums take their names only. Every number must\n");
        w.Append($"be finite and in its field's range; where the table names no range (and for `position`, `rotation`,\n");
        w.Append($"`scale` and `depth`) it is -{Num(AuthoredAttribute.DefaultLimit)} to {Num(AuthoredAttribute.DefaultLimit)}. ");
        w.Append("Any other field, a private or run-time one, a value of the\n");
        w.Append("wrong type or out of range is an error naming the file, the object and the field, and that level is left out.\n\n");

        w.Append("## Components\n\n");
        foreach (var t in model.Components) Section(w, model, t);
        if (model.ValueObjects.Count > 0)
        {
            w.Append("## Value objects\n\nWritten as JSON objects inside the fields above.\n\n");
            foreach (var t in model.ValueObjects) Section(w, model, t);
        }

        Levels(w, model, root);
        return w.ToString();
    }

    private static void Section(StringBuilder w, Model model, Type t)
    {
        w.Append($"### {t.Name}\n\n");
        var bases = new List<string>();
        for (var b = t.BaseType; b != null && b != typeof(Component) && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            if (AuthoredMembers.Of(b).Count > 0) bases.Add(b.Name);
        if (bases.Count > 0) w.Append($"Also has the fields of {string.Join(", ", bases)}.\n\n");
        w.Append("| Field | Type | Default | Range | Description |\n|---|---|---|---|---|\n");
        var fresh = model.Fresh(t);
        foreach (var m in AuthoredMembers.Of(t))
        {
            var range = Model.HasNumbers(m.Type) ? $"{Num(m.Mark.Min)} to {Num(m.Mark.Max)}" : "";
            w.Append($"| `{m.Name}` | {Cell(TypeText(model, m.Type))} | {Cell(ValueText(model, DefaultOf(model, fresh, m), m.Type))} | {range} | {Cell(m.Description)} |\n");
        }
        w.Append('\n');
    }

    private static string TypeText(Model model, Type t)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return TypeText(model, under);
        if (Model.Element(t) is Type e) return "[" + TypeText(model, e) + ", ...]";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(int)) return "whole number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "text";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t).Select(n => $"`{n}`"));
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (t == typeof(Color)) return "colour `\"#RRGGBB\"` or `\"#RRGGBBAA\"`";
        if (Model.IsLayerMask(t)) return "list of layer names";
        if (model.Assets.Contains(t)) return t == typeof(AudioClip) ? "sound name" : $"name of a {t.Name}";
        if (t == typeof(GameObject) || t == typeof(Transform)) return "reference to an object";
        if (Model.IsReference(t)) return $"reference to an object's {t.Name}";
        if (model.IsValueObject(t)) return $"[{t.Name}](#{t.Name.ToLowerInvariant()}) object";
        return t.Name;
    }

    /// <summary>A value as a level file would write it, for the default column.</summary>
    private static string ValueText(Model model, object? v, Type t)
    {
        if (v == null) return Model.IsReference(t) || model.Assets.Contains(t) ? "none" : "null";
        switch (v)
        {
            case float f: return Num(f);
            case double d: return Num(d);
            case int i: return i.ToString(CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case string s: return JsonSerializer.Serialize(s);
            case Enum e: return e.ToString();
            case Vector2 p: return $"[{Num(p.X)}, {Num(p.Y)}]";
            case Vector3 p: return $"[{Num(p.X)}, {Num(p.Y)}, {Num(p.Z)}]";
            case Color c: return Hex(c);
            case LayerMask mask: return LayerList(model, mask.value);
        }
        if (Model.Element(t) is Type e2 && v is IEnumerable items)
        {
            var parts = items.Cast<object?>().Select(x => ValueText(model, x, e2)).ToList();
            return parts.Count == 0 ? "[]" : "[" + string.Join(", ", parts) + "]";
        }
        if (model.IsValueObject(t))
            return "{ " + string.Join(", ", AuthoredMembers.Of(t).Select(m => $"{m.Name}: {ValueText(model, m.GetValue(v), m.Type)}")) + " }";
        return v.ToString() ?? "";
    }

    private static string LayerList(Model model, int mask)
    {
        var names = new List<string>();
        for (int i = 0; i < 32; i++)
            if ((mask & (1 << i)) != 0) names.Add(Layers.Names.Where(n => n.layer == i).Select(n => n.name).FirstOrDefault() ?? (i == 0 ? "Default" : i.ToString(CultureInfo.InvariantCulture)));
        return "[" + string.Join(", ", names) + "]";
    }

    private static string Hex(Color c) =>
        c.A8 == 255 ? $"\"#{c.R8:X2}{c.G8:X2}{c.B8:X2}\"" : $"\"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}\"";

    private static string Num(double d) =>
        double.IsPositiveInfinity(d) ? "unlimited" : double.IsNegativeInfinity(d) ? "-unlimited" : ((float)d).ToString(CultureInfo.InvariantCulture);

    private static string Cell(string s) => s.Replace("|", "\\|").ReplaceLineEndings(" ");

    // ---- the shipped levels -----------------------------------------------------------------------------------

    private static void Levels(StringBuilder w, Model model, string root)
    {
        var solutions = Solutions(Path.Combine(root, SolutionsPath));
        var table = LevelTable(Path.Combine(model.ContentPath, "settings", "levels.json"));
        w.Append("## The shipped levels\n\n");
        w.Append("In template order (the file's number). Level is the place in the level table that plays it; the idea is\n");
        w.Append("the file's `$comment`. Fewest actions and the share of winning candidates come from the solver\n");
        w.Append($"(`dotnet run --project tools -- solve --all --write`, kept in {SolutionsPath})");
        w.Append(solutions == null ? "; it has not been run yet.\n\n" : ".\n\n");
        w.Append("| Level | Template | Idea | Fewest actions | Winning candidates |\n|---|---|---|---|---|\n");
        var files = GameScene.LevelFiles(model.ContentPath);
        for (int i = 0; i < files.Length; i++)
        {
            int template = i + 1;
            string idea = "";
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(files[i]), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("$comment", out var c) && c.ValueKind == JsonValueKind.String) idea = c.GetString()!;
            }
            catch (JsonException) { idea = "(not valid JSON)"; }
            var levels = table.Where(e => e.prefab == template).Select(e => e.level.ToString(CultureInfo.InvariantCulture)).ToList();
            string fewest = "—", share = "—";
            if (solutions != null && solutions.TryGetValue(template, out var s))
            {
                fewest = s.fewest is int k ? k.ToString(CultureInfo.InvariantCulture) : "not solved";
                share = s.candidates > 0 ? $"{(100.0 * s.winning / s.candidates).ToString("0.0", CultureInfo.InvariantCulture)} % ({s.winning} of {s.candidates})" : "no candidates";
            }
            w.Append($"| {(levels.Count == 0 ? "not in the table" : string.Join(", ", levels))} | {template} ({Path.GetFileName(files[i])}) | {Cell(idea)} | {fewest} | {share} |\n");
        }
    }

    /// <summary>The solver's figures by template number, or null when it has not written them; a malformed file throws.</summary>
    private static Dictionary<int, (int? fewest, long candidates, long winning)>? Solutions(string path)
    {
        if (!File.Exists(path)) return null;
        var result = new Dictionary<int, (int?, long, long)>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var e in doc.RootElement.GetProperty("levels").EnumerateArray())
            {
                var fewest = e.GetProperty("fewestActions");
                result[e.GetProperty("prefab").GetInt32()] = (fewest.ValueKind == JsonValueKind.Null ? null : fewest.GetInt32(),
                    e.GetProperty("candidates").GetInt64(), e.GetProperty("winning").GetInt64());
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path}: not the solver's figures ({e.Message})", e);
        }
        return result;
    }

    private static List<(int level, int prefab)> LevelTable(string path)
    {
        var result = new List<(int, int)>();
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var e in doc.RootElement.GetProperty("levels").EnumerateArray())
                result.Add((e.GetProperty("level").GetInt32(), e.GetProperty("prefab").GetInt32()));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path}: not a level table ({e.Message})", e);
        }
        return result;
    }

    // ---- docs/level.schema.json ----------------------------------------------------------------------------

    private static string Schema(Model model)
    {
        using var stream = new MemoryStream();
        using (var j = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            j.WriteStartObject();
            j.WriteString("$schema", "https://json-schema.org/draft/2020-12/schema");
            j.WriteString("title", "Flushline level or part file");
            j.WriteString("description", $"Generated by `{Command}` from the [Authored] marks; see {MarkdownPath}.");
            j.WriteString("$ref", "#/$defs/object");
            j.WriteStartObject("$defs");

            j.WriteStartObject("object");
            j.WriteString("type", "object");
            j.WriteStartObject("properties");
            Prop(j, "$comment", () => j.WriteString("type", "string"));
            Prop(j, "name", () => { j.WriteString("type", "string"); j.WriteString("pattern", "^[^/]*$"); });
            Prop(j, "layer", () =>
            {
                j.WriteStartArray("anyOf");
                j.WriteStartObject(); Strings(j, "enum", model.LayerNames); j.WriteEndObject();
                j.WriteStartObject(); j.WriteString("type", "integer"); j.WriteNumber("minimum", 0); j.WriteNumber("maximum", 31); j.WriteEndObject();
                j.WriteEndArray();
            });
            Prop(j, "active", () => j.WriteString("type", "boolean"));
            Prop(j, "tag", () => j.WriteString("type", "string"));
            Prop(j, "position", () => Value(j, model, typeof(Vector2), AuthoredAttribute.Default));
            Prop(j, "rotation", () => Value(j, model, typeof(float), AuthoredAttribute.Default));
            Prop(j, "scale", () =>
            {
                j.WriteStartArray("anyOf");
                j.WriteStartObject(); Value(j, model, typeof(float), AuthoredAttribute.Default); j.WriteEndObject();
                j.WriteStartObject(); Value(j, model, typeof(Vector2), AuthoredAttribute.Default); j.WriteEndObject();
                j.WriteEndArray();
            });
            Prop(j, "depth", () => Value(j, model, typeof(float), AuthoredAttribute.Default));
            Prop(j, "components", () =>
            {
                j.WriteString("type", "array");
                j.WriteStartObject("items");
                j.WriteStartArray("oneOf");
                foreach (var t in model.Components) { j.WriteStartObject(); j.WriteString("$ref", "#/$defs/" + t.Name); j.WriteEndObject(); }
                j.WriteEndArray();
                j.WriteEndObject();
            });
            Prop(j, "children", () => { j.WriteString("type", "array"); j.WriteStartObject("items"); j.WriteString("$ref", "#/$defs/object"); j.WriteEndObject(); });
            Prop(j, "include", () =>
            {
                j.WriteString("type", "string");
                j.WriteString("pattern", @"^(?!(.*/)?\.\.?(/|$))[A-Za-z0-9_.-]+(/[A-Za-z0-9_.-]+)*$");
                j.WriteNumber("maxLength", 260);
            });
            j.WriteEndObject();
            j.WriteBoolean("additionalProperties", false);
            j.WriteEndObject();

            foreach (var t in model.Components) Definition(j, model, t, component: true);
            foreach (var t in model.ValueObjects) Definition(j, model, t, component: false);
            j.WriteEndObject();
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()).ReplaceLineEndings("\n") + "\n";
    }

    private static void Prop(Utf8JsonWriter j, string name, Action body)
    {
        j.WriteStartObject(name);
        body();
        j.WriteEndObject();
    }

    private static void Strings(Utf8JsonWriter j, string name, IEnumerable<string> values)
    {
        j.WriteStartArray(name);
        foreach (var v in values) j.WriteStringValue(v);
        j.WriteEndArray();
    }

    private static void Definition(Utf8JsonWriter j, Model model, Type t, bool component)
    {
        j.WriteStartObject(t.Name);
        j.WriteString("type", "object");
        var fresh = model.Fresh(t);
        j.WriteStartObject("properties");
        if (component)
        {
            Prop(j, "type", () => Strings(j, "enum", t.FullName != null && t.FullName != t.Name ? new[] { t.Name, t.FullName } : new[] { t.Name }));
            Prop(j, "$comment", () => j.WriteString("type", "string"));
        }
        foreach (var m in AuthoredMembers.Of(t))
            Prop(j, m.Name, () =>
            {
                j.WriteString("description", m.Description);
                Value(j, model, m.Type, m.Mark);
                var d = DefaultOf(model, fresh, m);
                if (JsonDefault(model, d, m.Type) is string json) { j.WritePropertyName("default"); j.WriteRawValue(json); }
            });
        j.WriteEndObject();
        if (component) Strings(j, "required", new[] { "type" });
        j.WriteBoolean("additionalProperties", false);
        j.WriteEndObject();
    }

    /// <summary>The schema of one value of <paramref name="t"/>, written into the open object.</summary>
    private static void Value(Utf8JsonWriter j, Model model, Type t, AuthoredAttribute range)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        void Number(string type)
        {
            j.WriteString("type", type);
            j.WriteNumber("minimum", range.Min);
            j.WriteNumber("maximum", range.Max);
        }
        void Pair()
        {
            j.WriteString("type", "array");
            j.WriteStartObject("items"); Number("number"); j.WriteEndObject();
        }
        if (Model.Element(t) is Type e)
        {
            j.WriteString("type", "array");
            j.WriteStartObject("items"); Value(j, model, e, range); j.WriteEndObject();
        }
        else if (t == typeof(float) || t == typeof(double)) Number("number");
        else if (t == typeof(int)) Number("integer");
        else if (t == typeof(bool)) j.WriteString("type", "boolean");
        else if (t == typeof(string)) j.WriteString("type", "string");
        else if (t.IsEnum) Strings(j, "enum", Enum.GetNames(t));
        else if (t == typeof(Vector2))
        {
            j.WriteStartArray("anyOf");
            j.WriteStartObject(); Pair(); j.WriteNumber("minItems", 2); j.WriteNumber("maxItems", 2); j.WriteEndObject();
            j.WriteStartObject();
            j.WriteString("type", "object");
            j.WriteStartObject("properties");
            Prop(j, "x", () => Number("number"));
            Prop(j, "y", () => Number("number"));
            j.WriteEndObject();
            Strings(j, "required", new[] { "x", "y" });
            j.WriteEndObject();
            j.WriteEndArray();
        }
        else if (t == typeof(Vector3)) { Pair(); j.WriteNumber("minItems", 2); j.WriteNumber("maxItems", 3); }
        else if (t == typeof(Color)) { j.WriteString("type", "string"); j.WriteString("pattern", "^#?([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$"); }
        else if (Model.IsLayerMask(t))
        {
            j.WriteStartArray("anyOf");
            j.WriteStartObject();
            j.WriteString("type", "array");
            j.WriteStartObject("items"); Strings(j, "enum", model.LayerNames); j.WriteEndObject();
            j.WriteEndObject();
            j.WriteStartObject(); j.WriteString("type", "integer"); j.WriteEndObject();
            j.WriteEndArray();
        }
        else if (model.Assets.Contains(t)) j.WriteString("type", "string");
        else if (Model.IsReference(t))
        {
            Strings(j, "type", new[] { "string", "null" });
            j.WriteString("pattern", "^#");
        }
        else if (model.IsValueObject(t)) j.WriteString("$ref", "#/$defs/" + t.Name);
    }

    /// <summary>A default as JSON, or null where a file could not write it (references, unlimited numbers).</summary>
    private static string? JsonDefault(Model model, object? v, Type t)
    {
        if (v == null || Model.IsReference(t) || model.Assets.Contains(t)) return null;
        switch (v)
        {
            case float f: return float.IsFinite(f) ? Num(f) : null;
            case double d: return double.IsFinite(d) ? Num(d) : null;
            case int or bool or string or Vector2 or Vector3 or Color: return ValueText(model, v, t);
            case Enum e: return JsonSerializer.Serialize(e.ToString());
            case LayerMask mask:
                var names = ValueText(model, mask, t).Trim('[', ']').Split(", ", StringSplitOptions.RemoveEmptyEntries);
                return JsonSerializer.Serialize(names);
        }
        if (Model.Element(t) is Type e2 && v is IEnumerable items)
        {
            var parts = new List<string>();
            foreach (var x in items) { var p = JsonDefault(model, x, e2); if (p == null) return null; parts.Add(p); }
            return "[" + string.Join(", ", parts) + "]";
        }
        if (model.IsValueObject(t))
        {
            var parts = new List<string>();
            foreach (var m in AuthoredMembers.Of(t))
                if (JsonDefault(model, m.GetValue(v), m.Type) is string p) parts.Add($"{JsonSerializer.Serialize(m.Name)}: {p}");
            return "{" + string.Join(", ", parts) + "}";
        }
        return null;
    }
}

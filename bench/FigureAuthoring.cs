/*
 * Builds the figures as JSON trees in memory and writes each to its own file, then offers a second
 * probe that loads such files and times them. A Fig owns the root object and its sections, and an
 * AnimBuilder fills one animation inside it. S makes the shape nodes that go into attachments, Hex
 * derives colours, and Pretty turns the finished tree into text. The nodes are linked into the
 * tree as soon as they are created, so there is no closing build call: whatever is added before
 * Pretty.Write runs ends up in the file.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Flushline.Bench;

/// <summary>
/// Writes the game's figure files (content/figures/*.json) from one description of the rig, so that the boy, the
/// girl and their seated winners share their bones, faces and gait, and the run cycle is computed to match the
/// character's ground speed. The written files are the source the game loads; run this after changing the art:
/// <c>dotnet run --project bench -- figures-write [content/figures]</c>.
/// </summary>
public static class FigureAuthoring
{
    [Probe("figures-write")]
    public static void Run(string[] args)
    {
        // A folder argument is used as given, relative to the current directory. Only without one
        // does FindRepo run, so the command works outside the repository when a folder is passed.
        string folder = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "content", "figures");
        Directory.CreateDirectory(folder);
        // The array is complete before the first write, so an exception while building a figure
        // leaves the files on disk untouched.
        var figures = new (string name, Fig fig)[]
        {
            ("boy", Characters.Standing(girl: false)),
            ("girl", Characters.Standing(girl: true)),
            ("boy_win", Characters.Seated(girl: false)),
            ("girl_win", Characters.Seated(girl: true)),
            ("toilet", Props.Toilet()),
            ("button", Props.Button()),
            ("spring", Props.Spring()),
            ("door", Props.Door()),
        };
        foreach (var (name, fig) in figures)
        {
            var path = Path.Combine(folder, name + ".json");
            // Replaces an existing file. Pretty ends without a line break, so one is added here.
            File.WriteAllText(path, Pretty.Write(fig.Root) + "\n");
            Console.WriteLine($"wrote {path}");
        }
    }

    private static string FindRepo()
    {
        // Climbs from the current directory until the solution file is found; Parent is null at
        // the top of the drive, which ends the search.
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Flushline.slnx"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository, or pass the figures folder");
    }
}

// ---- a small builder over the figure format ---------------------------------------------------------------------

internal sealed class Fig
{
    /// <summary>
    /// Shares its section nodes with the private fields below, so a change through a field is at
    /// once a change in Root.
    /// </summary>
    public readonly JsonObject Root = new();
    private readonly JsonObject _palette = new();
    private readonly JsonArray _bones = new();
    private readonly JsonArray _slots = new();
    private readonly JsonObject _attachments = new();
    private readonly JsonObject _skins = new();
    private readonly JsonObject _animations = new();

    public Fig(string name, float mix, string outline, float width)
    {
        // JsonObject keeps insertion order, so the order of these assignments is the order of the
        // sections in the file.
        Root["name"] = name;
        Root["mix"] = mix;
        Root["outline"] = new JsonObject { ["color"] = outline, ["width"] = width };
        Root["palette"] = _palette;
        Root["bones"] = _bones;
        Root["slots"] = _slots;
        Root["attachments"] = _attachments;
        Root["skins"] = _skins;
        Root["animations"] = _animations;
    }

    /// <summary>
    /// Setting a name twice keeps the last colour. Bone and Slot append instead, so a repeated name
    /// there gives two entries.
    /// </summary>
    public Fig Color(string name, string hex) { _palette[name] = hex; return this; }

    /// <summary>
    /// Zero numbers and a null parent are left out of the file, so a missing field stands for 0 or
    /// for a bone without a parent.
    /// </summary>
    public Fig Bone(string name, string? parent, float x, float y, float rotation = 0, float length = 0)
    {
        var b = new JsonObject { ["name"] = name };
        if (parent != null) b["parent"] = parent;
        // The test sees the unrounded value: 0.00001 passes it and is then written as 0, which
        // means the same as leaving it out.
        if (x != 0) b["x"] = R(x);
        if (y != 0) b["y"] = R(y);
        if (rotation != 0) b["rotation"] = R(rotation);
        if (length != 0) b["length"] = R(length);
        _bones.Add(b);
        return this;
    }

    /// <summary>
    /// Only a hidden slot gets a "visible" field; its absence means shown. Slots stay in the order
    /// of the calls.
    /// </summary>
    public Fig Slot(string name, string bone, string? attachment = null, bool visible = true)
    {
        var s = new JsonObject { ["name"] = name, ["bone"] = bone };
        if (attachment != null) s["attachment"] = attachment;
        if (!visible) s["visible"] = false;
        _slots.Add(s);
        return this;
    }

    /// <summary>
    /// A JSON node can have only one parent, so each shape must be freshly made; passing one that
    /// already sits in another attachment throws.
    /// </summary>
    public Fig Att(string name, params JsonObject[] shapes) { _attachments[name] = new JsonArray(shapes); return this; }

    /// <summary>
    /// Empty or null dictionaries leave their section out, but the skin itself is added even when
    /// it has none. A null value inside slots or replace is kept and written as JSON null.
    /// </summary>
    public Fig Skin(string name, Dictionary<string, string> colors, Dictionary<string, string?>? slots = null, Dictionary<string, string?>? replace = null)
    {
        var s = new JsonObject();
        if (colors.Count > 0) { var c = new JsonObject(); foreach (var (k, v) in colors) c[k] = v; s["colors"] = c; }
        if (slots is { Count: > 0 }) { var o = new JsonObject(); foreach (var (k, v) in slots) o[k] = v; s["slots"] = o; }
        if (replace is { Count: > 0 }) { var o = new JsonObject(); foreach (var (k, v) in replace) o[k] = v; s["replace"] = o; }
        _skins[name] = s;
        return this;
    }

    /// <summary>
    /// Returns the animation's builder, not the figure, so a chain of Fig calls ends here. A second
    /// call with the same name replaces the first animation.
    /// </summary>
    public AnimBuilder Anim(string name, float duration)
    {
        var a = new AnimBuilder(duration);
        _animations[name] = a.Node;
        return a;
    }

    /// <summary>
    /// Four decimals keep computed values short in the file: 0.123456 becomes 0.1235. Each call
    /// makes a new node, which can therefore be placed anywhere in the tree.
    /// </summary>
    internal static JsonNode R(float v) => JsonValue.Create(MathF.Round(v, 4));
}

/// <summary>
/// Collects the timelines of one animation, keyed by bone or slot and then by property. Keys are
/// written in the order given, without sorting or a check against the duration, so callers pass
/// them in time order.
/// </summary>
internal sealed class AnimBuilder
{
    public readonly JsonObject Node = new();
    private readonly JsonObject _bones = new();
    private readonly JsonObject _slots = new();

    public AnimBuilder(float duration)
    {
        Node["duration"] = Fig.R(duration);
        Node["bones"] = _bones;
        Node["slots"] = _slots;
    }

    /// <summary>
    /// Gets the bone's object or creates it on first use, so rotate, translate and scale of one
    /// bone end up side by side. Setting the same property again replaces its whole key list.
    /// </summary>
    private JsonObject BoneNode(string bone) => (JsonObject)(_bones[bone] ??= new JsonObject());
    private JsonObject SlotNode(string slot) => (JsonObject)(_slots[slot] ??= new JsonObject());

    private static JsonObject Key(float t, string? curve)
    {
        var k = new JsonObject { ["time"] = Fig.R(t) };
        // Null and "linear" produce the same key, one without a curve field.
        if (curve != null && curve != "linear") k["curve"] = curve;
        return k;
    }

    // The curve reads best after the values: move it to the end.
    private static JsonObject Done(JsonObject k)
    {
        // Removing and adding again puts the field last because the object keeps insertion order.
        // Keys without a curve pass through unchanged.
        if (k["curve"] is { } c) { k.Remove("curve"); k["curve"] = c.GetValue<string>(); }
        return k;
    }

    /// <summary>
    /// One curve applies to all the keys; RotC takes one per key. The value is written even when it
    /// is 0, unlike the offsets in Move.
    /// </summary>
    public AnimBuilder Rot(string bone, string? curve, params (float t, float v)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, v) in keys) { var k = Key(t, curve); k["value"] = Fig.R(v); arr.Add(Done(k)); }
        BoneNode(bone)["rotate"] = arr;
        return this;
    }

    public AnimBuilder Move(string bone, string? curve, params (float t, float x, float y)[] keys)
    {
        var arr = new JsonArray();
        // A zero offset is left out, so the key (0.5, 0, 0) holds only its time and perhaps a
        // curve, and means no offset.
        foreach (var (t, x, y) in keys) { var k = Key(t, curve); if (x != 0) k["x"] = Fig.R(x); if (y != 0) k["y"] = Fig.R(y); arr.Add(Done(k)); }
        BoneNode(bone)["translate"] = arr;
        return this;
    }

    public AnimBuilder Scale(string bone, string? curve, params (float t, float x, float y)[] keys)
    {
        var arr = new JsonArray();
        // Both factors are written even when zero: the neutral scale is 1, so an omitted 0 could
        // not be told from "unchanged".
        foreach (var (t, x, y) in keys) { var k = Key(t, curve); k["x"] = Fig.R(x); k["y"] = Fig.R(y); arr.Add(Done(k)); }
        BoneNode(bone)["scale"] = arr;
        return this;
    }

    /// <summary>Keys with a curve of their own each (the curve shapes the way to the next key).</summary>
    public AnimBuilder RotC(string bone, params (float t, float v, string curve)[] keys)
    {
        var arr = new JsonArray();
        // The curve belongs to the key where a stretch begins, so the last key's curve has no
        // following key to lead to.
        foreach (var (t, v, c) in keys) { var k = Key(t, c); k["value"] = Fig.R(v); arr.Add(Done(k)); }
        BoneNode(bone)["rotate"] = arr;
        return this;
    }

    public AnimBuilder MoveC(string bone, params (float t, float x, float y, string curve)[] keys)
    {
        var arr = new JsonArray();
        // Leaves out zero offsets just as Move does.
        foreach (var (t, x, y, c) in keys) { var k = Key(t, c); if (x != 0) k["x"] = Fig.R(x); if (y != 0) k["y"] = Fig.R(y); arr.Add(Done(k)); }
        BoneNode(bone)["translate"] = arr;
        return this;
    }

    public AnimBuilder ScaleC(string bone, params (float t, float x, float y, string curve)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, x, y, c) in keys) { var k = Key(t, c); k["x"] = Fig.R(x); k["y"] = Fig.R(y); arr.Add(Done(k)); }
        BoneNode(bone)["scale"] = arr;
        return this;
    }

    /// <summary>
    /// A null name is written as an explicit JSON null, so the key still exists and differs from
    /// having no key. Names cannot be blended, hence no curve.
    /// </summary>
    public AnimBuilder Attach(string slot, params (float t, string? name)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, n) in keys) { var k = Key(t, null); k["name"] = n; arr.Add(Done(k)); }
        SlotNode(slot)["attachment"] = arr;
        return this;
    }

    /// <summary>
    /// On and off have no values between them, so these keys carry no curve either.
    /// </summary>
    public AnimBuilder Visible(string slot, params (float t, bool v)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, v) in keys) { var k = Key(t, null); k["value"] = v; arr.Add(Done(k)); }
        SlotNode(slot)["visible"] = arr;
        return this;
    }

    /// <summary>
    /// Colours can be blended, so this is the slot timeline that takes a curve. It is stored under
    /// "color".
    /// </summary>
    public AnimBuilder Tint(string slot, string? curve, params (float t, string color)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, c) in keys) { var k = Key(t, curve); k["color"] = c; arr.Add(Done(k)); }
        SlotNode(slot)["color"] = arr;
        return this;
    }
}

/// <summary>Shape constructors. <c>o</c>: null for the figure's outline, "none" for no outline, or a colour.</summary>
internal static class S
{
    /// <summary>
    /// Adds the shared paint fields to the shape it is given and returns that same object.
    /// "outline" becomes either the boolean false or a colour string, so a reader must accept both
    /// types; a width of 0 or less is left out.
    /// </summary>
    private static JsonObject Paint(JsonObject s, string? fill, string? o, float width)
    {
        if (fill != null) s["fill"] = fill;
        if (o == "none") s["outline"] = false;
        else if (o != null) s["outline"] = o;
        if (width > 0) s["width"] = Fig.R(width);
        return s;
    }

    /// <summary>
    /// Serves for points as well as for pairs such as a size or the two radii of an ellipse.
    /// </summary>
    public static JsonArray P(float x, float y) => new(Fig.R(x), Fig.R(y));

    public static JsonObject Circle(float x, float y, float r, string fill, string? o = null, float width = 0) =>
        Paint(new JsonObject { ["type"] = "circle", ["center"] = P(x, y), ["radius"] = Fig.R(r) }, fill, o, width);

    public static JsonObject Ellipse(float x, float y, float rx, float ry, string fill, string? o = null, float rotation = 0, float width = 0)
    {
        // "radius" is a pair here but a single number for a circle, so the type decides how it is
        // read.
        var s = new JsonObject { ["type"] = "ellipse", ["center"] = P(x, y), ["radius"] = P(rx, ry) };
        if (rotation != 0) s["rotation"] = Fig.R(rotation);
        return Paint(s, fill, o, width);
    }

    public static JsonObject Capsule(float x1, float y1, float x2, float y2, float r, string fill, string? o = null, float width = 0) =>
        Paint(new JsonObject { ["type"] = "capsule", ["from"] = P(x1, y1), ["to"] = P(x2, y2), ["radius"] = Fig.R(r) }, fill, o, width);

    public static JsonObject Rect(float cx, float cy, float w, float h, float radius, string fill, string? o = null, float rotation = 0, float width = 0)
    {
        var s = new JsonObject { ["type"] = "rect", ["center"] = P(cx, cy), ["size"] = P(w, h) };
        if (radius > 0) s["radius"] = Fig.R(radius);
        if (rotation != 0) s["rotation"] = Fig.R(rotation);
        return Paint(s, fill, o, width);
    }

    public static JsonObject Poly(string fill, int smooth, IEnumerable<Vector2> pts, string? o = null, float width = 0)
    {
        var s = new JsonObject { ["type"] = "polygon", ["points"] = Points(pts) };
        if (smooth > 0) s["smooth"] = smooth;
        return Paint(s, fill, o, width);
    }

    /// <summary>
    /// A line has its own colour and no fill or outline, so it does not go through Paint.
    /// </summary>
    public static JsonObject Line(string color, float width, int smooth, IEnumerable<Vector2> pts, bool closed = false)
    {
        var s = new JsonObject { ["type"] = "line", ["points"] = Points(pts), ["color"] = color, ["width"] = Fig.R(width) };
        if (smooth > 0) s["smooth"] = smooth;
        if (closed) s["closed"] = true;
        return s;
    }

    private static JsonArray Points(IEnumerable<Vector2> pts)
    {
        var a = new JsonArray();
        foreach (var p in pts) a.Add(P(p.X, p.Y));
        return a;
    }

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Points on an arc from <paramref name="a0"/> to <paramref name="a1"/> degrees (either direction).</summary>
    public static IEnumerable<Vector2> Arc(float cx, float cy, float r, float a0, float a1, int n)
    {
        // n counts segments, so n + 1 points come out, both ends included: 0 to 180 degrees with n
        // = 2 gives 0, 90 and 180. n must be at least 1, since 0 would divide zero by zero.
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            yield return new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
    }

    /// <summary>A five-pointed star.</summary>
    public static IEnumerable<Vector2> Star(float cx, float cy, float r, float inner = 0.45f, float turn = 90f)
    {
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, tips on even steps and notches on odd ones. With turn
            // = 90 the first tip points along +Y and the first notch lies at 126 degrees.
            float a = (turn + i * 36f) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? r : r * inner;
            yield return new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
    }

    /// <summary>A heart centred on (cx, cy), about 2r wide.</summary>
    public static IEnumerable<Vector2> Heart(float cx, float cy, float r)
    {
        // The last point stops one step short of a full turn, so the start is not repeated; the
        // polygon closes itself.
        for (int i = 0; i < 24; i++)
        {
            float t = i / 24f * MathF.Tau;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            // The curve's x runs from -16 to 16, so dividing by 16 makes half the width r. The
            // notch (t = 0) lies at y = 5/16 r and the lower tip (t = half a turn) at -17/16 r.
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            yield return new Vector2(cx + x / 16f * r, cy + y / 16f * r);
        }
    }
}

/// <summary>Colour arithmetic for derived shades.</summary>
internal static class Hex
{
    /// <summary>
    /// Multiplies the colour channels and keeps alpha. Below 1 darkens: "#804020" with k = 0.5
    /// gives "#402010". Above 1 lightens until a channel reaches FF.
    /// </summary>
    public static string Shade(string hex, float k)
    {
        var c = Parse(hex);
        return Format(c.r * k, c.g * k, c.b * k, c.a);
    }

    /// <summary>
    /// t = 0 gives a and t = 1 gives b's colour, but alpha is taken from a throughout. Black and
    /// white at 0.5 give "#808080".
    /// </summary>
    public static string Mix(string a, string b, float t)
    {
        var x = Parse(a); var y = Parse(b);
        return Format(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a);
    }

    private static (float r, float g, float b, float a) Parse(string hex)
    {
        // Expects six or eight hex digits, with or without the #. Three-digit colours and palette
        // names throw.
        hex = hex.TrimStart('#');
        float P(int i) => int.Parse(hex.Substring(i, 2), NumberStyles.HexNumber) / 255f;
        return (P(0), P(2), P(4), hex.Length == 8 ? P(6) : 1f);
    }

    private static string Format(float r, float g, float b, float a)
    {
        // Clamping keeps each channel at two digits when Shade pushes it past 1.
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        var s = $"#{B(r):X2}{B(g):X2}{B(b):X2}";
        // Opaque colours stay at six digits, which Parse reads back as alpha 1.
        return a < 1f ? s + $"{B(a):X2}" : s;
    }
}

/// <summary>Writes JSON with short arrays and objects kept on one line.</summary>
internal static class Pretty
{
    private const int Width = 110;

    public static string Write(JsonNode node)
    {
        var sb = new StringBuilder();
        Emit(node, sb, 0);
        return sb.ToString();
    }

    private static void Emit(JsonNode? node, StringBuilder sb, int indent)
    {
        string flat = node?.ToJsonString() ?? "null";
        // Adds a space after colons and before quoted names, arrays and objects. A comma before a
        // number matches none of these, so points stay tight, as in [1,2].
        flat = flat.Replace("\":", "\": ").Replace(",\"", ", \"").Replace(",[", ", [").Replace(",{", ", {");
        // Plain values and null stay flat, and the root always opens. Anything between stays on
        // one line up to 110 characters including the indent, or up to 170 if leafy: at indent 4,
        // a leafy node of 150 characters stays flat while a deeper nested one opens.
        if (node is JsonValue || node == null || !ContainsBigChild(node) && (flat.Length + indent <= Width || IsLeafy(node) && flat.Length + indent <= 170))
        {
            sb.Append(flat);
            return;
        }
        string pad = new(' ', indent + 2);
        if (node is JsonObject o)
        {
            sb.Append("{\n");
            int i = 0;
            foreach (var (k, v) in o)
            {
                sb.Append(pad).Append('"').Append(k).Append("\": ");
                Emit(v, sb, indent + 2);
                // The counter is raised before the comparison, so the last member gets no comma.
                sb.Append(++i < o.Count ? ",\n" : "\n");
            }
            sb.Append(new string(' ', indent)).Append('}');
        }
        else if (node is JsonArray a)
        {
            // Arrays of numbers or points wrap as runs; arrays of objects one per line.
            sb.Append("[\n");
            // Each element starts its own line, and Emit decides again for it whether to stay flat
            // or open.
            for (int i = 0; i < a.Count; i++)
            {
                sb.Append(pad);
                Emit(a[i], sb, indent + 2);
                sb.Append(i + 1 < a.Count ? ",\n" : "\n");
            }
            sb.Append(new string(' ', indent)).Append(']');
        }
    }

    // An object or array of plain values and short point lists reads well on one line.
    private static bool IsLeafy(JsonNode node) => node switch
    {
        JsonObject o => o.All(kv => kv.Value is JsonValue || kv.Value is JsonArray a && a.All(e => e is JsonValue)),
        JsonArray a => a.All(e => e is JsonValue || e is JsonArray b && b.All(x => x is JsonValue)),
        _ => true,
    };

    // Top-level sections (bones, slots, attachments...) always open up, even when short.
    private static bool ContainsBigChild(JsonNode node) => node.Parent == null;
}

/// <summary>Times posing and drawing the shipped figures: <c>dotnet run -c Release --project bench -- figures-pose</c>.</summary>
public static class FigurePoseProbe
{
    [Probe("figures-pose")]
    public static void Run(string[] args)
    {
        // The default is the content folder beside the binaries, not the repository folder that
        // figures-write fills by default.
        string folder = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content", "figures");
        var backend = new Flushline.Engine.RecordingRenderBackend { RecordCommands = false };
        // Scales by 100, flips Y so that up in the figure is up on screen, then moves the origin:
        // (1, 2) becomes (100, -200) and then (640, 760).
        var m = System.Numerics.Matrix3x2.CreateScale(100, -100) * System.Numerics.Matrix3x2.CreateTranslation(540, 960);
        foreach (var (name, anim) in new[] { ("boy", "run"), ("girl", "run"), ("girl_win", "idle"), ("toilet", "idle"), ("door", "invisible") })
        {
            var data = Flushline.Engine.Anim.FigureLoader.LoadFile(Path.Combine(folder, name + ".json"));
            var sk = new Flushline.Engine.Anim.Skeleton(data);
            var state = new Flushline.Engine.Anim.AnimationState(data);
            state.SetAnimation(0, anim, true).TimeScale = 2f;
            var drawer = new Flushline.Engine.Anim.FigureDrawer();
            const int frames = 20000;
            // Untimed rounds let the JIT and any first-use allocations settle before the counters
            // are read.
            for (int i = 0; i < 2000; i++) { state.Update(1 / 60f); state.Apply(sk); sk.UpdateWorldTransform(); drawer.Draw(backend, sk, m, Flushline.Engine.Color.White); }
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) { state.Update(1 / 60f); state.Apply(sk); sk.UpdateWorldTransform(); }
            // Total milliseconds times 1000 over the frame count gives microseconds per frame: 50
            // ms over 20000 frames is 2.5 µs.
            double pose = sw.Elapsed.TotalMilliseconds * 1000 / frames;
            sw.Restart();
            // Draws the last pose again and again, so posing costs nothing here and the two
            // figures stay separate.
            for (int i = 0; i < frames; i++) drawer.Draw(backend, sk, m, Flushline.Engine.Color.White);
            double draw = sw.Elapsed.TotalMilliseconds * 1000 / frames;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
            Console.WriteLine($"{name,-9} {anim,-10} pose {pose,6:0.0} µs  draw {draw,6:0.0} µs  ({data.Bones.Length} bones, {data.Slots.Length} slots)  allocated {bytes} B over {2 * frames} calls");
        }
    }
}

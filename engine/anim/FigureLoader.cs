/*
 * Turns figure JSON into a SkeletonData whose parts refer to each other by array index instead of
 * by name. LoadFile reads the text and hands it to Parse, which opens the JSON document and lets
 * one Reader walk it; the Reader's name-to-index tables fill as sections are read, so a section
 * must come after those it refers to. Shapes of each type become point rings through the geometry
 * helpers, and rings that are not convex also get triangle indices. When the file gives no bounds,
 * the finished data is posed once per skin to measure them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Flushline.Engine.Anim;

/// <summary>A figure file that cannot be used: which file, which field, and what is wrong with it.</summary>
public sealed class FigureFileException : Exception
{
    /// <summary>The file (or the name it was parsed under).</summary>
    public string File { get; }
    /// <summary>The field path inside the file, e.g. "animations.run.bones.legL.rotate[2].time"; empty for the file as a whole.</summary>
    public string Field { get; }
    /// <summary>What is wrong, without the file and field.</summary>
    public string Problem { get; }

    /// <summary>
    /// An empty field drops out of the message: "a.json: is not valid JSON" against "a.json:
    /// bones[2].name: is missing". The problem text is therefore phrased to read on after a file or
    /// a field.
    /// </summary>
    public FigureFileException(string file, string field, string problem, Exception? inner = null)
        : base(field.Length > 0 ? $"{file}: {field}: {problem}" : $"{file}: {problem}", inner)
    {
        File = file; Field = field; Problem = problem;
    }
}

/// <summary>
/// Reads figure files (JSON). A figure file holds:
/// <c>palette</c> (name → "#RRGGBB[AA]"), <c>outline</c> (default colour and width of shape outlines), <c>mix</c>,
/// <c>bones</c> (in parent-first order: name, parent, x, y, rotation, scaleX, scaleY, length), <c>slots</c> (draw
/// order: name, bone, attachment, color, visible), <c>attachments</c> (name → list of shapes: polygon, circle,
/// ellipse, capsule, rect, line), <c>skins</c> (name → colors, slots, replace) and <c>animations</c> (name →
/// duration, bones → rotate/translate/scale keys, slots → attachment/visible/color keys). Every problem is
/// reported as a <see cref="FigureFileException"/> naming the file and the field.
/// </summary>
public static class FigureLoader
{
    /// <summary>
    /// Points per full ring, so a circle gets one every 9 degrees. FigureDrawer falls back to this
    /// ring when a bone stretches the circle unevenly; otherwise it draws from the centre and
    /// radius.
    /// </summary>
    private const int CircleSegments = 40;
    private const int EllipseSegments = 48;
    /// <summary>
    /// Steps per half-circle end. Both ends of each arc are included, so a capsule ring has 2 * 15
    /// = 30 points.
    /// </summary>
    private const int CapSegments = 14;
    /// <summary>
    /// Steps per quarter-circle corner, ends included: a rounded rectangle has 4 * 9 = 36 points.
    /// </summary>
    private const int CornerSegments = 8;

    /// <summary>The largest figure file read (the shipped ones hold about 50 KB).</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Loads a figure file; its name defaults to the file name without extension. Only a regular file of at most <see cref="MaxFileBytes"/> is read.</summary>
    public static SkeletonData LoadFile(string path)
    {
        string text;
        // Read failures are rewrapped because FigureLibrary.TryLoad catches FigureFileException
        // and nothing else; a bare IOException would pass through it to the scene asking for the
        // figure. The empty field marks the problem as one of the whole file.
        try { text = Storage.RegularFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FigureFileException(path, "", $"cannot be read ({e.Message})", e);
        }
        // The full path labels error messages, while the bare file name serves as the figure's
        // name if the JSON has no "name" of its own.
        return Parse(text, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Parses figure JSON; <paramref name="path"/> names the source in messages.</summary>
    public static SkeletonData Parse(string json, string path, string? name = null)
    {
        JsonDocument doc;
        try
        {
            // Hand-written files may hold comments and trailing commas, both of which the parser
            // refuses by default.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The exception counts lines and positions from 0 and editors count from 1, hence the
            // + 1. The position is in bytes, so the column runs ahead of the visible one after
            // non-ASCII text on the same line.
            throw new FigureFileException(path, "", $"is not valid JSON (line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1})", e);
        }
        // JsonElements are views into the document and die with it, so the Reader must finish
        // inside the using and the result may hold only copied strings and numbers. A new Reader
        // per call keeps name tables of one figure out of the next.
        using (doc) return new Reader(path).Read(new Node(doc.RootElement, ""), name);
    }

    // ---- a JSON element with its field path --------------------------------------------------------------------

    private readonly struct Node(JsonElement e, string path)
    {
        /// <summary>
        /// The path travels with the element because a JsonElement does not know where it sits; it
        /// is what lets a failure deep in the tree name its field.
        /// </summary>
        public readonly JsonElement E = e;
        public readonly string Path = path;

        /// <summary>
        /// The root has an empty path, so its children are plain "bones" rather than ".bones";
        /// deeper ones are joined with dots, as in "skins.red.colors".
        /// </summary>
        public string Child(string field) => Path.Length == 0 ? field : Path + "." + field;
        /// <summary>
        /// The kind is tested first because TryGetProperty throws on anything but an object. A
        /// field written as null counts as present, which is how "parent" and "attachment" can take
        /// an explicit null.
        /// </summary>
        public bool Has(string field) => E.ValueKind == JsonValueKind.Object && E.TryGetProperty(field, out _);
        /// <summary>
        /// GetProperty throws its own exception when the field is absent, not a
        /// FigureFileException, so test with Has first or go through Required.
        /// </summary>
        public Node this[string field] => new(E.GetProperty(field), Child(field));
    }

    /// <summary>
    /// Holds the state of one parse. The dictionaries map names to positions in the arrays being
    /// built and compare ordinally, so "Arm" and "arm" are two different names.
    /// </summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Runs in step with _colors: each colour added there gets an entry here with its index.
        /// Besides the named colours it holds literal ones, keyed by their "#hex" text.
        /// </summary>
        private readonly Dictionary<string, int> _palette = new(StringComparer.Ordinal);
        private readonly List<Color> _colors = new();
        private readonly Dictionary<string, int> _bones = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _attachments = new(StringComparer.Ordinal);
        /// <summary>
        /// Palette index of the figure-wide outline, -1 when the file sets none. Shapes fall back
        /// on it, so it must be set before attachments are read.
        /// </summary>
        private int _defaultOutline = -1;
        private float _defaultWidth;
        /// <summary>
        /// Size of the largest ring so far. It ends up as MaxShapePoints, from which FigureDrawer
        /// sizes its scratch buffer, so a ring left out of this count could overrun that buffer.
        /// </summary>
        private int _maxPoints;

        private FigureFileException Fail(string field, string problem) => new(file, field, problem);

        /// <summary>
        /// The order of the reads below is fixed by references, not by the order in the file:
        /// shapes need the palette and default outline, slots need bones and attachments, and skins
        /// and animations need the tables of what they override or move.
        /// </summary>
        public SkeletonData Read(Node root, string? name)
        {
            Expect(root, JsonValueKind.Object, "a figure object");
            AllowOnly(root, "name", "palette", "outline", "mix", "bounds", "bones", "slots", "attachments", "skins", "animations");

            // The file's own "name" wins, then the caller's name, then the file name without its
            // extension.
            string figureName = root.Has("name") ? String(root["name"]) : name ?? System.IO.Path.GetFileNameWithoutExtension(file);

            if (root.Has("palette"))
            {
                var pal = root["palette"];
                Expect(pal, JsonValueKind.Object, "an object of colours");
                foreach (var p in pal.E.EnumerateObject())
                {
                    var n = new Node(p.Value, pal.Child(p.Name));
                    // The '#' prefix is reserved for literal colours, which ColorRef stores in the
                    // same table. A palette name such as "#FF0000" would otherwise be taken for
                    // the literal.
                    if (p.Name.StartsWith('#')) throw Fail(n.Path, "palette names cannot start with '#'");
                    // JsonDocument keeps repeated property names and lists each of them, so
                    // duplicates have to be caught by hand here and in the other named sections.
                    if (_palette.ContainsKey(p.Name)) throw Fail(n.Path, "is defined twice");
                    // The index is taken before the colour is added: the first name gets 0, the
                    // second 1, and Count is again the next free index.
                    _palette[p.Name] = _colors.Count;
                    _colors.Add(LiteralColor(n));
                }
            }
            if (root.Has("outline"))
            {
                var o = root["outline"];
                Expect(o, JsonValueKind.Object, "an object with color and width");
                AllowOnly(o, "color", "width");
                _defaultOutline = ColorRef(o["color"]);
                _defaultWidth = o.Has("width") ? NonNegative(o["width"]) : 0.03f;
            }
            float mix = root.Has("mix") ? NonNegative(root["mix"]) : 0f;

            // Bones are the one section a figure cannot do without; the others fall back to empty
            // arrays, zero or a default.
            var bones = ReadBones(Required(root, "bones"));
            var attachments = root.Has("attachments") ? ReadAttachments(root["attachments"]) : [];
            var slots = root.Has("slots") ? ReadSlots(root["slots"]) : [];

            // The look of the file itself, and the base that other skins are cloned from. Replace
            // starts as the identity, so attachment 2 maps to 2 until a skin says otherwise. It is
            // built after the attachments so that literal colours found in shapes are already in
            // Colors.
            var defaultSkin = new SkinData
            {
                Name = "default",
                Colors = _colors.ToArray(),
                SlotAttachments = slots.Select(s => s.Attachment).ToArray(),
                Replace = Enumerable.Range(0, attachments.Length).ToArray(),
            };
            var skins = root.Has("skins") ? ReadSkins(root["skins"], defaultSkin, slots.Length, attachments.Length) : [];
            var animations = root.Has("animations") ? ReadAnimations(root["animations"]) : [];

            // Skins read after the palette may have added literal colours; every skin's palette must cover them.
            int paletteSize = _colors.Count;
            defaultSkin = Pad(defaultSkin, paletteSize);
            for (int i = 0; i < skins.Length; i++) skins[i] = Pad(skins[i], paletteSize);

            // Inverts the name table, so a palette index leads back to its name. Literal colours
            // show up under their "#hex" text.
            var names = new string[paletteSize];
            foreach (var (k, v) in _palette) names[v] = k;

            var data = new SkeletonData
            {
                Name = figureName,
                SourcePath = file,
                Bones = bones,
                Slots = slots,
                Attachments = attachments,
                PaletteNames = names,
                DefaultSkin = defaultSkin,
                Skins = skins,
                Animations = animations,
                DefaultMix = mix,
                MaxShapePoints = _maxPoints,
            };
            // Comes last because measuring poses a real Skeleton on the data, which needs its
            // bones, slots, attachments and skins in place.
            data.Bounds = root.Has("bounds") ? ReadBounds(root["bounds"]) : MeasureSetupBounds(data);
            return data;
        }

        /// <summary>
        /// Keeps the skin's own entries and takes any beyond them from _colors at the same index,
        /// so a shape's colour index means the same palette entry in every skin. A skin that
        /// already has the right size is returned as it is, not copied.
        /// </summary>
        private SkinData Pad(SkinData s, int size)
        {
            if (s.Colors.Length == size) return s;
            var colors = new Color[size];
            Array.Copy(s.Colors, colors, s.Colors.Length);
            for (int i = s.Colors.Length; i < size; i++) colors[i] = _colors[i];
            return new SkinData { Name = s.Name, Colors = colors, SlotAttachments = s.SlotAttachments, Replace = s.Replace };
        }

        // ---- bones, slots -------------------------------------------------------------------------------------

        private BoneData[] ReadBones(Node arr)
        {
            // Checked before enumerating, since EnumerateArray throws a plain
            // InvalidOperationException on anything that is not an array.
            Expect(arr, JsonValueKind.Array, "a list of bones");
            var list = new List<BoneData>();
            int i = 0;
            foreach (var el in arr.E.EnumerateArray())
            {
                var n = new Node(el, $"{arr.Path}[{i}]");
                Expect(n, JsonValueKind.Object, "a bone object");
                AllowOnly(n, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length");
                string bn = Name(Required(n, "name"));
                if (_bones.ContainsKey(bn)) throw Fail(n.Child("name"), $"bone '{bn}' is defined twice");
                // -1 marks a root bone. A missing parent and an explicit null both give it, and a
                // file may have several roots.
                int parent = -1;
                if (n.Has("parent") && n["parent"].E.ValueKind != JsonValueKind.Null)
                {
                    string pn = String(n["parent"]);
                    // Looking only among bones already read makes a parent's index lower than its
                    // child's. Cycles are ruled out by the same check, so a single forward pass
                    // over the array meets parents before children.
                    if (!_bones.TryGetValue(pn, out parent))
                        throw Fail(n.Child("parent"), $"bone '{pn}' is not defined before '{bn}' (parents come first)");
                }
                // Omitted fields give the identity pose: no offset, no rotation, scale 1. Scale
                // goes through Opt, which checks only that it is a finite number, so zero and
                // negative (mirroring) values are accepted.
                list.Add(new BoneData
                {
                    Name = bn, Index = i, Parent = parent,
                    X = Opt(n, "x", 0f), Y = Opt(n, "y", 0f), Rotation = Opt(n, "rotation", 0f),
                    ScaleX = Opt(n, "scaleX", 1f), ScaleY = Opt(n, "scaleY", 1f),
                    Length = n.Has("length") ? NonNegative(n["length"]) : 0f,
                });
                // Registered after the parent lookup, so a bone that names itself as parent is
                // refused like any unknown name.
                _bones[bn] = i;
                i++;
            }
            if (list.Count == 0) throw Fail(arr.Path, "needs at least one bone");
            return list.ToArray();
        }

        private SlotData[] ReadSlots(Node arr)
        {
            Expect(arr, JsonValueKind.Array, "a list of slots in draw order");
            var list = new List<SlotData>();
            int i = 0;
            foreach (var el in arr.E.EnumerateArray())
            {
                var n = new Node(el, $"{arr.Path}[{i}]");
                Expect(n, JsonValueKind.Object, "a slot object");
                AllowOnly(n, "name", "bone", "attachment", "color", "visible");
                string sn = Name(Required(n, "name"));
                if (_slots.ContainsKey(sn)) throw Fail(n.Child("name"), $"slot '{sn}' is defined twice");
                string bn = String(Required(n, "bone"));
                if (!_bones.TryGetValue(bn, out int bone)) throw Fail(n.Child("bone"), $"no bone named '{bn}'");
                // The index doubles as the draw order, since FigureDrawer walks the slots from 0
                // up. A slot without an attachment gets -1, and one that says nothing about colour
                // or visibility is white and shown.
                list.Add(new SlotData
                {
                    Name = sn, Index = i, Bone = bone,
                    Attachment = n.Has("attachment") ? AttachmentRef(n["attachment"]) : -1,
                    Color = n.Has("color") ? LiteralColor(n["color"]) : Color.White,
                    Visible = !n.Has("visible") || Bool(n["visible"]),
                });
                _slots[sn] = i;
                i++;
            }
            return list.ToArray();
        }

        // ---- attachments and shapes ---------------------------------------------------------------------------

        private AttachmentData[] ReadAttachments(Node obj)
        {
            Expect(obj, JsonValueKind.Object, "an object of attachments");
            // Names first, so that order in the file does not matter for references.
            int idx = 0;
            foreach (var p in obj.E.EnumerateObject())
            {
                if (_attachments.ContainsKey(p.Name)) throw Fail(obj.Child(p.Name), "is defined twice");
                // Indices are handed out in file order, and the second pass below has to arrive at
                // the same ones.
                _attachments[p.Name] = idx++;
            }
            var result = new AttachmentData[idx];
            // Counts again from 0. Both passes enumerate the same object in the same order, so
            // result[idx] lands on the index stored under that name.
            idx = 0;
            foreach (var p in obj.E.EnumerateObject())
            {
                var n = new Node(p.Value, obj.Child(p.Name));
                Expect(n, JsonValueKind.Array, "a list of shapes");
                var shapes = new List<ShapeData>();
                int j = 0;
                foreach (var el in n.E.EnumerateArray()) shapes.Add(ReadShape(new Node(el, $"{n.Path}[{j++}]")));
                result[idx] = new AttachmentData { Name = p.Name, Index = idx, Shapes = shapes.ToArray() };
                idx++;
            }
            return result;
        }

        /// <summary>
        /// Reduces a shape of any type to one point ring plus colour indices. Each case checks its
        /// own fields and sets kind and ring; closed shapes then share the code after the switch,
        /// while a line returns early.
        /// </summary>
        private ShapeData ReadShape(Node n)
        {
            Expect(n, JsonValueKind.Object, "a shape object");
            string type = String(Required(n, "type"));
            Vector2[] ring;
            Vector2 center = default;
            float radius = 0f;
            ShapeKind kind;
            bool closed = true;
            switch (type)
            {
                case "polygon":
                {
                    AllowOnly(n, "type", "points", "smooth", "fill", "outline", "width");
                    kind = ShapeKind.Polygon;
                    ring = Points(Required(n, "points"), 3);
                    // Each smoothing round doubles the points of a closed ring, so the limit of 5
                    // means at most 32 times as many: 6 corners become 192 points.
                    int smooth = n.Has("smooth") ? Int(n["smooth"], 0, 5) : 0;
                    // Tested on the authored corners, before smoothing: the check compares edges
                    // pair by pair, so it is much cheaper on the short list, and the error
                    // concerns points that are really in the file.
                    if (SelfIntersects(ring)) throw Fail(n.Child("points"), "the polygon crosses itself");
                    ring = Chaikin(ring, smooth, closed: true);
                    break;
                }
                case "circle":
                    AllowOnly(n, "type", "center", "radius", "fill", "outline", "width");
                    kind = ShapeKind.Circle;
                    center = n.Has("center") ? Vec(n["center"]) : Vector2.Zero;
                    radius = Positive(Required(n, "radius"));
                    // Centre and radius are kept for drawing a true circle; the ring serves when
                    // the bone's matrix would turn the circle into an ellipse, and also for
                    // measuring bounds.
                    ring = EllipseRing(center, new Vector2(radius), 0f, CircleSegments);
                    break;
                case "ellipse":
                {
                    AllowOnly(n, "type", "center", "radius", "rotation", "fill", "outline", "width");
                    kind = ShapeKind.Ellipse;
                    center = n.Has("center") ? Vec(n["center"]) : Vector2.Zero;
                    var r = Vec(Required(n, "radius"));
                    if (r.X <= 0 || r.Y <= 0) throw Fail(n.Child("radius"), "both radii must be above 0");
                    ring = EllipseRing(center, r, Opt(n, "rotation", 0f), EllipseSegments);
                    break;
                }
                case "capsule":
                {
                    AllowOnly(n, "type", "from", "to", "radius", "fill", "outline", "width");
                    kind = ShapeKind.Capsule;
                    var a = Vec(Required(n, "from"));
                    var b = Vec(Required(n, "to"));
                    radius = Positive(Required(n, "radius"));
                    ring = CapsuleRing(a, b, radius);
                    break;
                }
                case "rect":
                {
                    AllowOnly(n, "type", "center", "size", "radius", "rotation", "fill", "outline", "width");
                    kind = ShapeKind.RoundedRect;
                    center = n.Has("center") ? Vec(n["center"]) : Vector2.Zero;
                    var size = Vec(Required(n, "size"));
                    if (size.X <= 0 || size.Y <= 0) throw Fail(n.Child("size"), "width and height must be above 0");
                    float corner = n.Has("radius") ? NonNegative(n["radius"]) : 0f;
                    // With a larger radius the corner arcs would overlap and the ring would cross
                    // itself. Exactly half is allowed: a 2 by 1 rectangle with radius 0.5 has
                    // fully round ends.
                    if (corner > MathF.Min(size.X, size.Y) * 0.5f) throw Fail(n.Child("radius"), "is larger than half the smaller side");
                    ring = RoundedRectRing(center, size, corner, Opt(n, "rotation", 0f));
                    break;
                }
                case "line":
                {
                    AllowOnly(n, "type", "points", "smooth", "color", "width", "closed");
                    kind = ShapeKind.Line;
                    // A line is open unless the file says "closed": true, the reverse of the other
                    // shapes.
                    closed = n.Has("closed") && Bool(n["closed"]);
                    ring = Points(Required(n, "points"), 2);
                    int smooth = n.Has("smooth") ? Int(n["smooth"], 0, 5) : 0;
                    // The closed flag must be known by now, because an open path keeps its two end
                    // points while a closed one has its corners cut all the way round.
                    ring = Chaikin(ring, smooth, closed);
                    int stroke = ColorRef(Required(n, "color"));
                    // The width falls back from the shape to the figure-wide outline width and
                    // then to 0.03, so a line does not end up with width 0.
                    float w = n.Has("width") ? Positive(n["width"]) : (_defaultWidth > 0 ? _defaultWidth : 0.03f);
                    _maxPoints = Math.Max(_maxPoints, ring.Length);
                    // Leaves before the winding and triangle steps, which apply to filled areas;
                    // the points of a line stay in authored order. Its colour goes in Outline, as
                    // the drawer strokes it like an outline.
                    return new ShapeData { Kind = kind, Points = ring, Outline = stroke, OutlineWidth = w, Closed = closed };
                }
                default:
                    throw Fail(n.Child("type"), $"unknown shape type '{type}' (polygon, circle, ellipse, capsule, rect, line)");
            }

            int fill = n.Has("fill") ? ColorRef(n["fill"]) : -1;
            // A shape that does not mention an outline gets the figure-wide one, so "outline":
            // false is needed to switch it off.
            int outline = _defaultOutline;
            if (n.Has("outline"))
            {
                var o = n["outline"];
                outline = o.E.ValueKind switch
                {
                    JsonValueKind.False => -1,
                    JsonValueKind.True => _defaultOutline >= 0 ? _defaultOutline : throw Fail(o.Path, "true needs a figure-wide outline colour"),
                    _ => ColorRef(o),
                };
            }
            float width = n.Has("width") ? Positive(n["width"]) : _defaultWidth;
            // Covers an outlined shape in a figure with no outline width, or with one of 0: a
            // shape with just "outline": "ink" comes out 0.03 wide.
            if (outline >= 0 && width <= 0f) width = 0.03f;
            if (fill < 0 && outline < 0) throw Fail(n.Path, "has neither a fill nor an outline");

            // Must come before the next two steps. IsConvex and Triangulate read a left turn as an
            // outward corner, and the triangles hold indices into the ring, so reversing it
            // afterwards would make them point at the wrong corners.
            EnsureCounterClockwise(ring);
            bool convex = IsConvex(ring);
            // Null triangles tell the drawer that the ring is convex and can go to FillConvex. A
            // ring that cannot be cut into triangles is refused here, not at draw time.
            int[]? tris = convex ? null : Triangulate(ring) ?? throw Fail(n.Child("points"), "the polygon crosses itself");
            _maxPoints = Math.Max(_maxPoints, ring.Length);
            return new ShapeData
            {
                Kind = kind, Points = ring, Triangles = tris, Center = center, Radius = radius,
                Fill = fill, Outline = outline, OutlineWidth = outline >= 0 ? width : 0f, Closed = true,
            };
        }

        // ---- skins --------------------------------------------------------------------------------------------

        private SkinData[] ReadSkins(Node obj, SkinData def, int slotCount, int attachmentCount)
        {
            Expect(obj, JsonValueKind.Object, "an object of skins");
            var list = new List<SkinData>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.E.EnumerateObject())
            {
                var n = new Node(p.Value, obj.Child(p.Name));
                if (p.Name == "default") throw Fail(n.Path, "'default' is the file's own look and cannot be redefined");
                if (!seen.Add(p.Name)) throw Fail(n.Path, "is defined twice");
                Expect(n, JsonValueKind.Object, "a skin object");
                AllowOnly(n, "colors", "slots", "replace");

                // Cloned so that each skin starts from the file's own look and lists only what
                // differs. Writing into the default skin's arrays instead would leak one skin's
                // colours into the next.
                var colors = (Color[])def.Colors.Clone();
                var setup = (int[])def.SlotAttachments.Clone();
                var replace = (int[])def.Replace.Clone();
                if (n.Has("colors"))
                {
                    var c = n["colors"];
                    Expect(c, JsonValueKind.Object, "an object of palette colours");
                    foreach (var cp in c.E.EnumerateObject())
                    {
                        var cn = new Node(cp.Value, c.Child(cp.Name));
                        // Literal colours used by shapes are in this table too, so a skin can
                        // override one by its exact "#hex" text as well as by a palette name.
                        if (!_palette.TryGetValue(cp.Name, out int pi)) throw Fail(cn.Path, $"no palette colour named '{cp.Name}'");
                        colors[pi] = LiteralColor(cn);
                    }
                }
                if (n.Has("slots"))
                {
                    var s = n["slots"];
                    Expect(s, JsonValueKind.Object, "an object of slot attachments");
                    foreach (var sp in s.E.EnumerateObject())
                    {
                        var sn = new Node(sp.Value, s.Child(sp.Name));
                        if (!_slots.TryGetValue(sp.Name, out int si)) throw Fail(sn.Path, $"no slot named '{sp.Name}'");
                        // A null value gives -1, so a skin can leave empty a slot that the file
                        // fills.
                        setup[si] = AttachmentRef(sn);
                    }
                }
                if (n.Has("replace"))
                {
                    var r = n["replace"];
                    Expect(r, JsonValueKind.Object, "an object of attachment substitutions");
                    foreach (var rp in r.E.EnumerateObject())
                    {
                        var rn = new Node(rp.Value, r.Child(rp.Name));
                        if (!_attachments.TryGetValue(rp.Name, out int ai)) throw Fail(rn.Path, $"no attachment named '{rp.Name}'");
                        // Works per attachment, not per slot: if "hand" has index 3 and is
                        // replaced by "glove" with index 5, then replace[3] = 5. Entries that are
                        // not listed keep mapping to themselves.
                        replace[ai] = AttachmentRef(rn);
                    }
                }
                list.Add(new SkinData { Name = p.Name, Colors = colors, SlotAttachments = setup, Replace = replace });
            }
            return list.ToArray();
        }

        // ---- animations ---------------------------------------------------------------------------------------

        private AnimationData[] ReadAnimations(Node obj)
        {
            Expect(obj, JsonValueKind.Object, "an object of animations");
            var list = new List<AnimationData>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.E.EnumerateObject())
            {
                var n = new Node(p.Value, obj.Child(p.Name));
                if (!seen.Add(p.Name)) throw Fail(n.Path, "is defined twice");
                Expect(n, JsonValueKind.Object, "an animation object");
                AllowOnly(n, "duration", "bones", "slots");
                var timelines = new List<Timeline>();
                // Time of the latest key over all timelines of this animation. It is passed by ref
                // through each ReadTimeline call, which can only raise it.
                float last = 0f;
                if (n.Has("bones"))
                {
                    var bs = n["bones"];
                    Expect(bs, JsonValueKind.Object, "an object of bone timelines");
                    foreach (var bp in bs.E.EnumerateObject())
                    {
                        var bn = new Node(bp.Value, bs.Child(bp.Name));
                        if (!_bones.TryGetValue(bp.Name, out int bi)) throw Fail(bn.Path, $"no bone named '{bp.Name}'");
                        Expect(bn, JsonValueKind.Object, "an object of rotate, translate and scale keys");
                        AllowOnly(bn, "rotate", "translate", "scale");
                        if (bn.Has("rotate")) timelines.Add(ReadTimeline(bn["rotate"], TimelineProperty.Rotate, bi, ref last));
                        if (bn.Has("translate")) timelines.Add(ReadTimeline(bn["translate"], TimelineProperty.Translate, bi, ref last));
                        if (bn.Has("scale")) timelines.Add(ReadTimeline(bn["scale"], TimelineProperty.Scale, bi, ref last));
                    }
                }
                if (n.Has("slots"))
                {
                    var ss = n["slots"];
                    Expect(ss, JsonValueKind.Object, "an object of slot timelines");
                    foreach (var sp in ss.E.EnumerateObject())
                    {
                        var sn = new Node(sp.Value, ss.Child(sp.Name));
                        if (!_slots.TryGetValue(sp.Name, out int si)) throw Fail(sn.Path, $"no slot named '{sp.Name}'");
                        Expect(sn, JsonValueKind.Object, "an object of attachment, visible and color keys");
                        AllowOnly(sn, "attachment", "visible", "color");
                        if (sn.Has("attachment")) timelines.Add(ReadTimeline(sn["attachment"], TimelineProperty.Attachment, si, ref last));
                        if (sn.Has("visible")) timelines.Add(ReadTimeline(sn["visible"], TimelineProperty.Visible, si, ref last));
                        if (sn.Has("color")) timelines.Add(ReadTimeline(sn["color"], TimelineProperty.Color, si, ref last));
                    }
                }
                // Without a "duration" the animation ends at its last key, or at 0 when it has no
                // timelines.
                float duration = last;
                if (n.Has("duration"))
                {
                    duration = NonNegative(n["duration"]);
                    // A longer duration is fine and a shorter one would cut off keys: with a last
                    // key at 0.8, both 0.8 and 1.2 pass and 0.7 fails. The small margin forgives
                    // rounding.
                    if (duration + 1e-5f < last) throw Fail(n.Child("duration"), $"is shorter than its last key ({last.ToString(CultureInfo.InvariantCulture)} s)");
                }
                list.Add(new AnimationData { Name = p.Name, Duration = duration, Timelines = timelines.ToArray() });
            }
            return list.ToArray();
        }

        /// <summary>
        /// Reads the keys of one property of one bone or slot into parallel arrays. The target is a
        /// bone index for rotate, translate and scale, and a slot index for attachment, visible and
        /// color.
        /// </summary>
        private Timeline ReadTimeline(Node arr, TimelineProperty prop, int target, ref float last)
        {
            Expect(arr, JsonValueKind.Array, "a list of keys");
            int count = arr.E.GetArrayLength();
            if (count == 0) throw Fail(arr.Path, "needs at least one key");
            int stride = Timeline.StrideOf(prop);
            var times = new float[count];
            // Values lie flat, stride floats per key. The cases below write at i, i * 2 or i * 4,
            // so they must agree with StrideOf: colour key 3 fills entries 12 to 15.
            var values = new float[count * stride];
            var curves = new Curve[count];
            int i = 0;
            foreach (var el in arr.E.EnumerateArray())
            {
                var k = new Node(el, $"{arr.Path}[{i}]");
                Expect(k, JsonValueKind.Object, "a key object");
                float t = NonNegative(Required(k, "time"));
                // Equal times are refused too, so the span between neighbouring keys is above
                // zero. The first key may start later than 0.
                if (i > 0 && t <= times[i - 1]) throw Fail(k.Child("time"), "keys must be in increasing time order");
                times[i] = t;
                curves[i] = Curve.Linear;
                switch (prop)
                {
                    case TimelineProperty.Rotate:
                        AllowOnly(k, "time", "value", "curve");
                        values[i] = Number(Required(k, "value"));
                        break;
                    case TimelineProperty.Translate:
                        AllowOnly(k, "time", "x", "y", "curve");
                        // An axis left out means no offset here and a factor of 1 for scale below,
                        // so a key can name just the axis it changes.
                        values[i * 2] = Opt(k, "x", 0f); values[i * 2 + 1] = Opt(k, "y", 0f);
                        break;
                    case TimelineProperty.Scale:
                        AllowOnly(k, "time", "x", "y", "curve");
                        values[i * 2] = Opt(k, "x", 1f); values[i * 2 + 1] = Opt(k, "y", 1f);
                        break;
                    case TimelineProperty.Attachment:
                        AllowOnly(k, "time", "name");
                        // The index is stored as a float beside the other key values; whole
                        // numbers of this size are held exactly. The name must be present but may
                        // be null, which stores -1.
                        values[i] = AttachmentRef(Required(k, "name"));
                        // An attachment index has no meaning halfway between two keys, so it
                        // switches at the key. "curve" is missing from the allowed fields, so the
                        // general curve line below cannot change that; the same goes for visible.
                        curves[i] = Curve.Stepped;
                        break;
                    case TimelineProperty.Visible:
                        AllowOnly(k, "time", "value");
                        values[i] = Bool(Required(k, "value")) ? 1f : 0f;
                        curves[i] = Curve.Stepped;
                        break;
                    case TimelineProperty.Color:
                    {
                        AllowOnly(k, "time", "color", "curve");
                        var c = LiteralColor(Required(k, "color"));
                        values[i * 4] = c.R; values[i * 4 + 1] = c.G; values[i * 4 + 2] = c.B; values[i * 4 + 3] = c.A;
                        break;
                    }
                }
                // Overrides the linear default where the property allows a curve. AllowOnly has
                // already refused the field for the stepped properties.
                if (k.Has("curve")) curves[i] = CurveOf(k["curve"]);
                i++;
            }
            // Times increase strictly, so the last entry is the latest and no search is needed.
            last = MathF.Max(last, times[count - 1]);
            return new Timeline { Property = prop, Target = target, Times = times, Values = values, Curves = curves };
        }

        /// <summary>
        /// Compares the text with the enum's own names, so a member added to Curve is accepted in
        /// files and listed in the error without a change here. The match is case-sensitive.
        /// </summary>
        private Curve CurveOf(Node n)
        {
            string s = String(n);
            foreach (var c in Enum.GetValues<Curve>())
                if (string.Equals(s, CurveName(c), StringComparison.Ordinal)) return c;
            throw Fail(n.Path, $"unknown curve '{s}' ({string.Join(", ", Enum.GetValues<Curve>().Select(CurveName))})");
        }

        /// <summary>
        /// Lowers just the first letter, giving the spelling used in files: Linear becomes
        /// "linear".
        /// </summary>
        private static string CurveName(Curve c) { var s = c.ToString(); return char.ToLowerInvariant(s[0]) + s[1..]; }

        // ---- references and values ----------------------------------------------------------------------------

        private int AttachmentRef(Node n)
        {
            // Null is a valid choice and means no attachment; a misspelled name is an error
            // instead of quietly showing nothing.
            if (n.E.ValueKind == JsonValueKind.Null) return -1;
            string a = String(n);
            return _attachments.TryGetValue(a, out int i) ? i : throw Fail(n.Path, $"no attachment named '{a}'");
        }

        /// <summary>A palette name or a literal "#hex" colour (which gets a palette entry of its own).</summary>
        private int ColorRef(Node n)
        {
            string s = String(n);
            // Names and literals seen before are found here, so repeated use of one "#hex" text
            // shares one entry. With 3 named colours the first literal gets index 3; the same
            // colour in another spelling would get its own.
            if (_palette.TryGetValue(s, out int i)) return i;
            if (!s.StartsWith('#')) throw Fail(n.Path, $"no palette colour named '{s}'");
            if (!Color.TryParseHex(s, out var c)) throw Fail(n.Path, $"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
            _palette[s] = _colors.Count;
            _colors.Add(c);
            return _colors.Count - 1;
        }

        /// <summary>
        /// Accepts hex text only, not palette names, and adds no palette entry. It serves the
        /// places that store the colour itself: the palette, slots, skins and colour keys.
        /// </summary>
        private Color LiteralColor(Node n)
        {
            string s = String(n);
            return Color.TryParseHex(s, out var c) ? c : throw Fail(n.Path, $"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        private Rect ReadBounds(Node n)
        {
            Expect(n, JsonValueKind.Array, "[xMin, yMin, xMax, yMax]");
            if (n.E.GetArrayLength() != 4) throw Fail(n.Path, "needs four numbers: [xMin, yMin, xMax, yMax]");
            var v = new float[4];
            for (int i = 0; i < 4; i++) v[i] = Number(new Node(n.E[i], $"{n.Path}[{i}]"));
            // Zero width or height is refused as well, so authored bounds have a real area. The
            // file gives two corners and Rect takes position and size: [-1, 0, 1, 2] becomes (-1,
            // 0, 2, 2).
            if (v[2] <= v[0] || v[3] <= v[1]) throw Fail(n.Path, "max must be above min");
            return new Rect(v[0], v[1], v[2] - v[0], v[3] - v[1]);
        }

        private Vector2[] Points(Node n, int min)
        {
            Expect(n, JsonValueKind.Array, "a list of [x, y] points");
            var pts = new List<Vector2>();
            int i = 0;
            foreach (var el in n.E.EnumerateArray()) pts.Add(Vec(new Node(el, $"{n.Path}[{i++}]")));
            // Polygons ask for 3 points and lines for 2. Triangulate and Chaikin count on having
            // at least that many.
            if (pts.Count < min) throw Fail(n.Path, $"needs at least {min} points");
            return pts.ToArray();
        }

        private Vector2 Vec(Node n)
        {
            if (n.E.ValueKind != JsonValueKind.Array || n.E.GetArrayLength() != 2) throw Fail(n.Path, "must be [x, y]");
            return new Vector2(Number(new Node(n.E[0], n.Path + "[0]")), Number(new Node(n.E[1], n.Path + "[1]")));
        }

        private float Opt(Node n, string field, float fallback) => n.Has(field) ? Number(n[field]) : fallback;

        private float Number(Node n)
        {
            if (n.E.ValueKind != JsonValueKind.Number) throw Fail(n.Path, "must be a number");
            // A number too large for a float, such as 1e999, comes back as infinity, and the check
            // below refuses it before it can spread through the transforms.
            float f = n.E.GetSingle();
            return float.IsFinite(f) ? f : throw Fail(n.Path, "must be a finite number");
        }

        private float NonNegative(Node n) { float f = Number(n); return f >= 0f ? f : throw Fail(n.Path, "must not be negative"); }
        private float Positive(Node n) { float f = Number(n); return f > 0f ? f : throw Fail(n.Path, "must be above 0"); }

        private int Int(Node n, int min, int max)
        {
            // TryGetInt32 also fails for fractions such as 2.5 and for numbers beyond the int
            // range, so these get the same message.
            if (n.E.ValueKind != JsonValueKind.Number || !n.E.TryGetInt32(out int v)) throw Fail(n.Path, "must be a whole number");
            return v >= min && v <= max ? v : throw Fail(n.Path, $"must be from {min} to {max}");
        }

        private bool Bool(Node n) => n.E.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(n.Path, "must be true or false"),
        };

        private string String(Node n) => n.E.ValueKind == JsonValueKind.String ? n.E.GetString()! : throw Fail(n.Path, "must be a text");

        private string Name(Node n)
        {
            string s = String(n);
            return s.Length > 0 ? s : throw Fail(n.Path, "must not be empty");
        }

        /// <summary>
        /// Reports the path of the missing field itself, such as "slots[1].bone", not that of the
        /// object lacking it.
        /// </summary>
        private Node Required(Node n, string field) => n.Has(field) ? n[field] : throw Fail(n.Child(field), "is missing");

        private void Expect(Node n, JsonValueKind kind, string what)
        {
            // The root's path is empty, so "(root)" stands in to keep the message from losing its
            // field.
            if (n.E.ValueKind != kind) throw Fail(n.Path.Length > 0 ? n.Path : "(root)", $"must be {what}");
        }

        /// <summary>
        /// Catches misspelled fields: "colour" in a slot would otherwise be skipped and the slot
        /// would stay white without a word. The node must already be known to be an object, so
        /// Expect goes first.
        /// </summary>
        private void AllowOnly(Node n, params string[] fields)
        {
            foreach (var p in n.E.EnumerateObject())
                if (Array.IndexOf(fields, p.Name) < 0)
                    throw Fail(n.Child(p.Name), $"is not a known field (expected one of: {string.Join(", ", fields)})");
        }
    }

    // ---- geometry -------------------------------------------------------------------------------------------

    private static Vector2[] EllipseRing(Vector2 c, Vector2 r, float rotationDeg, int segments)
    {
        var pts = new Vector2[segments];
        // The tilt is the same for each point, so its sine and cosine are worked out once. Points
        // are scaled to the radii first and turned after; the other way round would skew the
        // ellipse.
        var (rs, rc) = MathF.SinCos(rotationDeg * Mathf.Deg2Rad);
        for (int i = 0; i < segments; i++)
        {
            // Runs from 0 up to, but not including, a full turn. The first point is not repeated,
            // because the ring's closing edge is implied.
            var (s, co) = MathF.SinCos(i * MathF.Tau / segments);
            var p = new Vector2(co * r.X, s * r.Y);
            pts[i] = c + new Vector2(p.X * rc - p.Y * rs, p.X * rs + p.Y * rc);
        }
        return pts;
    }

    private static Vector2[] CapsuleRing(Vector2 a, Vector2 b, float r)
    {
        var d = b - a;
        // With both ends in the same place there is no direction to take; angle 0 is used and the
        // two half circles join into a full circle.
        float ang = d.LengthSquared() > 1e-12f ? MathF.Atan2(d.Y, d.X) : 0f;
        var pts = new List<Vector2>();
        // Around b from -90° to +90°, then around a from +90° to +270°.
        for (int i = 0; i <= CapSegments; i++)
        {
            // Starts a quarter turn to the right of the direction from a to b. The straight sides
            // need no points of their own: they are the edges from the end of one arc to the start
            // of the next.
            float t = ang - MathF.PI / 2 + MathF.PI * i / CapSegments;
            pts.Add(b + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
        }
        for (int i = 0; i <= CapSegments; i++)
        {
            float t = ang + MathF.PI / 2 + MathF.PI * i / CapSegments;
            pts.Add(a + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
        }
        return pts.ToArray();
    }

    private static Vector2[] RoundedRectRing(Vector2 c, Vector2 size, float r, float rotationDeg)
    {
        var h = size * 0.5f;
        var pts = new List<Vector2>();
        // Without rounding, each corner's nine points would fall together in one place, so four
        // plain corners are used.
        if (r <= 1e-6f)
        {
            pts.Add(new(h.X, -h.Y)); pts.Add(new(h.X, h.Y)); pts.Add(new(-h.X, h.Y)); pts.Add(new(-h.X, -h.Y));
        }
        else
        {
            // Centres of the corner arcs, each set in by the radius: bottom right, top right, top
            // left, bottom left with y up. The order has to match the start angles below, which
            // grow by 90 degrees per corner.
            Span<Vector2> corners = [new(h.X - r, -h.Y + r), new(h.X - r, h.Y - r), new(-h.X + r, h.Y - r), new(-h.X + r, -h.Y + r)];
            for (int k = 0; k < 4; k++)
                for (int i = 0; i <= CornerSegments; i++)
                {
                    // Corner k sweeps from k * 90 - 90 to k * 90 degrees: the bottom right one
                    // from -90 to 0, the top right one from 0 to 90.
                    float t = -MathF.PI / 2 + k * MathF.PI / 2 + MathF.PI / 2 * i / CornerSegments;
                    pts.Add(corners[k] + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
                }
        }
        var (rs, rc) = MathF.SinCos(rotationDeg * Mathf.Deg2Rad);
        var arr = pts.ToArray();
        // The corners were laid out around the origin so that turning comes before moving to the
        // centre; the other order would swing the rectangle around the origin.
        for (int i = 0; i < arr.Length; i++) arr[i] = c + new Vector2(arr[i].X * rc - arr[i].Y * rs, arr[i].X * rs + arr[i].Y * rc);
        return arr;
    }

    /// <summary>Rounds a point list by corner cutting; an open path keeps its end points.</summary>
    internal static Vector2[] Chaikin(Vector2[] pts, int iterations, bool closed)
    {
        for (int it = 0; it < iterations; it++)
        {
            var next = new List<Vector2>(pts.Length * 2);
            int n = pts.Length;
            if (!closed) next.Add(pts[0]);
            // An open path has no edge from its last point back to the first.
            int edges = closed ? n : n - 1;
            for (int i = 0; i < edges; i++)
            {
                var p = pts[i]; var q = pts[(i + 1) % n];
                // Each edge gives way to its points at 1/4 and 3/4, which cuts the corner between
                // them. On an open path the outer cuts are left out because the end points stay:
                // A, B, C becomes A, a point 3/4 along AB, one 1/4 along BC, and C. A path of two
                // points is unchanged.
                if (closed || i > 0) next.Add(p * 0.75f + q * 0.25f);
                if (closed || i < edges - 1) next.Add(p * 0.25f + q * 0.75f);
            }
            if (!closed) next.Add(pts[n - 1]);
            pts = next.ToArray();
        }
        return pts;
    }

    /// <summary>
    /// Shoelace sum over the closed ring, with j trailing i by one corner and starting at the last.
    /// It is positive when the ring runs counter-clockwise with y up: (0,0), (1,0), (1,1), (0,1)
    /// gives 1, and the reverse order -1.
    /// </summary>
    internal static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a * 0.5f;
    }

    /// <summary>
    /// Reverses the caller's array in place. A ring with zero area has no direction and stays as it
    /// is.
    /// </summary>
    private static void EnsureCounterClockwise(Vector2[] p) { if (SignedArea(p) < 0f) Array.Reverse(p); }

    /// <summary>Whether two edges of the closed ring that do not share a corner cross.</summary>
    internal static bool SelfIntersects(ReadOnlySpan<Vector2> p)
    {
        int n = p.Length;
        for (int i = 0; i < n; i++)
        {
            var a = p[i]; var b = p[(i + 1) % n];
            // Starts at i + 2 because edge i + 1 shares a corner with edge i. Earlier pairs have
            // been compared already, and a triangle has no pair left to test.
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // neighbours through the closing edge
                var c = p[j]; var d = p[(j + 1) % n];
                if (SegmentsCross(a, b, c, d)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Two segments cross when each has its ends strictly on opposite sides of the other. Merely
    /// touching, or lying along the same line, gives a zero and does not count.
    /// </summary>
    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>
    /// Expects a counter-clockwise ring and looks for a right turn at any corner. It judges turns
    /// alone, so a five-pointed star drawn in one stroke would pass; ReadShape refuses crossing
    /// polygons before this.
    /// </summary>
    internal static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        int n = p.Length;
        for (int i = 0; i < n; i++)
        {
            var a = p[i]; var b = p[(i + 1) % n]; var c = p[(i + 2) % n];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // The small margin lets straight runs and rounding noise from the generated rings pass
            // as convex.
            if (cross < -1e-7f) return false;
        }
        return true;
    }

    /// <summary>Ear-clipping triangulation of a counter-clockwise simple polygon; null when it crosses itself.</summary>
    internal static int[]? Triangulate(Vector2[] p)
    {
        // Needs at least 3 points. The result holds indices into p, three per triangle, so it
        // stays valid when the drawer transforms the points: a ring of 5 gives 3 triangles, less
        // one for each flat corner dropped.
        int n = p.Length;
        var idx = new List<int>(Enumerable.Range(0, n));
        var tris = new List<int>((n - 2) * 3);
        int guard = 0;
        while (idx.Count > 3)
        {
            // Each pass removes one corner or returns, so the loop ends by itself; the limit is a
            // backstop.
            if (guard++ > n * n) return null;
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = p[ia]; var b = p[ib]; var c = p[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                // Only corners still in the list are tested, since those already clipped lie
                // outside what is left. One lying inside means that cutting here would cover area
                // beyond the outline.
                foreach (int k in idx)
                {
                    if (k == ia || k == ib || k == ic) continue;
                    if (InTriangle(p[k], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                // Removing corner b leaves the edge from a to c in its place. The scan then starts
                // over, because the neighbours' angles have changed.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Only flat corners left (collinear runs): drop one and go on; anything else is a self-crossing ring.
                int flat = -1;
                for (int i = 0; i < idx.Count && flat < 0; i++)
                {
                    var a = p[idx[(i + idx.Count - 1) % idx.Count]]; var b = p[idx[i]]; var c = p[idx[(i + 1) % idx.Count]];
                    if (MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) <= 1e-9f) flat = i;
                }
                if (flat < 0) return null;
                // Dropped without adding a triangle: a corner on a straight line encloses no area,
                // so the fill is unchanged.
                idx.RemoveAt(flat);
            }
        }
        tris.Add(idx[0]); tris.Add(idx[1]); tris.Add(idx[2]);
        return tris.ToArray();
    }

    /// <summary>
    /// Takes a counter-clockwise triangle and tests that p is on the left of each edge. Points on
    /// an edge count as inside, so a corner touching the candidate ear also blocks it.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d2 = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
        float d3 = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    /// <summary>The area every skin's setup pose covers, outlines included.</summary>
    private static Rect MeasureSetupBounds(SkeletonData data)
    {
        var sk = new Skeleton(data);
        // Starts inside out, so the first point replaces both ends, and min above max afterwards
        // means that nothing was measured.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        // The default skin is measured when the file declares no others.
        var skins = data.Skins.Length > 0 ? data.Skins : [data.DefaultSkin];
        foreach (var skin in skins)
        {
            sk.SetSkin(skin);
            // Bone matrices must be computed before slot.Bone.World is read below. Attachments are
            // looked up again for each skin, as a skin can change what a slot shows.
            sk.UpdateWorldTransform();
            foreach (var slot in sk.Slots)
            {
                if (!slot.Visible) continue;
                var att = sk.GetAttachment(slot);
                if (att == null) continue;
                foreach (var sh in att.Shapes)
                {
                    // Half the outline width on each side; a shape without an outline has width 0
                    // and adds no margin.
                    float pad = sh.OutlineWidth * 0.5f;
                    foreach (var p in sh.Points)
                    {
                        var w = Vector2.Transform(p, slot.Bone.World);
                        min = Vector2.Min(min, w - new Vector2(pad)); max = Vector2.Max(max, w + new Vector2(pad));
                    }
                }
            }
        }
        // A figure with nothing visible gets a unit box centred on x = 0 and starting at y = 0, so
        // its bounds still have a size.
        return min.X > max.X ? new Rect(-0.5f, 0f, 1f, 1f) : Rect.FromMinMax(min, max);
    }
}

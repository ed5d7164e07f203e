/*
 * Loads JSON templates through TemplateLoader and checks either the object tree that results or
 * the one TemplateException raised instead. Text held in memory goes to Load with a file name that
 * is used as a label for errors, while include tests write small folders of files under the temp
 * path and go through LoadFile. Loader() gives each load a fresh loader that looks for component
 * types in this assembly, which is how "Prop" in the JSON reaches the class below. Tests that
 * build objects create a HeadlessHost first, since constructing one makes it the current host.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.Engine;

public class TemplateLoaderTests
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// The marked members cover the kinds of value the loader converts: numbers, text, enum,
    /// vector, colour, list, array and references to objects, components and transforms. Renaming a
    /// member's mark or the class breaks the JSON strings below, which spell these names out.
    /// </summary>
    public sealed class Prop : Component
    {
        [Authored("speed")] public float speed;
        /// <summary>
        /// The JSON never sets this in the success test, so the 3 must survive loading: an absent
        /// field keeps its initial value.
        /// </summary>
        [Authored("count")] public int count = 3;
        [Authored("on")] public bool on;
        [Authored("label")] public string label = "";
        [Authored("mood")] public Mood mood;
        [Authored("offset")] public Vector2 offset;
        [Authored("tint")] public Color tint = Color.White;
        [Authored("steps")] public List<float> steps = new();
        [Authored("other")] public GameObject other;
        [Authored("peer")] public Prop peer;
        [Authored("points")] public Transform[] points;
        /// <summary>
        /// Min replaces the lower bound only; the upper one stays at the default, so errors quote
        /// "0 to 5000" and a component of -0.5 is refused.
        /// </summary>
        [Authored("size", Min = 0)] public Vector2 size = Vector2.One;
        [Authored("Width")] public float Width { get; set; }
        /// <summary>
        /// Public but without a mark, so a template that names it must be refused with a reason
        /// different from the one for a private field.
        /// </summary>
        public float runtimeSpeed;
        private float hidden;
        public float Hidden => hidden;
    }

    /// <summary>
    /// The layer lookup knows one name, "Ground", as 6. It answers -1 for others, which is how
    /// "Sky" comes to be reported as a bad layer.
    /// </summary>
    private static TemplateLoader Loader() => new(typeof(TemplateLoaderTests).Assembly) { LayerByName = n => n == "Ground" ? 6 : -1 };

    [Fact]
    public void Fields_properties_and_references_are_filled_by_name()
    {
        _ = new HeadlessHost();
        // References are paths of child names from the template's root: "#A/B" is B under A. The
        // root's component points at children that appear later in the text, so references can
        // only be settled once the children exist. The declared type of the field decides what is
        // taken from the target: the GameObject, its Prop or its Transform.
        const string json = """
        { "name": "Root", "components": [ { "type": "Prop", "speed": 1.5, "on": true, "label": "x", "mood": "Angry",
            "offset": [1, -2], "tint": "#FF000080", "steps": [1, 2.5], "other": "#A/B", "peer": "#A", "points": ["#A", "#A/B"], "Width": 4 } ],
          "children": [ { "name": "A", "layer": "Ground", "position": [3, 4], "rotation": 90, "components": [ { "type": "Prop" } ],
              "children": [ { "name": "B", "active": false } ] } ] }
        """;
        var root = Loader().Load(json, "test.json");
        Assert.True(root.IsTemplate);
        var p = root.GetComponent<Prop>()!;
        var a = root.transform.Find("A")!;
        // Five members are compared as one tuple; the 3 is the initial count, the rest come from
        // the JSON.
        Assert.Equal((1.5f, 3, true, "x", Mood.Angry), (p.speed, p.count, p.on, p.label, p.mood));
        Assert.Equal(new Vector2(1, -2), p.offset);
        // The last colour byte is alpha: 0x80 is 128, and 128 / 255 = 0.502, which equals 0.5 at
        // two decimals.
        Assert.Equal(0.5f, p.tint.A, 2);
        Assert.Equal(new[] { 1f, 2.5f }, p.steps);
        Assert.Same(a.Find("B")!.gameObject, p.other);
        Assert.Same(a.gameObject.GetComponent<Prop>(), p.peer);
        Assert.Equal(new[] { a, a.Find("B")! }, p.points);
        Assert.Equal(4f, p.Width);
        Assert.Equal(6, a.gameObject.layer);
        Assert.Equal(new Vector2(3, 4), a.localPosition);
        // B is switched off, yet Find must still return it, here and for the references checked
        // above.
        Assert.False(a.Find("B")!.gameObject.activeSelf);
    }

    /// <summary>
    /// Each row gives the JSON, the path of the object at fault, the field and, in some rows, part
    /// of the reason. Paths join names with a slash, as in "R/C"; a child whose name cannot be read
    /// appears as "R/GameObject". A bad list element is named by its zero-based index, so [1,
    /// -6000] fails at "steps[1]". The numeric rows also cover overflow: 3000000000 is above int's
    /// 2147483647, and 1e39 is above float's largest value, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Nope\" } ] }", "R", "type")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"speeed\": 1 } ] }", "R", "speeed")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"count\": 1.5 } ] }", "R", "count")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"mood\": \"Happy\" } ] }", "R", "mood")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"C\", \"components\": [ { \"type\": \"Prop\", \"other\": \"#Missing\" } ] } ] }", "R/C", "other")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"C\", \"layer\": \"Sky\" } ] }", "R/C", "layer")]
    [InlineData("{ \"name\": \"R\", \"position\": [1] }", "R", "position")]
    [InlineData("{ \"name\": \"R\", \"colour\": 1 }", "R", "colour")]
    // only marked members: private, run-time (public but unmarked) and read-only ones are refused by name
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"hidden\": 1 } ] }", "R", "hidden", "is private")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"runtimeSpeed\": 1 } ] }", "R", "runtimeSpeed", "kept by the game at run time")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"Hidden\": 1 } ] }", "R", "Hidden")]
    // enums by name only
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"mood\": 1 } ] }", "R", "mood", "is not one of Calm, Angry")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"mood\": \"angry\" } ] }", "R", "mood")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"mood\": \"1\" } ] }", "R", "mood")]
    // values of the wrong type
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"speed\": \"fast\" } ] }", "R", "speed")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"label\": 5 } ] }", "R", "label")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"on\": 1 } ] }", "R", "on")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"steps\": [1, \"x\"] } ] }", "R", "steps[1]")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"peer\": 3 } ] }", "R", "peer")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"Width\": [1, 2] } ] }", "R", "Width")]
    [InlineData("{ \"name\": \"R\", \"tag\": 7 }", "R", "tag")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": 7 } ] }", "R/GameObject", "name")]
    [InlineData("{ \"name\": \"R\", \"layer\": true }", "R", "layer")]
    // absurd numbers: out of the mark's range, beyond the default bound, infinite, not a number
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"size\": [1e30, 1] } ] }", "R", "size", "out of range (a number from 0 to 5000)")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"size\": [1, -0.5] } ] }", "R", "size", "out of range")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"speed\": 1e400 } ] }", "R", "speed", "out of range")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"speed\": \"NaN\" } ] }", "R", "speed", "expected a number")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"count\": 3000000000 } ] }", "R", "count")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"steps\": [1, -6000] } ] }", "R", "steps[1]")]
    [InlineData("{ \"name\": \"R\", \"position\": [0, 1e30] }", "R", "position")]
    [InlineData("{ \"name\": \"R\", \"scale\": 1e39 }", "R", "scale")]
    public void Bad_templates_name_the_object_and_field(string json, string obj, string field, string reason = "")
    {
        _ = new HeadlessHost();
        var e = Assert.Throws<TemplateException>(() => Loader().Load(json, "levels/bad.json"));
        Assert.Equal("levels/bad.json", e.FilePath);
        Assert.Equal(obj, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains("levels/bad.json", e.Message);
        Assert.Contains(reason, e.Message);
        // The message must stay on one line, whatever the template contained.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Bare_nan_is_not_json()
    {
        var e = Assert.Throws<TemplateException>(() => Loader().Load("{ \"name\": \"R\",\n \"rotation\": NaN }", "levels/bad.json"));
        Assert.Contains("line 2", e.Message);
    }

    [Fact]
    public void Malformed_json_reports_the_line()
    {
        var e = Assert.Throws<TemplateException>(() => Loader().Load("{\n \"name\": \"R\",\n oops }", "x.json"));
        Assert.Contains("line 3", e.Message);
    }

    [Fact]
    public void Included_parts_resolve_their_own_references_and_take_overrides()
    {
        _ = new HeadlessHost();
        // A new Guid per run keeps runs from seeing each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "parts"));
        // "#Foot" is written relative to the part's own root, so it must keep working wherever and
        // however often the part is included.
        File.WriteAllText(Path.Combine(dir, "parts", "hero.json"),
            "{ \"name\": \"Hero\", \"components\": [ { \"type\": \"Prop\", \"other\": \"#Foot\" } ], \"children\": [ { \"name\": \"Foot\" } ] }");
        // The first include overrides the part's name and position; the second gives neither and
        // stays "Hero". Include paths start at the level's folder.
        File.WriteAllText(Path.Combine(dir, "level.json"),
            "{ \"name\": \"L\", \"components\": [ { \"type\": \"Prop\", \"peer\": \"#P1\" } ], \"children\": [ { \"name\": \"P1\", \"include\": \"parts/hero.json\", \"position\": [2, 0] }, { \"include\": \"parts/hero.json\" } ] }");
        var root = Loader().LoadFile(Path.Combine(dir, "level.json"));
        var p1 = root.transform.Find("P1")!;
        Assert.Equal(new Vector2(2, 0), p1.localPosition);
        Assert.Same(p1.Find("Foot")!.gameObject, p1.gameObject.GetComponent<Prop>()!.other);
        // The level's own reference finds the included object under its overriding name, P1, so
        // the override has to be in place before "#P1" is resolved.
        Assert.Same(p1.gameObject.GetComponent<Prop>(), root.GetComponent<Prop>()!.peer);
        var second = root.transform.Find("Hero")!;
        // The second copy must point at its own Foot, not at the one under P1.
        Assert.Same(second.Find("Foot")!.gameObject, second.gameObject.GetComponent<Prop>()!.other);

        // The path climbs out of the level's folder, and the error must name the include field.
        File.WriteAllText(Path.Combine(dir, "escape.json"), "{ \"name\": \"E\", \"children\": [ { \"include\": \"../secret.json\" } ] }");
        var e = Assert.Throws<TemplateException>(() => Loader().LoadFile(Path.Combine(dir, "escape.json")));
        Assert.Equal("include", e.Field);
    }

    /// <summary>A folder with a level that includes <c>include</c>, and parts that include each other in a ring.</summary>
    private static string IncludeFixture(string include)
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "parts"));
        // Although this file lies in parts, it writes "parts/b.json": nested includes also count
        // from the level's folder, not from the including file.
        File.WriteAllText(Path.Combine(dir, "parts", "a.json"), "{ \"name\": \"A\", \"children\": [ { \"name\": \"ToB\", \"include\": \"parts/b.json\" } ] }");
        File.WriteAllText(Path.Combine(dir, "parts", "b.json"), "{ \"name\": \"B\", \"children\": [ { \"name\": \"ToA\", \"include\": \"parts/a.json\" } ] }");
        // Cut off after the colon, so it is not JSON at all; the next file is valid JSON, but its
        // root is an array rather than an object.
        File.WriteAllText(Path.Combine(dir, "parts", "broken.json"), "{ \"name\": ");
        File.WriteAllText(Path.Combine(dir, "parts", "list.json"), "[]");
        // Serializing the path escapes NUL, bell and backslash. The level therefore stays valid
        // JSON, and the odd characters reach the path check instead of failing in the parser.
        File.WriteAllText(Path.Combine(dir, "level.json"),
            "{ \"name\": \"L\", \"children\": [ { \"name\": \"Part\", \"include\": " + System.Text.Json.JsonSerializer.Serialize(include) + " } ] }");
        return Path.Combine(dir, "level.json");
    }

    /// <summary>
    /// Errors are pinned to the level file and to the object whose include failed, even when the
    /// trouble lies inside a part. For the ring, Part brings in a.json, its child ToB brings in
    /// b.json, and ToA there asks for a.json again, which gives the path L/Part/ToB/ToA. The level
    /// itself counts as the start of the chain, so including "level.json" fails at once.
    /// </summary>
    [Theory]
    [InlineData("level.json", "L/Part", "'level.json' includes itself")]
    [InlineData("parts/a.json", "L/Part/ToB/ToA", "cycle of includes (parts/a.json -> parts/b.json -> parts/a.json)")]
    [InlineData("parts/a\0.json", "L/Part", "control character (U+0000)")]
    [InlineData("parts/\u0007a.json", "L/Part", "control character (U+0007)")]
    [InlineData("parts\\a.json", "L/Part", "holds '\\'")]
    [InlineData("C:/parts/a.json", "L/Part", "holds ':'")]
    [InlineData("parts/a .json", "L/Part", "holds ' '")]
    [InlineData("parts//a.json", "L/Part", "inside the content folder")]
    [InlineData("./parts/a.json", "L/Part", "inside the content folder")]
    [InlineData("/etc/passwd", "L/Part", "inside the content folder")]
    [InlineData("", "L/Part", "is empty")]
    [InlineData("parts/none.json", "L/Part", "cannot read")]
    [InlineData("parts", "L/Part", "cannot read")]
    [InlineData("parts/broken.json", "L/Part", "not valid JSON")]
    [InlineData("parts/list.json", "L/Part", "must be an object")]
    public void Bad_includes_are_one_error_naming_the_level_object_and_field(string include, string obj, string reason)
    {
        _ = new HeadlessHost();
        var file = IncludeFixture(include);
        var e = Assert.Throws<TemplateException>(() => Loader().LoadFile(file));
        Assert.Equal((file, obj, "include"), (e.FilePath, e.ObjectPath, e.Field));
        Assert.Contains(reason, e.Message);
        // A control character is quoted by its code, such as U+0000, and must not reach the
        // message raw.
        Assert.DoesNotContain('\0', e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_part_included_twice_side_by_side_is_no_cycle_and_a_nul_file_name_is_an_error()
    {
        _ = new HeadlessHost();
        var file = IncludeFixture("parts/b.json");
        // Replaces the ring's b.json with a part that includes nothing, so only the repeated use
        // is left to test.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(file)!, "parts", "b.json"), "{ \"name\": \"B\" }");
        // Both children name the same part. Cycle detection must follow the chain of open
        // includes; a plain set of files already seen would refuse "Two".
        File.WriteAllText(file, "{ \"name\": \"L\", \"children\": [ { \"name\": \"One\", \"include\": \"parts/b.json\" }, { \"name\": \"Two\", \"include\": \"parts/b.json\" } ] }");
        var root = Loader().LoadFile(file);
        Assert.NotNull(root.transform.Find("One"));
        Assert.NotNull(root.transform.Find("Two"));

        // Here the NUL is in the name given to LoadFile itself, and must still surface as a
        // TemplateException.
        var e = Assert.Throws<TemplateException>(() => Loader().LoadFile("levels/le\0vel.json"));
        Assert.Contains("cannot read", e.Message);
    }
    /// <summary>A level, or a part it includes, that is a named pipe or too large: the loader's error at once, no wait.</summary>
    [Theory]
    [InlineData("pipe", true)]
    [InlineData("pipe", false)]
    [InlineData("huge", true)]
    [InlineData("huge", false)]
    public void A_pipe_or_an_oversized_file_in_place_of_a_level_or_include_is_an_error_and_does_not_block(string kind, bool asInclude)
    {
        _ = new HeadlessHost();
        // The fixture writes no odd.json; the test puts the pipe or large file there, or in place
        // of the level.
        var level = IncludeFixture("parts/odd.json");
        var odd = asInclude ? Path.Combine(Path.GetDirectoryName(level)!, "parts", "odd.json") : level;
        // The fixture has already written the level, and a pipe cannot be made at a path that is
        // taken.
        if (!asInclude) File.Delete(level);
        // If no pipe could be made, the row ends here without asserting anything. The large file
        // is only given a length, one byte over the limit, so its content need not be written out.
        if (kind == "pipe") { if (!Data.SpecialFiles.Fifo(odd)) return; }
        else using (var f = File.Create(odd)) f.SetLength(TemplateLoader.MaxFileBytes + 1);

        // Opening a pipe for reading can wait forever for a writer, so the load runs under a
        // ten-second limit.
        var e = Data.SpecialFiles.WithinSeconds(10, () => Assert.Throws<TemplateException>(() => Loader().LoadFile(level)));
        Assert.Equal(level, e.FilePath);
        // A failure of the level file itself has no object or field to blame, so both are empty; a
        // failed part is blamed on the include that named it.
        Assert.Equal(asInclude ? ("L/Part", "include") : ("", ""), (e.ObjectPath, e.Field));
        Assert.Contains("cannot read", e.Message);
        Assert.Contains(kind == "pipe" ? "not a regular file" : "larger than", e.Message);
    }
}

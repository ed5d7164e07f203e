using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.Engine;

public class TemplateLoaderTests
{
    public enum Mood { Calm, Angry }

    public sealed class Prop : Component
    {
        public float speed;
        public int count = 3;
        public bool on;
        public string label = "";
        public Mood mood;
        public Vector2 offset;
        public Color tint = Color.White;
        public List<float> steps = new();
        public GameObject other;
        public Prop peer;
        public Transform[] points;
        public float Width { get; set; }
    }

    private static TemplateLoader Loader() => new(typeof(TemplateLoaderTests).Assembly) { LayerByName = n => n == "Ground" ? 6 : -1 };

    [Fact]
    public void Fields_properties_and_references_are_filled_by_name()
    {
        _ = new HeadlessHost();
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
        Assert.Equal((1.5f, 3, true, "x", Mood.Angry), (p.speed, p.count, p.on, p.label, p.mood));
        Assert.Equal(new Vector2(1, -2), p.offset);
        Assert.Equal(0.5f, p.tint.A, 2);
        Assert.Equal(new[] { 1f, 2.5f }, p.steps);
        Assert.Same(a.Find("B")!.gameObject, p.other);
        Assert.Same(a.gameObject.GetComponent<Prop>(), p.peer);
        Assert.Equal(new[] { a, a.Find("B")! }, p.points);
        Assert.Equal(4f, p.Width);
        Assert.Equal(6, a.gameObject.layer);
        Assert.Equal(new Vector2(3, 4), a.localPosition);
        Assert.False(a.Find("B")!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Nope\" } ] }", "R", "type")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"speeed\": 1 } ] }", "R", "speeed")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"count\": 1.5 } ] }", "R", "count")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Prop\", \"mood\": \"Happy\" } ] }", "R", "mood")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"C\", \"components\": [ { \"type\": \"Prop\", \"other\": \"#Missing\" } ] } ] }", "R/C", "other")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"C\", \"layer\": \"Sky\" } ] }", "R/C", "layer")]
    [InlineData("{ \"name\": \"R\", \"position\": [1] }", "R", "position")]
    [InlineData("{ \"name\": \"R\", \"colour\": 1 }", "R", "colour")]
    public void Bad_templates_name_the_object_and_field(string json, string obj, string field)
    {
        _ = new HeadlessHost();
        var e = Assert.Throws<TemplateException>(() => Loader().Load(json, "levels/bad.json"));
        Assert.Equal("levels/bad.json", e.FilePath);
        Assert.Equal(obj, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains("levels/bad.json", e.Message);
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
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "parts"));
        File.WriteAllText(Path.Combine(dir, "parts", "hero.json"),
            "{ \"name\": \"Hero\", \"components\": [ { \"type\": \"Prop\", \"other\": \"#Foot\" } ], \"children\": [ { \"name\": \"Foot\" } ] }");
        File.WriteAllText(Path.Combine(dir, "level.json"),
            "{ \"name\": \"L\", \"components\": [ { \"type\": \"Prop\", \"peer\": \"#P1\" } ], \"children\": [ { \"name\": \"P1\", \"include\": \"parts/hero.json\", \"position\": [2, 0] }, { \"include\": \"parts/hero.json\" } ] }");
        var root = Loader().LoadFile(Path.Combine(dir, "level.json"));
        var p1 = root.transform.Find("P1")!;
        Assert.Equal(new Vector2(2, 0), p1.localPosition);
        Assert.Same(p1.Find("Foot")!.gameObject, p1.gameObject.GetComponent<Prop>()!.other);
        Assert.Same(p1.gameObject.GetComponent<Prop>(), root.GetComponent<Prop>()!.peer);
        var second = root.transform.Find("Hero")!;
        Assert.Same(second.Find("Foot")!.gameObject, second.gameObject.GetComponent<Prop>()!.other);

        File.WriteAllText(Path.Combine(dir, "escape.json"), "{ \"name\": \"E\", \"children\": [ { \"include\": \"../secret.json\" } ] }");
        var e = Assert.Throws<TemplateException>(() => Loader().LoadFile(Path.Combine(dir, "escape.json")));
        Assert.Equal("include", e.Field);
    }
}

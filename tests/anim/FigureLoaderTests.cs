/*
 * Checks how figure JSON is turned into figure data and how failures are reported. The loader's
 * contract is strict: it throws a FigureFileException carrying file, field path and problem. The
 * library's is lenient: it logs an error and hands back a figure without bones, so callers go on.
 * Most tests start from the one JSON text in FigureFixture, either damaged in one place, written
 * to a temporary folder or loaded as it is. Tests that touch the disk work in a folder named by a
 * new GUID and delete it in a finally block, so runs don't meet each other's files.
 */
using System.Text.Json.Nodes;
using Flushline.Engine.Anim;

namespace Flushline.Tests.Anim;

public class FigureLoaderTests
{
    /// <summary>
    /// Parses the fixture anew on each call, so one case's damage can't reach another. The names
    /// must match the first argument of the InlineData rows; a new case needs an entry in both
    /// places.
    /// </summary>
    private static string Mutated(string mutation)
    {
        var root = JsonNode.Parse(FigureFixture.Json)!.AsObject();
        // A local function, so the animation is looked up when a case asks for it, in the tree
        // being edited.
        JsonNode Anim() => root["animations"]!["wave"]!;
        switch (mutation)
        {
            case "no bones": root.Remove("bones"); break;
            // A parent has to come earlier in the list than its child. Bone 1 is 'arm', and 'hand'
            // is not yet defined when it is reached.
            case "parent later": root["bones"]![1]!["parent"] = "hand"; break;
            case "slot bone": root["slots"]![0]!["bone"] = "leg"; break;
            case "slot attachment": root["slots"]![0]!["attachment"] = "stik"; break;
            case "bad colour": root["palette"]!["skin"] = "#ff00"; break;
            case "skin colour name": root["skins"]!["blue"]!["colors"]!["hair"] = "#000000"; break;
            case "skin slot": root["skins"]!["blue"]!["slots"]!["tail"] = "cap"; break;
            // An empty object is enough, because the reserved name itself is what gets refused.
            case "default skin": root["skins"]!["default"] = new JsonObject(); break;
            case "curve": Anim()["bones"]!["arm"]!["rotate"]![0]!["curve"] = "wobbly"; break;
            // Moves the second key to time 0, so it no longer follows the first; the error names
            // the later key, index 1.
            case "key order": Anim()["bones"]!["arm"]!["rotate"]![1]!["time"] = 0; break;
            case "typo": root["bones"]![0]!["rotaton"] = 5; break;
            case "radius": root["attachments"]!["open"]![0]!.AsObject().Remove("radius"); break;
            // The edges (0,0)-(1,1) and (1,0)-(0,1) cross at (0.5, 0.5).
            case "crossing": root["attachments"]!["cap"]![0]!["points"] = JsonNode.Parse("[[0,0],[1,1],[1,0],[0,1]]"); break;
            case "duration": Anim()["duration"] = 0.5; break;
            case "anim bone": Anim()["bones"]!["leg"] = JsonNode.Parse("""{ "rotate": [ { "time": 0, "value": 1 } ] }"""); break;
            case "visible type": Anim()["slots"]!["arm"]!["visible"]![0]!["value"] = "yes"; break;
            case "shape type": root["attachments"]!["stick"]![0]!["type"] = "star"; break;
            // Both must go: the file-wide outline or the shape's own fill would each be enough to
            // paint it.
            case "no paint": root.Remove("outline"); root["attachments"]!["stick"]![0]!.AsObject().Remove("fill"); break;
            default: throw new ArgumentException(mutation);
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// Each row gives the mutation, the expected field path and a fragment of the problem text.
    /// Paths join names with dots and count array entries from 0. A missing field is named by the
    /// path it would have had, while "no paint" points at the whole shape, since two fields could
    /// cure it.
    /// </summary>
    [Theory]
    [InlineData("no bones", "bones", "is missing")]
    [InlineData("parent later", "bones[1].parent", "not defined before 'arm'")]
    [InlineData("slot bone", "slots[0].bone", "no bone named 'leg'")]
    [InlineData("slot attachment", "slots[0].attachment", "no attachment named 'stik'")]
    [InlineData("bad colour", "palette.skin", "not a colour")]
    [InlineData("skin colour name", "skins.blue.colors.hair", "no palette colour named 'hair'")]
    [InlineData("skin slot", "skins.blue.slots.tail", "no slot named 'tail'")]
    [InlineData("default skin", "skins.default", "cannot be redefined")]
    [InlineData("curve", "animations.wave.bones.arm.rotate[0].curve", "unknown curve 'wobbly'")]
    [InlineData("key order", "animations.wave.bones.arm.rotate[1].time", "increasing time order")]
    [InlineData("typo", "bones[0].rotaton", "not a known field")]
    [InlineData("radius", "attachments.open[0].radius", "is missing")]
    [InlineData("crossing", "attachments.cap[0].points", "crosses itself")]
    [InlineData("duration", "animations.wave.duration", "shorter than its last key")]
    [InlineData("anim bone", "animations.wave.bones.leg", "no bone named 'leg'")]
    [InlineData("visible type", "animations.wave.slots.arm.visible[0].value", "true or false")]
    [InlineData("shape type", "attachments.stick[0].type", "unknown shape type 'star'")]
    [InlineData("no paint", "attachments.stick[0]", "neither a fill nor an outline")]
    public void Bad_file_is_reported_with_its_path_and_field(string mutation, string field, string problem)
    {
        // Assert.Throws wants this exact type, so a misspelt mutation name, which raises
        // ArgumentException, fails the test.
        var e = Assert.Throws<FigureFileException>(() => FigureLoader.Parse(Mutated(mutation), "figures/bad.json"));
        Assert.Equal("figures/bad.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"figures/bad.json: {field}: ", e.Message);
    }

    [Fact]
    public void Broken_json_and_unreadable_files_name_the_file()
    {
        // The array is closed while the bone object is still open, on the second line. Text that
        // doesn't parse has no field to name, hence the empty Field.
        var e = Assert.Throws<FigureFileException>(() => FigureLoader.Parse("{\n  \"bones\": [ { \"name\": \"root\" ]\n}", "figures/broken.json"));
        Assert.Equal("", e.Field);
        Assert.Contains("not valid JSON (line 2", e.Message);

        var missing = Path.Combine(Path.GetTempPath(), $"no-such-figure-{Guid.NewGuid():N}.json");
        var io = Assert.Throws<FigureFileException>(() => FigureLoader.LoadFile(missing));
        Assert.Equal(missing, io.File);
        Assert.Contains("cannot be read", io.Message);
    }

    [Fact]
    public void An_oversized_figure_file_or_a_pipe_in_its_place_is_reported_and_the_figure_stands_in_empty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "figures", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Trailing spaces are legal JSON, so size is the sole reason to refuse this file: the
            // padding alone equals the limit and the fixture's text takes it over.
            File.WriteAllText(Path.Combine(dir, "huge.json"), FigureFixture.Json + new string(' ', (int)FigureLoader.MaxFileBytes));
            // False when no pipe could be made here; the pipe checks are then skipped.
            bool pipe = Flushline.Tests.Data.SpecialFiles.Fifo(Path.Combine(dir, "piped.json"));
            var errors = new List<string>();
            var log = new Flushline.Engine.Logger { Sink = (level, m) => { if (level == Flushline.Engine.LogLevel.Error) errors.Add(m); } };
            var library = new FigureLibrary(dir, log);

            var huge = library.Get("huge");
            Assert.Empty(huge.Bones);
            Assert.Contains(errors, e => e.Contains("huge.json", StringComparison.Ordinal) && e.Contains("larger than", StringComparison.Ordinal));
            if (pipe)
            {
                // Opening a pipe that nobody writes to can block forever, so the time limit turns
                // a hang into a failure.
                var piped = Flushline.Tests.Data.SpecialFiles.WithinSeconds(20, () => library.Get("piped"));
                Assert.Empty(piped.Bones);
                Assert.Contains(errors, e => e.Contains("piped.json", StringComparison.Ordinal) && e.Contains("not a regular file", StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Figures_read_ahead_are_the_ones_the_library_gives_and_a_broken_one_is_still_reported_when_asked_for()
    {
        // ReadFigures takes the content root, while the library takes the figures folder beneath
        // it.
        var content = Path.Combine(Path.GetTempPath(), "flushline-tests", "content", Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(content, "figures");
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "good.json"), FigureFixture.Json);
            File.WriteAllText(Path.Combine(dir, "bad.json"), "{ \"bones\": [");
            var ahead = Flushline.Content.GameScene.ReadFigures(content);
            // The broken file is left out of the result without an exception, so one bad figure
            // doesn't stop the rest.
            Assert.Equal(new[] { "good" }, ahead.Select(f => f.name));

            var errors = new List<string>();
            var library = new FigureLibrary(dir, new Flushline.Engine.Logger { Sink = (level, m) => { if (level == Flushline.Engine.LogLevel.Error) errors.Add(m); } });
            foreach (var (name, data) in ahead) library.Offer(name, data);
            File.Delete(Path.Combine(dir, "good.json")); // what was read ahead is not read again
            // Compares references: with the file gone, the library must return the very object it
            // was offered.
            Assert.Same(ahead[0].data, library.Get("good"));
            library.Offer("good", FigureFixture.Load()); // a figure already there stays
            Assert.Same(ahead[0].data, library.Get("good"));
            // Must come before "bad" is requested, as that request is what logs the error.
            Assert.Empty(errors);

            Assert.Empty(library.Get("bad").Bones);
            Assert.Contains(errors, e => e.Contains("bad.json", StringComparison.Ordinal));
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void Shapes_are_prepared_for_drawing()
    {
        var data = FigureFixture.Load();
        var cap = data.FindAttachment("cap")!.Shapes[0];
        Assert.NotNull(cap.Triangles);                 // concave: drawn as triangles
        // A simple polygon of n points splits into n - 2 triangles of three indices each: 5 points
        // give 9 indices.
        Assert.Equal(3 * (cap.Points.Length - 2), cap.Triangles!.Length);
        var stick = data.FindAttachment("stick")!.Shapes[0];
        Assert.Null(stick.Triangles);                  // rounded rect: convex
        Assert.Equal(0.05f, stick.OutlineWidth);
        var eye = data.FindAttachment("open")!.Shapes[0];
        Assert.Equal(ShapeKind.Circle, eye.Kind);
        Assert.Equal(0.3f, eye.Radius);
        // The maximum must cover each shape's point count; stick is the sample checked here.
        Assert.True(data.MaxShapePoints >= stick.Points.Length);
        Assert.Equal(1f, data.FindAnimation("wave")!.Duration);
        Assert.Equal(0.5f, data.FindAnimation("still")!.Duration);
    }
}

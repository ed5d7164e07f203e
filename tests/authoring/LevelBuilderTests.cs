/*
 * Checks that level trees built in code survive being written as JSON and loaded by the game.
 * TemplateWriter turns a tree into text and GameScene.LevelLoader reads it back, so the two have
 * to agree on each value, reference and default used here. Trees that could not come back
 * unchanged must be refused with a reason. The remaining tests check that a full build repeats
 * itself exactly and that LevelBuilder lays ground around holes and steps.
 */
using System.Numerics;
using Flushline.Authoring;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Game;
using Flushline.Tests.Levels;

namespace Flushline.Tests.Authoring;

/// <summary>The level builder: the writer's round trip through the game's loader, its refusals, the ground it lays, and the same bytes on every run.</summary>
public class LevelBuilderTests
{
    private static string Content => Shipped.Repo.Content;

    [Fact]
    public void Building_the_level_set_twice_writes_the_same_bytes()
    {
        // Each run gets its own call to LevelDesign.All(), so state left over from the first build
        // would show up as a difference in the second.
        var first = LevelSet.Outputs(LevelDesign.All(), Content);
        var second = LevelSet.Outputs(LevelDesign.All(), Content);
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (file, text) in first) Assert.True(text == second[file], $"{file} came out different on the second run");
        Assert.Contains("levels/level01.json", first.Keys);
        Assert.Contains(LevelSet.TableFile, first.Keys);
    }

    [Fact]
    public void A_written_tree_reads_back_through_the_level_loader_with_every_value_it_had()
    {
        var root = GameObject.CreateTemplate("Fixture");
        var level = (Level)root.AddComponent(new Level { maxTime = 9 });
        var box = Pieces.Object("Box", Layers.Prop, new Pt(1.25, -0.5), 12.5);
        // Values that only a shortest round-trip form keeps: a sum that is not the decimal it looks like, a tiny one.
        var sprite = new BreakableSprite { material = BreakableMaterial.Ice, density = 0.1f + 0.2f, friction = 1e-7f, fillColor = Color.Hex("#11223344") };
        sprite.polygons.Add(new Polygon([new(0, 0), new(1, 0), new(0, 1)]));
        box.AddComponent(new Rigidbody2D { bodyType = RigidbodyType2D.Kinematic });
        box.AddComponent(sprite);
        box.transform.SetParent(root.transform, false);
        var inner = Pieces.Object("Inner");
        inner.transform.SetParent(box.transform, false);
        inner.SetActive(false);
        // The joint points at a body on its parent object. The file has to hold that as a
        // reference, which the loader must tie to the newly loaded body.
        var knot = (HingeJoint2D)inner.AddComponent(new HingeJoint2D { connectedBody = box.GetComponent<Rigidbody2D>(), anchor = new Vector2(0.5f, -0.25f), breakForce = 20f });
        var hint = Pieces.Object("Hint");
        var drawing = (HintDrawing)hint.AddComponent(new HintDrawing());
        new Swipe(new Pt(-1, 2), new Pt(1, 2.5)).AddTo(drawing, 0.4f);
        // Unlike the swipe, the drag has a duration and a waypoint, so the two actions cover both
        // shapes a hint can take.
        new Drag(new Pt(0, 0), new Pt(1.5, 0), 0.8, [new Pt(0.75, 0.25)]).AddTo(drawing, 0.3f);
        hint.transform.SetParent(root.transform, false);
        level.hintObj = hint;

        var text = new TemplateWriter().Write(root, "a fixture");
        // Reads with the game's own loader, so the test fails if writer and loader drift apart.
        var back = GameScene.LevelLoader(Content).Load(text, "fixture.json");

        Assert.Equal(9, back.GetComponent<Level>().maxTime);
        var b = back.transform.Find("Box");
        Assert.Equal(Layers.Prop, b.gameObject.layer);
        Assert.Equal(new Vector2(1.25f, -0.5f), b.localPosition);
        Assert.Equal(12.5f, b.localRotation);
        Assert.Equal(RigidbodyType2D.Kinematic, b.gameObject.GetComponent<Rigidbody2D>().bodyType);
        var s = b.gameObject.GetComponent<BreakableSprite>();
        Assert.Equal(BreakableMaterial.Ice, s.material);
        // Floats are compared exactly, with no tolerance: a writer that rounded its digits would
        // fail here.
        Assert.Equal(0.1f + 0.2f, s.density);
        Assert.Equal(1e-7f, s.friction);
        Assert.Equal(sprite.fillColor, s.fillColor);
        Assert.Equal(sprite.polygons[0].outer, s.polygons[0].outer);
        var i = b.Find("Inner");
        Assert.False(i.gameObject.activeSelf);
        var k = i.gameObject.GetComponent<HingeJoint2D>();
        // The reference must lead to the body inside the loaded tree, not to a copy or to the body
        // of the tree that was written.
        Assert.Same(b.gameObject.GetComponent<Rigidbody2D>(), k.connectedBody);
        Assert.Equal(knot.anchor, k.anchor);
        Assert.Equal(20f, k.breakForce);
        Assert.Same(back.transform.Find("Hint").gameObject, back.GetComponent<Level>().hintObj);
        var actions = back.transform.Find("Hint").gameObject.GetComponent<HintDrawing>().cuts;
        Assert.Equal(2, actions.Count);
        Assert.False(actions[0].isDrag);
        Assert.Equal((drawing.cuts[0].from, drawing.cuts[0].to, 0.4f), (actions[0].from, actions[0].to, actions[0].wait));
        // A swipe's path comes back as null, not as an empty list.
        Assert.Null(actions[0].path);
        Assert.True(actions[1].isDrag);
        Assert.Equal((0.8f, 0.3f), (actions[1].duration, actions[1].wait));
        Assert.Equal([new Vector2(0.75f, 0.25f)], actions[1].path);

        // Defaults stay out of the file: the breakable's outline and the hinge's collision flag are the components' own.
        Assert.DoesNotContain("outlineWidth", text);
        Assert.DoesNotContain("enableCollision", text);
        Assert.Contains("\"$comment\": \"a fixture\"", text);
    }

    /// <summary>
    /// Each row pairs words expected in the error with a change that spoils a valid tree. The
    /// colour row uses 0.5, which is 127.5 of 255 and so has no exact 8-bit form; the material row
    /// casts 99, which has no name to write.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> Unwritable => new()
    {
        { "not part of this level", root => root.AddComponent(new Level { hintObj = GameObject.CreateTemplate("Elsewhere") }) },
        { "two objects named 'Twin'", root => { Child(root, "Twin"); Child(root, "Twin"); } },
        { "between two 8-bit steps", root => Child(root, "Paint").AddComponent(new CircleRenderer { fillColor = new Color(0.5f, 0.5f, 0.5f) }) },
        { "not one named value", root => Child(root, "Odd").AddComponent(new BreakableSprite { material = (BreakableMaterial)99 }) },
        { "not a field level files set", root => Child(root, "Zone").AddComponent(new Checker { rbs = { new Rigidbody2D() } }) },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_tree_the_loader_could_not_read_back_as_it_is_is_refused_with_the_reason(string reason, Action<GameObject> spoil)
    {
        var root = GameObject.CreateTemplate("Fixture");
        spoil(root);
        // The writer must throw while writing. Output that lost the value silently would only be
        // noticed later, in the game.
        var e = Assert.Throws<LevelWriteException>(() => new TemplateWriter().Write(root));
        Assert.Contains(reason, e.Message);
    }

    private static GameObject Child(GameObject root, string name)
    {
        // The parent is set with false, so the child keeps its local placement under the root.
        var go = Pieces.Object(name);
        go.transform.SetParent(root.transform, false);
        return go;
    }

    [Fact]
    public void The_ground_is_cut_by_the_parts_holes_and_split_where_it_steps()
    {
        // Ground is not placed by hand here: Build derives it from the pit at x = 0 and the step
        // at x = 3. That gives ground from -6.5 to 0, a pit floor from 0, ground again from 1.06,
        // and the raised step from 3.
        var level = new LevelBuilder(new SharedParts(Content));
        var crate = level.Add(new CratePit("Crate", x0: 0.0));
        level.StepAt(3.0, -1.8);
        level.Character(-4.0);
        level.Toilet(4.0);
        level.StartWhenSolved(crate);
        level.Hint(crate.Cut);
        var root = level.Build("Stepped");

        GroundBlock Block(string name) => root.transform.Find(name).gameObject.GetComponent<GroundBlock>();
        // A block's position is its centre, so half its size is added for the top edge and
        // subtracted for the left one.
        float Top(string name) => root.transform.Find(name).localPosition.Y + Block(name).size.Y / 2;
        float Left(string name) => root.transform.Find(name).localPosition.X - Block(name).size.X / 2;
        Assert.Equal(-6.5f, Left("Ground1"), 4);
        Assert.Equal(-2f, Top("Ground1"), 4);
        Assert.Equal(0f, Left("PitFloor1"), 4);
        // The sum comes to -3, one unit below the ground's surface at -2.
        Assert.Equal(-2f - 0.96f - 0.04f, Top("PitFloor1"), 4);
        Assert.False(Block("PitFloor1").grass);
        Assert.Equal(1.06f, Left("Ground2"), 4);
        Assert.Equal(3f, Left("Step1"), 4);
        Assert.Equal(-1.8f, Top("Step1"), 4);
        // The toilet stands on the step.
        Assert.Equal(new Vector2(4f, -1.8f), root.transform.Find("Toilet").localPosition);
        // No tutorial was asked for, so none may be added.
        Assert.Null(root.transform.Find("Tutorial"));
    }
}

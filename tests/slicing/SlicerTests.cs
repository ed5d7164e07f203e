/*
 * Runs whole cuts on sprites in a headless world and checks what becomes of their pieces, bodies,
 * pins, joints, ropes, paint marks and drawing. SliceFixture owns the host and a root object: Add
 * builds a breakable below the root, Slice sends a swipe through SpriteSlicer, and Live lists the
 * breakables still standing there. A test usually adds shapes, steps the host where motion or
 * clean-up matters, slices, and then reads both the returned counts and the surviving pieces.
 * Objects have to hang below Root for Live and the body check to see them. The original sprite
 * carries on as one of its own pieces, so tests find the new ones by excluding it.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;

namespace Flushline.Tests.Slicing;

/// <summary>A headless world with breakables to cut.</summary>
internal sealed class SliceFixture
{
    /// <summary>
    /// A layer index, not a mask: Slice shifts it into a bit, so layer 8 becomes 1 &lt;&lt; 8.
    /// </summary>
    public const int Breakable = 8;
    public readonly HeadlessHost Host = new() { RethrowExceptions = true };
    public readonly GameObject Root;

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the first object is
    /// made.
    /// </summary>
    public SliceFixture() { Root = new GameObject("Level"); }

    /// <summary>
    /// Shape and pins are in the sprite's own space, position is in the world. Leaving type null
    /// adds no body here, and the sprite then ends up static when pinned and dynamic otherwise.
    /// </summary>
    public BreakableSprite Add(string name, Polygon shape, Vector2 position, int layer = Breakable, IEnumerable<Vector2> pins = null, RigidbodyType2D? type = null)
    {
        var go = new GameObject(name, Root.transform) { layer = layer };
        go.transform.position = position;
        // The object stays switched off until shape, pins and body type are set, so activation
        // finds complete data instead of an empty polygon list.
        go.SetActive(false);
        // An authored body has to be there before the breakable goes active, so that its type is
        // the one found.
        if (type != null) go.AddComponent<Rigidbody2D>().bodyType = type.Value;
        var b = go.AddComponent<BreakableSprite>();
        b.polygons.Add(shape);
        if (pins != null) b.pins.AddRange(pins);
        go.SetActive(true);
        return b;
    }

    /// <summary>
    /// The square stamp reaches half the thickness past both ends, so a swipe meant to sever a
    /// shape should start and end outside it.
    /// </summary>
    public SliceResult Slice(Vector2 from, Vector2 to, float thickness = 0.1f, int mask = 1 << Breakable, PaintMode mode = PaintMode.Cut)
        => SpriteSlicer.Slice(mode, from, to, thickness, SliceStamp.Square, Color.White, mask);

    /// <summary>
    /// Returns a snapshot: a list taken before a cut does not gain the pieces made by that cut, so
    /// tests call this again afterwards.
    /// </summary>
    public List<BreakableSprite> Live() => Root.GetComponentsInChildren<BreakableSprite>().Where(b => b != null && !b.gameObject.IsDestroyed).ToList();

    /// <summary>Every piece that draws has a body and built colliders covering its shape.</summary>
    public void AssertEveryPieceHasABody()
    {
        foreach (var b in Live())
        {
            Assert.NotNull(b.body);
            // Checked before the first collider is indexed below, so a piece without colliders
            // fails with a clear message and not an index error.
            Assert.NotEmpty(b.partColliders);
            Assert.All(b.partColliders, c => Assert.True(c.shapeCount > 0, $"a collider of '{b.Name}' was not built"));
            Assert.Same(b.body, b.partColliders[0].attachedRigidbody);
        }
    }
}

public class SlicerTests
{
    [Fact]
    public void Cutting_a_square_across_makes_two_bodies_whose_areas_add_up_to_the_square_minus_the_strip()
    {
        var f = new SliceFixture();
        var square = f.Add("Box", Shapes.Square(), new Vector2(0, 2));
        f.Host.Step(1 / 60f);

        var result = f.Slice(new Vector2(0, -1), new Vector2(0, 5));

        // Two pieces lie there but only one counts as made, since the original is the other.
        // MaterialsCut holds one bit per material, at the position of its enum value.
        Assert.Equal(new SliceResult(1, 1, 0, 0, MaterialsCut: 1 << (int)BreakableMaterial.Wood), result);
        var pieces = f.Live();
        Assert.Equal(2, pieces.Count);
        Assert.Contains(square, pieces); // the original carries on as one of them
        // The square spans y 1 to 3 and the strip is 0.1 wide, so 0.2 goes and each half keeps
        // 1.9.
        Assert.Equal(4f - 0.2f, pieces.Sum(p => p.area), 3);
        var other = pieces.Single(p => p != square);
        Assert.Equal(square.gameObject.layer, other.gameObject.layer);
        Assert.Same(f.Root.transform, other.transform.parent);
        Assert.Equal(square.material, other.material);
        f.AssertEveryPieceHasABody();
        // Both halves weigh half of what is left.
        Assert.Equal(square.body!.mass, other.body!.mass, 3);
    }

    [Theory]
    [InlineData(3.5f)]    // well above the square
    [InlineData(3.05f)]   // the strip's edge only touches the top
    public void A_cut_that_misses_or_only_touches_leaves_the_sprite_as_it_was(float y)
    {
        var f = new SliceFixture();
        var square = f.Add("Box", Shapes.Square(), new Vector2(0, 2));
        var shape = square.polygons;
        // Copied, because comparing a live list with itself would pass even if the cut had rebuilt
        // the colliders. The polygon list above is kept by reference on purpose, to check that it
        // is still the same instance.
        var colliders = square.partColliders.ToArray();

        var result = f.Slice(new Vector2(-5, y), new Vector2(5, y));

        Assert.Equal(SliceResult.None, result);
        Assert.Same(shape, square.polygons);
        Assert.Equal(colliders, square.partColliders);
        Assert.Single(f.Live());
    }

    [Fact]
    public void A_graze_shaves_the_edge_and_keeps_one_body()
    {
        var f = new SliceFixture();
        var square = f.Add("Box", Shapes.Square(), new Vector2(0, 2));
        var result = f.Slice(new Vector2(-5, 3.02f), new Vector2(5, 3.02f));
        Assert.Equal(1, result.BreakablesHit);
        // The one remaining piece stays on the original sprite, so nothing new is made although
        // the sprite was hit.
        Assert.Equal(0, result.PiecesMade);
        Assert.Equal(4f - 0.06f, square.area, 3); // the strip dips 0.03 into the top
        f.AssertEveryPieceHasABody();
    }

    [Fact]
    public void A_thin_sliver_vanishes_as_a_burst_of_crumbs_that_clears_itself()
    {
        var f = new SliceFixture();
        var square = f.Add("Box", Shapes.Square(), new Vector2(0, 2));
        // The strip spans y 2.945..2.995 of a square reaching 3.0: the 0.005 × 2 sliver above it is below the minimum.
        var result = f.Slice(new Vector2(-5, 2.97f), new Vector2(5, 2.97f), thickness: 0.05f);

        Assert.Equal(1, result.Crumbled);
        // The part below the strip stays on the original and the sliver becomes crumbs, so neither
        // counts as a new piece.
        Assert.Equal(0, result.PiecesMade);
        Assert.Single(f.Live());
        var burst = f.Root.GetComponentInChildren<CrumbBurst>();
        Assert.NotNull(burst);
        Assert.True(burst!.aliveCount > 0);
        // Runs a little past the longest crumb life, which leaves a few frames for the emptied
        // burst to remove itself.
        f.Host.RunSeconds(CrumbBurst.MaxLife + 0.2f);
        Assert.Null(f.Root.GetComponentInChildren<CrumbBurst>());
    }

    [Fact]
    public void A_piece_too_thin_to_build_crumbles_instead_of_drawing_without_a_body()
    {
        var f = new SliceFixture();
        // A 30-unit strip of 0.0008 is left above the cut: big enough in area, too thin for any collider.
        var slab = f.Add("Slab", Polygon.Rectangle(Vector2.Zero, new Vector2(30, 1)), Vector2.Zero, type: RigidbodyType2D.Static);
        // The slab's top is at 0.5 and the strip ends at 0.4992. The remainder has an area of 30 ×
        // 0.0008 = 0.024, more than the 0.01 sliver of the previous test, so its thinness is what
        // must make it crumble.
        var result = f.Slice(new Vector2(-20, 0.4492f), new Vector2(20, 0.4492f), thickness: 0.1f);
        Assert.Equal(1, result.Crumbled);
        Assert.Equal(0, result.PiecesMade);
        Assert.Single(f.Live());
        f.AssertEveryPieceHasABody();
    }

    [Fact]
    public void A_sprite_cut_into_nothing_but_crumbs_goes_and_is_not_cut_again_in_the_same_frame()
    {
        var f = new SliceFixture();
        var chip = f.Add("Chip", Shapes.Square(0.1f), Vector2.Zero);
        // Each side keeps 0.045 × 0.1 = 0.0045, too little for a piece, so both halves crumble and
        // nothing is left to carry the sprite on.
        var first = f.Slice(new Vector2(0, -1), new Vector2(0, 1), thickness: 0.01f);
        Assert.Equal(2, first.Crumbled);
        // No step runs between the two cuts. The sprite's removal is only checked after the step
        // below, yet this cut must already pass it by.
        var second = f.Slice(new Vector2(-1, 0), new Vector2(1, 0), thickness: 0.01f);
        Assert.Equal(SliceResult.None, second);
        f.Host.Step(1 / 60f);
        Assert.True(chip.gameObject.IsDestroyed);
        Assert.Empty(f.Live());
    }

    [Fact]
    public void A_pinned_beam_keeps_the_pinned_piece_fixed_and_drops_the_rest()
    {
        var f = new SliceFixture();
        var beam = f.Add("Beam", Polygon.Rectangle(Vector2.Zero, new Vector2(4, 0.4f)), new Vector2(0, 5), pins: [new Vector2(-1.8f, 0)]);
        // No body type was given, so the pin alone made the beam static.
        Assert.Equal(RigidbodyType2D.Static, beam.body!.bodyType);
        f.Host.Step(1 / 60f);

        // The strip spans x 0.45 to 0.55, leaving the pin at -1.8 in the left piece, which is the
        // one that stays on the original sprite.
        f.Slice(new Vector2(0.5f, 7), new Vector2(0.5f, 3));
        var tip = f.Live().Single(p => p != beam);
        Assert.Equal(RigidbodyType2D.Static, beam.body.bodyType);
        Assert.Equal(RigidbodyType2D.Dynamic, tip.body!.bodyType);
        // A pin goes to the piece that contains it and is not copied to the others.
        Assert.Empty(tip.pins);
        Assert.Single(beam.pins);

        f.Host.RunSeconds(0.5f);
        Assert.Equal(new Vector2(0, 5), beam.transform.position);
        Assert.True(tip.transform.position.Y < 4f, "the loose tip falls");
    }

    [Fact]
    public void A_piece_whose_pin_was_cut_away_falls()
    {
        var f = new SliceFixture();
        var beam = f.Add("Beam", Polygon.Rectangle(Vector2.Zero, new Vector2(4, 0.4f)), new Vector2(0, 5), pins: [new Vector2(0, 0)]);
        // The strip spans x -0.1 to 0.1 and takes the only pin with it. Neither half is held any
        // more, so the original, static until now, has to turn dynamic as well.
        f.Slice(new Vector2(0, 7), new Vector2(0, 3), thickness: 0.2f);
        Assert.Equal(2, f.Live().Count);
        Assert.All(f.Live(), p => Assert.Equal(RigidbodyType2D.Dynamic, p.body!.bodyType));
        Assert.All(f.Live(), p => Assert.Empty(p.pins));
    }

    [Fact]
    public void Pieces_keep_the_velocity_the_original_had_at_their_place()
    {
        var f = new SliceFixture();
        var bar = f.Add("Bar", Polygon.Rectangle(Vector2.Zero, new Vector2(4, 0.5f)), new Vector2(0, 0));
        // Without gravity the speeds read before the cut are still valid for the comparison after
        // it.
        PhysicsWorld2D.Of(f.Host).Gravity = Vector2.Zero;
        bar.body!.velocity = new Vector2(1, 2);
        bar.body.angularVelocity = 90f;
        // The step moves and turns the bar, so the cut line and the sample point below are built
        // from its transform, not from world axes.
        f.Host.Step(1 / 60f);
        var before = bar.body;
        var expectAt = new Func<Vector2, Vector2>(p => before.GetPointVelocity(p));

        // Cut off the right quarter; the piece's centre is about 1.5 units right of the bar's centre.
        var x = bar.transform.TransformPoint(new Vector2(1, 0));
        var up = bar.transform.TransformDirection(Vector2.UnitY);
        // The strip takes x 0.95 to 1.05 of the bar, so the tip spans 1.05 to 2 with its centre at
        // 1.525. This is sampled before the slice because the original body carries on with a new
        // shape afterwards.
        var expected = expectAt(bar.transform.TransformPoint(new Vector2(1.525f, 0)));
        float spin = before.angularVelocity;
        f.Slice(x - up * 3, x + up * 3);

        var tip = f.Live().Single(p => p != bar);
        Assert.Equal(expected.X, tip.body!.velocity.X, 2);
        Assert.Equal(expected.Y, tip.body.velocity.Y, 2);
        // A rigid body has the same spin at every point, so the tip takes it over unchanged, while
        // its velocity depends on where it sat.
        Assert.Equal(spin, tip.body.angularVelocity, 3);
    }

    [Fact]
    public void A_joint_to_the_original_follows_the_piece_holding_its_anchor_and_goes_when_the_anchor_is_cut_away()
    {
        var f = new SliceFixture();
        // The pin at the left end keeps the plank static, and after the cut it keeps the left
        // piece there. Whatever hangs on the right piece loses its support.
        var plank = f.Add("Plank", Polygon.Rectangle(Vector2.Zero, new Vector2(4, 0.3f)), new Vector2(0, 5), pins: [new Vector2(-1.9f, 0)]);
        var weight = new GameObject("Weight", f.Root.transform);
        weight.transform.position = new Vector2(1.5f, 4);
        weight.AddComponent<Rigidbody2D>();
        weight.AddComponent<CircleCollider2D>().radius = 0.2f;
        var hook = weight.AddComponent<HingeJoint2D>();
        hook.connectedBody = plank.body;
        hook.anchor = new Vector2(0, 1); // the plank's point (1.5, 5)
        var doomed = weight.AddComponent<DistanceJoint2D>();
        doomed.connectedBody = plank.body;
        // Measured from the weight at x 1.5, this puts the joint's own end at x 0, straight below
        // the plank's centre.
        doomed.anchor = new Vector2(-1.5f, 0);
        doomed.connectedAnchor = Vector2.Zero; // the plank's centre, right under the cut
        f.Host.Step(1 / 60f);

        var result = f.Slice(new Vector2(0, 7), new Vector2(0, 3));

        var right = f.Live().Single(p => p != plank);
        // The hook's point at x 1.5 lies in the right piece, so the joint must have been moved
        // from the original's body to the new one.
        Assert.Same(right.body, hook.connectedBody);
        Assert.True(hook.isActive);
        Assert.True(doomed.IsDestroyed || doomed == null);
        Assert.Equal(1, result.JointsRemoved);
        f.Host.RunSeconds(0.5f);
        Assert.True(weight.transform.position.Y < 3.5f, "the weight falls with the loose piece");
    }

    [Fact]
    public void A_rope_cut_in_the_middle_leaves_one_part_on_its_hook_and_one_on_its_load_falling_apart()
    {
        var f = new SliceFixture();
        var load = f.Add("Load", Polygon.Rectangle(Vector2.Zero, new Vector2(1, 0.3f)), new Vector2(0, 2));
        // The load's top edge is at 2 + 0.15 = 2.15, exactly where the rope ends.
        var rope = BreakableSprite.CreateRope("Rope", new Vector2(0, 6), new Vector2(0, 2.15f), 0.08f, load.body, f.Root.transform, SliceFixture.Breakable);
        f.Host.RunSeconds(0.5f);
        Assert.InRange(load.transform.position.Y, 1.95f, 2.05f); // held up by the whole rope
        Assert.True(rope.isWhole);
        Assert.True(rope.links.Count() > 8, "the rope is a chain of short links");

        // The strip spans y 3.95 to 4.05, between the hook at 6 and the load.
        var result = f.Slice(new Vector2(-1, 4), new Vector2(1, 4));

        Assert.True(result.HasCut(BreakableMaterial.Rope));
        Assert.False(rope.isWhole);
        var parts = Parts(rope);
        Assert.Equal(2, parts.Count);
        var upper = Assert.Single(parts, p => p.onHook);
        var lower = Assert.Single(parts, p => p.onLoad == load.body);
        Assert.False(upper.onLoad != null || lower.onHook, "each part holds to one end only");
        // Cut where the blade crossed: the upper part ends just above the cut, the lower one starts just below.
        Assert.InRange(Lowest(upper.links), 4f, 4.2f);
        Assert.InRange(Highest(lower.links), 3.8f, 4f);

        f.Host.RunSeconds(1f);
        // Grouped again, because the first result describes the hinges right after the cut and the
        // parts must still hold together a second later.
        parts = Parts(rope);
        upper = Assert.Single(parts, p => p.onHook);
        lower = Assert.Single(parts, p => p.onLoad == load.body);
        Assert.True(load.transform.position.Y < -1f, "the load drops with the lower part");
        Assert.InRange(Highest(upper.links), 5.9f, 6.1f); // still on its hook
        Assert.InRange(Lowest(upper.links), 3.9f, 4.3f);  // hanging, not falling
        Assert.True(Lowest(upper.links) - Highest(lower.links) > 2f, "the two parts fall apart");
        // The lower part starts just under 3.95 and the load's centre was at 2, about 1.95 apart.
        // If the knot had given way, the gap could grow past the limit.
        Assert.True(Highest(lower.links) - load.transform.position.Y < 2.1f, "the lower part stays tied to the load");
        f.AssertEveryPieceHasABody();
    }

    [Fact]
    public void A_rope_draws_one_line_per_hanging_part_in_each_pass()
    {
        var f = new SliceFixture();
        new GameObject("Camera").AddComponent<Camera>();
        var load = f.Add("Load", Polygon.Rectangle(Vector2.Zero, new Vector2(1, 0.3f)), new Vector2(0, 2));
        var rope = BreakableSprite.CreateRope("Rope", new Vector2(0, 6), new Vector2(0, 2.15f), 0.08f, load.body, f.Root.transform, SliceFixture.Breakable);
        f.Host.RunSeconds(0.5f);
        // Polylines that carry a Text are left out, which leaves the rope's own lines.
        List<DrawCommand> RopeLines(RecordingRenderBackend b) => b.Commands.Where(c => c.Kind == DrawKind.Polyline && c.Text == null).ToList();

        var whole = new RecordingRenderBackend();
        f.Host.Render(whole);
        int links = rope.links.Count();
        var lines = RopeLines(whole);
        // Outline then fill, each one line from the hook to the knot through every link's ends.
        Assert.Equal(2, lines.Count);
        Assert.True(lines[0].Width > lines[1].Width, "the outline is under the fill");
        // Links joined end to end share their inner ends, so n links need n + 1 points.
        Assert.All(lines, l => Assert.Equal(links + 1, l.PointCount));
        Assert.DoesNotContain(whole.Commands, c => c.Kind == DrawKind.Line && c.Text != "square"); // no round-ended line per link

        f.Slice(new Vector2(-1, 4), new Vector2(1, 4));
        f.Host.RunSeconds(0.5f);
        var cut = new RecordingRenderBackend();
        f.Host.Render(cut);
        lines = RopeLines(cut);
        // Two parts, each drawn once as outline and once as fill.
        Assert.Equal(4, lines.Count);
        // The fill is the narrower line of each pair, so the smallest width picks out the fills.
        // Sorting by Y puts the part on the hook first.
        var fills = lines.Where(l => l.Width == lines.Min(m => m.Width)).OrderBy(l => l.Bounds.Y).ToList();
        Assert.Equal(2, fills.Count);
        // The part on the hook and the part falling with the load, apart (y grows downwards on the surface).
        Assert.True(fills[0].Bounds.YMax < fills[1].Bounds.Y, "the two parts are drawn apart, not joined across the cut");
        // Each part has one point more than it has links, hence + 2 for two parts. The links are
        // counted again because the cut may have changed their number.
        Assert.Equal(rope.links.Count() + 2, fills.Sum(l => l.PointCount));
    }

    /// <summary>The rope's links grouped by the hinges between them, with what each group hangs from.</summary>
    private static List<(List<BreakableSprite> links, bool onHook, Rigidbody2D onLoad)> Parts(RopeChain rope)
    {
        var links = rope.links.ToList();
        var group = links.ToDictionary(l => l.body, l => l.body);
        // Follows the parents up to the body that is its own parent. Only roots are ever
        // re-parented, and to another root, so the walk cannot run in a circle.
        Rigidbody2D Root(Rigidbody2D b) => group[b] == b ? b : Root(group[b]);
        foreach (var l in links)
            foreach (var h in l.GetComponents<HingeJoint2D>())
                if (h.isActive && h.connectedBody != null && group.ContainsKey(h.connectedBody)) group[Root(l.body)] = Root(h.connectedBody);
        return links.GroupBy(l => Root(l.body)).Select(g =>
        {
            var hinges = g.SelectMany(l => l.GetComponents<HingeJoint2D>()).Where(h => h.isActive).ToList();
            // A hinge without a connected body is fixed to the world, which here is the hook. A
            // connected body that is not a link is the load; the result is null when the part
            // holds none.
            return (g.ToList(), hinges.Any(h => h.connectedBody == null), hinges.Select(h => h.connectedBody).FirstOrDefault(b => b != null && !group.ContainsKey(b)));
        }).ToList();
    }

    /// <summary>
    /// Takes the outline corners in world space, so links that have swung or turned are measured
    /// where they really are. Min and Max below throw on an empty group.
    /// </summary>
    private static IEnumerable<float> Ys(IEnumerable<BreakableSprite> links) => links.SelectMany(l => l.polygons.SelectMany(p => p.outer).Select(p => l.transform.TransformPoint(p).Y));
    private static float Lowest(IEnumerable<BreakableSprite> links) => Ys(links).Min();
    private static float Highest(IEnumerable<BreakableSprite> links) => Ys(links).Max();

    [Fact]
    public void Only_breakables_on_the_mask_layers_are_cut()
    {
        var f = new SliceFixture();
        var on = f.Add("On", Shapes.Square(), new Vector2(-2, 0), layer: 8);
        var off = f.Add("Off", Shapes.Square(), new Vector2(2, 0), layer: 9);
        // The swipe runs through both squares at the same height, so only the mask can keep the
        // one on layer 9 whole.
        var result = f.Slice(new Vector2(-5, 0), new Vector2(5, 0), mask: 1 << 8);
        Assert.Equal(1, result.BreakablesHit);
        Assert.Equal(4f, off.area, 4);
        Assert.Equal(3.8f, f.Live().Where(p => p != off).Sum(p => p.area), 3);
        Assert.Equal(3, f.Live().Count);
    }

    [Fact]
    public void A_concave_sprite_cut_across_both_arms_falls_apart_in_three()
    {
        var f = new SliceFixture();
        f.Add("U", Shapes.U(), new Vector2(0, 0), type: RigidbodyType2D.Static);
        var result = f.Slice(new Vector2(-1, 2), new Vector2(4, 2));
        // Three parts result, and the original sprite is one of them.
        Assert.Equal(2, result.PiecesMade);
        var pieces = f.Live();
        Assert.Equal(3, pieces.Count);
        // Never held by a pin: the biggest part keeps the authored static body, the arm tips fall.
        Assert.Single(pieces, p => p.body!.bodyType == RigidbodyType2D.Static);
        Assert.Equal(4.9f, pieces.Single(p => p.body!.bodyType == RigidbodyType2D.Static).area, 3);
        f.AssertEveryPieceHasABody();
    }

    [Fact]
    public void Marking_paints_the_strip_and_removes_nothing()
    {
        var f = new SliceFixture();
        var square = f.Add("Box", Shapes.Square(), new Vector2(0, 0));
        var result = f.Slice(new Vector2(-5, 0), new Vector2(5, 0), mode: PaintMode.Mark);
        // A painted sprite counts as hit even though nothing is cut from it.
        Assert.Equal(1, result.BreakablesHit);
        Assert.Single(f.Live());
        Assert.Equal(4f, square.area, 4);
        var mark = Assert.Single(square.marks);
        Assert.Equal(Color.White, mark.color);
        // The mark shows as a layer of its own, clipped to the square: 2 × 0.1.
        var layer = square.mesh.Layers.Single(l => l.Color == Color.White);
        // The cross product of a triangle's corners is twice its signed area. The signs are kept,
        // so the triangles must all wind the same way for the sum to reach 0.2.
        double area = 0;
        for (int i = 0; i < layer.Indices.Count; i += 3)
            area += PolygonMath.Cross(layer.Points[layer.Indices[i]], layer.Points[layer.Indices[i + 1]], layer.Points[layer.Indices[i + 2]]) / 2;
        Assert.Equal(0.2, area, 3);
    }

    [Fact]
    public void Copies_of_a_template_are_cut_on_their_own()
    {
        var f = new SliceFixture();
        var template = GameObject.CreateTemplate("Crate");
        template.layer = SliceFixture.Breakable;
        var tb = template.AddComponent<BreakableSprite>();
        tb.polygons.Add(Shapes.HoledSquare());
        // Both copies come from one template. If they shared its polygon list, cutting one would
        // also change the other and the template, which the area checks at the end would show.
        var a = EngineObject.Instantiate(template, f.Root.transform).GetComponent<BreakableSprite>()!;
        var b = EngineObject.Instantiate(template, f.Root.transform).GetComponent<BreakableSprite>()!;
        // Moved clear of the swipe at x 0, which also lets the check below tell the pieces of the
        // two copies apart by position.
        b.transform.position = new Vector2(10, 0);
        f.Host.Step(1 / 60f);

        f.Slice(new Vector2(0, -5), new Vector2(0, 5));

        Assert.Equal(15f - 0.3f, f.Live().Where(p => p.transform.position.X < 5).Sum(p => p.area), 3);
        Assert.Equal(15f, b.area, 3);
        Assert.Equal(15f, tb.area, 3);
        // The holed shape may need several colliders, but all of them must belong to one body.
        Assert.Single(b.partColliders.Select(c => c.attachedRigidbody).Distinct());
        f.AssertEveryPieceHasABody();
    }

    [Fact]
    public void Pieces_draw_their_fill_pattern_and_outline()
    {
        var f = new SliceFixture();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var crate = f.Add("Crate", Shapes.HoledSquare(), Vector2.Zero);
        f.Slice(new Vector2(0, -5), new Vector2(0, 5));
        var backend = new RecordingRenderBackend();
        f.Host.Render(backend);
        // Two wooden pieces: base fill, grain and knots each, and one outline each.
        Assert.True(backend.Count(DrawKind.Triangles) >= 4);
        // The cut opens the hole, so each piece has a single ring and needs only one outline.
        Assert.Equal(2, backend.Count(DrawKind.Polyline));
        // The base fill is told from the grain and knots by its colour. Both pieces must use the
        // original's fill, so a new piece that lost its colour would be missing from the count.
        var fills = backend.Commands.Where(c => c.Kind == DrawKind.Triangles && c.Color == crate.effectiveFill).ToList();
        Assert.Equal(2, fills.Count);
    }
}

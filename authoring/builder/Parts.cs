using Flushline.Engine;
using Flushline.Engine.Slicing;
using static Flushline.Authoring.Pieces;
using static Flushline.Authoring.Units;

namespace Flushline.Authoring;

/// <summary>Pulls in newtons at which the knot of a rope gives.</summary>
public static class Knots
{
    /// <summary>
    /// A crate or a ball weighs under 14 N: its rope holds it, but a harder pull (a machine knocking it, the
    /// character heaving on it) tears the knot and the rope lets go of it whole. (A bridge's rope never gives: the
    /// character runs into a standing bridge, and a rope that gave would let it shove the bridge down.)
    /// </summary>
    public const float CutEndHold = 20f;
}

/// <summary>
/// A plank standing on a hinge at its lower end, leaning on a rope: cut the rope and it falls the way it leans
/// (tilt below 0 leans right). By default the hinge sits a half-thickness up the plank's axis and the plank lies
/// flat with its top a half-thickness above the hinge (it needs room below the hinge to swing down); with
/// <c>corner</c> the hinge is the plank's bottom corner on the side it falls to, and the plank lies flat on top of
/// the hinge's level (it can stand on a ledge's edge). <c>bevel</c> slopes both ends of the face that ends up on top,
/// so the character runs up onto the lowered bridge instead of meeting a step. The rope is tied <c>tie</c> of the way
/// up the plank: choose a point that ends up over the open gap, so the cut end dangles into the gap instead of
/// standing under the lowered bridge like a stilt.
/// </summary>
public class Drawbridge : Part
{
    /// <summary>Where the rope is tied to the plank, and where it hangs from.</summary>
    public Pt Knot { get; }
    public Pt Anchor { get; }
    /// <summary>The plank's object and its rope's.</summary>
    public GameObject Plank { get; }
    public GameObject Rope { get; }
    /// <summary>The swipe that lowers the bridge: across its rope.</summary>
    public Swipe Cut { get; protected set; }

    public Drawbridge(string name, Pt hinge, double length, Pt anchor, double thick = 0.2, double tilt = -3.0, string ropeName = null,
        BreakableMaterial material = BreakableMaterial.Wood, bool corner = false, bool bevel = false, double tie = 1.0) : base(name)
    {
        Pt localHinge = corner ? new Pt((tilt > 0 ? -1 : 1) * thick / 2, 0) : new Pt(0, thick / 2);
        // The plank's origin is its bottom centre.
        var origin = hinge + new Pt(-localHinge.X, -localHinge.Y).Rotated(tilt);
        Knot = origin + new Pt(0, length * tie).Rotated(tilt);
        Anchor = anchor;
        var shape = Rect(0, length / 2, thick, length);
        if (bevel)
        {
            double h = thick / 2;
            // The local x side that faces up once the plank lies flat.
            shape = tilt > 0
                ? [new Pt(-h, 0).V, new Pt(h, thick).V, new Pt(h, length - thick).V, new Pt(-h, length).V]
                : [new Pt(-h, thick).V, new Pt(h, 0).V, new Pt(h, length).V, new Pt(-h, length - thick).V];
        }
        var body = new Rigidbody2D { useAutoMass = true };
        Plank = Add(Breakable(name, origin, [shape], material, rotation: tilt, body: body));
        Plank.AddComponent(new HingeJoint2D { anchor = localHinge.V, enableCollision = false });
        Add(Bolt(name + "Bolt", origin + new Pt(0, thick / 2).Rotated(tilt)));
        var rn = ropeName ?? name + "Rope";
        Rope = Add(Pieces.Rope(rn, anchor, Knot, body));
        Add(Hook(rn + "Hook", anchor));
        Cut = Swipe.Across(anchor, Knot);
    }

    /// <summary>
    /// A bridge standing at the left edge of a gap of <paramref name="gap"/> from <paramref name="x0"/>, leaning right
    /// on a rope: cut the rope and it falls across the gap; its far end comes to rest in a notch of the far side,
    /// flush with the floor. <paramref name="anchor"/> is the rope's hook, its x relative to x0.
    /// </summary>
    public static Drawbridge FallingRight(string name, double x0, double gy = LevelBuilder.UsualGroundLine, double gap = 2.4, double length = 2.68, Pt? anchor = null)
    {
        var a = anchor ?? new Pt(-1.86, 4.4);
        var hook = new Pt(x0 + a.X, a.Y);
        var part = new Drawbridge(name, new Pt(x0 + 0.16, gy - 0.1), length, hook, tilt: -3.0, tie: 0.8);
        part.Objects.Insert(0, Slab(name + "Seat", x0 + gap, x0 + gap + 0.4, GroundBottom, gy - 0.2));
        part.Holes.Add(new Hole(x0, x0 + gap, null));
        part.Holes.Add(new Hole(x0 + gap, x0 + gap + 0.4, gy - 0.2));
        part.Rest.Add(new Box(x0 + gap / 2 + 0.3, gy - 0.1, 0.8, 0.16));
        return part;
    }

    /// <summary>
    /// A bridge standing on the right edge of a gap, leaning left on a rope: cut the rope and it falls left across the
    /// gap, lying on the ground beyond it (bevelled ends to run up and down). With the defaults it reaches 1.14 past
    /// the near edge of the gap: over the ground there and 0.3 into a pit beyond it, too little to run across that pit
    /// but enough to catch a crate meant for it, which must be in place first. <paramref name="anchor"/> is the rope's
    /// hook, its x relative to the hinge. The more it leans (<paramref name="tilt"/>, degrees), the sooner it is down.
    /// </summary>
    public static Drawbridge FallingLeft(string name, double x0, double gy = LevelBuilder.UsualGroundLine, double gap = 1.6, double length = 2.74, Pt? anchor = null,
        double tilt = 9.0)
    {
        var a = anchor ?? new Pt(2.0, 2.8);
        var hinge = new Pt(x0 + gap, gy);
        var part = new Drawbridge(name, hinge, length, new Pt(hinge.X + a.X, a.Y), thick: 0.16, tilt: tilt, corner: true, bevel: true, tie: 0.45);
        part.Cut = Swipe.Across(part.Knot, part.Anchor, at: 0.35);
        part.Holes.Add(new Hole(x0, x0 + gap, null));
        part.Rest.Add(new Box(x0 - 0.42, gy + 0.1, 0.6, 0.1));
        return part;
    }
}

/// <summary>A crate hanging on a rope over a pit of its own size: cut the rope and it fills the pit, flush with the floor.</summary>
public sealed class CratePit : Part
{
    public GameObject Crate { get; }
    public GameObject Rope { get; }
    /// <summary>The swipe across the rope, <c>cutAbove</c> over the crate.</summary>
    public Swipe Cut { get; }
    /// <summary>
    /// The box just inside the pit's mouth, which the crate crosses as it drops: a start zone watching it starts the
    /// run at once, whether the crate falls whole or a cut piece of it tumbles in.
    /// </summary>
    public Box Mouth { get; }

    /// <param name="x0">Left edge of the pit.</param>
    /// <param name="hang">Height of the crate's bottom above the ground line.</param>
    /// <param name="cutAbove">Height of the hint's swipe over the crate's top.</param>
    public CratePit(string name, double x0, double gy = LevelBuilder.UsualGroundLine, double hang = 2.3, double size = 0.96, double width = 1.06,
        double ropeTop = 3.9, double cutAbove = 0.55) : base(name)
    {
        double cx = x0 + width / 2;
        double cy = gy + hang + size / 2;
        double top = cy + size / 2;
        double ry = top + cutAbove;
        Crate = Add(Pieces.Crate(name, new Pt(cx, cy), size, size));
        Rope = Add(Pieces.Rope(name + "Rope", new Pt(cx, ropeTop), new Pt(cx, top), Crate.GetComponent<Rigidbody2D>(), hold: Knots.CutEndHold));
        Add(Hook(name + "Hook", new Pt(cx, ropeTop)));
        Holes.Add(new Hole(x0, x0 + width, gy - size - 0.04));
        Cut = Swipe.Through(new Pt(cx, ry), new Pt(0.6, 0.15));
        Rest.Add(new Box(cx, gy - size + 0.26, width - 0.2, 0.3));
        Mouth = new Box(cx, gy - 0.2, width - 0.2, 0.3);
    }
}

/// <summary>
/// A wall hanging from a beam into a narrow slot: cut it above head height and its lower part drops into the slot,
/// flush with the floor, while the upper part stays on the beam above the character's head.
/// </summary>
public sealed class HangingWall : Part
{
    public GameObject Wall { get; }
    /// <summary>Height of the cut, and the swipe there.</summary>
    public double CutY { get; }
    public Swipe Cut { get; }

    public HangingWall(string name, double x, double gy = LevelBuilder.UsualGroundLine, BreakableMaterial material = BreakableMaterial.Stone, double thick = 0.4,
        double slot = 0.45, double cutHeight = 1.45, double beamBottom = 0.9, double beamTop = 1.5, double beamHalf = 1.4) : base(name)
    {
        CutY = gy + cutHeight;
        double lowBottom = gy - 0.1;
        double depth = CutY - lowBottom;
        double wallH = beamTop - 0.1 - lowBottom;
        Add(Slab(name + "Beam", x - beamHalf, x + beamHalf, beamBottom, beamTop));
        Wall = Add(Breakable(name, new Pt(x, lowBottom), [Rect(0, wallH / 2, thick, wallH)], material, pins: [new Pt(0, wallH - 0.05)], density: 3f));
        Holes.Add(new Hole(x - slot / 2, x + slot / 2, gy - depth));
        Cut = Swipe.Through(new Pt(x, CutY), new Pt(0.9, -0.05));
        Rest.Add(new Box(x, gy - depth + 0.3, slot - 0.1, 0.3));
    }
}

/// <summary>
/// A plank nailed across a pit at both ends with a heavy block on it: cut the plank either side of the block and the
/// middle drops with the block, which then fills the pit flush with the floor.
/// </summary>
public sealed class Trapdoor : Part
{
    public GameObject Plank { get; }
    public GameObject Block { get; }
    /// <summary>The two swipes through the plank, left of the block and right of it.</summary>
    public Swipe CutLeft { get; }
    public Swipe CutRight { get; }

    public Trapdoor(string name, double x, double gy = LevelBuilder.UsualGroundLine, double half = 0.9, double thick = 0.2, double blockWidth = 1.0,
        double blockHeight = 0.8, BreakableMaterial material = BreakableMaterial.Stone) : base(name)
    {
        double depth = thick + blockHeight;
        Plank = Add(Breakable(name, new Pt(x, gy - thick / 2), [Rect(0, 0, 2 * half, thick)], pins: [new Pt(-half + 0.04, 0), new Pt(half - 0.04, 0)]));
        Add(Bolt(name + "NailL", new Pt(x - half + 0.04, gy - thick / 2)));
        Add(Bolt(name + "NailR", new Pt(x + half - 0.04, gy - thick / 2)));
        // Heavy enough that the character cannot shove it along the floor.
        Block = Add(Breakable(name + "Block", new Pt(x, gy + blockHeight / 2), [Rect(0, 0, blockWidth, blockHeight)], material, density: 40f, body: new Rigidbody2D()));
        double edge = half - 0.2;
        Holes.Add(new Hole(x - half, x + half, gy - depth));
        CutLeft = Swipe.Through(new Pt(x - edge, gy), new Pt(0, -0.45));
        CutRight = Swipe.Through(new Pt(x + edge, gy), new Pt(0, -0.45));
        Rest.Add(new Box(x, gy - depth + 0.2, 2 * half - 0.2, 0.3));
    }
}

/// <summary>
/// A ball on a shelf sloping down towards a gap, held back by a rope tied up the slope: cut the rope and the ball
/// rolls off the shelf's end and drops into the gap, which it fills.
/// </summary>
public sealed class BallShelf : Part
{
    public GameObject Ball { get; }
    public GameObject Tether { get; }
    /// <summary>The swipe across the tether, 0.6 of the way from the ball to the hook.</summary>
    public Swipe Cut { get; }

    /// <param name="x0">Left edge of the gap the ball fills.</param>
    /// <param name="shelfY">Height of the shelf's middle (by default 1.7 over the ground line).</param>
    /// <param name="tilt">Slope of the shelf's wedge in degrees.</param>
    /// <param name="reach">How far right of the ball the tether's hook is.</param>
    public BallShelf(string name, double x0, double gy = LevelBuilder.UsualGroundLine, double width = 1.0, double radius = 0.47, double? shelfY = null,
        double tilt = 6.0, double shelfLength = 2.6, string color = "#5C6BC0", double reach = 1.7) : base(name)
    {
        double depth = 2 * radius + 0.02;
        double sy = shelfY ?? gy + 1.7;
        double xEnd = x0 + width / 2 + 0.6;
        double ballX = xEnd + 0.25;
        double rise = Math.Tan(tilt * DegToRad);
        double ballY = sy + 0.1 + radius + rise * (ballX - xEnd);
        var knot = new Pt(ballX + 0.02, ballY + 0.02);
        var anchor = new Pt(ballX + reach, ballY + 0.9 * reach / 1.7);
        Add(Slab(name + "Shelf", xEnd, xEnd + shelfLength, sy - 0.1, sy + 0.1));
        Add(Slope(name + "Wedge", new Pt(xEnd, sy + 0.1), new Pt(xEnd + shelfLength, sy + 0.1), new Pt(xEnd + shelfLength, sy + 0.1 + rise * shelfLength)));
        Ball = Add(Pieces.Ball(name, knot, radius, color, density: 2f));
        Tether = Add(Pieces.Rope(name + "Tether", anchor, knot, Ball.GetComponent<Rigidbody2D>(), hold: Knots.CutEndHold));
        Add(Hook(name + "TetherHook", anchor));
        Holes.Add(new Hole(x0, x0 + width, gy - depth));
        Cut = Swipe.Across(knot, anchor, at: 0.6);
        Rest.Add(new Box(x0 + width / 2, gy - depth + 0.3, width - 0.2, 0.3));
    }
}

/// <summary>
/// A plank hanging on two ropes over a gap with a lip at each side: one swipe through both ropes and it falls flat
/// onto the lips; cut one and it swings down.
/// </summary>
public sealed class HangingBridge : Part
{
    public GameObject Plank { get; }
    /// <summary>One swipe through both ropes, a little above the middle of their height.</summary>
    public Swipe CutBoth { get; }

    /// <param name="gap">Half the width of the gap, centred on x = 0.</param>
    /// <param name="lip">Width of the ledge either side that the plank lands on.</param>
    /// <param name="ropes">Name of the ropes and hooks, before L and R.</param>
    public HangingBridge(string name, double gy = LevelBuilder.UsualGroundLine, double gap = 1.0, double lip = 0.2, double thick = 0.2, double hang = 2.2,
        string ropes = "Rope", string hooks = "Hook") : base(name)
    {
        double length = 2 * gap + 0.3;
        double by = gy + hang;
        Plank = Add(Breakable(name, new Pt(0, by), [Rect(0, 0, length, thick)], body: new Rigidbody2D()));
        var body = Plank.GetComponent<Rigidbody2D>();
        foreach (var (side, tag) in new[] { (-1, "L"), (1, "R") })
        {
            double x = side * (length / 2 - 0.12);
            var top = new Pt(x + side * 0.25, by + 2.1);
            Add(Rope(ropes + tag, top, new Pt(x, by + thick / 2), body));
            Add(Hook(hooks + tag, top));
        }
        Holes.Add(new Hole(-gap - lip, -gap, gy - thick));
        Holes.Add(new Hole(-gap, gap, null));
        Holes.Add(new Hole(gap, gap + lip, gy - thick));
        CutBoth = Swipe.Through(new Pt(0, by + 1.1), new Pt(2.0, 0.1));
        Rest.Add(new Box(0, gy - thick / 2, 2 * gap - 0.2, 0.15));
    }
}

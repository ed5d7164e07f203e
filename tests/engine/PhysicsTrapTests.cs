/*
 * Covers cases where the physics library needs help from the engine: polygon outlines it cannot
 * use directly, triggers crossed between two steps, and contacts of kinematic bodies. The polygon
 * tests set a collider's points, check the resulting parts with AssertEngineSizedParts, and then
 * probe points or drop a body to see the real shape. The trigger and kinematic tests move a body
 * at a known distance per step and count callbacks, through ContactLog or the local FallBall
 * component. Mover drives the kinematic bodies from its fixed update.
 */
using System.Numerics;
using Flushline.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using static Flushline.Tests.Physics.PhysicsRig;

namespace Flushline.Tests.Physics;

/// <summary>The places where Aether on its own would let the game down, and how the engine covers them.</summary>
public class PhysicsTrapTests
{
    private static void AssertEngineSizedParts(Collider2D c)
    {
        Assert.NotNull(c.Fixtures);
        foreach (var f in c.Fixtures!)
        {
            var poly = Assert.IsType<PolygonShape>(f.Shape);
            // Eight corners are the most a part may have, and fewer than three enclose no area.
            Assert.InRange(poly.Vertices.Count, 3, 8);
            Assert.True(poly.Vertices.IsConvex(), "every part is convex");
        }
    }

    [Fact]
    public void A_concave_polygon_keeps_its_notch_instead_of_becoming_its_hull()
    {
        var host = NewHost();
        var go = new GameObject("Cup");
        var cup = go.AddComponent<PolygonCollider2D>();
        // A block 3 wide and 2 high, with a notch from x = -0.5 to 0.5 that goes down to y = 0.5.
        // Two walls and a base cannot be covered by fewer than three convex parts.
        cup.points = new Vector2[] { new(-1.5f, 0), new(1.5f, 0), new(1.5f, 2), new(0.5f, 2), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(-0.5f, 2), new(-1.5f, 2) };

        Assert.True(cup.shapeCount >= 3);
        AssertEngineSizedParts(cup);
        Assert.False(cup.OverlapPoint(new Vector2(0, 1.2f)), "the notch is empty");
        Assert.True(cup.OverlapPoint(new Vector2(1, 1)));
        Assert.True(cup.OverlapPoint(new Vector2(0, 0.25f)));
        // The same point asked of the whole world, so the collider's own test and the shapes in
        // the simulation must agree.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 1.2f)));

        var box = Box("Box", new Vector2(0, 4), new Vector2(0.3f, 0.3f), RigidbodyType2D.Dynamic);
        host.RunSeconds(2f);
        // Half of the 0.3 box above the notch's floor at 0.5 puts its centre at 0.65.
        Assert.InRange(box.transform.position.Y, 0.6f, 0.7f); // on the notch's floor, not on the hull's top at 2
    }

    [Fact]
    public void Nested_paths_cut_holes_and_a_crossed_outline_still_makes_a_shape()
    {
        NewHost();
        var ring = new GameObject("Ring").AddComponent<PolygonCollider2D>();
        ring.pathCount = 2;
        ring.SetPath(0, new Vector2[] { new(-2, -2), new(2, -2), new(2, 2), new(-2, 2) });
        // The inner square lies wholly inside the outer one and runs the opposite way round; it is
        // to be cut out, leaving a frame 1 m wide.
        ring.SetPath(1, new Vector2[] { new(-1, -1), new(-1, 1), new(1, 1), new(1, -1) });
        AssertEngineSizedParts(ring);
        Assert.False(ring.OverlapPoint(Vector2.Zero), "the hole is empty");
        Assert.True(ring.OverlapPoint(new Vector2(1.5f, 0)));

        var bowTie = new GameObject("BowTie").AddComponent<PolygonCollider2D>();
        bowTie.transform.position = new Vector2(10, 0);
        Physics2D.SyncTransforms(); // queries see moved transforms after the next step, or after this
        // The outline crosses itself at the centre and forms two triangles, left and right. World
        // x = 10.8 and 9.2 fall inside them, while (10, 0.8) lies in the open gap above the
        // crossing.
        bowTie.points = new Vector2[] { new(-1, -1), new(1, 1), new(1, -1), new(-1, 1) };
        AssertEngineSizedParts(bowTie);
        Assert.True(bowTie.OverlapPoint(new Vector2(10.8f, 0)));
        Assert.True(bowTie.OverlapPoint(new Vector2(9.2f, 0)));
        Assert.False(bowTie.OverlapPoint(new Vector2(10, 0.8f)));

        var flat = new GameObject("Flat").AddComponent<PolygonCollider2D>();
        flat.points = new Vector2[] { new(0, 5), new(1, 5), new(2, 5) }; // no area: collides with nothing, harms nothing
        Assert.Equal(0, flat.shapeCount);
    }

    [Fact]
    public void A_polygon_of_many_corners_is_split_within_the_corner_limit_and_rolls_on_an_edge_chain()
    {
        var host = NewHost();
        var ground = new GameObject("Ground").AddComponent<EdgeCollider2D>();
        ground.points = new Vector2[] { new(-10, 0), new(0, 0), new(10, 0) };
        var go = new GameObject("Wheel");
        go.transform.position = new Vector2(0, 2);
        go.AddComponent<Rigidbody2D>();
        var wheel = go.AddComponent<PolygonCollider2D>();
        var pts = new Vector2[16];
        // 16 points on a circle of radius 1, spaced 22.5 degrees, twice as many corners as one
        // part may have.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(MathF.Cos(i * MathF.Tau / 16), MathF.Sin(i * MathF.Tau / 16));
        wheel.points = pts;

        Assert.True(wheel.shapeCount >= 2);
        AssertEngineSizedParts(wheel);
        Assert.Equal(2, ground.shapeCount); // one edge per segment, joined by their ghost vertices
        // Aether aborts the process when an edge meets a polygon of more than 8 corners; split, it simply lands.
        host.RunSeconds(2f);
        // Resting on a flat side, the wheel's centre is cos(11.25°), about 0.98, above the ground.
        // It comes down at x = 0, where the two edges join.
        Assert.InRange(go.transform.position.Y, 0.95f, 1.05f);
    }

    /// <summary>
    /// At 1/60 s per step, 60 m/s moves 1 m and 20 m/s a third of a metre. Ball and thin zone
    /// overlap only while the centre is within 0.025 + 0.1 = 0.125 of 0. The steps end at 0.5 and
    /// -0.5, or at about 0.167 and -0.167, so both miss it. At 30 m/s a step ends at 0, inside the
    /// thick zone.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 60f)]  // a step of 1 m over a 5 cm trigger: no step ends inside it
    [InlineData(0.05f, 20f)]
    [InlineData(1.2f, 30f)]   // some step ends inside: Aether reports it, the sweep must not report it again
    public void A_fast_body_crossing_a_thin_trigger_is_reported_exactly_once(float thickness, float speed)
    {
        var host = NewHost();
        var zone = Box("Zone", Vector2.Zero, new Vector2(4, thickness), trigger: true);
        var ball = Ball("Ball", new Vector2(0, 3.5f), 0.1f); // no step of the two thin cases ends inside the zone
        var rb = ball.attachedRigidbody!;
        rb.gravityScale = 0f;
        rb.velocity = new Vector2(0, -speed);
        var zoneLog = zone.Log();
        var ballLog = ball.Log();

        Assert.True(host.RunUntil(() => ball.transform.position.Y < -3f, 2f));
        // Two more frames give a late exit time to arrive and let a wrongly repeated report show
        // up in the counts.
        host.RunFrames(2);
        Assert.Equal(1, ballLog.Count("TriggerEnter:Zone"));
        Assert.Equal(1, ballLog.Count("TriggerExit:Zone"));
        Assert.True(ballLog.Events.IndexOf("TriggerEnter:Zone") < ballLog.Events.IndexOf("TriggerExit:Zone"));
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit:Ball"));
        // Noticing the trigger must not slow the ball, which has no gravity and so keeps its
        // starting speed.
        Assert.Equal(-speed, rb.velocity.Y, 3);
    }

    private sealed class Mover : Component
    {
        public Rigidbody2D rb = null!;
        public Vector2 step;
        protected override void FixedUpdate() => rb.MovePosition(rb.position + step);
    }

    [Theory]
    [InlineData(false, 0)] // Box2D's rule: a kinematic body meets only dynamic ones
    [InlineData(true, 1)]
    public void A_kinematic_body_meets_a_static_trigger_only_when_it_asks_for_full_kinematic_contacts(bool full, int expected)
    {
        var host = NewHost();
        var button = Box("Button", new Vector2(2, 0), new Vector2(0.5f, 0.5f), trigger: true);
        var platform = Box("Platform", Vector2.Zero, new Vector2(0.5f, 0.2f), RigidbodyType2D.Kinematic);
        platform.attachedRigidbody!.useFullKinematicContacts = full;
        var mover = platform.gameObject.AddComponent<Mover>();
        mover.rb = platform.attachedRigidbody;
        mover.step = new Vector2(0.05f, 0);
        var buttonLog = button.Log();
        var platformLog = platform.Log();

        // 60 steps of 0.05 m are 3 m. The platform's edge reaches the button when its centre is at
        // 1.5 and leaves it at 2.5, so the run covers the enter and the exit.
        host.RunFrames(60); // through the button and out again
        Assert.Equal(expected, buttonLog.Count("TriggerEnter:Platform"));
        Assert.Equal(expected, buttonLog.Count("TriggerExit:Platform"));
        Assert.Equal(expected, platformLog.Count("TriggerEnter:Button"));
        if (full) Assert.Contains("TriggerStay:Platform", buttonLog.Events);
    }

    private sealed class FallBall : Component
    {
        public Rigidbody2D rb = null!;
        public Vector2 normal;
        /// <summary>
        /// Starts as true so that a false in the test can only come from the callback.
        /// </summary>
        public bool solid = true;
        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            if (collision.contactCount > 0) normal = collision.GetContact(0).normal;
            solid = collision.enabled;
            // Turns the ball loose from inside the callback, while the contact is still being
            // reported.
            rb.bodyType = RigidbodyType2D.Dynamic;
        }
    }

    [Fact]
    public void A_held_ball_asking_for_full_kinematic_contacts_is_released_by_a_kinematic_platform()
    {
        var host = NewHost();
        var ball = Ball("Ball", new Vector2(1.5f, 0), 0.3f, RigidbodyType2D.Kinematic);
        var fall = ball.gameObject.AddComponent<FallBall>();
        fall.rb = ball.attachedRigidbody!;
        fall.rb.useFullKinematicContacts = true;
        var platform = Box("Platform", Vector2.Zero, new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic);
        var mover = platform.gameObject.AddComponent<Mover>();
        mover.rb = platform.attachedRigidbody!;
        mover.step = new Vector2(0.02f, 0);

        // The gap is 1.5 - 0.3 - 0.25 = 0.95 m, which takes about 48 steps of 0.02 m, or 0.8 s,
        // well within the 2 s allowed.
        Assert.True(host.RunUntil(() => fall.rb.bodyType == RigidbodyType2D.Dynamic, 2f));
        Assert.True(fall.normal.X > 0.9f, $"pushed from the left: {fall.normal}");
        Assert.False(fall.solid, "a contact between kinematic bodies pushes nothing");
        float y = ball.transform.position.Y;
        host.RunSeconds(0.5f);
        // Half a second of free fall is about 1.23 m, so a drop of more than 0.5 shows that the
        // ball really became dynamic.
        Assert.True(ball.transform.position.Y < y - 0.5f, "released, the ball falls");
    }
}

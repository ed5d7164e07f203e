/*
 * Checks contact callbacks, spatial queries and rigid bodies through the engine's public 2D
 * physics interface. The callback tests build a scene, attach a listener component and run the
 * host until an event arrives or for a fixed number of frames, then compare event order and
 * counts. The query tests mostly ask the static Physics2D methods about colliders that were just
 * created, without stepping the host. The body tests apply a movement, force or property and
 * compare the outcome with numbers worked out by hand. Frame counts rely on one physics step of
 * 1/60 s per frame.
 */
using System.Numerics;
using Flushline.Engine;
using static Flushline.Tests.Physics.PhysicsRig;

namespace Flushline.Tests.Physics;

public class PhysicsCallbackTests
{
    [Fact]
    public void Falling_box_gets_enter_then_stays_then_exit_with_normals_pointing_at_the_receiver()
    {
        var host = NewHost();
        var floor = Floor();
        var box = Box("Box", new Vector2(0, 2), new Vector2(1, 1), RigidbodyType2D.Dynamic);
        var boxLog = box.Log();
        var floorLog = floor.Log();

        // Stops at the first recorded event, so the normal and point read below belong to the
        // first touch and not to a later stay.
        Assert.True(host.RunUntil(() => boxLog.Events.Count > 0, 3f));
        Assert.Equal("CollisionEnter:Floor", boxLog.Events[0]);
        Assert.True(boxLog.LastNormal.Y > 0.99f, $"normal on the box {boxLog.LastNormal}");
        // The floor's top is at y = 0, so the touch must lie there within 5 cm.
        Assert.InRange(boxLog.LastPoint.Y, -0.05f, 0.05f);
        Assert.Equal("CollisionEnter:Box", floorLog.Events[0]);
        Assert.True(floorLog.LastNormal.Y < -0.99f, $"normal on the floor {floorLog.LastNormal}");

        // A resting pair must report exactly one stay per step to both sides, so five frames give
        // five.
        host.RunFrames(5);
        Assert.Equal(5, boxLog.Count("CollisionStay:Floor"));
        Assert.Equal(5, floorLog.Count("CollisionStay:Box"));

        // Lifting the box through its transform breaks the contact without any physical push; the
        // exit arrives with the next step.
        box.transform.position = new Vector2(0, 3);
        host.Step(Step);
        Assert.Equal("CollisionExit:Floor", boxLog.Events[^1]);
        // An exit has no touching points left, so its contact count must be 0 and not the -1 of an
        // unused log.
        Assert.Equal(0, boxLog.LastContactCount);
        Assert.Equal("CollisionExit:Box", floorLog.Events[^1]);
        Assert.Equal(1, boxLog.Count("CollisionEnter:Floor"));
    }

    [Fact]
    public void Body_falling_through_a_trigger_zone_reports_enter_stay_exit_on_both_sides_and_is_not_slowed()
    {
        var host = NewHost();
        var zone = Box("Zone", Vector2.Zero, new Vector2(2, 1), trigger: true);
        var ball = Ball("Ball", new Vector2(0, 2), 0.2f);
        var zoneLog = zone.Log();
        var ballLog = ball.Log();

        Assert.True(host.RunUntil(() => ball.transform.position.Y < -2f, 5f));
        // The number of stays depends on the speed of the fall, so the summary folds them into one
        // entry and the order can be compared as a whole.
        Assert.Equal("TriggerEnter:Zone, TriggerStay:Zone, TriggerExit:Zone", ballLog.Summary());
        Assert.Equal("TriggerEnter:Ball, TriggerStay:Ball, TriggerExit:Ball", zoneLog.Summary());
        // Free fall from 2 m to -2 m: v = sqrt(2 g h).
        Assert.InRange(-ball.attachedRigidbody!.velocity.Y, 8.5f, 9.2f);
    }

    [Fact]
    public void Child_trigger_of_a_body_reports_to_the_body_object_once_and_sleeping_pairs_get_no_stay()
    {
        var host = NewHost();
        Floor();
        var player = Box("Player", new Vector2(0, 1), new Vector2(0.5f, 1f), RigidbodyType2D.Dynamic);
        var foot = new GameObject("Foot", player.transform);
        // The sensor sits on the sole of the 1 m tall player and reaches 0.1 m below it, so it
        // overlaps the floor once the player stands.
        foot.transform.localPosition = new Vector2(0, -0.5f);
        var sensor = foot.AddComponent<CircleCollider2D>();
        sensor.radius = 0.1f;
        sensor.isTrigger = true;
        var log = player.Log();

        // The foot has no body of its own and so belongs to its parent's. That is why the log on
        // the player, not on the foot, receives the trigger events.
        Assert.Same(player.attachedRigidbody, sensor.attachedRigidbody);
        Assert.True(host.RunUntil(() => log.Events.Contains("TriggerEnter:Floor"), 3f));
        Assert.Equal(1, log.Count("TriggerEnter:Floor"));
        host.RunFrames(3);
        Assert.Equal(3, log.Count("TriggerStay:Floor"));

        // Once the body sleeps on the floor, its pairs stop reporting stays.
        Assert.True(host.RunUntil(() => !player.attachedRigidbody!.IsAwake(), 5f));
        // Taken after the body has fallen asleep; ten more frames must not raise it.
        int stays = log.Count("TriggerStay:Floor");
        host.RunFrames(10);
        Assert.Equal(stays, log.Count("TriggerStay:Floor"));
    }

    private sealed class Goal : Component
    {
        /// <summary>
        /// Both references are filled in by the test after AddComponent and must be set before the
        /// first trigger arrives.
        /// </summary>
        public Collider2D col = null!;
        public Rigidbody2D rb = null!;
        public int hits;

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.Name != "Runner") return;
            hits++;
            // From here on the callback changes the very pair being reported: its collider turns
            // solid, its body turns dynamic and moves, and the other object is destroyed before
            // the callback returns. The engine has to survive this in the middle of its reporting.
            col.isTrigger = false;
            rb.bodyType = RigidbodyType2D.Dynamic;
            rb.centerOfMass = new Vector2(0, -0.25f);
            transform.position += new Vector2(0, 0.5f);
            transform.rotation = -10f;
            DestroyImmediate(other.gameObject);
        }
    }

    [Fact]
    public void A_callback_may_switch_its_body_and_trigger_and_destroy_the_other_object()
    {
        var host = NewHost();
        Floor();
        var toilet = Box("Toilet", new Vector2(0, 1), new Vector2(1, 1), RigidbodyType2D.Kinematic, trigger: true);
        var goal = toilet.gameObject.AddComponent<Goal>();
        goal.col = toilet;
        goal.rb = toilet.attachedRigidbody!;
        var runner = Ball("Runner", new Vector2(0, 3), 0.2f);

        Assert.True(host.RunUntil(() => goal.hits > 0, 3f));
        // DestroyImmediate has already run inside the callback, so the engine's comparison with
        // null is true without another step.
        Assert.True(runner == null);
        Assert.Equal(RigidbodyType2D.Dynamic, goal.rb.bodyType);
        Assert.Equal(new Vector2(0, -0.25f), goal.rb.centerOfMass);
        host.RunSeconds(2f);
        // The collider is solid now, so landing on the floor must not count as another trigger
        // hit.
        Assert.Equal(1, goal.hits);
        Assert.False(toilet.isTrigger);
        // It was lifted to 1.5 and now rests on the floor.
        Assert.InRange(toilet.transform.position.Y, 0.4f, 0.8f);
    }

    private sealed class Quiet : Component
    {
        public int calls;
        protected override void OnCollisionEnter2D(Collision2D collision) => calls++;
    }

    [Fact]
    public void Disabled_components_still_get_callbacks_so_a_contact_can_wake_them()
    {
        var host = NewHost();
        Floor();
        var box = Box("Box", new Vector2(0, 1), Vector2.One, RigidbodyType2D.Dynamic);
        var quiet = box.gameObject.AddComponent<Quiet>();
        // Disabling the component must not cut it off from collision callbacks; the one landing
        // within this second still has to be counted.
        quiet.enabled = false;
        host.RunSeconds(1f);
        Assert.Equal(1, quiet.calls);
    }

    [Fact]
    public void Disabling_a_collider_ends_its_contacts_and_enabling_it_again_starts_them_anew()
    {
        var host = NewHost();
        var floor = Floor();
        var box = Box("Box", new Vector2(0, 0.6f), Vector2.One, RigidbodyType2D.Dynamic);
        var log = box.Log();
        host.RunFrames(30);
        Assert.Equal(1, log.Count("CollisionEnter:Floor"));

        floor.enabled = false;
        // The exit is expected from the first step after the collider was switched off, although
        // neither object has moved away.
        host.Step(Step);
        Assert.Equal("CollisionExit:Floor", log.Events[^1]);
        // 20 frames are a third of a second, in which the box falls about 0.54 m from its rest at
        // 0.5, well below 0.3.
        host.RunFrames(20);
        Assert.True(box.transform.position.Y < 0.3f, "the box falls once the floor is gone");

        box.transform.position = new Vector2(0, 0.6f);
        // Clears the speed gained in the fall, so the second landing starts like the first.
        box.attachedRigidbody!.velocity = Vector2.Zero;
        floor.enabled = true;
        host.RunFrames(30);
        Assert.Equal(2, log.Count("CollisionEnter:Floor"));
        Assert.InRange(box.transform.position.Y, 0.45f, 0.6f);
    }
}

public class PhysicsQueryTests
{
    /// <summary>
    /// Each row gives a layer mask and the sorted names it must find. A mask has one bit per layer:
    /// (1 &lt;&lt; 8) | (1 &lt;&lt; 9) lets layers 8 and 9 through, and 0 lets nothing through. The
    /// default mask leaves out layer 2.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, "L8")]
    [InlineData((1 << 8) | (1 << 9), "L8,L9")]
    [InlineData(Physics2D.DefaultRaycastLayers, "L0,L8,L9")]
    [InlineData(1 << 2, "L2")]       // asked for explicitly, "Ignore Raycast" is found
    [InlineData(0, "")]
    public void Overlap_circle_reports_only_colliders_on_the_mask(int mask, string expected)
    {
        // The host is not kept, because the static queries below find its world without being
        // given it.
        NewHost();
        Ball("L0", Vector2.Zero, 0.5f, type: null);
        Ball("L8", Vector2.Zero, 0.5f, type: null, layer: 8);
        Box("L9", Vector2.Zero, Vector2.One, layer: 9);
        Ball("L2", Vector2.Zero, 0.5f, type: null, layer: 2);

        var found = new List<Collider2D>();
        // The point (0.1, 0) lies inside all four shapes, so the mask alone decides what is found.
        Physics2D.OverlapCircle(new Vector2(0.1f, 0), 0.05f, found, mask);
        // Sorting by name keeps the test independent of the order in which the query returns its
        // hits.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.Name).OrderBy(n => n)));
        // The single-result and array forms must agree with the list form for the same mask.
        Assert.Equal(expected.Length > 0, Physics2D.OverlapCircle(new Vector2(0.1f, 0), 0.05f, mask) != null);
        Assert.Equal(found.Count, Physics2D.OverlapCircleAll(new Vector2(0.1f, 0), 0.05f, mask).Length);
    }

    /// <summary>
    /// The box's edge is at x = 0.5, so the gap is x - 0.5 and a hit needs a gap no larger than the
    /// radius: 0.505 leaves 0.005 and hits, 0.515 leaves 0.015 and misses, 0.9 leaves 0.4 against a
    /// radius of 0.5 and hits.
    /// </summary>
    [Theory]
    [InlineData(0.505f, 0.01f, true)]   // a touch within 0.01 of the edge counts
    [InlineData(0.515f, 0.01f, false)] // the collision skin does not widen a query
    [InlineData(0.9f, 0.5f, true)]
    [InlineData(0.0f, 0.01f, true)]     // inside
    public void Overlap_circle_measures_from_the_collider_edge(float x, float radius, bool expected)
    {
        NewHost();
        Box("Box", Vector2.Zero, Vector2.One);
        Assert.Equal(expected, Physics2D.OverlapCircle(new Vector2(x, 0), radius) != null);
    }

    [Fact]
    public void Raycast_finds_the_nearest_hit_a_ray_from_inside_hits_at_once_and_triggers_can_be_skipped()
    {
        NewHost();
        Box("Near", new Vector2(0, 0), Vector2.One);
        Box("Far", new Vector2(3, 0), Vector2.One);
        Box("Zone", new Vector2(-2, 0), Vector2.One, trigger: true);

        // The direction is 7 long on purpose: the distance below must still be in metres, 0.5 from
        // x = -1 to the near edge at -0.5. Zone ends at x = -1.5, behind the start, and is not
        // met.
        var hit = Physics2D.Raycast(new Vector2(-1, 0), Vector2.UnitX * 7f);
        Assert.True(hit);
        Assert.Equal("Near", hit.collider!.Name);
        Assert.Equal(0.5f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.X, 3);

        var all = Physics2D.RaycastAll(new Vector2(-1, 0), Vector2.UnitX);
        // The order is part of the check: hits come nearest first.
        Assert.Equal(new[] { "Near", "Far" }, all.Select(h => h.collider!.Name));

        var inside = Physics2D.Raycast(new Vector2(0.1f, 0), Vector2.UnitX, 10f);
        Assert.Equal("Near", inside.collider!.Name);
        // A ray that starts inside a collider reports it at distance 0 instead of passing through
        // to the next one.
        Assert.Equal(0f, inside.distance);

        Assert.Equal("Zone", Physics2D.Raycast(new Vector2(-4, 0), Vector2.UnitX).collider!.Name);
        // From here queries skip triggers, so the same ray goes through Zone and finds Near behind
        // it, and a point inside Zone finds nothing.
        Physics2D.queriesHitTriggers = false;
        Assert.Equal("Near", Physics2D.Raycast(new Vector2(-4, 0), Vector2.UnitX).collider!.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-2, 0)));
        Assert.False(Physics2D.Raycast(new Vector2(-4, 0), Vector2.UnitY));
        // A ray 1 m long from x = -4 ends at -3, short of both boxes in its path.
        Assert.False(Physics2D.Raycast(new Vector2(-4, 0), Vector2.UnitX, 1f));
    }

    [Fact]
    public void Ignored_layers_pass_through_and_a_layer_change_refilters_at_once()
    {
        var host = NewHost();
        Physics2D.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, because the rule holds for the pair and not for an order.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1), layer: 9);
        var box = Box("Box", new Vector2(0, 3), Vector2.One, RigidbodyType2D.Dynamic, layer: 8);
        var other = Box("Other", new Vector2(3, 3), Vector2.One, RigidbodyType2D.Dynamic, layer: 8);

        // In 20 frames both boxes fall about 0.54 m from height 3, so neither has reached the
        // floor when the layer changes.
        host.RunFrames(20);
        box.gameObject.layer = 0; // still above the floor: it lands
        host.RunSeconds(2f);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.6f);
        // The untouched box is the control: it shows that the rule was active and that the layer
        // change alone saved the first box.
        Assert.True(other.transform.position.Y < -5f, "the box left on layer 8 fell through");

        Physics2D.IgnoreLayerCollision(8, 9, false);
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void Two_colliders_told_to_ignore_each_other_let_go_even_while_touching()
    {
        var host = NewHost();
        var floor = Floor();
        var box = Box("Box", new Vector2(0, 0.55f), Vector2.One, RigidbodyType2D.Dynamic);
        var log = box.Log();
        host.RunFrames(20);
        Assert.Equal(1, log.Count("CollisionEnter:Floor"));
        Physics2D.IgnoreCollision(box, floor);
        // Queried in the opposite order from the call above: ignoring works both ways.
        Assert.True(Physics2D.GetIgnoreCollision(floor, box));
        host.RunFrames(30);
        // Stays are left out, so this is the last change of state; the pair must have ended with
        // an exit even though the two still overlapped.
        Assert.Equal("CollisionExit:Floor", log.Events.Last(e => !e.Contains("Stay")));
        Assert.True(box.transform.position.Y < 0f, "it fell through the floor");
    }

    /// <summary>
    /// At 0.5 by 1.5 the caps have radius 0.25 and are centred at y = 0.5 and -0.5. The point
    /// (0.24, 0.7) is about 0.31 from the upper centre and so outside, though a box of that size
    /// would hold it. The top is at 0.75, so 0.76 misses.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f, true)]     // inside the top cap
    [InlineData(0.24f, 0f, true)]    // at the side of the straight part
    [InlineData(0.24f, 0.7f, false)] // the box corner the rounded cap leaves out
    [InlineData(0f, 0.76f, false)]
    public void A_capsule_has_rounded_ends(float x, float y, bool inside)
    {
        NewHost();
        var go = new GameObject("Capsule");
        var capsule = go.AddComponent<CapsuleCollider2D>();
        capsule.size = new Vector2(0.5f, 1.5f);
        Assert.Equal(inside, capsule.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Layer_names_and_masks_resolve_through_the_host()
    {
        var host = NewHost();
        LayerNames.Of(host).Set(8, "Ground");
        LayerNames.Of(host).Set(9, "Item");
        Assert.Equal(8, LayerMask.NameToLayer("Ground"));
        Assert.Equal("Item", LayerMask.LayerToName(9));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // The expected 1 is the bit of layer 0, Default. A name that is not registered adds no bit
        // and raises no error.
        Assert.Equal((1 << 8) | (1 << 9) | 1, LayerMask.GetMask("Ground", "Item", "Default", "Nope"));
        // Ground already belongs to layer 8; a second layer of that name would make looking it up
        // ambiguous, so it is refused.
        Assert.Throws<ArgumentException>(() => LayerNames.Of(host).Set(10, "Ground"));
        LayerMask m = 1 << 9;
        Assert.True(m.Contains(9));
        Assert.False(m.Contains(8));
    }
}

public class PhysicsBodyTests
{
    private sealed class Mover : Component
    {
        public Rigidbody2D rb = null!;
        public Vector2 step;
        /// <summary>
        /// Aims one step ahead of the current position in each fixed update, which gives a steady
        /// speed: 0.05 m per step is 3 m/s.
        /// </summary>
        protected override void FixedUpdate() => rb.MovePosition(rb.position + step);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Dynamic)]
    public void MovePosition_arrives_at_the_target_within_the_next_step_and_leaves_no_velocity(RigidbodyType2D type)
    {
        var host = NewHost();
        var box = Box("Box", new Vector2(0, 0), new Vector2(0.5f, 0.5f), type);
        var rb = box.attachedRigidbody!;
        rb.MovePosition(new Vector2(1.2f, 0.7f));
        rb.MovePosition(new Vector2(1.5f, 0.5f)); // the last call before the step wins
        host.Step(Step);
        Assert.Equal(1.5f, rb.position.X, 4);
        Assert.Equal(0.5f, rb.position.Y, 4);
        // The transform must already follow the body when the step returns.
        Assert.Equal(rb.position, box.transform.position);
        // The move must not remain as speed, or the body would drift on after arriving. This holds
        // for the dynamic body too, despite gravity.
        Assert.Equal(Vector2.Zero, rb.velocity);
    }

    [Fact]
    public void A_kinematic_platform_moved_every_step_pushes_a_body_in_its_way()
    {
        var host = NewHost();
        var platform = Box("Platform", new Vector2(0, 0), new Vector2(0.5f, 0.5f), RigidbodyType2D.Kinematic);
        var mover = platform.gameObject.AddComponent<Mover>();
        mover.rb = platform.attachedRigidbody!;
        mover.step = new Vector2(0.05f, 0);
        var ball = Ball("Ball", new Vector2(1, 0), 0.3f);
        // Without gravity the ball stays in the platform's path, so a push is what moves it.
        ball.attachedRigidbody!.gravityScale = 0f;

        host.RunFrames(40); // the platform travels 2 m
        Assert.Equal(2f, platform.transform.position.X, 3);
        // Touching, the centres are 0.25 + 0.3 = 0.55 m apart, so the ball should be near 2.55;
        // one step of 0.05 m is allowed as slack.
        Assert.True(ball.transform.position.X > 2f + 0.25f + 0.3f - 0.05f, $"ball at {ball.transform.position.X}");
    }

    [Fact]
    public void MoveRotation_takes_the_short_way_across_360()
    {
        var host = NewHost();
        var gear = Box("Gear", Vector2.Zero, Vector2.One, RigidbodyType2D.Kinematic);
        var rb = gear.attachedRigidbody!;
        rb.rotation = 350f;
        rb.MoveRotation(8f);
        host.Step(Step);
        // From 350 to 8 the short way is 18 degrees forward, so the body's angle runs on to 368
        // while the transform shows it wrapped to 8. The long way would have given 8 on the body
        // after turning back 342 degrees.
        Assert.Equal(368f, rb.rotation, 2);
        Assert.Equal(8f, gear.transform.eulerAngles.Z, 2);
        Assert.Equal(0f, rb.angularVelocity);
    }

    [Theory]
    [InlineData(0.5f, -1)]   // pushed right above the centre of mass: it turns clockwise
    [InlineData(-0.5f, 1)]
    [InlineData(0f, 0)]
    public void A_force_off_the_centre_of_mass_turns_the_body_by_the_sign_of_the_lever(float above, int sign)
    {
        var host = NewHost();
        var box = Box("Box", Vector2.Zero, Vector2.One, RigidbodyType2D.Dynamic);
        var rb = box.attachedRigidbody!;
        rb.gravityScale = 0f;
        // The turning effect is x * Fy - y * Fx. With the force (10, 0) applied 0.5 above the
        // centre it is -5, which is clockwise, and 0.5 below it is +5.
        rb.AddForceAtPosition(new Vector2(10, 0), rb.worldCenterOfMass + new Vector2(0, above));
        host.Step(Step);
        Assert.True(rb.velocity.X > 0f);
        // The centred case is compared with a tolerance, since the sign of a tiny rounding error
        // would not be 0.
        if (sign == 0) Assert.Equal(0f, rb.angularVelocity, 4);
        else Assert.Equal(sign, Math.Sign(rb.angularVelocity));
    }

    [Fact]
    public void Torque_and_gravity_scale_act_as_documented()
    {
        var host = NewHost();
        var spinner = Box("Spinner", new Vector2(-3, 0), Vector2.One, RigidbodyType2D.Dynamic);
        spinner.attachedRigidbody!.gravityScale = 0f;
        spinner.attachedRigidbody.AddTorque(1f);
        var light = Box("Light", new Vector2(0, 0), Vector2.One, RigidbodyType2D.Dynamic);
        light.attachedRigidbody!.gravityScale = 0.5f;
        var normal = Box("Normal", new Vector2(3, 0), Vector2.One, RigidbodyType2D.Dynamic);
        host.RunSeconds(1f);
        Assert.True(spinner.attachedRigidbody.angularVelocity > 0f, "a positive torque turns counter-clockwise");
        Assert.Equal(0f, spinner.transform.position.Y, 4);
        float vHalf = light.attachedRigidbody.velocity.Y, vFull = normal.attachedRigidbody!.velocity.Y;
        // One second of free fall gives 9.81 m/s downwards, and half the gravity scale gives half
        // of that. The boxes are 3 m apart, so they cannot disturb each other.
        Assert.Equal(-9.81f, vFull, 1);
        Assert.Equal(vFull * 0.5f, vHalf, 1);
    }

    [Fact]
    public void Mass_is_one_by_default_with_the_inertia_of_the_shape_and_a_set_centre_of_mass_survives_new_colliders()
    {
        NewHost();
        var box = Box("Box", Vector2.Zero, new Vector2(2, 1), RigidbodyType2D.Dynamic);
        var rb = box.attachedRigidbody!;
        Assert.Equal(1f, rb.mass);
        // The inertia of a solid box is m * (w² + h²) / 12, here 1 * (4 + 1) / 12, about 0.417.
        // Setting the mass to 5 scales it to about 2.083.
        Assert.Equal((4f + 1f) / 12f, rb.inertia, 3);

        rb.mass = 5f;
        Assert.Equal(5f * 5f / 12f, rb.inertia, 3);

        rb.centerOfMass = new Vector2(0, 0.5f);
        var extra = new GameObject("Extra", box.transform).AddComponent<CircleCollider2D>();
        extra.radius = 0.3f;
        // Adding a collider would normally shift the centre of mass; one set by hand has to stay.
        // The body is at the origin and not turned, so the world value is the same.
        Assert.Equal(new Vector2(0, 0.5f), rb.centerOfMass);
        Assert.Equal(new Vector2(0, 0.5f), rb.worldCenterOfMass);
        Assert.Equal(5f, rb.mass);

        rb.useAutoMass = true;
        box.density = 3f;
        extra.density = 0f;
        // Automatic mass is density times area over the body's colliders: 3 * (2 * 1) = 6 for the
        // box and nothing for the circle, whose density is 0.
        Assert.Equal(6f, rb.mass, 3);
    }

    [Fact]
    public void Moving_transforms_teleports_bodies_and_static_colliders_and_scale_reshapes()
    {
        var host = NewHost();
        var wall = Box("Wall", Vector2.Zero, Vector2.One);
        wall.transform.position = new Vector2(5, 0);
        // The step carries the moved transform over to the physics world; the query at the old
        // place then proves that nothing was left behind.
        host.Step(Step);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Equal("Wall", Physics2D.OverlapPoint(new Vector2(5, 0))?.Name);

        var ball = Ball("Ball", new Vector2(0, 5), 0.5f, RigidbodyType2D.Kinematic);
        ball.transform.localScale = new Vector2(1.2f, 1.2f);
        host.Step(Step);
        // Scaling by 1.2 grows the radius from 0.5 to 0.6, so a point 0.55 away is a hit only if
        // the shape was rebuilt.
        Assert.Equal("Ball", Physics2D.OverlapPoint(new Vector2(0.55f, 5))?.Name);

        var body = Box("Body", new Vector2(-5, 0), new Vector2(0.2f, 0.2f), RigidbodyType2D.Kinematic);
        var arm = new GameObject("Arm", body.transform);
        arm.transform.localPosition = new Vector2(1, 0);
        arm.AddComponent<CircleCollider2D>().radius = 0.2f;
        // A quarter turn carries the arm from (1, 0) to (0, 1) relative to the body, which is
        // world (-5, 1).
        body.transform.rotation = 90f;
        host.Step(Step);
        Assert.Equal("Arm", Physics2D.OverlapPoint(new Vector2(-5, 1))?.Name);
        Assert.Equal(90f, body.attachedRigidbody!.rotation, 3);
    }

    [Fact]
    public void Templates_make_no_bodies_and_each_copy_gets_its_own()
    {
        var host = NewHost();
        var world = World(host);
        // Counts are compared with this starting value, so the test does not depend on how many
        // bodies a new world holds.
        int before = world.BodyCount;
        var template = GameObject.CreateTemplate("Crate");
        template.AddComponent<Rigidbody2D>();
        template.AddComponent<BoxCollider2D>();
        Assert.Equal(before, world.BodyCount);

        var a = EngineObject.Instantiate(template, new Vector2(-2, 0), 0f);
        var b = EngineObject.Instantiate(template, new Vector2(2, 5), 0f);
        // The copies' bodies exist as soon as Instantiate returns, before any step.
        Assert.Equal(before + 2, world.BodyCount);
        Assert.Same(a.GetComponent<Rigidbody2D>(), a.GetComponent<BoxCollider2D>()!.attachedRigidbody);
        host.RunSeconds(0.5f);
        Assert.Equal(-2f, a.transform.position.X, 3);
        // The copies fall side by side for the same time, so their 5 m difference in height must
        // remain.
        Assert.True(b.transform.position.Y - a.transform.position.Y > 4.9f);

        a.SetActive(false);
        // Switching an object off or on takes effect on queries at once, with no step in between.
        Assert.Null(Physics2D.OverlapPoint(a.transform.position));
        a.SetActive(true);
        Assert.NotNull(Physics2D.OverlapPoint(a.transform.position));

        EngineObject.Destroy(a);
        // Destroy is checked after a step, unlike DestroyImmediate; the copy that is left accounts
        // for the one extra body.
        host.Step(Step);
        Assert.Equal(before + 1, world.BodyCount);
    }

    [Fact]
    public void Removing_only_the_body_leaves_its_colliders_static_and_bad_values_are_refused()
    {
        var host = NewHost();
        var box = Box("Box", new Vector2(0, 2), Vector2.One, RigidbodyType2D.Dynamic);
        var rb = box.attachedRigidbody!;
        // Mass must be above zero and velocity must be a number. Density may be 0, as another test
        // uses, but not negative.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f);
        Assert.Throws<ArgumentException>(() => rb.velocity = new Vector2(float.NaN, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.density = -1f);

        EngineObject.DestroyImmediate(rb);
        Assert.Null(box.attachedRigidbody);
        host.RunSeconds(0.5f);
        // An exact comparison, since a collider without a body is static and must not move at all
        // in half a second.
        Assert.Equal(2f, box.transform.position.Y);
        Assert.Equal("Box", Physics2D.OverlapPoint(new Vector2(0, 2))?.Name);
    }
}

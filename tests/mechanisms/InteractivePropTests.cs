/*
 * Drives interactive props in small physics scenes and checks where bodies end up and what state
 * the components report. Nearly every test opens a MechanismRig first, builds props from its
 * factories or from the Drag and Button helpers, runs simulated time forward, then reads
 * positions, flags and animation entries. Platform tests send presses through DragPointer in
 * screen coordinates, so camera, picking and physics all take part, while the other props are set
 * off by bodies touching them. The TheoryData tables hold the cases, and their numbers depend on
 * the sizes and default range set in the helpers, so changing a helper shifts the expected
 * results.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;
using Flushline.Game;

namespace Flushline.Tests.Mechanisms;

/// <summary>The drag platform through the real pointer path, the button and floor, the spring, the key and door, the falling ball.</summary>
public class InteractivePropTests
{
    /// <summary>A track (the parent) at <paramref name="at"/> turned by <paramref name="rotation"/>, with a 1.2 × 0.3 platform on it.</summary>
    private static DragPlatform Drag(Vector2 at, float rotation = 0f, float range = 3f)
    {
        var track = new GameObject("Track");
        track.transform.position = at;
        track.transform.rotation = rotation;
        var rb = MechanismRig.Body("Platform", at, new Vector2(1.2f, 0.3f), RigidbodyType2D.Kinematic, Layers.Item, parent: track.transform);
        // Zeroing the local rotation lines the platform up with its track; without it a track
        // turned by 30 degrees would not be sure to carry a deck turned the same way.
        rb.transform.localRotation = 0f;
        var d = rb.gameObject.AddComponent<DragPlatform>();
        d.platform = rb;
        d.range = range;
        return d;
    }

    /// <summary>
    /// Presses, moves in equal parts and releases, all given in world points and turned into screen
    /// points here. The last step has i equal to frames, so the pointer reaches toWorld exactly
    /// before it lifts. A larger frames value cuts the same way into smaller moves, which makes a
    /// slower drag.
    /// </summary>
    private static void DragPointer(MechanismRig rig, Vector2 fromWorld, Vector2 toWorld, int frames = 12)
    {
        rig.Host.PointerDown(rig.Screen(fromWorld));
        // The cast keeps this from being integer division, which would hold the pointer at the
        // start until the last step.
        for (int i = 1; i <= frames; i++) rig.Host.PointerMove(rig.Screen(Vector2.Lerp(fromWorld, toWorld, i / (float)frames)));
        rig.Host.PointerUp(rig.Screen(toWorld));
        // The short run lets the simulation take up the last move and the release before the
        // caller reads any position.
        rig.Run(0.1f);
    }

    /// <summary>
    /// With the default range of 3 the ends lie at -1.5 and 1.5 in the track's own space. Only the
    /// part of a move along the track counts: 9 straight up on a track at 30 degrees gives 9 × sin
    /// 30° = 4.5 along it, which is held to 1.5, while 2 straight up on a level track gives 0.
    /// </summary>
    public static TheoryData<float, Vector2, Vector2, Vector2> DragCases => new()
    {
        // track rotation, press (relative to the platform), pointer release (relative to the press), platform's local place after
        { 0f, Vector2.Zero, new Vector2(20f, 0f), new Vector2(1.5f, 0f) },       // far past the right end: stops at +range/2
        { 0f, Vector2.Zero, new Vector2(-20f, 3f), new Vector2(-1.5f, 0f) },     // and the left end, off the line too
        { 0f, new Vector2(0.4f, 0.1f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f) }, // off-centre press keeps its offset
        { 0f, Vector2.Zero, new Vector2(0f, 2f), Vector2.Zero },                 // across the track: no move at all
        { 30f, Vector2.Zero, Mathf.Rotate(new Vector2(1f, 0f), 30f), new Vector2(1f, 0f) }, // a slanted track, dragged along it
        { 30f, Vector2.Zero, new Vector2(0f, 9f), new Vector2(1.5f, 0f) },       // straight up on a slanted track: along it to its end
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void A_dragged_platform_follows_the_pointer_along_its_track_only_and_stops_at_its_ends(float rotation, Vector2 press, Vector2 move, Vector2 expected)
    {
        using var rig = new MechanismRig();
        var track = new Vector2(0.5f, -1f);
        var d = Drag(track, rotation);
        rig.Run(0.1f);
        var start = d.platform.position + press;
        DragPointer(rig, start, start + move);
        // Comparing in the track's local space keeps the expected values free of where the track
        // stands and how it is turned.
        Assert.Equal(expected, d.transform.parent.InverseTransformPoint(d.platform.position), new Vec(1e-3f));
        Assert.Equal(0f, d.localPos.Y);
        // The grab offset must equal the press point, or the platform would jump to centre itself
        // under the finger. The only case with an off-centre press has a level track, so world and
        // local offsets read the same here.
        Assert.Equal(press, d.offset, new Vec(1e-3f));
        Assert.False(d.held);
    }

    [Fact]
    public void A_drag_moves_the_platform_by_velocity_and_a_press_beside_it_does_nothing()
    {
        using var rig = new MechanismRig();
        var d = Drag(Vector2.Zero);
        // The crate's bottom is at 0.4 - 0.25 = 0.15, exactly the top of the 0.3 thick platform,
        // so it starts at rest on the deck rather than falling onto it.
        var crate = MechanismRig.Body("Crate", new Vector2(0, 0.4f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic, Layers.Prop);
        rig.Run(0.5f);
        // Beside the platform the press reaches nothing.
        DragPointer(rig, new Vector2(0, 1.5f), new Vector2(1.5f, 1.5f));
        Assert.Equal(0f, d.platform.position.X, 4);
        // A slow drag carries the crate lying on it (a teleport would leave it behind).
        DragPointer(rig, Vector2.Zero, new Vector2(1f, 0f), frames: 40);
        Assert.Equal(1f, d.platform.position.X, 3);
        // One decimal place is enough here: the crate is carried by contact alone and may lag or
        // slip a little, while the platform itself is held to three.
        Assert.Equal(1f, crate.position.X, 1);
    }

    /// <summary>
    /// The deck reaches 0.6 to each side and 0.15 up and down, so each press is written as that
    /// edge plus a gap. Gaps up to 0.25 take the platform and 0.45 does not, which brackets the
    /// reach without fixing its exact value. By the strip, the press at (0.55, 0.35) is 0.2 from
    /// the deck but only 0.72 - 0.55 = 0.17 from the strip's near side, so the strip wins; from the
    /// other end the strip is over a unit away.
    /// </summary>
    public static TheoryData<string, Vector2, int, bool> NearPresses => new()
    {
        // case, press relative to the 1.2 x 0.3 platform's middle, the layer of a cuttable strip hanging by its right
        // end (-1: none; ropes are on their own layer, planks on the breakables'), whether the drag takes the platform
        { "on the deck", new(0f, 0f), -1, true },
        { "a finger's width above its top", new(0.1f, 0.15f + 0.22f), -1, true },
        { "just below its bottom", new(-0.3f, -0.15f - 0.2f), -1, true },
        { "just off its left end", new(-0.6f - 0.25f, 0f), -1, true },
        { "well above it", new(0f, 0.15f + 0.45f), -1, false },
        { "above its end, by a rope", new(0.55f, 0.15f + 0.2f), Layers.Rope, false },
        { "above its end, by a plank", new(0.55f, 0.15f + 0.2f), Layers.Breakable, false },
        { "above its other end, away from the rope", new(-0.5f, 0.15f + 0.2f), Layers.Rope, true },
    };

    [Theory]
    [MemberData(nameof(NearPresses))]
    public void A_press_a_finger_width_off_a_thin_deck_takes_it_unless_a_rope_is_as_near(string name, Vector2 press, int cuttableLayer, bool takes)
    {
        using var rig = new MechanismRig();
        var d = Drag(Vector2.Zero);
        // The strip spans 0.2 to 2.2 in height, so its lower end clears the deck's top at 0.15 and
        // cannot block a platform sliding beneath it.
        if (cuttableLayer >= 0) MechanismRig.Box("Strip", new Vector2(0.6f + 0.15f, 1.2f), new Vector2(0.06f, 2f), cuttableLayer);
        rig.Run(0.1f);
        // The cutter asks the same question, so it leaves the press alone exactly when the deck takes it.
        Assert.Equal(takes && press != Vector2.Zero, DragPlatform.NearMiss(press) == d);
        // The finger moves off at 10 degrees to the track, as a tilted hand drags.
        DragPointer(rig, press, press + Mathf.Rotate(new Vector2(1f, 0f), 10f));
        // The comparison with 0.9 binds before the equality, so this reads as takes == (X > 0.9).
        // A unit move at 10 degrees gives cos 10° ≈ 0.985 along the track, just past the limit.
        Assert.True(takes == d.platform.position.X > 0.9f, $"{name}: the platform is at {d.platform.position.X:0.00}");
    }

    [Fact]
    public void The_drag_platform_check_sizes_its_track()
    {
        var root = GameObject.CreateTemplate("Track");
        var track = new GameObject("Slider", root.transform).AddComponent<DragTrack>();
        var d = new GameObject("Platform", root.transform).AddComponent<DragPlatform>();
        d.slider = track; d.range = 4.5f; d.thickness = 0.1f;
        // Called by hand because no host runs in this test; the track's size must come out as
        // range by thickness.
        d.OnValidate();
        Assert.Equal(new Vector2(4.5f, 0.1f), track.size);
    }

    /// <summary>
    /// Builds a button with its figure and the kinematic floor it raises. The floor is a separate
    /// body placed by the caller, so it can stand clear of whatever falls on the button.
    /// </summary>
    private static (ButtonAndFloor button, Rigidbody2D floor) Button(Vector2 at, Vector2 floorAt, float upHeight = 1f, float speed = 1f)
    {
        var floor = MechanismRig.Body("Floor", floorAt, new Vector2(2f, 0.4f), RigidbodyType2D.Kinematic);
        var b = MechanismRig.TriggerProp<ButtonAndFloor>("Button", at, new Vector2(0.7f, 0.15f));
        b.btnSkeleton = MechanismRig.Figure("ButtonFigure", "button", b.transform);
        b.floor = floor;
        b.upHeight = upHeight; b.speed = speed;
        return (b, floor);
    }

    [Fact]
    public void A_button_pressed_twice_plays_down_twice_and_the_floor_stops_at_its_height()
    {
        using var rig = new MechanismRig();
        MechanismRig.Floor();
        var (button, floor) = Button(new Vector2(0, 0.075f), new Vector2(5, -2f), upHeight: 1.5f, speed: 3f);
        rig.Run(0.5f);
        Assert.False(button.run);
        Assert.Equal(new Vector2(5, -2f), floor.position);

        var ball = MechanismRig.Ball("Ball", new Vector2(0, 1f), 0.2f, RigidbodyType2D.Dynamic);
        Assert.True(rig.Host.RunUntil(() => button.run, 2f));
        var entry = button.btnSkeleton.AnimationState.GetCurrent(0);
        Assert.Equal("down", entry.Animation.Name);
        Assert.False(entry.Loop);
        rig.Run(0.3f);
        // Rising by velocity at its speed.
        Assert.InRange(floor.position.Y, -2f + 3f * 0.2f, -2f + 3f * 0.4f);
        Assert.True(entry.TrackTime > 0.2f);

        // Off and on again: "down" starts over, the floor keeps to its one rise.
        ball.gameObject.SetActive(false);
        rig.Run(0.1f);
        ball.transform.position = new Vector2(0, 1f);
        ball.gameObject.SetActive(true);
        // A restart may show as a new track entry or as the same entry wound back, so either is
        // accepted. The old entry had already played past 0.2 s, so a time under 0.05 can only
        // mean it began again.
        Assert.True(rig.Host.RunUntil(() => button.btnSkeleton.AnimationState.GetCurrent(0) != entry || entry.TrackTime < 0.05f, 2f));
        rig.Run(2f);
        // The rise ends at -2 + 1.5 = -0.5. If the second press had raised the floor from there
        // once more, it would stand at 1.
        Assert.Equal(new Vector2(5, -0.5f), floor.position, new Vec(1e-4f));
        Assert.Equal(button.startPos + new Vector2(0, 1.5f), button.endPos);
    }

    public static TheoryData<int, bool> TriggerLayers => new()
    {
        { Layers.Player, true }, { Layers.Prop, true }, { Layers.Breakable, true },
        { Layers.Ground, false }, { Layers.Item, false }, { Layers.Zone, false }, { Layers.Decor, false }, { Layers.Default, false },
    };

    [Theory]
    [MemberData(nameof(TriggerLayers))]
    public void The_character_and_loose_things_set_off_buttons_springs_and_keys_and_nothing_else_does(int layer, bool triggers)
    {
        using var rig = new MechanismRig();
        MechanismRig.Floor(-3f);
        var (button, _) = Button(new Vector2(-2, 0), new Vector2(-2, -5));
        var spring = MechanismRig.TriggerProp<Spring>("Spring", new Vector2(0, 0), new Vector2(0.6f, 0.3f));
        var key = MechanismRig.TriggerProp<KeyAndDoor>("Key", new Vector2(2, 0), new Vector2(0.4f, 0.4f));
        // One ball falls onto each prop, in the order button, spring, key, all on the layer under
        // test.
        var bodies = new[] { -2f, 0f, 2f }.Select(x => MechanismRig.Ball("Thing", new Vector2(x, 1f), 0.15f, RigidbodyType2D.Dynamic, layer)).ToArray();
        rig.Run(1.5f);
        Assert.Equal(triggers, button.run);
        Assert.Equal(triggers, key.opened);
        // The spring has no flag to read, so its effect is judged by movement: a launched ball is
        // thrown to the right, and one that passes through falls straight down at x = 0.
        Assert.Equal(triggers, bodies[1].position.X > 0.5f);
    }

    public static TheoryData<Vector2> IncomingVelocities => new() { Vector2.Zero, new Vector2(0, -12f), new Vector2(-6f, -3f), new Vector2(9f, 1f) };

    [Theory]
    [MemberData(nameof(IncomingVelocities))]
    public void A_body_entering_a_spring_leaves_with_its_velocity_whatever_it_came_in_with(Vector2 incoming)
    {
        using var rig = new MechanismRig();
        var spring = MechanismRig.TriggerProp<Spring>("Spring", Vector2.Zero, new Vector2(1f, 1f));
        spring.skeleton = MechanismRig.Figure("SpringFigure", "spring", spring.transform);
        var ball = MechanismRig.Ball("Ball", new Vector2(0, 0.1f), 0.1f, RigidbodyType2D.Dynamic);
        ball.velocity = incoming;
        // Without gravity nothing alters the velocity after the launch, so it can be compared
        // exactly. The ball starts inside the trigger and the spring keeps its default velocity of
        // (3, 5), which must replace the incoming one: adding to (0, -12) would give (3, -7).
        ball.gravityScale = 0f;
        rig.Host.Step(MechanismRig.Step);
        rig.Host.Step(MechanismRig.Step);
        Assert.Equal(new Vector2(3f, 5f), ball.velocity, new Vec(1e-3f));
        Assert.Equal("action", spring.skeleton.AnimationState.GetCurrent(0).Animation.Name);
    }

    [Fact]
    public void A_collider_away_from_its_body_object_is_not_launched_and_the_spring_does_not_bounce()
    {
        using var rig = new MechanismRig();
        var spring = MechanismRig.TriggerProp<Spring>("Spring", Vector2.Zero, new Vector2(1f, 1f));
        spring.skeleton = MechanismRig.Figure("SpringFigure", "spring", spring.transform);
        var body = new GameObject("Body") { layer = Layers.Player };
        body.transform.position = new Vector2(0, 3f);
        var rb = body.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        var foot = new GameObject("Foot", body.transform) { layer = Layers.Player };
        // Three below a body at height 3 puts the sensor at the origin, inside the spring, while
        // the body's own object stays well outside. The layer is one that does set off springs, so
        // only the distance between collider and body object can explain the refusal.
        foot.transform.localPosition = new Vector2(0, -3f);
        var sensor = foot.AddComponent<CircleCollider2D>();
        sensor.radius = 0.2f;
        rig.Run(0.2f);
        Assert.Equal(Vector2.Zero, rb.velocity);
        // No entry on the track means the spring never started its action, so a refused body
        // causes no visible bounce either.
        Assert.Null(spring.skeleton.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void Taking_the_key_hides_it_fades_the_door_and_lets_bodies_pass_where_it_stood()
    {
        using var rig = new MechanismRig();
        MechanismRig.Floor();
        var key = MechanismRig.TriggerProp<KeyAndDoor>("Key", new Vector2(-2f, 0.3f), new Vector2(0.4f, 0.4f));
        key.key = new GameObject("KeyLook", key.transform);
        var door = MechanismRig.Figure("Door", "door");
        door.transform.position = new Vector2(2f, 0f);
        var block = door.gameObject.AddComponent<BoxCollider2D>();
        // The offset of half the height stands the block on the floor, from x = 1.8 to 2.2 and up
        // to 1.6, so a ball rolling along the floor must meet it.
        block.size = new Vector2(0.4f, 1.6f); block.offset = new Vector2(0, 0.8f);
        key.skeleton = door;
        // A ball rolling right reaches the door before anything takes the key, and stops there.
        var ball = MechanismRig.Ball("Ball", new Vector2(0f, 0.25f), 0.25f, RigidbodyType2D.Dynamic);
        ball.velocity = new Vector2(4f, 0);
        rig.Run(1.5f);
        // Unblocked at speed 4 the ball would be far past the door after 1.5 s. This half must run
        // before the taker appears, or it would not show that the closed door blocks.
        Assert.True(ball.position.X < 1.8f);
        Assert.True(key.key.activeSelf);

        var taker = MechanismRig.Ball("Taker", new Vector2(-2f, 1.5f), 0.2f, RigidbodyType2D.Dynamic);
        Assert.True(rig.Host.RunUntil(() => key.opened, 2f));
        Assert.False(key.key.activeSelf);
        Assert.Equal("invisible", door.AnimationState.GetCurrent(0).Animation.Name);
        // The fade is only a look; it is the disabled collider that lets the ball through when it
        // is pushed again below.
        Assert.False(block.enabled);
        ball.velocity = new Vector2(4f, 0);
        rig.Run(1.5f);
        Assert.True(ball.position.X > 3f, $"the ball stayed at {ball.position.X}");
    }

    /// <summary>
    /// Each row pairs how the ball is held with what touches it. In the weight rows neither body is
    /// dynamic, so the release must work for such a pair too; the trigger row is the one that must
    /// not release.
    /// </summary>
    public static TheoryData<RigidbodyType2D, string> HeldBalls => new()
    {
        { RigidbodyType2D.Static, "crate" }, { RigidbodyType2D.Kinematic, "crate" },
        { RigidbodyType2D.Kinematic, "weight" }, { RigidbodyType2D.Static, "weight" },
        { RigidbodyType2D.Kinematic, "trigger" },
    };

    [Theory]
    [MemberData(nameof(HeldBalls))]
    public void A_held_ball_stays_put_until_its_first_solid_contact_then_falls(RigidbodyType2D held, string toucher)
    {
        using var rig = new MechanismRig();
        MechanismRig.Floor(-5f);
        var ball = MechanismRig.Ball("FallBall", new Vector2(0, 2f), 0.4f, held);
        ball.gameObject.AddComponent<FallBall>();
        var fb = ball.GetComponent<FallBall>();
        // A full second with nothing near shows that the ball does not let go by itself or sink
        // under gravity.
        rig.Run(1f);
        Assert.True(fb.held);
        Assert.Equal(new Vector2(0, 2f), ball.position);

        switch (toucher)
        {
            case "crate": MechanismRig.Body("Crate", new Vector2(0.1f, 3.5f), new Vector2(0.4f, 0.4f), RigidbodyType2D.Dynamic, Layers.Prop); break;
            case "weight":
                // A driven body (kinematic) sweeping into it.
                var w = MechanismRig.Body("Weight", new Vector2(-3f, 2f), new Vector2(0.6f, 0.6f), RigidbodyType2D.Kinematic);
                // Inactive while the component is added and set up, so that it first runs with
                // this range and speed rather than its defaults.
                w.gameObject.SetActive(false);
                var p = w.gameObject.AddComponent<MovingPlatform>();
                p.range = 6f; p.speed = 4f;
                w.gameObject.SetActive(true);
                break;
            case "trigger":
                var zone = MechanismRig.Box("Zone", new Vector2(0, 2f), new Vector2(2f, 2f));
                zone.isTrigger = true;
                break;
        }
        bool released = rig.Host.RunUntil(() => !fb.held, 2f);
        // For the trigger the wait has to run out: the zone surrounds the ball the whole time, yet
        // it stays held and unmoved. The checks below are for solid contacts only, hence the
        // return.
        if (toucher == "trigger") { Assert.False(released); Assert.Equal(new Vector2(0, 2f), ball.position); return; }
        Assert.True(released);
        Assert.Equal(RigidbodyType2D.Dynamic, ball.bodyType);
        rig.Run(1f);
        // The floor is down at -5, so nothing stops the released ball before it passes 0 from its
        // start at 2.
        Assert.True(ball.position.Y < 0f, $"the ball did not fall ({ball.position} v {ball.velocity} {ball.IsAwake()} g {ball.gravityScale})");
    }
}

using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Mechanisms;

/// <summary>
/// Driven props move their bodies by kinematic moves: what rests on them rides along (a rider with the character's
/// slippery sole neither slides off nor sinks in), and what they meet is pushed aside.
/// </summary>
public class KinematicMoveTests
{
    /// <summary>A rider like the character: 6 kg on a sole with almost no grip.</summary>
    private static Rigidbody2D Rider(Vector2 bottomCentre, int layer = Layers.Player)
    {
        var rb = MechanismRig.Body("Rider", bottomCentre + new Vector2(0, 0.45f), new Vector2(0.5f, 0.9f), RigidbodyType2D.Dynamic, layer, friction: 0.01f);
        rb.mass = 6f;
        rb.freezeRotation = true;
        return rb;
    }

    [Theory]
    [InlineData(0f)]    // a ferry, back and forth
    [InlineData(90f)]   // a lift, up and down
    [InlineData(35f)]
    public void A_rider_keeps_its_place_on_a_moving_platform_through_both_turns(float rotation)
    {
        using var rig = new MechanismRig();
        var go = new GameObject("Platform") { layer = Layers.Ground };
        go.SetActive(false);
        go.transform.rotation = rotation;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 0.3f);
        box.friction = 0.6f;
        var platform = go.AddComponent<MovingPlatform>();
        platform.range = 4f; platform.speed = 2f;
        go.SetActive(true);
        // The platform's body stays level; only its travel is slanted.
        rb.transform.rotation = 0f;
        var rider = Rider(new Vector2(0.3f, 0.15f));
        rig.Run(0.5f);
        var offset = rider.position - rb.position;

        float drift = 0f, sink = 0f, lift = 0f;
        for (int i = 0; i < 60 * 5; i++)  // right end at 1 s, left end at 3 s, right again at 5 s
        {
            rig.Host.Step(MechanismRig.Step);
            var d = rider.position - rb.position - offset;
            drift = MathF.Max(drift, MathF.Abs(d.X));
            sink = MathF.Max(sink, -d.Y);
            lift = MathF.Max(lift, d.Y);
        }
        Assert.True(drift < 0.05f, $"the rider slid {drift:0.000} along the platform");
        Assert.True(sink < 0.02f, $"the rider sank {sink:0.000} into the platform");
        Assert.True(lift < 0.03f, $"the rider left the platform by {lift:0.000}");
    }

    [Fact]
    public void A_rider_on_a_rising_floor_goes_up_with_it_and_stays_on_it_when_it_stops()
    {
        using var rig = new MechanismRig();
        var floor = MechanismRig.Body("Floor", new Vector2(3f, -0.2f), new Vector2(2f, 0.4f), RigidbodyType2D.Kinematic);
        var button = MechanismRig.TriggerProp<ButtonAndFloor>("Button", new Vector2(-2f, 0.1f), new Vector2(0.7f, 0.2f));
        button.floor = floor;
        button.upHeight = 1.5f; button.speed = 2f;
        var rider = Rider(new Vector2(3f, 0f));
        rig.Run(0.5f);
        float start = rider.position.Y - floor.position.Y;
        MechanismRig.Ball("Presser", new Vector2(-2f, 0.6f), 0.15f, RigidbodyType2D.Dynamic);

        float sink = 0f, lift = 0f;
        for (int i = 0; i < 90; i++)
        {
            rig.Host.Step(MechanismRig.Step);
            float gap = rider.position.Y - floor.position.Y - start;
            sink = MathF.Max(sink, -gap);
            lift = MathF.Max(lift, gap);
        }
        Assert.Equal(1.3f, floor.position.Y, 3);
        Assert.True(sink < 0.02f, $"the rider sank {sink:0.000} into the floor");
        Assert.True(lift < 0.02f, $"the rider jumped {lift:0.000} off the floor when it stopped");
        Assert.Equal(0f, rider.velocity.Y, 2);
    }

    [Fact]
    public void A_gears_teeth_shove_a_crate_and_keep_their_schedule()
    {
        using var rig = new MechanismRig();
        MechanismRig.Floor(-0.75f);
        // A bar through the hub: two teeth, 1.5 from the centre.
        var rb = MechanismRig.Body("Gear", Vector2.Zero, new Vector2(3f, 0.3f), RigidbodyType2D.Kinematic);
        var gear = rb.gameObject.AddComponent<Gear>();
        gear.rb = rb;
        gear.rotateSpeed = 90;
        var crate = MechanismRig.Body("Crate", new Vector2(0.9f, -0.5f), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic, Layers.Prop);
        rig.Run(0.5f);
        Assert.Equal(0.9f, crate.position.X, 2); // untouched while the tooth swings up and over
        // Counter-clockwise: the lower tooth sweeps towards +x and reaches the crate from the left.
        float top = 0f;
        for (int i = 0; i < 150; i++) { rig.Host.Step(MechanismRig.Step); top = MathF.Max(top, crate.velocity.X); }
        Assert.True(crate.position.X > 1.4f, $"the crate moved only to {crate.position.X:0.00}");
        Assert.True(top > 0.8f, $"the crate was pushed at {top:0.00} at most");
        Assert.Equal(0f, Mathf.DeltaAngle(rb.rotation, 90f * 3f), 1);
    }

    [Theory]
    [InlineData(Layers.Player, 6f)]   // the character
    [InlineData(Layers.Prop, 1f)]     // a ball
    public void A_pendulums_weight_knocks_what_stands_at_the_bottom_of_its_swing(int layer, float mass)
    {
        using var rig = new MechanismRig();
        MechanismRig.Floor();
        var pivot = new GameObject("Pendulum");
        pivot.SetActive(false);
        pivot.transform.position = new Vector2(0, 3.45f);
        var weight = new GameObject("Weight", pivot.transform) { layer = Layers.Ground };
        var wrb = weight.AddComponent<Rigidbody2D>();
        wrb.bodyType = RigidbodyType2D.Kinematic;
        weight.AddComponent<CircleCollider2D>().radius = 0.5f;
        var p = pivot.AddComponent<Pendulum>();
        p.rb = wrb; p.swingRadius = 3f; p.circleRad = 0.25f; p.swingAngle = 60f; p.dayXich = null;
        pivot.SetActive(true);
        Rigidbody2D thing;
        if (layer == Layers.Player) thing = Rider(new Vector2(0.2f, 0f));
        else { thing = MechanismRig.Ball("Ball", new Vector2(0.2f, 0.3f), 0.3f, RigidbodyType2D.Dynamic); thing.mass = mass; }
        var start = thing.position;
        float top = 0f;
        for (int i = 0; i < 45; i++) { rig.Host.Step(MechanismRig.Step); top = MathF.Max(top, thing.velocity.X); }
        Assert.True(top > 1.5f, $"knocked to {top:0.00} at most");
        Assert.True(thing.position.X - start.X > 0.3f);
        // The weight keeps to its circle whatever it hit.
        Assert.Equal(3f, Vector2.Distance(wrb.position, pivot.transform.position), 3);
    }
}

/*
 * Steps the three self-driven mechanisms on a headless host and compares their bodies with
 * positions worked out by hand. Each scene test opens a MechanismRig first, builds its mechanism
 * through a helper or by hand, then advances fixed steps of 1/60 second. The arithmetic
 * underneath, Gear.Turn and Pendulum.Advance, is also tested directly without a scene, so a
 * failure there points at the formula rather than at the physics. Vec, at the end, lets xUnit
 * compare vectors within a tolerance and serves the other mechanism tests too.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Mechanisms;

/// <summary>The moving platform, the gear and the pendulum: their schedules step by step on the headless host.</summary>
public class DrivenMechanismTests
{
    /// <summary>
    /// Builds the platform while its object is inactive, so range, speed, direction and placement
    /// are all set before the component first becomes active. The start position is the middle of
    /// the travel: a range of 4 reaches 2 to either side.
    /// </summary>
    private static MovingPlatform Platform(float range, float speed, int startDir, float rotation = 0f, Vector2 at = default)
    {
        var go = new GameObject("Platform") { layer = Layers.Ground };
        go.SetActive(false);
        go.transform.rotation = rotation;
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.3f);
        var p = go.AddComponent<MovingPlatform>();
        p.range = range; p.speed = speed; p.startDir = startDir;
        go.SetActive(true);
        return p;
    }

    public static TheoryData<float, float, int, float, float, float, float> PlatformCases => new()
    {
        // range, speed, startDir, rotation, seconds, expected x, expected y
        { 0f, 2f, 1, 0f, 1f, 0f, 0f },       // no travel: never leaves its start
        { 4f, 0f, 1, 0f, 1f, 0f, 0f },       // no speed: never moves
        { 4f, 2f, 0, 0f, 1f, 0f, 0f },       // no direction: still for good
        { 4f, 2f, 7, 0f, 1f, 0f, 0f },
        { 4f, 2f, 1, 0f, 1f, 2f, 0f },       // reaches the right end after a second...
        { 4f, 2f, 1, 0f, 3f, -2f, 0f },      // ...turns, and the left end two seconds later
        { 4f, 2f, 1, 0f, 2f, 0f, 0f },
        { 4f, 2f, -1, 0f, 1f, -2f, 0f },     // starting the other way
        { 4f, 2f, 1, 90f, 1f, 0f, 2f },      // the travel follows the object's right axis
    };

    [Theory]
    [MemberData(nameof(PlatformCases))]
    public void A_platform_travels_its_range_at_its_speed_and_turns_at_each_end(float range, float speed, int startDir, float rotation, float seconds, float x, float y)
    {
        using var rig = new MechanismRig();
        var p = Platform(range, speed, startDir, rotation);
        rig.Run(seconds);
        // Two decimals are finer than one step's travel at speed 2 (2 / 60, about 0.033), so a
        // turn taken a step early or late shows up here.
        Assert.Equal(x, p.rb.position.X, 2);
        Assert.Equal(y, p.rb.position.Y, 2);
        Assert.Equal(x, p.pos.X, 2);
    }

    [Fact]
    public void A_platform_without_range_flips_its_direction_every_step_and_one_with_range_moves_by_velocity()
    {
        using var rig = new MechanismRig();
        var still = Platform(0f, 2f, 1);
        var moving = Platform(4f, 2f, 1, 0f, new Vector2(0, 5));
        rig.Host.Step(0f); // creation, no step yet
        var dirs = new List<int>();
        for (int i = 0; i < 4; i++) { rig.Host.Step(MechanismRig.Step); dirs.Add(still.dir); }
        // With no range both ends lie on the start, so each step arrives at an end and turns: 1
        // becomes -1, then 1 again. The list is filled after each step, hence -1 comes first.
        Assert.Equal(new[] { -1, 1, -1, 1 }, dirs);
        Assert.Equal(Vector2.Zero, still.rb.position);
        // A kinematic move, not a teleport: the body travels with the platform's speed during the step.
        Assert.Equal(new Vector2(4 * 2f / 60f, 5f), moving.rb.position, new Vec(1e-4f));
        Assert.Equal(0f, moving.rb.velocity.X, 3); // the move's velocity lasts its step only
    }

    [Theory]
    [InlineData(350f, 90, 0.2f, 8f)]     // 368 wraps to 8
    [InlineData(0f, -90, 0.2f, -18f)]    // clockwise keeps the dividend's sign
    [InlineData(-350f, -90, 0.2f, -8f)]  // and wraps within -360..0
    [InlineData(10f, 0, 0.2f, 10f)]
    public void A_gear_turns_by_speed_times_step_and_wraps_with_the_sign_of_its_angle(float angle, int speed, float step, float expected)
    {
        // Worked through for the first row: 350 + 90 × 0.2 = 368, less one full turn is 8. For the
        // third: -350 - 18 = -368, which leaves -8 and not 352.
        Assert.Equal(expected, Gear.Turn(angle, speed, step), 4);
    }

    [Theory]
    [InlineData(90, -10f, 350f)]
    [InlineData(-90, 0f, 0f)]
    public void A_gear_starts_from_its_body_rotation_and_turns_it_every_step(int speed, float startRotation, float startAngle)
    {
        using var rig = new MechanismRig();
        var rb = MechanismRig.Body("Gear", Vector2.Zero, new Vector2(1, 0.2f), RigidbodyType2D.Kinematic);
        rb.transform.rotation = startRotation;
        var gear = rb.gameObject.AddComponent<Gear>();
        gear.rotateSpeed = speed;
        gear.rb = rb;
        float min = float.MaxValue, max = float.MinValue;
        // A zero-length step lets the gear start without turning, so the angle read next is the
        // starting one. A body at -10 degrees reads as 350 because a gear with positive speed
        // counts within 0 to 360.
        rig.Host.Step(0f);
        Assert.Equal(startAngle, gear.angle, 3);
        // Ten seconds at 90 degrees a second is 900 degrees, two and a half turns, so the angle
        // has to wrap and the spread between min and max must come near a full turn.
        for (int i = 0; i < 600; i++)
        {
            rig.Host.Step(MechanismRig.Step);
            min = MathF.Min(min, gear.angle); max = MathF.Max(max, gear.angle);
            // Compared as the shortest difference between angles, since the body's rotation and
            // the gear's own angle may be whole turns apart.
            Assert.Equal(0f, Mathf.DeltaAngle(rb.rotation, gear.angle), 2);
        }
        if (speed > 0) { Assert.InRange(min, 0f, 360f); Assert.InRange(max, 0f, 360f); }
        else { Assert.InRange(min, -360f, 0f); Assert.InRange(max, -360f, 0f); }
        Assert.True(max - min > 300f, "the gear did not go round");
    }

    /// <summary>
    /// The pivot hangs at (0, 10) with the chain and the weight as its children; the body belongs
    /// to the weight, not to the pivot. The pivot is switched off before Pendulum is added, so the
    /// fields and the optional callback take effect ahead of activation. A null callback is
    /// skipped.
    /// </summary>
    private static Pendulum NewPendulum(int swingDir = 1, Action<Pendulum> set = null)
    {
        var pivot = new GameObject("Pendulum");
        pivot.transform.position = new Vector2(0, 10);
        var chain = new GameObject("Chain", pivot.transform);
        var weight = new GameObject("Weight", pivot.transform) { layer = Layers.Ground };
        var rb = weight.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        weight.AddComponent<CircleCollider2D>().radius = 0.5f;
        pivot.SetActive(false);
        var p = pivot.AddComponent<Pendulum>();
        p.swingDir = swingDir; p.rb = rb; p.dayXich = chain.transform;
        set?.Invoke(p);
        pivot.SetActive(true);
        return p;
    }

    [Fact]
    public void A_pendulum_with_the_defaults_swings_five_seconds_between_minus_115_and_minus_65_degrees()
    {
        using var rig = new MechanismRig();
        var p = NewPendulum();
        // Read before any step: the weight's scale and its place 12 below the pivot must already
        // be in force once the pivot is active.
        Assert.Equal(5f, p.swingDuration, 4);
        Assert.Equal(-115f, p.angleOffset, 4);
        Assert.Equal(new Vector2(1.2f, 1.2f), p.rb.transform.localScale);
        Assert.Equal(new Vector2(0, -12f), p.rb.transform.localPosition);
        float min = float.MaxValue, max = float.MinValue;
        // Six hundred steps are ten seconds, two swing durations, so both extremes are visited.
        for (int i = 0; i < 600; i++)
        {
            rig.Host.Step(MechanismRig.Step);
            min = MathF.Min(min, p.currentAngle); max = MathF.Max(max, p.currentAngle);
            // The weight sits on the circle in the swing's direction; the chain reads 0 hanging straight down.
            var expected = new Vector2(0, 10) + new Vector2(MathF.Cos(p.currentAngle * Mathf.Deg2Rad), MathF.Sin(p.currentAngle * Mathf.Deg2Rad)) * 12f;
            Assert.Equal(expected, p.rb.position, new Vec(1e-3f));
            // The swing angle is measured from the right axis, so straight down is -90 and adding
            // 90 gives the chain 0 there. At the extremes it reads -25 and 25.
            Assert.Equal(p.currentAngle + 90f, p.dayXich.rotation, 3);
        }
        Assert.Equal(-115f, min, 1);
        Assert.Equal(-65f, max, 1);
    }

    [Fact]
    public void A_pendulum_started_backwards_begins_at_half_phase_falls_to_zero_in_half_its_duration_then_rises()
    {
        using var rig = new MechanismRig();
        var p = NewPendulum(-1);
        Assert.Equal(0.5f, p.t);
        Assert.Equal(-1, p.dir);
        int steps = 0;
        // From phase 0.5 down to 0 takes half of five seconds, about 150 steps. The cap of 1000
        // keeps a pendulum that never turns from hanging the test.
        while (p.dir == -1 && steps < 1000) { rig.Host.Step(MechanismRig.Step); steps++; }
        Assert.Equal(p.swingDuration / 2f, steps * MechanismRig.Step, 1);
        Assert.Equal(1, p.dir);
        float t = p.t;
        rig.Host.Step(MechanismRig.Step);
        Assert.True(p.t > t);
    }

    public static TheoryData<float, int, float, float, int> PhaseCases => new()
    {
        // phase, direction, step as a share of the duration, phase after, direction after
        { 0.998f, 1, 0.004f, 0.002f, -1 },   // past 1: continues at the excess, now falling
        { -0.0f + 0.002f, -1, 0.004f, 0.002f, 1 }, // past 0: reflects, now rising
        { 0.5f, 1, 0.1f, 0.6f, 1 },
        { 0.5f, -1, 0.1f, 0.4f, -1 },
        { 0.5f, 0, 0.1f, 0.5f, 0 },          // any other direction stays still
    };

    [Theory]
    [MemberData(nameof(PhaseCases))]
    public void The_phase_wraps_past_one_and_reflects_off_zero(float t, int dir, float share, float tAfter, int dirAfter)
    {
        // Advance needs only these fields, so no scene is built. The share is multiplied by the
        // duration to give seconds: 0.004 × 5 = 0.02. In the first row the phase goes to 1.002 and
        // continues at 0.002; in the second it goes to -0.002 and comes back as 0.002.
        var p = new Pendulum { swingDuration = 5f, t = t, dir = dir };
        bool moved = p.Advance(share * 5f);
        Assert.Equal(dir is 1 or -1, moved);
        Assert.Equal(tAfter, p.t, 4);
        Assert.Equal(dirAfter, p.dir);
    }

    [Fact]
    public void A_pendulum_with_another_start_value_stays_still()
    {
        using var rig = new MechanismRig();
        var p = NewPendulum(0);
        rig.Run(1f);
        // Hanging straight down: the pivot's height of 10 less the length of 12.
        Assert.Equal(new Vector2(0, -2f), p.rb.position, new Vec(1e-4f));
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
internal sealed class Vec(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Closeness within a tolerance cannot be turned into matching hash codes, so one constant
    /// keeps the rule that equal vectors hash alike.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

/*
 * Runs the engine's 2D joints in small simulated scenes and checks where the bodies end up. A test
 * creates a host with NewHost, builds bodies with the PhysicsRig helpers, adds and sets up a joint
 * on the body's game object, and then advances simulated time before it asserts. The expected
 * numbers count time from the first run, so the setup must be finished by then. A joint left
 * without a connectedBody holds its body to a fixed point in the world. BreakLog listens for the
 * engine's break callback.
 */
using System.Numerics;
using Flushline.Engine;
using static Flushline.Tests.Physics.PhysicsRig;

namespace Flushline.Tests.Physics;

public class PhysicsJointTests
{
    [Fact]
    public void A_hinge_motor_turns_its_body_about_the_anchor_and_limits_stop_a_falling_arm()
    {
        var host = NewHost();
        var wheel = Box("Wheel", new Vector2(-3, 2), Vector2.One, RigidbodyType2D.Dynamic);
        var motorHinge = wheel.gameObject.AddComponent<HingeJoint2D>();
        motorHinge.useMotor = true;
        // 90 degrees per second for 1 s gives the 90 degrees asserted below. The anchor is left at
        // the wheel's centre, so the wheel turns in place.
        motorHinge.motor = new JointMotor2D(90f, 1000f);

        // An arm hinged at its left end, free to fall, held between -30 and +30 degrees.
        var arm = Box("Arm", new Vector2(3, 2), new Vector2(2f, 0.2f), RigidbodyType2D.Dynamic);
        var limited = arm.gameObject.AddComponent<HingeJoint2D>();
        // A local point half the 2 m width to the left, which puts the pivot at world (2, 2).
        limited.anchor = new Vector2(-1f, 0);
        limited.useLimits = true;
        limited.limits = new JointAngleLimits2D(-30f, 30f);

        host.RunSeconds(1f);
        Assert.Equal(90f, wheel.transform.rotation, 0);
        Assert.Equal(90f, motorHinge.jointSpeed, 0);
        Assert.Equal(new Vector2(-3, 2).X, wheel.transform.position.X, 2);
        Assert.Equal(2f, wheel.transform.position.Y, 2);
        host.RunSeconds(1f);
        Assert.InRange(limited.jointAngle, -32.5f, -29f); // the solver lets a limit give by its angular slop
        // Maps the local anchor back to the world: the arm has swung, but its pivot must still be
        // at height 2.
        Assert.Equal(2f, arm.attachedRigidbody!.GetRelativePoint(new Vector2(-1, 0)).Y, 2);
    }

    [Fact]
    public void Distance_joints_hold_length_and_a_rope_only_limits_it()
    {
        var host = NewHost();
        var rod = Ball("Rod", new Vector2(-2, 1), 0.1f);
        var rodJoint = rod.gameObject.AddComponent<DistanceJoint2D>();
        rodJoint.connectedAnchor = new Vector2(-2, 3);
        // Takes the length from the placement: (-2, 1) to (-2, 3) is 2 m, which the rod must keep
        // under gravity.
        rodJoint.autoConfigureDistance = true;

        var ropeBall = Ball("Rope", new Vector2(2, 2), 0.1f);
        var rope = ropeBall.gameObject.AddComponent<DistanceJoint2D>();
        rope.connectedAnchor = new Vector2(2, 3);
        rope.maxDistanceOnly = true;
        rope.distance = 2f;

        // Falling the rope's 1 m of slack takes about 0.45 s, so 2 s leaves the ball time to
        // settle.
        host.RunSeconds(2f);
        Assert.Equal(2f, Vector2.Distance(rod.transform.position, new Vector2(-2, 3)), 2);
        Assert.Equal(2f, rodJoint.distance, 3);
        // The rope let the ball drop from 1 m below its anchor to the rope's full length.
        Assert.Equal(1f, ropeBall.transform.position.Y, 1);
    }

    [Fact]
    public void A_slider_keeps_its_body_on_the_axis_and_the_motor_drives_it_to_the_limit()
    {
        var host = NewHost();
        var carriage = Box("Carriage", new Vector2(0, 1), new Vector2(0.4f, 0.2f), RigidbodyType2D.Dynamic);
        var slider = carriage.gameObject.AddComponent<SliderJoint2D>();
        slider.angle = 0f;
        slider.useMotor = true;
        slider.motor = new JointMotor2D(1f, 100f);
        slider.useLimits = true;
        slider.limits = new JointTranslationLimits2D(-1f, 0.5f);

        host.RunSeconds(0.25f);
        Assert.Equal(0.25f, slider.jointTranslation, 1);
        // 1.25 s at 1 m/s would carry the carriage 1.25 m; the upper limit stops it at 0.5.
        host.RunSeconds(1f);
        Assert.Equal(0.5f, carriage.transform.position.X, 2);
        Assert.Equal(1f, carriage.transform.position.Y, 2);
    }

    private sealed class BreakLog : Component
    {
        public int breaks;
        public Joint2D? joint;
        protected override void OnJointBreak2D(Joint2D j) { breaks++; joint = j; }
    }

    [Fact]
    public void A_joint_over_its_break_force_breaks_once_tells_its_object_and_goes_away()
    {
        var host = NewHost();
        var box = Box("Box", new Vector2(0, 2), Vector2.One, RigidbodyType2D.Dynamic);
        var hinge = box.gameObject.AddComponent<HingeJoint2D>();
        hinge.breakForce = 5f; // the box weighs 9.81 N
        var log = box.gameObject.AddComponent<BreakLog>();

        host.RunFrames(3);
        Assert.Equal(1, log.breaks);
        Assert.Same(hinge, log.joint);
        // The local still holds its reference, as Assert.Same has just shown, so this comparison
        // is the engine's own: a destroyed object equals null.
        Assert.True(hinge == null, "a broken joint is destroyed");
        host.RunSeconds(0.5f);
        Assert.True(box.transform.position.Y < 1f);
        Assert.Equal(1, log.breaks);
    }

    [Fact]
    public void Destroying_the_connected_body_drops_the_joint_without_harm()
    {
        var host = NewHost();
        var anchor = Box("Anchor", new Vector2(0, 3), new Vector2(0.2f, 0.2f), RigidbodyType2D.Static);
        var ball = Ball("Ball", new Vector2(0, 2), 0.2f);
        var hinge = ball.gameObject.AddComponent<HingeJoint2D>();
        hinge.connectedBody = anchor.attachedRigidbody;
        host.RunSeconds(0.5f);
        Assert.Equal(2f, ball.transform.position.Y, 2);
        Assert.True(hinge.isActive);

        EngineObject.Destroy(anchor.gameObject);
        // Nothing holds the ball now, so half a second of free fall takes it down about 1.23 m,
        // from 2 to below 1.5.
        host.RunSeconds(0.5f);
        Assert.False(hinge.isActive);
        Assert.True(ball.transform.position.Y < 1.5f);
    }

    [Fact]
    public void Copies_of_a_jointed_template_get_their_own_joints_to_their_own_bodies()
    {
        var host = NewHost();
        var template = GameObject.CreateTemplate("Lamp");
        template.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Static;
        var bulbTemplate = new GameObject("Bulb", template.transform);
        bulbTemplate.transform.localPosition = new Vector2(0, -1);
        bulbTemplate.AddComponent<Rigidbody2D>();
        bulbTemplate.AddComponent<CircleCollider2D>().radius = 0.2f;
        bulbTemplate.AddComponent<HingeJoint2D>().connectedBody = template.GetComponent<Rigidbody2D>();

        var a = EngineObject.Instantiate(template, new Vector2(-2, 3), 0f);
        var b = EngineObject.Instantiate(template, new Vector2(2, 3), 0f);
        // Without its joint a bulb would fall about 4.9 m in this second; held, it stays 1 m below
        // its lamp at height 3.
        host.RunSeconds(1f);
        var bulbA = a.transform.Find("Bulb")!;
        var bulbB = b.transform.Find("Bulb")!;
        // The template's reference must be redirected to the body inside the copy, not left on the
        // template's own body.
        Assert.Same(a.GetComponent<Rigidbody2D>(), bulbA.gameObject.GetComponent<HingeJoint2D>()!.connectedBody);
        Assert.Equal(2f, bulbA.position.Y, 2);
        Assert.Equal(2f, bulbB.position.Y, 2);
        Assert.Equal(2f, bulbB.position.X, 2);
    }
}

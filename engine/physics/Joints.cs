using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Flushline.Engine;

/// <summary>Motor of a hinge or slider: target speed (degrees/s or m/s) and the most torque or force it may use.</summary>
public struct JointMotor2D
{
    /// <summary>Target speed: degrees per second for a hinge (counter-clockwise positive), metres per second for a slider.</summary>
    [Authored("Motor speed (degrees/s for a hinge, units/s for a slider)")]
    public float motorSpeed;
    /// <summary>Largest torque (N·m) or force (N) the motor applies.</summary>
    [Authored("The most torque (hinge) or force (slider) the motor applies", Min = 0, Max = 1e6)]
    public float maxMotorTorque;

    /// <summary>A motor with a target speed and the most torque (or force) it may apply.</summary>
    public JointMotor2D(float motorSpeed, float maxMotorTorque) { this.motorSpeed = motorSpeed; this.maxMotorTorque = maxMotorTorque; }
}

/// <summary>Angle range of a hinge in degrees, relative to the angle at which the joint was made.</summary>
public struct JointAngleLimits2D
{
    /// <summary>Lowest angle in degrees.</summary>
    [Authored("Lower limit")]
    public float min;
    /// <summary>Highest angle in degrees.</summary>
    [Authored("Upper limit")]
    public float max;

    /// <summary>A range between two angles in degrees.</summary>
    public JointAngleLimits2D(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>Travel range of a slider in metres along its axis, from where the joint was made.</summary>
public struct JointTranslationLimits2D
{
    /// <summary>Lowest travel in metres.</summary>
    [Authored("Lower limit")]
    public float min;
    /// <summary>Highest travel in metres.</summary>
    [Authored("Upper limit")]
    public float max;

    /// <summary>A range between two travels in metres.</summary>
    public JointTranslationLimits2D(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>
/// Base of the 2D joints. A joint links the body on its own object to <see cref="connectedBody"/>, or to a fixed
/// point in the world when that is null. It adds a <see cref="Rigidbody2D"/> to its object when there is none.
/// A joint whose reaction exceeds <see cref="breakForce"/> or <see cref="breakTorque"/> breaks: its object's
/// components get OnJointBreak2D and the joint component is destroyed.
/// </summary>
public abstract class Joint2D : Component
{
    private Rigidbody2D? _connectedBody;
    private bool _enableCollision;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;

    [NonSerialized] internal Joint? Native;
    [NonSerialized] private PhysicsWorld2D? _world;

    /// <summary>The body at the other end, or null for a fixed point in the world.</summary>
    [Authored("The body the joint holds this one to; none holds it to a point of the world")]
    public Rigidbody2D? connectedBody { get => _connectedBody; set { if (_connectedBody == value) return; _connectedBody = value; Recreate(); } }

    /// <summary>Whether the two linked bodies still collide with each other.</summary>
    [Authored("Whether the two joined bodies collide with each other")]
    public bool enableCollision { get => _enableCollision; set { _enableCollision = value; if (Native != null) Native.CollideConnected = value; } }

    /// <summary>Reaction force (N) above which the joint breaks.</summary>
    [Authored("Force at which the joint breaks (unset, it never breaks)", Min = 0, Max = 1e6)]
    public float breakForce { get => _breakForce; set => _breakForce = MathF.Max(0f, value); }

    /// <summary>Reaction torque (N·m) above which the joint breaks.</summary>
    [Authored("Torque at which the joint breaks (unset, it never breaks)", Min = 0, Max = 1e6)]
    public float breakTorque { get => _breakTorque; set => _breakTorque = MathF.Max(0f, value); }

    /// <summary>The body on this joint's object.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>Whether the joint exists in the world now.</summary>
    public bool isActive => Native != null;

    /// <summary>Force the joint applied in the last step (N).</summary>
    public Vector2 reactionForce => GetReactionForce(_world?.Host.Time.FixedDeltaTime ?? 1f / 60f);

    /// <summary>Torque the joint applied in the last step (N·m).</summary>
    public float reactionTorque => GetReactionTorque(_world?.Host.Time.FixedDeltaTime ?? 1f / 60f);

    /// <summary>Force applied over a step of <paramref name="timeStep"/> seconds.</summary>
    public Vector2 GetReactionForce(float timeStep) => Native != null && timeStep > 0f ? Native.GetReactionForce(1f / timeStep).ToNumerics() : Vector2.Zero;

    /// <summary>Torque applied over a step of <paramref name="timeStep"/> seconds.</summary>
    public float GetReactionTorque(float timeStep) => Native != null && timeStep > 0f ? Native.GetReactionTorque(1f / timeStep) : 0f;

    protected override void OnEnable() => Create();

    protected override void OnDisable() => DestroyNative();

    /// <summary>Makes the native joint again after a setting that Aether fixes at creation changed.</summary>
    protected void Recreate()
    {
        if (Native == null) return;
        DestroyNative();
        Create();
    }

    private void Create()
    {
        var h = host;
        if (h == null || Native != null) return;
        var own = GetComponent<Rigidbody2D>() ?? gameObject.AddComponent<Rigidbody2D>();
        own.EnsureBody();
        _world = own.World!;
        own.SyncFromTransform();
        Body other;
        if (_connectedBody != null && !_connectedBody.IsDestroyed)
        {
            if (_connectedBody == own) { h.Log.Warning($"{GetType().Name} on '{Name}' is connected to its own body; it does nothing"); return; }
            _connectedBody.EnsureBody();
            _connectedBody.SyncFromTransform();
            other = _connectedBody.Body!;
        }
        else other = _world.Ground;
        var joint = CreateNative(own.Body!, other);
        joint.CollideConnected = _enableCollision;
        Native = joint;
        _world.AddJoint(this, joint);
    }

    private void DestroyNative()
    {
        var j = Native;
        Native = null;
        if (j != null) _world?.RemoveJoint(this, j);
    }

    /// <summary>The Aether joint between the connected body (or the world's ground) as A and this object's body as B.</summary>
    internal abstract Joint CreateNative(Body own, Body other);

    internal void JointLost(Joint joint) { if (Native == joint) Native = null; }

    internal bool CheckBreak(float invDt)
    {
        var j = Native;
        if (j == null) return false;
        if (float.IsPositiveInfinity(_breakForce) && float.IsPositiveInfinity(_breakTorque)) return false;
        bool broke = j.GetReactionForce(invDt).Length() > _breakForce || MathF.Abs(j.GetReactionTorque(invDt)) > _breakTorque;
        if (!broke) return false;
        DestroyNative();
        return true;
    }

    /// <summary>The world point of a point given in the local space of <paramref name="rb"/>'s object (or the world when null).</summary>
    internal static Vector2 WorldPoint(Rigidbody2D? rb, Vector2 local) => rb != null ? rb.transform.TransformPoint(local) : local;
}

/// <summary>A joint with an anchor on each side: <see cref="anchor"/> on this object, <see cref="connectedAnchor"/> on the other.</summary>
public abstract class AnchoredJoint2D : Joint2D
{
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;

    /// <summary>The anchor in this object's local space.</summary>
    [Authored("The anchor in this object's local space")]
    public Vector2 anchor { get => _anchor; set { _anchor = value; Recreate(); } }

    /// <summary>The anchor in the connected object's local space (world space without a connected body).</summary>
    [Authored("The anchor in the connected object's local space (world space without one); turns off the automatic anchor")]
    public Vector2 connectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; _autoConfigureConnectedAnchor = false; Recreate(); } }

    /// <summary>When true the connected anchor is placed where <see cref="anchor"/> is when the joint is made.</summary>
    [Authored("Places the connected anchor where the anchor is when the joint is made")]
    public bool autoConfigureConnectedAnchor { get => _autoConfigureConnectedAnchor; set { _autoConfigureConnectedAnchor = value; Recreate(); } }

    /// <summary>World position of <see cref="anchor"/>.</summary>
    protected Vector2 OwnAnchorWorld() => transform.TransformPoint(_anchor);

    /// <summary>World position of the connected anchor (computing it first when auto-configured).</summary>
    protected Vector2 ConnectedAnchorWorld()
    {
        var cb = connectedBody;
        if (_autoConfigureConnectedAnchor)
        {
            var w = OwnAnchorWorld();
            _connectedAnchor = cb != null ? cb.transform.InverseTransformPoint(w) : w;
        }
        return WorldPoint(cb, _connectedAnchor);
    }
}

/// <summary>A hinge: the bodies share a point and turn about it, optionally driven by a motor and kept within limits.</summary>
public sealed class HingeJoint2D : AnchoredJoint2D
{
    private bool _useMotor;
    private JointMotor2D _motor = new(0f, 10000f);
    private bool _useLimits;
    private JointAngleLimits2D _limits = new(0f, 359f);

    /// <summary>Whether the motor drives the hinge.</summary>
    [Authored("Whether the motor drives the joint")]
    public bool useMotor { get => _useMotor; set { _useMotor = value; Apply(); } }

    /// <summary>Motor speed (degrees/s, this body relative to the connected one, counter-clockwise positive) and torque.</summary>
    [Authored("Motor speed and the most force or torque it applies")]
    public JointMotor2D motor { get => _motor; set { _motor = value; Apply(); } }

    /// <summary>Whether the angle is kept within <see cref="limits"/>.</summary>
    [Authored("Whether the joint's travel is kept within its limits")]
    public bool useLimits { get => _useLimits; set { _useLimits = value; Apply(); } }

    /// <summary>Angle range in degrees from the pose at which the joint was made.</summary>
    [Authored("Angle range in degrees from the pose at which the joint was made")]
    public JointAngleLimits2D limits { get => _limits; set { _limits = value; Apply(); } }

    /// <summary>Angle of this body relative to the connected one, from the pose at creation, in degrees.</summary>
    public float jointAngle => Native is RevoluteJoint r ? r.JointAngle * Mathf.Rad2Deg : 0f;

    /// <summary>Turning speed of the hinge in degrees per second.</summary>
    public float jointSpeed => Native is RevoluteJoint r ? r.JointSpeed * Mathf.Rad2Deg : 0f;

    /// <summary>Torque the motor applied over a step of <paramref name="timeStep"/> seconds.</summary>
    public float GetMotorTorque(float timeStep) => Native is RevoluteJoint r && timeStep > 0f ? r.GetMotorTorque(1f / timeStep) : 0f;

    internal override Joint CreateNative(Body own, Body other)
    {
        var j = new RevoluteJoint(other, own, ConnectedAnchorWorld().ToAether(), OwnAnchorWorld().ToAether(), true);
        Configure(j);
        return j;
    }

    private void Apply() { if (Native is RevoluteJoint j) { Configure(j); j.BodyB.Awake = true; } }

    private void Configure(RevoluteJoint j)
    {
        j.MotorEnabled = _useMotor;
        j.MotorSpeed = _motor.motorSpeed * Mathf.Deg2Rad;
        j.MaxMotorTorque = MathF.Max(0f, _motor.maxMotorTorque);
        j.LimitEnabled = _useLimits;
        float lo = MathF.Min(_limits.min, _limits.max), hi = MathF.Max(_limits.min, _limits.max);
        j.SetLimits(lo * Mathf.Deg2Rad, hi * Mathf.Deg2Rad);
    }
}

/// <summary>A slider: this body moves along a straight axis relative to the other, optionally driven and limited.</summary>
public sealed class SliderJoint2D : AnchoredJoint2D
{
    private float _angle;
    private bool _useMotor;
    private JointMotor2D _motor = new(0f, 10000f);
    private bool _useLimits;
    private JointTranslationLimits2D _limits;

    /// <summary>Direction of the axis in world space when the joint is made, in degrees from +x.</summary>
    [Authored("Direction of the slider's axis in degrees from +x when the joint is made")]
    public float angle { get => _angle; set { _angle = value; Recreate(); } }

    /// <summary>Whether the motor drives the slider.</summary>
    [Authored("Whether the motor drives the joint")]
    public bool useMotor { get => _useMotor; set { _useMotor = value; Apply(); } }

    /// <summary>Motor speed in m/s along the axis, and the most force it applies (N).</summary>
    [Authored("Motor speed and the most force or torque it applies")]
    public JointMotor2D motor { get => _motor; set { _motor = value; Apply(); } }

    /// <summary>Whether the travel is kept within <see cref="limits"/>.</summary>
    [Authored("Whether the joint's travel is kept within its limits")]
    public bool useLimits { get => _useLimits; set { _useLimits = value; Apply(); } }

    /// <summary>Travel range in metres along the axis.</summary>
    [Authored("Travel range along the axis")]
    public JointTranslationLimits2D limits { get => _limits; set { _limits = value; Apply(); } }

    /// <summary>Distance travelled along the axis from the anchors' meeting point, in metres.</summary>
    public float jointTranslation => Native is PrismaticJoint p ? p.JointTranslation : 0f;

    /// <summary>Speed along the axis in m/s.</summary>
    public float jointSpeed => Native is PrismaticJoint p ? p.JointSpeed : 0f;

    internal override Joint CreateNative(Body own, Body other)
    {
        var axis = new Vector2(MathF.Cos(_angle * Mathf.Deg2Rad), MathF.Sin(_angle * Mathf.Deg2Rad));
        var j = new PrismaticJoint(other, own, ConnectedAnchorWorld().ToAether(), OwnAnchorWorld().ToAether(), axis.ToAether(), true);
        Configure(j);
        return j;
    }

    private void Apply() { if (Native is PrismaticJoint j) { Configure(j); j.BodyB.Awake = true; } }

    private void Configure(PrismaticJoint j)
    {
        j.MotorEnabled = _useMotor;
        j.MotorSpeed = _motor.motorSpeed;
        j.MaxMotorForce = MathF.Max(0f, _motor.maxMotorTorque);
        j.LimitEnabled = _useLimits;
        j.SetLimits(MathF.Min(_limits.min, _limits.max), MathF.Max(_limits.min, _limits.max));
    }
}

/// <summary>A spring: keeps the anchors near <see cref="distance"/> apart, oscillating at <see cref="frequency"/>.</summary>
public sealed class SpringJoint2D : AnchoredJoint2D
{
    private float _distance = 1f;
    private bool _autoConfigureDistance = true;
    private float _frequency = 1f;
    private float _dampingRatio;

    /// <summary>Rest length in metres.</summary>
    [Authored("Rest length; turns off the automatic distance", Min = 0)]
    public float distance { get => _distance; set { _distance = MathF.Max(0.005f, value); _autoConfigureDistance = false; Apply(); } }

    /// <summary>When true the rest length is the anchors' distance when the joint is made.</summary>
    [Authored("Takes the anchors' distance when the joint is made as the length")]
    public bool autoConfigureDistance { get => _autoConfigureDistance; set { _autoConfigureDistance = value; Recreate(); } }

    /// <summary>Oscillation frequency in Hz (0 makes it rigid).</summary>
    [Authored("Spring frequency in Hz (0 is rigid)", Min = 0)]
    public float frequency { get => _frequency; set { _frequency = MathF.Max(0f, value); Apply(); } }

    /// <summary>Damping: 0 keeps oscillating, 1 is critical.</summary>
    [Authored("Damping of the spring: 0 keeps oscillating, 1 is critical", Min = 0, Max = 1)]
    public float dampingRatio { get => _dampingRatio; set { _dampingRatio = Math.Clamp(value, 0f, 1f); Apply(); } }

    internal override Joint CreateNative(Body own, Body other)
    {
        var a = ConnectedAnchorWorld();
        var b = OwnAnchorWorld();
        if (_autoConfigureDistance) _distance = MathF.Max(0.005f, Vector2.Distance(a, b));
        var j = new DistanceJoint(other, own, a.ToAether(), b.ToAether(), true);
        Configure(j);
        return j;
    }

    private void Apply() { if (Native is DistanceJoint j) { Configure(j); j.BodyB.Awake = true; } }

    private void Configure(DistanceJoint j)
    {
        j.Length = _distance;
        j.Frequency = _frequency;
        j.DampingRatio = _dampingRatio;
    }
}

/// <summary>A distance joint: keeps the anchors exactly <see cref="distance"/> apart, or at most that far with <see cref="maxDistanceOnly"/> (a rope).</summary>
public sealed class DistanceJoint2D : AnchoredJoint2D
{
    private float _distance = 1f;
    private bool _autoConfigureDistance = true;
    private bool _maxDistanceOnly;

    /// <summary>Distance in metres.</summary>
    [Authored("Rest length; turns off the automatic distance", Min = 0)]
    public float distance { get => _distance; set { _distance = MathF.Max(0.005f, value); _autoConfigureDistance = false; Apply(); } }

    /// <summary>When true the distance is the anchors' distance when the joint is made.</summary>
    [Authored("Takes the anchors' distance when the joint is made as the length")]
    public bool autoConfigureDistance { get => _autoConfigureDistance; set { _autoConfigureDistance = value; Recreate(); } }

    /// <summary>When true the anchors may come closer (a slack rope) but not further apart.</summary>
    [Authored("Lets the anchors come closer (a slack rope) but not further apart")]
    public bool maxDistanceOnly { get => _maxDistanceOnly; set { if (_maxDistanceOnly == value) return; _maxDistanceOnly = value; Recreate(); } }

    internal override Joint CreateNative(Body own, Body other)
    {
        var a = ConnectedAnchorWorld();
        var b = OwnAnchorWorld();
        if (_autoConfigureDistance) _distance = MathF.Max(0.005f, Vector2.Distance(a, b));
        if (_maxDistanceOnly) return new RopeJoint(other, own, a.ToAether(), b.ToAether(), true) { MaxLength = _distance };
        return new DistanceJoint(other, own, a.ToAether(), b.ToAether(), true) { Length = _distance, Frequency = 0f, DampingRatio = 0f };
    }

    private void Apply()
    {
        if (Native is RopeJoint r) { r.MaxLength = _distance; r.BodyB.Awake = true; }
        else if (Native is DistanceJoint d) { d.Length = _distance; d.BodyB.Awake = true; }
    }
}

/// <summary>A fixed joint: holds the bodies in their relative pose, rigidly or springily (<see cref="frequency"/> above 0).</summary>
public sealed class FixedJoint2D : AnchoredJoint2D
{
    private float _frequency;
    private float _dampingRatio;

    /// <summary>Spring frequency in Hz of the hold (0 is rigid).</summary>
    [Authored("Spring frequency in Hz (0 is rigid)", Min = 0)]
    public float frequency { get => _frequency; set { _frequency = MathF.Max(0f, value); Apply(); } }

    /// <summary>Damping of the hold (0..1).</summary>
    [Authored("Damping of the spring: 0 keeps oscillating, 1 is critical", Min = 0, Max = 1)]
    public float dampingRatio { get => _dampingRatio; set { _dampingRatio = Math.Clamp(value, 0f, 1f); Apply(); } }

    internal override Joint CreateNative(Body own, Body other)
    {
        var j = new WeldJoint(other, own, ConnectedAnchorWorld().ToAether(), OwnAnchorWorld().ToAether(), true);
        j.FrequencyHz = _frequency;
        j.DampingRatio = _dampingRatio;
        return j;
    }

    private void Apply() { if (Native is WeldJoint j) { j.FrequencyHz = _frequency; j.DampingRatio = _dampingRatio; } }
}

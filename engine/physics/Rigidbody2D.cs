using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ASweep = nkast.Aether.Physics2D.Common.Sweep;

namespace Flushline.Engine;

/// <summary>How a body moves: under forces and contacts, only where code moves it, or not at all.</summary>
public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>How a force is applied: continuously over the step, or at once as an impulse.</summary>
public enum ForceMode2D { Force, Impulse }

/// <summary>Axes a body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a body is also tested continuously against other moving bodies (always against still ones).</summary>
public enum CollisionDetectionMode2D { Discrete, Continuous }

/// <summary>Whether a body may sleep when it comes to rest, and how it starts.</summary>
public enum RigidbodySleepMode2D { NeverSleep, StartAwake, StartAsleep }

/// <summary>
/// A 2D rigid body on a scene object: it moves the object's transform and carries the colliders on the object and
/// on its descendants (down to the next body). Units are metres, kilograms and seconds; angles are degrees,
/// counter-clockwise positive. Settings made before the body exists (in a template, or before the object wakes)
/// take effect when it is created. Moving the transform from code teleports the body at the next step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private bool _useAutoMass;
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private RigidbodyConstraints2D _constraints;
    private bool _simulated = true;
    private CollisionDetectionMode2D _collisionDetectionMode;
    private RigidbodySleepMode2D _sleepMode = RigidbodySleepMode2D.StartAwake;
    private bool _useFullKinematicContacts;
    private Vector2 _centerOfMass;
    private bool _customCenterOfMass;
    private float _inertia;
    private bool _customInertia;
    private PhysicsMaterial2D? _sharedMaterial;
    private Vector2 _pendingVelocity;
    private float _pendingAngularVelocity;

    [NonSerialized] internal Body? Body;
    [NonSerialized] internal PhysicsWorld2D? World;
    [NonSerialized] private int _bodySlot;          // index in the world's body list + 1; 0 when not taking part
    [NonSerialized] internal int Depth;             // bodies among the ancestors
    [NonSerialized] internal long SyncedVersion;
    [NonSerialized] internal bool Removing;
    [NonSerialized] private List<Collider2D>? _colliders;
    [NonSerialized] private int _childColliders;    // attached colliders on other objects than this one
    [NonSerialized] private bool _moving, _movePosition, _moveRotation, _countedKinematic, _countedGravity;
    [NonSerialized] private Vector2 _moveTarget;
    [NonSerialized] private float _moveAngle;
    [NonSerialized] private AVector2 _savedVelocity;
    [NonSerialized] private float _savedAngularVelocity;
    [NonSerialized] private int _sweepStamp;
    [NonSerialized] private AVector2 _sweepC0;
    [NonSerialized] private float _sweepA0;
    [NonSerialized] private float _sweepThreshold;
    [NonSerialized] private AVector2 _freezeFrom;
    [NonSerialized] private AVector2 _carryVelocity;   // this kinematic body's move velocity in the last step
    [NonSerialized] internal bool Carrying;            // in the world's list of bodies whose riders move with them
    [NonSerialized] internal int CarryStamp;
    [NonSerialized] private Rigidbody2D? _rideOn;       // the kinematic body this one rode in step _rideStep
    [NonSerialized] private int _rideStep;

    private static readonly List<Collider2D> s_none = new();

    internal int BodyIndex { get => _bodySlot - 1; set => _bodySlot = value + 1; }

    /// <summary>The colliders this body carries.</summary>
    internal List<Collider2D> AttachedColliders => _colliders ?? s_none;

    // ---- settings ----------------------------------------------------------------------------------------------

    /// <summary>Dynamic, kinematic or static; may be switched at run time.</summary>
    [Authored("Dynamic (moved by forces), Kinematic (moved by code) or Static")]
    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body == null) return;
            Body.BodyType = ToAether(value);
            ApplyMassData();
            if (value != RigidbodyType2D.Static && Body.Enabled) Body.Awake = true;
            UpdateCounts();
        }
    }

    /// <summary>Shortcut for a kinematic (true) or dynamic (false) body.</summary>
    public bool isKinematic { get => _bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    /// <summary>Mass in kilograms (1 unless <see cref="useAutoMass"/>); the inertia scales with it.</summary>
    [Authored("Mass in kg, used when the mass is not computed from the shapes", Min = 0)]
    public float mass
    {
        get => Body != null && _bodyType == RigidbodyType2D.Dynamic && _useAutoMass ? Body.Mass : _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            ApplyMassData();
        }
    }

    /// <summary>When true the mass comes from the colliders' areas and densities.</summary>
    [Authored("Computes the mass from the colliders' areas and densities")]
    public bool useAutoMass { get => _useAutoMass; set { _useAutoMass = value; ApplyMassData(); } }

    /// <summary>Rotational inertia about the centre of mass (kg·m²); setting it overrides the one from the shapes.</summary>
    [Authored("Rotational inertia about the centre of mass; overrides the one from the shapes", Min = 0)]
    public float inertia
    {
        get
        {
            if (Body == null) return _customInertia ? _inertia : 0f;
            var lc = Body.LocalCenter;
            return Body.Inertia - Body.Mass * (lc.X * lc.X + lc.Y * lc.Y);
        }
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "inertia must be positive");
            _inertia = value; _customInertia = true; ApplyMassData();
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0 floats, 1 is normal).</summary>
    [Authored("Multiplier of the world's gravity (0 floats, 1 is normal)")]
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            _gravityScale = value;
            if (Body != null) Body.IgnoreGravity = value != 1f;
            UpdateCounts();
        }
    }

    /// <summary>Linear damping (drag) per second.</summary>
    [Authored("Linear damping per second", Min = 0)]
    public float linearDamping { get => _linearDamping; set { _linearDamping = MathF.Max(0f, value); if (Body != null) Body.LinearDamping = _linearDamping; } }

    /// <summary>Same as <see cref="linearDamping"/>.</summary>
    public float drag { get => linearDamping; set => linearDamping = value; }

    /// <summary>Angular damping per second.</summary>
    [Authored("Angular damping per second", Min = 0)]
    public float angularDamping { get => _angularDamping; set { _angularDamping = MathF.Max(0f, value); if (Body != null) Body.AngularDamping = _angularDamping; } }

    /// <summary>Same as <see cref="angularDamping"/>.</summary>
    public float angularDrag { get => angularDamping; set => angularDamping = value; }

    /// <summary>Axes the body may not move or turn along.</summary>
    [Authored("Axes the body may not move or turn along")]
    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body == null) return;
            Body.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
            ApplyMassData();
        }
    }

    /// <summary>Whether the body may not turn.</summary>
    [Authored("Keeps the body from turning")]
    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>When false the body and its colliders leave the simulation (no contacts, no queries) but keep their state.</summary>
    public bool simulated
    {
        get => _simulated;
        set { _simulated = value; if (Body != null && _bodySlot > 0) Body.Enabled = value; }
    }

    /// <summary>Continuous also sweeps this body against other moving bodies (fast projectiles).</summary>
    [Authored("Continuous also sweeps the body against other moving bodies (fast or thin things)")]
    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; if (Body != null) Body.IsBullet = value == CollisionDetectionMode2D.Continuous; }
    }

    /// <summary>Whether the body may sleep at rest, and whether it starts asleep.</summary>
    [Authored("Whether the body may sleep at rest, and whether it starts asleep")]
    public RigidbodySleepMode2D sleepMode
    {
        get => _sleepMode;
        set { _sleepMode = value; if (Body != null) Body.SleepingAllowed = value != RigidbodySleepMode2D.NeverSleep; }
    }

    /// <summary>
    /// When true, a kinematic body also reports contacts and trigger overlaps with static and kinematic colliders
    /// (callbacks only; neither side is pushed). Aether, like Box2D, otherwise makes contacts only where a dynamic
    /// body takes part. The flag on either side of a pair is enough.
    /// </summary>
    public bool useFullKinematicContacts { get => _useFullKinematicContacts; set { _useFullKinematicContacts = value; UpdateCounts(); } }

    /// <summary>Friction and bounciness for attached colliders that have no material of their own.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; foreach (var c in AttachedColliders) World?.ApplyMaterial(c); }
    }

    // ---- state -------------------------------------------------------------------------------------------------

    /// <summary>Linear velocity of the centre of mass in m/s.</summary>
    public Vector2 velocity
    {
        get => Body != null ? Body.LinearVelocity.ToNumerics() : _pendingVelocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentException("velocity must be finite");
            if (Body != null) Body.LinearVelocity = value.ToAether();
            else _pendingVelocity = value;
        }
    }

    /// <summary>Same as <see cref="velocity"/>.</summary>
    public Vector2 linearVelocity { get => velocity; set => velocity = value; }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => Body != null ? Body.AngularVelocity * Mathf.Rad2Deg : _pendingAngularVelocity;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException("angular velocity must be finite");
            if (Body != null) Body.AngularVelocity = value * Mathf.Deg2Rad;
            else _pendingAngularVelocity = value;
        }
    }

    /// <summary>World position of the body's origin; setting it teleports the body and its object.</summary>
    public Vector2 position
    {
        get => Body != null ? Body.Position.ToNumerics() : transform.position;
        set
        {
            transform.position = value;
            if (Body == null) return;
            Body.SetTransform(value.ToAether(), Body.Rotation);
            SyncedVersion = transform.Version;
        }
    }

    /// <summary>World rotation in degrees; setting it teleports the body and its object.</summary>
    public float rotation
    {
        get => Body != null ? Body.Rotation * Mathf.Rad2Deg : transform.rotation;
        set
        {
            transform.rotation = value;
            if (Body == null) return;
            Body.SetTransform(Body.Position, value * Mathf.Deg2Rad);
            SyncedVersion = transform.Version;
        }
    }

    /// <summary>Centre of mass relative to the body's origin, in its local frame (rotation, no scale). Setting it overrides the shapes' centroid.</summary>
    public Vector2 centerOfMass
    {
        get => Body != null ? Body.LocalCenter.ToNumerics() : _centerOfMass;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentException("centre of mass must be finite");
            _centerOfMass = value; _customCenterOfMass = true; ApplyMassData();
        }
    }

    /// <summary>Goes back to the centre of mass of the colliders.</summary>
    public void ResetCenterOfMass() { _customCenterOfMass = false; ApplyMassData(); }

    /// <summary>Goes back to the inertia of the colliders.</summary>
    public void ResetInertiaTensor() { _customInertia = false; ApplyMassData(); }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 worldCenterOfMass => Body != null ? Body.WorldCenter.ToNumerics() : transform.TransformPoint(_centerOfMass);

    /// <summary>Whether the body is simulated this step (not sleeping).</summary>
    public bool IsAwake() => Body != null && Body.Enabled && Body.Awake;

    /// <summary>Whether the body sleeps.</summary>
    public bool IsSleeping() => !IsAwake();

    /// <summary>Wakes the body.</summary>
    public void WakeUp() { if (Body != null) Body.Awake = true; }

    /// <summary>Puts the body to sleep (contacts wake it again).</summary>
    public void Sleep() { if (Body != null) Body.Awake = false; }

    /// <summary>Number of colliders this body carries.</summary>
    public int attachedColliderCount => AttachedColliders.Count;

    /// <summary>Fills <paramref name="results"/> with the colliders this body carries; returns their number.</summary>
    public int GetAttachedColliders(List<Collider2D> results)
    {
        results.Clear();
        results.AddRange(AttachedColliders);
        return results.Count;
    }

    // ---- forces and moves --------------------------------------------------------------------------------------

    /// <summary>Adds a force (N, over this step) or an impulse (N·s, at once) at the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) return;
        if (mode == ForceMode2D.Force) Body.ApplyForce(force.ToAether());
        else Body.ApplyLinearImpulse(force.ToAether());
    }

    /// <summary>Adds a force given in the body's local frame at the centre of mass.</summary>
    public void AddRelativeForce(Vector2 relativeForce, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) return;
        AddForce(Body.GetWorldVector(relativeForce.ToAether()).ToNumerics(), mode);
    }

    /// <summary>Adds a force at a world point: off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) return;
        if (mode == ForceMode2D.Force) Body.ApplyForce(force.ToAether(), position.ToAether());
        else Body.ApplyLinearImpulse(force.ToAether(), position.ToAether());
    }

    /// <summary>Adds a torque (N·m, counter-clockwise positive) or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) return;
        if (mode == ForceMode2D.Force) Body.ApplyTorque(torque);
        else Body.ApplyAngularImpulse(torque);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step, sweeping through what lies between
    /// and pushing what it touches. The last call before a step wins. Meant for kinematic bodies; a dynamic body
    /// gets there unless something blocks it, and a static one is teleported.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) throw new ArgumentException("position must be finite");
        if (Body == null) return;
        if (_bodyType == RigidbodyType2D.Static) { this.position = position; return; }
        _moveTarget = position;
        _movePosition = true;
        QueueMove();
    }

    /// <summary>Turns the body to <paramref name="angle"/> degrees during the next step, the short way round.</summary>
    public void MoveRotation(float angle)
    {
        if (!float.IsFinite(angle)) throw new ArgumentException("angle must be finite");
        if (Body == null) return;
        if (_bodyType == RigidbodyType2D.Static) { rotation = angle; return; }
        _moveAngle = angle;
        _moveRotation = true;
        QueueMove();
    }

    private void QueueMove()
    {
        if (_moving || World == null) return;
        _moving = true;
        World.AddMover(this);
    }

    internal void BeginMove(float dt, AVector2 gravity)
    {
        var b = Body!;
        _savedVelocity = b.LinearVelocity;
        _savedAngularVelocity = b.AngularVelocity;
        bool dynamic = b.BodyType == BodyType.Dynamic;
        float angle = b.Rotation;
        float targetAngle = angle;
        if (_moveRotation) targetAngle = angle + Mathf.DeltaAngle(angle * Mathf.Rad2Deg, _moveAngle) * Mathf.Deg2Rad;
        else if (!b.FixedRotation) targetAngle = angle + b.AngularVelocity * dt;

        if (_moveRotation)
        {
            float dA = targetAngle - angle;
            if (b.FixedRotation || MathF.Abs(dA) > nkast.Aether.Physics2D.Settings.MaxRotation * 0.98f)
            {
                // Too far for one step (or the body may not turn): turn it at once.
                b.SetTransform(b.Position, targetAngle);
                b.AngularVelocity = 0f;
            }
            else b.AngularVelocity = dA / dt * (dynamic ? 1f + dt * b.AngularDamping : 1f);
        }
        var carry = AVector2.Zero;
        if (_movePosition)
        {
            var lc = b.LocalCenter;
            var (s, c) = MathF.SinCos(targetAngle);
            var centerTarget = new AVector2(_moveTarget.X + c * lc.X - s * lc.Y, _moveTarget.Y + s * lc.X + c * lc.Y);
            var center = b.WorldCenter;
            var delta = new AVector2(centerTarget.X - center.X, centerTarget.Y - center.Y);
            if (delta.Length() > nkast.Aether.Physics2D.Settings.MaxTranslation * 0.98f)
            {
                // Aether caps travel per step; a longer jump is a teleport.
                b.SetTransform(_moveTarget.ToAether(), b.Rotation);
                b.LinearVelocity = AVector2.Zero;
            }
            else
            {
                var v = new AVector2(delta.X / dt, delta.Y / dt);
                if (dynamic)
                {
                    float k = 1f + dt * b.LinearDamping;
                    float gs = b.IgnoreGravity ? _gravityScale : 1f;
                    v = new AVector2(v.X * k - dt * gravity.X * gs, v.Y * k - dt * gravity.Y * gs);
                }
                b.LinearVelocity = v;
                carry = v;
            }
        }
        if (!dynamic) Carry(carry);
    }

    /// <summary>
    /// What rests on a kinematic body rides along with it. A dynamic body that lands on it (lies on top, touching)
    /// takes its velocity along the surface, as a sole with grip would; from then on every change in the body's move
    /// velocity (a start, a stop, a turn at the end of a track) passes to the rider, while the rider keeps whatever
    /// it does on its own (running, being pushed). So a rider with a slippery sole neither slides off a platform that
    /// turns back nor flies up off a floor that stops rising.
    /// </summary>
    internal void Carry(AVector2 velocity)
    {
        var change = velocity - _carryVelocity;
        _carryVelocity = velocity;
        var world = World;
        if (world == null || Body == null) return;
        if (velocity != AVector2.Zero && !Carrying) world.AddCarrier(this);
        if (velocity == AVector2.Zero && change == AVector2.Zero) return;
        int stamp = world.NextCarryStamp();
        int step = world.StepNumber;
        var b = Body;
        for (var e = b.ContactList; e != null; e = e.Next)
        {
            var ct = e.Contact;
            var other = e.Other;
            if (!ct.IsTouching || !ct.Enabled || ct.FixtureA.IsSensor || ct.FixtureB.IsSensor) continue;
            if (other.BodyType != BodyType.Dynamic || other.Tag is not Rigidbody2D rider || rider.CarryStamp == stamp) continue;
            ct.GetWorldManifold(out var normal, out _);
            // The manifold's normal points from fixture A to fixture B; make it point from this body to the rider.
            if (ct.FixtureA.Body != b) normal = -normal;
            if (normal.Y < 0.5f) continue;   // beside or below: pushed, not carried
            rider.CarryStamp = stamp;
            bool riding = rider._rideOn == this && rider._rideStep == step - 1;
            rider._rideOn = this;
            rider._rideStep = step;
            if (riding) other.LinearVelocity += change;
            else
            {
                var tangent = new AVector2(normal.Y, -normal.X);
                var v = other.LinearVelocity;
                float slip = (velocity.X - v.X) * tangent.X + (velocity.Y - v.Y) * tangent.Y;
                other.LinearVelocity = v + tangent * slip;
            }
            other.Awake = true;
        }
    }

    /// <summary>True while this body passes its move velocity on; false once it came to rest.</summary>
    internal bool IsCarrying => _carryVelocity != AVector2.Zero;

    /// <summary>Whether a kinematic move is queued for (or running in) the current step.</summary>
    internal bool MovingThisStep => _moving;

    internal void EndMove()
    {
        var b = Body;
        _moving = false;
        if (b == null) { _movePosition = _moveRotation = false; return; }
        // The move's velocity lasts one step: the body keeps the velocity it had before.
        if (_movePosition) b.LinearVelocity = _savedVelocity;
        if (_moveRotation) b.AngularVelocity = _savedAngularVelocity;
        _movePosition = _moveRotation = false;
    }

    // ---- conversions -------------------------------------------------------------------------------------------

    /// <summary>A world point in the body's local frame.</summary>
    public Vector2 GetPoint(Vector2 point) => Body != null ? Body.GetLocalPoint(point.ToAether()).ToNumerics() : Vector2.Transform(point, InvPose());

    /// <summary>A point of the body's local frame in world space.</summary>
    public Vector2 GetRelativePoint(Vector2 relativePoint) => Body != null ? Body.GetWorldPoint(relativePoint.ToAether()).ToNumerics() : Vector2.Transform(relativePoint, Pose());

    /// <summary>A world vector in the body's local frame.</summary>
    public Vector2 GetVector(Vector2 vector) => Body != null ? Body.GetLocalVector(vector.ToAether()).ToNumerics() : Mathf.Rotate(vector, -rotation);

    /// <summary>A vector of the body's local frame in world space.</summary>
    public Vector2 GetRelativeVector(Vector2 relativeVector) => Body != null ? Body.GetWorldVector(relativeVector.ToAether()).ToNumerics() : Mathf.Rotate(relativeVector, rotation);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 point) => Body != null ? Body.GetLinearVelocityFromWorldPoint(point.ToAether()).ToNumerics() : Vector2.Zero;

    /// <summary>Velocity of the body at a point of its local frame.</summary>
    public Vector2 GetRelativePointVelocity(Vector2 relativePoint) => Body != null ? Body.GetLinearVelocityFromLocalPoint(relativePoint.ToAether()).ToNumerics() : Vector2.Zero;

    private Matrix3x2 Pose() => AetherInterop.Pose(transform.position, transform.rotation);
    private Matrix3x2 InvPose() { Matrix3x2.Invert(Pose(), out var inv); return inv; }

    // ---- contacts ----------------------------------------------------------------------------------------------

    /// <summary>Whether any collider of this body touches or overlaps <paramref name="collider"/>.</summary>
    public bool IsTouching(Collider2D collider)
    {
        if (World == null) return false;
        foreach (var c in AttachedColliders) if (World.AreTouching(c, collider)) return true;
        return false;
    }

    /// <summary>Whether any collider of this body touches or overlaps a collider on the layers of <paramref name="layerMask"/>.</summary>
    public bool IsTouchingLayers(int layerMask = LayerMask.Everything)
    {
        if (World == null) return false;
        foreach (var c in AttachedColliders) if (World.TouchesLayers(c, layerMask)) return true;
        return false;
    }

    /// <summary>Whether a collider of this body contains the world point.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        foreach (var c in AttachedColliders) if (c.OverlapPoint(point)) return true;
        return false;
    }

    // ---- lifecycle ---------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        EnsureBody();
        // Colliders that woke before this body (earlier on the object, or below it) move onto it.
        var world = World!;
        foreach (var c in gameObject.GetComponentsInChildren<Collider2D>())
        {
            if (!c.Registered || c.Attached == this) continue;
            if (PhysicsWorld2D.FindBodyFor(c) != this) continue;
            world.Detach(c);
            world.Attach(c, this);
        }
    }

    protected override void OnEnable()
    {
        EnsureBody();
        var world = World!;
        world.AddBody(this);
        var t = transform;
        if (t.Version != SyncedVersion) SyncFromTransform();
        Body!.Enabled = _simulated;
        if (_sleepMode != RigidbodySleepMode2D.StartAsleep && _bodyType != RigidbodyType2D.Static) Body.Awake = true;
        UpdateCounts();
    }

    protected override void OnDisable()
    {
        if (Body != null) Body.Enabled = false;
        World?.RemoveBody(this);
        UpdateCounts();
    }

    protected override void OnDestroy()
    {
        if (Body == null || World == null) return;
        Removing = true;
        var world = World;
        // Colliders that stay (only this component goes) move to the next body up, or become static.
        if (_colliders != null)
            foreach (var c in _colliders.ToArray())
            {
                world.Detach(c);
                world.Attach(c, PhysicsWorld2D.FindBodyFor(c, this));
            }
        world.DestroyBody(this, Body);
        Body = null;
        UpdateCounts();
    }

    /// <summary>Creates the Aether body the first time something needs it (this object woke, or a collider or joint attached).</summary>
    internal void EnsureBody()
    {
        if (Body != null) return;
        var h = host ?? throw new InvalidOperationException($"Rigidbody2D on '{Name}' is not in a live scene");
        World = PhysicsWorld2D.Of(h);
        var t = transform;
        var b = Body = World.CreateBody(this, t.position, t.rotation, ToAether(_bodyType));
        b.Enabled = false;
        b.LinearDamping = _linearDamping;
        b.AngularDamping = _angularDamping;
        b.IsBullet = _collisionDetectionMode == CollisionDetectionMode2D.Continuous;
        b.SleepingAllowed = _sleepMode != RigidbodySleepMode2D.NeverSleep;
        b.FixedRotation = (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        b.IgnoreGravity = _gravityScale != 1f;
        b.LinearVelocity = _pendingVelocity.ToAether();
        b.AngularVelocity = _pendingAngularVelocity * Mathf.Deg2Rad;
        _pendingVelocity = Vector2.Zero;
        _pendingAngularVelocity = 0f;
        SyncedVersion = t.Version;
        _sweepThreshold = float.PositiveInfinity;
        ApplyMassData();
    }

    internal void AttachCollider(Collider2D c)
    {
        (_colliders ??= new List<Collider2D>()).Add(c);
        if (c.gameObject != gameObject) _childColliders++;
    }

    internal void DetachCollider(Collider2D c)
    {
        if (_colliders != null && _colliders.Remove(c) && c.gameObject != gameObject) _childColliders--;
    }

    /// <summary>Re-applies mass settings and the sweep threshold after the fixtures changed.</summary>
    internal void FixturesChanged()
    {
        float minExtent = float.PositiveInfinity;
        var xf = nkast.Aether.Physics2D.Common.Transform.Identity;
        foreach (var c in AttachedColliders)
        {
            if (c.isTrigger || c.Fixtures == null) continue;
            foreach (var f in c.Fixtures)
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.Shape.ComputeAABB(out var aabb, ref xf, i);
                    minExtent = MathF.Min(minExtent, MathF.Min(aabb.Width, aabb.Height));
                }
        }
        // Chains and edges have no thickness; their skin is what a body must not jump over.
        _sweepThreshold = 0.5f * MathF.Max(minExtent, 2f * nkast.Aether.Physics2D.Settings.PolygonRadius);
        ApplyMassData();
    }

    private void ApplyMassData()
    {
        var b = Body;
        if (b == null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass;
        var lc = b.LocalCenter;
        float lc2 = lc.X * lc.X + lc.Y * lc.Y;
        float inertia0 = b.Inertia - m0 * lc2; // about the centre of mass
        float m = _useAutoMass ? m0 : _mass;
        float inertiaC = _customInertia ? _inertia : (m0 > 0f ? inertia0 * m / m0 : 0f);
        if (!_useAutoMass) b.Mass = m;
        if (_customCenterOfMass)
        {
            b.LocalCenter = _centerOfMass.ToAether();
            lc = b.LocalCenter;
            lc2 = lc.X * lc.X + lc.Y * lc.Y;
        }
        if (inertiaC > 0f && !b.FixedRotation) b.Inertia = inertiaC + b.Mass * lc2;
    }

    private void UpdateCounts()
    {
        var w = World;
        if (w == null) return;
        bool active = _bodySlot > 0 && Body != null;
        bool kin = active && _useFullKinematicContacts;
        if (kin != _countedKinematic) { w.FullKinematicBodies += kin ? 1 : -1; _countedKinematic = kin; }
        bool grav = active && _gravityScale != 1f;
        if (grav != _countedGravity) { w.GravityScaledBodies += grav ? 1 : -1; _countedGravity = grav; }
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    // ---- per-step plumbing -------------------------------------------------------------------------------------

    internal void SyncFromTransform()
    {
        var b = Body!;
        var t = transform;
        long v = t.Version;
        if (v != SyncedVersion)
        {
            SyncedVersion = v;
            var p = t.position;
            float r = t.rotation * Mathf.Deg2Rad;
            var bp = b.Position;
            if (bp.X != p.X || bp.Y != p.Y || b.Rotation != r) b.SetTransform(p.ToAether(), r);
            // A scale change or a moved child reshapes the colliders.
            var list = _colliders;
            if (list != null) for (int i = 0; i < list.Count; i++) list[i].CheckShape();
        }
        else if (_childColliders > 0)
        {
            var list = _colliders!;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.gameObject != gameObject && c.transform.Version != c.SyncedVersion) c.CheckShape();
            }
        }
        if ((_constraints & RigidbodyConstraints2D.FreezePosition) != 0) _freezeFrom = b.Position;
    }

    internal void ApplyScaledGravity(AVector2 gravity)
    {
        var b = Body!;
        if (_gravityScale == 1f || _gravityScale == 0f || b.BodyType != BodyType.Dynamic || !b.Awake || !b.Enabled) return;
        float k = _gravityScale * b.Mass;
        b.ApplyForce(new AVector2(gravity.X * k, gravity.Y * k));
    }

    internal void ApplyFreeze()
    {
        if ((_constraints & RigidbodyConstraints2D.FreezePosition) == 0) return;
        var b = Body!;
        var p = b.Position;
        var v = b.LinearVelocity;
        if ((_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) { p.X = _freezeFrom.X; v.X = 0f; }
        if ((_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) { p.Y = _freezeFrom.Y; v.Y = 0f; }
        b.LinearVelocity = v;
        if (p.X != b.Position.X || p.Y != b.Position.Y) b.SetTransformIgnoreContacts(ref p, b.Rotation);
    }

    /// <summary>Writes the body's pose to the transform when it moved; true when the body is awake.</summary>
    internal bool WriteTransform(bool force)
    {
        var b = Body!;
        if (!b.Enabled || b.BodyType == BodyType.Static) return false;
        bool awake = b.Awake;
        if (!force && !awake) return false;
        var t = transform;
        var p = b.Position;
        t.position = new Vector2(p.X, p.Y);
        t.rotation = b.Rotation * Mathf.Rad2Deg;
        SyncedVersion = t.Version;
        if (_childColliders > 0)
        {
            var list = _colliders!;
            for (int i = 0; i < list.Count; i++) list[i].SyncedVersion = list[i].transform.Version;
        }
        return awake;
    }

    internal void RecordSweepStart(int step)
    {
        var b = Body!;
        if (b.BodyType != BodyType.Dynamic || !b.Awake || !b.Enabled || float.IsPositiveInfinity(_sweepThreshold)) return;
        _sweepStamp = step;
        _sweepC0 = b.WorldCenter;
        _sweepA0 = b.Rotation;
    }

    internal bool NeedsSweep(int step)
    {
        if (_sweepStamp != step || Body == null) return false;
        var c = Body.WorldCenter;
        float dx = c.X - _sweepC0.X, dy = c.Y - _sweepC0.Y;
        return dx * dx + dy * dy > _sweepThreshold * _sweepThreshold;
    }

    internal void GetSweep(out ASweep sweep)
    {
        var b = Body!;
        sweep = new ASweep { LocalCenter = b.LocalCenter, C0 = _sweepC0, C = b.WorldCenter, A0 = _sweepA0, A = b.Rotation, Alpha0 = 0f };
    }
}

using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Flushline.Engine;

/// <summary>
/// The 2D physics of one host: an Aether world behind the rigid body, collider and joint components. It is a
/// host service, created by the first body, collider or query that needs it, and stepped once per fixed step
/// after every FixedUpdate:
/// <list type="number">
/// <item>bodies and static colliders whose transform was moved by code are teleported to it;</item>
/// <item>pending kinematic moves become velocities that arrive exactly at the target within this step;</item>
/// <item>the Aether world steps;</item>
/// <item>the engine covers what Aether leaves out: triggers crossed within one step by a fast body, and contacts
/// of kinematic bodies with static and kinematic ones for bodies that ask for them;</item>
/// <item>transforms of moving bodies are written back (child objects keep their local poses);</item>
/// <item>contact and trigger callbacks (enter, stay, exit) and joint breaks are delivered.</item>
/// </list>
/// Nothing of a step allocates once the world has grown to its working size.
/// </summary>
public sealed class PhysicsWorld2D : IFixedStepSystem
{
    private readonly Host _host;
    internal readonly AWorld World;
    private Body? _ground;
    private SolverIterations _iterations;

    internal readonly List<Rigidbody2D> Bodies = new();        // bodies taking part (enabled components)
    internal readonly List<Collider2D> Colliders = new();      // colliders with fixtures
    private readonly List<Collider2D> _staticColliders = new(); // colliders without a body, on a static body of their own
    private readonly List<Rigidbody2D> _movers = new();        // bodies with a pending kinematic move
    private readonly List<Joint2D> _joints = new();            // joints that may break
    private readonly List<Shape> _shapeScratch = new();
    private int _nextColliderId;
    private int _nestedBodies;
    internal int SensorFixtures;
    internal int FullKinematicBodies;
    internal int GravityScaledBodies;
    private int _step;

    private readonly int[] _layerMasks = new int[32];
    private readonly HashSet<long> _ignoredPairs = new();

    /// <summary>The world of <paramref name="host"/>, created on first use.</summary>
    public static PhysicsWorld2D Of(Host host) => host.GetOrAddService(static h => new PhysicsWorld2D(h));

    /// <summary>The world of the current host.</summary>
    public static PhysicsWorld2D Current => Of(Host.Require());

    private PhysicsWorld2D(Host host)
    {
        _host = host;
        World = new AWorld(new AVector2(0f, -9.81f));
        // The game's scenes are small: one thread is faster than handing islands around, and it keeps replays exact.
        World.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        World.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        World.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        World.ContactManager.ContactFilter = FilterContact;
        World.JointRemoved = OnJointRemoved;
        _iterations = new SolverIterations
        {
            VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true,
        };
        for (int i = 0; i < 32; i++) _layerMasks[i] = ~0;
        _overlapCallback = OverlapQuery;
        _pointCallback = PointQuery;
        _rayCallback = RayQuery;
        _kinematicCallback = KinematicQuery;
        _sweepCallback = SweepQuery;
        _pointProxy = new DistanceProxy(new CircleShape(0f, 1f), 0);
    }

    /// <summary>The host this world belongs to.</summary>
    public Host Host => _host;

    /// <summary>Gravity in metres per second squared.</summary>
    public Vector2 Gravity { get => World.Gravity.ToNumerics(); set => World.Gravity = value.ToAether(); }

    /// <summary>Velocity iterations of the contact solver per step.</summary>
    public int VelocityIterations { get => _iterations.VelocityIterations; set => _iterations.VelocityIterations = Math.Max(1, value); }

    /// <summary>Position iterations of the contact solver per step.</summary>
    public int PositionIterations { get => _iterations.PositionIterations; set => _iterations.PositionIterations = Math.Max(1, value); }

    /// <summary>Whether queries report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether a ray that starts inside a collider reports it (at distance 0).</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    /// <summary>Number of Aether bodies in the world (static colliders have one each).</summary>
    public int BodyCount => World.BodyList.Count;

    /// <summary>Number of contacts Aether tracks (touching or not).</summary>
    public int ContactCount => World.ContactCount;

    /// <summary>Number of collider pairs currently touching or overlapping.</summary>
    public int TouchingPairCount { get { int n = 0; foreach (var p in _activePairs) if (p.IsTouching) n++; return n; } }

    internal Body Ground => _ground ??= World.CreateBody(AVector2.Zero, 0f, BodyType.Static);

    // ---- the step --------------------------------------------------------------------------------------------

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and delivers the callbacks.</summary>
    public void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        _step++;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        SyncTransforms();
        ApplyGravityScale();
        ApplyMoves(dt);
        bool sweeps = SensorFixtures > 0;
        if (sweeps) RecordSweepStarts();
        long aether = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes1 = GC.GetAllocatedBytesForCurrentThread();
        World.Step(dt, ref _iterations);
        AetherTicks += System.Diagnostics.Stopwatch.GetTimestamp() - aether;
        long bytes2 = GC.GetAllocatedBytesForCurrentThread();
        AetherBytes += bytes2 - bytes1;
        LayerBytes += bytes1 - bytes0;
        FinishMoves();
        if (sweeps) DetectCrossedTriggers();
        if (FullKinematicBodies > 0) DetectKinematicContacts();
        CheckJointBreaks(dt);
        WriteTransforms();
        BuildEvents();
        LayerBytes += GC.GetAllocatedBytesForCurrentThread() - bytes2;
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        StepTicks += end - start;
        Dispatch();
        CallbackTicks += System.Diagnostics.Stopwatch.GetTimestamp() - end;
    }

    /// <summary>Stopwatch ticks spent in steps (without callbacks), in Aether's own step, and in the callbacks, since the world began.</summary>
    internal long StepTicks, AetherTicks, CallbackTicks;

    /// <summary>Bytes allocated by Aether's own step and by this layer around it (callbacks excluded), since the world began.</summary>
    internal long AetherBytes, LayerBytes;

    /// <summary>Teleports every body and static collider whose transform code moved since the last step.</summary>
    public void SyncTransforms()
    {
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncFromTransform();
        var statics = _staticColliders;
        for (int i = 0; i < statics.Count; i++) statics[i].SyncStaticPose();
    }

    private void ApplyGravityScale()
    {
        if (GravityScaledBodies == 0) return;
        var g = World.Gravity;
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].ApplyScaledGravity(g);
    }

    private void ApplyMoves(float dt)
    {
        for (int i = 0; i < _movers.Count; i++) _movers[i].BeginMove(dt, World.Gravity);
        // A kinematic body that moved last step and is not moved in this one has stopped: its riders stop with it.
        for (int i = _carriers.Count - 1; i >= 0; i--)
        {
            var rb = _carriers[i];
            if (rb.Body != null && !rb.MovingThisStep) rb.Carry(AVector2.Zero);
            if (rb.Body == null || !rb.IsCarrying)
            {
                rb.Carrying = false;
                _carriers[i] = _carriers[^1];
                _carriers.RemoveAt(_carriers.Count - 1);
            }
        }
    }

    private readonly List<Rigidbody2D> _carriers = new();  // kinematic bodies whose last move had a velocity
    private int _carryStamp;

    internal void AddCarrier(Rigidbody2D rb) { rb.Carrying = true; _carriers.Add(rb); }

    internal int NextCarryStamp() => ++_carryStamp;

    /// <summary>Number of the step being taken (counts from 1).</summary>
    internal int StepNumber => _step;

    private void FinishMoves()
    {
        for (int i = 0; i < _movers.Count; i++) _movers[i].EndMove();
        _movers.Clear();
    }

    internal void AddMover(Rigidbody2D rb) => _movers.Add(rb);

    private bool _anyAwake;

    private void WriteTransforms()
    {
        var bodies = Bodies;
        bool anyAwake = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.ApplyFreeze();
            if (rb.Depth == 0) anyAwake |= rb.WriteTransform(force: false);
        }
        _anyAwake = anyAwake;
        if (_nestedBodies == 0) return;
        _anyAwake = true;
        // A body inside another body's object is written after its ancestors, so that it keeps its own world pose.
        for (int depth = 1; depth < 8; depth++)
        {
            bool any = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (rb.Depth != depth) continue;
                any = true;
                rb.WriteTransform(force: true);
            }
            if (!any) break;
        }
    }

    // ---- bodies and colliders --------------------------------------------------------------------------------

    internal Body CreateBody(Rigidbody2D rb, Vector2 position, float degrees, BodyType type)
    {
        var body = World.CreateBody(position.ToAether(), degrees * Mathf.Deg2Rad, type);
        body.Tag = rb;
        return body;
    }

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.BodyIndex >= 0) return;
        rb.BodyIndex = Bodies.Count;
        Bodies.Add(rb);
        rb.Depth = BodyDepth(rb);
        if (rb.Depth > 0) _nestedBodies++;
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        int i = rb.BodyIndex;
        if (i < 0) return;
        int last = Bodies.Count - 1;
        Bodies[i] = Bodies[last];
        Bodies[i].BodyIndex = i;
        Bodies.RemoveAt(last);
        rb.BodyIndex = -1;
        if (rb.Depth > 0) _nestedBodies--;
        _movers.Remove(rb);
        if (rb.Carrying) { _carriers.Remove(rb); rb.Carrying = false; }
    }

    internal void DestroyBody(Rigidbody2D rb, Body body)
    {
        RemoveBody(rb);
        EndManualPairsOf(rb);
        World.Remove(body);
    }

    private static int BodyDepth(Rigidbody2D rb)
    {
        int depth = 0;
        for (var t = rb.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Rigidbody2D>() is { } other && !other.Removing) depth++;
        return Math.Min(depth, 7);
    }

    /// <summary>The nearest body on the collider's object or its ancestors that can carry it.</summary>
    internal static Rigidbody2D? FindBodyFor(Collider2D c, Rigidbody2D? except = null)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var list = t.gameObject._components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody2D rb && !rb.IsDestroyed && !rb.Removing && rb != except && rb.host != null) return rb;
        }
        return null;
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.Registered) return;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.Registered = true;
        c.ColliderIndex = Colliders.Count;
        Colliders.Add(c);
        Attach(c, FindBodyFor(c));
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.Registered) return;
        Detach(c);
        int i = c.ColliderIndex, last = Colliders.Count - 1;
        Colliders[i] = Colliders[last];
        Colliders[i].ColliderIndex = i;
        Colliders.RemoveAt(last);
        c.ColliderIndex = -1;
        c.Registered = false;
    }

    /// <summary>Moves a collider onto <paramref name="rb"/> (or onto a static body of its own when null).</summary>
    internal void Attach(Collider2D c, Rigidbody2D? rb)
    {
        if (rb != null)
        {
            rb.EnsureBody();
            c.Attached = rb;
            rb.AttachCollider(c);
        }
        else
        {
            var t = c.transform;
            c.OwnBody = World.CreateBody(t.position.ToAether(), t.rotation * Mathf.Deg2Rad, BodyType.Static);
            c.StaticIndex = _staticColliders.Count;
            _staticColliders.Add(c);
        }
        CreateFixtures(c);
        rb?.FixturesChanged();
    }

    internal void Detach(Collider2D c)
    {
        DestroyFixtures(c);
        EndManualPairsOf(c);
        if (c.OwnBody != null)
        {
            World.Remove(c.OwnBody);
            c.OwnBody = null;
            int i = c.StaticIndex, last = _staticColliders.Count - 1;
            _staticColliders[i] = _staticColliders[last];
            _staticColliders[i].StaticIndex = i;
            _staticColliders.RemoveAt(last);
            c.StaticIndex = -1;
        }
        var rb = c.Attached;
        if (rb != null)
        {
            rb.DetachCollider(c);
            c.Attached = null;
            if (!rb.Removing) rb.FixturesChanged();
        }
    }

    /// <summary>Rebuilds the collider's fixtures after its shape, trigger flag, material or scale changed.</summary>
    internal void Rebuild(Collider2D c)
    {
        if (!c.Registered) return;
        DestroyFixtures(c);
        CreateFixtures(c);
        c.Attached?.FixturesChanged();
    }

    private void CreateFixtures(Collider2D c)
    {
        var body = c.Body!;
        var t = c.transform;
        Vector2 bodyPos; float bodyRot;
        if (c.Attached != null) { var bt = c.Attached.transform; bodyPos = bt.position; bodyRot = bt.rotation; }
        else { bodyPos = t.position; bodyRot = t.rotation; }
        Matrix3x2.Invert(AetherInterop.Pose(bodyPos, bodyRot), out var inv);
        var m = t.LocalToWorld * inv;
        c.ShapeMatrix = m;
        c.SyncedVersion = t.Version;
        _shapeScratch.Clear();
        try { c.BuildShapes(m, _shapeScratch); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _host.Log.Warning($"{c.GetType().Name} on '{c.Name}' has an unusable shape and collides with nothing: {e.Message}");
            _shapeScratch.Clear();
        }
        var fixtures = c.Fixtures ??= new List<Fixture>(_shapeScratch.Count);
        var material = c.EffectiveMaterial;
        int layer = c.gameObject.layer;
        bool sensor = c.isTrigger;
        foreach (var shape in _shapeScratch)
        {
            shape.Density = c.density;
            var f = body.CreateFixture(shape);
            f.IsSensor = sensor;
            f.Friction = material.friction;
            f.Restitution = material.bounciness;
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)_layerMasks[layer];
            f.Tag = new FixtureInfo(c, f);
            fixtures.Add(f);
            if (sensor) SensorFixtures++;
        }
        c.FixtureLayer = layer;
    }

    private void DestroyFixtures(Collider2D c)
    {
        var fixtures = c.Fixtures;
        if (fixtures == null || fixtures.Count == 0) return;
        var body = c.Body;
        foreach (var f in fixtures)
        {
            if (f.IsSensor) SensorFixtures--;
            // Removing a fixture ends its contacts through EndContact, which turns into exit callbacks.
            if (body != null && f.Body == body) body.Remove(f);
        }
        fixtures.Clear();
    }

    /// <summary>Applies the collider's layer to its fixtures after the object's layer changed.</summary>
    internal void Refilter(Collider2D c)
    {
        if (c.Fixtures == null) return;
        int layer = c.gameObject.layer;
        c.FixtureLayer = layer;
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)_layerMasks[layer];
        }
    }

    /// <summary>Re-applies friction and bounciness to the collider's fixtures (existing contacts keep theirs until they end).</summary>
    internal void ApplyMaterial(Collider2D c)
    {
        if (c.Fixtures == null) return;
        var m = c.EffectiveMaterial;
        foreach (var f in c.Fixtures) { f.Friction = m.friction; f.Restitution = m.bounciness; }
        if (c.Body is not { } body) return;
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var ct = e.Contact;
            if (ct.FixtureA.Tag is FixtureInfo a && a.Collider == c || ct.FixtureB.Tag is FixtureInfo b && b.Collider == c)
            {
                ct.ResetFriction();
                ct.ResetRestitution();
            }
        }
    }

    // ---- the layer collision matrix and ignored pairs ----------------------------------------------------------

    /// <summary>Makes colliders on the two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        if (ignore) { _layerMasks[layer1] &= ~(1 << layer2); _layerMasks[layer2] &= ~(1 << layer1); }
        else { _layerMasks[layer1] |= 1 << layer2; _layerMasks[layer2] |= 1 << layer1; }
        foreach (var c in Colliders)
            if (c.FixtureLayer == layer1 || c.FixtureLayer == layer2) Refilter(c);
    }

    /// <summary>Whether colliders on the two layers pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (_layerMasks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers that colliders on <paramref name="layer"/> collide with.</summary>
    public int GetLayerCollisionMask(int layer) { CheckLayer(layer); return _layerMasks[layer]; }

    /// <summary>Sets the layers that colliders on <paramref name="layer"/> collide with (the matrix stays symmetric).</summary>
    public void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer);
        for (int other = 0; other < 32; other++) IgnoreLayerCollision(layer, other, (mask & (1 << other)) == 0);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
    }

    internal bool LayersCollide(int layerA, int layerB) => (_layerMasks[layerA] & (1 << layerB)) != 0;

    /// <summary>Makes two colliders pass through each other (or collide again), whatever their layers.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        if (a.Id == 0) a.Id = ++_nextColliderId;
        if (b.Id == 0) b.Id = ++_nextColliderId;
        long key = PairId(a.Id, b.Id);
        if (ignore ? !_ignoredPairs.Add(key) : !_ignoredPairs.Remove(key)) return;
        // Flag the existing contacts of the pair for filtering, so a touching pair lets go at the next step.
        if (a.Fixtures == null) return;
        foreach (var f in a.Fixtures)
        {
            var cat = f.CollisionCategories;
            f.CollisionCategories = cat == Category.None ? Category.Cat1 : Category.None;
            f.CollisionCategories = cat;
        }
    }

    /// <summary>Whether the two colliders were told to pass through each other.</summary>
    public bool GetIgnoreCollision(Collider2D a, Collider2D b) => a.Id != 0 && b.Id != 0 && _ignoredPairs.Contains(PairId(a.Id, b.Id));

    private static long PairId(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private bool FilterContact(Fixture a, Fixture b)
    {
        if (_ignoredPairs.Count == 0) return true;
        return !(a.Tag is FixtureInfo ia && b.Tag is FixtureInfo ib && _ignoredPairs.Contains(PairId(ia.Collider.Id, ib.Collider.Id)));
    }

    internal bool PairAllowed(Fixture a, Fixture b)
    {
        if ((a.CollisionCategories & b.CollidesWith) == 0 || (b.CollisionCategories & a.CollidesWith) == 0) return false;
        return FilterContact(a, b);
    }

    // ---- joints ------------------------------------------------------------------------------------------------

    internal void AddJoint(Joint2D j, Joint joint)
    {
        joint.Tag = j;
        World.Add(joint);
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(Joint2D j, Joint joint)
    {
        _joints.Remove(j);
        if (joint.World == World) World.Remove(joint);
    }

    private void OnJointRemoved(AWorld world, Joint joint)
    {
        // Aether drops the joints of a removed body on its own; the component learns it here.
        if (joint.Tag is Joint2D j) j.JointLost(joint);
    }

    private void CheckJointBreaks(float dt)
    {
        if (_joints.Count == 0) return;
        float invDt = 1f / dt;
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            if (j.CheckBreak(invDt)) QueueJointBreak(j); // breaking removes it from the list
        }
    }

    // ---- contact pairs -----------------------------------------------------------------------------------------

    private readonly Dictionary<PairKey, ContactPair> _pairs = new();
    private readonly List<ContactPair> _activePairs = new();
    private readonly Stack<ContactPair> _pairPool = new();

    private ContactPair GetOrCreatePair(Collider2D a, Collider2D b, bool trigger)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        var key = new PairKey(a.Id, b.Id, trigger);
        if (_pairs.TryGetValue(key, out var pair)) return pair;
        if (_pairPool.Count == 0)
        {
            // Pairs come in batches, so that they do not scatter Aether's contacts (made in the same step) in memory.
            for (int i = 0; i < 64; i++) _pairPool.Push(new ContactPair());
        }
        pair = _pairPool.Pop();
        pair.A = a; pair.B = b; pair.Key = key; pair.IsTrigger = trigger;
        pair.Index = _activePairs.Count;
        _activePairs.Add(pair);
        _pairs.Add(key, pair);
        return pair;
    }

    private ContactPair? FindPair(Collider2D a, Collider2D b, bool trigger)
    {
        var key = a.Id < b.Id ? new PairKey(a.Id, b.Id, trigger) : new PairKey(b.Id, a.Id, trigger);
        return _pairs.TryGetValue(key, out var p) ? p : null;
    }

    private void FreePair(ContactPair pair)
    {
        _pairs.Remove(pair.Key);
        int i = pair.Index, last = _activePairs.Count - 1;
        _activePairs[i] = _activePairs[last];
        _activePairs[i].Index = i;
        _activePairs.RemoveAt(last);
        pair.Reset();
        _pairPool.Push(pair);
    }

    private bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not FixtureInfo ia || contact.FixtureB.Tag is not FixtureInfo ib) return true;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        var pair = GetOrCreatePair(ia.Collider, ib.Collider, trigger);
        pair.Touching++;
        MarkBegun(pair);
        if (!trigger) pair.AddContact(contact);
        return true;
    }

    private void OnEndContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not FixtureInfo ia || contact.FixtureB.Tag is not FixtureInfo ib) return;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        var pair = FindPair(ia.Collider, ib.Collider, trigger);
        if (pair == null) return;
        if (pair.Touching > 0) pair.Touching--;
        pair.RemoveContact(contact);
        if (!pair.IsTouching) MarkChanged(pair);
    }

    // Pairs that began or ended since the last delivery; only these can owe an enter or an exit.
    private readonly List<ContactPair> _changedPairs = new();

    private void MarkBegun(ContactPair p) { p.Begun = true; MarkChanged(p); }

    private void MarkChanged(ContactPair p)
    {
        if (p.Changed) return;
        p.Changed = true;
        _changedPairs.Add(p);
    }

    private void EndManual(ContactPair p)
    {
        p.Manual = false;
        if (!p.IsTouching) MarkChanged(p);
    }

    private void EndManualPairsOf(Collider2D c)
    {
        foreach (var p in _activePairs)
            if (p.Manual && (p.A == c || p.B == c)) EndManual(p);
    }

    private void EndManualPairsOf(Rigidbody2D rb)
    {
        foreach (var p in _activePairs)
            if (p.Manual && (p.A.Attached == rb || p.B.Attached == rb)) EndManual(p);
    }

    /// <summary>Whether the two colliders touch or overlap now.</summary>
    internal bool AreTouching(Collider2D a, Collider2D b)
    {
        if (!a.Registered || !b.Registered) return false;
        return (FindPair(a, b, false)?.IsTouching ?? false) || (FindPair(a, b, true)?.IsTouching ?? false);
    }

    /// <summary>Whether the collider touches or overlaps any collider on the layers of <paramref name="mask"/>.</summary>
    internal bool TouchesLayers(Collider2D c, int mask)
    {
        if (!c.Registered) return false;
        foreach (var p in _activePairs)
        {
            if (!p.IsTouching) continue;
            if (p.A == c && (mask & (1 << p.B.gameObject.layer)) != 0) return true;
            if (p.B == c && (mask & (1 << p.A.gameObject.layer)) != 0) return true;
        }
        return false;
    }

    /// <summary>Adds the colliders that touch or overlap <paramref name="c"/> to <paramref name="results"/>; returns how many.</summary>
    internal int GetTouching(Collider2D c, List<Collider2D> results)
    {
        results.Clear();
        if (!c.Registered) return 0;
        foreach (var p in _activePairs)
        {
            if (!p.IsTouching) continue;
            var other = p.A == c ? p.B : p.B == c ? p.A : null;
            if (other != null && !results.Contains(other)) results.Add(other);
        }
        return results.Count;
    }

    // ---- triggers crossed within one step ----------------------------------------------------------------------

    // Aether leaves sensors out of continuous collision: a body that moves further in one step than its own size
    // plus the trigger's thickness can jump over the trigger without a single overlapping step. Every fast body's
    // motion over the step is swept against the triggers near its path; a crossing that left no overlap is
    // reported as an enter and an exit in this step.

    private Rigidbody2D? _sweepBody;
    private Fixture? _sweepFixture;
    private int _sweepChild;
    private readonly QueryReportFixtureDelegate _sweepCallback;
    private readonly TOIInput _toiInput = new();

    private void RecordSweepStarts()
    {
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].RecordSweepStart(_step);
    }

    private void DetectCrossedTriggers()
    {
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.NeedsSweep(_step)) continue;
            _sweepBody = rb;
            var body = rb.Body!;
            rb.GetSweep(out var sweep);
            sweep.GetTransform(out ATransform xf0, 0f);
            body.GetTransform(out ATransform xf1);
            foreach (var c in rb.AttachedColliders)
            {
                if (c.isTrigger || c.Fixtures == null) continue;
                foreach (var f in c.Fixtures)
                {
                    for (int child = 0; child < f.Shape.ChildCount; child++)
                    {
                        f.Shape.ComputeAABB(out var a0, ref xf0, child);
                        f.Shape.ComputeAABB(out var a1, ref xf1, child);
                        a0.Combine(ref a1);
                        _sweepFixture = f;
                        _sweepChild = child;
                        World.QueryAABB(_sweepCallback, ref a0);
                    }
                }
            }
        }
        _sweepBody = null;
        _sweepFixture = null;
    }

    private bool SweepQuery(Fixture other)
    {
        var f = _sweepFixture!;
        var rb = _sweepBody!;
        if (!other.IsSensor || other.Body == f.Body || other.Tag is not FixtureInfo oi) return true;
        var self = ((FixtureInfo)f.Tag).Collider;
        if (!PairAllowed(f, other)) return true;
        if (FindPair(self, oi.Collider, true) != null) return true; // already overlapping, or already reported
        var body = f.Body;
        var otherBody = other.Body;
        body.GetTransform(out ATransform xfSelf);
        otherBody.GetTransform(out ATransform xfOther);
        var info = (FixtureInfo)f.Tag;
        for (int oc = 0; oc < other.Shape.ChildCount; oc++)
        {
            // Still inside at the end of the step: Aether reports that one itself.
            if (ShapesOverlap(info.Proxy(_sweepChild), ref xfSelf, oi.Proxy(oc), ref xfOther)) return true;
        }
        rb.GetSweep(out var sweepA);
        var sweepB = StillSweep(otherBody);
        if (otherBody.Tag is Rigidbody2D orb && orb.NeedsSweep(_step)) orb.GetSweep(out sweepB);
        for (int oc = 0; oc < other.Shape.ChildCount; oc++)
        {
            _toiInput.ProxyA = info.Proxy(_sweepChild);
            _toiInput.ProxyB = oi.Proxy(oc);
            _toiInput.SweepA = sweepA;
            _toiInput.SweepB = sweepB;
            _toiInput.TMax = 1f;
            var toi = _toiInput;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref toi);
            if (output.State == TOIOutputState.Touching)
            {
                var pair = GetOrCreatePair(self, oi.Collider, true);
                MarkBegun(pair);
                return true;
            }
        }
        return true;
    }

    private static nkast.Aether.Physics2D.Common.Sweep StillSweep(Body body)
    {
        var c = body.WorldCenter;
        return new nkast.Aether.Physics2D.Common.Sweep { LocalCenter = body.LocalCenter, C0 = c, C = c, A0 = body.Rotation, A = body.Rotation, Alpha0 = 0f };
    }

    private static bool ShapesOverlap(in DistanceProxy a, ref ATransform xfA, in DistanceProxy b, ref ATransform xfB)
    {
        var input = new DistanceInput { ProxyA = a, ProxyB = b, TransformA = xfA, TransformB = xfB, UseRadii = true };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    // ---- contacts of kinematic bodies with static and kinematic ones -------------------------------------------

    // Aether (like Box2D) makes contacts only where a dynamic body takes part. A body with
    // useFullKinematicContacts also reports its overlaps with static and kinematic colliders (callbacks only:
    // neither side can respond). The engine finds them itself after each step.

    private Fixture? _kinFixture;
    private int _kinChild;
    private ATransform _kinXf;
    private readonly QueryReportFixtureDelegate _kinematicCallback;

    private void DetectKinematicContacts()
    {
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body == null || !body.Enabled || body.BodyType != BodyType.Kinematic) continue;
            body.GetTransform(out _kinXf);
            foreach (var c in rb.AttachedColliders)
            {
                if (c.Fixtures == null) continue;
                foreach (var f in c.Fixtures)
                    for (int child = 0; child < f.Shape.ChildCount; child++)
                    {
                        f.Shape.ComputeAABB(out var aabb, ref _kinXf, child);
                        _kinFixture = f;
                        _kinChild = child;
                        World.QueryAABB(_kinematicCallback, ref aabb);
                    }
            }
        }
        _kinFixture = null;
        foreach (var p in _activePairs)
            if (p.Manual && p.ManualStamp != _step) EndManual(p);
    }

    private bool KinematicQuery(Fixture other)
    {
        var f = _kinFixture!;
        var otherBody = other.Body;
        if (otherBody == f.Body || otherBody.BodyType == BodyType.Dynamic || other.Tag is not FixtureInfo oi) return true;
        var info = (FixtureInfo)f.Tag;
        var self = info.Collider;
        bool wanted = (self.Attached?.useFullKinematicContacts ?? false) || (oi.Collider.Attached?.useFullKinematicContacts ?? false);
        if (!wanted || !PairAllowed(f, other)) return true;
        // Two kinematic bodies find each other twice; the pair is kept once.
        bool trigger = f.IsSensor || other.IsSensor;
        otherBody.GetTransform(out ATransform xfOther);
        for (int oc = 0; oc < other.Shape.ChildCount; oc++)
        {
            bool touching;
            Manifold manifold = default;
            bool swapped = false;
            if (trigger) touching = ShapesOverlap(info.Proxy(_kinChild), ref _kinXf, oi.Proxy(oc), ref xfOther);
            else touching = Collide(f.Shape, _kinChild, ref _kinXf, other.Shape, oc, ref xfOther, out manifold, out swapped);
            if (!touching) continue;
            var pair = GetOrCreatePair(self, oi.Collider, trigger);
            if (!pair.Manual) { pair.Manual = true; MarkBegun(pair); }
            pair.ManualStamp = _step;
            if (!trigger) StoreManualPoints(pair, self, f, other, ref manifold, swapped, ref xfOther);
            break;
        }
        return true;
    }

    private void StoreManualPoints(ContactPair pair, Collider2D self, Fixture f, Fixture other, ref Manifold manifold, bool swapped, ref ATransform xfOther)
    {
        var first = swapped ? other : f;
        var second = swapped ? f : other;
        var xfFirst = swapped ? xfOther : _kinXf;
        var xfSecond = swapped ? _kinXf : xfOther;
        ContactSolver.WorldManifold.Initialize(ref manifold, ref xfFirst, first.Shape.Radius, ref xfSecond, second.Shape.Radius, out var normal, out var points);
        // The stored normal points from B towards A (the push on A), as for solver contacts.
        var firstCollider = ((FixtureInfo)first.Tag).Collider;
        var n = normal.ToNumerics();
        pair.ManualNormal = firstCollider == pair.A ? -n : n;
        pair.ManualPointCount = Math.Min(manifold.PointCount, 2);
        pair.ManualPoint0 = points[0].ToNumerics();
        pair.ManualPoint1 = points[1].ToNumerics();
    }

    private bool Collide(Shape a, int childA, ref ATransform xfA, Shape b, int childB, ref ATransform xfB, out Manifold m, out bool swapped)
    {
        m = default;
        swapped = false;
        switch (a, b)
        {
            case (CircleShape c1, CircleShape c2): Collision.CollideCircles(ref m, c1, ref xfA, c2, ref xfB); break;
            case (PolygonShape p, CircleShape c): Collision.CollidePolygonAndCircle(ref m, p, ref xfA, c, ref xfB); break;
            case (CircleShape c, PolygonShape p): swapped = true; Collision.CollidePolygonAndCircle(ref m, p, ref xfB, c, ref xfA); break;
            case (PolygonShape p1, PolygonShape p2): Collision.CollidePolygons(ref m, p1, ref xfA, p2, ref xfB); break;
            case (EdgeShape e, CircleShape c): Collision.CollideEdgeAndCircle(ref m, e, ref xfA, c, ref xfB); break;
            case (CircleShape c, EdgeShape e): swapped = true; Collision.CollideEdgeAndCircle(ref m, e, ref xfB, c, ref xfA); break;
            case (EdgeShape e, PolygonShape p): Collision.CollideEdgeAndPolygon(ref m, e, ref xfA, p, ref xfB); break;
            case (PolygonShape p, EdgeShape e): swapped = true; Collision.CollideEdgeAndPolygon(ref m, e, ref xfB, p, ref xfA); break;
            default: return false; // edge against edge never touches
        }
        return m.PointCount > 0;
    }

    // ---- events ----------------------------------------------------------------------------------------------

    private PhysicsEvent[] _events = new PhysicsEvent[64];
    private int _eventCount;
    private ContactPoint2D[] _points = new ContactPoint2D[64];
    private int _pointCount;
    private readonly Collision2D _collision = new();
    private readonly List<Component> _recipients = new();
    private readonly List<Joint2D> _brokenJoints = new();

    private void QueueJointBreak(Joint2D j) => _brokenJoints.Add(j);

    private void BuildEvents()
    {
        _eventCount = 0;
        _pointCount = 0;
        var changed = _changedPairs;
        // Enters first, then stays, then exits: a callback sees every new contact before any that ended.
        for (int i = 0; i < changed.Count; i++)
        {
            var p = changed[i];
            if (p.Announced || !(p.IsTouching || p.Begun)) continue;
            p.Announced = true;
            p.EnteredStamp = _step;
            Emit(p, p.IsTrigger ? PhysicsCallbacks.TriggerEnter : PhysicsCallbacks.CollisionEnter, withPoints: true);
        }
        if (_anyAwake)
        {
            var pairs = _activePairs;
            for (int i = 0; i < pairs.Count; i++)
            {
                var p = pairs[i];
                if (!p.IsTouching || p.EnteredStamp == _step || !EitherAwake(p)) continue;
                Emit(p, p.IsTrigger ? PhysicsCallbacks.TriggerStay : PhysicsCallbacks.CollisionStay, withPoints: true);
            }
        }
        for (int i = 0; i < changed.Count; i++)
        {
            var p = changed[i];
            p.Begun = false;
            p.Changed = false;
            if (p.IsTouching) continue;
            if (p.Announced) Emit(p, p.IsTrigger ? PhysicsCallbacks.TriggerExit : PhysicsCallbacks.CollisionExit, withPoints: false);
            FreePair(p);
        }
        changed.Clear();
    }

    private static bool EitherAwake(ContactPair p) => IsAwake(p.A) || IsAwake(p.B);

    private static bool IsAwake(Collider2D c) => c.Attached?.Body is { } b && b.Enabled && b.Awake && b.BodyType != BodyType.Static;

    private void Emit(ContactPair p, PhysicsCallbacks kind, bool withPoints)
    {
        bool toA = (Receivers(p.A) & kind) != 0;
        bool toB = (Receivers(p.B) & kind) != 0;
        if (!toA && !toB) return;
        int start = _pointCount, count = 0;
        if (withPoints && !p.IsTrigger) count = SnapshotPoints(p);
        var velA = VelocityOf(p.A);
        var velB = VelocityOf(p.B);
        if (toA) AddEvent(new PhysicsEvent(kind, p.A, p.B, p.A.Attached, start, count, flip: false, velB - velA, !p.Manual || p.Touching > 0));
        if (toB) AddEvent(new PhysicsEvent(kind, p.B, p.A, p.B.Attached, start, count, flip: true, velA - velB, !p.Manual || p.Touching > 0));
    }

    private static Vector2 VelocityOf(Collider2D c) => c.Attached?.Body is { } b ? b.LinearVelocity.ToNumerics() : Vector2.Zero;

    private void AddEvent(in PhysicsEvent e)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = e;
    }

    private int SnapshotPoints(ContactPair p)
    {
        int added = 0;
        if (p.Touching > 0)
        {
            for (int ci = 0; ci < p.ContactCount; ci++)
            {
                var contact = p.ContactAt(ci);
                int n = contact.Manifold.PointCount;
                if (n == 0) continue;
                contact.GetWorldManifold(out var normal, out var points);
                var first = ((FixtureInfo)contact.FixtureA.Tag).Collider;
                var push = first == p.A ? -normal.ToNumerics() : normal.ToNumerics();
                for (int k = 0; k < n; k++)
                {
                    var mp = contact.Manifold.Points[k];
                    var pt = points[k].ToNumerics();
                    AddPoint(p, pt, push, mp.NormalImpulse, mp.TangentImpulse);
                    added++;
                }
            }
        }
        else if (p.Manual)
        {
            if (p.ManualPointCount > 0) { AddPoint(p, p.ManualPoint0, p.ManualNormal, 0, 0); added++; }
            if (p.ManualPointCount > 1) { AddPoint(p, p.ManualPoint1, p.ManualNormal, 0, 0); added++; }
        }
        return added;
    }

    private void AddPoint(ContactPair p, Vector2 point, Vector2 normal, float normalImpulse, float tangentImpulse)
    {
        if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        var relative = PointVelocity(p.B, point) - PointVelocity(p.A, point);
        _points[_pointCount++] = new ContactPoint2D
        {
            point = point, normal = normal, normalImpulse = normalImpulse, tangentImpulse = tangentImpulse,
            relativeVelocity = relative, collider = p.B, otherCollider = p.A,
        };
    }

    private static Vector2 PointVelocity(Collider2D c, Vector2 point) =>
        c.Attached?.Body is { } b ? b.GetLinearVelocityFromWorldPoint(point.ToAether()).ToNumerics() : Vector2.Zero;

    /// <summary>The callbacks that the collider's object and its body's object implement.</summary>
    private static PhysicsCallbacks Receivers(Collider2D c)
    {
        var go = c.gameObject;
        var m = CallbacksOf(go);
        var rb = c.Attached;
        if (rb != null && rb.gameObject != go) m |= CallbacksOf(rb.gameObject);
        return m;
    }

    private static PhysicsCallbacks CallbacksOf(GameObject go)
    {
        PhysicsCallbacks m = 0;
        var list = go._components;
        for (int i = 0; i < list.Count; i++) m |= list[i].PhysicsCallbacks;
        return m;
    }

    private void Dispatch()
    {
        // Events are complete before the first callback runs: a callback may destroy objects, switch bodies or
        // add colliders, and whatever it changes is seen from the next step on.
        int n = _eventCount;
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref _events[i];
            if (e.Kind != PhysicsCallbacks.CollisionExit && e.Kind != PhysicsCallbacks.TriggerExit && (!e.Self.Registered || !e.Other.Registered)) continue;
            Deliver(e.Self.gameObject, in e);
            var rbObject = e.SelfBody?.gameObject;
            if (rbObject != null && rbObject != e.Self.gameObject) Deliver(rbObject, in e);
        }
        Array.Clear(_events, 0, n);
        for (int i = 0; i < _pointCount; i++) { _points[i].collider = null!; _points[i].otherCollider = null!; }
        _eventCount = 0;
        if (_brokenJoints.Count > 0) DispatchJointBreaks();
    }

    private void Deliver(GameObject go, in PhysicsEvent e)
    {
        if (go.IsDestroyed) return;
        var recipients = _recipients;
        recipients.Clear();
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].PhysicsCallbacks & e.Kind) != 0) recipients.Add(list[i]);
        if (recipients.Count == 0) return;
        bool collision = e.Kind is PhysicsCallbacks.CollisionEnter or PhysicsCallbacks.CollisionStay or PhysicsCallbacks.CollisionExit;
        if (collision)
        {
            var col = _collision;
            col.collider = e.Other;
            col.otherCollider = e.Self;
            col.rigidbody = e.Other.Attached;
            col.otherRigidbody = e.SelfBody;
            col.relativeVelocity = e.RelativeVelocity;
            col.enabled = e.Solid;
            col.Points = _points;
            col.PointStart = e.PointStart;
            col.PointCount = e.PointCount;
            col.FlipNormal = e.Flip;
        }
        for (int i = 0; i < recipients.Count; i++)
        {
            var c = recipients[i];
            if (c.IsDestroyed || !c.Awoken) continue;
            try
            {
                switch (e.Kind)
                {
                    case PhysicsCallbacks.CollisionEnter: c.RaiseCollisionEnter2D(_collision); break;
                    case PhysicsCallbacks.CollisionStay: c.RaiseCollisionStay2D(_collision); break;
                    case PhysicsCallbacks.CollisionExit: c.RaiseCollisionExit2D(_collision); break;
                    case PhysicsCallbacks.TriggerEnter: c.RaiseTriggerEnter2D(e.Other); break;
                    case PhysicsCallbacks.TriggerStay: c.RaiseTriggerStay2D(e.Other); break;
                    case PhysicsCallbacks.TriggerExit: c.RaiseTriggerExit2D(e.Other); break;
                }
            }
            catch (Exception ex)
            {
                _host.Log.Error($"{KindName(e.Kind)} of {c.GetType().Name} on '{c.Name}' failed: {ex}");
                if (_host.RethrowExceptions) { recipients.Clear(); throw; }
            }
        }
        recipients.Clear();
    }

    private void DispatchJointBreaks()
    {
        var broken = _brokenJoints.ToArray();
        _brokenJoints.Clear();
        foreach (var j in broken)
        {
            if (j.IsDestroyed) continue;
            var list = j.gameObject._components.ToArray();
            foreach (var c in list)
            {
                if (c.IsDestroyed || !c.Awoken || (c.PhysicsCallbacks & PhysicsCallbacks.JointBreak) == 0) continue;
                try { c.RaiseJointBreak2D(j); }
                catch (Exception ex)
                {
                    _host.Log.Error($"OnJointBreak2D of {c.GetType().Name} on '{c.Name}' failed: {ex}");
                    if (_host.RethrowExceptions) throw;
                }
            }
            EngineObject.Destroy(j);
        }
    }

    private static string KindName(PhysicsCallbacks k) => k switch
    {
        PhysicsCallbacks.CollisionEnter => "OnCollisionEnter2D",
        PhysicsCallbacks.CollisionStay => "OnCollisionStay2D",
        PhysicsCallbacks.CollisionExit => "OnCollisionExit2D",
        PhysicsCallbacks.TriggerEnter => "OnTriggerEnter2D",
        PhysicsCallbacks.TriggerStay => "OnTriggerStay2D",
        _ => "OnTriggerExit2D",
    };

    // ---- queries -----------------------------------------------------------------------------------------------

    private readonly QueryReportFixtureDelegate _overlapCallback, _pointCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly DistanceProxy _pointProxy;
    private DistanceProxy _shapeProxy;
    private bool _queryUsesShape;
    private AVector2 _qPoint;
    private ATransform _qXf;
    private float _qRadius;
    private int _qMask;
    private int _qStamp;
    private List<Collider2D>? _qResults;
    private Collider2D? _qFirst;

    private bool Accepts(Fixture f, out Collider2D c)
    {
        c = null!;
        if (f.Tag is not FixtureInfo info) return false;
        c = info.Collider;
        if (c.QueryStamp == _qStamp) return false;
        if ((_qMask & (1 << c.FixtureLayer)) == 0) return false;
        if (f.IsSensor && !QueriesHitTriggers) return false;
        return true;
    }

    private bool Report(Collider2D c)
    {
        c.QueryStamp = _qStamp;
        _qFirst ??= c;
        if (_qResults == null) return false; // one is enough
        _qResults.Add(c);
        return true;
    }

    /// <summary>Colliders on <paramref name="layerMask"/> that overlap the circle; the first found, and all of them into <paramref name="results"/> when given.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask, List<Collider2D>? results)
    {
        BeginQuery(layerMask, results);
        _qPoint = point.ToAether();
        _qXf = new ATransform(_qPoint, 0f);
        _qRadius = MathF.Max(0f, radius);
        _queryUsesShape = false;
        var aabb = new AABB(new AVector2(_qPoint.X - _qRadius, _qPoint.Y - _qRadius), new AVector2(_qPoint.X + _qRadius, _qPoint.Y + _qRadius));
        World.QueryAABB(_overlapCallback, ref aabb);
        return EndQuery();
    }

    /// <summary>Colliders on <paramref name="layerMask"/> that overlap the box (centre, size, rotation in degrees).</summary>
    public Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask, List<Collider2D>? results)
    {
        BeginQuery(layerMask, results);
        var half = new AVector2(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f);
        var box = new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(MathF.Max(half.X, 1e-4f), MathF.Max(half.Y, 1e-4f)), 1f);
        _shapeProxy = new DistanceProxy(box, 0);
        _queryUsesShape = true;
        _qXf = new ATransform(point.ToAether(), angle * Mathf.Deg2Rad);
        _qRadius = 0f;
        box.ComputeAABB(out var aabb, ref _qXf, 0);
        World.QueryAABB(_overlapCallback, ref aabb);
        return EndQuery();
    }

    private bool OverlapQuery(Fixture f)
    {
        if (!Accepts(f, out var c)) return true;
        var info = (FixtureInfo)f.Tag;
        f.Body.GetTransform(out ATransform xf);
        // Measured from the visible outline: a polygon's collision skin does not widen the query.
        float reach = _qRadius + (f.Shape.ShapeType == ShapeType.Circle ? f.Shape.Radius : 0f) + 10f * nkast.Aether.Physics2D.Settings.Epsilon;
        for (int child = 0; child < f.Shape.ChildCount; child++)
        {
            var input = new DistanceInput
            {
                ProxyA = _queryUsesShape ? _shapeProxy : _pointProxy, ProxyB = info.Proxy(child),
                TransformA = _qXf, TransformB = xf, UseRadii = false,
            };
            Distance.ComputeDistance(out var output, out _, input);
            if (output.Distance <= reach) return Report(c);
        }
        return true;
    }

    /// <summary>Colliders on <paramref name="layerMask"/> that contain the point; the first found, and all into <paramref name="results"/> when given.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask, List<Collider2D>? results)
    {
        BeginQuery(layerMask, results);
        _qPoint = point.ToAether();
        var aabb = new AABB(_qPoint, _qPoint);
        World.QueryAABB(_pointCallback, ref aabb);
        return EndQuery();
    }

    private bool PointQuery(Fixture f)
    {
        if (!Accepts(f, out var c)) return true;
        return f.TestPoint(ref _qPoint) ? Report(c) : true;
    }

    private AVector2 _rayOrigin;
    private float _rayLength;
    private List<RaycastHit2D>? _rayHits;
    private RaycastHit2D _rayBest;

    /// <summary>The nearest collider on <paramref name="layerMask"/> along the ray, and every one hit into <paramref name="hits"/> when given (nearest first).</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D>? hits)
    {
        hits?.Clear();
        var best = default(RaycastHit2D);
        float len = direction.Length();
        if (len < 1e-9f || float.IsNaN(len)) return best;
        var dir = direction / len;
        distance = float.IsFinite(distance) ? MathF.Max(0f, distance) : 1e4f;
        distance = MathF.Min(distance, 1e4f);
        BeginQuery(layerMask, null);
        _rayHits = hits;
        _rayBest = default;
        _rayOrigin = origin.ToAether();
        _rayLength = distance;
        if (distance > 0f) World.RayCast(_rayCallback, _rayOrigin, (origin + dir * distance).ToAether());
        best = _rayBest;
        if (QueriesStartInColliders)
        {
            // Aether skips shapes that contain the start; a ray that starts inside a collider hits it at once.
            _qStamp++;
            _qPoint = _rayOrigin;
            var aabb = new AABB(_qPoint, _qPoint);
            _startHits = hits;
            _startDir = dir;
            _startFirst = default;
            World.QueryAABB(_startCallback ??= StartQuery, ref aabb);
            if (_startFirst.collider != null) best = _startFirst;
        }
        if (hits != null)
        {
            hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
            // One hit per collider: the nearest.
            for (int i = hits.Count - 1; i > 0; i--)
                for (int k = 0; k < i; k++)
                    if (hits[k].collider == hits[i].collider) { hits.RemoveAt(i); break; }
        }
        _rayHits = null;
        _startHits = null;
        _qResults = null;
        return best;
    }

    private List<RaycastHit2D>? _startHits;
    private Vector2 _startDir;
    private RaycastHit2D _startFirst;
    private QueryReportFixtureDelegate? _startCallback;

    private bool StartQuery(Fixture f)
    {
        if (!Accepts(f, out var c) || !f.TestPoint(ref _qPoint)) return true;
        c.QueryStamp = _qStamp;
        var hit = new RaycastHit2D(c, _qPoint.ToNumerics(), -_startDir, 0f, 0f);
        if (_startFirst.collider == null) _startFirst = hit;
        _startHits?.Add(hit);
        return true;
    }

    private float RayQuery(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not FixtureInfo info) return -1f;
        var c = info.Collider;
        if ((_qMask & (1 << c.FixtureLayer)) == 0 || (f.IsSensor && !QueriesHitTriggers)) return -1f;
        var hit = new RaycastHit2D(c, point.ToNumerics(), normal.ToNumerics(), fraction * _rayLength, fraction);
        if (_rayHits != null)
        {
            _rayHits.Add(hit);
            if (_rayBest.collider == null || fraction < _rayBest.fraction) _rayBest = hit;
            return 1f;
        }
        _rayBest = hit;
        return fraction;
    }

    private void BeginQuery(int mask, List<Collider2D>? results)
    {
        _qStamp++;
        _qMask = mask;
        _qResults = results;
        results?.Clear();
        _qFirst = null;
    }

    private Collider2D? EndQuery()
    {
        var first = _qFirst;
        _qFirst = null;
        _qResults = null;
        return first;
    }
}

/// <summary>What the engine keeps on each Aether fixture: its collider and its distance proxies.</summary>
internal sealed class FixtureInfo
{
    public readonly Collider2D Collider;
    private readonly DistanceProxy[] _proxies;

    public FixtureInfo(Collider2D collider, Fixture fixture)
    {
        Collider = collider;
        // Proxies copy the shape's points: made with the fixture (a level's load, a cut), not by the first query
        // that meets it on some later frame.
        var shape = fixture.Shape;
        _proxies = new DistanceProxy[shape.ChildCount];
        for (int i = 0; i < _proxies.Length; i++) _proxies[i] = new DistanceProxy(shape, i);
    }

    public ref readonly DistanceProxy Proxy(int child) => ref _proxies[child];
}

internal readonly record struct PairKey(int A, int B, bool Trigger);

/// <summary>Two colliders that touch (solid) or overlap (trigger), with the Aether contacts that make it so.</summary>
internal sealed class ContactPair
{
    public Collider2D A = null!, B = null!;
    public PairKey Key;
    public bool IsTrigger;
    public int Index;
    /// <summary>Touching Aether contacts of the pair (a compound collider can have several).</summary>
    public int Touching;
    // Most pairs touch through one or two Aether contacts; compound colliders spill into a list.
    private AContact? _c0, _c1;
    private List<AContact>? _more;
    public int ContactCount { get; private set; }

    public AContact ContactAt(int i) => i == 0 ? _c0! : i == 1 ? _c1! : _more![i - 2];

    public void AddContact(AContact c)
    {
        if (ContactCount == 0) _c0 = c;
        else if (ContactCount == 1) _c1 = c;
        else (_more ??= new List<AContact>(4)).Add(c);
        ContactCount++;
    }

    public void RemoveContact(AContact c)
    {
        int n = ContactCount;
        int i = 0;
        while (i < n && ContactAt(i) != c) i++;
        if (i == n) return;
        // Move the last one into the hole.
        var last = ContactAt(n - 1);
        if (i == 0) _c0 = last; else if (i == 1) _c1 = last; else _more![i - 2] = last;
        if (n - 1 >= 2) _more!.RemoveAt(n - 3);
        else if (n - 1 == 1) _c1 = null;
        else _c0 = null;
        ContactCount = n - 1;
    }
    /// <summary>The pair touched at some point since the last delivery.</summary>
    public bool Begun;
    /// <summary>Listed among the pairs that began or ended since the last delivery.</summary>
    public bool Changed;
    /// <summary>Enter was delivered; exit is owed when the pair ends.</summary>
    public bool Announced;
    public int EnteredStamp = -1;
    /// <summary>A kinematic contact the engine found itself (no Aether contact exists).</summary>
    public bool Manual;
    public int ManualStamp;
    public Vector2 ManualNormal, ManualPoint0, ManualPoint1;
    public int ManualPointCount;

    public bool IsTouching => Touching > 0 || Manual;

    public void Reset()
    {
        A = B = null!;
        Touching = 0;
        _c0 = _c1 = null;
        _more?.Clear();
        ContactCount = 0;
        Begun = Announced = Manual = Changed = false;
        EnteredStamp = -1;
        ManualPointCount = 0;
    }
}

internal readonly struct PhysicsEvent
{
    public readonly PhysicsCallbacks Kind;
    public readonly Collider2D Self, Other;
    public readonly Rigidbody2D? SelfBody;
    public readonly int PointStart, PointCount;
    public readonly bool Flip, Solid;
    public readonly Vector2 RelativeVelocity;

    public PhysicsEvent(PhysicsCallbacks kind, Collider2D self, Collider2D other, Rigidbody2D? selfBody, int pointStart, int pointCount, bool flip, Vector2 relativeVelocity, bool solid)
    {
        Kind = kind; Self = self; Other = other; SelfBody = selfBody; PointStart = pointStart; PointCount = pointCount;
        Flip = flip; RelativeVelocity = relativeVelocity; Solid = solid;
    }
}

using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>How a cut alters the breakables it crosses.</summary>
public enum PaintMode
{
    /// <summary>Removes the strip; the fresh edges take the cut's colour in a thin band.</summary>
    Cut,
    /// <summary>Paints the strip in the cut's colour and removes nothing.</summary>
    Mark,
}

/// <summary>
/// What one slice did (callers may ignore it). <paramref name="MaterialsCut"/> and <paramref name="MaterialsCrumbled"/>
/// hold one bit per <see cref="BreakableMaterial"/> (1 &lt;&lt; material): what the cut went through, and what of it
/// crumbled away.
/// </summary>
public readonly record struct SliceResult(int BreakablesHit, int PiecesMade, int Crumbled, int JointsRemoved, int MaterialsCut = 0, int MaterialsCrumbled = 0)
{
    public static readonly SliceResult None = default;

    /// <summary>Whether the cut went through a breakable of <paramref name="material"/>.</summary>
    public bool HasCut(BreakableMaterial material) => (MaterialsCut & (1 << (int)material)) != 0;
    /// <summary>Whether a piece of <paramref name="material"/> crumbled away.</summary>
    public bool HasCrumbled(BreakableMaterial material) => (MaterialsCrumbled & (1 << (int)material)) != 0;
}

/// <summary>
/// The slicing kit's one operation: slice every breakable sprite on the layers of a mask along the segment between
/// two world points. Each connected remaining piece becomes an object of its own with its own body and colliders,
/// moving as the original did at its place; pieces too small to stand, or whose parts cannot be built, crumble
/// away. Pieces holding a pin stay fixed, the others fall; joints follow the piece that holds their anchor and go
/// when their anchor is cut away.
/// </summary>
public static class SpriteSlicer
{
    /// <summary>Anchors and pins this close to a piece count as inside it (units).</summary>
    public const float AnchorTolerance = 0.02f;

    /// <summary>Slices with a stamp taken from a texture's silhouette (null: round).</summary>
    public static SliceResult Slice(PaintMode mode, Vector2 from, Vector2 to, float thickness, TextureHandle? stamp, Color color, int layerMask)
        => Slice(mode, from, to, thickness, SliceStamp.FromTexture(stamp), color, layerMask);

    /// <summary>Slices every breakable on <paramref name="layerMask"/> along from → to with a strip <paramref name="thickness"/> wide.</summary>
    public static SliceResult Slice(PaintMode mode, Vector2 from, Vector2 to, float thickness, SliceStamp stamp, Color color, int layerMask)
    {
        var host = Host.Require();
        var registry = host.GetService<BreakableRegistry>();
        if (registry == null || registry.Count == 0) return SliceResult.None;
        if (!(thickness > 0f) || !float.IsFinite(from.X + from.Y + to.X + to.Y)) return SliceResult.None;

        var worldStrip = stamp.Sweep(from, to, thickness);
        var scratch = host.GetOrAddService(static _ => new Scratch());
        // A cut started from inside a cut (a joint's break callback, say) works with scratch of its own.
        if (scratch.Busy) scratch = new Scratch();
        scratch.Busy = true;
        try { return SliceWith(scratch, host, registry, mode, worldStrip, from, to, color, layerMask); }
        finally { scratch.Joints.Clear(); scratch.Busy = false; } // no joint is kept alive by the scratch between cuts
    }

    private static SliceResult SliceWith(Scratch scratch, Host host, BreakableRegistry registry, PaintMode mode, Vector2[] worldStrip,
        Vector2 from, Vector2 to, Color color, int layerMask)
    {
        var stripBounds = PolygonMath.Bounds(worldStrip);
        int hit = 0, made = 0, crumbled = 0, jointsRemoved = 0, materials = 0, crumbledMaterials = 0;
        bool jointsFound = false;
        foreach (var b in registry.Snapshot())
        {
            // A sprite already going (crumbled away earlier this frame) is not cut again.
            if (b == null || !b.isActiveAndEnabled || b.polygons.Count == 0 || b.DestroyPending || b.gameObject.DestroyPending) continue;
            if ((layerMask & (1 << b.gameObject.layer)) == 0) continue;
            if (!b.worldBounds.Overlaps(stripBounds)) continue;
            var toLocal = b.transform.WorldToLocal;
            var localStrip = scratch.Strip(worldStrip.Length);
            for (int i = 0; i < localStrip.Length; i++) localStrip[i] = Vector2.Transform(worldStrip[i], toLocal);
            // The world boxes of a turned sprite overlap far more often than the shapes: a strip that misses its
            // local box removes nothing, and needs no clipping to say so.
            if (!PolygonMath.Bounds(localStrip).Overlaps(b.localBounds)) continue;
            if (mode == PaintMode.Mark)
            {
                scratch.Taken.Clear();
                SliceGeometry.Intersect(b.polygons, localStrip, scratch.Taken);
                if (scratch.Taken.Count == 0) continue;
                b.AddMark(new SliceMark([new Polygon(PolygonMath.Oriented(localStrip.ToArray(), ccw: true))], color));
                hit++;
                materials |= 1 << (int)b.material;
                continue;
            }
            if (!jointsFound) { FindJoints(host, scratch.Joints); jointsFound = true; }
            int crumbledBefore = crumbled;
            var material = b.material; // read first: a sprite that crumbles whole is gone afterwards
            if (!CutOne(host, b, localStrip, from, to, color, scratch, ref made, ref crumbled, ref jointsRemoved)) continue;
            hit++;
            materials |= 1 << (int)material;
            if (crumbled > crumbledBefore) crumbledMaterials |= 1 << (int)material;
        }
        return new SliceResult(hit, made, crumbled, jointsRemoved, materials, crumbledMaterials);
    }

    /// <summary>
    /// What a cut works with and drops again, kept per host between cuts so that a swipe makes only what it leaves
    /// behind: the new shapes, their colliders and objects, the marks.
    /// </summary>
    private sealed class Scratch
    {
        public readonly List<Joint2D> Joints = new();
        public readonly List<Polygon> Remains = new();
        public readonly List<Polygon> Taken = new();
        public readonly List<Polygon> Crumbs = new();
        public readonly List<Polygon> Shards = new();
        public readonly List<Piece> Pieces = new();
        public readonly List<BreakableSprite> Others = new();
        public readonly List<SliceMark> NewMarks = new(2);
        public bool Busy;
        private readonly List<Piece> _spare = new();
        private Vector2[] _strip = new Vector2[32];

        /// <summary>The strip in a breakable's local space (valid until the next breakable's).</summary>
        public Span<Vector2> Strip(int length)
        {
            if (_strip.Length < length) _strip = new Vector2[length];
            return _strip.AsSpan(0, length);
        }

        public Piece NewPiece(Polygon shape, float area)
        {
            Piece piece;
            if (_spare.Count > 0) { piece = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
            else piece = new Piece();
            piece.Shape = shape;
            piece.Area = area;
            piece.Parts.KeptArea = piece.Parts.DroppedArea = 0f;
            Pieces.Add(piece);
            return piece;
        }

        /// <summary>Returns the pieces for the next cut (their parts and pins went to the sprites).</summary>
        public void EndCut()
        {
            foreach (var p in Pieces) Recycle(p);
            Pieces.Clear();
            Remains.Clear();
            Taken.Clear();
            Crumbs.Clear();
            Shards.Clear();
            Others.Clear();
            NewMarks.Clear();
        }

        /// <summary>Takes back the piece just made (its shape crumbles instead).</summary>
        public void DropLastPiece()
        {
            var p = Pieces[^1];
            Pieces.RemoveAt(Pieces.Count - 1);
            Recycle(p);
        }

        private void Recycle(Piece p)
        {
            p.Shape = null!; p.Sprite = null; p.Pins = null; p.Parts.Parts.Clear();
            _spare.Add(p);
        }
    }

    private static int s_warmedUp;

    /// <summary>
    /// Runs the geometry of a cut once on a throwaway shape, so that the player's first swipe does not pay for
    /// compiling it. Breakables call it when the first of them wakes (a level loading); later calls return at once.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmedUp, 1) != 0) return;
        var shape = new List<Polygon> { new(Polygon.Rectangle(Vector2.Zero, new Vector2(2, 1)).outer, PolygonMath.Oriented(Polygon.Rectangle(new Vector2(0.5f, 0), new Vector2(0.3f, 0.3f)).outer, ccw: false)) };
        var strip = SliceStamp.Round.Sweep(new Vector2(-0.3f, -2), new Vector2(0.2f, 2), 0.1f);
        var pieces = new List<Polygon>();
        SliceGeometry.Cut(shape, strip, pieces);
        var parts = new ConvexDecomposition();
        foreach (var p in pieces) ConvexDecomposer.Shared.Decompose(p, parts);
        SliceGeometry.GrowConvex(strip, 0.03f);
        SliceGeometry.Intersect(pieces, strip, new List<Polygon>());
        foreach (var p in pieces) { p.Contains(Vector2.Zero, AnchorTolerance); _ = p.Centroid; }
    }

    private sealed class Piece
    {
        public Polygon Shape = null!;
        public float Area;
        /// <summary>The piece's convex parts; the sprite takes a copy of the list, the arrays themselves.</summary>
        public readonly ConvexDecomposition Parts = new();
        /// <summary>The pins inside the piece, made only for a piece that holds one.</summary>
        public List<Vector2>? Pins;
        public BreakableSprite? Sprite;
        public int PinCount => Pins?.Count ?? 0;
    }

    private static bool CutOne(Host host, BreakableSprite b, ReadOnlySpan<Vector2> localStrip, Vector2 from, Vector2 to, Color color, Scratch scratch, ref int made, ref int crumbled, ref int jointsRemoved)
    {
        try { return CutOneWith(host, b, localStrip, from, to, color, scratch, ref made, ref crumbled, ref jointsRemoved); }
        finally { scratch.EndCut(); }
    }

    private static bool CutOneWith(Host host, BreakableSprite b, ReadOnlySpan<Vector2> localStrip, Vector2 from, Vector2 to, Color color, Scratch scratch, ref int made, ref int crumbled, ref int jointsRemoved)
    {
        bool wasPinned = b.pins.Count > 0;
        var remains = scratch.Remains;
        double removed = SliceGeometry.Cut(b.polygons, localStrip, remains);
        if (removed < SliceGeometry.UntouchedArea) return false;
        // What the strip took out of the material: where the splinters, chips and fibres come from.
        var taken = scratch.Taken;
        SliceGeometry.Intersect(b.polygons, localStrip, taken);

        // Sort the remains into pieces that can stand as bodies, crumbs and (ice) shards.
        var pieces = scratch.Pieces;
        var crumbs = scratch.Crumbs;
        var shards = scratch.Shards;
        foreach (var shape in remains)
        {
            float area = shape.Area;
            if (area < b.minPieceArea) { crumbs.Add(shape); continue; }
            if (b.material == BreakableMaterial.Ice && area < Debris.ShardArea && !HoldsPin(b, shape)) { shards.Add(shape); continue; }
            var piece = scratch.NewPiece(shape, area);
            var parts = piece.Parts;
            ConvexDecomposer.Shared.Decompose(shape, parts);
            // A piece whose parts cannot be built would draw without a body: it crumbles instead.
            if (parts.Parts.Count == 0 || parts.KeptArea < area * 0.5f) { scratch.DropLastPiece(); crumbs.Add(shape); continue; }
            foreach (var pin in b.pins) if (shape.Contains(pin, AnchorTolerance)) (piece.Pins ??= new()).Add(pin);
        }

        var body = b.body;
        var bodyType = body != null ? body.bodyType : RigidbodyType2D.Dynamic;
        var velocity = body != null ? body.velocity : Vector2.Zero;
        float angular = body != null ? body.angularVelocity : 0f;
        var centre = body != null ? body.worldCenterOfMass : b.transform.position;
        // A body the solver has blown up must not take its pieces with it.
        if (!float.IsFinite(velocity.X + velocity.Y + angular)) { velocity = Vector2.Zero; angular = 0f; }
        if (!float.IsFinite(centre.X + centre.Y)) centre = b.transform.position;

        // The original object carries on as the piece that holds a pin (the largest such), else the largest piece:
        // references to it from elsewhere keep meaning the part that matters most. (Ties: the first found.)
        Piece? keeper = Largest(pieces, pinned: true) ?? Largest(pieces, pinned: false);

        var newMarks = scratch.NewMarks;
        if (color.A > 0f && b.cutRimWidth > 0f)
            newMarks.Add(new SliceMark([SliceGeometry.GrowConvex(localStrip, b.cutRimWidth)], color.MultiplyAlpha(0.55f)));
        var debris = Debris.For(host, b);
        var toLocal = b.transform.WorldToLocal;
        if (b.material == BreakableMaterial.Wood && debris.Crack(b, taken, Vector2.Transform(from, toLocal), Vector2.Transform(to, toLocal)) is { } crack)
            newMarks.Add(crack);
        debris.EmitCut(b, taken, to - from, velocity);

        foreach (var piece in pieces)
        {
            var bounds = piece.Shape.Bounds;
            var marks = new List<SliceMark>(b.marks.Count + newMarks.Count);
            foreach (var m in b.marks) if (m.Bounds.Overlaps(bounds)) marks.Add(m);
            marks.AddRange(newMarks);
            if (piece == keeper)
            {
                // A keeper without pins keeps its own empty list; one that lost its pins gets a fresh one.
                if (piece.Pins != null) b.pins = piece.Pins;
                else if (b.pins.Count > 0) b.pins = new List<Vector2>();
                b.marks = marks;
                b.SetShape([piece.Shape], piece.Parts.Parts);
                // Still held: stays fixed. Held before, but its pins went to other pieces or were cut away: falls.
                // Never held: keeps the body type it was authored with.
                if (body != null)
                {
                    if (piece.PinCount > 0) body.bodyType = RigidbodyType2D.Static;
                    else if (wasPinned) body.bodyType = RigidbodyType2D.Dynamic;
                }
                piece.Sprite = b;
                continue;
            }
            piece.Sprite = MakePiece(b, piece, marks, bodyType, velocity, angular, centre);
            made++;
        }

        MoveJoints(b, pieces, scratch.Joints, ref jointsRemoved);

        foreach (var crumb in crumbs)
        {
            var c = b.transform.TransformPoint(crumb.Centroid);
            var v = velocity + Cross(angular * Mathf.Deg2Rad, c - centre);
            CrumbBurst.Spawn(host, b, crumb, v);
            crumbled++;
        }
        foreach (var shard in shards) { debris.Shatter(b, shard, velocity, angular, centre); crumbled++; }
        if (keeper == null) EngineObject.Destroy(b.gameObject);
        if (b.rope != null)
        {
            var others = scratch.Others;
            foreach (var piece in pieces) if (piece.Sprite != null && piece.Sprite != b) others.Add(piece.Sprite);
            b.rope.LinkCut(b, others, to - from);
        }
        return true;
    }

    private static Piece? Largest(List<Piece> pieces, bool pinned)
    {
        Piece? best = null;
        foreach (var p in pieces)
            if ((!pinned || p.PinCount > 0) && (best == null || p.Area > best.Area)) best = p;
        return best;
    }

    private static bool HoldsPin(BreakableSprite b, Polygon shape)
    {
        foreach (var pin in b.pins) if (shape.Contains(pin, AnchorTolerance)) return true;
        return false;
    }

    private static Vector2 Cross(float w, Vector2 r) => new(-w * r.Y, w * r.X);

    private static BreakableSprite MakePiece(BreakableSprite b, Piece piece, List<SliceMark> marks, RigidbodyType2D originalType,
        Vector2 velocity, float angular, Vector2 centre)
    {
        var src = b.gameObject;
        var go = new GameObject(src.Name + " piece", src.transform.parent);
        go.layer = src.layer;
        go.tag = src.tag;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        go.transform.Depth = src.transform.Depth;

        var rb = go.AddComponent<Rigidbody2D>();
        var original = b.body;
        if (original != null) PhysicsCopy.CopyBodySettings(original, rb);
        // Held pieces stay put; everything else falls, even off a body that was driven or static.
        rb.bodyType = piece.PinCount > 0 ? RigidbodyType2D.Static : RigidbodyType2D.Dynamic;

        var sprite = new BreakableSprite { polygons = [piece.Shape], pins = piece.Pins ?? new(), marks = marks };
        b.CopySettingsTo(sprite);
        sprite.prebuiltParts = new List<Vector2[]>(piece.Parts.Parts); // the piece's list goes back to the scratch
        go.AddComponent(sprite);

        if (rb.bodyType == RigidbodyType2D.Dynamic)
        {
            var c = rb.worldCenterOfMass;
            rb.velocity = velocity + Cross(angular * Mathf.Deg2Rad, c - centre);
            rb.angularVelocity = angular;
        }
        return sprite;
    }

    /// <summary>Every joint in the host's loaded scenes, inactive ones too (one walk per slice, only when something is cut).</summary>
    private static void FindJoints(Host host, List<Joint2D> into)
    {
        into.Clear();
        for (int s = 0; host.Scenes.LoadedAt(s) is { } scene; s++)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(into, includeInactive: true);
        }
    }

    private static void MoveJoints(BreakableSprite b, List<Piece> pieces, List<Joint2D> joints, ref int removed)
    {
        var body = b.body;
        for (int j = joints.Count - 1; j >= 0; j--)
        {
            var joint = joints[j];
            if (joint == null) { joints.RemoveAt(j); continue; }
            bool onOriginal = joint.gameObject == b.gameObject;
            bool toOriginal = body != null && joint.connectedBody == body;
            if (!onOriginal && !toOriginal) continue;

            if (onOriginal)
            {
                var owner = PieceHolding(pieces, PhysicsCopy.Anchor(joint));
                if (owner == null) { EngineObject.DestroyImmediate(joint); joints.RemoveAt(j); removed++; continue; }
                if (owner.Sprite != b)
                {
                    var moved = PhysicsCopy.CloneJointOnto(joint, owner.Sprite!.gameObject);
                    EngineObject.DestroyImmediate(joint);
                    joints[j] = moved;
                }
            }
            if (toOriginal && joint != null && !joint.IsDestroyed && joint.connectedBody == body)
            {
                var owner = PieceHolding(pieces, PhysicsCopy.ConnectedAnchor(joint));
                if (owner == null) { EngineObject.DestroyImmediate(joint); joints.RemoveAt(j); removed++; continue; }
                if (owner.Sprite != b) joint.connectedBody = owner.Sprite!.body;
            }
        }
    }

    private static Piece? PieceHolding(List<Piece> pieces, Vector2 localPoint)
    {
        foreach (var p in pieces) if (p.Shape.Contains(localPoint, AnchorTolerance)) return p;
        return null;
    }
}

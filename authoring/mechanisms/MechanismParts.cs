using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;
using Flushline.Game;
using static Flushline.Authoring.Pieces;
using static Flushline.Authoring.Units;

namespace Flushline.Authoring;

/// <summary>Building blocks the prop parts share: steel plates on kinematic bodies, the props' trigger objects, figures.</summary>
public static class MechanismPieces
{
    /// <summary>A kinematic steel plate (centre, size) on <paramref name="layer"/>: a platform, a floor, a deck.</summary>
    public static GameObject SteelBody(string name, Pt centre, Pt size, int layer = Layers.Ground, double friction = 0.6, Renderer look = null)
    {
        var go = Object(name, layer, centre, 0,
            new Rigidbody2D { bodyType = RigidbodyType2D.Kinematic },
            new BoxCollider2D { size = size.V, friction = Q(friction) });
        go.AddComponent(look ?? new SteelPlate { size = size.V });
        return go;
    }

    /// <summary>A trigger box on the Trigger layer: only the character and loose things set it off.</summary>
    public static BoxCollider2D TriggerBox(Pt size, Pt offset = default) => new() { size = size.V, offset = offset.V, isTrigger = true };

    /// <summary>A figure child (button, spring, door) standing on its object's origin.</summary>
    public static GameObject Figure(string name, string figure, Pt position = default, double scale = 1, int order = 6)
    {
        var go = Object(name, Layers.Decor, position, 0, new SkeletonAnimation { figure = figure, loop = false, animationName = "", sortingOrder = order });
        if (scale != 1) go.transform.localScale = new Vector2(Q(scale), Q(scale));
        return go;
    }

    public static void Child(GameObject parent, GameObject child) => child.transform.SetParent(parent.transform, worldPositionStays: false);
}

/// <summary>
/// A steel bridge that slides back and forth on its own across a gap in the ground, on a rail that shows its
/// travel: at its left end it spans the gap, at its right end it is tucked into the ground beyond it and the gap is
/// open. Its top sits a hair below the ground line, so the character steps on and off and is never carried while it
/// stands on the ground. Reach the gap while the bridge spans it.
/// </summary>
public sealed class ShuttleBridge : Part
{
    public GameObject Platform { get; }
    public MovingPlatform Mover { get; }
    /// <summary>Where the bridge's centre is when it spans the gap, and how far it travels from there.</summary>
    public double ClosedX { get; }
    public double Travel { get; }
    public double Speed { get; }

    /// <param name="x0">Left edge of the gap.</param>
    /// <param name="opening">Whether the bridge starts by sliding open (it starts half way, as its rail is centred).</param>
    public ShuttleBridge(string name, double x0, double gy = LevelBuilder.UsualGroundLine, double gap = 1.6, double length = 2.6,
        double travel = 2.8, double speed = 1.0, bool opening = true) : base(name)
    {
        const double thick = 0.3;
        ClosedX = x0 + gap / 2;
        Travel = travel;
        Speed = speed;
        var size = new Pt(length, thick);
        var centre = new Pt(ClosedX + travel / 2, gy - 0.02 - thick / 2);
        var look = new PlatformLook { size = size.V };
        Platform = Add(MechanismPieces.SteelBody(name, centre, size, look: look));
        Mover = (MovingPlatform)Platform.AddComponent(new MovingPlatform { range = Q(travel), speed = Q(speed), startDir = opening ? 1 : -1 });
        look.platform = Mover;
        Holes.Add(new Hole(x0, x0 + gap, null));
    }

    /// <summary>Seconds from the level's start until the bridge next spans the gap at or after <paramref name="after"/>.</summary>
    public double NextClosed(double after)
    {
        double period = 2 * Travel / Speed;
        double first = (Mover.startDir == 1 ? 1.5 : 0.5) * Travel / Speed;
        double t = first;
        while (t < after) t += period;
        return t;
    }
}

/// <summary>
/// A steel gear turning on its hub, its teeth solid: whatever falls on it is shoved the way its top turns (a
/// negative speed turns clockwise, so the top moves right).
/// </summary>
public sealed class TurningGear : Part
{
    public GameObject Gear { get; }

    public TurningGear(string name, Pt centre, double radius = 0.8, int speed = -120, int teeth = 10) : base(name)
    {
        Gear = Add(Object(name, Layers.Ground, centre, 0, new Rigidbody2D { bodyType = RigidbodyType2D.Kinematic }));
        var gear = (Gear)Gear.AddComponent(new Gear { rotateSpeed = speed, radius = Q(radius) });
        gear.rb = Gear.GetComponent<Rigidbody2D>();
        // A unit gear, scaled to its radius by the gear's own authoring check: a hub and one box per tooth.
        Gear.AddComponent(new CircleCollider2D { radius = 0.36f, friction = 0.8f });
        for (int i = 0; i < teeth; i++)
        {
            double a = i * 360.0 / teeth;
            var at = new Pt(0.42, 0).Rotated(a);
            var tooth = Object($"Tooth{i + 1}", Layers.Ground, at, a, new BoxCollider2D { size = new Pt(0.18, 0.16).V, friction = 0.8f });
            MechanismPieces.Child(Gear, tooth);
        }
        Gear.AddComponent(new GearLook { teeth = teeth, toothDepth = 0.28f });
        gear.OnValidate();
        Add(Bolt(name + "Axle", centre));
    }
}

/// <summary>
/// An iron weight swinging on a chain from a pivot: its swing sweeps whatever stands under it. The pendulum starts at
/// one end of its swing (fraction 0, the left with the defaults) and swings over and back once per duration.
/// </summary>
public sealed class SwingingWeight : Part
{
    public GameObject Pivot { get; }
    public Pendulum Pendulum { get; }

    /// <param name="curve">Phase to swing fraction; by default one smooth swing over and back per duration.</param>
    public SwingingWeight(string name, Pt pivot, double chain = 4.0, double weight = 0.45, double swing = 80, int swingDir = 1, AnimationCurve curve = null) : base(name)
    {
        Pivot = Add(Object(name, Layers.Decor, pivot));
        var chainObj = Object(name + "Chain", Layers.Decor, default, 0, new ChainLook { length = Q(chain) });
        var weightObj = Object(name + "Weight", Layers.Ground, default, 0,
            new Rigidbody2D { bodyType = RigidbodyType2D.Kinematic },
            new CircleCollider2D { radius = 0.5f, friction = 0.4f },
            new WeightLook());
        MechanismPieces.Child(Pivot, chainObj);
        MechanismPieces.Child(Pivot, weightObj);
        Pendulum = (Pendulum)Pivot.AddComponent(new Pendulum
        {
            swingDir = swingDir, circleRad = Q(weight), swingRadius = Q(chain), swingAngle = Q(swing),
            rb = weightObj.GetComponent<Rigidbody2D>(), dayXich = chainObj.transform,
        });
        if (curve != null) Pendulum.speedAC = curve;
        Pendulum.OnValidate();
    }

    /// <summary>
    /// A curve that swings over and back in the first <paramref name="swing"/> of the phase, then rests at the start
    /// for the rest: a weight that strikes, then waits.
    /// </summary>
    public static AnimationCurve StrikeAndRest(double swing = 0.25) =>
        new(new Keyframe(0f, 0f), new Keyframe(Q(swing / 2), 1f), new Keyframe(Q(swing), 0f), new Keyframe(1f, 0f));

    /// <summary>Seconds for one full swing over and back.</summary>
    public double Duration => Pendulum.swingRadius * 0.5 * (Pendulum.swingAngle / 60.0);
}

/// <summary>
/// A steel deck the player drags along a track over a gap: it starts at the track's left end, beside the gap, and
/// spans the gap at the right end. The deck's body reports its overlaps (so a start zone over the gap sees it
/// arrive); the track and the grip are steel on the Item layer, never cut.
/// </summary>
public sealed class DragBridge : Part
{
    public GameObject Track { get; }
    public GameObject Deck { get; }
    public DragPlatform Drag { get; }
    /// <summary>The drag that moves the deck from its start to the far end of the track, and the box it then fills.</summary>
    public Drag Close { get; }
    public Box Closed { get; }

    /// <param name="x0">Left edge of the gap.</param>
    public DragBridge(string name, double x0, double gy = LevelBuilder.UsualGroundLine, double gap = 1.6, double length = 2.2, double range = 2.4) : base(name)
    {
        const double thick = 0.3;
        double closedX = x0 + gap / 2;
        double trackX = closedX - range / 2;
        double y = gy - 0.02 - thick / 2;
        Track = Add(Object(name + "Track", Layers.Item, new Pt(trackX, y)));
        var slider = Object(name + "Slider", Layers.Item, default, 0, new DragTrack());
        MechanismPieces.Child(Track, slider);
        var grip = new GripLook { size = new Pt(length, thick).V };
        Deck = MechanismPieces.SteelBody(name, new Pt(-range / 2, 0), new Pt(length, thick), Layers.Item, look: grip);
        MechanismPieces.Child(Track, Deck);
        Drag = (DragPlatform)Deck.AddComponent(new DragPlatform { range = Q(range), thickness = 0.12f });
        Drag.platform = Deck.GetComponent<Rigidbody2D>();
        Drag.slider = slider.GetComponent<DragTrack>();
        grip.drag = Drag;
        Drag.OnValidate();
        Holes.Add(new Hole(x0, x0 + gap, null));
        var start = new Pt(trackX - range / 2, y + 0.05);
        Close = new Drag(start, start + new Pt(range + 0.3, 0), 0.8);
        Closed = new Box(closedX, y, 0.6, 0.2);
    }
}

/// <summary>
/// A floor button and the floor it raises: the floor waits at the bottom of a pit and rises until flush with the
/// ground once anything presses the button.
/// </summary>
public sealed class ButtonFloor : Part
{
    public GameObject Button { get; }
    public GameObject Floor { get; }
    public ButtonAndFloor Prop { get; }
    public Box Pressed { get; }

    /// <param name="button">Where the button stands (the middle of its base).</param>
    /// <param name="x0">Left edge of the pit whose floor rises.</param>
    public ButtonFloor(string name, Pt button, double x0, double gy = LevelBuilder.UsualGroundLine, double width = 1.6, double rise = 1.6, double speed = 1.6) : base(name)
    {
        const double thick = 0.3;
        var floorAt = new Pt(x0 + width / 2, gy - rise - 0.02 - thick / 2);
        Floor = Add(MechanismPieces.SteelBody(name + "Floor", floorAt, new Pt(width - 0.04, thick)));
        Button = Add(Object(name, Layers.Trigger, button, 0, MechanismPieces.TriggerBox(new Pt(0.6, 0.16), new Pt(0, 0.1))));
        var figure = MechanismPieces.Figure(name + "Look", "button", default, 1.2);
        MechanismPieces.Child(Button, figure);
        Prop = (ButtonAndFloor)Button.AddComponent(new ButtonAndFloor { upHeight = Q(rise), speed = Q(speed) });
        Prop.btnSkeleton = figure.GetComponent<SkeletonAnimation>();
        Prop.floor = Floor.GetComponent<Rigidbody2D>();
        Holes.Add(new Hole(x0, x0 + width, gy - rise - 0.5));
        Pressed = new Box(button.X, button.Y + 0.35, 0.6, 0.3);
    }
}

/// <summary>A spring pad: whatever lands on it leaves with its velocity (3, 5 by default), up and to the right.</summary>
public sealed class SpringPad : Part
{
    public GameObject Spring { get; }

    /// <param name="at">Where the spring stands (the middle of its base).</param>
    public SpringPad(string name, Pt at, Pt? force = null) : base(name)
    {
        Spring = Add(Object(name, Layers.Trigger, at, 0, MechanismPieces.TriggerBox(new Pt(0.6, 0.3), new Pt(0, 0.25))));
        var figure = MechanismPieces.Figure(name + "Look", "spring", default, 1.0);
        MechanismPieces.Child(Spring, figure);
        var spring = (Spring)Spring.AddComponent(new Spring { skeleton = figure.GetComponent<SkeletonAnimation>() });
        if (force is Pt f) spring.force = f.V;
    }
}

/// <summary>
/// A key in the air and the door it opens: the door stands on the ground and blocks the way until something passes
/// through the key.
/// </summary>
public sealed class KeyDoor : Part
{
    public GameObject Key { get; }
    public GameObject Door { get; }

    public KeyDoor(string name, Pt key, double doorX, double gy = LevelBuilder.UsualGroundLine) : base(name)
    {
        Door = Add(Object(name + "Door", Layers.Ground, new Pt(doorX, gy), 0,
            new SkeletonAnimation { figure = "door", loop = false, sortingOrder = 7 },
            new BoxCollider2D { size = new Pt(0.4, 1.6).V, offset = new Pt(0, 0.8).V, friction = 0.2f }));
        Door.transform.localScale = new Vector2(1.1f, 1.1f);
        Key = Add(Object(name, Layers.Trigger, key, 0, new CircleCollider2D { radius = 0.35f, isTrigger = true }));
        var look = Object(name + "Look", Layers.Decor, default, 0, new KeyLook());
        MechanismPieces.Child(Key, look);
        Key.AddComponent(new KeyAndDoor { key = look, skeleton = Door.GetComponent<SkeletonAnimation>() });
    }
}

/// <summary>
/// A ball held in the air by clamps (a static body) until something first hits it; then it drops. Over a pit of its
/// size it fills the pit flush with the floor.
/// </summary>
public sealed class HeldBall : Part
{
    public GameObject Ball { get; }
    public Box RestBox { get; }

    /// <param name="x0">Left edge of the pit under the ball.</param>
    /// <param name="depth">Depth of the pit (by default the ball's size, so it fills it flush).</param>
    public HeldBall(string name, double x0, double height, double gy = LevelBuilder.UsualGroundLine, double radius = 0.47, double width = 1.0, string color = "#EF6F6C", double? depth = null) : base(name)
    {
        double cx = x0 + width / 2;
        var look = new FallBallLook { radius = Q(radius), ballColor = Color.Hex(color) };
        Ball = Add(Object(name, Layers.Prop, new Pt(cx, gy + height), 0,
            new Rigidbody2D { bodyType = RigidbodyType2D.Static, useAutoMass = true },
            new CircleCollider2D { radius = Q(radius), density = 2f, friction = 0.4f, bounciness = 0.1f },
            look));
        look.ball = (FallBall)Ball.AddComponent(new FallBall());
        double d = depth ?? 2 * radius + 0.02;
        Holes.Add(new Hole(x0, x0 + width, gy - d));
        RestBox = new Box(cx, gy - d + 0.3, width - 0.2, 0.3);
        Rest.Add(RestBox);
    }
}

/// <summary>A pit in the ground with a floor of its own, and the box near its floor where what fills it comes to rest.</summary>
public sealed class Pit : Part
{
    public Box Bottom { get; }

    public Pit(string name, double x0, double width, double depth, double gy = LevelBuilder.UsualGroundLine) : base(name)
    {
        Holes.Add(new Hole(x0, x0 + width, gy - depth));
        Bottom = new Box(x0 + width / 2, gy - depth + 0.3, width - 0.2, 0.3);
        Rest.Add(Bottom);
    }
}

/// <summary>A crate hanging on a rope (no pit of its own): cut the rope above it and it drops.</summary>
public sealed class HangingCrate : Part
{
    public GameObject Crate { get; }
    public Swipe Cut { get; }

    public HangingCrate(string name, Pt centre, double width = 0.8, double height = 0.8, double ropeTop = 4.0, double cutAbove = 0.5, float density = 1f) : base(name)
    {
        double top = centre.Y + height / 2;
        Crate = Add(Pieces.Crate(name, centre, width, height, density: density));
        Add(Pieces.Rope(name + "Rope", new Pt(centre.X, ropeTop), new Pt(centre.X, top), Crate.GetComponent<Rigidbody2D>(), hold: Knots.CutEndHold));
        Add(Hook(name + "Hook", new Pt(centre.X, ropeTop)));
        Cut = Swipe.Through(new Pt(centre.X, top + cutAbove), new Pt(0.6, 0.15));
    }
}

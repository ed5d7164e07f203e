/*
 * Checks the path a prop takes from level JSON to a running object. One JSON part holding the
 * props is loaded into an object tree; the tests then read its fields, instantiate and step a
 * copy, load a spoiled variant that must be refused, or run the authoring checks on the tree. The
 * expected numbers are worked out from the values in that JSON, so changing a prop there means
 * changing the assertions that depend on it.
 */
using System.Numerics;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Anim;
using Flushline.Game;

namespace Flushline.Tests.Mechanisms;

/// <summary>The props as level files write them: read by the level loader, checked by the authoring checks, alive in a copy.</summary>
public class MechanismTemplateTests
{
    /// <summary>A small level part holding one of each prop, written the way level files are.</summary>
    internal const string AllProps = """
    {
      "name": "Props",
      "children": [
        { "name": "Floor", "layer": "Ground", "position": [0, -3], "components": [ { "type": "BoxCollider2D", "size": [20, 1] } ] },
        { "name": "Lift", "layer": "Ground", "position": [-4, -1], "rotation": 90, "components": [
            { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "BoxCollider2D", "size": [1.5, 0.25] },
            { "type": "MovingPlatform", "range": 2, "speed": 1, "startDir": -1 } ] },
        { "name": "Gear", "layer": "Ground", "position": [-1, 2], "components": [
            { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "CircleCollider2D", "radius": 0.5 },
            { "type": "Gear", "rotateSpeed": -120, "radius": 0.75, "rb": "#Gear" } ] },
        { "name": "Pendulum", "position": [2, 4], "components": [
            { "type": "Pendulum", "swingDir": -1, "circleRad": 0.3, "swingRadius": 3, "swingAngle": 70, "rb": "#Pendulum/Weight", "dayXich": "#Pendulum/Chain",
              "speedAC": { "keys": [ { "time": 1, "value": 0 }, { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 } ] } } ],
          "children": [
            { "name": "Chain" },
            { "name": "Weight", "layer": "Ground", "components": [ { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "CircleCollider2D", "radius": 0.5 } ] } ] },
        { "name": "Track", "position": [0, -1.5], "rotation": 10, "children": [
            { "name": "Slider", "components": [ { "type": "DragTrack" } ] },
            { "name": "Platform", "layer": "Item", "components": [
                { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "BoxCollider2D", "size": [1.2, 0.25] },
                { "type": "DragPlatform", "range": 4, "thickness": 0.1, "platform": "#Track/Platform", "slider": "#Track/Slider" } ] } ] },
        { "name": "Button", "layer": "Trigger", "position": [3, -2.4], "components": [
            { "type": "BoxCollider2D", "size": [0.7, 0.2], "isTrigger": true },
            { "type": "ButtonAndFloor", "upHeight": 1.2, "speed": 2, "btnSkeleton": "#Button/Look", "floor": "#RisingFloor" } ],
          "children": [ { "name": "Look", "components": [ { "type": "SkeletonAnimation", "figure": "button", "loop": false } ] } ] },
        { "name": "RisingFloor", "layer": "Ground", "position": [5, -2.7], "components": [
            { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "BoxCollider2D", "size": [1.5, 0.4] } ] },
        { "name": "Spring", "layer": "Trigger", "position": [-2.5, -2.4], "components": [
            { "type": "BoxCollider2D", "size": [0.6, 0.3], "isTrigger": true },
            { "type": "Spring", "force": [2, 7], "skeleton": "#Spring/Look" } ],
          "children": [ { "name": "Look", "components": [ { "type": "SkeletonAnimation", "figure": "spring", "loop": false } ] } ] },
        { "name": "Key", "layer": "Trigger", "position": [0, 3], "components": [
            { "type": "CircleCollider2D", "radius": 0.3, "isTrigger": true },
            { "type": "KeyAndDoor", "key": "#Key/Look", "skeleton": "#Door" } ],
          "children": [ { "name": "Look" } ] },
        { "name": "Door", "layer": "Ground", "position": [6, -2.5], "components": [
            { "type": "SkeletonAnimation", "figure": "door", "loop": false }, { "type": "BoxCollider2D", "size": [0.4, 1.6], "offset": [0, 0.8] } ] },
        { "name": "Ball", "layer": "Prop", "position": [-1, 0.5], "components": [
            { "type": "Rigidbody2D", "bodyType": "Static" }, { "type": "CircleCollider2D", "radius": 0.35 }, { "type": "FallBall" } ] }
      ]
    }
    """;

    /// <summary>
    /// Parses the JSON into an object tree using the content folder beside the test binaries. Each
    /// call parses afresh, so changes a test makes to one tree do not reach the next. Tests create
    /// a rig first, so that a configured host exists.
    /// </summary>
    internal static GameObject Load(string json = AllProps) =>
        GameScene.LevelLoader(Path.Combine(AppContext.BaseDirectory, "content")).Load(json, "props.json");

    /// <summary>
    /// Goes in two stages: the loaded tree is inspected without being stepped, then a copy of it is
    /// run for three seconds. Lookups on the loaded tree pass true to include inactive objects,
    /// while those on the copy do not, so the copy's props must be active to be found.
    /// </summary>
    [Fact]
    public void Every_prop_reads_from_a_level_file_with_its_references_and_settings()
    {
        using var rig = new MechanismRig();
        var root = Load();
        var pendulum = root.GetComponentInChildren<Pendulum>(true);
        Assert.Equal(-1, pendulum.swingDir);
        Assert.Same(root.transform.Find("Pendulum/Chain"), pendulum.dayXich);
        // The file lists the keys at times 1, 0 and 0.5, so this order shows that they are sorted
        // on the way in.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, pendulum.speedAC.keys.Select(k => k.time));
        Assert.Equal(1f, pendulum.speedAC.Evaluate(0.5f), 4);
        var drag = root.GetComponentInChildren<DragPlatform>(true);
        // The file's reference names only the object, "#Track/Slider"; the field receives that
        // object's DragTrack component.
        Assert.Same(root.transform.Find("Track/Slider").GetComponent<DragTrack>(), drag.slider);
        Assert.Equal(new Vector2(2, 7), root.GetComponentInChildren<Spring>(true).force);
        Assert.Equal(Layers.Trigger, root.transform.Find("Key").gameObject.layer);

        // A copy runs: every prop steps, and nothing is reported.
        var errors = new List<string>();
        // The sink is set before the copy is made, so warnings raised while its components start
        // up are collected along with those from stepping.
        rig.Host.Log.Sink = (l, m) => { if (l >= LogLevel.Warning) errors.Add(m); };
        var copy = EngineObject.Instantiate(root);
        rig.Run(3f);
        Assert.Empty(errors);
        var gear = copy.GetComponentInChildren<Gear>();
        // Three seconds at -120 degrees per second make -360, one full turn, whose remainder is
        // zero. The angle must therefore be wrapped, not accumulated, and it is compared after
        // rounding to whole degrees.
        Assert.Equal(-120f * 3f % 360f, gear.angle, 0);
        var lift = copy.GetComponentInChildren<MovingPlatform>();
        // The lift is rotated by 90 degrees, so its range of 2 lies wholly along y and the ends
        // share the same x.
        Assert.Equal(0f, lift.to.X - lift.from.X, 3);
        Assert.Equal(2f, lift.to.Y - lift.from.Y, 3);
        // The weight must be swingRadius, 3, from the pivot at (2, 4) at whatever angle the swing
        // has reached, so this check needs no exact phase.
        Assert.Equal(3f, Vector2.Distance(copy.GetComponentInChildren<Pendulum>().rb.position, new Vector2(2, 4)), 3);
        // The ball dropped onto nothing yet: still held.
        Assert.True(copy.GetComponentInChildren<FallBall>().held);
    }

    /// <summary>
    /// Adds a "pos" entry to the lift's MovingPlatform, the only component whose text matches the
    /// replaced fragment. If that fragment in AllProps is reworded, the replacement changes
    /// nothing, the load succeeds and the test fails for want of an exception.
    /// </summary>
    [Fact]
    public void A_prop_field_the_file_may_not_set_is_refused_with_the_object_and_field()
    {
        using var rig = new MechanismRig();
        var bad = AllProps.Replace("\"range\": 2, \"speed\": 1", "\"range\": 2, \"speed\": 1, \"pos\": [1, 1]");
        var e = Assert.Throws<TemplateException>(() => Load(bad));
        Assert.Contains("Props/Lift", e.Message);
        Assert.Equal("pos", e.Field);
    }

    /// <summary>
    /// Runs the checks on a loaded tree and compares the geometry they write into it, then loads a
    /// second tree, because the first has been altered, and shows that simply running a copy leaves
    /// those sizes alone.
    /// </summary>
    [Fact]
    public void The_authoring_checks_preview_each_props_geometry_and_the_running_game_never_calls_them()
    {
        using var rig = new MechanismRig();
        var root = Load();
        // The count matches the five props whose results are examined below: gear, pendulum, drag
        // platform, lift and button.
        Assert.Equal(5, AuthoringChecks.Run(root));
        // The scale is twice the gear's radius: 0.75 gives 1.5 on both axes.
        Assert.Equal(new Vector2(1.5f, 1.5f), root.transform.Find("Gear").localScale);
        var weight = root.transform.Find("Pendulum/Weight");
        // The weight is scaled to twice circleRad, 0.3 to 0.6, and hangs straight down at
        // swingRadius below the pivot.
        Assert.Equal(new Vector2(0.6f, 0.6f), weight.localScale);
        Assert.Equal(new Vector2(0, -3f), weight.localPosition);
        // The track takes its length from the platform's range, 4, and its height from the
        // thickness, 0.1.
        Assert.Equal(new Vector2(4f, 0.1f), root.transform.Find("Track/Slider").GetComponent<DragTrack>().size);
        var lift = root.GetComponentInChildren<MovingPlatform>(true);
        // The range is centred on the authored position: from (-4, -1), a range of 2 turned
        // upright reaches one unit down to y = -2 and one unit up to y = 0.
        Assert.Equal(new Vector2(-4f, -2f), lift.from, new Vec(1e-4f));
        Assert.Equal(new Vector2(-4f, 0f), lift.to, new Vec(1e-4f));
        // The lift's entry in the file names no body, so this reference has to be filled in by
        // code.
        Assert.NotNull(lift.rb);
        var button = root.GetComponentInChildren<ButtonAndFloor>(true);
        // The start is where the referenced floor stands, not the button, and the end is upHeight
        // above it: -2.7 + 1.2 = -1.5.
        Assert.Equal(new Vector2(5f, -2.7f), button.startPos);
        Assert.Equal(new Vector2(5f, -1.5f), button.endPos, new Vec(1e-4f));

        // Unchecked, a copy keeps the authored sizes: the game does not run the checks.
        var fresh = Load();
        var copy = EngineObject.Instantiate(fresh);
        rig.Run(0.2f);
        // The gear's radius of 0.75 would have given a scale of 1.5 had the checks run.
        Assert.Equal(Vector2.One, copy.transform.Find("Gear").localScale);
        // The file gives the DragTrack no size, so this is the component's own default rather than
        // the 4 by 0.1 derived from the drag platform.
        Assert.Equal(new Vector2(3f, 0.07f), copy.transform.Find("Track/Slider").GetComponent<DragTrack>().size);
    }
}

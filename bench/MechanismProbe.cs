/*
 * Plays a fixed level on a headless host and reports the managed bytes and step time that each
 * frame costs once warm-up is over. Run builds the host, camera and level, then loops over frames:
 * it moves the pointer, steps, renders, and adds the counter differences to running totals.
 * Sampler is an optional runtime event listener, switched on at the end of warm-up, that names the
 * types behind the allocations. The last line printed shows whether the mechanisms really ran,
 * since the figures mean little if they did not.
 */
using System.Diagnostics;
using System.Numerics;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Bench;

/// <summary>
/// The eight props running together on a headless host, read from a level file the way levels are: a lift and a
/// shuttle (moving platforms), a gear, a pendulum, a drag deck dragged back and forth through the pointer, a button
/// pressed by a ball and its rising floor, a spring that a ball lands on again and again, a key and door, a held ball
/// knocked loose by the pendulum. Measures managed bytes per frame (step and drawing) after a warm-up and the time of
/// a step.
/// </summary>
public static class MechanismProbe
{
    /// <summary>
    /// Counts the runtime's allocation ticks by type name. A tick is raised once per stretch of
    /// allocated bytes, not per object, so the counts rank types by share and are not numbers of
    /// objects.
    /// </summary>
    private sealed class Sampler : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// The base constructor can already report event sources, and this initializer runs before
        /// it, so the dictionary exists by the time any callback comes.
        /// </summary>
        public readonly Dictionary<string, int> ByType = new();
        public bool On;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // Allocation ticks are only emitted at Verbose level, so a lower level would leave the
            // table empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        /// <summary>
        /// Can be called on a thread other than the one running the frames, hence the lock around
        /// the dictionary update.
        /// </summary>
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // Ticks before On is set belong to loading and warm-up and are dropped, as are other
            // runtime events.
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            // The field is looked up by name rather than by a fixed position; a missing or
            // non-string value is counted under "?".
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (ByType) ByType[name] = ByType.TryGetValue(name, out var n) ? n + 1 : 1;
        }
    }

    /// <summary>
    /// Positions matter here: Presser, Bouncer and Taker start straight above the button, spring
    /// and key so that they fall onto them, and Ball sits about 3.4 from the pendulum's pivot,
    /// within reach of a weight of radius 0.5 swinging at radius 3. Run also finds "Track/Deck" and
    /// "Ball" by these names.
    /// </summary>
    private const string AllProps = """
    {
      "name": "Props",
      "children": [
        { "name": "Floor", "layer": "Ground", "position": [0, -3], "components": [ { "type": "BoxCollider2D", "size": [20, 1] } ] },
        { "name": "Lift", "layer": "Ground", "position": [-4, -1], "rotation": 90, "components": [
            { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "BoxCollider2D", "size": [1.5, 0.25] },
            { "type": "MovingPlatform", "range": 2, "speed": 1, "startDir": -1 }, { "type": "PlatformLook", "size": [1.5, 0.25], "platform": "#Lift" } ] },
        { "name": "Rider", "layer": "Prop", "position": [-4, 0], "components": [
            { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.4, 0.4], "friction": 0.01 } ] },
        { "name": "Gear", "layer": "Ground", "position": [-1, 2], "scale": [1.5, 1.5], "components": [
            { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "CircleCollider2D", "radius": 0.4 },
            { "type": "Gear", "rotateSpeed": -120, "radius": 0.75, "rb": "#Gear" }, { "type": "GearLook" } ] },
        { "name": "Pendulum", "position": [2, 2], "components": [
            { "type": "Pendulum", "swingDir": 1, "circleRad": 0.3, "swingRadius": 3, "swingAngle": 90, "rb": "#Pendulum/Weight", "dayXich": "#Pendulum/Chain" } ],
          "children": [
            { "name": "Chain", "components": [ { "type": "ChainLook", "length": 3 } ] },
            { "name": "Weight", "layer": "Ground", "components": [ { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "CircleCollider2D", "radius": 0.5 }, { "type": "WeightLook" } ] } ] },
        { "name": "Ball", "layer": "Prop", "position": [0.2, -0.9], "components": [
            { "type": "Rigidbody2D", "bodyType": "Static" }, { "type": "CircleCollider2D", "radius": 0.35 }, { "type": "FallBall" },
            { "type": "FallBallLook", "radius": 0.35, "ball": "#Ball" } ] },
        { "name": "Track", "position": [0, -2.3], "children": [
            { "name": "Slider", "components": [ { "type": "DragTrack", "size": [4, 0.1] } ] },
            { "name": "Deck", "layer": "Item", "components": [
                { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "BoxCollider2D", "size": [1.2, 0.25] },
                { "type": "DragPlatform", "range": 4, "thickness": 0.1, "platform": "#Track/Deck", "slider": "#Track/Slider" },
                { "type": "GripLook", "size": [1.2, 0.25], "drag": "#Track/Deck" } ] } ] },
        { "name": "Button", "layer": "Trigger", "position": [3, -2.4], "components": [
            { "type": "BoxCollider2D", "size": [0.7, 0.2], "isTrigger": true },
            { "type": "ButtonAndFloor", "upHeight": 1.2, "speed": 0.3, "btnSkeleton": "#Button/Look", "floor": "#RisingFloor" } ],
          "children": [ { "name": "Look", "components": [ { "type": "SkeletonAnimation", "figure": "button", "loop": false } ] } ] },
        { "name": "Presser", "layer": "Prop", "position": [3, -1.5], "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D", "radius": 0.2 } ] },
        { "name": "RisingFloor", "layer": "Ground", "position": [5, -2.7], "components": [
            { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "BoxCollider2D", "size": [1.5, 0.4] }, { "type": "SteelPlate", "size": [1.5, 0.4] } ] },
        { "name": "Spring", "layer": "Trigger", "position": [-2.5, -2.4], "components": [
            { "type": "BoxCollider2D", "size": [0.6, 0.3], "isTrigger": true },
            { "type": "Spring", "force": [0, 6], "skeleton": "#Spring/Look" } ],
          "children": [ { "name": "Look", "components": [ { "type": "SkeletonAnimation", "figure": "spring", "loop": false } ] } ] },
        { "name": "Bouncer", "layer": "Prop", "position": [-2.5, -1], "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D", "radius": 0.2 } ] },
        { "name": "Key", "layer": "Trigger", "position": [3, 0], "components": [
            { "type": "CircleCollider2D", "radius": 0.3, "isTrigger": true },
            { "type": "KeyAndDoor", "key": "#Key/Look", "skeleton": "#Door" } ],
          "children": [ { "name": "Look", "components": [ { "type": "KeyLook" } ] } ] },
        { "name": "Taker", "layer": "Prop", "position": [3, 1.5], "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D", "radius": 0.15 } ] },
        { "name": "Door", "layer": "Ground", "position": [6, -2.5], "components": [
            { "type": "SkeletonAnimation", "figure": "door", "loop": false }, { "type": "BoxCollider2D", "size": [0.4, 1.6], "offset": [0, 0.8] } ] }
      ]
    }
    """;

    // dotnet run -c Release --project bench -- props-alloc [frames]
    [Probe("props-alloc")]
    public static void Run(string[] args)
    {
        // The first argument must be the frame count whenever any option follows, and it must
        // exceed the 300 warm-up frames, because the averages and percentiles need at least one
        // measured frame.
        int frames = args.Length > 0 ? int.Parse(args[0]) : 3600;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var host = new HeadlessHost();
        host.Log.Enabled = false;
        host.App.ContentPath = content;
        Layers.Configure(host);
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        // Limits pointer hits to the Item layer, which in this level holds just the deck.
        camObj.AddComponent<Physics2DRaycaster>().eventMask = 1 << Layers.Item;
        EventSystem.Of(host);
        var template = GameScene.LevelLoader(content).Load(AllProps, "all-props.json");
        var level = EngineObject.Instantiate(template);
        // An option such as drop=Gear,Spring removes those objects before the first step, so the
        // cost of one prop can be found by comparing runs. Names are paths below the level root.
        foreach (var a in args.Where(x => x.StartsWith("drop=")))
            foreach (var name in a[5..].Split(',')) EngineObject.Destroy(level.transform.Find(name).gameObject);
        var cam = Camera.main;
        var deck = level.transform.Find("Track/Deck");
        // With recording off, a growing command list does not add to the drawing bytes.
        var backend = new RecordingRenderBackend { RecordCommands = false };
        // Switches off full kinematic contacts on the kinematic deck and the static ball, to
        // compare against a run that has them.
        if (args.Contains("noflag")) { deck.GetComponent<Rigidbody2D>().useFullKinematicContacts = false; level.transform.Find("Ball").GetComponent<Rigidbody2D>().useFullKinematicContacts = false; }
        const int warm = 300;
        using var sampler = args.Contains("types") ? new Sampler() : null;
        long stepBytes = 0, renderBytes = 0, gen0 = 0;
        // Sized up front so that growing the list does not feed the gen-0 count.
        var times = new List<double>(frames);
        int g0 = 0;
        for (int f = 0; f < frames; f++)
        {
            // A finger that keeps dragging the deck from one end of its track to the other, two seconds a way.
            float phase = f % 240 / 240f;
            // A triangle wave: phase 0 gives x = -2.2, 0.25 gives 0, 0.5 gives 2.2 and 0.75 gives
            // 0 again. The ends lie slightly beyond the 4-unit track, and y is the track's own
            // height.
            var at = new Vector2(-2.2f + 4.4f * (phase < 0.5f ? phase * 2 : 2 - phase * 2), -2.3f);
            // The finger lifts on the last frame of each 240, so the next cycle begins with a new
            // press.
            bool down = f % 240 != 239;
            // The press lands on the deck's actual position, since the deck may not be where the
            // wave starts; later frames follow the wave.
            if (args.Contains("nodrag")) { } else if (f % 240 == 0) host.Input.SetPointer(cam.WorldToScreenPoint(deck.position), true);
            else host.Input.SetPointer(cam.WorldToScreenPoint(at), down);
            if (f == warm) { g0 = GC.CollectionCount(0); if (sampler != null) sampler.On = true; }
            // Counts this thread's allocations only. Pointer input comes before this reading and
            // so stays out of the step's bytes.
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1 / 60f);
            // Taken before the second byte reading, so the time covers the step alone.
            long t1 = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.Render(backend);
            long c = GC.GetAllocatedBytesForCurrentThread();
            if (f >= warm) { stepBytes += b - a; renderBytes += c - b; times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency); }
        }
        gen0 = GC.CollectionCount(0) - g0;
        int n = frames - warm;
        if (sampler != null) foreach (var (type, k) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  {k,5} samples  {type}");
        // Median and p99 are read by index, so order is required: 3600 frames leave 3300 times,
        // giving indices 1650 and 3267.
        times.Sort();
        Console.WriteLine($"{n} frames after {warm} of warm-up: step {stepBytes / (double)n:0.0} B/frame, drawing {renderBytes / (double)n:0.0} B/frame, {gen0} gen-0 collections");
        Console.WriteLine($"step mean {times.Average():0.000} ms, median {times[n / 2]:0.000} ms, p99 {times[(int)(n * 0.99)]:0.000} ms");
        var ball = level.GetComponentInChildren<FallBall>();
        var key = level.GetComponentInChildren<KeyAndDoor>();
        var button = level.GetComponentInChildren<ButtonAndFloor>();
        // A ball no longer held, for example, shows that the pendulum reached it.
        Console.WriteLine($"ball held: {ball.held}; key taken: {key.opened}; floor rising: {button.run}");
    }
}

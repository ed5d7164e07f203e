/*
 * Pins down the engine's frame loop and object lifetimes by driving a headless host by hand and
 * checking what small recording components wrote down. Each test creates its HeadlessHost before
 * any GameObject, because objects are made without being handed a host yet turn up in its active
 * scene. Time moves only when a test calls Step, RunFrames or RunSeconds, so frame lengths are
 * chosen and the expected counts can be worked out on paper. The private components log callbacks,
 * coroutine marks or delayed calls into lists, or hold references for the cloning test. The scene
 * tests also wait in real time for preparation work before they step frames.
 */
using System.Collections;
using Flushline.Engine;

namespace Flushline.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Turns each engine callback into one log entry, so a test can compare the order of calls as a
    /// plain list.
    /// </summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Filled by the initializer because Awake already writes to it inside AddComponent, before
        /// the caller has the reference.
        /// </summary>
        public List<string> Log = new();
        public string Tag = "";
        private void Add(string s) => Log.Add(Tag + s);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("Fixed");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("Late");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_order_through_enable_cycles_and_destroy()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Adding to an active object runs Awake and OnEnable at once; Start waits for the first
        // frame, where it comes before the fixed step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);
        host.Step(1f / 60f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Fixed", "Update", "Late" }, r.Log);

        r.Log.Clear();
        // No frame is stepped here, so the callbacks must run inside the setters. Toggling the
        // component and toggling its object each give one OnDisable and OnEnable pair, and neither
        // repeats Awake or Start.
        r.enabled = false; r.enabled = true; go.SetActive(false); go.SetActive(true);
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnEnable" }, r.Log);

        r.Log.Clear();
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed); // still usable until the frame ends
        host.Step(1f / 60f);
        // The doomed object still gets its full last frame; OnDisable and OnDestroy come only
        // after LateUpdate.
        Assert.Equal(new[] { "Fixed", "Update", "Late", "OnDisable", "OnDestroy" }, r.Log);
        // The variable still holds the object, so this passes only through the type's own
        // equality, which treats a destroyed object as null.
        Assert.True(go == null);
        Assert.Empty(host.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_children_follow_parent()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        // The child is active itself but its parent is not, so adding the component runs nothing,
        // and the frame stepped below does not wake it either.
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Log);
        host.Step(0.016f);
        Assert.Empty(r.Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_with_uneven_frames()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var r = new GameObject("a").AddComponent<Recorder>();
        // 0.01 + 0.01 -> one step (0.02 >= 1/60), then 0.03 -> total 0.05 -> three steps in all
        host.Step(0.01f); host.Step(0.01f); host.Step(0.03f);
        Assert.Equal(3, r.Log.Count(s => s == "Fixed"));
        Assert.Equal(3, r.Log.Count(s => s == "Update"));
        // time scale 0.5: 0.1 s of real time gives 0.05 of game time, three more steps
        host.Time.TimeScale = 0.5f;
        host.Step(0.1f);
        Assert.Equal(6, r.Log.Count(s => s == "Fixed"));
    }

    /// <summary>
    /// Locked to the fixed step, every frame is one step of game time whatever it lasted, and no stall drops time; the
    /// real clock goes on. Unlocked (a player's frames), a stall past the step cap drops the rest.
    /// </summary>
    [Theory]
    [InlineData(false, 8 + 8 + 0 + 8, 0.816f)]
    [InlineData(true, 8 + 3, 11 / 60f)]
    public void A_clock_locked_to_the_fixed_step_runs_one_step_a_frame(bool locked, int fixedSteps, float gameTime)
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var r = new GameObject("a").AddComponent<Recorder>();
        host.Step(0.3f); // a slow start, before any lock: the frame clock runs 0.3 - 8/60 s ahead of the fixed one
        host.Time.LockedToFixedStep = locked; // a lock puts it back beside the fixed clock
        // Unlocked, 0.2 s is 12 steps cut to the cap of 8, 0.016 s is just short of 1/60 s and
        // runs none, and 0.3 s is 18 steps cut to 8. The middle zero shows that a capped frame
        // leaves no backlog. Locked, the three frames run one step each.
        host.Step(0.2f); host.Step(0.016f); host.Step(0.3f);
        Assert.Equal(fixedSteps, r.Log.Count(s => s == "Fixed"));
        Assert.Equal(fixedSteps / 60f, host.Time.FixedTime, 4);
        Assert.Equal(0.816f, host.Time.UnscaledTime, 4);
        // Unlocked, the frame clock keeps the time the fixed clock drops: 0.816 s against 24/60 =
        // 0.4 s. Locked, it restarts from 8/60 s and gains 3/60 s.
        Assert.Equal(gameTime, host.Time.Time, 4);
    }

    private sealed class Sequencer : Component
    {
        public List<string> Marks = new();
        public IEnumerator Scaled() { Marks.Add("s0"); yield return new WaitForSeconds(1f); Marks.Add("s1"); }
        public IEnumerator Unscaled() { Marks.Add("u0"); yield return new WaitForSecondsRealtime(1f); Marks.Add("u1"); }
        /// <summary>
        /// The nested routine never waits, so one frame carries the outer one from f1 through f2 to
        /// f3.
        /// </summary>
        public IEnumerator Frames() { Marks.Add("f0"); yield return null; Marks.Add("f1"); yield return Nested(); Marks.Add("f3"); }
        private IEnumerator Nested() { Marks.Add("f2"); yield break; }
        public bool Flag;
        public IEnumerator Until() { yield return new WaitUntil(() => Flag); Marks.Add("until"); }
        /// <summary>
        /// Reached by its name as a string in Invoke and CancelInvoke, so renaming it means
        /// changing those strings too.
        /// </summary>
        public void Ping() => Marks.Add("ping");
    }

    [Fact]
    public void Timed_sequences_wait_on_scaled_and_unscaled_clocks()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var s = new GameObject("s").AddComponent<Sequencer>();
        host.Time.TimeScale = 0.5f;
        s.StartCoroutine(s.Scaled());
        s.StartCoroutine(s.Unscaled());
        // StartCoroutine runs a routine up to its first yield before returning, so both first
        // marks are there without a frame.
        Assert.Equal(new[] { "s0", "u0" }, s.Marks);
        host.RunSeconds(1.05f, 0.05f);
        Assert.Contains("u1", s.Marks);
        Assert.DoesNotContain("s1", s.Marks); // only ~0.52 s of game time passed
        // Now 2.05 s of real time have passed, which is 1.025 s of game time at half speed, just
        // past the scaled wait.
        host.RunSeconds(1.0f, 0.05f);
        Assert.Contains("s1", s.Marks);
    }

    [Fact]
    public void Frames_nesting_conditions_and_stop_all()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var s = new GameObject("s").AddComponent<Sequencer>();
        s.StartCoroutine(s.Frames());
        Assert.Equal(new[] { "f0" }, s.Marks);
        host.Step(0.016f);
        Assert.Equal(new[] { "f0", "f1", "f2", "f3" }, s.Marks);

        s.Marks.Clear();
        s.StartCoroutine(s.Until());
        s.StartCoroutine(s.Scaled());
        host.RunFrames(3);
        s.StopAllCoroutines();
        // Set only after the stop: a condition still being polled would now add its mark, and the
        // 2 s that follow would also outlast the scaled wait of 1 s.
        s.Flag = true;
        host.RunSeconds(2f);
        Assert.Equal(new[] { "s0" }, s.Marks);
    }

    [Fact]
    public void Delayed_calls_fire_once_repeat_and_cancel()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var s = new GameObject("s").AddComponent<Sequencer>();
        s.Invoke("Ping", 0.5f);
        Assert.True(s.IsInvoking("Ping"));
        host.RunSeconds(0.45f);
        Assert.Empty(s.Marks);
        host.RunSeconds(0.1f);
        Assert.Single(s.Marks);

        s.InvokeRepeating("Ping", 0.1f, 0.2f);
        // Ending between the third call at 0.5 s and a fourth at 0.7 s keeps the count clear of
        // rounding; with the earlier single call that makes 4.
        host.RunSeconds(0.55f); // 0.1, 0.3, 0.5
        Assert.Equal(4, s.Marks.Count);
        s.CancelInvoke("Ping");
        host.RunSeconds(1f);
        Assert.Equal(4, s.Marks.Count);
        Assert.False(s.IsInvoking());
    }

    [Fact]
    public void A_delayed_call_scheduled_again_makes_no_garbage()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var s = new GameObject("s").AddComponent<Sequencer>();
        var other = new GameObject("t").AddComponent<Sequencer>();
        s.Marks.Capacity = other.Marks.Capacity = 64; // the marks' list must not grow while counting
        // Three uncounted rounds let anything created once be created before measuring. A zero
        // delay comes due in the same round's Step, so no call is left pending between rounds.
        for (int i = 0; i < 3; i++) { s.Invoke("Ping", 0f); other.Invoke("Ping", 0f); host.Step(0.016f); }
        int marks = s.Marks.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { s.Invoke("Ping", 0f); other.Invoke("Ping", 0f); host.Step(0.016f); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(marks + 20, s.Marks.Count);
        Assert.Equal(23, other.Marks.Count); // each call went to its own target
        // A finished entry does not keep a destroyed target's call: a new one is made for the next target.
        EngineObject.DestroyImmediate(other.gameObject);
        s.Invoke("Ping", 0f);
        host.Step(0.016f);
        // One more mark here means the call reached the surviving target, although the last one to
        // be scheduled before it was destroyed.
        Assert.Equal(marks + 21, s.Marks.Count);
    }

    /// <summary>
    /// Has one field for each kind of reference cloning must handle: an object, a component, a list
    /// of transforms, a transform outside the tree and a field marked as not serialized.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject Other;
        public Holder Peer;
        public List<Transform> Points = new();
        public Transform Outside;
        [NonSerialized] public List<int> RuntimeOnly = new() { 1 };
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_tree_only()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("T");
        var child = new GameObject("child", template.transform);
        child.transform.localPosition = new(1, 2);
        var h = template.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.Other = child; h.Peer = hc; h.Points.Add(child.transform); h.Outside = outside.transform;
        // Closes a cycle between the two holders, so the copy must link its own pair both ways.
        hc.Peer = h;

        var copy = EngineObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var copyChild = copy.transform.GetChild(0).gameObject;
        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, ch.Other);
        Assert.Same(copyChild.GetComponent<Holder>(), ch.Peer);
        Assert.Same(ch, copyChild.GetComponent<Holder>()!.Peer);
        Assert.Same(copyChild.transform, ch.Points[0]);
        // A shared list would let a change to the copy alter the template.
        Assert.NotSame(h.Points, ch.Points);
        Assert.Same(outside.transform, ch.Outside);
        // Null in spite of the field's initializer, so a component cannot count on such a field
        // being filled in an instantiated copy.
        Assert.Null(ch.RuntimeOnly);
        Assert.Equal(new System.Numerics.Vector2(1, 2), copyChild.transform.localPosition);
        Assert.True(copy.activeInHierarchy);
        Assert.False(template.activeInHierarchy);
        Assert.Contains(copy, host.Scenes.ActiveScene.Roots);
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Async_load_holds_at_point_nine_until_activation_is_allowed()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var gate = new ManualResetEventSlim();
        host.Scenes.Register(0, new SceneDefinition { Name = "boot", Build = (_, _) => new GameObject("boot") });
        // What Prepare returns is handed to Build as its second argument, which is how "data" ends
        // up in the object's name.
        host.Scenes.Register(1, new SceneDefinition
        {
            Name = "game",
            Prepare = p => { p.Report(0.5f); gate.Wait(); return "data"; },
            Build = (_, prepared) => new GameObject("game:" + prepared).AddComponent<Marker>(),
        });
        host.Scenes.Activate(0);
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var op = host.Scenes.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        // Opened only after activation has been forbidden, so the preparation cannot finish before
        // the flag is in place.
        gate.Set();
        // With the preparation finished, progress staying at 0.9 over the next five frames is down
        // to the activation flag alone, not to slow work.
        host.Scenes.WaitForPreparations(TimeSpan.FromSeconds(5));
        host.RunFrames(5);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("boot", host.Scenes.ActiveScene.Name);

        op.allowSceneActivation = true;
        host.Step(0.016f);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, host.Scenes.ActiveScene.BuildIndex);
        // Single also shows that the boot object is gone and that the kept object is not among the
        // new scene's roots.
        Assert.Equal("game:data", host.Scenes.ActiveScene.Roots.Single().Name);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(EngineObject.FindFirstObjectByType<Marker>());
    }

    [Fact]
    public void A_failed_preparation_still_finishes_the_load_and_says_why()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var errors = new List<string>();
        host.Log.Sink = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        // Starts as something other than null, so the null check at the end can pass only if Build
        // ran and was given null.
        object received = "untouched";
        host.Scenes.Register(1, new SceneDefinition
        {
            Name = "game",
            Prepare = _ => throw new IOException("disk gone"),
            Build = (_, prepared) => { received = prepared; new GameObject("built"); },
        });
        var op = host.Scenes.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        host.Scenes.WaitForPreparations(TimeSpan.FromSeconds(5));
        host.RunFrames(2);
        Assert.Equal(0.9f, op.progress, 3); // a loading screen waiting for 0.9 is not stuck
        op.allowSceneActivation = true;
        host.Step(0.016f);
        Assert.True(op.isDone);
        Assert.Null(received);
        Assert.Equal("built", host.Scenes.ActiveScene.Roots.Single().Name);
        // The exception reaches the log's sink as an error instead of escaping from Step, even
        // with RethrowExceptions set.
        Assert.Contains(errors, e => e.Contains("disk gone"));
    }
}

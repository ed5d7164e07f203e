/*
 * Checks the timing of the UI appear, close, loop, rotate and delayed-activation components frame
 * by frame on a headless host. Components are added to inactive objects where their settings must
 * be in place before enabling starts them. Actions are then mostly queued on InFrame, whose Update
 * runs them during the next host step, so the frame that triggers an effect is also the first one
 * counted. The two Rig classes wrap this setup and count or list the events fired. Expected values
 * follow from the step of 0.125 s: a linear tween of 0.5 s moves by a quarter per frame.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.UI;

/// <summary>Runs actions inside a frame's Update, the way authored events and game code reach these components.</summary>
internal sealed class InFrame : Component
{
    private readonly Queue<Action> _actions = new();
    public static InFrame Create() => new GameObject("in-frame").AddComponent<InFrame>();
    public void Next(Action a) => _actions.Enqueue(a);
    /// <summary>
    /// Drains the queue until it is empty, so an action that queues another one has it run in the
    /// same frame.
    /// </summary>
    protected override void Update() { while (_actions.Count > 0) _actions.Dequeue()(); }
}

public class UIAppearTests
{
    // An eighth of a second: exact in binary, so countdowns end on the frame the arithmetic says.
    private const float Dt = 0.125f;

    private sealed class Rig
    {
        public readonly UiFixture Ui = new();
        public readonly InFrame Frame;
        public readonly GameObject Panel;
        public readonly UIAppear Appear;
        public readonly CanvasGroup Group;
        public int Started, Finished;

        /// <summary>
        /// Builds the panel inactive, so nothing plays before the settings and listeners are in
        /// place. Reset is called by hand, and Group is read only after it. The configure callback
        /// runs after Reset and after anims is assigned, so what it sets is what the test runs
        /// with.
        /// </summary>
        public Rig(Action<UIAppear> configure, params AppearAnim[] anims)
        {
            Frame = InFrame.Create();
            Panel = UiFixture.Element("panel", Ui.Root, new Vector2(400, 300), new Vector2(0, 100));
            Panel.SetActive(false);
            Appear = Panel.AddComponent<UIAppear>();
            Appear.Reset();
            Group = Appear.canvasGroup;
            Appear.anims = anims;
            configure(Appear);
            Appear.onStartEvt.AddListener(() => Started++);
            Appear.onFinishEvt.AddListener(() => Finished++);
            Ui.Host.Step(Dt); // let the helper start
        }

        /// <summary>
        /// Activates the panel from inside a frame and finishes that frame, so the checks that
        /// follow see the state at the end of the enable frame.
        /// </summary>
        public void Enable() { Frame.Next(() => Panel.SetActive(true)); Ui.Host.Step(Dt); }
        public void Step(int frames = 1) => Ui.Host.RunFrames(frames, Dt);
        public void During(Action a) { Frame.Next(a); Ui.Host.Step(Dt); }
    }

    private static AppearAnim Scale() => new() { appearType = EAppearType.scale, ease = Ease.Linear, closeEase = Ease.Linear };
    /// <summary>
    /// The start value is an offset, not a position: the tests below show it being added to where
    /// the element currently stands.
    /// </summary>
    private static AppearAnim Move(float dy) => new() { appearType = EAppearType.move, ease = Ease.Linear, closeEase = Ease.Linear, startValue = new Vector3(0, dy, 0) };

    [Fact]
    public void With_no_delay_presets_start_event_tweens_and_the_first_fade_step_happen_in_the_enable_frame()
    {
        var rig = new Rig(a => { a.fading = true; a.duration = 0.5f; }, Scale());
        rig.Enable();
        Assert.Equal(new Vector3(0, 100, 0), rig.Appear.originPos); // captured when created (first active)
        Assert.Equal(1, rig.Started);
        // The fade lasts 0.25 s, half of the 0.5 s duration, so one frame of 0.125 s brings it to
        // 0.5. The scale tween uses the full duration and is only at 0.25.
        Assert.Equal(0.5f, rig.Group.alpha);                       // fades in over half the duration
        Assert.Equal(0.25f, rig.Panel.transform.localScale.X, 4);  // the scale tween ran its first frame
        rig.Step(3);
        // Four frames make up the 0.5 s, so the scale is already full here, but the finish event
        // comes one frame later.
        Assert.Equal(0, rig.Finished);
        Assert.Equal(Vector2.One, rig.Panel.transform.localScale);
        rig.Step();
        Assert.Equal(1, rig.Finished);
        Assert.Equal(1f, rig.Group.alpha);
    }

    [Fact]
    public void Without_fading_the_alpha_is_zero_through_the_delay_and_jumps_to_one_when_the_tweens_start()
    {
        var rig = new Rig(a => { a.appearDelay = 0.25f; a.fading = false; }, Scale());
        rig.Enable();
        Assert.Equal(0f, rig.Group.alpha);
        Assert.Equal(Vector2.Zero, rig.Panel.transform.localScale); // default start (0, 0, 1): from nothing
        // The delay of 0.25 s is two frames counted after the enable frame: the first still shows
        // nothing, and the second starts the tweens, fires the start event and sets alpha to one.
        rig.Step();
        Assert.Equal((0f, 0), (rig.Group.alpha, rig.Started));
        rig.Step();
        Assert.Equal((1f, 1), (rig.Group.alpha, rig.Started));
        // The duration is left at its default, which has to fit into these frames for the scale to
        // be full.
        rig.Step(4);
        Assert.Equal(Vector2.One, rig.Panel.transform.localScale);
    }

    [Fact]
    public void Zero_duration_shows_at_once_and_finishes_in_the_same_frame()
    {
        var rig = new Rig(a => { a.duration = 0f; a.fading = true; }, Scale());
        rig.Enable();
        // One frame is enough for the start event, the finish event and full alpha; unlike a timed
        // appear, no extra frame passes before the finish.
        Assert.Equal((1f, 1, 1), (rig.Group.alpha, rig.Started, rig.Finished));
        Assert.Equal(Vector2.One, rig.Panel.transform.localScale);
    }

    [Fact]
    public void Close_without_fading_hides_in_its_first_frame_and_deactivates_there_when_asked()
    {
        var rig = new Rig(a => { a.duration = 0.25f; a.closeDuration = 0.5f; a.fading = false; }, Scale());
        rig.Enable();
        rig.Step(4);
        int closed = 0;
        // The arguments of UIAppear.Close are the callback, whether to deactivate the object at
        // the end, and a delay in seconds. Without fading the callback does not wait for
        // closeDuration: it has run by the end of this frame although that is 0.5 s.
        rig.During(() => rig.Appear.Close(() => closed++, true, 0f));
        Assert.Equal(0f, rig.Group.alpha);
        Assert.False(rig.Panel.activeSelf);
        Assert.Equal(1, closed);
        Assert.Equal(0, rig.Started - 1); // the close fires no events
    }

    [Fact]
    public void Close_with_fading_calls_back_after_the_close_duration_at_alpha_zero()
    {
        var rig = new Rig(a => { a.duration = 0.25f; a.closeDuration = 0.5f; a.fading = true; }, Scale());
        rig.Enable();
        rig.Step(4);
        int closed = 0;
        rig.During(() => rig.Appear.Close(() => closed++, false, 0f));
        Assert.Equal(0.75f, rig.Group.alpha); // the fade spans the whole close
        // The close frame and these three add up to 0.5 s, yet the callback is still pending; like
        // the finish event, it comes one frame after the time is used up.
        rig.Step(3);
        Assert.Equal(0, closed);
        rig.Step();
        Assert.Equal(1, closed);
        Assert.Equal(0f, rig.Group.alpha);
        Assert.True(rig.Panel.activeSelf);
        Assert.Equal(Vector2.Zero, rig.Panel.transform.localScale); // back at the start value
        // Still one, from the appear: closing does not raise the finish event.
        Assert.Equal(1, rig.Finished);
    }

    [Fact]
    public void Move_presets_add_to_where_the_element_is_so_a_closed_element_comes_from_further_away()
    {
        var rig = new Rig(a => { a.appearDelay = 0.25f; a.duration = 0.25f; a.closeDuration = 0.25f; a.fading = true; }, Move(-200));
        rig.Enable();
        // The element stands at y = 100 and the offset is -200, so it is placed at -100 already
        // during the delay.
        Assert.Equal(new Vector2(0, -100), rig.Panel.transform.localPosition);
        rig.Step(6);
        Assert.Equal(new Vector2(0, 100), rig.Panel.transform.localPosition);

        rig.During(() => rig.Appear.Close(null, true, 0f));
        rig.Step(4);
        Assert.False(rig.Panel.activeSelf);
        // Closing leaves the element at its offset position, -100, and does not put it back at
        // 100.
        Assert.Equal(new Vector2(0, -100), rig.Panel.transform.localPosition);

        rig.Enable();
        // The offset is added to the position left by the close, -100 - 200 = -300. The target is
        // still the origin captured at first activation, so the element ends at 100 again and the
        // error does not build up.
        Assert.Equal(new Vector2(0, -300), rig.Panel.transform.localPosition);
        rig.Step(6);
        Assert.Equal(new Vector2(0, 100), rig.Panel.transform.localPosition);
    }

    [Fact]
    public void Close_on_a_hidden_element_does_nothing_and_never_calls_back()
    {
        var rig = new Rig(a => a.closeDuration = 0.25f, Scale());
        int closed = 0;
        rig.During(() => rig.Appear.Close(() => closed++, true, 0f));
        // Eight frames are one second, four times the close duration, so a callback that was
        // merely late would have shown up by now.
        rig.Step(8);
        Assert.Equal(0, closed);
        Assert.False(rig.Panel.activeSelf);
    }

    [Fact]
    public void Disabling_mid_appear_freezes_everything_and_the_next_enable_starts_over()
    {
        var rot = new AppearAnim { appearType = EAppearType.rotate, ease = Ease.Linear, startValue = new Vector3(0, 0, 90) };
        var rig = new Rig(a => { a.duration = 1f; a.fading = true; }, Scale(), rot, Move(-200));
        rig.Enable();
        rig.Step();
        var t = rig.Panel.transform;
        // Two of the eight frames have run, so the values are partway: the scale, for instance, is
        // at 0.25. Comparing them all at once shows that not even the frame of the disabling moves
        // anything.
        var frozen = (t.localScale, t.localRotation, t.localPosition, rig.Group.alpha);
        rig.During(() => rig.Panel.SetActive(false));
        rig.Step(10);
        Assert.Equal(frozen, (t.localScale, t.localRotation, t.localPosition, rig.Group.alpha));
        Assert.Equal(0, rig.Finished);

        rig.During(() => rig.Panel.SetActive(true));
        Assert.Equal(2, rig.Started);
        Assert.Equal(0.125f, t.localScale.X, 4); // started again from zero
        // Counting the enable frame this makes nine: eight for the one-second tween and one more
        // for the finish event. Finished is one because the interrupted run never raised it.
        rig.Step(8);
        Assert.Equal((Vector2.One, 0f, 1f), (t.localScale, t.localRotation, rig.Group.alpha));
        Assert.Equal(1, rig.Finished);
    }

    [Fact]
    public void Appear_on_a_hidden_element_activates_it_and_runs_one_appear_with_the_callback()
    {
        var rig = new Rig(a => { a.duration = 0.25f; }, Scale());
        int called = 0;
        // The second argument postpones the callback, not the appear: the start event fires in
        // this frame, the finish event two frames later, and the callback another 0.25 s, or two
        // frames, after that.
        rig.During(() => rig.Appear.Appear(() => called++, 0.25f));
        Assert.True(rig.Panel.activeSelf);
        Assert.Equal(1, rig.Started);
        rig.Step(2);
        Assert.Equal(1, rig.Finished);
        Assert.Equal(0, called);
        rig.Step(2);
        Assert.Equal(1, called);
        // Activating the object could itself start an appear besides the requested one. The extra
        // second would expose a second run as a count of two.
        rig.Step(8);
        Assert.Equal((1, 1, 1), (rig.Started, rig.Finished, called));
    }

    [Fact]
    public void Sprite_fade_with_zero_duration_ends_at_the_fade_value_while_the_ui_ends_opaque()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var frame = InFrame.Create();
        var go = new GameObject("sprite");
        go.SetActive(false);
        var shape = go.AddComponent<CircleRenderer>();
        var appear = go.AddComponent<SpriteAppear>();
        appear.Reset();
        appear.fading = true;
        appear.duration = 0f;
        host.Step(Dt);
        frame.Next(() => go.SetActive(true));
        host.Step(Dt);
        // With no time to fade, the sprite takes the alpha of appear.color, which is 0, and so
        // ends invisible.
        Assert.Equal(0f, shape.color.A);
        Assert.Equal(new Color(1, 1, 1, 0), appear.color);

        // No anims are passed, so the params array is empty and only the fade decides the result.
        var ui = new Rig(a => { a.duration = 0f; a.fading = true; });
        ui.Enable();
        Assert.Equal(1f, ui.Group.alpha);
    }

    [Fact]
    public void Sprite_and_object_appears_wait_for_play_on_awake_and_draw_random_delays_within_the_limit()
    {
        // The fixed seed makes the random delay the same on each run.
        var host = new HeadlessHost(seed: 7) { RethrowExceptions = true };
        var a = new GameObject("a");
        a.SetActive(false);
        var obj = a.AddComponent<ObjectAppear>();
        obj.anims = new[] { Scale() };
        obj.playOnAwake = false;
        a.SetActive(true);
        Assert.Equal(Vector2.One, a.transform.localScale); // nothing ran

        obj.randomDelay = true;
        obj.appearDelay = 1f;
        obj.duration = 0.25f;
        int started = 0, finished = 0;
        obj.onStartEvt.AddListener(() => started++);
        obj.onFinishEvt.AddListener(() => finished++);
        // Called outside a frame, and the scale is zero straight away, before the host has
        // stepped: the start values do not wait for the delay.
        obj.Appear(null, 0f);
        Assert.Equal(Vector2.Zero, a.transform.localScale);
        // With randomDelay set, appearDelay is the upper limit of the delay. The 1.01 s allows for
        // a draw close to the full second.
        Assert.True(host.RunUntil(() => started == 1, 1.01f, Dt));
        Assert.True(host.RunUntil(() => finished == 1, 0.5f, Dt));
        Assert.Equal(new Vector2(0.95f, 0.95f), a.transform.localScale); // the object's own scale target
    }
}

public class ClosePanelTests
{
    private const float Dt = 0.125f;

    private sealed class Rig
    {
        public readonly UiFixture Ui = new();
        public readonly InFrame Frame;
        public readonly GameObject Panel;
        public readonly ClosePanel Close;
        public readonly List<string> Events = new();

        /// <summary>
        /// Makes one part per close duration, so no arguments give an empty panel. The parts exist
        /// before ClosePanel is added and reset, and no line here puts them into uIAppears: the
        /// panel collects them itself. Listeners are attached before activation, or the first
        /// "open" would be missed. The eight frames then give the parts a second to appear before a
        /// test closes them.
        /// </summary>
        public Rig(params float[] closeDurations)
        {
            Frame = InFrame.Create();
            Panel = UiFixture.Element("panel", Ui.Root, new Vector2(800, 800), Vector2.Zero);
            Panel.SetActive(false);
            for (int i = 0; i < closeDurations.Length; i++)
            {
                var part = UiFixture.Element("part" + i, Panel.transform, new Vector2(100, 100), Vector2.Zero).AddComponent<UIAppear>();
                part.Reset();
                part.closeDuration = closeDurations[i];
                part.fading = true;
                part.anims = new[] { new AppearAnim { appearType = EAppearType.scale, ease = Ease.Linear } };
            }
            Close = Panel.AddComponent<ClosePanel>();
            Close.Reset();
            Close.onOpenEvt.AddListener(() => Events.Add("open"));
            Close.onStartCloseEvt.AddListener(() => Events.Add("start"));
            Close.onCloseEvt.AddListener(() => Events.Add("closed"));
            Panel.SetActive(true);
            Ui.Host.RunFrames(8, Dt);
        }

        public void During(Action a) { Frame.Next(a); Ui.Host.Step(Dt); }
        public void Step(int n = 1) => Ui.Host.RunFrames(n, Dt);
    }

    [Fact]
    public void Empty_panel_deactivates_after_the_delay_in_the_frame_of_the_start_event()
    {
        var rig = new Rig();
        Assert.Equal(new[] { "open" }, rig.Events);
        int done = 0;
        // The second argument of ClosePanel.Close suppresses the events; it does not mean
        // deactivation, as it does in UIAppear.Close. The third is the delay, here two frames
        // after this one.
        rig.During(() => rig.Close.Close(() => done++, false, 0.25f));
        rig.Step();
        Assert.True(rig.Panel.activeSelf);
        Assert.Equal(new[] { "open" }, rig.Events);
        rig.Step();
        Assert.False(rig.Panel.activeSelf);
        Assert.Equal(new[] { "open", "start", "closed" }, rig.Events);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Panel_waits_for_the_longest_close_of_its_parts()
    {
        var rig = new Rig(0.25f, 0.5f, 0.375f);
        Assert.Equal(3, rig.Close.uIAppears.Count);
        rig.During(() => rig.Close._close(false));
        Assert.Equal(new[] { "open", "start" }, rig.Events);
        Assert.All(rig.Close.uIAppears, p => Assert.True(p.canvasGroup.alpha < 1f)); // all closing together
        // The longest part takes 0.5 s, which is four frames after the one that started the close.
        // The panel is therefore still active after three and gone after the fourth.
        rig.Step(3);
        Assert.True(rig.Panel.activeSelf);
        rig.Step();
        Assert.False(rig.Panel.activeSelf); // 0.5 s after the start
        Assert.Equal(new[] { "open", "start", "closed" }, rig.Events);
        Assert.All(rig.Close.uIAppears, p => Assert.True(p.gameObject.activeSelf)); // parts are not deactivated themselves
    }

    [Fact]
    public void A_hidden_part_is_not_animated_but_its_close_duration_still_counts()
    {
        var rig = new Rig(0.25f, 0.75f);
        // This is the part with the longer close duration, 0.75 s, so hiding it tells apart the
        // two possible waiting times.
        var hidden = rig.Close.uIAppears[1];
        hidden.gameObject.SetActive(false);
        rig.During(() => rig.Close._close(false));
        // The visible part needs only 0.25 s, or two frames. That the panel is still active after
        // four shows it is waiting for the hidden one, up to the sixth frame.
        rig.Step(4);
        Assert.True(rig.Panel.activeSelf);
        rig.Step(2);
        Assert.False(rig.Panel.activeSelf);
        Assert.Equal(Vector2.One, hidden.transform.localScale);
    }

    [Fact]
    public void Close_of_a_hidden_panel_calls_back_at_once_and_ignore_flag_suppresses_both_events()
    {
        var rig = new Rig(0.25f);
        rig.Panel.SetActive(false);
        int done = 0;
        rig.Close.Close(() => done++, false, 1f);
        // No frame has been stepped since the call, so the one-second delay was skipped for a
        // panel that is already hidden.
        Assert.Equal(1, done);
        rig.Close._close(false);
        rig.Step(8);
        Assert.Equal(new[] { "open" }, rig.Events);

        // Shows the panel again, which raises "open" a second time and gives the next close
        // something to do.
        rig.Close.ActiveAll();
        Assert.Equal(new[] { "open", "open" }, rig.Events);
        rig.During(() => rig.Close.Close(() => done++, true, 0f));
        rig.Step(4);
        Assert.False(rig.Panel.activeSelf);
        // The flag silences the start and closed events only; the callback still runs.
        Assert.Equal(2, done);
        Assert.Equal(new[] { "open", "open" }, rig.Events);
    }

    [Fact]
    public void Update_list_adds_once_and_removes()
    {
        var rig = new Rig(0.25f);
        var part = rig.Close.uIAppears[0];
        // The part is already in the list from the setup, so this must not create a second entry.
        rig.Close.UpdateUIAppear(part, true);
        Assert.Single(rig.Close.uIAppears);
        rig.Close.UpdateUIAppear(part, false);
        Assert.Empty(rig.Close.uIAppears);
    }
}

public class LoopTests
{
    private const float Dt = 0.125f;

    [Fact]
    public void Scale_loop_waits_its_delay_then_pulses_each_half_starting_when_the_last_completed()
    {
        var ui = new UiFixture();
        var frame = InFrame.Create();
        var go = UiFixture.Element("badge", ui.Root, new Vector2(100, 100), Vector2.Zero);
        go.SetActive(false);
        var loop = go.AddComponent<LoopAnim>();
        loop.delay = 0.25f; loop.startDuration = 0.25f; loop.endDuration = 0.5f;
        ui.Host.Step(Dt);
        frame.Next(() => go.SetActive(true));
        var scales = new List<float>();
        // The way back covers 0.1 in 0.5 s, so it drops by 0.025 per frame, half the pace of the
        // way out, which takes two frames at 0.05.
        for (int i = 0; i < 10; i++) { ui.Host.Step(Dt); scales.Add(go.transform.localScale.X); }
        // Enable frame then delay (1, 1), out (1.05, 1.1), back over half a second, then out again.
        Assert.Equal(new[] { 1f, 1f, 1.05f, 1.1f, 1.075f, 1.05f, 1.025f, 1f, 1.05f, 1.1f }, scales.Select(s => MathF.Round(s, 4)));

        // Disabled: the tween stops where it is; enabled again: starts over after the delay from 'from'.
        frame.Next(() => go.SetActive(false));
        ui.Host.Step(Dt);
        float frozen = go.transform.localScale.X;
        ui.Host.RunFrames(6, Dt);
        Assert.Equal(frozen, go.transform.localScale.X);
        frame.Next(() => go.SetActive(true));
        // The enable frame and one more use up the delay, and the third makes the first step out
        // to 1.05. Resuming from the frozen scale would give a different value.
        ui.Host.RunFrames(3, Dt);
        Assert.Equal(1.05f, go.transform.localScale.X, 4);
        Assert.Equal(1, ui.Host.GetService<TweenRunner>()!.ActiveCount); // one loop, not two
    }

    [Fact]
    public void Fade_loop_starts_at_once_even_with_a_delay()
    {
        var ui = new UiFixture();
        var img = ui.AddImage("glow", new Vector2(100, 100), Vector2.Zero);
        img.gameObject.SetActive(false);
        var loop = img.gameObject.AddComponent<LoopAnim>();
        loop.loopType = LoopAnim.ELoop.fading;
        loop.delay = 2f; loop.from = 0.2f; loop.to = 1f; loop.startDuration = 0.5f;
        img.gameObject.SetActive(true);
        // The test never sets loop.image; the component finds the Image on its own object.
        Assert.Same(img, loop.image);
        Assert.Equal(0.2f, img.color.A, 4);
        // Two frames are half of startDuration, so alpha is halfway from 0.2 to 1, which is 0.6.
        // Had the two-second delay applied, it would still be 0.2.
        ui.Host.RunFrames(2, Dt);
        Assert.Equal(0.6f, img.color.A, 4);
    }

    [Fact]
    public void RotateUI_wraps_with_the_sign_of_the_dividend()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        // Raises the limit on a frame's delta time so that the single step of 0.5 s counts in
        // full.
        host.Time.MaximumDeltaTime = 1f;
        var r = new GameObject("spinner").AddComponent<RotateUI>();
        r.angles = new Vector3(0, 0, -300);
        host.Step(0.5f); // Start
        // C# remainder keeps the sign of the dividend, so -375 % 360 is -15. The transform reports
        // the same rotation as 345 in the next check.
        Assert.Equal(-15f, r.angles.Z, 3); // -375 wrapped, not 345
        Assert.Equal(345f, r.transform.eulerAngles.Z, 3);
    }

    [Fact]
    public void DelayActive_hides_the_target_and_shows_it_after_the_delay_once()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var target = new GameObject("target");
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var d = holder.AddComponent<DelayActive>();
        d.target = target;
        holder.SetActive(true);
        // Hidden during the activation call itself, before a frame runs.
        Assert.False(target.activeSelf);
        host.RunFrames(3, Dt);
        Assert.False(target.activeSelf);
        // The delay is left at its default, and the target appears on the fourth frame, 0.5 s in.
        host.Step(Dt);
        Assert.True(target.activeSelf);

        // The target is hidden by hand first; if enabling the holder again restarted the
        // countdown, the eight frames would be long enough to show it.
        target.SetActive(false);
        holder.SetActive(false);
        holder.SetActive(true);
        host.RunFrames(8, Dt);
        Assert.False(target.activeSelf); // enabling again does nothing
    }
}

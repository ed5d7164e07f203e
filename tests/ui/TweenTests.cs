/*
 * Checks the interpolation maths and the life of a tween. EaseTests and AnimationCurveTests call
 * the evaluators directly, while TweenTests starts tweens on transforms and UI components and
 * advances a headless host by fixed steps, so each intermediate value can be worked out by hand. A
 * tween is configured by chained calls on the handle it returns, before the first step. That
 * handle outlives the tween, so several tests check that a finished or killed one no longer has
 * any effect.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.UI;

public class EaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without a change here. Unset is
    /// included.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_exactly_at_one(Ease ease)
    {
        // Compared without tolerance: tweens must land on their end value, so rounding error at 0
        // or 1 is not accepted.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        // Clamped outside the span.
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// Two worked rows: InOutCubic at 0.25 is 4 × 0.25³ = 0.0625, and at 0.75 it mirrors to 1 -
    /// 0.0625 = 0.9375. InBounce at 0.5 is 1 minus OutBounce at 0.5, so 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)] // unset is the default ease, out-quad
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]   // dips below 0 before rising
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]   // overshoots 1
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Mid_values_follow_the_formulas(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
    }
}

public class AnimationCurveTests
{
    [Fact]
    public void Evaluates_keys_exactly_hermite_between_and_flat_outside()
    {
        // 0 -> 1 with flat tangents: a smoothstep, 0.5 at the middle, 0.15625 at a quarter.
        var c = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f)); // unsorted on purpose
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(1f, c.Evaluate(1f));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        // With both tangents flat the segment is 3t² - 2t³, so at 0.25 it gives 0.1875 - 0.03125.
        Assert.Equal(0.15625f, c.Evaluate(0.25f), 5);
        Assert.Equal(0f, c.Evaluate(-3f));
        Assert.Equal(1f, c.Evaluate(7f));
    }

    [Fact]
    public void Tangents_shape_the_segment_and_infinite_tangents_make_steps()
    {
        // From (0, 2) to (2, 6) the slope is 2, so time 1 gives 4 and time 0.5 gives 3.
        var line = AnimationCurve.Linear(0f, 2f, 2f, 6f);
        Assert.Equal(4f, line.Evaluate(1f), 5);
        Assert.Equal(3f, line.Evaluate(0.5f), 5);

        // A rise and fall back to 0 (a pendulum phase curve): symmetric, 1 at the middle key.
        var swing = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
        Assert.Equal(1f, swing.Evaluate(0.5f));
        // The outer tangents are 4 and -4 and the middle key is flat, so the two halves mirror
        // each other.
        Assert.Equal(swing.Evaluate(0.2f), swing.Evaluate(0.8f), 5);
        // At a fifth of the first segment the keys alone give 0.104; the tangent adds 0.128 × 0.5
        // × 4 = 0.256, about 0.36 in all.
        Assert.True(swing.Evaluate(0.1f) > 0.3f); // the steep start tangent lifts it early

        // An infinite outgoing tangent holds the left key's value up to the next key, where the
        // curve jumps.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Empty_and_single_key_curves_and_added_keys()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        var c = new AnimationCurve(new Keyframe(0.5f, 3f));
        Assert.Equal(3f, c.Evaluate(-1f));
        Assert.Equal(3f, c.Evaluate(9f));
        // AddKey returns the index in time order: a key at 0 goes in front of the one at 0.5.
        Assert.Equal(0, c.AddKey(0f, 1f));
        Assert.Equal(-1, c.AddKey(0f, 2f)); // a key at an existing time is refused
        Assert.Equal(2, c.length);
        // The refused key must not have replaced the value at time 0 either.
        Assert.Equal(1f, c.Evaluate(0f));
    }
}

public class TweenTests
{
    // Frames of a quarter second: exact in binary and within the longest frame the scaled clock accepts.
    private static (HeadlessHost host, Transform t) Setup()
    {
        // Rethrowing makes an exception inside a tween or callback fail the test instead of ending
        // up in the log.
        var host = new HeadlessHost { RethrowExceptions = true };
        var go = new GameObject("target");
        return (host, go.transform);
    }

    [Fact]
    public void Position_tween_runs_linear_from_the_frame_it_starts_and_lands_exactly()
    {
        var (host, t) = Setup();
        t.localPosition = new Vector2(1f, 1f);
        int completed = 0;
        var tw = t.TweenLocalPosition(new Vector2(3f, 5f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.Step(0.25f);
        Assert.Equal(new Vector2(1.5f, 2f), t.localPosition);
        host.Step(0.25f);
        Assert.Equal(new Vector2(2f, 3f), t.localPosition);
        Assert.True(tw.IsActive);
        // Two frames would finish the tween; the third shows that it neither overshoots nor
        // completes twice.
        host.RunFrames(3, 0.25f);
        Assert.Equal(new Vector2(3f, 5f), t.localPosition);
        Assert.Equal(1, completed);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Kill_freezes_without_callback_and_kill_complete_jumps_to_the_end()
    {
        var (host, t) = Setup();
        int calls = 0;
        var a = t.TweenLocalScale(new Vector2(3f, 3f), 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        host.RunFrames(2, 0.25f);
        // Killed after half of the second, so the scale stays at 1 + 2 × 0.5 = 2 through the
        // frames that follow.
        a.Kill();
        host.RunFrames(8, 0.25f);
        Assert.Equal(new Vector2(2f, 2f), t.localScale);
        Assert.Equal(0, calls);

        var b = t.TweenLocalScale(new Vector2(5f, 5f), 1f).OnComplete(() => calls++);
        // No frame has run since this tween started, so the jump to the end and the callback both
        // happen inside Kill.
        b.Kill(complete: true);
        Assert.Equal(new Vector2(5f, 5f), t.localScale);
        Assert.Equal(1, calls);
        b.Kill(complete: true); // a dead handle is inert
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_old_handle_never_touches_the_tween_that_reused_its_slot()
    {
        var (host, t) = Setup();
        var old = t.TweenLocalPosition(new Vector2(1f, 0f), 0.1f);
        host.Step(0.2f); // completes and returns to the pool
        var fresh = t.TweenLocalPosition(new Vector2(10f, 0f), 1f).SetEase(Ease.Linear);
        // Both calls go through the finished handle. Had they reached the new tween, Kill would
        // stop it, or the callback would throw when it completes.
        old.Kill();
        old.SetEase(Ease.InBack).OnComplete(() => throw new InvalidOperationException("stale handle reached a live tween"));
        Assert.True(fresh.IsActive);
        host.RunFrames(5, 0.25f);
        Assert.Equal(new Vector2(10f, 0f), t.localPosition);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var (host, t) = Setup();
        // At scale 0 the scaled clock stands still, and only the tween with SetUpdate(true) moves:
        // 4 × 0.25 = 1.
        host.Time.TimeScale = 0f;
        t.TweenLocalPosition(new Vector2(4f, 0f), 1f).SetEase(Ease.Linear).SetUpdate(true);
        var scaled = new GameObject("scaled").transform;
        scaled.TweenLocalPosition(new Vector2(4f, 0f), 1f).SetEase(Ease.Linear);
        host.Step(0.25f);
        Assert.Equal(1f, t.localPosition.X, 4);
        Assert.Equal(0f, scaled.localPosition.X);
    }

    /// <summary>
    /// Angles are plain degrees and are not wrapped, so 350 to 10 passes through 360 and not 0. The
    /// step is the difference brought into half a turn: 90 - (-720) = 810, less two turns is 90,
    /// and -720 + 90 = -630.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]   // across 0/360, not back through 180
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 1f, -90f)]      // a three-quarter turn is a quarter turn the other way
    [InlineData(-720f, 90f, 1f, -630f)]   // many turns away still moves at most half a turn
    public void Rotation_takes_the_shortest_way(float from, float to, float at, float expected)
    {
        var (host, t) = Setup();
        t.localRotation = from;
        t.TweenLocalRotation(to, 1f).SetEase(Ease.Linear);
        // Turns the time into quarter-second frames: 0.5 gives 2 and 1 gives 4.
        host.RunFrames((int)(at / 0.25f), 0.25f);
        Assert.Equal(expected, t.localRotation, 3);
    }

    [Fact]
    public void Custom_curve_and_zero_duration_and_delay()
    {
        var (host, t) = Setup();
        // A curve that ends at 0: the tween ends where it started (the curve rules, also at the end).
        var punch = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        int done = 0;
        t.TweenLocalPosition(new Vector2(2f, 0f), 1f).SetEase(punch).OnComplete(() => done++);
        host.RunFrames(2, 0.25f);
        // Halfway the curve is at 1, so the object stands at the full target before coming back.
        Assert.Equal(2f, t.localPosition.X, 4);
        host.RunFrames(2, 0.25f);
        Assert.Equal(0f, t.localPosition.X, 4);
        Assert.Equal(1, done);

        var u = new GameObject("u").transform;
        // A zero duration still waits for the next step, then lands at once. The single number
        // sets both axes.
        u.TweenLocalScale(3f, 0f);
        host.Step(0.01f);
        Assert.Equal(new Vector2(3f, 3f), u.localScale);

        var d = new GameObject("d").transform;
        d.TweenLocalPosition(new Vector2(1f, 0f), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(0.25f);
        d.localPosition = new Vector2(-1f, 0f); // moved during the delay: the tween starts from here
        host.RunFrames(2, 0.25f);
        // After three steps 0.75 s have passed, 0.25 s of them beyond the delay: -1 + 2 × 0.25 =
        // -0.5.
        Assert.Equal(-0.5f, d.localPosition.X, 4);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_stops_quietly()
    {
        var (host, t) = Setup();
        var tw = t.TweenLocalPosition(new Vector2(5f, 0f), 1f);
        EngineObject.Destroy(t.gameObject);
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.False(tw.IsActive);
        // The runner must let go of the tween as well, not just report its handle as inactive.
        Assert.Equal(0, host.GetService<TweenRunner>()!.ActiveCount);
    }

    [Fact]
    public void Completion_callbacks_chain_tweens_into_a_loop()
    {
        var (host, t) = Setup();
        int halves = 0;
        // Each half counts itself when it starts and starts the other when it completes. Over 8
        // frames four halves finish and a fifth begins, which gives 5 and a scale back at 1.
        void Out() { halves++; t.TweenLocalScale(2f, 0.5f).SetEase(Ease.Linear).OnComplete(Back); }
        void Back() { halves++; t.TweenLocalScale(1f, 0.5f).SetEase(Ease.Linear).OnComplete(Out); }
        Out();
        host.RunFrames(8, 0.25f); // four halves of half a second
        Assert.Equal(5, halves);
        Assert.Equal(new Vector2(1f, 1f), t.localScale);
    }

    [Fact]
    public void Alpha_tweens_reach_graphics_groups_and_renderers()
    {
        var ui = new UiFixture();
        var img = ui.AddImage("img", new Vector2(10, 10), Vector2.Zero);
        img.color = new Color(1f, 0f, 0f, 1f);
        var group = img.gameObject.AddComponent<CanvasGroup>();
        img.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        group.TweenAlpha(0.5f, 1f).SetEase(Ease.Linear);
        ui.Host.RunFrames(2, 0.25f);
        // The group's fade does not leak into the image's own colour: the image goes 1 to 0 and
        // the group 1 to 0.5, both read halfway.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), img.color);
        Assert.Equal(0.75f, group.alpha, 4);

        var loader = UiFixture.Element("bar", ui.Root, new Vector2(0, 26), Vector2.Zero);
        ((RectTransform)loader.transform).TweenSizeDelta(new Vector2(638, 26), 2f).SetEase(Ease.Linear);
        // One second of two: the width is half of 638 and the height stays at 26.
        ui.Host.RunFrames(4, 0.25f);
        Assert.Equal(new Vector2(319, 26), ((RectTransform)loader.transform).sizeDelta);
    }
}

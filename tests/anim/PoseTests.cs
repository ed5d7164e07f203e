/*
 * Checks how an AnimationState drives a Skeleton: keyed values, looping, time scales, crossfades,
 * queues, and layered tracks. Rig builds both objects from one loaded figure, a test sets
 * animations on tracks, Pose moves time on, and the asserts read bones and slots. The expected
 * numbers come from two fixture animations: "wave" lasts one second and moves the arm, root and
 * face, while "still" holds the arm at -40° and leaves the root alone. Tests that read poses must
 * go through Pose, since the track's clock alone moves no bone.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Tests.Anim;

public class PoseTests
{
    /// <summary>
    /// Skeleton and state must share the same data, as the state's keys are applied to that
    /// skeleton's bones and slots. The mix is the crossfade length in seconds; at the default 0 a
    /// new animation takes over at once, which lets most tests expect exact key values.
    /// </summary>
    private static (Skeleton sk, AnimationState state) Rig(float mix = 0f)
    {
        var data = FigureFixture.Load(mix);
        return (new Skeleton(data), new AnimationState(data));
    }

    /// <summary>
    /// The order matters: Update moves the track clocks, Apply writes local bone and slot values
    /// for that time, and UpdateWorldTransform turns the local values into world positions. Left
    /// out, the last step would leave WorldPosition at the previous pose.
    /// </summary>
    private static void Pose(Skeleton sk, AnimationState state, float delta)
    {
        state.Update(delta);
        state.Apply(sk);
        sk.UpdateWorldTransform();
    }

    /// <summary>
    /// The columns follow from the keys of "wave" at time t. Root x is 2t², so 0.8 gives 1.28; root
    /// scale x is 1 + t; arm alpha is 1 - t. The arm turns 180° per second up to 0.5 s, then holds
    /// 90° until the key at exactly 1 s makes it jump to 30°.
    /// </summary>
    [Theory]
    // time, arm rotation (linear to 90 then stepped to 30), root x (quadIn 0→2), root scale x, face attachment, arm alpha, arm visible
    [InlineData(0.00f, 0f, 0.000f, 1.00f, "open", 1.00f, true)]
    [InlineData(0.25f, 45f, 0.125f, 1.25f, "open", 0.75f, true)]
    [InlineData(0.50f, 90f, 0.500f, 1.50f, "open", 0.50f, true)]
    [InlineData(0.80f, 90f, 1.280f, 1.80f, "open", 0.20f, false)]
    [InlineData(0.95f, 90f, 1.805f, 1.95f, "closed", 0.05f, false)]
    [InlineData(1.00f, 30f, 2.000f, 2.00f, "closed", 0.00f, false)]
    public void Keyed_animation_poses_the_figure_at_chosen_times(float time, float armRot, float rootX, float rootScaleX, string face, float armAlpha, bool armVisible)
    {
        FigureFixture.HostWithLog();
        var (sk, state) = Rig();
        state.SetAnimation(0, "wave", false);
        Pose(sk, state, time);

        var arm = sk.FindBone("arm")!;
        var root = sk.FindBone("root")!;
        Assert.Equal(armRot, arm.Rotation, 3);
        Assert.Equal(rootX, root.X, 3);
        Assert.Equal(rootScaleX, root.ScaleX, 3);
        // Scale y has no column of its own because it is linear in time: it shrinks from 1 to 0.5,
        // so 0.8 s gives 0.6.
        Assert.Equal(1f - 0.5f * time, root.ScaleY, 3);
        Assert.Equal(face, sk.GetAttachment(sk.FindSlot("face")!)!.Name);
        Assert.Equal(armAlpha, sk.FindSlot("arm")!.Color.A, 3);
        Assert.Equal(armVisible, sk.FindSlot("arm")!.Visible);
    }

    [Fact]
    public void World_transforms_compose_through_the_bone_tree()
    {
        FigureFixture.HostWithLog();
        var (sk, state) = Rig();
        state.SetAnimation(0, "wave", false);
        Pose(sk, state, 0.5f); // root at x 0.5, scale (1.5, 0.75); arm up 1, turned 90°
        // hand is 1 along the arm's x: the arm points up, so the hand sits straight above the arm's origin.
        var hand = sk.FindBone("hand")!;
        var arm = sk.FindBone("arm")!;
        Assert.Equal(new Vector2(0.5f, 0.75f), arm.WorldPosition, new Vec2Comparer(1e-4f));
        // under the root's uneven scale the arm's x axis (now pointing up) is squashed by 0.75
        Assert.Equal(new Vector2(0.5f, 1.5f), hand.WorldPosition, new Vec2Comparer(1e-4f));
        sk.ScaleX = -1; // mirroring the whole figure flips x
        // Only the world step runs again, without Apply, so the figure's own scale has to be taken
        // in here and not when the animation is applied.
        sk.UpdateWorldTransform();
        Assert.Equal(-0.5f, arm.WorldPosition.X, 4);
    }

    [Theory]
    [InlineData(true, 1.25f, 45f)]   // a loop wraps round
    [InlineData(false, 1.25f, 30f)]  // a single play holds its last pose
    [InlineData(true, 2.75f, 90f)]
    public void Looping_wraps_and_single_play_holds(bool loop, float elapsed, float armRot)
    {
        FigureFixture.HostWithLog();
        var (sk, state) = Rig();
        state.SetAnimation(0, "wave", loop);
        // Steps of 0.125 add up exactly in binary, so 1.25 s takes ten steps and 2.75 s takes 22.
        // The small margin keeps the loop from taking one step too many. The wrapped times are
        // 0.25 s (45°) and 0.75 s (the held 90°).
        for (float t = 0; t < elapsed - 1e-4f; t += 0.125f) Pose(sk, state, 0.125f);
        Assert.Equal(armRot, sk.FindBone("arm")!.Rotation, 2);
    }

    [Fact]
    public void Entry_and_state_time_scales_multiply()
    {
        FigureFixture.HostWithLog();
        var (sk, state) = Rig();
        var entry = state.SetAnimation(0, "wave", true);
        entry.TimeScale = 2f;
        Pose(sk, state, 0.125f);
        // 0.125 s at entry scale 2 gives 0.25 s of animation.
        Assert.Equal(0.25f, entry.AnimationTime, 4);
        Assert.Equal(45f, sk.FindBone("arm")!.Rotation, 3);
        state.TimeScale = 0.5f;
        // Both scales now apply: 0.25 × 0.5 × 2 adds another 0.25 s, which brings the animation to
        // 0.5 s.
        Pose(sk, state, 0.25f);
        Assert.Equal(0.5f, entry.AnimationTime, 4);
    }

    [Fact]
    public void Completion_fires_once_for_a_single_play_and_every_lap_for_a_loop()
    {
        FigureFixture.HostWithLog();
        var (_, state) = Rig();
        int once = 0;
        state.SetAnimation(0, "wave", false).Complete += _ => once++;
        // Three seconds pass over a one-second animation, so a completion that fired again on
        // later updates would be counted here.
        for (int i = 0; i < 30; i++) state.Update(0.1f);
        Assert.Equal(1, once);

        int laps = 0;
        var loop = state.SetAnimation(0, "wave", true);
        loop.Complete += _ => laps++;
        // 24 steps of 0.125 make exactly 3 s, so the third lap counts only if reaching the end
        // exactly is enough to complete it.
        for (int i = 0; i < 24; i++) state.Update(0.125f);
        Assert.Equal(3, laps);
        Assert.True(loop.IsComplete);
    }

    [Fact]
    public void Setting_an_animation_replaces_the_track_and_crossfades_over_the_mix()
    {
        FigureFixture.HostWithLog();
        var (sk, state) = Rig(mix: 0.2f);
        var first = state.SetAnimation(0, "wave", true);
        Pose(sk, state, 0.25f); // 45°
        var second = state.SetAnimation(0, "still", true);
        Assert.Same(second, state.GetCurrent(0));
        // The replaced entry stops being active at once, although its animation keeps advancing
        // and contributes to the pose until the mix is over.
        Assert.False(first.IsActive);
        Pose(sk, state, 0.1f); // wave now at 0.35 s → 63°; halfway through the mix towards -40°
        // 0.1 s into a 0.2 s mix gives both poses half the weight: (63 - 40) / 2 = 11.5°.
        Assert.Equal((63f + -40f) * 0.5f, sk.FindBone("arm")!.Rotation, 2);
        // bones only the old animation keyed fade back towards the setup pose too
        Assert.Equal(0.35f * 0.35f * 2f * 0.5f, sk.FindBone("root")!.X, 3);
        // This brings the mix time to 0.25 s, past its 0.2 s, so nothing of "wave" may remain.
        Pose(sk, state, 0.15f);
        Assert.Equal(-40f, sk.FindBone("arm")!.Rotation, 3);
        Assert.Equal(0f, sk.FindBone("root")!.X, 4);
    }

    [Fact]
    public void Queued_animation_starts_when_the_previous_ends_with_the_leftover_time()
    {
        FigureFixture.HostWithLog();
        var (sk, state) = Rig();
        state.SetAnimation(0, "wave", false);
        var queued = state.AddAnimation(0, "still", true, 0f);
        Assert.False(queued.IsActive);
        Pose(sk, state, 0.9f);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation!.Name);
        Pose(sk, state, 0.2f);
        Assert.Same(queued, state.GetCurrent(0));
        // 0.9 + 0.2 runs 0.1 s past the end of "wave". The queued entry must start with that
        // remainder, or chained animations would lose time at each join.
        Assert.Equal(0.1f, queued.TrackTime, 4);
        Assert.Equal(-40f, sk.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void Unknown_animation_logs_a_line_and_leaves_the_track_playing()
    {
        var (_, lines) = FigureFixture.HostWithLog();
        var (sk, state) = Rig();
        var playing = state.SetAnimation(0, "wave", true);
        playing.TimeScale = 1f;
        // An unknown name still returns an entry, not null, so callers can go on setting
        // properties without a check. That entry belongs to no track and has no animation.
        var inert = state.SetAnimation(0, "dance", true);
        inert.TimeScale = 5f; // chained settings on the answer change nothing that plays
        Assert.Same(playing, state.GetCurrent(0));
        Assert.False(inert.IsActive);
        Assert.Null(inert.Animation);
        Assert.Equal(1f, playing.TimeScale);
        Assert.Contains(lines, l => l.Contains("no animation named 'dance'") && l.Contains("fixture") && l.Contains("wave"));
        Pose(sk, state, 0.25f);
        Assert.Equal(45f, sk.FindBone("arm")!.Rotation, 3);

        Assert.False(state.AddAnimation(0, "jig", false, 0f).IsActive);
        // One line for "dance" and one for "jig": a failed queueing is reported just like a failed
        // set.
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void Clearing_a_track_returns_to_the_setup_pose()
    {
        FigureFixture.HostWithLog();
        var (sk, state) = Rig();
        state.SetAnimation(0, "wave", true);
        Pose(sk, state, 0.5f);
        state.ClearTrack(0);
        Pose(sk, state, 0.1f);
        // Compared without a tolerance: the setup value itself must be back, not something that
        // has nearly faded to it. The mix is 0, so a single Pose is enough.
        Assert.Equal(0f, sk.FindBone("arm")!.Rotation);
        Assert.Equal(1f, sk.FindSlot("arm")!.Color.A);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void Higher_tracks_override_only_what_they_key()
    {
        FigureFixture.HostWithLog();
        var (sk, state) = Rig();
        state.SetAnimation(0, "wave", true);
        state.SetAnimation(1, "still", true);
        Pose(sk, state, 0.25f);
        Assert.Equal(-40f, sk.FindBone("arm")!.Rotation, 3);   // keyed by track 1
        Assert.Equal(0.125f, sk.FindBone("root")!.X, 3);      // keyed only by track 0
    }

    private sealed class Vec2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        /// <summary>
        /// Equality within a tolerance cannot be matched by a hash of the coordinates: two vectors
        /// that count as equal could hash differently. A constant keeps the rule that equal values
        /// share a hash.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

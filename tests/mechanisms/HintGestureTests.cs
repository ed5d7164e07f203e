using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Mechanisms;

/// <summary>Hints hold drags as well as swipes: the finger's way along a drag, and how a drag is drawn.</summary>
public class HintGestureTests
{
    public static TheoryData<HintCut, float, Vector2> Ways => new()
    {
        // action, fraction of the way, where the finger is
        { HintCut.Swipe(new Vector2(0, 0), new Vector2(4, 0)), 0.25f, new Vector2(1, 0) },
        { HintCut.Drag(new Vector2(0, 0), new Vector2(2, 0), 1f), 0.5f, new Vector2(1, 0) },
        // through a bend: 2 up then 2 across, so half way is the corner and three quarters is half across
        { HintCut.Drag(new Vector2(0, 0), new Vector2(2, 2), 1f, 0f, new Vector2(0, 2)), 0.5f, new Vector2(0, 2) },
        { HintCut.Drag(new Vector2(0, 0), new Vector2(2, 2), 1f, 0f, new Vector2(0, 2)), 0.75f, new Vector2(1, 2) },
        { HintCut.Drag(new Vector2(0, 0), new Vector2(2, 2), 1f, 0f, new Vector2(0, 2)), -1f, new Vector2(0, 0) },
        { HintCut.Drag(new Vector2(0, 0), new Vector2(2, 2), 1f, 0f, new Vector2(0, 2)), 2f, new Vector2(2, 2) },
        // a path given to a swipe is not part of its way: a swipe is always straight
        { new HintCut { from = Vector2.Zero, to = new Vector2(2, 0), path = new[] { new Vector2(0, 5) } }, 0.5f, new Vector2(1, 0) },
        // a drag that ends where it began (out and back)
        { HintCut.Drag(new Vector2(0, 0), new Vector2(0, 0), 1f, 0f, new Vector2(3, 0)), 0.5f, new Vector2(3, 0) },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_finger_moves_along_the_way_at_an_even_speed(HintCut action, float fraction, Vector2 expected)
    {
        Assert.Equal(expected, action.PointAt(fraction), new Vec(1e-4f));
    }

    [Fact]
    public void World_actions_carry_the_path_and_only_swipes_count_as_cuts()
    {
        using var rig = new MechanismRig();
        var go = new GameObject("Hint");
        go.transform.position = new Vector2(1, 1);
        var hint = go.AddComponent<HintDrawing>();
        hint.cuts.Add(HintCut.Drag(new Vector2(0, 0), new Vector2(2, 0), 0.8f, 0.3f, new Vector2(1, 1)));
        hint.cuts.Add(HintCut.Swipe(new Vector2(-1, 2), new Vector2(1, 2), 0.5f));
        var world = hint.WorldActions();
        Assert.Equal(new Vector2(2, 2), world[0].path[0]);
        Assert.Equal(new Vector2(1, 1), world[0].from);
        Assert.Equal(new Vector2(0, 0), hint.cuts[0].path[0] - new Vector2(1, 1)); // the hint's own data is untouched
        Assert.Equal(1, hint.swipeCount);
        Assert.True(world[0].isDrag);
        Assert.False(world[1].isDrag);
    }

    [Fact]
    public void A_drag_is_drawn_with_a_press_pad_and_a_release_ring_and_never_with_dashes()
    {
        using var rig = new MechanismRig();
        var go = new GameObject("Hint");
        var hint = go.AddComponent<HintDrawing>();
        hint.cuts.Add(HintCut.Drag(new Vector2(-2, 0), new Vector2(2, 0), 1f));
        var backend = new RecordingRenderBackend();
        rig.Host.Render(backend);
        var press = rig.Screen(new Vector2(-2, 0));
        var release = rig.Screen(new Vector2(2, 0));
        bool At(DrawCommand c, Vector2 screen) => Vector2.Distance(new Vector2(c.Bounds.Center.X, rig.Host.ScreenHeight - c.Bounds.Center.Y), screen) < 2f;
        Assert.Contains(backend.Commands, c => c.Kind == DrawKind.Circle && At(c, press));
        Assert.Contains(backend.Commands, c => c.Kind == DrawKind.CircleStroke && At(c, release));
        Assert.True(backend.Commands.Count(c => c.Kind == DrawKind.Circle) > 8, "no dotted way between press and release");
        Assert.Equal(0, backend.Count(DrawKind.Line));

        // The same points as a swipe draw dashes instead.
        hint.cuts[0] = HintCut.Swipe(new Vector2(-2, 0), new Vector2(2, 0));
        backend = new RecordingRenderBackend();
        rig.Host.Render(backend);
        Assert.True(backend.Count(DrawKind.Line) > 4);
    }

    /// <summary>The badges drawn in one frame, in the order of the actions: each number disc with its outline, on the surface (y down).</summary>
    private static List<Rect> Badges(MechanismRig rig, HintDrawing hint)
    {
        var backend = new RecordingRenderBackend();
        rig.Host.Render(backend);
        var circles = backend.Commands.Where(c => c.Kind == DrawKind.Circle).ToList();
        return circles.Where(c => c.Color == hint.badgeFill)
            .Select(disc => circles.Single(o => o.Color == hint.badgeOutline && Vector2.Distance(o.Bounds.Center, disc.Bounds.Center) < 0.5f && o.Bounds.Width > disc.Bounds.Width).Bounds)
            .ToList();
    }

    public static TheoryData<string, Vector2, Vector2, bool> OffScreenStarts => new()
    {
        // where the second action starts and ends, in fractions of the view (0..1 across, 0..1 up); whether it is a drag
        { "a swipe from beyond the left edge", new(-0.08f, 0.6f), new(0.3f, 0.62f), false },
        { "a swipe from beyond the right edge", new(1.1f, 0.4f), new(0.7f, 0.45f), false },
        { "a swipe from above the top", new(0.5f, 1.05f), new(0.5f, 0.7f), false },
        { "a swipe starting right on the bottom edge", new(0.2f, 0f), new(0.6f, 0.3f), false },
        { "a drag pressed in the top right corner", new(0.98f, 0.99f), new(0.6f, 0.99f), true },
        { "a swipe wholly out of view", new(-0.5f, 0.5f), new(-0.2f, 0.5f), false },
    };

    [Theory]
    [MemberData(nameof(OffScreenStarts))]
    public void Every_badge_stays_whole_in_view_and_on_its_action_where_it_can(string name, Vector2 from, Vector2 to, bool drag)
    {
        using var rig = new MechanismRig();
        int w = rig.Host.ScreenWidth, h = rig.Host.ScreenHeight;
        Vector2 World(Vector2 f) => rig.Cam.ScreenToWorldPoint(new Vector2(f.X * w, f.Y * h));
        var hint = new GameObject("Hint").AddComponent<HintDrawing>();
        var first = HintCut.Swipe(World(new(0.4f, 0.5f)), World(new(0.6f, 0.5f)));
        hint.cuts.Add(first);
        hint.cuts.Add(drag ? HintCut.Drag(World(from), World(to), 1f) : HintCut.Swipe(World(from), World(to)));

        var badges = Badges(rig, hint);
        Assert.Equal(2, badges.Count);
        foreach (var b in badges)
            Assert.True(b.XMin >= 0 && b.YMin >= 0 && b.XMax <= w && b.YMax <= h, $"{name}: a badge at {b} leaves the {w}x{h} surface");
        // A badge in view where it always was does not move.
        var firstAt = rig.Screen(first.from);
        Assert.Equal(new Vector2(firstAt.X, h - firstAt.Y), new Vector2(badges[0].Center.X, badges[0].Center.Y), new Vec(0.5f));
        if (!drag && to.X is >= 0 and <= 1)
        {
            // It slid along the swipe: it still sits on the line it numbers.
            Vector2 a = rig.Screen(World(from)), b = rig.Screen(World(to));
            var c = new Vector2(badges[1].Center.X, h - badges[1].Center.Y);
            var d = Vector2.Normalize(b - a);
            float off = MathF.Abs((c - a).X * d.Y - (c - a).Y * d.X);
            Assert.True(off < 1f, $"{name}: the badge is {off} px off its swipe");
        }
    }

    [Fact]
    public void The_badges_play_the_hint_in_time_and_write_the_waits_a_player_must_keep()
    {
        using var rig = new MechanismRig();
        var go = new GameObject("Hint");
        go.SetActive(false);
        var hint = go.AddComponent<HintDrawing>();
        hint.cuts.Add(HintCut.Swipe(new Vector2(-2, 1), new Vector2(-1, 1), 0.4f));
        hint.cuts.Add(HintCut.Swipe(new Vector2(1, 1), new Vector2(2, 1), 1.2f));
        rig.Run(4.3f); // the level has been running a while when the hint is bought
        go.SetActive(true);
        float shownAt = rig.Host.Time.UnscaledTime;

        // (seconds since the hint showed, how far round the second badge's ring is)
        foreach (var (at, ring) in new[] { (0.2f, 0f), (0.4f + 0.15f + 0.6f, 0.5f), (0.4f + 0.15f + 1.2f + 0.1f, 1f) })
        {
            rig.Run(shownAt + at - rig.Host.Time.UnscaledTime);
            var backend = new RecordingRenderBackend();
            rig.Host.Render(backend);
            var pies = backend.Commands.Where(c => c.Kind == DrawKind.Pie && c.Color == hint.waitRingColor).ToList();
            var second = pies.Where(c => c.Bounds.Center.X > rig.Host.ScreenWidth / 2f).Select(c => c.Width / 360f).DefaultIfEmpty(0f).Single();
            Assert.True(MathF.Abs(second - ring) < 0.05f, $"at {at} s the second ring is {second:0.00} round, not {ring}");
            // Only the wait longer than the usual pace is written out.
            Assert.Equal(["wait 1.2 s"], backend.Commands.Where(c => c.Kind == DrawKind.Text && c.Text!.StartsWith("wait", StringComparison.Ordinal)).Select(c => c.Text));
        }

        // When the second action is due its badge pops: drawn larger than the first.
        var now = new RecordingRenderBackend();
        rig.Run(0.05f);
        rig.Host.Render(now);
        var discs = now.Commands.Where(c => c.Kind == DrawKind.Circle && c.Color == hint.badgeFill).ToList();
        Assert.True(discs[1].Bounds.Width > discs[0].Bounds.Width * 1.05f, $"{discs[1].Bounds.Width} against {discs[0].Bounds.Width}");
    }

    public static TheoryData<float, bool> LoneActions => new()
    {
        // the wait of a hint's only action, whether it gets a badge (with the wait written by it)
        { 0.4f, false },
        { 1.1f, true },
    };

    [Theory]
    [MemberData(nameof(LoneActions))]
    public void A_lone_action_gets_a_badge_only_when_its_moment_matters(float wait, bool badge)
    {
        using var rig = new MechanismRig();
        var hint = new GameObject("Hint").AddComponent<HintDrawing>();
        hint.cuts.Add(HintCut.Swipe(new Vector2(0, 1), new Vector2(1, 1), wait));
        var backend = new RecordingRenderBackend();
        rig.Host.Render(backend);
        Assert.Equal(badge ? 1 : 0, backend.Commands.Count(c => c.Kind == DrawKind.Circle && c.Color == hint.badgeFill));
        Assert.Equal(badge, backend.Commands.Any(c => c.Kind == DrawKind.Text && c.Text == FormattableString.Invariant($"wait {wait:0.#} s")));
        Assert.DoesNotContain(backend.Commands, c => c.Kind == DrawKind.Text && c.Text == "1"); // one action is not numbered
    }

    [Fact]
    public void A_written_wait_keeps_clear_of_the_badges_beside_it()
    {
        // Level 12's trapdoor: two swipes start a short step apart, the first after a wait worth writing.
        using var rig = new MechanismRig();
        var hint = new GameObject("Hint").AddComponent<HintDrawing>();
        hint.cuts.Add(HintCut.Swipe(new Vector2(-3, 2), new Vector2(-2, 2)));
        hint.cuts.Add(HintCut.Swipe(new Vector2(0, 0), new Vector2(0, -1), 0.8f));
        hint.cuts.Add(HintCut.Swipe(new Vector2(0.9f, 0), new Vector2(0.9f, -1)));
        var backend = new RecordingRenderBackend();
        rig.Host.Render(backend);
        var tag = backend.Commands.Single(c => c.Kind == DrawKind.RoundedRect && c.Color == hint.tagFill).Bounds;
        var badges = Badges(rig, hint);
        Assert.Equal(3, badges.Count);
        Assert.False(tag.Overlaps(badges[2]), $"the tag {tag} covers the third badge {badges[2]}");
        Assert.False(tag.Overlaps(badges[1]), $"the tag {tag} covers its own badge {badges[1]}");
    }
}

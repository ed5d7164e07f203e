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
}

using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.UI;

/// <summary>
/// The scroll view, driven through the pointer on a headless host: a 600 × 800 masked viewport holding a list of
/// ten 200-tall rows (2000 tall), each row a button.
/// </summary>
public class ScrollViewTests
{
    private sealed class ListFixture
    {
        public readonly UiFixture Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<Button> Rows = new();
        public readonly List<int> Clicks = new();

        public ListFixture()
        {
            var view = Ui.AddImage("Viewport", new Vector2(600, 800), Vector2.Zero);
            view.gameObject.AddComponent<RectMask2D>();
            var content = new GameObject("Content", view.transform, new RectTransform());
            Content = ((RectTransform)content.transform).Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(600, 2000), Vector2.Zero);
            for (int i = 0; i < 10; i++)
            {
                var b = Ui.AddButton("Row " + i, new Vector2(560, 180), Vector2.Zero, content.transform);
                ((RectTransform)b.transform).Place(new Vector2(0.5f, 1f), new Vector2(560, 180), new Vector2(0, -100 - 200 * i));
                int n = i;
                b.onClick.AddListener(() => Clicks.Add(n));
                Rows.Add(b);
            }
            Scroll = view.gameObject.AddComponent<ScrollRect>();
            Scroll.content = Content;
            Ui.Host.RunFrames(1);
        }

        public float Y => Content.anchoredPosition.Y;

        /// <summary>A drag from one canvas point to another in <paramref name="frames"/> frames, then the release.</summary>
        public void Drag(Vector2 from, Vector2 to, int frames = 10)
        {
            var host = Ui.Host;
            host.PointerDown(Ui.Screen(from));
            for (int i = 1; i <= frames; i++) host.PointerMove(Ui.Screen(Vector2.Lerp(from, to, i / (float)frames)));
            host.PointerUp(Ui.Screen(to));
        }
    }

    [Fact]
    public void A_drag_moves_the_list_with_the_finger_glides_on_after_the_release_and_slows_to_a_stop_without_clicking_a_row()
    {
        var f = new ListFixture();
        // Start on a row: the press becomes a drag of the list, not a click.
        f.Drag(new Vector2(0, -100), new Vector2(0, 200), frames: 10);
        Assert.Empty(f.Clicks);
        float released = f.Y;
        Assert.InRange(released, 250f, 310f); // followed the finger (300), less the last frame's move
        Assert.True(f.Scroll.velocity.Y > 500f, $"no glide speed after a quick drag ({f.Scroll.velocity.Y})");

        f.Ui.Host.RunSeconds(0.25f);
        float gliding = f.Y;
        Assert.True(gliding > released + 50f, "the list did not glide on");
        f.Ui.Host.RunSeconds(3f);
        float stopped = f.Y;
        Assert.Equal(0f, f.Scroll.velocity.Y);
        f.Ui.Host.RunSeconds(0.5f);
        Assert.Equal(stopped, f.Y);
        Assert.InRange(stopped, gliding, 1200f);

        // A tap on a row that scrolled into view clicks it.
        int visible = (int)((stopped + 400f) / 200f);
        f.Ui.Click(Vector2.Zero);
        Assert.Equal(new[] { visible }, f.Clicks);
    }

    [Fact]
    public void The_list_stops_at_its_ends_and_springs_back_when_pulled_past_them()
    {
        var f = new ListFixture();
        // A hard fling toward the end stops on the last row, not past it.
        f.Drag(new Vector2(0, -300), new Vector2(0, 300), frames: 3);
        f.Ui.Host.RunSeconds(4f);
        Assert.Equal(1200f, f.Y, 0.5f);
        Assert.Equal(0f, f.Scroll.verticalNormalizedPosition, 3);

        // Pulled down past the top, the list follows less than the finger, then springs back.
        f.Scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, f.Y, 0.5f);
        f.Ui.Host.PointerDown(f.Ui.Screen(new Vector2(0, 0)));
        for (int i = 1; i <= 10; i++) f.Ui.Host.PointerMove(f.Ui.Screen(new Vector2(0, -40 * i)));
        Assert.InRange(f.Y, -399f, -50f);
        f.Ui.Host.PointerUp(f.Ui.Screen(new Vector2(0, -400)));
        f.Ui.Host.RunSeconds(1f);
        Assert.Equal(0f, f.Y, 0.5f);
    }

    [Fact]
    public void A_new_press_stops_the_glide()
    {
        var f = new ListFixture();
        f.Drag(new Vector2(0, -300), new Vector2(0, 0), frames: 4);
        f.Ui.Host.RunSeconds(0.1f);
        Assert.NotEqual(0f, f.Scroll.velocity.Y);
        f.Ui.Host.PointerDown(f.Ui.Screen(new Vector2(0, 100)));
        float held = f.Y;
        f.Ui.Host.RunSeconds(0.3f);
        Assert.Equal(held, f.Y);
        f.Ui.Host.PointerUp(f.Ui.Screen(new Vector2(0, 100)));
    }

    [Fact]
    public void The_mask_clips_the_drawing_to_the_viewport_and_rows_outside_it_cannot_be_touched()
    {
        var f = new ListFixture();
        f.Ui.Render();
        var cmds = f.Ui.Backend.Commands;
        int push = cmds.FindIndex(c => c.Kind == DrawKind.PushClip);
        int pop = cmds.FindIndex(c => c.Kind == DrawKind.PopClip);
        Assert.True(push >= 0 && pop > push, "the viewport pushed no clip");
        // The viewport's rect on the surface: 600 × 800 centred on the 1080 × 1920 screen.
        var clip = cmds[push].Bounds;
        Assert.Equal(new Rect(240, 560, 600, 800), clip);
        Assert.Equal(0, f.Ui.Backend.UnbalancedClips);
        // Only the rows in view are drawn, inside the clip: rows 0 to 3, and row 4 whose top lies 10 pixels under the
        // bottom edge (within the margin kept for outlines and shadows); rows 5 to 9 are not drawn at all.
        var drawnRows = cmds.Skip(push).Take(pop - push).Where(c => c.Kind is DrawKind.Rect or DrawKind.RoundedRect).ToList();
        Assert.Equal(5, drawnRows.Count);
        Assert.All(drawnRows, r => Assert.True(r.Bounds.Y < clip.YMax + 32 && r.Bounds.YMax > clip.Y));
        Assert.DoesNotContain(cmds.Take(push).Concat(cmds.Skip(pop)), c => c.Kind is DrawKind.Rect && c.Bounds.Width == 560);
        // Scrolled, the rows in view change.
        f.Scroll.verticalNormalizedPosition = 0f;
        f.Ui.Render();
        var bottom = f.Ui.Backend.Commands.Where(c => c.Kind is DrawKind.Rect or DrawKind.RoundedRect && c.Bounds.Width == 560).ToList();
        Assert.Equal(5, bottom.Count);
        Assert.All(bottom, r => Assert.True(r.Bounds.YMax > clip.Y - 32));
        f.Scroll.verticalNormalizedPosition = 1f;

        // Row 5 lies below the viewport (its centre is 1100 below the top, the view shows 800): a tap there misses it.
        f.Ui.Click(new Vector2(0, 400 - 1100));
        Assert.Empty(f.Clicks);
        // Disabled, the mask lets both through again.
        f.Scroll.GetComponent<RectMask2D>().enabled = false;
        f.Ui.Click(new Vector2(0, 400 - 1100));
        Assert.Equal(new[] { 5 }, f.Clicks);
    }
}

/*
 * Checks the layout arithmetic of the canvas and its RectTransforms: scaling from a 1080 px
 * reference width, anchors, pivots, stretching and refitting after a resize. Sizes and anchored
 * positions are in reference pixels, while world corners come out in screen pixels with y up, so
 * the two differ by the canvas scale. Expected values are worked out by hand from the parent's
 * size.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Scale is width / 1080 and layout height is screen height / scale: 540 / 1080 = 0.5, and 1200
    /// / 0.5 = 2400.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1920f)]
    [InlineData(1080, 2340, 1f, 2340f)]
    [InlineData(540, 1200, 0.5f, 2400f)]   // scaled by width: a narrower screen shows a taller layout
    public void Canvas_scales_from_the_reference_width(int w, int h, float scale, float layoutHeight)
    {
        var ui = new UiFixture(w, h);
        Assert.Equal(scale, ui.Canvas.scaleFactor, 4);
        Assert.Equal(1080f, ui.Root.rect.width, 3);
        Assert.Equal(layoutHeight, ui.Root.rect.height, 2);
    }

    [Fact]
    public void Anchors_pivot_and_size_place_the_rect_and_its_world_corners()
    {
        var ui = new UiFixture(540, 960); // half scale
        var go = new GameObject("corner", ui.Root, new RectTransform());
        var rt = (RectTransform)go.transform;
        // Top-right corner of the canvas, pivot at its own top right, 20 px in from both edges.
        rt.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(200, 100), new Vector2(-20, -20));
        // Corners come in the order bottom left, top left, top right, bottom right.
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        // Screen pixels at half scale: x from 540 - 110 to 540 - 10, y from 960 - 60 to 960 - 10.
        Assert.Equal(new Vector2(430, 900), c[0]);
        Assert.Equal(new Vector2(430, 950), c[1]);
        Assert.Equal(new Vector2(530, 950), c[2]);
        Assert.Equal(new Vector2(530, 900), c[3]);
        Assert.Equal(new Vector2(-20, -20), rt.anchoredPosition);

        var arr = new Vector3[4];
        rt.GetWorldCorners(arr);
        Assert.Equal(new Vector3(530, 950, 0), arr[2]);
    }

    [Fact]
    public void Stretched_children_follow_the_parent_and_anchored_positions_stay()
    {
        var ui = new UiFixture();
        var panel = (RectTransform)UiFixture.Element("panel", ui.Root, new Vector2(600, 400), Vector2.Zero).transform;
        var fill = (RectTransform)new GameObject("fill", panel, new RectTransform()).transform;
        // A margin of 10 on each side takes 20 off both axes: 600 × 400 becomes 580 × 380.
        fill.Stretch(10f);
        var badge = (RectTransform)new GameObject("badge", panel, new RectTransform()).transform;
        // Anchored to the panel's top-right corner with a centred pivot, so its local position
        // moves with the panel while the anchored one does not.
        badge.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(-30, -30));

        Assert.Equal(new Vector2(580, 380), fill.rect.size);
        panel.sizeDelta = new Vector2(800, 500);
        Assert.Equal(new Vector2(780, 480), fill.rect.size);
        Assert.Equal(Vector2.Zero, fill.anchoredPosition);
        Assert.Equal(new Vector2(-30, -30), badge.anchoredPosition);
        Assert.Equal(new Vector2(370, 220), badge.localPosition); // 400 - 30, 250 - 30

        // Anchors changed on a stretched child keep its anchored position.
        fill.anchorMax = new Vector2(0.5f, 1f);
        // The anchors now span half the panel's width: 800 / 2 - 20 = 380. The height is still 500
        // - 20 = 480.
        Assert.Equal(new Vector2(380, 480), fill.rect.size);
        Assert.Equal(Vector2.Zero, fill.anchoredPosition);
    }

    [Fact]
    public void Screen_resize_refits_the_canvas_and_keeps_edge_anchored_elements_on_their_edge()
    {
        var ui = new UiFixture(1080, 1920);
        var top = (RectTransform)new GameObject("top", ui.Root, new RectTransform()).transform;
        top.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(300, 100), new Vector2(0, -50));
        ui.Host.ScreenHeight = 2340;
        // Rendering comes before the corners are read, so that the canvas has refitted to the new
        // height.
        ui.Render();
        Span<Vector2> c = stackalloc Vector2[4];
        top.GetWorldCorners(c);
        // The width is unchanged, so the scale stays 1 and the 50 px gap is the same on screen.
        Assert.Equal(2340f - 50f, c[1].Y, 3);
    }
}

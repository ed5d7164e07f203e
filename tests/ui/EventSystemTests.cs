/*
 * Checks how pointer input reaches its receivers, from the raycast down to the handler callbacks.
 * Each test builds a UiFixture whose 1080 × 1920 canvas runs at scale 1, places elements in
 * reference pixels from the centre, and turns those points into screen pixels with ui.Screen
 * before driving the host. Tests that care about order attach a Recorder and compare its whole
 * list, so a missing, extra or misplaced event fails them. The last test adds a camera and a 2D
 * collider, to show that scene objects go through the same route and lose to UI drawn above them.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Implements the whole set of press, click and drag handlers on one component and logs a word
    /// per call, so one list shows the order across interfaces.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Holds screen pixels, as delivered in the event, so expected values must go through
        /// ui.Screen.
        /// </summary>
        public Vector2 LastDrag;
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) { Events.Add("drag"); LastDrag = e.position; }
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void Raycast_returns_topmost_first_and_skips_hidden_and_ray_transparent_elements()
    {
        var ui = new UiFixture();
        var back = ui.AddImage("back", new Vector2(400, 400), Vector2.Zero);
        var middle = ui.AddImage("middle", new Vector2(300, 300), Vector2.Zero);
        // Created after middle but parented to back, so it is drawn with back's subtree and lies
        // under middle. Hit order follows the hierarchy, not the order of creation.
        var childOfBack = ui.AddImage("childOfBack", new Vector2(100, 100), Vector2.Zero, back.transform);
        var hidden = ui.AddImage("hidden", new Vector2(300, 300), Vector2.Zero);
        // Hidden, glass and grouped are each left out for a different reason: inactive object,
        // raycastTarget off, group that lets rays through. As later siblings they would come ahead
        // of middle if they counted.
        hidden.gameObject.SetActive(false);
        var glass = ui.AddImage("glass", new Vector2(300, 300), Vector2.Zero);
        glass.raycastTarget = false;
        var grouped = ui.AddImage("grouped", new Vector2(300, 300), Vector2.Zero);
        grouped.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;

        var hits = new List<RaycastResult>();
        EventSystem.Of(ui.Host).RaycastAll(ui.Screen(Vector2.Zero), hits);
        Assert.Equal(new[] { "middle", "childOfBack", "back" }, hits.Select(h => h.gameObject.Name));

        // A second canvas with a higher sorting order is asked first.
        var overlay = new GameObject("Overlay", null, new RectTransform()).AddComponent<Canvas>();
        overlay.sortingOrder = 5;
        ui.AddImage("popup", new Vector2(50, 50), Vector2.Zero, overlay.transform);
        // The list still holds the three earlier hits, so finding popup at index 0 also shows that
        // old results do not stay in front.
        EventSystem.Of(ui.Host).RaycastAll(ui.Screen(Vector2.Zero), hits);
        Assert.Equal("popup", hits[0].gameObject.Name);

        // Back is 400 wide and reaches x = 200, so 190 is over it and 210 is past the edge of
        // everything.
        Assert.True(EventSystem.Of(ui.Host).IsPointerOverUIObject(ui.Screen(new Vector2(190, 0))));
        Assert.False(EventSystem.Of(ui.Host).IsPointerOverUIObject(ui.Screen(new Vector2(210, 0))));
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_element()
    {
        var ui = new UiFixture();
        // Button a covers x from -400 to -200 and b from 200 to 400, so the points used below hit
        // exactly one of them.
        var a = ui.AddButton("a", new Vector2(200, 200), new Vector2(-300, 0));
        var b = ui.AddButton("b", new Vector2(200, 200), new Vector2(300, 0));
        int clicksA = 0, clicksB = 0;
        a.onClick.AddListener(() => clicksA++);
        b.onClick.AddListener(() => clicksB++);

        ui.Click(new Vector2(-300, 0));
        Assert.Equal(1, clicksA);

        // Press on a, release on b: neither clicks (the drag threshold does not matter without a drag handler).
        ui.Host.PointerDown(ui.Screen(new Vector2(-300, 0)));
        ui.Host.PointerMove(ui.Screen(new Vector2(300, 0)));
        ui.Host.PointerUp(ui.Screen(new Vector2(300, 0)));
        Assert.Equal((1, 0), (clicksA, clicksB));

        // A small slip inside the button still clicks.
        ui.Host.PointerDown(ui.Screen(new Vector2(-300, 0)));
        // The slip is 40 across and 30 up, 50 px in all, and stays within the button's half size
        // of 100.
        ui.Host.PointerMove(ui.Screen(new Vector2(-260, 30)));
        ui.Host.PointerUp(ui.Screen(new Vector2(-260, 30)));
        Assert.Equal(2, clicksA);

        a.interactable = false;
        ui.Click(new Vector2(-300, 0));
        Assert.Equal(2, clicksA);

        a.interactable = true;
        // The button's own flag is on again here, so only the group above its graphic can be what
        // blocks the click.
        a.gameObject.AddComponent<CanvasGroup>().interactable = false;
        ui.Click(new Vector2(-300, 0));
        Assert.Equal(2, clicksA);
    }

    [Fact]
    public void A_drag_beyond_the_threshold_sends_drag_events_and_rules_out_the_click()
    {
        var ui = new UiFixture();
        var img = ui.AddImage("draggable", new Vector2(400, 400), Vector2.Zero);
        var rec = img.gameObject.AddComponent<Recorder>();

        ui.Host.PointerDown(ui.Screen(Vector2.Zero));
        ui.Host.PointerMove(ui.Screen(new Vector2(4, 0)));    // inside the threshold: nothing yet
        // The move that crosses the threshold sends both begin and the first drag; the next move
        // adds the second drag.
        ui.Host.PointerMove(ui.Screen(new Vector2(60, 0)));
        ui.Host.PointerMove(ui.Screen(new Vector2(120, 10)));
        ui.Host.PointerUp(ui.Screen(new Vector2(120, 10)));
        // On release, up comes before end, and no click follows once a drag has begun.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, rec.Events);
        Assert.Equal(ui.Screen(new Vector2(120, 10)), rec.LastDrag);

        // A plain click afterwards must work again, which shows that no drag state is left over
        // from the previous press.
        rec.Events.Clear();
        ui.Click(Vector2.Zero);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
    }

    [Fact]
    public void Handlers_are_found_on_the_nearest_ancestor_and_a_hidden_element_never_receives()
    {
        var ui = new UiFixture();
        var parent = ui.AddImage("parent", new Vector2(400, 400), Vector2.Zero);
        var rec = parent.gameObject.AddComponent<Recorder>();
        // The label is the topmost hit at the centre but has no handlers, so the events climb to
        // the Recorder on its parent.
        ui.AddImage("label", new Vector2(100, 100), Vector2.Zero, parent.transform);
        ui.Click(Vector2.Zero);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);

        rec.Events.Clear();
        // Switching off the parent takes the label out of the raycast too, so the click finds
        // nothing.
        parent.gameObject.SetActive(false);
        ui.Click(Vector2.Zero);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void Hover_tints_a_button_and_press_darkens_it()
    {
        var ui = new UiFixture();
        var b = ui.AddButton("b", new Vector2(200, 100), Vector2.Zero);
        var img = b.GetComponent<Image>()!;
        // With no fade the tint takes its new colour at once; otherwise the checks below would
        // read a colour partway through.
        b.colors.fadeDuration = 0f;
        // Hover is set as pointer state without a press, and it takes a frame to be noticed. The
        // press and release below act immediately.
        ui.Host.Input.SetPointer(ui.Screen(Vector2.Zero), false);
        ui.Host.Step(0.016f);
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        Assert.Equal(b.colors.highlightedColor, img.tint);
        ui.Host.PointerDown(ui.Screen(Vector2.Zero));
        Assert.Equal(b.colors.pressedColor, img.tint);
        // Released well outside the 200 × 100 button, so it returns to the normal colour and not
        // to the highlighted one.
        ui.Host.PointerUp(ui.Screen(new Vector2(500, 500)));
        Assert.Equal(b.colors.normalColor, img.tint);
    }

    [Fact]
    public void Scene_colliders_take_pointer_events_through_the_camera_and_ui_over_them_wins()
    {
        var ui = new UiFixture();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();                 // 9.6 units up from the centre: 100 px per unit on 1080 x 1920
        cam.AddComponent<Physics2DRaycaster>();
        var platform = new GameObject("platform");
        // Two units right of the centre at 100 px per unit puts the platform's centre at screen
        // (740, 960), covering x from 640 to 840.
        platform.transform.position = new Vector2(2f, 0f);
        platform.AddComponent<BoxCollider2D>().size = new Vector2(2f, 1f);
        var rec = platform.AddComponent<Recorder>();
        ui.Host.Step(1f / 60f);

        var onPlatform = new Vector2(540 + 200, 960);
        ui.Host.PointerDown(onPlatform);
        // A single 80 px move crosses the threshold, hence one begin and one drag.
        ui.Host.PointerMove(onPlatform + new Vector2(80, 0));
        ui.Host.PointerUp(onPlatform + new Vector2(80, 0));
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, rec.Events);
        Assert.False(EventSystem.Of(ui.Host).IsPointerOverUIObject(onPlatform)); // a collider is not UI

        // A button drawn over the platform takes the press instead.
        rec.Events.Clear();
        var button = ui.AddButton("over", new Vector2(100, 100), new Vector2(200, 0));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Host.Click takes screen pixels, unlike ui.Click, which converts from canvas points.
        ui.Host.Click(onPlatform);
        Assert.Empty(rec.Events);
        Assert.Equal(1, clicks);
        Assert.True(EventSystem.Of(ui.Host).IsPointerOverUIObject(onPlatform));
    }
}

/*
 * Checks the widgets and the parts they rest on: groups, toggles, sliders, filled images, text,
 * rich text parsing, event lists, immediate-mode buttons and copied templates. Tests that look at
 * drawing render into the fixture's recording backend and read back its commands, whose bounds
 * have y pointing down, while canvas points have y pointing up from the centre. Tests that look at
 * behaviour click through the host and watch listeners or counters. The event list and copy tests
 * share one rule: authored listeners are rebound to the copy when a template is instantiated, and
 * run-time listeners are left behind.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Group_alpha_multiplies_into_every_descendant_unless_a_group_ignores_its_parents()
    {
        var ui = new UiFixture();
        var panel = ui.AddImage("panel", new Vector2(400, 400), Vector2.Zero);
        panel.color = new Color(1, 1, 1, 0.8f);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = ui.AddImage("inner", new Vector2(200, 200), Vector2.Zero, panel.transform);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var deep = ui.AddImage("deep", new Vector2(100, 100), Vector2.Zero, inner.transform);
        var own = ui.AddImage("own", new Vector2(50, 50), Vector2.Zero, inner.transform);
        var ownGroup = own.gameObject.AddComponent<CanvasGroup>();
        // Cuts this element off from both groups above it, so only its own alpha counts.
        ownGroup.ignoreParentGroups = true;
        ownGroup.alpha = 0.9f;

        ui.Render();
        var alphas = ui.Backend.OfKind(DrawKind.Rect).Select(c => c.Color.A).ToArray();
        // Rects are drawn parent first: panel 0.8 × 0.5 = 0.4, inner and deep 0.5 × 0.5 = 0.25,
        // own 0.9. The panel's colour alpha of 0.8 stays with the panel; only group alpha is
        // passed down.
        Assert.Equal(new[] { 0.4f, 0.25f, 0.25f, 0.9f }, alphas);
    }

    [Fact]
    public void Toggle_fires_on_change_only_and_the_quiet_setter_does_not_fire()
    {
        var ui = new UiFixture();
        var bg = ui.AddImage("toggle", new Vector2(120, 60), Vector2.Zero);
        var check = ui.AddImage("check", new Vector2(40, 40), Vector2.Zero, bg.transform);
        var toggle = bg.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        // The quiet setter skips the event but still has to update the check mark.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.enabled);
        toggle.isOn = false;           // no change, no event
        Assert.Empty(seen);
        // The check mark covers the centre; when it is hidden the click lands on the background,
        // which carries the toggle.
        ui.Click(Vector2.Zero);        // a click flips it
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        toggle.isOn = false;
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Slider_clamps_fires_and_moves_its_fill()
    {
        var ui = new UiFixture();
        var bar = ui.AddImage("bar", new Vector2(500, 40), Vector2.Zero);
        var fill = (RectTransform)new GameObject("fill", bar.transform, new RectTransform()).transform;
        fill.Stretch();
        var slider = bar.gameObject.AddComponent<Slider>();
        // The slider drives this rect from its value, so the fill needs no size of its own.
        slider.fillRect = fill;
        slider.maxValue = 100;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 25;
        // 25 of 100 on a 500 px bar is 125 px.
        Assert.Equal(125f, fill.rect.width, 3);
        slider.value = 250;
        Assert.Equal(100f, slider.value);
        slider.SetValueWithoutNotify(10);
        // The event for 250 carries the clamped 100, and the quiet change to 10 adds nothing.
        Assert.Equal(new[] { 25f, 100f }, seen);
        Assert.Equal(0.1f, slider.normalizedValue, 4);

        // Pressing three quarters along sets the value there.
        ui.Click(new Vector2(125, 0));
        // The bar runs from -250 to 250, so x = 125 lies (125 + 250) / 500 = 0.75 of the way
        // along.
        Assert.Equal(75f, slider.value, 2);
        slider.interactable = false;
        // The left end would set 0 if the slider still reacted.
        ui.Click(new Vector2(-250, 0));
        Assert.Equal(75f, slider.value, 2);
    }

    [Fact]
    public void Filled_images_draw_only_their_part()
    {
        var ui = new UiFixture();
        ui.Backend.KeepPoints = true;
        var bar = ui.AddImage("bar", new Vector2(400, 100), Vector2.Zero);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.25f;
        var clock = ui.AddImage("clock", new Vector2(200, 200), new Vector2(0, 400));
        clock.shape = ImageShape.Ellipse;
        clock.type = ImageType.Filled;
        clock.fillAmount = 0.25f; // a quarter, clockwise from the bottom: the lower-left quadrant
        ui.Render();

        // The partly filled bar comes out as a convex shape and the clock as triangles, so
        // filtering by kind tells them apart.
        var part = ui.Backend.OfKind(DrawKind.Convex).Single();
        Assert.Equal(100f, part.Bounds.Width, 2);   // a quarter of 400, from the left edge
        Assert.Equal(540f - 200f, part.Bounds.X, 2);

        var fan = ui.Backend.OfKind(DrawKind.Triangles).Single();
        // The clock sits 400 above the centre on the canvas; with y down that is 960 - 400 = 560
        // from the top.
        var center = new Vector2(540, 960 - 400);
        Assert.Equal(center.X - 100f, fan.Bounds.X, 1);
        Assert.Equal(center.X, fan.Bounds.XMax, 1);
        Assert.Equal(center.Y, fan.Bounds.Y, 1);     // y down: the quadrant below the centre
        Assert.Equal(center.Y + 100f, fan.Bounds.YMax, 1);

        // The two extremes: an empty fill draws nothing, and a full one goes back to an ordinary
        // rect.
        clock.fillAmount = 0f;
        bar.fillAmount = 1f;
        ui.Render();
        Assert.Empty(ui.Backend.OfKind(DrawKind.Triangles));
        Assert.Single(ui.Backend.OfKind(DrawKind.Rect));
    }

    [Fact]
    public void Native_size_takes_the_sprites_own_size()
    {
        var ui = new UiFixture();
        var img = ui.AddImage("pic", new Vector2(10, 10), Vector2.Zero);
        img.sprite = Sprite.FromShapes("blob", new Vector2(180, 240), SpriteShape.Ellipse(Vector2.Zero, new Vector2(180, 240), Color.Red));
        img.SetNativeSize();
        // The element started at 10 × 10, so this size can only have come from the sprite.
        Assert.Equal(new Vector2(180, 240), img.rectTransform!.rect.size);
        ui.Render();
        Assert.Single(ui.Backend.Commands.Where(c => c.Kind is DrawKind.Convex or DrawKind.Circle));
    }

    [Fact]
    public void Text_wraps_at_the_rect_width_and_aligns_lines()
    {
        var ui = new UiFixture();
        // The recording backend measures half the size per character: 10 px per character at size 20.
        var label = UiFixture.Element("label", ui.Root, new Vector2(70, 200), Vector2.Zero).AddComponent<Text>();
        label.fontSize = 20;
        label.text = "aaa bbb ccc\ndd";
        label.alignment = TextAnchor.UpperLeft;
        ui.Render();
        // Seven characters fill the 70 px exactly, so "aaa bbb" fits and "ccc" wraps. The space at
        // the break is dropped, and the newline starts a line of its own.
        Assert.Equal(new[] { "aaa bbb", "ccc", "dd" }, label.GetLines());
        var texts = ui.Backend.OfKind(DrawKind.Text).ToList();
        Assert.Equal(new[] { "aaa bbb", "ccc", "dd" }, texts.Select(t => t.Text));
        Assert.Equal(540f - 35f, texts[0].Bounds.X, 2); // left edge of the rect

        label.alignment = TextAnchor.MiddleRight;
        ui.Render();
        var right = ui.Backend.OfKind(DrawKind.Text).ToList();
        // The second line is only 30 px wide, so its right edge proves the alignment. The first
        // fills the rect and would touch both edges either way.
        Assert.Equal(540f + 35f, right[1].Bounds.XMax, 2);

        label.autoSize = true;
        label.minFontSize = 4;
        label.rectTransform!.sizeDelta = new Vector2(70, 60);
        // At size 20 the width allows seven characters a line, so this text needs six lines in a
        // height of 60 and the font has to shrink.
        label.text = "a long line that cannot fit at twenty";
        ui.Render();
        Assert.True(label.usedFontSize < 20f);
        // Half a pixel of slack allows for rounding in the fitted size.
        Assert.True(label.layoutSize.Y <= 60.5f);
    }
}

public class RichTextTests
{
    /// <summary>
    /// Parses into a fresh buffer with a base size of 40, which percent sizes below are taken from.
    /// </summary>
    private static RichTextBuffer Parse(string s)
    {
        var b = new RichTextBuffer();
        RichText.Parse(s, b, 40f);
        return b;
    }

    [Fact]
    public void Nested_tags_style_their_runs()
    {
        var b = Parse("Get <b>1/<color=#FF0000>3</color></b> <size=20>now</size>");
        Assert.Equal("Get 1/3 now", b.PlainText);
        var runs = b.Runs.ToArray();
        // A run ends wherever the style changes, so the space between the bold part and the sized
        // word is a run of its own.
        Assert.Equal(new[] { "Get ", "1/", "3", " ", "now" }, runs.Select(r => b.TextOf(r).ToString()));
        Assert.True(runs[1].Bold && !runs[1].HasColor);
        Assert.True(runs[2].Bold && runs[2].HasColor && runs[2].Color == Color.Red);
        Assert.False(runs[3].Bold);
        Assert.Equal(20f, runs[4].Size);
        // A size of 0 marks a run with no size tag; it is not filled in with the base size.
        Assert.Equal(0f, runs[0].Size);
    }

    /// <summary>
    /// A rejected opening tag opens nothing, so its closing tag is shown as text too. An accepted
    /// tag that is never closed is still hidden and applies to the end, as in the last row.
    /// </summary>
    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("3 <3", "3 <3")]
    [InlineData("<b", "<b")]
    [InlineData("<i>x</i>", "<i>x</i>")]                       // unknown tags are text
    [InlineData("</b>x", "</b>x")]                             // nothing open to close
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>")]
    [InlineData("<color=red>x", "<color=red>x")]
    [InlineData("<color=#GGHHII>x", "<color=#GGHHII>x")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=-4>x", "<size=-4>x")]
    [InlineData("<size=>x", "<size=>x")]
    [InlineData("<>x", "<>x")]
    [InlineData("<b>x</b></b>", "x</b>")]                      // the second closing has nothing to close
    [InlineData("<b>open to the end", "open to the end")]
    public void Malformed_tags_show_as_text_and_never_throw(string source, string visible)
    {
        Assert.Equal(visible, Parse(source).PlainText);
    }

    [Fact]
    public void Crossed_tags_close_their_own_kind_and_colours_take_alpha_and_percent_sizes()
    {
        // Closing bold leaves the colour that was opened inside it running: x is bold and
        // coloured, y only coloured, z plain, s sized.
        var b = Parse("<b><color=#00FF0080>x</b>y</color>z<size=50%>s</size>");
        var runs = b.Runs.ToArray();
        Assert.Equal("xyzs", b.PlainText);
        Assert.True(runs[0].Bold && runs[0].HasColor);
        // The last two hex digits are alpha: 80 is 128 of 255.
        Assert.Equal(128f / 255f, runs[0].Color.A, 4);
        Assert.True(!runs[1].Bold && runs[1].HasColor);
        Assert.False(runs[2].HasColor);
        // 50% of the base size 40.
        Assert.Equal(20f, runs[3].Size);
    }

    [Fact]
    public void Label_shows_malformed_markup_literally()
    {
        var ui = new UiFixture();
        var label = UiFixture.Element("label", ui.Root, new Vector2(800, 100), Vector2.Zero).AddComponent<Text>();
        label.text = "<b>Level</b> <color=oops>5";
        ui.Render();
        Assert.Equal("Level <color=oops>5", label.GetParsedText());
        // Differently styled parts may be drawn by separate commands, so their texts are joined
        // before comparing.
        Assert.Equal("Level <color=oops>5", string.Concat(ui.Backend.OfKind(DrawKind.Text).Select(t => t.Text)));
    }
}

public class EventListTests
{
    /// <summary>
    /// Logs its calls per instance, which lets a test tell the template's target from the copy's.
    /// </summary>
    private sealed class Target : Component
    {
        public readonly List<string> Calls = new();
        public void Open() => Calls.Add("open");
        public void Set(bool on) => Calls.Add("set " + on);
        public void Fail() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Keeps the event lists in component fields, so that copying the object has to carry them
    /// over.
    /// </summary>
    private sealed class Holder : Component
    {
        public EventList evt = new();
        public EventList<bool> changed = new();
    }

    [Fact]
    public void Authored_listeners_run_first_and_follow_copies_of_their_template()
    {
        var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("panel");
        var holder = template.AddComponent<Holder>();
        var target = template.AddComponent<Target>();
        holder.evt.AddAuthored(target.Open);
        holder.changed.AddAuthored<bool>(target.Set, true);   // fixed argument
        holder.changed.AddAuthored(target.Set);               // the event's value
        // The lambda captures the template's target, so if it were copied it would add to the
        // wrong list.
        holder.evt.AddListener(() => target.Calls.Add("runtime"));

        var copy = EngineObject.Instantiate(template);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyTarget = copy.GetComponent<Target>()!;
        copyHolder.evt.Invoke();
        copyHolder.changed.Invoke(false);
        // The copy is invoked with false, yet the first bool listener gets its fixed true; only
        // the second receives the event's value.
        Assert.Equal(new[] { "open", "set True", "set False" }, copyTarget.Calls);
        Assert.Empty(target.Calls);   // the template's target is not called by the copy
        Assert.Equal(0, copyHolder.evt.ListenerCount); // run-time listeners are not part of the copy

        // The template keeps both kinds of listener after being copied.
        holder.evt.Invoke();
        Assert.Equal(new[] { "open", "runtime" }, target.Calls);
    }

    [Fact]
    public void Listeners_added_or_removed_while_invoking_apply_next_time_and_failures_do_not_stop_the_rest()
    {
        // Built without RethrowExceptions, so a listener's exception goes to the log and the
        // remaining listeners still run.
        var host = new HeadlessHost();
        var logged = new List<string>();
        host.Log.Sink = (_, m) => logged.Add(m);
        var go = new GameObject("x");
        var t = go.AddComponent<Target>();
        var list = new EventList();
        int a = 0, b = 0;
        // Kept in a variable because removal needs the same delegate that was added.
        Action second = () => b++;
        list.AddAuthored(t.Fail);
        list.AddListener(() => { a++; list.RemoveListener(second); list.AddListener(() => b += 10); });
        list.AddListener(second);
        list.Invoke();
        // The first listener removes second while the list is running, yet second still runs this
        // time and the one just added does not.
        Assert.Equal((1, 1), (a, b));
        Assert.Contains(logged, m => m.Contains("boom"));
        list.Invoke();
        Assert.Equal(2, a);
        // 1 from the first round plus 10 from the listener added in it. The one added during the
        // second round is still waiting.
        Assert.Equal(11, b); // second removed, the added one ran once
        // A method given by name is looked up when it is added, so a wrong name fails there and
        // not at the first Invoke.
        Assert.Throws<ArgumentException>(() => list.AddAuthored(t, "NoSuchMethod"));
    }
}

public class ImmediateGuiTests
{
    /// <summary>
    /// Button both draws and reports its click from the same call, so the counter grows only in a
    /// pass that takes the click.
    /// </summary>
    private sealed class CornerButton : ImmediateGuiBehaviour
    {
        public int Clicks;
        /// <summary>
        /// 16 bytes for 2 × 2 pixels, four per pixel.
        /// </summary>
        public TextureHandle Image = new(2, 2, new byte[16]);
        protected internal override void OnGUI()
        {
            if (GUI.Button(new Rect(870, 1810, 200, 100), Image)) Clicks++;
        }
    }

    [Fact]
    public void Immediate_button_clicks_in_top_left_pixels_and_draws_after_the_canvases()
    {
        var ui = new UiFixture();
        // Fills the whole screen, so the canvas has something to draw before the immediate button.
        ui.AddImage("under", new Vector2(1080, 1920), Vector2.Zero);
        var b = new GameObject("promo").AddComponent<CornerButton>();
        // Top-left origin: (970, 1860) from the top is (970, 60) from the bottom.
        ui.Host.Click(new Vector2(970, 60));
        Assert.Equal(1, b.Clicks);
        // This point would hit if y were read from the top: it lies 60 from the top, far from the
        // button's 1810 to 1910.
        ui.Host.Click(new Vector2(970, 1860));
        Assert.Equal(1, b.Clicks);

        ui.Render();
        var kinds = ui.Backend.Commands.Select(c => c.Kind).ToList();
        Assert.Equal(DrawKind.Texture, kinds[^1]);
        Assert.Equal(new Rect(870, 1810, 200, 100), ui.Backend.Commands[^1].Bounds);
        // GUI calls work only while the host is running OnGUI; elsewhere they throw.
        Assert.Throws<InvalidOperationException>(() => GUI.Button(new Rect(0, 0, 1, 1), "outside OnGUI"));
    }
}

public class UiCopyTests
{
    [Fact]
    public void A_copied_ui_template_keeps_its_layout_and_its_buttons_call_the_copy()
    {
        var ui = new UiFixture();
        var template = GameObject.CreateTemplate("Popup", new RectTransform());
        ((RectTransform)template.transform).Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(600, 300), new Vector2(0, -100));
        var btnGo = new GameObject("Ok", template.transform, new RectTransform());
        ((RectTransform)btnGo.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(0, -50));
        btnGo.AddComponent<Image>();
        var button = btnGo.AddComponent<Button>();
        Assert.Throws<ArgumentException>(() => button.onClick.AddAuthored(() => { })); // a lambda has no scene target
        var closer = template.AddComponent<Closer>();
        // A method on a component of the template can be matched to the same component in a copy.
        button.onClick.AddAuthored(closer.Close);

        var copy = EngineObject.Instantiate(template, ui.Root);
        var rt = (RectTransform)copy.transform;
        Assert.Equal(new Vector2(0, -100), rt.anchoredPosition);
        Assert.Equal(new Vector2(600, 300), rt.rect.size);
        // The anchor is the canvas's top edge, 960 above its centre, and the pivot is the popup's
        // own top edge.
        Assert.Equal(960f - 100f, rt.localPosition.Y, 3);

        // From the canvas centre: top edge 960, less the 100 offset, less 150 to the popup's
        // middle, less 50 to the button.
        ui.Click(new Vector2(0, 960 - 100 - 150 - 50));
        Assert.Equal(1, copy.GetComponent<Closer>()!.Calls);
        Assert.Equal(0, closer.Calls);
    }

    /// <summary>
    /// Counts per instance, so a click that reached the template instead of the copy would show.
    /// </summary>
    private sealed class Closer : Component
    {
        public int Calls;
        public void Close() => Calls++;
    }
}

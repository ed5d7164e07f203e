using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Play;

public class BackAndFitTests
{
    [Theory]
    [InlineData(1080, 1920)] // the authored 9:16 shape: exactly the frame
    [InlineData(1080, 2592)] // a tall phone: more above and below
    [InlineData(1080, 1350)] // a squat window: more at the sides
    [InlineData(1080, 1080)]
    public void The_camera_keeps_the_whole_authored_level_in_view(int w, int h)
    {
        var host = new HeadlessHost(width: w, height: h) { RethrowExceptions = true };
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.gameObject.AddComponent<LevelCameraFit>();
        host.Step(1 / 60f);
        var view = cam.worldBounds;
        Assert.True(view.Width >= 10.8f - 1e-3f && view.Height >= 19.2f - 1e-3f, $"{w}x{h} shows {view.Width} x {view.Height}");
        // and no more than it must: one side of the frame touches the view's edges
        Assert.True(MathF.Abs(view.Width - 10.8f) < 1e-3f || MathF.Abs(view.Height - 19.2f) < 1e-3f);

        host.ScreenHeight = 2400; // the window is resized: the next frame fits again
        host.Step(1 / 60f);
        Assert.Equal(10.8f, cam.worldBounds.Width, 3);
    }

    private sealed class Screen
    {
        public readonly HeadlessHost Host = new() { RethrowExceptions = true };
        public readonly List<string> Pressed = new();
        public readonly RectTransform Root;
        public Screen() { Root = (RectTransform)new GameObject("Canvas", null, new RectTransform()).AddComponent<Canvas>().transform; }

        public GameObject Panel(string name, params string[] buttons)
        {
            var panel = new GameObject(name, Root, new RectTransform());
            ((RectTransform)panel.transform).Stretch();
            foreach (var b in buttons)
            {
                var go = new GameObject(b, panel.transform, new RectTransform());
                go.AddComponent<Image>();
                var button = go.AddComponent<Button>();
                string label = name + "/" + b;
                button.onClick.AddListener(() => Pressed.Add(label));
            }
            return panel;
        }
    }

    [Theory]
    [InlineData("Settings", "Close", "Settings/Close")]            // a panel with a close control closes
    [InlineData("Lose", "Home", "Lose/Home")]                      // a result panel goes home
    [InlineData("Level Screen", "Home", "Level Screen/Home")]      // a level returns to the menu
    [InlineData("Offer", "No Thanks", "Offer/No Thanks")]
    [InlineData("Main Menu", "Play", null)]                         // the menu stays
    public void Escape_presses_the_back_control_of_the_panel_in_front(string panel, string button, string expected)
    {
        var s = new Screen();
        s.Panel("Level Screen", "Home", "Replay");
        if (panel != "Level Screen") s.Panel(panel, "Replay", button);
        s.Host.Step(1 / 60f);
        s.Host.Input.SetKey(Key.Escape, true);
        Assert.Equal(expected, BackKey.Back(s.Host) is Button b ? panel + "/" + b.Name : null);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, s.Pressed);
    }

    [Fact]
    public void Escape_skips_a_close_control_that_cannot_be_pressed_yet_and_hidden_panels()
    {
        var s = new Screen();
        s.Panel("Level Screen", "Home");
        var ad = s.Panel("Ad", "Close");
        ad.GetComponentInChildren<Button>().interactable = false; // an ad's close during its countdown
        var hidden = s.Panel("Settings", "Close");
        hidden.SetActive(false);
        s.Host.Step(1 / 60f);
        Assert.Null(BackKey.Back(s.Host));
        Assert.Empty(s.Pressed);
    }
}

/*
 * Builds a test scene whose canvas carries a fixed grid of mixed widgets, and measures what
 * drawing it costs. Build lays out the grid first, then a banner whose label is handed to a
 * CanvasPassStats component. From then on that component's Update drives everything: it samples
 * the UiSystem's timings once per update, and each time its buffer fills it writes one summary
 * line to the label and the log, then starts an empty window.
 */
using System.Globalization;
using System.Numerics;
using Flushline.Engine;
using Flushline.Game;
using static Flushline.Content.UiGalleryKit;

namespace Flushline.Content;

/// <summary>
/// A canvas of 200 widgets (cards, labels with rich text, buttons, switches, sliders, filled clocks, some of them
/// animated) that reports the canvas pass's CPU time per frame on screen and in the log.
/// </summary>
public static class UiGalleryStress
{
    public const int WidgetCount = 200;

    [NamedScene("ui-stress", "200 UI widgets with the canvas pass's CPU time per frame")]
    public static void Build(Scene scene)
    {
        scene.Host.ClearColor = Sky;
        var canvas = UiGalleryKit.Canvas("Stress");
        BuildWidgets(canvas.transform);
        var banner = Panel(canvas.transform, "Figures", new Vector2(1040, 110), new Vector2(0, 880), Ink, 30);
        var label = Label(banner.transform, "measuring...", new Vector2(1000, 100), Vector2.Zero, 28, Color.White, heavy: true);
        var stats = banner.gameObject.AddComponent<CanvasPassStats>();
        stats.label = label;
    }

    /// <summary>Adds the 200 widgets on a grid of 10 × 20 cells under <paramref name="root"/>; returns how many were made.</summary>
    public static int BuildWidgets(Transform root)
    {
        int made = 0;
        var colors = new[] { Green, Orange, Pink, Purple, Yellow, Blue };
        for (int i = 0; i < WidgetCount; i++)
        {
            int col = i % 10, row = i / 10;
            // Cells are 108 apart across and 86 down, centred on x = 0: i = 0 lands at (-486, 780)
            // and i = 199 (column 9, row 19) at (486, -854).
            var pos = new Vector2(-486 + col * 108, 780 - row * 86);
            var c = colors[i % colors.Length];
            // The kinds repeat every 8 widgets, so 200 gives 25 of each case and 50 cards, since
            // cases 0 and 1 share a body.
            switch (i % 8)
            {
                case 0:
                case 1:
                    Panel(root, "Card", new Vector2(96, 74), pos, Card, 18).raycastTarget = true;
                    break;
                case 2:
                    UiGalleryKit.Button(root, "Go", new Vector2(98, 70), pos, c, 30);
                    break;
                case 3:
                    Label(root, "<b>" + i.ToString(CultureInfo.InvariantCulture) + "</b> <color=#FF6B9A>pts</color>", new Vector2(104, 70), pos, 26, Ink);
                    break;
                case 4:
                {
                    var clock = Shape(root, "Clock", new Vector2(70, 70), pos, c, ImageShape.Ellipse);
                    clock.type = ImageType.Filled;
                    // Runs from 1/8 to 7/8, so no clock is quite empty or full; i = 12 gives (5 +
                    // 1) / 8 = 0.75.
                    clock.fillAmount = (i % 7 + 1) / 8f;
                    clock.gameObject.AddComponent<RotateUI>().speed = 90f + i;
                    break;
                }
                case 5:
                    Label(root, "Level " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(104, 70), pos, 24, SubInk);
                    break;
                case 6:
                    Slider(root, new Vector2(96, 26), pos, c, (i % 10) / 10f, knob: false);
                    break;
                default:
                {
                    var img = Shape(root, "Badge", new Vector2(64, 64), pos, c, ImageShape.Capsule);
                    img.outlineColor = Color.White;
                    img.outlineWidth = 4;
                    img.gameObject.AddComponent<LoopAnim>();
                    break;
                }
            }
            made++;
        }
        return made;
    }
}

/// <summary>Shows and logs the canvas pass's CPU time: mean and 95th percentile over the last 300 frames.</summary>
public sealed class CanvasPassStats : Component
{
    public Text label;
    private readonly double[] _ms = new double[300];
    private readonly double[] _sorted = new double[300];
    /// <summary>
    /// Running sums over the same frames as _ms, so their averages can be set against its mean.
    /// </summary>
    private double _backend, _text, _calls;
    private int _n, _frames;

    protected override void Update()
    {
        var ui = host?.GetService<UiSystem>();
        // A frame without the service counts neither as warm-up nor as a sample.
        if (ui == null) return;
        ui.MeasureBackend = true;
        if (++_frames <= 60) return; // warm-up: fonts load, caches fill
        // _n stays within 0 to 299 because it returns to 0 once the buffer is full; the first
        // report therefore comes on counted frame 360, then every 300.
        _ms[_n++] = ui.LastDrawMilliseconds;
        _backend += ui.LastBackendMilliseconds;
        _text += ui.LastBackendTextMilliseconds;
        _calls += ui.LastBackendCalls;
        if (_n < _ms.Length) return;
        _n = 0;
        Array.Copy(_ms, _sorted, _ms.Length);
        Array.Sort(_sorted);
        double mean = 0;
        foreach (var v in _sorted) mean += v;
        mean /= _sorted.Length;
        // With 300 sorted samples the index is 285, leaving 14 slower frames above it.
        double p95 = _sorted[(int)(_sorted.Length * 0.95)];
        double backend = _backend / _ms.Length, text = _text / _ms.Length, calls = _calls / _ms.Length;
        // Without this reset the next window's averages would include this one's sums.
        _backend = 0; _text = 0; _calls = 0;
        // "Ours" is the mean less the backend's share; the graphics count is the latest frame's,
        // not an average.
        var line = string.Create(CultureInfo.InvariantCulture,
            $"canvas pass: mean {mean:0.000} ms, p95 {p95:0.000} ms; inside the backend {backend:0.000} ms ({calls:0} calls, text {text:0.000} ms); ours {mean - backend:0.000} ms; {ui.LastDrawnGraphics} graphics");
        label.text = line;
        Log.Info("ui-stress " + line);
    }
}

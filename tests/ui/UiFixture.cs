using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.UI;

/// <summary>A headless host with one screen-overlay canvas and helpers to add widgets to it.</summary>
internal sealed class UiFixture
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public RecordingRenderBackend Backend { get; } = new();

    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width: width, height: height) { RethrowExceptions = true };
        var go = new GameObject("Canvas", null, new RectTransform());
        Canvas = go.AddComponent<Canvas>();
    }

    public RectTransform Root => Canvas.rectTransform;

    /// <summary>A child element centred at <paramref name="pos"/> (reference pixels from the parent's centre).</summary>
    public static GameObject Element(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        var go = new GameObject(name, parent, new RectTransform());
        ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), size, pos);
        return go;
    }

    public Image AddImage(string name, Vector2 size, Vector2 pos, Transform parent = null)
        => Element(name, parent ?? Root, size, pos).AddComponent<Image>();

    public Button AddButton(string name, Vector2 size, Vector2 pos, Transform parent = null)
    {
        var img = AddImage(name, size, pos, parent);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>The screen point (pixels, y up) of a point given in the canvas's reference pixels from its centre.</summary>
    public Vector2 Screen(Vector2 canvasPoint) => Root.TransformPoint(canvasPoint);

    public void Click(Vector2 canvasPoint) => Host.Click(Screen(canvasPoint));

    public void Render() => Host.Render(Backend);
}

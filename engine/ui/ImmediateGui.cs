using System.Numerics;

namespace Flushline.Engine;

/// <summary>The look of an immediate-mode control in one state.</summary>
public sealed class GUIStyleState
{
    /// <summary>Stretched over the control; null draws the default rounded panel.</summary>
    public TextureHandle? background;
    public Color textColor = Color.White;
}

/// <summary>The looks of an immediate-mode control: normal, under the pointer, pressed.</summary>
public sealed class GUIStyle
{
    public GUIStyleState normal = new();
    public GUIStyleState hover = new();
    public GUIStyleState active = new();
    public float fontSize = 36f;
}

/// <summary>
/// A component that draws immediate-mode controls in <see cref="OnGUI"/>, which runs twice a frame: once in the
/// frame (controls report clicks) and once while drawing (controls draw). Subclasses that override OnEnable or
/// Awake call the base method.
/// </summary>
public abstract class ImmediateGuiBehaviour : Component
{
    /// <summary>Issues the controls; <see cref="GUI"/> calls made here act and draw.</summary>
    protected internal abstract void OnGUI();

    protected override void Awake() => Register();
    protected override void OnEnable() => Register();

    private void Register() { var h = host; if (h != null) ImmediateGui.Of(h).Add(this); }
}

/// <summary>
/// Immediate-mode controls in surface pixels with the origin at the top left (the drawing surface's own frame),
/// drawn above every canvas. Only valid inside <see cref="ImmediateGuiBehaviour.OnGUI"/>.
/// </summary>
public static class GUI
{
    /// <summary>A button with a background image; true in the frame it is clicked (pressed and released inside it).</summary>
    public static bool Button(Rect position, TextureHandle? image) => ImmediateGui.Active.Button(position, null, image, null);

    /// <summary>A button with a caption on the default look.</summary>
    public static bool Button(Rect position, string text) => ImmediateGui.Active.Button(position, text, null, null);

    /// <summary>A button drawn with a style (backgrounds for its normal, hover and pressed looks).</summary>
    public static bool Button(Rect position, string text, GUIStyle style) => ImmediateGui.Active.Button(position, text, null, style);

    /// <summary>Draws a texture stretched over a rectangle.</summary>
    public static void DrawTexture(Rect position, TextureHandle image) => ImmediateGui.Active.DrawTexture(position, image);

    /// <summary>A caption.</summary>
    public static void Label(Rect position, string text) => ImmediateGui.Active.Label(position, text);
}

/// <summary>Runs the immediate-mode pass of one host: input in the frame, drawing after the canvases (pass order 1000).</summary>
public sealed class ImmediateGui : IFrameSystem, IRenderPass
{
    [ThreadStatic] private static ImmediateGui? t_active;

    private readonly Host _host;
    private readonly List<ImmediateGuiBehaviour> _behaviours = new();
    private bool _repaint;
    private RenderContext? _render;
    private int _controlId, _hotControl = -1;
    private Vector2 _pointer;
    private bool _down, _up, _held;

    public ImmediateGui(Host host) { _host = host; }

    public static ImmediateGui Of(Host host) => host.GetOrAddService(static h => new ImmediateGui(h));

    internal static ImmediateGui Active => t_active ?? throw new InvalidOperationException("GUI controls are only valid inside OnGUI");

    public int FrameOrder => -90;
    public int PassOrder => 1000;

    internal void Add(ImmediateGuiBehaviour b) { if (!_behaviours.Contains(b)) _behaviours.Add(b); }

    public void FrameStep(float scaledDelta, float unscaledDelta)
    {
        var input = _host.Input;
        _pointer = new Vector2(input.PointerPosition.X, _host.ScreenHeight - input.PointerPosition.Y);
        _down = input.PointerDown; _up = input.PointerUp; _held = input.PointerHeld;
        _repaint = false;
        RunAll();
        if (_up) _hotControl = -1;
    }

    public void Render(RenderContext context)
    {
        _repaint = true;
        _render = context;
        _pointer = new Vector2(_host.Input.PointerPosition.X, context.Height - _host.Input.PointerPosition.Y);
        try { RunAll(); }
        finally { _render = null; }
    }

    private void RunAll()
    {
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        if (_behaviours.Count == 0) return;
        var previous = t_active;
        t_active = this;
        try
        {
            for (int i = 0; i < _behaviours.Count; i++)
            {
                var b = _behaviours[i];
                if (!b.isActiveAndEnabled) continue;
                _controlId = 0;
                try { b.OnGUI(); }
                catch (Exception e)
                {
                    _host.Log.Error($"OnGUI of {b.GetType().Name} on '{b.Name}' failed: {e}");
                    if (_host.RethrowExceptions) throw;
                }
            }
        }
        finally { t_active = previous; }
    }

    internal bool Button(Rect r, string? text, TextureHandle? image, GUIStyle? style)
    {
        int id = ++_controlId;
        bool inside = r.Contains(_pointer);
        if (_repaint)
        {
            bool pressed = _hotControl == id && _held;
            var state = style == null ? null : pressed ? style.active : inside ? style.hover : style.normal;
            var bg = state?.background ?? image;
            var backend = _render!.Backend;
            if (bg != null)
            {
                var tint = pressed ? new Color(0.85f, 0.85f, 0.85f) : Color.White;
                backend.DrawTexture(bg, new Rect(0, 0, bg.Width, bg.Height), r, tint);
            }
            else
            {
                var fill = pressed ? new Color(0.2f, 0.45f, 0.8f) : inside ? new Color(0.3f, 0.6f, 0.95f) : new Color(0.25f, 0.55f, 0.9f);
                backend.FillRoundedRect(r, MathF.Min(r.Width, r.Height) * 0.25f, fill);
            }
            if (!string.IsNullOrEmpty(text))
            {
                float size = style?.fontSize ?? MathF.Min(36f, r.Height * 0.5f);
                var font = UiFonts.Regular;
                var m = backend.MeasureText(font, text, size);
                backend.DrawText(font, text, new Vector2(r.X + (r.Width - m.X) * 0.5f, r.Y + (r.Height - m.Y) * 0.5f), size, state?.textColor ?? Color.White);
            }
            return false;
        }
        if (_down && inside) _hotControl = id;
        return _up && _hotControl == id && inside;
    }

    internal void DrawTexture(Rect r, TextureHandle image)
    {
        ++_controlId;
        if (_repaint) _render!.Backend.DrawTexture(image, new Rect(0, 0, image.Width, image.Height), r, Color.White);
    }

    internal void Label(Rect r, string text)
    {
        ++_controlId;
        if (!_repaint || string.IsNullOrEmpty(text)) return;
        var backend = _render!.Backend;
        float size = MathF.Min(36f, r.Height * 0.8f);
        backend.DrawText(UiFonts.Regular, text, new Vector2(r.X, r.Y), size, Color.White);
    }
}

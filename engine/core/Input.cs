using System.Numerics;

namespace Flushline.Engine;

/// <summary>Keys the game and its tools read. Values match the common desktop key codes (ASCII for letters and digits).</summary>
public enum Key
{
    None = 0, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Right = 262, Left = 263, Down = 264, Up = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342,
}

/// <summary>
/// What a backend reports of one frame's input: the primary pointer (left mouse or first touch) in screen pixels
/// with the origin at the bottom left, the keys held, and the focus.
/// </summary>
public struct InputSnapshot
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool HasFocus;
}

/// <summary>
/// The input state of one host. A backend (or a test) writes the raw state with <see cref="SetPointer"/>,
/// <see cref="SetKey"/> and <see cref="SetFocus"/>; at the start of each frame the host derives went-down and
/// went-up from the previous frame. Presses and releases between two frames are kept, so a click shorter than a
/// frame is still seen as down in one frame and up in the next.
/// </summary>
public sealed class InputState
{
    private Vector2 _rawPointer;
    private bool _rawHeld, _prevHeld, _latchedDown, _latchedUp;
    private readonly HashSet<Key> _rawKeys = new(), _keys = new(), _prevKeys = new(), _latchedKeys = new();
    private bool _rawFocus = true, _focus = true;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool HasFocus => _focus;

    /// <summary>When set, the pointer is driven by the game itself (an autoplay replay) and backends leave it alone.</summary>
    public bool Scripted { get; set; }

    /// <summary>Raised on the main thread at the start of a frame when focus changes: false when the app goes to the background.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Backend side: the pointer's position (screen pixels, y up) and whether the primary button is held.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _rawPointer = position;
        if (held && !_rawHeld) _latchedDown = true;
        if (!held && _rawHeld) _latchedUp = true;
        _rawHeld = held;
    }

    public void SetKey(Key key, bool held)
    {
        if (held) { if (_rawKeys.Add(key)) _latchedKeys.Add(key); }
        else _rawKeys.Remove(key);
    }

    public void SetFocus(bool focused) => _rawFocus = focused;

    public bool GetKey(Key k) => _keys.Contains(k);
    public bool GetKeyDown(Key k) => _keys.Contains(k) && !_prevKeys.Contains(k);
    public bool GetKeyUp(Key k) => !_keys.Contains(k) && _prevKeys.Contains(k);

    internal void BeginFrame()
    {
        PointerPosition = _rawPointer;
        // A press and release inside one frame: report the press now and the release next frame.
        bool down = _latchedDown || (_rawHeld && !_prevHeld);
        bool heldNow = _rawHeld || (_latchedDown && !_prevHeld);
        PointerDown = down && !_prevHeld;
        PointerHeld = heldNow;
        PointerUp = !heldNow && _prevHeld;
        _latchedUp = false;
        _latchedDown = false;
        _prevHeld = heldNow;

        _prevKeys.Clear(); foreach (var k in _keys) _prevKeys.Add(k);
        _keys.Clear(); foreach (var k in _rawKeys) _keys.Add(k); foreach (var k in _latchedKeys) _keys.Add(k);
        _latchedKeys.Clear();

        if (_rawFocus != _focus) { _focus = _rawFocus; FocusChanged?.Invoke(_focus); }
    }
}

/// <summary>Static access to the input of the host running the current frame, in the shape game code expects.</summary>
public static class Input
{
    private static InputState State => Host.Require().Input;

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public static Vector2 mousePosition => State.PointerPosition;
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerUp;
    public static bool GetKey(Key k) => State.GetKey(k);
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);
    public static int touchCount => State.PointerHeld || State.PointerUp ? 1 : 0;
}

/// <summary>Screen size of the host running the current frame.</summary>
public static class Screen
{
    public static int width => Host.Require().ScreenWidth;
    public static int height => Host.Require().ScreenHeight;

    /// <summary>Asks for a rendering resolution; the host keeps 1080 wide and the window's aspect.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        var h = Host.Require();
        h.App.RequestedResolution = (width, height, fullScreen);
    }
}

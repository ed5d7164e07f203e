using System.Diagnostics;
using System.Numerics;
using Flushline.Engine;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using PixelFormat = Raylib_cs.PixelFormat;

namespace Flushline.Desktop;

/// <summary>
/// The game's window: a resizable portrait window, HiDPI aware, showing the 1080-wide layout letterboxed (drawn
/// into a target of the size it shows at).
/// Each frame feeds the real frame time, the pointer (mapped to target pixels, y up), the keys and the focus to the
/// host, steps it, renders it into the target and shows the target.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const string Title = "Flushline";
    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly Raylib_cs.Color s_bars = new(18, 20, 28, 255);

    private RenderTexture2D _target;
    private bool _hasTarget;
    private RaylibRenderBackend? _backend;
    private bool _seenFocus;
    private bool _closed;
    private bool _shown;

    private DesktopWindow() { }

    /// <summary>Opens the window, or reports in one line why it cannot and returns null.</summary>
    public static DesktopWindow? TryOpen(TextWriter err, WindowPlacement? placement = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, Title);
        if (!Raylib.IsWindowReady())
        {
            err.WriteLine("Flushline: could not open a window on this display; run with --headless, or under a virtual screen: xvfb-run -a dotnet run --project desktop");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back)
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        Raylib.SetWindowMinSize(180, 320);
        if (placement?.OnDisplay(mw, mh) is { } p)
        {
            // Where the player left it last time.
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.SetWindowPosition(p.X, p.Y);
        }
        else
        {
            var (w, h) = Letterbox.DefaultWindowSize(mw, mh);
            Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        }
        // The window shows once its first frame is drawn (see Run).
        return new DesktopWindow();
    }

    /// <summary>Runs frames until the window closes, the screenshot is saved, or --after seconds passed; returns the exit code.</summary>
    public int Run(Host host, Options options, TextWriter stdout, TextWriter err, JitLog? jitLog = null)
    {
        _backend = new RaylibRenderBackend(host.App.ContentPath, host.Log);
        var stats = new FrameStats();
        var work = new FrameStats(); // stepping and drawing, without the wait for the next frame
        var probe = options.Stats ? new ScreenProbe() : null;
        var drawProbe = DrawProbe.FromEnvironment(host, _backend, err); // FLUSHLINE_DRAW_PROBE: what each piece of a frame costs
        double interval = 0;
        var pacer = new FramePacer(options.Pacing);
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool first = true;
        double firstFrameSeconds = 0;
        int code = 0;

        while (!Raylib.WindowShouldClose())
        {
            int fps = host.App.TargetFrameRate > 0 ? host.App.TargetFrameRate : 60;

            // With --fixed-frames each frame is one frame of the target rate, after what runs in the background.
            if (options.FixedFrames) HeadlessLoop.SettleBackground(host);
            double now = clock.Elapsed.TotalSeconds;
            float dt = first || options.FixedFrames ? 1f / fps : (float)(now - last);
            interval = first ? 0 : now - last;
            last = now;
            if (!first) stats.Add((float)interval);
            bool hidden = !_shown;
            first = false;
            // The first frame is drawn before the window shows: it builds the first pictures, fonts and shaders
            // (over 150 ms under a software renderer), which a player would otherwise see as the loading scene's
            // first stutter. The window appears with that frame ready; the game clock does not count the wait.
            if (!hidden) { probe?.BeginFrame(host, now); pacer.FrameStarted(now, fps); }
            jitLog?.FrameStarts(host.Time.FrameCount + 1);

            bool due = options.After is float after && host.Time.UnscaledTime + dt >= after - 1e-4f;
            bool shot = due && options.ScreenshotPath != null;
            // A screenshot keeps the full 1080-pixel width: that one frame is drawn at the layout's own size.
            ToggleFullScreenOnKeys();
            if (!hidden) TrackPlacement(host, now);
            UpdateTarget(host, fullSize: shot);
            FeedInput(host);
            host.Step(dt);

            _backend.Target = _target;
            _backend.SurfaceScale = _target.Texture.Width / (float)host.ScreenWidth;
            // The font at the sizes the game's text shows at (the largest label is 170 layout pixels) is rasterised
            // in the frame no one sees rather than in the first frame each size appears in.
            if (hidden) _backend.PreloadFonts(180f);
            double renderStart = clock.Elapsed.TotalSeconds;
            drawProbe?.BeginFrame(host.Time.UnscaledTime);
            host.Render(_backend);
            double rendered = clock.Elapsed.TotalSeconds - renderStart;
            jitLog?.FrameShowed(host);
            double stepped = renderStart - now;

            due = options.After is float after2 && host.Time.UnscaledTime >= after2 - 1e-4f;
            // The screenshot is of the frame at --after, or of the last one when the game quits by itself before
            // then (an autoplay ends with its result on screen): a picture asked for is never silently left out.
            bool quitting = host.App.QuitRequested;
            if ((due || quitting) && options.ScreenshotPath != null)
            {
                if (!shot) { UpdateTarget(host, fullSize: true); _backend.Target = _target; _backend.SurfaceScale = 1f; host.Render(_backend); }
                bool saved = SaveScreenshot(options.ScreenshotPath, err);
                if (saved) stdout.WriteLine($"screenshot saved: {options.ScreenshotPath} ({_target.Texture.Width}x{_target.Texture.Height})");
                code = !saved ? 1 : quitting ? host.App.ExitCode : 0;
                break;
            }

            double blitStart = clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            var dest = Letterbox.Destination(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), host.ScreenWidth, host.ScreenHeight);
            dest = new Rect(MathF.Round(dest.X), MathF.Round(dest.Y), dest.Width, dest.Height);
            bool copy = options.PresentByCopy && CopiesToWindow(dest);
            if (!copy)
            {
                Raylib.ClearBackground(s_bars);
                // Render targets are stored bottom-up: a negative source height shows them upright.
                Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),
                    new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            double worked = clock.Elapsed.TotalSeconds - now;
            if (!hidden)
            {
                work.Add(worked);
                probe?.EndFrame(host, interval, worked, rendered, stepped, now + worked - blitStart);
            }
            if (copy) CopyToWindow(dest); // waits for the rasteriser to finish the frame, as the swap does
            // Raylib's end of frame in its own order (batch, swap, wait, input), with the wait from the pacer: the
            // input is read after the wait, as fresh as the frame timer had it.
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            drawProbe?.EndFrame();
            double wait = pacer.WaitAt(clock.Elapsed.TotalSeconds);
            if (wait > 0) Raylib.WaitTime(wait);
            if (!hidden) probe?.Waited(wait);
            Raylib.PollInputEvents();
            if (hidden)
            {
                _shown = true;
                firstFrameSeconds = clock.Elapsed.TotalSeconds - now;
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                last = clock.Elapsed.TotalSeconds - 1.0 / fps; // the next frame steps one frame, as the first did
            }

            if (due) break;
            if (host.App.QuitRequested) { code = host.App.ExitCode; break; }
        }

        SavePlacement(host);
        host.App.RaiseQuit();
        if (options.Stats)
        {
            stdout.WriteLine(stats.Summary("window"));
            stdout.WriteLine(work.Summary("window work (step, render, blit; before the swap)"));
            stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"window: the first frame, drawn before the window shows, took {firstFrameSeconds * 1000:0.0} ms; pacing {(options.Pacing == FramePacing.Deadline ? "deadline" : "simple")}, {pacer.Stalls} stalls started the frame grid again"));
            foreach (var line in probe!.Report()) stdout.WriteLine(line);
        }
        if (drawProbe != null) foreach (var line in drawProbe.Report()) stdout.WriteLine(line);
        return code;
    }

    /// <summary>
    /// True when the target shows at its own size, so that <c>--present copy</c> can copy it row by row onto the window
    /// (a framebuffer blit, just before the swap) instead of drawing it as a filtered, blended quad, which costs the
    /// software rasteriser about as much as a full-screen picture every frame; the bars, if any, are cleared around
    /// it. Not under HiDPI scaling. The quad stays the default: under llvmpipe the copy makes the next frame's drawing
    /// wait about 2 ms on the main thread (level 11: 5.0 ms of work against 2.7), for 6 to 11 ms less rasteriser CPU.
    /// </summary>
    private bool CopiesToWindow(Rect dest)
    {
        int tw = _target.Texture.Width, th = _target.Texture.Height;
        return Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight()
            && (int)dest.Width == tw && (int)dest.Height == th && Gl.Load(out _);
    }

    private void CopyToWindow(Rect dest)
    {
        int tw = _target.Texture.Width, th = _target.Texture.Height;
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        int x = (int)dest.X, y = sh - (int)dest.Y - th; // window rows count from the bottom
        if (x > 0 || y > 0 || x + tw < sw || y + th < sh) Raylib.ClearBackground(s_bars);
        Rlgl.DrawRenderBatchActive();
        Gl.Copy(_target.Id, 0, tw, th, x, y, then: 0);
    }

    /// <summary>
    /// Lays the game out 1080 wide and as tall as the window's shape asks, and keeps a render target the size that
    /// layout shows at in the window (in drawable pixels, HiDPI included); with <paramref name="fullSize"/> the
    /// target is the layout's own size instead (a screenshot).
    /// </summary>
    private void UpdateTarget(Host host, bool fullSize)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (_hasTarget && (sw <= 0 || sh <= 0)) return; // minimised: keep the picture as it was
        var (lw, lh) = Letterbox.RenderTargetSize(sw, sh);
        host.ScreenWidth = lw;
        host.ScreenHeight = lh;
        int tw = lw, th = lh;
        if (!fullSize)
        {
            int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            if (rw <= 0 || rh <= 0) { rw = sw; rh = sh; }
            var dest = Letterbox.Destination(rw, rh, lw, lh);
            tw = Math.Max(1, (int)MathF.Round(dest.Width));
            th = Math.Max(1, (int)MathF.Round(dest.Height));
        }
        if (_hasTarget && _target.Texture.Width == tw && _target.Texture.Height == th) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(tw, th);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    // ---- full screen and the remembered placement ---------------------------------------------------------

    private static void ToggleFullScreenOnKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
    }

    private static bool FullScreen => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // The windowed placement last seen, when it changed, and what was saved.
    private int _px, _py, _pw, _ph, _sx = int.MinValue, _sy, _sw, _sh;
    private double _movedAt = -1;

    /// <summary>Follows the windowed placement and saves it once it has held still for half a second.</summary>
    private void TrackPlacement(Host host, double now)
    {
        if (FullScreen || Raylib.IsWindowMinimized()) return;
        var pos = Raylib.GetWindowPosition();
        int x = (int)pos.X, y = (int)pos.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (x != _px || y != _py || w != _pw || h != _ph)
        {
            bool first = _pw == 0;
            _px = x; _py = y; _pw = w; _ph = h;
            if (first) { _sx = x; _sy = y; _sw = w; _sh = h; return; } // where it opened is not news
            _movedAt = now;
        }
        if (_movedAt >= 0 && now - _movedAt >= 0.5) { _movedAt = -1; SavePlacement(host); }
    }

    private void SavePlacement(Host host)
    {
        if (_pw <= 0 || (_px == _sx && _py == _sy && _pw == _sw && _ph == _sh)) return;
        var folder = host.App.PersistentDataPath;
        if (string.IsNullOrEmpty(folder)) return;
        if (_saveFailed) return; // reported once; the game goes on without it
        if (new WindowPlacement(_px, _py, _pw, _ph).Save(folder, host.Log)) { _sx = _px; _sy = _py; _sw = _pw; _sh = _ph; }
        else _saveFailed = true;
    }

    private bool _saveFailed;

    private void FeedInput(Host host)
    {
        int tw = host.ScreenWidth, th = host.ScreenHeight;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var input = host.Input;

        // Desktop systems deliver the first touch of a touch screen as the left button, so the mouse is the pointer.
        var window = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var p = Letterbox.WindowToTarget(window, sw, sh, tw, th);
        // A click that starts and ends between two frames still counts as a press then a release.
        if (!input.Scripted)
        {
            if (!held && Raylib.IsMouseButtonPressed(MouseButton.Left)) input.SetPointer(p, true);
            input.SetPointer(p, held);
        }

        foreach (var k in s_keys) input.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));

        // Virtual screens have no window manager to give focus: losing focus only counts once it was had.
        bool focused = Raylib.IsWindowFocused();
        if (focused) _seenFocus = true;
        bool foreground = !Raylib.IsWindowMinimized() && (focused || !_seenFocus);
        input.SetFocus(foreground);
    }

    private bool SaveScreenshot(string path, TextWriter err)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromTexture(_target.Texture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // the frame is opaque: no alpha channel
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) err.WriteLine($"Flushline: could not write the screenshot to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            err.WriteLine($"Flushline: could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _backend?.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
    }
}

using System.Runtime.InteropServices;

namespace Flushline.Desktop;

/// <summary>
/// Checks, before any graphics call, that a window can open. Raylib's window layer crashes the process when its
/// display cannot be reached, so on Linux and BSD the X display (Raylib's build speaks X11, under Wayland through
/// XWayland) and OpenGL are probed here first and a missing one is reported in one line.
/// </summary>
public static class DisplayProbe
{
    public const string Advice = "run with --headless, or under a virtual screen: xvfb-run -a dotnet run --project desktop";

    /// <summary>Null when a window can open; otherwise why not, in one line.</summary>
    public static string? Check(Func<string, string?> env)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        string? display = env("DISPLAY"), wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            return $"no display (DISPLAY and WAYLAND_DISPLAY are unset); {Advice}";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"the X11 client library (libX11.so.6) is missing; install it (Debian: libx11-6), or {Advice}";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return $"the X11 client library is unusable; {Advice}";
            // The display named by the environment given (not necessarily this process's own).
            IntPtr name = string.IsNullOrEmpty(display) ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(display);
            IntPtr conn;
            try { unsafe { conn = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name); } }
            finally { if (name != IntPtr.Zero) Marshal.FreeCoTaskMem(name); }
            if (conn == IntPtr.Zero)
                return string.IsNullOrEmpty(display)
                    ? $"no X display (DISPLAY is unset; the window needs X11 or XWayland); {Advice}"
                    : $"cannot open the display DISPLAY={display}; {Advice}";
            unsafe { ((delegate* unmanaged<IntPtr, int>)close)(conn); }
        }
        finally { NativeLibrary.Free(x11); }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return $"OpenGL (libGL.so.1) is missing; install it (Debian: libgl1 libgl1-mesa-dri), or {Advice}";
        NativeLibrary.Free(gl);
        return null;
    }
}

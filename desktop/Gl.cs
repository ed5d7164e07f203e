using System.Runtime.InteropServices;
using System.Text;

namespace Flushline.Desktop;

/// <summary>The few OpenGL calls the game needs beyond Raylib's: a framebuffer copy, waiting for the drawing so far, and the draw probe's occlusion queries.</summary>
internal static unsafe class Gl
{
    public const uint SamplesPassed = 0x8914, QueryResult = 0x8866;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")] private static extern IntPtr GetProcAddress(byte* name);

    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000, Nearest = 0x2600;

    /// <summary>Waits until everything handed over so far is drawn.</summary>
    public static delegate* unmanaged<void> Finish;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<int, uint*, void> GenQueries;
    public static delegate* unmanaged<uint, uint, void> BeginQuery;
    public static delegate* unmanaged<uint, void> EndQuery;
    public static delegate* unmanaged<uint, uint, ulong*, void> GetQueryObjectui64v;

    /// <summary>
    /// Copies a <paramref name="width"/> × <paramref name="height"/> block of framebuffer <paramref name="from"/>'s
    /// rows (from its corner) to (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="to"/> (0: the window),
    /// then binds <paramref name="then"/> for what follows. Call <see cref="Load"/> first.
    /// </summary>
    public static void Copy(uint from, uint to, int width, int height, int x, int y, uint then)
    {
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, x, y, x + width, y + height, ColorBufferBit, Nearest);
        BindFramebuffer(Framebuffer, then);
    }

    private static bool? s_loaded;
    private static string s_why = "";

    /// <summary>Looks the calls up once (the window's context must be current); false, with why, when they are missing.</summary>
    public static bool Load(out string why)
    {
        why = s_why;
        if (s_loaded is bool done) return done;
        try
        {
            Finish = (delegate* unmanaged<void>)Proc("glFinish");
            BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindFramebuffer");
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Proc("glBlitFramebuffer");
            GenQueries = (delegate* unmanaged<int, uint*, void>)Proc("glGenQueries");
            BeginQuery = (delegate* unmanaged<uint, uint, void>)Proc("glBeginQuery");
            EndQuery = (delegate* unmanaged<uint, void>)Proc("glEndQuery");
            GetQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Proc("glGetQueryObjectui64v");
            s_loaded = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException) { why = s_why = e.Message; s_loaded = false; return false; }
    }

    private static IntPtr Proc(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            var f = GetProcAddress(p);
            return f != IntPtr.Zero ? f : throw new InvalidOperationException($"OpenGL has no {name}");
        }
    }
}

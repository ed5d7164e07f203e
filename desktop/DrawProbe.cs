using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Flushline.Engine;
using Microsoft.Win32.SafeHandles;

namespace Flushline.Desktop;

/// <summary>
/// What each piece of a frame costs in the window, piece by piece: every span the drawing passes report
/// (<see cref="IDrawProbe"/>: a graphic or renderer drawn directly, a kept picture shown or drawn again, a kept
/// subtree's hashing walk, a clear) is handed over and finished on its own, and gets the triangles it submitted, the
/// pixels the rasteriser filled for it (an occlusion query: every fragment, and every one is blended here), the
/// main thread's CPU (the managed drawing, the tessellation, and the driver's vertex work and binning, which
/// llvmpipe does on the calling thread) and the CPU of the rasteriser's threads (llvmpipe-N, read from the kernel's
/// per-thread run time). Pictures drawn again are counted per second. Finishing every span costs time of its own and
/// makes frames slower than usual; the spans' shares and the frame's totals beside them are what it is for.
/// Turned on with <c>FLUSHLINE_DRAW_PROBE=FROM-TO</c> (seconds of the game's unscaled time); the table is printed at
/// exit, one line per span, "draw " first.
/// </summary>
internal sealed unsafe class DrawProbe : IDrawProbe
{
    private readonly RaylibRenderBackend _backend;
    private readonly float _from, _to;
    private bool _on;
    private int _depth, _frames;
    private double _seconds0, _seconds1;
    private long _frameMain0, _frameRaster0, _frameMain, _frameRaster;
    private long _frameTriangles, _frameVertices;

    private sealed class Row
    {
        public string Label = "";
        public DrawSpan What;
        public long Spans, Triangles, Vertices, Fragments, MainNs, RasterNs, Redraws;
    }

    private readonly Dictionary<(object, DrawSpan, int), Row> _rows = new();
    private Row? _open;
    private long _main0, _raster0;
    private int _tri0, _vert0, _builds0;
    private uint _query;

    private DrawProbe(RaylibRenderBackend backend, float from, float to) { _backend = backend; _from = from; _to = to; }

    /// <summary>The probe asked for by <c>FLUSHLINE_DRAW_PROBE</c> ("FROM-TO" seconds), set on the host; null when not asked for.</summary>
    public static DrawProbe? FromEnvironment(Host host, RaylibRenderBackend backend, TextWriter err)
    {
        var span = Environment.GetEnvironmentVariable("FLUSHLINE_DRAW_PROBE");
        if (string.IsNullOrEmpty(span)) return null;
        var parts = span.Split('-');
        if (parts.Length != 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float from)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float to) || to <= from)
        {
            err.WriteLine($"FLUSHLINE_DRAW_PROBE: expected FROM-TO in seconds (for example 8-12), got '{span}'; the draw probe is off");
            return null;
        }
        if (!Gl.Load(out var why)) { err.WriteLine($"FLUSHLINE_DRAW_PROBE: {why}; the draw probe is off"); return null; }
        var probe = new DrawProbe(backend, from, to);
        host.SetService<IDrawProbe>(probe);
        return probe;
    }

    /// <summary>Before the frame's drawing: the probe measures frames whose time falls in its window.</summary>
    public void BeginFrame(float unscaledTime)
    {
        _on = unscaledTime >= _from && unscaledTime < _to;
        if (!_on) return;
        if (_frames == 0) _seconds0 = unscaledTime;
        _seconds1 = unscaledTime;
        FindRasteriser();
        Gl.Finish();
        _frameMain0 = ThreadNs();
        _frameRaster0 = RasteriserNs();
        _depth = 0;
    }

    /// <summary>After the frame is shown (its swap included).</summary>
    public void EndFrame()
    {
        if (!_on) return;
        Gl.Finish();
        _frameMain += ThreadNs() - _frameMain0;
        _frameRaster += RasteriserNs() - _frameRaster0;
        _frameTriangles += _backend.FrameTriangles;
        _frameVertices += _backend.FrameVertices;
        _frames++;
        _on = false;
    }

    public void Enter(object who, DrawSpan what, int index = -1)
    {
        if (!_on || _depth++ > 0) return;
        if (!_rows.TryGetValue((who, what, index), out var row))
            _rows[(who, what, index)] = row = new Row { Label = LabelOf(who, index), What = what };
        _open = row;
        _backend.Submit();
        Gl.Finish();
        if (_query == 0) { uint q; Gl.GenQueries(1, &q); _query = q; }
        _tri0 = _backend.FrameTriangles;
        _vert0 = _backend.FrameVertices;
        _builds0 = _backend.LayerBuilds;
        _raster0 = RasteriserNs();
        _main0 = ThreadNs();
        Gl.BeginQuery(Gl.SamplesPassed, _query);
    }

    public void Leave()
    {
        if (!_on || --_depth > 0 || _open == null) return;
        _backend.Submit();
        Gl.EndQuery(Gl.SamplesPassed);
        long main = ThreadNs();
        ulong fragments;
        Gl.GetQueryObjectui64v(_query, Gl.QueryResult, &fragments); // waits for the rasteriser
        Gl.Finish();
        long raster = RasteriserNs();
        var row = _open;
        row.Spans++;
        row.MainNs += main - _main0;
        row.RasterNs += raster - _raster0;
        row.Fragments += (long)fragments;
        row.Triangles += _backend.FrameTriangles - _tri0;
        row.Vertices += _backend.FrameVertices - _vert0;
        row.Redraws += _backend.LayerBuilds - _builds0;
        _open = null;
    }

    /// <summary>The table: the frames' totals, then one line per span by the rasteriser's time, most first.</summary>
    public IEnumerable<string> Report()
    {
        var c = CultureInfo.InvariantCulture;
        if (_frames == 0) { yield return $"draw probe: no frame between {_from} and {_to} s"; yield break; }
        double f = _frames, seconds = Math.Max(1e-3, _seconds1 - _seconds0);
        long main = 0, raster = 0, tri = 0, vert = 0, frag = 0;
        foreach (var r in _rows.Values) { main += r.MainNs; raster += r.RasterNs; tri += r.Triangles; vert += r.Vertices; frag += r.Fragments; }
        yield return string.Format(c, "draw probe: {0} frames from {1:0.0} to {2:0.0} s ({3} x {4} target); per frame: main-thread CPU {5:0.00} ms, rasteriser CPU {6:0.00} ms, {7:0} triangles, {8:0} vertices; of these in the spans below: main {9:0.00} ms, rasteriser {10:0.00} ms, {11:0} triangles, {12:0} vertices, {13:0} k pixels filled (each blended)",
            _frames, _seconds0, _seconds1, _backend.Target.Texture.Width, _backend.Target.Texture.Height,
            _frameMain / f / 1e6, _frameRaster / f / 1e6, _frameTriangles / f, _frameVertices / f, main / f / 1e6, raster / f / 1e6, tri / f, vert / f, frag / f / 1e3);
        yield return "draw   span      | spans/frame | triangles/frame | vertices/frame | k pixels/frame | screens filled | main ms/frame | rasteriser ms/frame | redraws/s | what";
        double screen = Math.Max(1, _backend.Target.Texture.Width * (double)_backend.Target.Texture.Height);
        foreach (var r in _rows.Values.OrderByDescending(r => r.RasterNs + r.MainNs))
            yield return string.Format(c, "draw   {0,-9} | {1,11:0.00} | {2,15:0} | {3,14:0} | {4,14:0.0} | {5,14:0.00} | {6,13:0.000} | {7,19:0.000} | {8,9:0.0} | {9}",
                r.What, r.Spans / f, r.Triangles / f, r.Vertices / f, r.Fragments / f / 1e3, r.Fragments / f / screen, r.MainNs / f / 1e6, r.RasterNs / f / 1e6, r.Redraws / seconds, r.Label);
    }

    private static string LabelOf(object who, int index)
    {
        string name = who switch
        {
            Component comp => comp.GetType().Name + " '" + PathOf(comp.transform) + "'",
            _ => who.GetType().Name,
        };
        return index >= 0 ? name + " #" + index : name;
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var at = t; at != null && names.Count < 4; at = at.parent) names.Add(at.gameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    // ---- clocks -------------------------------------------------------------------------------------------

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeValue { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeValue value);

    private static long ThreadNs() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0; // CLOCK_THREAD_CPUTIME_ID

    private readonly List<SafeFileHandle> _rasteriser = new();
    private readonly HashSet<string> _seen = new();
    private readonly byte[] _buffer = new byte[128];

    /// <summary>Opens the run-time counters of llvmpipe's threads not seen yet (they start with the first drawing).</summary>
    private void FindRasteriser()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            if (_seen.Contains(dir)) continue;
            string comm;
            try { comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim(); } catch (IOException) { continue; }
            _seen.Add(dir);
            if (!comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
            try { _rasteriser.Add(File.OpenHandle(Path.Combine(dir, "schedstat"))); } catch (IOException) { }
        }
    }

    /// <summary>Nanoseconds llvmpipe's threads have run (the first field of each one's schedstat).</summary>
    private long RasteriserNs()
    {
        long sum = 0;
        foreach (var h in _rasteriser)
        {
            int n;
            try { n = RandomAccess.Read(h, _buffer, 0); } catch (IOException) { continue; }
            long v = 0;
            for (int i = 0; i < n && _buffer[i] >= (byte)'0' && _buffer[i] <= (byte)'9'; i++) v = v * 10 + (_buffer[i] - '0');
            sum += v;
        }
        return sum;
    }
}

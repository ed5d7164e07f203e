using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// A picture the backend keeps between frames (a texture of its own): drawn once through
/// <see cref="IRenderLayers.BeginLayer"/> and shown every frame with <see cref="IRenderLayers.DrawLayer"/>, until
/// what it shows changes. Its owner decides when that is, through <see cref="Key"/>.
/// </summary>
public sealed class RenderLayer
{
    /// <summary>Backend-owned data (the texture); null until the backend first draws into the layer.</summary>
    public object? BackendData;
    /// <summary>The backend holding the picture: a picture is only shown by the backend that drew it.</summary>
    public IRenderLayers? Owner;
    /// <summary>Size in surface pixels of what the layer holds.</summary>
    public int Width, Height;
    /// <summary>What the layer's picture was drawn from; the owner compares it with the present to decide on a redraw.</summary>
    public long Key;
    /// <summary>True once the layer holds a picture.</summary>
    public bool Valid;
    /// <summary>How many times the picture was drawn (figures and tests).</summary>
    public int Builds;
    /// <summary>Set by an owner whose picture has no see-through pixel (a copy of the frame): the backend may copy it instead of blending it.</summary>
    public bool Opaque;

    /// <summary>Forgets the picture, so the next use draws it again.</summary>
    public void Invalidate() => Valid = false;

    /// <summary>
    /// The box from <paramref name="min"/> to <paramref name="max"/> (surface pixels) grown to whole target pixels of
    /// <paramref name="backend"/>: a picture drawn there and shown at <paramref name="corner"/> with its own size
    /// stays sharp. <paramref name="width"/> and <paramref name="height"/> are the size to begin the layer with.
    /// </summary>
    public static void Snap(IRenderLayers backend, Vector2 min, Vector2 max, out Vector2 corner, out int width, out int height)
    {
        float k = backend.TargetScale > 0f ? backend.TargetScale : 1f;
        corner = new Vector2(MathF.Floor(min.X * k + 1e-3f) / k, MathF.Floor(min.Y * k + 1e-3f) / k);
        width = Math.Max(1, (int)MathF.Ceiling(max.X - corner.X - 1e-3f));
        height = Math.Max(1, (int)MathF.Ceiling(max.Y - corner.Y - 1e-3f));
    }

    /// <summary>True when <paramref name="backend"/> holds a picture for this layer drawn from <paramref name="key"/>.</summary>
    public bool Shows(IRenderLayers backend, long key) => Valid && Key == key && ReferenceEquals(Owner, backend);
}

/// <summary>
/// Two pictures taking turns, for one drawn again every few frames (figures, a view at a low rate): the new picture
/// is drawn into the one not on show and shown <see cref="ShowAfter"/> frames later. Mesa's software rasteriser
/// takes a texture that was a render target in any of its recent scenes as still being drawn: showing it then
/// makes it finish everything drawn so far in the frame, and the main thread waits (measured: 1 to 8 ms for a
/// figure's picture one to four frames old, nothing from the sixth frame on).
/// </summary>
public sealed class AlternatingLayers
{
    private readonly RenderLayer _a = new(), _b = new();
    private bool _showB, _pending;
    private int _drawnAt;

    /// <summary>Frames a new picture waits before it is shown (so the rasteriser no longer counts it as being drawn).</summary>
    public int ShowAfter = 6;

    /// <summary>The picture to draw the next one into (not the one on show).</summary>
    public RenderLayer Next => _showB ? _a : _b;

    /// <summary>Both pictures are opaque (see <see cref="RenderLayer.Opaque"/>).</summary>
    public bool Opaque { get => _a.Opaque; init { _a.Opaque = value; _b.Opaque = value; } }

    /// <summary>True while a new picture waits to be shown (draw no other meanwhile).</summary>
    public bool Pending => _pending;

    /// <summary>Times a picture was drawn into either (tests).</summary>
    public int Builds => _a.Builds + _b.Builds;

    /// <summary>The picture on show in <paramref name="frame"/>: the one drawn last, once <see cref="ShowAfter"/> frames have passed since.</summary>
    public RenderLayer Shown(int frame)
    {
        if (_pending && (frame - _drawnAt >= ShowAfter || frame < _drawnAt)) { _showB = !_showB; _pending = false; }
        return _showB ? _b : _a;
    }

    /// <summary>
    /// Call once <see cref="Next"/> holds a new picture: it is shown <see cref="ShowAfter"/> frames later, or at once with
    /// <paramref name="showNow"/> (when the picture on show does not fit any more).
    /// </summary>
    public void Drawn(int frame, bool showNow)
    {
        if (showNow) { _showB = !_showB; _pending = false; return; }
        _pending = true;
        _drawnAt = frame;
    }

    public void Invalidate() { _a.Invalidate(); _b.Invalidate(); _pending = false; }

    /// <summary>Frees both pictures on the backend that holds them.</summary>
    public void Release(IRenderLayers? backend)
    {
        if (backend == null) return;
        if (_a.BackendData != null) backend.ReleaseLayer(_a);
        if (_b.BackendData != null) backend.ReleaseLayer(_b);
        _pending = false;
    }
}

/// <summary>
/// A backend that can keep pictures between frames. Between <see cref="BeginLayer"/> and <see cref="EndLayer"/>
/// every call draws into the layer (cleared to transparent, surface pixels as usual, origin at the layer's top left)
/// instead of the frame; layers do not nest. A backend without the feature simply lacks the interface: the caller
/// then draws directly.
/// </summary>
public interface IRenderLayers
{
    /// <summary>Redirects drawing into the layer, sized <paramref name="width"/> × <paramref name="height"/> surface pixels; false when it cannot (draw directly then).</summary>
    bool BeginLayer(RenderLayer layer, int width, int height);
    /// <summary>Ends drawing into the layer and returns to the frame; the layer is then <see cref="RenderLayer.Valid"/>.</summary>
    void EndLayer();
    /// <summary>Draws the layer's picture into a rectangle of the frame (surface pixels), tinted (its alpha fades it).</summary>
    void DrawLayer(RenderLayer layer, Rect destination, Color tint);
    /// <summary>Frees what the backend holds for the layer; the layer may be used again later.</summary>
    void ReleaseLayer(RenderLayer layer);

    /// <summary>
    /// Draws a part of the layer's picture (<paramref name="source"/>, surface pixels of the layer) at its own size
    /// with its top left at <paramref name="corner"/>, which may fall between target pixels: a picture that drifts
    /// slowly is resampled there rather than jumping from pixel to pixel (<see cref="DrawLayer"/> copies a picture
    /// shown at its own size onto whole target pixels). Several small pictures can so share one layer.
    /// </summary>
    void DrawLayerAt(RenderLayer layer, Rect source, Vector2 corner, Color tint);

    /// <summary>
    /// Target pixels per surface pixel in this frame. A picture whose corner sits on a whole target pixel and that
    /// is shown at its own size is copied texel for texel, so it stays sharp (see <see cref="RenderLayer.Snap"/>).
    /// </summary>
    float TargetScale => 1f;

}

/// <summary>Hashing helpers for layer keys: cheap, order-sensitive and free of allocation.</summary>
public static class LayerKey
{
    public const long Seed = unchecked((long)0xCBF29CE484222325);

    public static long Add(long key, long value) => unchecked((key ^ value) * 0x100000001B3L + (key >> 29));

    public static long Add(long key, float value) => Add(key, (long)BitConverter.SingleToInt32Bits(value));

    public static long Add(long key, in Matrix3x2 m)
    {
        key = Add(key, m.M11); key = Add(key, m.M12); key = Add(key, m.M21);
        key = Add(key, m.M22); key = Add(key, m.M31); return Add(key, m.M32);
    }

    public static long Add(long key, Color c) { key = Add(key, c.R); key = Add(key, c.G); key = Add(key, c.B); return Add(key, c.A); }
}

/// <summary>
/// A backend that takes triangles already tessellated (feathered edges and strokes included) in some local space,
/// with a matrix to the surface: a shape that keeps its tessellation submits it each frame without redoing it.
/// </summary>
public interface IPreparedTriangles
{
    /// <summary>
    /// Draws coloured triangles (three <paramref name="indices"/> each, into the vertices) transformed by
    /// <paramref name="toSurface"/>; false when not taken (draw the shape itself then).
    /// </summary>
    bool DrawPrepared(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Rgba32> colors, ReadOnlySpan<int> indices, in Matrix3x2 toSurface);
}

/// <summary>
/// A shape's tessellation kept in its local space scaled to surface pixels (so curve segments, joins and the
/// one-pixel feathered edge come out as they would on the surface), drawn through the rest of the local-to-surface
/// matrix (<see cref="ToSurface"/>); built again when the scale drifts by more than a tenth or the owner's key changes.
/// </summary>
public sealed class PreparedTriangles
{
    [ThreadStatic] private static Tessellator? t_tess;

    public Vector2[] Positions = Array.Empty<Vector2>();
    public Rgba32[] Colors = Array.Empty<Rgba32>();
    /// <summary>Vertices kept.</summary>
    public int Count;
    /// <summary>The triangles over the vertices, three indices each.</summary>
    public int[] Indices = Array.Empty<int>();
    public int IndexCount;
    /// <summary>Surface pixels per local unit when built; zero when nothing is built.</summary>
    public float BuiltScale;
    /// <summary>What else the tessellation was built from (the owner's key: colours, tint, shape revision).</summary>
    public long BuiltKey;
    /// <summary>How many times it was built (tests).</summary>
    public int Builds;

    /// <summary>True when a tessellation exists for this pixel scale and key.</summary>
    public bool Fits(float pixelScale, long key)
        => BuiltScale > 0f && BuiltKey == key && MathF.Abs(pixelScale - BuiltScale) <= BuiltScale * 0.1f;

    [ThreadStatic] private static Vector2[]? t_points;

    /// <summary>Starts a build: a cleared tessellator taking points in local units times <paramref name="pixelScale"/> (see <see cref="Scaled"/>).</summary>
    public Tessellator Begin(float pixelScale)
    {
        var t = t_tess ??= new Tessellator();
        t.Output.Clear();
        t.Feather = 1f;
        t.PixelScale = 1f;
        return t;
    }

    /// <summary>Local points scaled to the build's pixels, in a scratch buffer valid until the next call.</summary>
    public static ReadOnlySpan<Vector2> Scaled(ReadOnlySpan<Vector2> points, float pixelScale)
    {
        var buf = t_points;
        if (buf == null || buf.Length < points.Length) t_points = buf = new Vector2[Math.Max(64, points.Length * 2)];
        for (int i = 0; i < points.Length; i++) buf[i] = points[i] * pixelScale;
        return buf.AsSpan(0, points.Length);
    }

    /// <summary>The matrix that takes the kept vertices to the surface, given the local-to-surface one.</summary>
    public Matrix3x2 ToSurface(in Matrix3x2 localToSurface) => Matrix3x2.CreateScale(1f / BuiltScale) * localToSurface;

    /// <summary>Keeps what the tessellator produced since <see cref="Begin"/>.</summary>
    public void End(Tessellator t, float pixelScale, long key)
    {
        var o = t.Output;
        if (Positions.Length < o.Count) { Positions = new Vector2[o.Count]; Colors = new Rgba32[o.Count]; }
        Array.Copy(o.Positions, Positions, o.Count);
        Array.Copy(o.Colors, Colors, o.Count);
        Count = o.Count;
        if (Indices.Length < o.IndexCount) Indices = new int[o.IndexCount];
        Array.Copy(o.Indices, Indices, o.IndexCount);
        IndexCount = o.IndexCount;
        o.Clear();
        BuiltScale = pixelScale;
        BuiltKey = key;
        Builds++;
    }

    public void Invalidate() => BuiltScale = 0f;

    /// <summary>Hands the kept triangles to <paramref name="backend"/> through <paramref name="localToSurface"/>; false when it does not take them.</summary>
    public bool DrawTo(IPreparedTriangles backend, in Matrix3x2 localToSurface)
        => backend.DrawPrepared(Positions.AsSpan(0, Count), Colors.AsSpan(0, Count), Indices.AsSpan(0, IndexCount), ToSurface(localToSurface));

    /// <summary>
    /// True when <paramref name="m"/> only rotates, mirrors, scales evenly and moves (a kept tessellation then looks
    /// the same as a fresh one); <paramref name="scale"/> is its pixels per unit.
    /// </summary>
    public static bool IsSimilarity(in Matrix3x2 m, out float scale)
    {
        float a = m.M11 * m.M11 + m.M12 * m.M12, b = m.M21 * m.M21 + m.M22 * m.M22, dot = m.M11 * m.M21 + m.M12 * m.M22;
        scale = MathF.Sqrt(MathF.Max(a, 1e-12f));
        return MathF.Abs(a - b) <= 1e-3f * a && MathF.Abs(dot) <= 1e-3f * a;
    }
}

/// <summary>
/// Spreads the redraws of pictures kept at a low rate over the frames (a host service): a page of a dozen idle
/// figures, each redrawn a few times a second, would otherwise redraw all together on one frame in six and make it
/// long. A picture that is due asks for a turn and, refused, shows the one it has a frame longer.
/// </summary>
public sealed class PictureTurns
{
    /// <summary>Redraws let through in one frame.</summary>
    public int PerFrame = 1;
    private int _frame = -1, _taken;

    public static PictureTurns Of(Host host) => host.GetOrAddService(static _ => new PictureTurns());

    /// <summary>True (and the turn taken) when this frame still has one.</summary>
    public bool Take(int frame)
    {
        if (frame != _frame) { _frame = frame; _taken = 0; }
        if (_taken >= PerFrame) return false;
        _taken++;
        return true;
    }
}

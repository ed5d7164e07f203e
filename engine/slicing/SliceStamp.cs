using System.Numerics;
using System.Runtime.CompilerServices;

namespace Flushline.Engine.Slicing;

/// <summary>
/// The shape of the blade: a convex outline swept along the cut. Outlines are normalised to a height of 1 across the
/// cut (the slice thickness scales them) and centred; the stamp's x axis follows the cut direction. A round stamp
/// leaves a capsule-shaped strip, a square one a clean rectangle, a diamond one pointed ends.
/// </summary>
public sealed class SliceStamp
{
    /// <summary>Counter-clockwise convex outline, 1 unit tall, centred on the origin.</summary>
    public IReadOnlyList<Vector2> Outline => _outline;
    private readonly Vector2[] _outline;

    private SliceStamp(Vector2[] outline) { _outline = outline; }

    public static readonly SliceStamp Round = FromOutline(Enumerable.Range(0, 16).Select(i =>
    {
        var (s, c) = MathF.SinCos(i * MathF.Tau / 16);
        return new Vector2(c, s);
    }));

    public static readonly SliceStamp Square = FromOutline([new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)]);

    public static readonly SliceStamp Diamond = FromOutline([new(-1, 0), new(0, -1), new(1, 0), new(0, 1)]);

    /// <summary>A stamp from any outline: its convex hull, centred and scaled to a height of 1.</summary>
    public static SliceStamp FromOutline(IEnumerable<Vector2> points)
    {
        var hull = PolygonMath.ConvexHull(points);
        if (hull.Length < 3) throw new ArgumentException("a stamp needs an outline with some area");
        var b = PolygonMath.Bounds(hull);
        if (b.Height <= 0 || b.Width <= 0) throw new ArgumentException("a stamp needs an outline with some area");
        var c = b.Center;
        float k = 1f / b.Height;
        for (int i = 0; i < hull.Length; i++) hull[i] = (hull[i] - c) * k;
        return new SliceStamp(hull);
    }

    private static readonly ConditionalWeakTable<TextureHandle, Cached> s_fromTextures = new();
    private sealed class Cached { public int Revision; public SliceStamp Stamp = null!; }

    /// <summary>
    /// A stamp from a texture's silhouette (pixels at least half opaque), taken as its convex outline; a texture
    /// with no such pixel gives the round stamp. Results are kept per texture until its pixels change.
    /// </summary>
    public static SliceStamp FromTexture(TextureHandle? texture)
    {
        if (texture == null) return Round;
        if (s_fromTextures.TryGetValue(texture, out var cached) && cached.Revision == texture.Revision) return cached.Stamp;
        var pts = new List<Vector2>();
        int w = texture.Width, h = texture.Height;
        var px = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            int left = -1, right = -1;
            for (int x = 0; x < w; x++)
                if (px[(y * w + x) * 4 + 3] >= 128) { if (left < 0) left = x; right = x; }
            if (left < 0) continue;
            // Pixel corners, with rows flipped so the silhouette is y up like the world.
            pts.Add(new Vector2(left, h - y)); pts.Add(new Vector2(left, h - y - 1));
            pts.Add(new Vector2(right + 1, h - y)); pts.Add(new Vector2(right + 1, h - y - 1));
        }
        var stamp = pts.Count >= 3 ? FromOutline(pts) : Round;
        s_fromTextures.AddOrUpdate(texture, new Cached { Revision = texture.Revision, Stamp = stamp });
        return stamp;
    }

    /// <summary>
    /// The region a cut covers: the stamp, scaled to <paramref name="thickness"/> and turned along the cut, swept
    /// from <paramref name="from"/> to <paramref name="to"/> (a counter-clockwise convex polygon in the same space).
    /// </summary>
    public Vector2[] Sweep(Vector2 from, Vector2 to, float thickness)
    {
        var d = to - from;
        float len = d.Length();
        var dir = len > 1e-9f ? d / len : Vector2.UnitX;
        var normal = new Vector2(-dir.Y, dir.X);
        Span<Vector2> pts = _outline.Length <= 128 ? stackalloc Vector2[_outline.Length * 2] : new Vector2[_outline.Length * 2];
        for (int i = 0; i < _outline.Length; i++)
        {
            var o = _outline[i] * thickness;
            var offset = dir * o.X + normal * o.Y;
            pts[i] = from + offset;
            pts[_outline.Length + i] = to + offset;
        }
        return PolygonMath.ConvexHull(pts);
    }
}

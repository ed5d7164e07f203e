using System.Numerics;

namespace Flushline.Engine.Slicing;

/// <summary>What a breakable is made of: it picks the palette and the pattern drawn inside the shape.</summary>
public enum BreakableMaterial
{
    /// <summary>A flat fill with an outline.</summary>
    Plain,
    /// <summary>Warm planks with tapered grain strokes and the odd knot.</summary>
    Wood,
    /// <summary>Staggered blocks in slightly varied greys over mortar.</summary>
    Stone,
    /// <summary>Translucent blue with diagonal shine bands.</summary>
    Ice,
    /// <summary>Twisted strands: diagonal stripes across a rope running along local y.</summary>
    Rope,
}

/// <summary>A painted region in a breakable's local space; pieces keep the parts of it they contain.</summary>
public sealed class SliceMark
{
    public Polygon[] polygons = [];
    public Color color = Color.White;

    public SliceMark() { }
    public SliceMark(Polygon[] polygons, Color color) { this.polygons = polygons; this.color = color; }

    internal Rect Bounds
    {
        get
        {
            if (polygons.Length == 0) return default;
            var b = polygons[0].Bounds;
            foreach (var p in polygons) { var o = p.Bounds; b = Rect.FromMinMax(Vector2.Min(b.Min, o.Min), Vector2.Max(b.Max, o.Max)); }
            return b;
        }
    }
}

/// <summary>Palettes and patterns of the materials, in local space so the pieces of one breakable line up.</summary>
public static class BreakableLook
{
    /// <summary>The fill colour a material uses when none is set.</summary>
    public static Color DefaultFill(BreakableMaterial m) => m switch
    {
        BreakableMaterial.Wood => Color.Hex("#E0A86A"),
        BreakableMaterial.Stone => Color.Hex("#AEB6C6"),
        BreakableMaterial.Ice => Color.Hex("#BCE6FAE8"),
        BreakableMaterial.Rope => Color.Hex("#DDB97E"),
        _ => Color.Hex("#F2C14E"),
    };

    /// <summary>The outline colour for a fill: the same hue, deeper.</summary>
    public static Color DefaultOutline(BreakableMaterial m, Color fill) => m == BreakableMaterial.Ice
        ? new Color(0.36f, 0.66f, 0.86f, 1f)
        : Shade(fill, 0.58f).WithAlpha(1f);

    /// <summary>The colour of the pattern's strokes for a fill.</summary>
    public static Color DetailColor(BreakableMaterial m, Color fill) => m switch
    {
        BreakableMaterial.Ice => new Color(1f, 1f, 1f, 0.55f),
        BreakableMaterial.Stone => Shade(fill, 0.78f),
        _ => Shade(fill, 0.8f),
    };

    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static Color Tint(Color c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);

    /// <summary>One colour of a pattern and the polygons painted in it (before clipping to the shape).</summary>
    public readonly record struct PatternLayer(Color Color, List<Polygon> Polygons);

    /// <summary>Pattern polygons covering <paramref name="bounds"/> for the material, one list per colour.</summary>
    public static List<PatternLayer> Pattern(BreakableMaterial m, Rect bounds, Color fill)
    {
        var layers = new List<PatternLayer>();
        switch (m)
        {
            case BreakableMaterial.Wood: Wood(bounds, fill, layers); break;
            case BreakableMaterial.Stone: Stone(bounds, fill, layers); break;
            case BreakableMaterial.Ice: Ice(bounds, layers); break;
            case BreakableMaterial.Rope: Rope(bounds, fill, layers); break;
        }
        return layers;
    }

    /// <summary>Whether the material's base fill is the mortar under its blocks rather than the visible face.</summary>
    internal static Color BaseFill(BreakableMaterial m, Color fill) => m == BreakableMaterial.Stone ? Shade(fill, 0.72f) : fill;

    private static void Wood(Rect b, Color fill, List<PatternLayer> layers)
    {
        var grain = new List<Polygon>();
        var knots = new List<Polygon>();
        const float spacing = 0.15f;
        int k0 = (int)MathF.Floor(b.YMin / spacing) - 1, k1 = (int)MathF.Ceiling(b.YMax / spacing) + 1;
        for (int k = k0; k <= k1; k++)
        {
            // Each grain line is a run of tapered strokes of varied length, staggered from line to line.
            float y = k * spacing + 0.04f * Hash(k, 7);
            float x = MathF.Floor(b.XMin) - 1.2f * Hash(k, 3) - 0.5f;
            int guard = 0;
            while (x < b.XMax + 0.5f && guard++ < 200)
            {
                float len = 0.9f + 1.6f * Hash(k, guard * 13);
                float width = 0.016f + 0.014f * Hash(k, guard * 5 + 1);
                if (x + len > b.XMin - 0.2f) grain.Add(Stroke(x, len, y, width, k * 1.7f));
                x += len + 0.25f + 0.5f * Hash(k, guard * 11 + 2);
            }
        }
        // Knots sit in cells of 1.4 × 0.6, one cell in three.
        int cx0 = (int)MathF.Floor(b.XMin / 1.4f) - 1, cx1 = (int)MathF.Ceiling(b.XMax / 1.4f) + 1;
        int cy0 = (int)MathF.Floor(b.YMin / 0.6f) - 1, cy1 = (int)MathF.Ceiling(b.YMax / 0.6f) + 1;
        for (int i = cx0; i <= cx1; i++)
            for (int j = cy0; j <= cy1; j++)
            {
                if (Hash(i * 31 + 5, j) > 0.33f) continue;
                var c = new Vector2((i + 0.2f + 0.6f * Hash(i, j + 9)) * 1.4f, (j + 0.3f + 0.4f * Hash(i + 4, j)) * 0.6f);
                var outer = Ellipse(c, 0.11f, 0.055f, 14);
                var inner = Ellipse(c, 0.075f, 0.032f, 14);
                Array.Reverse(inner);
                knots.Add(new Polygon(outer, inner));
                knots.Add(new Polygon(Ellipse(c, 0.03f, 0.016f, 8)));
            }
        layers.Add(new PatternLayer(Shade(fill, 0.82f), grain));
        layers.Add(new PatternLayer(Shade(fill, 0.74f), knots));
    }

    private static Polygon Stroke(float x, float len, float y, float width, float phase)
    {
        const int n = 10;
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            float px = x + len * t;
            float py = y + 0.022f * MathF.Sin(px * 3.9f + phase);
            float w = width * MathF.Sin(MathF.PI * t) * 0.5f + 0.0015f;
            pts[i] = new Vector2(px, py - w);
            pts[n * 2 - 1 - i] = new Vector2(px, py + w);
        }
        return new Polygon(pts);
    }

    private static void Stone(Rect b, Color fill, List<PatternLayer> layers)
    {
        const float rowH = 0.34f, blockW = 0.62f, gap = 0.045f, corner = 0.05f;
        var shades = new[] { new List<Polygon>(), new List<Polygon>(), new List<Polygon>() };
        int r0 = (int)MathF.Floor(b.YMin / rowH) - 1, r1 = (int)MathF.Ceiling(b.YMax / rowH) + 1;
        for (int r = r0; r <= r1; r++)
        {
            float offset = (r & 1) == 0 ? 0f : blockW * 0.5f;
            int c0 = (int)MathF.Floor((b.XMin - offset) / blockW) - 1, c1 = (int)MathF.Ceiling((b.XMax - offset) / blockW) + 1;
            for (int c = c0; c <= c1; c++)
            {
                var min = new Vector2(c * blockW + offset + gap * 0.5f, r * rowH + gap * 0.5f);
                var max = new Vector2((c + 1) * blockW + offset - gap * 0.5f, (r + 1) * rowH - gap * 0.5f);
                int shade = (int)(Hash(c * 17 + 3, r * 29 + 1) * 2.999f);
                shades[shade].Add(new Polygon(RoundedRect(min, max, corner)));
            }
        }
        layers.Add(new PatternLayer(fill, shades[0]));
        layers.Add(new PatternLayer(Tint(fill, 0.12f), shades[1]));
        layers.Add(new PatternLayer(Shade(fill, 0.93f), shades[2]));
    }

    private static void Ice(Rect b, List<PatternLayer> layers)
    {
        var bands = new List<Polygon>();
        var dir = Vector2.Normalize(new Vector2(1, 1.4f));
        Bands(b, dir, 1.1f, 0.11f, 0f, bands);
        Bands(b, dir, 1.1f, 0.045f, 0.2f, bands);
        layers.Add(new PatternLayer(new Color(1f, 1f, 1f, 0.5f), bands));
    }

    private static void Rope(Rect b, Color fill, List<PatternLayer> layers)
    {
        var stripes = new List<Polygon>();
        Bands(b, Vector2.Normalize(new Vector2(1f, 0.75f)), 0.1f, 0.042f, 0f, stripes);
        layers.Add(new PatternLayer(Shade(fill, 0.78f), stripes));
    }

    /// <summary>Parallel bands along <paramref name="dir"/>, one every <paramref name="spacing"/> across, covering the bounds.</summary>
    private static void Bands(Rect b, Vector2 dir, float spacing, float width, float offset, List<Polygon> output)
    {
        var n = new Vector2(-dir.Y, dir.X);
        var c = b.Center;
        float half = (b.Size.Length() * 0.5f) + spacing;
        // Band positions are counted from the local origin so every piece of one breakable shares them.
        float d0 = Vector2.Dot(c, n) - half, d1 = Vector2.Dot(c, n) + half;
        int k0 = (int)MathF.Floor(d0 / spacing), k1 = (int)MathF.Ceiling(d1 / spacing);
        float along = Vector2.Dot(c, dir);
        for (int k = k0; k <= k1; k++)
        {
            float d = k * spacing + offset;
            var mid = n * d + dir * along;
            var a = dir * half; var w = n * (width * 0.5f);
            output.Add(new Polygon([mid - a - w, mid + a - w, mid + a + w, mid - a + w]));
        }
    }

    private static Vector2[] Ellipse(Vector2 c, float rx, float ry, int n)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var (s, co) = MathF.SinCos(i * MathF.Tau / n);
            pts[i] = c + new Vector2(co * rx, s * ry);
        }
        return pts;
    }

    private static Vector2[] RoundedRect(Vector2 min, Vector2 max, float r)
    {
        r = MathF.Min(r, MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f);
        var pts = new List<Vector2>(16);
        void Corner(Vector2 c, float start)
        {
            for (int i = 0; i <= 3; i++)
            {
                var (s, co) = MathF.SinCos(start + i * MathF.PI / 6);
                pts.Add(c + new Vector2(co, s) * r);
            }
        }
        Corner(new Vector2(max.X - r, min.Y + r), -MathF.PI / 2);
        Corner(new Vector2(max.X - r, max.Y - r), 0);
        Corner(new Vector2(min.X + r, max.Y - r), MathF.PI / 2);
        Corner(new Vector2(min.X + r, min.Y + r), MathF.PI);
        return pts.ToArray();
    }

    /// <summary>A stable pseudo-random value in [0, 1) for a pair of integers.</summary>
    internal static float Hash(int a, int b)
    {
        uint h = (uint)a * 0x8DA6B343u ^ (uint)b * 0xD8163841u;
        h ^= h >> 13; h *= 0x5BD1E995u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}

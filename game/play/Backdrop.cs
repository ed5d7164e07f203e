using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>The sky behind every level: a soft vertical gradient, drifting clouds and two rows of rounded hills.</summary>
public class Backdrop : Renderer
{
    public Color skyTop = Color.Hex("#7EC8F2");
    public Color skyBottom = Color.Hex("#D8F1FF");
    public Color farHills = Color.Hex("#A8DDB5");
    public Color nearHills = Color.Hex("#8ACF9A");
    public Color cloud = Color.Hex("#FFFFFFE6");
    public float hillLine = -3.5f;

    public Backdrop() { sortingOrder = -1000; }

    // The sky and the hills stay put (the world pass keeps them in a cached picture); the clouds drift over them.
    public override bool HasStaticPart => true;
    // With no clouds of its own, the picture goes on into the still part of the chapter's decorations.
    public override bool DrawsEachFrame => cloud.A > 0f;

    /// <summary>
    /// Folds in this class's own fields that DrawStatic reads. The cloud colour stays out because
    /// Draw reads it afresh; a new field used by DrawStatic belongs here, or changing it would
    /// leave the key as it was.
    /// </summary>
    public override long StaticKey(long key)
    {
        key = base.StaticKey(key);
        key = LayerKey.Add(LayerKey.Add(LayerKey.Add(key, skyTop), skyBottom), farHills);
        return LayerKey.Add(LayerKey.Add(key, nearHills), hillLine);
    }

    public override void DrawStatic(RenderContext ctx, Camera cam)
    {
        var b = ctx.Backend;
        const int bands = 24;
        float h = ctx.Height / (float)bands;
        // Each band starts half a pixel early and is one pixel taller than its share, so
        // neighbours overlap and no seam shows. With a height of 960, h is 40 and band 1 covers
        // 39.5 to 80.5. Dividing by bands - 1 lets the last band reach skyBottom exactly.
        for (int i = 0; i < bands; i++)
            b.FillRect(new Rect(0, i * h - 0.5f, ctx.Width, h + 1f), Color.Lerp(skyTop, skyBottom, i / (float)(bands - 1)));
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        var view = cam.worldBounds;
        // The far row goes first so that the near row covers its lower part. Spacing, radius,
        // phase and the 1.2 rise are repeated in ChapterDecor.HillTop.
        Hills(b, m, ppu, view, hillLine + 1.2f, 2.6f, 1.3f, farHills, 0.7f);
        Hills(b, m, ppu, view, hillLine, 3.4f, 1.6f, nearHills, 2.1f);
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (cloud.A <= 0f) return; // no clouds of its own (a chapter draws its clouds among its decorations)
        var b = ctx.Backend;
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        var view = cam.worldBounds;
        float t = host?.Time.UnscaledTime ?? 0f;
        // Clouds drift slowly to the right and wrap around the view.
        for (int i = 0; i < 4; i++)
        {
            // The path runs 2 units past both sides of the view, so a cloud wraps out of sight:
            // the largest puff has radius 0.79 and reaches 1.65 times that, about 1.3 units, from
            // its centre.
            float span = view.Width + 4f;
            float x = view.X - 2f + Mathf.Repeat(i * 3.1f + t * (0.12f + i * 0.03f), span);
            float y = view.Y + view.Height * (0.72f + 0.06f * (i % 2)) - i * 0.4f;
            Puff(b, m, ppu, new Vector2(x, y), 0.55f + 0.12f * (i % 3));
        }
    }

    private void Puff(IRenderBackend b, Matrix3x2 m, float ppu, Vector2 c, float r)
    {
        var col = cloud * color;
        b.FillCircle(Vector2.Transform(c, m), r * ppu, col);
        b.FillCircle(Vector2.Transform(c + new Vector2(r * 0.9f, -r * 0.25f), m), r * 0.75f * ppu, col);
        b.FillCircle(Vector2.Transform(c + new Vector2(-r * 0.9f, -r * 0.3f), m), r * 0.65f * ppu, col);
        var left = Vector2.Transform(c + new Vector2(-r * 1.55f, -r * 0.2f), m);
        // A pill, its corner radius being half its height, joins the three lobes; it spans 0.35 r
        // above and below the centre.
        b.FillRoundedRect(new Rect(left.X, left.Y - r * 0.55f * ppu, r * 3.1f * ppu, r * 0.7f * ppu), r * 0.35f * ppu, col);
    }

    private void Hills(IRenderBackend b, Matrix3x2 m, float ppu, Rect view, float top, float spacing, float radius, Color fill, float phase)
    {
        var col = fill * color;
        // Snapping to a multiple of the spacing ties the hills to world positions, so they do not
        // slide when the view moves. For the far row with view.X at -5, start is -7.8 and the
        // first centre -7.1. The phase must stay below the spacing, or a hill could be missing at
        // the left edge.
        float start = MathF.Floor((view.X - radius) / spacing) * spacing;
        for (float x = start; x < view.XMax + radius; x += spacing)
            b.FillCircle(Vector2.Transform(new Vector2(x + phase % spacing, top), m), radius * ppu, col);
        var tl = Vector2.Transform(new Vector2(view.X, top), m);
        b.FillRect(new Rect(0, tl.Y, view.Width * ppu + 2f, (top - view.Y) * ppu + 2f), col);
    }
}

/// <summary>A ground or wall block of a level: dirt with a grassy top, or plain stone, with rounded corners.</summary>
public class GroundBlock : Renderer
{
    [Authored("Width and height of the block in local units", Min = 0)]
    public Vector2 size = new(4f, 1f);
    [Authored("Draws a strip of grass along the top")]
    public bool grass = true;
    [Authored("Colour of the earth")]
    public Color dirt = Color.Hex("#B97A4B");
    [Authored("Colour of the pebbles")]
    public Color dirtDark = Color.Hex("#9A6238");
    [Authored("Colour of the grass")]
    public Color grassColor = Color.Hex("#6CC24A");
    [Authored("Colour of the outline")]
    public Color outline = Color.Hex("#4A3423");

    // A block never changes on its own: it is drawn into the world pass's cached picture.
    public override bool HasStaticPart => true;
    public override bool DrawsEachFrame => false;

    /// <summary>
    /// The fields that shape or colour the block go into the key, grass as 1 or 0.
    /// </summary>
    public override long StaticKey(long key)
    {
        key = base.StaticKey(key);
        key = LayerKey.Add(LayerKey.Add(LayerKey.Add(key, size.X), size.Y), grass ? 1L : 0L);
        key = LayerKey.Add(LayerKey.Add(key, dirt), dirtDark);
        return LayerKey.Add(LayerKey.Add(key, grassColor), outline);
    }

    public override void Draw(RenderContext ctx, Camera cam) { }

    public override void DrawStatic(RenderContext ctx, Camera cam)
    {
        var m = LocalToSurface(ctx, cam);
        float ppu = PixelScale(m);
        var b = ctx.Backend;
        var hs = size * 0.5f;
        var rect = SurfaceRect(m, -hs, hs);
        // The cap at half the height keeps the corners of a thin block from overlapping.
        float r = MathF.Min(0.18f * ppu, rect.Height * 0.5f);
        b.FillRoundedRect(rect, r, dirt * color);
        b.StrokeRoundedRect(rect, r, 5f, outline * color);
        // A few darker pebbles so large blocks do not look flat.
        for (int i = 0; i < (int)(size.X * size.Y * 0.5f) && i < 14; i++)
        {
            // Pebble centres stay 0.2 from the sides and bottom and 0.3 from the top, just under a
            // full grass strip. Their number is half the area, rounded down: a 4 by 1 block gets
            // 2.
            float px = Hash(i * 2 + 1) * (size.X - 0.4f) - hs.X + 0.2f;
            float py = Hash(i * 2 + 7) * (size.Y - 0.5f) - hs.Y + 0.2f;
            b.FillCircle(Vector2.Transform(new Vector2(px, py), m), (0.05f + 0.04f * Hash(i + 3)) * ppu, dirtDark * color);
        }
        if (!grass) return;
        // On blocks lower than 0.56 the strip shrinks to half the height, so earth still shows.
        float gh = MathF.Min(0.28f, size.Y * 0.5f);
        var g = SurfaceRect(m, new Vector2(-hs.X, hs.Y - gh), hs);
        b.FillRoundedRect(g, MathF.Min(r, g.Height * 0.5f), grassColor * color);
        b.StrokeRoundedRect(g, MathF.Min(r, g.Height * 0.5f), 5f, outline * color);
        b.FillRoundedRect(new Rect(g.X + g.Width * 0.04f, g.Y + g.Height * 0.18f, g.Width * 0.92f, g.Height * 0.22f), g.Height * 0.11f, Color.White.WithAlpha(0.25f) * color);
    }

    /// <summary>
    /// Maps an index to a repeatable value from 0 to 1, so pebbles keep their places at each
    /// redraw.
    /// </summary>
    private static float Hash(int i) { uint x = (uint)i * 2654435761u; x ^= x >> 13; x *= 1274126177u; return (x & 0xFFFF) / 65535f; }

    /// <summary>
    /// Surface y runs downwards, so the mapped corners are sorted again into a minimum and a
    /// maximum.
    /// </summary>
    private static Rect SurfaceRect(Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, m); var c = Vector2.Transform(max, m);
        return Rect.FromMinMax(Vector2.Min(a, c), Vector2.Max(a, c));
    }
}

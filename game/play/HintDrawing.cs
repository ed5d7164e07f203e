using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>One swipe of a level's solution, in the level's local space, with the pause to take before it.</summary>
[Serializable]
public struct HintCut
{
    [Authored("Where the swipe starts, in the hint's local space")]
    public Vector2 from;
    [Authored("Where the swipe ends, in the hint's local space")]
    public Vector2 to;
    /// <summary>Seconds to wait before this swipe (after the level loaded, or after the previous swipe).</summary>
    [Authored("Seconds to wait before this swipe (after the load, or after the previous swipe)", Min = 0, Max = 60)]
    public float wait;
}

/// <summary>
/// The hint of a level: its solution's swipes drawn as dashed lines with an arrow head, numbered in order when there
/// are several. The swipes are
/// data, so the same hint can be replayed through the pointer.
/// </summary>
public class HintDrawing : Renderer
{
    [Authored("The solution's swipes, in order")]
    public List<HintCut> cuts = new();
    public Color lineColor = Color.Hex("#FFFFFF");
    public Color shadowColor = Color.Hex("#00000055");
    public float dash = 0.22f, gap = 0.14f, width = 0.09f;
    public Color badgeFill = Color.Hex("#FFC93C");
    public Color badgeOutline = Color.Hex("#2F3A4A");
    public Color badgeText = Color.Hex("#2F3A4A");

    public HintDrawing() { sortingOrder = 50; }

    /// <summary>The swipes in world space, in order.</summary>
    public IEnumerable<(Vector2 from, Vector2 to, float wait)> WorldCuts()
    {
        foreach (var c in cuts) yield return (transform.TransformPoint(c.from), transform.TransformPoint(c.to), c.wait);
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        // The dashes march along the swipe so its direction reads at a glance.
        float phase = (host?.Time.UnscaledTime ?? 0f) * 0.6f % (dash + gap);
        for (int i = 0; i < cuts.Count; i++)
        {
            var a = transform.TransformPoint(cuts[i].from);
            var b = transform.TransformPoint(cuts[i].to);
            DrawDashed(ctx, m, a, b, ppu, phase);
        }
        // Numbered badges at the start of each swipe: where the order matters, the hint says it.
        if (cuts.Count > 1)
            for (int i = 0; i < cuts.Count; i++) DrawNumber(ctx, m, ppu, transform.TransformPoint(cuts[i].from), i);
    }

    private static readonly string[] s_digits = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private void DrawNumber(RenderContext ctx, Matrix3x2 m, float ppu, Vector2 at, int index)
    {
        if (index >= s_digits.Length) return;
        var backend = ctx.Backend;
        var c = Vector2.Transform(at, m);
        float r = 0.26f * ppu;
        backend.FillCircle(c, r + 4f, badgeOutline * color);
        backend.FillCircle(c, r, badgeFill * color);
        var text = s_digits[index];
        float size = r * 1.45f;
        var font = UiFonts.Heavy;
        var extent = backend.MeasureText(font, text, size);
        backend.DrawText(font, text, c - extent * 0.5f, size, badgeText * color);
    }

    private void DrawDashed(RenderContext ctx, Matrix3x2 m, Vector2 a, Vector2 b, float ppu, float phase)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var dir = d / len;
        var backend = ctx.Backend;
        var tint = lineColor * color;
        var shadow = shadowColor * color;
        var shadowOffset = new Vector2(0.03f, -0.03f);
        for (float s = -phase; s < len - 0.35f; s += dash + gap)
        {
            float s0 = MathF.Max(0f, s), s1 = MathF.Min(len - 0.35f, s + dash);
            if (s1 <= s0) continue;
            var p0 = a + dir * s0; var p1 = a + dir * s1;
            backend.DrawLine(Vector2.Transform(p0 + shadowOffset, m), Vector2.Transform(p1 + shadowOffset, m), width * ppu, shadow);
            backend.DrawLine(Vector2.Transform(p0, m), Vector2.Transform(p1, m), width * ppu, tint);
        }
        // Arrow head at the end of the swipe.
        var n = new Vector2(-dir.Y, dir.X);
        Span<Vector2> tri = stackalloc Vector2[3];
        tri[0] = Vector2.Transform(b, m);
        tri[1] = Vector2.Transform(b - dir * 0.4f + n * 0.22f, m);
        tri[2] = Vector2.Transform(b - dir * 0.4f - n * 0.22f, m);
        backend.FillConvex(tri, tint);
        backend.FillCircle(Vector2.Transform(a, m), width * 0.9f * ppu, tint);
    }
}

/// <summary>The tutorial of the first levels: a hand that keeps showing the first swipe of the solution.</summary>
public class TutorialHand : Renderer
{
    [Authored("The hint whose first swipe the hand shows")]
    public HintDrawing hint;
    [Authored("Seconds for one stroke of the hand", Min = 0.1, Max = 60)]
    public float period = 1.8f;
    public Color handColor = Color.Hex("#FFFFFF");
    public Color outlineColor = Color.Hex("#37474F");

    public TutorialHand() { sortingOrder = 60; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (hint == null || hint.cuts.Count == 0) return;
        var cut = hint.cuts[0];
        var a = hint.transform.TransformPoint(cut.from);
        var b = hint.transform.TransformPoint(cut.to);
        float t = ((host?.Time.UnscaledTime ?? 0f) % period) / period;
        // Press, sweep, lift: the trail shows what the swipe covers so far.
        float sweep = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(0.15f, 0.75f, t));
        float alpha = t < 0.85f ? 1f : 1f - (t - 0.85f) / 0.15f;
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        var tip = Vector2.Lerp(a, b, sweep);
        var backend = ctx.Backend;
        if (sweep > 0f)
            backend.DrawLine(Vector2.Transform(a, m), Vector2.Transform(tip, m), 0.12f * ppu, Color.Hex("#FFFFFF99").MultiplyAlpha(alpha) * color);
        DrawHand(backend, m, ppu, tip, alpha * color.A, t < 0.15f || t > 0.75f ? 1.08f : 1f);
    }

    private void DrawHand(IRenderBackend backend, Matrix3x2 m, float ppu, Vector2 tip, float alpha, float scale)
    {
        var fill = handColor.MultiplyAlpha(alpha);
        var line = outlineColor.MultiplyAlpha(alpha);
        // A pointing hand: the fingertip sits at the swipe point, the palm below and to the right.
        Vector2 P(float x, float y) => Vector2.Transform(tip + new Vector2(x, y) * scale, m);
        float r = 0.09f * scale * ppu;
        var palm = P(0.16f, -0.5f);
        backend.FillCircle(palm, 0.24f * scale * ppu + 3f, line);
        backend.DrawLine(P(0f, 0f), P(0.02f, -0.36f), 2f * r + 6f, line);
        for (int i = 0; i < 3; i++) backend.DrawLine(P(0.12f + i * 0.12f, -0.3f), P(0.12f + i * 0.12f, -0.45f), 2f * r + 6f, line);
        backend.FillCircle(palm, 0.24f * scale * ppu, fill);
        backend.DrawLine(P(0f, 0f), P(0.02f, -0.36f), 2f * r, fill);
        for (int i = 0; i < 3; i++) backend.DrawLine(P(0.12f + i * 0.12f, -0.3f), P(0.12f + i * 0.12f, -0.45f), 2f * r, fill);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// The props' palette and drawing helpers. Machines are riveted steel with yellow and ink hazard ends, so they never
/// read as the wood, stone and rope that a swipe cuts.
/// </summary>
public static class MachineStyle
{
    public static readonly Color Ink = Color.Hex("#2E2A3B");
    public static readonly Color Steel = Color.Hex("#7E8CA3");
    public static readonly Color SteelLight = Color.Hex("#C9D3E0");
    public static readonly Color SteelDark = Color.Hex("#5B6275");
    public static readonly Color Rivet = Color.Hex("#E3E8EF");
    public static readonly Color Hazard = Color.Hex("#FFC93C");
    public static readonly Color Gold = Color.Hex("#FFD23F");
    public static readonly Color GoldDark = Color.Hex("#E0A820");
    public static readonly Color Shine = Color.Hex("#FFFFFFC0");
    public static readonly Color HazardLit = Color.Hex("#FFE27A");
    public static readonly Color KeyHalo = Color.Hex("#FFF3B040");
    public static readonly Color Gloss = Color.Hex("#FFFFFFB0");

    /// <summary>Fills a rounded rectangle given in local units, drawn through <paramref name="m"/> (local to surface).</summary>
    public static void FillBox(IRenderBackend b, in Matrix3x2 m, float ppu, Vector2 centre, Vector2 size, float radius, Color color)
    {
        var pts = Points();
        ShapeGeometry.RoundedRect(pts, centre, size, radius, ppu);
        var span = CollectionsMarshal.AsSpan(pts);
        for (int i = 0; i < span.Length; i++) span[i] = Vector2.Transform(span[i], m);
        b.FillConvex(span, color);
    }

    [ThreadStatic] private static List<Vector2> t_points;

    private static List<Vector2> Points() { var l = t_points ??= new List<Vector2>(128); l.Clear(); return l; }

    /// <summary>How many surface pixels one local unit spans.</summary>
    public static float Scale(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    /// <summary>A steel plate of <paramref name="size"/> centred on the origin: ink edge, body, light top, hazard ends and rivets.</summary>
    public static void Plate(IRenderBackend b, in Matrix3x2 m, Vector2 size, Color tint, bool hazardEnds = true)
    {
        float ppu = Scale(m);
        float r = MathF.Min(0.08f, size.Y * 0.4f);
        float e = 0.04f;
        FillBox(b, m, ppu, Vector2.Zero, size + new Vector2(2 * e), r + e, Ink * tint);
        FillBox(b, m, ppu, Vector2.Zero, size, r, Steel * tint);
        FillBox(b, m, ppu, new Vector2(0, size.Y * 0.22f), new Vector2(size.X - 0.06f, size.Y * 0.38f), r * 0.6f, SteelLight * tint);
        if (hazardEnds && size.X > 0.6f)
        {
            float w = MathF.Min(0.22f, size.X * 0.15f);
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (size.X / 2 - w / 2);
                FillBox(b, m, ppu, new Vector2(x, 0), new Vector2(w, size.Y), r * 0.5f, Hazard * tint);
                // One ink stripe slanted across each end.
                var p0 = Vector2.Transform(new Vector2(x - w * 0.25f, -size.Y / 2), m);
                var p1 = Vector2.Transform(new Vector2(x + w * 0.25f, size.Y / 2), m);
                b.DrawLine(p0, p1, w * 0.35f * ppu, Ink * tint);
            }
        }
        // Rivets along the plate.
        int n = Math.Max(2, (int)(size.X / 0.55f));
        float span = size.X - (hazardEnds ? 0.6f : 0.2f);
        if (span > 0.1f)
            for (int i = 0; i < n; i++)
            {
                float x = -span / 2 + span * i / (n - 1);
                b.FillCircle(Vector2.Transform(new Vector2(x, -size.Y * 0.12f), m), MathF.Min(0.035f, size.Y * 0.15f) * ppu, Rivet * tint);
            }
    }
}

/// <summary>
/// The look of a moving platform: a steel plate on a rail that runs the whole travel, with a stop at each end, so the
/// player sees where the platform will go before it gets there. The rail stays put while the plate moves.
/// </summary>
public class PlatformLook : Renderer
{
    [Authored("Size of the plate, centred on this object", Min = 0)]
    public Vector2 size = new(2f, 0.3f);
    [Authored("The platform whose travel the rail shows")]
    public MovingPlatform platform;

    public PlatformLook() { sortingOrder = 6; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var b = ctx.Backend;
        var world = cam.WorldToSurface(ctx);
        float ppu = PixelScale(world);
        if (platform != null)
        {
            Vector2 from, to;
            if (platform.rb != null) { from = platform.from; to = platform.to; }
            else
            {
                // Not running yet (an authoring preview): the travel from where the object stands.
                var half = platform.transform.right * platform.range * 0.5f;
                from = platform.transform.position - half; to = platform.transform.position + half;
            }
            var a = Vector2.Transform(from, world);
            var c = Vector2.Transform(to, world);
            b.DrawLine(a, c, 0.14f * ppu, MachineStyle.Ink * color);
            b.DrawLine(a, c, 0.07f * ppu, MachineStyle.SteelDark * color);
            b.FillCircle(a, 0.12f * ppu, MachineStyle.Ink * color);
            b.FillCircle(a, 0.07f * ppu, MachineStyle.Hazard * color);
            b.FillCircle(c, 0.12f * ppu, MachineStyle.Ink * color);
            b.FillCircle(c, 0.07f * ppu, MachineStyle.Hazard * color);
        }
        MachineStyle.Plate(b, LocalToSurface(ctx, cam), size, color);
    }
}

/// <summary>A plain steel plate: a rising floor, a lift's deck (the same metal as the platforms).</summary>
public class SteelPlate : Renderer
{
    [Authored("Size of the plate, centred on this object", Min = 0)]
    public Vector2 size = new(2f, 0.3f);
    [Authored("Yellow and ink ends (machines that move)")]
    public bool hazardEnds = true;

    public SteelPlate() { sortingOrder = 6; }

    public override void Draw(RenderContext ctx, Camera cam) => MachineStyle.Plate(ctx.Backend, LocalToSurface(ctx, cam), size, color, hazardEnds);
}

/// <summary>
/// A toothed gear of unit diameter (the gear's object is scaled to its size): square teeth round a steel rim, a
/// darker inner ring with spokes, and a hub bolt. It turns with its object.
/// </summary>
public class GearLook : Renderer
{
    [Authored("Number of teeth", Min = 3, Max = 40)]
    public int teeth = 10;
    [Authored("How far the teeth stand out, as a share of the radius", Min = 0, Max = 1)]
    public float toothDepth = 0.28f;

    public GearLook() { sortingOrder = 6; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (!SurfaceFrame(ctx, cam, out var m, out float ppu)) return;
        var b = ctx.Backend;
        var c = Vector2.Transform(Vector2.Zero, m);
        float outer = 0.5f, rim = outer * (1f - toothDepth);
        Span<Vector2> q = stackalloc Vector2[4];
        for (int pass = 0; pass < 2; pass++)
        {
            float grow = pass == 0 ? 0.035f : 0f;
            var fill = (pass == 0 ? MachineStyle.Ink : MachineStyle.Steel) * color;
            for (int i = 0; i < teeth; i++)
            {
                float a = i * MathF.Tau / teeth;
                float half = MathF.PI / teeth * 0.55f;
                Tooth(q, a, half, rim * 0.9f, outer + grow, grow, m);
                b.FillConvex(q, fill);
            }
            b.FillCircle(c, (rim + grow) * ppu, fill);
        }
        b.FillCircle(c, rim * 0.78f * ppu, MachineStyle.SteelDark * color);
        // Spokes: three, so the turning shows.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            var tip = Vector2.Transform(new Vector2(MathF.Cos(a), MathF.Sin(a)) * rim * 0.72f, m);
            b.DrawLine(c, tip, 0.07f * ppu, MachineStyle.Steel * color);
        }
        b.StrokeCircle(c, rim * 0.4f * ppu, 0.05f * ppu, MachineStyle.SteelLight * color);
        b.FillCircle(c, 0.14f * ppu, MachineStyle.Ink * color);
        b.FillCircle(c, 0.1f * ppu, MachineStyle.Hazard * color);
        b.FillCircle(c, 0.035f * ppu, MachineStyle.Ink * color);
    }

    private static void Tooth(Span<Vector2> q, float angle, float halfAngle, float inner, float outer, float grow, in Matrix3x2 m)
    {
        var (s0, c0) = MathF.SinCos(angle - halfAngle);
        var (s1, c1) = MathF.SinCos(angle + halfAngle);
        var (sm, cm) = MathF.SinCos(angle);
        // Teeth taper a little towards their tips.
        var side = new Vector2(-sm, cm) * grow;
        q[0] = Vector2.Transform(new Vector2(c0, s0) * inner - side, m);
        q[1] = Vector2.Transform(new Vector2(c1, s1) * inner + side, m);
        q[2] = Vector2.Transform(new Vector2(cm, sm) * outer + new Vector2(-sm, cm) * (outer * halfAngle * 0.75f + grow), m);
        q[3] = Vector2.Transform(new Vector2(cm, sm) * outer - new Vector2(-sm, cm) * (outer * halfAngle * 0.75f + grow), m);
    }
}

/// <summary>
/// A pendulum's chain: links from this object's origin straight down to <see cref="length"/> (the object turns with
/// the swing), alternating face-on and edge-on, and a bracket at the pivot.
/// </summary>
public class ChainLook : Renderer
{
    [Authored("Chain length, from the pivot to the weight's centre", Min = 0)]
    public float length = 12f;
    [Authored("Length of one link", Min = 0.05)]
    public float link = 0.3f;

    public ChainLook() { sortingOrder = 5; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (!SurfaceFrame(ctx, cam, out var m, out float ppu)) return;
        var b = ctx.Backend;
        int n = Math.Max(1, (int)(length / link));
        float step = length / n;
        for (int i = 0; i < n; i++)
        {
            var a = Vector2.Transform(new Vector2(0, -i * step - step * 0.12f), m);
            var c = Vector2.Transform(new Vector2(0, -(i + 1) * step + step * 0.12f), m);
            if (i % 2 == 0)
            {
                // Face-on: a ring drawn as a thick capsule with a hole.
                b.DrawLine(a, c, 0.16f * ppu, MachineStyle.Ink * color);
                b.DrawLine(a, c, 0.1f * ppu, MachineStyle.Steel * color);
                b.DrawLine(a, c, 0.035f * ppu, MachineStyle.Ink * color);
            }
            else
            {
                b.DrawLine(a, c, 0.08f * ppu, MachineStyle.Ink * color);
                b.DrawLine(a, c, 0.035f * ppu, MachineStyle.SteelLight * color);
            }
        }
        var pivot = Vector2.Transform(Vector2.Zero, m);
        b.FillCircle(pivot, 0.2f * ppu, MachineStyle.Ink * color);
        b.FillCircle(pivot, 0.15f * ppu, MachineStyle.Hazard * color);
        b.FillCircle(pivot, 0.06f * ppu, MachineStyle.Ink * color);
    }
}

/// <summary>A heavy iron ball of unit diameter (its object is scaled to its size), with a shine and a ring where the chain holds it (on the side facing its parent, the pivot).</summary>
public class WeightLook : Renderer
{
    [Authored("Colour of the iron")]
    public Color iron = Color.Hex("#4A5166");

    public WeightLook() { sortingOrder = 7; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (!SurfaceFrame(ctx, cam, out var m, out float ppu)) return;
        var b = ctx.Backend;
        var c = Vector2.Transform(Vector2.Zero, m);
        b.FillCircle(c, 0.5f * ppu + 3f, MachineStyle.Ink * color);
        b.FillCircle(c, 0.5f * ppu, iron * color);
        b.FillCircle(Vector2.Transform(new Vector2(0.06f, -0.06f), m), 0.38f * ppu, Color.Lerp(iron, MachineStyle.Ink, 0.3f) * color);
        b.FillCircle(Vector2.Transform(new Vector2(-0.17f, 0.17f), m), 0.12f * ppu, MachineStyle.Shine * color);
        b.FillCircle(Vector2.Transform(new Vector2(-0.05f, 0.27f), m), 0.05f * ppu, MachineStyle.Shine * color);
        // The ring the chain holds faces the pivot (the weight's parent), wherever the swing has it.
        var up = new Vector2(0, 0.5f);
        var parent = transform.parent;
        if (parent != null)
        {
            var toPivot = transform.InverseTransformPoint(parent.position);
            if (toPivot.LengthSquared() > 1e-6f) up = Vector2.Normalize(toPivot) * 0.5f;
        }
        b.StrokeCircle(Vector2.Transform(up, m), 0.1f * ppu, 0.05f * ppu, MachineStyle.Ink * color);
    }
}

/// <summary>
/// A drag platform's plate with a grip: ridges to take hold of and arrows along the track both ways, breathing gently
/// while nobody holds it, lit while the finger does.
/// </summary>
public class GripLook : Renderer
{
    [Authored("Size of the plate, centred on this object", Min = 0)]
    public Vector2 size = new(1.4f, 0.3f);
    [Authored("The drag platform whose grip this is (lit while held)")]
    public DragPlatform drag;

    public GripLook() { sortingOrder = 6; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (!SurfaceFrame(ctx, cam, out var m, out float ppu)) return;
        var b = ctx.Backend;
        bool held = drag != null && drag.held;
        MachineStyle.Plate(b, m, size, color, hazardEnds: false);
        // The grip: a knob with ridges in the middle.
        float t = host?.Time.UnscaledTime ?? 0f;
        float breathe = held ? 1f : 0.75f + 0.25f * MathF.Sin(t * 4f);
        var knob = new Vector2(0.7f * MathF.Min(size.X, 0.9f), 0.26f);
        MachineStyle.FillBox(b, m, ppu, new Vector2(0, size.Y / 2 + 0.08f), knob + new Vector2(0.08f), 0.1f, MachineStyle.Ink * color);
        MachineStyle.FillBox(b, m, ppu, new Vector2(0, size.Y / 2 + 0.08f), knob, 0.07f, (held ? MachineStyle.HazardLit : MachineStyle.Hazard) * color);
        for (int i = -2; i <= 2; i++)
        {
            float x = i * knob.X / 6f;
            var p0 = Vector2.Transform(new Vector2(x, size.Y / 2 + 0.08f - knob.Y * 0.3f), m);
            var p1 = Vector2.Transform(new Vector2(x, size.Y / 2 + 0.08f + knob.Y * 0.3f), m);
            b.DrawLine(p0, p1, 0.035f * ppu, MachineStyle.Ink * color);
        }
        // Arrows both ways along the track: this moves, this way and that.
        Span<Vector2> tri = stackalloc Vector2[3];
        var arrow = Color.White.MultiplyAlpha(breathe) * color;
        for (int s = -1; s <= 1; s += 2)
        {
            float x0 = s * (size.X / 2 + 0.12f), x1 = s * (size.X / 2 + 0.38f);
            tri[0] = Vector2.Transform(new Vector2(x1, 0), m);
            tri[1] = Vector2.Transform(new Vector2(x0, 0.16f), m);
            tri[2] = Vector2.Transform(new Vector2(x0, -0.16f), m);
            var outline = Vector2.Transform(new Vector2((x0 + x1) / 2, 0), m);
            b.FillCircle(outline, 0.2f * ppu, MachineStyle.Ink.MultiplyAlpha(0.55f * breathe) * color);
            b.FillConvex(tri, arrow);
        }
    }
}

/// <summary>A golden key that shines: a sparkle turns and pulses over it so the eye finds it.</summary>
public class KeyLook : Renderer
{
    [Authored("Colour of the key")]
    public Color gold = MachineStyle.Gold;

    public KeyLook() { sortingOrder = 9; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (!SurfaceFrame(ctx, cam, out var m, out float ppu)) return;
        var b = ctx.Backend;
        float t = host?.Time.UnscaledTime ?? 0f;
        // A soft halo that breathes.
        var centre = Vector2.Transform(Vector2.Zero, m);
        float halo = 0.5f + 0.06f * MathF.Sin(t * 3f);
        b.FillCircle(centre, halo * ppu, MachineStyle.KeyHalo * color);
        // Bow (the ring), shaft and two bits, leaning a little.
        var ink = MachineStyle.Ink * color;
        var keyGold = gold * color;
        var bow = Vector2.Transform(new Vector2(-0.2f, 0.02f), m);
        var s0 = Vector2.Transform(new Vector2(-0.08f, 0f), m);
        var s1 = Vector2.Transform(new Vector2(0.3f, 0f), m);
        var bit1a = Vector2.Transform(new Vector2(0.2f, 0f), m);
        var bit1b = Vector2.Transform(new Vector2(0.2f, -0.12f), m);
        var bit2a = Vector2.Transform(new Vector2(0.29f, 0f), m);
        var bit2b = Vector2.Transform(new Vector2(0.29f, -0.1f), m);
        b.DrawLine(s0, s1, 0.1f * ppu, ink);
        b.DrawLine(bit1a, bit1b, 0.09f * ppu, ink);
        b.DrawLine(bit2a, bit2b, 0.09f * ppu, ink);
        b.FillCircle(bow, 0.17f * ppu, ink);
        b.DrawLine(s0, s1, 0.055f * ppu, keyGold);
        b.DrawLine(bit1a, bit1b, 0.05f * ppu, keyGold);
        b.DrawLine(bit2a, bit2b, 0.05f * ppu, keyGold);
        b.FillCircle(bow, 0.13f * ppu, keyGold);
        b.FillCircle(bow, 0.055f * ppu, ink);
        b.FillCircle(Vector2.Transform(new Vector2(-0.25f, 0.07f), m), 0.03f * ppu, MachineStyle.Shine * color);
        // The sparkle: a four-pointed star that grows and fades once a second and a half.
        float phase = t % 1.5f / 1.5f;
        float size = MathF.Sin(phase * MathF.PI) * 0.16f;
        if (size > 0.01f)
        {
            var at = Vector2.Transform(new Vector2(0.08f, 0.12f), m);
            float spin = t * 1.5f;
            Span<Vector2> star = stackalloc Vector2[4];
            for (int arm = 0; arm < 2; arm++)
            {
                var (s, c) = MathF.SinCos(spin + arm * MathF.PI / 2);
                var d = new Vector2(c, -s) * size * ppu;
                var n = new Vector2(s, c) * size * 0.22f * ppu;
                star[0] = at + d; star[1] = at + n; star[2] = at - d; star[3] = at - n;
                b.FillConvex(star, Color.White.MultiplyAlpha(0.9f) * color);
            }
        }
    }
}

/// <summary>
/// A falling ball's look: a ball with a stripe (so it shows rolling) and, while it is held, steel clamps gripping it
/// from both sides with a bolt above, so that it reads at a glance as "stuck until something hits it". The clamps
/// let go the moment it falls.
/// </summary>
public class FallBallLook : Renderer
{
    [Authored("Radius of the ball", Min = 0)]
    public float radius = 0.4f;
    [Authored("Colour of the ball")]
    public Color ballColor = Color.Hex("#EF6F6C");
    [Authored("The ball whose held state the clamps show")]
    public FallBall ball;

    public FallBallLook() { sortingOrder = 8; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (!SurfaceFrame(ctx, cam, out var m, out float ppu)) return;
        var b = ctx.Backend;
        var c = Vector2.Transform(Vector2.Zero, m);
        float r = radius;
        b.FillCircle(c, r * ppu + 3f, MachineStyle.Ink * color);
        b.FillCircle(c, r * ppu, ballColor * color);
        var s0 = Vector2.Transform(new Vector2(-r * 0.9f, 0), m);
        var s1 = Vector2.Transform(new Vector2(r * 0.9f, 0), m);
        b.DrawLine(s0, s1, r * 0.32f * ppu, MachineStyle.Gloss * color);
        b.FillCircle(Vector2.Transform(new Vector2(-r * 0.4f, r * 0.45f), m), r * 0.16f * ppu, MachineStyle.Shine * color);
        bool held = ball == null ? true : ball.held;
        if (!held) return;
        // Held: the clamps are drawn upright whatever the ball's turn (it does not turn while held anyway).
        var world = cam.WorldToSurface(ctx);
        var at = transform.position;
        for (int s = -1; s <= 1; s += 2)
        {
            var jaw0 = Vector2.Transform(at + new Vector2(s * (r + 0.1f), 0.22f), world);
            var jaw1 = Vector2.Transform(at + new Vector2(s * (r + 0.1f), -0.22f), world);
            var arm = Vector2.Transform(at + new Vector2(s * (r + 0.1f), r + 0.25f), world);
            var top = Vector2.Transform(at + new Vector2(0, r + 0.25f), world);
            b.DrawLine(arm, top, 0.14f * ppu, MachineStyle.Ink * color);
            b.DrawLine(jaw0, arm, 0.14f * ppu, MachineStyle.Ink * color);
            b.DrawLine(jaw0, jaw1, 0.2f * ppu, MachineStyle.Ink * color);
            b.DrawLine(arm, top, 0.08f * ppu, MachineStyle.Steel * color);
            b.DrawLine(jaw0, arm, 0.08f * ppu, MachineStyle.Steel * color);
            b.DrawLine(jaw0, jaw1, 0.13f * ppu, MachineStyle.Hazard * color);
        }
        var bolt = Vector2.Transform(at + new Vector2(0, r + 0.25f), world);
        b.FillCircle(bolt, 0.12f * ppu, MachineStyle.Ink * color);
        b.FillCircle(bolt, 0.07f * ppu, MachineStyle.Rivet * color);
    }
}

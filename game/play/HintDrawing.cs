using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>How the finger makes one action of a solution.</summary>
public enum HintGesture
{
    /// <summary>A straight swipe from <see cref="HintCut.from"/> to <see cref="HintCut.to"/> that cuts what it crosses.</summary>
    Swipe,
    /// <summary>A press on a draggable prop at <see cref="HintCut.from"/>, a move along the path, a release at <see cref="HintCut.to"/>.</summary>
    Drag,
}

/// <summary>
/// One action of a level's solution, in the hint's local space, with the pause to take before it: a swipe, or a drag
/// (press on a collider, move the finger through the path's points over the duration, release). Where the moment
/// matters (a pendulum's swing, a platform's place) the wait carries it.
/// </summary>
[Serializable]
public struct HintCut
{
    [Authored("Swipe (cuts what it crosses) or Drag (presses a draggable prop and moves it)")]
    public HintGesture gesture;
    [Authored("Where the swipe starts or the drag presses, in the hint's local space")]
    public Vector2 from;
    [Authored("Where the swipe ends or the drag lets go, in the hint's local space")]
    public Vector2 to;
    /// <summary>Seconds to wait before this action (after the level loaded, or after the previous action ended).</summary>
    [Authored("Seconds to wait before this action (after the load, or after the previous action ended)", Min = 0, Max = 60)]
    public float wait;
    [Authored("Drag only: the points the finger passes between the press and the release, in order")]
    public Vector2[] path;
    [Authored("Drag only: seconds from the press to the release", Min = 0, Max = 30)]
    public float duration;

    public readonly bool isDrag => gesture == HintGesture.Drag;

    /// <summary>A swipe between two points.</summary>
    public static HintCut Swipe(Vector2 from, Vector2 to, float wait = 0f) => new() { from = from, to = to, wait = wait };

    /// <summary>A drag pressed at <paramref name="from"/>, let go at <paramref name="to"/> after <paramref name="duration"/> seconds, passing <paramref name="path"/>.</summary>
    public static HintCut Drag(Vector2 from, Vector2 to, float duration, float wait = 0f, params Vector2[] path) =>
        new() { gesture = HintGesture.Drag, from = from, to = to, duration = duration, wait = wait, path = path };

    /// <summary>Number of points of the finger's way: the press, the path, the release.</summary>
    public readonly int pointCount => 2 + (isDrag && path != null ? path.Length : 0);

    /// <summary>Point <paramref name="i"/> of the finger's way (0 the press, the last the release).</summary>
    public readonly Vector2 Point(int i)
    {
        int last = pointCount - 1;
        if (i <= 0) return from;
        if (i >= last) return to;
        return path[i - 1];
    }

    /// <summary>Length of the finger's way.</summary>
    public readonly float length
    {
        get
        {
            float len = 0f;
            for (int i = 1; i < pointCount; i++) len += Vector2.Distance(Point(i - 1), Point(i));
            return len;
        }
    }

    /// <summary>Where the finger is after <paramref name="fraction"/> (0..1) of the way, at an even speed along it.</summary>
    public readonly Vector2 PointAt(float fraction)
    {
        float total = length;
        if (total <= 0f || fraction <= 0f) return from;
        if (fraction >= 1f) return to;
        float goal = fraction * total;
        for (int i = 1; i < pointCount; i++)
        {
            var a = Point(i - 1);
            var b = Point(i);
            float seg = Vector2.Distance(a, b);
            if (goal <= seg && seg > 0f) return Vector2.Lerp(a, b, goal / seg);
            goal -= seg;
        }
        return to;
    }

    /// <summary>This action with its points moved from the hint's local space to the world.</summary>
    public readonly HintCut Transformed(Transform t)
    {
        var c = this;
        c.from = t.TransformPoint(from);
        c.to = t.TransformPoint(to);
        if (path != null)
        {
            c.path = new Vector2[path.Length];
            for (int i = 0; i < path.Length; i++) c.path[i] = t.TransformPoint(path[i]);
        }
        return c;
    }
}

/// <summary>
/// The hint of a level: its solution's actions in order. A swipe is a dashed line with an arrow head; a drag is a
/// finger pad where to press, a dotted track of where to move it and a ring where to let go. Several actions are
/// numbered, and the badges play the hint in time (a ring fills over each wait, the badge pops when its action is
/// due, a noticeable wait is written out). The actions are data, so the same hint can be replayed through the pointer.
/// </summary>
public class HintDrawing : Renderer
{
    [Authored("The solution's actions (swipes and drags), in order")]
    public List<HintCut> cuts = new();
    public Color lineColor = Color.Hex("#FFFFFF");
    public Color shadowColor = Color.Hex("#00000055");
    public float dash = 0.22f, gap = 0.14f, width = 0.09f;
    public Color badgeFill = Color.Hex("#FFC93C");
    public Color badgeOutline = Color.Hex("#2F3A4A");
    public Color badgeText = Color.Hex("#2F3A4A");
    public Color dragColor = Color.Hex("#FFE27A");

    public HintDrawing() { sortingOrder = 50; }

    /// <summary>The actions' press and release points in world space, with their waits, in order.</summary>
    public IEnumerable<(Vector2 from, Vector2 to, float wait)> WorldCuts()
    {
        foreach (var c in cuts) yield return (transform.TransformPoint(c.from), transform.TransformPoint(c.to), c.wait);
    }

    /// <summary>The actions in world space, in order.</summary>
    public List<HintCut> WorldActions()
    {
        var list = new List<HintCut>(cuts.Count);
        foreach (var c in cuts) list.Add(c.Transformed(transform));
        return list;
    }

    /// <summary>How many of the actions are swipes (each costs a cut).</summary>
    public int swipeCount
    {
        get { int n = 0; foreach (var c in cuts) if (!c.isDrag) n++; return n; }
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        // The dashes march along the swipe so its direction reads at a glance.
        float phase = (host?.Time.UnscaledTime ?? 0f) * 0.6f % (dash + gap);
        for (int i = 0; i < cuts.Count; i++)
        {
            if (cuts[i].isDrag) { DrawDrag(ctx, m, cuts[i], ppu); continue; }
            var a = transform.TransformPoint(cuts[i].from);
            var b = transform.TransformPoint(cuts[i].to);
            DrawDashed(ctx, m, a, b, ppu, phase);
        }
        // Badges at the start of each action: where the order matters they number the actions, and where the moment
        // matters (a wait a player would notice) a lone action gets one too. Each badge plays the hint in time: a
        // ring fills round it over its action's wait, the badge pops when the action is due, and the longer waits
        // are written beside it.
        bool numbered = cuts.Count > 1;
        if (!numbered && (cuts.Count == 0 || cuts[0].wait < tagWaitFrom)) return;
        float r = BadgeRadius * ppu;
        var surface = new Vector2(ctx.Width, ctx.Height);
        float now = (host?.Time.UnscaledTime ?? 0f) - _shownAt;
        float loop = LoopSeconds();
        float t = loop > 0f ? (now % loop + loop) % loop : 0f;
        float due = 0f;
        var places = _places ??= new List<Vector2>();
        places.Clear();
        for (int i = 0; i < cuts.Count; i++)
        {
            var cut = cuts[i];
            float waitFrom = due;
            due += cut.wait;
            var badge = BadgeTiming(t, waitFrom, due, ActSeconds(cut));
            due += ActSeconds(cut);
            var offset = cut.isDrag ? DragBadgeOffset : Vector2.Zero;
            var at = PlaceBadge(cut.Transformed(transform), offset, m, r + BadgeOutline + RingWidth + BadgeMargin, surface);
            places.Add(at);
            DrawBadge(ctx, at, r, numbered ? i : -1, badge);
        }
        // The waits go on top, each on the side of its badge clear of the others.
        for (int i = 0; i < cuts.Count; i++)
            if (cuts[i].wait >= tagWaitFrom) DrawWaitTag(ctx, i, r, cuts[i].wait, surface, places);
    }

    [NonSerialized] private List<Vector2> _places;

    /// <summary>Waits from this long (seconds) are written by their badge; shorter ones are the usual pace between actions.</summary>
    public float tagWaitFrom = 0.75f;
    /// <summary>Seconds the played-in-time hint rests after its last action before it starts over.</summary>
    public float restSeconds = 1.2f;
    public Color waitRingColor = Color.Hex("#FFFFFF");
    public Color waitRingTrack = Color.Hex("#2F3A4A99");
    public Color tagFill = Color.Hex("#2F3A4AE6");
    public Color tagText = Color.Hex("#FFFFFF");

    // When the hint was shown: its timing plays from that moment.
    [NonSerialized] private float _shownAt;
    [NonSerialized] private List<(float wait, string text)> _tags;

    protected override void OnEnable() => _shownAt = host?.Time.UnscaledTime ?? 0f;

    /// <summary>Seconds an action takes once due: a drag its duration, a swipe a short stroke.</summary>
    private static float ActSeconds(in HintCut c) => c.isDrag ? MathF.Max(c.duration, SwipeSeconds) : SwipeSeconds;

    private const float SwipeSeconds = 0.15f, PopSeconds = 0.45f;

    /// <summary>One round of the hint in time: every wait and action, then the rest.</summary>
    public float LoopSeconds()
    {
        float total = 0f;
        foreach (var c in cuts) total += c.wait + ActSeconds(c);
        return total + restSeconds;
    }

    /// <summary>Where a badge is in its round: how much of its wait has passed (0..1), and how strongly it pops (0..1) as its action is due.</summary>
    public readonly record struct BadgeState(float Waited, float Pop);

    /// <summary>
    /// The state of a badge at <paramref name="t"/> seconds into the round, for an action whose wait runs from
    /// <paramref name="waitFrom"/> to <paramref name="due"/> and that then takes <paramref name="act"/> seconds.
    /// </summary>
    public static BadgeState BadgeTiming(float t, float waitFrom, float due, float act)
    {
        float waited = t < waitFrom ? 0f : due > waitFrom ? Mathf.Clamp01((t - waitFrom) / (due - waitFrom)) : 1f;
        float since = t - due, popFor = MathF.Max(PopSeconds, act);
        float pop = since >= 0f && since < popFor ? MathF.Sin(MathF.PI * since / popFor) : 0f;
        return new BadgeState(waited, pop);
    }

    /// <summary>A badge's radius in world units; its outline, the timing ring round it and the gap it keeps from the surface's edge, in pixels.</summary>
    private const float BadgeRadius = 0.26f, BadgeOutline = 4f, RingWidth = 7f, BadgeMargin = 6f;
    /// <summary>A drag's badge sits up and to the right of its press pad, clear of the pad.</summary>
    private static readonly Vector2 DragBadgeOffset = new(0.42f, 0.42f);

    /// <summary>
    /// Where the badge of an action (in world space) goes on the surface: by the action's start when the whole badge
    /// (<paramref name="reach"/> pixels around its centre) is in view there; else at the first point along the action's
    /// way, from its start, where it is, so a swipe that begins off screen keeps its number on the part of it the
    /// player sees; else (no point of the way in view) by the start, pushed inside the surface's edge.
    /// </summary>
    public static Vector2 PlaceBadge(in HintCut world, Vector2 offset, Matrix3x2 toSurface, float reach, Vector2 surface)
    {
        var min = new Vector2(reach);
        var max = surface - new Vector2(reach);
        bool Fits(Vector2 p) => p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;
        var start = Vector2.Transform(world.from + offset, toSurface);
        if (Fits(start)) return start;
        const int steps = 64;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Transform(world.PointAt(i / (float)steps) + offset, toSurface);
            if (Fits(p)) return p;
        }
        // A surface smaller than the badge: keep its middle in the middle.
        return new Vector2(min.X <= max.X ? Math.Clamp(start.X, min.X, max.X) : surface.X * 0.5f,
                           min.Y <= max.Y ? Math.Clamp(start.Y, min.Y, max.Y) : surface.Y * 0.5f);
    }

    private static readonly string[] s_digits = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>A badge: the timing ring, the disc, and the action's number (<paramref name="index"/>) or, for a lone action, a clock face.</summary>
    private void DrawBadge(RenderContext ctx, Vector2 c, float r, int index, BadgeState state)
    {
        if (index >= s_digits.Length) return;
        var backend = ctx.Backend;
        r *= 1f + 0.18f * state.Pop;
        float ring = r + BadgeOutline + RingWidth;
        backend.FillCircle(c, ring, waitRingTrack * color);
        if (state.Waited > 0f) backend.FillPie(c, ring, -90f, 360f * state.Waited, waitRingColor * color);
        backend.FillCircle(c, r + BadgeOutline, badgeOutline * color);
        backend.FillCircle(c, r, badgeFill * color);
        var ink = badgeText * color;
        if (index < 0)
        {
            // Hands at twelve and three: "mind the time".
            backend.DrawLine(c, c + new Vector2(0f, -0.62f * r), 0.16f * r, ink);
            backend.DrawLine(c, c + new Vector2(0.48f * r, 0f), 0.16f * r, ink);
            backend.FillCircle(c, 0.13f * r, ink);
            return;
        }
        var text = s_digits[index];
        float size = r * 1.45f;
        var font = UiFonts.Heavy;
        var extent = backend.MeasureText(font, text, size);
        backend.DrawText(font, text, c - extent * 0.5f, size, ink);
    }

    /// <summary>The wait written beside a badge ("wait 1.2 s"), on its right, or on its left where the right runs out of the surface.</summary>
    private void DrawWaitTag(RenderContext ctx, int index, float r, float wait, Vector2 surface, List<Vector2> badges)
    {
        var backend = ctx.Backend;
        var c = badges[index];
        var text = TagText(wait);
        float size = r * 0.95f;
        var font = UiFonts.Heavy;
        var extent = backend.MeasureText(font, text, size);
        float padX = size * 0.45f, height = size * 1.35f, width = extent.X + 2f * padX;
        float gap = r + BadgeOutline + RingWidth + 4f;
        var box = TagBox(c, new Vector2(width, height), gap, r + BadgeOutline + RingWidth, surface, badges, index);
        backend.FillRoundedRect(box, height * 0.5f, tagFill * color);
        backend.DrawText(font, text, new Vector2(box.X + padX, box.Center.Y - extent.Y * 0.5f), size, tagText * color);
    }

    /// <summary>
    /// Where a wait's tag of <paramref name="size"/> goes by its badge at <paramref name="c"/>: right of it, else left,
    /// below or above, the first place wholly on the surface and clear of the other badges (of radius
    /// <paramref name="badgeReach"/>); else the first on the surface; else on the right.
    /// </summary>
    public static Rect TagBox(Vector2 c, Vector2 size, float gap, float badgeReach, Vector2 surface, IReadOnlyList<Vector2> badges, int own)
    {
        Span<Rect> tries = stackalloc Rect[4];
        tries[0] = new Rect(c.X + gap, c.Y - size.Y * 0.5f, size.X, size.Y);
        tries[1] = new Rect(c.X - gap - size.X, c.Y - size.Y * 0.5f, size.X, size.Y);
        tries[2] = new Rect(c.X - size.X * 0.5f, c.Y + gap, size.X, size.Y);
        tries[3] = new Rect(c.X - size.X * 0.5f, c.Y - gap - size.Y, size.X, size.Y);
        bool OnSurface(Rect b) => b.X >= BadgeMargin && b.Y >= BadgeMargin && b.XMax <= surface.X - BadgeMargin && b.YMax <= surface.Y - BadgeMargin;
        bool Clear(Rect b)
        {
            for (int i = 0; i < badges.Count; i++)
            {
                if (i == own) continue;
                var p = badges[i];
                var q = new Vector2(Math.Clamp(p.X, b.X, b.XMax), Math.Clamp(p.Y, b.Y, b.YMax));
                if (Vector2.Distance(p, q) < badgeReach) return false;
            }
            return true;
        }
        foreach (var b in tries) if (OnSurface(b) && Clear(b)) return b;
        foreach (var b in tries) if (OnSurface(b)) return b;
        return tries[0];
    }

    private string TagText(float wait)
    {
        _tags ??= new();
        foreach (var (w, text) in _tags) if (w == wait) return text;
        var made = "wait " + wait.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s";
        _tags.Add((wait, made));
        return made;
    }

    /// <summary>
    /// A drag: a filled finger pad where to press (with a pulsing ring), round dots along the way that travel
    /// towards the release, an arrow head and an open ring where to let go. Dots and rings, never dashes, so a drag
    /// never reads as a cut.
    /// </summary>
    private void DrawDrag(RenderContext ctx, Matrix3x2 m, HintCut local, float ppu)
    {
        var c = local.Transformed(transform);
        var backend = ctx.Backend;
        var tint = dragColor * color;
        var shadow = shadowColor * color;
        var outline = badgeOutline * color;
        var shadowOffset = new Vector2(0.03f, -0.03f);
        float total = c.length;
        float time = host?.Time.UnscaledTime ?? 0f;
        const float spacing = 0.3f;
        float phase = time * 0.5f % spacing;
        for (float s = phase + 0.3f; s < total - 0.3f; s += spacing)
        {
            var p = c.PointAt(s / total);
            backend.FillCircle(Vector2.Transform(p + shadowOffset, m), 0.075f * ppu, shadow);
            backend.FillCircle(Vector2.Transform(p, m), 0.075f * ppu, tint);
        }
        // Arrow head just before the release ring, along the last leg of the way.
        var last = c.Point(c.pointCount - 2);
        var dir = c.to - last;
        if (dir.LengthSquared() > 1e-8f)
        {
            dir = Vector2.Normalize(dir);
            var n = new Vector2(-dir.Y, dir.X);
            var tipAt = c.to - dir * 0.3f;
            Span<Vector2> tri = stackalloc Vector2[3];
            tri[0] = Vector2.Transform(tipAt, m);
            tri[1] = Vector2.Transform(tipAt - dir * 0.36f + n * 0.2f, m);
            tri[2] = Vector2.Transform(tipAt - dir * 0.36f - n * 0.2f, m);
            backend.FillConvex(tri, tint);
        }
        var release = Vector2.Transform(c.to, m);
        backend.StrokeCircle(release, 0.26f * ppu, 0.1f * ppu, outline);
        backend.StrokeCircle(release, 0.26f * ppu, 0.06f * ppu, tint);
        // The press: a pad the size of a fingertip, and a ring that keeps pulsing out of it.
        var press = Vector2.Transform(c.from, m);
        float pulse = time * 0.8f % 1f;
        backend.StrokeCircle(press, (0.28f + 0.3f * pulse) * ppu, 0.05f * ppu, tint.MultiplyAlpha(1f - pulse));
        backend.FillCircle(press, 0.26f * ppu + 3f, outline);
        backend.FillCircle(press, 0.26f * ppu, tint);
        backend.FillCircle(press, 0.11f * ppu, lineColor * color);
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

/// <summary>The tutorial of a level that teaches a gesture: a hand that keeps showing the first action of the solution (a swipe or a drag).</summary>
public class TutorialHand : Renderer
{
    [Authored("The hint whose first action the hand shows")]
    public HintDrawing hint;
    [Authored("Seconds for one stroke of the hand", Min = 0.1, Max = 60)]
    public float period = 1.8f;
    public Color handColor = Color.Hex("#FFFFFF");
    public Color outlineColor = Color.Hex("#37474F");

    public TutorialHand() { sortingOrder = 60; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        if (hint == null || hint.cuts.Count == 0) return;
        var cut = hint.cuts[0].Transformed(hint.transform);
        float t = ((host?.Time.UnscaledTime ?? 0f) % period) / period;
        // Press, sweep, lift: the trail shows what the swipe covers so far. A drag holds the press a moment longer
        // and keeps a grab ring under the finger, so it reads as "hold and pull", not "slash".
        float sweep = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(cut.isDrag ? 0.25f : 0.15f, 0.75f, t));
        float alpha = t < 0.85f ? 1f : 1f - (t - 0.85f) / 0.15f;
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        var tip = cut.PointAt(sweep);
        var backend = ctx.Backend;
        var trail = Color.Hex("#FFFFFF99").MultiplyAlpha(alpha) * color;
        if (sweep > 0f)
        {
            // The way so far, through the drag's bends.
            float total = cut.length, done = sweep * total, walked = 0f;
            for (int i = 1; i < cut.pointCount && walked < done; i++)
            {
                var a = cut.Point(i - 1);
                var b = cut.Point(i);
                float seg = Vector2.Distance(a, b);
                var end = walked + seg <= done ? b : Vector2.Lerp(a, b, seg > 0f ? (done - walked) / seg : 1f);
                backend.DrawLine(Vector2.Transform(a, m), Vector2.Transform(end, m), 0.12f * ppu, trail);
                walked += seg;
            }
        }
        bool pressed = t >= 0.12f && t <= 0.78f;
        if (cut.isDrag && pressed)
            backend.StrokeCircle(Vector2.Transform(tip, m), 0.3f * ppu, 0.07f * ppu, Color.Hex("#FFE27A").MultiplyAlpha(alpha) * color);
        DrawHand(backend, m, ppu, tip, alpha * color.A, pressed ? 1f : 1.08f);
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

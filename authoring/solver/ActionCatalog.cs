using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Game;

namespace Flushline.Authoring.Solver;

/// <summary>
/// A part of a level that a swipe can cut, as it lies when the level opens: its outline in world space and the
/// axes of that outline (the long axis <see cref="Along"/>, the short one <see cref="Across"/>) with the outline's
/// extent on each.
/// </summary>
public sealed class CuttablePart
{
    public string Name;
    public Vector2[] Outline;
    public Vector2 Centre, Along, Across;
    public float AlongMin, AlongMax, AcrossMin, AcrossMax;

    /// <summary>The point at fraction <paramref name="f"/> of the long axis, halfway across.</summary>
    public Vector2 At(float f) => Centre + Along * (AlongMin + f * (AlongMax - AlongMin)) + Across * (0.5f * (AcrossMin + AcrossMax));

    public static CuttablePart Of(BreakableSprite b)
        => Of(b.gameObject.Name, b.polygons.SelectMany(p => p.outer).Select(p => b.transform.TransformPoint(p)).ToArray());

    /// <summary>A rope as it hangs when the level opens: the straight strip from its hook to its knot.</summary>
    public static CuttablePart Of(RopeChain r)
    {
        float hw = r.width * 0.5f;
        return Of(r.gameObject.Name, new[] { new Vector2(-hw, -r.length), new Vector2(hw, -r.length), new Vector2(hw, 0), new Vector2(-hw, 0) }
            .Select(p => r.transform.TransformPoint(p)).ToArray());
    }

    private static CuttablePart Of(string name, Vector2[] points)
    {
        var c = Vector2.Zero;
        foreach (var p in points) c += p;
        c /= Math.Max(1, points.Length);
        // The outline's principal axis: the long side of a plank or a rope, x for a square.
        float sxx = 0, syy = 0, sxy = 0;
        foreach (var p in points) { var d = p - c; sxx += d.X * d.X; syy += d.Y * d.Y; sxy += d.X * d.Y; }
        float angle = MathF.Abs(sxx - syy) < 1e-6f && MathF.Abs(sxy) < 1e-6f ? 0f : 0.5f * MathF.Atan2(2f * sxy, sxx - syy);
        var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var across = new Vector2(-along.Y, along.X);
        var part = new CuttablePart { Name = name, Outline = points, Centre = c, Along = along, Across = across,
            AlongMin = float.MaxValue, AlongMax = float.MinValue, AcrossMin = float.MaxValue, AcrossMax = float.MinValue };
        foreach (var p in points)
        {
            float u = Vector2.Dot(p - c, along), n = Vector2.Dot(p - c, across);
            part.AlongMin = MathF.Min(part.AlongMin, u); part.AlongMax = MathF.Max(part.AlongMax, u);
            part.AcrossMin = MathF.Min(part.AcrossMin, n); part.AcrossMax = MathF.Max(part.AcrossMax, n);
        }
        return part;
    }
}

/// <summary>How many ways of each action the solver tries.</summary>
public sealed class SearchSpace
{
    /// <summary>Places along a part's long axis where a swipe crosses it (fractions from one end to the other).</summary>
    public float[] Places = [0.12f, 0.3f, 0.5f, 0.7f, 0.88f];
    /// <summary>Angles of a swipe from straight across the part, in degrees.</summary>
    public float[] Angles = [0f, 25f, -25f];
    /// <summary>Places along the stretch two side-by-side parts share where one swipe crosses both (none: no swipes through two parts).</summary>
    public float[] PairPlaces = [0.25f, 0.5f, 0.75f];
    /// <summary>Places along a drag platform's track it is dragged to (fractions from its left end to its right end).</summary>
    public float[] TrackPlaces = [0f, 0.25f, 0.5f, 0.75f, 1f];
    /// <summary>Seconds a drag takes from press to release.</summary>
    public float DragSeconds = 0.6f;
    /// <summary>Pauses before an action, in seconds.</summary>
    public float[] Waits = [0.4f, 1.2f, 2.5f];
    /// <summary>How far a swipe reaches past the parts it crosses.</summary>
    public float Reach = 0.3f;
    /// <summary>
    /// Where a swipe may go: the world area the player sees, clear of the level screen's buttons at the top and the
    /// bottom (the same area the shipped hints keep to).
    /// </summary>
    public Rect PlayArea = Rect.FromMinMax(new Vector2(-5.4f, -6f), new Vector2(5.4f, 5f));
}

/// <summary>The actions the solver tries on a level, made from the level's parts as it opens, without their pauses.</summary>
public static class ActionCatalog
{
    /// <summary>The cuttable parts of a level template: its breakable sprites and ropes on the layers the cutter slices, in the template's order.</summary>
    public static List<CuttablePart> Parts(Level template)
    {
        var parts = new List<CuttablePart>();
        foreach (var c in template.GetComponentsInChildren<Component>(true))
        {
            if ((Layers.Cuttable & (1 << c.gameObject.layer)) == 0) continue;
            if (c is BreakableSprite b && b.polygons.Count > 0) parts.Add(CuttablePart.Of(b));
            else if (c is RopeChain r && r.length > 0) parts.Add(CuttablePart.Of(r));
        }
        return parts;
    }

    /// <summary>
    /// The swipes to try, in a fixed order: the level's own hint swipes first, then swipes across each part at each
    /// place and angle, then swipes through two parts at once where they lie side by side. Each swipe is clipped to
    /// the play area; one whose crossing point lies outside it, or that is left shorter than a cut, is dropped, and
    /// so is one equal to an earlier one.
    /// </summary>
    public static List<PlayerAction> Swipes(Level template, SearchSpace space)
    {
        var list = new List<PlayerAction>();
        var seen = new HashSet<(int, int, int, int)>();
        void Add(Vector2 from, Vector2 to, string aim, Vector2 mustHold)
        {
            if (!Inside(space.PlayArea, mustHold) || !Clip(space.PlayArea, ref from, ref to) || Vector2.Distance(from, to) < 0.2f) return;
            var key = ((int)MathF.Round(from.X * 100), (int)MathF.Round(from.Y * 100), (int)MathF.Round(to.X * 100), (int)MathF.Round(to.Y * 100));
            if (seen.Add(key)) list.Add(new PlayerAction(ActionKind.Swipe, from, to, 0f, aim));
        }

        var hint = template.hintObj != null ? template.hintObj.GetComponent<HintDrawing>() : null;
        if (hint != null)
        {
            int i = 0;
            foreach (var a in hint.WorldActions()) { i++; if (!a.isDrag) Add(a.from, a.to, "hint " + i, (a.from + a.to) * 0.5f); }
        }

        var parts = Parts(template);
        foreach (var part in parts)
            foreach (var f in space.Places)
                foreach (var deg in space.Angles)
                {
                    float a = deg * MathF.PI / 180f;
                    var dir = Rotate(part.Across, a);
                    var at = part.At(f);
                    // Long enough to leave the outline on both sides at this angle, plus the reach.
                    float half = 0.5f * (part.AcrossMax - part.AcrossMin) / MathF.Max(0.3f, MathF.Cos(a)) + space.Reach;
                    Add(at - dir * half, at + dir * half, part.Name, at);
                }

        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                foreach (var (from, to, at) in Through(parts[i], parts[j], space))
                    Add(from, to, parts[i].Name + " + " + parts[j].Name, at);
        return list;
    }

    /// <summary>
    /// The drags to try: each drag platform pressed where its collider is and pulled along its track to each of the
    /// track places, leaving out the place it already stands at.
    /// </summary>
    public static List<PlayerAction> Drags(Level template, SearchSpace space)
    {
        var list = new List<PlayerAction>();
        var hint = template.hintObj != null ? template.hintObj.GetComponent<HintDrawing>() : null;
        if (hint != null)
        {
            int i = 0;
            foreach (var a in hint.WorldActions()) { i++; if (a.isDrag) list.Add(PlayerAction.Of(a, i) with { Wait = 0f }); }
        }
        foreach (var drag in template.GetComponentsInChildren<DragPlatform>(true))
        {
            if (drag.platform == null) continue;
            var col = drag.GetComponent<Collider2D>();
            var press = drag.transform.TransformPoint(col != null ? col.offset : Vector2.Zero);
            var track = drag.transform.parent;
            var at = drag.platform.transform.position;
            float now = track != null ? track.InverseTransformPoint(at).X : at.X;
            foreach (var f in space.TrackPlaces)
            {
                float x = (f - 0.5f) * drag.range;
                if (MathF.Abs(x - now) < 0.1f) continue;
                var goal = track != null ? track.TransformPoint(new Vector2(x, 0f)) : new Vector2(x, 0f);
                var to = press + (goal - at);
                if (!Inside(space.PlayArea, press) || !Inside(space.PlayArea, to)) continue;
                list.Add(new PlayerAction(ActionKind.Drag, press, to, 0f, drag.gameObject.Name, space.DragSeconds));
            }
        }
        return list;
    }

    /// <summary>
    /// Swipes crossing two parts at once: for parts that lie side by side (long axes within 30 degrees, overlapping
    /// along them), straight across both at places along the stretch they share; for any other two, the line through
    /// their middles.
    /// </summary>
    private static IEnumerable<(Vector2 from, Vector2 to, Vector2 at)> Through(CuttablePart a, CuttablePart b, SearchSpace space)
    {
        if (space.PairPlaces.Length == 0) yield break;
        float Lo(CuttablePart p) => p.Outline.Min(q => Vector2.Dot(q - a.Centre, a.Along));
        float Hi(CuttablePart p) => p.Outline.Max(q => Vector2.Dot(q - a.Centre, a.Along));
        float lo = MathF.Max(Lo(a), Lo(b)), hi = MathF.Min(Hi(a), Hi(b));
        if (MathF.Abs(Vector2.Dot(a.Along, b.Along)) < MathF.Cos(MathF.PI / 6f) || hi - lo < 0.05f)
        {
            // Any two parts lie on one straight line: the one through their middles, from beyond the one to beyond the other.
            var d = b.Centre - a.Centre;
            float len = d.Length();
            if (len < 1e-3f) yield break;
            d /= len;
            float back = a.Outline.Max(q => Vector2.Dot(a.Centre - q, d)), ahead = b.Outline.Max(q => Vector2.Dot(q - b.Centre, d));
            var start = a.Centre - d * (back + space.Reach);
            var end = b.Centre + d * (ahead + space.Reach);
            yield return (start, end, (a.Centre + b.Centre) * 0.5f);
            yield break;
        }
        float nLo = MathF.Min(a.Outline.Min(q => Vector2.Dot(q - a.Centre, a.Across)), b.Outline.Min(q => Vector2.Dot(q - a.Centre, a.Across)));
        float nHi = MathF.Max(a.Outline.Max(q => Vector2.Dot(q - a.Centre, a.Across)), b.Outline.Max(q => Vector2.Dot(q - a.Centre, a.Across)));
        foreach (var f in space.PairPlaces)
        {
            var along = a.Centre + a.Along * (lo + f * (hi - lo));
            var from = along + a.Across * (nLo - space.Reach);
            var to = along + a.Across * (nHi + space.Reach);
            yield return (from, to, (from + to) * 0.5f);
        }
    }

    private static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    private static bool Inside(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    /// <summary>Clips the segment to the rectangle (Liang-Barsky); false when nothing of it is inside.</summary>
    public static bool Clip(Rect r, ref Vector2 a, ref Vector2 b)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        bool Edge(float p, float q)
        {
            if (MathF.Abs(p) < 1e-9f) return q >= 0f;
            float t = q / p;
            if (p < 0f) { if (t > t1) return false; if (t > t0) t0 = t; }
            else { if (t < t0) return false; if (t < t1) t1 = t; }
            return true;
        }
        if (!Edge(-d.X, a.X - r.XMin) || !Edge(d.X, r.XMax - a.X) || !Edge(-d.Y, a.Y - r.YMin) || !Edge(d.Y, r.YMax - a.Y)) return false;
        var a0 = a;
        a = a0 + d * t0;
        b = a0 + d * t1;
        return true;
    }
}

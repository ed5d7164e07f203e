using System.Numerics;

namespace Flushline.Engine.Anim;

/// <summary>The kinds of vector shape an attachment is drawn with.</summary>
public enum ShapeKind { Polygon, Circle, Ellipse, Capsule, RoundedRect, Line }

/// <summary>
/// One vector shape of an attachment, in the space of the bone that carries it (y up, figure units).
/// Every shape keeps a ring of points so that it can be drawn under any bone transform; circles also keep their
/// centre and radius so that they are drawn as true circles whenever the pose does not squash them.
/// </summary>
public sealed class ShapeData
{
    public ShapeKind Kind { get; internal init; }
    /// <summary>The outline ring (or, for lines, the path) in bone space.</summary>
    public Vector2[] Points { get; internal init; } = [];
    /// <summary>Triangle indices into <see cref="Points"/> for a concave fill; null when the ring is convex.</summary>
    public int[]? Triangles { get; internal init; }
    public Vector2 Center { get; internal init; }
    public float Radius { get; internal init; }
    /// <summary>Palette index of the fill; -1 for none.</summary>
    public int Fill { get; internal init; } = -1;
    /// <summary>Palette index of the outline (or of a line's stroke); -1 for none.</summary>
    public int Outline { get; internal init; } = -1;
    /// <summary>Outline or stroke width in figure units.</summary>
    public float OutlineWidth { get; internal init; }
    /// <summary>Whether a line's path closes on itself (rings always do).</summary>
    public bool Closed { get; internal init; }
}

/// <summary>A named drawing that a slot can show: shapes drawn in order.</summary>
public sealed class AttachmentData
{
    public string Name { get; internal init; } = "";
    public int Index { get; internal init; }
    public ShapeData[] Shapes { get; internal init; } = [];
}

/// <summary>A bone of the setup pose: local position, rotation (degrees), scale and length relative to its parent.</summary>
public sealed class BoneData
{
    public string Name { get; internal init; } = "";
    public int Index { get; internal init; }
    /// <summary>Index of the parent bone, or -1 for the root; parents always come before their children.</summary>
    public int Parent { get; internal init; } = -1;
    public float X { get; internal init; }
    public float Y { get; internal init; }
    public float Rotation { get; internal init; }
    public float ScaleX { get; internal init; } = 1f;
    public float ScaleY { get; internal init; } = 1f;
    /// <summary>Length along the bone's x axis; used for authoring and the bone overlay, not for drawing.</summary>
    public float Length { get; internal init; }
}

/// <summary>A slot of the draw order: which bone it follows and what it shows in the setup pose.</summary>
public sealed class SlotData
{
    public string Name { get; internal init; } = "";
    public int Index { get; internal init; }
    public int Bone { get; internal init; }
    /// <summary>The attachment shown in the setup pose before any skin changes it; -1 for none.</summary>
    public int Attachment { get; internal init; } = -1;
    public Color Color { get; internal init; } = Color.White;
    public bool Visible { get; internal init; } = true;
}

/// <summary>
/// A named look of a figure: a full palette, the attachment each slot shows in the setup pose, and a substitution
/// table that swaps one attachment for another wherever it would be shown (so animations keyed on the common
/// names still work with a skin's own drawings).
/// </summary>
public sealed class SkinData
{
    public string Name { get; internal init; } = "";
    public Color[] Colors { get; internal init; } = [];
    /// <summary>Setup attachment per slot (-1 none).</summary>
    public int[] SlotAttachments { get; internal init; } = [];
    /// <summary>For each attachment index, the attachment actually drawn in this skin (-1 hides it).</summary>
    public int[] Replace { get; internal init; } = [];
}

/// <summary>How the value moves from one key to the next.</summary>
public enum Curve
{
    Linear, Stepped,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    BackIn, BackOut, BackInOut,
    ElasticOut, BounceOut,
}

/// <summary>What a timeline keys.</summary>
public enum TimelineProperty
{
    /// <summary>Bone rotation in degrees, added to the setup rotation.</summary>
    Rotate,
    /// <summary>Bone offset (x, y), added to the setup position.</summary>
    Translate,
    /// <summary>Bone scale (x, y), multiplying the setup scale.</summary>
    Scale,
    /// <summary>Slot attachment by index (-1 for none); always stepped.</summary>
    Attachment,
    /// <summary>Slot visibility (0 or 1); always stepped.</summary>
    Visible,
    /// <summary>Slot tint (r, g, b, a).</summary>
    Color,
}

/// <summary>
/// Keys of one property of one bone or slot. Values are packed <see cref="Stride"/> floats per key; the curve of
/// key i shapes the way from key i to key i + 1.
/// </summary>
public sealed class Timeline
{
    public TimelineProperty Property { get; internal init; }
    /// <summary>Bone index for bone properties, slot index for slot properties.</summary>
    public int Target { get; internal init; }
    public float[] Times { get; internal init; } = [];
    public float[] Values { get; internal init; } = [];
    public Curve[] Curves { get; internal init; } = [];

    public int Stride => StrideOf(Property);

    public static int StrideOf(TimelineProperty p) => p switch
    {
        TimelineProperty.Translate or TimelineProperty.Scale => 2,
        TimelineProperty.Color => 4,
        _ => 1,
    };

    public bool IsBoneTimeline => Property is TimelineProperty.Rotate or TimelineProperty.Translate or TimelineProperty.Scale;

    /// <summary>Finds the key segment for <paramref name="time"/>: the index of the last key at or before it and the eased fraction towards the next key.</summary>
    public void Locate(float time, out int key, out float fraction)
    {
        var times = Times;
        int n = times.Length;
        if (time <= times[0]) { key = 0; fraction = 0f; return; }
        if (time >= times[n - 1]) { key = n - 1; fraction = 0f; return; }
        int lo = 0, hi = n - 1; // times[lo] <= time < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        key = lo;
        float span = times[hi] - times[lo];
        float t = span > 0f ? (time - times[lo]) / span : 0f;
        fraction = Property is TimelineProperty.Attachment or TimelineProperty.Visible ? 0f : CurveEasing.Evaluate(Curves[lo], t);
    }

    /// <summary>The value of component <paramref name="component"/> at <paramref name="time"/>.</summary>
    public float Sample(float time, int component)
    {
        Locate(time, out int key, out float f);
        int stride = Stride;
        float a = Values[key * stride + component];
        if (f == 0f || key + 1 >= Times.Length) return a;
        float b = Values[(key + 1) * stride + component];
        return a + (b - a) * f;
    }
}

/// <summary>A named animation: timelines over a duration in seconds.</summary>
public sealed class AnimationData
{
    public string Name { get; internal init; } = "";
    public float Duration { get; internal init; }
    public Timeline[] Timelines { get; internal init; } = [];
}

/// <summary>
/// A figure as loaded from its file: bones, slots in draw order, attachments, palette, skins and animations.
/// Immutable once loaded, so one copy serves every skeleton that shows the figure.
/// </summary>
public sealed class SkeletonData
{
    public string Name { get; internal init; } = "";
    /// <summary>The file the figure came from (for messages).</summary>
    public string SourcePath { get; internal init; } = "";
    public BoneData[] Bones { get; internal init; } = [];
    public SlotData[] Slots { get; internal init; } = [];
    public AttachmentData[] Attachments { get; internal init; } = [];
    /// <summary>Names of the palette entries; literal colours of the file take entries named by their hex text.</summary>
    public string[] PaletteNames { get; internal init; } = [];
    /// <summary>The skin used until another is set ("default"); its palette is the file's own.</summary>
    public SkinData DefaultSkin { get; internal init; } = new();
    public SkinData[] Skins { get; internal init; } = [];
    public AnimationData[] Animations { get; internal init; } = [];
    /// <summary>Crossfade time in seconds when one animation replaces another on a track.</summary>
    public float DefaultMix { get; internal init; }
    /// <summary>The area the figure occupies in its setup pose (figure units, y up), used to fit it inside a UI rect.</summary>
    public Rect Bounds { get; internal set; }
    /// <summary>The most points any shape holds (the size of a drawing scratch buffer).</summary>
    public int MaxShapePoints { get; internal init; }

    /// <summary>A figure with nothing in it, standing in for one that failed to load.</summary>
    public static SkeletonData Empty(string name) => new() { Name = name, DefaultSkin = new SkinData { Name = "default" } };

    public BoneData? FindBone(string name) { foreach (var b in Bones) if (b.Name == name) return b; return null; }
    public SlotData? FindSlot(string name) { foreach (var s in Slots) if (s.Name == name) return s; return null; }
    public AttachmentData? FindAttachment(string name) { foreach (var a in Attachments) if (a.Name == name) return a; return null; }
    public AnimationData? FindAnimation(string name) { foreach (var a in Animations) if (a.Name == name) return a; return null; }

    /// <summary>The skin of that name; "default" is always there.</summary>
    public SkinData? FindSkin(string name)
    {
        foreach (var s in Skins) if (s.Name == name) return s;
        return name == DefaultSkin.Name ? DefaultSkin : null;
    }
}

/// <summary>The easing curves keys can use.</summary>
public static class CurveEasing
{
    /// <summary>Maps a linear fraction 0..1 through the curve.</summary>
    public static float Evaluate(Curve curve, float t)
    {
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        switch (curve)
        {
            case Curve.Linear: return t;
            case Curve.Stepped: return 0f;
            case Curve.SineIn: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Curve.SineOut: return MathF.Sin(t * MathF.PI * 0.5f);
            case Curve.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Curve.QuadIn: return t * t;
            case Curve.QuadOut: return 1f - (1f - t) * (1f - t);
            case Curve.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) * 0.5f;
            case Curve.CubicIn: return t * t * t;
            case Curve.CubicOut: return 1f - MathF.Pow(1f - t, 3f);
            case Curve.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) * 0.5f;
            case Curve.BackIn: return c3 * t * t * t - c1 * t * t;
            case Curve.BackOut: return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case Curve.BackInOut:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) * 0.5f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) * 0.5f;
            case Curve.ElasticOut:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Curve.BounceOut: return BounceOut(t);
            default: return t;
        }
    }

    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

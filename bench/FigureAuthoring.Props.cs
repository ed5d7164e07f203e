/*
 * Builds four 2D cut-out figures in code and returns each as a new Fig. The builders share a
 * pattern: palette colours first, then bones, slots, shapes and timed animations, tied together
 * only by string names, so a renamed colour, bone or shape must be changed wherever its name
 * appears. The toilet also turns a static theme table into skins, which recolour it and swap its
 * tank decoration. Helpers supply the theme colours, the flower and the outline-only shape. Shape
 * coordinates are relative to the bone that carries the slot, and animation keys are offsets or
 * factors on the rest pose.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static Flushline.Bench.S;

namespace Flushline.Bench;

/// <summary>The toilet with its themes, the floor button, the spring and the door. Each stands on y = 0, centred on x = 0.</summary>
internal static class Props
{
    /// <summary>
    /// The first four values are hex colours. Decor is the name of a shape set registered in
    /// Toilet, so a new theme needs either one of the existing decor names or a new Att call there.
    /// </summary>
    private sealed record Theme(string Main, string Seat, string Metal, string Accent, string Decor);

    // skin1 ... skin7, in the order of the shop's toilet buttons
    private static readonly Theme[] Themes =
    [
        new("#FFFFFF", "#F3F6FA", "#B9C6D3", "#7FD0F5", "decorDrop"),
        new("#FFD34D", "#FFE68F", "#FFF4C9", "#FFFFFF", "decorCrown"),
        new("#FFB3CE", "#FFFFFF", "#FF8DB3", "#F0466E", "decorHearts"),
        new("#7FD3F7", "#FFFFFF", "#4FB6E6", "#FF9A3C", "decorFish"),
        new("#9BE3B0", "#FFFFFF", "#5CC47E", "#FFFFFF", "decorDaisy"),
        new("#7B5CD6", "#B9A6FF", "#5A40B4", "#FFD84A", "decorStars"),
        new("#3A3550", "#FFD34D", "#FFD34D", "#FFD34D", "decorCrown"),
    ];

    public static Fig Toilet()
    {
        var f = new Fig("toilet", 0.1f, "line", 0.025f);
        f.Color("line", "#2E2A3B");
        // The first theme doubles as the figure's base palette. The colours on the next line are
        // in no theme, so water, shine and gold stay the same in each skin.
        Colors(f, Themes[0], palette: true);
        f.Color("water", "#8FDDFB").Color("shine", "#FFFFFFB0").Color("gold", "#FFD23F");

        // The decor bone sits at (-0.27, 0.74), the centre of the tank's main rectangle, so the
        // idle sway and pulse turn around the middle of the decoration.
        f.Bone("root", null, 0, 0).Bone("body", "root", 0, 0).Bone("lid", "body", -0.135f, 0.56f, 0, 0.42f).Bone("decor", "body", -0.27f, 0.74f)
         .Bone("seat", "body", 0.06f, 0.56f);
        // The last argument names a shape set added below, which may differ from the slot name:
        // seatRing shows "seat". The decor slot starts with decorDrop, and skins replace it.
        f.Slot("tank", "body", "tank").Slot("lid", "lid", "lid").Slot("bowl", "body", "bowl").Slot("seatRing", "body", "seat").Slot("decor", "decor", "decorDrop");

        f.Att("tank",
            Rect(-0.16f, 0.5f, 0.12f, 0.16f, 0.03f, "mainShade"),
            Rect(-0.27f, 0.74f, 0.27f, 0.48f, 0.07f, "main"),
            Rect(-0.27f, 0.985f, 0.34f, 0.075f, 0.035f, "main"),
            Capsule(-0.17f, 0.89f, -0.1f, 0.89f, 0.018f, "metal"),
            Line("shine", 0.022f, 0, [V(-0.365f, 0.62f), V(-0.365f, 0.88f)]));
        // the lid stands open against the tank
        f.Att("lid", Rect(0.0f, 0.2f, 0.055f, 0.42f, 0.027f, "seat", rotation: -6));
        f.Att("bowl",
            Poly("main", 2, [V(-0.2f, 0.54f), V(0.37f, 0.54f), V(0.35f, 0.42f), V(0.24f, 0.31f), V(0.15f, 0.24f), V(0.17f, 0.05f), V(0.22f, 0.0f),
                V(-0.14f, 0.0f), V(-0.09f, 0.05f), V(-0.06f, 0.24f), V(-0.17f, 0.34f)]),
            Rect(0.04f, 0.012f, 0.4f, 0.04f, 0.02f, "mainShade"),
            Line("shine", 0.024f, 1, [V(0.29f, 0.44f), V(0.22f, 0.36f), V(0.14f, 0.31f)]));
        // Spans x from -0.215 to 0.385, which overhangs the bowl's rim (-0.2 to 0.37) by 0.015 at
        // both ends, and starts at y 0.535, just under the rim at 0.54, so no gap shows.
        f.Att("seat", Rect(0.085f, 0.565f, 0.6f, 0.06f, 0.03f, "seat"));
        // The decor sets are drawn around (0, 0), the decor bone's origin, so they can be
        // exchanged without moving the bone.
        f.Att("decorDrop", Poly("accent", 2, [V(0, 0.1f), V(0.06f, -0.01f), V(0.04f, -0.07f), V(-0.04f, -0.07f), V(-0.06f, -0.01f)], width: 0.018f),
            Circle(-0.018f, -0.03f, 0.012f, "shine", "none"));
        f.Att("decorCrown", Poly("accent", 0, [V(-0.09f, -0.06f), V(0.09f, -0.06f), V(0.1f, 0.06f), V(0.045f, 0.01f), V(0, 0.08f), V(-0.045f, 0.01f), V(-0.1f, 0.06f)], width: 0.018f),
            Circle(0, 0.09f, 0.018f, "accent", width: 0.014f), Circle(-0.1f, 0.07f, 0.016f, "accent", width: 0.014f), Circle(0.1f, 0.07f, 0.016f, "accent", width: 0.014f));
        f.Att("decorHearts", Poly("accent", 0, Heart(0, 0.02f, 0.075f), width: 0.018f), Poly("accent", 0, Heart(0.07f, -0.09f, 0.035f), width: 0.014f),
            Circle(-0.03f, 0.04f, 0.013f, "shine", "none"));
        f.Att("decorFish", Ellipse(-0.01f, 0, 0.07f, 0.045f, "accent", width: 0.018f),
            Poly("accent", 0, [V(0.05f, 0), V(0.11f, 0.05f), V(0.11f, -0.05f)], width: 0.018f),
            Circle(-0.04f, 0.01f, 0.011f, "line", "none"),
            Circle(-0.07f, 0.09f, 0.016f, "water", width: 0.012f), Circle(-0.03f, 0.13f, 0.011f, "water", width: 0.012f));
        f.Att("decorDaisy", Flower(0, 0, 0.045f, "accent", "gold"));
        f.Att("decorStars", Poly("accent", 0, Star(0, 0.01f, 0.085f), width: 0.018f), Poly("accent", 0, Star(0.08f, 0.12f, 0.035f), width: 0.012f),
            Poly("accent", 0, Star(-0.08f, -0.1f, 0.03f), width: 0.012f));

        // Skin names come from the position in Themes, so index 0 becomes skin1. Reordering the
        // table changes which look a skin name gives.
        for (int i = 0; i < Themes.Length; i++)
        {
            var c = new Dictionary<string, string>();
            Colors(null, Themes[i], palette: false, into: c);
            f.Skin($"skin{i + 1}", c, new Dictionary<string, string?> { ["decor"] = Themes[i].Decor });
        }

        // The idle keys at 0 and D hold the same pose, so the animation can repeat without a jump;
        // the opposite extreme lies at D / 2, 1.2.
        const float D = 2.4f;
        f.Anim("idle", D)
            .Scale("decor", "sineInOut", (0, 1, 1), (D / 2, 1.1f, 1.1f), (D, 1, 1))
            .Rot("decor", "sineInOut", (0, -4), (D / 2, 4), (D, -4));
        // a happy wobble when someone sits down
        f.Anim("flush", 0.9f)
            .RotC("body", (0, 0, "quadOut"), (0.15f, 4, "sineInOut"), (0.35f, -3, "sineInOut"), (0.55f, 2, "sineInOut"), (0.75f, -1, "sineInOut"), (0.9f, 0, "linear"))
            .ScaleC("body", (0, 1, 1, "quadOut"), (0.1f, 1.06f, 0.92f, "backOut"), (0.35f, 0.98f, 1.04f, "sineInOut"), (0.6f, 1, 1, "linear"))
            .RotC("lid", (0, 0, "backOut"), (0.2f, 8, "sineInOut"), (0.5f, 0, "linear"));
        return f;
    }

    /// <summary>
    /// Serves two targets: with palette true it writes to f, which must then not be null; with
    /// palette false f is never touched and may be null. A non-null into receives the colours in
    /// either case.
    /// </summary>
    private static void Colors(Fig? f, Theme t, bool palette, Dictionary<string, string>? into = null)
    {
        var c = new Dictionary<string, string>
        {
            ["main"] = t.Main, ["mainShade"] = Hex.Shade(t.Main, 0.86f), ["seat"] = t.Seat, ["metal"] = t.Metal, ["accent"] = t.Accent,
        };
        // Add throws on a key that already exists, so into must not yet hold any of these five
        // names.
        foreach (var (k, v) in c) { if (palette) f!.Color(k, v); into?.Add(k, v); }
    }

    public static Fig Button()
    {
        var f = new Fig("button", 0f, "line", 0.022f);
        f.Color("line", "#2E2A3B").Color("base", "#8C96A8").Color("baseShade", "#6E788C").Color("cap", "#F2554B").Color("capShade", "#C93A35").Color("shine", "#FFFFFFA0");
        // The cap bone sits at 0.07, the top edge of the base plate, so squashing scales the cap
        // towards that edge.
        f.Bone("root", null, 0, 0).Bone("cap", "root", 0, 0.07f);
        f.Slot("cap", "cap", "cap").Slot("base", "root", "base");
        f.Att("cap", Rect(0, 0.04f, 0.44f, 0.14f, 0.06f, "cap"), Rect(0, 0.0f, 0.44f, 0.05f, 0.02f, "capShade", "none"),
            Line("shine", 0.022f, 1, [V(-0.14f, 0.08f), V(-0.05f, 0.095f), V(0.02f, 0.095f)]));
        f.Att("base", Rect(0, 0.035f, 0.7f, 0.07f, 0.03f, "base"), Rect(0, 0.012f, 0.66f, 0.02f, 0.01f, "baseShade", "none"));
        // Overshoots to -0.085, then rests at -0.075 with scale 1.04 by 0.85. The cap's top, 0.11
        // above its bone, ends at 0.07 - 0.075 + 0.11 * 0.85 = 0.0885, still showing above the
        // base.
        f.Anim("down", 0.22f)
            .MoveC("cap", (0, 0, 0, "quadIn"), (0.08f, 0, -0.085f, "backOut"), (0.22f, 0, -0.075f, "linear"))
            .ScaleC("cap", (0, 1, 1, "quadIn"), (0.08f, 1.12f, 0.7f, "backOut"), (0.22f, 1.04f, 0.85f, "linear"));
        // Starts from the exact pose in which "down" ends; change both together or the cap will
        // jump between them.
        f.Anim("up", 0.2f).MoveC("cap", (0, 0, -0.075f, "backOut"), (0.2f, 0, 0, "linear"))
            .ScaleC("cap", (0, 1.04f, 0.85f, "backOut"), (0.2f, 1, 1, "linear"));
        return f;
    }

    public static Fig Spring()
    {
        var f = new Fig("spring", 0f, "line", 0.022f);
        f.Color("line", "#2E2A3B").Color("metal", "#B9C6D3").Color("base", "#5B6275").Color("plate", "#FFB23F").Color("stripe", "#F2554B");
        // Rest height of the coil. The bone positions, the wire and the plate's movement derive
        // from it, so they stay in step when it changes.
        const float H = 0.3f;
        f.Bone("root", null, 0, 0).Bone("coil", "root", 0, 0.06f, 0, H).Bone("top", "root", 0, 0.06f + H);
        f.Slot("coil", "coil", "coil").Slot("base", "root", "base").Slot("top", "top", "top");
        var zig = new List<Vector2> { V(0, 0) };
        // Six corners alternate right and left at the middle of equal sixths of H: y is 0.025,
        // 0.075 and so on up to 0.275. With the two centred end points that makes eight points and
        // seven wire segments.
        for (int i = 0; i < 6; i++) zig.Add(V(i % 2 == 0 ? 0.17f : -0.17f, H * (i + 0.5f) / 6f));
        zig.Add(V(0, H));
        // the wire as rounded segments: reads as a coil at any size
        var wire = new List<JsonObject>();
        for (int i = 0; i + 1 < zig.Count; i++) wire.Add(Capsule(zig[i].X, zig[i].Y, zig[i + 1].X, zig[i + 1].Y, 0.02f, "metal", width: 0.018f));
        f.Att("coil", wire.ToArray());
        f.Att("base", Rect(0, 0.03f, 0.56f, 0.06f, 0.025f, "base"));
        // The stripes are as tall as the plate and have no outline, so they would cover its
        // border; the plate's rectangle is therefore repeated last, as outline only.
        f.Att("top", Rect(0, 0.035f, 0.62f, 0.07f, 0.03f, "plate"),
            Rect(-0.16f, 0.035f, 0.07f, 0.07f, 0, "stripe", "none"), Rect(0.0f, 0.035f, 0.07f, 0.07f, 0, "stripe", "none"),
            Rect(0.16f, 0.035f, 0.07f, 0.07f, 0, "stripe", "none"), OutlineOnly(Rect(0, 0.035f, 0.62f, 0.07f, 0.03f, "plate", width: 0.022f)));
        // squash, launch, settle; the top plate rides on the coil's end
        var keys = new (float t, float s, string c)[] { (0, 1, "quadOut"), (0.05f, 0.45f, "quadOut"), (0.16f, 1.4f, "sineInOut"), (0.3f, 0.88f, "sineInOut"), (0.44f, 1.06f, "sineInOut"), (0.6f, 1, "linear") };
        // Both tracks use the same times and easings, which keeps plate and coil together between
        // keys too. At s = 0.45 the coil ends at 0.06 + 0.135 = 0.195, and the plate moves by
        // -0.55 * 0.3 = -0.165 from 0.36 to the same height.
        f.Anim("action", 0.6f)
            .ScaleC("coil", keys.Select(k => (k.t, 1f, k.s, k.c)).ToArray())
            .MoveC("top", keys.Select(k => (k.t, 0f, (k.s - 1) * H, k.c)).ToArray());
        return f;
    }

    /// <summary>
    /// Changes the node it is given and returns that same node, so pass a freshly made shape, not
    /// one used elsewhere.
    /// </summary>
    private static JsonObject OutlineOnly(JsonObject s)
    {
        s.Remove("fill");
        s["outline"] = "line";
        return s;
    }

    public static Fig Door()
    {
        var f = new Fig("door", 0f, "line", 0.025f);
        f.Color("line", "#2E2A3B").Color("wood", "#C98A4B").Color("woodShade", "#A86F38").Color("gold", "#FFD23F").Color("goldShade", "#E0A820")
         .Color("shine", "#FFFFFF90");
        const float W = 0.4f, H = 1.6f;
        f.Bone("root", null, 0, 0).Bone("door", "root", 0, 0);
        // The lock has its own slot but hangs on the door bone: it follows the door's scaling, yet
        // can fade on its own.
        f.Slot("door", "door", "door").Slot("lock", "door", "lock");
        f.Att("door", Rect(0, H / 2, W, H, 0.07f, "wood"),
            Rect(0, H * 0.73f, W - 0.13f, H * 0.36f, 0.04f, "woodShade", width: 0.018f),
            Rect(0, H * 0.27f, W - 0.13f, H * 0.36f, 0.04f, "woodShade", width: 0.018f),
            Line("shine", 0.02f, 0, [V(-W / 2 + 0.05f, H * 0.15f), V(-W / 2 + 0.05f, H * 0.85f)]));
        // The panels cover y 0.144 to 0.72 and 0.88 to 1.456. The lock, centred at 0.8 with radius
        // 0.075, just fits the gap between them.
        f.Att("lock", Circle(0, H * 0.5f, 0.075f, "gold"), Circle(0, H * 0.51f, 0.022f, "line", "none"),
            Poly("line", 0, [V(-0.015f, H * 0.5f), V(0.015f, H * 0.5f), V(0.025f, H * 0.46f), V(-0.025f, H * 0.46f)], "none"));
        // The lock has faded out by 0.6 * D = 0.27, before the door does at 0.45. Both slots are
        // switched off only at D, so the fades can play out, and the animation ends with the door
        // hidden.
        const float D = 0.45f;
        f.Anim("invisible", D)
            .Tint("door", "quadIn", (0, "#FFFFFFFF"), (D, "#FFFFFF00"))
            .Tint("lock", "quadIn", (0, "#FFFFFFFF"), (D * 0.6f, "#FFFFFF00"))
            .ScaleC("door", (0, 1, 1, "backOut"), (0.12f, 1.12f, 1.04f, "sineOut"), (D, 1.2f, 1.06f, "linear"))
            .Visible("door", (0, true), (D, false))
            .Visible("lock", (0, true), (D, false));
        return f;
    }

    /// <summary>
    /// Petal centres lie on a circle of radius r and petals reach 0.72 * r further, so the flower
    /// is about 1.72 * r in radius.
    /// </summary>
    private static JsonObject[] Flower(float cx, float cy, float r, string petal, string middle)
    {
        var list = new List<JsonObject>();
        for (int i = 0; i < 5; i++)
        {
            // Starts at 90 degrees so that one petal points straight up; steps of 72 spread five
            // evenly round the circle.
            float a = (90 + i * 72) * MathF.PI / 180f;
            list.Add(Circle(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, r * 0.72f, petal, width: 0.014f));
        }
        // Added after the petals to cover the hole they leave: their inner edges reach to 0.28 * r
        // from the centre, and this disc has radius 0.6 * r.
        list.Add(Circle(cx, cy, r * 0.6f, middle, width: 0.014f));
        return list.ToArray();
    }
}

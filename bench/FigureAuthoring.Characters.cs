/*
 * Builds the skeletons, drawn pieces, skins and animations of the boy and the girl as Fig objects.
 * Standing and Seated both go through Build, which adds colours, bones, slots, attachments, one
 * skin per Look and then the animations. These steps are tied together by name, so a bone, slot,
 * attachment or colour must be spelt the same wherever it is used. A figure carries the pieces of
 * both sexes, and its slots and skins choose among them. The run is computed, by sampling HipDrop
 * and Leg over one cycle; the other animations are typed in as keys.
 */
using System.Numerics;
using static Flushline.Bench.S;

namespace Flushline.Bench;

/// <summary>
/// The boy and the girl, standing (idle, run) and seated on the toilet (idle). Figure units are world units: the
/// character stands on y = 0, about 1.05 tall, facing +x (the way it runs).
/// </summary>
internal static class Characters
{
    // Rig measures.
    private const float HipY = 0.346f, Thigh = 0.15f, Shin = 0.13f, AnkleH = 0.066f;
    /// <summary>
    /// Each limb length is used twice, as the offset of the next bone along its parent and as the
    /// end of the limb's capsule in Attachments, so joints and drawings move together when it
    /// changes.
    /// </summary>
    private const float UpperArm = 0.1f, ForeArm = 0.09f;
    /// <summary>
    /// The arcs of the hair and hats are built from HC and HR plus a small margin and follow a
    /// change here; the inner points of those shapes are typed in head space and do not.
    /// </summary>
    private static readonly Vector2 HC = new(0.02f, 0.19f); // head centre in head-bone space
    private const float HR = 0.23f;
    /// <summary>
    /// Both eyes lie in front of the head's centre because the face looks toward +x. Eye1 is the
    /// back eye, drawn narrower. Expressions also compares against Eye1 to tell the two apart, so
    /// the two values must differ.
    /// </summary>
    private static readonly Vector2 Eye1 = new(0.085f, 0.2f), Eye2 = new(0.18f, 0.2f);

    // Gait: the run plays at time scale 2 (as the game sets it), so one authored cycle of RunCycle seconds takes
    // RunCycle / 2 on screen. The foot sweeps back during the stance at the ground speed RunSpeed.
    public const float RunSpeed = 2.2f, RunCycle = 0.64f, Stance = 0.4f, PlaySpeed = 2f;
    /// <summary>
    /// Ground covered by a planted foot: 0.4 of a cycle that lasts 0.64 / 2 = 0.32 s on screen, at
    /// 2.2 units/s, is 0.2816 units. Sweeping exactly this far keeps the foot from sliding when the
    /// character moves at RunSpeed.
    /// </summary>
    private static readonly float Stride = Stance * (RunCycle / PlaySpeed) * RunSpeed;

    private const string BackTint = "#D5CEE0";

    /// <summary>
    /// One outfit: colours first, then the names of the attachments that fill its slots. A null
    /// name leaves that slot empty. BackHair and Tail are read for girls only, and a name must
    /// match one registered in Attachments.
    /// </summary>
    private sealed record Look(string Name, string Hair, string Shirt, string Pants, string Shoe, string Accent,
        string HairStyle, string? Hat = null, string? Extra = null, string? Emblem = null, string? BackHair = null, string? Tail = null,
        string Skin = "#FFD9B8", string Sock = "#FFFFFF");

    /// <summary>
    /// The first entry also supplies the figure's own colours and its setup attachments, so moving
    /// another look to the front changes how the figure appears without a skin.
    /// </summary>
    private static readonly Look[] Boys =
    [
        new("char", "#7A4A2A", "#3FA7F0", "#35417A", "#F2554B", "#FFD23F", "hairShort", Emblem: "emblemStar"),
        new("char2", "#E07B39", "#4CC26B", "#8A6A4A", "#3F7FE0", "#F2554B", "hairSpiky", Hat: "capBack", Emblem: "emblemStripes"),
        new("char3", "#2B2433", "#FFCB3D", "#3F6FB0", "#3CB371", "#FF7A45", "hairCurly", Extra: "glasses", Emblem: "emblemBolt", Skin: "#C98B5E"),
        new("char4", "#F4CF5A", "#9B6BE0", "#4A4A5E", "#FF8A3D", "#33C7C0", "hairSide", Hat: "headphones", Emblem: "emblemHeart", Skin: "#FFE3CC"),
        new("char5", "#3A2A24", "#F05A7E", "#2F3E5C", "#FFFFFF", "#FFD23F", "hairShort", Hat: "beanie", Emblem: "emblemStar", Skin: "#E8B48C", Sock: "#FFD23F"),
    ];

    /// <summary>
    /// Shirt colours the dress. Pants has no visible effect on a girl, because her legs use
    /// thighBare and her pants slot is empty.
    /// </summary>
    private static readonly Look[] Girls =
    [
        new("lady", "#8A4B2C", "#FF7FAE", "#FF7FAE", "#E8456B", "#E83A5A", "hairFringe", Extra: "bow", BackHair: "hairBackShort", Tail: "ponytail", Emblem: "emblemDots"),
        new("lady2", "#F2C14E", "#3CC6B8", "#3CC6B8", "#F07E3C", "#FFFFFF", "hairFringe", Extra: "flower", BackHair: "hairBackShort", Tail: "bun", Emblem: "emblemHeartSmall", Skin: "#FFE3CC"),
        new("lady3", "#2A2330", "#FFC93C", "#FFC93C", "#5B6CE0", "#E8453C", "hairFringeBob", Hat: "headband", BackHair: "hairBackBob", Emblem: "emblemFlowerSmall", Skin: "#C98B5E"),
        new("lady4", "#D9532F", "#9A6BE6", "#9A6BE6", "#FF9F40", "#FFE066", "hairFringe", Extra: "starClip", BackHair: "hairBackLong", Emblem: "emblemStarSmall"),
        new("lady5", "#5A3A2A", "#5AA8F0", "#5AA8F0", "#FFFFFF", "#FF6FA0", "hairFringe", Hat: "beanie", BackHair: "hairBackLong", Emblem: "emblemDots", Skin: "#E8B48C", Sock: "#FF6FA0"),
    ];

    public static Fig Standing(bool girl) => Build(girl, seated: false);
    public static Fig Seated(bool girl) => Build(girl, seated: true);

    /// <summary>
    /// The order matters: slots refer to bones, SetTint edits slots that must already exist, and
    /// skins and animations refer to slots and attachments by name.
    /// </summary>
    private static Fig Build(bool girl, bool seated)
    {
        var looks = girl ? Girls : Boys;
        var fig = new Fig((girl ? "girl" : "boy") + (seated ? "_win" : ""), seated ? 0.1f : 0.12f, "line", 0.022f);
        Palette(fig, looks[0]);
        Rig(fig, girl, seated);
        Slots(fig, girl, seated, looks[0]);
        Attachments(fig, girl);
        foreach (var look in looks)
        {
            // The suffix goes before the number, so "char3" becomes "char_win3" and "lady" becomes
            // "lady_win". A name holds only one of the two words, so the second Replace leaves a
            // boy's name alone.
            string name = seated ? look.Name.Replace("char", "char_win").Replace("lady", "lady_win") : look.Name;
            fig.Skin(name, Colors(look), SkinSlots(look, girl));
        }
        // Faces is limited to the standing figure because its animations key the "drop" slot,
        // which Slots does not add to a seated one.
        if (seated) SeatedIdle(fig, girl);
        else { Idle(fig, girl); Run(fig, girl); Wait(fig, girl); Faces(fig); }
        return fig;
    }

    /// <summary>
    /// The names that come from Colors are replaced by each skin. The fixed ones, such as "eye",
    /// "mouth" and "sweat", are not in that dictionary and stay the same in every look.
    /// </summary>
    private static void Palette(Fig fig, Look look)
    {
        fig.Color("line", "#2E2A3B");
        foreach (var (k, v) in Colors(look)) fig.Color(k, v);
        fig.Color("eye", "#2E2A3B").Color("white", "#FFFFFF").Color("blush", "#FF7A8A70")
           .Color("mouth", "#B8324B").Color("tongue", "#FF8A9A").Color("glass", "#FFFFFF55").Color("shine", "#FFFFFFB0")
           .Color("sweat", "#8FD6FF").Color("tear", "#6FC3FF");
    }

    /// <summary>
    /// Seven colours come straight from the look and five are derived from them, so a new look
    /// needs no shades of its own. Attachments name these keys rather than hex values, which is
    /// what lets one drawing serve all skins.
    /// </summary>
    private static Dictionary<string, string> Colors(Look l) => new()
    {
        ["skin"] = l.Skin, ["skinShade"] = Hex.Shade(l.Skin, 0.86f),
        ["hair"] = l.Hair, ["hairShade"] = Hex.Shade(l.Hair, 0.78f),
        ["shirt"] = l.Shirt, ["shirtShade"] = Hex.Shade(l.Shirt, 0.82f),
        ["pants"] = l.Pants, ["shoe"] = l.Shoe, ["sole"] = Hex.Mix(l.Shoe, "#FFFFFF", 0.75f),
        ["sock"] = l.Sock, ["accent"] = l.Accent, ["accentShade"] = Hex.Shade(l.Accent, 0.8f),
    };

    /// <summary>
    /// "tail" is added for girls only, since a boy has neither that slot nor that bone. A girl
    /// without a Tail, such as lady3, still gets the key with null, which leaves the slot empty.
    /// </summary>
    private static Dictionary<string, string?> SkinSlots(Look l, bool girl)
    {
        var slots = Slots(l, girl);
        if (girl) slots["tail"] = l.Tail;
        return slots;
    }

    /// <summary>
    /// The slots a skin may change. Every key is present even when its value is null, so a skin
    /// states that a slot is empty instead of leaving it out. In the ear's test &amp;&amp; binds
    /// before ||: headphones hide the ear on anyone, and back hair other than hairBackShort hides
    /// it on a girl. So lady and lady2 show an ear, lady3 to lady5 do not, and char5 keeps his
    /// under the beanie.
    /// </summary>
    private static Dictionary<string, string?> Slots(Look l, bool girl) => new()
    {
        ["hair"] = l.HairStyle, ["hat"] = l.Hat, ["extra"] = l.Extra, ["emblem"] = l.Emblem,
        ["hairBack"] = girl ? l.BackHair : null,
        // a beanie or headphones cover the ear; long hair hides it too
        ["ear"] = l.Hat is "headphones" || girl && l.BackHair != "hairBackShort" ? null : "ear",
    };

    // ---- bones ---------------------------------------------------------------------------------------------

    private static void Rig(Fig f, bool girl, bool seated)
    {
        f.Bone("root", null, 0, 0);
        if (!seated)
        {
            // HipY equals Thigh + Shin + AnkleH (0.15 + 0.13 + 0.066 = 0.346), so with straight
            // legs the foot bone sits 0.066 above the ground. Change one of them and the others
            // must follow, or the feet float or sink.
            f.Bone("hip", "root", 0, HipY, 0, 0.05f);
            // Angles add up along the chain: the thigh's -90 points the leg down, the shin adds
            // nothing, and the foot's +90 turns it level again. Leg converts its results against
            // exactly these angles.
            f.Bone("legB", "hip", -0.035f, 0, -90, Thigh).Bone("shinB", "legB", Thigh, 0, 0, Shin).Bone("footB", "shinB", Shin, 0, 90, 0.08f);
            f.Bone("legF", "hip", 0.035f, 0, -90, Thigh).Bone("shinF", "legF", Thigh, 0, 0, Shin).Bone("footF", "shinF", Shin, 0, 90, 0.08f);
            f.Bone("torso", "hip", 0, 0, 0, 0.26f);
            f.Bone("head", "torso", 0.01f, 0.26f, 0, 0.4f);
            f.Bone("armB", "torso", -0.03f, 0.215f, -90, UpperArm).Bone("foreB", "armB", UpperArm, 0, 12, ForeArm).Bone("handB", "foreB", ForeArm, 0);
            f.Bone("armF", "torso", 0.02f, 0.21f, -90, UpperArm).Bone("foreF", "armF", UpperArm, 0, 12, ForeArm).Bone("handF", "foreF", ForeArm, 0);
        }
        else
        {
            // Seated on the seat line y = 0, thighs forward, shins dangling, arms up in a cheer.
            f.Bone("hip", "root", 0, 0.075f, 0, 0.05f);
            // The three angles cancel, so the shoe stays level: -10 - 72 + 82 = 0 here, and -4 -
            // 80 + 84 = 0 for the front leg. Change one and another must make up for it.
            f.Bone("legB", "hip", -0.03f, 0, -10, Thigh).Bone("shinB", "legB", Thigh, 0, -72, Shin).Bone("footB", "shinB", Shin, 0, 82, 0.08f);
            f.Bone("legF", "hip", 0.03f, 0, -4, Thigh).Bone("shinF", "legF", Thigh, 0, -80, Shin).Bone("footF", "shinF", Shin, 0, 84, 0.08f);
            f.Bone("torso", "hip", 0, 0, 4, 0.26f);
            // The -4 undoes the torso's 4 degree lean, so the head starts upright.
            f.Bone("head", "torso", 0.01f, 0.26f, -4, 0.4f);
            f.Bone("armB", "torso", -0.03f, 0.215f, 165, UpperArm).Bone("foreB", "armB", UpperArm, 0, -40, ForeArm).Bone("handB", "foreB", ForeArm, 0);
            f.Bone("armF", "torso", 0.02f, 0.21f, -52, UpperArm).Bone("foreF", "armF", UpperArm, 0, 34, ForeArm).Bone("handF", "foreF", ForeArm, 0);
        }
        // At 200 degrees the bone's x axis points behind the head and slightly down. The ponytail
        // and bun are drawn along that axis, so they trail backward.
        if (girl) f.Bone("tail", "head", -0.2f, 0.3f, 200, 0.2f);
    }

    /// <summary>
    /// Adds the slots in drawing order, back to front: tail, back hair and back limbs first, then
    /// the front leg, body and head, with the front arm last. Moving a call changes what covers
    /// what. Unlike the overload that returns a dictionary, this one sets up the figure itself.
    /// </summary>
    private static void Slots(Fig f, bool girl, bool seated, Look first)
    {
        if (girl) f.Slot("tail", "tail", null);
        f.Slot("hairBack", "head", null);
        f.Slot("armB", "armB", "upperArm").Slot("foreB", "foreB", "foreArm").Slot("handB", "handB", "hand");
        f.Slot("thighB", "legB", girl ? "thighBare" : "thigh").Slot("shinB", "shinB", "shin").Slot("shoeB", "footB", "shoe");
        f.Slot("thighF", "legF", girl ? "thighBare" : "thigh").Slot("shinF", "shinF", "shin").Slot("shoeF", "footF", "shoe");
        f.Slot("pants", "hip", girl ? null : "shorts");
        f.Slot("body", "torso", girl ? "dress" : "shirt").Slot("emblem", "torso", first.Emblem);
        f.Slot("head", "head", "head").Slot("blush", "head", "blush");
        f.Slot("eyes", "head", seated ? "eyesHappy" : "eyes").Slot("mouth", "head", seated ? "mouthOpen" : "mouth");
        // the ear sits in front of the hair's edge
        f.Slot("hair", "head", first.HairStyle).Slot("ear", "head", "ear").Slot("extra", "head", first.Extra).Slot("hat", "head", first.Hat);
        // sweat or a tear over the face, shown only by the expressions
        if (!seated) f.Slot("drop", "head", null);
        f.Slot("armF", "armF", "upperArm").Slot("foreF", "foreF", "foreArm").Slot("handF", "handF", "hand");
        // back limbs are drawn a shade darker: slot tints multiply every colour of their attachments
        foreach (var s in new[] { "armB", "foreB", "handB", "thighB", "shinB", "shoeB" }) SetTint(f, s, BackTint);
    }

    /// <summary>
    /// Writes the tint straight into the figure's JSON, so it works only after the slot was added.
    /// A name that matches no slot changes nothing and raises no error.
    /// </summary>
    private static void SetTint(Fig f, string slot, string tint)
    {
        foreach (var n in f.Root["slots"]!.AsArray())
            if ((string?)n!["name"] == slot) n["color"] = tint;
    }

    // ---- attachments -----------------------------------------------------------------------------------------

    private static void Attachments(Fig f, bool girl)
    {
        // limbs: drawn along the bone's x axis
        f.Att("thigh", Capsule(0, 0, Thigh, 0, 0.05f, "skin"), Capsule(-0.01f, 0, 0.07f, 0, 0.062f, "pants"));
        // Skin only, with no trouser leg as on "thigh"; the dress covers its top.
        f.Att("thighBare", Capsule(0, 0, Thigh, 0, 0.048f, "skin"));
        f.Att("shin", Capsule(0, 0, Shin, 0, 0.044f, "skin"), Capsule(0.075f, 0, Shin, 0, 0.047f, "sock"));
        // The sole is centred at y = -0.051 and 0.03 high, so its underside is at -0.066. That is
        // AnkleH below the foot bone, which puts it on the ground line when the foot is level.
        f.Att("shoe",
            Rect(0.035f, -0.018f, 0.15f, 0.085f, 0.042f, "shoe"),
            Rect(0.036f, -0.051f, 0.162f, 0.03f, 0.015f, "sole"),
            Circle(0.075f, 0.0f, 0.012f, "shine", "none"));
        f.Att("upperArm", Capsule(0, 0, UpperArm, 0, 0.04f, "skin"), Capsule(-0.01f, 0, 0.05f, 0, 0.052f, "shirt"));
        f.Att("foreArm", Capsule(0, 0, ForeArm, 0, 0.037f, "skin"));
        f.Att("hand", Circle(0.01f, 0, 0.046f, "skin"));

        // body: drawn upright in torso space (hip at 0)
        f.Att("shirt", Poly("shirt", 2, [V(-0.135f, -0.035f), V(0.135f, -0.035f), V(0.128f, 0.24f), V(0.06f, 0.285f), V(-0.06f, 0.285f), V(-0.128f, 0.24f)]),
            Line("shirtShade", 0.016f, 1, [V(-0.03f, 0.272f), V(0.02f, 0.25f), V(0.07f, 0.27f)]));
        f.Att("shorts", Poly("pants", 1, [V(-0.145f, -0.085f), V(0.145f, -0.085f), V(0.14f, 0.03f), V(-0.14f, 0.03f)]));
        // The hem reaches 0.11 below the hip and is the widest part, so it hides the tops of the
        // bare legs.
        f.Att("dress", Poly("shirt", 2, [V(-0.115f, 0.26f), V(-0.05f, 0.29f), V(0.05f, 0.29f), V(0.115f, 0.26f), V(0.13f, 0.1f), V(0.2f, -0.11f), V(-0.2f, -0.11f), V(-0.13f, 0.1f)]),
            Line("shirtShade", 0.018f, 0, [V(-0.17f, -0.06f), V(0.17f, -0.06f)]),
            Line("shirtShade", 0.016f, 1, [V(-0.03f, 0.272f), V(0.02f, 0.25f), V(0.07f, 0.27f)]));
        f.Att("emblemStar", Poly("accent", 0, Star(0.035f, 0.13f, 0.06f), width: 0.016f));
        f.Att("emblemStarSmall", Poly("accent", 0, Star(0.03f, 0.16f, 0.045f), width: 0.014f));
        // Each stripe is a little wider than the shirt at its height: the shirt measures about
        // 0.260 at y = 0.17 against 0.262 here, and about 0.264 at y = 0.09 against 0.268. If the
        // shirt's outline changes, these widths must too.
        f.Att("emblemStripes", Rect(0, 0.17f, 0.262f, 0.035f, 0, "accent", "none"), Rect(0, 0.09f, 0.268f, 0.035f, 0, "accent", "none"));
        f.Att("emblemBolt", Poly("accent", 0, [V(0.05f, 0.22f), V(-0.01f, 0.12f), V(0.03f, 0.12f), V(0.0f, 0.04f), V(0.08f, 0.15f), V(0.04f, 0.15f), V(0.07f, 0.22f)], width: 0.014f));
        f.Att("emblemHeart", Poly("accent", 0, Heart(0.035f, 0.13f, 0.055f), width: 0.014f));
        f.Att("emblemHeartSmall", Poly("accent", 0, Heart(0.03f, 0.17f, 0.04f), width: 0.012f));
        f.Att("emblemDots", Circle(-0.08f, 0.0f, 0.022f, "accent", "none"), Circle(0.0f, 0.04f, 0.022f, "accent", "none"),
            Circle(0.09f, -0.01f, 0.022f, "accent", "none"), Circle(0.05f, 0.16f, 0.02f, "accent", "none"), Circle(-0.05f, 0.19f, 0.02f, "accent", "none"));
        f.Att("emblemFlowerSmall", Flower(0.035f, 0.15f, 0.028f, "accent", "white"));

        // head and face, in head space
        f.Att("head", Circle(HC.X, HC.Y, HR, "skin"));
        f.Att("ear", Ellipse(-0.12f, 0.15f, 0.042f, 0.05f, "skin"), Ellipse(-0.117f, 0.15f, 0.018f, 0.026f, "skinShade", "none"));
        f.Att("blush", Ellipse(0.055f, 0.135f, 0.032f, 0.019f, "blush", "none"), Ellipse(0.215f, 0.135f, 0.024f, 0.017f, "blush", "none"));
        f.Att("eyes", Eyes(girl, open: true));
        f.Att("eyesClosed", Eyes(girl, open: false));
        f.Att("eyesHappy",
            Line("line", 0.019f, 1, [Eye1 + V(-0.032f, -0.012f), Eye1 + V(0, 0.022f), Eye1 + V(0.032f, -0.012f)]),
            Line("line", 0.019f, 1, [Eye2 + V(-0.03f, -0.012f), Eye2 + V(0, 0.022f), Eye2 + V(0.03f, -0.012f)]));
        f.Att("mouth", Line("line", 0.018f, 2, [V(0.1f, 0.11f), V(0.14f, 0.088f), V(0.18f, 0.113f)]));
        Expressions(f, girl);
        f.Att("mouthOpen",
            Poly("mouth", 2, [V(0.09f, 0.115f), V(0.19f, 0.115f), V(0.175f, 0.075f), V(0.14f, 0.058f), V(0.105f, 0.075f)], width: 0.016f),
            Ellipse(0.14f, 0.076f, 0.026f, 0.011f, "tongue", "none"));

        // hair styles (front)
        var outer = Arc(HC.X, HC.Y, HR + 0.022f, 207, 18, 14).ToList();
        // The outer arc runs from the nape at 207 degrees over the crown to the brow at 18, and
        // the typed points lead back from the brow to the nape. Keep that direction, or the
        // outline crosses itself.
        f.Att("hairShort", Poly("hair", 1, outer.Concat([V(0.232f, 0.245f), V(0.2f, 0.275f), V(0.165f, 0.238f), V(0.12f, 0.28f), V(0.075f, 0.238f), V(0.025f, 0.272f), V(-0.03f, 0.225f), V(-0.09f, 0.17f), V(-0.13f, 0.095f)])),
            Line("hairShade", 0.014f, 1, [V(0.0f, 0.36f), V(0.08f, 0.39f), V(0.14f, 0.37f)]));
        var spikes = new List<Vector2>();
        // Seventeen points, 12 degrees apart. Odd ones stand out to HR + 0.075 = 0.305 and even
        // ones stay at 0.25, which makes eight spikes. An even last index ends the row on a low
        // point, ready to join the fringe.
        for (int i = 0; i <= 16; i++)
        {
            float a = (207 - (207 - 15) * i / 16f) * MathF.PI / 180f;
            float r = HR + (i % 2 == 1 ? 0.075f : 0.02f);
            spikes.Add(new Vector2(HC.X + MathF.Cos(a) * r, HC.Y + MathF.Sin(a) * r));
        }
        f.Att("hairSpiky", Poly("hair", 0, spikes.Concat([V(0.23f, 0.25f), V(0.19f, 0.27f), V(0.16f, 0.235f), V(0.1f, 0.265f), V(0.05f, 0.23f), V(-0.02f, 0.25f), V(-0.08f, 0.17f), V(-0.13f, 0.095f)])));
        // The filled shape comes first and the curls are added after it, so the seven circles lie
        // over its outer edge and give it its bumps.
        var curls = new List<System.Text.Json.Nodes.JsonObject> { Poly("hair", 1, outer.Concat([V(0.22f, 0.26f), V(0.1f, 0.27f), V(-0.03f, 0.24f), V(-0.1f, 0.16f), V(-0.14f, 0.09f)])) };
        foreach (float a in new[] { 205f, 178f, 150f, 122f, 94f, 66f, 40f })
        {
            float rad = a * MathF.PI / 180f;
            curls.Add(Circle(HC.X + MathF.Cos(rad) * (HR - 0.005f), HC.Y + MathF.Sin(rad) * (HR - 0.005f), 0.068f, "hair"));
        }
        f.Att("hairCurly", curls.ToArray());
        f.Att("hairSide", Poly("hair", 1, Arc(HC.X, HC.Y, HR + 0.025f, 207, 12, 14).Concat([V(0.23f, 0.25f), V(0.12f, 0.215f), V(0.03f, 0.25f), V(-0.06f, 0.21f), V(-0.12f, 0.12f), V(-0.15f, 0.08f)])),
            Line("hairShade", 0.014f, 1, [V(0.04f, 0.38f), V(0.1f, 0.35f), V(0.2f, 0.33f)]));
        f.Att("hairFringe", Poly("hair", 1, Arc(HC.X, HC.Y, HR + 0.025f, 212, 15, 14).Concat([V(0.236f, 0.24f), V(0.2f, 0.285f), V(0.14f, 0.24f), V(0.08f, 0.28f), V(0.02f, 0.24f), V(-0.06f, 0.2f), V(-0.11f, 0.09f), V(-0.14f, 0.0f), V(-0.19f, -0.03f)])),
            Line("hairShade", 0.014f, 1, [V(-0.02f, 0.37f), V(0.06f, 0.4f), V(0.13f, 0.385f)]));
        f.Att("hairFringeBob", Poly("hair", 1, Arc(HC.X, HC.Y, HR + 0.03f, 215, 10, 14).Concat([V(0.24f, 0.2f), V(0.16f, 0.265f), V(0.03f, 0.27f), V(-0.07f, 0.2f), V(-0.11f, 0.07f), V(-0.12f, 0.0f), V(-0.2f, -0.02f)])));
        // Back hair fills a slot drawn before the body and head, so only what sticks out behind
        // them shows. These shapes can therefore run freely under the head.
        f.Att("hairBackShort", Poly("hairShade", 2, Arc(HC.X, HC.Y, HR + 0.02f, 30, 215, 10).Concat([V(-0.15f, 0.02f), V(0.05f, 0.0f)])));
        f.Att("hairBackBob", Poly("hair", 2, Arc(HC.X, HC.Y, HR + 0.04f, 10, 210, 12).Concat([V(-0.25f, 0.0f), V(-0.2f, -0.04f), V(0.0f, -0.02f), V(0.22f, 0.06f)])));
        f.Att("hairBackLong", Poly("hair", 2, Arc(HC.X, HC.Y, HR + 0.03f, 20, 200, 12).Concat([V(-0.24f, -0.02f), V(-0.24f, -0.14f), V(-0.17f, -0.2f), V(-0.07f, -0.16f), V(0.02f, -0.04f), V(0.15f, 0.03f)])));
        // Drawn in the tail bone's space, not the head's: the origin is where the hair is tied and
        // +x runs along the tail, so the whole piece swings when the bone turns.
        f.Att("ponytail", Poly("hair", 2, [V(0.0f, 0.055f), V(0.09f, 0.075f), V(0.19f, 0.035f), V(0.23f, -0.02f), V(0.14f, -0.065f), V(0.03f, -0.05f)]),
            Circle(0.0f, 0.0f, 0.035f, "accent"));
        f.Att("bun", Circle(0.04f, 0.0f, 0.085f, "hair"), Line("hairShade", 0.014f, 1, [V(0.0f, 0.03f), V(0.05f, 0.05f), V(0.09f, 0.02f)]),
            Rect(-0.04f, 0.0f, 0.035f, 0.07f, 0.015f, "accent"));

        // accessories
        f.Att("capBack", Poly("accent", 1, Arc(HC.X, HC.Y, HR + 0.03f, 185, 8, 12).Concat([V(0.22f, 0.255f), V(-0.2f, 0.255f)])),
            Rect(-0.25f, 0.245f, 0.17f, 0.045f, 0.022f, "accentShade"),
            Circle(HC.X, HC.Y + HR + 0.03f, 0.02f, "accentShade"),
            Line("accentShade", 0.014f, 1, [V(0.0f, 0.43f), V(0.03f, 0.33f), V(0.02f, 0.26f)]));
        f.Att("beanie", Poly("accent", 1, Arc(HC.X, HC.Y, HR + 0.035f, 188, -8, 12).Concat([V(0.26f, 0.24f), V(-0.22f, 0.24f)])),
            Rect(HC.X, 0.255f, 0.52f, 0.07f, 0.03f, "accentShade", rotation: 0),
            Circle(HC.X - 0.02f, HC.Y + HR + 0.055f, 0.045f, "white"));
        var band = new[] { V(-0.12f, 0.22f), V(-0.165f, 0.33f), V(-0.09f, 0.435f), V(0.03f, 0.465f), V(0.15f, 0.435f), V(0.22f, 0.36f) };
        f.Att("headphones", Line("line", 0.05f, 2, band), Line("accent", 0.03f, 2, band),
            Rect(-0.12f, 0.16f, 0.09f, 0.13f, 0.04f, "accent"), Rect(-0.12f, 0.16f, 0.04f, 0.08f, 0.02f, "accentShade", "none"));
        f.Att("headband", Line("line", 0.048f, 0, Arc(HC.X, HC.Y, HR + 0.01f, 150, 45, 10)), Line("accent", 0.03f, 0, Arc(HC.X, HC.Y, HR + 0.01f, 150, 45, 10)));
        f.Att("glasses", Circle(Eye1.X, Eye1.Y, 0.05f, "glass", width: 0.016f), Circle(Eye2.X, Eye2.Y, 0.048f, "glass", width: 0.016f),
            Line("line", 0.016f, 0, [V(Eye1.X + 0.05f, Eye1.Y + 0.01f), V(Eye2.X - 0.048f, Eye2.Y + 0.01f)]),
            Line("line", 0.016f, 0, [V(Eye1.X - 0.05f, Eye1.Y + 0.01f), V(-0.02f, 0.22f)]));
        f.Att("bow", Ellipse(-0.14f, 0.405f, 0.065f, 0.042f, "accent", rotation: 25), Ellipse(-0.025f, 0.44f, 0.065f, 0.042f, "accent", rotation: 10),
            Circle(-0.085f, 0.42f, 0.03f, "accentShade"));
        f.Att("flower", Flower(-0.11f, 0.39f, 0.04f, "accent", "#FFD23F"));
        f.Att("starClip", Poly("accent", 0, Star(-0.1f, 0.385f, 0.065f, 0.45f, 100f), width: 0.016f));
    }

    /// <summary>The faces of the character's reactions (eyes, mouth, and the drop of sweat or a tear).</summary>
    private static void Expressions(Fig f, bool girl)
    {
        // Impatient: heavy lids, eyes turned to the way ahead, flat brows, a flat pout.
        f.Att("eyesBored", Face(girl, (e, k) =>
        [
            Ellipse(e.X + 0.012f, e.Y - 0.012f, 0.027f * k, 0.028f, "eye", "none"),
            Circle(e.X + 0.02f, e.Y - 0.004f, 0.008f, "white", "none"),
            Line("line", 0.018f, 0, [e + V(-0.034f, 0.006f), e + V(0.034f, 0.01f)]),
            Line("hairShade", 0.016f, 0, [e + V(-0.028f, 0.055f), e + V(0.028f, 0.05f)]),
        ]));
        f.Att("mouthFlat", Line("line", 0.018f, 1, [V(0.11f, 0.1f), V(0.15f, 0.098f), V(0.175f, 0.106f)]));
        // Worried: wide eyes under brows raised at their inner ends, a wobbly mouth, a bead of sweat.
        f.Att("eyesWorried", Face(girl, (e, k) =>
        {
            // Comparing with Eye1 is exact because Face hands the same constants to the callback
            // unchanged.
            bool back = e == Eye1; // the inner end of the back eye is on its right, of the front eye on its left
            // The sign mirrors the brow so that one line serves both eyes: the inner end is at
            // 0.088 and the outer at 0.064, whichever side is inner.
            float inner = back ? 1f : -1f;
            return
            [
                Ellipse(e.X, e.Y, 0.031f * k, 0.047f, "eye", "none"),
                Circle(e.X + 0.008f, e.Y + 0.018f, 0.012f, "white", "none"),
                Line("hairShade", 0.016f, 0, [e + V(-0.028f * inner, 0.064f), e + V(0.028f * inner, 0.088f)]),
            ];
        }));
        f.Att("mouthWorried", Line("line", 0.017f, 1, [V(0.1f, 0.094f), V(0.12f, 0.106f), V(0.14f, 0.094f), V(0.16f, 0.106f), V(0.18f, 0.094f)]));
        f.Att("sweatDrop", Poly("sweat", 2, Drop(0.285f, 0.34f, 0.042f), width: 0.013f), Circle(0.275f, 0.324f, 0.01f, "white", "none"));
        // Relief at the toilet: happy closed eyes (the seated figure's) and a wide smile.
        f.Att("mouthSmile", Poly("mouth", 2, [V(0.095f, 0.112f), V(0.185f, 0.112f), V(0.165f, 0.08f), V(0.14f, 0.072f), V(0.115f, 0.08f)], width: 0.016f));
        // Time ran out: sad arcs, drooping brows, a frown and a tear.
        f.Att("eyesSad", Face(girl, (e, k) =>
        {
            // Here the sign marks the outer end instead, which sits at 0.05 against 0.07 for the
            // inner end, so the brows droop outward.
            float outer = e == Eye1 ? -1f : 1f;
            return
            [
                Line("line", 0.019f, 1, [e + V(-0.03f, 0.01f), e + V(0, -0.01f), e + V(0.03f, 0.01f)]),
                Line("hairShade", 0.016f, 0, [e + V(-0.028f * outer, 0.07f), e + V(0.028f * outer, 0.05f)]),
            ];
        }));
        f.Att("mouthSad", Line("line", 0.018f, 2, [V(0.105f, 0.086f), V(0.14f, 0.108f), V(0.175f, 0.086f)]));
        // Placed from Eye2 so that it follows the front eye if that moves. It shares the "drop"
        // slot with the sweat bead, so only one of them can show at a time.
        f.Att("tear", Poly("tear", 2, Drop(Eye2.X + 0.012f, Eye2.Y - 0.075f, 0.022f), width: 0.01f));
        // Fell over: dizzy crosses and an "oh".
        f.Att("eyesDizzy", Face(girl, (e, k) =>
        [
            Line("line", 0.017f, 0, [e + V(-0.026f, -0.026f), e + V(0.026f, 0.026f)]),
            Line("line", 0.017f, 0, [e + V(-0.026f, 0.026f), e + V(0.026f, -0.026f)]),
        ]));
        f.Att("mouthOh", Ellipse(0.14f, 0.092f, 0.024f, 0.03f, "mouth", width: 0.016f));
        // Stuck: narrowed eyes under brows pulled down to the middle, gritted teeth.
        f.Att("eyesCross", Face(girl, (e, k) =>
        {
            // The inner end is the low one here, 0.04 against 0.07, the reverse of the worried
            // brow.
            float inner = e == Eye1 ? 1f : -1f;
            return
            [
                Ellipse(e.X, e.Y - 0.006f, 0.028f * k, 0.026f, "eye", "none"),
                Circle(e.X + 0.008f, e.Y + 0.002f, 0.008f, "white", "none"),
                Line("hairShade", 0.018f, 0, [e + V(-0.03f * inner, 0.07f), e + V(0.03f * inner, 0.04f)]),
            ];
        }));
        f.Att("mouthGrit", Rect(0.14f, 0.095f, 0.08f, 0.032f, 0.01f, "white", width: 0.014f),
            Line("line", 0.01f, 0, [V(0.105f, 0.095f), V(0.175f, 0.095f)]),
            Line("line", 0.01f, 0, [V(0.14f, 0.08f), V(0.14f, 0.11f)]));
    }

    /// <summary>
    /// Calls the given drawing once per eye and joins the shapes into one attachment. The callback
    /// gets the eye's centre and a width factor, 0.92 for the back eye and 1 for the front one, and
    /// a girl's eyes get a lash each on top.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject[] Face(bool girl, Func<Vector2, float, System.Text.Json.Nodes.JsonObject[]> eye)
    {
        var list = new List<System.Text.Json.Nodes.JsonObject>();
        foreach (var (e, k) in new[] { (Eye1, 0.92f), (Eye2, 1f) })
        {
            list.AddRange(eye(e, k));
            if (girl) list.Add(Line("line", 0.014f, 0, [e + V(0.022f, 0.022f), e + V(0.045f, 0.04f)]));
        }
        return list.ToArray();
    }

    /// <summary>A drop with its point up, centred on (x, y).</summary>
    private static Vector2[] Drop(float x, float y, float r) =>
        [V(x, y + 1.9f * r), V(x + 0.75f * r, y + 0.55f * r), V(x + r, y - 0.15f * r), V(x + 0.6f * r, y - 0.8f * r), V(x, y - r),
         V(x - 0.6f * r, y - 0.8f * r), V(x - r, y - 0.15f * r), V(x - 0.75f * r, y + 0.55f * r)];

    /// <summary>
    /// The neutral eyes, open or shut, with brows at the same height in both so that a blink moves
    /// only the eyes. Girls get lashes on the open version only.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject[] Eyes(bool girl, bool open)
    {
        var list = new List<System.Text.Json.Nodes.JsonObject>();
        foreach (var (e, k) in new[] { (Eye1, 0.92f), (Eye2, 1f) })
        {
            if (open)
            {
                list.Add(Ellipse(e.X, e.Y, 0.03f * k, 0.043f, "eye", "none"));
                list.Add(Circle(e.X + 0.01f, e.Y + 0.016f, 0.011f, "white", "none"));
                list.Add(Circle(e.X - 0.01f, e.Y - 0.017f, 0.005f, "white", "none"));
                if (girl) list.Add(Line("line", 0.014f, 0, [e + V(0.02f, 0.03f), e + V(0.045f, 0.05f)]));
            }
            else list.Add(Line("line", 0.018f, 1, [e + V(-0.03f, 0.004f), e + V(0, -0.012f), e + V(0.03f, 0.004f)]));
            // brows
            list.Add(Line("hairShade", 0.016f, 1, [e + V(-0.028f, 0.07f), e + V(0, 0.08f), e + V(0.026f, 0.074f)]));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Petals sit 72 degrees apart, starting straight up. Neighbouring centres are about 1.18 r
    /// apart and each petal's radius is 0.72 r, so they overlap into a closed ring. The middle is
    /// added last to lie over them; callers pass it a palette name or a hex value.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject[] Flower(float cx, float cy, float r, string petal, string middle)
    {
        var list = new List<System.Text.Json.Nodes.JsonObject>();
        for (int i = 0; i < 5; i++)
        {
            float a = (90 + i * 72) * MathF.PI / 180f;
            list.Add(Circle(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, r * 0.72f, petal, width: 0.012f));
        }
        list.Add(Circle(cx, cy, r * 0.6f, middle, width: 0.012f));
        return list.ToArray();
    }

    // ---- animations ------------------------------------------------------------------------------------------

    private static void Idle(Fig f, bool girl)
    {
        const float D = 3.0f; // plays in 1.5 s at time scale 2
        var a = f.Anim("idle", D);
        const string io = "sineInOut";
        // In each row of this animation the last key repeats the first, so the loop has no jump.
        // Keep the pair equal when changing a value.
        a.Scale("torso", io, (0, 1, 1), (D / 2, 1.01f, 1.03f), (D, 1, 1));
        a.Move("hip", io, (0, 0, 0), (D / 2, 0, -0.006f), (D, 0, 0));
        a.Rot("head", io, (0, 0), (D / 2, 3f), (D, 0));
        a.Rot("armF", io, (0, 4), (D / 2, -3), (D, 4));
        a.Rot("armB", io, (0, -4), (D / 2, 3), (D, -4));
        a.Rot("foreF", io, (0, 4), (D / 2, 10), (D, 4));
        a.Rot("foreB", io, (0, 8), (D / 2, 2), (D, 8));
        // A blink near the end of the cycle: 0.17 s as authored, about 0.085 s on screen at time
        // scale 2.
        a.Attach("eyes", (0, "eyes"), (2.45f, "eyesClosed"), (2.62f, "eyes"));
        if (girl) a.Rot("tail", io, (0, -4), (D / 2, 5), (D, -4));
    }

    /// <summary>
    /// Samples the gait at 13 evenly spaced phases and writes the angles as plain keys, with no
    /// easing name, since the samples already carry the curve.
    /// </summary>
    private static void Run(Fig f, bool girl)
    {
        // An even count keeps the back leg, half a cycle behind, on the same sample phases as the
        // front one.
        const int N = 12;
        float D = RunCycle;
        var a = f.Anim("run", D);
        var hip = new List<(float, float, float)>();
        var legs = new Dictionary<string, List<(float, float)>>();
        foreach (var b in new[] { "legF", "shinF", "footF", "legB", "shinB", "footB", "armF", "foreF", "armB", "foreB", "torso", "head", "tail" }) legs[b] = new();

        for (int k = 0; k <= N; k++)
        {
            float p = (float)k / N;
            float t = p * D;
            // The hip's drop is worked out first and passed to both legs, because each must reach
            // the ground from the lowered hip.
            float dy = HipDrop(p);
            hip.Add((t, 0, dy));
            Leg(p, dy, out float th, out float sh, out float ft);
            legs["legF"].Add((t, th)); legs["shinF"].Add((t, sh)); legs["footF"].Add((t, ft));
            // The back leg runs the same motion half a cycle later; the remainder brings phases
            // past 1 back, so p = 0.75 reads phase 0.25.
            Leg((p + 0.5f) % 1f, dy, out th, out sh, out ft);
            legs["legB"].Add((t, th)); legs["shinB"].Add((t, sh)); legs["footB"].Add((t, ft));
            float swing = MathF.Cos(MathF.Tau * p);
            // The arms swing against the legs. At p = 0 the front foot lands ahead while the front
            // arm is at -48 + 4 = -44, which points it behind the body, and the back arm is at 52,
            // ahead of it.
            legs["armF"].Add((t, -48 * swing + 4));
            legs["armB"].Add((t, 48 * swing + 4));
            legs["foreF"].Add((t, 78 + 14 * swing));
            legs["foreB"].Add((t, 78 - 14 * swing));
            // Two beats per cycle, one per step, peaking at p = 0.2 and 0.7, when the hip is
            // lowest.
            float bob = MathF.Cos(MathF.Tau * 2 * p - MathF.Tau * 0.4f);
            legs["torso"].Add((t, -9 + 1.5f * bob));
            // The head takes back the torso's bob: -9 + 1.5 bob + 5 - 1.5 bob is always -4
            // degrees, so the face stays steady while the body rocks. Change both amplitudes
            // together.
            legs["head"].Add((t, 5 - 1.5f * bob));
            legs["tail"].Add((t, 10 * MathF.Sin(MathF.Tau * 2 * p - 1.2f) - 14));
        }
        a.Move("hip", null, hip.ToArray());
        foreach (var (bone, keys) in legs)
        {
            // Tail keys are computed for both, but a boy's rig has no such bone to key.
            if (bone == "tail" && !girl) continue;
            a.Rot(bone, null, keys.ToArray());
        }
        a.Attach("mouth", (0, "mouthOpen"));
    }

    /// <summary>Waiting for the way to open: the front foot taps, the head tips back and the arms hang on the hips.</summary>
    private static void Wait(Fig f, bool girl)
    {
        const float D = 2.4f; // 1.2 s at time scale 2
        const string io = "sineInOut";
        var a = f.Anim("wait", D);
        // Three taps in the first half of the cycle, then the foot rests until D, so the tapping
        // comes in bursts.
        a.Rot("footF", io, (0, 0), (0.2f, 16), (0.4f, 0), (0.6f, 16), (0.8f, 0), (1.0f, 16), (1.2f, 0), (D, 0));
        a.Rot("shinF", io, (0, 0), (0.2f, -4), (0.4f, 0), (0.6f, -4), (0.8f, 0), (1.0f, -4), (1.2f, 0), (D, 0));
        a.Rot("head", io, (0, 4), (D * 0.35f, 9), (D * 0.7f, 2), (D, 4));
        a.Rot("torso", io, (0, -2), (D / 2, 2), (D, -2));
        a.Rot("armF", io, (0, -28), (D / 2, -24), (D, -28));
        a.Rot("foreF", io, (0, 96), (D / 2, 100), (D, 96));
        a.Rot("armB", io, (0, 30), (D / 2, 26), (D, 30));
        a.Rot("foreB", io, (0, -100), (D / 2, -96), (D, -100));
        if (girl) a.Rot("tail", io, (0, -6), (D / 2, 6), (D, -6));
    }

    /// <summary>
    /// The expressions, each an animation of the face alone (eyes, mouth, drop) played on track 1 over the body's
    /// animation on track 0: "face_impatient", "face_worried", "face_relief", "face_timeout", "face_fall", "face_stuck".
    /// </summary>
    private static void Faces(Fig f)
    {
        // One held pose. It keys all three face slots, with null for an empty drop, so that a face
        // cannot keep the sweat or tear of the one before. Inside Faces this local function hides
        // the static Face that draws eyes.
        void Face(string name, string eyes, string mouth, string? drop, float d = 1f)
        {
            var a = f.Anim(name, d);
            a.Attach("eyes", (0, eyes));
            a.Attach("mouth", (0, mouth));
            a.Attach("drop", (0, drop));
        }
        var impatient = f.Anim("face_impatient", 2.4f);
        impatient.Attach("eyes", (0, "eyesBored"), (1.7f, "eyesClosed"), (1.86f, "eyesBored"));
        impatient.Attach("mouth", (0, "mouthFlat"));
        impatient.Attach("drop", (0, null));
        // the mouth wobbles and gasps as the runner frets (an open smile here read as glee)
        var worried = f.Anim("face_worried", 0.8f);
        worried.Attach("eyes", (0, "eyesWorried"));
        // The mouth changes halfway through and has no closing key; the key at 0 brings the first
        // shape back when the animation repeats.
        worried.Attach("mouth", (0, "mouthWorried"), (0.4f, "mouthOh"));
        worried.Attach("drop", (0, "sweatDrop"));
        Face("face_relief", "eyesHappy", "mouthSmile", null);
        Face("face_timeout", "eyesSad", "mouthSad", "tear");
        Face("face_fall", "eyesDizzy", "mouthOh", null);
        Face("face_stuck", "eyesCross", "mouthGrit", "sweatDrop");
    }

    /// <summary>How far the hip sits below its standing height at phase p: lowest in mid-stance, highest in flight.</summary>
    private static float HipDrop(float p) => -0.05f - 0.016f * MathF.Cos(MathF.Tau * (2 * p - 2 * Stance * 0.5f));

    /// <summary>The leg's key values at phase p (0 = front foot lands): thigh, knee and foot offsets from the setup pose.</summary>
    private static void Leg(float p, float dy, out float thigh, out float knee, out float foot)
    {
        // Height of a planted ankle as seen from the hip, hence negative. In mid-stance dy is
        // -0.066, so it is 0.066 - 0.28 = -0.214.
        float ground = AnkleH - (HipY + dy);
        Vector2 target;
        float footAngle;
        if (p < Stance)
        {
            float u = p / Stance;
            // The planted foot moves back at constant speed, from +0.1408 to -0.1408, to match the
            // ground passing under the runner. Easing here would make it slide.
            target = new Vector2(Stride / 2 - Stride * u, ground);
            footAngle = 0;
        }
        else
        {
            float u = (p - Stance) / (1 - Stance);
            // Eases the forward swing so that it starts and ends slowly.
            float e = 0.5f - 0.5f * MathF.Cos(MathF.PI * u);
            // The power moves the peak of the lift to u of about 0.4, so the foot rises fast and
            // comes down more gently. It is zero at both ends, where the foot meets the ground.
            float lift = 0.15f * MathF.Sin(MathF.PI * MathF.Pow(u, 0.75f));
            // The extra 0.02 of reach is taken off again by u = 1, so the swing ends at Stride /
            // 2, just where the next stance begins.
            target = new Vector2(-Stride / 2 + (Stride + 0.02f) * e - 0.02f * u, ground + lift);
            footAngle = -28 * MathF.Sin(MathF.PI * u) + 6 * u;
        }
        // Two-bone reach with the knee in front.
        float d = MathF.Min(target.Length(), Thigh + Shin - 1e-3f);
        // The distance to the ankle is capped just under the full leg length. This matters at
        // landing: the target is about 0.2808 away while the leg reaches 0.28, so it is cut to
        // 0.279 and the knee keeps a slight bend.
        float phi = MathF.Atan2(target.Y, target.X);
        // Law of cosines for the angle at the hip between the thigh and the line to the ankle. In
        // mid-stance d = 0.214 gives about 0.80, an angle of some 37 degrees.
        float cosA = (Thigh * Thigh + d * d - Shin * Shin) / (2 * Thigh * d);
        // Adding the angle puts the knee on the +x side of that line; subtracting it would bend
        // the knee backward. The clamp keeps rounding from turning Acos into NaN.
        float th1 = phi + MathF.Acos(Math.Clamp(cosA, -1f, 1f));
        var kneePos = new Vector2(MathF.Cos(th1), MathF.Sin(th1)) * Thigh;
        // Uses the capped ankle position, not the raw target, so that the shin's direction fits
        // the shortened reach.
        var dir = Vector2.Normalize(target / target.Length() * d - kneePos);
        float th2 = MathF.Atan2(dir.Y, dir.X);
        float deg1 = th1 * 180f / MathF.PI, deg2 = th2 * 180f / MathF.PI;
        // Takes off the thigh's setup angle of -90. In mid-stance th1 is about -53, which gives a
        // key of about 37.
        thigh = deg1 + 90f;
        knee = deg2 - deg1;
        // Cancels the shin's world angle and the foot bone's setup +90, so the shoe's tilt on
        // screen is footAngle alone. In mid-stance deg2 is about -134 and the key about 44, which
        // leaves the foot level.
        foot = footAngle - deg2 - 90f;
        foot = Wrap(foot);
        knee = Wrap(knee);
        thigh = Wrap(thigh);
    }

    /// <summary>
    /// Brings an angle into -180 to 180. Atan2 jumps by a full turn when the shin swings past
    /// horizontal behind the knee: 170 - (-40) = 210 becomes -150, so neighbouring keys stay close
    /// and the joint does not spin round between them.
    /// </summary>
    private static float Wrap(float d) { while (d > 180) d -= 360; while (d < -180) d += 360; return d; }

    /// <summary>
    /// A cheer on the seat, added to the raised arms of the seated setup pose. Each row ends on its
    /// first value so that it loops.
    /// </summary>
    private static void SeatedIdle(Fig f, bool girl)
    {
        const float D = 1.2f;
        const string io = "sineInOut";
        var a = f.Anim("idle", D);
        // The shins kick in opposite directions, one forward while the other goes back.
        a.Rot("shinF", io, (0, -14), (D / 2, 16), (D, -14));
        a.Rot("shinB", io, (0, 14), (D / 2, -16), (D, 14));
        a.Rot("armF", io, (0, 0), (D / 2, 6), (D, 0));
        a.Rot("armB", io, (0, 6), (D / 2, -8), (D, 6));
        a.Rot("foreF", io, (0, 0), (D / 2, -8), (D, 0));
        // Two waves per cycle, against one swing of the upper arm.
        a.Rot("foreB", io, (0, 12), (D / 4, -16), (D / 2, 12), (3 * D / 4, -16), (D, 12));
        a.Rot("head", io, (0, -4), (D / 2, 5), (D, -4));
        // The torso squashes at D / 4 and 3D / 4, the same moments at which the hip is highest in
        // the row below, so the two read as one bounce. Shift their keys together.
        a.Scale("torso", io, (0, 1, 1), (D / 4, 1.02f, 0.97f), (D / 2, 1, 1.03f), (3 * D / 4, 1.02f, 0.97f), (D, 1, 1));
        a.Move("hip", io, (0, 0, 0), (D / 4, 0, 0.012f), (D / 2, 0, 0), (3 * D / 4, 0, 0.012f), (D, 0, 0));
        if (girl) a.Rot("tail", io, (0, -8), (D / 2, 10), (D, -8));
    }
}

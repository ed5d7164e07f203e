/*
 * Each picture is a list of flat shapes handed to Sprite.FromShapes, with later shapes covering
 * earlier ones. Most rims come from an ink shape with a smaller light shape on top, so the order
 * of the list is part of the drawing. Coordinates start at the bottom left with y pointing up.
 * Nothing is cached here: a call builds a new sprite, so callers that need one repeatedly should
 * keep it.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Content;

/// <summary>The game's button icons and pictures, drawn as vector sprites in one rounded style (100 x 100 units).</summary>
public static class Icons
{
    public static readonly Color Ink = Color.Hex("#2F3A4A");
    public static readonly Color White = Color.Hex("#FFFFFF");

    private static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Turns centre and radius into the two corners of the bounding box: centre (50, 50) with
    /// radius 34 gives (16, 16) to (84, 84). The default outline width is 0, for shapes that lie
    /// inside another one.
    /// </summary>
    private static SpriteShape Circle(float cx, float cy, float r, Color c, float outline = 0f) =>
        SpriteShape.Ellipse(V(cx - r, cy - r), V(cx + r, cy + r), c, outline, Ink);

    /// <summary>
    /// The white triangle is inset from the ink one, and the uncovered ink is the rim: 6 units at
    /// the left edge, 10 at the tip.
    /// </summary>
    public static Sprite Play() => Sprite.FromShapes("play", V(100, 100),
        SpriteShape.Polygon(Ink, V(30, 14), V(86, 50), V(30, 86)),
        SpriteShape.Polygon(White, V(36, 25), V(76, 50), V(36, 75)));

    public static Sprite Replay()
    {
        var arc = new List<Vector2>();
        // Samples 21 points on a circle of radius 30, from 40 to 320 degrees in steps of 14,
        // leaving an 80 degree gap at the right. SinCos returns the sine first, hence the order
        // (s, c). The arrowhead sits at the first point, about (73, 69), so moving the start angle
        // means moving the head too.
        for (int i = 0; i <= 20; i++) { var (s, c) = MathF.SinCos((40f + i * 14f) * Mathf.Deg2Rad); arc.Add(V(50 + c * 30, 50 + s * 30)); }
        return Sprite.FromShapes("replay", V(100, 100),
            SpriteShape.Polyline(Ink, 20f, arc.ToArray()),
            SpriteShape.Polyline(White, 11f, arc.ToArray()),
            SpriteShape.Polygon(Ink, V(60, 88), V(86, 64), V(58, 56)),
            SpriteShape.Polygon(White, V(64, 80), V(78, 66), V(62, 62)));
    }

    /// <summary>
    /// The door comes last and stands on the white wall's lower edge at y 19, so it joins the ink
    /// rim below.
    /// </summary>
    public static Sprite Home() => Sprite.FromShapes("home", V(100, 100),
        SpriteShape.Polygon(Ink, V(8, 50), V(50, 88), V(92, 50), V(80, 50), V(80, 12), V(20, 12), V(20, 50)),
        SpriteShape.Polygon(White, V(20, 52), V(50, 79), V(80, 52), V(72, 52), V(72, 19), V(28, 19), V(28, 52)),
        SpriteShape.RoundedRect(V(42, 19), V(58, 42), 4, Ink));

    public static Sprite Gear()
    {
        var shapes = new List<SpriteShape>();
        for (int i = 0; i < 8; i++)
        {
            // d points outward and n is d turned by 90 degrees, so one formula serves all eight
            // teeth at 45 degree steps. Each tooth is 20 wide and reaches from 24 to 46 units from
            // the centre; for i = 0 its corners are (74, 40), (96, 40), (96, 60) and (74, 60).
            var (s, c) = MathF.SinCos(i * MathF.PI / 4f);
            var d = V(c, s); var n = V(-s, c);
            var mid = V(50, 50) + d * 34f;
            shapes.Add(SpriteShape.Polygon(Ink, mid - n * 10 - d * 10, mid - n * 10 + d * 12, mid + n * 10 + d * 12, mid + n * 10 - d * 10));
        }
        // Added after the teeth so that the disc hides their inner ends; the ink hub then goes on
        // top of the disc.
        shapes.Add(Circle(50, 50, 34, White, 6f));
        shapes.Add(Circle(50, 50, 13, Ink));
        return Sprite.FromShapes("gear", V(100, 100), shapes.ToArray());
    }

    /// <summary>
    /// The glass ends at y 30 and the base reaches up to 36, so the base, drawn later, covers the
    /// join.
    /// </summary>
    public static Sprite Bulb() => Sprite.FromShapes("bulb", V(100, 100),
        Circle(50, 60, 30, Color.Hex("#FFE27A"), 6f),
        SpriteShape.RoundedRect(V(36, 14), V(64, 36), 6, Color.Hex("#B0BEC5"), 5f, Ink),
        SpriteShape.Polyline(Ink, 5f, V(42, 46), V(50, 58), V(58, 46)),
        SpriteShape.Ellipse(V(34, 66), V(46, 80), Color.Hex("#FFFFFFCC")));

    /// <summary>
    /// The ink triangles overlap between x 46 and 52, which merges their rims into one outline. The
    /// white ones stop at 40 and start again at 53, so ink still separates them.
    /// </summary>
    public static Sprite Skip() => Sprite.FromShapes("skip", V(100, 100),
        SpriteShape.Polygon(Ink, V(10, 18), V(52, 50), V(10, 82)),
        SpriteShape.Polygon(Ink, V(46, 18), V(88, 50), V(46, 82)),
        SpriteShape.Polygon(White, V(17, 31), V(40, 50), V(17, 69)),
        SpriteShape.Polygon(White, V(53, 31), V(76, 50), V(53, 69)));

    public static Sprite Next() => Sprite.FromShapes("next", V(100, 100),
        SpriteShape.Polygon(Ink, V(20, 38), V(56, 38), V(56, 16), V(92, 50), V(56, 84), V(56, 62), V(20, 62)),
        SpriteShape.Polygon(White, V(28, 45), V(63, 45), V(63, 32), V(81, 50), V(63, 68), V(63, 55), V(28, 55)));

    /// <summary>
    /// The blades cross at (50, 50). The handle rings come later and cover the blade ends at (30,
    /// 30) and (30, 70), and the small ink discs make the finger holes.
    /// </summary>
    public static Sprite Scissors() => Sprite.FromShapes("scissors", V(100, 100),
        SpriteShape.Polyline(Ink, 12f, V(30, 30), V(82, 82)),
        SpriteShape.Polyline(Ink, 12f, V(30, 70), V(82, 18)),
        Circle(24, 24, 16, Color.Hex("#FF8A65"), 6f),
        Circle(24, 76, 16, Color.Hex("#FF8A65"), 6f),
        Circle(24, 24, 6, Ink), Circle(24, 76, 6, Ink));

    /// <summary>
    /// The long hand points straight up and the shorter one down to the right, showing about four
    /// o'clock.
    /// </summary>
    public static Sprite Clock() => Sprite.FromShapes("clock", V(100, 100),
        Circle(50, 50, 42, White, 7f),
        SpriteShape.Polyline(Ink, 8f, V(50, 50), V(50, 76)),
        SpriteShape.Polyline(Ink, 8f, V(50, 50), V(68, 40)));

    /// <summary>The little film badge on buttons that play a rewarded ad.</summary>
    public static Sprite AdBadge() => Sprite.FromShapes("ad", V(100, 70),
        SpriteShape.RoundedRect(V(2, 2), V(98, 68), 16, Color.Hex("#FFC93C"), 6f, Ink),
        SpriteShape.Polygon(Ink, V(40, 18), V(68, 35), V(40, 52)));

    public static Sprite Star(Color fill)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even points are tips at radius 46, odd ones notches at radius 20. Starting at 90
            // degrees puts the first tip at the top, (50, 96), and 36 degree steps close the star
            // after ten points.
            float r = i % 2 == 0 ? 46f : 20f;
            var (s, c) = MathF.SinCos((90f + i * 36f) * Mathf.Deg2Rad);
            pts[i] = V(50 + c * r, 50 + s * r);
        }
        // The rim is the same outline scaled by 1.12 about the centre (50, 50), not about the
        // origin, which would shift it. It is about 5.5 units wide at the tips and 2.4 at the
        // notches.
        return Sprite.FromShapes("star", V(100, 100), SpriteShape.Polygon(Ink, pts.Select(p => V(50, 50) + (p - V(50, 50)) * 1.12f).ToArray()), SpriteShape.Polygon(fill, pts));
    }

    /// <summary>
    /// The lose picture of one skin: the character's face, pulled a little sideways, with tears and a puddle below.
    /// Colours follow the skin: <paramref name="hair"/>, <paramref name="shirt"/>, <paramref name="skinTone"/>.
    /// </summary>
    public static Sprite Accident(string name, Color hair, Color shirt, Color skinTone, bool girl)
    {
        // Order shapes the face: the second skin circle, slightly smaller than the head, covers
        // the lower hair but leaves the head's outline showing, and the last hair ellipse puts a
        // fringe back above y 250, clear of the eyes.
        var shapes = new List<SpriteShape>
        {
            SpriteShape.Ellipse(V(40, 8), V(360, 70), Color.Hex("#FFE27A"), 6f, Ink),          // the puddle
            SpriteShape.Ellipse(V(90, 22), V(170, 44), Color.Hex("#FFFFFF88")),
            SpriteShape.RoundedRect(V(120, 40), V(280, 160), 50, shirt, 7f, Ink),              // body, hunched
            Circle(200, 230, 92, skinTone, 7f),                                               // head
            SpriteShape.Ellipse(V(106, 236), V(294, 336), hair, 7f, Ink),                      // hair cap
            Circle(200, 230, 84, skinTone),
            SpriteShape.Ellipse(V(118, 250), V(282, 318), hair),
        };
        if (girl)
        {
            // The side buns sit 96 units either side of the head's centre at x 200 and are added
            // after the face, so they overlap its edge.
            shapes.Add(Circle(104, 240, 30, hair, 6f));
            shapes.Add(Circle(296, 240, 30, hair, 6f));
        }
        // Shut eyes, a wobbly open mouth and two tears.
        shapes.Add(SpriteShape.Polyline(Ink, 8f, V(150, 232), V(168, 222), V(186, 232)));
        // Mirrors the left eye about x 200, so each x becomes 400 - x (150 becomes 250). The tears
        // and cheeks are paired the same way; move both sides together.
        shapes.Add(SpriteShape.Polyline(Ink, 8f, V(214, 232), V(232, 222), V(250, 232)));
        shapes.Add(SpriteShape.Ellipse(V(180, 168), V(222, 200), Ink));
        // Lies inside the lower part of the dark mouth, so it must follow it.
        shapes.Add(SpriteShape.Ellipse(V(190, 170), V(212, 184), Color.Hex("#FF8A80")));
        shapes.Add(SpriteShape.Polygon(Color.Hex("#64B5F6"), V(148, 214), V(138, 188), V(148, 178), V(158, 188)));
        shapes.Add(SpriteShape.Polygon(Color.Hex("#64B5F6"), V(252, 214), V(242, 188), V(252, 178), V(262, 188)));
        shapes.Add(Circle(140, 200, 12, Color.Hex("#FF8A8055")));
        shapes.Add(Circle(260, 200, 12, Color.Hex("#FF8A8055")));
        // The canvas is 400 x 360 rather than the icons' 100 x 100, so outline widths here are
        // relative to a larger picture.
        return Sprite.FromShapes(name, V(400, 360), shapes.ToArray());
    }
}

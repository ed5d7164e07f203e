using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// The decorations of a chapter's backdrop, drawn just above the sky and hills and behind everything of the level:
/// a sun or a moon, twinkling stars, falling snow, birds, and cacti, pines or flowers standing on the hills.
/// What stands still (the sun's disc and glow, the moon, whatever stands on the hills) is a static part, kept with
/// the sky's picture; what moves (the sun's rays, stars, snow, birds, clouds) is drawn each frame over it. A still
/// decoration listed after a moving one it may overlap is drawn each frame in its place, so the order on screen
/// stays the list's. Each size of cloud is drawn once into a picture of its own and shown where it has drifted to.
/// </summary>
public class ChapterDecor : Renderer
{
    /// <summary>
    /// ChapterBook.Parse refuses a kind that is not listed here, and Draw has a case for each. A
    /// name added here without a case would load but draw nothing.
    /// </summary>
    public static readonly string[] Kinds = { "sun", "moon", "stars", "clouds", "snow", "birds", "cacti", "pines", "flowers" };

    /// <summary>
    /// ChapterDresser assigns the look's own list, not a copy, so adding or removing items here
    /// would also change the look in its ChapterBook.
    /// </summary>
    public List<DecorItem> items = new();
    /// <summary>The hill line of the backdrop the decorations stand on (as <see cref="Backdrop.hillLine"/>).</summary>
    public float hillLine = -3.5f;

    public ChapterDecor() { sortingOrder = -999; }

    public override bool HasStaticPart => true;

    public override long StaticKey(long key)
    {
        key = LayerKey.Add(base.StaticKey(key), hillLine);
        foreach (var d in items)
        {
            key = LayerKey.Add(LayerKey.Add(LayerKey.Add(key, d.kind.GetHashCode()), d.x), d.y);
            key = LayerKey.Add(LayerKey.Add(LayerKey.Add(key, d.size), d.count), d.color);
        }
        return key;
    }

    // Which items go into the static part, for the view being drawn (see Split).
    [NonSerialized] private bool[] _still = new bool[8];

    public override void DrawStatic(RenderContext ctx, Camera cam) => DrawItems(ctx, cam, still: true);

    public override void Draw(RenderContext ctx, Camera cam) => DrawItems(ctx, cam, still: false);

    private void DrawItems(RenderContext ctx, Camera cam, bool still)
    {
        if (items.Count == 0) return;
        var m = cam.WorldToSurface(ctx);
        float ppu = PixelScale(m);
        var view = cam.worldBounds;
        float t = host?.Time.UnscaledTime ?? 0f;
        var b = ctx.Backend;
        // Other cameras (the victory picture) see a small piece of the sky: the sun, the moon, the birds and the
        // clouds, placed for the whole view, would fill it.
        bool mainView = ReferenceEquals(cam, Camera.main);
        Split(view, mainView);
        for (int i = 0; i < items.Count; i++)
        {
            var d = items[i];
            if (!mainView && d.kind is "sun" or "moon" or "birds" or "clouds") continue;
            // A sun kept still keeps its disc and glow in the static part; its rays turn each frame.
            bool sunSplit = d.kind == "sun" && _still[i];
            if (_still[i] != still && !sunSplit) continue;
            var col = d.color * color;
            var at = new Vector2(view.X + view.Width * d.x, view.Y + view.Height * d.y);
            switch (d.kind)
            {
                case "sun": Sun(b, m, ppu, at, d.size, col, t, disc: !sunSplit || still, rays: !sunSplit || !still); break;
                case "moon": Moon(b, m, ppu, at, d.size, col); break;
                case "stars": Stars(b, m, ppu, view, d, col, t); break;
                case "clouds": Clouds(ctx, m, ppu, view, d, col, t); break;
                case "snow": Snow(b, m, ppu, view, d, col, t); break;
                case "birds": Birds(b, m, ppu, view, at, d, col, t); break;
                case "cacti": Standing(b, m, ppu, view, d, col, Cactus, farRow: true); break;
                case "pines": Standing(b, m, ppu, view, d, col, Pine, farRow: true); break;
                case "flowers": Standing(b, m, ppu, view, d, col, Flower, farRow: false); break;
            }
        }
    }

    /// <summary>
    /// Marks the items drawn in the static part: those that stand still, unless a moving item listed before them
    /// reaches the same heights of the view (it would then have to go under them). Heights are enough: the moving
    /// decorations cross the whole width.
    /// </summary>
    private void Split(Rect view, bool mainView)
    {
        if (_still.Length < items.Count) _still = new bool[items.Count * 2];
        for (int i = 0; i < items.Count; i++)
        {
            var d = items[i];
            bool still = d.kind is "sun" or "moon" or "cacti" or "pines" or "flowers";
            if (still)
            {
                var (lo, hi) = Heights(d, view, whole: true);
                for (int j = 0; j < i && still; j++)
                {
                    var e = items[j];
                    if (!mainView && e.kind is "sun" or "moon" or "birds" or "clouds") continue;
                    if (_still[j] && e.kind != "sun") continue;
                    var (elo, ehi) = Heights(e, view, whole: !_still[j]);
                    still = ehi < lo || elo > hi;
                }
            }
            _still[i] = still;
        }
    }

    /// <summary>
    /// The heights (world y) an item's drawing reaches, with a margin for the feathered edge; for a sun not
    /// <paramref name="whole"/>, its rays alone.
    /// </summary>
    private (float Lo, float Hi) Heights(DecorItem d, Rect view, bool whole)
    {
        const float margin = 0.1f;
        float y = view.Y + view.Height * d.y, s = d.size;
        var (lo, hi) = d.kind switch
        {
            "sun" => (y - (whole ? 1.9f : 1.7f) * s, y + (whole ? 1.9f : 1.7f) * s),
            "moon" => (y - 1.8f * s, y + 1.8f * s),
            "stars" => (view.Y + view.Height * 0.45f - 1.4f * s, view.YMax + 1.4f * s),
            // The clouds step down by 0.4 each and alternate between two heights; the largest is 0.79 of the size.
            "clouds" => (y - Math.Max(0, d.count - 1) * 0.4f - 0.8f * s, y + view.Height * 0.06f + 0.8f * s),
            "birds" => (y - d.count * 0.12f - s, y + 0.35f + s),
            // On the far or near row of hills, up to a flower's head at the largest size.
            "cacti" or "pines" or "flowers" => (hillLine - 1.6f, hillLine + 2.5f + 3.3f * s),
            _ => (view.Y - 1f, view.YMax + 1f), // snow, or anything else: the whole view
        };
        return (lo - margin, hi + margin);
    }

    private static Vector2 P(in Matrix3x2 m, Vector2 w) => Vector2.Transform(w, m);

    private static void Sun(IRenderBackend b, Matrix3x2 m, float ppu, Vector2 c, float r, Color col, float t, bool disc, bool rays)
    {
        var s = P(m, c);
        if (disc)
        {
            b.FillCircle(s, r * 1.9f * ppu, col.MultiplyAlpha(0.18f));
            b.FillCircle(s, r * 1.4f * ppu, col.MultiplyAlpha(0.3f));
        }
        // Short rays turning slowly round the disc (they start clear of it: the disc may be drawn before them).
        if (rays)
        {
            for (int i = 0; i < 10; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.Tau / 10f + t * 0.15f);
                var dir = new Vector2(cos, sin);
                b.DrawLine(P(m, c + dir * r * 1.15f), P(m, c + dir * r * 1.6f), 0.1f * r * ppu + 2f, col.MultiplyAlpha(0.55f));
            }
        }
        if (disc) b.FillCircle(s, r * ppu, col);
    }

    private static void Moon(IRenderBackend b, Matrix3x2 m, float ppu, Vector2 c, float r, Color col)
    {
        b.FillCircle(P(m, c), r * 1.8f * ppu, col.MultiplyAlpha(0.12f));
        b.FillCircle(P(m, c), r * ppu, col);
        var crater = Color.Lerp(col, Color.Hex("#B8B08A"), 0.45f);
        // Crater offsets and radii scale with r, and the farthest crater edge lies about 0.6 r
        // from the centre, well inside the disc.
        b.FillCircle(P(m, c + new Vector2(-0.3f, 0.2f) * r), r * 0.22f * ppu, crater);
        b.FillCircle(P(m, c + new Vector2(0.25f, -0.3f) * r), r * 0.15f * ppu, crater);
        b.FillCircle(P(m, c + new Vector2(0.35f, 0.35f) * r), r * 0.1f * ppu, crater);
    }

    private static void Stars(IRenderBackend b, Matrix3x2 m, float ppu, Rect view, DecorItem d, Color col, float t)
    {
        for (int i = 0; i < d.count; i++)
        {
            // Each star takes three hash indices of its own (1 to 3, then 4 to 6), so place and
            // size are unrelated. Heights fall in the upper 55% of the view.
            var w = new Vector2(view.X + view.Width * Hash(i * 3 + 1), view.Y + view.Height * (0.45f + 0.55f * Hash(i * 3 + 2)));
            // Opacity swings between 0.1 and 1, so a star never goes out entirely; speed and phase
            // differ by index to keep them out of step.
            float twinkle = 0.55f + 0.45f * MathF.Sin(t * (1.2f + Hash(i) * 1.5f) + i * 1.7f);
            float r = d.size * (0.6f + 0.8f * Hash(i * 3 + 3));
            b.FillCircle(P(m, w), r * ppu + 0.5f, col.MultiplyAlpha(twinkle));
        }
    }

    // Clouds drift slowly to the right and wrap around the view (drawn here rather than by the backdrop, so that a
    // sun or a moon stays behind them). A cloud is some 800 triangles and only moves: its three sizes are drawn once
    // into one picture (each with its own coverage, as drawing it directly would give) and each cloud is shown from
    // its part of it, where it has drifted to, between target pixels. One picture, not three: the software
    // rasteriser made the main thread wait some 2 ms a frame when three small pictures were shown in every frame.
    // Without pictures, or while the picture is new, the clouds are drawn directly.
    private void Clouds(RenderContext ctx, Matrix3x2 m, float ppu, Rect view, DecorItem d, Color col, float t)
    {
        var b = ctx.Backend;
        bool kept = b is IRenderLayers layers && KeepClouds(layers, b, m, d.size, col);
        float span = view.Width + 4f;
        for (int i = 0; i < d.count; i++)
        {
            float x = view.X - 2f + Mathf.Repeat(i * 3.1f + t * (0.12f + i * 0.03f), span);
            float y = view.Y + view.Height * (d.y + 0.06f * (i % 2)) - i * 0.4f;
            float r = d.size * CloudRadius(i % 3);
            var c = P(m, new Vector2(x, y));
            if (kept)
            {
                ref var slot = ref _cloudSlots![i % 3];
                ((IRenderLayers)b).DrawLayerAt(_clouds!, slot.Source, c - slot.Centre, Color.White);
            }
            else Puff(b, m, c, r, ppu, col);
        }
    }

    private static float CloudRadius(int size) => 0.55f + 0.12f * size;

    // One cloud's shape around its centre (surface pixels): three overlapping discs over a rounded bar.
    private static void Puff(IRenderBackend b, in Matrix3x2 m, Vector2 c, float r, float ppu, Color col)
    {
        b.FillCircle(c, r * ppu, col);
        b.FillCircle(c + Vector2.TransformNormal(new Vector2(r * 0.9f, -r * 0.25f), m), r * 0.75f * ppu, col);
        b.FillCircle(c + Vector2.TransformNormal(new Vector2(-r * 0.9f, -r * 0.3f), m), r * 0.65f * ppu, col);
        var left = c + Vector2.TransformNormal(new Vector2(-r * 1.55f, -r * 0.2f), m);
        b.FillRoundedRect(new Rect(left.X, left.Y - r * 0.55f * ppu, r * 3.1f * ppu, r * 0.7f * ppu), r * 0.35f * ppu, col);
    }

    // Frames a new cloud picture waits before it is shown (see AlternatingLayers.ShowAfter: the software
    // rasteriser makes the main thread wait when a texture it has just drawn is sampled).
    private const int CloudShowAfter = 6;
    private struct CloudSlot { public Rect Source; public Vector2 Centre; }
    [NonSerialized] private RenderLayer? _clouds;
    [NonSerialized] private CloudSlot[]? _cloudSlots;
    [NonSerialized] private int _cloudsDrawnAt;
    [NonSerialized] private IRenderLayers? _cloudsKeptBy;

    /// <summary>Times the clouds were drawn into their picture (tests).</summary>
    internal int CloudBuilds { get; private set; }

    /// <summary>
    /// Brings the picture of the three cloud sizes up to date (stacked, each centre on a whole target pixel); false
    /// when the clouds must be drawn directly this frame.
    /// </summary>
    private bool KeepClouds(IRenderLayers layers, IRenderBackend b, in Matrix3x2 m, float size, Color col)
    {
        _clouds ??= new RenderLayer();
        _cloudSlots ??= new CloudSlot[3];
        float ppu = PixelScale(m);
        float k = layers.TargetScale > 0f ? layers.TargetScale : 1f;
        long key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Seed, size), col), k);
        key = LayerKey.Add(LayerKey.Add(LayerKey.Add(LayerKey.Add(key, m.M11), m.M12), m.M21), m.M22);
        int frame = host?.Time.FrameCount ?? 0;
        if (!_clouds.Shows(layers, key))
        {
            // Each size's box around its centre (x from -1.55 r to 1.65 r, y from -0.95 r to r) and the feathered
            // edge, in target pixels, one under the other.
            float pad = 2f / k + 1f;
            int widest = 0, top = 0;
            for (int s = 0; s < 3; s++)
            {
                float r = size * CloudRadius(s);
                Vector2 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var corner in stackalloc Vector2[] { new(-1.55f, -0.95f), new(1.65f, -0.95f), new(-1.55f, 1f), new(1.65f, 1f) })
                {
                    var q = Vector2.TransformNormal(corner * r, m);
                    min = Vector2.Min(min, q); max = Vector2.Max(max, q);
                }
                int cx = (int)MathF.Ceiling((pad - min.X) * k), cy = (int)MathF.Ceiling((pad - min.Y) * k);
                int w = cx + (int)MathF.Ceiling((max.X + pad) * k), h = cy + (int)MathF.Ceiling((max.Y + pad) * k);
                _cloudSlots[s] = new CloudSlot { Source = new Rect(0, top / k, w / k, h / k), Centre = new Vector2(cx / k, cy / k) };
                widest = Math.Max(widest, w);
                top += h;
            }
            if (!layers.BeginLayer(_clouds, (int)MathF.Ceiling(widest / k), (int)MathF.Ceiling(top / k))) return false;
            _cloudsKeptBy = layers;
            try
            {
                for (int s = 0; s < 3; s++)
                    Puff(b, m, _cloudSlots[s].Source.Min + _cloudSlots[s].Centre, size * CloudRadius(s), ppu, col);
            }
            finally { layers.EndLayer(); }
            _clouds.Key = key;
            _cloudsDrawnAt = frame;
            CloudBuilds++;
        }
        return frame - _cloudsDrawnAt >= CloudShowAfter || frame < _cloudsDrawnAt;
    }

    protected override void OnDestroy()
    {
        if (_clouds?.BackendData != null) _cloudsKeptBy?.ReleaseLayer(_clouds);
    }

    private static void Snow(IRenderBackend b, Matrix3x2 m, float ppu, Rect view, DecorItem d, Color col, float t)
    {
        float h = view.Height + 1f;
        for (int i = 0; i < d.count; i++)
        {
            float speed = 0.35f + 0.35f * Hash(i * 5 + 1);
            // A flake falls from half a unit above the view to half a unit below it, so the jump
            // back to the top is out of sight. In a view 10 high the path is 11 units, or 22
            // seconds at speed 0.5.
            float y = view.YMax + 0.5f - Mathf.Repeat(t * speed + h * Hash(i * 5 + 2), h);
            float x = view.X + view.Width * Hash(i * 5 + 3) + 0.3f * MathF.Sin(t * 0.8f + i);
            float r = d.size * (0.6f + 0.9f * Hash(i * 5 + 4));
            b.FillCircle(P(m, new Vector2(x, y)), r * ppu + 0.5f, col);
        }
    }

    private static void Birds(IRenderBackend b, Matrix3x2 m, float ppu, Rect view, Vector2 at, DecorItem d, Color col, float t)
    {
        // Adding 1.5 inside the wrap cancels the 1.5 taken off outside, so at time 0 the first
        // bird is at at.X and the others follow 0.7 apart to its right. Each bird wraps on its
        // own, 1.5 units outside the view.
        float span = view.Width + 3f;
        for (int i = 0; i < d.count; i++)
        {
            // The flock glides slowly to the right and comes round again.
            float x = view.X - 1.5f + Mathf.Repeat(at.X - view.X + 1.5f + i * 0.7f + t * 0.25f, span);
            var c = new Vector2(x, at.Y + (i % 2) * 0.35f - i * 0.12f);
            float s = d.size * (1f - 0.15f * (i % 3));
            // Ranges from 0.05 to 0.65, so the wing tips stay above the body and the bird keeps
            // its V shape.
            float flap = 0.35f + 0.3f * MathF.Sin(t * 5f + i * 1.3f);
            float w = 0.12f * s * ppu + 1.5f;
            b.DrawLine(P(m, c + new Vector2(-s, flap * s)), P(m, c), w, col);
            b.DrawLine(P(m, c), P(m, c + new Vector2(s, flap * s)), w, col);
        }
    }

    /// <summary>
    /// A painter for one standing thing: foot is its ground point in world units, and size is a
    /// scale rather than an exact height. A pine rises to 1.1 times it, a flower to about 2.5
    /// times.
    /// </summary>
    private delegate void Shape(IRenderBackend b, Matrix3x2 m, float ppu, Vector2 foot, float size, Color col);

    // Things standing along a row of hills, spread evenly over the view with a little jitter.
    private void Standing(IRenderBackend b, Matrix3x2 m, float ppu, Rect view, DecorItem d, Color col, Shape shape, bool farRow)
    {
        if (d.count <= 0) return;
        float step = view.Width / d.count;
        for (int i = 0; i < d.count; i++)
        {
            // Each thing stays within 20% to 80% of its own slot, so neighbours are at least 0.4
            // of a step apart. With a view 12 wide and a count of 4, the first stands 0.6 to 2.4
            // from the left edge.
            float x = view.X + step * (i + 0.2f + 0.6f * Hash(i * 7 + 1));
            float size = d.size * (0.75f + 0.5f * Hash(i * 7 + 2));
            // The foot is sunk 0.06 into the hill so that no gap shows under it on a slope.
            shape(b, m, ppu, new Vector2(x, HillTop(x, farRow) - 0.06f), size, col);
        }
    }

    // The top of the backdrop's far or near row of hills at x (the same circles the backdrop draws).
    private float HillTop(float x, bool far)
    {
        // These numbers must equal those Backdrop.DrawStatic passes to Hills, or things would
        // float or sink.
        float spacing = far ? 2.6f : 3.4f, radius = far ? 1.3f : 1.6f, phase = far ? 0.7f : 2.1f;
        float centre = far ? hillLine + 1.2f : hillLine;
        // Signed distance to the nearest hill centre. For the far row, x 0.7 gives 0, the crest,
        // and x 2.0 gives -1.3, the dip between two hills.
        float dx = Mathf.Repeat(x - phase + spacing * 0.5f, spacing) - spacing * 0.5f;
        // Near hills are 3.4 apart but only 3.2 wide, so between them the root's argument turns
        // negative; the clamp gives the flat hill line there instead of NaN.
        return centre + MathF.Sqrt(MathF.Max(0f, radius * radius - dx * dx));
    }

    private static void Cactus(IRenderBackend b, Matrix3x2 m, float ppu, Vector2 foot, float s, Color col)
    {
        float w = 0.22f * s * ppu;
        b.DrawLine(P(m, foot), P(m, foot + new Vector2(0, s)), w, col);
        // Circles of half the line's width round off the trunk here and the arm tips below.
        b.FillCircle(P(m, foot + new Vector2(0, s)), w * 0.5f, col);
        // Two arms, bent upwards.
        b.DrawLine(P(m, foot + new Vector2(0, 0.45f * s)), P(m, foot + new Vector2(-0.28f * s, 0.45f * s)), w * 0.75f, col);
        b.DrawLine(P(m, foot + new Vector2(-0.28f * s, 0.45f * s)), P(m, foot + new Vector2(-0.28f * s, 0.75f * s)), w * 0.75f, col);
        b.FillCircle(P(m, foot + new Vector2(-0.28f * s, 0.75f * s)), w * 0.375f, col);
        b.DrawLine(P(m, foot + new Vector2(0, 0.6f * s)), P(m, foot + new Vector2(0.26f * s, 0.6f * s)), w * 0.75f, col);
        b.DrawLine(P(m, foot + new Vector2(0.26f * s, 0.6f * s)), P(m, foot + new Vector2(0.26f * s, 0.85f * s)), w * 0.75f, col);
        b.FillCircle(P(m, foot + new Vector2(0.26f * s, 0.85f * s)), w * 0.375f, col);
    }

    private static void Pine(IRenderBackend b, Matrix3x2 m, float ppu, Vector2 foot, float s, Color col)
    {
        b.DrawLine(P(m, foot), P(m, foot + new Vector2(0, 0.25f * s)), 0.12f * s * ppu, Color.Lerp(col, Color.Hex("#5A4030"), 0.6f));
        // One buffer serves all the triangles; allocated inside the loop, it would take more stack
        // on each pass.
        Span<Vector2> tri = stackalloc Vector2[3];
        for (int i = 0; i < 3; i++)
        {
            // Tiers start at 0.2, 0.44 and 0.68 s and are 0.42 s tall, so each overlaps the one
            // below. The lowest also hides the trunk's top at 0.25 s.
            float baseY = 0.2f * s + i * 0.24f * s, half = (0.42f - i * 0.1f) * s;
            tri[0] = P(m, foot + new Vector2(-half, baseY));
            tri[1] = P(m, foot + new Vector2(half, baseY));
            tri[2] = P(m, foot + new Vector2(0, baseY + 0.42f * s));
            b.FillConvex(tri, col);
        }
        // A cap of snow on the tip.
        tri[0] = P(m, foot + new Vector2(-0.09f * s, 0.96f * s));
        // The cap shares the top tier's tip at 1.1 s and is slightly wider than the tree at 0.96
        // s, so it overhangs.
        tri[1] = P(m, foot + new Vector2(0.09f * s, 0.96f * s));
        tri[2] = P(m, foot + new Vector2(0, 1.1f * s));
        b.FillConvex(tri, Color.White.WithAlpha(0.9f * col.A));
    }

    private static void Flower(IRenderBackend b, Matrix3x2 m, float ppu, Vector2 foot, float s, Color col)
    {
        // Only the petals wear the item's colour; the stem and the centre take just its opacity.
        var stem = Color.Hex("#4E9A3A").WithAlpha(col.A);
        b.DrawLine(P(m, foot), P(m, foot + new Vector2(0, 1.6f * s)), 0.25f * s * ppu + 1f, stem);
        var head = foot + new Vector2(0, 1.7f * s);
        for (int i = 0; i < 5; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / 5f);
            // Petal centres are about 0.53 s apart with radius 0.38 s, so they overlap into a
            // closed ring, and the centre drawn afterwards covers the middle.
            b.FillCircle(P(m, head + new Vector2(cos, sin) * 0.45f * s), 0.38f * s * ppu, col);
        }
        b.FillCircle(P(m, head), 0.3f * s * ppu, Color.Hex("#FFE27A").WithAlpha(col.A));
    }

    /// <summary>
    /// The same index gives the same value from 0 to 1 in every frame, which keeps stars and plants
    /// from jumping about. The last shift mixes the high bits into the 16 that are kept; Backdrop's
    /// version has no such step, so the two give different values.
    /// </summary>
    private static float Hash(int i) { uint x = (uint)i * 2654435761u; x ^= x >> 13; x *= 1274126177u; x ^= x >> 16; return (x & 0xFFFF) / 65535f; }
}

using System.Numerics;

namespace Flushline.Engine;

/// <summary>Where text sits in its rect.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>The fonts shipped with the game (content/fonts), shared by every label that names none of its own.</summary>
public static class UiFonts
{
    /// <summary>The body face: a rounded sans, bold enough to read on bright panels.</summary>
    public const string RegularFile = "Nunito-Bold.ttf";
    /// <summary>The heavy face used for &lt;b&gt; and titles.</summary>
    public const string HeavyFile = "Nunito-Black.ttf";

    private static readonly Dictionary<string, FontHandle> s_fonts = new();
    // The faces of the last content folder asked for on this thread: labels ask on every draw, so this must not
    // allocate; kept per thread, so that hosts on other threads with other content folders (tests, the solver's
    // workers) never swap a label's face between two of its frames.
    [ThreadStatic] private static string? t_root;
    [ThreadStatic] private static FontHandle? t_regular, t_heavy;

    public static FontHandle Regular { get { Refresh(); return t_regular!; } }
    public static FontHandle Heavy { get { Refresh(); return t_heavy!; } }

    private static string Root => Host.Current?.App.ContentPath ?? Path.Combine(AppContext.BaseDirectory, "content");

    private static void Refresh()
    {
        var root = Host.Current?.App.ContentPath;
        if (root != null && ReferenceEquals(root, t_root) && t_regular != null) return;
        root ??= Root;
        if (root == t_root && t_regular != null) return;
        t_regular = Get(RegularFile);
        t_heavy = Get(HeavyFile);
        t_root = root;
    }

    /// <summary>The shipped font of that file name (one handle per path, shared).</summary>
    public static FontHandle Get(string fileName)
    {
        var path = Path.Combine(Root, "fonts", fileName);
        lock (s_fonts)
        {
            if (!s_fonts.TryGetValue(path, out var f)) s_fonts[path] = f = new FontHandle(path);
            return f;
        }
    }
}

/// <summary>
/// A text label: a size in reference pixels, a colour, an alignment in its rect, word wrapping at the rect's
/// width, and rich-text tags (<c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c>, <c>&lt;size=N&gt;</c>) that show
/// as text when malformed. Layout is cached and redone only when the text or its frame changes, so a label that
/// stays the same costs only its draw calls.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

    /// <summary>The label's text, tags included.</summary>
    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>The face; null uses the shipped body face.</summary>
    public FontHandle? font;
    /// <summary>The face for bold runs; null uses the shipped heavy face (or the backend's bold of <see cref="font"/>).</summary>
    public FontHandle? boldFont;
    /// <summary>Height of the type in reference pixels.</summary>
    public float fontSize = 48f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at spaces to fit the rect's width; otherwise lines run past it.</summary>
    public bool wrap = true;
    public bool richText = true;
    /// <summary>Draws the whole label in the bold face.</summary>
    public bool bold;
    /// <summary>Multiplies the line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>Shrinks the type (down to <see cref="minFontSize"/>) until the text fits the rect.</summary>
    public bool autoSize;
    public float minFontSize = 14f;
    /// <summary>A soft drop shadow behind the glyphs; clear for none.</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(0f, -4f);
    /// <summary>An outline around the glyphs; clear or zero width for none.</summary>
    public Color outlineColor = Color.Clear;
    public float outlineWidth;

    /// <summary>
    /// Rings the letters with <paramref name="ring"/> (a sixteenth of the font size wide, at least 2 px) when their
    /// colour does not stand out from the opaque <paramref name="fill"/> behind them (contrast under 3:1).
    /// </summary>
    public void RingWhenFaintOn(Color fill, Color ring)
    {
        if (fill.A < 0.9f || Color.ContrastRatio(color, fill) >= 3f) return;
        outlineColor = ring;
        outlineWidth = MathF.Max(2f, fontSize / 16f);
    }

    // Layout cache.
    [NonSerialized] private RichTextBuffer? _parsed;
    [NonSerialized] private Piece[] _pieces = new Piece[8];
    [NonSerialized] private Line[] _lines = new Line[4];
    [NonSerialized] private int _pieceCount, _lineCount;
    [NonSerialized] private LayoutKey _key;
    [NonSerialized] private float _usedSize;
    [NonSerialized] private Vector2 _layoutSize;

    private struct Piece { public int Start, Length, Run, Line; public float X, Width; }
    private struct Line { public float Width, Height, MaxSize, Top; public int First, Count; }

    private record struct LayoutKey(string Text, float Size, Vector2 RectSize, bool Wrap, TextAnchor Align, float Spacing, bool Rich, bool Bold,
        bool Auto, float Min, FontHandle? Font, FontHandle? BoldFont, float Scale, IRenderBackend? Backend);

    /// <summary>The type size the last layout used (smaller than <see cref="fontSize"/> when auto-sized).</summary>
    public float usedFontSize => _usedSize;

    /// <summary>Width and height of the laid-out text in reference pixels, as of the last draw.</summary>
    public Vector2 layoutSize => _layoutSize;

    /// <summary>Lines in the last layout.</summary>
    public int lineCount => _lineCount;

    public override void Draw(UiDrawContext ctx)
    {
        var rt = rectTransform;
        if (rt == null || _text.Length == 0) return;
        var r = rt.rect;
        Layout(ctx.Backend, ctx.CanvasScale, r);

        var baseColor = DrawColor();
        if (baseColor.A * ctx.Alpha <= 0f) return;

        if (outlineColor.A > 0f && outlineWidth > 0f)
        {
            var oc = outlineColor.WithAlpha(outlineColor.A * baseColor.A);
            float w = outlineWidth;
            for (int k = 0; k < 8; k++)
            {
                var (s, c) = MathF.SinCos(k * MathF.PI / 4f);
                DrawPieces(ctx, r, new Vector2(c * w, s * w), oc, true);
            }
        }
        if (shadowColor.A > 0f) DrawPieces(ctx, r, shadowOffset, shadowColor.WithAlpha(shadowColor.A * baseColor.A), true);
        DrawPieces(ctx, r, Vector2.Zero, baseColor, false);
    }

    private void DrawPieces(UiDrawContext ctx, UiRect r, Vector2 offset, Color color, bool flat)
    {
        var runs = _parsed!.Runs;
        var chars = _parsed.Characters;
        float top = TopOf(r);
        for (int i = 0; i < _pieceCount; i++)
        {
            ref var p = ref _pieces[i];
            ref var line = ref _lines[p.Line];
            var run = runs[p.Run];
            float size = SizeOf(run);
            float x = LineStart(r, line.Width) + p.X;
            float baseline = top - line.Top - (line.Height - line.MaxSize) * 0.5f - line.MaxSize * Ascent;
            float y = baseline + size * Ascent;
            var c = flat || !run.HasColor ? color : run.Color.WithAlpha(run.Color.A * color.A);
            bool b = run.Bold || bold;
            var face = FaceOf(b, out bool synth);
            ctx.DrawText(face, chars.Slice(p.Start, p.Length), new Vector2(x, y) + offset, size, c, synth);
        }
    }

    /// <summary>Lays the text out in reference pixels for a rect (cached).</summary>
    private void Layout(IRenderBackend backend, float canvasScale, UiRect r)
    {
        var key = new LayoutKey(_text, fontSize, r.size, wrap, alignment, lineSpacing, richText, bold, autoSize, minFontSize, font, boldFont, canvasScale, backend);
        if (_parsed != null && key == _key) return;
        _key = key;
        _parsed ??= new RichTextBuffer();
        _pieces ??= new Piece[8];
        _lines ??= new Line[4];

        float size = MathF.Max(1f, fontSize);
        if (richText) RichText.Parse(_text, _parsed, size); else RichText.Plain(_text, _parsed);

        LayoutAt(backend, canvasScale, size, r.width);
        if (autoSize && !Fits(r))
        {
            float lo = MathF.Min(MathF.Max(1f, minFontSize), size), hi = size;
            for (int i = 0; i < 7; i++)
            {
                float mid = (lo + hi) * 0.5f;
                LayoutAt(backend, canvasScale, mid, r.width);
                if (Fits(r)) lo = mid; else hi = mid;
            }
            LayoutAt(backend, canvasScale, lo, r.width);
        }
    }

    private bool Fits(UiRect r) => _layoutSize.Y <= r.height + 0.5f && (_layoutSize.X <= r.width + 0.5f);

    [NonSerialized] private float _scale = 1f; // the layout's type size over the authored size (auto-size)

    private float SizeOf(in TextRun run) => (run.Size > 0f ? run.Size : fontSize) * _scale;

    private const float Ascent = 0.75f;   // baseline below the top of a line of type, as a fraction of its size
    private const float LineFactor = 1.18f;

    private void LayoutAt(IRenderBackend backend, float canvasScale, float size, float width)
    {
        _usedSize = size;
        _scale = size / MathF.Max(1f, fontSize);
        _pieceCount = 0; _lineCount = 0;
        var runs = _parsed!.Runs;
        var chars = _parsed.Characters;
        StartLine();

        float x = 0f;
        int i = 0, n = chars.Length;
        while (i < n)
        {
            if (chars[i] == '\n') { EndLine(x); StartLine(); x = 0f; i++; continue; }
            // A word with the spaces before it.
            int spaceStart = i;
            while (i < n && chars[i] == ' ') i++;
            int wordStart = i;
            while (i < n && chars[i] != ' ' && chars[i] != '\n') i++;
            int wordEnd = i;

            float spaceW = Measure(backend, canvasScale, runs, chars, spaceStart, wordStart);
            float wordW = Measure(backend, canvasScale, runs, chars, wordStart, wordEnd);
            ref var line = ref _lines[_lineCount - 1];
            if (wrap && line.Count > 0 && x + spaceW + wordW > width + 0.01f)
            {
                EndLine(x);
                StartLine();
                x = 0f;
                spaceStart = wordStart; spaceW = 0f; // the spaces at a break vanish
            }
            x = Place(backend, canvasScale, runs, chars, spaceStart, wordEnd, x);
        }
        EndLine(x);

        float h = 0f, w = 0f;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            line.Top = h;
            h += line.Height;
            w = MathF.Max(w, line.Width);
        }
        _layoutSize = new Vector2(w, h);
    }

    private void StartLine()
    {
        UiDrawContext.Ensure(ref _lines, _lineCount + 1);
        _lines[_lineCount++] = new Line { First = _pieceCount, Count = 0, MaxSize = fontSize * _scale };
    }

    private void EndLine(float x)
    {
        ref var line = ref _lines[_lineCount - 1];
        // Trailing spaces do not count toward alignment.
        float trimmed = x;
        if (line.Count > 0)
        {
            ref var last = ref _pieces[_pieceCount - 1];
            var chars = _parsed!.Characters;
            int end = last.Start + last.Length;
            int k = end;
            while (k > last.Start && chars[k - 1] == ' ') k--;
            if (k < end)
            {
                float full = last.Width;
                float part = k > last.Start ? full * (k - last.Start) / last.Length : 0f;
                trimmed = last.X + part;
            }
        }
        line.Width = trimmed;
        line.Height = line.MaxSize * LineFactor * MathF.Max(0.1f, lineSpacing);
    }

    /// <summary>Adds the characters [from, to) to the current line from x; returns the new x.</summary>
    private float Place(IRenderBackend backend, float canvasScale, ReadOnlySpan<TextRun> runs, ReadOnlySpan<char> chars, int from, int to, float x)
    {
        int ri = RunAt(runs, from);
        while (from < to)
        {
            var run = runs[ri];
            int segEnd = Math.Min(to, run.Start + run.Length);
            float size = SizeOf(run);
            float w = MeasureSpan(backend, canvasScale, chars.Slice(from, segEnd - from), size, run.Bold || bold);
            ref var line = ref _lines[_lineCount - 1];
            if (size > line.MaxSize) line.MaxSize = size;
            if (line.Count > 0 && _pieces[_pieceCount - 1].Run == ri && _pieces[_pieceCount - 1].Start + _pieces[_pieceCount - 1].Length == from)
            {
                ref var last = ref _pieces[_pieceCount - 1];
                last.Length += segEnd - from;
                last.Width += w;
            }
            else
            {
                UiDrawContext.Ensure(ref _pieces, _pieceCount + 1);
                _pieces[_pieceCount++] = new Piece { Start = from, Length = segEnd - from, Run = ri, Line = _lineCount - 1, X = x, Width = w };
                line.Count++;
            }
            x += w;
            from = segEnd;
            ri++;
        }
        return x;
    }

    private float Measure(IRenderBackend backend, float canvasScale, ReadOnlySpan<TextRun> runs, ReadOnlySpan<char> chars, int from, int to)
    {
        if (from >= to) return 0f;
        float w = 0f;
        int ri = RunAt(runs, from);
        while (from < to)
        {
            var run = runs[ri];
            int segEnd = Math.Min(to, run.Start + run.Length);
            w += MeasureSpan(backend, canvasScale, chars.Slice(from, segEnd - from), SizeOf(run), run.Bold || bold);
            from = segEnd;
            ri++;
        }
        return w;
    }

    private float MeasureSpan(IRenderBackend backend, float canvasScale, ReadOnlySpan<char> s, float size, bool isBold)
    {
        var face = FaceOf(isBold, out bool synth);
        float scale = MathF.Max(0.01f, canvasScale);
        return backend.MeasureText(face, s, size * scale, synth).X / scale;
    }

    private static int RunAt(ReadOnlySpan<TextRun> runs, int index)
    {
        for (int i = 0; i < runs.Length; i++) if (index < runs[i].Start + runs[i].Length) return i;
        return runs.Length - 1;
    }

    private FontHandle? FaceOf(bool isBold, out bool synthesizeBold)
    {
        synthesizeBold = false;
        if (!isBold) return font ?? UiFonts.Regular;
        if (boldFont != null) return boldFont;
        if (font == null) return UiFonts.Heavy;
        synthesizeBold = true;
        return font;
    }

    private float TopOf(UiRect r)
    {
        float h = _layoutSize.Y;
        return alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.yMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMin + h,
            _ => r.center.Y + h * 0.5f,
        };
    }

    private float LineStart(UiRect r, float lineWidth) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.xMin,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - lineWidth,
        _ => r.center.X - lineWidth * 0.5f,
    };

    /// <summary>The visible text of the last layout with the tags removed (tests and tools).</summary>
    public string GetParsedText() => _parsed?.PlainText ?? "";

    /// <summary>The text of each laid-out line, without trailing spaces (tests and tools).</summary>
    public string[] GetLines()
    {
        var result = new string[_lineCount];
        if (_parsed == null) return result;
        var chars = _parsed.Characters;
        for (int l = 0; l < _lineCount; l++)
        {
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < _pieceCount; i++)
                if (_pieces[i].Line == l) sb.Append(chars.Slice(_pieces[i].Start, _pieces[i].Length));
            result[l] = sb.ToString().TrimEnd(' ');
        }
        return result;
    }
}

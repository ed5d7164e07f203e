using System.Globalization;

namespace Flushline.Engine;

/// <summary>A stretch of visible characters that share one style.</summary>
public struct TextRun
{
    /// <summary>Index of the first character in <see cref="RichTextBuffer.Characters"/>.</summary>
    public int Start;
    public int Length;
    public bool Bold;
    /// <summary>True when a colour tag set <see cref="Color"/> (otherwise the label's colour applies).</summary>
    public bool HasColor;
    public Color Color;
    /// <summary>Font size set by a size tag; 0 means the label's size.</summary>
    public float Size;
}

/// <summary>The visible characters of a rich text and its styled runs; reused between parses.</summary>
public sealed class RichTextBuffer
{
    internal char[] Chars = new char[64];
    internal TextRun[] RunArray = new TextRun[8];

    public int CharacterCount { get; internal set; }
    public int RunCount { get; internal set; }

    /// <summary>The text with the tags removed.</summary>
    public ReadOnlySpan<char> Characters => Chars.AsSpan(0, CharacterCount);

    public ReadOnlySpan<TextRun> Runs => RunArray.AsSpan(0, RunCount);

    /// <summary>The visible text as a string (tests and tools; allocates).</summary>
    public string PlainText => new(Characters);

    public ReadOnlySpan<char> TextOf(in TextRun run) => Chars.AsSpan(run.Start, run.Length);

    internal void Clear() { CharacterCount = 0; RunCount = 0; }
}

/// <summary>
/// Parses the label's rich-text tags: <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c>,
/// <c>&lt;size=N&gt;</c> (pixels, or N% of the label's size) and their closing tags. Tags nest; each kind closes
/// its own latest opening, so crossed tags still end where written. A tag left open runs to the end. Anything
/// that is not a well-formed tag (unknown names, bad values, a closing tag with nothing open, a '&lt;' without
/// '&gt;') is shown as the text it is. Parsing never throws and allocates nothing once the buffers have grown.
/// </summary>
public static class RichText
{
    private const int MaxDepth = 32;

    public static void Parse(ReadOnlySpan<char> source, RichTextBuffer output, float baseSize = 0f)
    {
        output.Clear();
        Span<Color> colors = stackalloc Color[MaxDepth];
        Span<float> sizes = stackalloc float[MaxDepth];
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0;

        UiDrawContext.Ensure(ref output.Chars, source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<' && TryTag(source, i, out int end, out var tag, out var value))
            {
                bool applied = false;
                switch (tag)
                {
                    case Tag.Bold: boldDepth++; applied = true; break;
                    case Tag.BoldEnd: if (boldDepth > 0) { boldDepth--; applied = true; } break;
                    case Tag.Color:
                        if (colorDepth < MaxDepth && TryColor(value, out var c)) { colors[colorDepth++] = c; applied = true; }
                        break;
                    case Tag.ColorEnd: if (colorDepth > 0) { colorDepth--; applied = true; } break;
                    case Tag.Size:
                        if (sizeDepth < MaxDepth && TrySize(value, baseSize, out float s)) { sizes[sizeDepth++] = s; applied = true; }
                        break;
                    case Tag.SizeEnd: if (sizeDepth > 0) { sizeDepth--; applied = true; } break;
                }
                if (applied) { i = end; continue; }
            }
            Append(output, ch, boldDepth > 0, colorDepth > 0, colorDepth > 0 ? colors[colorDepth - 1] : default, sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f);
            i++;
        }
    }

    /// <summary>Copies text without interpreting tags, as one run.</summary>
    public static void Plain(ReadOnlySpan<char> source, RichTextBuffer output)
    {
        output.Clear();
        UiDrawContext.Ensure(ref output.Chars, source.Length);
        foreach (var ch in source) Append(output, ch, false, false, default, 0f);
    }

    private static void Append(RichTextBuffer o, char ch, bool bold, bool hasColor, Color color, float size)
    {
        int at = o.CharacterCount;
        o.Chars[at] = ch;
        o.CharacterCount = at + 1;
        if (o.RunCount > 0)
        {
            ref var last = ref o.RunArray[o.RunCount - 1];
            if (last.Bold == bold && last.HasColor == hasColor && (!hasColor || last.Color == color) && last.Size == size && last.Start + last.Length == at)
            {
                last.Length++;
                return;
            }
        }
        UiDrawContext.Ensure(ref o.RunArray, o.RunCount + 1);
        o.RunArray[o.RunCount++] = new TextRun { Start = at, Length = 1, Bold = bold, HasColor = hasColor, Color = color, Size = size };
    }

    private enum Tag { None, Bold, BoldEnd, Color, ColorEnd, Size, SizeEnd }

    /// <summary>Recognises a tag starting at <paramref name="start"/> ('&lt;'); <paramref name="end"/> is the index after '&gt;'.</summary>
    private static bool TryTag(ReadOnlySpan<char> s, int start, out int end, out Tag tag, out ReadOnlySpan<char> value)
    {
        end = start; tag = Tag.None; value = default;
        int close = s[(start + 1)..].IndexOf('>');
        if (close < 0) return false;
        var body = s.Slice(start + 1, close);
        end = start + close + 2;
        if (body.Length == 0 || body.Length > 40) return false;

        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Bold; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.BoldEnd; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.ColorEnd; return true; }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) { tag = Tag.SizeEnd; return true; }
        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var name = body[..eq];
        value = Unquote(body[(eq + 1)..]);
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Color; return true; }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Size; return true; }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length == 0 || v[0] != '#') return false;
        var hex = v[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        foreach (var ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
        return Color.TryParseHex(v, out c);
    }

    private static bool TrySize(ReadOnlySpan<char> v, float baseSize, out float size)
    {
        size = 0f;
        bool percent = v.Length > 0 && v[^1] == '%';
        if (percent) v = v[..^1];
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n)) return false;
        if (percent)
        {
            if (baseSize <= 0f) return false;
            n = baseSize * n / 100f;
        }
        if (n <= 0f || n > 2000f) return false;
        size = n;
        return true;
    }
}

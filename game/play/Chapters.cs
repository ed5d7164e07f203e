using System.Text.Json;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>One decoration of a chapter's backdrop (a sun, a row of cacti, falling snow...).</summary>
public sealed class DecorItem
{
    public string kind = "";
    /// <summary>Where it stands, as fractions of the view from its bottom left (for the kinds that stand in one place).</summary>
    public float x = 0.5f, y = 0.7f;
    public int count = 1;
    /// <summary>Size in world units.</summary>
    public float size = 1f;
    public Color color = Color.White;
}

/// <summary>The look of a chapter: sky, hills, ground and grass colours, and its decorations (clouds among them).</summary>
public sealed class ChapterLook
{
    public string name = "Sunny Meadow";
    public Color skyTop = Color.Hex("#7EC8F2"), skyBottom = Color.Hex("#D8F1FF");
    public Color farHills = Color.Hex("#A8DDB5"), nearHills = Color.Hex("#8ACF9A");
    /// <summary>The colour of the chapter's title ribbon on the map.</summary>
    public Color ribbon = Color.Hex("#7CC576");
    public Color dirt = Color.Hex("#B97A4B"), dirtDark = Color.Hex("#9A6238"), grass = Color.Hex("#6CC24A"), outline = Color.Hex("#4A3423");
    public List<DecorItem> decor = new() { new DecorItem { kind = "clouds", count = 4, y = 0.72f, color = Color.Hex("#FFFFFFE6") } };
}

/// <summary>
/// The chapters: the level table's levels in groups of <see cref="Size"/>, in table order (the last group may be
/// shorter), each wearing a look from content/settings/chapters.json (the looks start again from the first when
/// there are more chapters than looks).
/// </summary>
public sealed class ChapterBook
{
    public const int Size = 12;
    public const string FileName = "chapters.json";

    public List<ChapterLook> looks = new() { new ChapterLook() };

    public static int ChapterOf(int levelId) => levelId < 0 ? 0 : levelId / Size;

    /// <summary>Number of chapters (pages of the map) for a table of <paramref name="levelCount"/> levels.</summary>
    public static int ChapterCount(int levelCount) => levelCount <= 0 ? 0 : (levelCount + Size - 1) / Size;

    /// <summary>The level ids of a chapter: its first id and how many levels it holds.</summary>
    public static (int first, int count) LevelsOf(int chapter, int levelCount)
    {
        int first = chapter * Size;
        return (first, Math.Clamp(levelCount - first, 0, Size));
    }

    public ChapterLook LookOf(int chapter) => looks[((chapter % looks.Count) + looks.Count) % looks.Count];

    /// <summary>The chapter's title: its number and the name of its look ("Chapter 2: Sunset Dunes").</summary>
    public string TitleOf(int chapter) => $"Chapter {chapter + 1}: {LookOf(chapter).name}";

    /// <summary>Reads the looks from the chapters file's text; a problem gives the reason and the one built-in look.</summary>
    public static ChapterBook Parse(string json, out string problem)
    {
        problem = null;
        var book = new ChapterBook();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("chapters", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                throw new FormatException("it has no \"chapters\" list");
            var looks = new List<ChapterLook>();
            int i = 0;
            foreach (var c in list.EnumerateArray())
            {
                looks.Add(ReadLook(c, $"chapter {i}"));
                i++;
            }
            book.looks = looks;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = e.Message;
        }
        return book;
    }

    private static ChapterLook ReadLook(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not an object");
        var look = new ChapterLook();
        if (e.TryGetProperty("name", out var name)) look.name = name.GetString() ?? look.name;
        look.skyTop = ColorOf(e, "skyTop", look.skyTop, where);
        look.skyBottom = ColorOf(e, "skyBottom", look.skyBottom, where);
        look.farHills = ColorOf(e, "farHills", look.farHills, where);
        look.nearHills = ColorOf(e, "nearHills", look.nearHills, where);
        look.ribbon = ColorOf(e, "ribbon", look.ribbon, where);
        look.dirt = ColorOf(e, "dirt", look.dirt, where);
        look.dirtDark = ColorOf(e, "dirtDark", look.dirtDark, where);
        look.grass = ColorOf(e, "grass", look.grass, where);
        look.outline = ColorOf(e, "outline", look.outline, where);
        if (e.TryGetProperty("decor", out var decor))
        {
            if (decor.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: \"decor\" is not a list");
            look.decor.Clear();
            foreach (var d in decor.EnumerateArray())
            {
                var item = new DecorItem
                {
                    kind = d.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : "",
                    x = NumberOf(d, "x", 0.5f), y = NumberOf(d, "y", 0.7f),
                    count = (int)Math.Clamp(NumberOf(d, "count", 1f), 0f, 200f),
                    size = Math.Clamp(NumberOf(d, "size", 1f), 0.01f, 5f),
                    color = ColorOf(d, "color", Color.White, where),
                };
                if (Array.IndexOf(ChapterDecor.Kinds, item.kind) < 0) throw new FormatException($"{where}: unknown decoration \"{item.kind}\"");
                look.decor.Add(item);
            }
        }
        return look;
    }

    private static Color ColorOf(JsonElement e, string key, Color fallback, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
        throw new FormatException($"{where}: \"{key}\" is not a colour ({v.GetRawText()})");
    }

    private static float NumberOf(JsonElement e, string key, float fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new FormatException($"\"{key}\" is not a number ({v.GetRawText()})");
    }
}

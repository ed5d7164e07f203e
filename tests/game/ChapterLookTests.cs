/*
 * Tests how chapter looks get from a settings file to the screen, and what is shown when that file
 * cannot be used. Parsing is checked on the shipped file and on short broken strings, without a
 * scene. The other tests run the chapters scene on a headless host, whose content path points
 * either at the shipped folder or at a temporary one from ContentWith with a damaged chapters
 * file. They then read the caption, backdrop and blocks that ChapterCycle has set, and release the
 * host in a finally block.
 */
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;
using Flushline.Tests.Data;

namespace Flushline.Tests.Game;

public class ChapterLookTests
{
    private static string ContentPath => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_shipped_chapters_read_as_different_places()
    {
        var book = ChapterBook.Parse(File.ReadAllText(Path.Combine(ContentPath, "settings", ChapterBook.FileName)), out var problem);
        Assert.Null(problem);
        Assert.True(book.looks.Count >= 2);
        // Comparing the distinct count with the full count fails as soon as two looks share a
        // name; the next two lines do the same for sky and grass.
        Assert.Equal(book.looks.Count, book.looks.Select(l => l.name).Distinct().Count());
        Assert.Equal(book.looks.Count, book.looks.Select(l => l.skyTop).Distinct().Count());
        Assert.Equal(book.looks.Count, book.looks.Select(l => l.grass).Distinct().Count());
        Assert.All(book.looks, l => Assert.NotEmpty(l.decor));
        // More chapters than looks: the looks start again.
        Assert.Same(book.LookOf(0), book.LookOf(book.looks.Count));
        // TitleOf takes an index from zero but the title counts from one, so index 1 reads as
        // Chapter 2.
        Assert.StartsWith("Chapter 2: ", book.TitleOf(1));
    }

    /// <summary>
    /// The rows fail at successive depths: the syntax, an empty list, a look's colour, a decor kind
    /// and a decor field's type. Each reason must name the offending part, so that whoever edits
    /// the file can find it.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "invalid")]
    [InlineData("{\"chapters\": []}", "no \"chapters\"")]
    [InlineData("{\"chapters\": [{\"skyTop\": \"blue\"}]}", "skyTop")]
    [InlineData("{\"chapters\": [{\"decor\": [{\"kind\": \"volcano\"}]}]}", "volcano")]
    [InlineData("{\"chapters\": [{\"decor\": [{\"kind\": \"sun\", \"size\": \"big\"}]}]}", "size")]
    public void A_bad_chapters_file_gives_its_reason_and_the_one_built_in_look(string json, string reason)
    {
        var book = ChapterBook.Parse(json, out var problem);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
        var look = Assert.Single(book.looks);
        Assert.Equal(new ChapterLook().skyTop, look.skyTop);
    }

    [Fact]
    public void The_chapters_scene_puts_on_each_look_in_turn()
    {
        var host = new HeadlessHost(width: 1080, height: 1920) { RethrowExceptions = true };
        try
        {
            host.App.ContentPath = ContentPath;
            host.Scenes.Register(0, new SceneDefinition { Name = "chapters", Build = (scene, _) => ChaptersScene.Build(scene) });
            host.Scenes.Activate(0, null);
            host.RunFrames(2);
            var cycle = EngineObject.FindFirstObjectByType<ChapterCycle>();
            // The text is copied into the list now, because the same caption object shows the next
            // title once a period has passed.
            var seen = new List<string> { cycle.caption.text };
            host.RunSeconds(cycle.period);
            seen.Add(cycle.caption.text);
            Assert.Equal(new[] { cycle.book.TitleOf(0), cycle.book.TitleOf(1) }, seen);
            Assert.Equal(cycle.book.LookOf(1).skyTop, cycle.backdrop.skyTop);
            Assert.All(cycle.blocks, b => Assert.Equal(cycle.book.LookOf(1).grass, b.grassColor));
        }
        finally { host.Release(); }
    }

    /// <summary>A content folder that is the shipped one but for its chapters file, which <paramref name="damage"/> puts in place.</summary>
    private static string ContentWith(Action<string> damage)
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "chapters", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "settings"));
        // The other content folders are only linked, which saves copying them. The settings folder
        // must be a real one with copied files, since a link would let the damage reach the
        // shipped chapters file.
        foreach (var sub in Directory.GetDirectories(ContentPath))
            if (Path.GetFileName(sub) != "settings") Directory.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(sub)), sub);
        foreach (var file in Directory.GetFiles(Path.Combine(ContentPath, "settings")))
            if (Path.GetFileName(file) != ChapterBook.FileName) File.Copy(file, Path.Combine(dir, "settings", Path.GetFileName(file)));
        // Nothing exists at this path yet, so the callback is free to create a file, a pipe or a
        // folder there.
        damage(Path.Combine(dir, "settings", ChapterBook.FileName));
        return dir;
    }

    public static TheoryData<string, string> Damages => new()
    {
        // what stands where the chapters file belongs, what the error line says of it
        { "oversized", "larger than" },
        { "garbage", "not usable" },
        { "pipe", "not a regular file" },
        { "folder", "a folder" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_oversized_or_odd_chapters_file_is_one_error_line_and_the_chapters_still_show(string damage, string says)
    {
        string content = null;
        content = ContentWith(path =>
        {
            switch (damage)
            {
                // The 16 characters of JSON plus the full limit in spaces make the file 16 bytes
                // too large. Its empty list would be refused as well, so the expected message
                // shows that size is judged before content.
                case "oversized": File.WriteAllText(path, "{\"chapters\": []}" + new string(' ', (int)LevelMapPanel.MaxChaptersBytes)); break;
                case "garbage": File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x7B, 0x9C, 0x22]); break;
                case "pipe": if (!SpecialFiles.Fifo(path)) File.WriteAllText(path, "{"); break;
                case "folder": Directory.CreateDirectory(path); break;
            }
        });
        var host = new HeadlessHost(width: 1080, height: 1920) { RethrowExceptions = true };
        var errors = new List<string>();
        host.Log.Sink = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        try
        {
            host.App.ContentPath = content;
            host.Scenes.Register(0, new SceneDefinition { Name = "chapters", Build = (scene, _) => ChaptersScene.Build(scene) });
            // A pipe would hold a plain read for ever: the reading must give up at once.
            var quiet = new Logger { Sink = (_, _) => { } };
            // The direct load gets its own silent logger; otherwise its complaint would join the
            // scene's in the error list and break the single-line check below. The time limit
            // turns a blocked read into a failure instead of a hung run.
            Assert.Single(SpecialFiles.WithinSeconds(20, () => LevelMapPanel.LoadChapters(content, quiet)).looks);
            host.Scenes.Activate(0, null);
            host.RunFrames(5);
            var line = Assert.Single(errors, e => e.Contains(ChapterBook.FileName, StringComparison.Ordinal));
            Assert.Contains(says, line);
            Assert.Contains("meadow look", line);
            var cycle = EngineObject.FindFirstObjectByType<ChapterCycle>();
            // The sky is compared with a freshly made look, which shows that the fallback is the
            // built-in one and not something half read from the damaged file.
            Assert.Equal(new ChapterLook().skyTop, cycle.book.LookOf(0).skyTop);
            Assert.Equal(cycle.book.LookOf(0).skyTop, cycle.backdrop.skyTop);
        }
        finally
        {
            host.Release();
            // A recursive delete removes the links themselves and not the shipped folders they
            // point to. A folder that cannot be deleted is left behind rather than failing the
            // test.
            try { Directory.Delete(content, true); } catch (IOException) { }
        }
    }
}

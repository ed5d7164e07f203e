/*
 * Checks chapter looks first as data, through ChapterBook.Parse, and then on screen, through a
 * scene that changes look as time passes. Parse hands back a usable book either way and reports a
 * refused file through its out argument, which is null on success. The first and last tests read
 * the content folder beside the test binaries.
 */
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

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
        Assert.Equal(book.looks.Count, book.looks.Select(l => l.name).Distinct().Count());
        Assert.Equal(book.looks.Count, book.looks.Select(l => l.skyTop).Distinct().Count());
        Assert.Equal(book.looks.Count, book.looks.Select(l => l.grass).Distinct().Count());
        Assert.All(book.looks, l => Assert.NotEmpty(l.decor));
        // More chapters than looks: the looks start again.
        Assert.Same(book.LookOf(0), book.LookOf(book.looks.Count));
        // Indexes start at 0 but titles count from 1, so index 1 is "Chapter 2".
        Assert.StartsWith("Chapter 2: ", book.TitleOf(1));
    }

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
        // One bad entry discards the whole file: the book holds a single look with the defaults of
        // a new ChapterLook.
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
            // The first caption must be read before time advances, because the cycle rewrites the
            // same text object.
            var seen = new List<string> { cycle.caption.text };
            // One period moves the cycle from look 0 to look 1; caption, sky and blocks must all
            // follow.
            host.RunSeconds(cycle.period);
            seen.Add(cycle.caption.text);
            Assert.Equal(new[] { cycle.book.TitleOf(0), cycle.book.TitleOf(1) }, seen);
            Assert.Equal(cycle.book.LookOf(1).skyTop, cycle.backdrop.skyTop);
            Assert.All(cycle.blocks, b => Assert.Equal(cycle.book.LookOf(1).grass, b.grassColor));
        }
        finally { host.Release(); }
    }
}

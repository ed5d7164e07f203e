using Flushline.Authoring;
using Flushline.Tests.Levels;

namespace Flushline.Tests.Authoring;

/// <summary>A level design for fixtures: any template number, built by a delegate.</summary>
public sealed class FixtureDesign(int number, Action<LevelBuilder> build, string idea = "A fixture level.") : LevelDesign
{
    public override int Number => number;
    public override string Idea => idea;
    public override void Build(LevelBuilder level) => build(level);
}

/// <summary>
/// A small level set in a temporary content folder: the shipped figures, fonts and shared parts linked in, and the
/// files the builder writes for the given designs (levels and level table), so the lint can be pointed at it and
/// one thing spoiled at a time.
/// </summary>
public sealed class LintFixture : IDisposable
{
    public string Content { get; }
    public IReadOnlyList<LevelDesign> Designs { get; }
    public string Pins => Path.Combine(Content, "pins.json");

    public LintFixture(params LevelDesign[] designs)
    {
        var source = Shipped.Repo.Content;
        Content = Path.Combine(Path.GetTempPath(), "flushline-tests", "lint", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Content, "levels"));
        Directory.CreateDirectory(Path.Combine(Content, "settings"));
        foreach (var sub in Directory.GetDirectories(source))
            if (Path.GetFileName(sub) is not ("levels" or "settings")) Directory.CreateSymbolicLink(Path.Combine(Content, Path.GetFileName(sub)), sub);
        foreach (var f in Directory.GetFiles(Path.Combine(source, "settings")))
            if (Path.GetFileName(f) != "levels.json") System.IO.File.CreateSymbolicLink(Path.Combine(Content, "settings", Path.GetFileName(f)), f);
        Directory.CreateSymbolicLink(Path.Combine(Content, "levels", "parts"), Path.Combine(source, "levels", "parts"));
        Designs = designs;
        foreach (var (rel, text) in LevelSet.Outputs(designs, Content)) System.IO.File.WriteAllText(Path.Combine(Content, rel), text);
    }

    public string File(string rel) => Path.Combine(Content, rel);

    /// <summary>Replaces <paramref name="from"/> with <paramref name="to"/> in a file of the set (which must contain it).</summary>
    public void Edit(string rel, string from, string to)
    {
        var text = System.IO.File.ReadAllText(File(rel));
        Assert.Contains(from, text);
        System.IO.File.WriteAllText(File(rel), text.Replace(from, to));
    }

    public LevelLint Lint(bool play = false, bool designs = false, bool pins = false) => new()
    {
        ContentPath = Content,
        Designs = designs ? Designs : null,
        PinsPath = pins ? Pins : null,
        Play = play,
    };

    public void Dispose()
    {
        try { Directory.Delete(Content, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

using Flushline.Content;

namespace Flushline.Tests.Levels;

/// <summary>The shipped level set as the tests see it: the content folder beside the test binaries and the checkout around them.</summary>
public static class Shipped
{
    public static string ContentPath => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped level files in template order.</summary>
    public static string[] Files => GameScene.LevelFiles(ContentPath);

    /// <summary>The checkout the tests were built from (its content/ and tests/levels/pinned-hashes.json).</summary>
    public static Flushline.Authoring.Repo Repo => Flushline.Authoring.Repo.Require(AppContext.BaseDirectory);
}

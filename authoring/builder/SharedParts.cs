using Flushline.Content;
using Flushline.Engine;

namespace Flushline.Authoring;

/// <summary>
/// The shared part files under content/levels/parts (the character, the toilet), read with the game's own level
/// loader so a level's references into them are checked; a level file names them with "include".
/// </summary>
public sealed class SharedParts
{
    private readonly string _levels;
    private readonly TemplateLoader _loader;

    /// <summary>The objects that stand for a shared part, and its file, for the writer.</summary>
    public TemplateWriter Writer { get; } = new();

    /// <param name="contentPath">The content folder whose levels/parts the parts come from.</param>
    public SharedParts(string contentPath)
    {
        _levels = Path.Combine(contentPath, "levels");
        _loader = GameScene.LevelLoader(contentPath);
        // The builder needs a part's objects and components, not its sounds: a named stand-in is enough.
        _loader.AssetResolvers[typeof(AudioClip)] = name => AudioClip.Create(name, new float[1], 1, 1);
    }

    /// <summary>A copy of the part file <paramref name="file"/> (relative to content/levels) named <paramref name="name"/> at <paramref name="position"/>.</summary>
    public GameObject Place(string name, string file, Pt position)
    {
        var go = _loader.LoadFile(Path.Combine(_levels, file));
        go.Name = name;
        go.transform.localPosition = position.V;
        Writer.Includes.AddOrUpdate(go, file);
        return go;
    }
}

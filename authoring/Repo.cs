namespace Flushline.Authoring;

/// <summary>Where the tools find the checked-in tree: the folder holding Flushline.slnx, and the files they read and write.</summary>
public sealed class Repo
{
    public string Root { get; }

    public Repo(string root) { Root = Path.GetFullPath(root); }

    public string Content => Path.Combine(Root, "content");
    public string Levels => Path.Combine(Content, "levels");
    public string LevelTable => Path.Combine(Content, "settings", "levels.json");
    public string Solutions => Path.Combine(Levels, "solutions.json");
    public string PinnedHashes => Path.Combine(Root, "tests", "levels", "pinned-hashes.json");

    /// <summary>
    /// The repository around <paramref name="start"/> (by default the working folder, then the folder of the
    /// program): the nearest folder upwards that holds Flushline.slnx; failing that, the checkout the tools or the
    /// tests were built from (their "Flushline.SourceRoot" metadata, for binaries built outside the tree). Null when
    /// there is none.
    /// </summary>
    public static Repo Find(string start = null)
    {
        foreach (var from in start != null ? [start] : new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(Path.GetFullPath(from)); dir != null; dir = dir.Parent)
                if (IsRoot(dir.FullName)) return new Repo(dir.FullName);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            foreach (var meta in asm.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false).Cast<System.Reflection.AssemblyMetadataAttribute>())
                if (meta.Key == "Flushline.SourceRoot" && meta.Value != null && IsRoot(meta.Value)) return new Repo(meta.Value);
        return null;
    }

    private static bool IsRoot(string dir) => File.Exists(Path.Combine(dir, "Flushline.slnx"));

    /// <summary>Like <see cref="Find"/>, but says what is missing when there is no repository.</summary>
    public static Repo Require(string start = null)
        => Find(start) ?? throw new DirectoryNotFoundException("not inside the Flushline repository (no Flushline.slnx above the working folder); run the tools from the checkout");
}

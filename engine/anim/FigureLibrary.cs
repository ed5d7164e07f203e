namespace Flushline.Engine.Anim;

/// <summary>
/// The figures of the game's content (content/figures/NAME.json), loaded once per host and shared by every
/// skeleton that shows them. A figure that cannot be loaded is reported once, with its file and field, and stands
/// in as an empty figure so that the scene using it keeps working.
/// </summary>
public sealed class FigureLibrary
{
    private readonly Dictionary<string, SkeletonData> _loaded = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Logger _log;

    /// <summary>The folder holding the figure files.</summary>
    public string Folder { get; }

    public FigureLibrary(string folder, Logger log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>The library of a host, reading from its content folder.</summary>
    public static FigureLibrary For(Host host) =>
        host.GetOrAddService(h => new FigureLibrary(Path.Combine(h.App.ContentPath, "figures"), h.Log));

    /// <summary>
    /// Figure names come from authored data; only plain names (letters, digits, '_' and '-') are looked up, so a
    /// name can never reach outside the figures folder.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>The figure of that name; an empty stand-in (reported once) when it is missing or broken.</summary>
    public SkeletonData Get(string name)
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue(name ?? "", out var cached)) return cached;
            SkeletonData data;
            if (!TryLoad(name, out data!, out var error))
            {
                _log.Error(error!);
                data = SkeletonData.Empty(name ?? "");
            }
            _loaded[name ?? ""] = data;
            return data;
        }
    }

    /// <summary>
    /// Takes a figure loaded elsewhere (read on a worker thread while a scene loads) as the one of that name, unless
    /// one was loaded already; a figure that could not be read is not offered, so it is reported when asked for.
    /// </summary>
    public void Offer(string name, SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (_gate) _loaded.TryAdd(name, data);
    }

    /// <summary>Loads a figure without caching a failure; <paramref name="error"/> names the file and field.</summary>
    public bool TryLoad(string? name, out SkeletonData? data, out string? error)
    {
        data = null;
        if (!IsValidName(name)) { error = $"figure name '{name}' is not a plain name (letters, digits, '_' and '-')"; return false; }
        var path = Path.Combine(Folder, name + ".json");
        if (!File.Exists(path)) { error = $"{path}: no such figure file"; return false; }
        try
        {
            data = FigureLoader.LoadFile(path);
            error = null;
            return true;
        }
        catch (FigureFileException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The names of the figure files in the folder, sorted.</summary>
    public IReadOnlyList<string> Names()
    {
        if (!Directory.Exists(Folder)) return [];
        var names = Directory.GetFiles(Folder, "*.json").Select(p => Path.GetFileNameWithoutExtension(p)).Where(IsValidName).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}

namespace Flushline.Engine;

/// <summary>A set of layers as a bit mask (bit n = layer n), convertible to and from int.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>The raw mask.</summary>
    public int value;

    /// <summary>A mask with the given bits.</summary>
    public LayerMask(int value) { this.value = value; }

    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    /// <summary>No layer.</summary>
    public const int Nothing = 0;

    /// <summary>The raw mask.</summary>
    public static implicit operator int(LayerMask mask) => mask.value;
    /// <summary>A mask with the given bits.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when <paramref name="layer"/> is in the mask.</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var table = LayerNames.Current;
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = table.IndexOf(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The index of the named layer, or -1.</summary>
    public static int NameToLayer(string layerName) => LayerNames.Current.IndexOf(layerName);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => LayerNames.Current.NameOf(layer);

    /// <summary>Same bits.</summary>
    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>
/// The layer names of one host (32 layers). Layers 0, 1, 2, 4 and 5 start as "Default", "TransparentFX",
/// "Ignore Raycast", "Water" and "UI"; the game names the others it uses.
/// </summary>
public sealed class LayerNames
{
    private readonly string[] _names = new string[32];

    /// <summary>A table holding the built-in names.</summary>
    public LayerNames()
    {
        for (int i = 0; i < 32; i++) _names[i] = "";
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    private static readonly LayerNames s_defaults = new();

    /// <summary>The table of the current host (created on first use), or the built-in names when no host runs.</summary>
    public static LayerNames Current => Host.Current is { } h ? Of(h) : s_defaults;

    /// <summary>The table of <paramref name="host"/>.</summary>
    public static LayerNames Of(Host host) => host.GetOrAddService(static _ => new LayerNames());

    /// <summary>Names a layer; an empty name clears it. A name already used by another layer is refused.</summary>
    public void Set(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        name ??= "";
        if (name.Length > 0)
        {
            int other = IndexOf(name);
            if (other >= 0 && other != layer) throw new ArgumentException($"layer name '{name}' is already layer {other}", nameof(name));
        }
        _names[layer] = name;
    }

    /// <summary>The name of a layer, or "".</summary>
    public string NameOf(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";

    /// <summary>The layer with that name, or -1.</summary>
    public int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }
}

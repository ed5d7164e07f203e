using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// A picture the backend keeps between frames (a texture of its own): drawn once through
/// <see cref="IRenderLayers.BeginLayer"/> and shown every frame with <see cref="IRenderLayers.DrawLayer"/>, until
/// what it shows changes. Its owner decides when that is, through <see cref="Key"/>.
/// </summary>
public sealed class RenderLayer
{
    /// <summary>Backend-owned data (the texture); null until the backend first draws into the layer.</summary>
    public object? BackendData;
    /// <summary>The backend holding the picture: a picture is only shown by the backend that drew it.</summary>
    public IRenderLayers? Owner;
    /// <summary>Size in surface pixels of what the layer holds.</summary>
    public int Width, Height;
    /// <summary>What the layer's picture was drawn from; the owner compares it with the present to decide on a redraw.</summary>
    public long Key;
    /// <summary>True once the layer holds a picture.</summary>
    public bool Valid;
    /// <summary>How many times the picture was drawn (figures and tests).</summary>
    public int Builds;

    /// <summary>Forgets the picture, so the next use draws it again.</summary>
    public void Invalidate() => Valid = false;

    /// <summary>True when <paramref name="backend"/> holds a picture for this layer drawn from <paramref name="key"/>.</summary>
    public bool Shows(IRenderLayers backend, long key) => Valid && Key == key && ReferenceEquals(Owner, backend);
}

/// <summary>
/// A backend that can keep pictures between frames. Between <see cref="BeginLayer"/> and <see cref="EndLayer"/>
/// every call draws into the layer (cleared to transparent, surface pixels as usual, origin at the layer's top left)
/// instead of the frame; layers do not nest. A backend without the feature simply lacks the interface: the caller
/// then draws directly.
/// </summary>
public interface IRenderLayers
{
    /// <summary>Redirects drawing into the layer, sized <paramref name="width"/> × <paramref name="height"/> surface pixels; false when it cannot (draw directly then).</summary>
    bool BeginLayer(RenderLayer layer, int width, int height);
    /// <summary>Ends drawing into the layer and returns to the frame; the layer is then <see cref="RenderLayer.Valid"/>.</summary>
    void EndLayer();
    /// <summary>Draws the layer's picture into a rectangle of the frame (surface pixels), tinted (its alpha fades it).</summary>
    void DrawLayer(RenderLayer layer, Rect destination, Color tint);
    /// <summary>Frees what the backend holds for the layer; the layer may be used again later.</summary>
    void ReleaseLayer(RenderLayer layer);
}

/// <summary>Hashing helpers for layer keys: cheap, order-sensitive and free of allocation.</summary>
public static class LayerKey
{
    public const long Seed = unchecked((long)0xCBF29CE484222325);

    public static long Add(long key, long value) => unchecked((key ^ value) * 0x100000001B3L + (key >> 29));

    public static long Add(long key, float value) => Add(key, (long)BitConverter.SingleToInt32Bits(value));

    public static long Add(long key, in Matrix3x2 m)
    {
        key = Add(key, m.M11); key = Add(key, m.M12); key = Add(key, m.M21);
        key = Add(key, m.M22); key = Add(key, m.M31); return Add(key, m.M32);
    }

    public static long Add(long key, Color c) { key = Add(key, c.R); key = Add(key, c.G); key = Add(key, c.B); return Add(key, c.A); }
}

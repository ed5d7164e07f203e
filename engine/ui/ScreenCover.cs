namespace Flushline.Engine;

/// <summary>
/// Marks its object's graphic as covering the whole screen, so what is drawn before it (the world, lower canvases,
/// earlier siblings) need not be drawn on every frame. With <see cref="rate"/> 0 the graphic hides everything behind
/// it by itself (an opaque backdrop): while it is opaque and covers the screen, what lies behind it is not drawn at
/// all. With a rate (a translucent veil) the frame up to and with the graphic is kept as one opaque picture, taken
/// again that many times a second (and whenever the graphic's own look or place changes), and shown instead of it:
/// the world and whatever lies behind are then drawn only on the frames that take the picture. The topmost cover on
/// screen is the one used. Without kept pictures on the backend a cover with a rate does nothing.
/// </summary>
public sealed class ScreenCover : Component
{
    /// <summary>Pictures a second of what lies behind a see-through cover; 0 for an opaque one.</summary>
    public float rate;

    internal readonly AlternatingLayers Pictures = new() { Opaque = true }; // copies of the frame, which is opaque
    internal float TakenAt;
    internal float SeenScale = 1f;
    internal long PictureKey;

    /// <summary>Pictures taken since the cover began (tests and figures).</summary>
    public int Takes { get; internal set; }

    protected override void OnDisable() => Release();
    protected override void OnDestroy() => Release();

    private IRenderLayers? _keptBy;
    internal void KeptBy(IRenderLayers layers) => _keptBy = layers;

    private void Release()
    {
        if (_keptBy != null) Pictures.Release(_keptBy);
        _keptBy = null;
    }
}

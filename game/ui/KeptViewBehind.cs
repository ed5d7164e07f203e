using System.Runtime.CompilerServices;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// While it is enabled (the veil of an open panel), the main camera's view behind it is drawn at a low rate and shown
/// from its kept picture in between (<see cref="Camera.keptViewRate"/>): under a veil the level's clouds and settling
/// pieces read the same at a few pictures a second, and drawing the whole level every frame would cost the panel its
/// own. Panels may lie over each other and close in any order: the camera keeps the highest rate of those still open,
/// and gets its own rate back when the last one closes.
/// </summary>
public class KeptViewBehind : Component
{
    /// <summary>Pictures a second of the view behind the panel.</summary>
    public float rate = 10f;

    // The open ones of each camera and the rate it had before the first of them opened.
    private sealed class Holders
    {
        public float Before;
        public readonly List<KeptViewBehind> Open = new();
    }

    private static readonly ConditionalWeakTable<Camera, Holders> ByCamera = new();

    private Camera _camera;

    protected override void OnEnable()
    {
        _camera = Camera.main;
        if (_camera == null) return;
        var holders = ByCamera.GetOrCreateValue(_camera);
        if (holders.Open.Count == 0) holders.Before = _camera.keptViewRate;
        holders.Open.Add(this);
        Apply(_camera, holders);
    }

    protected override void OnDisable()
    {
        var cam = _camera;
        _camera = null;
        if (cam == null || !ByCamera.TryGetValue(cam, out var holders)) return;
        holders.Open.Remove(this);
        if (!cam.IsDestroyed) Apply(cam, holders);
    }

    private static void Apply(Camera cam, Holders holders)
    {
        if (holders.Open.Count == 0) { cam.keptViewRate = holders.Before; return; }
        float rate = 0f;
        foreach (var h in holders.Open) rate = MathF.Max(rate, h.rate);
        cam.keptViewRate = rate;
    }
}

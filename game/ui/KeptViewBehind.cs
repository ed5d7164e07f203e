using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// While its panel is open, the main camera's view behind it is drawn at a low rate and shown from its kept picture
/// in between (<see cref="Camera.keptViewRate"/>): under the panel's veil the level's clouds and settling pieces
/// read the same at a few pictures a second, and drawing the whole level every frame would cost the panel its own.
/// Closing the panel gives the camera back its rate.
/// </summary>
public class KeptViewBehind : Component
{
    /// <summary>Pictures a second of the view behind the panel.</summary>
    public float rate = 10f;

    private Camera _camera;
    private float _before;

    protected override void OnEnable()
    {
        _camera = Camera.main;
        if (_camera == null) return;
        _before = _camera.keptViewRate;
        _camera.keptViewRate = rate;
    }

    protected override void OnDisable()
    {
        if (_camera != null && !_camera.IsDestroyed) _camera.keptViewRate = _before;
        _camera = null;
    }
}

using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Keeps a level's whole authored frame (10.8 units across, 19.2 up, centred on the camera) in view whatever the
/// window's shape: a taller screen shows more sky and ground above and below, a wider one more backdrop at the
/// sides, never less of the level. Runs late in every frame, so a resized window is fitted before it is drawn.
/// </summary>
public class LevelCameraFit : Component
{

    public float authoredWidth = 10.8f;

    public float authoredHeight = 19.2f;

    private Camera _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate() => Fit();

    /// <summary>Sets the camera's size for the current surface.</summary>
    public void Fit()
    {
        if (_camera == null || host == null || host.ScreenWidth <= 0 || host.ScreenHeight <= 0) return;
        _camera.orthographicSize = SizeFor(host.ScreenWidth, host.ScreenHeight, authoredWidth, authoredHeight);
    }

    /// <summary>The half-height that shows all of a <paramref name="width"/> × <paramref name="height"/> frame on a surface of that many pixels.</summary>
    public static float SizeFor(int surfaceWidth, int surfaceHeight, float width, float height)
        => MathF.Max(height * 0.5f, width * 0.5f * surfaceHeight / surfaceWidth);
}

using Flushline.Engine;

namespace Flushline.Game;

/// <summary>A capture aid for promotional videos: E zooms in, Q zooms out, U shows or hides the UI. Keyboard only.</summary>
public class videoqcscene : Component
{
    public CanvasGroup canvasGroup;

    /// <summary>Half-height change of the camera per key press, in world units.</summary>
    public const float ZoomStep = 0.2f;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam != null)
        {
            if (Input.GetKeyDown(Key.E)) cam.orthographicSize -= ZoomStep;
            if (Input.GetKeyDown(Key.Q)) cam.orthographicSize += ZoomStep;
        }
        if (Input.GetKeyDown(Key.U) && canvasGroup != null) canvasGroup.alpha = canvasGroup.alpha > 0f ? 0f : 1f;
    }
}

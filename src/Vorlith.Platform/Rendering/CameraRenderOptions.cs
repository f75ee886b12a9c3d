namespace Vorlith.Platform;

/// <summary>
/// Render options of the camera it sits on. The outline pass is the costly extra of this renderer
/// (every jelly is drawn twice), so it is the option the graphics quality switches.
/// </summary>
public sealed class CameraRenderOptions : Component
{
    /// <summary>Draw the jellies' outlines; off, they are drawn without.</summary>
    public bool RenderOutlines { get; set; } = true;

    /// <summary>Outlines are drawn for this camera (no options component means yes).</summary>
    public static bool OutlinesFor(Camera camera) =>
        camera.GetComponent<CameraRenderOptions>() is not { } o || !o.IsActiveAndEnabled || o.RenderOutlines;
}

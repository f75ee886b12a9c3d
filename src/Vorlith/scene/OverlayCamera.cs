using Vorlith.Platform;

namespace Vorlith.Scenes;

/// <summary>A camera that draws one layer over the interface and follows the main camera's view.</summary>
public static class OverlayCamera
{
    /// <summary>
    /// Builds it; the main camera leaves the layer to it. It draws after the canvases of aboveSortOrder
    /// and below (by default after every canvas), in depth order among the overlay cameras.
    /// </summary>
    public static Camera Build(Engine engine, string name, int layer, float depth, int aboveSortOrder = int.MaxValue)
    {
        var main = Camera.Main(engine);
        if (main != null) main.CullingMask &= ~(1 << layer);
        var obj = engine.CreateObject(name);
        obj.Transform.Position = main?.Transform.Position ?? GameScene.CameraPosition;
        var camera = obj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = main?.FieldOfView ?? GameScene.CameraFieldOfView;
            c.CullingMask = 1 << layer;
            c.ClearFlags = CameraClearFlags.DepthOnly;
            c.IsOverlay = true;
            c.OverlaySortOrder = aboveSortOrder;
            c.Depth = depth;
        });
        obj.AddComponent<MatchCamera>(m => m._camera = camera);
        return camera;
    }
}

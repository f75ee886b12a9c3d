namespace Vorlith.Platform;

/// <summary>A perspective camera. It looks along its transform's forward axis (+z by default).</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Bit per layer number; the camera draws objects whose layer bit is set.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.2f, 1f);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main(Engine engine)
    {
        foreach (var o in engine.Scenes.AllObjects(false))
            if (o.Tag == "MainCamera" && o.GetComponent<Camera>() is { Enabled: true } c) return c;
        return null;
    }
}

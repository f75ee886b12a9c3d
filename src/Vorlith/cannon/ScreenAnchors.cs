using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Cannon;

/// <summary>
/// Interface rectangles that place world objects: the cannon, the tray, the move counter and the
/// target badges are laid out on the interface, and the world pieces follow them through the camera.
/// </summary>
public static class ScreenAnchor
{
    /// <summary>Screen pixels (bottom-left origin) of the rectangle's pivot.</summary>
    public static Vector2 ScreenPoint(RectTransform rect) => rect.LocalToScreenPoint(Vector2.Zero);

    /// <summary>The world point under the rectangle's pivot on the plane z = worldZ (the camera looks along +z).</summary>
    public static Vector3 WorldPoint(RectTransform rect, Camera? camera, float worldZ) => WorldPoint(ScreenPoint(rect), camera, worldZ);

    /// <summary>The world point under a screen point on the plane z = worldZ.</summary>
    public static Vector3 WorldPoint(Vector2 screen, Camera? camera, float worldZ)
    {
        if (camera == null) return new Vector3(screen, worldZ);
        float depth = worldZ - camera.Transform.Position.Z;
        return camera.ScreenToWorldPoint(new Vector3(screen, depth));
    }

    /// <summary>The world point under a screen point at a depth in front of the camera.</summary>
    public static Vector3 WorldPointAtDepth(Vector2 screen, Camera? camera, float depth) =>
        camera == null ? new Vector3(screen, depth) : camera.ScreenToWorldPoint(new Vector3(screen, depth));

    /// <summary>Window pixels (top-left origin, the space of --input and the dump) of a screen point.</summary>
    public static Vector2 ToWindow(Engine engine, Vector2 screen) => new(screen.X, engine.Screen.Height - screen.Y);
}

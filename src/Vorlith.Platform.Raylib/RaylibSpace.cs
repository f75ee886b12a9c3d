using System.Numerics;
using Raylib_cs;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// The one place where the engine's world (left-handed: x right, y up, z into the screen) turns
/// into raylib's right-handed space: z changes sign. Everything drawn goes through here.
/// </summary>
internal static class RaylibSpace
{
    public static Vector3 FromWorld(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A rotation mirrored the same way: its x and y parts change sign.</summary>
    public static Quaternion FromWorld(Quaternion world) => new(-world.X, -world.Y, world.Z, world.W);

    public static Raylib_cs.Color ToBytes(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static byte Byte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
}

/// <summary>
/// A camera's view and projection in raylib space, worked out from its transform: it looks along
/// the transform's forward with the transform's up, vertical field of view from the camera.
/// Matrices are in raylib's layout (column vectors).
/// </summary>
internal readonly struct CameraView
{
    public readonly Vector3 Position;
    public readonly Vector3 Forward;
    public readonly Vector3 Up;
    public readonly Vector3 Right;
    public readonly Matrix4x4 View;
    public readonly Matrix4x4 Projection;
    public readonly Matrix4x4 ViewProjection;
    public readonly int Width;
    public readonly int Height;
    public readonly float Near;
    public readonly float Far;

    public CameraView(Camera camera, int width, int height)
    {
        var t = camera.Transform;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Position = RaylibSpace.FromWorld(t.Position);
        Forward = Safe(RaylibSpace.FromWorld(t.Forward), -Vector3.UnitZ);
        Up = Safe(RaylibSpace.FromWorld(t.Up), Vector3.UnitY);
        Right = Safe(Vector3.Cross(Forward, Up), Vector3.UnitX);
        float near = MathF.Max(0.001f, camera.NearClipPlane);
        float far = MathF.Max(near + 0.01f, camera.FarClipPlane);
        Near = near;
        Far = far;
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad;
        View = Raymath.MatrixLookAt(Position, Position + Forward, Up);
        Projection = Raymath.MatrixPerspective(fov, Width / (float)Height, near, far);
        ViewProjection = Raymath.MatrixMultiply(View, Projection);
    }

    static Vector3 Safe(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    /// <summary>Distance in front of the camera along its view axis (raylib-space point).</summary>
    public float Depth(Vector3 point) => Vector3.Dot(point - Position, Forward);

    /// <summary>
    /// Window pixels (top-left origin) of a raylib-space point; false when it is behind the camera.
    /// </summary>
    public bool ToScreen(Vector3 p, out Vector2 screen)
    {
        ref readonly var m = ref ViewProjection;
        float w = m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44;
        if (w <= 1e-5f)
        {
            screen = default;
            return false;
        }
        float x = (m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14) / w;
        float y = (m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24) / w;
        screen = new Vector2((x + 1f) * 0.5f * Width, (1f - y) * 0.5f * Height);
        return true;
    }

    /// <summary>Pixels per world unit at a point's depth: how big one unit looks there.</summary>
    public float PixelsPerUnit(Vector3 point)
    {
        float depth = MathF.Max(1e-4f, Depth(point));
        // Projection.M22 is 1 / tan(fov / 2): half the height covers depth / M22 units.
        return Projection.M22 * 0.5f * Height / depth;
    }
}

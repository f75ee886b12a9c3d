using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// A camera's pose, lens and target size at one moment: every conversion between world, viewport and
/// screen space, with no engine behind it.
/// </summary>
/// <remarks>
/// World: x right, y up, z away from the viewer (left-handed); the camera looks along its rotation's
/// +z. Viewport: 0 to 1 from the bottom-left. Screen: pixels from the bottom-left, y up. The z of a
/// viewport or screen point is the depth along the camera's forward axis in world units (negative
/// behind the camera).
/// </remarks>
public readonly struct CameraView
{
    /// <summary>Depths closer to zero than this are treated as this, so a point in the camera's plane gives no NaN.</summary>
    const float MinDepth = 1e-6f;

    public CameraView(Vector3 position, Quaternion rotation, float fieldOfView, float nearClip, float farClip, float width, float height)
    {
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
        FieldOfView = float.IsFinite(fieldOfView) ? Math.Clamp(fieldOfView, 0.01f, 179.9f) : 60f;
        NearClip = float.IsFinite(nearClip) && nearClip > 0f ? nearClip : 0.01f;
        FarClip = float.IsFinite(farClip) && farClip > NearClip ? farClip : NearClip + 1f;
        Width = float.IsFinite(width) && width >= 1f ? width : 1f;
        Height = float.IsFinite(height) && height >= 1f ? height : 1f;
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; }
    public float NearClip { get; }
    public float FarClip { get; }
    /// <summary>Target size in pixels.</summary>
    public float Width { get; }
    public float Height { get; }
    public float Aspect => Width / Height;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>A world point in the camera's own frame: x right, y up, z forward.</summary>
    public Vector3 WorldToCameraSpace(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    public Vector3 CameraSpaceToWorld(Vector3 local) => Position + Vector3.Transform(local, Rotation);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToCameraSpace(world);
        float z = MathF.Abs(v.Z) < MinDepth ? (v.Z < 0f ? -MinDepth : MinDepth) : v.Z;
        float halfH = z * TanHalfFov;
        float halfW = halfH * Aspect;
        return new Vector3(0.5f + 0.5f * v.X / halfW, 0.5f + 0.5f * v.Y / halfH, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float z = viewport.Z;
        float halfH = z * TanHalfFov;
        float halfW = halfH * Aspect;
        return CameraSpaceToWorld(new Vector3((viewport.X * 2f - 1f) * halfW, (viewport.Y * 2f - 1f) * halfH, z));
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Width, screen.Y / Height, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Width, viewport.Y * Height, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point (z ignored).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float t = TanHalfFov;
        var dirLocal = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        // dirLocal has z = 1, so scaling it by the near distance lands on the near plane.
        var origin = CameraSpaceToWorld(dirLocal * NearClip);
        return new Ray(origin, Vector3.Transform(dirLocal, Rotation));
    }

    /// <summary>The ray from the near plane through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / Width, screen.Y / Height));

    /// <summary>World to camera space, for row vectors (<c>Vector4.Transform(p, View)</c>): the camera looks along +z.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Rotation));

    public Matrix4x4 ProjectionMatrix => CameraMath.PerspectiveLeftHanded(FieldOfView, Aspect, NearClip, FarClip);
}

/// <summary>The pose a right-handed backend camera takes: where it sits, a point it looks at, and its up vector.</summary>
public readonly record struct RightHandedCameraPose(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfViewY);

/// <summary>
/// Projection helpers and the one place that converts the engine's left-handed world to a right-handed
/// backend's (raylib's: x right, y up, z towards the viewer, a camera looking along -z in view space).
/// </summary>
/// <remarks>
/// The conversion mirrors z: a point (x, y, z) becomes (x, y, -z). Mirroring the scene and the camera
/// together leaves the picture unchanged, so a raylib <c>Camera3D</c> built from
/// <see cref="ToRightHanded(Vector3, Quaternion, float)"/> shows exactly what <see cref="CameraView"/>
/// computes, and every object's position, rotation or matrix goes through the overloads below.
/// Matrices here are System.Numerics row-vector matrices; raylib's <c>Matrix4x4</c> is the transpose.
/// </remarks>
public static class CameraMath
{
    /// <summary>
    /// Left-handed perspective for row vectors: view-space z in [near, far] maps to depth 0..1 after the divide by w (= z).
    /// </summary>
    public static Matrix4x4 PerspectiveLeftHanded(float fieldOfView, float aspect, float near, float far)
    {
        float ys = 1f / MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float xs = ys / aspect;
        float q = far / (far - near);
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, q, 1,
            0, 0, -near * q, 0);
    }

    /// <summary>A point or direction in the backend's space.</summary>
    public static Vector3 ToRightHanded(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation in the backend's space (the same turn, seen in the mirror).</summary>
    public static Quaternion ToRightHanded(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A world (model) matrix in the backend's space: mirror, apply, mirror.</summary>
    public static Matrix4x4 ToRightHanded(Matrix4x4 m)
    {
        var flip = Matrix4x4.CreateScale(1f, 1f, -1f);
        return flip * m * flip;
    }

    /// <summary>A camera pose as a right-handed look-at camera: position, target one unit ahead, up.</summary>
    public static RightHandedCameraPose ToRightHanded(Vector3 position, Quaternion rotation, float fieldOfViewY)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new RightHandedCameraPose(ToRightHanded(position), ToRightHanded(position + forward), ToRightHanded(up), fieldOfViewY);
    }

    public static RightHandedCameraPose ToRightHanded(in CameraView view) =>
        ToRightHanded(view.Position, view.Rotation, view.FieldOfView);
}

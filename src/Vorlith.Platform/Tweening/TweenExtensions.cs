using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// Tweens of transforms and cameras. Their target is the transform (or the camera), so killing by the
/// transform or by its object stops them, and destroying the object ends them silently.
/// </summary>
public static class TweenExtensions
{
    static TweenManager Tweens(Transform t) => t.GameObject.Engine.Tweens;

    static Tweener Vector(Transform transform, TweenProperty property, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Tweens(transform).Rent(duration, static () => new Vector3Tweener());
        t.Transform = transform;
        t.Property = property;
        t.EndSetting = end;
        t.TargetObject = transform;
        t.Host = transform.GameObject;
        return t;
    }

    static Tweener Axis(Transform transform, TweenProperty property, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Tweens(transform).Rent(duration, static () => new FloatTweener());
        t.Transform = transform;
        t.Property = property;
        t.EndSetting = end;
        t.TargetObject = transform;
        t.Host = transform.GameObject;
        return t;
    }

    static Tweener Rotation(Transform transform, TweenProperty property, RotationKind kind, Vector3 euler, Quaternion q, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Tweens(transform).Rent(duration, static () => new QuaternionTweener());
        t.Transform = transform;
        t.Property = property;
        t.Kind = kind;
        t.EndEuler = euler;
        t.EndRotation = Quaternion.Normalize(q);
        t.TargetObject = transform;
        t.Host = transform.GameObject;
        return t;
    }

    /// <summary>World position.</summary>
    public static Tweener DOMove(this Transform transform, Vector3 endValue, float duration) =>
        Vector(transform, TweenProperty.Position, endValue, duration);

    /// <summary>One axis of the world position; the other axes stay free for other tweens.</summary>
    public static Tweener DOMoveX(this Transform transform, float endValue, float duration) =>
        Axis(transform, TweenProperty.PositionX, endValue, duration);

    public static Tweener DOMoveY(this Transform transform, float endValue, float duration) =>
        Axis(transform, TweenProperty.PositionY, endValue, duration);

    public static Tweener DOMoveZ(this Transform transform, float endValue, float duration) =>
        Axis(transform, TweenProperty.PositionZ, endValue, duration);

    /// <summary>Position in the parent's space.</summary>
    public static Tweener DOLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, endValue, duration);

    public static Tweener DOLocalMoveX(this Transform transform, float endValue, float duration) =>
        Axis(transform, TweenProperty.LocalPositionX, endValue, duration);

    public static Tweener DOLocalMoveY(this Transform transform, float endValue, float duration) =>
        Axis(transform, TweenProperty.LocalPositionY, endValue, duration);

    public static Tweener DOLocalMoveZ(this Transform transform, float endValue, float duration) =>
        Axis(transform, TweenProperty.LocalPositionZ, endValue, duration);

    /// <summary>World rotation to Euler angles in degrees (applied z, then x, then y).</summary>
    public static Tweener DORotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(transform, TweenProperty.Rotation, Kind(mode), endEuler, Quaternion.Identity, duration);

    public static Tweener DOLocalRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(transform, TweenProperty.LocalRotation, Kind(mode), endEuler, Quaternion.Identity, duration);

    /// <summary>World rotation, the shortest way (spherical interpolation).</summary>
    public static Tweener DORotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        Rotation(transform, TweenProperty.Rotation, RotationKind.Slerp, Vector3.Zero, endValue, duration);

    public static Tweener DOLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        Rotation(transform, TweenProperty.LocalRotation, RotationKind.Slerp, Vector3.Zero, endValue, duration);

    static RotationKind Kind(RotateMode mode) => mode == RotateMode.FastBeyond360 ? RotationKind.EulerBeyond360 : RotationKind.EulerFast;

    /// <summary>Local scale.</summary>
    public static Tweener DOScale(this Transform transform, Vector3 endValue, float duration) =>
        Vector(transform, TweenProperty.LocalScale, endValue, duration);

    /// <summary>Uniform local scale.</summary>
    public static Tweener DOScale(this Transform transform, float endValue, float duration) =>
        Vector(transform, TweenProperty.LocalScale, new Vector3(endValue), duration);

    /// <summary>
    /// Swings the local scale towards start + punch and back, ever smaller, and ends exactly on the start scale.
    /// vibrato: half swings per second; elasticity (0 to 1): how far the swings back go past the start.
    /// </summary>
    public static Tweener DOPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.LocalScale, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="DOPunchScale"/>, on the local position.</summary>
    public static Tweener DOPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.LocalPosition, punch, duration, vibrato, elasticity);

    static Tweener Punch(Transform transform, TweenProperty property, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Tweens(transform).Rent(duration, static () => new PunchTweener());
        t.Transform = transform;
        t.Property = property;
        t.Punch = punch;
        t.Vibrato = vibrato;
        t.Elasticity = MathX.Clamp01(elasticity);
        t.TargetObject = transform;
        t.Host = transform.GameObject;
        return t;
    }

    /// <summary>Shakes the local position by up to strength on every axis, and ends exactly where it began.</summary>
    public static Tweener DOShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        DOShakePosition(transform, duration, new Vector3(strength), vibrato, fadeOut);

    /// <summary>Shakes the local position by up to strength per axis (0 keeps an axis still).</summary>
    public static Tweener DOShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var m = Tweens(transform);
        var t = m.Rent(duration, static () => new ShakeTweener());
        t.Transform = transform;
        t.Strength = strength;
        t.Vibrato = vibrato;
        t.FadeOut = fadeOut;
        t.Seed = m.NextSeed();
        t.TargetObject = transform;
        t.Host = transform.GameObject;
        return t;
    }

    /// <summary>
    /// Moves from the current world position through the points along straight segments, at constant speed.
    /// The points are copied; with SetRelative they are offsets from the start position.
    /// </summary>
    public static Tweener DOPath(this Transform transform, Vector3[] points, float duration) =>
        Path(transform, points, duration, local: false);

    /// <summary>As <see cref="DOPath"/>, in the parent's space.</summary>
    public static Tweener DOLocalPath(this Transform transform, Vector3[] points, float duration) =>
        Path(transform, points, duration, local: true);

    static Tweener Path(Transform transform, Vector3[] points, float duration, bool local)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(points);
        var t = Tweens(transform).Rent(duration, static () => new PathTweener());
        t.Transform = transform;
        t.Local = local;
        t.SetWaypoints(points);
        t.TargetObject = transform;
        t.Host = transform.GameObject;
        return t;
    }

    /// <summary>The camera's vertical field of view in degrees; the camera is the target.</summary>
    public static Tweener DOFieldOfView(this Camera camera, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Engine.Tweens.Rent(duration, static () => new FloatTweener());
        t.Camera = camera;
        t.Property = TweenProperty.FieldOfView;
        t.EndSetting = endValue;
        t.TargetObject = camera;
        t.Host = camera.GameObject;
        return t;
    }

    /// <summary>Kills the tweens of this transform (and of its object); returns how many.</summary>
    public static int DOKill(this Transform transform, bool complete = false) => Tweens(transform).Kill(transform, complete);
}

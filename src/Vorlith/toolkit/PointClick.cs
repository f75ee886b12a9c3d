using System.Numerics;
using Vorlith.Core;
using Vorlith.Platform;

namespace Corvani;

/// <summary>Axes a point-and-click object moves along; the others are masked to 0.</summary>
public enum AvailableTrackAaxis { X = 0, Y = 1, Z = 2, XY = 3, XZ = 4, YZ = 5, XYZ = 6 }

/// <summary>Axes a camera follows along; the others are masked to 0.</summary>
public enum AvailableTrackAxis { X = 0, Y = 1, Z = 2, XY = 3, XZ = 4, YZ = 5, XYZ = 6 }

/// <summary>Euler axes kept when turning; the others are set to 0.</summary>
public enum RotationOptions { X = 0, Y = 1, Z = 2, XY = 3, XZ = 4, YZ = 5, XYZ = 6 }

/// <summary>What a camera does with its target: follow it, turn to it, or both.</summary>
public enum AvailableBehaviours { Track = 0, Rotate = 1, TrackAndRotate = 2 }

/// <summary>The masks shared by the point-and-click and camera components.</summary>
public static class AxisMask
{
    public const float MIN_LENGTH = 0.00001f;

    /// <summary>Keeps the components the choice names (its value read as X, Y, Z, XY, XZ, YZ, XYZ).</summary>
    public static Vector3 Apply(int choice, Vector3 v) => choice switch
    {
        0 => new Vector3(v.X, 0f, 0f),
        1 => new Vector3(0f, v.Y, 0f),
        2 => new Vector3(0f, 0f, v.Z),
        3 => new Vector3(v.X, v.Y, 0f),
        4 => new Vector3(v.X, 0f, v.Z),
        5 => new Vector3(0f, v.Y, v.Z),
        _ => v,
    };

    public static bool HasX(int choice) => choice is 0 or 3 or 4 or 6;
    public static bool HasY(int choice) => choice is 1 or 3 or 5 or 6;
    public static bool HasZ(int choice) => choice is 2 or 4 or 5 or 6;

    public static Vector3 Unit(Vector3 d)
    {
        float l = d.Length();
        return l > MIN_LENGTH ? d / l : Vector3.Zero;
    }

    /// <summary>
    /// One turning step towards looking along a direction: a spherical step by frame time x speed,
    /// Euler angles clamped when asked (signed, -180..180), the axes not kept set to 0.
    /// </summary>
    public static void TurnTowards(Transform body, Vector3 direction, float speed, float dt, int keep,
        bool clamp, Vector3 min, Vector3 max)
    {
        if (direction.LengthSquared() <= MIN_LENGTH * MIN_LENGTH) return;
        var look = MathX.LookRotation(direction, Vector3.UnitY);
        var r = Quaternion.Slerp(body.Rotation, look, Math.Clamp(dt * speed, 0f, 1f));
        var e = MathX.ToEuler(r);
        e = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
        if (clamp) e = Vector3.Clamp(e, min, max);
        e = Apply(keep, e);
        body.EulerAngles = e;
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}

/// <summary>
/// Walks its own object towards a target point along the chosen axes, in the physics step, and can
/// turn a body to face the way it goes. <see cref="PointClickInput"/> sets the target where the player taps.
/// </summary>
public sealed class PointClickManager : Component
{
    /// <summary>Below this masked distance the object has arrived.</summary>
    public const float ARRIVAL_DISTANCE = 0.2f;
    public const string NO_ROTATION_BODY_MESSAGE = "No rotation body assigned for {0} Point Click Manager! Using self as target.";

    public float moveSpeed = 1.5f;
    public AvailableTrackAaxis curtTrackAxis = AvailableTrackAaxis.X;
    public bool overrideTargetWhileMoving = true;
    public Vector3 curtTarget;
    /// <summary>Kept for designers; the movement does not read it.</summary>
    public Vector3 tempRotationTarget;
    public bool isTracking;
    public bool RotatePlayerWhileMoving;
    public float RotSpeed = 2f;
    public GameObject? RotObj;
    public RotationOptions RotationAxis = RotationOptions.X;
    public bool ClampRotation;
    public bool ClampLocation;
    public bool SeprateRotBody;
    public Vector3 MinRotationClamp;
    public Vector3 MaxRotationClamp;
    public Vector3 MinPosClamp;
    public Vector3 MaxPosClamp;

    public event Action? OnReached;

    bool _warnedNoBody;

    public void SubscribeReached(Action listener) => OnReached += listener;
    public void UnsubscribeReached(Action listener) => OnReached -= listener;

    /// <summary>A new target, unless one is being walked to and overriding is off.</summary>
    public void SetTarget(Vector3 dir)
    {
        if (!overrideTargetWhileMoving && isTracking) return;
        curtTarget = dir;
        isTracking = true;
    }

    protected override void FixedUpdate()
    {
        if (!isTracking) return;
        int axis = (int)curtTrackAxis;
        var t = Transform;
        var d = AxisMask.Apply(axis, curtTarget - t.Position);
        float a = d.Length();
        var moved = t.Position + AxisMask.Unit(d) * moveSpeed * Engine.Time.DeltaTime;
        if (ClampLocation)
        {
            var clamped = moved;
            if (AxisMask.HasX(axis)) clamped.X = Math.Clamp(moved.X, MinPosClamp.X, MaxPosClamp.X);
            if (AxisMask.HasY(axis)) clamped.Y = Math.Clamp(moved.Y, MinPosClamp.Y, MaxPosClamp.Y);
            if (AxisMask.HasZ(axis)) clamped.Z = Math.Clamp(moved.Z, MinPosClamp.Z, MaxPosClamp.Z);
            // A target beyond a bound stops pulling there: it moves to where the object stood before the clamp.
            if (clamped.X != moved.X) curtTarget.X = moved.X;
            if (clamped.Y != moved.Y) curtTarget.Y = moved.Y;
            if (clamped.Z != moved.Z) curtTarget.Z = moved.Z;
            moved = clamped;
        }
        t.Position = moved;
        if (a < ARRIVAL_DISTANCE)
        {
            isTracking = false;
            OnReached?.Invoke();
        }
        if (RotatePlayerWhileMoving)
            AxisMask.TurnTowards(RotationBody(), d, RotSpeed, Engine.Time.DeltaTime, (int)RotationAxis, ClampRotation, MinRotationClamp, MaxRotationClamp);
    }

    Transform RotationBody()
    {
        if (!SeprateRotBody) return Transform;
        if (RotObj != null && !RotObj.IsDestroyed) return RotObj.Transform;
        if (!_warnedNoBody)
        {
            _warnedNoBody = true;
            Logger.Log(string.Format(NO_ROTATION_BODY_MESSAGE, Name));
        }
        return Transform;
    }
}

/// <summary>The gesture receiver that sends the scene's point-and-click object to where the player taps.</summary>
public sealed class PointClickInput : MobileInputs
{
    public const string NO_MANAGER_MESSAGE = "No PointClickManager found in the scene!";
    public const string PINCH_PREFIX = "Pinching: ";

    /// <summary>The ignore-raycast layer: objects on it are never a point to walk to.</summary>
    public const int IGNORE_RAYCAST_LAYER = 2;
    /// <summary>The default layers: all but the ignore-raycast one.</summary>
    public const int DEFAULT_LAYERS = ~(1 << IGNORE_RAYCAST_LAYER);

    public PointClickManager? clickMang;

    protected override void Start()
    {
        base.Start();
        clickMang = FindFirstObjectByType<PointClickManager>();
    }

    public override void OnTapped(TouchData _data)
    {
        var cam = Camera.Main(Engine);
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(new Vector2(_data.TouchPosition.X, _data.TouchPosition.Y));
        if (!Engine.Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, DEFAULT_LAYERS)) return;
        if (clickMang == null)
        {
            Logger.LogError(NO_MANAGER_MESSAGE);
            return;
        }
        clickMang.SetTarget(hit.Point);
    }

    public override void OnPinchMove(PinchData _pinchData) =>
        Logger.Log(PINCH_PREFIX + _pinchData.PinchDistance.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public override void OnTapMove(TouchData _data) { }
    public override void OnTapStay(TouchData _data) { }
    public override void OnTapEnd(TouchData _data) { }
    public override void OnPinchBegin(PinchData _pinchData) { }
    public override void OnPinchEnd(PinchData _pinchData) { }
}

/// <summary>A camera that follows a target object along chosen axes and turns towards it (or another object).</summary>
public sealed class CameraManager : Component
{
    /// <summary>Facing counts as done within this many degrees.</summary>
    public const float FACING_ANGLE = 2f;

    public Vector3 curtTarget;
    public bool isTracking;
    public bool isRotating;
    public bool TrackObject;
    public bool IsPaused;
    public GameObject? CurrentTargetObj;
    public GameObject? CurrentRotObject;
    public bool SeprateRotationTarget;
    public AvailableBehaviours CameraBehaviour = AvailableBehaviours.Track;
    public AvailableTrackAxis curtTrackAxis = AvailableTrackAxis.X;
    public float moveSpeed = 1.5f;
    public float trackBeginDistance = 1f;
    public float trackStopDistance = 0.2f;
    public float RotSpeed = 2f;
    public RotationOptions RotationAxis = RotationOptions.X;
    public bool ClampRotation;
    public Vector3 MinRotationClamp;
    public Vector3 MaxRotationClamp;

    public event Action? OnTrackFinish;
    public event Action? OnRotationFinished;

    public void SubscribeTrackFinish(Action listener) => OnTrackFinish += listener;
    public void UnsubscribeTrackFinish(Action listener) => OnTrackFinish -= listener;
    public void SubscribeRotationFinished(Action listener) => OnRotationFinished += listener;
    public void UnsubscribeRotationFinished(Action listener) => OnRotationFinished -= listener;

    public void SetTarget(Vector3 dir)
    {
        curtTarget = dir;
        isTracking = true;
    }

    bool Tracks => CameraBehaviour is AvailableBehaviours.Track or AvailableBehaviours.TrackAndRotate;

    protected override void Update()
    {
        if (IsPaused || !TrackObject || CurrentTargetObj == null || CurrentTargetObj.IsDestroyed) return;
        var target = CurrentTargetObj.Transform.Position;
        var d = AxisMask.Apply((int)curtTrackAxis, target - Transform.Position);
        if (d.Length() > trackBeginDistance)
        {
            curtTarget = target;
            isTracking = true;
        }
        if (CameraBehaviour is AvailableBehaviours.Rotate or AvailableBehaviours.TrackAndRotate) isRotating = true;
    }

    protected override void LateUpdate()
    {
        if (IsPaused) return;
        float dt = Engine.Time.DeltaTime;
        var t = Transform;
        if (isTracking && TrackObject && Tracks)
        {
            var d = AxisMask.Apply((int)curtTrackAxis, curtTarget - t.Position);
            float a = d.Length();
            t.Position += AxisMask.Unit(d) * moveSpeed * dt;
            if (a < trackStopDistance)
            {
                isTracking = false;
                OnTrackFinish?.Invoke();
            }
        }
        if (isRotating && LookTarget() is { } look)
        {
            var toTarget = look.Transform.Position - t.Position;
            AxisMask.TurnTowards(t, toTarget, RotSpeed, dt, (int)RotationAxis, ClampRotation, MinRotationClamp, MaxRotationClamp);
            var forward = t.Forward;
            bool degenerate = toTarget.LengthSquared() <= AxisMask.MIN_LENGTH * AxisMask.MIN_LENGTH || forward.LengthSquared() <= 0f;
            if (degenerate || AngleDegrees(toTarget, forward) < FACING_ANGLE)
            {
                isRotating = false;
                OnRotationFinished?.Invoke();
            }
        }
    }

    GameObject? LookTarget()
    {
        if (SeprateRotationTarget && CurrentRotObject is { IsDestroyed: false }) return CurrentRotObject;
        return CurrentTargetObj is { IsDestroyed: false } ? CurrentTargetObj : null;
    }

    static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float c = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(c, -1f, 1f)) * 180f / MathF.PI;
    }
}

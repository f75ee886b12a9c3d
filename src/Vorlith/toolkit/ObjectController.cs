using System.Numerics;
using Vorlith.Platform;

namespace Corvani;

/// <summary>Which callback advances an action: the per-frame update, the late update or the physics step.</summary>
public enum AvailableUpdateModes
{
    Normal = 0,
    Late = 1,
    Fixed = 2,
}

/// <summary>One queued action: what to move, turn or scale, towards what, how fast, and which parts have arrived.</summary>
public sealed class ActionHolder
{
    public GameObject TargetObject;
    public Vector3 targetLocation;
    public Vector3 targetScale;
    public Quaternion targetRotation = Quaternion.Identity;
    public float MovementSpeed;
    // A part that was not asked for counts as arrived from the start.
    public bool ReachedPos = true;
    public bool ReachedRot = true;
    public bool ReachedScale = true;
    public bool IsLocal;

    public ActionHolder(GameObject target, float speed, bool isLocal)
    {
        TargetObject = target;
        MovementSpeed = speed;
        IsLocal = isLocal;
    }

    public bool Done => ReachedPos && ReachedRot && ReachedScale;
}

/// <summary>
/// Moves, turns and scales other objects towards targets at a speed, without tweens: callers queue
/// an action, every pass advances each queued action a little until all its parts have arrived, and
/// the arrivals are reported through the three events.
/// </summary>
public sealed class ObjectController : Component
{
    /// <summary>Arrival threshold: world units for position and scale, degrees for rotation.</summary>
    public float stoppingDist = 0.2f;
    public List<ActionHolder> FixedActiveEvents = null!;
    public List<ActionHolder> ActiveEvents = null!;
    public List<ActionHolder> LateActiveEvents = null!;

    public event Action<GameObject>? OnRotationEnd;
    public event Action<GameObject>? OnScaleEnd;
    public event Action<GameObject>? OnMovementEnd;

    /// <summary>An absolute dot product above this means the rotations are the same.</summary>
    public const float SAME_ROTATION_DOT = 0.999999f;

    protected override void Awake()
    {
        FixedActiveEvents = new List<ActionHolder>();
        ActiveEvents = new List<ActionHolder>();
        LateActiveEvents = new List<ActionHolder>();
    }

    public void SubscribeRotationEnd(Action<GameObject> listener) => OnRotationEnd += listener;
    public void UnsubscribeRotationEnd(Action<GameObject> listener) => OnRotationEnd -= listener;
    public void SubscribeScaleEnd(Action<GameObject> listener) => OnScaleEnd += listener;
    public void UnsubscribeScaleEnd(Action<GameObject> listener) => OnScaleEnd -= listener;
    public void SubscribeMovementEnd(Action<GameObject> listener) => OnMovementEnd += listener;
    public void UnsubscribeMovementEnd(Action<GameObject> listener) => OnMovementEnd -= listener;

    // ---- the twelve forms: six target combinations, each with or without an update mode ----

    public void AddEvent(GameObject target, Vector3 position, float speed, bool isLocal) =>
        AddEvent(target, position, speed, isLocal, AvailableUpdateModes.Fixed);
    public void AddEvent(GameObject target, Vector3 position, float speed, bool isLocal, AvailableUpdateModes _updateMode) =>
        Queue(Make(target, speed, isLocal, position, null, null), _updateMode);

    public void AddEvent(GameObject target, Vector3 position, Vector3 scale, float speed, bool isLocal) =>
        AddEvent(target, position, scale, speed, isLocal, AvailableUpdateModes.Fixed);
    public void AddEvent(GameObject target, Vector3 position, Vector3 scale, float speed, bool isLocal, AvailableUpdateModes _updateMode) =>
        Queue(Make(target, speed, isLocal, position, null, scale), _updateMode);

    public void AddEvent(GameObject target, Quaternion rotation, float speed, bool isLocal) =>
        AddEvent(target, rotation, speed, isLocal, AvailableUpdateModes.Fixed);
    public void AddEvent(GameObject target, Quaternion rotation, float speed, bool isLocal, AvailableUpdateModes _updateMode) =>
        Queue(Make(target, speed, isLocal, null, rotation, null), _updateMode);

    public void AddEvent(GameObject target, Quaternion rotation, Vector3 scale, float speed, bool isLocal) =>
        AddEvent(target, rotation, scale, speed, isLocal, AvailableUpdateModes.Fixed);
    public void AddEvent(GameObject target, Quaternion rotation, Vector3 scale, float speed, bool isLocal, AvailableUpdateModes _updateMode) =>
        Queue(Make(target, speed, isLocal, null, rotation, scale), _updateMode);

    public void AddEvent(GameObject target, Vector3 position, Quaternion rotation, float speed, bool isLocal) =>
        AddEvent(target, position, rotation, speed, isLocal, AvailableUpdateModes.Fixed);
    public void AddEvent(GameObject target, Vector3 position, Quaternion rotation, float speed, bool isLocal, AvailableUpdateModes _updateMode) =>
        Queue(Make(target, speed, isLocal, position, rotation, null), _updateMode);

    public void AddEvent(GameObject target, Vector3 position, Quaternion rotation, Vector3 scale, float speed, bool isLocal) =>
        AddEvent(target, position, rotation, scale, speed, isLocal, AvailableUpdateModes.Fixed);
    public void AddEvent(GameObject target, Vector3 position, Quaternion rotation, Vector3 scale, float speed, bool isLocal, AvailableUpdateModes _updateMode) =>
        Queue(Make(target, speed, isLocal, position, rotation, scale), _updateMode);

    static ActionHolder Make(GameObject target, float speed, bool isLocal, Vector3? position, Quaternion? rotation, Vector3? scale)
    {
        var a = new ActionHolder(target, speed, isLocal);
        if (position is { } p) { a.targetLocation = p; a.ReachedPos = false; }
        if (rotation is { } r) { a.targetRotation = r; a.ReachedRot = false; }
        if (scale is { } s) { a.targetScale = s; a.ReachedScale = false; }
        return a;
    }

    void Queue(ActionHolder action, AvailableUpdateModes mode)
    {
        var list = mode switch
        {
            AvailableUpdateModes.Normal => ActiveEvents,
            AvailableUpdateModes.Late => LateActiveEvents,
            AvailableUpdateModes.Fixed => FixedActiveEvents,
            _ => null,
        };
        list?.Add(action);
    }

    protected override void FixedUpdate() => Pass(FixedActiveEvents);
    protected override void Update() => Pass(ActiveEvents);
    protected override void LateUpdate() => Pass(LateActiveEvents);

    /// <summary>Advances every action of the list once; the first one to finish is removed and ends the pass.</summary>
    void Pass(List<ActionHolder> list)
    {
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a == null || a.TargetObject == null) return;
            if (a.TargetObject.IsDestroyed)
            {
                // Nothing left to drive: drop it silently rather than throw on every pass.
                list.RemoveAt(i);
                return;
            }
            var t = a.TargetObject.Transform;
            if (!a.ReachedPos) StepPosition(a, t, dt);
            if (!a.ReachedRot) StepRotation(a, t, dt);
            if (!a.ReachedScale) StepScale(a, t, dt);
            if (a.Done)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    void StepPosition(ActionHolder a, Transform t, float dt)
    {
        var current = a.IsLocal ? t.LocalPosition : t.Position;
        var d = a.targetLocation - current;
        float distance = d.Length();
        var u = distance > 0.00001f ? d / distance : Vector3.Zero;
        var next = current + u * a.MovementSpeed * dt;
        if (a.IsLocal) t.LocalPosition = next;
        else t.Position = next;
        // Measured before this step's move: a fast action may overshoot by one step.
        if (distance < stoppingDist)
        {
            a.ReachedPos = true;
            OnMovementEnd?.Invoke(a.TargetObject);
        }
    }

    void StepRotation(ActionHolder a, Transform t, float dt)
    {
        float k = Math.Clamp(dt * a.MovementSpeed, 0f, 1f);
        var r = Quaternion.Slerp(t.Rotation, a.targetRotation, k);
        if (a.IsLocal) t.LocalRotation = r;
        else t.Rotation = r;
        if (AngleBetween(t.Rotation, a.targetRotation) < stoppingDist)
        {
            a.ReachedRot = true;
            OnRotationEnd?.Invoke(a.TargetObject);
        }
    }

    void StepScale(ActionHolder a, Transform t, float dt)
    {
        if (Vector3.Distance(t.LocalScale, a.targetScale) < stoppingDist)
        {
            a.ReachedScale = true;
            OnScaleEnd?.Invoke(a.TargetObject);
            return;
        }
        t.LocalScale = Vector3.Lerp(t.LocalScale, a.targetScale, Math.Clamp(a.MovementSpeed * dt, 0f, 1f));
    }

    /// <summary>Degrees between two rotations; 0 when they are the same to within float noise.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(a, b));
        if (dot > SAME_ROTATION_DOT) return 0f;
        return 2f * MathF.Acos(MathF.Min(dot, 1f)) * 180f / MathF.PI;
    }
}

using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorlith.Platform;

/// <summary>
/// Puts its object under physics. Dynamic bodies are moved by the solver and write their pose back to
/// the transform after each step; kinematic bodies follow their transform (or <see cref="MovePosition"/>)
/// and push dynamic bodies without being pushed back. Colliders on this object and on children without
/// a rigid body of their own make up its shape.
/// </summary>
/// <remarks>
/// Moving the transform from code teleports the body before the next step (or query).
/// Angular velocity is in radians per second.
/// </remarks>
public sealed class RigidBody : Component
{
    /// <summary>Masses are kept at or above this.</summary>
    public const float MinMass = 1e-7f;

    bool _isKinematic;
    float _mass = 1f;
    bool _planeXY;
    float _drag;
    float _angularDrag = 0.05f;
    Vector3 _velocity;
    Vector3 _angularVelocity;

    internal PhysicsBody? Body;
    /// <summary>The Jitter body of <see cref="Body"/>, set and cleared with it: one step less to it on every read of a speed.</summary>
    internal Jitter2.Dynamics.RigidBody? Jitter;
    internal Vector3 PendingAcceleration;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotationTarget;
    internal Quaternion RotationTarget;
    /// <summary>A kinematic body moved by MovePosition during the current step.</summary>
    internal bool Driven;
    /// <summary>Velocity was set on a sleeping body: it wakes at the next step, so gravity must act on it then.</summary>
    internal bool WakeRequested;
    internal float DampingStep = -1f;

    Jitter2.Dynamics.RigidBody? J => Jitter;

    /// <summary>
    /// Kinematic bodies ignore forces, gravity and contacts; they go where their transform goes.
    /// Switching either way at run time starts the body at rest.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            PendingAcceleration = Vector3.Zero;
            _velocity = _angularVelocity = Vector3.Zero;
            if (Body != null) Engine.Physics.SetKinematic(this);
        }
    }

    /// <summary>Mass in kilograms (default 1), whatever the size of the colliders; inertia follows their shape.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value)) return;
            _mass = MathF.Max(value, MinMass);
            if (Body != null) Engine.Physics.RefreshMass(Body);
        }
    }

    /// <summary>Whether <see cref="PhysicsWorld.Gravity"/> acts on this body. Takes effect from the next step.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Holds the body in its z plane: it moves in x and y only and turns about z only. Spawn such bodies at z = 0.</summary>
    public bool ConstrainToPlaneXY
    {
        get => _planeXY;
        set
        {
            _planeXY = value;
            if (J is { } j) j.AllowedMotion = value ? MotionAxes.PlaneXY : MotionAxes.All;
            if (value) { _velocity.Z = 0f; _angularVelocity.X = _angularVelocity.Y = 0f; }
        }
    }

    /// <summary>Linear drag per second: each step scales velocity by 1 / (1 + drag x dt).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; DampingStep = -1f; }
    }

    /// <summary>Angular drag per second (default 0.05), applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; DampingStep = -1f; }
    }

    /// <summary>Linear velocity in world units per second. Zero and read-only in effect on a kinematic body.</summary>
    public Vector3 Velocity
    {
        get => J is { } j ? j.Velocity : _velocity;
        set
        {
            if (_isKinematic || !IsFinite(value)) return;
            if (_planeXY) value.Z = 0f;
            if (J is { } j)
            {
                if (!j.IsActive) WakeRequested = true;
                if (value != Vector3.Zero) Engine.Physics.KeepAwake(j);
                j.Velocity = value;
            }
            else _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => J is { } j ? j.AngularVelocity : _angularVelocity;
        set
        {
            if (_isKinematic || !IsFinite(value)) return;
            if (_planeXY) { value.X = 0f; value.Y = 0f; }
            if (J is { } j)
            {
                if (!j.IsActive) WakeRequested = true;
                if (value != Vector3.Zero) Engine.Physics.KeepAwake(j);
                j.AngularVelocity = value;
            }
            else _angularVelocity = value;
        }
    }

    /// <summary>World position of the body. Setting it teleports the body and its transform at once.</summary>
    public Vector3 Position
    {
        get => J is { } j ? j.Position : Transform.Position;
        set
        {
            if (!IsFinite(value)) return;
            Transform.Position = value;
            if (Body != null) Engine.Physics.PushPose(Body);
        }
    }

    /// <summary>World rotation of the body. Setting it teleports the body and its transform at once.</summary>
    public Quaternion Rotation
    {
        get => J is { } j ? j.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body != null) Engine.Physics.PushPose(Body);
        }
    }

    /// <summary>True while the solver has put the body to sleep (it wakes when touched, moved or given velocity).</summary>
    public bool IsSleeping => J is { } j && !j.IsActive;

    public void WakeUp()
    {
        if (J is not { } j || j.IsActive) return;
        WakeRequested = true;
        j.SetActivationState(true);
    }

    /// <summary>
    /// Applies a force. Impulse and VelocityChange change <see cref="Velocity"/> at once; Force and
    /// Acceleration act during the next physics step. Ignored on a kinematic body.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>
    /// Moves the body to a position during the next step. A kinematic body travels there with the
    /// matching velocity, so it pushes what is in its way; a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        if (Body == null) { Transform.Position = position; return; }
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Turns the body to a rotation at the next step (a teleport of its orientation).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body == null) { Transform.Rotation = rotation; return; }
        HasRotationTarget = true;
        RotationTarget = Quaternion.Normalize(rotation);
    }

    internal override bool WantsUpdate => false;

    protected internal override void OnEnable() => Engine.Physics.AddRigidBody(this);
    protected internal override void OnDisable() => Engine.Physics.RemoveRigidBody(this);

    // A stocked copy's body record, made with the stock so the copy joining play makes none.
    PhysicsBody? _stockedRecord;

    protected internal override void OnStocked() => _stockedRecord ??= new PhysicsBody();

    internal PhysicsBody? TakeStockedRecord()
    {
        var r = _stockedRecord;
        _stockedRecord = null;
        return r;
    }

    /// <summary>Settings for a fresh Jitter body; velocities set before the body existed carry over.</summary>
    internal void Configure(Jitter2.Dynamics.RigidBody j)
    {
        j.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AllowedMotion = _planeXY ? MotionAxes.PlaneXY : MotionAxes.All;
        j.AffectedByGravity = false;
        if (!_isKinematic)
        {
            j.Velocity = _velocity;
            j.AngularVelocity = _angularVelocity;
        }
        _velocity = _angularVelocity = Vector3.Zero;
        DampingStep = -1f;
    }

    /// <summary>Before a step: drives, forces, gravity and drag, all as velocity changes of this step.</summary>
    internal void BeforeStep(float dt, Vector3 gravity)
    {
        var j = Body!.Body;
        if (HasRotationTarget)
        {
            HasRotationTarget = false;
            Transform.Rotation = RotationTarget;
            Engine.Physics.PushPose(Body);
        }
        if (_isKinematic)
        {
            if (HasMoveTarget)
            {
                HasMoveTarget = false;
                Driven = true;
                j.Velocity = (MoveTarget - (Vector3)j.Position) / dt;
            }
            return;
        }
        if (HasMoveTarget)
        {
            HasMoveTarget = false;
            Transform.Position = MoveTarget;
            Engine.Physics.PushPose(Body);
        }
        if (DampingStep != dt)
        {
            DampingStep = dt;
            j.Damping = (DampingFactor(_drag, dt), DampingFactor(_angularDrag, dt));
        }
        bool awake = WakeRequested;
        WakeRequested = false;
        if (PendingAcceleration != Vector3.Zero)
        {
            var dv = PendingAcceleration * dt;
            PendingAcceleration = Vector3.Zero;
            j.Velocity += (JVector)dv;
            awake = true;
        }
        // Gravity written straight into the body data: acts in this very step, and leaves a sleeping body asleep.
        // Whether the body sleeps is read last, only for a body gravity acts on: the many without it
        // never reach into the solver's data here.
        if (UseGravity && gravity != Vector3.Zero && (awake || j.IsActive))
        {
            var g = gravity * dt;
            if (_planeXY) g.Z = 0f;
            ref var data = ref j.Data;
            data.Velocity += (JVector)g;
        }
    }

    static float DampingFactor(float drag, float dt) => drag <= 0f ? 0f : drag * dt / (1f + drag * dt);

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

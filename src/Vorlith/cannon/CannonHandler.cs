using System.Numerics;
using Corvani;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Core;

namespace Vorlith.Cannon;

/// <summary>
/// The cannon at the bottom of the screen: aims while a finger is down inside the aiming area,
/// draws the bouncing trajectory with its landing preview, and shoots the loaded ball when the
/// finger lifts. It also loads balls from the tray, discards them, and is switched on and off by
/// the board, the level's end and the popups.
/// </summary>
/// <remarks>
/// Everything happens on the main thread, inside the gesture callbacks, the hub's events and timed
/// routines. Aiming (this file and the aiming file) and shooting (the shot file) are one component.
/// Sizes taken from a jelly's count (<see cref="JellyData.GetLocalizedScale"/>) are turned into world
/// units with the ball's own scale, so the sweep and the placement check measure the ball as drawn.
/// </remarks>
public sealed partial class CannonHandler : MobileInputs
{
    /// <summary>Step between the near-miss samples along a segment, and the first sample.</summary>
    public const float SWEEP_STEP = 0.035f;
    public const float SWEEP_START = 0.1f;
    /// <summary>Samples per traced segment: t = 0.1, 0.135, ... while t is below 1.</summary>
    public const int SWEEP_SAMPLES = 26;
    /// <summary>How far (as a share of the segment's direction vector) each trace point is pushed past its hit.</summary>
    public const float POINT_PUSH = 0.05f;
    /// <summary>How far the ghost jelly sits back from the landing point, against the shot.</summary>
    public const float PROJECTION_PULL_BACK = 0.2f;
    /// <summary>Child 0 of a shot ball is scaled to this when it leaves the cannon.</summary>
    public const float SHOT_VISUAL_SCALE = 0.5f;

    /// <summary>Draws the trajectory.</summary>
    public LineRenderer? _trajactoryLineRenderer;
    /// <summary>Layer mask of what the trajectory ray can hit.</summary>
    public int _trajactoryLayer = PhysicsWorld.AllLayers;
    /// <summary>Start point of the trajectory and of the shot (the muzzle).</summary>
    public Transform? _trajactoryStartTrans;
    /// <summary>Most ray segments traced.</summary>
    public int _maxTrajactoryBounce = 3;
    /// <summary>Line colour of a refused aim.</summary>
    public Gradient _incorrectTrajactoryColor = new();
    bool _takeInputs = true;
    /// <summary>Where an aim may start.</summary>
    public RectTransform? _validInputRect;
    /// <summary>Shot strength.</summary>
    public float _bulletForce = 20f;
    /// <summary>Added to the ball's radius for the near-miss sweep.</summary>
    public float _cannonDetectionExtraRadiusOffset = 0.1f;
    /// <summary>
    /// How far sideways, beyond its own radius, the near-miss sweep looks from each sample. Unbounded,
    /// any jelly level with a sample ends the line, however far aside it sits.
    /// </summary>
    public float _nearMissReach;
    /// <summary>Euler angles added to the cannon's rotation after it faces the finger.</summary>
    public Vector3 _tapTraceAngleOffset;
    /// <summary>World offset from the cannon; the screen height of that point is the cancel line.</summary>
    public Vector3 _cancelationExtraOffset;
    /// <summary>The ammunition.</summary>
    public JellyBallTray? _jellyBallTray;
    /// <summary>Seconds discarding and aiming stay blocked after a shot or a discard.</summary>
    public float _discardReactivationDelay = 1f;
    /// <summary>Room the aiming's lists start with, so the first aims of a level grow none of them.</summary>
    public const int AimListRoom = 64;

    readonly List<Vector3> _tempTrajactoryPoints = new(AimListRoom);
    bool _isAiming;
    bool _isValidAim = true;
    bool _canShoot;
    Collider? _tempTrajactoryResult;
    Transform? _cannonBall;
    Gradient? _tempTrajactoryColor;
    bool _canDiscard = true;
    /// <summary>The cannon may be used; <see cref="SetCannonActive"/> sets it.</summary>
    public bool cannonActive;
    Camera? _mainCam;
    /// <summary>Anchor of the cannon's position on the screen.</summary>
    public RectTransform? _shootPos;
    readonly List<Collider> _tempCollidedBalls = new();
    /// <summary>The ghost jelly that previews the landing.</summary>
    public JellyData? _hitProjection;
    Level? _activeLevel;
    Vector3 _shootingDir;
    Transform? _lastHitJelly;
    Vector3 _lastRayHitPos;
    /// <summary>Smallest move of the landing point on the same target that recomputes the preview.</summary>
    public float _raycastCheckThreshold = 0.2f;

    // The pointer's last horizontal screen position: which side the near-miss sweep looks at.
    float _pointerX;

    // Built once: the hub keeps these, and removing needs the same delegates.
    readonly Action _init;
    readonly Action _newJellyCallback;
    readonly Action _deactivate;

    public CannonHandler()
    {
        _init = Init;
        _newJellyCallback = NewJellyCallback;
        _deactivate = Deactivate;
        _discardBlock = new DiscardBlock(this);
    }

    /// <summary>Aiming input is accepted (off while discarding is blocked and while the cannon is inactive).</summary>
    public bool TakeInputs => _takeInputs;
    /// <summary>An aim has started inside the aiming area since the last (de)activation.</summary>
    public bool IsAiming => _isAiming;
    /// <summary>The last placement check allowed the shot.</summary>
    public bool IsValidAim => _isValidAim;
    /// <summary>A trajectory was computed since the last reset.</summary>
    public bool CanShoot => _canShoot;
    public bool CanDiscard => _canDiscard;
    /// <summary>The loaded ball, if any.</summary>
    public Transform? CannonBall => _cannonBall;
    public JellyData? LoadedBallData => _cannonBall != null ? _cannonBall.GameObject.GetComponent<JellyData>() : null;
    /// <summary>Points of the current trajectory (world, before the line's z is flattened).</summary>
    public IReadOnlyList<Vector3> TrajectoryPoints => _tempTrajactoryPoints;
    /// <summary>Cloud jellies found beside the trajectory.</summary>
    public IReadOnlyList<Collider> NearMissColliders => _tempCollidedBalls;
    /// <summary>What the last ray segment hit.</summary>
    public Collider? TrajectoryResult => _tempTrajactoryResult;
    /// <summary>The line colour of the loaded ball.</summary>
    public Gradient? BallTrajectoryColor => _tempTrajactoryColor;
    public Level? ActiveLevel => _activeLevel;
    public Transform? LastHitJelly => _lastHitJelly;
    /// <summary>Landing point of the preview now shown.</summary>
    public Vector3 LastRayHitPos => _lastRayHitPos;

    protected override void Awake()
    {
        _trajactoryLineRenderer?.Reserve(AimListRoom);
        if (GameEvents.Instance is not { } hub) return;
        hub.OnGameStarted.AddListener(_init);
        hub.PrepareShootEvent.AddListener(_init);
        hub.OnNewJellySpawned.AddListener(_newJellyCallback);
    }

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is not { IsDestroyed: false } hub) return;
        hub.OnGameStarted.RemoveListener(_init);
        hub.PrepareShootEvent.RemoveListener(_init);
        hub.OnNewJellySpawned.RemoveListener(_newJellyCallback);
        hub.OnLevelCompleted.RemoveListener(_deactivate);
        hub.OnLevelFailed.RemoveListener(_deactivate);
    }

    protected override void Start()
    {
        if (GameEvents.Instance is { } hub)
        {
            hub.OnLevelCompleted.AddListener(_deactivate);
            hub.OnLevelFailed.AddListener(_deactivate);
        }
        base.Start();
        _tempTrajactoryPoints.Clear();
        _mainCam = Camera.Main(Engine);
    }

    void Deactivate() => SetCannonActive(false);

    // ---- gestures ----

    public override void OnTapped(TouchData _data)
    {
        if (!cannonActive) return;
        CheckAimValidity(_data);
        UpdateRotation(_data);
    }

    public override void OnTapMove(TouchData _data)
    {
        if (!cannonActive) return;
        UpdateRotation(_data);
    }

    public override void OnTapEnd(TouchData _data)
    {
        if (!cannonActive) return;
        ShootJelly();
        ClearTrajactory();
    }

    public override void OnTapStay(TouchData _data) { }
    public override void OnPinchBegin(PinchData _pinchData) { }
    public override void OnPinchMove(PinchData _pinchData) { }
    public override void OnPinchEnd(PinchData _pinchData) { }
}

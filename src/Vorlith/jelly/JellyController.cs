using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Core;

namespace Vorlith.Jellies;

/// <summary>
/// The body of a jelly: pulled into the cloud, frozen once it has settled, re-parented under the
/// turning cloud, switched on and off by the board, outlined on request, its number kept upright.
/// </summary>
/// <remarks>
/// The jelly's phase (<see cref="JellyPhase"/>: resting, flying, attracted, settled, merging, pulling in,
/// killed) is kept in step with the flags below at the controller's turning points, all through
/// <see cref="EnterPhase"/>, which checks each change against <see cref="JellyPhases"/>. The flags stay
/// the fields others read and write. Flight, contact, merging, obstacle reactions and death act on
/// the same fields (JellyController.Shot.cs).
/// Comparing orders by stack count, highest first; stones count 0.
/// </remarks>
public sealed partial class JellyController : Component, IComparable<JellyController>
{
    /// <summary>Outline width while selected, in outline units.</summary>
    public const float OUTLINE_WIDTH = 5f;
    /// <summary>World units of one outline unit: width 5 is a rim of 0.06.</summary>
    public const float OUTLINE_UNIT = 0.012f;
    /// <summary>Weight of the idle blend shape picked at start.</summary>
    public const float IDLE_SHAPE_WEIGHT = 100f;
    public const int IDLE_SHAPE_COUNT = 3;
    /// <summary>Blend shape of the merge stretch.</summary>
    public const int STRETCH_SHAPE = 3;
    /// <summary>Layer of tutorial jellies (drawn over the interface by the overlay camera).</summary>
    public const int ONBOARDING_LAYER = 13;

    /// <summary>Cloud centre the jelly is pulled to and re-parented under; found by the attraction step.</summary>
    public Transform? _cloudTransForm;
    public JellyPhysicsSO? jellyMotionData;
    public JellyParticleController? jellyParticle;
    /// <summary>Chain pieces of a locked jelly; entries 0 and 1 are used.</summary>
    public GameObject?[] _lockChains = Array.Empty<GameObject?>();
    /// <summary>Shown while the jelly is locked.</summary>
    public GameObject?[] _lockVisual = Array.Empty<GameObject?>();
    /// <summary>Merge target of the merge in progress.</summary>
    public Transform? _targetBallTrans;
    /// <summary>Turned to face the merge direction, so the stretch shape points along it.</summary>
    public Transform? _shapkeyPivot;
    public JellyMergeSO? jellyMergeData;
    /// <summary>Optional; played when the jelly is disabled.</summary>
    public ParticleSystem? _splatterEffect;
    public bool _isMergingInJelly;
    /// <summary>Blend shapes 0, 1, 2: idle variants; 3: the merge stretch.</summary>
    public JellyRenderer? _jellyRenderer;
    /// <summary>Its material is given to the jelly renderer at start.</summary>
    public JellyRenderer? _originalMeshRenderer;
    /// <summary>Callback of the merge in progress.</summary>
    public Action? OnMergeComplete;
    RigidBody? _rigidBody;
    public float _tempDistance;
    public float _mergePhysicsDuration = 3f;
    Collider? _jellyCollider;
    public Vector3 _tempPullDir;
    public bool _initializedIdleStates;
    public bool _beginAttractingJelly;
    public bool _rotateCloudOnIdle = true;
    SphericalSoftBody? _softBodyCont;
    JellyData? _jellyData;
    /// <summary>Came from the ball tray; cleared by the board when the shot is settled.</summary>
    public bool shooter;
    /// <summary>Made by the board during play: no collider until it is near the centre.</summary>
    public bool isSpawnedJelly;
    public bool isStoneBall;
    public bool isLockedJelly;
    public bool isOnboardingJelly;
    /// <summary>Active member of the level; also the chain search's visited mark.</summary>
    public bool isJellyActive;
    /// <summary>No shot-contact report while attraction was restarted and the jelly has not settled.</summary>
    public bool disableCollisionDetection;
    public bool useSingleChain;
    /// <summary>Killed: no second kill, no merge pull-in, no label upkeep.</summary>
    public bool isJellyFlying;
    public Vector3 lastVelocity;
    public float _force;
    public Vector3 _shootDirection;
    RoutineHandle _disablephyscisRoutine;
    public float _distanceFromOriginToMergeTarget;
    public int _lockStrength = 2;
    /// <summary>World size the number label keeps.</summary>
    public Vector3 _minimumLossyScale = Vector3.One;
    public bool _havePath;
    RoutineHandle _outlineRoutine;
    public bool _currentOutlineState;

    JellyPhase _phase;

    public JellyData? getJellyData => _jellyData;
    public RigidBody? BallRB => _rigidBody;
    public Collider? JellyCollider => _jellyCollider;
    public SphericalSoftBody? SoftBody => _softBodyCont;
    /// <summary>The settle routine is running.</summary>
    public bool IsSettling => _disablephyscisRoutine.IsRunning;
    /// <summary>An outline routine is running.</summary>
    public bool IsOutlineRoutineRunning => _outlineRoutine.IsRunning;
    public JellyPhase Phase => _phase;
    /// <summary>Phase changes the table refused (the phase stayed); a sound game never makes one.</summary>
    public int RefusedPhaseChanges { get; private set; }

    /// <summary>
    /// The one place the phase changes. A change the table refuses leaves the phase as it was and is
    /// logged and counted; either way the flags, and so the game, carry on as they were told.
    /// </summary>
    void EnterPhase(JellyPhase to)
    {
        var change = JellyPhases.Change(_phase, to);
        if (change == JellyPhaseChange.Move) _phase = to;
        if (change != JellyPhaseChange.Refused) return;
        RefusedPhaseChanges++;
        Logger.LogWarning(nameof(JellyController), string.Concat(GameObject.Name, ": phase ", _phase.ToString(), " to ", to.ToString(), " refused"));
    }

    protected override void Awake() => _jellyData = GetComponent<JellyData>();

    protected override void Start()
    {
        OutLineState(false);
        if (_jellyRenderer != null && _originalMeshRenderer != null)
        {
            _jellyRenderer.Material = _originalMeshRenderer.Material;
            _jellyRenderer.Color = _originalMeshRenderer.Color;
        }
        int idle = Engine.Random.Range(0, IDLE_SHAPE_COUNT);
        _jellyRenderer?.SetBlendShapeWeight(idle, IDLE_SHAPE_WEIGHT);
        LookUpParts();
        _softBodyCont = GetComponent<SphericalSoftBody>();
        _jellyData = GetComponent<JellyData>();
        if (isLockedJelly)
        {
            foreach (var v in _lockVisual) v?.SetActive(true);
            if (useSingleChain)
            {
                if (_lockChains.Length > 1) _lockChains[1]?.SetActive(false);
                _lockStrength = 1;
            }
        }
        if (isSpawnedJelly && _jellyCollider != null) _jellyCollider.Enabled = false;
        if (isOnboardingJelly) Utils.ChangeLayerRecursively(GameObject, ONBOARDING_LAYER);
    }

    void LookUpParts()
    {
        _rigidBody ??= GetComponent<RigidBody>();
        _jellyCollider ??= GetComponentInChildren<Collider>(true);
    }

    protected override void FixedUpdate()
    {
        bool speedRead = !isOnboardingJelly && _rigidBody != null;
        if (speedRead) lastVelocity = _rigidBody!.Velocity;
        AttractionStep(speedRead);
        MergeApproachStep();
        EscapeCheck();
    }

    /// <summary>
    /// The pull towards the cloud centre, once per physics step while attraction is on. With
    /// <paramref name="speedRead"/> the body's speed was just read into <see cref="lastVelocity"/> and
    /// nothing has touched the body since, so the push adds to that value instead of reading it again.
    /// </summary>
    void AttractionStep(bool speedRead)
    {
        if (!_beginAttractingJelly || _isMergingInJelly) return;
        var centre = _cloudTransForm ??= CloudCentre();
        if (centre == null) return;

        _tempPullDir = centre.Position - Transform.Position;
        _tempDistance = _tempPullDir.Length();
        float force = jellyMotionData?.attractionForce ?? 2f;
        float s = Math.Clamp(force * force * _tempDistance, 0f, force);
        var body = _rigidBody;
        if (body != null && !body.IsKinematic)
        {
            // What AddForce(push, VelocityChange) does on a body that is not kinematic: the same two
            // sets of the speed, one read of it fewer.
            var push = s * _tempPullDir;
            if (float.IsFinite(push.X) && float.IsFinite(push.Y) && float.IsFinite(push.Z))
                body.Velocity = (speedRead ? lastVelocity : body.Velocity) + push;
            var v = body.Velocity;
            body.Velocity = new Vector3(Math.Clamp(v.X, -s, s), Math.Clamp(v.Y, -s, s), Math.Clamp(v.Z, -s, s));
        }

        if (isSpawnedJelly && _jellyCollider != null
            && _tempDistance < (jellyMergeData?.spawnedJellyColliderEnableDistance ?? 2f))
            _jellyCollider.Enabled = true;

        if (!_initializedIdleStates)
        {
            if (_disablephyscisRoutine.IsRunning) StopCoroutine(_disablephyscisRoutine);
            if (_jellyCollider != null) _jellyCollider.Material = PhysicsMaterial.Default;
            _disablephyscisRoutine = StartCoroutine(StopMotion());
            if (_rotateCloudOnIdle) ParentToCloudDelayed(0f);
            _initializedIdleStates = true;
        }
    }

    /// <summary>A tutorial jelly is drawn to its tutorial's own centre, any other to the level's cloud.</summary>
    Transform? CloudCentre() => isOnboardingJelly
        ? GlobalReferences.Instance?.tutorials?.TutorialCloudCentre
        : GlobalReferences.Instance?.cloudOriginPoint;

    void Freeze()
    {
        LookUpParts();
        if (_rigidBody != null)
        {
            _rigidBody.Velocity = Vector3.Zero;
            _rigidBody.IsKinematic = true;
        }
        if (_softBodyCont != null) _softBodyCont.enableSoftBody = false;
        disableCollisionDetection = false;
        // A magnet's hop is tweened, not pulled: frozen by a settle that comes due meanwhile, it is still
        // on its way into the merge.
        EnterPhase(_phase == JellyPhase.Merging ? JellyPhase.Merging : JellyPhase.Settled);
    }

    /// <summary>Pull again from where the jelly is; without the cool-down the jelly never freezes by itself.</summary>
    public void RestartAttraction(bool rotateCloud, bool disableAutoPhysicsCooldown)
    {
        LookUpParts();
        if (_rigidBody != null) _rigidBody.IsKinematic = false;
        _initializedIdleStates = disableAutoPhysicsCooldown;
        _rotateCloudOnIdle = rotateCloud;
        _beginAttractingJelly = true;
        disableCollisionDetection = true;
        EnterPhase(PulledPhase);
    }

    // A merging jelly nudged by a neighbour is pulled again, but the merge's approach still leads.
    JellyPhase PulledPhase => _isMergingInJelly ? JellyPhase.Merging : JellyPhase.Attracted;

    public void SetAttraction(bool state, bool enableRotate)
    {
        _beginAttractingJelly = state;
        _rotateCloudOnIdle = enableRotate;
        if (state) EnterPhase(PulledPhase);
    }

    /// <summary>Freezes the resting jelly while a shot flies (not while it merges).</summary>
    public void StopRotation()
    {
        if (_isMergingInJelly) return;
        Freeze();
    }

    /// <summary>Makes the jelly's wrapper a child of the cloud after the delay (0: next frame), keeping its world pose.</summary>
    public void ParentToCloudDelayed(float delay)
    {
        // The jelly's own routine object when its last run is over; a second request while one waits gets its own.
        if (_parentToCloudRun.IsRunning) StartCoroutine(new ParentToCloudRoutine(this).Begin(delay));
        else _parentToCloudRun = StartCoroutine(_parentToCloud.Begin(delay));
    }

    void ParentToCloudNow()
    {
        var wrapper = _softBodyCont?.JellyParent ?? Transform;
        wrapper.SetParent(_cloudTransForm, true);
    }

    /// <summary>Collider off, kinematic, at rest.</summary>
    public void DisableCompletePhysics()
    {
        LookUpParts();
        if (_jellyCollider != null) _jellyCollider.Enabled = false;
        if (_rigidBody != null)
        {
            _rigidBody.IsKinematic = true;
            _rigidBody.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Collider on, moved by physics.</summary>
    public void EnabledCompletePhysics()
    {
        LookUpParts();
        if (_jellyCollider != null) _jellyCollider.Enabled = true;
        if (_rigidBody != null) _rigidBody.IsKinematic = false;
    }

    public void IncreseWeight()
    {
        LookUpParts();
        if (_rigidBody != null) _rigidBody.Mass = 2f;
    }

    /// <summary>
    /// Asks for the outline on or off. The wish is sampled two frames later (on) and one frame after
    /// that (off); a wish that arrives between samples waits for the next request.
    /// </summary>
    /// <summary>The outline asked for last (the aiming preview marks the jellies a shot would join).</summary>
    public bool IsOutlined => _currentOutlineState;

    public void OutLineState(bool state)
    {
        _currentOutlineState = state;
        if (_outlineRoutine.IsRunning) return;
        var host = CoroutineManager.Instance;
        if (host == null || host.IsDestroyed) return;
        _outlineRoutine = host.RunRoutine(OutlineRoutine());
    }

    Transform? _label;
    // The root's first child, the visual: it never leaves its jelly, so it is kept once found and the
    // label loop does not read the root's list of children for it every frame.
    Transform? _visual;

    /// <summary>Keeps the number upright and of constant world size while the jelly grows and the cloud turns.</summary>
    public void RotateText()
    {
        var data = _jellyData;
        var own = GameObject;
        if (data == null || isJellyFlying || !own.ActiveInHierarchy) return;
        // Kept once found: the label never changes object, and this runs on every jelly every frame.
        var label = _label ??= data.TextFieldTransform;
        if (label == null) return;
        var visual = _visual;
        if (visual == null || visual.Parent != own.Transform)
        {
            var root = own.Transform;
            if (root.ChildCount == 0) return;
            visual = _visual = root.GetChild(0);
        }
        // Read without keeping it in the visual: left stale, the visual costs the solver's next
        // write-back of this jelly nothing to mark.
        Vector3 l = visual.PeekLossyScale();
        if (l == Vector3.Zero) return;
        // Written only when they change: a resting cloud then leaves its labels' transforms clean.
        var scale = new Vector3(_minimumLossyScale.X / l.X, _minimumLossyScale.Y / l.Y, 1f);
        if (label.LocalScale != scale) label.LocalScale = scale;
        label.HoldRotation(Quaternion.Identity);
    }

    /// <summary>
    /// Asks for each jelly's rigid body to be brought into the caches before the pull reads it (a long
    /// list only). Reads references only and changes nothing.
    /// </summary>
    internal static void FetchForPull(List<JellyController> jellies)
    {
        int n = jellies.Count;
        if (n < Prefetch.LongLoop) return;
        for (int i = 0; i < n; i++) Prefetch.Object(jellies[i]?._rigidBody, 64);
    }

    /// <summary>How many jellies ahead of <see cref="RotateText"/> each stage of <see cref="FetchForLabel"/> runs.</summary>
    internal static readonly int[] LabelFetchAhead = [12, 9, 6, 4, 2];

    /// <summary>
    /// Asks for what <see cref="RotateText"/> will read to be brought into the caches, stage by stage
    /// as each stage's references arrive: this object, then its scene object and label, then its
    /// transform and the visual, then the transform's parent, then that parent's scene object (the
    /// walk up for being active).
    /// Reads references only and changes nothing.
    /// </summary>
    internal void FetchForLabel(int stage)
    {
        switch (stage)
        {
            case 0:
                Prefetch.Object(this, 384);
                break;
            case 1:
                Prefetch.Object(GameObject, 64);
                Prefetch.Object(_label, 128);
                break;
            case 2:
                Prefetch.Object(GameObject.Transform, 128);
                Prefetch.Object(_visual, 128);
                break;
            case 3:
                Prefetch.Object(GameObject.Transform.Parent, 48);
                break;
            default:
                Prefetch.Object(GameObject.Transform.Parent?.GameObject, 64);
                break;
        }
    }

    /// <summary>Another colour, same count: the type and the material of that type's template.</summary>
    public void ChangeJellyColor(JellyTypes targetCol)
    {
        if (_jellyData == null) return;
        _jellyData.jellyType = targetCol;
        var data = _jellyData._jellySpawnData ?? GlobalReferences.Instance?.jellySpawnData;
        var entry = data?.GetSpawnableJelly(targetCol);
        if (entry?.jellyPrefab == null || _jellyRenderer == null) return;
        if (JellyLooks.Of(entry.jellyPrefab) is not { } look) return;
        _jellyRenderer.Material = look.Material;
        _jellyRenderer.Color = look.Color;
    }

    /// <summary>Splatters (when the template has one) and hides the jelly.</summary>
    public void DisableJelly()
    {
        if (_splatterEffect != null)
        {
            _splatterEffect.Transform.SetParent(null, true);
            _splatterEffect.Play();
        }
        GameObject.SetActive(false);
    }

    /// <summary>Highest count first; stones get count 0 (kept) and sort last. A missing other gives 1.</summary>
    public int CompareTo(JellyController? other)
    {
        if (other == null) return 1;
        var own = _jellyData ?? GetComponent<JellyData>();
        var theirs = other._jellyData ?? other.GetComponent<JellyData>();
        if (own == null || theirs == null) return 0;
        if (own.jellyType == JellyTypes.StoneBall) own.stackCount = 0;
        if (theirs.jellyType == JellyTypes.StoneBall) theirs.stackCount = 0;
        return theirs.stackCount.CompareTo(own.stackCount);
    }

    public override string ToString() => GameObject.Name;
}

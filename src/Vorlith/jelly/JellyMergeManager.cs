using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.Jellies;

/// <summary>
/// Runs one merge: holds the centre jelly still, jiggles the neighbourhood, lets the obstacles of the
/// chain react, sends every other member into the centre, pulses the centre once it holds more than ten,
/// and releases it a moment after the last member started its pull-in, raising OnMergeComplete.
/// </summary>
/// <remarks>
/// The centre counts as a member of the chain: the release starts once count - 1 members have started
/// their pull-in. A chain without the centre in it reports twice (the board never builds one).
/// A second merge while one runs replaces the stored target, list and count.
/// </remarks>
public sealed class JellyMergeManager : Component
{
    /// <summary>The six directions of the jiggle casts, in the order they run.</summary>
    static readonly Vector3[] ImpactDirections =
    [
        new(-1f, 0f, 0f), new(1f, 0f, 0f), new(0f, -1f, 0f), new(0f, 0f, 1f), new(0f, 0f, -1f), new(0f, 1f, 0f),
    ];

    /// <summary>Squish strength of the jiggle, in percent of body size.</summary>
    public float _maxMergeSquishForce = 2f;
    /// <summary>Factor of the push-away impulse of the jiggle.</summary>
    public float _displacementForce = 0.5f;
    public float _mergeCompleteDelay = 1f;
    public float _kinematicDisableDelay = 0.5f;
    /// <summary>Duration of one half of the centre's pulse.</summary>
    public float _targetSquishAnimationDuration = 0.3f;
    /// <summary>Scale added to the centre at the top of its pulse.</summary>
    public float _jellySquishMaxOffset = 0.2f;
    /// <summary>Radius of the jiggle's sphere casts.</summary>
    public float tempJiggleImpactRadius = 1f;
    public Ease _jellySquishEase = Ease.InOutSine;
    public RigidBody? _tempActiveObjectRB;
    public Transform? _tempMergeTarget;
    public List<JellyController> _tempMergeObjects = new();
    public int _tempMergeCount;
    public bool _isMerging;
    public JellyController? _targetJellyController;
    TweenHandle _activeSquishTween;

    readonly Action<List<JellyController>, bool> _startMerging;
    readonly Action _checkMergeStatus;
    readonly Action _forgetSquish;
    readonly List<RaycastHit> _hits = new();
    readonly List<JellyController> _obstacles = new();

    public JellyMergeManager()
    {
        _startMerging = StartMerging;
        _checkMergeStatus = CheckMergeStatus;
        _forgetSquish = () => _activeSquishTween = default;
        _release = new MergeRelease(this);
    }

    /// <summary>Makes room in the jiggle's hit list for this many colliders, so a merge in play grows none.</summary>
    public void Presize(int colliders) => _hits.EnsureCapacity(colliders);

    /// <summary>The centre's pulse is playing.</summary>
    public bool IsPulsing => _activeSquishTween.IsActive;

    protected override void Start() => GameEvents.Instance?.OnJellyListInitialized.AddListener(_startMerging);

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is { IsDestroyed: false } hub) hub.OnJellyListInitialized.RemoveListener(_startMerging);
    }

    /// <summary>Merges the chain into the level's centre jelly; the obstacles leave the list and react in place.</summary>
    public void StartMerging(List<JellyController> targetList, bool isMagnet)
    {
        _obstacles.Clear();
        foreach (var jelly in targetList)
            if (jelly != null && (jelly.isLockedJelly || jelly.isStoneBall)) _obstacles.Add(jelly);

        _tempMergeObjects = targetList;
        _isMerging = true;
        _tempMergeCount = 0;
        _mergeSoundIndex = 0;

        var centre = GlobalReferences.Instance?.levelManager?.activeLevel?.centerJellyController;
        _tempMergeTarget = centre?.Transform;
        _tempActiveObjectRB = centre?.GetComponentInParent<RigidBody>(true);
        _targetJellyController = centre?.GetComponentInParent<JellyController>(true);
        if (_tempActiveObjectRB != null)
        {
            _tempActiveObjectRB.IsKinematic = true;
            _tempActiveObjectRB.Velocity = Vector3.Zero;
        }

        ApplyImpact(null);

        foreach (var obstacle in _obstacles)
        {
            obstacle.InitializeMerge(Transform, null, false, false);
            targetList.Remove(obstacle);
        }
        _obstacles.Clear();

        if (_tempMergeTarget != null)
            for (int i = 0; i < targetList.Count; i++)
            {
                var member = targetList[i];
                if (member != null && member.Transform != _tempMergeTarget)
                    member.InitializeMerge(_tempMergeTarget, _checkMergeStatus, isMagnet, false);
            }

        // Nothing will report back.
        if (targetList.Count < 2) FinishedMerge();
    }

    int _mergeSoundIndex;

    /// <summary>How many jellies of the running merge have landed before this one; the merge sound climbs with it.</summary>
    public int NextMergeSoundIndex() => _mergeSoundIndex++;

    protected override void Update()
    {
        if (_isMerging && _tempActiveObjectRB != null && !_tempActiveObjectRB.IsDestroyed) _tempActiveObjectRB.IsKinematic = true;
    }

    /// <summary>A member started its pull-in: the last one starts the release; a centre past ten pulses.</summary>
    public void CheckMergeStatus()
    {
        _tempMergeCount++;
        if (_tempMergeCount >= _tempMergeObjects.Count - 1) FinishedMerge();

        var centre = _tempMergeTarget;
        var data = _targetJellyController?.getJellyData;
        if (_activeSquishTween.IsActive || centre == null || data == null || data.stackCount <= 10) return;
        centre.DOKill();
        Vector3 top = centre.LocalScale + new Vector3(_jellySquishMaxOffset);
        _activeSquishTween = centre.DOScale(top, _targetSquishAnimationDuration)
            .SetEase(_jellySquishEase)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(_forgetSquish)
            .Handle;
    }

    /// <summary>Starts the release at once.</summary>
    public void FinishedMerge()
    {
        if (_releaseRun.IsRunning) StartCoroutine(new MergeRelease(this).Restart());
        else _releaseRun = StartCoroutine(_release.Restart());
    }

    // Once per merge: one object kept and restarted (a second while it waits gets its own).
    readonly MergeRelease _release;
    RoutineHandle _releaseRun;


    /// <summary>The centre is attracted again after a second, freed half a second later, and the merge is reported.</summary>
    sealed class MergeRelease(JellyMergeManager manager) : ReusableRoutine
    {
        float _kinematicDelay;

        public override bool MoveNext()
        {
            var m = manager;
            switch (Step)
            {
                case 0:
                    // Both lengths as they are when the release starts.
                    _kinematicDelay = m._kinematicDisableDelay;
                    Current = CoroutineWaitDelay.Of(m._mergeCompleteDelay);
                    Step = 1;
                    return true;
                case 1:
                    m._tempMergeTarget?.GameObject.GetComponentInParent<JellyController>(true)?.RestartAttraction(false, false);
                    Current = CoroutineWaitDelay.Of(_kinematicDelay);
                    Step = 2;
                    return true;
                case 2:
                    Step = 3;
                    Current = null;
                    if (m._tempActiveObjectRB != null && !m._tempActiveObjectRB.IsDestroyed) m._tempActiveObjectRB.IsKinematic = false;
                    m._isMerging = false;
                    GameEvents.Instance?.OnMergeComplete.Invoke();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// The jiggle: every jelly that sphere casts from the merge target along the six axes touch squashes,
    /// restarts its attraction and is pushed away, farther ones harder. A given centre becomes the merge target.
    /// </summary>
    public void ApplyImpact(Transform? center)
    {
        if (center != null) _tempMergeTarget = center;
        var target = _tempMergeTarget;
        if (target == null || target.GameObject.IsDestroyed) return;
        var physics = Engine.Physics;
        int mask = ~(1 << LayerTable.IGNORE_RAYCAST);
        var targetSoftBody = target.GameObject.GetComponentInParent<SphericalSoftBody>(true);
        var targetJelly = target.GameObject.GetComponentInParent<JellyController>(true);

        foreach (var direction in ImpactDirections)
        {
            Vector3 p = target.Position;
            physics.SphereCastAll(p, tempJiggleImpactRadius, direction, float.PositiveInfinity, mask, _hits);
            for (int i = 0; i < _hits.Count; i++)
            {
                var collider = _hits[i].Collider;
                var softBody = collider.GameObject.GetComponentInParent<SphericalSoftBody>(true);
                if (softBody == null) continue;
                Vector3 d = p - collider.Transform.Position;
                collider.GameObject.GetComponentInParent<JellyController>(true)?.RestartAttraction(false, false);
                softBody.enableSoftBody = true;
                softBody.PlaySquishEffect(d, true, _maxMergeSquishForce, false);
                if (targetSoftBody != null)
                {
                    targetSoftBody.enableSoftBody = true;
                    targetSoftBody.PlaySquishEffect(Vector3.UnitX, true, _maxMergeSquishForce, true);
                }
                targetJelly?.RestartAttraction(false, false);
                collider.GameObject.GetComponentInParent<RigidBody>(true)?.AddForce(-d * _displacementForce, ForceMode.Impulse);
            }
        }
        _hits.Clear();
    }
}

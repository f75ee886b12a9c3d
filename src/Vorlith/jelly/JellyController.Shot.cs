using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Feedback;

namespace Vorlith.Jellies;

/// <summary>
/// The event-driven half of the jelly body: the launch and the flight, the contact that reports a shot
/// to the board, the motion into a merge target, the obstacle reactions of stones and locks, and death.
/// </summary>
/// <remarks>
/// A shot reports its first contact with the cloud once: the report switches attraction on, and later
/// restarts of attraction also set <see cref="disableCollisionDetection"/>, so the report branch stays
/// closed for the rest of the jelly's life. A tutorial shot reports to its tutorial level instead.
/// </remarks>
public sealed partial class JellyController
{
    /// <summary>Seconds the launch spends on each point of a previewed path.</summary>
    public const float PATH_TIME_PER_POINT = 0.2f;
    /// <summary>A path of fewer points is not followed: the ball is shot straight.</summary>
    public const int MIN_PATH_POINTS = 3;
    /// <summary>A magnet hop switches the collider off this long after it starts.</summary>
    public const float MAGNET_COLLIDER_OFF_DELAY = 0.2f;
    /// <summary>A collected jelly waits this long before it flies to the target display.</summary>
    public const float KILL_FLIGHT_DELAY = 0.3f;
    public const float KILL_FLIGHT_TIME = 0.5f;
    /// <summary>Visual scale a collected jelly shrinks to on its way to the target display.</summary>
    public const float KILL_FLIGHT_SCALE = 0.25f;
    /// <summary>A jelly with nowhere to fly bursts in place after this delay.</summary>
    public const float BURST_DELAY = 0.4f;
    public const float SHRINK_TIME = 0.3f;
    /// <summary>How far past the end of a path the wall it ends on may lie (the ball's centre sits pushed into it).</summary>
    const float PATH_END_WALL_TOLERANCE = 0.05f;

    /// <summary>Distance from the cloud beyond which a shot in free flight has left the field.</summary>
    public float _shotEscapeDistance = 40f;
    /// <summary>
    /// Seconds of free flight after which a shot that has touched nothing is a miss: bounces keep the
    /// speed and nothing pulls a ball down, so one running level between the side walls would fly for ever.
    /// </summary>
    public float _maxShotFlightTime = 6f;
    float _freeFlightTime;

    /// <summary>Magnet hop tuning; the defaults apply when the template sets none.</summary>
    public MagnetPowerSO? _magnetPowerSo;

    // Built with the jelly (when its level starts): the pull-in, the hop and the kill hand the tween engine
    // these every time.
    readonly Action _pullInDone;
    readonly Action _pullInAction;
    readonly Action _hide;
    readonly Action _afterKillFlight;
    readonly Action _pathEnded;

    /// <summary>Joins the cloud on the next frame unless destroyed by then: what a hit hands the cloud's turn, made with the jelly.</summary>
    public Action ParentToCloudWhenAlive { get; }
    // Where the followed path's last segment starts and goes, for the push at its end.
    Vector3 _pathLastFrom, _pathLastSegment;
    // What the collect flight calls on arrival; a jelly is collected once.
    Action? _killCallback;

    public JellyController()
    {
        _pullInDone = OnPulledIn;
        _pullInAction = PullJellyInwards;
        _hide = Hide;
        _afterKillFlight = AfterKillFlight;
        _pathEnded = () => OnPathEnded(_pathLastFrom, _pathLastSegment);
        ParentToCloudWhenAlive = () =>
        {
            if (!IsDestroyed) ParentToCloudDelayed(0f);
        };
        // Made with the jelly (a pooled copy is built at the level's start), not at its first settle in play.
        _stopMotion = new StopMotionRoutine(this);
        _outline = new OutlineStateRoutine(this);
        _parentToCloud = new ParentToCloudRoutine(this);
        _obstacle = new ObstacleRoutine(this);
        _colliderOff = new ColliderOffRoutine(this);
        _impulse = new ImpulseRoutine(this);
    }
    Vector3 _magnetBodyStart;

    static Level? ActiveLevel => GlobalReferences.Instance?.levelManager?.activeLevel;

    /// <summary>Child 0, the visual, which the launch, the kill and the merge pull-in scale and move.</summary>
    Transform? VisualTransform => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    /// <summary>
    /// Shoots the jelly along velocity (a unit direction) with the strength force. A path of three points
    /// or more is followed first, 0.2 s a point; the impulse then goes along its last segment.
    /// </summary>
    public void LaunchJelly(Vector3 velocity, float force, IReadOnlyList<Vector3>? path)
    {
        int count = path?.Count ?? 0;
        Logger.Log(count);
        _force = force;
        _shootDirection = velocity;
        isJellyActive = true;
        EnterPhase(JellyPhase.Flying);
        LookUpParts();
        if (_jellyCollider != null) _jellyCollider.Enabled = true;
        _jellyData?.InitializeJelly();
        ParentToCloudDelayed(0f);

        if (path == null || count < MIN_PATH_POINTS)
        {
            if (_rigidBody == null) return;
            _rigidBody.IsKinematic = false;
            _rigidBody.AddForce(_force * _shootDirection, ForceMode.Impulse);
            return;
        }

        _havePath = true;
        // The tween copies the points and the bounce sounds read them now: one kept array per length serves every shot.
        var points = PathPoints(count);
        for (int i = 0; i < count; i++) points[i] = path[i];
        _pathLastFrom = points[count - 2];
        _pathLastSegment = points[count - 1] - _pathLastFrom;
        float duration = PATH_TIME_PER_POINT * count;
        Transform.DOPath(points, duration)
            .SetEase(Ease.Linear)
            .OnComplete(_pathEnded);
        ScheduleBounceSounds(points, duration);
    }

    [ThreadStatic] static Vector3[]?[]? s_pathPoints;

    static Vector3[] PathPoints(int count)
    {
        var byLength = s_pathPoints ??= new Vector3[]?[16];
        if (count >= byLength.Length) return new Vector3[count];
        return byLength[count] ??= new Vector3[count];
    }

    /// <summary>The path runs at constant speed; every point between its first and last is a wall it bounces off.</summary>
    void ScheduleBounceSounds(Vector3[] points, float duration)
    {
        if (AudioManager.Instance is not { } audio || points.Length < 3) return;
        float total = 0f;
        Vector3 at = Transform.Position;
        foreach (var p in points)
        {
            total += Vector3.Distance(at, p);
            at = p;
        }
        if (total <= 0f) return;
        float run = 0f;
        at = Transform.Position;
        for (int i = 0; i < points.Length - 1; i++)
        {
            run += Vector3.Distance(at, points[i]);
            at = points[i];
            if (i >= 1) audio.PlayAudio(AudioType.WallBounce, false, duration * run / total);
        }
    }

    void OnPathEnded(Vector3 lastFrom, Vector3 lastSegment)
    {
        LookUpParts();
        if (_rigidBody != null) _rigidBody.IsKinematic = false;
        Vector3 direction = lastSegment.Normalized();
        // A line that used up its bounces ends on a wall, with the ball already in it: the wall was touched
        // while the path was followed, so no contact would turn it now. Bounce it as the line would go on,
        // instead of pushing it on through the wall and out of the field.
        var mid = lastFrom + 0.5f * lastSegment;
        if (direction != Vector3.Zero
            && Engine.Physics.Raycast(mid, direction, out var wall, 0.5f * lastSegment.Length() + PATH_END_WALL_TOLERANCE, 1 << LayerTable.WALL)
            && wall.Collider.Tag == Tags.Wall)
            direction = Vector3.Reflect(direction, wall.Normal).Normalized();
        if (Logger.TakesInfo) Logger.Log(direction.ToString());
        var host = CoroutineManager.Instance;
        if (host == null || host.IsDestroyed) return;
        // On the shared host, so the push survives whatever the jelly's own routines go through.
        if (_impulseRun.IsRunning) host.RunRoutine(new ImpulseRoutine(this).Begin(direction));
        else _impulseRun = host.RunRoutine(_impulse.Begin(direction));
    }

    /// <summary>A shot that reached the kill zone (or left the field): gone, the shot is over, the board may spawn.</summary>
    void MissedShot()
    {
        EnterPhase(JellyPhase.Killed);
        GameObject.SetActive(false);
        GameEvents.Instance?.OnShootingCompleted.Invoke();
        ActiveLevel?.CheckForNewJellySpawn();
    }

    /// <summary>
    /// A free-flying shot that never touched the cloud and has left the field some way the kill zone
    /// cannot catch, or has flown too long, counts as a miss, so the turn always ends.
    /// </summary>
    void EscapeCheck()
    {
        if (!shooter || _beginAttractingJelly || _havePath || isOnboardingJelly || _rigidBody is not { IsKinematic: false })
        {
            _freeFlightTime = 0f;
            return;
        }
        _freeFlightTime += Time.FixedDeltaTime;
        var centre = _cloudTransForm ??= CloudCentre();
        bool escaped = centre != null
            && Vector3.DistanceSquared(Transform.Position, centre.Position) > _shotEscapeDistance * _shotEscapeDistance;
        if (escaped || _freeFlightTime > _maxShotFlightTime) MissedShot();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var touched = collision.Collider?.Transform;
        if (_isMergingInJelly)
        {
            if (touched == null || touched.Parent != _targetBallTrans)
            {
                var other = touched?.GameObject.GetComponentInParent<JellyController>(true)
                    ?? collision.GameObject.GetComponent<JellyController>();
                other?.RestartAttraction(false, false);
            }
            else
            {
                PullJellyInwards();
                _isMergingInJelly = false;
            }
            return;
        }

        string tag = collision.ColliderTag;
        bool cloud = tag == Tags.JellyBall || tag == Tags.CenterObject;
        if (cloud && !_beginAttractingJelly && !disableCollisionDetection && !isOnboardingJelly)
        {
            // The shot's first touch of the cloud: path following ends here.
            Transform.DOKill();
            _beginAttractingJelly = true;
            EnterPhase(JellyPhase.Attracted);
            LookUpParts();
            if (_rigidBody != null) _rigidBody.IsKinematic = false;
            if (_jellyData != null) ActiveLevel?.OnJellyHit(_jellyData.jellyType, Transform, this, collision.Transform, false);
            if (_rigidBody != null) _rigidBody.Velocity = Vector3.Zero;
        }

        if (tag == Tags.KillZone) MissedShot();

        if (tag == Tags.Wall && !_havePath && collision.ContactCount > 0 && _rigidBody != null)
        {
            Vector3 n = collision.GetContact(0).Normal;
            Vector3 v = lastVelocity.LengthSquared() > 1e-10f ? lastVelocity : _shootDirection;
            // Only a ball heading into the wall turns. In a corner both walls report in the same step:
            // the second turns the velocity the first has already turned, instead of undoing it from
            // the velocity before the step and sending the ball back up into the first wall.
            if (Vector3.Dot(v, n) < 0f) v -= 2f * Vector3.Dot(v, n) * n;
            _shootDirection = v.Normalized();
            _rigidBody.Velocity = _shootDirection * _force;
            lastVelocity = _rigidBody.Velocity;
            // Both walls of a corner report in one step: one knock.
            AudioManager.Instance?.PlayAudio(AudioType.WallBounce, true);
        }

        if (tag == Tags.JellyBall && isOnboardingJelly && shooter)
        {
            GlobalReferences.Instance?.tutorials?.TutorialBallShot(this);
            if (_rigidBody != null) _rigidBody.Velocity = Vector3.Zero;
            shooter = false;
        }
    }

    /// <summary>
    /// Starts moving into mergeTarget (OnComplete runs when the final pull-in starts), or, with the magnet,
    /// hops there in an arc. Locked jellies never move; stones and locks run their obstacle reaction.
    /// Unless ignoreChainChecks, nothing happens when the level's chain holds fewer than two non-stones.
    /// </summary>
    public void InitializeMerge(Transform mergeTarget, Action? OnComplete, bool playMagnetEffect, bool ignoreChainChecks)
    {
        var level = ActiveLevel;
        if (!ignoreChainChecks && CountNonStones(level) < 2) return;
        if (mergeTarget == null) return;
        LookUpParts();
        bool active = GameObject.ActiveInHierarchy;

        if (!isLockedJelly && !playMagnetEffect)
        {
            _targetBallTrans = mergeTarget;
            OnMergeComplete = OnComplete;
            if (_jellyCollider != null) _jellyCollider.Enabled = true;
            _isMergingInJelly = true;
            EnterPhase(JellyPhase.Merging);
            _distanceFromOriginToMergeTarget = Vector3.Distance(mergeTarget.Position, ColliderPosition);
            if (active) StartColliderOff(_mergePhysicsDuration);
            else level?.spawnedJellies.Remove(this);
        }
        else if (!isLockedJelly)
        {
            _targetBallTrans = mergeTarget;
            OnMergeComplete = OnComplete;
            EnterPhase(JellyPhase.Merging);
            if (active) StartColliderOff(MAGNET_COLLIDER_OFF_DELAY);
            MagnetHop(mergeTarget);
        }

        if (active) StartObstacleBehavior();
    }

    static int CountNonStones(Level? level)
    {
        if (level == null) return 0;
        int n = 0;
        var chain = level.jellysChain;
        for (int i = 0; i < chain.Count; i++)
            if (chain[i] != null && !chain[i].isStoneBall) n++;
        return n;
    }

    Vector3 ColliderPosition => _jellyCollider?.Transform.Position ?? Transform.Position;

    /// <summary>The collider goes off after the delay, on the jelly's own routine object; a second one while it waits gets its own.</summary>
    void StartColliderOff(float seconds)
    {
        if (_colliderOffRun.IsRunning) StartCoroutine(new ColliderOffRoutine(this).Begin(seconds));
        else _colliderOffRun = StartCoroutine(_colliderOff.Begin(seconds));
    }

    void MagnetHop(Transform mergeTarget)
    {
        var magnet = _magnetPowerSo ?? MagnetPowerSO.Default;
        float time = magnet.jumpReachTime;
        Transform.DOMove(mergeTarget.Position, time).SetEase(magnet.jumpEase).OnComplete(_pullInAction);

        var body = _jellyCollider?.Transform;
        if (body == null) return;
        _magnetBodyStart = body.LocalPosition;
        Vector3 start = _magnetBodyStart;
        body.DOLocalMove(start + magnet.arcDirection * magnet.maxArc, time * 0.5f)
            .SetEase(magnet.arcEase)
            .OnComplete(() => body.DOLocalMove(start, time * 0.5f).SetEase(magnet.arcEase));
    }

    /// <summary>The approach of an ordinary merge, once per physics step: towards the target at a constant speed, stretching.</summary>
    void MergeApproachStep()
    {
        if (!_isMergingInJelly || isStoneBall || isLockedJelly) return;
        var target = _targetBallTrans;
        if (target == null || target.GameObject.IsDestroyed) return;

        float pull = jellyMergeData?.constantPullForce ?? 2f;
        Vector3 u = (target.Position - Transform.Position).Normalized();
        Vector3 step = u * Time.DeltaTime * pull;
        if (step != Vector3.Zero && _shapkeyPivot != null) _shapkeyPivot.Rotation = MathX.LookRotation(step, Vector3.UnitY);
        Transform.Position += step;
        if (_rigidBody != null && !_rigidBody.IsKinematic) _rigidBody.Velocity = Vector3.Zero;

        float c = Vector3.Distance(target.Position, ColliderPosition);
        float ratio = _distanceFromOriginToMergeTarget > 0f ? c / _distanceFromOriginToMergeTarget : 0f;
        if (ratio > (jellyMergeData?.blendShapeMaxValueDistance ?? 0.2f))
            _jellyRenderer?.SetBlendShapeWeight(STRETCH_SHAPE, (jellyMergeData?.blendShapeAmount ?? 50f) * (1f - ratio));
        if (c < (jellyMergeData?.mergeDistanceOffset ?? 0.5f))
        {
            PullJellyInwards();
            _isMergingInJelly = false;
        }
    }

    /// <summary>
    /// The final pull-in: the merge callback runs now (so the merge manager counts this jelly as it
    /// starts), the body slides into the target, and on arrival the target takes over the count.
    /// </summary>
    void PullJellyInwards()
    {
        if (isJellyFlying) return;
        EnterPhase(JellyPhase.PullingIn);
        _jellyData?.ClearText();
        LookUpParts();
        if (_rigidBody != null)
        {
            _rigidBody.IsKinematic = true;
            _rigidBody.Velocity = Vector3.Zero;
        }
        if (_jellyCollider != null) _jellyCollider.Enabled = false;
        OnMergeComplete?.Invoke();

        var target = _targetBallTrans;
        var mover = _jellyCollider?.Transform;
        if (mover != null && target != null && !target.GameObject.IsDestroyed)
        {
            mover.DOKill();
            Vector3 end = target.ChildCount > 0 ? target.GetChild(0).Position : target.Position;
            mover.DOMove(end, jellyMergeData?.mergeTweenTime ?? 0.3f).SetEase(Ease.Linear).OnComplete(_pullInDone);
        }
        else _pullInDone();

        if (target != null && target.GameObject.GetComponent<RigidBody>() is { } targetBody) targetBody.IsKinematic = false;
    }

    void OnPulledIn()
    {
        GameObject.SetActive(false);
        if (_targetBallTrans?.GameObject.GetComponent<JellyData>() is { } targetData && _jellyData != null)
            targetData.SetStackCount(_jellyData.stackCount, false, 0.1f, null);
        if (!isOnboardingJelly)
        {
            // Each further jelly landing in the same merge plops a little higher.
            int index = GlobalReferences.Instance?.jellyMergeManager?.NextMergeSoundIndex() ?? 0;
            AudioManager.Instance?.PlayAudio(AudioType.BubbleMerge, false, 0f, AudioManager.Instance.MergePitch(index));
            HapticsHandler.LightImpactHaptic();
        }
    }

    /// <summary>The obstacle reaction, as a power-up's hit starts it.</summary>
    public void PowerHitCheckObstacleBehavior()
    {
        if (GameObject.ActiveInHierarchy) StartObstacleBehavior();
    }

    /// <summary>A broken chain falls off under gravity.</summary>
    static void DropChain(GameObject? chain)
    {
        if (chain == null || chain.IsDestroyed) return;
        if (chain.GetComponent<RigidBody>() == null) chain.AddComponent<RigidBody>();
        chain.Transform.SetParent(null, true);
    }

    /// <summary>
    /// Collects the jelly: it flies to targetPos and shrinks there (callBackAction runs on arrival), or,
    /// with no place to go (zero, or a height strictly between -1 and 1), bursts where it is.
    /// </summary>
    public void KillJelly(Action? callBackAction, Vector3 targetPos)
    {
        if (isJellyFlying) return;
        isJellyFlying = true;
        isJellyActive = false;
        EnterPhase(JellyPhase.Killed);
        DisableCompletePhysics();
        var visual = VisualTransform;
        bool flies = targetPos.LengthSquared() >= 1e-10f && (int)targetPos.Y != 0;
        if (visual == null)
        {
            if (flies) callBackAction?.Invoke();
            GameObject.SetActive(false);
            return;
        }
        // Count pulses still playing would fight the flight's own scale.
        visual.DOKill();
        if (flies)
        {
            _killCallback = callBackAction;
            visual.DOScale(KILL_FLIGHT_SCALE, KILL_FLIGHT_TIME).SetDelay(KILL_FLIGHT_DELAY);
            visual.DOMove(targetPos, KILL_FLIGHT_TIME)
                .SetEase(Ease.InOutCubic)
                .SetDelay(KILL_FLIGHT_DELAY)
                .OnComplete(_afterKillFlight);
            return;
        }
        jellyParticle?.NonTargetMatchFx();
        KillJellyAfterScaling(BURST_DELAY);
    }

    void AfterKillFlight()
    {
        _jellyData?.TextFieldTransform?.GameObject.SetActive(false);
        var callback = _killCallback;
        _killCallback = null;
        callback?.Invoke();
        KillJellyAfterScaling(0f);
    }

    /// <summary>After the delay the visual shrinks to nothing and the jelly is hidden.</summary>
    public void KillJellyAfterScaling(float delay)
    {
        var visual = VisualTransform;
        if (visual == null)
        {
            _hide();
            return;
        }
        visual.DOScale(0f, SHRINK_TIME).SetEase(Ease.OutBack).SetDelay(delay).OnComplete(_hide);
    }

    void Hide()
    {
        if (!IsDestroyed) GameObject.SetActive(false);
    }
}

using System.Numerics;
using Corvani;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Core;

namespace Vorlith.Cannon;

// Aiming: the aiming area, the cancel line, the traced trajectory with its near-miss sweep, the
// placement check and the landing preview. Runs per pointer move, so nothing here allocates: the
// point and near-miss lists are reused, the casts fill reused hit lists.
public sealed partial class CannonHandler
{
    const float SAME_POSITION_SQR = 1e-10f;

    readonly List<RaycastHit> _sweepHits = new(AimListRoom);

    // The preview's hide asks the level to reset outlines and the cloud's active marks; once done,
    // asking again changes nothing until a landing preview or an activation has touched them.
    bool _cloudMarksDirty = true;

    /// <summary>Aim start: only a touch inside the aiming area starts an aim.</summary>
    public void CheckAimValidity(TouchData data)
    {
        _pointerX = data.TouchPosition.X;
        if (!_takeInputs || _validInputRect == null) return;
        if (!_validInputRect.ContainsScreenPoint(new Vector2(data.TouchPosition.X, data.TouchPosition.Y))) return;
        UpdateTrajactoryPosition();
        FaceTowards(ScreenToWorld(data.TouchPosition));
        _isAiming = true;
        _cloudMarksDirty = true;
        _activeLevel?.ActivateAllCloudJelly();
        // That took the outlines off: a preview kept from here on would be a ghost without them.
        _lastHitJelly = null;
    }

    /// <summary>Aim update: below the cancel line the trajectory goes and nothing can be shot; above it the cannon follows the finger.</summary>
    public void UpdateRotation(TouchData data)
    {
        _pointerX = data.TouchPosition.X;
        if (!_takeInputs || !_isAiming) return;
        if (data.TouchPosition.Y < CancelLineY())
        {
            ClearTrajactory();
            _canShoot = false;
            return;
        }
        FaceTowards(ScreenToWorld(data.TouchPosition));
        if (_tapTraceAngleOffset != Vector3.Zero) Transform.EulerAngles += _tapTraceAngleOffset;
        UpdateTrajactoryPosition();
    }

    /// <summary>Screen height (pixels from the bottom) below which a finger cancels the aim.</summary>
    public float CancelLineY()
    {
        var cam = MainCamera();
        if (cam == null) return float.NegativeInfinity;
        return cam.WorldToScreenPoint(Transform.Position + _cancelationExtraOffset).Y;
    }

    /// <summary>The world point under a screen position, on the cannon's plane.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var cam = MainCamera();
        if (cam == null) return new Vector3(screen.X, screen.Y, Transform.Position.Z);
        float depth = MathF.Abs(Transform.Position.Z - cam.Transform.Position.Z);
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
    }

    Camera? MainCamera()
    {
        if (_mainCam == null || _mainCam.IsDestroyed) _mainCam = Camera.Main(Engine);
        return _mainCam;
    }

    /// <summary>Turns the cannon about the view axis so that its up axis points at the world point.</summary>
    void FaceTowards(Vector3 worldPoint)
    {
        var d = worldPoint - Transform.Position;
        if (d.X * d.X + d.Y * d.Y <= 1e-10f) return;
        // A turn by a about z takes the up axis to (-sin a, cos a).
        float angle = MathF.Atan2(-d.X, d.Y);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    /// <summary>Diameter of the loaded ball in world units: its count's visual scale times its own scale.</summary>
    float BallDiameter(JellyData ball) => ball.GetLocalizedScale().X * MathF.Abs(ball.Transform.LossyScale.X);

    /// <summary>
    /// Traces the trajectory from the muzzle: a ray along the cannon's up axis, reflected off walls,
    /// at most <see cref="_maxTrajactoryBounce"/> segments, each cut short where the ball would pass
    /// close beside a cloud jelly (within the sweep radius, plus the reach towards the pointer's side).
    /// Then draws it and checks the placement.
    /// </summary>
    public void UpdateTrajactoryPosition()
    {
        if (!_isAiming || !_takeInputs || _cannonBall == null) return;
        var ball = LoadedBallData;
        if (ball == null) return;
        _canShoot = true;
        var points = _tempTrajactoryPoints;
        points.Clear();
        Vector3 start = _trajactoryStartTrans != null ? _trajactoryStartTrans.Position : Transform.Position;
        points.Add(start);

        TraceFromMuzzle(ball, start);

        var line = _trajactoryLineRenderer;
        if (line != null)
        {
            var drawn = _drawnLinePoints;
            line.PositionCount = drawn.Count;
            for (int i = 0; i < drawn.Count; i++) line.SetPosition(i, drawn[i] with { Z = 0f });
        }
        CheckCloudPlacementValidation();
    }

    /// <summary>The near-miss radius of the ball, the sweep's mask and side, and the trace, on a world synced once.</summary>
    void TraceFromMuzzle(JellyData ball, Vector3 start)
    {
        float radius = _cannonDetectionExtraRadiusOffset + 0.5f * BallDiameter(ball);
        _tempCollidedBalls.Clear();
        var physics = Engine.Physics;
        // Every layer but the ignore-raycast one. The walls' layer holds nothing tagged as a jelly, so
        // leaving it out changes nothing the sweep can find and spares two box casts per sample.
        int sweepMask = ~((1 << LayerTable.IGNORE_RAYCAST) | (1 << LayerTable.WALL));
        Vector3 side = _pointerX >= Engine.Screen.Width / 2 ? Transform.Right : -Transform.Right;
        // Nothing moves while the line is traced: bring the world up to date once, not before each of the
        // up to 81 casts.
        bool autoSync = physics.AutoSyncTransforms;
        physics.SyncTransforms();
        physics.AutoSyncTransforms = false;
        try
        {
            Trace(physics, start, side, radius, sweepMask);
            TraceContact(physics, 0.5f * BallDiameter(ball));
        }
        finally
        {
            physics.AutoSyncTransforms = autoSync;
        }
    }

    /// <summary>The segments of the trajectory, from the start point, into the point and near-miss lists.</summary>
    void Trace(PhysicsWorld physics, Vector3 start, Vector3 side, float radius, int sweepMask)
    {
        var points = _tempTrajactoryPoints;
        bool haveWallHit = false;
        Vector3 wallPoint = default, wallNormal = default;

        for (int i = 0; ; i++)
        {
            Vector3 origin, direction;
            if (!haveWallHit)
            {
                origin = start;
                direction = Transform.Up;
            }
            else
            {
                origin = wallPoint;
                direction = Reflect(points[^1] - points[^2], wallNormal);
            }
            _tempTrajactoryResult = null;
            Vector3 push = POINT_PUSH * direction;
            bool bouncing = false;
            if (physics.Raycast(origin, direction, out var hit, float.PositiveInfinity, _trajactoryLayer))
            {
                if (hit.Collider.Tag == Tags.Wall)
                {
                    haveWallHit = true;
                    wallPoint = hit.Point;
                    wallNormal = hit.Normal;
                    bouncing = true;
                }
                points.Add(hit.Point + push);
                _tempTrajactoryResult = hit.Collider;

                for (int k = 0; k < SWEEP_SAMPLES; k++)
                {
                    float t = SWEEP_START + SWEEP_STEP * k;
                    if (t >= 1f) break;
                    Vector3 sample = origin + t * (hit.Point - origin);
                    physics.SphereCastAll(sample, radius, side, _nearMissReach, sweepMask, _sweepHits);
                    for (int h = 0; h < _sweepHits.Count; h++)
                    {
                        var c = _sweepHits[h].Collider;
                        if (c.Tag != Tags.JellyBall || _tempCollidedBalls.Contains(c)) continue;
                        _tempCollidedBalls.Add(c);
                        if (_tempCollidedBalls.Count == 1)
                        {
                            points[^1] = sample + push;
                            bouncing = false;
                        }
                        break;
                    }
                }
                _sweepHits.Clear();
            }
            if (!bouncing || i + 1 >= _maxTrajactoryBounce) break;
        }
    }

    static Vector3 Reflect(Vector3 v, Vector3 normal) => v - 2f * Vector3.Dot(v, normal) * normal;

    /// <summary>
    /// Refuses the aim when the ball would come to rest outside the cloud beside a jelly of another
    /// colour; otherwise colours the line as the ball and previews the landing.
    /// </summary>
    public void CheckCloudPlacementValidation()
    {
        var ball = LoadedBallData;
        if (!PlacementAllowed(ball))
        {
            Refuse();
            return;
        }

        _isValidAim = true;
        ShowRefusedMark(false);
        if (_trajactoryLineRenderer != null && _tempTrajactoryColor != null) _trajactoryLineRenderer.ColorGradient = _tempTrajactoryColor;
        if (!LandingTarget(ball, out var target, out var landing))
        {
            HidePreview();
            return;
        }
        ProjectionOnLastRaycastPos(target, landing);
    }

    /// <summary>The placement rule on the traced path: false when the ball would rest outside the cloud beside another colour.</summary>
    bool PlacementAllowed(JellyData? ball)
    {
        bool valid = true;
        var result = _tempTrajactoryResult;
        if (result != null && result.Tag == Tags.JellyBall && ball != null
            && TypeOf(result) != ball.jellyType && IsOutside(result, ball))
            valid = false;
        if (ball != null)
        {
            for (int i = 0; i < _tempCollidedBalls.Count; i++)
            {
                var c = _tempCollidedBalls[i];
                if (TypeOf(c) == ball.jellyType) continue;
                if (!IsOutside(c, ball)) valid = true;
                else return false;
            }
        }
        return valid;
    }

    /// <summary>
    /// The jelly an allowed path lands on and where: the first the ball's own sweep touches
    /// (<see cref="PreviewContact"/>), not the one the margin found beside the line. Also sets the
    /// direction the ghost is pulled back along. False when the ball touches no jelly.
    /// </summary>
    bool LandingTarget(JellyData? ball, out Transform target, out Vector3 landing)
    {
        var contact = PreviewContact;
        var drawn = _drawnLinePoints;
        if (ball == null || contact == null || contact.Tag != Tags.JellyBall || drawn.Count < 2)
        {
            target = null!;
            landing = default;
            return false;
        }
        _shootingDir = drawn[^1] - drawn[^2];
        target = contact.Transform;
        landing = PreviewContactPoint;
        return true;
    }

    void Refuse()
    {
        _isValidAim = false;
        if (_trajactoryLineRenderer != null) _trajactoryLineRenderer.ColorGradient = _incorrectTrajactoryColor;
        HidePreview();
        ShowRefusedMark(true);
    }

    /// <summary>Marks where a refused line ends, so the refusal reads at a glance.</summary>
    public GameObject? _refusedMark;

    void ShowRefusedMark(bool show)
    {
        if (_refusedMark == null || _refusedMark.IsDestroyed) return;
        show &= _drawnLinePoints.Count > 0;
        if (show) _refusedMark.Transform.Position = _drawnLinePoints[^1];
        if (_refusedMark.ActiveSelf != show) _refusedMark.SetActive(show);
    }

    /// <summary>
    /// Hides the preview and forgets its landing. Otherwise the next aim at the same spot would keep
    /// "the current preview", which is then nothing, and show no ghost and no outlines.
    /// </summary>
    void HidePreview()
    {
        _lastHitJelly = null;
        ProjectionVisual(false);
    }

    static JellyTypes TypeOf(Collider c) => c.GetComponentInParent<JellyData>()?.jellyType ?? JellyTypes.None;

    /// <summary>The ball beside this jelly would reach past the cloud's radius.</summary>
    bool IsOutside(Collider c, JellyData ball)
    {
        var refs = GlobalReferences.Instance;
        var origin = refs?.cloudOriginPoint;
        var cloud = refs?.cloudHandler;
        if (origin == null || cloud == null) return false;
        return BallDiameter(ball) + Vector3.Distance(c.Transform.Position, origin.Position) > cloud.cloudRadius;
    }

    /// <summary>The sum the ghost shows now (valid while the ghost is shown).</summary>
    public int GhostSum { get; private set; }

    /// <summary>
    /// The ghost jelly at the landing point with the sum the merge would make; kept as it is while the
    /// landing stays on the same target and moves less than the threshold.
    /// </summary>
    public void ProjectionOnLastRaycastPos(Transform target, Vector3 landing)
    {
        if (_lastHitJelly != null
            && Vector3.DistanceSquared(_lastHitJelly.Position, target.Position) < SAME_POSITION_SQR
            && Vector3.Distance(landing, _lastRayHitPos) < _raycastCheckThreshold)
            return;
        _lastRayHitPos = landing;
        _lastHitJelly = target;
        _shootingDir = _shootingDir.Normalized();
        if (_hitProjection != null) _hitProjection.Transform.Position = landing - PROJECTION_PULL_BACK * _shootingDir;

        var ball = LoadedBallData;
        int n = 0;
        if (ball != null && _activeLevel != null && _cannonBall != null)
        {
            _cloudMarksDirty = true;
            n = _activeLevel.OnRayHit(ball.jellyType, _cannonBall, landing);
        }
        if (n == 0 || ball == null)
        {
            ProjectionVisual(false);
            return;
        }
        ProjectionVisual(true);
        var spawnData = GlobalReferences.Instance?.jellySpawnData;
        GhostSum = n + ball.stackCount;
        TintGhost(ball.jellyType);
        _hitProjection?.UpdateTextValue(n + ball.stackCount, spawnData?.GetColor(ball.jellyType) ?? Color.White);
    }

    /// <summary>The ghost's own translucency; its colour is the loaded ball's.</summary>
    public float _ghostAlpha = 0.5f;
    JellyRenderer? _ghostRenderer;

    /// <summary>The ghost reads as the ball it promises: a translucent jelly of the ball's colour.</summary>
    void TintGhost(JellyTypes type)
    {
        if (_hitProjection == null || _hitProjection.IsDestroyed) return;
        _ghostRenderer ??= _hitProjection.GetComponentInChildren<JellyRenderer>(true);
        var gradient = GlobalReferences.Instance?.jellySpawnData?.GetGradientColor(type);
        if (_ghostRenderer == null || gradient == null) return;
        _ghostRenderer.Color = gradient.Evaluate(0f) with { A = _ghostAlpha };
    }

    /// <summary>Shows or hides the ghost jelly; hiding also takes the outlines off the cloud.</summary>
    public void ProjectionVisual(bool state)
    {
        if (_hitProjection != null && !_hitProjection.IsDestroyed) _hitProjection.GameObject.SetActive(state);
        if (state || _activeLevel == null || _activeLevel.IsDestroyed || !_cloudMarksDirty) return;
        _activeLevel.DisableOutlines();
        _activeLevel.ActivateAllCloudJelly();
        _cloudMarksDirty = false;
    }

    /// <summary>No trajectory, no preview, no line.</summary>
    public void ClearTrajactory()
    {
        _tempTrajactoryPoints.Clear();
        _drawnLinePoints.Clear();
        PreviewContact = null;
        HidePreview();
        ShowRefusedMark(false);
        if (_trajactoryLineRenderer != null) _trajactoryLineRenderer.PositionCount = 0;
    }
}

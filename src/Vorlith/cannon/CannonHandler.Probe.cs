using System.Numerics;
using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.Platform;

namespace Vorlith.Cannon;

/// <summary>What an aim at one pointer position would do, traced the way the real aim traces it.</summary>
public readonly record struct AimProbe(bool Traced, bool Allowed, Transform? Target, Vector3 Landing, int Segments);

// Probing: the built-in player and the hint ask what an aim would do before any finger moves. The
// probe turns the cannon and traces exactly as an aim update does, then puts back everything the
// trace wrote, so the aim on screen (if any) and the cannon's own state are as they were.
public sealed partial class CannonHandler
{
    readonly List<Vector3> _probeSavedPoints = new();
    readonly List<Collider> _probeSavedNearMiss = new();
    readonly List<Vector3> _probeSavedDrawn = new();

    /// <summary>
    /// Traces the aim a finger at this screen position (pixels, bottom-left origin) would make, with
    /// the same sweep and placement rule, without drawing, previewing or shooting. The path's points
    /// go into points when given. Traced is false when there is no loaded ball.
    /// </summary>
    public AimProbe ProbeAim(Vector2 screen, List<Vector3>? points = null)
    {
        var ball = LoadedBallData;
        if (ball == null || _cannonBall == null) return default;

        var rotation = Transform.Rotation;
        float pointerX = _pointerX;
        var result = _tempTrajactoryResult;
        var shootingDir = _shootingDir;
        var contact = PreviewContact;
        var contactPoint = PreviewContactPoint;
        _probeSavedDrawn.Clear();
        _probeSavedDrawn.AddRange(_drawnLinePoints);
        _probeSavedPoints.Clear();
        _probeSavedPoints.AddRange(_tempTrajactoryPoints);
        _probeSavedNearMiss.Clear();
        _probeSavedNearMiss.AddRange(_tempCollidedBalls);
        try
        {
            _pointerX = screen.X;
            FaceTowards(ScreenToWorld(new Vector3(screen.X, screen.Y, 0f)));
            if (_tapTraceAngleOffset != Vector3.Zero) Transform.EulerAngles += _tapTraceAngleOffset;

            var trace = _tempTrajactoryPoints;
            trace.Clear();
            Vector3 start = _trajactoryStartTrans != null ? _trajactoryStartTrans.Position : Transform.Position;
            trace.Add(start);
            TraceFromMuzzle(ball, start);

            points?.Clear();
            points?.AddRange(trace);
            bool allowed = PlacementAllowed(ball);
            Transform? target = null;
            Vector3 landing = default;
            if (allowed && LandingTarget(ball, out var t, out var l))
            {
                target = t;
                landing = l;
            }
            return new AimProbe(true, allowed, target, landing, trace.Count - 1);
        }
        finally
        {
            Transform.Rotation = rotation;
            _pointerX = pointerX;
            _tempTrajactoryResult = result;
            _shootingDir = shootingDir;
            PreviewContact = contact;
            PreviewContactPoint = contactPoint;
            _drawnLinePoints.Clear();
            _drawnLinePoints.AddRange(_probeSavedDrawn);
            _tempTrajactoryPoints.Clear();
            _tempTrajactoryPoints.AddRange(_probeSavedPoints);
            _tempCollidedBalls.Clear();
            _tempCollidedBalls.AddRange(_probeSavedNearMiss);
        }
    }
}

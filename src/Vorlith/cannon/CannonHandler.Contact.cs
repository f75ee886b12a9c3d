using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;
using Vorlith.Board;
using Vorlith.Jellies;

namespace Vorlith.Cannon;

// The preview's promise: where the ball will really touch the cloud first. The traced line is the
// path the ball is given, cut short where it passes within the detection margin of a jelly; the ball
// itself, of its own radius, may slip past that jelly and touch another. So the ball's own sphere is
// swept along the path it will follow (the legs of the line, then on along the last leg, off the
// walls as it bounces), and the ghost, the outlines and the drawn line go where that sweep ends.
// Runs per pointer move: the lists are reused, the casts fill a reused hit list.
public sealed partial class CannonHandler
{
    /// <summary>Legs swept past the end of the path: the ball bounces on between the side walls.</summary>
    public const int CONTACT_EXTRA_LEGS = 4;
    /// <summary>How far one leg past the path's end is swept, in world units.</summary>
    public const float CONTACT_LEG_REACH = 30f;
    /// <summary>Physics steps the ball's grow-in is ahead of its flight when it first moves.</summary>
    public const float STRAIGHT_SHOT_LEAD_STEPS = 1.5f;

    readonly List<Vector3> _drawnLinePoints = new(AimListRoom);
    readonly List<RaycastHit> _contactHits = new(AimListRoom);

    /// <summary>The cloud body the ball will touch first (a jelly or the centre), or null when it touches none.</summary>
    public Collider? PreviewContact { get; private set; }

    /// <summary>Where the ball's centre is at that first touch (valid while <see cref="PreviewContact"/> is set).</summary>
    public Vector3 PreviewContactPoint { get; private set; }

    /// <summary>The line as drawn: the ball's track from the muzzle to its first touch of the cloud, or the path when it touches none.</summary>
    public IReadOnlyList<Vector3> DrawnLinePoints => _drawnLinePoints;

    /// <summary>Sweeps the ball along the path it will follow and notes its first touch of the cloud.</summary>
    void TraceContact(PhysicsWorld physics, float ballRadius)
    {
        PreviewContact = null;
        var points = _tempTrajactoryPoints;
        var drawn = _drawnLinePoints;
        drawn.Clear();
        if (points.Count == 0) return;
        drawn.Add(points[0]);
        int mask = ~(1 << LayerTable.IGNORE_RAYCAST);
        if (points.Count >= 2 && points.Count < JellyController.MIN_PATH_POINTS)
        {
            TraceStraightShot(physics, ballRadius, mask);
            return;
        }

        for (int i = 0; i + 1 < points.Count; i++)
        {
            var from = points[i];
            var leg = points[i + 1] - from;
            float length = leg.Length();
            if (length <= 1e-5f) continue;
            if (SweepLeg(physics, from, leg / length, length, ballRadius, mask & ~(1 << LayerTable.WALL), out _, out _)) return;
            drawn.Add(points[i + 1]);
        }
        if (points.Count < 2) return;

        // Past the path's end the ball flies on along the last leg and bounces off the walls.
        int pathEnd = drawn.Count;
        var origin = points[^1];
        var direction = (points[^1] - points[^2]).Normalized();
        for (int k = 0; k < CONTACT_EXTRA_LEGS && direction != Vector3.Zero; k++)
        {
            if (SweepLeg(physics, origin, direction, CONTACT_LEG_REACH, ballRadius, mask, out var wall, out var normal)) return;
            if (wall == null) break;
            origin = wall.Value;
            drawn.Add(origin);
            direction = Reflect(direction, normal).Normalized();
        }
        // It touches nothing: the line shows the path, as far as the ball is led.
        drawn.RemoveRange(pathEnd, drawn.Count - pathEnd);
    }

    readonly List<Collider> _stepOverlaps = new(AimListRoom);

    /// <summary>
    /// A straight shot flies free from the muzzle: one physics step at a time, growing in, so the touch
    /// is found where the physics finds it, at the first step the ball overlaps the cloud; where it
    /// overlaps several jellies in that step, the one whose contact is delivered first.
    /// </summary>
    void TraceStraightShot(PhysicsWorld physics, float ballRadius, int mask)
    {
        var points = _tempTrajactoryPoints;
        var drawn = _drawnLinePoints;
        var origin = points[0];
        var direction = (points[1] - points[0]).Normalized();
        if (direction == Vector3.Zero) return;
        var body = _cannonBall?.GameObject.GetComponent<RigidBody>();
        float mass = body != null && body.Mass > 0f ? body.Mass : 1f;
        float dt = Time.FixedDeltaTime;
        float step = _bulletForce / mass * dt;
        if (!(step > 1e-4f)) return;
        var tweens = Engine.Tweens;
        int cloudMask = mask & ~(1 << LayerTable.WALL);
        float travelled = 0f;
        int k = 0;
        for (int leg = 0; leg < CONTACT_EXTRA_LEGS + 1; leg++)
        {
            // Where this leg meets a wall: the ball turns there.
            float legLength = CONTACT_LEG_REACH;
            Vector3 wallNormal = default;
            bool wall = false;
            physics.SphereCastAll(origin, ballRadius, direction, CONTACT_LEG_REACH, 1 << LayerTable.WALL, _contactHits);
            for (int h = 0; h < _contactHits.Count; h++)
            {
                if (_contactHits[h].Collider.Tag != Tags.Wall || _contactHits[h].Distance <= 1e-4f) continue;
                legLength = _contactHits[h].Distance;
                wallNormal = _contactHits[h].Normal;
                wall = true;
                break;
            }
            _contactHits.Clear();
            for (; k * step - travelled <= legLength; k++)
            {
                var at = origin + (k * step - travelled) * direction;
                float grown = Math.Clamp((k + STRAIGHT_SHOT_LEAD_STEPS) * dt / JellyData.GROW_IN_TIME, 0f, 1f);
                float r = ballRadius * EaseFunctions.Evaluate(tweens.DefaultEase, grown);
                physics.OverlapSphere(at, r, cloudMask, _stepOverlaps);
                Collider? first = null;
                for (int i = 0; i < _stepOverlaps.Count; i++)
                {
                    var c = _stepOverlaps[i];
                    if (c.Tag != Tags.JellyBall && c.Tag != Tags.CenterObject) continue;
                    if (_cannonBall != null && c.Transform.IsChildOf(_cannonBall)) continue;
                    if (first == null || c.ContactOrder < first.ContactOrder) first = c;
                }
                _stepOverlaps.Clear();
                if (first == null) continue;
                PreviewContact = first;
                PreviewContactPoint = at;
                drawn.Add(at);
                return;
            }
            if (!wall) break;
            origin += legLength * direction;
            travelled += legLength;
            direction = Reflect(direction, wallNormal).Normalized();
            drawn.Add(origin);
        }
        // It touches nothing: the line shows the path.
        drawn.RemoveRange(1, drawn.Count - 1);
        drawn.Add(points[1]);
    }

    /// <summary>
    /// One straight leg of the ball's sphere. True when it touches the cloud (noted, and the drawn line
    /// ends there); otherwise the first wall it meets, if any, with its normal.
    /// </summary>
    bool SweepLeg(PhysicsWorld physics, Vector3 from, Vector3 direction, float length, float radius, int mask, out Vector3? wall, out Vector3 wallNormal)
    {
        wall = null;
        wallNormal = default;
        physics.SphereCastAll(from, radius, direction, length, mask, _contactHits);
        for (int h = 0; h < _contactHits.Count; h++)
        {
            var hit = _contactHits[h];
            var c = hit.Collider;
            // The ball itself and the cannon it leaves are no part of the cloud.
            if (_cannonBall != null && c.Transform.IsChildOf(_cannonBall)) continue;
            if (c.Tag == Tags.JellyBall || c.Tag == Tags.CenterObject)
            {
                PreviewContact = c;
                PreviewContactPoint = from + hit.Distance * direction;
                _drawnLinePoints.Add(PreviewContactPoint);
                _contactHits.Clear();
                return true;
            }
            if (c.Tag == Tags.Wall && hit.Distance > 1e-4f)
            {
                wall = from + hit.Distance * direction;
                wallNormal = hit.Normal;
                break;
            }
        }
        _contactHits.Clear();
        return false;
    }
}

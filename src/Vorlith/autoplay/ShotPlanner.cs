using System.Numerics;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Diagnostics;
using Vorlith.Economy;
using Vorlith.Jellies;
using Vorlith.Platform;
using Vorlith.Scenes;

namespace Vorlith.Autoplay;

/// <summary>The aim the planner settled on for one turn.</summary>
public sealed class ShotPlan
{
    /// <summary>No aim helps: throw the ball away.</summary>
    public bool Discard;
    /// <summary>Where the finger ends its drag, window pixels from the top-left.</summary>
    public Vector2 Aim;
    /// <summary>Where the drag starts: on the same line from the cannon, nearer to it.</summary>
    public Vector2 DragStart;
    public float Score;
    /// <summary>Aims tried this turn, and how many of them the placement rule allowed.</summary>
    public int Tried;
    public int Allowed;
    /// <summary>Jellies the chosen aim is expected to merge or obstacles to break (0: it only lands).</summary>
    public int Merges;
    /// <summary>The chosen aim's path, start point first (world).</summary>
    public readonly List<Vector3> Path = new();
}

/// <summary>
/// Chooses a turn's shot with the cannon's own aiming: a fan of finger positions from one side of the
/// field to the other (steep ones go straight at the cloud, wide ones bank off the walls), each traced
/// as the aim would trace it, its landing searched as the hit would search it, and scored by what the
/// merge does for the open targets. Reads only what the player sees: the cloud, the ball, the targets.
/// </summary>
public sealed class ShotPlanner
{
    /// <summary>Fan of aims: this many, evenly from -MaxAngle to +MaxAngle degrees off the vertical.</summary>
    public int fanSize = ShotPlannerTuning.FAN_SIZE;
    public float maxAngle = ShotPlannerTuning.MAX_ANGLE;

    readonly List<JellyController> _chain = new();
    readonly List<Vector3> _path = new();
    float[] _scores = Array.Empty<float>();
    Vector2[] _aims = Array.Empty<Vector2>();
    Vector2[] _starts = Array.Empty<Vector2>();
    int[] _merges = Array.Empty<int>();
    bool[] _allowed = Array.Empty<bool>();
    bool[] _lands = Array.Empty<bool>();

    /// <summary>
    /// The best aim for the loaded ball now, or a discard when no aim helps. Null when the cannon has no
    /// ball or the scene is not there.
    /// </summary>
    public ShotPlan? Plan(Engine engine, ShotPlan? into = null)
    {
        var refs = GlobalReferences.Instance;
        var cannon = refs?.cannonHandler;
        var level = refs?.levelManager?.activeLevel;
        var ball = cannon?.LoadedBallData;
        var camera = Camera.Main(engine);
        if (refs == null || cannon == null || level == null || ball == null || camera == null || cannon._validInputRect == null) return null;

        var plan = into ?? new ShotPlan();
        plan.Discard = false;
        plan.Path.Clear();
        int n = Math.Max(2, fanSize);
        if (_scores.Length != n)
        {
            _scores = new float[n];
            _aims = new Vector2[n];
            _starts = new Vector2[n];
            _merges = new int[n];
            _allowed = new bool[n];
            _lands = new bool[n];
        }

        float height = engine.Screen.Height;
        var c3 = camera.WorldToScreenPoint(cannon.Transform.Position);
        var cannonWindow = new Vector2(c3.X, height - c3.Y);
        float cancelWindow = height - cannon.CancelLineY();
        var area = cannon._validInputRect.ScreenRect;
        float areaTop = height - area.YMax;
        // The press must land inside the aiming area and the whole drag above the cancel line.
        float lowest = MathF.Min(cancelWindow, height - area.Y);
        float margin = ShotPlannerTuning.EDGE_MARGIN;

        int tried = 0, allowed = 0;
        for (int i = 0; i < n; i++)
        {
            _scores[i] = float.NegativeInfinity;
            _allowed[i] = false;
            _lands[i] = false;
            _merges[i] = 0;
            float angle = (-maxAngle + 2f * maxAngle * i / (n - 1)) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            if (!FingerOnLine(cannonWindow, dir, area.X, area.XMax, areaTop, lowest, margin, out var aim, out var start)) continue;
            _aims[i] = aim;
            _starts[i] = start;
            var probe = cannon.ProbeAim(new Vector2(aim.X, height - aim.Y));
            if (!probe.Traced) continue;
            tried++;
            if (!probe.Allowed) continue;
            allowed++;
            _allowed[i] = true;
            _lands[i] = probe.Target != null;
            _scores[i] = Score(refs, level, cannon, ball, probe, out _merges[i]);
        }
        plan.Tried = tried;
        plan.Allowed = allowed;

        // An aim whose neighbours do the same is safer than a lucky gap: the ball is not the line.
        int best = -1;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            if (!_allowed[i]) continue;
            float left = i > 0 && _allowed[i - 1] ? _scores[i - 1] : _scores[i] - ShotPlannerTuning.EDGE_PENALTY;
            float right = i + 1 < n && _allowed[i + 1] ? _scores[i + 1] : _scores[i] - ShotPlannerTuning.EDGE_PENALTY;
            float s = 0.5f * _scores[i] + 0.25f * (MathF.Min(left, _scores[i]) + MathF.Min(right, _scores[i]));
            if (s > bestScore)
            {
                bestScore = s;
                best = i;
            }
        }

        // A discard brings no new jellies (only a finished shot does), so a thin cloud is fed with the ball instead.
        bool thin = level.spawnedJellies.Count < ShotPlannerTuning.THIN_CLOUD;
        if (best < 0 || (!thin && (!_lands[best] || (_merges[best] == 0 && !IsOpenColour(refs, ball.jellyType)))))
        {
            plan.Discard = true;
            plan.Score = bestScore;
            return plan;
        }
        plan.Aim = _aims[best];
        plan.DragStart = _starts[best];
        plan.Score = bestScore;
        plan.Merges = _merges[best];
        cannon.ProbeAim(new Vector2(plan.Aim.X, height - plan.Aim.Y), plan.Path);
        return plan;
    }

    /// <summary>
    /// A finger position on the line from the cannon in the window direction dir: far enough out to be
    /// above lowest (the cancel line or the aiming area's bottom, whichever is higher), inside the window
    /// and the aiming area. False where no such point exists.
    /// </summary>
    static bool FingerOnLine(Vector2 cannon, Vector2 dir, float areaLeft, float areaRight, float areaTop, float lowest, float margin,
        out Vector2 aim, out Vector2 start)
    {
        aim = start = default;
        float up = -dir.Y;
        if (up <= 1e-3f) return false;
        float tMin = (cannon.Y - (lowest - margin)) / up;
        float tMax = (cannon.Y - (areaTop + margin)) / up;
        // The finger stays inside the aiming area's sides (the column's, in a wide window).
        if (dir.X > 1e-4f) tMax = MathF.Min(tMax, (areaRight - margin - cannon.X) / dir.X);
        else if (dir.X < -1e-4f) tMax = MathF.Min(tMax, (cannon.X - areaLeft - margin) / -dir.X);
        tMin = MathF.Max(tMin, 1f);
        if (tMin > tMax) return false;
        float t = Math.Clamp(ShotPlannerTuning.FINGER_REACH, tMin, tMax);
        aim = cannon + t * dir;
        start = cannon + MathF.Max(tMin, t * ShotPlannerTuning.DRAG_START_SHARE) * dir;
        return true;
    }

    static bool IsOpenColour(GlobalReferences refs, JellyTypes type) => OpenAmount(refs, type) > 0;

    /// <summary>What is still to collect of this type (a Random target takes any colour).</summary>
    static int OpenAmount(GlobalReferences refs, JellyTypes type)
    {
        var targets = refs.levelTargetDataController?.levelTargetJellies;
        if (targets == null) return 0;
        int open = 0;
        foreach (var t in targets)
            if (t.targetAmount > 0 && (t.jellyType == type || (t.jellyType == JellyTypes.Random && type <= JellyTypes.Purple)))
                open += t.targetAmount;
        return open;
    }

    /// <summary>What an allowed aim is worth: full stacks, stacks grown towards ten, obstacles broken, a safe landing.</summary>
    float Score(GlobalReferences refs, Level level, CannonHandler cannon, JellyData ball, AimProbe probe, out int useful)
    {
        int merges = 0;
        useful = 0;
        // A bank shot strays more from its line than a direct one.
        float score = -ShotPlannerTuning.BOUNCE_COST * Math.Max(0, probe.Segments - 1);
        if (probe.Target == null) return score - ShotPlannerTuning.NO_LANDING_COST;

        level.PredictChain(ball.jellyType, cannon.CannonBall!, probe.Landing, _chain);
        int sum = ball.stackCount, stones = 0, locks = 0;
        foreach (var j in _chain)
        {
            if (j.isStoneBall) stones++;
            // A lock of the ball's colour loses one chain to the merge beside it.
            else if (j.isLockedJelly) locks++;
            else
            {
                merges++;
                sum += j.getJellyData?.stackCount ?? 0;
            }
        }
        _chain.Clear();

        bool target = IsOpenColour(refs, ball.jellyType);
        var origin = refs.cloudOriginPoint;
        float radius = refs.cloudHandler?.cloudRadius ?? level.cloudRadius;
        float rim = origin == null || radius <= 0f ? 0f : Vector3.Distance(probe.Landing, origin.Position) / radius;
        score -= ShotPlannerTuning.RIM_COST * MathF.Max(0f, rim - ShotPlannerTuning.RIM_SAFE);

        // The ball with a lock of its colour is already a chain of two: the lock reacts, and so do the stones.
        if (stones > 0 && merges + locks > 0)
            score += stones * (OpenAmount(refs, JellyTypes.StoneBall) > 0 ? ShotPlannerTuning.TARGET_OBSTACLE_VALUE : ShotPlannerTuning.OBSTACLE_VALUE);
        if (locks > 0)
            score += locks * (OpenAmount(refs, JellyTypes.ChainBall) > 0 ? ShotPlannerTuning.TARGET_OBSTACLE_VALUE : ShotPlannerTuning.OBSTACLE_VALUE);
        useful = merges + locks + (merges + locks > 0 ? stones : 0);
        if (merges == 0)
            return score - ShotPlannerTuning.PLACE_COST + (target ? ShotPlannerTuning.SEED_VALUE * ball.stackCount : 0f);

        int tens = sum / 10;
        if (tens > 0) score += tens * (target ? ShotPlannerTuning.TARGET_STACK_VALUE : ShotPlannerTuning.OTHER_STACK_VALUE);
        else score += (target ? ShotPlannerTuning.TARGET_GROWTH : ShotPlannerTuning.OTHER_GROWTH) * sum * sum;
        score += ShotPlannerTuning.CLEAR_VALUE * merges;
        return score;
    }
}

using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Board;

/// <summary>Board scenarios: the test levels, a settled cloud in the Started state, and shots fired the way the cannon fires them.</summary>
internal static class BoardScenario
{
    public static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "TestContent");

    /// <summary>Speed of a shot, as the cannon gives it.</summary>
    public const float ShotForce = 20f;
    /// <summary>Layer of the cloud's jelly visuals; a shot's visual moves there when it leaves the cannon.</summary>
    public const int CloudVisualLayer = 12;

    /// <summary>
    /// Boots test level n (1-based) straight into play (the level menu skipped, as after a reload), and
    /// runs until the game is Started, the targets are loaded and the cloud has settled.
    /// </summary>
    public static GameHarness BootBoard(int level, int seed = 7)
    {
        var h = GameHarness.Boot(seed, level: level, contentDir: ContentDir);
        LevelSelectionDataHolder.Instance!.showMenu = false;
        h.RunUntil(() => h.State == EGameState.Started && Targets.levelTargetJellies.Length > 0, 120);
        h.RunUntilSettled();
        return h;
    }

    public static LevelTargetDataController Targets => GlobalReferences.Instance!.levelTargetDataController!;

    /// <summary>The cloud jelly of that type and count (the first one in the cloud's order).</summary>
    public static JellyController Jelly(this GameHarness h, JellyTypes type, int count) =>
        h.Level().spawnedJellies.First(j => j.getJellyData!.jellyType == type && j.getJellyData.stackCount == count);

    /// <summary>A tray ball as the tray makes it: a shooter, kinematic, without a collider, its visual on layer 0.</summary>
    public static JellyController TrayBall(this GameHarness h, JellyTypes type, int count, Vector3 position)
    {
        var ball = h.MakeJelly(type, count, position);
        ball.GameObject.Name = type + "_jellyBullet";
        ball.getJellyData!.InitializeJelly();
        ball.shooter = true;
        h.RunFrames(1);
        ball.BallRB!.IsKinematic = true;
        ball.JellyCollider!.Enabled = false;
        Utils.ChangeLayerRecursively(ball.Transform.GetChild(0).GameObject, 0);
        return ball;
    }

    /// <summary>
    /// Fires a ball at the target the way the cannon does, from outside the cloud straight towards the
    /// pivot through the target, so the target is the first jelly it meets.
    /// </summary>
    public static JellyController ShootAt(this GameHarness h, JellyTypes type, int count, JellyController target, float distance = 3f)
    {
        Vector3 aim = target.Transform.Position;
        Vector3 outward = Vector3.Normalize(aim - h.Level().cloudPivotTrans!.Position);
        var ball = h.TrayBall(type, count, aim + outward * distance);
        return h.Fire(ball, -outward);
    }

    /// <summary>The cannon's shot: visual to the cloud's layer at half scale, the shot event, then the launch.</summary>
    public static JellyController Fire(this GameHarness h, JellyController ball, Vector3 direction, IReadOnlyList<Vector3>? path = null)
    {
        var visual = ball.Transform.GetChild(0);
        Utils.ChangeLayerRecursively(visual.GameObject, CloudVisualLayer);
        visual.LocalScale = new Vector3(0.5f);
        ball.LaunchJelly(direction, ShotForce, path);
        GameEvents.Instance!.OnShoot.Invoke(false);
        return ball;
    }

    /// <summary>Frame of the first trace record of the event, or -1.</summary>
    public static long FrameOf(this GameHarness h, string evt) => h.Trace.FirstOrDefault(t => t.Record.Event == evt && t.Record.State == null, (-1, default)).Frame;

    /// <summary>Arguments of every OnMatched raised so far: (jellyType, count).</summary>
    public static List<(int Type, int Count)> Matches(this GameHarness h) => h.Trace
        .Where(t => t.Record.Event == "OnMatched" && t.Record.State == null)
        .Select(t => ((int)t.Record.Args![0]!, (int)t.Record.Args[1]!)).ToList();

    public static int Count(this GameHarness h, string evt) => h.Events.Count(e => e == evt);
}

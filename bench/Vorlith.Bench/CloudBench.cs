using System.Collections.Immutable;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorlith.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vorlith.Bench;

/// <summary>
/// One frame (0.02 s, one physics step) of the real game scene with a cloud of N jellies, settled
/// (frozen, the numbers kept upright) and being attracted (every jelly pulled each step, never
/// freezing), against one step of a bare Jitter2 copy of the same world (settled, or pulled as the jellies pull).
/// Both must allocate 0 B in steady state.
/// </summary>
[MemoryDiagnoser]
public class CloudBench
{
    const float Step = 0.02f;
    const int SettleFrames = 700;

    [Params(50, 200, 1000)]
    public int N;

    Engine _game = null!;

    /// <summary>The booted game, for measurements that drive it themselves.</summary>
    internal Engine Game => _game;
    World? _bare;
    BareMirror? _mirror;
    readonly List<JBody> _bareBodies = new();
    JVector _bareCentre;

    static Engine Boot(int n)
    {
        var assets = JellyAssets.Load(Path.Combine(AppContext.BaseDirectory, "content", "jelly"));
        var engine = GameRunner.Start(new RunSettings
        {
            Seed = 5,
            Level = LevelManager.TEST_LEVEL_FIRST_TEMPLATE,
            Content = new GameContent(new[] { CloudLevel(n) }, assets),
        }).Engine;
        FrameTheCloud(engine, CloudRadius(n));
        for (int i = 0; i < SettleFrames; i++) engine.RunFrame(Step);
        return engine;
    }

    /// <summary>The widest cloud of the shipped levels, which the game's camera frames between the side walls.</summary>
    const float WidestLevelCloud = 4.2f;

    static float CloudRadius(int n) => 0.58f * MathF.Sqrt(n) + 1f;

    /// <summary>
    /// A cloud wider than any level's is framed as a level's is: the camera backs off until the side
    /// walls are as far out as the cloud is wide, and the kill zone follows the view's bottom edge. At
    /// the game's own distance the walls of a 1,000-jelly cloud would cut through it and the spawn ring
    /// would lie in the kill zone: jellies lost there count as missed shots and spawn others, a churn no
    /// level has and the bare world does not do.
    /// </summary>
    static void FrameTheCloud(Engine engine, float radius)
    {
        if (radius <= WidestLevelCloud || Camera.Main(engine) is not { } camera) return;
        Vector3 eye = camera.Transform.Position;
        camera.Transform.Position = new Vector3(eye.X, eye.Y, eye.Z * radius / WidestLevelCloud);
    }

    /// <summary>N random jellies on a sunflower spiral, in a cloud wide enough to hold them.</summary>
    static LevelTemplate CloudLevel(int n)
    {
        var spawners = ImmutableArray.CreateBuilder<JellySpawnerTemplate>(n);
        for (int i = 0; i < n; i++)
        {
            float r = 0.58f * MathF.Sqrt(i + 0.5f), a = MathF.PI / 2f + i * 2.39996f;
            spawners.Add(new JellySpawnerTemplate { position = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f) });
        }
        float radius = CloudRadius(n);
        return new LevelTemplate
        {
            FileName = $"bench_{n}",
            levelTargets = [new Jelly(5, JellyTypes.Red)],
            moneyOnWin = 0,
            cloudPivotTrans = new Vector3(0f, 2f, 0f),
            moveCount = 10,
            cloudRadius = radius,
            _jellySpawnDist = radius + 2f,
            availableJelliesInLevel = [JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple],
            jellySpawnersInScene = spawners.MoveToImmutable(),
        };
    }

    static Level LevelOf(Engine e) => e.Scenes.FindFirstObjectByType<LevelManager>()!.activeLevel!;

    // The game's single instances are static: one game engine per process, so each benchmark sets up its own.
    [GlobalSetup(Target = nameof(SettledCloudFrame))]
    public void SetupSettled() => _game = Boot(N);

    [GlobalSetup(Target = nameof(AttractedCloudFrame))]
    public void SetupAttracted()
    {
        _game = Boot(N);
        foreach (var jelly in LevelOf(_game).spawnedJellies) jelly.RestartAttraction(false, true);
        for (int i = 0; i < 120; i++) _game.RunFrame(Step);
    }

    /// <summary>The attracted cloud's physics world, copied into a bare Jitter2 world (<see cref="BareMirror"/>), with the same pull.</summary>
    [GlobalSetup(Target = nameof(BareJitterStep))]
    public void SetupBare()
    {
        SetupAttracted();
        var level = LevelOf(_game);
        _bareCentre = level.cloudPivotTrans!.Position;
        _mirror = new BareMirror(_game);
        foreach (var jelly in level.spawnedJellies)
            if (jelly.GetComponent<Vorlith.Platform.RigidBody>() is { Body: { } pb } && _mirror.CopyOf.TryGetValue(pb.Body, out var copy)
                && copy.MotionType == MotionType.Dynamic) _bareBodies.Add(copy);
        _bare = _mirror.World;
        Console.WriteLine($"// game world: {BareMirror.Census(_game.Physics.JitterWorld)}; bare world: {BareMirror.Census(_bare)}, {_bareBodies.Count} pulled");
        _game.Quit();
        for (int i = 0; i < 120; i++) BareStep();
    }

    /// <summary>The settled cloud's world, copied: kinematic jellies and the walls, nothing pulled.</summary>
    [GlobalSetup(Target = nameof(BareSettledStep))]
    public void SetupBareSettled()
    {
        SetupSettled();
        _mirror = new BareMirror(_game);
        _bare = _mirror.World;
        Console.WriteLine($"// game world: {BareMirror.Census(_game.Physics.JitterWorld)}; bare world: {BareMirror.Census(_bare)}");
        _game.Quit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Quit();
        _mirror?.Dispose();
        _bare = null;
        _mirror = null;
        _bareBodies.Clear();
    }

    /// <summary>The jellies' pull: strength 4 D capped at 2, a velocity change of strength x offset, each axis held within the strength.</summary>
    void BareStep()
    {
        var bodies = _bareBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            JVector offset = _bareCentre - b.Position;
            float s = Math.Clamp(4f * offset.Length(), 0f, 2f);
            JVector v = b.Velocity + s * offset;
            b.Velocity = new JVector(Math.Clamp(v.X, -s, s), Math.Clamp(v.Y, -s, s), Math.Clamp(v.Z, -s, s));
        }
        _bare!.Step(Step, false);
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => BareStep();

    [Benchmark]
    public void BareSettledStep() => _bare!.Step(Step, false);

    [Benchmark]
    public void SettledCloudFrame() => _game.RunFrame(Step);

    [Benchmark]
    public void AttractedCloudFrame() => _game.RunFrame(Step);
}

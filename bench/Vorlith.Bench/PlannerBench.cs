using BenchmarkDotNet.Attributes;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// One turn's planning by the built-in player on a shipped level, the cloud at rest and the cannon
/// ready: 81 aims traced as the cannon traces them, each allowed landing searched as the hit searches
/// it, the best aim's path traced once more. What the player (and the hint) pays once per turn.
/// </summary>
[MemoryDiagnoser]
public class PlannerBench
{
    /// <summary>An early cloud (16 jellies, two colours) and a late one (30 jellies, five colours, stones and a lock).</summary>
    [Params(4, 59)]
    public int Level;

    GameRunner _runner = null!;
    Engine _engine = null!;
    readonly ShotPlanner _planner = new();
    readonly ShotPlan _plan = new();

    [GlobalSetup]
    public void Setup()
    {
        _runner = GameRunner.Create(new RunSettings { Seed = 3, Level = Level });
        _engine = _runner.Engine;
        var player = new AutoPlayer(_engine);
        _engine.Input.Source = player;
        _runner.Boot();
        // The player presses Play; stop as soon as the cannon is ready and the cloud has settled.
        for (int i = 0; i < 1200; i++)
        {
            _runner.RunFrame();
            var cannon = GlobalReferences.Instance?.cannonHandler;
            var level = GlobalReferences.Instance?.levelManager?.activeLevel;
            if (GameState.Instance?.CurrentGameState == EGameState.Started && cannon is { cannonActive: true, CannonBall: not null }
                && level != null && level.spawnedJellies.TrueForAll(j => j.BallRB is { IsKinematic: true } && !j.IsSettling))
                break;
        }
        _engine.Input.Source = null;
    }

    [Benchmark]
    public int PlanOneTurn() => _planner.Plan(_engine, _plan)?.Allowed ?? -1;

    [GlobalCleanup]
    public void Cleanup() => _runner.Dispose();
}

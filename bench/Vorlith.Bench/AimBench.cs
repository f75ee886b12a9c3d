using System.Collections.Immutable;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvani;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// One aiming move of the cannon on the real game scene, with a settled cloud of 200 jellies: the
/// cannon turns to the finger, traces the trajectory (rays, wall bounces, the near-miss sweep of 26
/// sphere casts per segment), draws it and runs the placement check. The finger moves a pixel to and
/// fro, so every move traces again while the landing preview stays. Must stay under 0.5 ms and
/// allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class AimBench
{
    const int Jellies = 200;

    public enum Aim
    {
        /// <summary>Nearly flat to the right: off the right wall, the left wall and the right wall again below the cloud, 3 x 26 sweeps.</summary>
        ThreeWallSegments,
        /// <summary>Straight up into the bottom of the cloud: one segment whose last sweeps cross the cloud's lower jellies.</summary>
        IntoTheCloud,
        /// <summary>Off the left wall into the side of the cloud: two segments, the second sweeping across the cloud.</summary>
        WallThenCloud,
    }

    [Params(Aim.ThreeWallSegments, Aim.IntoTheCloud, Aim.WallThenCloud)]
    public Aim Case;

    GameRunner _runner = null!;
    Engine _engine = null!;
    CannonHandler _cannon = null!;
    TouchData _a, _b;
    bool _flip;

    /// <summary>200 count-1 jellies on a sunflower spiral around (0, 2), in a cloud that fits between the walls.</summary>
    static LevelTemplate CloudLevel()
    {
        var spawners = ImmutableArray.CreateBuilder<JellySpawnerTemplate>(Jellies);
        for (int i = 0; i < Jellies; i++)
        {
            float r = 0.23f * MathF.Sqrt(i + 0.5f), a = i * 2.39996f;
            spawners.Add(new JellySpawnerTemplate
            {
                position = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f),
                _overrideJellyData = true,
                _overrideValues = new Jelly(1, i % 2 == 0 ? JellyTypes.Red : JellyTypes.Blue),
            });
        }
        return new LevelTemplate
        {
            FileName = "aim_bench",
            levelTargets = [new Jelly(5, JellyTypes.Red)],
            jellyTrayOverride = [new Jelly(3, JellyTypes.Red), new Jelly(3, JellyTypes.Red)],
            moneyOnWin = 0,
            cloudPivotTrans = new Vector3(0f, 2f, 0f),
            moveCount = 10,
            cloudRadius = 3.6f,
            availableJelliesInLevel = [JellyTypes.Red, JellyTypes.Blue],
            jellySpawnersInScene = spawners.MoveToImmutable(),
        };
    }

    [GlobalSetup]
    public void Setup()
    {
        var assets = JellyAssets.Load(Path.Combine(AppContext.BaseDirectory, "content", "jelly"));
        _runner = GameRunner.Start(new RunSettings
        {
            Seed = 5,
            Level = LevelManager.TEST_LEVEL_FIRST_TEMPLATE,
            Content = new GameContent(new[] { CloudLevel() }, assets),
        });
        _engine = _runner.Engine;
        _runner.RunFrames(900);

        _cannon = GlobalReferences.Instance!.cannonHandler!;
        var active = GlobalReferences.Instance.levelManager!.activeLevel!;
        if (!_cannon.cannonActive || _cannon.CannonBall == null || active.spawnedJellies.Count != Jellies)
            throw new InvalidOperationException("the cannon is not ready to aim");

        // Screen pixels, bottom-left origin; the cannon is at the bottom middle.
        var c = Camera.Main(_engine)!.WorldToScreenPoint(_cannon.Transform.Position);
        Vector2 touch = Case switch
        {
            Aim.ThreeWallSegments => new Vector2(c.X + 250f, c.Y + 250f * MathF.Tan(10f * MathX.Deg2Rad)),
            Aim.IntoTheCloud => new Vector2(c.X + 12f, c.Y + 400f),
            _ => new Vector2(c.X - 200f, c.Y + 200f * MathF.Tan(52f * MathX.Deg2Rad)),
        };
        _a = new TouchData(0, new Vector3(touch, 0f));
        _b = new TouchData(0, new Vector3(touch + new Vector2(1f, 0f), 0f));
        _cannon.OnTapped(new TouchData(0, new Vector3(c.X, c.Y + 300f, 0f)));
        for (int i = 0; i < 4; i++) Move();
        int expected = Case switch { Aim.ThreeWallSegments => 4, Aim.IntoTheCloud => 2, _ => 3 };
        if (!_cannon.IsAiming || _cannon.TrajectoryPoints.Count != expected)
            throw new InvalidOperationException($"{Case}: {_cannon.TrajectoryPoints.Count} points, expected {expected}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runner.Quit();
        _runner.Dispose();
    }

    [Benchmark]
    public void Move()
    {
        _flip = !_flip;
        _cannon.OnTapMove(_flip ? _a : _b);
    }
}

using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.RealPlay;

/// <summary>The out-of-moves check and a last ball fired while the previous shot's check still waits.</summary>
public class LastBallTests
{
    static CannonLevel TwoMoves() => new()
    {
        Cloud = [(4, "Red"), (5, "Blue")],
        Positions = [AimingTests.Unturned(0f, -1f), AimingTests.Unturned(0f, 1f)],
        Tray = [(3, "Red"), (4, "Red")],
        Targets = [(30, "Blue")],
        Moves = 2,
    };

    static void ShootAtRed(CannonScenario s)
    {
        var target = s.Level.spawnedJellies.First(j => j.getJellyData!.jellyType == JellyTypes.Red);
        s.Press(s.AimAt(target.Transform.Position, 500f));
        Assert.True(s.Cannon.IsValidAim && s.Cannon.CanShoot);
        s.Release();
    }

    /// <summary>The second and last ball goes as soon as the cannon is back, well inside the first shot's check.</summary>
    static CannonScenario LastBallInsideTheFirstCheck()
    {
        var s = CannonScenario.Ready(TwoMoves());
        ShootAtRed(s);
        s.H.RunUntil(() => s.Count("OnShootingCompleted") == 1, 1200);
        s.H.RunUntil(() => s.Cannon.cannonActive && s.Cannon.CanDiscard, 300);
        ShootAtRed(s);
        Assert.Equal(0, s.Moves.TotalMove);
        return s;
    }

    [Fact]
    public void The_level_does_not_fail_while_the_last_ball_is_in_flight()
    {
        using var s = LastBallInsideTheFirstCheck();
        while (s.Count("OnShootingCompleted") < 2)
        {
            Assert.Equal(EGameState.Started, s.H.State);
            s.H.RunFrames(1);
            Assert.True(s.Engine.Time.FrameCount < 5000, "the last shot never completed");
        }
        // Out of moves and not won: the check after the last shot fails the level.
        s.H.RunUntil(() => s.H.State == EGameState.Fail, 120);
        Assert.Single(s.H.Analytics.Events, e => e.Status == "fail");
    }

    [Fact]
    public void A_last_ball_that_meets_the_targets_wins_even_inside_the_previous_check()
    {
        using var s = LastBallInsideTheFirstCheck();
        // The last shot lands and meets the targets just as it completes.
        s.H.RunUntil(() => s.Count("OnShootingCompleted") == 2 || s.H.State == EGameState.Fail, 3000);
        Assert.Equal(EGameState.Started, s.H.State);
        GlobalReferences.Instance!.levelTargetDataController!.levelTargetCompleted = true;
        s.H.RunFrames(180);
        Assert.NotEqual(EGameState.Fail, s.H.State);
        Assert.DoesNotContain(s.H.Analytics.Events, e => e.Status == "fail");
    }
}

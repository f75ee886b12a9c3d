using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Board;

/// <summary>
/// Every shipped level played to its end with random drags: each shot's turn ends (the cannon comes
/// back or the level is over), the level reaches Win or Fail, and nothing is logged as a warning.
/// </summary>
public class PlayThroughTests
{
    /// <summary>A turn that has not ended after this many frames (25 s) is stuck.</summary>
    const int TurnFrames = 1500;
    /// <summary>Drags, counting the refused ones, which shoot nothing.</summary>
    const int MaxTurns = 300;

    public static TheoryData<int, int> Games()
    {
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= 15; level++) data.Add(level, 1 + level % 3);
        // Once crashed the physics: a collected jelly's visual, shrunk past nothing far off its body.
        data.Add(15, 6);
        return data;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_level_played_with_random_aims_ends_in_a_win_or_a_fail(int level, int seed)
    {
        using var h = GameHarness.Boot(seed * 31 + level, level);
        var pointer = new TestPointer();
        h.Engine.Input.Source = pointer;
        LevelSelectionDataHolder.Instance!.showMenu = false;
        var refs = GlobalReferences.Instance!;
        var rng = new Random(seed);
        bool Over() => h.State is EGameState.Win or EGameState.Fail;

        for (int turn = 0; turn < MaxTurns && !Over(); turn++)
        {
            var cannon = refs.cannonHandler!;
            h.RunUntil(() => Over() || (cannon.cannonActive && cannon.CannonBall != null), TurnFrames);
            if (Over()) break;

            RandomAim.Drag(h, pointer, rng, 2);
            pointer.Down = false;
            h.RunFrames(1);
        }

        Assert.True(Over(), $"still {h.State} after {MaxTurns} drags, {refs.moveController!.TotalMove} moves left");
        Assert.Empty(h.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));
    }
}

using Vorlith.Platform;

namespace Vorlith.Tests.Autoplay;

/// <summary>The built-in player on the real scene: it wins the first levels through the pointer, as a person would.</summary>
public class AutoPlayerTests
{
    /// <summary>Two minutes of game time: far more than a first level needs.</summary>
    const int MaxFrames = 60 * 120;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_player_wins_the_first_levels_within_their_moves_by_dragging_the_pointer(int level)
    {
        using var h = GameHarness.Boot(seed: 11, level: level);
        var player = new AutoPlayer(h.Engine);
        h.Engine.Input.Source = player;

        h.RunUntil(() => h.State is EGameState.Win or EGameState.Fail, MaxFrames);

        Assert.Equal(EGameState.Win, h.State);
        int moves = h.LevelManager.activeLevel!.moveCount;
        Assert.InRange(player.Stats.Turns, 1, moves);
        Assert.Equal(0, player.Stats.AllRefusedTurns);

        // Every shot in the trace follows a press, a drag and a release of the player's pointer.
        var trace = h.Trace.Select(t => t.Record).ToList();
        int shots = 0;
        for (int i = 0; i < trace.Count; i++)
        {
            if (trace[i].Event != "OnShoot" || trace[i].Args is not [false]) continue;
            if (h.State == EGameState.Win && shots == player.Stats.Shots) break; // the pay-out of moves left
            shots++;
            var gesture = trace.Take(i).Where(r => r.Event == AutoPlayer.TRACE_EVENT).Select(r => (string)r.Args![0]!).ToList();
            int down = gesture.LastIndexOf("down");
            Assert.True(down >= 0, $"shot {shots} without a press before it");
            Assert.Contains("move", gesture.Skip(down));
            Assert.Equal("up", gesture[^1]);
        }
        Assert.Equal(player.Stats.Shots, shots);
        Assert.True(shots >= 1);
    }
}

/// <summary>The player buys nothing: offered a revive when out of moves, it declines, and the level is lost on its own moves.</summary>
public class AutoPlayerPopupTests
{
    [Fact]
    public void Out_of_moves_with_coins_the_player_declines_the_revive_and_the_level_fails()
    {
        // Two moves for fifty stacks: the level cannot be won, and the save holds coins for a revive.
        var level = new Cannon.CannonLevel { Targets = [(50, "Red")], Moves = 2 };
        using var content = new Cloud.CloudContent(level.ToJson());
        using var h = GameHarness.Boot(seed: 5, contentDir: content.Path, prepareSave: s => s.SetString("Coins", "1000"));
        var player = new AutoPlayer(h.Engine);
        h.Engine.Input.Source = player;

        h.RunUntil(() => h.State is EGameState.Win or EGameState.Fail, 60 * 60);

        Assert.Equal(EGameState.Fail, h.State);
        Assert.Contains("ReviveOffered", h.Events);
        Assert.Contains("ReviveClosed", h.Events);
        Assert.DoesNotContain("ReviveBought", h.Events);
        Assert.Equal(2, player.Stats.Turns);
    }
}

using Vorlith.Platform;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Board;

/// <summary>A merged centre of ten or more: its leftover handed out, the bonus spread, its tens collected, then every other full jelly.</summary>
public class StackTests
{
    /// <summary>The bottom Red 2 of the level becomes a merged shot of the count, as the merge leaves it.</summary>
    static JellyController OverStack(GameHarness h, int count)
    {
        var level = h.Level();
        var centre = h.Jelly(JellyTypes.Red, 2);
        centre.getJellyData!.stackCount = count;
        centre.shooter = true;
        level.jellysChain = [centre];
        level.RemoveMatchedJelliesFromList(level.jellysChain);
        level.centerJellyController = centre;
        return centre;
    }

    /// <summary>Starts the stack handling (as the merge's end does) and runs until the shot completes, recording every count the jellies pass through.</summary>
    static Dictionary<JellyController, List<int>> RunRecording(GameHarness h, params JellyController[] jellies)
    {
        var seen = jellies.ToDictionary(j => j, j => new List<int> { j.getJellyData!.stackCount });
        if (h.Count("OnShootingCompleted") == 0 && !h.Level()._distributingStacks) h.Level().DistributeStackInit();
        h.RunUntil(() =>
        {
            foreach (var (j, counts) in seen)
                if (counts[^1] != j.getJellyData!.stackCount) counts.Add(j.getJellyData.stackCount);
            return h.Count("OnShootingCompleted") == 1;
        }, 600);
        return seen;
    }

    [Fact]
    public void Twelve_fills_the_Red_7_first_spreads_a_bonus_to_both_and_collects_all_three()
    {
        using var h = BoardScenario.BootBoard(9);
        var red = h.Jelly(JellyTypes.Red, 7);
        var blue = h.Jelly(JellyTypes.Blue, 9);
        var centre = OverStack(h, 12);

        var seen = RunRecording(h, centre, red, blue);

        Assert.Equal(new[] { 12, 10 }, seen[centre]);
        // Both leftover units, then the centre's bonus. The Blue, full first, spreads its own bonus to the
        // Red, whose 11 then drops back to 10 before it is collected.
        Assert.Equal(new[] { 7, 8, 9, 10 }, seen[red].Take(4));
        Assert.Equal(10, seen[red][^1]);
        Assert.Equal(new[] { 9, 10 }, seen[blue]);
        Assert.True(centre.isJellyFlying && red.isJellyFlying && blue.isJellyFlying);
        Assert.Equal(((int)JellyTypes.Red, 1), h.Matches()[0]);
        Assert.Equal(new[] { (0, 1), (0, 1), (1, 1) }, h.Matches().Order());
        Assert.Equal(new[] { 1, 0 }, BoardScenario.Targets.levelTargetJellies.Select(t => t.targetAmount));
        Assert.DoesNotContain(red, h.Level().spawnedJellies);
        Assert.DoesNotContain(centre, h.Level().spawnedJellies);
    }

    [Fact]
    public void Thirteen_gives_the_one_unit_a_9_can_take_and_drops_the_rest_one_by_one()
    {
        using var h = BoardScenario.BootBoard(10);
        var blue = h.Jelly(JellyTypes.Blue, 9);
        var centre = OverStack(h, 13);
        h.Level().DistributeStackInit();
        int countWhenFlying = -1;
        h.RunUntil(() =>
        {
            if (countWhenFlying < 0 && centre.isJellyFlying) countWhenFlying = centre.getJellyData!.stackCount;
            return countWhenFlying >= 0;
        }, 200);
        var seen = RunRecording(h, blue);

        Assert.Equal(10, countWhenFlying);
        Assert.Equal(new[] { 10 }, seen[blue]);
        Assert.True(blue.isJellyFlying);
        // No Blue target: the full Blue bursts in place and counts nothing.
        Assert.Equal(new[] { ((int)JellyTypes.Red, 1) }, h.Matches());
    }

    [Fact]
    public void Thirty_four_hands_out_four_then_sends_three_tens_one_after_another()
    {
        using var h = BoardScenario.BootBoard(10);
        var blue = h.Jelly(JellyTypes.Blue, 9);
        blue.getJellyData!.stackCount = 2;
        var centre = OverStack(h, 34);

        var seen = RunRecording(h, centre, blue);

        Assert.Equal(new[] { 34, 30, 20, 10 }, seen[centre]);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, seen[blue]);
        Assert.False(blue.isJellyFlying);
        Assert.Equal(new[] { (0, 1), (0, 1), (0, 1) }, h.Matches());
        Assert.Equal(0, BoardScenario.Targets.levelTargetJellies[0].targetAmount);
    }

    [Fact]
    public void A_cloud_with_no_receiver_still_collects_the_centres_ten_and_keeps_the_leftover_on_it()
    {
        // Level 4: besides the Red 4 only stones and locked jellies, none of which takes a unit.
        using var h = BoardScenario.BootBoard(4);
        var level = h.Level();
        var shot = h.ShootAt(JellyTypes.Red, 8, h.Jelly(JellyTypes.Red, 4));

        h.RunUntil(() => h.Count("OnShootingCompleted") == 1, 400);
        Assert.True(h.FrameOf("OnMergeComplete") < h.FrameOf("OnShootingCompleted"));
        Assert.True(shot.isJellyFlying);
        Assert.Equal(12, shot.getJellyData!.stackCount);
        Assert.DoesNotContain(shot, level.spawnedJellies);
        Assert.Equal(new[] { ((int)JellyTypes.Red, 1) }, h.Matches());
    }
}

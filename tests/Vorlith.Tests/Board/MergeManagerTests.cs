using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Board;

/// <summary>The merge manager's own rules: the release without members, and the centre's pulse past ten.</summary>
public class MergeManagerTests
{
    /// <summary>Frames from the release's start to OnMergeComplete: the scene's two waits of the merge manager.</summary>
    public static readonly int ReleaseFrames = (int)MathF.Round((GameScene.MERGE_COMPLETE_DELAY + GameScene.MERGE_KINEMATIC_DISABLE_DELAY) * 60f);

    [Fact]
    public void A_chain_of_the_centre_and_stones_only_releases_at_once_and_the_stone_stays()
    {
        using var h = BoardScenario.BootBoard(2);
        var level = h.Level();
        var centre = h.Jelly(JellyTypes.Red, 4);
        var stone = level.spawnedJellies.Single(j => j.isStoneBall);
        level.jellysChain = [centre, stone];

        level.MergeJellies(JellyTypes.Red, centre, false);
        long start = h.Engine.Time.FrameCount;
        Assert.Equal(new[] { centre }, level.jellysChain);
        h.RunUntil(() => h.Count("OnMergeComplete") == 1, 120);

        Assert.InRange(h.Engine.Time.FrameCount - start, ReleaseFrames - 1, ReleaseFrames + 2);
        Assert.False(stone.isJellyFlying);
        Assert.Contains(stone, level.spawnedJellies);
        Assert.Empty(h.Matches());
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void The_centre_pulses_when_a_member_pulls_in_only_above_ten(int centreCount, bool pulses)
    {
        using var h = BoardScenario.BootBoard(9);
        var level = h.Level();
        var manager = GlobalReferences.Instance!.jellyMergeManager!;
        var centre = h.Jelly(JellyTypes.Red, 7);
        var member = h.Jelly(JellyTypes.Red, 2);
        centre.getJellyData!.stackCount = centreCount;
        Vector3 scale = centre.Transform.LocalScale;
        level.jellysChain = [centre, member];

        level.MergeJellies(JellyTypes.Red, centre, false);
        // The jiggle wakes the centre too; the manager holds it still again every frame.
        h.RunFrames(1);
        Assert.True(manager._isMerging && centre.BallRB!.IsKinematic);
        h.RunUntil(() => !member._isMergingInJelly, 120);

        Assert.Equal(pulses, manager.IsPulsing);
        // Out and back takes 0.6 s.
        float peak = 0f;
        for (int i = 0; i < 40; i++)
        {
            h.RunFrames(1);
            peak = MathF.Max(peak, centre.Transform.LocalScale.X);
        }
        Assert.False(manager.IsPulsing);
        Assert.Equal(pulses ? scale.X + manager._jellySquishMaxOffset : scale.X, peak, 2);
        Assert.Equal(scale.X, centre.Transform.LocalScale.X, 3);
        // The member's count arrives at the end of its pull-in.
        Assert.Equal(centreCount + 2, centre.getJellyData.stackCount);
        h.RunUntil(() => h.Count("OnMergeComplete") == 1, 120);
        Assert.False(manager._isMerging);
    }
}

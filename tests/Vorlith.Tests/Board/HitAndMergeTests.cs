using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Board;

/// <summary>A shot that lands: the chain it finds, the merge into the shot, and the completed shot.</summary>
public class HitAndMergeTests
{
    [Fact]
    public void A_Red_3_into_a_lone_Red_4_becomes_a_Red_7_that_rejoins_the_cloud_with_one_new_jelly()
    {
        using var h = BoardScenario.BootBoard(1);
        var level = h.Level();
        var four = h.Jelly(JellyTypes.Red, 4);

        var shot = h.ShootAt(JellyTypes.Red, 3, four);
        h.RunUntil(() => level.centerJellyController == shot, 60);
        Assert.Equal(new[] { four, shot }.ToHashSet(), level.jellysChain.ToHashSet());
        Assert.DoesNotContain(four, level.spawnedJellies);

        h.RunUntil(() => h.Count("OnShootingCompleted") == 1, 300);
        Assert.Equal(7, shot.getJellyData!.stackCount);
        Assert.False(four.GameObject.ActiveSelf);
        Assert.Contains(shot, level.spawnedJellies);
        Assert.True(shot.isJellyActive && !shot.shooter);
        Assert.Empty(level.jellysChain);
        Assert.Equal(2, level.spawnedJellies.Count);
        Assert.True(level.spawnedJellies.Single(j => j != shot).isSpawnedJelly);

        h.RunFrames(31);
        Assert.Equal(new[] { "OnShoot", "OnJellyListInitialized", "OnMergeComplete", "OnShootingCompleted", "OnNewJellySpawned" },
            h.Events.SkipWhile(e => e != "OnShoot").Distinct());
        Assert.Empty(h.Matches());
    }
}

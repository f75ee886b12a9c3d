/*
 * Runs the tutorials for the power-ups and for stones and locks on real levels, and checks that
 * the demonstration acts on the tutorial's own jellies while the level's cloud stays as it was.
 * Each test boots a level, waits for the panel, lets the level's bodies come to rest, and takes a
 * LevelCloud snapshot to compare once the demonstration has had its effect. The cannon must still
 * be inactive at that point; the power-up test then goes on to press continue and expects control
 * to come back.
 */
using static Vorlith.Tests.Onboarding.TutorialScenario;

namespace Vorlith.Tests.Onboarding;

/// <summary>The power-up and obstacle tutorials on the shipped levels where they first apply.</summary>
public class PowerupAndObstacleTutorialTests
{
    /// <summary>
    /// Tuples compare by value and the list keeps spawn order, so two snapshots are equal only if
    /// type, stack count and active state match jelly by jelly. Positions are left out, so movement
    /// alone does not count as a change.
    /// </summary>
    static List<(JellyTypes, int, bool)> LevelCloud(GameHarness h) =>
        h.LevelManager.activeLevel!.spawnedJellies.Select(j => (j.getJellyData!.jellyType, j.getJellyData.stackCount, j.GameObject.ActiveSelf)).ToList();

    [Theory]
    [InlineData(2, "ColorBomb", PowerupTypes.ColorBomb)]
    [InlineData(3, "Magnet", PowerupTypes.Magnet)]
    [InlineData(4, "Syringe", PowerupTypes.Syringe)]
    public void A_power_up_tutorial_plays_its_power_up_on_the_tutorial_cloud_only(int level, string name, PowerupTypes type)
    {
        using var h = BootTutorial(level);
        UntilPanelShown(h);
        var tutorial = Assert.IsType<MagnetOnboardingActions>(Manager.activeOnboardingLevel);
        Assert.Equal(name, (string?)h.Dump()["tutorial"]);
        Assert.Equal(type, tutorial._powerupType);
        // Waits until each level body is kinematic, so the snapshot is not taken while the cloud
        // is still assembling.
        h.RunUntil(() => h.LevelManager.activeLevel!.spawnedJellies.All(j => j.BallRB!.IsKinematic), 600);
        var before = LevelCloud(h);

        h.RunUntil(() => tutorial.DemonstratedJelly != null, 600);
        var jelly = tutorial.DemonstratedJelly!;
        int start = jelly.getJellyData!.stackCount;
        var colour = jelly.getJellyData.jellyType;
        // Counted before the use, because the magnet takes these jellies away. Without at least
        // one of them the magnet case would prove nothing.
        int others = tutorial.spawnedJellies.Count(j => j != jelly && j.getJellyData!.jellyType == colour);
        // The use ends when the power-up object is put away; the loop then starts over.
        // The use reports done as the last pull-in starts; the counts land a moment later, before the loop restarts.
        h.RunUntil(() => !tutorial._targetPowerup!.GameObject.ActiveSelf, 600);
        h.RunFrames(30);
        int after = jelly.getJellyData.stackCount;
        switch (type)
        {
            case PowerupTypes.Syringe:
                // The syringe is held to an exact total of 10 whatever the starting count; the
                // other two only have to raise it.
                Assert.Equal(10, after);
                break;
            case PowerupTypes.Magnet:
                Assert.True(others > 0);
                Assert.True(after > start, $"the magnet pulled its colour in: {start} -> {after}");
                // Pulled-in jellies may stay in the list as long as they are inactive, hence the
                // ActiveSelf test.
                Assert.DoesNotContain(tutorial.spawnedJellies, j => j != jelly && j.GameObject.ActiveSelf && j.getJellyData!.jellyType == colour);
                break;
            default:
                Assert.True(after > start, $"the bomb merged its neighbours in: {start} -> {after}");
                break;
        }
        Assert.False(TheCannon.cannonActive);
        Assert.Equal(before, LevelCloud(h));

        Continue(h);
        h.RunUntil(() => TheCannon.cannonActive, 120);
        Assert.Null((string?)h.Dump()["tutorial"]);
        Assert.True(GlobalReferences.Instance!.powerupUsageManager!.canUsePowerups);
    }

    [Theory]
    [InlineData(5, "Stones", true, false)]
    [InlineData(8, "LockedJellies", true, true)]
    public void The_obstacle_tutorial_shows_its_stones_and_locks_and_the_shot_breaks_them(int level, string name, bool stones, bool locks)
    {
        using var h = BootTutorial(level);
        UntilPanelShown(h);
        var tutorial = Assert.IsType<ObstacleOnboardingActions>(Manager.activeOnboardingLevel);
        Assert.Equal(name, (string?)h.Dump()["tutorial"]);
        h.RunUntil(() => tutorial.spawnedJellies.Count > 0, 60);
        var stone = tutorial.spawnedJellies.FirstOrDefault(j => j.isStoneBall);
        var locked = tutorial.spawnedJellies.FirstOrDefault(j => j.isLockedJelly);
        Assert.Equal(stones, stone != null);
        Assert.Equal(locks, locked != null);
        Assert.All(tutorial.spawnedJellies, j => Assert.Equal(LayerTable.ONBOARDING, j.GameObject.Layer));
        h.RunUntil(() => h.LevelManager.activeLevel!.spawnedJellies.All(j => j.BallRB!.IsKinematic), 600);
        var before = LevelCloud(h);
        // Zero stands in when the level has no lock; the wait below tests for null first, so it is
        // never compared.
        int strength = locked?._lockStrength ?? 0;

        // The demonstrated shot: a stone beside it blows up, a lock of its colour loses a chain.
        h.RunUntil(() => (stone == null || !stone.GameObject.ActiveSelf) && (locked == null || locked._lockStrength < strength), 900);
        Assert.False(TheCannon.cannonActive);
        Assert.Equal(before, LevelCloud(h));
    }
}

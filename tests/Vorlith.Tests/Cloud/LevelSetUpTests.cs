/*
 * Boots a cloud level in the test harness and checks the state that set-up leaves behind: the
 * jellies the spawners made, their names and order, their obstacles and colours, and the intro
 * animation. CloudContent supplies an invented level where a test needs exact spawners; otherwise
 * a numbered level or the default one is booted. State is read through h.Level() and the
 * GlobalReferences singleton, and a test moves the game on by running frames. The small comparer
 * at the end lets angles match within a tolerance.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cloud;

/// <summary>Building the cloud: one jelly per spawner, named, sorted, and animated in.</summary>
public class LevelSetUpTests
{
    /// <summary>
    /// The spawners stand as 4, 7, 2 in the level and the list must come out as 7, 4, 2, so the
    /// order checked here comes from the sort and not from the level data.
    /// </summary>
    [Fact]
    public void Three_spawners_make_three_jellies_named_by_count_and_sorted_highest_first()
    {
        // Declared before the harness so that it outlives it: using declarations are disposed in
        // reverse order.
        using var content = new CloudContent(CloudContent.Level((4, "Red"), (7, "Blue"), (2, "Red")));
        using var h = CloudScenario.BootCloud(content: content);
        var level = h.Level();

        // The blue partition swapped the first two, which renamed them by type and count.
        Assert.Equal(new[] { "Blue7", "Red4", " 2 Red" }, level.spawnedJellies.Select(j => j.GameObject.Name));
        Assert.Equal(new[] { 7, 4, 2 }, level.spawnedJellies.Select(j => j.getJellyData!.stackCount));
        Assert.All(level.spawnedJellies, j => Assert.True(j.isJellyActive));
        Assert.Same(level.cloudPivotTrans, GlobalReferences.Instance!.cloudOriginPoint);
        Assert.Equal(3f, GlobalReferences.Instance.cloudHandler!.cloudRadius);
        // The visual is scaled to the diameter: twice the radius of 3 checked above.
        Assert.Equal(new Vector3(6f), level.cloudVisualTrans!.LocalScale);
    }

    [Fact]
    public void A_spawner_names_its_jelly_with_its_index_until_the_level_renames_it()
    {
        using var content = new CloudContent(CloudContent.Level((4, "Red"), (7, "Blue"), (2, "Red")));
        using var h = CloudScenario.BootCloud(content: content);
        var spawners = h.Level().jellySpawnersInScene;

        // The name joins type, count and the given index: Red, 4, 5. An index of -1 gives the form
        // without count and index, as the next check shows.
        Assert.Equal("Red_4_5", spawners[0].InitializeJelly(hasName: 5)!.GameObject.Name);
        Assert.Equal("Jelly_Blue", spawners[1].InitializeJelly(hasName: -1)!.GameObject.Name);
        var tutorialJelly = spawners[1].InitializeJelly(isOnboardingJelly: false);
        // The returned jelly is the very object the spawner keeps in this field, not a second one.
        Assert.Same(spawners[1]._tempGeneratedJelly, tutorialJelly);
    }

    [Fact]
    public void Obstacles_come_only_from_overriding_spawners_at_set_up()
    {
        // A shipped level with stones and a lock.
        using var h = CloudScenario.BootCloud(level: 29);
        var level = h.Level();
        var spawnerStones = level.jellySpawnersInScene.Count(s => s._overrideJellyData && s._overrideValues.jellyType == JellyTypes.StoneBall);
        var spawnerLocks = level.jellySpawnersInScene.Count(s => s._isLockedJelly);
        // Guards the comparisons below: with no stone or lock in the level they would pass as 0 ==
        // 0.
        Assert.True(spawnerStones > 0 && spawnerLocks > 0);

        Assert.Equal(level.jellySpawnersInScene.Count, level.spawnedJellies.Count);
        Assert.Equal(spawnerStones, level.spawnedJellies.Count(j => j.isStoneBall));
        Assert.Equal(spawnerLocks, level.spawnedJellies.Count(j => j.isLockedJelly));
        h.RunFrames(2);
        Assert.All(level.spawnedJellies.Where(j => j.isLockedJelly), j => Assert.True(j._lockVisual[0]!.ActiveSelf));

        // The same stone override through a path that does not count as spawned makes a colour.
        var stoneSpawner = level.jellySpawnersInScene.First(s => s._overrideValues.jellyType == JellyTypes.StoneBall);
        // This call and the one below differ only in isSpawnedJelly, so that flag alone decides
        // whether the stone override is honoured or replaced by a colour.
        var made = stoneSpawner.ForceGenerateJellyObject(3, JellyTypes.StoneBall, -1, true, false, isSpawnedJelly: false, false)!;
        Assert.True(made.getJellyData!.jellyType.IsColour());
        Assert.False(made.isStoneBall);
        var stone = stoneSpawner.ForceGenerateJellyObject(3, JellyTypes.StoneBall, -1, true, false, isSpawnedJelly: true, false)!;
        Assert.Equal((JellyTypes.StoneBall, 3, true), (stone.getJellyData!.jellyType, stone.getJellyData.stackCount, stone.isStoneBall));
    }

    /// <summary>
    /// The target colour and the available colours share no type, so the set of generated types
    /// shows which list was drawn from: at 100 just the target's Yellow, at 0 just Green and
    /// Purple.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(0f, false)]
    public void The_match_chance_decides_between_target_and_available_colours(float chance, bool targetColours)
    {
        using var h = CloudScenario.BootCloud();
        var level = h.Level();
        level._targetColorMatchPercentage = chance;
        level.levelTargets = [new Jelly(2, JellyTypes.Yellow)];
        level.availableJelliesInLevel = [JellyTypes.Green, JellyTypes.Purple];
        var spawner = level.jellySpawnersInScene[0];
        // Thirty draws are collected as a set because both available colours must turn up; if they
        // are equally likely, missing one has a chance of about 2 in 2^30.
        var types = Enumerable.Range(0, 30).Select(_ => spawner.GenerateRandomJelly(-1, false, false, false)!.getJellyData!.jellyType).ToHashSet();
        Assert.Equal(targetColours ? new HashSet<JellyTypes> { JellyTypes.Yellow } : new HashSet<JellyTypes> { JellyTypes.Green, JellyTypes.Purple }, types);
    }

    [Fact]
    public void The_intro_ends_with_the_pivot_at_scale_one_turned_45_degrees()
    {
        using var h = CloudScenario.BootCloud();
        var pivot = h.Level().cloudPivotTrans!;
        // Frozen and outlined while the pivot starts from almost nothing.
        h.RunUntil(() => pivot.LocalScale.X < 0.01f, 30);
        Assert.All(h.Level().spawnedJellies, j => Assert.True(j.BallRB!.IsKinematic && !j.JellyCollider!.Enabled));
        // The outline is checked two frames later than the frozen bodies and disabled colliders.
        h.RunFrames(2);
        Assert.All(h.Level().spawnedJellies, j => Assert.True(j._jellyRenderer!.Outline));

        h.RunFrames(150);
        Assert.Equal(Vector3.One, pivot.LocalScale);
        // Angles are compared with a tolerance, while the scale above must be exactly one.
        Assert.Equal(new Vector3(0f, 0f, 45f), pivot.LocalEulerAngles, new Vector3Comparer(1e-3f));
        Assert.True(h.Level().IntroScaleCompleted);
        Assert.All(h.Level().spawnedJellies, j => Assert.True(j.JellyCollider!.Enabled));
        // Every jelly ended up under the turning cloud.
        Assert.All(h.Level().spawnedJellies, j => Assert.True(j.Transform.IsChildOf(pivot)));
    }

    /// <summary>
    /// Set-up must not depend on the level menu being shown: the menu object exists in the scene
    /// but is hidden, and still the level reports Started, has one jelly per spawner and comes to
    /// rest with kinematic bodies.
    /// </summary>
    [Fact]
    public void The_cloud_builds_and_settles_behind_the_level_menu_before_play_is_pressed_on_it()
    {
        using var h = CloudScenario.BootCloud(level: 3);
        var menu = h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>()!;
        h.RunUntilSettled();
        Assert.All(h.Level().spawnedJellies, j => Assert.True(j.BallRB!.IsKinematic));
        Assert.Equal(h.Level().jellySpawnersInScene.Count, h.Level().spawnedJellies.Count);
        Assert.Contains("Started", h.StateChanges);
        Assert.False(menu.IsMenuShown);
    }
}

/// <summary>
/// Treats two vectors as equal when their distance is at most the tolerance, the bound included.
/// Such equality is not transitive, so it suits a single assertion rather than keys in a set or
/// dictionary.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearby values could hash
    /// differently, so one constant serves them all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

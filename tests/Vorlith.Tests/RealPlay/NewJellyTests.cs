using System.Numerics;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.RealPlay;

/// <summary>Jellies added after a shot, on shipped levels whose cloud is not centred on the world origin.</summary>
public class NewJellyTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(15)]
    public void New_jellies_start_beyond_the_cloud_around_its_pivot_and_end_up_in_it_with_a_collider(int levelNumber)
    {
        using var h = GameHarness.Boot(seed: 11, level: levelNumber);
        LevelSelectionDataHolder.Instance!.showMenu = false;
        h.RunUntil(() => h.State == EGameState.Started, 300);
        h.RunUntilSettled();
        var level = h.Level();
        var pivot = level.cloudPivotTrans!.Position;
        Assert.NotEqual(Vector3.Zero, pivot);
        // The cloud as it stands: the new jellies must come from outside it and join it.
        float reach = level.spawnedJellies.Max(j => Vector3.Distance(j.Transform.Position, pivot) + level.GetJellySize(j.Transform.GetChild(0)));

        var added = new List<JellyController>();
        for (int turn = 0; turn < 10; turn++)
        {
            level.SpawnRandomJelly(1);
            var jelly = level.spawnedJellies[^1];
            added.Add(jelly);
            Assert.True(Vector3.Distance(jelly.Transform.Position, pivot) > level.cloudRadius,
                $"turn {turn}: a new jelly starts {Vector3.Distance(jelly.Transform.Position, pivot):0.00} from the pivot, inside the cloud");
            h.RunFrames(30);
        }
        h.RunUntil(() => added.All(j => j.BallRB!.IsKinematic), 900);

        foreach (var jelly in added)
        {
            float d = Vector3.Distance(jelly.Transform.Position, pivot);
            Assert.True(jelly.JellyCollider!.Enabled, $"a new jelly hangs {d:0.00} from the pivot without a collider");
            // Beyond the cloud's first reach it must rest against the cloud: the grown cloud can press on the ceiling.
            bool touches = level.spawnedJellies.Any(o => o != jelly && Vector3.Distance(o.Transform.Position, jelly.Transform.Position)
                < level.GetJellySize(o.Transform.GetChild(0)) + level.GetJellySize(jelly.Transform.GetChild(0)) + 0.2f);
            Assert.True(d < reach + 0.5f || touches, $"a new jelly stopped {d:0.00} from the pivot, outside the cloud ({reach:0.00})");
        }
    }
}

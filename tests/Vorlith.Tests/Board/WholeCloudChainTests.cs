using Vorlith.Platform;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Board;

/// <summary>
/// A shot whose chain takes the whole cloud: nobody is left to hand the leftover or the bonus to, and its
/// ten is collected all the same (it used to merge, stay in the field uncounted and leave the target open).
/// </summary>
public class WholeCloudChainTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_ten_made_of_the_whole_cloud_is_collected_and_wins(int shotCount)
    {
        var dir = OneJellyContent();
        try
        {
            using var h = GameHarness.Boot(7, level: 1, contentDir: dir);
            LevelSelectionDataHolder.Instance!.showMenu = false;
            h.RunUntil(() => h.State == EGameState.Started && BoardScenario.Targets.levelTargetJellies.Length > 0, 120);
            h.RunUntilSettled();
            var nine = h.Jelly(JellyTypes.Red, 9);
            Assert.Single(h.Level().spawnedJellies);

            h.ShootAt(JellyTypes.Red, shotCount, nine);
            h.RunUntil(() => h.Count("OnShootingCompleted") == 1, 400);

            Assert.Contains("OnMergeComplete", h.Events);
            Assert.Equal(new[] { ((int)JellyTypes.Red, 1) }, h.Matches());
            Assert.Equal(0, BoardScenario.Targets.levelTargetJellies.Single().targetAmount);
            h.RunUntil(() => h.State == EGameState.Win, 200);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The test content with level 1 replaced by a cloud of one Red 9, a Red target of 1 and no new jellies.</summary>
    static string OneJellyContent()
    {
        var from = BoardScenario.ContentDir;
        var to = Path.Combine(Path.GetTempPath(), "vorlith-one-jelly-" + Guid.NewGuid().ToString("N"));
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(to + d[from.Length..]);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, to + f[from.Length..], true);
        File.WriteAllText(Path.Combine(to, "levels", "level_001.json"), """
            {"levelTargets":[{"targetAmount":1,"jellyType":"Red"}],"moneyOnWin":10,"cloudPivotTrans":[0,2,0],
             "moveCount":20,"cloudRadius":3,"_jellySpawnDist":5,"newJellySpawnCount":0,"availableJelliesInLevel":["Red"],
             "jellySpawnersInScene":[{"position":[0,0,0],"_overrideJellyData":true,"_overrideValues":{"targetAmount":9,"jellyType":"Red"}}]}
            """);
        return to;
    }
}

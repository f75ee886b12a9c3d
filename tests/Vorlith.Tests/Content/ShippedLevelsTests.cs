/*
 * Checks the levels shipped with the game as data, without playing them: file names, move counts,
 * colours, obstacles, cloud shapes and targets. The levels are read once, from the content folder
 * beside the test binaries, into a static list that the tests share and only read. Position in
 * that list stands for level number, so the file-order test underpins the others, whose ranges and
 * halves mean little if the order is wrong. A failed load fails the tests together, before their
 * own checks run.
 */
using System.Numerics;

namespace Vorlith.Tests.Content;

/// <summary>The levels that ship with the game: they load, and they climb gently.</summary>
public class ShippedLevelsTests
{
    private static readonly IReadOnlyList<LevelTemplate> Levels =
        LevelTemplateLoader.LoadAll(Path.Combine(AppContext.BaseDirectory, "content", "levels"));

    private static int Colours(LevelTemplate t) => t.availableJelliesInLevel.Length;
    private static bool HasStone(LevelTemplate t) => t.jellySpawnersInScene.Any(s => s.MakesStone);
    private static bool HasLock(LevelTemplate t) => t.jellySpawnersInScene.Any(s => s._isLockedJelly);
    /// <summary>
    /// FindIndex gives -1 when nothing matches, so the one-based number returned is then 0. A match
    /// at index 3 gives 4.
    /// </summary>
    private static int FirstLevelWith(Func<LevelTemplate, bool> has) => Levels.ToList().FindIndex(t => has(t)) + 1;

    [Fact]
    public void Enough_levels_ship_and_they_play_in_file_order()
    {
        Assert.True(Levels.Count >= 12, $"{Levels.Count} levels");
        for (int i = 0; i < Levels.Count; i++)
            Assert.Equal($"level_{i + 1:000}.json", Levels[i].FileName);
    }

    [Fact]
    public void The_first_level_is_an_easy_start()
    {
        LevelTemplate first = Levels[0];

        Assert.Equal(2, Colours(first));
        Assert.False(HasStone(first) || HasLock(first) || first.isHardLevel);
        Assert.All(first.levelTargets, t => Assert.True(t.jellyType.IsColour()));
        int toCollect = first.levelTargets.Sum(t => t.targetAmount);
        Assert.True(first.moveCount >= 5 * toCollect, $"{first.moveCount} moves for {toCollect} stacks");
        // Two moves of slack: if the tightest later level has 20 moves, the first may have 18 but
        // not 17.
        Assert.True(first.moveCount >= Levels.Skip(1).Min(l => l.moveCount) - 2, "level 1 is no tighter than the rest");
    }

    [Fact]
    public void Colours_climb_from_two_to_five()
    {
        int[] colours = Levels.Select(Colours).ToArray();

        Assert.Equal(2, colours[1]);
        for (int i = 1; i < colours.Length; i++)
            Assert.True(colours[i] >= colours[i - 1], $"level {i + 1} drops from {colours[i - 1]} to {colours[i]} colours");
        Assert.Contains(3, colours);
        Assert.Contains(4, colours);
        Assert.Equal(5, colours[^1]);
        // With 12 levels the half is 6, so five colours may first appear in level 7.
        Assert.True(FirstLevelWith(t => Colours(t) == 5) > Levels.Count / 2, "five colours come late");
    }

    [Fact]
    public void Obstacles_arrive_stones_first_then_locks()
    {
        int firstStone = FirstLevelWith(HasStone);
        int firstLock = FirstLevelWith(HasLock);

        Assert.InRange(firstStone, 3, 5);
        Assert.InRange(firstLock, firstStone + 1, firstStone + 4);
        // Counting starts at the first stone level itself. With 12 levels and stones from level 4,
        // (12 - 4) / 2 = 4 of the nine levels from there on must have one.
        Assert.True(Levels.Skip(firstStone - 1).Count(HasStone) >= (Levels.Count - firstStone) / 2, "stones keep coming");
        Assert.DoesNotContain(Levels.Take(6), t => t.isHardLevel);
    }

    [Fact]
    public void Each_cloud_is_round_and_its_jellies_fit()
    {
        foreach (LevelTemplate t in Levels)
        {
            string at = t.FileName;
            Assert.True(Vector3.Distance(t.cloudPivotTrans, new Vector3(0, 2, 0)) < 0.5f, at);
            Assert.InRange(t.cloudRadius, 2.8f, 4.2f);
            Assert.InRange(t.jellySpawnersInScene.Length, 12, 40);
            Assert.True(t._jellySpawnDist > t.cloudRadius, $"{at}: new jellies start outside the cloud");

            Vector3[] offsets = t.jellySpawnersInScene.Select(s => s.position).ToArray();
            // The mean offset is near zero only when the spawners balance around the pivot; the
            // length check above rules out dividing by zero.
            Vector3 centre = offsets.Aggregate(Vector3.Zero, (a, b) => a + b) / offsets.Length;
            Assert.True(centre.Length() < 0.3f, $"{at}: spawners lean to {centre}");
            Assert.All(offsets, p => Assert.True(p.Length() <= t.cloudRadius - 0.35f, $"{at}: {p} pokes out of the cloud"));

            // j starts past i, so each pair is measured once and no spawner against itself.
            for (int i = 0; i < offsets.Length; i++)
                for (int j = i + 1; j < offsets.Length; j++)
                    Assert.True(Vector3.Distance(offsets[i], offsets[j]) >= 0.7f, $"{at}: spawners {i} and {j} overlap");
        }
    }

    [Fact]
    public void The_game_asks_a_little_more_as_it_goes()
    {
        // Integer division gives the extra level of an odd count to the late half; averages keep
        // the two halves comparable.
        int half = Levels.Count / 2;
        double early = Levels.Take(half).Average(t => t.levelTargets.Sum(x => x.targetAmount));
        double late = Levels.Skip(half).Average(t => t.levelTargets.Sum(x => x.targetAmount));
        Assert.True(late > early, $"targets early {early}, late {late}");

        Assert.True(Levels.Skip(half).Average(t => t.jellySpawnersInScene.Length)
                    > Levels.Take(half).Average(t => t.jellySpawnersInScene.Length), "clouds grow");
    }
}

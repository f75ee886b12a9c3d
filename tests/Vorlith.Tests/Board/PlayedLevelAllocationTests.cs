using System.Text;
using Vorlith.Platform;

namespace Vorlith.Tests.Board;

/// <summary>
/// A level played with shots that merge, collect stacks and bring new jellies: every jelly and stack unit made during
/// play comes from the pool's stock, and the steady part of play allocates little.
/// </summary>
[Collection(nameof(AllocationChecks))]
public class PlayedLevelAllocationTests
{
    const int LevelStart = 200, SteadyFrom = 600, Frames = 3600;

    /// <summary>The play button, then a drag from the aiming area and a release every 4 s, across the field in turn.</summary>
    static string Shots()
    {
        int[] xs = [150, 390, 220, 320, 100, 440, 270, 180, 360, 240];
        var sb = new StringBuilder("130 down 270 845\n131 up 270 845\n");
        for (int i = 0, f = 300; f < Frames; i++, f += 240)
        {
            int x = xs[i % xs.Length];
            sb.Append($"{f} down 270 650\n{f + 3} move {(270 + x) / 2} 600\n{f + 6} move {x} 450\n{f + 8} up {x} 450\n");
        }
        return sb.ToString();
    }

    /// <summary>The play button, then every 4 s a press on a point of the field, a nudge and the release, across it in turn.</summary>
    static string Taps()
    {
        int[] xs = [150, 390, 220, 320, 100, 440, 270, 180, 360, 240];
        var sb = new StringBuilder("130 down 270 845\n131 up 270 845\n");
        for (int i = 0, f = 300; f < Frames; i++, f += 240)
        {
            int x = xs[i % xs.Length];
            sb.Append($"{f} down {x} 450\n{f + 5} move {x + 1} 450\n{f + 10} up {x + 1} 450\n");
        }
        return sb.ToString();
    }

    static GameRunner Start(int level, int seed, string? script = null)
    {
        var runner = GameRunner.Create(new RunSettings
        {
            Seed = seed,
            Level = level,
            PrepareSave = store => store.SetInt(OnboardingManager.KEY_ONBOARDING, 1),
        });
        runner.Engine.Input.Source = ScriptedPointerSource.Parse(script ?? Shots());
        runner.Boot();
        return runner;
    }

    static int BuiltOnDemand(ObjectPool pool)
    {
        var data = GlobalReferences.Instance!.jellySpawnData!;
        return data._spawnablesAvailable.Select(s => s.jellyPrefab).Concat(data._distributionJelly).OfType<Prefab>()
            .Sum(pool.CountBuiltOnDemand);
    }

    /// <summary>
    /// Level 30 on seed 7 draws more green jellies than the colour's share of the stock (five more, with this script):
    /// the reserve held behind the stock, built during the intro, hands them out, so none is built in play.
    /// </summary>
    [Fact]
    public void A_colour_drawn_past_its_share_of_the_stock_comes_from_the_reserve()
    {
        using var h = Start(30, 7, Taps());
        h.RunFrames(LevelStart);
        var pool = h.Engine.Pool;
        var green = GlobalReferences.Instance!.jellySpawnData!.GetSpawnableJelly(JellyTypes.Green)!.jellyPrefab!;
        int built = BuiltOnDemand(pool), reserved = pool.CountReserved(green);
        h.RunFrames(Frames - LevelStart);

        Assert.Equal(0, pool.CountInactive(green));
        Assert.True(pool.CountReserved(green) < reserved, "the level should have drawn more green jellies than its stock held");
        Assert.Equal(built, BuiltOnDemand(pool));
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(15, 4)]
    public void Play_builds_no_jelly_and_its_steady_part_allocates_almost_nothing(int level, int seed)
    {
        // A first run of the same level warms up what only runs once per process (method preparation, type set-up).
        using (var warm = Start(level, seed)) warm.RunFrames(Frames);

        // The runner alone, as the command line plays: the harness's recorders (log, trace, sounds) allocate too.
        using var h = Start(level, seed);
        h.RunFrames(LevelStart);
        var pool = h.Engine.Pool;
        var data = GlobalReferences.Instance!.jellySpawnData!;
        var templates = data._spawnablesAvailable.Select(s => s.jellyPrefab).Concat(data._distributionJelly).OfType<Prefab>().ToList();
        int BuiltDuringPlay() => BuiltOnDemand(pool);
        int built = BuiltDuringPlay();
        var levelManager = GlobalReferences.Instance!.levelManager!;
        int moves = levelManager.activeLevel!.currentMoveCount;
        int merges = 0;
        GameEvents.Instance!.OnMergeComplete.AddListener(() => merges++);
        h.RunFrames(SteadyFrom - LevelStart);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.RunFrames(Frames - SteadyFrom);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(moves - levelManager.activeLevel!.currentMoveCount >= 5, "the shots should have used moves");
        Assert.True(merges > 0, "the shots should have merged");
        // Stones and locks are never made during play; every other jelly and every stack unit was stocked.
        Assert.Equal(built, BuiltDuringPlay());
        // What is left is named in docs/benchmarks.md: Jitter's island sets and contact tables growing to their peak,
        // a physics body and shapes per jelly that joins the level, a woken jelly's label rect and wrapper, the level's
        // end (measured 11 and 12 to 13 B a frame).
        Assert.InRange(bytes / (double)(Frames - SteadyFrom), 0, 20);
    }
}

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

    static GameRunner Start(int level, int seed)
    {
        var runner = GameRunner.Create(new RunSettings
        {
            Seed = seed,
            Level = level,
            PrepareSave = store => store.SetInt(OnboardingManager.KEY_ONBOARDING, 1),
        });
        runner.Engine.Input.Source = ScriptedPointerSource.Parse(Shots());
        runner.Boot();
        return runner;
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
        int BuiltDuringPlay() => templates.Sum(t => pool.CountBuiltOnDemand(t));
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

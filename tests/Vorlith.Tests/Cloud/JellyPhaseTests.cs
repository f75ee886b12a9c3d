/*
 * Covers the phase rules twice: once as a pure table, by comparing JellyPhases.Change with
 * Expected for each pair, and once in random play, by checking after each frame that the phase
 * agrees with the jelly's older flags. The table shows which changes are allowed; the play test
 * shows that the game does not ask for a refused one.
 */
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Cloud;

/// <summary>The jelly's phase: the table of changes, and the phase kept in step with the flags in real play.</summary>
public class JellyPhaseTests
{
    const JellyPhaseChange M = JellyPhaseChange.Move, S = JellyPhaseChange.Stay, X = JellyPhaseChange.Refused;

    // Rows: from; columns: to, in the order Resting, Flying, Attracted, Settled, Merging, PullingIn, Killed.
    static readonly JellyPhaseChange[,] Expected =
    {
        /* Resting   */ { M, M, M, M, M, X, M },
        /* Flying    */ { X, M, M, M, M, X, M },
        /* Attracted */ { X, X, M, M, M, M, M },
        /* Settled   */ { X, X, M, M, M, X, M },
        /* Merging   */ { X, X, M, X, M, M, M },
        /* PullingIn */ { X, X, S, S, X, M, M },
        /* Killed    */ { X, X, S, S, X, X, M },
    };

    [Fact]
    public void Every_change_of_phase_is_the_one_in_the_table()
    {
        var phases = Enum.GetValues<JellyPhase>();
        // The table is indexed by the enum's numeric values, so a phase added without its row and
        // column fails here first.
        Assert.Equal(Expected.GetLength(0), phases.Length);
        var wrong = new List<string>();
        foreach (var from in phases)
            foreach (var to in phases)
            {
                var got = JellyPhases.Change(from, to);
                if (got != Expected[(int)from, (int)to]) wrong.Add($"{from} -> {to}: {got}, expected {Expected[(int)from, (int)to]}");
            }
        Assert.Empty(wrong);
        // An undefined phase is refused even for Killed, which each real phase may enter.
        Assert.Equal(JellyPhaseChange.Refused, JellyPhases.Change((JellyPhase)99, JellyPhase.Killed));
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(5, 1)]
    [InlineData(9, 2)]
    public void In_play_the_phase_follows_the_flags_and_no_change_is_refused(int level, int seed)
    {
        using var h = GameHarness.Boot(seed * 17 + level, level);
        var pointer = new TestPointer();
        h.Engine.Input.Source = pointer;
        LevelSelectionDataHolder.Instance!.showMenu = false;
        var refs = GlobalReferences.Instance!;
        var rng = new Random(seed);
        // Keeps jellies that have since left the cloud's list, so merged and killed ones are still
        // checked.
        var seen = new HashSet<JellyController>();
        var reached = new HashSet<JellyPhase>();
        var faults = new List<string>();
        bool Over() => h.State is EGameState.Win or EGameState.Fail;

        void Check()
        {
            if (refs.levelManager?.activeLevel is { } active) seen.UnionWith(active.spawnedJellies.Where(j => j != null));
            if (refs.cannonHandler?.CannonBall?.GameObject.GetComponent<JellyController>() is { } ball) seen.Add(ball);
            foreach (var j in seen)
            {
                reached.Add(j.Phase);
                if (j.RefusedPhaseChanges > 0) faults.Add($"{j}: {j.RefusedPhaseChanges} refused");
                // Despite its name, isJellyFlying goes with the Killed phase, not with Flying.
                if (j.isJellyFlying && j.Phase != JellyPhase.Killed) faults.Add($"{j}: killed but {j.Phase}");
                if (j._isMergingInJelly && j.Phase != JellyPhase.Merging) faults.Add($"{j}: merging but {j.Phase}");
            }
        }

        for (int turn = 0; turn < 12 && !Over() && faults.Count == 0; turn++)
        {
            var cannon = refs.cannonHandler!;
            // Waits for a loaded, active cannon, for at most 1500 frames (25 s), so a stuck level
            // cannot hang the test.
            for (int f = 0; f < 1500 && !Over() && !(cannon.cannonActive && cannon.CannonBall != null); f++)
            {
                h.RunFrames(1);
                Check();
            }
            if (Over()) break;
            RandomAim.Drag(h, pointer, rng, 2);
            pointer.Down = false;
            h.RunFrames(1);
            Check();
        }

        // A fault recurs each frame, so repeats are dropped and the message is kept to ten.
        Assert.Empty(faults.Distinct().Take(10));
        // The superset comes first: these four phases must have been reached, or the checks above
        // could pass without having seen any play.
        Assert.Subset(reached, new HashSet<JellyPhase> { JellyPhase.Flying, JellyPhase.Attracted, JellyPhase.Settled, JellyPhase.Merging });
    }
}

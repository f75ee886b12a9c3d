using Vorlith.Jellies;

namespace Vorlith.Board;

/// <summary>One jelly as the stack handling sees it: its count, and whether a lock or a stone keeps units off it.</summary>
public readonly record struct StackNode(int Count, bool Locked, bool Stone)
{
    /// <summary>A jelly without data has nothing to count and takes nothing.</summary>
    public static StackNode? Of(JellyController? jelly) =>
        jelly?.getJellyData is { } data ? new StackNode(data.stackCount, jelly.isLockedJelly, jelly.isStoneBall) : null;
}

/// <summary>One receiver's part of a hand-out: its units, and the giver's label while they fly.</summary>
public readonly record struct UnitHandOut(int Receiver, int Units, int GiverLabel);

/// <summary>What handing out an over-stacked jelly's leftover comes to.</summary>
public sealed record OverflowPlan(IReadOnlyList<UnitHandOut> HandOuts, int Dropped, int GiverAfter);

/// <summary>
/// The arithmetic of stacks, over plain counts: when a jelly is full, its full tens and leftover, how
/// the leftover is shared among receivers, how many take a bonus unit. The board's routines play it
/// out with flying units and waits.
/// </summary>
public static class StackArithmetic
{
    public const int FULL_STACK = JellyData.FULL_STACK;

    /// <summary>Ten or more: the jelly is collected (and hands out what lies above its last ten).</summary>
    public static bool IsFull(int count) => count >= FULL_STACK;

    /// <summary>More than ten: a jelly other than the centre hands out the rest before it is collected as one ten.</summary>
    public static bool IsOverStacked(int count) => count > FULL_STACK;

    /// <summary>Full tens sent to the target display.</summary>
    public static int FullTens(int count) => count / FULL_STACK;

    /// <summary>Units above the last full ten.</summary>
    public static int Leftover(int count) => count % FULL_STACK;

    /// <summary>Units of the leftover this receiver takes: up to its room, none for a lock, a stone or a full jelly.</summary>
    public static int Share(in StackNode receiver, int leftover)
    {
        if (receiver.Locked || receiver.Stone || receiver.Count >= FULL_STACK || leftover <= 0) return 0;
        return Math.Min(FULL_STACK - receiver.Count, leftover);
    }

    /// <summary>The giver's label once a share has left; it never shows less than ten or more than the label cap.</summary>
    public static int GiverLabel(int giverCount, int share) =>
        Math.Clamp(giverCount - share, FULL_STACK, Level.MAX_DISTRIBUTING_COUNT);

    /// <summary>Receivers that take a bonus unit, of the candidates there are.</summary>
    public static int BonusReceivers(int candidates) => Math.Min(Level.BONUS_SPREAD_COUNT, candidates);

    /// <summary>
    /// A giver's leftover shared over receivers in the order given (the board sorts them, its colour
    /// first, highest first); what nobody takes is dropped one unit at a time.
    /// </summary>
    public static OverflowPlan PlanOverflow(int giverCount, IReadOnlyList<StackNode> receivers)
    {
        var handOuts = new List<UnitHandOut>();
        int leftover = Leftover(giverCount);
        int giver = giverCount;
        for (int i = 0; i < receivers.Count; i++)
        {
            int share = Share(receivers[i], leftover);
            if (share == 0) continue;
            giver = GiverLabel(giver, share);
            handOuts.Add(new UnitHandOut(i, share, giver));
            leftover -= share;
        }
        return new OverflowPlan(handOuts, leftover, giver - leftover);
    }
}

/*
 * Checks StackArithmetic with plain numbers, so a wrong count shows up here without booting a
 * level. Receivers parses a short text into StackNode values, and each Overflows row feeds one
 * such text to PlanOverflow and compares the resulting plan. The other two theories pin the split
 * of a count into tens and leftover, and the limit on bonus receivers.
 */
namespace Vorlith.Tests.Board;

/// <summary>The stack arithmetic on plain counts: no scene.</summary>
public class StackArithmeticTests
{
    // Receivers, space-separated: a count, "L" before it for a locked jelly, "S" for a stone.
    static List<StackNode> Receivers(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(r => new StackNode(int.Parse(r.TrimStart('L', 'S')), r[0] == 'L', r[0] == 'S'))
        .ToList();

    /// <summary>
    /// A receiver's number is its position in the text, skipped ones included: for 27, the locked,
    /// stone and full entries are passed over, so the 6 at index 4 takes 4 of the 7 left over and 3
    /// are dropped.
    /// </summary>
    public static TheoryData<int, string, string, int, int> Overflows => new()
    {
        // giver, receivers, hand-outs as "receiver:units/giver's label", units dropped, giver after
        { 23, "8 5", "0:2/21 1:1/20", 0, 20 },
        { 27, "L3 S0 12 10 6", "4:4/23", 3, 20 },
        { 10, "5", "", 0, 10 },
        { 19, "", "", 9, 10 },
        { 14, "9 9 9 9 9", "0:1/13 1:1/12 2:1/11 3:1/10", 0, 10 },
        { 12, "0 4", "0:2/10", 0, 10 },
        { 36, "7", "0:3/33", 3, 30 },
        // The label stops at its cap while the leftover leaves.
        { 215, "1", "0:5/200", 0, 200 },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void The_leftover_goes_to_receivers_with_room_in_order_and_the_rest_is_dropped(
        int giver, string receivers, string handOuts, int dropped, int giverAfter)
    {
        var plan = StackArithmetic.PlanOverflow(giver, Receivers(receivers));
        // Joining the hand-outs into one string checks their order, sizes and running labels
        // together; a plan without hand-outs gives the empty text.
        Assert.Equal(handOuts, string.Join(" ", plan.HandOuts.Select(h => $"{h.Receiver}:{h.Units}/{h.GiverLabel}")));
        Assert.Equal(dropped, plan.Dropped);
        Assert.Equal(giverAfter, plan.GiverAfter);
    }

    /// <summary>
    /// Ten is the boundary: already full, but over-stacked only from 11.
    /// </summary>
    [Theory]
    [InlineData(9, false, false, 0, 9)]
    [InlineData(10, true, false, 1, 0)]
    [InlineData(11, true, true, 1, 1)]
    [InlineData(20, true, true, 2, 0)]
    [InlineData(37, true, true, 3, 7)]
    public void Full_tens_and_leftover(int count, bool full, bool overStacked, int tens, int leftover)
    {
        Assert.Equal(full, StackArithmetic.IsFull(count));
        Assert.Equal(overStacked, StackArithmetic.IsOverStacked(count));
        Assert.Equal(tens, StackArithmetic.FullTens(count));
        Assert.Equal(leftover, StackArithmetic.Leftover(count));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    public void At_most_three_jellies_take_a_bonus_unit(int candidates, int receivers) =>
        Assert.Equal(receivers, StackArithmetic.BonusReceivers(candidates));
}

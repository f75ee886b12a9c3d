/*
 * Tests the random, shuffle, null-removal and logging helpers for lists and arrays. The
 * constructor puts a seeded engine and an in-memory log into the global context, which is where
 * the helpers find them. Draw counts are checked with a twin generator of the same seed: if its
 * next value equals the engine's, both have advanced equally far.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Core;

public class CollectionsExtensionsTests
{
    const int Seed = 99;
    readonly Engine _engine = new(Seed);
    readonly MemoryLogSink _log = new();

    public CollectionsExtensionsTests()
    {
        _engine.Log = _log;
        GameContext.Engine = _engine;
    }

    [Fact]
    public void Random_index_and_item_cover_the_whole_collection_and_nothing_past_it()
    {
        var list = new List<string> { "a", "b", "c", "d" };
        var array = list.ToArray();
        var seenList = new HashSet<int>();
        var seenArray = new HashSet<string?>();
        // With four elements, 400 draws make a missed index practically impossible, while an index
        // past the end would show up in the set or throw.
        for (int i = 0; i < 400; i++)
        {
            seenList.Add(list.GetRandomIndex());
            seenArray.Add(array.GetRandomItem());
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seenList.Order());
        Assert.Equal(array, seenArray.Order());
    }

    [Fact]
    public void Empty_collections_give_index_0_and_no_item_without_using_a_draw()
    {
        var twin = new SharedRandom(Seed);
        // Index 0 is not a valid position in an empty collection, so callers must check for
        // emptiness before they use it.
        Assert.Equal(0, new List<int>().GetRandomIndex());
        Assert.Equal(0, Array.Empty<string>().GetRandomIndex());
        Assert.Null(new List<string>().GetRandomItem());
        Assert.Null(Array.Empty<string>().GetRandomItem());
        Assert.Equal(twin.NextUInt(), _engine.Random.NextUInt());
    }

    public static TheoryData<string> Kinds => new() { "list", "array" };

    /// <summary>
    /// Shuffles a copy through either the list or the array version, so the caller's items stay in
    /// order and can be compared or shuffled again.
    /// </summary>
    static int[] ShuffleOnce(string kind, int[] items)
    {
        if (kind == "list")
        {
            var list = items.ToList();
            list.Shuffle();
            return list.ToArray();
        }
        var array = (int[])items.Clone();
        array.Shuffle();
        return array;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Shuffle_is_a_permutation_that_repeats_for_a_seed_and_uses_count_minus_one_draws(string kind)
    {
        var items = Enumerable.Range(0, 20).ToArray();
        var shuffled = ShuffleOnce(kind, items);

        // The items are 0 to 19 ascending, so sorting the result must give them back exactly. A
        // lost or doubled element would break the equality.
        Assert.Equal(items, shuffled.Order());
        Assert.NotEqual(items, shuffled);

        // The next shared draw shows exactly nineteen were taken.
        var twin = new SharedRandom(Seed);
        for (int i = 0; i < 19; i++) twin.NextUInt();
        Assert.Equal(twin.NextUInt(), _engine.Random.NextUInt());

        // The first engine has moved on by nineteen shuffle draws and one check draw. Only a fresh
        // engine with the same seed can repeat the order.
        GameContext.Engine = new Engine(Seed);
        Assert.Equal(shuffled, ShuffleOnce(kind, items));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Shuffle_gives_every_order_of_three_about_equally_often(string kind)
    {
        // A swap drawn from the whole list, or one that excludes i, is visibly biased here.
        var counts = new Dictionary<string, int>();
        const int runs = 6000;
        for (int r = 0; r < runs; r++)
        {
            string key = string.Concat(ShuffleOnce(kind, new[] { 1, 2, 3 }));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Three items have 3 × 2 × 1 = 6 orders, so 6000 runs should give about 1000 each. The
        // band of 850 to 1150 leaves room for chance but not for a lopsided swap. The seed is
        // fixed, so the counts are the same on each run.
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void Shuffle_of_empty_or_single_collections_draws_nothing()
    {
        var twin = new SharedRandom(Seed);
        new List<int>().Shuffle();
        Array.Empty<int>().Shuffle();
        var one = new[] { 5 };
        one.Shuffle();
        Assert.Equal(new[] { 5 }, one);
        // A shuffle takes one draw fewer than there are elements, so one element needs none, and
        // an empty collection must not go below zero.
        Assert.Equal(twin.NextUInt(), _engine.Random.NextUInt());
    }

    [Fact]
    public void RemoveNullElements_returns_a_new_collection_in_order_and_leaves_the_source()
    {
        var source = new[] { "a", null, "b", null, "c" };
        var array = source.RemoveNullElements();
        var list = source.ToList().RemoveNullElements();

        Assert.Equal(new[] { "a", "b", "c" }, array);
        Assert.Equal(new[] { "a", "b", "c" }, list);
        Assert.Equal(new[] { "a", null, "b", null, "c" }, source);

        var sourceList = new List<string?> { null, "x" };
        // The list version has to build a new list too. Removing in place would shorten the
        // source, which must still hold its two entries.
        Assert.NotSame(sourceList, sourceList.RemoveNullElements());
        Assert.Equal(2, sourceList.Count);
    }

    [Fact]
    public void RemoveNullElements_of_only_nulls_is_empty()
    {
        Assert.Empty(new string?[] { null, null, null }.RemoveNullElements());
        Assert.Empty(new List<object?> { null }.RemoveNullElements());
        Assert.Empty(Array.Empty<string>().RemoveNullElements());
    }

    [Fact]
    public void DebugList_and_DebugArray_log_a_header_then_the_elements_inline_or_one_per_line()
    {
        new List<string?> { "red", null, "blue" }.DebugList("jellies", inLine: true);
        new[] { 1, 2 }.DebugArray("counts", inLine: false);
        new List<int>().DebugList("empty", inLine: false);

        // A null element is written as the word null. Inline output joins the elements in one
        // line, otherwise each gets its own, and the empty list logs its header alone.
        Assert.Equal(new[]
        {
            "<color=white>-- Debugging list jellies (Count = 3) --</color>",
            "<color=white>red, null, blue</color>",
            "<color=white>-- Debugging array counts (Length = 2) --</color>",
            "<color=white>1</color>",
            "<color=white>2</color>",
            "<color=white>-- Debugging list empty (Count = 0) --</color>",
        }, _log.Lines.Select(l => l.Message));
        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }
}

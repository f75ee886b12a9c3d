/*
 * Checks two helpers behind the cloud: the look-ups of the spawn data, with their fall-backs for
 * missing entries, and the orderings and receiver filter of JellyDistributer. Both need a booted
 * cloud, because the spawn data and the jellies come from the running game. The distributer tests
 * build a list with Jellies, pass it to a sort or filter, and compare the result by object
 * identity or, through Read, as pairs of type and count. Whether a sort changes the caller's list
 * or returns a new one is part of what is checked.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cloud;

/// <summary>The spawn data's look-ups and their fall-backs.</summary>
public class SpawnDataLookUpTests
{
    /// <summary>
    /// Random is resolved on each call, so 40 results are gathered and must cover exactly the
    /// active level's colours. A concrete type resolves to itself, while ChainBall and None have no
    /// entry and give null.
    /// </summary>
    [Fact]
    public void Random_resolves_to_a_colour_of_the_active_level()
    {
        using var h = CloudScenario.BootCloud();
        var data = GlobalReferences.Instance!.jellySpawnData!;
        var colours = h.Level().availableJelliesInLevel;
        var seen = new HashSet<JellyTypes>();
        for (int i = 0; i < 40; i++) seen.Add(data.GetSpawnableJelly(JellyTypes.Random)!.jellyType);

        Assert.Equal(colours.ToHashSet(), seen);
        Assert.Equal(JellyTypes.Purple, data.GetSpawnableJelly(JellyTypes.Purple)!.jellyType);
        Assert.NotNull(data.GetSpawnableJelly(JellyTypes.StoneBall)!.jellyPrefab);
        Assert.Null(data.GetSpawnableJelly(JellyTypes.ChainBall));
        Assert.Null(data.GetSpawnableJelly(JellyTypes.None));
    }

    /// <summary>
    /// A shortened holder forces the missing-entry paths. Spawnables and distribution jellies
    /// answer null when nothing matches, whereas gradients and projection colours fall back to the
    /// last entry, index 2 of three.
    /// </summary>
    [Fact]
    public void Types_without_an_entry_fall_back_as_documented()
    {
        using var h = CloudScenario.BootCloud();
        var full = GlobalReferences.Instance!.jellySpawnData!;
        // Only colours: no stone entry, and gradients and projection colours for the first three types only.
        var holder = new JellySpawnDataHolder
        {
            _spawnablesAvailable = full._spawnablesAvailable.Take(5).ToArray(),
            _distributionJelly = full._distributionJelly.Take(2).ToArray(),
            _colors = full._colors.Take(3).ToArray(),
            _projectionColors = full._projectionColors.Take(3).ToArray(),
        };

        Assert.Null(holder.GetSpawnableJelly(JellyTypes.StoneBall));
        Assert.Same(full._distributionJelly[1], holder.GetDistributionJelly(JellyTypes.Blue));
        // Two distribution entries were kept, so Yellow has none and gets null rather than a
        // neighbour's entry.
        Assert.Null(holder.GetDistributionJelly(JellyTypes.Yellow));
        Assert.Null(holder.GetDistributionJelly(JellyTypes.StoneBall));
        Assert.Same(full._colors[1], holder.GetGradientColor(JellyTypes.Blue));
        // Purple and StoneBall lie beyond the three kept gradients, so both get the last one.
        Assert.Same(full._colors[2], holder.GetGradientColor(JellyTypes.Purple));
        Assert.Same(full._colors[2], holder.GetGradientColor(JellyTypes.StoneBall));
        Assert.Equal(full._projectionColors[2], holder.GetColor(JellyTypes.Green));
        Assert.Equal(full._projectionColors[0], holder.GetColor(JellyTypes.Red));
    }
}

/// <summary>The distributer's orderings and its filter of receivers.</summary>
public class DistributerTests
{
    /// <summary>
    /// Places the jellies 2 units apart along x, so the third stands at x = 4 and no two start on
    /// the same spot. The list keeps the argument order, which lets tests refer to a jelly by
    /// index.
    /// </summary>
    static List<JellyController> Jellies(GameHarness h, params (JellyTypes Type, int Count)[] list) =>
        list.Select((j, i) => h.MakeJelly(j.Type, j.Count, new Vector3(i * 2f, -6f, 0f))).ToList();

    /// <summary>
    /// Reduces the jellies to values, so that an expected order can be written out as plain tuples.
    /// </summary>
    static (JellyTypes, int)[] Read(List<JellyController> list) =>
        list.Select(j => (j.getJellyData!.jellyType, j.getJellyData.stackCount)).ToArray();

    /// <summary>
    /// Colour outranks count: Red 2 stands before Blue 9, and inside each colour the higher count
    /// comes first. The sort works in place and returns the same list it was given.
    /// </summary>
    [Fact]
    public void SortByNumber_puts_the_colour_first_then_each_part_by_count()
    {
        using var h = CloudScenario.BootCloud();
        var list = Jellies(h, (JellyTypes.Blue, 5), (JellyTypes.Red, 2), (JellyTypes.Red, 7), (JellyTypes.Blue, 9));

        var sorted = new JellyDistributer().SortByNumber(list, JellyTypes.Red, true);

        Assert.Same(list, sorted);
        Assert.Equal(new[] { (JellyTypes.Red, 7), (JellyTypes.Red, 2), (JellyTypes.Blue, 9), (JellyTypes.Blue, 5) }, Read(sorted));
        // Every swapped jelly is named by type and count.
        Assert.Contains(sorted, j => j.GameObject.Name == "Red7");
    }

    /// <summary>
    /// Red and Blue both hold 6, and Red stood earlier in the list, so it stays ahead.
    /// </summary>
    [Fact]
    public void SortByNumber_without_colour_keeps_the_earliest_of_equal_counts_first()
    {
        using var h = CloudScenario.BootCloud();
        var list = Jellies(h, (JellyTypes.Green, 3), (JellyTypes.Red, 6), (JellyTypes.Blue, 6), (JellyTypes.Yellow, 1));
        // Remembered before sorting, so the last check can tell that the jelly object itself
        // moved, not just its type and count.
        var blueSix = list[2];
        new JellyDistributer().SortByNumber(list, JellyTypes.Red, false);
        Assert.Equal(new[] { (JellyTypes.Red, 6), (JellyTypes.Blue, 6), (JellyTypes.Green, 3), (JellyTypes.Yellow, 1) }, Read(list));
        Assert.Same(blueSix, list[1]);
    }

    /// <summary>
    /// Unlike SortByNumber, this one leaves its input alone. Blue is passed as the colour with the
    /// flag off, and Red 8 still comes before Blue 8, so the tie is settled by type.
    /// </summary>
    [Fact]
    public void SortByNumber2_returns_a_new_list_by_count_then_type()
    {
        using var h = CloudScenario.BootCloud();
        var list = Jellies(h, (JellyTypes.Green, 3), (JellyTypes.Red, 8), (JellyTypes.Blue, 8));
        // A copy of the order, since comparing the list with itself afterwards would prove
        // nothing.
        var before = list.ToArray();

        var sorted = new JellyDistributer().SortByNumber2(list, JellyTypes.Blue, false);

        Assert.NotSame(list, sorted);
        Assert.Equal(before, list);
        Assert.Equal(new[] { (JellyTypes.Red, 8), (JellyTypes.Blue, 8), (JellyTypes.Green, 3) }, Read(sorted));
    }

    /// <summary>
    /// For a single entry the same list comes back and the name is unchanged, which shows that no
    /// swap renamed it. For the mixed list only the split is checked: three Blue, then two Red,
    /// with no promise about the order inside each part.
    /// </summary>
    [Fact]
    public void SortByColor_partitions_and_leaves_a_single_entry_alone()
    {
        using var h = CloudScenario.BootCloud();
        var d = new JellyDistributer();
        var one = Jellies(h, (JellyTypes.Red, 4));
        string name = one[0].GameObject.Name;
        Assert.Same(one, d.SortByColor(JellyTypes.Blue, one));
        Assert.Equal(name, one[0].GameObject.Name);

        var mixed = Jellies(h, (JellyTypes.Red, 1), (JellyTypes.Blue, 2), (JellyTypes.Red, 3), (JellyTypes.Blue, 4), (JellyTypes.Blue, 5));
        d.SortByColor(JellyTypes.Blue, mixed);
        Assert.Equal(new[] { true, true, true, false, false }, mixed.Select(j => j.getJellyData!.jellyType == JellyTypes.Blue));
    }

    /// <summary>
    /// The first flag leaves out full jellies and the chain; the second adds the chain, but only
    /// while the first is off. Count 9 still receives, while 10 and 12 are full. The stone and the
    /// locked jellies drop out under all four combinations, including the locked one in the chain.
    /// </summary>
    [Fact]
    public void Receivers_leave_out_full_stones_and_locked_and_add_the_chain_only_when_not_skipping()
    {
        using var h = CloudScenario.BootCloud();
        var cloud = Jellies(h, (JellyTypes.Red, 4), (JellyTypes.Red, 10), (JellyTypes.StoneBall, 1), (JellyTypes.Blue, 9), (JellyTypes.Blue, 3));
        // The flags are set directly on the jellies, so no spawner or lock set-up is involved.
        cloud[2].isStoneBall = true;
        cloud[4].isLockedJelly = true;
        var chain = Jellies(h, (JellyTypes.Green, 12), (JellyTypes.Green, 2));
        chain[1].isLockedJelly = true;
        var d = new JellyDistributer();

        Assert.Equal(new[] { cloud[0], cloud[3] }, d.GetValidJellyControllers(true, false, cloud, chain));
        Assert.Equal(new[] { cloud[0], cloud[3] }, d.GetValidJellyControllers(true, true, cloud, chain));
        Assert.Equal(new[] { cloud[0], cloud[1], cloud[3], chain[0] }, d.GetValidJellyControllers(false, true, cloud, chain));
        Assert.Equal(new[] { cloud[0], cloud[1], cloud[3] }, d.GetValidJellyControllers(false, false, cloud, chain));
    }

    /// <summary>
    /// List.Sort orders through the jellies' own CompareTo. The stone starts with 5, which would
    /// place it between 7 and 2, yet it ends last with a count of 0.
    /// </summary>
    [Fact]
    public void Sorting_jellies_with_stones_puts_stones_last_and_zeroes_their_count()
    {
        using var h = CloudScenario.BootCloud();
        var list = Jellies(h, (JellyTypes.StoneBall, 5), (JellyTypes.Red, 2), (JellyTypes.Blue, 7));
        list.Sort();
        Assert.Equal(new[] { (JellyTypes.Blue, 7), (JellyTypes.Red, 2), (JellyTypes.StoneBall, 0) }, Read(list));
        // Follows the IComparable convention that an object sorts after null.
        Assert.Equal(1, list[0].CompareTo(null));
    }
}

using System.Numerics;

namespace Vorlith.Tests.Board;

/// <summary>The chain rules on plain nodes in a row, with touching found by distance: no scene, no physics.</summary>
public class ChainRuleTests
{
    /// <summary>Nodes one unit apart on the x axis, radius 0.55: each touches its neighbours only.</summary>
    sealed class Row : IChainNeighbours
    {
        public void Touching(ChainSearch search, Vector3 centre, float radius, List<int> nodes)
        {
            for (int i = 0; i < search.Nodes.Count; i++)
                if (Vector3.Distance(search.Nodes[i].Centre, centre) <= radius + search.Nodes[i].Radius) nodes.Add(i);
        }
    }

    // One letter a node: r/b a red or blue jelly, R a locked red one, s a stone.
    static ChainSearch Build(string row)
    {
        var search = new ChainSearch();
        for (int i = 0; i < row.Length; i++)
        {
            char c = row[i];
            search.Add(new ChainNode
            {
                Centre = new Vector3(i, 0f, 0f),
                Radius = 0.55f,
                Type = c switch { 'b' => JellyTypes.Blue, 's' => JellyTypes.StoneBall, _ => JellyTypes.Red },
                Locked = c == 'R',
                Stone = c == 's',
                Active = true,
                HasSphere = true,
            });
        }
        return search;
    }

    public static TheoryData<string, int, bool, string> Rows => new()
    {
        // row, node the shot hits, locked jellies and stones taken, the chain in the order found
        { "rrr", 0, true, "2 1 0" },
        { "rrbrr", 0, true, "1 0" },                 // another colour ends the chain
        { "rrRrr", 0, true, "2 1 0" },               // a locked jelly joins but passes nothing on
        { "rrRrr", 0, false, "1 0" },                // and is left alone when locks are not taken
        { "rrsrr", 1, true, "0 2 1" },               // a stone joins but passes nothing on; each member after those found from it
        { "rrsrr", 1, false, "0 1" },
        { "b", 0, true, "0" },
        { "rrr", 1, true, "0 2 1" },                 // both sides, in the order the world reports them
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_chain_grows_through_touching_jellies_of_its_colour(string row, int hit, bool takeSpecial, string expected)
    {
        var search = Build(row);
        var type = search.Nodes[hit].Type!.Value;
        // The hit jelly is taken first, as the shot's own cast does.
        var start = new List<int>();
        search.Take(new List<int> { hit }, type, takeSpecial, start);
        var chain = new List<int>();

        search.Search(new Row(), type, start, takeSpecial, chain);

        Assert.Equal(expected, string.Join(" ", chain));
        // Everything in the chain is taken; nothing else is.
        for (int i = 0; i < row.Length; i++) Assert.Equal(!chain.Contains(i), search.Nodes[i].Active);
    }
}

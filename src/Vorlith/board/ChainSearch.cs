using System.Numerics;

namespace Vorlith.Board;

/// <summary>One jelly as the chain search sees it: where its sphere is, its colour, lock and stone, and whether it is still to be taken.</summary>
public struct ChainNode
{
    public Vector3 Centre;
    public float Radius;
    /// <summary>Null for a jelly without data.</summary>
    public JellyTypes? Type;
    public bool Locked;
    public bool Stone;
    /// <summary>Not yet taken by a chain; taking a node clears it.</summary>
    public bool Active;
    /// <summary>False for a jelly with no sphere to search from.</summary>
    public bool HasSphere;
}

/// <summary>Finds the nodes a sphere touches, in the order the world reports them.</summary>
public interface IChainNeighbours
{
    void Touching(ChainSearch search, Vector3 centre, float radius, List<int> nodes);
}

/// <summary>
/// The chain rules over a snapshot of the jellies: which touching jellies a chain takes, and the
/// connected group of a colour. Only finding who touches whom is left to the world (physics in the game,
/// plain geometry in a test).
/// </summary>
public sealed class ChainSearch
{
    public List<ChainNode> Nodes { get; } = new();

    // Scratch kept between searches: one list per depth, so a search allocates only when it reaches deeper than before.
    readonly List<List<int>> _levels = new();
    readonly List<int> _touching = new();
    int _depth;

    public void Clear() => Nodes.Clear();

    /// <summary>Makes room for a search over this many jellies, so one in play grows nothing.</summary>
    public void Presize(int nodes)
    {
        Nodes.EnsureCapacity(nodes);
        _touching.EnsureCapacity(nodes);
        // The first depths' lists too, each with room for a few members: the deepest chains of a level are short.
        int depths = Math.Min(nodes, PRESIZED_DEPTHS);
        _levels.EnsureCapacity(depths);
        while (_levels.Count < depths) _levels.Add(new List<int>(PRESIZED_DEPTH_ROOM));
    }

    /// <summary>Depths whose lists <see cref="Presize"/> makes, and the room each gets.</summary>
    public const int PRESIZED_DEPTHS = 32, PRESIZED_DEPTH_ROOM = 8;

    public int Add(in ChainNode node)
    {
        Nodes.Add(node);
        return Nodes.Count - 1;
    }

    /// <summary>
    /// Of the nodes touching, those still active of the colour (locked ones only with takeSpecial) and,
    /// with takeSpecial, the active stones; each taken is marked taken and appended.
    /// </summary>
    public void Take(List<int> touching, JellyTypes type, bool takeSpecial, List<int> taken)
    {
        for (int i = 0; i < touching.Count; i++)
        {
            int index = touching[i];
            var n = Nodes[index];
            if (!n.Active) continue;
            if (n.Type == type && (takeSpecial || !n.Locked))
            {
                n.Active = false;
                taken.Add(index);
            }
            if (n.Active && takeSpecial && n.Stone)
            {
                n.Active = false;
                taken.Add(index);
            }
            Nodes[index] = n;
        }
    }

    /// <summary>
    /// The connected group of the colour grown from the start nodes, depth first, each member after the
    /// members found from it. Stones and locked jellies are appended without searching past them.
    /// </summary>
    public void Search(IChainNeighbours world, JellyTypes type, List<int> start, bool takeSpecial, List<int> result)
    {
        for (int i = 0; i < start.Count; i++)
        {
            int index = start[i];
            var n = Nodes[index];
            if (n.Stone || n.Locked)
            {
                result.Add(index);
                continue;
            }
            if (n.Type != type || !n.HasSphere) continue;
            if (_depth == _levels.Count) _levels.Add(new List<int>());
            var found = _levels[_depth];
            found.Clear();
            _touching.Clear();
            world.Touching(this, n.Centre, n.Radius, _touching);
            Take(_touching, type, takeSpecial, found);
            _touching.Clear();
            if (found.Count > 0)
            {
                _depth++;
                try { Search(world, type, found, takeSpecial, result); }
                finally { _depth--; }
            }
            found.Clear();
            result.Add(index);
        }
    }
}

using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;
using Vorlith.Feedback;
using Vorlith.Jellies;

namespace Vorlith.Board;

/// <summary>
/// The board's list operations that need none of the level's own state: the orderings used when the
/// cloud is built, when a merge starts and when units are handed out, and the filter of jellies that
/// may receive units. Every level makes one.
/// </summary>
public sealed class JellyDistributer
{
    public JellyDistributer() => _neighbours = new ChainNeighbours(this);

    /// <summary>
    /// A sorted copy: optionally the given type first, then by stack count, highest first; equal counts
    /// by ascending type value. Jellies of equal count and type keep no particular order.
    /// </summary>
    public List<JellyController> SortByNumber2(List<JellyController> jellyControllers, JellyTypes jellyTypes, bool sortByColor)
    {
        var copy = new List<JellyController>(jellyControllers);
        if (sortByColor) SortByColor(jellyTypes, copy);
        copy.Sort(static (a, b) =>
        {
            var da = a.getJellyData;
            var db = b.getJellyData;
            int ca = da?.stackCount ?? 0, cb = db?.stackCount ?? 0;
            if (ca != cb) return cb.CompareTo(ca);
            int ta = (int)(da?.jellyType ?? JellyTypes.None), tb = (int)(db?.jellyType ?? JellyTypes.None);
            return ta.CompareTo(tb);
        });
        return copy;
    }

    /// <summary>
    /// In place: optionally the jellies of the type first, each part selection-sorted by stack count,
    /// highest first (the earliest wins a tie). Returns the same list.
    /// </summary>
    public List<JellyController> SortByNumber(List<JellyController> jellyControllers, JellyTypes jellyTypes, bool sortByColor)
    {
        int k = 0;
        if (sortByColor)
        {
            SortByColor(jellyTypes, jellyControllers);
            while (k < jellyControllers.Count && TypeOf(jellyControllers[k]) == jellyTypes) k++;
            SelectionSort(jellyControllers, 0, k);
        }
        SelectionSort(jellyControllers, k, jellyControllers.Count);
        return jellyControllers;
    }

    void SelectionSort(List<JellyController> list, int from, int to)
    {
        for (int p = from; p < to - 1; p++)
        {
            int best = p;
            for (int q = p + 1; q < to; q++)
                if (CountOf(list[q]) > CountOf(list[best])) best = q;
            SwitchIndexData(list, p, best);
        }
    }

    /// <summary>
    /// Moves the jellies of the type to the front by a two-index partition; the order within each
    /// part is not kept. Returns the same list.
    /// </summary>
    public List<JellyController> SortByColor(JellyTypes jellyTypes, List<JellyController> jellyControllers)
    {
        int n = jellyControllers.Count;
        if (n - 1 < 1) return jellyControllers;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            bool loIs = TypeOf(jellyControllers[lo]) == jellyTypes;
            bool hiIs = TypeOf(jellyControllers[hi]) == jellyTypes;
            if (!loIs && hiIs)
            {
                SwitchIndexData(jellyControllers, lo, hi);
                lo++;
                hi--;
            }
            else if (hiIs) lo++;
            else hi--;
        }
        return jellyControllers;
    }

    /// <summary>Swaps two entries and names each jelly by its type and count (Red7).</summary>
    public void SwitchIndexData(List<JellyController> jellyControllers, int i, int j)
    {
        (jellyControllers[i], jellyControllers[j]) = (jellyControllers[j], jellyControllers[i]);
        Rename(jellyControllers[i]);
        Rename(jellyControllers[j]);
    }

    static void Rename(JellyController jelly)
    {
        if (jelly?.getJellyData is not { } data) return;
        jelly.GameObject.Name = data.jellyType.NameWithCount(data.stackCount);
    }

    /// <summary>
    /// The jellies that may receive units: unlocked non-stones of the cloud (at most 9 when skipping full
    /// ones), then, when asked and not skipping, the chain's unlocked non-stones whatever their count.
    /// </summary>
    public List<JellyController> GetValidJellyControllers(bool skipStackMoreOrEqualTen, bool checkJellyChainList,
        List<JellyController> spawnedJellies, List<JellyController> jellysChain) =>
        FillValidJellyControllers(skipStackMoreOrEqualTen, checkJellyChainList, spawnedJellies, jellysChain, new List<JellyController>());

    /// <summary>As <see cref="GetValidJellyControllers"/>, appending to valid instead of making a list.</summary>
    public List<JellyController> FillValidJellyControllers(bool skipStackMoreOrEqualTen, bool checkJellyChainList,
        List<JellyController> spawnedJellies, List<JellyController> jellysChain, List<JellyController> valid)
    {
        foreach (var jelly in spawnedJellies)
        {
            if (jelly == null || jelly.isLockedJelly || jelly.isStoneBall) continue;
            if (skipStackMoreOrEqualTen && StackArithmetic.IsFull(CountOf(jelly))) continue;
            valid.Add(jelly);
        }
        if (checkJellyChainList && !skipStackMoreOrEqualTen)
            foreach (var jelly in jellysChain)
                if (jelly != null && !jelly.isLockedJelly && !jelly.isStoneBall) valid.Add(jelly);
        return valid;
    }

    /// <summary>
    /// The collection flight: to the display of the first target that takes the jelly's type (on the
    /// FlyingJelly layer), where callBack runs on arrival; with no such target the jelly bursts in place
    /// and callBack never runs.
    /// </summary>
    public void KillShooterJelly(JellyController? jellyStackCompleted, string FlyingLayerName, Action? callBack)
    {
        if (jellyStackCompleted == null || jellyStackCompleted.IsDestroyed) return;
        var type = jellyStackCompleted.getJellyData?.jellyType ?? JellyTypes.None;
        Vector3 target = GetTargetPos(type);
        if (target == Vector3.Zero)
        {
            jellyStackCompleted.KillJelly(null, Vector3.Zero);
            return;
        }
        Utils.ChangeLayerRecursively(jellyStackCompleted.Transform, FlyingLayerName);
        jellyStackCompleted.KillJelly(Collected.Take(callBack).Done, target);
    }

    /// <summary>Puts count collection callbacks on the thread's shelf for the level's flights.</summary>
    public static void StockCollections(int count) => Collected.Stock(count);

    /// <summary>
    /// A collection flight's arrival: made once and kept on the thread's shelf between flights instead of a
    /// closure per collected jelly. A flight that never arrives simply drops its one.
    /// </summary>
    sealed class Collected
    {
        Action? _then;
        public readonly Action Done;

        Collected() => Done = OnDone;

        public static void Stock(int count)
        {
            Shelf<Collected>.Stock(count, static () => new Collected());
        }

        public static Collected Take(Action? then)
        {
            var c = Shelf<Collected>.Take(static () => new Collected());
            c._then = then;
            return c;
        }

        void OnDone()
        {
            var then = _then;
            _then = null;
            Shelf<Collected>.Return(this);
            then?.Invoke();
            if (GameState.Instance?.CurrentGameState != EGameState.Started) return;
            AudioManager.Instance?.PlayAudio(AudioType.TenCollect);
            HapticsHandler.SoftImpactHaptic();
        }
    }

    /// <summary>Where a collected jelly of the type flies; the zero vector when no target takes it.</summary>
    public static Vector3 GetTargetPos(JellyTypes type)
    {
        if (GlobalReferences.Instance?.TargetFlyPoint is { IsDestroyed: false } strip) return strip.GetFlyPoint(type);
        var targets = GlobalReferences.Instance?.levelTargetDataController;
        return targets == null ? Vector3.Zero : targets.GetFallbackTargetPos(type);
    }

    /// <summary>A visual's radius plus a margin (pass child 0 of a jelly).</summary>
    public float GetJellySize(Transform t) => t.LocalScale.X * 0.5f + 0.025f;

    /// <summary>How far the chain sphere is swept, along +z through the cloud's plane.</summary>
    public const float CHAIN_CAST_DISTANCE = 2f;

    // Reused by every cast: the search runs on the main thread only and never nests a cast inside another.
    readonly List<RaycastHit> _hits = new();

    /// <summary>
    /// The active jellies a sphere of radius size at center touches: those of the type (locked ones only
    /// with addSpecialJelly), and with addSpecialJelly the stones too. Each one collected is marked visited.
    /// </summary>
    public List<JellyController> GetShpereCastObj(Vector3 center, JellyTypes jellyTypes, float size, bool addSpecialJelly)
    {
        var found = new List<JellyController>();
        CastInto(center, jellyTypes, size, addSpecialJelly, found);
        return found;
    }

    /// <summary>As <see cref="GetShpereCastObj"/>, appending to results instead of making a list.</summary>
    public void CastInto(Vector3 center, JellyTypes jellyTypes, float size, bool addSpecialJelly, List<JellyController> results)
    {
        var physics = GameContext.Engine.Physics;
        int mask = ~(1 << LayerTable.IGNORE_RAYCAST);
        physics.SphereCastAll(center, size, Vector3.UnitZ, CHAIN_CAST_DISTANCE, mask, _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var body = _hits[i].RigidBody;
            var jelly = body?.GetComponent<JellyController>();
            if (jelly == null || !jelly.isJellyActive) continue;
            if (jelly.getJellyData?.jellyType == jellyTypes && (addSpecialJelly || !jelly.isLockedJelly))
            {
                jelly.isJellyActive = false;
                results.Add(jelly);
            }
            if (jelly.isJellyActive && addSpecialJelly && jelly.isStoneBall)
            {
                jelly.isJellyActive = false;
                results.Add(jelly);
            }
        }
        _hits.Clear();
    }

    /// <summary>
    /// The connected group of the type, depth first, each member after the members found from it.
    /// Stones and locked jellies are appended without searching past them.
    /// </summary>
    public List<JellyController> RecursiveSearch(JellyTypes jellyTypes, List<JellyController> jellies, bool addSpecialJelly)
    {
        var result = new List<JellyController>();
        SearchInto(jellyTypes, jellies, addSpecialJelly, result);
        return result;
    }

    // The search runs over a snapshot of the jellies it meets; physics only says who touches whom.
    readonly ChainSearch _chain = new();
    readonly ChainNeighbours _neighbours;
    readonly List<int> _start = new(), _found = new();

    /// <summary>Makes room in the casts' and searches' scratch for this many jellies (a level's most).</summary>
    public void Presize(int jellies)
    {
        _hits.EnsureCapacity(jellies);
        _start.EnsureCapacity(jellies);
        _found.EnsureCapacity(jellies);
        _chain.Presize(jellies);
        _neighbours.Presize(jellies);
    }

    /// <summary>As <see cref="RecursiveSearch"/>, appending to result instead of making a list.</summary>
    public void SearchInto(JellyTypes jellyTypes, List<JellyController> jellies, bool addSpecialJelly, List<JellyController> result)
    {
        _neighbours.Begin();
        _start.Clear();
        for (int i = 0; i < jellies.Count; i++)
            if (jellies[i] is { } jelly) _start.Add(_neighbours.NodeOf(_chain, jelly));
        _chain.Search(_neighbours, jellyTypes, _start, addSpecialJelly, _found);
        for (int i = 0; i < _found.Count; i++) result.Add(_neighbours.Jellies[_found[i]]);
        _neighbours.End(_chain);
        _found.Clear();
        _start.Clear();
    }

    /// <summary>The jellies of one search as chain nodes, and the sphere cast that finds the touching ones.</summary>
    sealed class ChainNeighbours(JellyDistributer owner) : IChainNeighbours
    {
        public readonly List<JellyController> Jellies = new();
        readonly Dictionary<JellyController, int> _index = new();
        readonly List<RaycastHit> _hits = new();

        public void Presize(int jellies)
        {
            Jellies.EnsureCapacity(jellies);
            _index.EnsureCapacity(jellies);
            _hits.EnsureCapacity(jellies);
        }

        public void Begin()
        {
            Jellies.Clear();
            _index.Clear();
        }

        public int NodeOf(ChainSearch search, JellyController jelly)
        {
            if (_index.TryGetValue(jelly, out int index)) return index;
            bool hasSphere = jelly.Transform.ChildCount > 0;
            var visual = hasSphere ? jelly.Transform.GetChild(0) : null;
            index = search.Add(new ChainNode
            {
                Centre = visual?.Position ?? default,
                Radius = visual != null ? owner.GetJellySize(visual) : 0f,
                Type = jelly.getJellyData?.jellyType,
                Locked = jelly.isLockedJelly,
                Stone = jelly.isStoneBall,
                Active = jelly.isJellyActive,
                HasSphere = hasSphere,
            });
            Jellies.Add(jelly);
            _index.Add(jelly, index);
            return index;
        }

        public void Touching(ChainSearch search, Vector3 centre, float radius, List<int> nodes)
        {
            var physics = GameContext.Engine.Physics;
            int mask = ~(1 << LayerTable.IGNORE_RAYCAST);
            physics.SphereCastAll(centre, radius, Vector3.UnitZ, CHAIN_CAST_DISTANCE, mask, _hits);
            for (int i = 0; i < _hits.Count; i++)
                if (_hits[i].RigidBody?.GetComponent<JellyController>() is { } jelly) nodes.Add(NodeOf(search, jelly));
            _hits.Clear();
        }

        /// <summary>What the search took is taken in the game too.</summary>
        public void End(ChainSearch search)
        {
            for (int i = 0; i < Jellies.Count; i++)
                if (!search.Nodes[i].Active && Jellies[i].isJellyActive) Jellies[i].isJellyActive = false;
            search.Clear();
            Jellies.Clear();
            _index.Clear();
        }
    }

    static int CountOf(JellyController jelly) => jelly.getJellyData?.stackCount ?? 0;
    static JellyTypes TypeOf(JellyController jelly) => jelly.getJellyData?.jellyType ?? JellyTypes.None;
}

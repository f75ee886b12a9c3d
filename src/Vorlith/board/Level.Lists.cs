using Vorlith.Core;
using Vorlith.Jellies;

namespace Vorlith.Board;

// The lists the stack routines hold across their waits come from a shelf and go back when the routine is
// done with them, sized at the level's start for every jelly the level can hold: a stack step or a
// collection then makes no list and grows none. A routine stopped halfway just leaves its list behind.
public sealed partial class Level
{
    /// <summary>Lists kept on the shelf at the level's start: the most the stack routines hold at once.</summary>
    public const int JELLY_LIST_STOCK = 4;
    /// <summary>Label counts and undelayed splashes kept ready on the thread's shelves.</summary>
    public const int COUNT_STOCK = 16;

    readonly Stack<List<JellyController>> _jellyLists = new();
    int _jellyCapacity;

    /// <summary>Sizes the level's working lists for every jelly it can hold: its own and one batch of new ones per move.</summary>
    void PresizeJellyLists()
    {
        _jellyCapacity = spawnedJellies.Count + jellysChain.Count + Math.Max(0, moveCount) * (Math.Max(0, newJellySpawnCount) + 1) + 1;
        spawnedJellies.EnsureCapacity(_jellyCapacity);
        jellysChain.EnsureCapacity(_jellyCapacity);
        _validControllers.EnsureCapacity(_jellyCapacity);
        _removeScratch.EnsureCapacity(_jellyCapacity);
        _castScratch.EnsureCapacity(_jellyCapacity);
        _searchScratch.EnsureCapacity(_jellyCapacity);
        _rayCast.EnsureCapacity(_jellyCapacity);
        _rayFound.EnsureCapacity(_jellyCapacity);
        _jellyLists.EnsureCapacity(JELLY_LIST_STOCK * 2);
        while (_jellyLists.Count < JELLY_LIST_STOCK) _jellyLists.Push(new List<JellyController>(_jellyCapacity));
        foreach (var list in _jellyLists) list.EnsureCapacity(_jellyCapacity);
        _matched ??= MakeMatchedCallbacks();
        StockRoutines();
        // A merge's impacts squash every jelly they reach, each overlapping cool-down on a spare object.
        Jellies.SphericalSoftBody.StockSpareCooldowns(_jellyCapacity);
        _jellyDistributer.Presize(_jellyCapacity);
        Accessibility.Instance?.ReserveSymbols(_jellyCapacity);
        // Every jelly of the level joins the cloud as its child.
        GlobalReferences.Instance?.cloudOriginPoint?.ReserveChildren(_jellyCapacity);
        // A big merge counts and splashes several jellies at once.
        LabelExtensions.StockCounts(COUNT_STOCK);
        JellyParticleController.StockPlays(COUNT_STOCK);
        // The jiggle's casts meet every collider along an axis: room for two per jelly.
        GlobalReferences.Instance?.jellyMergeManager?.Presize(2 * _jellyCapacity);
        // Every reward unit may be in flight at once at the end, and a full stack spreads up to nine units.
        RewardFlight.Stock(moveCount);
        UnitFlight.Stock(_distributionStock);
        JellyDistributer.StockCollections(moveCount + _distributionStock);
    }

    // One "matched" callback per type, made with the level instead of a closure per collected jelly.
    Action[]? _matched;

    Action MatchedCallback(int type)
    {
        var matched = _matched ??= MakeMatchedCallbacks();
        int slot = type + 1;
        return (uint)slot < (uint)matched.Length ? matched[slot] : MatchedCallbackOutside(type);
    }

    // Apart, so the common path does not make the closure's frame on every call.
    Action MatchedCallbackOutside(int type) => () => OnMatched(type, 1);

    Action[] MakeMatchedCallbacks()
    {
        var matched = new Action[(int)JellyTypes.ChainBall + 2];
        for (int i = 0; i < matched.Length; i++)
        {
            int type = i - 1;
            matched[i] = () => OnMatched(type, 1);
        }
        return matched;
    }

    List<JellyController> TakeJellyList() =>
        _jellyLists.Count > 0 ? _jellyLists.Pop() : new List<JellyController>(_jellyCapacity);

    List<JellyController> TakeValidJellyControllers(bool skipStackMoreOrEqualTen, bool checkJellyChainList) =>
        _jellyDistributer.FillValidJellyControllers(skipStackMoreOrEqualTen, checkJellyChainList, spawnedJellies, jellysChain, TakeJellyList());

    void GiveBack(List<JellyController> list)
    {
        list.Clear();
        _jellyLists.Push(list);
    }
}

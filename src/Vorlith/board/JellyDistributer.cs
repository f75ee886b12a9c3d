namespace Vorlith;

/// <summary>
/// The board's list operations that need none of the level's own state: the orderings used when the
/// cloud is built, when a merge starts and when units are handed out, and the filter of jellies that
/// may receive units. Every level makes one.
/// </summary>
public sealed class JellyDistributer
{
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
        jelly.GameObject.Name = string.Concat(data.jellyType.ToString(), data.stackCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The jellies that may receive units: unlocked non-stones of the cloud (at most 9 when skipping full
    /// ones), then, when asked and not skipping, the chain's unlocked non-stones whatever their count.
    /// </summary>
    public List<JellyController> GetValidJellyControllers(bool skipStackMoreOrEqualTen, bool checkJellyChainList,
        List<JellyController> spawnedJellies, List<JellyController> jellysChain)
    {
        var valid = new List<JellyController>();
        foreach (var jelly in spawnedJellies)
        {
            if (jelly == null || jelly.isLockedJelly || jelly.isStoneBall) continue;
            if (skipStackMoreOrEqualTen && CountOf(jelly) > 9) continue;
            valid.Add(jelly);
        }
        if (checkJellyChainList && !skipStackMoreOrEqualTen)
            foreach (var jelly in jellysChain)
                if (jelly != null && !jelly.isLockedJelly && !jelly.isStoneBall) valid.Add(jelly);
        return valid;
    }

    /// <summary>A visual's radius plus a margin (pass child 0 of a jelly).</summary>
    public float GetJellySize(Vorlith.Platform.Transform t) => t.LocalScale.X * 0.5f + 0.025f;

    static int CountOf(JellyController jelly) => jelly.getJellyData?.stackCount ?? 0;
    static JellyTypes TypeOf(JellyController jelly) => jelly.getJellyData?.jellyType ?? JellyTypes.None;
}

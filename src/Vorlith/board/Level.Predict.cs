using System.Numerics;
using Vorlith.Jellies;
using Vorlith.Platform;

namespace Vorlith.Board;

// What a hit would take in, asked before the shot: the built-in player weighs aims by it.
public sealed partial class Level
{
    /// <summary>
    /// The chain a ball of the type landing at centerPos would make, as the hit searches it: the
    /// connected jellies of the type with the locked ones of the type and the stones touching them
    /// (those react, the others merge). The cloud is left as it was: the search's visited marks are
    /// undone and no outline changes.
    /// </summary>
    public void PredictChain(JellyTypes jellyTypes, Transform ball, Vector3 centerPos, List<JellyController> result)
    {
        result.Clear();
        if (ball == null) return;
        var visual = ball.ChildCount > 0 ? ball.GetChild(0) : ball;
        _rayCast.Clear();
        _jellyDistributer.CastInto(centerPos, jellyTypes, GetJellySize(visual), true, _rayCast);
        _jellyDistributer.SearchInto(jellyTypes, _rayCast, true, result);
        // Everything the search marked visited was active before it: the cast takes active jellies only.
        foreach (var jelly in _rayCast) jelly.isJellyActive = true;
        foreach (var jelly in result) jelly.isJellyActive = true;
        _rayCast.Clear();
    }
}

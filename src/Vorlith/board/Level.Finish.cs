using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.Board;

/// <summary>
/// The finish check after every completed shot: a second after it, a level whose targets are met is won,
/// once the moves left over have been paid out (each fills one jelly to ten and collects it).
/// </summary>
public sealed partial class Level
{
    /// <summary>Depth in front of the camera of the point reward units start from without a move counter.</summary>
    public const float MOVE_COUNTER_DEPTH = 7.8f;

    public IEnumerator IsLevelFinished()
    {
        var r = _finishCheckFree.Count > 0 ? _finishCheckFree.Pop() : new FinishCheckRoutine(this);
        return r.Restart();
    }

    /// <summary>
    /// One reward unit per move left, 0.2 s apart, to the highest jellies of the cloud (no more units
    /// than jellies); then the level is won and no moves are left.
    /// </summary>
    public IEnumerator DistributeExtraMove()
    {
        yield return CoroutineWaitDelay.ZeroPointTwoSeconds;
        int remaining = Math.Min(spawnedJellies.Count, currentMoveCount);
        spawnedJellies.Sort();
        // The order at this moment, in one of the level's kept lists (given back once every unit is on its way).
        var copy = TakeJellyList();
        copy.AddRange(spawnedJellies);
        int i = 0;
        while (remaining > 0)
        {
            remaining--;
            GameEvents.Instance?.OnShoot.Invoke(false);
            SpawnRewardDistributinJelly(copy[i], GetMoveCounterPosition(), false, null);
            i++;
            yield return CoroutineWaitDelay.ZeroPointTwoSeconds;
        }
        GiveBack(copy);
        yield return CoroutineWaitDelay.OneSecond;
        GlobalReferences.Instance?.levelManager?.LevelComplete();
        currentMoveCount = 0;
    }

    /// <summary>Where reward units start: the move counter; the bottom middle of the view while the scene has none.</summary>
    Vector3 GetMoveCounterPosition()
    {
        if (GlobalReferences.Instance?.MoveCounter is { IsDestroyed: false } moves) return moves.GetMoveUiScreenToWorldPos();
        var camera = Camera.Main(Engine);
        return camera == null ? Vector3.Zero : camera.ViewportToWorldPoint(new Vector3(0.5f, 0.1f, MOVE_COUNTER_DEPTH));
    }
}

using System.Collections;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.Platform;

namespace Vorlith.Board;

// The routines every shot starts (the hit's second look, the finish check, the new jellies' notice), written
// out by hand instead of as iterator methods, which would be a new object per run. Runs overlap, so each run
// takes an object from its shelf and puts it back when it ends; a run that was stopped is not put back.
public sealed partial class Level
{
    readonly Stack<HitCheckRoutine> _hitCheckFree = new(4);
    readonly Stack<FinishCheckRoutine> _finishCheckFree = new(4);
    readonly Stack<NotifyRoutine> _notifyFree = new(4);

    /// <summary>Routine objects of each kind put on the shelves at the level's start: more than a shot and its stacks run at once.</summary>
    public const int ROUTINE_STOCK = 4;

    /// <summary>Fills the routine shelves, so the first shots and stacks of the level find their objects ready.</summary>
    void StockRoutines()
    {
        while (_hitCheckFree.Count < ROUTINE_STOCK) _hitCheckFree.Push(new HitCheckRoutine(this));
        while (_finishCheckFree.Count < ROUTINE_STOCK) _finishCheckFree.Push(new FinishCheckRoutine(this));
        while (_notifyFree.Count < ROUTINE_STOCK) _notifyFree.Push(new NotifyRoutine(this));
        while (_distributeFree.Count < ROUTINE_STOCK) _distributeFree.Push(new DistributeRoutine(this));
        while (_overFlowFree.Count < ROUTINE_STOCK) _overFlowFree.Push(new OverFlowRoutine(this));
        while (_stackCompletedFree.Count < ROUTINE_STOCK) _stackCompletedFree.Push(new StackCompletedRoutine(this));
        // The collection nests itself once per round of full jellies, and each round hands out bonuses.
        while (_collectAllFree.Count < 2 * ROUTINE_STOCK) _collectAllFree.Push(new CollectAllRoutine(this));
        while (_spreadByOneFree.Count < 2 * ROUTINE_STOCK) _spreadByOneFree.Push(new SpreadByOneRoutine(this));
    }

    /// <summary>A contact without a chain: a moment later the hit is searched once more.</summary>
    sealed class HitCheckRoutine(Level level) : ReusableRoutine
    {
        JellyTypes _type;
        Transform _center = null!;
        JellyController _bullet = null!;
        Transform _collision = null!;

        public IEnumerator Begin(JellyTypes type, Transform center, JellyController bullet, Transform collision)
        {
            _type = type;
            _center = center;
            _bullet = bullet;
            _collision = collision;
            return Restart();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Current = CoroutineWaitDelay.ZeroPointThreeSeconds;
                    Step = 1;
                    return true;
                case 1:
                {
                    Step = 2;
                    Current = null;
                    var (type, center, bullet, collision) = (_type, _center, _bullet, _collision);
                    _center = null!;
                    _bullet = null!;
                    _collision = null!;
                    level._hitCheckFree.Push(this);
                    if (level.IsDestroyed) return false;
                    level.OnJellyHit(type, center, bullet, collision, true);
                    return false;
                }
                default:
                    return false;
            }
        }
    }

    /// <summary>A second after a completed shot: a level whose targets are met pays its moves left, or is won.</summary>
    sealed class FinishCheckRoutine(Level level) : ReusableRoutine
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    GameEvents.Instance?.OnShootingCompleted.Invoke();
                    Current = CoroutineWaitDelay.OneSecond;
                    Step = 1;
                    return true;
                case 1:
                    if (level.IsDestroyed) return End();
                    if (GlobalReferences.Instance?.levelTargetDataController is not { levelTargetCompleted: true }) return End();
                    if (level.currentMoveCount > 0)
                    {
                        GlobalReferences.Instance?.Cannon?.SetCannonActive(false);
                        Current = level.DistributeExtraMove();
                        Step = 2;
                        return true;
                    }
                    GlobalReferences.Instance?.levelManager?.LevelComplete();
                    return End();
                case 2:
                    return End();
                default:
                    return false;
            }
        }

        bool End()
        {
            Step = 3;
            Current = null;
            level._finishCheckFree.Push(this);
            return false;
        }
    }

    /// <summary>Half a second after jellies were spawned, unless the level is won meanwhile, the game hears of them.</summary>
    sealed class NotifyRoutine(Level level) : ReusableRoutine
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Current = CoroutineWaitDelay.ZeroPointFiveSeconds;
                    Step = 1;
                    return true;
                case 1:
                    Step = 2;
                    Current = null;
                    level._notifyFree.Push(this);
                    if (GlobalReferences.Instance?.levelTargetDataController is { levelTargetCompleted: true }) return false;
                    GameEvents.Instance?.OnNewJellySpawned.Invoke();
                    return false;
                default:
                    return false;
            }
        }
    }
}

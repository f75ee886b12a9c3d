using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlith.Core;
using Vorlith.Feedback;
using Vorlith.Jellies;
using Vorlith.Platform;

namespace Vorlith.Board;

/// <summary>
/// Stacks after a merge: a centre of ten or more hands the units above its last full ten to jellies that
/// have room (its colour first), spreads up to three bonus units, sends its full tens to the target
/// display, then collects every other jelly that reached ten, and completes the shot.
/// </summary>
/// <remarks>
/// One handling runs per merge; <see cref="_distributingStacks"/> guards it until the next hit, merge or
/// completed shot. With no jelly able to receive units, an over-stacked centre is neither distributed
/// nor collected. All sequences run on the shared routine host. The counting is
/// <see cref="StackArithmetic"/>'s; the routines fold its steps over the live counts, because units of
/// an earlier hand-out may still land while a later one runs.
/// </remarks>
public sealed partial class Level
{
    /// <summary>Most bonus units one spread hands out.</summary>
    public const int BONUS_SPREAD_COUNT = 3;
    /// <summary>An over-stacked jelly's label never runs above this while handing out.</summary>
    public const int MAX_DISTRIBUTING_COUNT = 200;
    /// <summary>Distribution jellies fly this far in front of the jellies (towards the camera).</summary>
    public const float DISTRIBUTION_Z_OFFSET = -0.3f;
    public const float DISTRIBUTION_SCALE = 0.3f;
    public const float DISTRIBUTION_FLIGHT_TIME = 0.15f;
    public const float REWARD_FLIGHT_TIME = 0.3f;
    public const float DISTRIBUTION_SHRINK_TIME = 0.2f;
    /// <summary>Sideways wobble of a flying unit's visual.</summary>
    public const float DISTRIBUTION_WOBBLE = 1.5f;
    /// <summary>Coins a reward unit pays where it lands.</summary>
    public const int REWARD_COINS = 2;
    /// <summary>Start and end scale of those coins.</summary>
    public const float REWARD_COIN_SCALE = 1.3f;
    /// <summary>A full-stack copy appears this far in front of the centre.</summary>
    public const float FULL_STACK_Z_OFFSET = -1f;

    public void DistributeStackInit() => CoroutineManager.Instance?.RunRoutine(DistributeStacks());

    public IEnumerator DistributeStacks()
    {
        var r = _distributeFree.Count > 0 ? _distributeFree.Pop() : new DistributeRoutine(this);
        return r.Restart();
    }

    // Each of these routines runs at least once per full stack, and runs may overlap: each run takes an object
    // from its shelf and puts it back when it ends; a run that was stopped is simply not put back.
    readonly Stack<DistributeRoutine> _distributeFree = new(4);
    readonly Stack<OverFlowRoutine> _overFlowFree = new(4);
    readonly Stack<StackCompletedRoutine> _stackCompletedFree = new(4);

    /// <summary>A full centre hands out its leftover and its bonus, then its tens are collected; otherwise the shot completes.</summary>
    sealed class DistributeRoutine(Level level) : ReusableRoutine
    {
        JellyController? _centre;
        List<JellyController>? _receivers;

        protected override void OnRestart()
        {
            _centre = null;
            _receivers = null;
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                {
                    var centre = level.centerJellyController;
                    if (centre != null && !centre.IsDestroyed && centre.getJellyData is { } data && StackArithmetic.IsFull(data.stackCount) && !level._distributingStacks)
                    {
                        level._distributingStacks = true;
                        _centre = centre;
                        _receivers = level.TakeValidJellyControllers(true, false);
                        level._remainingStacks = StackArithmetic.FullTens(data.stackCount);
                        // A chain that took the whole cloud leaves no one to hand the leftover and the bonus to; its
                        // tens are collected all the same.
                        if (_receivers.Count > 0)
                        {
                            Current = level.JellyStackOverFlow(centre, _receivers);
                            Step = 1;
                            return true;
                        }
                        return Collect();
                    }
                    level.ShootComplete();
                    return End();
                }
                case 1:
                    Current = level.OnStackCompletedSpreadJellyByOne(_centre!);
                    Step = 2;
                    return true;
                case 2:
                    return Collect();
                default:
                    return false;
            }
        }

        bool Collect()
        {
            level.GiveBack(_receivers!);
            _receivers = null;
            CoroutineManager.Instance?.RunRoutine(level.CheckJellyStackCompleted());
            return End();
        }

        bool End()
        {
            Step = 3;
            Current = null;
            _centre = null;
            _receivers = null;
            level._distributeFree.Push(this);
            return false;
        }
    }

    /// <summary>The units above the last full ten fly one by one to receivers with room, same colour first.</summary>
    public IEnumerator JellyStackOverFlow(JellyController overStackJelly, List<JellyController> jellyControllers)
    {
        var r = _overFlowFree.Count > 0 ? _overFlowFree.Pop() : new OverFlowRoutine(this);
        return r.Begin(overStackJelly, jellyControllers);
    }

    sealed class OverFlowRoutine(Level level) : ReusableRoutine
    {
        JellyController _giver = null!;
        List<JellyController> _receivers = null!;
        JellyData? _source, _receiverData;
        JellyController? _receiver;
        int _leftover, _next, _need, _i, _running;

        public IEnumerator Begin(JellyController giver, List<JellyController> receivers)
        {
            _giver = giver;
            _receivers = receivers;
            return Restart();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    _source = _giver.getJellyData;
                    if (_source == null) return End();
                    _leftover = StackArithmetic.Leftover(_source.stackCount);
                    level._jellyDistributer.SortByNumber(_receivers, _source.jellyType, true);
                    _next = 0;
                    return NextReceiver();
                case 1:
                    _running = _receiverData!.stackCount;
                    _i = 0;
                    return Units();
                case 2:
                    _i++;
                    return Units();
                case 3:
                    _leftover -= _need;
                    return NextReceiver();
                case 4:
                    _leftover--;
                    return Drain();
                default:
                    return false;
            }
        }

        bool NextReceiver()
        {
            var source = _source!;
            while (_next < _receivers.Count)
            {
                var r = _receivers[_next++];
                var rd = r?.getJellyData;
                if (r == null || rd == null || StackNode.Of(r) is not { } node) continue;
                int need = StackArithmetic.Share(node, _leftover);
                if (need == 0) continue;
                _receiver = r;
                _receiverData = rd;
                _need = need;
                source.OnDistributingStack(StackArithmetic.GiverLabel(source.stackCount, need));
                Current = CoroutineWaitDelay.ZeroPointZeroFiveSeconds;
                Step = 1;
                return true;
            }
            return Drain();
        }

        bool Units()
        {
            if (_i < _need)
            {
                _source!.OnDistributionStackView();
                _running++;
                level.SpawnDistributionJelly(_receiver!, _running, false, _giver);
                Current = CoroutineWaitDelay.ZeroPointZeroFiveSeconds;
                Step = 2;
                return true;
            }
            Current = CoroutineWaitDelay.ZeroPointOneSeconds;
            Step = 3;
            return true;
        }

        bool Drain()
        {
            if (_leftover > 0)
            {
                _source!.SetStackCount(-1, false, 0.1f, null);
                Current = CoroutineWaitDelay.ZeroPointOneSeconds;
                Step = 4;
                return true;
            }
            return End();
        }

        bool End()
        {
            Step = 5;
            Current = null;
            _giver = null!;
            _receivers = null!;
            _source = _receiverData = null;
            _receiver = null;
            level._overFlowFree.Push(this);
            return false;
        }
    }

    /// <summary>Up to three receivers, highest first, gain one bonus unit each; the giver keeps its count.</summary>
    public IEnumerator OnStackCompletedSpreadJellyByOne(JellyController target)
    {
        var r = _spreadByOneFree.Count > 0 ? _spreadByOneFree.Pop() : new SpreadByOneRoutine(this);
        return r.Begin(target);
    }

    // Hand-outs overlap (one per full jelly, nested in the collection): each run takes an object from this
    // shelf and puts it back when it ends; a run that was stopped is simply not put back.
    readonly Stack<SpreadByOneRoutine> _spreadByOneFree = new(8);

    sealed class SpreadByOneRoutine(Level level) : ReusableRoutine
    {
        JellyController? _target;
        int _n, _i;

        public IEnumerator Begin(JellyController target)
        {
            _target = target;
            return Restart();
        }

        bool End()
        {
            Step = 2;
            Current = null;
            _target = null;
            level._spreadByOneFree.Push(this);
            return false;
        }

        public override bool MoveNext()
        {
            var list = level._validControllers;
            switch (Step)
            {
                case 0:
                    // Refilled in place: a hand-out still running reads the same list, now with the new receivers.
                    list.Clear();
                    level._jellyDistributer.FillValidJellyControllers(true, false, level.spawnedJellies, level.jellysChain, list);
                    list.Sort();
                    _n = StackArithmetic.BonusReceivers(list.Count);
                    _i = 0;
                    break;
                case 1:
                    _i++;
                    break;
                default:
                    return false;
            }
            if (_i >= _n) return End();
            // Another hand-out running meanwhile rebuilds the shared list: stop where it now ends.
            if (_i >= list.Count) return End();
            var target = _target!;
            target.getJellyData?.OnDistributionStackView();
            level.SpawnDistributionJelly(list[_i], 1, true, target);
            Current = CoroutineWaitDelay.ZeroPointOneSeconds;
            Step = 1;
            return true;
        }
    }

    /// <summary>The centre's full tens: copies fly first, 0.1 s apart, then the centre itself; then the rest, then the shot completes.</summary>
    public IEnumerator CheckJellyStackCompleted()
    {
        var r = _stackCompletedFree.Count > 0 ? _stackCompletedFree.Pop() : new StackCompletedRoutine(this);
        return r.Restart();
    }

    sealed class StackCompletedRoutine(Level level) : ReusableRoutine
    {
        int _i;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Current = null;
                    Step = 1;
                    return true;
                case 1:
                    _i = 0;
                    return Copies();
                case 2:
                    _i++;
                    return Copies();
                case 3:
                    level.ShootComplete();
                    Step = 4;
                    Current = null;
                    level._stackCompletedFree.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        bool Copies()
        {
            if (_i < level._remainingStacks - 1)
            {
                level.CollectMatchedStacks();
                Current = CoroutineWaitDelay.ZeroPointOneSeconds;
                Step = 2;
                return true;
            }
            level._remainingStacks = 0;
            if (level.centerJellyController != null) level.KillShooterJelly(level.centerJellyController);
            Current = level.CollectAllCompletedStack();
            Step = 3;
            return true;
        }
    }

    /// <summary>One full ten leaves the centre as a copy that flies to the target display.</summary>
    public void CollectMatchedStacks()
    {
        Logger.Log("CollectMatchedStacks");
        var centre = centerJellyController;
        var data = centre?.getJellyData;
        if (centre == null || data == null) return;
        Vector3 at = centre.Transform.Position + new Vector3(0f, 0f, FULL_STACK_Z_OFFSET);
        SpawnRandomJelly(new Jelly(JellyData.FULL_STACK, data.jellyType), at);
        data.SetStackCount(-JellyData.FULL_STACK, false, 0.1f, null);
    }

    /// <summary>Every other jelly at ten or more hands out its leftover, spreads its bonus and is collected; again until none is left.</summary>
    public IEnumerator CollectAllCompletedStack()
    {
        var r = _collectAllFree.Count > 0 ? _collectAllFree.Pop() : new CollectAllRoutine(this);
        return r.Restart();
    }

    // The collection nests itself while full jellies remain: each run takes an object from this shelf and
    // puts it back when it ends; a run that was stopped is simply not put back.
    readonly Stack<CollectAllRoutine> _collectAllFree = new(4);

    sealed class CollectAllRoutine(Level level) : ReusableRoutine
    {
        List<JellyController>? _full, _candidates, _receivers;
        JellyController? _current;
        int _next, _count, _done;

        protected override void OnRestart()
        {
            _full = _candidates = _receivers = null;
            _current = null;
            _next = _count = _done = 0;
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Logger.Log("CollectAllCompletedStack");
                    _full = level.TakeJellyList();
                    _candidates = level.TakeValidJellyControllers(false, true);
                    _next = 0;
                    return Candidates();
                case 1:
                    level.GiveBack(_receivers!);
                    _receivers = null;
                    _full!.Add(_current!);
                    _current!.isJellyActive = false;
                    _current = null;
                    return Candidates();
                case 2:
                    level.KillShooterJelly(_current!);
                    _full!.RemoveAt(0);
                    _current = null;
                    _done++;
                    return Collect();
                case 3:
                {
                    bool more = false;
                    foreach (var jelly in level.spawnedJellies)
                        if (jelly != null && jelly.getJellyData is { } d && StackArithmetic.IsFull(d.stackCount)) more = true;
                    if (more)
                    {
                        Current = level.CollectAllCompletedStack();
                        Step = 4;
                        return true;
                    }
                    return LastPause();
                }
                case 4:
                    return LastPause();
                case 5:
                    Step = 6;
                    Current = null;
                    level._collectAllFree.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        bool Candidates()
        {
            var candidates = _candidates!;
            while (_next < candidates.Count)
            {
                var c = candidates[_next++];
                if (c == null || c.IsDestroyed || !c.GameObject.ActiveInHierarchy || c.shooter) continue;
                var data = c.getJellyData;
                if (data == null || !StackArithmetic.IsFull(data.stackCount)) continue;
                if (StackArithmetic.IsOverStacked(data.stackCount))
                {
                    _receivers = level.TakeValidJellyControllers(true, false);
                    _current = c;
                    Current = level.JellyStackOverFlow(c, _receivers);
                    Step = 1;
                    return true;
                }
                _full!.Add(c);
                c.isJellyActive = false;
            }
            level.GiveBack(candidates);
            _candidates = null;
            if (Logger.TakesInfo) Logger.Log("jellyControllers.cout " + _full!.Count.ToString(CultureInfo.InvariantCulture));
            _count = _full!.Count;
            _done = 0;
            return Collect();
        }

        bool Collect()
        {
            var full = _full!;
            if (_done < _count)
            {
                _current = full[0];
                Current = level.OnStackCompletedSpreadJellyByOne(_current);
                Step = 2;
                return true;
            }
            level.GiveBack(full);
            _full = null;
            Current = CoroutineWaitDelay.ZeroPointFiveSeconds;
            Step = 3;
            return true;
        }

        bool LastPause()
        {
            Current = CoroutineWaitDelay.ZeroPointThreeSeconds;
            Step = 5;
            return true;
        }
    }

    /// <summary>
    /// One unit flies from target to item; on arrival item gains stacks (isDistributionByOne) or its count
    /// becomes stacks. Without a distribution template for item's type the unit is lost.
    /// </summary>
    public void SpawnDistributionJelly(JellyController item, int stacks, bool isDistributionByOne, JellyController target)
    {
        if (item == null || target == null) return;
        bool started = GameState.Instance?.CurrentGameState == EGameState.Started;
        if (started)
        {
            AudioManager.Instance?.PlayAudio(AudioType.JellySpread);
            HapticsHandler.LightImpactHaptic();
        }
        var type = item.getJellyData?.jellyType ?? JellyTypes.None;
        var prefab = GlobalReferences.Instance?.jellySpawnData?.GetDistributionJelly(type);
        if (prefab == null)
        {
            Logger.Log("In SpawnDistributionJelly tempObj is null {0}", type.ToString());
            return;
        }
        Vector3 from = VisualOf(target).Position + new Vector3(0f, 0f, DISTRIBUTION_Z_OFFSET);
        var copy = Engine.Pool.Get(prefab, from, Quaternion.Identity);
        copy.Transform.LocalScale = new Vector3(DISTRIBUTION_SCALE);
        Vector3 to = VisualOf(item).Position + new Vector3(0f, 0f, DISTRIBUTION_Z_OFFSET);
        var flight = UnitFlight.Take(this, copy, null);
        flight.Item = item;
        flight.Stacks = stacks;
        flight.ByOne = isDistributionByOne;
        copy.Transform.DOMove(to, DISTRIBUTION_FLIGHT_TIME).SetEase(Ease.InOutQuad).OnComplete(flight.Arrived);
        Wobble(copy, DISTRIBUTION_FLIGHT_TIME * 0.5f);
    }

    /// <summary>
    /// A reward unit flies from spawnPos to targetJelly, fills it to ten (unless isDistributionByOne), pays
    /// its coins and collects it.
    /// </summary>
    public void SpawnRewardDistributinJelly(JellyController targetJelly, Vector3 spawnPos, bool isDistributionByOne, Action? callBack)
    {
        if (targetJelly == null) return;
        var type = targetJelly.getJellyData?.jellyType ?? JellyTypes.None;
        var prefab = GlobalReferences.Instance?.jellySpawnData?.GetDistributionJelly(type);
        // The type's name and the values' text are made only for a line that is taken.
        Logger.Log("{0} {1}", type, prefab == null ? "True" : "False");
        if (prefab == null) return;
        var copy = Engine.Pool.Get(prefab, spawnPos + new Vector3(0f, 0f, DISTRIBUTION_Z_OFFSET), Quaternion.Identity);
        copy.Transform.LocalScale = new Vector3(DISTRIBUTION_SCALE);
        Vector3 to = VisualOf(targetJelly).Position + new Vector3(0f, 0f, DISTRIBUTION_Z_OFFSET);
        var flight = RewardFlight.Take(this, copy, targetJelly, isDistributionByOne, callBack);
        copy.Transform.DOMove(to, REWARD_FLIGHT_TIME).SetEase(Ease.InOutQuad).OnComplete(flight.Arrived);
        Wobble(copy, REWARD_FLIGHT_TIME * 0.5f);
    }

    /// <summary>
    /// One reward unit's flight: its state and callbacks made once and kept on the thread's shelf between units,
    /// as <see cref="UnitFlight"/> does for stack units. Back on the shelf once its jelly is paid and collected
    /// (a flight whose tween is killed on the way is simply dropped).
    /// </summary>
    sealed class RewardFlight
    {
        Level _level = null!;
        GameObject _copy = null!;
        JellyController _target = null!;
        bool _byOne;
        Action? _callBack;
        public readonly Action Arrived;
        readonly Action _shrunk;

        RewardFlight()
        {
            Arrived = OnArrived;
            _shrunk = OnShrunk;
        }

        /// <summary>Puts flights on the thread's shelf until count wait there.</summary>
        public static void Stock(int count)
        {
            Shelf<RewardFlight>.Stock(count, static () => new RewardFlight());
        }

        public static RewardFlight Take(Level level, GameObject copy, JellyController target, bool byOne, Action? callBack)
        {
            var flight = Shelf<RewardFlight>.Take(static () => new RewardFlight());
            flight._level = level;
            flight._copy = copy;
            flight._target = target;
            flight._byOne = byOne;
            flight._callBack = callBack;
            return flight;
        }

        void OnArrived()
        {
            var target = _target;
            if (!_byOne && !target.IsDestroyed) target.getJellyData?.SetStackCount(JellyData.FULL_STACK, true, 0.1f, null);
            _level.ShrinkAway(_copy, _shrunk);
            if (GameState.Instance?.CurrentGameState == EGameState.Started) HapticsHandler.LightImpactHaptic();
        }

        void OnShrunk()
        {
            var level = _level;
            var target = _target;
            var callBack = _callBack;
            _level = null!;
            _copy = null!;
            _target = null!;
            _callBack = null;
            Shelf<RewardFlight>.Return(this);
            callBack?.Invoke();
            level.SpawnRewardCoins(target);
            level.KillShooterJelly(target);
        }
    }

    /// <summary>A reward unit's coins fly from where the jelly shows on screen to the counter.</summary>
    void SpawnRewardCoins(JellyController jelly)
    {
        if (jelly.IsDestroyed || GlobalReferences.Instance?.RewardCoins is not { IsDestroyed: false } coins) return;
        var camera = Camera.Main(Engine);
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(VisualOf(jelly).Position);
        coins.SpawnCurrency2D(new Vector3(screen.X, screen.Y, 0f), REWARD_COINS, "", false, REWARD_COIN_SCALE, REWARD_COIN_SCALE);
    }

    static Transform VisualOf(JellyController jelly) =>
        jelly.Transform.ChildCount > 0 ? jelly.Transform.GetChild(0) : jelly.Transform;

    /// <summary>The flying unit shrinks to nothing and is deactivated (not destroyed), then done runs.</summary>
    void ShrinkAway(GameObject copy, Action? done) => ShrinkAway(UnitFlight.Take(this, copy, done));

    void ShrinkAway(UnitFlight flight)
    {
        if (flight.Copy.IsDestroyed)
        {
            flight.Shrunk();
            return;
        }
        flight.Copy.Transform.DOScale(0f, DISTRIBUTION_SHRINK_TIME).SetEase(Ease.InOutBounce).OnComplete(flight.Shrunk);
    }

    /// <summary>
    /// One stack unit's flight and shrink: its state and the two callbacks, made once and kept on the thread's
    /// shelf between units instead of two closures per unit. Back on the shelf when the unit is gone (a flight
    /// whose tween is killed on the way is simply dropped).
    /// </summary>
    sealed class UnitFlight
    {
        Level _level = null!;
        Action? _done;
        public GameObject Copy = null!;
        public JellyController? Item;
        public int Stacks;
        public bool ByOne;
        public readonly Action Arrived, Shrunk;

        UnitFlight()
        {
            Arrived = OnArrived;
            Shrunk = OnShrunk;
        }

        /// <summary>Puts flights on the thread's shelf until count wait there.</summary>
        public static void Stock(int count)
        {
            Shelf<UnitFlight>.Stock(count, static () => new UnitFlight());
        }

        public static UnitFlight Take(Level level, GameObject copy, Action? done)
        {
            var flight = Shelf<UnitFlight>.Take(static () => new UnitFlight());
            flight._level = level;
            flight.Copy = copy;
            flight._done = done;
            return flight;
        }

        void OnArrived()
        {
            var item = Item!;
            if (!item.IsDestroyed && item.getJellyData is { } data)
            {
                if (ByOne) data.SetStackCount(Stacks, false, 0.1f, null);
                else data.RecivedStacks(Stacks);
            }
            _level.ShrinkAway(this);
            if (GameState.Instance?.CurrentGameState == EGameState.Started) HapticsHandler.LightImpactHaptic();
        }

        void OnShrunk()
        {
            var copy = Copy;
            if (!copy.IsDestroyed)
            {
                // Back to the pool for the next unit; its sway has ended with its flight.
                if (copy.Transform.ChildCount > 0) copy.Transform.GetChild(0).DOKill();
                _level.Engine.Pool.ReturnToScene(copy);
            }
            var done = _done;
            _level = null!;
            Copy = null!;
            Item = null;
            _done = null;
            Shelf<UnitFlight>.Return(this);
            done?.Invoke();
        }
    }

    /// <summary>The unit's visual sways sideways and back while it flies.</summary>
    void Wobble(GameObject copy, float halfTime)
    {
        if (copy.Transform.ChildCount == 0) return;
        float x = Engine.Random.Range(-DISTRIBUTION_WOBBLE, DISTRIBUTION_WOBBLE);
        copy.Transform.GetChild(0).DOLocalMoveX(x, halfTime).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutQuad);
    }

    /// <summary>The jellies that may receive units: see <see cref="JellyDistributer.GetValidJellyControllers"/>.</summary>
    public List<JellyController> GetValidJellyControllers(bool skipStackMoreOrEqualTen, bool checkJellyChainList) =>
        _jellyDistributer.GetValidJellyControllers(skipStackMoreOrEqualTen, checkJellyChainList, spawnedJellies, jellysChain);
}

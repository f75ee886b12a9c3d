using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.Cannon;

/// <summary>
/// The move budget: every shot and every discard costs a move, the counter on screen shows what is
/// left, and a completed shot with no moves left ends the level unless its targets are met.
/// </summary>
/// <remarks>
/// The level keeps its own copy of the moves left (<see cref="Level.currentMoveCount"/>), kept equal
/// to <see cref="TotalMove"/> here. Running out of moves offers the revive when the player can afford
/// it (<see cref="BuyMove"/> when bought, <see cref="SkipBuyingMove"/> when declined) and fails the level otherwise.
/// </remarks>
public sealed class MoveController : Component, IMoveCounterPoint
{
    /// <summary>Depth in front of the camera at which the counter's world position is taken (reward units fly from there).</summary>
    public const float UI_WORLD_DEPTH = 7.8f;
    public const float DISCARD_WARNING_SCALE = 1.5f;
    public const float DISCARD_WARNING_TIME = 0.15f;
    public const int DISCARD_WARNING_LOOPS = 4;
    public static readonly Color DISCARD_WARNING_COLOR = new(1f, 0f, 0f, 1f);

    /// <summary>Shows the remaining moves.</summary>
    public TextLabel? _moveCountText;
    int _totalMove;
    /// <summary>An out-of-moves check or the revive offer is in progress.</summary>
    public bool isRevivePopInFocus;
    /// <summary>The revive offer.</summary>
    public RevivePopupManager? _revivePopupManager;
    // Shots launched and not yet completed: the level cannot run out of moves while one is in the air.
    int _shotsInFlight;
    // A completion while a check waits starts the wait over; the older check then stands down.
    int _checkGeneration;
    bool _checkWaiting;

    readonly Action _init;
    readonly Action<bool> _onShoot;
    readonly Action _onShootCompleted;
    readonly Action _buyMove;
    readonly Action _skipBuyingMove;

    public MoveController()
    {
        // A check waiting and the one that starts it over, made with the counter.
        _checkFree.Push(new OutOfMovesCheck(this));
        _checkFree.Push(new OutOfMovesCheck(this));
        _init = Init;
        _onShoot = OnShoot;
        _onShootCompleted = OnShootCompleted;
        _buyMove = BuyMove;
        _skipBuyingMove = SkipBuyingMove;
    }

    /// <summary>Remaining moves.</summary>
    public int TotalMove => _totalMove;

    protected override void Start()
    {
        if (_revivePopupManager != null)
        {
            _revivePopupManager.OnBought += _buyMove;
            _revivePopupManager.OnClosed += _skipBuyingMove;
        }
        if (GameEvents.Instance is not { } hub) return;
        hub.OnGameStarted.AddListener(_init);
        hub.OnShoot.AddListener(_onShoot);
        hub.OnShootingCompleted.AddListener(_onShootCompleted);
    }

    protected override void OnDestroy()
    {
        if (_revivePopupManager != null)
        {
            _revivePopupManager.OnBought -= _buyMove;
            _revivePopupManager.OnClosed -= _skipBuyingMove;
        }
        if (GameEvents.Instance is not { IsDestroyed: false } hub) return;
        hub.OnGameStarted.RemoveListener(_init);
        hub.OnShoot.RemoveListener(_onShoot);
        hub.OnShootingCompleted.RemoveListener(_onShootCompleted);
    }

    static Level? ActiveLevel => GlobalReferences.Instance?.levelManager?.activeLevel;

    /// <summary>The level's budget, on game start.</summary>
    public void Init()
    {
        var level = ActiveLevel;
        if (level == null) return;
        _totalMove = level.moveCount;
        level.currentMoveCount = _totalMove;
        _shotsInFlight = 0;
        ShowMoves();
    }

    /// <summary>A shot or a discard (with a red flash on the counter) spends one move.</summary>
    public void OnShoot(bool isDiscard)
    {
        if (_totalMove <= 0) return;
        if (isDiscard) PlayDiscardWarning();
        else _shotsInFlight++;
        _totalMove--;
        if (ActiveLevel is { } level) level.currentMoveCount = _totalMove;
        ShowMoves();
    }

    void PlayDiscardWarning()
    {
        var label = _moveCountText;
        if (label == null || label.IsDestroyed) return;
        label.Transform.DOScale(DISCARD_WARNING_SCALE, DISCARD_WARNING_TIME).SetLoops(DISCARD_WARNING_LOOPS, LoopType.Yoyo);
        Engine.Tweens.DOColor(() => label.Color, c => label.Color = c, DISCARD_WARNING_COLOR, DISCARD_WARNING_TIME)
            .SetLoops(DISCARD_WARNING_LOOPS, LoopType.Yoyo)
            .SetTarget(label);
    }

    /// <summary>
    /// A shot has been resolved: check for running out of moves, once at a time. A check still waiting
    /// starts over, so the verdict always comes a full wait after the last completed shot.
    /// </summary>
    public void OnShootCompleted()
    {
        if (_shotsInFlight > 0) _shotsInFlight--;
        if (isRevivePopInFocus && !_checkWaiting) return;
        _checkGeneration++;
        var check = _checkFree.Count > 0 ? _checkFree.Pop() : new OutOfMovesCheck(this);
        StartCoroutine(check.Begin(_checkGeneration));
        isRevivePopInFocus = true;
    }

    // A check runs after every completed shot and a newer one may start while one waits: each takes an object
    // from this shelf and puts it back when it ends (an iterator method would be a new object per check).
    readonly Stack<OutOfMovesCheck> _checkFree = new(2);

    /// <summary>Two frames and a second after a shot, the verdict for the shot that started it.</summary>
    sealed class OutOfMovesCheck(MoveController moves) : ReusableRoutine
    {
        int _generation;

        public IEnumerator Begin(int generation)
        {
            _generation = generation;
            return Restart();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    moves._checkWaiting = true;
                    Current = null;
                    Step = 1;
                    return true;
                case 1:
                    Current = null;
                    Step = 2;
                    return true;
                case 2:
                    Current = CoroutineWaitDelay.OneSecond;
                    Step = 3;
                    return true;
                case 3:
                    Step = 4;
                    Current = null;
                    moves._checkFree.Push(this);
                    moves.CheckOutOfMoves(_generation);
                    return false;
                default:
                    return false;
            }
        }
    }

    void CheckOutOfMoves(int generation)
    {
        if (generation != _checkGeneration) return;
        _checkWaiting = false;
        // Won meanwhile: nothing to offer, and the flag stays on so no later check runs.
        if (GlobalReferences.Instance?.levelTargetDataController is { levelTargetCompleted: true }) return;
        // The last ball is still flying or landing: its own completion runs the check again.
        if (_totalMove > 0 || _shotsInFlight > 0 || GameState.Instance?.CurrentGameState != EGameState.Started)
        {
            isRevivePopInFocus = false;
            return;
        }
        var revive = _revivePopupManager;
        var coins = GlobalReferences.Instance?.CoinBalance;
        if (revive != null && !revive.IsDestroyed && coins != null && revive.currentCost <= coins.Balance)
        {
            revive.ShowRevivePopup();
            PowerUpsUsable(false);
            return;
        }
        GlobalReferences.Instance?.levelManager?.LevelFailed();
    }

    /// <summary>A revive was bought: the budget becomes its moves.</summary>
    public void BuyMove() => BuyMove(_revivePopupManager?.ReviveMoves ?? 0);

    /// <summary>Extra moves were bought: the budget becomes that many, and the tray and the cannon start again.</summary>
    public void BuyMove(int movesToAdd)
    {
        _totalMove = movesToAdd;
        ShowMoves();
        if (ActiveLevel is { } level) level.currentMoveCount = _totalMove;
        GameEvents.Instance?.PrepareShootEvent.Invoke();
        _revivePopupManager?.HideRevive(false);
        isRevivePopInFocus = false;
        PowerUpsUsable(true);
    }

    static void PowerUpsUsable(bool usable)
    {
        if (GlobalReferences.Instance?.PowerUpGate is { IsDestroyed: false } gate) gate.SetPowerUpsUsable(usable);
    }

    /// <summary>The extra moves were declined: the level fails.</summary>
    public void SkipBuyingMove()
    {
        isRevivePopInFocus = false;
        GlobalReferences.Instance?.levelManager?.LevelFailed();
    }

    /// <summary>The main camera's world point under the counter, <see cref="UI_WORLD_DEPTH"/> in front of the camera.</summary>
    public Vector3 GetMoveUiScreenToWorldPos()
    {
        var rect = _moveCountText?.RectTransform;
        if (rect == null) return Vector3.Zero;
        return ScreenAnchor.WorldPointAtDepth(ScreenAnchor.ScreenPoint(rect), Camera.Main(Engine), UI_WORLD_DEPTH);
    }

    void ShowMoves()
    {
        if (_moveCountText != null) _moveCountText.Text = _totalMove.ToString(CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using Vorlith.Core;
using Vorlith.Platform;
using Vorlith.PowerUps;
using Vorlith.UI;

/// <summary>
/// The second chance: when a level runs out of moves and the player can afford it, extra moves are
/// offered for coins. Buying sets the moves and play goes on; closing fails the level. The price starts
/// at the level's base and rises by its factor with each revive bought in the same level.
/// </summary>
public sealed class RevivePopupManager : Component
{
    public const float HIDE_FADE_TIME = 0.3f;
    public const string POPUP_NAME = "RevivePopup";

    public TweenAnimationManager? _entryTween;
    public Button? _buyButton;
    public Button? _closeButton;
    public TextLabel? _movesToAddText;
    public TextLabel? _costText;
    public CanvasGroup? _reviveGroup;

    /// <summary>This level's first price.</summary>
    public int baseCost;
    /// <summary>Price of the next revive; fractions carry over, only the label and the charge truncate.</summary>
    public float currentCost;
    public float currentMultiplier = 1f;
    public ReviveDataHolder currentReviveData = new(0, 1f, 1);
    /// <summary>Moves the current revive gives.</summary>
    public int ReviveMoves => currentReviveData.movesToAdd;

    /// <summary>A revive was paid; the move budget listens.</summary>
    public event Action? OnBought;
    /// <summary>The player declined; the move budget fails the level.</summary>
    public event Action? OnClosed;

    /// <summary>The popup is showing and takes presses.</summary>
    public bool IsOpen { get; private set; }

    readonly Action _buy;
    readonly Action _close;
    readonly Action _init;

    public RevivePopupManager()
    {
        _buy = BuyRevive;
        _close = () => HideRevive(true);
        _init = InitializeRevive;
    }

    protected override void Start()
    {
        InitializeRevive();
        // The level is chosen a few frames after the scene starts: read its record again once it plays.
        GameEvents.Instance?.OnGameStarted.AddListener(_init);
    }

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is { IsDestroyed: false } hub) hub.OnGameStarted.RemoveListener(_init);
    }

    public void InitializeRevive()
    {
        ButtonPress.Wire(_buyButton, _buy);
        ButtonPress.Wire(_closeButton, _close);
        var refs = GlobalReferences.Instance;
        var table = refs?.powerupData?.reviveData;
        int index = refs?.levelManager?.normalizedLevelIndex ?? 0;
        if (table != null && index >= 0 && index < table.Length) currentReviveData = table[index];
        baseCost = currentReviveData.baseCost;
        currentMultiplier = currentReviveData.multiplier;
        currentCost = baseCost;
        SetGroup(false);
        if (_reviveGroup != null) _reviveGroup.Alpha = 0f;
    }

    static long Balance => GlobalReferences.Instance?.currencyManager?.currencyOwned ?? 0;

    /// <summary>The price as shown and charged.</summary>
    public int CostShown => (int)currentCost;

    public void ShowRevivePopup()
    {
        if (_reviveGroup != null) _reviveGroup.GameObject.SetActive(true);
        _entryTween?.PlaySequence();
        if (_costText != null) _costText.Text = CostShown.ToString(CultureInfo.InvariantCulture);
        if (_movesToAddText != null) _movesToAddText.Text = "+" + currentReviveData.movesToAdd.ToString(CultureInfo.InvariantCulture);
        if (_buyButton != null) _buyButton.Interactable = currentCost <= Balance;
        SetGroup(true);
        Trace("ReviveOffered");
    }

    public void BuyRevive()
    {
        var coins = GlobalReferences.Instance?.currencyManager;
        if (coins == null || currentCost > coins.currencyOwned) return;
        coins.UpdateCurrency(-(long)currentCost, false, false);
        currentCost *= currentMultiplier;
        Trace("ReviveBought");
        OnBought?.Invoke();
        HideRevive(false);
    }

    public void HideRevive(bool invokeClose)
    {
        if (invokeClose)
        {
            Trace("ReviveClosed");
            OnClosed?.Invoke();
        }
        SetGroup(false);
        _reviveGroup?.FadeAlpha(0f, HIDE_FADE_TIME);
    }

    void SetGroup(bool open)
    {
        IsOpen = open;
        if (_reviveGroup == null) return;
        _reviveGroup.Interactable = open;
        _reviveGroup.BlocksRaycasts = open;
    }

    void Trace(string step)
    {
        if (GameContext.Current is { Tracing: true } game) game.Trace(new TraceRecord(step, null, new object?[] { CostShown, currentReviveData.movesToAdd }));
    }
}

/*
 * Runs one power-up's stock and price on the gameplay screen. Start leads to InitializePowerup,
 * which settles the lock, wires the buttons, loads the stock and picks the level's price.
 * UsePowerup spends from the stock, while OpenBuyPopup fills the shared popup and hands it the
 * delegate that leads back to BuyPowerup. Changes to _currentAmount are followed by a redraw and a
 * save; currentCost lives only in memory. Opening the popup turns the cannon off, and PopupClosed
 * turns it on again.
 */
using System.Globalization;
using Vorlith.Core;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.PowerUps;

/// <summary>
/// One power-up's button on the gameplay screen: its stock, locked below a level, equips the power-up
/// when pressed, and opens the shared buy popup from its plus badge when the stock is empty.
/// </summary>
/// <remarks>
/// The stock is saved under the power-up's name; the price starts at the level's base and rises with
/// each purchase, for this level only.
/// </remarks>
public sealed class PowerupButton : Component
{
    public const float PULSE_SCALE = 1.1f;
    /// <summary>
    /// Length of one leg of the pulse; growing and shrinking back take 0.3 together.
    /// </summary>
    public const float PULSE_TIME = 0.15f;
    /// <summary>A stock never goes past this; a save claiming more is read as this.</summary>
    public const int MAX_STOCK = 999;
    public const string LOG_TAG = "Powerup";

    public PowerupTypes _powerupType;
    public Image? _displayIconImage;
    public PowerupPopupManager? _powerupPopup;
    public GameObject? _plusUIObj;
    public GameObject? _amountUIObj;
    public GameObject? _lockUIObj;
    public GameObject? _unlockedIcon;
    public TextLabel? _ammountCountText;
    public Button? _powerupButton;
    public Button? _plusButton;
    /// <summary>Unlocked from this level index on (level 1 is 0).</summary>
    public int _unlockLevel;
    public int _baseCost;
    /// <summary>The stock; the designer-set value is a new player's starting stock.</summary>
    public int _currentAmount;
    public PowerupUsageManager? _powerupUsageManager;

    /// <summary>
    /// Price of the next purchase; BuyPowerup raises it by _multiplier after each sale.
    /// </summary>
    public int currentCost;
    public bool isPowerupUnlocked;
    float _multiplier = 1f;
    PowerupData _powerData = new();
    /// <summary>
    /// True from the start of a pulse until its tween completes, so that Pulse knows there is one
    /// to cut short.
    /// </summary>
    bool _isAnimating;

    /// <summary>
    /// The delegates are made once, so OnDestroy can remove the very listener that was added and a
    /// purchase needn't create new ones.
    /// </summary>
    readonly Action _use;
    readonly Action _openBuyPopup;
    readonly Action _buy;
    readonly Action _popupClosed;
    readonly Action _pulseEnded;

    public PowerupButton()
    {
        _use = () => UsePowerup(null);
        _openBuyPopup = OpenBuyPopup;
        _buy = BuyPowerup;
        _popupClosed = PopupClosed;
        _pulseEnded = () => _isAnimating = false;
    }

    public int CurrentAmount => _currentAmount;
    public PowerupTypes PowerupType => _powerupType;
    /// <summary>
    /// The enum member's name is the save key, so renaming a member would leave players' saved
    /// stock behind under the old name.
    /// </summary>
    string Key => _powerupType.ToString();

    protected override void Start() => InitializePowerup();

    protected override void OnDestroy() => _powerupPopup?.onDisable.RemoveListener(_popupClosed);

    public void InitializePowerup()
    {
        var refs = GlobalReferences.Instance;
        var levels = refs?.levelManager;
        // Comes before the lock check, so the manager is given locked buttons as well.
        _powerupUsageManager?.Register(this);
        // With _unlockLevel 3, index 2 is locked and index 3 is open. A missing level manager
        // counts as index 0.
        bool locked = (levels?.levelIndex ?? 0) < _unlockLevel;
        isPowerupUnlocked = !locked;
        if (locked)
        {
            _lockUIObj?.SetActive(true);
            _unlockedIcon?.SetActive(false);
            _amountUIObj?.SetActive(false);
            _plusUIObj?.SetActive(false);
            if (_powerupButton != null) _powerupButton.Interactable = false;
            return;
        }
        _unlockedIcon?.SetActive(true);
        _lockUIObj?.SetActive(false);
        ButtonPress.Wire(_powerupButton, _use);
        ButtonPress.Wire(_plusButton, _openBuyPopup);
        _powerupPopup?.onDisable.AddListener(_popupClosed);

        if (refs?.powerupData is { } data) _powerData = data.For(_powerupType);
        // The designer's value goes in as the fallback and is then replaced, so this must run
        // before anything else changes _currentAmount.
        _currentAmount = LoadStock(_currentAmount);
        if (_displayIconImage != null && _powerData.buttonPreviewSprite != null) _displayIconImage.Sprite = _powerData.buttonPreviewSprite;
        // Writes the result back at once, so a starting stock or a corrected value is in the store
        // before the first use or purchase.
        SavePowerupAmount();

        // The price uses normalizedLevelIndex, the lock above levelIndex: the price table has one
        // record per shipped level and is indexed by template.
        int index = levels?.normalizedLevelIndex ?? 0;
        // Outside the table the component's own _baseCost applies, and _multiplier keeps its
        // initial 1, so the price stays flat.
        if (index >= 0 && index < _powerData.powerupCosts.Length)
        {
            var cost = _powerData.powerupCosts[index];
            _baseCost = currentCost = cost.baseCost;
            _multiplier = cost.multiplierValue;
        }
        else currentCost = _baseCost;
        UpdatePowerupVisual();
    }

    /// <summary>The saved stock, or the starting stock when none is saved; a damaged value becomes a sound one with a warning.</summary>
    int LoadStock(int starting)
    {
        var store = Engine.Store;
        if (!store.HasKey(Key)) return starting;
        // Held as a long so that a saved number too big for an int can still be compared with
        // MAX_STOCK and cut down to it.
        long value;
        if (store.TryGetInt(Key, out int asInt)) value = asInt;
        else if (store.TryGetLong(Key, out long asLong)) value = asLong;
        else
        {
            Logger.LogWarning(LOG_TAG, $"Saved stock of {Key} has the wrong type; starting from {starting}.");
            return starting;
        }
        // -1 is the store's "nothing saved yet".
        if (value == -1) return starting;
        if (value < 0)
        {
            Logger.LogWarning(LOG_TAG, $"Saved stock of {Key} is negative ({value}); reading 0.");
            return 0;
        }
        if (value > MAX_STOCK)
        {
            Logger.LogWarning(LOG_TAG, $"Saved stock of {Key} is {value}, more than {MAX_STOCK}; reading {MAX_STOCK}.");
            return MAX_STOCK;
        }
        return (int)value;
    }

    public void UpdatePowerupVisual()
    {
        // The count and the plus badge exclude each other: at 0 the badge replaces the count and
        // the main button can't be pressed, which leaves buying as the way on.
        _amountUIObj?.SetActive(_currentAmount > 0);
        _plusUIObj?.SetActive(_currentAmount <= 0);
        if (_ammountCountText != null) _ammountCountText.Text = _currentAmount.ToString(CultureInfo.InvariantCulture);
        if (_powerupButton != null) _powerupButton.Interactable = _currentAmount > 0;
    }

    /// <summary>
    /// The main button (and the keyboard's shortcut): takes one from the stock and equips the power-up.
    /// Nothing is taken when the power-up could not be equipped now.
    /// </summary>
    public void UsePowerup(Action? OnPowerupUsed)
    {
        if (!isPowerupUnlocked) return;
        var manager = _powerupUsageManager;
        var level = GlobalReferences.Instance?.levelManager?.activeLevel;
        if (level == null || level.currentMoveCount <= 0) return;
        if (_currentAmount <= 0) return;
        if (manager == null || !manager.canUsePowerups) return;
        // The pattern also fails when there is no cannon handler, so null and inactive both stop
        // here.
        if (GlobalReferences.Instance?.cannonHandler is not { cannonActive: true }) return;
        _currentAmount--;
        manager.EquipPowerup(_powerupType);
        // The callback sees the lowered stock, but runs before the label is redrawn and the stock
        // is saved.
        OnPowerupUsed?.Invoke();
        UpdatePowerupVisual();
        SavePowerupAmount();
    }

    public void OpenBuyPopup()
    {
        var manager = GlobalReferences.Instance?.powerupUsageManager;
        if (!isPowerupUnlocked || manager == null || !manager.canUsePowerups) return;
        // A missing GameState compares as unequal to Started, so the popup stays shut then too.
        if (GameState.Instance?.CurrentGameState != EGameState.Started) return;
        manager.buyPopupActive = true;
        UpdateCurrencyPopup();
        GlobalReferences.Instance?.cannonHandler?.SetCannonActive(false);
        if (GameContext.Current is { Tracing: true } game) game.Trace(new TraceRecord("PowerupPopupOpened", null, new object?[] { Key, currentCost }));
    }

    /// <summary>
    /// Serves both to open the popup and to refresh it after a sale. It passes currentCost, from
    /// which the popup also decides whether its buy button is live.
    /// </summary>
    public void UpdateCurrencyPopup() =>
        _powerupPopup?.InitializePopup(_powerData.buyPopupPreviewSprite, _powerData.powerupName, _powerData.powerupDescription, currentCost, _buy);

    public void BuyPowerup()
    {
        var coins = GlobalReferences.Instance?.currencyManager;
        long balance = coins?.currencyOwned ?? 0;
        Logger.Log("BuyPowerup Reached Currency: " + balance.ToString(CultureInfo.InvariantCulture) + " cost: " + currentCost.ToString(CultureInfo.InvariantCulture));
        // The popup's button looks only at the balance, so the stock limit is enforced here.
        if (coins == null || balance < currentCost || _currentAmount >= MAX_STOCK) return;
        Logger.Log("Buying powerup!");
        coins.UpdateCurrency(-currentCost, false, false);
        _currentAmount++;
        // Remembered before the price rises, so the trace shows what was paid.
        int paid = currentCost;
        // The cast drops the fraction, and the next step starts from the cut price: a base of 25
        // with factor 1.5 gives 37, then 55.
        currentCost = (int)(_multiplier * currentCost);
        UpdatePowerupVisual();
        SavePowerupAmount();
        UpdateCurrencyPopup();
        Pulse();
        if (GameContext.Current is { Tracing: true } game) game.Trace(new TraceRecord("PowerupBought", null, new object?[] { Key, paid, _currentAmount }));
    }

    void Pulse()
    {
        var t = Transform;
        if (_isAnimating)
        {
            // A second purchase during a pulse stops the old tween where it is. The scale then
            // goes back to 1, or the new pulse would return to a size somewhere between 1 and
            // PULSE_SCALE.
            Engine.Tweens.Kill(t, complete: false);
            t.LocalScale = System.Numerics.Vector3.One;
        }
        _isAnimating = true;
        // Two yoyo loops go up to PULSE_SCALE and back to the starting scale, and only then is the
        // flag cleared.
        t.DOScale(PULSE_SCALE, PULSE_TIME).SetEase(Ease.InOutQuad).SetLoops(2, LoopType.Yoyo).OnComplete(_pulseEnded);
    }

    public void SavePowerupAmount() => Engine.Store.SetInt(Key, _currentAmount);

    /// <summary>
    /// Called through the popup's onDisable, after the panel is hidden. The popup is shared, so
    /// each unlocked button listening to it gets this call, not just the one that opened it;
    /// setting the same values again changes nothing.
    /// </summary>
    void PopupClosed()
    {
        if (GlobalReferences.Instance?.powerupUsageManager is { } manager) manager.buyPopupActive = false;
        GlobalReferences.Instance?.cannonHandler?.SetCannonActive(true);
    }
}

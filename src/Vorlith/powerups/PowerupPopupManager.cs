using System.Globalization;
using Vorlith.Core;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.PowerUps;

/// <summary>The shop for one power-up at a time: its picture, name, description and price, and a buy button that is live only when affordable.</summary>
public sealed class PowerupPopupManager : Component
{
    public const string POPUP_NAME = "PowerupPopup";

    public Image? _previewSprite;
    public TextLabel? _headerText;
    public TextLabel? _descriptionText;
    public TextLabel? _costText;
    public Button? _buyButton;
    public Button? _closeButton;
    /// <summary>The popup's visible part, shown and hidden.</summary>
    public GameObject? _popupPanel;

    Action? _buyAction;
    /// <summary>Raised after the popup is hidden.</summary>
    public readonly UiEvent onDisable = new();

    readonly Action _hide;
    readonly Action _buy;

    public PowerupPopupManager()
    {
        _hide = HidePopup;
        _buy = BuyPowerup;
    }

    public bool IsOpen => _popupPanel != null && _popupPanel.ActiveSelf;

    /// <summary>The header shown now: which power-up the popup sells.</summary>
    public string? Header => _headerText?.Text;

    protected override void Start()
    {
        ButtonPress.Wire(_closeButton, _hide);
        ButtonPress.Wire(_buyButton, _buy);
    }

    public void InitializePopup(Sprite? targetPreview, string header, string description, int activeCost, Action OnPurchased)
    {
        if (_previewSprite != null) _previewSprite.Sprite = targetPreview;
        if (_headerText != null) _headerText.Text = header;
        if (_descriptionText != null) _descriptionText.Text = description;
        UpdateCost(activeCost);
        _buyAction = OnPurchased;
        _popupPanel?.SetActive(true);
    }

    public void UpdateCost(int activeCost)
    {
        if (_costText != null) _costText.Text = activeCost.ToString(CultureInfo.InvariantCulture);
        long balance = GlobalReferences.Instance?.currencyManager?.currencyOwned ?? 0;
        if (_buyButton != null) _buyButton.Interactable = balance >= activeCost;
    }

    public void BuyPowerup() => _buyAction?.Invoke();

    /// <summary>Hides the popup; its listeners then let the cannon (and with it the power-ups) back on.</summary>
    public void HidePopup()
    {
        if (!IsOpen) return;
        GlobalReferences.Instance?.cannonHandler?.SetCannonActive(true);
        _popupPanel?.SetActive(false);
        _buyAction = null;
        onDisable.Invoke();
    }
}

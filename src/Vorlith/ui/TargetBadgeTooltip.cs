using System.Globalization;
using Vorlith.Board;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Says what a target badge counts while the pointer rests on it (a hover with the mouse, a held finger
/// on a touch screen): "Red: 3 stacks of ten to collect", "Stones: 2 to break". Hidden otherwise.
/// </summary>
/// <remarks>The text is built only when the badge under the pointer or its amount changes.</remarks>
public sealed class TargetBadgeTooltip : Component
{
    public UiLevelTarget? _strip;
    /// <summary>The card that shows the text; inactive while no badge is pointed at.</summary>
    public GameObject? _card;
    public TextLabel? _text;
    /// <summary>Wording per target type and amount.</summary>
    public Func<JellyTypes, int, string>? _describe;

    /// <summary>The text now shown; null while hidden.</summary>
    public string? ShownText { get; private set; }

    int _shownIndex = -1;
    int _shownAmount = -1;

    protected override void Update()
    {
        int index = PointedBadge(out int amount, out var type);
        if (index < 0)
        {
            Hide();
            return;
        }
        if (index == _shownIndex && amount == _shownAmount && ShownText != null) return;
        _shownIndex = index;
        _shownAmount = amount;
        ShownText = _describe?.Invoke(type, amount) ?? amount.ToString(CultureInfo.InvariantCulture);
        if (_text != null) _text.Text = ShownText;
        _card?.SetActive(true);
    }

    protected override void OnDisable() => Hide();

    void Hide()
    {
        if (ShownText == null && _shownIndex < 0) return;
        ShownText = null;
        _shownIndex = -1;
        _card?.SetActive(false);
    }

    int PointedBadge(out int amount, out JellyTypes type)
    {
        amount = 0;
        type = JellyTypes.None;
        if (_strip == null || !_strip.IsActiveAndEnabled) return -1;
        var pointer = Engine.Input.MousePosition;
        var views = _strip.uiLevelTargetViews;
        var targets = _strip.levelTargetJellies;
        for (int i = 0; i < views.Length && i < targets.Length; i++)
        {
            var view = views[i];
            if (view == null || !view.GameObject.ActiveInHierarchy || view._targetImages == null) continue;
            if (!view._targetImages.RectTransform.ContainsScreenPoint(pointer)) continue;
            amount = Math.Max(0, targets[i].targetAmount);
            type = targets[i].jellyType;
            return i;
        }
        return -1;
    }
}

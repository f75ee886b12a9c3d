using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Menus without a mouse: Tab or the arrows (the gamepad's d-pad) move a highlight over the buttons a
/// click could reach, in reading order, and Enter, Space or the gamepad's A presses the highlighted one
/// as a click would. Off during play, where the same keys aim; on again in the pause overlay.
/// </summary>
public sealed class KeyboardNavigator : Component
{
    /// <summary>The highlight drawn over the chosen button, a little larger than it.</summary>
    public Image? _highlight;
    public float _highlightGrow = 18f;
    public PauseMenu? _pause;

    readonly List<Button> _buttons = new();
    Button? _selected;

    public Button? Selected => _selected is { IsDestroyed: false } b && KeyboardButtons.IsReachable(Engine, b) ? b : null;

    /// <summary>Play owns the arrows and Space: the cannon is being aimed.</summary>
    bool InPlay()
    {
        if (_pause is { IsPaused: true }) return false;
        var ui = GlobalReferences.Instance?.uIManager;
        return GameState.Instance is { CurrentGameState: EGameState.Started }
            && ui is { IsDestroyed: false, currentState: { UiState: UiState.GameplayUI } };
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (InPlay())
        {
            _selected = null;
            Show(null);
            return;
        }
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        int step = 0;
        if (input.GetKeyDown(Key.Tab)) step = shift ? -1 : 1;
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.S) || input.GetKeyDown(Key.D)
            || input.GetKeyDown(Key.PadDown) || input.GetKeyDown(Key.PadRight)) step = 1;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.A)
            || input.GetKeyDown(Key.PadUp) || input.GetKeyDown(Key.PadLeft)) step = -1;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool press = input.GetKeyDown(Key.Space) || (input.GetKeyDown(Key.Enter) && !alt) || input.GetKeyDown(Key.PadA);

        if (step != 0) Move(step);
        else if (press)
        {
            var chosen = Selected;
            if (chosen == null) Move(1);
            else KeyboardButtons.Press(Engine, chosen);
        }
        Show(Selected);
    }

    void Move(int step)
    {
        KeyboardButtons.Reachable(Engine, _buttons);
        if (_buttons.Count == 0)
        {
            _selected = null;
            return;
        }
        int at = Selected is { } current ? _buttons.IndexOf(current) : -1;
        at = at < 0 ? (step > 0 ? 0 : _buttons.Count - 1) : (at + step + _buttons.Count) % _buttons.Count;
        _selected = _buttons[at];
    }

    /// <summary>
    /// The highlight is a glow just behind the chosen button: it moves in beside it, under the same
    /// parent and one place before it, so the button's own colours stay as they are.
    /// </summary>
    void Show(Button? button)
    {
        if (_highlight == null || _highlight.IsDestroyed) return;
        var rect = _highlight.RectTransform;
        if (button == null)
        {
            if (_highlight.GameObject.ActiveSelf) _highlight.GameObject.SetActive(false);
            if (_home != null && rect.Transform.Parent != _home) rect.Transform.SetParent(_home, false);
            _shownOn = null;
            return;
        }
        var target = button.GetComponent<RectTransform>();
        if (target == null) return;
        if (_shownOn != button)
        {
            _shownOn = button;
            // Out first, so the button's index is read without the highlight beside it.
            if (_home != null) rect.Transform.SetParent(_home, false);
            rect.Transform.SetParent(target.Transform.Parent, false);
            rect.Transform.SetSiblingIndex(target.Transform.GetSiblingIndex());
        }
        if (!_highlight.GameObject.ActiveSelf) _highlight.GameObject.SetActive(true);
        rect.AnchorMin = target.AnchorMin;
        rect.AnchorMax = target.AnchorMax;
        rect.Pivot = target.Pivot;
        rect.AnchoredPosition = target.AnchoredPosition;
        rect.SizeDelta = target.SizeDelta + new System.Numerics.Vector2(_highlightGrow * 2f);
        float corner = target.GetComponent<Image>() is { } face ? face.CornerRadius : 0f;
        _highlight.CornerRadius = corner + _highlightGrow;
    }

    Button? _shownOn;
    Transform? _home;

    protected override void Awake() => _home = _highlight?.Transform.Parent;
}

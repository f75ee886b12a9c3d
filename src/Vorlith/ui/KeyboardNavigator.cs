using Vorlith.Platform;

namespace Vorlith;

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

    void Show(Button? button)
    {
        if (_highlight == null) return;
        bool on = button != null;
        if (_highlight.GameObject.ActiveSelf != on) _highlight.GameObject.SetActive(on);
        if (!on) return;
        var r = KeyboardButtons.ScreenRect(button!);
        var canvas = _highlight.GetComponentInParent<Canvas>();
        float scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        var rect = _highlight.RectTransform;
        rect.AnchorMin = rect.AnchorMax = System.Numerics.Vector2.Zero;
        rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = r.Center / scale;
        rect.SizeDelta = new System.Numerics.Vector2(r.Width / scale + _highlightGrow * 2f, r.Height / scale + _highlightGrow * 2f);
        _highlight.CornerRadius = MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) * 0.5f;
    }
}

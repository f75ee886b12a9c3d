using System.Globalization;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;

namespace Vorlith.UI;

/// <summary>
/// A strip of target badges: per target an icon in the jelly's colour and the number still to collect.
/// The live strip of the gameplay overlay counts down as stacks are collected, pulses a badge on every
/// change and shows a tick when a target is met; a static strip (end screens) marks every target met
/// or missed when it first shows. It also tells collected jellies which badge to fly to.
/// </summary>
/// <remarks>
/// The strip keeps the target array the controller hands it, which the controller lowers in place, so
/// <see cref="levelTargetJellies"/> always holds the current amounts.
/// </remarks>
public sealed class UiLevelTarget : Component, ITargetFlyPoint
{
    /// <summary>Depth in front of the camera at which the interface asks for badge positions.</summary>
    public const float FLY_TO_DEPTH = 7.8f;

    /// <summary>Icon colour per jelly type number (Red 0 ... Random 5, stone 6, chain 7).</summary>
    public Color[] _targetColors = Array.Empty<Color>();
    /// <summary>The badges, in target order.</summary>
    public UiLevelTargetView[] uiLevelTargetViews = Array.Empty<UiLevelTargetView>();
    /// <summary>The target list last shown.</summary>
    public Jelly[] levelTargetJellies = Array.Empty<Jelly>();
    /// <summary>On for the live strip; off for a static end-screen strip.</summary>
    public bool _autoStart = true;

    LevelTargetDataController? _controller;
    readonly Action<Jelly[]> _setTargetData;
    readonly Action<int, int> _updateTargetView;
    Camera? _mainCam;

    public UiLevelTarget()
    {
        _setTargetData = SetTargetData;
        _updateTargetView = UpdateTargetView;
    }

    protected override void Start()
    {
        var controller = GlobalReferences.Instance?.levelTargetDataController;
        if (controller == null) return;
        if (!_autoStart)
        {
            UpdateTargets(controller.levelTargetJellies);
            return;
        }
        _controller = controller;
        if (controller.levelTargetJellies.Length > 0) SetTargetData(controller.levelTargetJellies);
        else controller.OnLevelTargetUpdateInitEvent += _setTargetData;
        controller.OnLevelTargetUpdateEvent += _updateTargetView;
    }

    // The running targets come a few frames and the level's set-up delay after the level: until then the
    // level's own list fills the live strip, so it never shows empty at level start.
    bool _filledEarly;

    protected override void Update()
    {
        if (!_autoStart || _filledEarly || levelTargetJellies.Length > 0) return;
        var level = GlobalReferences.Instance?.levelManager?.activeLevel;
        if (level == null || level.IsDestroyed || level.levelTargets.Length == 0) return;
        _filledEarly = true;
        SetTargetData((Jelly[])level.levelTargets.Clone());
    }

    protected override void OnDestroy()
    {
        if (_controller == null) return;
        _controller.OnLevelTargetUpdateInitEvent -= _setTargetData;
        _controller.OnLevelTargetUpdateEvent -= _updateTargetView;
    }

    /// <summary>Shows one badge per target, in order; badges beyond the list are hidden.</summary>
    public void SetTargetData(Jelly[] jellies)
    {
        levelTargetJellies = jellies;
        for (int i = 0; i < uiLevelTargetViews.Length; i++)
        {
            var view = uiLevelTargetViews[i];
            if (view == null) continue;
            if (i < jellies.Length)
            {
                view.GameObject.SetActive(true);
                view.SetTargetData(ColorOf(jellies[i].jellyType), jellies[i].targetAmount);
            }
            else view.GameObject.SetActive(false);
        }
    }

    /// <summary>A static strip: the targets, each marked met (nothing left) or missed.</summary>
    public void UpdateTargets(Jelly[] jellies)
    {
        SetTargetData(jellies);
        for (int i = 0; i < jellies.Length && i < uiLevelTargetViews.Length; i++)
            uiLevelTargetViews[i]?.UpdateTaskCompleteView(jellies[i].targetAmount < 1);
    }

    /// <summary>A target's amount changed.</summary>
    public void UpdateTargetView(int targetIndex, int targetAmmount)
    {
        if (targetIndex < 0 || targetIndex >= uiLevelTargetViews.Length) return;
        uiLevelTargetViews[targetIndex]?.UpdateTarget(targetAmmount);
    }

    Color ColorOf(JellyTypes type)
    {
        int i = (int)type;
        return i >= 0 && i < _targetColors.Length ? _targetColors[i] : Color.White;
    }

    /// <summary>
    /// Where a collected jelly of the type flies: the world point, z in front of the camera, under the
    /// first badge whose target takes it (its own colour while open, or a Random target); the zero
    /// vector when no badge does or every target is met.
    /// </summary>
    /// <summary>The badge's point at the depth collected jellies fly to.</summary>
    public Vector3 GetFlyPoint(JellyTypes type) => GetTargetUiPos(type, FLY_TO_DEPTH);

    public Vector3 GetTargetUiPos(JellyTypes jellyTypes, float z)
    {
        if (GlobalReferences.Instance?.levelTargetDataController is { levelTargetCompleted: true }) return Vector3.Zero;
        var targets = levelTargetJellies;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (!((t.jellyType == jellyTypes && t.targetAmount != 0) || t.jellyType == JellyTypes.Random)) continue;
            if (i >= uiLevelTargetViews.Length || uiLevelTargetViews[i] is not { } view) return Vector3.Zero;
            if (_mainCam == null || _mainCam.IsDestroyed) _mainCam = Camera.Main(Engine);
            var screen = view.Transform.Position;
            return ScreenAnchor.WorldPointAtDepth(new Vector2(screen.X, screen.Y), _mainCam, z);
        }
        return Vector3.Zero;
    }
}

/// <summary>What a badge's mark shows: the tick of a met target or the cross of a missed one.</summary>
public sealed record BadgeMark(string Glyph, Color Color);

/// <summary>One target badge: the colour icon, the number, and the mark that replaces the number.</summary>
public sealed class UiLevelTargetView : Component
{
    public const float PULSE_SHRINK = 0.9f;
    public const float PULSE_GROW = 1.2f;
    public const float PULSE_STEP_TIME = 0.1f;
    public const float PULSE_SETTLE_TIME = 0.2f;

    /// <summary>The badge's colour icon.</summary>
    public Image? _targetImages;
    /// <summary>The number label.</summary>
    public TextLabel? _targetTextField;
    /// <summary>The tick (target met).</summary>
    public BadgeMark? _rightImages;
    /// <summary>The cross (target missed).</summary>
    public BadgeMark? _wrongImages;
    /// <summary>Shows the tick or the cross; inactive until used.</summary>
    public Image? _taskCompleteViewImage;
    /// <summary>The glyph of the mark.</summary>
    public TextLabel? _taskCompleteGlyph;

    /// <summary>The mark now shown; null while the number shows.</summary>
    public BadgeMark? ShownMark { get; private set; }

    public void SetTargetData(Color icon, int target)
    {
        if (_targetImages != null) _targetImages.Color = icon;
        if (_targetTextField != null) _targetTextField.Text = target.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A new amount: a pulse, then the number, or the tick once nothing is left.</summary>
    public void UpdateTarget(int target)
    {
        VisualFeedback();
        if (target == 0)
        {
            UpdateTaskCompleteView(true);
            return;
        }
        if (_targetTextField != null) _targetTextField.Text = target.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the number and shows the tick (met) or the cross (missed).</summary>
    public void UpdateTaskCompleteView(bool isCompleted)
    {
        _targetTextField?.GameObject.SetActive(false);
        var mark = isCompleted ? _rightImages : _wrongImages;
        ShownMark = mark;
        if (_taskCompleteViewImage == null) return;
        _taskCompleteViewImage.GameObject.SetActive(true);
        if (mark == null) return;
        _taskCompleteViewImage.Color = mark.Color;
        if (_taskCompleteGlyph != null) _taskCompleteGlyph.Text = mark.Glyph;
    }

    /// <summary>The badge pulse: in to 0.9, out to 1.2 of the scale it had, then back to exactly 1.</summary>
    public void VisualFeedback()
    {
        var t = Transform;
        Vector3 s = t.LocalScale;
        Engine.Tweens.Sequence()
            .Append(t.DOScale(s * PULSE_SHRINK, PULSE_STEP_TIME))
            .Append(t.DOScale(s * PULSE_GROW, PULSE_STEP_TIME))
            .Append(t.DOScale(Vector3.One, PULSE_SETTLE_TIME))
            .SetTarget(t);
    }
}

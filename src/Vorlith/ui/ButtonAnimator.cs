using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Sits on a button: a press plays a short squash and only then raises <see cref="_onClickEvents"/>,
/// so the click takes effect after the squash. A button that cannot be clicked wiggles instead.
/// </summary>
/// <remarks>
/// Every press first stops the tweens of the animated transform, so a second press during the
/// squash restarts it and the click events are raised once, after the last squash.
/// </remarks>
public sealed class ButtonAnimator : Component
{
    public bool _canBeClicked = true;
    /// <summary>The transform that squashes and wiggles; this object's when not set.</summary>
    public Transform? _buttonTransform;
    /// <summary>Raised after the squash; other code adds its listeners here.</summary>
    public readonly UiEvent _onClickEvents = new();

    /// <summary>Uniform scale at the bottom of the squash.</summary>
    public float _pressedScale = 0.9f;
    /// <summary>Seconds down, and again back up.</summary>
    public float _pressStepDuration = 0.05f;
    /// <summary>The wiggle swings between minus and plus this angle about z, in degrees.</summary>
    public float _wiggleAngle = 5f;
    public float _wiggleStepDuration = 0.05f;
    public int _wiggleLoops = 3;

    Button? _button;
    readonly Action _onClick;
    readonly Action _raiseClickEvents;
    readonly Action _wiggleEnded;

    public ButtonAnimator()
    {
        _onClick = OnClick;
        _raiseClickEvents = RaiseClickEvents;
        _wiggleEnded = WiggleEnded;
    }

    public bool CanBeClicked => _canBeClicked;
    public Button? Button => _button;

    protected override void Awake()
    {
        _buttonTransform ??= Transform;
        _button = GetComponent<Button>();
        if (_button == null) return;
        // Registered once, even if something wired it before.
        _button.onClick.RemoveListener(_onClick);
        _button.onClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        _button?.onClick.RemoveListener(_onClick);
    }

    /// <summary>What the button's own click does: squash then click, or wiggle.</summary>
    public void OnClick()
    {
        var t = _buttonTransform ?? Transform;
        if (t.GameObject.IsDestroyed) return;
        Engine.Tweens.Kill(t);
        if (_canBeClicked)
        {
            Engine.Tweens.Sequence()
                .Append(t.DOScale(_pressedScale, _pressStepDuration).SetEase(Ease.Linear))
                .Append(t.DOScale(1f, _pressStepDuration).SetEase(Ease.Linear))
                .SetTarget(t) // so the next press's kill stops the whole squash, not only its parts
                .OnComplete(_raiseClickEvents);
            return;
        }
        t.LocalEulerAngles = new Vector3(0f, 0f, -_wiggleAngle);
        t.DOLocalRotate(new Vector3(0f, 0f, _wiggleAngle), _wiggleStepDuration, RotateMode.Fast)
            .SetEase(Ease.Linear)
            .SetLoops(_wiggleLoops, LoopType.Yoyo)
            .OnComplete(_wiggleEnded);
    }

    public void AddOnClickEvent(Action listener) => _onClickEvents.AddListener(listener);

    /// <summary>Adds each listener in order.</summary>
    public void SetOnClickEvents(IEnumerable<Action> listeners)
    {
        foreach (var l in listeners) _onClickEvents.AddListener(l);
    }

    public void RemoveClickEvent(Action listener) => _onClickEvents.RemoveListener(listener);

    /// <summary>Removes every listener added in code.</summary>
    public void RemoveClickEvents() => _onClickEvents.RemoveAllListeners();

    public void SetClickable(bool canBeClicked) => _canBeClicked = canBeClicked;

    void RaiseClickEvents() => _onClickEvents.Invoke();

    void WiggleEnded()
    {
        var t = _buttonTransform ?? Transform;
        t.LocalEulerAngles = Vector3.Zero;
    }
}

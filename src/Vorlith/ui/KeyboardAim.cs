using System.Numerics;
using Corvani;
using Vorlith.Cannon;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Aiming and shooting without a mouse. The keys (and the gamepad) steer a pointer that circles the
/// cannon, and that pointer's tap, moves and end go through the gesture detector like a finger's, so
/// the cannon's rules (the aiming area, the cancel line, the preview, when it may shoot) are the same
/// for every kind of input. Discard and the power-ups are their buttons, pressed as a click would.
/// </summary>
/// <remarks>
/// Left/right or A/D (the gamepad's stick or d-pad) turn the aim, Shift (a light tilt) turns it
/// finely; Space, Enter or the gamepad's A shoots; X, Backspace or the gamepad's X discards; 1, 2, 3
/// (the shoulder buttons for the first two) press the power-up buttons named after their types.
/// </remarks>
public sealed class KeyboardAim : Component
{
    /// <summary>Turn rate of the aim, degrees per second; the fine rate holds Shift.</summary>
    public float _turnSpeed = 75f;
    public float _fineTurnSpeed = 12f;
    /// <summary>The aim turns at most this far either side of straight up, degrees.</summary>
    public float _maxAngle = 78f;
    /// <summary>How far up the aiming area the pointer circles the cannon, as a share of the distance to its top.</summary>
    public float _reach = 0.45f;
    /// <summary>Pixels the pointer keeps above the cancel line at the widest angle.</summary>
    public float _cancelMargin = 12f;
    public MobileInputManager? _gestures;
    public CannonHandler? _cannon;
    public PauseMenu? _pause;
    /// <summary>True while the keys pick something else (a power-up's jelly) instead of aiming.</summary>
    public Func<bool>? _picking;
    /// <summary>Button names pressed by the shortcut keys (their names in the dump).</summary>
    public string _discardButton = "";
    public string[] _powerupButtons = Array.Empty<string>();
    /// <summary>The hint's button, pressed by H or the gamepad's Y.</summary>
    public string _hintButton = "";

    bool _aiming;
    bool _endNextFrame;
    float _angle;
    Vector2 _pointer;

    /// <summary>The keys hold an aim now.</summary>
    public bool IsAiming => _aiming;
    /// <summary>Aim angle in degrees, positive to the right of straight up.</summary>
    public float Angle => _angle;
    /// <summary>The aiming pointer in window pixels (top-left origin), where a mouse would be for the same aim.</summary>
    public Vector2 PointerWindowPosition => new(_pointer.X, Engine.Screen.Height - _pointer.Y);

    protected override void Update()
    {
        if (_gestures == null || _cannon == null || _cannon.IsDestroyed) return;
        if (_pause is { IsPaused: true } || !_gestures.IsActiveAndEnabled) return;
        var input = Engine.Input;

        if (_endNextFrame)
        {
            _endNextFrame = false;
            End();
            return;
        }
        // The mouse has the cannon while its button is down.
        if (input.MouseButton)
        {
            _aiming = false;
            return;
        }

        Shortcuts(input);
        if (_picking != null && _picking())
        {
            _aiming = false;
            return;
        }
        // An aim the cannon dropped (a shot, the level's end) starts again with a tap.
        if (!_cannon.cannonActive) _aiming = false;

        int turn = 0;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetKey(Key.PadLeft)) turn--;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetKey(Key.PadRight)) turn++;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool shoot = input.GetKeyDown(Key.Space) || (input.GetKeyDown(Key.Enter) && !alt) || input.GetKeyDown(Key.PadA);

        if (turn != 0 && _cannon.cannonActive)
        {
            if (!_aiming) Begin();
            bool fine = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) || input.GetKey(Key.PadFine);
            float speed = fine ? _fineTurnSpeed : _turnSpeed;
            float limit = MaxAngle();
            _angle = Math.Clamp(_angle + turn * speed * Engine.Time.UnscaledDeltaTime, -limit, limit);
            Report(TouchPhase.Moved);
        }

        if (shoot && _cannon.cannonActive)
        {
            if (_aiming) End();
            else
            {
                // A shot without turning first: the aim that is shown now, as a click would make it.
                Begin();
                _endNextFrame = true;
            }
        }
    }

    void Shortcuts(InputSystem input)
    {
        if (input.GetKeyDown(Key.X) || input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.PadX))
            KeyboardButtons.Press(Engine, _discardButton);
        if ((input.GetKeyDown(Key.H) || input.GetKeyDown(Key.PadY)) && _hintButton.Length > 0)
            KeyboardButtons.Press(Engine, _hintButton);
        for (int i = 0; i < _powerupButtons.Length; i++)
        {
            bool pressed = i switch
            {
                0 => input.GetKeyDown(Key.Digit1) || input.GetKeyDown(Key.PadLeftShoulder),
                1 => input.GetKeyDown(Key.Digit2) || input.GetKeyDown(Key.PadRightShoulder),
                2 => input.GetKeyDown(Key.Digit3),
                _ => false,
            };
            if (pressed) KeyboardButtons.Press(Engine, _powerupButtons[i]);
        }
    }

    /// <summary>Taps straight above the cannon (always inside the aiming area), then moves to the kept angle.</summary>
    void Begin()
    {
        _aiming = true;
        var up = _cannon!.Transform.Up;
        _angle = Math.Clamp(MathF.Atan2(up.X, up.Y) * 180f / MathF.PI, -MaxAngle(), MaxAngle());
        float keep = _angle;
        _angle = 0f;
        Report(TouchPhase.Began);
        _angle = keep;
        Report(TouchPhase.Moved);
    }

    void End()
    {
        _aiming = false;
        Report(TouchPhase.Ended);
    }

    void Report(TouchPhase phase)
    {
        _pointer = PointerAt(_angle);
        _gestures!.Report(phase, new Vector3(_pointer, 0f));
    }

    /// <summary>Where the aiming pointer stands for an angle, in window pixels (top-left origin).</summary>
    public Vector2 WindowPointAt(float angle)
    {
        var p = PointerAt(angle);
        return new Vector2(p.X, Engine.Screen.Height - p.Y);
    }

    /// <summary>The pointer for an angle: on a circle round the cannon, screen pixels (bottom-left origin).</summary>
    Vector2 PointerAt(float angle)
    {
        var centre = CannonScreen();
        float a = angle * MathF.PI / 180f;
        float r = Radius(centre);
        return centre + r * new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    float Radius(Vector2 centre)
    {
        float top = _cannon!._validInputRect is { IsDestroyed: false } area ? area.ScreenRect.YMax : Engine.Screen.Height;
        return MathF.Max(1f, (top - centre.Y) * _reach);
    }

    /// <summary>The widest angle that keeps the pointer above the cancel line.</summary>
    float MaxAngle()
    {
        var centre = CannonScreen();
        float r = Radius(centre);
        float rise = _cannon!.CancelLineY() - centre.Y + _cancelMargin;
        if (!float.IsFinite(rise) || rise <= 0f) return _maxAngle;
        if (rise >= r) return 0f;
        return MathF.Min(_maxAngle, MathF.Acos(rise / r) * 180f / MathF.PI);
    }

    Camera? _camera;

    Vector2 CannonScreen()
    {
        // Looked up once: finding the main camera walks the whole scene.
        if (_camera == null || _camera.IsDestroyed) _camera = Camera.Main(Engine);
        var cam = _camera;
        if (cam == null) return new Vector2(Engine.Screen.Width * 0.5f, 0f);
        var p = cam.WorldToScreenPoint(_cannon!.Transform.Position);
        return new Vector2(p.X, p.Y);
    }
}

using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// The keyboard, the first gamepad and the window's focus as the engine's key source. The left stick
/// becomes the pad's left and right (a light tilt also holds <see cref="Key.PadFine"/>), so a replay
/// names it as keys.
/// </summary>
public sealed class RaylibKeySource : IKeySource
{
    /// <summary>Stick tilt below this counts as resting: worn sticks never sit at exactly zero.</summary>
    public const float StickDeadZone = 0.25f;
    /// <summary>Stick tilt below this (and above the dead zone) aims finely.</summary>
    public const float StickFineTilt = 0.6f;

    static readonly (Key Key, KeyboardKey Raylib)[] KeyboardMap =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.P, KeyboardKey.P), (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D),
        (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S), (Key.X, KeyboardKey.X),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.F11, KeyboardKey.F11),
        (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.C, KeyboardKey.C), (Key.M, KeyboardKey.M), (Key.H, KeyboardKey.H),
    };

    static readonly (Key Key, GamepadButton Raylib)[] PadMap =
    {
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadX, GamepadButton.RightFaceLeft),
        (Key.PadB, GamepadButton.RightFaceRight), (Key.PadStart, GamepadButton.MiddleRight),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeftShoulder, GamepadButton.LeftTrigger1), (Key.PadRightShoulder, GamepadButton.RightTrigger1),
        (Key.PadY, GamepadButton.RightFaceUp),
    };

    const int Pad = 0;

    public KeySample Sample(long frame)
    {
        var s = new KeySample(0, IsWindowFocused());
        foreach (var (key, rl) in KeyboardMap)
            if (IsKeyDown(rl)) s = s.With(key, true);
        if (IsGamepadAvailable(Pad))
        {
            foreach (var (key, rl) in PadMap)
                if (IsGamepadButtonDown(Pad, rl)) s = s.With(key, true);
            float x = GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
            float tilt = MathF.Abs(x);
            if (tilt >= StickDeadZone)
            {
                s = s.With(x < 0f ? Key.PadLeft : Key.PadRight, true);
                if (tilt < StickFineTilt) s = s.With(Key.PadFine, true);
            }
            float y = GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
            // Up and down of the stick steer menus only: a clear push, not a tilt while aiming.
            if (MathF.Abs(y) >= StickFineTilt && MathF.Abs(y) > tilt) s = s.With(y < 0f ? Key.PadUp : Key.PadDown, true);
        }
        return s;
    }
}

using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// A desktop has no vibration motor, but a gamepad may: each preset becomes a short rumble on the
/// first connected gamepad. Everything is also passed on to the device it wraps (which records).
/// </summary>
public sealed class GamepadHaptics : IHapticsDevice
{
    readonly IHapticsDevice _inner;

    public GamepadHaptics(IHapticsDevice inner) => _inner = inner;

    /// <summary>Left (heavy) motor, right (light) motor, seconds, per preset name.</summary>
    public static (float Left, float Right, float Seconds) Rumble(string preset) => preset switch
    {
        "Selection" => (0f, 0.2f, 0.03f),
        "Success" => (0.3f, 0.6f, 0.18f),
        "Warning" => (0.4f, 0.4f, 0.15f),
        "Failure" => (0.6f, 0.3f, 0.3f),
        "LightImpact" => (0f, 0.35f, 0.04f),
        "MediumImpact" => (0.3f, 0.5f, 0.07f),
        "HeavyImpact" => (0.7f, 0.6f, 0.1f),
        "RigidImpact" => (0.2f, 0.8f, 0.03f),
        "SoftImpact" => (0.25f, 0.15f, 0.06f),
        _ => (0f, 0f, 0f),
    };

    public void Play(string preset)
    {
        _inner.Play(preset);
        if (!IsGamepadAvailable(0)) return;
        var (left, right, seconds) = Rumble(preset);
        if (seconds > 0f) SetGamepadVibration(0, left, right, seconds);
    }
}

/*
 * Plays named device patterns or a caller's own callback, provided the saved switch is on and, if
 * the caller asks, enough time has passed since the last haptic. Both PlayHaptic overloads pass
 * through CanPlayHaptic first and record the time afterwards. The switch and that time live on the
 * game context, not in static fields here, so Initialize has to run for a game before its saved
 * choice counts.
 */
using Vorlith.Core;

namespace Vorlith.Feedback;

/// <summary>Short vibrations on the events of play, behind one saved switch.</summary>
public static class HapticsHandler
{
    public const string KEY_HAPTIC_ENABLED = "HapticEnabled";
    public const float DELAY_BETWEEN_HAPTICS = 0.1f;

    /// <summary>Preset patterns of the haptics device.</summary>
    public enum HapticTypes
    {
        Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4,
        MediumImpact = 5, HeavyImpact = 6, RigidImpact = 7, SoftImpact = 8,
    }

    // The switch and the pacing belong to the running game.
    static GameContext Game => GameContext.Running;

    public static bool IsHapticEnabled
    {
        // With no current game this reads as on.
        get => GameContext.Current?.HapticEnabled ?? true;
        private set => Game.HapticEnabled = value;
    }

    public static double LastHapticTimestamp => GameContext.Current?.LastHapticTimestamp ?? -1;

    static double _lastHapticTimestamp
    {
        get => Game.LastHapticTimestamp;
        set => Game.LastHapticTimestamp = value;
    }

    /// <summary>Creates the switch as on when missing, then reads it.</summary>
    public static void Initialize()
    {
        if (!SaveManager.KeyExists(KEY_HAPTIC_ENABLED)) SaveManager.SaveBool(KEY_HAPTIC_ENABLED, true);
        IsHapticEnabled = SaveManager.LoadBool(KEY_HAPTIC_ENABLED, true);
        // A negative time means nothing has played yet, so the first checked haptic is not held
        // back.
        _lastHapticTimestamp = -1;
    }

    public static void ToggleHaptic(bool hapticEnabled)
    {
        IsHapticEnabled = hapticEnabled;
        SaveManager.SaveBool(KEY_HAPTIC_ENABLED, hapticEnabled);
    }

    public static bool CanPlayHaptic(bool checkForDelayBetweenHaptics)
    {
        if (!IsHapticEnabled) return false;
        // Callers that pass false skip the gap but not the switch.
        if (!checkForDelayBetweenHaptics || _lastHapticTimestamp < 0) return true;
        // The small tolerance absorbs rounding: 0.1f widens to about 0.1000000015, so an elapsed
        // time of exactly 0.1 would otherwise be refused.
        return GameContext.Engine.Time.Time - _lastHapticTimestamp >= DELAY_BETWEEN_HAPTICS - 1e-6;
    }

    // The device takes names; made once (in order of value, and the values run from 0), so a haptic boxes
    // and formats nothing.
    static readonly string[] Names = Enum.GetNames<HapticTypes>();

    /// <summary>
    /// The unsigned cast turns a negative value into a huge one, so a single comparison catches
    /// both ends; -1 falls through to ToString and gives "-1".
    /// </summary>
    static string NameOf(HapticTypes type) => (uint)type < (uint)Names.Length ? Names[(int)type] : type.ToString();

    public static void PlayHaptic(HapticTypes type, bool checkForDelayBetweenHaptics)
    {
        if (!CanPlayHaptic(checkForDelayBetweenHaptics)) return;
        GameContext.Engine.Haptics.Play(NameOf(type));
        // Unchecked haptics restart the gap too: after one at 5.00 s, a checked request at 5.05 s
        // is dropped.
        _lastHapticTimestamp = GameContext.Engine.Time.Time;
    }

    public static void PlayHaptic(Action callback, bool checkForDelayBetweenHaptics)
    {
        if (!CanPlayHaptic(checkForDelayBetweenHaptics)) return;
        // If the callback throws, the time is not recorded.
        callback();
        _lastHapticTimestamp = GameContext.Engine.Time.Time;
    }

    public static void SelectionHaptic() => PlayHaptic(HapticTypes.Selection, false);
    public static void SuccessHaptic() => PlayHaptic(HapticTypes.Success, false);
    public static void WarningHaptic() => PlayHaptic(HapticTypes.Warning, false);
    public static void FailureHaptic() => PlayHaptic(HapticTypes.Failure, false);
    public static void LightImpactHaptic() => PlayHaptic(HapticTypes.LightImpact, false);
    public static void MediumImpactHaptic() => PlayHaptic(HapticTypes.MediumImpact, false);
    public static void HeavyImpactHaptic() => PlayHaptic(HapticTypes.HeavyImpact, false);
    public static void RigidImpactHaptic() => PlayHaptic(HapticTypes.RigidImpact, false);
    public static void SoftImpactHaptic() => PlayHaptic(HapticTypes.SoftImpact, false);
}

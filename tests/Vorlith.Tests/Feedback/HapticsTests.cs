/*
 * Boots the real game through GameHarness, calls the static HapticsHandler and reads the recording
 * device to see what was played. Both tests run five frames first, so start-up is under way before
 * they vibrate anything. One covers the saved switch, the other the spacing that PlayHaptic keeps
 * when its second argument is true.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Feedback;

/// <summary>The vibration switch and the spacing of vibrations, on the real scene's start-up.</summary>
public class HapticsTests
{
    [Fact]
    public void With_the_switch_off_nothing_vibrates_and_the_last_time_stays()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(5);
        var device = (RecordingHapticsDevice)h.Engine.Haptics;
        HapticsHandler.LightImpactHaptic();
        double stamp = HapticsHandler.LastHapticTimestamp;
        int played = device.Played.Count;

        HapticsHandler.ToggleHaptic(false);
        // Moves time on, so a timestamp written by the muted calls would differ from the one kept
        // above.
        h.RunFrames(3);
        HapticsHandler.SuccessHaptic();
        HapticsHandler.PlayHaptic(HapticsHandler.HapticTypes.HeavyImpact, true);
        Assert.Equal(played, device.Played.Count);
        Assert.Equal(stamp, HapticsHandler.LastHapticTimestamp);
        Assert.True(h.Engine.Store.TryGetBool(HapticsHandler.KEY_HAPTIC_ENABLED, out var saved) && !saved);
    }

    [Fact]
    public void Spaced_vibrations_closer_than_a_tenth_of_a_second_play_once_the_presets_always_play()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(5);
        var device = (RecordingHapticsDevice)h.Engine.Haptics;
        // Drops what start-up may have played, so the exact lists below hold this test's calls
        // alone.
        device.Played.Clear();
        HapticsHandler.PlayHaptic(HapticsHandler.HapticTypes.RigidImpact, true);
        h.RunFrames(3);
        HapticsHandler.PlayHaptic(HapticsHandler.HapticTypes.RigidImpact, true);
        Assert.Equal(new[] { "RigidImpact" }, device.Played);

        HapticsHandler.SoftImpactHaptic();
        HapticsHandler.SoftImpactHaptic();
        Assert.Equal(new[] { "RigidImpact", "SoftImpact", "SoftImpact" }, device.Played);
    }
}

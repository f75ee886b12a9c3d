/*
 * Checks that power-ups and coins trigger their sounds, and coins a haptic tap, in a running
 * economy scene. Each test notes how many effects were already heard, acts, runs frames until the
 * action has finished, and examines only the sounds added since.
 */
using System.Numerics;
using Vorlith.Tests.Cannon;
using Vorlith.Tests.Economy;

namespace Vorlith.Tests.Audio;

/// <summary>The power-ups and the coins, heard through the recording device.</summary>
public class EconomySoundTests
{
    /// <summary>
    /// Copied into a list, so the result is a snapshot that later frames do not change.
    /// </summary>
    static List<string> Effects(GameHarness h) => h.Audio.Played.Where(p => !p.Loop).Select(p => p.Clip).ToList();

    [Theory]
    [InlineData(PowerupTypes.ColorBomb, nameof(AudioType.PowerUpBlast))]
    [InlineData(PowerupTypes.Magnet, nameof(AudioType.MagnetPower))]
    [InlineData(PowerupTypes.Syringe, nameof(AudioType.PowerUpBlast))]
    public void A_power_up_sounds_when_equipped_and_again_when_it_lands(PowerupTypes type, string landing)
    {
        using var s = EconomyScenario.Ready(new CannonLevel
        {
            Cloud = [(2, "Red"), (3, "Blue"), (4, "Red")],
            Positions = [new(0f, 0f), new(1.1f, 0f), new(-1.1f, 0f)],
        });
        int before = Effects(s.H).Count;
        s.Equip(type);
        s.H.RunFrames(2);
        // Checked before the tap, so the sound can only come from equipping.
        Assert.Equal(nameof(AudioType.PowerUpSelect), Effects(s.H).Skip(before).First());
        s.Tap(s.Jelly(2, JellyTypes.Red));
        s.RunUntilCannonBack();
        var after = Effects(s.H).Skip(before).ToList();
        int select = after.IndexOf(nameof(AudioType.PowerUpSelect));
        // The search starts after the select sound, and a missing landing sound gives -1, which
        // fails the comparison too.
        Assert.True(after.IndexOf(landing, select + 1) > select, string.Join(", ", after));
    }

    [Fact]
    public void Coins_reaching_the_counter_clink_and_tap()
    {
        using var s = EconomyScenario.Ready();
        int before = Effects(s.H).Count;
        s.Coins.SpawnCurrency2D(new Vector3(270f, 480f, 0f), 10, "", false, 1f, 1f);
        s.H.RunUntil(() => s.Coins.CoinsInFlight == 0, 600);
        // Two more frames let the last coin's sound reach the device.
        s.H.RunFrames(2);
        int clinks = Effects(s.H).Skip(before).Count(c => c == nameof(AudioType.CoinCollect));
        // Only a minimum is required, so the test does not depend on how many coins fly or whether
        // close clinks are dropped.
        Assert.True(clinks >= 1, "no coin sound");
        var haptics = (Vorlith.Platform.RecordingHapticsDevice)s.Engine.Haptics;
        Assert.Contains("LightImpact", haptics.Played);
    }
}

/*
 * Drives the advert manager of a booted board by calling its event handlers directly, so no real
 * advert has to play. One test lets frames build up the interstitial timer, then checks what
 * resets it and which counters reach the store. The other switches advert states and reads the
 * engine's time scale and volume.
 */
using Vorlith.Tests.Board;

namespace Vorlith.Tests.Economy;

/// <summary>The advert facade: pacing, cooldown, counters and the freeze while an advert would show.</summary>
public class AdsManagerTests
{
    [Fact]
    public void The_facade_survives_a_reload_and_paces_interstitials_after_a_rewarded_video()
    {
        using var h = BoardScenario.BootBoard(1);
        var ads = AdsManager.Instance!;
        Assert.True(ads.GameObject.IsPersistent);
        h.RunFrames(60 * 31);
        Assert.True(ads.InterstitialTimer >= ads._interstitialDelay);

        ads.OnRewardedVideoAdRewardedEvent();
        Assert.Equal(0f, ads.InterstitialTimer);
        // The rewarded event set the timer to zero, so these frames must build the whole delay up
        // again.
        h.RunFrames(60 * 31);
        // The delay has passed but the cooldown too: due again.
        ads.ShowInterstitialWithTimer("level_end");
        Assert.Equal(0f, ads.InterstitialTimer);

        ads.OnRewardedVideoAdRewardedEvent();
        h.RunFrames(60 * 20);
        // This run is shorter than the previous one, so the request is refused. A refusal must
        // leave the timer as it was, not restart it.
        float before = ads.InterstitialTimer;
        ads.ShowInterstitialWithTimer("level_end");
        Assert.Equal(before, ads.InterstitialTimer);

        var store = h.Engine.Store;
        Assert.True(store.TryGetInt(AdsManager.KEY_TOTAL_RVS, out int rvs) && rvs == 2);
        Assert.True(store.TryGetInt(AdsManager.KEY_FIRST_RV, out int first) && first == 1);
        Assert.True(store.TryGetInt(AdsManager.KEY_FIRST_SESSION_RV, out int session) && session == 1);
        ads.OnInterstitialAdClosedEvent();
        Assert.True(store.TryGetInt(AdsManager.KEY_TOTAL_INTERSTITIALS, out int its) && its == 1);
    }

    [Fact]
    public void An_open_advert_freezes_and_silences_the_game_until_it_closes_and_a_stray_state_only_logs()
    {
        using var h = BoardScenario.BootBoard(1);
        AdsManager.AdState(ADStates.Open);
        Assert.Equal((0f, 0f), (h.Engine.Settings.TimeScale, h.Engine.Settings.GlobalVolume));
        AdsManager.AdState(ADStates.Close);
        Assert.Equal((1f, 1f), (h.Engine.Settings.TimeScale, h.Engine.Settings.GlobalVolume));
        // C# lets an enum hold a number it has no name for, which reaches the default branch.
        AdsManager.AdState((ADStates)7);
        Assert.Equal((1f, 1f), (h.Engine.Settings.TimeScale, h.Engine.Settings.GlobalVolume));
        Assert.Contains(h.Log.Lines, l => l.Message.Contains("[Advert]") && l.Message.Contains("Default state not handled"));
    }
}

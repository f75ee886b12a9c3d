using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.Economy;

/// <summary>Whether an advert is on screen.</summary>
public enum ADStates
{
    Open = 0,
    Close = 1,
}

/// <summary>
/// One place for banner, interstitial and rewarded-video adverts: events, the interstitial pacing timer,
/// the rewarded-video cooldown, the handlers an advert network would call, and lifetime counters.
/// </summary>
/// <remarks>
/// No advert network is connected on the desktop: the show operations show nothing, and nothing here
/// ever puts a fake advert in front of the player. A network would call the handlers below.
/// </remarks>
public sealed class AdsManager : PersistentSingleton<AdsManager>
{
    public const string KEY_FIRST_RV = "FirstRV";
    public const string KEY_FIRST_SESSION_RV = "FirstSessionRV";
    public const string KEY_TOTAL_RVS = "TotalNumberOfRvsWatched";
    public const string KEY_TOTAL_INTERSTITIALS = "TotalNumberOfInterstitialWatched";
    public const string LOG_TAG = "Advert";

    /// <summary>Seconds between interstitials.</summary>
    public float _interstitialDelay = 30f;
    /// <summary>Seconds after a rewarded video during which no interstitial is due.</summary>
    public float _rvCooldown = 30f;
    bool _isRvLoaded;
    float _interstitialTimer;
    float _rvCooldownTimer;

    // For a banner network's listeners; no code of the game raises it.
#pragma warning disable CS0067
    public event Action<bool>? OnBannerVisible;
#pragma warning restore CS0067
    public event Action? OnShowingRV;
    public event Action? OnRVAvailabiltyChanged;
    public event Action? OnRVSuccessCallback;

    public bool IsRvLoaded => _isRvLoaded;
    public bool IsInterstitialAvailable => true;
    public bool IsRewardVideoAvailable => true;
    public float InterstitialTimer => _interstitialTimer;
    public float RvCooldownTimer => _rvCooldownTimer;

    public void AddOnBannerVisible(Action<bool> listener) => OnBannerVisible += listener;
    public void RemoveOnBannerVisible(Action<bool> listener) => OnBannerVisible -= listener;
    public void AddOnShowingRV(Action listener) => OnShowingRV += listener;
    public void RemoveOnShowingRV(Action listener) => OnShowingRV -= listener;
    public void AddOnRVAvailabiltyChanged(Action listener) => OnRVAvailabiltyChanged += listener;
    public void RemoveOnRVAvailabiltyChanged(Action listener) => OnRVAvailabiltyChanged -= listener;
    public void AddOnRVSuccessCallback(Action listener) => OnRVSuccessCallback += listener;
    public void RemoveOnRVSuccessCallback(Action listener) => OnRVSuccessCallback -= listener;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_interstitialTimer < _interstitialDelay) _interstitialTimer += dt;
        if (_rvCooldownTimer >= 0f) _rvCooldownTimer -= dt;
    }

    public void ShowBanner() { }
    public void ShowInterstitial(string placementName) { }
    public void ShowInterstitialWithAttempts(string placementName, int attemptsBetweenIs) { }
    public void SetInterstitialDelay() { }

    /// <summary>The pacing check: due once the delay has passed and no rewarded video was watched recently.</summary>
    public void ShowInterstitialWithTimer(string placementName)
    {
        if (_interstitialTimer >= _interstitialDelay && _rvCooldownTimer <= 0f) _interstitialTimer = 0f;
    }

    public void ShowRewardedAd(string placement) => OnShowingRV?.Invoke();

    public void OnRewardedVideoAdRewardedEvent()
    {
        _interstitialTimer = 0f;
        _rvCooldownTimer = _rvCooldown;
        OnRVSuccessCallback?.Invoke();
        var store = Engine.Store;
        if (!store.HasKey(KEY_FIRST_RV)) store.SetInt(KEY_FIRST_RV, 1);
        if (SaveManager.LoadInt(KEY_FIRST_SESSION_RV, 0) == 0) store.SetInt(KEY_FIRST_SESSION_RV, 1);
        store.SetInt(KEY_TOTAL_RVS, SaveManager.LoadInt(KEY_TOTAL_RVS, 0) + 1);
    }

    public void OnRewardedVideoAvailabilityChangedEvent(bool isAvailable)
    {
        _isRvLoaded = isAvailable;
        OnRVAvailabiltyChanged?.Invoke();
    }

    public void OnRewardedVideoAdStartedEvent() => AdState(ADStates.Open);
    public void OnRewardedVideoAdClosedEvent() => AdState(ADStates.Close);
    public void OnRewardedVideoAdShowFailedEvent() { }
    public void OnInterstitialAdOpenedEvent() => AdState(ADStates.Open);

    public void OnInterstitialAdClosedEvent()
    {
        _interstitialTimer = 0f;
        AdState(ADStates.Close);
        Engine.Store.SetInt(KEY_TOTAL_INTERSTITIALS, SaveManager.LoadInt(KEY_TOTAL_INTERSTITIALS, 0) + 1);
    }

    public void OnInterstitialAdShowFailedEvent() { }
    public void OnInterstitialAdClickedEvent() { }
    public void OnInterstitialAdReadyEvent() { }
    public void OnInterstitialAdLoadFailedEvent() { }
    public void OnBannerAdLoadedEvent() { }
    public void OnBannerAdClickedEvent() { }
    public void OnBannerAdLoadFailedEvent() { }

    /// <summary>While an advert is on screen the game stands still and falls silent.</summary>
    public static void AdState(ADStates state)
    {
        var settings = GameContext.Engine.Settings;
        switch (state)
        {
            case ADStates.Open:
                settings.TimeScale = 0f;
                settings.GlobalVolume = 0f;
                break;
            case ADStates.Close:
                settings.TimeScale = 1f;
                settings.GlobalVolume = 1f;
                break;
            default:
                Logger.LogError(LOG_TAG, "Default state not handled");
                break;
        }
    }
}

/*
 * Sets the contract through which the game loads and shows ads by ad unit id and hears what became
 * of them. The load and show methods return nothing, so their outcome arrives through the events,
 * and a handler has to be attached before the call whose result it needs. Rewarded ads and
 * interstitials share the same load, ready and show pattern; the banner has no ready check and is
 * shown, hidden and destroyed instead.
 */
namespace Engine.Platform.Native;

/// <summary>The ad-mediation SDK: rewarded ads, interstitials and a banner, with their events on the main thread.</summary>
public interface IAdMediationSdk
{
    event Action<AdSdkConfiguration> SdkInitialized;

    event Action<string, AdInfo> RewardedAdLoaded;
    event Action<string, AdErrorInfo> RewardedAdLoadFailed;
    event Action<string, AdInfo> RewardedAdDisplayed;
    event Action<string, AdInfo> RewardedAdClicked;
    event Action<string, AdInfo> RewardedAdRevenuePaid;
    event Action<string, AdInfo> RewardedAdHidden;
    /// <summary>
    /// Carries the error as well as the ad's info, unlike a load failure, which has no ad to
    /// describe.
    /// </summary>
    event Action<string, AdErrorInfo, AdInfo> RewardedAdFailedToDisplay;
    /// <summary>
    /// The reward has its own event, separate from RewardedAdHidden, so a handler of the hidden
    /// event alone cannot tell whether one was earned.
    /// </summary>
    event Action<string, AdReward, AdInfo> RewardedAdReceivedReward;

    event Action<string, AdInfo> InterstitialLoaded;
    event Action<string, AdErrorInfo> InterstitialLoadFailed;
    event Action<string, AdInfo> InterstitialDisplayed;
    event Action<string, AdInfo> InterstitialClicked;
    event Action<string, AdInfo> InterstitialRevenuePaid;
    event Action<string, AdInfo> InterstitialHidden;
    event Action<string, AdErrorInfo, AdInfo> InterstitialFailedToDisplay;

    event Action<string, AdInfo> BannerLoaded;
    event Action<string, AdErrorInfo> BannerLoadFailed;
    event Action<string, AdInfo> BannerClicked;
    event Action<string, AdInfo> BannerRevenuePaid;
    event Action<string, AdInfo> BannerExpanded;
    event Action<string, AdInfo> BannerCollapsed;

    void SetSdkKey(string key);
    void SetUserId(string userId);
    void InitializeSdk();
    AdSdkConfiguration GetSdkConfiguration();

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string placement, string customData);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string placement, string customData);

    void ShowBanner(string adUnitId);
    void StartBannerAutoRefresh(string adUnitId);
    void StopBannerAutoRefresh(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);
}

namespace TQ;

/// <summary>Rewarded and full-screen ads that the native layer serves through its HW calls.</summary>
public class TQHWAdSDKManager : NativeAdFacade
{
    public override void Start() => Init();

    public void Init() => Bridge.InitHWAdRewardedVideo();
    public void ShowFullScreenAds() => Bridge.ShowHWFullScreenAds();
    public void TryLoadRewardedAd() => Bridge.TryLoadHWRewardedAd();
}

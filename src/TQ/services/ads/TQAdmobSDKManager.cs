namespace TQ;

/// <summary>Rewarded and full-screen ads that the native layer serves through its AdMob calls.</summary>
public class TQAdmobSDKManager : NativeAdFacade
{
    public override void Start() => Init();

    public void Init() => Bridge.InitAdmobRewardedVideo();
    public void ShowFullScreenAds() => Bridge.ShowFullScreenAds();
    public void TryLoadRewardedAd() => Bridge.TryLoadRewardedAd();
    public void SetAdPlacement(string placement) => Bridge.SetAdPlacement(placement);
}

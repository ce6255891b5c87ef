/*
 * Plays the part of an ad-mediation SDK by turning calls into rule lookups and engine messages
 * into C# events. Each public command goes to NativeResponder under the name in Class, and replies
 * return through NativeCallbackReceiver under "AdMediation." names, which the constructor binds to
 * the events. A loaded message puts the ad unit into a ready set, and showing the ad takes it out
 * again, so a load has to be answered before each show. While the fake ad is open, its buttons
 * send further messages instead of raising events directly, so scripted and clicked events take
 * the same path.
 */
namespace Engine.Platform.Native;

/// <summary>
/// The desktop's ad-mediation SDK. Loads and initialisation answer from the behaviour rules (by default
/// every load succeeds); a shown ad is the fake full-screen ad over the game, whose buttons grant the reward
/// and close it. Every event comes back as an engine message to "NativeSdkCallbacks" and is raised from there.
/// </summary>
public sealed class DesktopAdMediationSdk : IAdMediationSdk
{
    public const string Class = "AdMediationSdk";
    /// <summary>
    /// Send and On both put this in front of the event name, so the two sides meet on names such as
    /// "AdMediation.RewardedAdHidden".
    /// </summary>
    const string Prefix = "AdMediation.";

    public event Action<AdSdkConfiguration> SdkInitialized;
    public event Action<string, AdInfo> RewardedAdLoaded;
    public event Action<string, AdErrorInfo> RewardedAdLoadFailed;
    public event Action<string, AdInfo> RewardedAdDisplayed;
    public event Action<string, AdInfo> RewardedAdClicked;
    public event Action<string, AdInfo> RewardedAdRevenuePaid;
    public event Action<string, AdInfo> RewardedAdHidden;
    public event Action<string, AdErrorInfo, AdInfo> RewardedAdFailedToDisplay;
    public event Action<string, AdReward, AdInfo> RewardedAdReceivedReward;
    public event Action<string, AdInfo> InterstitialLoaded;
    public event Action<string, AdErrorInfo> InterstitialLoadFailed;
    public event Action<string, AdInfo> InterstitialDisplayed;
    public event Action<string, AdInfo> InterstitialClicked;
    public event Action<string, AdInfo> InterstitialRevenuePaid;
    public event Action<string, AdInfo> InterstitialHidden;
    public event Action<string, AdErrorInfo, AdInfo> InterstitialFailedToDisplay;
    public event Action<string, AdInfo> BannerLoaded;
    public event Action<string, AdErrorInfo> BannerLoadFailed;
    public event Action<string, AdInfo> BannerClicked;
    public event Action<string, AdInfo> BannerRevenuePaid;
    public event Action<string, AdInfo> BannerExpanded;
    public event Action<string, AdInfo> BannerCollapsed;

    /// <summary>
    /// Holds the units that are loaded and not yet shown; rewarded and interstitial ads are kept
    /// apart, so loading one kind does not make the other ready under the same id.
    /// </summary>
    readonly HashSet<string> readyRewarded = new();
    readonly HashSet<string> readyInterstitial = new();
    /// <summary>
    /// Starts with an empty country code, so GetSdkConfiguration returns an object even before the
    /// SDK has initialised.
    /// </summary>
    AdSdkConfiguration configuration = new() { CountryCode = "" };

    /// <summary>
    /// Binds every message before a command can be issued on this instance, so no reply to its own
    /// calls can come too early. The names must equal what Show builds from its kind, for example
    /// "Interstitial" + "Hidden".
    /// </summary>
    public DesktopAdMediationSdk()
    {
        On("SdkInitialized", e =>
        {
            // Stored before the event is raised, so a subscriber that calls GetSdkConfiguration
            // sees the new country; the default rule makes it "US".
            configuration = new AdSdkConfiguration { CountryCode = e.CountryCode ?? "" };
            SdkInitialized?.Invoke(configuration);
        });
        // The unit becomes ready before the event is raised, so a subscriber may show the ad from
        // inside its handler. A missing id is stored as "", the same key that the ready check and
        // Show use for null.
        On("RewardedAdLoaded", e => { readyRewarded.Add(e.AdUnitId ?? ""); RewardedAdLoaded?.Invoke(e.AdUnitId, Info(e, "REWARDED")); });
        On("RewardedAdLoadFailed", e => RewardedAdLoadFailed?.Invoke(e.AdUnitId, Error(e)));
        On("RewardedAdDisplayed", e => RewardedAdDisplayed?.Invoke(e.AdUnitId, Info(e, "REWARDED")));
        On("RewardedAdClicked", e => RewardedAdClicked?.Invoke(e.AdUnitId, Info(e, "REWARDED")));
        On("RewardedAdRevenuePaid", e => RewardedAdRevenuePaid?.Invoke(e.AdUnitId, Info(e, "REWARDED")));
        // Closes the card here as well as on its own button, because a behaviour rule can send
        // this message while the card is still open.
        On("RewardedAdHidden", e => { FakeFullScreenAd.Close(); RewardedAdHidden?.Invoke(e.AdUnitId, Info(e, "REWARDED")); });
        On("RewardedAdFailedToDisplay", e => { FakeFullScreenAd.Close(); RewardedAdFailedToDisplay?.Invoke(e.AdUnitId, Error(e), Info(e, "REWARDED")); });
        // A message without a reward, such as the one sent by the card's button, grants 1 "coins".
        On("RewardedAdReceivedReward", e => RewardedAdReceivedReward?.Invoke(e.AdUnitId, e.Reward ?? new AdReward { Label = "coins", Amount = 1 }, Info(e, "REWARDED")));
        On("InterstitialLoaded", e => { readyInterstitial.Add(e.AdUnitId ?? ""); InterstitialLoaded?.Invoke(e.AdUnitId, Info(e, "INTER")); });
        On("InterstitialLoadFailed", e => InterstitialLoadFailed?.Invoke(e.AdUnitId, Error(e)));
        On("InterstitialDisplayed", e => InterstitialDisplayed?.Invoke(e.AdUnitId, Info(e, "INTER")));
        On("InterstitialClicked", e => InterstitialClicked?.Invoke(e.AdUnitId, Info(e, "INTER")));
        On("InterstitialRevenuePaid", e => InterstitialRevenuePaid?.Invoke(e.AdUnitId, Info(e, "INTER")));
        On("InterstitialHidden", e => { FakeFullScreenAd.Close(); InterstitialHidden?.Invoke(e.AdUnitId, Info(e, "INTER")); });
        On("InterstitialFailedToDisplay", e => { FakeFullScreenAd.Close(); InterstitialFailedToDisplay?.Invoke(e.AdUnitId, Error(e), Info(e, "INTER")); });
        On("BannerLoaded", e => BannerLoaded?.Invoke(e.AdUnitId, Info(e, "BANNER")));
        On("BannerLoadFailed", e => BannerLoadFailed?.Invoke(e.AdUnitId, Error(e)));
        On("BannerClicked", e => BannerClicked?.Invoke(e.AdUnitId, Info(e, "BANNER")));
        On("BannerRevenuePaid", e => BannerRevenuePaid?.Invoke(e.AdUnitId, Info(e, "BANNER")));
        On("BannerExpanded", e => BannerExpanded?.Invoke(e.AdUnitId, Info(e, "BANNER")));
        On("BannerCollapsed", e => BannerCollapsed?.Invoke(e.AdUnitId, Info(e, "BANNER")));
    }

    /// <summary>
    /// The receiver is given the prefixed name, while the reader gets the class and the bare event
    /// name. Text for which the reader returns null raises no event and changes no ready set.
    /// </summary>
    static void On(string eventName, Action<NativeEventText> raise) =>
        NativeCallbackReceiver.On(Prefix + eventName, text =>
        {
            var e = NativeEventText.Read(Class, eventName, text);
            if (e != null) raise(e);
        });

    /// <summary>
    /// Details in the message replace this default as a whole; they are not merged field by field,
    /// and the format argument counts only when the message has none. Revenue is 0, so desktop ads
    /// add nothing to revenue totals.
    /// </summary>
    static AdInfo Info(NativeEventText e, string format) => e.AdInfo ?? new AdInfo
    {
        AdUnitIdentifier = e.AdUnitId,
        AdFormat = format,
        NetworkName = "Desktop",
        NetworkPlacement = "desktop",
        Placement = null,
        Revenue = 0,
    };

    /// <summary>
    /// Gives load and display failures a non-null error even if the message names only the ad unit.
    /// </summary>
    static AdErrorInfo Error(NativeEventText e) => e.ErrorInfo ?? new AdErrorInfo { Code = -1, Message = "desktop stand-in" };

    /// <summary>
    /// Builds the smallest payload the handlers need: for the id "u1" the text is
    /// {"adUnitId":"u1"}. Ad details and reward are left out, so Info and the reward handler fill
    /// in their defaults.
    /// </summary>
    static void Send(string eventName, string adUnitId, int frames = 1) =>
        NativeMessageSchedule.Send(NativeCallbackReceiver.ObjectName, Prefix + eventName,
            "{\"adUnitId\":\"" + NativeResponder.Fill("{arg0}", new object[] { adUnitId }) + "\"}", frames);

    public void SetSdkKey(string key) => NativeResponder.Respond(Class, nameof(SetSdkKey), key);
    public void SetUserId(string userId) => NativeResponder.Respond(Class, nameof(SetUserId), userId);
    public void InitializeSdk() => NativeResponder.Respond(Class, nameof(InitializeSdk));

    public AdSdkConfiguration GetSdkConfiguration() => configuration;

    public void LoadRewardedAd(string adUnitId) => NativeResponder.Respond(Class, nameof(LoadRewardedAd), adUnitId);

    /// <summary>
    /// A value returned by a rule wins over the ready set, so a rule can report an ad as ready that
    /// Show will still refuse, because Show looks only at the set.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId) =>
        NativeResponder.Value(NativeResponder.Respond(Class, nameof(IsRewardedAdReady), adUnitId), readyRewarded.Contains(adUnitId ?? ""));

    /// <summary>
    /// The call is recorded before the card's messages are queued. The rule's return value is not
    /// used here, and placement and customData go no further than the responder.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string placement, string customData)
    {
        NativeResponder.Respond(Class, nameof(ShowRewardedAd), adUnitId, placement, customData);
        Show(readyRewarded, "RewardedAd", "Rewarded ad", adUnitId, "RewardedAdReceivedReward");
    }

    // A shown ad is the fake card; the SDK's display and revenue reports follow on the next frame.
    static void Show(HashSet<string> ready, string kind, string title, string adUnitId, string rewardEvent)
    {
        // Removing the id both tests and spends the load: a second show without a new load finds
        // nothing, opens no card and reports, for instance, "RewardedAdFailedToDisplay".
        if (!ready.Remove(adUnitId ?? ""))
        {
            Send(kind + "FailedToDisplay", adUnitId);
            return;
        }
        Send(kind + "Displayed", adUnitId);
        Send(kind + "RevenuePaid", adUnitId);
        // Lives in the two callbacks of this one show, so pressing the reward button twice still
        // sends one reward, and the next show starts afresh.
        bool rewarded = false;
        // Interstitials pass a null rewardEvent, which turns the reward option off; onReward would
        // otherwise have no event name to send. Closing reports "Hidden" whether or not the reward
        // was taken.
        FakeFullScreenAd.Show(title, rewardEvent != null,
            onReward: () => { if (rewarded) return; rewarded = true; Send(rewardEvent, adUnitId); },
            onClose: () => Send(kind + "Hidden", adUnitId));
    }

    public void LoadInterstitial(string adUnitId) => NativeResponder.Respond(Class, nameof(LoadInterstitial), adUnitId);

    public bool IsInterstitialReady(string adUnitId) =>
        NativeResponder.Value(NativeResponder.Respond(Class, nameof(IsInterstitialReady), adUnitId), readyInterstitial.Contains(adUnitId ?? ""));

    public void ShowInterstitial(string adUnitId, string placement, string customData)
    {
        // Same path as a rewarded ad, but with the interstitial set and a null reward event.
        NativeResponder.Respond(Class, nameof(ShowInterstitial), adUnitId, placement, customData);
        Show(readyInterstitial, "Interstitial", "Interstitial", adUnitId, null);
    }

    public void ShowBanner(string adUnitId) => NativeResponder.Respond(Class, nameof(ShowBanner), adUnitId);
    public void StartBannerAutoRefresh(string adUnitId) => NativeResponder.Respond(Class, nameof(StartBannerAutoRefresh), adUnitId);
    public void StopBannerAutoRefresh(string adUnitId) => NativeResponder.Respond(Class, nameof(StopBannerAutoRefresh), adUnitId);
    public void HideBanner(string adUnitId) => NativeResponder.Respond(Class, nameof(HideBanner), adUnitId);
    public void DestroyBanner(string adUnitId) => NativeResponder.Respond(Class, nameof(DestroyBanner), adUnitId);
}

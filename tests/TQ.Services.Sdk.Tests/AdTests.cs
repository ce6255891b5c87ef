/*
 * Drives AdManager against a scripted ad SDK and checks the native calls it makes and the answers
 * its callbacks get. A test starts the hub with StartHub, optionally passing a rule that replaces
 * the SDK's answer to one method, and then takes AdManager.Instance. SDK events travel as text
 * messages to the native callback receiver and are handled on a later frame, so a test raises an
 * event or lets the fake SDK answer, steps frames, and only then checks. Calls gives the recorded
 * native calls, whose counts show when a load or show went out.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class AdTests
{
    const string Ads = DesktopAdMediationSdk.Class;
    const string Unit = "c3e5b1d28f0a6e94";
    const string To = NativeCallbackReceiver.ObjectName;

    /// <summary>
    /// The string is not interpolated, so {arg0} reaches the rule as literal text instead of being
    /// filled in here.
    /// </summary>
    static string Event(string name) => SendAnswer(To, "AdMediation." + name, "{\"adUnitId\":\"{arg0}\"}");
    static string Fail => Event("RewardedAdLoadFailed");
    static string Loaded => Event("RewardedAdLoaded");

    /// <summary>
    /// Sends an SDK event with no native call behind it, which lets a test choose the order, such
    /// as a reward that comes after the close. The tests step a frame before they look at the
    /// effect.
    /// </summary>
    static void Raise(string name, string text = "{\"adUnitId\":\"" + Unit + "\"}") => Messages.Send(To, "AdMediation." + name, text);

    sealed class ScriptedInput : IInputSource
    {
        public Vector2 Position;
        public bool Down;
        /// <summary>
        /// Only button 0 is written. Click changes the fields between steps, so each step sees one
        /// position and one button state.
        /// </summary>
        public void Sample(InputState s) { s.MousePosition = Position; s.ButtonsHeld[0] = Down; }
    }

    /// <summary>
    /// The answers are used up one per load: seven failures, a success, a failure, a success. The
    /// expected gaps add up to 190 seconds and the seven arrival frames to 1.75, so the 200 seconds
    /// the loop allows are enough for eight loads.
    /// </summary>
    [Fact]
    public void FailedLoadsBackOffTwoToSixtyFourSecondsAndASuccessResetsIt()
    {
        var answers = Enumerable.Repeat(Fail, 7).Append(Loaded).Append(Fail).Append(Loaded).ToArray();
        StartHub(behaviour: Rule(Ads, "LoadRewardedAd", answers));
        var ads = AdManager.Instance;
        var times = new List<double>();
        const double dt = 0.25;
        for (int i = 0; i < 4 * 200 && times.Count < 8; i++)
        {
            // Compares the number of loads with the times already kept, so one time is stored for
            // each new load. The clock is read before the step moves it on.
            if (Calls(Ads, "LoadRewardedAd").Count > times.Count) times.Add(Time.GameTimeAsDouble);
            Runtime.Step(dt);
        }
        // Each gap is the delay plus the frame in which the failure arrived.
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a - dt, 6)).ToArray();
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, gaps);
        // The loop still steps once after noticing the eighth load, which brings in its success
        // and puts the counter back to 0.
        Assert.Equal(0, ads.retryAttemptReward);
        // After the success the next failure waits 2 seconds again.
        ads.LoadRewardedAd();
        // This count includes the ninth load, which draws the scripted failure that the next step
        // delivers.
        int before = Calls(Ads, "LoadRewardedAd").Count;
        Runtime.Step(dt);
        Assert.Equal(1, ads.retryAttemptReward);
        // Seven steps make 1.75 seconds, still short of the delay. The eighth reaches 2.0 and the
        // load goes out.
        for (int i = 0; i < 7; i++) Runtime.Step(dt);
        Assert.Equal(before, Calls(Ads, "LoadRewardedAd").Count);
        Runtime.Step(dt);
        Assert.Equal(before + 1, Calls(Ads, "LoadRewardedAd").Count);
        Runtime.Step(dt);
        Assert.Equal(0, ads.retryAttemptReward);
        // The delay is 2 to the power of the attempt, with the exponent held at 6: attempt 3 gives
        // 8, while attempts 6 and 30 both give 64.
        Assert.Equal(new[] { 2f, 4f, 8f, 64f, 64f }, new[] { 1, 2, 3, 6, 30 }.Select(AdManager.RetryDelay));
    }

    /// <summary>
    /// Answer 0 means the reward was earned. The reward event only sets _rewardOK; the callback
    /// waits for the close, which answers, clears both fields and starts the next load.
    /// </summary>
    [Fact]
    public void AShownAdOverTheGameGrantsTheRewardAndClosesThroughItsButtons()
    {
        StartHub();
        var input = new ScriptedInput();
        InputSystem.Source = input;
        var ads = AdManager.Instance;
        // Showing needs a ready ad, so the load's answer must have arrived first.
        Frames(2);
        Assert.True(ads.IsRewardedAdReady());
        var got = new List<int>();
        using var log = Log.Capture();
        ads.ShowRewardedAd(got.Add);
        Assert.Contains(log.Lines, l => l.Message == "AdManager:==================== ShowRewardedAd");
        Assert.Equal(new object[] { Unit, null, null }, Assert.Single(Calls(Ads, "ShowRewardedAd")).Args);
        Assert.True(FakeFullScreenAd.IsShowing);
        Frames(1);
        Click(input, FakeFullScreenAd.RewardButtonName);
        Assert.True(ads._rewardOK);
        Assert.Empty(got);
        Click(input, FakeFullScreenAd.CloseButtonName);
        Assert.Equal(new[] { 0 }, got);
        Assert.Null(ads._rewardCallback);
        Assert.False(ads._rewardOK);
        Frames(1);
        Assert.False(FakeFullScreenAd.IsShowing);
        // Closing loads the next ad at once.
        Assert.Equal(2, Calls(Ads, "LoadRewardedAd").Count);
        Assert.True(ads.IsRewardedAdReady());
    }

    /// <summary>
    /// Presses a button of the fake ad through the input system instead of calling it. Corners 0
    /// and 2 are opposite, so their average is the centre. Press and release need a step each to be
    /// sampled, and the third step gives the message raised by the button a frame to be handled.
    /// </summary>
    static void Click(ScriptedInput input, string button)
    {
        var rt = FakeFullScreenAd.FindButton(button).SceneObject.RectTransform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        input.Position = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        input.Down = true; Runtime.Step(0.016);
        input.Down = false; Runtime.Step(0.016);
        Runtime.Step(0.016);
    }

    /// <summary>
    /// A close with no reward before it answers 1 and ends the matter: the late reward still sets
    /// the flag, but no second answer follows.
    /// </summary>
    [Fact]
    public void ClosedWithoutARewardAnswersOneAndALateRewardIsNotReported()
    {
        StartHub();
        var ads = AdManager.Instance;
        Frames(1);
        var got = new List<int>();
        ads.ShowRewardedAd(got.Add);
        Raise("RewardedAdHidden");
        Frames(1);
        Assert.Equal(new[] { 1 }, got);
        Raise("RewardedAdReceivedReward");
        Frames(1);
        Assert.Equal(new[] { 1 }, got);
        Assert.True(ads._rewardOK);
        Frames(1);
        ads.ShowRewardedAd(got.Add);
        // The late reward had left the flag set, so showing must clear it, or this ad would begin
        // as already rewarded.
        Assert.False(ads._rewardOK);
    }

    /// <summary>
    /// A display failure answers 1 like an unrewarded close, but it does not clear the delegate, so
    /// the hidden event that follows calls it a second time.
    /// </summary>
    [Fact]
    public void ADisplayFailureAnswersOneKeepsTheDelegateAndReloads()
    {
        StartHub();
        var ads = AdManager.Instance;
        Frames(1);
        var got = new List<int>();
        ads.ShowRewardedAd(got.Add);
        int loads = Calls(Ads, "LoadRewardedAd").Count;
        Raise("RewardedAdFailedToDisplay");
        Frames(1);
        Assert.Equal(new[] { 1 }, got);
        Assert.NotNull(ads._rewardCallback);
        Assert.Equal(loads + 1, Calls(Ads, "LoadRewardedAd").Count);
        Raise("RewardedAdHidden");
        Frames(1);
        Assert.Equal(new[] { 1, 1 }, got);
    }

    /// <summary>
    /// The answer "{}" carries no loaded event, so no ad becomes ready. The new callbacks throw if
    /// called, and the earlier one must not be replaced by a show that is refused.
    /// </summary>
    [Fact]
    public void ShowingWithoutAReadyAdDoesNothing()
    {
        StartHub(behaviour: Rule(Ads, "LoadRewardedAd", "{}"));
        var ads = AdManager.Instance;
        Frames(2);
        Action<int> earlier = _ => { };
        ads._rewardCallback = earlier;
        ads.ShowRewardedAd(_ => throw new InvalidOperationException());
        Assert.Same(earlier, ads._rewardCallback);
        Assert.Empty(Calls(Ads, "ShowRewardedAd"));
        Assert.False(FakeFullScreenAd.IsShowing);
        ads.ShowInterstitial(_ => throw new InvalidOperationException());
        Assert.Empty(Calls(Ads, "ShowInterstitial"));
    }

    /// <summary>
    /// The codes differ from those of a rewarded ad: 0 is displayed and 1 is closed. The delegate
    /// also stays set after the close.
    /// </summary>
    [Fact]
    public void OneInterstitialYieldsDisplayedThenClosedOnTheSameDelegate()
    {
        StartHub();
        var ads = AdManager.Instance;
        // This set-up makes the first of the two loads counted at the end; closing the ad makes
        // the second.
        ads.InitializeInterstitialAds();
        Frames(2);
        var got = new List<int>();
        ads.ShowInterstitial(got.Add);
        Frames(1);
        Assert.Equal(new[] { 0 }, got);
        FakeFullScreenAd.FindButton(FakeFullScreenAd.CloseButtonName).OnPointerClick(new PointerEventData());
        Assert.Null(FakeFullScreenAd.FindButton(FakeFullScreenAd.RewardButtonName));
        Frames(1);
        Assert.Equal(new[] { 0, 1 }, got);
        Assert.NotNull(ads._interstitialAdCallback);
        Assert.Equal(2, Calls(Ads, "LoadInterstitial").Count);
    }

    /// <summary>
    /// Set-up adds handlers without removing the earlier ones, so after two set-ups one failure is
    /// answered twice and starts two loads.
    /// </summary>
    [Fact]
    public void RepeatedSetUpRegistersTheHandlersAgain()
    {
        StartHub();
        var ads = AdManager.Instance;
        Frames(1);
        ads.InitializeRewardedAds();
        Frames(1);
        // Counted after the second set-up has made its own load, so the two extra loads below come
        // from the failure alone.
        int loads = Calls(Ads, "LoadRewardedAd").Count;
        var got = new List<int>();
        ads.ShowRewardedAd(got.Add);
        Raise("RewardedAdFailedToDisplay");
        Frames(1);
        Assert.Equal(new[] { 1, 1 }, got);
        Assert.Equal(loads + 2, Calls(Ads, "LoadRewardedAd").Count);
    }

    [Fact]
    public void PaidImpressionsBecomeTheNineKeyRevenueJsonOnlyWithACallback()
    {
        StartHub();
        var ads = AdManager.Instance;
        ads.InitializeBannerAds();
        Frames(2);
        const string impression = "{\"adUnitId\":\"banner-1\",\"adInfo\":{\"revenue\":0.00125,\"networkName\":\"Net \\\"A\\\"\",\"adUnitIdentifier\":\"banner-1\",\"placement\":null,\"networkPlacement\":\"np\",\"adFormat\":\"BANNER\"}}";
        Raise("BannerRevenuePaid", impression);
        // No callback is set yet, so this impression is dropped and not held back: the list filled
        // later has a single entry.
        Frames(1);
        var got = new List<string>();
        ads.SetAdRevenuePaidEventCallback(got.Add);
        Raise("BannerRevenuePaid", impression);
        Frames(1);
        // The exact text pins the key order, the JSON null for a missing placement and the escaped
        // quotes. The country code and ad type are not in the impression and are added on the way.
        Assert.Equal("{\"revenue\":0.00125,\"country_code\":\"US\",\"network_name\":\"Net \\\"A\\\"\",\"ad_unit_Id\":\"banner-1\",\"ad_unit_identifier\":\"banner-1\"," +
                     "\"placement\":null,\"network_placement\":\"np\",\"ad_format\":\"BANNER\",\"ad_type\":\"banner\"}", Assert.Single(got));
        // Showing a rewarded ad also brings a revenue event, which becomes the second entry.
        ads.ShowRewardedAd(_ => { });
        Frames(1);
        Assert.Contains("\"ad_type\":\"reward\"", got[1]);
        using var doc = System.Text.Json.JsonDocument.Parse(got[1]);
        Assert.Equal(new[] { "revenue", "country_code", "network_name", "ad_unit_Id", "ad_unit_identifier", "placement", "network_placement", "ad_format", "ad_type" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Showing also starts the auto refresh, and hiding stops the refresh before it hides the
    /// banner.
    /// </summary>
    [Fact]
    public void BannerAndConsentCallsGoStraightThrough()
    {
        StartHub(behaviour: Rule(TQNativeSDKManager.PLUGIN_CLASS, "isPrivacyOptionsRequired", "{\"returns\":true}"));
        var ads = AdManager.Instance;
        NativeCallLog.Clear();
        ads.ShowBanner(); ads.HideBanner(); ads.DestroyBanner();
        Assert.Equal(new[] { "ShowBanner", "StartBannerAutoRefresh", "StopBannerAutoRefresh", "HideBanner", "DestroyBanner" }, Calls(Ads).Select(c => c.Method));
        Assert.All(Calls(Ads), c => Assert.Equal("YOUR_BANNER_AD_UNIT_ID", c.Args[0]));
        Assert.True(ads.IsPrivacyOptionsRequired());
        // Makes the second isPrivacyOptionsRequired call in the list below, so it puts the same
        // question to the bridge.
        Assert.True(ads.CheckCanRequestAds());
        ads.ShowPrivacyOptionsForm();
        Assert.Equal(new[] { "isPrivacyOptionsRequired", "isPrivacyOptionsRequired", "showPrivacyOptionsForm" }, Calls(TQNativeSDKManager.PLUGIN_CLASS).Select(c => c.Method));
    }

    [Fact]
    public void TheKeyAndUnitIdsAreSettingsAndTheKeyIsNeverLogged()
    {
        // Capture starts before the hub does, so the lines logged during start-up are searched as
        // well.
        using var log = Log.Capture();
        StartHub(config: new Dictionary<string, string> { [AdManager.KeySetting] = "key-from-config", [AdManager.RewardAdUnitIdSetting] = "unit-x" });
        var ads = AdManager.Instance;
        Frames(1);
        Assert.Equal("key-from-config", Calls(Ads, "SetSdkKey")[0].Args[0]);
        Assert.Equal("unit-x", Calls(Ads, "LoadRewardedAd")[0].Args[0]);
        Assert.Equal(NativePlatform.Device.DeviceUniqueIdentifier, Calls(Ads, "SetUserId")[0].Args[0]);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("key-from-config") || l.Message.Contains(AdManager.DefaultKey));
        Assert.Equal(86, AdManager.DefaultKey.Length);
    }
}

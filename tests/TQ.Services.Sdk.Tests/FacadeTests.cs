/*
 * Checks the two rewarded-ad facades, which forward calls to the native plugin and pass its
 * results to callbacks. Requests are checked in the native call log; results are fed in by calling
 * the Finish methods directly, as the plugin's answers would. A frame must run after a facade is
 * added before it initialises itself.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class FacadeTests
{
    const string Plugin = TQNativeSDKManager.PLUGIN_CLASS;

    [Fact]
    public void BothFacadesCallTheirNativeMethods()
    {
        StartHub();
        var go = new SceneObject("Ads");
        var admob = go.AddComponent<TQAdmobSDKManager>();
        var hw = go.AddComponent<TQHWAdSDKManager>();
        Frames(1);
        admob.TryLoadRewardedAd(); admob.ShowFullScreenAds(); admob.SetAdPlacement("daily");
        hw.TryLoadRewardedAd(); hw.ShowFullScreenAds();
        // SkipWhile drops what the hub's own start logged. Both init calls precede the requests
        // because the single frame above starts both components, in the order they were added.
        Assert.Equal(new[] { "initAdmobRewardedVideo", "initHWAdRewardedVideo", "tryLoadRewardedAd", "showFullScreenAds", "setAdPlacement",
                             "tryLoadHWRewardedAd", "showHWFullScreenAds" },
            Calls(Plugin).Select(c => c.Method).SkipWhile(m => m != "initAdmobRewardedVideo"));
        Assert.Equal("daily", Calls(Plugin, "setAdPlacement")[0].Args[0]);
    }

    [Fact]
    public void ResultsPassThroughUnchangedAndDelegatesStay()
    {
        StartHub();
        var admob = new SceneObject("Ads").AddComponent<TQAdmobSDKManager>();
        var got = new List<string>();
        admob.SetAdLoadedCallback(c => got.Add("loaded " + c));
        admob.SetAdShowCallback(c => got.Add("show " + c));
        admob.SetAdEarnedRewardCallback((c, t) => got.Add("reward " + c + " " + (t ?? "null")));
        // A result of 3 leaves AdLoaded false. After 0 and then 5 it is true, so a later nonzero
        // result does not clear it.
        admob.AdLoadedFinish(3);
        Assert.False(admob.AdLoaded);
        admob.AdLoadedFinish(0);
        admob.AdLoadedFinish(5);
        Assert.True(admob.AdLoaded);
        admob.ShowFullScreenAdFinish(1);
        admob.ShowFullScreenAdFinish(1);
        admob.EarnedRewardFinish(0, null);
        admob.SetAdShowCallback(c => got.Add("new show " + c));
        admob.ShowFullScreenAdFinish(0);
        Assert.Equal(new[] { "loaded 3", "loaded 0", "loaded 5", "show 1", "show 1", "reward 0 null", "new show 0" }, got);
        // With no callbacks set, results must still be accepted without an exception and update
        // AdLoaded.
        var bare = new SceneObject("Bare").AddComponent<TQHWAdSDKManager>();
        bare.AdLoadedFinish(0);
        bare.ShowFullScreenAdFinish(0);
        Assert.True(bare.AdLoaded);
    }

    [Fact]
    public void AFacadeStartingBeforeTheHubBringsItUp()
    {
        var root = StartRoot();
        new SceneObject("Ads").AddComponent<TQAdmobSDKManager>();
        // Adding the component is not enough to create the hub; that happens in the following
        // frame.
        Assert.Null(SDKManager.instance);
        Frames(1);
        Assert.NotNull(SDKManager.instance);
        Assert.Same(SDKManager.instance, root.SDKMgr);
        Assert.Single(Calls(Plugin, "initAdmobRewardedVideo"));
    }
}

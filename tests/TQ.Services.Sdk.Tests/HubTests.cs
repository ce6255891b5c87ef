/*
 * Checks how the hub is built, what it starts and how it is taken down. Reading SDKMgr on the root
 * creates the hub, which puts its components on the scene object named SDKManager and brings up
 * ads and, outside the Ru editions, consent. The tests read the order of these steps from the
 * native call log.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class HubTests
{
    const string Plugin = TQNativeSDKManager.PLUGIN_CLASS;

    [Fact]
    public void TheHubPutsItsComponentsOnOneObjectInOrderAndStartsTheAds()
    {
        var root = StartRoot();
        Assert.Null(SceneObject.Find("SDKManager"));
        // This first read builds the hub; the object was absent just before it.
        var hub = root.SDKMgr;
        var go = SceneObject.Find("SDKManager");
        Assert.NotNull(go);
        var kinds = go.GetComponents<Behaviour>().Select(c => c.GetType()).ToList();
        Assert.Equal(new[] { typeof(TQNativeSDKManager), typeof(TQLoginSDKManager), typeof(TQRuAdSDKManager), typeof(TQThirdReportSDKManager), typeof(TQKcpClient) }, kinds);
        Assert.Same(go.GetComponent<TQKcpClient>(), hub.KcpClient);
        Assert.Same(go.GetComponent<TQNativeSDKManager>(), hub.TQNativeSDKMgr);
        Assert.Same(go.GetComponent<TQThirdReportSDKManager>(), hub.TQThirdReportSDKMgr);
        Assert.Null(hub.NotificationSDKMgr);
        Assert.Same(hub, root.SDKMgr);
        // Reading the property again must return the same hub and not register a second one with
        // the root.
        Assert.Single(root.managerList.OfType<SDKManager>());
        // The ad mediation is up: its key, the install id as user id, then initialisation.
        var ads = Calls(DesktopAdMediationSdk.Class).Select(c => c.Method).ToList();
        Assert.Equal(new[] { "SetSdkKey", "SetUserId", "InitializeSdk" }, ads.Take(3));
        Assert.NotNull(EngineObject.FindFirstOfType<AdManager>());
    }

    [Fact]
    public void AContentObjectNamedSDKManagerIsReused()
    {
        var root = StartRoot();
        var content = new SceneObject("SDKManager");
        var hub = root.SDKMgr;
        Assert.Same(content, hub.TQNativeSDKMgr.SceneObject);
        // The five components are added to the object that was already there, which keeps its
        // identity.
        Assert.Equal(5, content.GetComponents<Behaviour>().Length);
    }

    /// <summary>
    /// The application identifier selects the edition: Dev and Global expect one consent call, the
    /// three Ru identifiers none.
    /// </summary>
    [Theory]
    [InlineData(Dev, 1)]
    [InlineData(Global, 1)]
    [InlineData(Ru, 0)]
    [InlineData("com.meadow.wz.game.rustore", 0)]
    [InlineData(RuHw, 0)]
    public void ConsentStartsOnceAfterTheAdsAndNeverInRuEditions(string identifier, int consentCalls)
    {
        StartHub(identifier);
        Frames(3);
        var all = NativeCallLog.Calls.ToList();
        var gdpr = all.FindAll(c => c.Class == Plugin && c.Method == "initGDPR");
        Assert.Equal(consentCalls, gdpr.Count);
        // Positions in the one shared call log give the order: consent must come after the
        // mediation's InitializeSdk.
        if (consentCalls == 1)
            Assert.True(all.IndexOf(gdpr[0]) > all.FindIndex(c => c.Class == DesktopAdMediationSdk.Class && c.Method == "InitializeSdk"));
        // The default answer of the desktop consent flow is "32" one frame later.
        Assert.Equal(consentCalls == 1, TQUMPManager.IsUMPFinish);
    }

    [Fact]
    public void LanguageAndTimeZoneAreTheNativeUtilitysAnswersUnchanged()
    {
        var behaviour = "{\"rules\":[" +
            "{\"class\":\"com.vemo.kl.androidlib.VesselUtils\",\"method\":\"GetLanguageAndCountry\",\"answers\":[{\"returns\":\"pt_BR\"}]}," +
            "{\"class\":\"com.vemo.kl.androidlib.VesselUtils\",\"method\":\"GetTimeZone\",\"answers\":[{\"returns\":\" Europe/Lisbon \"}]}]}";
        var hub = StartHub(behaviour: behaviour);
        Assert.Equal("pt_BR", hub.GetLanguage());
        // The spaces around the name are kept, which shows that the answer is not trimmed.
        Assert.Equal(" Europe/Lisbon ", hub.GetTimeZone());
        // One native call for each question.
        Assert.Equal(2, Calls(NativeUtils.UTILS_CLASS).Count);
    }

    [Fact]
    public void DestroyClearsTheInstanceAndLeavesTheObject()
    {
        var hub = StartHub();
        Assert.Same(hub, SDKManager.instance);
        // Only the static instance is cleared; the scene object and its components live on.
        hub.Destroy();
        Assert.Null(SDKManager.instance);
        Assert.NotNull(SceneObject.Find("SDKManager")?.GetComponent<TQLoginSDKManager>());
    }
}

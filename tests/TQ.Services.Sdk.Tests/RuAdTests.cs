using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class RuAdTests
{
    /// <summary>
    /// Inside this class the name hides the edition identifier Ru imported from SdkFixture, which
    /// is why the theory writes SdkFixture.Ru.
    /// </summary>
    const string Ru = DesktopRuAdSdk.Class;
    const string To = NativeCallbackReceiver.ObjectName;

    [Theory]
    [InlineData(Dev)]
    [InlineData(SdkFixture.Ru)]
    public void OutsideItsEditionTheComponentCallsNothing(string identifier)
    {
        var hub = StartHub(identifier);
        Frames(2);
        Assert.Empty(Calls(Ru));
        Assert.False(hub.TQRuAdSDKMgr.isInit);
    }

    [Fact]
    public void InItsEditionTheSdkStartsAndTheFirstVideoLoadsOnce()
    {
        var hub = StartHub(RuHw);
        // Loading waits for the answer to Init, which arrives as a message, so these frames let
        // both steps finish.
        Frames(2);
        Assert.Equal(new[] { "Init", "Load" }, Calls(Ru).Select(c => c.Method));
        Assert.Equal(TQRuAdSDKManager.APP_ID, Calls(Ru, "Init")[0].Args[0]);
        Assert.Equal(new object[] { TQRuAdSDKManager.AD_ID, null }, Calls(Ru, "Load")[0].Args);
        Assert.True(hub.TQRuAdSDKMgr.isInit);
        Assert.True(hub.TQRuAdSDKMgr.CheckReady());
    }

    [Fact]
    public void AFailedStartLoadsNothing()
    {
        var hub = StartHub(RuHw, Rule(Ru, "Init", SendAnswer(To, "RuAd.InitFinished", "{\"success\":false}")));
        Frames(2);
        Assert.False(hub.TQRuAdSDKMgr.isInit);
        Assert.Empty(Calls(Ru, "Load"));
    }

    [Fact]
    public void ARewardedShowCallsTheDelegateWithZeroOnEveryRewardAndReportsImpressions()
    {
        var ru = StartHub(RuHw).TQRuAdSDKMgr;
        Frames(2);
        var rewards = new List<int>();
        var impressions = new List<string>();
        ru.AddImpressionCallback(impressions.Add);
        ru.EnterAdScene();
        ru.ShowAD(rewards.Add);
        Assert.Equal(new object[] { TQRuAdSDKManager.AD_ID, "" }, Calls(Ru, "Show")[0].Args);
        // One frame brings the impression, before anything in the ad has been clicked.
        Frames(1);
        Assert.Equal(new[] { "{\"network\":\"desktop\",\"ecpm\":0}" }, impressions);
        FakeFullScreenAd.FindButton(FakeFullScreenAd.RewardButtonName).OnPointerClick(new PointerEventData());
        FakeFullScreenAd.FindButton(FakeFullScreenAd.CloseButtonName).OnPointerClick(new PointerEventData());
        Frames(1);
        Assert.Equal(new[] { 0 }, rewards);
        // This reward is sent by hand after the ad was closed and names another ad unit. The
        // delegate still runs, so it outlives the show and the unit is not compared.
        Messages.Send(To, "RuAd.Reward", "{\"adUnitId\":\"x\"}");
        Frames(1);
        Assert.Equal(new[] { 0, 0 }, rewards);
        // Nothing reloads after a show: the next show finds no video and is dropped.
        ru.ShowAD(_ => throw new InvalidOperationException());
        // The count is still one, so the second show never reached the SDK.
        Assert.Single(Calls(Ru, "Show"));
        // An impression without data is still reported, as an empty JSON object.
        ru.OnImpression("x", new Dictionary<string, object>());
        Assert.Equal("{}", impressions[^1]);
    }
}

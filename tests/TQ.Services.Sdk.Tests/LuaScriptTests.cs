using Engine;
using Engine.Scripting;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

/// <summary>The services as the game's scripts use them, through the real Lua runtime.</summary>
public class LuaScriptTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose can close it after the case; it stays null if the case fails
    /// before making one.
    /// </summary>
    LuaEnvironment lua;

    public void Dispose() => lua?.Dispose();

    LuaEnvironment Lua()
    {
        lua = new LuaEnvironment();
        lua.RegisterStandardBuiltins();
        return lua;
    }

    [Fact]
    public void AScriptLogsInAsGuestAndIsRewardedByAStandInRewardedAd()
    {
        using var server = new LoginServerFixture();
        StartHub();
        Frames(2);
        var env = Lua();
        env.SetGlobal("base", server.BaseUrl);
        // The account is set before its uid is read, since GetAccountInfo returns the stored
        // record. The ad is shown last, so a visible ad means the globals set before it are ready.
        env.DoString(@"
            local login = CS.TQ.TQMain.Instance.SDKMgr.TQLoginSDKMgr
            CS.TQ.LocalData.SetInt('SDK_LOGIN_TYPE', 2)
            login:SetLuaAccountLoginCallback(function(ok, text)
              loginOk = ok
              login:SetAccountInfo(text)
              uid = login:GetAccountInfo('').uid
              local ads = CS.TQ.AdManager.Instance
              ready = ads:IsRewardedAdReady()
              ads:ShowRewardedAd(function(code) reward = code end)
            end)
            login:StartAccountLogin(base, 'device=desktop&guid=' .. login:GetNewPlayerGuid())", "guest");
        var until = DateTime.UtcNow.AddSeconds(30);
        // The reply comes from a real server in real time, so a fixed number of frames would not
        // do. The loop steps and sleeps until the ad shows, or gives up after 30 seconds.
        while (!FakeFullScreenAd.IsShowing && DateTime.UtcNow < until) { Runtime.Step(1.0 / 60); Thread.Sleep(2); }
        // Lua integers come back as long, hence 10001L here and 0L for the reward.
        Assert.Equal(new object[] { true, 10001L, true }, env.DoString("return loginOk, uid, ready"));
        var request = Assert.Single(server.Requests);
        Assert.Equal("/guestlogin", request.Path);
        Assert.StartsWith("device=desktop&guid=", request.Text);
        Assert.StartsWith("srv-token-", StoredSettings.GetString("LOGIN_TOKEN"));
        Frames(1);
        // The reward is clicked before the ad is closed, with a frame after each click so that its
        // message is handled.
        FakeFullScreenAd.FindButton(FakeFullScreenAd.RewardButtonName).OnPointerClick(new PointerEventData());
        Frames(1);
        FakeFullScreenAd.FindButton(FakeFullScreenAd.CloseButtonName).OnPointerClick(new PointerEventData());
        Frames(1);
        Assert.Equal(0L, env.DoString("return reward")[0]);
        Assert.False(FakeFullScreenAd.IsShowing);
    }

    [Fact]
    public void AScriptLogsInWithGoogleThroughTheNativeBridge()
    {
        StartHub();
        var env = Lua();
        env.DoString(@"
            local login = CS.TQ.TQMain.Instance.SDKMgr.TQLoginSDKMgr
            login:SetLuaLoginCallback(function(result, json)
              local rj = require('rapidjson')
              local info = rj.decode(json)
              got = { result = result, loginType = info.loginType, msg = info.msg }
            end)
            login:Login(5)", "google");
        Frames(1);
        // The script decodes the outer JSON only, so msg is still JSON text.
        Assert.Equal(new object[] { 0L, 5L, "{\"id\":\"desktop-google-user\"}" }, env.DoString("return got.result, got.loginType, got.msg"));
    }
}

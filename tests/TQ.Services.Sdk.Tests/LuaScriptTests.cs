using Engine;
using Engine.Scripting;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

/// <summary>The services as the game's scripts use them, through the real Lua runtime.</summary>
public class LuaScriptTests : IDisposable
{
    LuaEnvironment lua;

    public void Dispose() => lua?.Dispose();

    LuaEnvironment Lua()
    {
        lua = new LuaEnvironment();
        lua.RegisterStandardBuiltins();
        return lua;
    }

    [Fact]
    public void AScriptShowsAStandInRewardedAdAndIsRewarded()
    {
        StartHub();
        Frames(2);
        var env = Lua();
        env.DoString(@"
            local ads = CS.TQ.AdManager.Instance
            ready = ads:IsRewardedAdReady()
            ads:ShowRewardedAd(function(code) reward = code end)", "ads");
        Assert.Equal(true, env.DoString("return ready")[0]);
        Assert.True(FakeFullScreenAd.IsShowing);
        Frames(1);
        FakeFullScreenAd.FindButton(FakeFullScreenAd.RewardButtonName).OnPointerClick(new PointerEventData());
        Frames(1);
        FakeFullScreenAd.FindButton(FakeFullScreenAd.CloseButtonName).OnPointerClick(new PointerEventData());
        Frames(1);
        Assert.Equal(0L, env.DoString("return reward")[0]);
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
        Assert.Equal(new object[] { 0L, 5L, "{\"id\":\"desktop-google-user\"}" }, env.DoString("return got.result, got.loginType, got.msg"));
    }
}

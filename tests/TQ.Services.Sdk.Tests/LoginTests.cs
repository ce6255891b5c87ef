using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class LoginTests
{
    const string Plugin = TQNativeSDKManager.PLUGIN_CLASS;

    [Fact]
    public void AGoogleLoginEndsInTheCallbackOneFrameLaterAndTheCallbackIsClearedAfterItRan()
    {
        // SendAnswer delivers after one frame by default, so the result cannot arrive inside
        // Login. The body is JSON held as a string within JSON, hence the double escaping.
        var hub = StartHub(behaviour: Rule(Plugin, "login",
            SendAnswer("SDKManager", "MsgFromAndroidOrIOS", "{\"head\":1,\"body\":\"{\\\"idToken\\\":\\\"abc\\\"}\"}")));
        var login = hub.TQLoginSDKMgr;
        // Starting the hub has already called initLogin once, before any login is asked for.
        Assert.Single(Calls(Plugin, "initLogin"));
        var got = new List<(int, string)>();
        Action<int, string> again = (r, j) => got.Add((-1, j));
        // The callback is still set while it runs and is cleared after it returns. The clearing
        // also removes the one registered from inside it, so the second login below adds nothing
        // to the list.
        login.SetLuaLoginCallback((r, j) =>
        {
            Assert.NotNull(login.luaLoginCallback);
            got.Add((r, j));
            login.SetLuaLoginCallback(again);
        });
        login.Login(LoginType.Google);
        Assert.Empty(got);
        Frames(1);
        // Google travels as 5 and success as 0. The body is passed on as text in msg, not as a
        // nested object.
        Assert.Equal(new[] { (0, "{\"loginType\":5,\"msg\":\"{\\\"idToken\\\":\\\"abc\\\"}\"}") }, got);
        Assert.Null(login.luaLoginCallback);
        Assert.True(login.SDKLogin);
        login.Login(LoginType.Google);
        Frames(1);
        Assert.Single(got);
    }

    [Fact]
    public void SecondResultIsDroppedButStillLogsIn()
    {
        var login = StartHub().TQLoginSDKMgr;
        var got = new List<int>();
        login.SetLuaLoginCallback((r, _) => got.Add(r));
        // The failure reaches the callback as 1 and uses it up. The success that follows finds no
        // callback, so the list stays at one entry, yet it still sets SDKLogin.
        login.LoginComplete(LoginType.Google, ULoginResult.Failed, "x");
        Assert.False(login.SDKLogin);
        login.LoginComplete(LoginType.Google, ULoginResult.Success, "y");
        Assert.Equal(new[] { 1 }, got);
        Assert.True(login.SDKLogin);
        // Only a successful logout resets the flag; a failed one leaves the player logged in.
        login.LogoutComplete(LoginType.Google, ULoginResult.Failed, "");
        Assert.True(login.SDKLogin);
        login.LogoutComplete(LoginType.Google, ULoginResult.Success, "");
        Assert.False(login.SDKLogin);
    }

    [Theory]
    [InlineData(LoginType.None)]
    [InlineData(LoginType.Guest)]
    [InlineData(LoginType.Apple)]
    [InlineData((LoginType)42)]
    public void OtherTypesStartNothing(LoginType type)
    {
        var login = StartHub().TQLoginSDKMgr;
        // Starting the hub makes native calls of its own, so the log is emptied before the calls
        // under test.
        NativeCallLog.Clear();
        login.Login(type);
        login.Logout(type);
        Frames(2);
        // The launch chain may go on reporting during the two frames, so its reports are filtered
        // out.
        Assert.Empty(CallsBesidesLaunchReports());
    }

    [Fact]
    public void AnAcceptedAccountReplacesTheRecordAndTheStoredTokenARefusedOneChangesNothing()
    {
        var login = StartHub().TQLoginSDKMgr;
        using var log = Log.Capture();
        // The uid is 2^53 + 1, which a double cannot hold, so reading it through floating point
        // would change its last digit.
        login.SetAccountInfo("{\"code\":0,\"seq\":3,\"uid\":9007199254740993,\"token\":\"secret-1\",\"gate\":\"g\",\"ip\":\"1.2.3.4\",\"bind\":[\"google\"]}");
        var first = login.GetAccountInfo("ignored");
        Assert.Equal((0, 3, 9007199254740993L, "secret-1", "g", "1.2.3.4"), (first.code, first.seq, first.uid, first.token, first.gate, first.ip));
        Assert.Equal(new[] { "google" }, first.bind);
        Assert.Equal("secret-1", StoredSettings.GetString("LOGIN_TOKEN"));
        // A non-zero code, an empty text and a null each return quietly and leave both the same
        // record object and the old token.
        login.SetAccountInfo("{\"code\":7,\"token\":\"secret-2\"}");
        login.SetAccountInfo("");
        login.SetAccountInfo(null);
        Assert.Same(first, login.accountInfo);
        Assert.Equal("secret-1", StoredSettings.GetString("LOGIN_TOKEN"));
        // Malformed text throws instead of being ignored, and does so before the record is
        // touched.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => login.SetAccountInfo("{code:0"));
        Assert.Same(first, login.accountInfo);
        // The record is replaced whole, not merged: the text has no bind, so the list is empty and
        // the earlier "google" is gone.
        login.SetAccountInfo("{\"code\":0,\"token\":\"secret-3\"}");
        Assert.Empty(login.accountInfo.bind);
        Assert.Equal("secret-3", StoredSettings.GetString("LOGIN_TOKEN"));
        // Saving puts the settings on disk, so the file exists when its access mode is checked
        // below.
        StoredSettings.Save();
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret"));
        var file = Path.Combine(Engine.Platform.Application.PersistentDataPath, "settings.json");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void BindingsReplaceTheListAndNeedAnAccount()
    {
        var login = StartHub().TQLoginSDKMgr;
        // Without an account the bindings are dropped, and no record is created to hold them.
        login.SetAccountInfoBind("[\"facebook\"]");
        Assert.Null(login.accountInfo);
        login.SetAccountInfo("{\"code\":0,\"token\":\"t\",\"bind\":[\"a\"]}");
        login.SetAccountInfoBind("[\"google\",\"facebook\"]");
        Assert.Equal(new[] { "google", "facebook" }, login.accountInfo.bind);
        login.SetAccountInfoBind("");
        Assert.Equal(2, login.accountInfo.bind.Count);
    }

    [Fact]
    public void GuidsAreFreshVersionFourTextsAndTokensAreAlwaysEmpty()
    {
        var login = StartHub().TQLoginSDKMgr;
        var a = login.GetNewPlayerGuid();
        // The fixed 4 is the version digit, and the [89ab] position holds the variant bits of a
        // random GUID.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", a);
        Assert.NotEqual(a, login.GetNewPlayerGuid());
        // Having an account token makes no difference to the two getters below.
        login.SetAccountInfo("{\"code\":0,\"token\":\"t\"}");
        Assert.Equal("", login.GetTQToken());
        Assert.Null(login.GetTQTokenToBytes());
    }
}

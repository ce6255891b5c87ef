/*
 * Checks both directions of the bridge between the SDK hub and the native plugin. Inbound, a
 * message to the SDKManager object carries a JSON record whose head selects the event and whose
 * body is its text; it is handled on the next frame and reaches the login, logout or push token
 * callback. Outbound, the manager's methods become named plugin calls, which are read back with
 * Calls. Listen registers both login and logout callbacks and collects what they receive.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class BridgeTests
{
    const string Plugin = TQNativeSDKManager.PLUGIN_CLASS;

    /// <summary>
    /// Keeps each result code and JSON text in order of arrival, so a test can see repeats as well
    /// as content.
    /// </summary>
    sealed class Seen
    {
        public readonly List<(int, string)> Logins = new();
        public readonly List<(int, string)> Logouts = new();
    }

    static (TQLoginSDKManager, Seen) Listen(SDKManager hub)
    {
        var seen = new Seen();
        var login = hub.TQLoginSDKMgr;
        login.SetLuaLogoutCallback((r, j) => seen.Logouts.Add((r, j)));
        login.SetLuaLoginCallback((r, j) => seen.Logins.Add((r, j)));
        return (login, seen);
    }

    /// <summary>
    /// The head fixes both the result and the login type: 1 and 2 give type 5, 55 and 56 give type
    /// 7, with result 0 for success and 1 for failure. The body is escaped again when it becomes
    /// msg.
    /// </summary>
    [Theory]
    [InlineData("{\"head\":1,\"body\":\"g-ok\"}", 0, "{\"loginType\":5,\"msg\":\"g-ok\"}", true)]
    [InlineData("{\"head\":2,\"body\":\"g-bad\"}", 1, "{\"loginType\":5,\"msg\":\"g-bad\"}", false)]
    [InlineData("{\"head\":55,\"body\":\"vk \\\"ok\\\"\"}", 0, "{\"loginType\":7,\"msg\":\"vk \\\"ok\\\"\"}", true)]
    [InlineData("{\"head\":56,\"body\":\"\"}", 1, "{\"loginType\":7,\"msg\":\"\"}", false)]
    public void LoginMessagesReachTheLoginCallbackWithTheResultJson(string raw, int result, string json, bool loggedIn)
    {
        var hub = StartHub();
        var (login, seen) = Listen(hub);
        Messages.Send("SDKManager", "MsgFromAndroidOrIOS", raw);
        Frames(1);
        Assert.Equal(new[] { (result, json) }, seen.Logins);
        Assert.Equal(loggedIn, login.SDKLogin);
        // The login callback serves one answer and is cleared even after a failure, so another
        // login has to set it again.
        Assert.Null(login.luaLoginCallback);
    }

    /// <summary>
    /// The msg is empty whatever the body holds, and a record with no body is accepted too. The
    /// same message is sent twice because the logout callback, unlike the login one, stays
    /// registered.
    /// </summary>
    [Theory]
    [InlineData("{\"head\":3,\"body\":\"ignored\"}", 0, 5)]
    [InlineData("{\"head\":14,\"body\":\"x\"}", 1, 5)]
    [InlineData("{\"head\":57}", 0, 7)]
    [InlineData("{\"head\":58,\"body\":\"x\"}", 1, 7)]
    public void LogoutMessagesPassNoBodyAndKeepTheCallback(string raw, int result, int type)
    {
        var hub = StartHub();
        var (login, seen) = Listen(hub);
        Messages.Send("SDKManager", "MsgFromAndroidOrIOS", raw);
        Messages.Send("SDKManager", "MsgFromAndroidOrIOS", raw);
        Frames(1);
        var expected = (result, "{\"loginType\":" + type + ",\"msg\":\"\"}");
        Assert.Equal(new[] { expected, expected }, seen.Logouts);
        Assert.NotNull(login.luaLogoutCallback);
    }

    /// <summary>
    /// The flag tells whether an error line is expected. Text that is no record, a head that is no
    /// int (1.5 has a fraction, 1e10 is beyond the range) and a lone surrogate are logged and
    /// dropped. A missing or unknown head is a valid record and passes in silence.
    /// </summary>
    [Theory]
    [InlineData("not json", true)]
    [InlineData("{\"head\":\"one\"}", true)]
    [InlineData("[1,2]", true)]
    [InlineData("", true)]
    [InlineData("{\"head\":1,\"body\":\"\\ud800\"}", true)]
    [InlineData("{\"head\":1,\"body\":\"a\\udc00b\"}", true)]
    [InlineData("{\"head\":1,\"body\":\"(lone high)\"}", true)]
    [InlineData("{\"head\":15,\"body\":\"x(lone low)\"}", true)]
    [InlineData("{\"head\":1.5}", true)]
    [InlineData("{\"head\":1e10}", true)]
    [InlineData("null", true)]
    [InlineData("{\"body\":\"no head\"}", false)]
    [InlineData("{\"head\":20,\"body\":\"ad\"}", false)]
    [InlineData("{\"head\":32,\"body\":\"\"}", false)]
    [InlineData("{\"head\":99999}", false)]
    public void MalformedTextIsLoggedAndUnknownHeadsAreIgnored(string raw, bool logged)
    {
        var hub = StartHub();
        var (login, seen) = Listen(hub);
        // Start-up messages are worked off before the capture begins, so they cannot add lines to
        // it.
        Frames(2);
        using var log = Log.Capture();
        // The native layer hands over UTF-16 text, which may hold a surrogate without its other half.
        raw = raw.Replace("(lone high)", "\ud800").Replace("(lone low)", "\udc00");
        Messages.Send("SDKManager", "MsgFromAndroidOrIOS", raw);
        Frames(1);
        Assert.Empty(seen.Logins);
        Assert.Empty(seen.Logouts);
        Assert.False(login.SDKLogin);
        // One row carries a push token head with a broken body, so this shows that the token is
        // not stored either.
        Assert.Equal("", login.firebaseToken);
        Assert.Equal(logged, log.Lines.Any(l => l.Type == LogType.Error && l.Message.Contains("MsgFromAndroidOrIOS dropped, not a JSON record")));
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Exception);
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Exception);
    }

    /// <summary>
    /// A token that arrives before anyone asks is kept. The later request is then answered at once
    /// from that value, with no bridge call, and its callback stays to receive newer tokens.
    /// </summary>
    [Fact]
    public void APushTokenIsKeptWithoutACallbackAndReportedToOneThatStays()
    {
        var hub = StartHub();
        var login = hub.TQLoginSDKMgr;
        Messages.Send("SDKManager", "MsgFromAndroidOrIOS", "{\"head\":15,\"body\":\"tok-1\"}");
        Frames(1);
        Assert.Equal("tok-1", login.firebaseToken);
        var got = new List<string>();
        int before = Calls(Plugin, "getFirebaseToken").Count;
        login.GetFirebaseToken(got.Add);
        Assert.Equal(new[] { "tok-1" }, got);
        Assert.Equal(before, Calls(Plugin, "getFirebaseToken").Count);
        Messages.Send("SDKManager", "MsgFromAndroidOrIOS", "{\"head\":15,\"body\":\"tok-2\"}");
        Frames(1);
        Assert.Equal(new[] { "tok-1", "tok-2" }, got);
        Assert.NotNull(login.luaFirebaseTokenCallback);
    }

    /// <summary>
    /// With no token kept, the request goes to the plugin, and the callback hears nothing until the
    /// answer is handled on the next frame.
    /// </summary>
    [Fact]
    public void WithoutATokenTheBridgeIsAskedAndTheAnswerArrivesLater()
    {
        var hub = StartHub();
        var got = new List<string>();
        hub.TQLoginSDKMgr.GetFirebaseToken(got.Add);
        Assert.Single(Calls(Plugin, "getFirebaseToken"));
        Assert.Empty(got);
        Frames(1);
        Assert.Equal(new[] { "desktop-push-token" }, got);
    }

    /// <summary>
    /// Several methods have a different name on the native side, for example LogCrashCustomKey
    /// becomes logCrash and IsAndroidPkgInstalled becomes checkInstalled. The whole list is
    /// compared in order, so an extra call fails as well.
    /// </summary>
    [Fact]
    public void OutboundCallsUseTheNativeMethodNamesAndArgumentOrder()
    {
        var hub = StartHub(RuHw);
        // Removes the calls made during start-up, which would otherwise come ahead of the expected
        // list.
        NativeCallLog.Clear();
        var b = hub.TQNativeSDKMgr;
        b.InitGoogleLogin(); b.GoogleLogin(); b.GoogleLogout(); b.VKIDLogin(); b.VKIDLogout(); b.GetFirebaseToken();
        b.InitAdmobRewardedVideo(); b.ShowFullScreenAds(); b.TryLoadRewardedAd(); b.SetAdPlacement("shop");
        b.InitHWAdRewardedVideo(); b.ShowHWFullScreenAds(); b.TryLoadHWRewardedAd(); b.InitGDPR();
        Assert.False(b.IsPrivacyOptionsRequired());
        b.ShowPrivacyOptionsForm(); b.ResetGDPR();
        b.LogEvent("lvl", "{\"n\":1}");
        // A dictionary is written as JSON before the call, so the bridge gets text in both forms
        // of LogEvent.
        b.LogEvent("buy", new Dictionary<string, object> { ["item"] = "sword \"x\"", ["n"] = 2 });
        b.LogCrashCustomKey("k", "stack"); b.RequestStoreReview(); b.RuRequestStoreReview();
        Assert.False(b.IsAndroidPkgInstalled("com.vk"));
        // Has no entry in the expected list, so it must make no plugin call.
        b.VKIDInit("id");
        var expected = new[]
        {
            "initLogin()", "login()", "logout()", "vkidLogin()", "vkidLogout()", "getFirebaseToken()",
            "initAdmobRewardedVideo()", "showFullScreenAds()", "tryLoadRewardedAd()", "setAdPlacement(\"shop\")",
            "initHWAdRewardedVideo()", "showHWFullScreenAds()", "tryLoadHWRewardedAd()", "initGDPR()",
            "isPrivacyOptionsRequired()", "showPrivacyOptionsForm()", "resetGDPR()",
            "logEvent(\"lvl\", \"{\"n\":1}\")", "logEvent(\"buy\", \"{\"item\":\"sword \\\"x\\\"\",\"n\":2}\")",
            "logCrash(\"k\", \"stack\")", "requestStoreReview()", "requestAndLaunchStoreReviewFlow()", "checkInstalled(\"com.vk\")",
        };
        var calls = Calls(Plugin);
        Assert.Equal(expected.Select(e => Plugin + "." + e), calls.Select(c => c.ToString()));
    }

    /// <summary>
    /// The Global edition has no VK, so neither request may reach the plugin.
    /// </summary>
    [Fact]
    public void VkCallsAreMadeOnlyInEditionsWithVk()
    {
        var hub = StartHub(Global);
        hub.TQLoginSDKMgr.Login(LoginType.VKID);
        hub.TQLoginSDKMgr.Logout(LoginType.VKID);
        Assert.Empty(Calls(Plugin, "vkidLogin"));
        Assert.Empty(Calls(Plugin, "vkidLogout"));
    }

    /// <summary>
    /// The message is a bare code, not a JSON record, and is passed on as msg. It need not be a
    /// number: "abc" is accepted and gives 0.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", 0)]
    [InlineData("abc", 0)]
    public void TheIosVkCallbackTreatsOnlyCodeOneAsAFailure(string code, int result)
    {
        var hub = StartHub();
        var (_, seen) = Listen(hub);
        Messages.Send("SDKManager", "IOSVKLoginCallBack", code);
        Frames(1);
        Assert.Equal(new[] { (result, "{\"loginType\":7,\"msg\":\"" + code + "\"}") }, seen.Logins);
    }

    /// <summary>
    /// In the last row both halves are present but in the wrong order, so each still counts as
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("(lone high)")]
    [InlineData("a(lone low)")]
    [InlineData("(lone low)(lone high)")]
    public void AnIosVkCodeWithALoneSurrogateIsDroppedWithALogLine(string code)
    {
        // Attribute strings are stored as UTF-8, which cannot hold a lone surrogate, so the rows
        // use words that are swapped for the real characters here.
        code = code.Replace("(lone high)", "\ud800").Replace("(lone low)", "\udc00");
        var hub = StartHub();
        var (_, seen) = Listen(hub);
        using var log = Log.Capture();
        Messages.Send("SDKManager", "IOSVKLoginCallBack", code);
        Frames(1);
        Assert.Empty(seen.Logins);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("IOSVKLoginCallBack dropped"));
        // A whole pair is a character like any other.
        Messages.Send("SDKManager", "IOSVKLoginCallBack", "\ud83d\ude00");
        Frames(1);
        // The dropped code did not use up the login callback, so this one still reaches it.
        Assert.Single(seen.Logins);
    }

    [Fact]
    public void OpenUrlOpensWebAddressesOnly()
    {
        var hub = StartHub();
        var opened = new List<string>();
        // Collects the addresses in a list, so the test starts no browser and can see which ones
        // got through.
        Engine.Platform.Application.UrlOpener = opened.Add;
        hub.TQNativeSDKMgr.OpenUrl("https://example.org/a?b=c");
        hub.TQNativeSDKMgr.OpenUrl("file:///etc/passwd");
        hub.TQNativeSDKMgr.OpenUrl("javascript:alert(1)");
        hub.TQNativeSDKMgr.OpenUrl("; rm -rf /");
        Assert.Equal(new[] { "https://example.org/a?b=c" }, opened);
    }
}

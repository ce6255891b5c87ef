/*
 * Checks Facebook login, logout, events and activation against the desktop social SDK. Most tests
 * start the hub, put the SDK into a state with SetState or script its answer with a rule, act
 * through the login manager or FacebookSdk, and then compare the native call log and the results
 * received. Answers that come from the SDK need a frame to arrive, while results known at once are
 * checked without one. Results are 0 for success, 1 for failure and 2 for cancel.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class FacebookTests
{
    const string Social = DesktopSocialSdk.Class;

    /// <summary>
    /// The returned list is filled by the callback, so it grows as results arrive after this method
    /// has returned.
    /// </summary>
    static (TQLoginSDKManager, List<(int, string)>) Start(string behaviour = null, string identifier = Dev)
    {
        var login = StartHub(identifier, behaviour).TQLoginSDKMgr;
        var got = new List<(int, string)>();
        login.SetLuaLoginCallback((r, j) => got.Add((r, j)));
        return (login, got);
    }

    /// <summary>
    /// The msg field holds JSON written as a string; GetString removes that outer layer of escaping
    /// so the inner text can be compared directly.
    /// </summary>
    static string Msg(string json) => System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("msg").GetString();

    [Fact]
    public void TheManagerStartsTheSdkAndActivatesItWhenInitialisationCompletes()
    {
        using var log = Log.Capture();
        Start();
        Assert.Equal(new[] { "Init", "ActivateApp" }, Calls(Social).Select(c => c.Method));
        Assert.Equal(new[] { "Facebook Init", "Facebook Activate" }, log.Lines.Select(l => l.Message).Where(m => m.StartsWith("Facebook")));
    }

    [Fact]
    public void InAnEditionWithoutFacebookNothingStartsAndNoPauseIsForwarded()
    {
        var (login, _) = Start(identifier: Ru);
        // The argument false means a resume, the one pause event that would activate the app in an
        // edition with Facebook.
        Runtime.SendPause(false);
        Assert.Empty(Calls(Social));
    }

    [Fact]
    public void ANewLoginAsksForTwoReadPermissionsAndReportsTheTokenJson()
    {
        var (login, got) = Start();
        login.Login(LoginType.Facebook);
        var call = Assert.Single(Calls(Social, "LogInWithReadPermissions"));
        Assert.Equal(new[] { "public_profile", "email" }, (string[])call.Args[0]);
        Frames(1);
        // The token object is escaped inside msg because it is a string there, and its all-digit
        // user id is written as a number.
        Assert.Equal(new[] { (0, "{\"loginType\":3,\"msg\":\"{\\\"Token\\\":\\\"desktop-social-token\\\",\\\"UserId\\\":1000001}\"}") }, got);
        Assert.True(login.SDKLogin);
    }

    [Fact]
    public void ALoggedInUserIsReportedAtOnceWithoutAskingTheSdk()
    {
        var (login, got) = Start();
        var sdk = (DesktopSocialSdk)NativePlatform.Social;
        sdk.SetState(true, true, new SocialAccessToken { TokenString = "T", UserId = "123", ExpirationTime = Runtime.Clock.UtcNow.AddDays(1) });
        // Clearing the log removes the start-up calls, so an empty log proves that the login asked
        // the SDK nothing.
        NativeCallLog.Clear();
        login.Login(LoginType.Facebook);
        Assert.Empty(NativeCallLog.Calls);
        // No frame has run since Login, so this result was reported inside the call itself.
        Assert.Equal("{\"Token\":\"T\",\"UserId\":123}", Msg(Assert.Single(got).Item2));
    }

    /// <summary>
    /// The number is the token's remaining life in seconds: 3600 leaves an hour, so its status is
    /// retrieved; -1 means it ran out a second ago, so the user is asked to log in again. Both ways
    /// end in a success.
    /// </summary>
    [Theory]
    [InlineData(3600, "RetrieveLoginStatus")]
    [InlineData(-1, "LogInWithReadPermissions")]
    public void AStillValidTokenIsCheckedAndAnExpiredOneLogsInAgain(int expiresIn, string asked)
    {
        var (login, got) = Start();
        var sdk = (DesktopSocialSdk)NativePlatform.Social;
        sdk.SetState(true, false, new SocialAccessToken { TokenString = "old", UserId = "5", ExpirationTime = Runtime.Clock.UtcNow.AddSeconds(expiresIn) });
        NativeCallLog.Clear();
        login.Login(LoginType.Facebook);
        Assert.Equal(asked, Assert.Single(NativeCallLog.Calls).Method);
        Frames(1);
        Assert.Equal(0, Assert.Single(got).Item1);
    }

    /// <summary>
    /// The second answer carries success and a complete token, yet its error text alone must turn
    /// it into a failure.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":false}", 1)]
    [InlineData("{\"success\":true,\"error\":\"network\",\"token\":\"t\",\"userId\":\"1\",\"expiresIn\":60}", 1)]
    public void AFailedStatusAnswerReportsAFailure(string status, int result)
    {
        // The state set next, a valid token without a logged-in user, is what leads Login to the
        // status request that this rule answers.
        var (login, got) = Start(Rule(Social, "RetrieveLoginStatus", SendAnswer("NativeSdkCallbacks", "Social.LoginStatus", status)));
        ((DesktopSocialSdk)NativePlatform.Social).SetState(true, false, new SocialAccessToken { TokenString = "t", UserId = "1", ExpirationTime = Runtime.Clock.UtcNow.AddHours(1) });
        login.Login(LoginType.Facebook);
        Frames(1);
        Assert.Equal(new[] { (result, "{\"loginType\":3,\"msg\":\"\"}") }, got);
    }

    [Fact]
    public void ALoginThatEndsWithoutAUserIsACancel()
    {
        // Neither success nor a logged-in user and no error text: this gives 2, a cancel, and not
        // the 1 of a failure.
        var (login, got) = Start(Rule(Social, "LogInWithReadPermissions", SendAnswer("NativeSdkCallbacks", "Social.LoginResult", "{\"success\":false,\"loggedIn\":false}")));
        login.Login(LoginType.Facebook);
        Frames(1);
        Assert.Equal(new[] { (2, "{\"loginType\":3,\"msg\":\"\"}") }, got);
        Assert.False(login.SDKLogin);
    }

    /// <summary>
    /// A user id is written bare only when it is a plain number such as 123. 007 is quoted because
    /// JSON allows no leading zeros, and the id with a comma would add a field of its own if it
    /// were not quoted. Quotes and backslashes in the token are escaped.
    /// </summary>
    [Theory]
    [InlineData("T", "123", "{\"Token\":\"T\",\"UserId\":123}")]
    [InlineData("a\"b\\c", "42", "{\"Token\":\"a\\\"b\\\\c\",\"UserId\":42}")]
    [InlineData("T", "12a", "{\"Token\":\"T\",\"UserId\":\"12a\"}")]
    [InlineData("T", "1,\"x\":2", "{\"Token\":\"T\",\"UserId\":\"1,\\\"x\\\":2\"}")]
    [InlineData("T", "007", "{\"Token\":\"T\",\"UserId\":\"007\"}")]
    [InlineData("T", "", "{\"Token\":\"T\",\"UserId\":\"\"}")]
    public void TheTokenJsonEscapesTextsAndWritesOnlyDigitsBare(string token, string userId, string expected)
    {
        Assert.Equal(expected, FacebookSdk.TokenJson(new SocialAccessToken { TokenString = token, UserId = userId }));
    }

    /// <summary>
    /// The rule makes the native LogOut return the given flag: true gives result 0, false gives 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void LogoutReportsWhetherTheUserIsGone(bool sdkLogsOut, int result)
    {
        var login = StartHub(behaviour: Rule(Social, "LogOut", "{\"returns\":" + (sdkLogsOut ? "true" : "false") + "}")).TQLoginSDKMgr;
        ((DesktopSocialSdk)NativePlatform.Social).SetState(true, true, new SocialAccessToken { TokenString = "t", UserId = "1" });
        var got = new List<(int, string)>();
        login.SetLuaLogoutCallback((r, j) => got.Add((r, j)));
        login.Logout(LoginType.Facebook);
        Assert.Equal(new[] { (result, "{\"loginType\":3,\"msg\":\"\"}") }, got);
    }

    [Fact]
    public void WithoutAListenerTheSdkIsStillCalled()
    {
        StartHub();
        // This instance is created directly and gets no callbacks, so answers arriving in the
        // frame below have nobody to go to and must not throw.
        var fb = new FacebookSdk();
        NativeCallLog.Clear();
        fb.Login();
        fb.Logout();
        Frames(1);
        Assert.Equal(new[] { "LogInWithReadPermissions", "LogOut" }, CallsBesidesLaunchReports().Select(c => c.Method));
    }

    [Fact]
    public void EventsCarryTheirParsedParametersOrNone()
    {
        StartHub();
        var fb = new FacebookSdk();
        NativeCallLog.Clear();
        fb.LogAppEvent("open", "");
        fb.LogAppEvent("level", "{\"n\":3,\"name\":\"boss\"}");
        fb.LogAppEventWithValue("spend", 2.5f, null);
        fb.LogPurchaseDecimal(1.99m, "USD", "{\"sku\":\"gem\"}");
        // The parameters must be a JSON object; an array throws before the SDK is reached, which
        // is why five events leave four calls.
        Assert.Throws<System.Text.Json.JsonException>(() => fb.LogPurchase(1f, "USD", "[1]"));
        var calls = Calls(Social);
        Assert.Equal(4, calls.Count);
        // Empty parameter text reaches the SDK as null, not as an empty dictionary.
        Assert.Null(calls[0].Args[2]);
        var p = (Dictionary<string, object>)calls[1].Args[2];
        // Whole JSON numbers arrive as long, so an int 3 would not compare equal here.
        Assert.Equal(3L, p["n"]);
        Assert.Equal("boss", p["name"]);
        Assert.Equal(2.5f, calls[2].Args[1]);
        Assert.Equal(1.99m, calls[3].Args[0]);
    }

    [Fact]
    public void OnlyAResumeActivatesTheApp()
    {
        StartHub();
        NativeCallLog.Clear();
        Runtime.SendPause(true);
        Assert.Empty(Calls(Social));
        Runtime.SendPause(false);
        Assert.Equal(new[] { "ActivateApp" }, Calls(Social).Select(c => c.Method));
    }
}

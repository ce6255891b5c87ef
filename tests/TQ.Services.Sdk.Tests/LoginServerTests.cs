/*
 * Checks the account requests of the login manager against a local HTTP server: login, change,
 * bind and server list. Each test owns one server, starts the hub, registers a callback that
 * collects replies, sends a request and steps the engine until the reply is in. It then compares
 * what the server recorded with what the callback received. The stored token and login type decide
 * the path of a login, so tests set them before starting it.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class LoginServerTests : IDisposable
{
    readonly LoginServerFixture server = new();

    public void Dispose() => server.Dispose();

    const string Form = "application/x-www-form-urlencoded";

    /// <summary>Runs frames until the condition holds; the requests travel on real sockets.</summary>
    static void Until(Func<bool> done, int maxFrames = 600)
    {
        // Each round advances the engine by a sixtieth of a second and then sleeps 5 ms of real
        // time, so the socket threads get to run. With 600 rounds a missing reply fails the test
        // after at least 3 seconds.
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Runtime.Step(1.0 / 60);
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), "timed out waiting for the login server");
    }

    /// <summary>
    /// The callback only collects; it does not store the account, so no token is saved unless a
    /// test sets another callback.
    /// </summary>
    static (TQLoginSDKManager, List<(bool, string)>) Start()
    {
        var login = StartHub().TQLoginSDKMgr;
        var got = new List<(bool, string)>();
        login.SetLuaAccountLoginCallback((ok, text) => got.Add((ok, text)));
        return (login, got);
    }

    /// <summary>
    /// A stored token wins over any type, as the two rows with "tok" show. Without one the type
    /// picks the path, and a missing type, 0 and 2 all mean guest.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/guestlogin")]
    [InlineData(null, 0, "/guestlogin")]
    [InlineData(null, 2, "/guestlogin")]
    [InlineData(null, 3, "/facebooklogin")]
    [InlineData(null, 4, "/testlogin")]
    [InlineData(null, 5, "/googlelogin")]
    [InlineData("tok", 5, "/tokenlogin")]
    [InlineData("tok", 7, "/tokenlogin")]
    public void TheAccountLoginPostsTheScriptsTextToThePathOfTheStoredLogin(string token, int? type, string path)
    {
        var (login, got) = Start();
        if (token != null) StoredSettings.SetString("LOGIN_TOKEN", token);
        if (type != null) LocalData.SetInt("SDK_LOGIN_TYPE", type.Value);
        // The text mixes a percent-encoded letter with a raw one. Comparing bytes below proves
        // that it is sent as UTF-8 without being encoded or decoded again.
        const string body = "device=abc&name=J%C3%BCrgen&raw={\"x\":\"ü\"}";
        login.StartAccountLogin(server.BaseUrl, body);
        Until(() => got.Count == 1);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", path, Form), (request.Method, request.Path, request.ContentType));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(body), request.Body);
        Assert.True(got[0].Item1);
        Assert.Contains("\"token\":\"srv-token-", got[0].Item2);
    }

    /// <summary>
    /// These types have no login path of their own when no token is stored, so each must fall back
    /// to guest.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(99)]
    [InlineData(-3)]
    public void AStoredTypeTheLoginDoesNotServeResetsToGuestOnce(int type)
    {
        var (login, got) = Start();
        LocalData.SetInt("SDK_LOGIN_TYPE", type);
        login.StartAccountLogin(server.BaseUrl + "/", "x=1");
        Until(() => got.Count == 1);
        // The path is simply appended to the given address, so its trailing slash yields a double
        // one.
        Assert.Equal("//guestlogin", Assert.Single(server.Requests).Path);
        // The default of -1 tells a stored 0 from a missing value: the reset must really be
        // written.
        Assert.Equal(0, StoredSettings.GetInt("SDK_LOGIN_TYPE", -1));
        // The reply did contain a token, but the login itself does not store it.
        Assert.False(StoredSettings.HasKey("LOGIN_TOKEN"));
    }

    [Fact]
    public void AGuestLoginsAccountIsKeptAndItsTokenUsedNextTime()
    {
        var (login, got) = Start();
        // This callback replaces the one from Start and hands the reply to SetAccountInfo, which
        // stores the token that the second login uses.
        login.SetLuaAccountLoginCallback((ok, text) => { got.Add((ok, text)); login.SetAccountInfo(text); });
        login.StartAccountLogin(server.BaseUrl, "a=1");
        Until(() => got.Count == 1);
        Assert.Equal(10001L, login.accountInfo.uid);
        Assert.StartsWith("srv-token-", StoredSettings.GetString("LOGIN_TOKEN"));
        login.StartAccountLogin(server.BaseUrl, "a=2");
        Until(() => got.Count == 2);
        Assert.Equal(new[] { "/guestlogin", "/tokenlogin" }, server.Requests.Select(r => r.Path));
    }

    /// <summary>
    /// The flag follows the status: 201 and 304 count as success, 404 and 500 do not. The body text
    /// is passed on in either case, so a script can read the error record of a 500; a missing body
    /// becomes an empty text.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"code\":17,\"err\":\"db\"}", false, "{\"code\":17,\"err\":\"db\"}")]
    [InlineData(404, "", false, "")]
    [InlineData(304, null, true, "")]
    [InlineData(201, "made", true, "made")]
    public void RepliesAreTheStatusTestAndTheBodyText(int status, string body, bool ok, string text)
    {
        var (login, got) = Start();
        server.Reply("/guestlogin", status, body);
        login.StartAccountLogin(server.BaseUrl, "a=1");
        Until(() => got.Count == 1);
        Assert.Equal((ok, text), got[0]);
    }

    [Fact]
    public void ADroppedConnectionOrAnUnreachableServerGivesFalseAndNoText()
    {
        var (login, got) = Start();
        server.DropConnection("/guestlogin");
        login.StartAccountLogin(server.BaseUrl, "a=1");
        Until(() => got.Count == 1);
        Assert.Equal((false, ""), got[0]);
        // Starting a server and disposing it yields an address whose port has just stopped
        // listening.
        var dead = new LoginServerFixture();
        var url = dead.BaseUrl;
        dead.Dispose();
        login.StartAccountLogin(url, "a=1");
        Until(() => got.Count == 2);
        Assert.Equal((false, ""), got[1]);
        // Even an address that cannot be parsed is reported through the callback instead of being
        // thrown at the caller.
        login.StartAccountLogin("not an address", "a=1");
        Until(() => got.Count == 3);
        Assert.Equal((false, ""), got[2]);
    }

    [Fact]
    public void AReplyGoesToTheCallbackSetWhenItArrives()
    {
        var (login, got) = Start();
        login.StartAccountLogin(server.BaseUrl, "a=1");
        var later = new List<(bool, string)>();
        // Replaced after the request was started but before any frame has run; the reply must go
        // to the new callback, and the old list stays empty.
        login.SetLuaAccountLoginCallback((ok, t) => later.Add((ok, t)));
        Until(() => later.Count == 1);
        Assert.Empty(got);
        // The callback remains set after it has been called.
        Assert.NotNull(login.luaAccountLoginCallback);
    }

    /// <summary>
    /// A null path marks a type for which nothing is sent and no callback runs.
    /// </summary>
    [Theory]
    [InlineData(0, "/guestlogin")]
    [InlineData(2, "/guestlogin")]
    [InlineData(3, "/facebooklogin")]
    [InlineData(4, "/testlogin")]
    [InlineData(5, "/googlelogin")]
    [InlineData(1, null)]
    [InlineData(7, null)]
    public void AnAccountChangePostsByTheGivenTypeAndLeavesTheSettings(int type, string path)
    {
        var login = StartHub().TQLoginSDKMgr;
        var got = new List<(bool, string)>();
        login.SetLuaAccountChangeCallback((ok, t) => got.Add((ok, t)));
        // Unlike a login, a change must neither switch to the token path because of this value nor
        // overwrite it.
        StoredSettings.SetString("LOGIN_TOKEN", "keep");
        login.StartAccountChange(server.BaseUrl, "c=1", type);
        if (path == null)
        {
            // There is no event to wait for when nothing should happen, so a few frames give a
            // wrong request the chance to show up.
            Frames(10);
            Assert.Empty(server.Requests);
            Assert.Empty(got);
        }
        else
        {
            Until(() => got.Count == 1);
            Assert.Equal(path, Assert.Single(server.Requests).Path);
        }
        Assert.Equal("keep", StoredSettings.GetString("LOGIN_TOKEN"));
    }

    /// <summary>
    /// Only 5 and 3 can be bound; type 2 sends nothing.
    /// </summary>
    [Theory]
    [InlineData(5, "/bindgoogle")]
    [InlineData(3, "/bindfacebook")]
    [InlineData(2, null)]
    public void ABindPostsForGoogleOrFacebookToTheCallbackGivenWithIt(int type, string path)
    {
        var login = StartHub().TQLoginSDKMgr;
        var got = new List<(bool, string)>();
        login.StartAccountBind(type, server.BaseUrl, "b=1", (ok, t) => got.Add((ok, t)));
        // Set after the bind has started and throwing if called, this proves that the reply goes
        // to the callback passed with the request.
        login.SetLuaBindCallback((_, _) => throw new InvalidOperationException());
        if (path == null)
        {
            Frames(10);
            Assert.Empty(server.Requests);
            Assert.Empty(got);
            return;
        }
        Until(() => got.Count == 1);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", path, Form, "b=1"), (request.Method, request.Path, request.ContentType, request.Text));
        Assert.True(got[0].Item1);
    }

    [Fact]
    public void TheServerListIsAPlainGet()
    {
        var login = StartHub().TQLoginSDKMgr;
        var got = new List<(bool, string)>();
        login.SetLuaServerListCallback((ok, t) => got.Add((ok, t)));
        // The address is used whole, query included, with no path added.
        login.GetServerList(server.BaseUrl + "/serverlist?v=3");
        Until(() => got.Count == 1);
        var request = Assert.Single(server.Requests);
        // A GET carries no content type, which the server records as null.
        Assert.Equal(("GET", "/serverlist?v=3", null), (request.Method, request.Path, request.ContentType));
        Assert.Empty(request.Body);
        Assert.Equal((true, LoginServerFixture.ServerList), got[0]);
    }
}

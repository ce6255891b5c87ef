/*
 * Checks how the client manager turns replies into stored tokens and callbacks. The constructor
 * creates a client, points HttpManager at the recording server and stores "r:old", so a token left
 * alone can be told from one that was replaced. Answered sets the canned reply, runs one operation
 * to its end and returns what the callback received. An empty list is a valid outcome there: it
 * means the client kept silent.
 */
using Http;
using Xunit;

namespace TQ.Services.Tests;

/// <summary>How the backend client manager reads replies, against canned answers.</summary>
public class ParseClientManagerTests : BackendTestBase, IDisposable
{
    readonly RecordingServer server = new();
    readonly TQParseClientManager client;

    public ParseClientManagerTests()
    {
        client = NewClient();
        HttpManager.Instance.SetServerUrl(server.Root);
        HttpManager.Instance.SetToken("r:old");
    }

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Waits for the open count to reach zero and not for a callback, since some replies must not
    /// cause one. The operation has to register its request before it returns, otherwise the wait
    /// would end at once.
    /// </summary>
    List<string> Answered(int status, string reply, Action<Action<string>> op)
    {
        server.Reply = _ => CannedReply.Json(status, reply);
        var got = Collect(out var cb);
        op(cb);
        Assert.True(Wait(() => HttpManager.Instance.OpenRequests == 0));
        Pump.For(20);
        return got;
    }

    /// <summary>
    /// What counts is that the property exists, not that it holds usable text: null or a number
    /// still calls back and leaves the stored token null. An object without the property, or a
    /// reply that is no JSON object, changes nothing and stays silent.
    /// </summary>
    [Theory]
    // reply, callback expected, token afterwards
    [InlineData("{\"sessionToken\":\"r:new\",\"objectId\":\"a\"}", true, "r:new")]
    [InlineData("{\"sessionToken\":null}", true, null)]
    [InlineData("{\"sessionToken\":5}", true, null)]
    [InlineData("{\"code\":202,\"error\":\"Account already exists\"}", false, "r:old")]
    [InlineData("<html>busy</html>", false, "r:old")]
    [InlineData("[1,2]", false, "r:old")]
    [InlineData("", false, "r:old")]
    public void User_login_stores_the_token_and_calls_back_only_for_a_reply_with_one(string reply, bool called, string token)
    {
        var got = Answered(200, reply, cb => client.UserLogin("{}", cb));
        Assert.Equal(called ? new[] { reply } : Array.Empty<string>(), got);
        Assert.Equal(token, HttpManager.Instance.Token);
        // A user login goes out without the session header even though "r:old" is stored.
        Assert.False(server.Last.HasHeader("X-Parse-Session-Token"));
    }

    /// <summary>
    /// Only a token under "result" counts; one at the top level is ignored. An empty reply is
    /// passed on to the callback with the token unchanged, whereas the user login above drops it.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":{\"sessionToken\":\"r:new\"}}", true, "r:new")]
    [InlineData("{\"result\":{\"objectId\":\"a\"}}", false, "r:old")]
    [InlineData("{\"result\":\"r:new\"}", false, "r:old")]
    [InlineData("{\"sessionToken\":\"r:new\"}", false, "r:old")]
    [InlineData("not json", false, "r:old")]
    [InlineData("", true, "r:old")]
    public void Token_login_reads_the_token_under_result_and_passes_an_empty_reply_on(string reply, bool called, string token)
    {
        var got = Answered(200, reply, cb => client.UserTokenLogin("r:given", "{}", cb));
        Assert.Equal(called ? new[] { reply } : Array.Empty<string>(), got);
        Assert.Equal(token, HttpManager.Instance.Token);
        // The token given to the call is sent, not the stored "r:old".
        Assert.Equal("r:given", server.Last.Header("X-Parse-Session-Token"));
    }

    [Fact]
    public void A_stored_token_rides_on_every_later_request()
    {
        Answered(200, "{\"sessionToken\":\"r:fresh\"}", cb => client.UserLogin("{}", cb));
        Answered(200, "{}", cb => client.StorageRead("A", "{}", cb));
        Answered(200, "{}", cb => client.FunctionPost("f", "{}", cb));
        Answered(200, "{}", cb => client.UsersGet("me", "{}", cb));
        client.Put("classes/A/b", "{}", null);
        Assert.True(server.WaitFor(5));
        // The first of the five requests is the login itself, which carries no token, so it is
        // skipped.
        Assert.All(server.Requests.Skip(1), r => Assert.Equal("r:fresh", r.Header("X-Parse-Session-Token")));
    }

    [Fact]
    public void Error_replies_go_to_users_and_storage_as_text_to_functions_as_empty_and_to_put_as_code_zero()
    {
        const string error = "{\"code\":141,\"error\":\"boom\"}";
        // The same error body is used throughout: storage and users pass it on as it is, functions
        // replace it with an empty text, and Put hands it over with code 0.
        Assert.Equal(new[] { error }, Answered(400, error, cb => client.StorageWrite("A", "{}", cb)));
        Assert.Equal(new[] { error }, Answered(400, error, cb => client.UsersPut("a", "{}", cb)));
        Assert.Equal(new[] { "" }, Answered(400, error, cb => client.FunctionPost("f", "{}", cb)));
        var put = new List<(int, string)>();
        client.Put("classes/A/b", "{}", (c, s) => put.Add((c, s)));
        Assert.True(Wait(() => put.Count == 1));
        Assert.Equal((0, error), put[0]);
    }

    [Fact]
    public void The_first_request_callback_is_one_shot_even_when_set_again_from_inside()
    {
        server.Reply = _ => CannedReply.Json(200, "{\"result\":{}}");
        client.FirstRequestAction("{}"); // no callback set: the reply is dropped
        Assert.True(Wait(() => HttpManager.Instance.OpenRequests == 0));
        var got = new List<string>();
        // The callback installs a successor while it is running. The field is null afterwards, so
        // clearing happens after the call and takes the successor with it; "again" therefore finds
        // nobody and the list keeps one entry. Clearing before the call would leave the successor
        // in place and give two.
        client.SetLuaFirstRequestCallback(s => { got.Add(s); client.SetLuaFirstRequestCallback(got.Add); });
        client.FirstRequestAction("{}");
        Assert.True(Wait(() => got.Count == 1));
        Assert.Equal("{\"result\":{}}", got[0]);
        Assert.Null(client.luaFirstRequestCallback);
        client.OnFirstRequestAction("again");
        Assert.Single(got);
    }

    [Fact]
    public void Init_takes_the_backend_settings_from_the_deployment_config_with_defaults()
    {
        // The empty root and the cleared instance make the next client start afresh, so the root
        // seen afterwards must be the default one.
        HttpManager.Instance.SetServerUrl("");
        TQParseClientManager.instance = null;
        NewClient();
        Assert.Equal(TQParseClientManager.DefaultRootUrl, HttpManager.Instance.RootUrl);
        Assert.Equal("1", HttpManager.Instance.RevocableSession);

        Engine.Platform.AppConfig.Set(TQParseClientManager.RootUrlKey, server.Root);
        Engine.Platform.AppConfig.Set(TQParseClientManager.ApplicationIdKey, "deployed-app");
        Engine.Platform.AppConfig.Set(TQParseClientManager.ClientKeyKey, "deployedKey00001");
        // Settings are read when a client is set up, so the instance is cleared again for the new
        // values to take effect.
        TQParseClientManager.instance = null;
        NewClient();
        // The request arriving at this server already proves the configured root; its headers then
        // show the id and key.
        Answered(200, "{}", cb => client.StorageRead("A", "{}", cb));
        Assert.Equal("deployed-app", server.Last.Header("X-Parse-Application-id"));
        Assert.Equal("deployedKey00001", server.Last.Header("X-Parse-Client-Key"));
    }
}

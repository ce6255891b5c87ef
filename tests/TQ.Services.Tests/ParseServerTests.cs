/*
 * Sends sign-ups, storage operations, batches and function calls through TQParseClientManager and
 * StorageRequest to the running server, and checks the strings the callbacks receive. Nearly every
 * operation goes through Call, which turns a callback into a return value. Token, client key and
 * server URL sit on the shared HttpManager.Instance, so the steps within a test depend on their
 * order. The server's data outlives a single test, which is why users and the rows that get
 * counted carry a random name.
 */
using System.Text.Json;
using Engine;
using Http;
using Xunit;

namespace TQ.Services.Tests;

/// <summary>The system's own classes against a real Parse Server on PostgreSQL.</summary>
[Collection("parse-server")]
public class ParseServerTests : BackendTestBase
{
    readonly ParseServerFixture peer;
    readonly TQParseClientManager client;

    /// <summary>
    /// The base constructor receives the address and keys before the body runs, so NewClient comes
    /// after the settings have been handed over.
    /// </summary>
    public ParseServerTests(ParseServerFixture peer) : base(new Dictionary<string, string>
    {
        [TQParseClientManager.RootUrlKey] = peer.Root,
        [TQParseClientManager.ApplicationIdKey] = ParseServerFixture.AppId,
        [TQParseClientManager.ClientKeyKey] = ParseServerFixture.ClientKey,
    })
    {
        this.peer = peer;
        client = NewClient();
    }

    /// <summary>Runs one operation and returns what its callback got, or null when no callback came.</summary>
    static string Call(Action<Action<string>> operation)
    {
        // The wait ends on a callback or when no request is open, so an operation that drops its
        // callback gives null without using up the 20 seconds.
        var got = new List<string>();
        operation(got.Add);
        Assert.True(Wait(() => got.Count > 0 || HttpManager.Instance.OpenRequests == 0, 20000), "no completion");
        // A few more frames let a late or a second callback arrive before the count is checked.
        Pump.For(30);
        Assert.True(got.Count <= 1, "more than one callback");
        return got.Count == 0 ? null : got[0];
    }

    /// <summary>
    /// Clone detaches the element from its document, so callers can keep it without holding the
    /// JsonDocument.
    /// </summary>
    static JsonElement Json(string s) => JsonDocument.Parse(s).RootElement.Clone();

    /// <summary>
    /// The letter u and 12 hex digits, 13 characters in all.
    /// </summary>
    static string NewUser() => "u" + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public void The_game_chain_runs_through_users_storage_batch_and_functions()
    {
        string name = NewUser();
        string signup = Call(cb => client.UserLogin($"{{\"username\":\"{name}\",\"password\":\"pw\"}}", cb));
        string token = Json(signup).GetProperty("sessionToken").GetString();
        string userId = Json(signup).GetProperty("objectId").GetString();
        Assert.StartsWith("r:", token); // revocable session asked for
        Assert.Equal(token, HttpManager.Instance.Token);

        // Cleared so that the check below proves UserTokenLogin put the token back, not that it
        // was left over from the sign-up.
        HttpManager.Instance.SetToken("");
        string relogin = Call(cb => client.UserTokenLogin(token, "{}", cb));
        // Here the session sits inside "result", whereas the sign-up reply has sessionToken at the
        // top level.
        Assert.Equal(token, Json(relogin).GetProperty("result").GetProperty("sessionToken").GetString());
        Assert.Equal(token, HttpManager.Instance.Token);

        string written = Call(cb => client.StorageWrite("GameSave", "{\"level\":3,\"extra\":\"x\",\"owner\":\"" + name + "\"}", cb));
        string id = Json(written).GetProperty("objectId").GetString();

        // Filtering on the random owner makes the row counts below independent of GameSave rows
        // written by other tests.
        string query = "{\"where\":{\"owner\":\"" + name + "\"}}";
        var found = Json(Call(cb => client.StorageRead("GameSave", query, cb))).GetProperty("results");
        Assert.Equal(1, found.GetArrayLength());
        Assert.Equal(3, found[0].GetProperty("level").GetInt32());

        Assert.True(Json(Call(cb => client.StorageUpdate("GameSave/" + id, "{\"level\":4}", cb))).TryGetProperty("updatedAt", out _));
        // StorageDelete takes a JSON array of field names and removes those fields; the row itself
        // stays, as the read below shows with level 4 and no extra. Removing a whole row is done
        // further down by StorageRequest's Delete.
        Assert.True(Json(Call(cb => client.StorageDelete("GameSave/" + id, "[\"extra\"]", cb))).TryGetProperty("updatedAt", out _));
        var after = Json(Call(cb => client.StorageRead("GameSave/" + id, "{}", cb)));
        Assert.Equal(4, after.GetProperty("level").GetInt32());
        Assert.False(after.TryGetProperty("extra", out _));

        // Paths inside a batch carry the /parse prefix, unlike the relative ones given to the
        // client. The POST adds a row and the PUT changes the existing one, so the owner's rows go
        // from 1 to 2, and the later delete brings them back to 1.
        string batch = "{\"requests\":[" +
            "{\"method\":\"POST\",\"path\":\"/parse/classes/GameSave\",\"body\":{\"owner\":\"" + name + "\",\"level\":1}}," +
            "{\"method\":\"PUT\",\"path\":\"/parse/classes/GameSave/" + id + "\",\"body\":{\"level\":5}}]}";
        var results = Json(Call(cb => StorageRequest.Instance.Batch(batch, cb)));
        Assert.Equal(2, results.GetArrayLength());
        Assert.All(results.EnumerateArray(), r => Assert.True(r.TryGetProperty("success", out _)));
        Assert.Equal(2, Json(Call(cb => client.StorageRead("GameSave", query, cb))).GetProperty("results").GetArrayLength());

        Assert.Equal("{}", Call(cb => StorageRequest.Instance.Delete("GameSave/" + id, cb)));
        Assert.Equal(1, Json(Call(cb => client.StorageRead("GameSave", query, cb))).GetProperty("results").GetArrayLength());

        Assert.Equal("1.0.0", Json(Call(cb => client.FunctionPost("version", "{}", cb))).GetProperty("result").GetProperty("version").GetString());

        // The server resolves "me" from the session token, so getting the right name back shows
        // that the token travels with the request.
        Assert.Equal(name, Json(Call(cb => client.UsersGet("me", "{}", cb))).GetProperty("username").GetString());
        Assert.True(Json(Call(cb => client.UsersPut(userId, "{\"nick\":\"n\"}", cb))).TryGetProperty("updatedAt", out _));
        Assert.Equal("n", Json(Call(cb => client.UsersGet(userId, "{}", cb))).GetProperty("nick").GetString());

        // Put hands its callback a code and a text, which does not fit Call's single string, so
        // the replies are collected by hand.
        var put = new List<(int, string)>();
        client.Put("classes/GameSave/nope", "{\"level\":1}", (c, s) => put.Add((c, s)));
        Assert.True(Wait(() => put.Count == 1));
        Assert.Equal(0, put[0].Item1);
        Assert.Equal(101, Json(put[0].Item2).GetProperty("code").GetInt32()); // the error reply, as code 0

        Assert.Equal("{}", Call(cb => client.UsersDel(userId, "{}", cb)));
        // 101 is Parse's code for an object that was not found; it reaches the caller as ordinary
        // reply text.
        Assert.Equal(101, Json(Call(cb => client.UsersGet(userId, "{}", cb))).GetProperty("code").GetInt32());
    }

    [Fact]
    public void Error_replies_reach_each_caller_as_its_operation_says()
    {
        string name = NewUser();
        string body = $"{{\"username\":\"{name}\",\"password\":\"pw\"}}";
        Assert.NotNull(Call(cb => client.UserLogin(body, cb)));
        string token = HttpManager.Instance.Token;

        // A second sign-up of the same name is answered without a token: no callback, token kept.
        Assert.Null(Call(cb => client.UserLogin(body, cb)));
        Assert.Equal(token, HttpManager.Instance.Token);

        // A failed function call yields an empty string, while a failed storage read passes the
        // server's error JSON through. Reading a class that does not exist is no error at all but
        // an empty result list.
        Assert.Equal("", Call(cb => client.FunctionPost("noSuchFunction", "{}", cb)));
        var unknownClass = Json(Call(cb => client.StorageRead("NoSuchClass", "{}", cb)));
        Assert.Equal(0, unknownClass.GetProperty("results").GetArrayLength());
        Assert.Equal(101, Json(Call(cb => client.StorageRead("GameSave/nosuchid", "{}", cb))).GetProperty("code").GetInt32());

        // The stock server has no route for POST users/<id>: its HTML 404 page is what the caller gets.
        string html = Call(cb => client.UsersPost("someone", "{}", cb));
        Assert.Contains("<", html);

        var firsts = new List<string>();
        client.SetLuaFirstRequestCallback(firsts.Add);
        client.FirstRequestAction("{}");
        Assert.True(Wait(() => firsts.Count == 1));
        Assert.Contains("\"version\"", firsts[0]);
        // The callback serves one delivery: the field is null afterwards, so the "late" call finds
        // no receiver and the list stays at one entry.
        Assert.Null(client.luaFirstRequestCallback);
        client.OnFirstRequestAction("late");
        Assert.Single(firsts);

        // Comes last because the wrong key stays on the shared HttpManager and makes the requests
        // after it fail.
        HttpManager.Instance.SetParseClientKey("wrong-key");
        string denied = Call(cb => client.StorageRead("GameSave", "{}", cb));
        Assert.Equal("unauthorized", Json(denied).GetProperty("error").GetString());
        Assert.Equal("", Call(cb => client.FunctionPost("version", "{}", cb)));
        // The string callbacks carry no HTTP status, so a raw request is sent to see the 403; 0
        // stands for no answer yet.
        int status = 0;
        HttpManager.Instance.Get("classes/GameSave", r => status = r.Response.StatusCode).Send();
        Assert.True(Wait(() => status != 0));
        Assert.Equal(403, status);
    }

    [Fact]
    public void The_client_key_and_session_tokens_never_reach_the_log()
    {
        using var log = Log.Capture();
        // The level is static, so the finally block sets it to Warning again for the tests that
        // follow. All lets through the most output, which makes the search below as strict as it
        // can be.
        Engine.Http.HttpLog.Level = Engine.Http.HttpLogLevel.All;
        try
        {
            string name = NewUser();
            string signup = Call(cb => client.UserLogin($"{{\"username\":\"{name}\",\"password\":\"pw\"}}", cb));
            string token = HttpManager.Instance.Token;
            Assert.NotNull(signup);
            Assert.NotNull(Call(cb => client.UserTokenLogin(token, "{}", cb)));
            Assert.NotNull(Call(cb => client.StorageWrite("GameSave", "{\"level\":1}", cb)));
            // Nothing is expected to listen on port 1, so this call fails and the logging of a
            // failed request is searched as well.
            HttpManager.Instance.SetServerUrl("http://127.0.0.1:1/parse/");
            Assert.Equal("", Call(cb => client.FunctionPost("version", "{}", cb)));

            // Without this check an empty log would satisfy the next one.
            Assert.NotEmpty(log.Lines); // the client did log its requests
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(ParseServerFixture.ClientKey) || l.Message.Contains(token));
        }
        finally { Engine.Http.HttpLog.Level = Engine.Http.HttpLogLevel.Warning; }
    }
}

/*
 * Runs one chain of backend calls from a Lua script against a Parse Server, covering the bindings,
 * callbacks and JSON handling together. The constructor hands the server's root and keys to the
 * base class as settings, creates the client and then the Lua environment. In the script each call
 * starts from the callback of the one before, records a mark in the global steps, and the last one
 * sets done. The C# side waits for done or for a logged error, then compares the joined marks with
 * one expected string.
 */
using Engine;
using Engine.Scripting;
using Http;
using Xunit;

namespace TQ.Services.Tests;

/// <summary>The backend chain driven from a Lua script through the bindings, against the real Parse Server.</summary>
[Collection("parse-server")]
public class LuaChainTests : BackendTestBase, IDisposable
{
    readonly LuaEnvironment lua;
    readonly List<string> exceptions = new();

    public LuaChainTests(ParseServerFixture peer) : base(new Dictionary<string, string>
    {
        [TQParseClientManager.RootUrlKey] = peer.Root,
        [TQParseClientManager.ApplicationIdKey] = ParseServerFixture.AppId,
        [TQParseClientManager.ClientKeyKey] = ParseServerFixture.ClientKey,
    })
    {
        NewClient();
        // Hooked up before the Lua environment exists, so errors logged during its setup count
        // too.
        Log.MessageReceived += OnLog;
        lua = new LuaEnvironment();
        lua.RegisterStandardBuiltins();
    }

    void OnLog(string message, string trace, LogType type)
    {
        if (type == LogType.Exception || type == LogType.Error) exceptions.Add(message);
    }

    public void Dispose()
    {
        // Unhooked first, so messages logged while the environment is torn down are no longer
        // collected. Left in place, the handler would go on receiving messages from later tests.
        Log.MessageReceived -= OnLog;
        lua.Dispose();
    }

    [Fact]
    public void The_same_chain_runs_from_a_script()
    {
        // A fresh name on each run makes the login create a new user, and the query by owner finds
        // just the row written here, so results[1] is that row.
        string name = "lua" + Guid.NewGuid().ToString("N")[..10];
        lua.SetGlobal("userName", name);
        // The stored token is cleared before the token login, so that call depends on the token
        // passed to it. The doubled quotes are C# escapes; Lua sees '["level"]'. That call removes
        // the field but keeps the object, so the raw read afterwards still finds it.
        lua.DoString(@"
            local json = require('rapidjson')
            local client = CS.TQ.TQParseClientManager.instance
            local http = CS.Http.HttpManager.Instance
            steps = {}
            done = false
            local function step(s) steps[#steps + 1] = s end
            client:UserLogin(json.encode({ username = userName, password = 'pw' }), function(reply)
                local token = json.decode(reply).sessionToken
                step('signup')
                http:SetToken('')
                client:UserTokenLogin(token, '{}', function(again)
                    step('token:' .. tostring(json.decode(again).result.sessionToken == token))
                    client:StorageWrite('LuaSave', json.encode({ level = 7, owner = userName }), function(written)
                        local id = json.decode(written).objectId
                        client:StorageRead('LuaSave', json.encode({ where = { owner = userName } }), function(found)
                            step('read:' .. json.decode(found).results[1].level)
                            client:StorageDelete('LuaSave/' .. id, '[""level""]', function()
                                client:FunctionPost('version', '{}', function(v)
                                    step('version:' .. json.decode(v).result.version)
                                    local req = http:Get('classes/LuaSave/' .. id, function(info)
                                        local obj = json.decode(info.Response.DataAsText)
                                        step('raw:' .. info.State .. ':' .. info.Response.StatusCode .. ':' .. tostring(obj.level))
                                        client:UsersGet('me', '{}', function(me)
                                            step('me:' .. json.decode(me).username)
                                            client:FunctionPost('noSuchFunction', '{}', function(e)
                                                step('missing:' .. e)
                                                done = true
                                            end)
                                        end)
                                    end)
                                    req:AddToken()
                                    req:AddParameter('{}')
                                    req:Send()
                                end)
                            end)
                        end)
                    end)
                end)
            end)", "chain");

        // A logged error ends the wait early, so a broken callback need not use up the whole time
        // limit.
        Assert.True(Wait(() => lua.DoString("return done")[0] is true || exceptions.Count > 0, 30000), "chain did not finish");
        Assert.Empty(exceptions);
        var steps = (string)lua.DoString("return table.concat(steps, ',')")[0];
        // In "raw:0:200:nil" the 0 is the success state as Lua sees it, and nil is the deleted
        // level. Nothing follows "missing:" because a failing function call yields an empty text.
        Assert.Equal($"signup,token:true,read:7,version:1.0.0,raw:0:200:nil,me:{name},missing:", steps);
    }
}

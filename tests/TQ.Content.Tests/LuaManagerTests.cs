/*
 * Tests the Lua manager with scripts packed into real bundles. Start packs a main script and one
 * module in separate bundles, starts the engine and returns the manager; InitGame then runs main.
 * The scripts keep their results in Lua globals, which the tests read back through luaEnv.
 * GetGlobalLuaFunc must be called after the hook functions are defined, because it hands them to
 * the manager.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Content.Tests;

public class LuaManagerTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    LuaManager Start()
    {
        // Each global is a probe: mainRuns and utilRuns count executions, missingOk records
        // whether a missing module could be required, and received collects each message with a
        // flag telling whether its trace was non-empty.
        fx.File("lua/main.lua", """
            local util = require 'app/util'
            mainRuns = (mainRuns or 0) + 1
            missingOk = pcall(require, 'app/missing')
            received = ''
            function luaOnLogMessageReceived(message, trace) received = received .. message .. '|' .. tostring(trace ~= '') .. ';' end
            frames = 0
            function luaUpdate() frames = frames + 1 end
            """)
          .File("lua/app/util.lua", "utilRuns = (utilRuns or 0) + 1\nreturn { answer = 42 }\n")
          .Layout(new
          {
              version = "1.0.0",
              bundles = new object[]
              {
                  new { path = "first/first.ab", assets = Array.Empty<string>() },
                  new { path = "lua/main.ab", assets = new[] { "lua/main.lua" } },
                  new { path = "lua/util.ab", assets = new[] { "lua/app/util.lua" } },
              },
          });
        fx.Pack();
        fx.StartResources();
        return MonoSingleton<TQMain>.Instance.LuaMgr;
    }

    [Fact]
    public void InitGame_runs_main_from_packed_bundles_with_cached_chunks_and_forwarded_errors()
    {
        var lua = Start();
        // Capture starts before InitGame because main itself requires the missing module, and that
        // one message is counted below.
        using var log = Log.Capture();
        int succ = 0;
        lua.InitGame(() => succ++);
        Assert.Equal(1, lua.luaEnv.GetInPath<int>("mainRuns"));
        Assert.False(lua.luaEnv.GetInPath<bool>("missingOk"));
        Assert.Equal(1, log.Count("Lua assetBundle is missing : app/missing.lua"));

        // Cached for this phase: the bundle file is not read again.
        File.Delete(fx.PackagedFile("lua/util.ab"));
        // Clearing package.loaded forces require to ask the manager for the chunk again. It runs a
        // second time, so utilRuns goes from 1 to 2, although the bundle file is deleted.
        lua.luaEnv.DoString("package.loaded['app/util'] = nil; require 'app/util'");
        Assert.Equal(2, lua.luaEnv.GetInPath<int>("utilRuns"));
        Assert.Equal(0, log.Count("Lua assetBundle is missing : app/util.lua"));

        // After ClearCache the next require reads the bundle again, which is gone now.
        lua.ClearCache();
        // pcall turns the failed require into false, so the script ends normally and the result
        // can be read.
        lua.luaEnv.DoString("package.loaded['app/util'] = nil; utilOk = pcall(require, 'app/util')");
        Assert.False(lua.luaEnv.GetInPath<bool>("utilOk"));
        Assert.Equal(1, log.Count("Lua assetBundle is missing : app/util.lua"));
        Assert.DoesNotContain("app/util", lua.luaScriptDict.Keys);

        lua.GetGlobalLuaFunc();
        // Drops whatever the hook has collected so far, since the comparison below is exact.
        lua.luaEnv.DoString("received = ''");
        Log.Warning("a warning");
        Log.Error("an error");
        Log.Exception(new InvalidOperationException("an exception"));
        // The warning is not forwarded. Both flags are false because the traces are empty; the
        // exception was never thrown and so has no stack.
        Assert.Equal("an error|false;InvalidOperationException: an exception|false;", lua.luaEnv.GetInPath<string>("received"));

        Pump.Frame();
        Pump.Frame();
        Assert.True(lua.luaEnv.GetInPath<int>("frames") >= 2);

        // The second call must not run the callback again.
        lua.OnGameInitSucc();
        lua.OnGameInitSucc();
        Assert.Equal(1, succ);
    }

    [Fact]
    public void A_failing_log_hook_is_not_called_again_for_its_own_error()
    {
        var lua = Start();
        lua.InitGame(() => { });
        // Replaces the hook from main after InitGame and before GetGlobalLuaFunc, so the failing
        // version is the one picked up.
        lua.luaEnv.DoString("calls = 0\nfunction luaOnLogMessageReceived(m, t) calls = calls + 1; error('hook fails') end");
        lua.GetGlobalLuaFunc();
        using var log = Log.Capture();
        Log.Error("first");
        // The hook's own failure is logged as an exception while the hook is still running.
        // Forwarding that entry too would call it again and again; the count stays at 1.
        Assert.Equal(1, lua.luaEnv.GetInPath<int>("calls"));
        Assert.True(log.Contains("hook fails", LogType.Exception));
        // Shows that the block lasts only for the failing call: the next error reaches the hook
        // again.
        Log.Error("second");
        Assert.Equal(2, lua.luaEnv.GetInPath<int>("calls"));
    }

    [Fact]
    public void Destroy_keeps_the_log_hook_and_the_developer_reader_uses_one_folder_only()
    {
        var lua = Start();
        lua.InitGame(() => { });
        lua.GetGlobalLuaFunc();
        lua.Destroy();
        Assert.Null(lua.luaUpdate);
        Assert.NotNull(lua.luaOnLogMessageReceived);

        var scrambled = System.Text.Encoding.UTF8.GetBytes("return 1");
        // Scrambles the array in place, so the bytes written below are the encoded form, which the
        // developer reader has to decode.
        Engine.Scripting.LuaChunkCipher.EncryptLua(scrambled, scrambled.Length);
        Directory.CreateDirectory(Path.Combine(fx.Root, "lua"));
        File.WriteAllBytes(Path.Combine(fx.Root, "lua", "m.lua.bytes"), scrambled);
        using var log = Log.Capture();
        Assert.Equal("return 1", System.Text.Encoding.UTF8.GetString(lua.LoadLuaDeveloperMode("m")));
        // The file does exist one level above the lua folder, so the null result shows that the
        // name is refused, not that nothing was found.
        File.WriteAllBytes(Path.Combine(fx.Root, "outside.lua.bytes"), scrambled);
        Assert.Null(lua.LoadLuaDeveloperMode("../outside"));
        // Switches the reader to Developer/lua. The file is not there, and the reader does not
        // fall back to the copy in the plain lua folder.
        lua.DevExist = true;
        Assert.Null(lua.LoadLuaDeveloperMode("m"));
        Assert.True(log.Contains("lua file is missing : " + fx.Root + "/Developer/lua/m.lua", LogType.Error));
    }
}

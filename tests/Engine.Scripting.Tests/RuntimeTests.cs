/*
 * Exercises the Lua runtime as scripts and host code meet it: module lookup, refusal of bytecode,
 * error reports, chunk scrambling, coroutines driven from C#, and the release of C# objects that
 * scripts have dropped. xUnit builds a new instance of the class for each test case, so every case
 * gets its own LuaTestEnvironment, which Dispose closes afterwards. Lua code goes in through
 * lua.Run, which returns all results as an object array, or lua.Eval, which returns one value;
 * lua.Env is used where the environment's own calls are tested. Lua integers arrive as long, hence
 * 3L and 5L in the assertions.
 */
using System.Collections;
using System.Text;
using Xunit;

namespace Engine.Scripting.Tests;

public class RuntimeTests : IDisposable
{
    readonly LuaTestEnvironment lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void The_system_Lua_runs_with_the_real_lpeg()
    {
        Assert.True(LuaNativeLibrary.UsesSystemLua, "liblua5.4-0 is installed by scripts/setup.sh");
        Assert.Equal(new[] { "rapidjson", "lpeg", "pb" }, lua.Env.Builtins);
        // The list pattern ends in -1, which matches only at the end of the input. '1,,2' stops
        // after the 1, so the match gives nil, and that must arrive as null without cutting off
        // the result after it. '10,20,30' gives three numbers, so the first two results are 3 and
        // 60.
        var r = lua.Run(@"
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09')^1) / tonumber
            local list = lpeg.Ct(digits * (',' * digits)^0) * -1
            local pair = lpeg.Ct(lpeg.Cg(lpeg.C(lpeg.R('az')^1), 'key') * '=' * lpeg.Cg(digits, 'value'))
            local t = list:match('10,20,30')
            local p = pair:match('hp=250')
            return #t, t[1] + t[2] + t[3], p.key, p.value, list:match('1,,2'), lpeg.version ~= nil");
        Assert.Equal(new object[] { 3L, 60L, "hp", 250L, null, true }, r);
    }

    [Fact]
    public void Paths_hold_no_working_directory_entries()
    {
        // The module really exists in the working directory, so a failed require proves that no
        // search path leads there, not that the file is missing. The two paths are one value each,
        // which puts pcall's status at r[2] and its message at r[3].
        File.WriteAllText(Path.Combine(Directory.GetCurrentDirectory(), "stray_module.lua"), "return 'stray'");
        try
        {
            var r = lua.Run("return package.path, package.cpath, pcall(require, 'stray_module')");
            Assert.Equal("", r[0]);
            Assert.Equal("", r[1]);
            Assert.Equal(false, r[2]);
            Assert.Contains("module 'stray_module' not found", (string)r[3]);
        }
        finally { File.Delete(Path.Combine(Directory.GetCurrentDirectory(), "stray_module.lua")); }
    }

    [Fact]
    public void Custom_loaders_are_asked_first_and_can_be_replaced()
    {
        var asked = new List<string>();
        lua.Env.AddCustomLoader(name =>
        {
            asked.Add(name);
            // The source starts with a byte order mark, which the Lua parser would reject if it
            // were left on. Inside the chunk, '...' holds the module name that require was given.
            // Null means this loader does not have the module.
            return name == "app/first" ? Encoding.UTF8.GetBytes("\uFEFFreturn { name = ... }") : null;
        });
        Assert.Equal("app/first", lua.Eval("return require('app/first').name"));
        Assert.Equal("app/first", lua.Eval("return require('app/first').name")); // loaded once
        Assert.Equal(new[] { "app/first" }, asked);

        var r = lua.Run("return pcall(require, 'other')");
        Assert.Contains("no custom loader has 'other'", (string)r[1]);

        lua.Env.RemoveAllCustomLoaders();
        // The failed require of 'other' left nothing in package.loaded, so the same name is looked
        // up again and reaches the new loader.
        lua.Env.AddCustomLoader(name => Encoding.UTF8.GetBytes("return 'second'"));
        Assert.Equal("second", lua.Eval("return require('other')"));
    }

    [Fact]
    public void Chunks_load_as_text_only()
    {
        // A precompiled chunk starts with ESC 'Lua'; neither a loader nor DoString may run it.
        lua.Env.AddCustomLoader(_ => Encoding.Latin1.GetBytes("\u001bLuaT\u0000garbage"));
        var r = lua.Run("return pcall(require, 'compiled')");
        Assert.Equal(false, r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]);
        // Here no pcall stands between the script and the caller, so the refusal arrives as an
        // exception and not as a false result.
        var e = Assert.Throws<LuaException>(() => lua.Env.DoString(Encoding.Latin1.GetBytes("\u001bLuaT\u0000"), "chunk"));
        Assert.Contains("binary chunk", e.Message);
    }

    /// <summary>
    /// The modes 'b' and 'bt' ask for bytecode outright, yet the message must still report mode
    /// 't'. load and loadfile report failure as nil plus a message, while dofile raises an error
    /// that pcall turns into false plus a message, so the text is the second value in every case.
    /// </summary>
    [Theory]
    [InlineData("load(code)")]
    [InlineData("load(code, 'dumped', 'b')")]
    [InlineData("load(code, 'dumped', 'bt', {})")]
    [InlineData("loadfile(file)")]
    [InlineData("loadfile(file, 'b')")]
    [InlineData("pcall(dofile, file)")]
    public void Load_loadfile_and_dofile_refuse_bytecode_whatever_the_mode(string call)
    {
        var file = Path.Combine(Path.GetTempPath(), "tq-dumped-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With two dollar signs only double braces are filled in, so the single braces of a
            // Lua table stay literal. The file is opened as 'wb' because string.dump gives binary
            // data that must be stored unchanged.
            var r = lua.Run($$"""
                local code = string.dump(function() return 'ran bytecode' end)
                local file = '{{file}}'
                local f = io.open(file, 'wb'); f:write(code); f:close()
                local a, b = {{call}}
                return a, b
                """);
            Assert.NotEqual("ran bytecode", r[0]);
            Assert.Contains("attempt to load a binary chunk (mode is 't')", (string)r[1]);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Text_load_keeps_its_name_and_environment()
    {
        Assert.Equal(3L, lua.Eval("return load('return 1 + 2')()"));
        Assert.Equal(5L, lua.Eval("return load('return x', 'with env', 't', { x = 5 })()"));
        // load calls the reader until it returns nil: 'return ', then '7', then nothing at i = 3,
        // so the chunk it compiles is 'return 7'.
        Assert.Equal(7L, lua.Eval("local parts = { 'return ', '7' } local i = 0 return load(function() i = i + 1 return parts[i] end)()"));
        // The chunk does not parse, so load returns nil plus a message, read at index 1. The
        // leading '=' makes Lua use the rest of the name as it stands in that message.
        Assert.Contains("named", (string)lua.Run("return load('error(1 +)', '=named')")[1]);
        // An explicit nil environment is kept as nil, as Lua does.
        Assert.Contains("nil", lua.ErrorOf("load('return print', 'no env', 't', nil)()()"));
    }

    [Fact]
    public void Script_errors_reach_the_caller_of_DoString_with_a_traceback()
    {
        var e = Assert.Throws<LuaException>(() => lua.Env.DoString("local function f() error('broken') end f()", "chunk"));
        Assert.Contains("broken", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
        // Text that does not even compile reaches the caller as the same exception type as an
        // error raised while running.
        Assert.Throws<LuaException>(() => lua.Env.DoString("this is not lua", "chunk"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(4096)]
    [InlineData(5000)]
    public void Chunk_scrambling_is_in_place_length_preserving_and_reversible(int length)
    {
        // The bytes run 3, 10, 17 and so on, and wrap at 256: i = 37 gives 262, stored as 6. The
        // two bytes added behind them lie outside the given length and show whether the cipher
        // writes past it.
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();
        var buffer = plain.Concat(new byte[] { 0xAA, 0xBB }).ToArray();
        LuaChunkCipher.EncryptLua(buffer, length);
        Assert.Equal(new byte[] { 0xAA, 0xBB }, buffer[length..]);
        // With length 0 both arrays are empty and can't differ, so short inputs are checked only
        // for the round trip.
        if (length > 8) Assert.NotEqual(plain, buffer[..length]);
        LuaChunkCipher.decryptLua(buffer, length);
        Assert.Equal(plain, buffer[..length]);
    }

    [Fact]
    public void The_chunk_key_is_a_setting()
    {
        var text = Encoding.UTF8.GetBytes("return 1 + 1");
        var withDefault = (byte[])text.Clone();
        LuaChunkCipher.EncryptLua(withDefault, withDefault.Length);
        // The first copy was scrambled before this call and the second is scrambled after it.
        // Different bytes therefore show that a key set later still takes effect, even though the
        // cipher has already been used.
        AppConfig.Set(LuaChunkCipher.KeySetting, "another key");
        var withOther = (byte[])text.Clone();
        LuaChunkCipher.EncryptLua(withOther, withOther.Length);
        Assert.NotEqual(withDefault, withOther);
        LuaChunkCipher.decryptLua(withOther, withOther.Length);
        Assert.Equal(2L, lua.Env.DoString(withOther, "chunk")[0]);
    }

    [Fact]
    public void A_Lua_coroutine_runs_as_an_IEnumerator()
    {
        lua.Run(@"steps = {}
            co = coroutine.create(function()
              steps[#steps + 1] = 'a'; coroutine.yield()
              steps[#steps + 1] = 'b'; coroutine.yield(5)
              steps[#steps + 1] = 'c'
            end)");
        // Each MoveNext resumes the coroutine up to its next yield, and Current holds the yielded
        // value, null for a bare yield. The third resume adds 'c' and runs off the end, so it
        // returns false; asking a finished coroutine again returns false as well and runs nothing,
        // which leaves three steps.
        var e = lua.Env.GetInPath<IEnumerator>("co");
        Assert.True(e.MoveNext());
        Assert.Null(e.Current);
        Assert.True(e.MoveNext());
        Assert.Equal(5L, e.Current);
        Assert.False(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.Equal(3L, lua.Eval("return #steps"));
    }

    [Fact]
    public void An_error_ends_the_coroutine_and_is_logged_with_its_traceback()
    {
        lua.Run("co = coroutine.create(function() coroutine.yield() local x = nil; return x.field end)");
        var e = lua.Env.GetInPath<IEnumerator>("co");
        Assert.True(e.MoveNext());
        // The error does not come out of MoveNext. It ends the enumeration with false and goes to
        // the log once, with message and traceback apart.
        Assert.False(e.MoveNext());
        var (message, trace) = Assert.Single(lua.Logged);
        Assert.Contains("attempt to index a nil value", message);
        Assert.Contains("stack traceback", trace);
        Assert.False(e.MoveNext());
    }

    [Fact]
    public void A_tick_releases_every_object_the_scripts_dropped_whatever_the_limit()
    {
        lua.Run("held = {} for i = 1, 50 do held[i] = CS.Engine.Scripting.Tests.BridgeSubject() end");
        // Counted while the table still holds all 50 objects. The limit of 10 is well below that,
        // yet a single tick must bring the count down by at least 50.
        int before = lua.Env.HeldObjectCount;
        lua.Run("held = nil collectgarbage('collect')");
        lua.Env.MaxCheckPerTick = 10;
        lua.Env.Tick();
        Assert.True(lua.Env.HeldObjectCount <= before - 50);
    }

    [Fact]
    public void Held_objects_stay_bounded_when_scripts_make_more_between_ticks_than_the_limit()
    {
        // A second of frames makes hundreds of short-lived objects against a limit of 20 a tick.
        int afterFirst = 0;
        for (int tick = 0; tick < 40; tick++)
        {
            lua.Run("for i = 1, 900 do local o = CS.Engine.Scripting.Tests.BridgeSubject() end");
            lua.Env.Tick();
            // The baseline is taken after the second tick. The 40 rounds make 36,000 objects, but
            // the final count may exceed the baseline by no more than one round's 900, so a
            // backlog that grows from tick to tick fails.
            if (tick == 1) afterFirst = lua.Env.HeldObjectCount;
        }
        Assert.InRange(lua.Env.HeldObjectCount, 0, afterFirst + 900);
    }

    [Fact]
    public void The_state_survives_collected_wrappers_delegates_and_coroutines()
    {
        // Thread wrappers, memoised delegates and coroutine handles are finalised on the GC thread; their
        // releases queue up and are done by ticks on the script thread.
        lua.Env.SetGlobal("subject", new BridgeSubject());
        for (int round = 0; round < 5; round++)
        {
            // Every pass makes a new coroutine and a new closure, so delegates are not reused
            // between passes. Clearing Listeners drops the subject's hold on them, which lets the
            // collector take them.
            lua.Run(@"for i = 1, 200 do
                        local co = coroutine.wrap(function() subject:AddListener(function() end) end)
                        co()
                      end
                      subject.Listeners:Clear()");
            // The .NET finalisers must finish first, so that their releases are already queued
            // when the tick comes. Lua's own collection then runs before that same tick.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.Run("collectgarbage('collect')");
            lua.Env.MaxCheckPerTick = 10_000;
            lua.Env.Tick();
        }
        Assert.Equal(6L, lua.Eval("local n = 0 subject:Each(function(i) n = n + i end) return n"));
    }
}

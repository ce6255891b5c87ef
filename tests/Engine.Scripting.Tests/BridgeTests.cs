/*
 * Runs short Lua scripts against the C# bridge and checks what comes back, in both directions.
 * Scripts reach types through the CS global, or an object that a test places in a global with
 * SetGlobal; BridgeSubject supplies the members they call. Eval and Run return script results to
 * C#, ErrorOf gives the text of a failure, and Logged collects errors raised inside callbacks. A
 * second class checks text encoding, including inside a coroutine.
 */
using Xunit;

namespace Engine.Scripting.Tests;

public class BridgeTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so globals set by one script are not seen
    /// by another; the statics of BridgeSubject do persist.
    /// </summary>
    readonly LuaTestEnvironment lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Some rows need working out. Numbers() is indexed from 0, so l[1] + #l + l.Count is 20 + 3 +
    /// 3 = 26. Scores() sums to 5, then gold becomes 7 and silver adds 2, giving 14. PathLength
    /// turns tables into vectors with a missing Z as 0, so the path is 5 + 12 = 17. Shade crosses
    /// as a plain number, which is why Pick takes the int overload. 9007199254740993 is 2^53 + 1,
    /// which a double cannot hold, so Wide must pass it as a 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject.Instance.Name", "shared")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject.Answer", 42L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject.Twice(21)", 42L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject('made').Name", "made")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject(5).Number", 5L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject().Name", "default")]
    [InlineData("return CS.Engine.Scripting.Tests.Shade.Light", 7L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject().Shade", 7L)]
    [InlineData("local s = CS.Engine.Scripting.Tests.BridgeSubject(); s.Shade = 1; return s:Pick(s.Shade)", "int")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Pick(3)", "int")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Pick(3.5)", "double")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Pick('x')", "string")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Pick(1, 2)", "two")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Sum(1, 2, 3)", 6L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Sum()", 0L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Optional(1)", "1dflt")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Optional(1, 'x')", "1x")]
    [InlineData("local ok, half = CS.Engine.Scripting.Tests.BridgeSubject():TryHalf(8); return tostring(ok) .. half", "true4")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Wide(9007199254740993)", 9007199254740993L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():CallBack(function(x) return x * 3 end, 7)", 21L)]
    [InlineData("local t = {} CS.Engine.Scripting.Tests.BridgeSubject():Each(function(i) t[#t + 1] = i end) return #t", 3L)]
    [InlineData("local l = CS.Engine.Scripting.Tests.BridgeSubject():Numbers() return l[1] + #l + l.Count", 26L)]
    [InlineData("local s = '' for i, v in pairs(CS.Engine.Scripting.Tests.BridgeSubject():Numbers()) do s = s .. i .. '=' .. v .. ' ' end return s", "0=10 1=20 2=30 ")]
    [InlineData("local d = CS.Engine.Scripting.Tests.BridgeSubject():Scores() local n = 0 for k, v in pairs(d) do n = n + v end d.gold = 7 return n + d.gold + d['silver']", 14L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():PathLength({ {X = 0, Y = 0, Z = 0}, {X = 3, Y = 4}, CS.Engine.Values.Vector3(3, 4, 12) })", 17.0)]
    [InlineData("local p = CS.Engine.Scripting.Tests.Pair(2, 3) p.x = 10 return p:Sum()", 13L)]
    [InlineData("local s = CS.Engine.Scripting.Tests.BridgeSubject() s.Number = 12 return s.Number", 12L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject.Instance == CS.Engine.Scripting.Tests.BridgeSubject.Instance", true)]
    [InlineData("return CS.Nope == nil and CS.Engine.Scripting.Tests.Nope == nil", true)]
    [InlineData("return CS.System.Math.Max(3, 9)", 9L)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject('ext'):Shout('!')", "EXT!")]
    public void Scripts_reach_classes_through_CS(string code, object expected)
    {
        // Lua integers come back as long and floats as double, hence 42L and 17.0 in the rows.
        Assert.Equal(expected, lua.Eval(code));
    }

    [Fact]
    public void Statics_can_be_written()
    {
        lua.Run("CS.Engine.Scripting.Tests.BridgeSubject.Counter = 5");
        Assert.Equal(5, BridgeSubject.Counter);
    }

    [Fact]
    public void A_zero_byte_survives_both_ways()
    {
        // The verbatim string leaves the escapes for Lua to read. Handling these as
        // zero-terminated text would cut MakeBytes' result to one byte; instead its length is 4,
        // and byte(2) and byte(3), counted from 1, are 0 and 255.
        var r = lua.Run(@"
            local s = CS.Engine.Scripting.Tests.BridgeSubject()
            local b = s:MakeBytes()
            local back = s:Echo('a\0b\255')
            return type(b), #b, b:byte(2), b:byte(3), s:Length('x\0\0y'), back == 'a\0b\255'");
        Assert.Equal(new object[] { "string", 4L, 0L, 255L, 4L, true }, r);
    }

    [Fact]
    public void Text_and_bytes_overloads_are_both_reached_and_bytes_go_only_where_bytes_are_taken()
    {
        // A plain Lua string picks the string overload of Digest, while CS.bytes makes a byte
        // array that stays a C# object, as Kind shows. Echo still hands its result back as a Lua
        // string. Each select(2, pcall(...)) drops the success flag and keeps the error message,
        // so the script returns exactly ten values.
        var r = lua.Run(@"
            local s = CS.Engine.Scripting.Tests.BridgeSubject()
            local S = CS.Engine.Scripting.Tests.BridgeSubject
            local b = CS.bytes('a\0b')
            return s:Digest('a\0b'), s:Digest(b), s:Length(b), s:Length('xy'), s:Echo(b) == 'a\0b', S.Kind(b), #b, b.Length,
                   select(2, pcall(s.Pick, s, b)), select(2, pcall(CS.bytes, 5))");
        Assert.Equal("text:a\0b", r[0]);
        // The range covers indexes 1 to 7; the two error messages at 8 and 9 are matched by part
        // of their text.
        Assert.Equal(new object[] { "bytes:3", 3L, 2L, true, "Byte[]", 3L, 3L }, r[1..8]);
        Assert.Contains("no overload of BridgeSubject.Pick", (string)r[8]);
        Assert.Contains("CS.bytes: string expected", (string)r[9]);
    }

    /// <summary>
    /// Several values sit just past the limit: 2147483648 is one more than the largest Int32, 2^32
    /// one more than the largest UInt32 and 2^63 one more than the largest Int64. Lua's ^ gives a
    /// float, so those rows check the conversion from floats, and the first checks integers.
    /// </summary>
    [Theory]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject.Twice(2147483648)", "BridgeSubject.Twice", "2147483648")]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject.Twice(-2^40)", "BridgeSubject.Twice", "Int32")]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject():Wide(2^63)", "BridgeSubject.Wide", "Int64")]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject.Bits(2^32)", "BridgeSubject.Bits", "UInt32")]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject().Number = 2^40", "BridgeSubject.Number", "outside the range of Int32")]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject().Small = 40000", "BridgeSubject.Small", "outside the range of Int16")]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject().Shade = 2^40", "BridgeSubject.Shade", "Shade")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject().Secret", "BridgeSubject.Secret can only be written", "")]
    public void Numbers_out_of_range_and_write_only_reads_are_the_bridges_own_errors(string code, string member, string detail)
    {
        string e = lua.ErrorOf(code);
        Assert.Contains(member, e);
        Assert.Contains(detail, e);
        // A .NET exception passed on to Lua carries its full type name, as the test of Fail shows;
        // its absence here means the bridge refused the value itself.
        Assert.DoesNotContain("System.", e);
    }

    /// <summary>
    /// The accepted side of the same limits. 3000000000 is too big for int, so Pick moves on to
    /// long; -2^63 is exactly the smallest long. -1 for a uint wraps to 4294967295 although 2^32 is
    /// refused, and 7.9 loses its fraction when stored in an int.
    /// </summary>
    [Theory]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Pick(3000000000)", "long")]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject():Wide(-2^63) == math.mininteger", true)]
    [InlineData("return CS.Engine.Scripting.Tests.BridgeSubject.Bits(-1)", 4294967295L)]
    [InlineData("local s = CS.Engine.Scripting.Tests.BridgeSubject() s.Secret = 'x' return s.Name", "secret x")]
    [InlineData("local s = CS.Engine.Scripting.Tests.BridgeSubject() s.Number = 7.9 return s.Number", 7L)]
    public void Numbers_that_fit_still_convert_as_before(string code, object expected)
    {
        Assert.Equal(expected, lua.Eval(code));
    }

    [Fact]
    public void A_CSharp_exception_is_a_Lua_error_that_pcall_catches()
    {
        var r = lua.Run(@"
            local ok, err = pcall(function() CS.Engine.Scripting.Tests.BridgeSubject():Fail() end)
            return ok, err");
        Assert.Equal(false, r[0]);
        var message = (string)r[1];
        Assert.Contains("System.InvalidOperationException: the subject refused", message);
        Assert.Contains("\"test\"]:2:", message); // raised at the script's line
    }

    /// <summary>
    /// Called with a dot, Pick(1) passes 1 where the object belongs, so the message points to the
    /// colon form. The argument number in the Length message does not count the object itself.
    /// </summary>
    [Theory]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject():Pick({}, {}, {})", "no overload of BridgeSubject.Pick")]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject().Pick(1)", "call it as obj:Pick")]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject().Missing = 1", "no writable member 'Missing'")]
    [InlineData("CS.Engine.Scripting.Tests.BridgeSubject():Length(nil)", "BridgeSubject.Length: argument 1 is nil, a string is needed")]
    public void Misuse_of_the_bridge_is_a_Lua_error(string code, string expected)
    {
        Assert.Contains(expected, lua.ErrorOf(code));
    }

    [Fact]
    public void Adding_and_removing_the_same_function_works_for_events_lists_and_operators()
    {
        var subject = new BridgeSubject();
        lua.Env.SetGlobal("subject", subject);
        // Removal works only if f becomes an equal delegate each time it crosses. The first
        // FireChanged finds one handler and runs it, the second finds none, so hits stays at 1.
        // The list and the overloaded operators then go through the same add and remove, leaving
        // no listeners.
        var r = lua.Run(@"
            local hits = 0
            local function f() hits = hits + 1 end
            subject.Changed = subject.Changed + f
            local afterAdd = subject:FireChanged()
            subject.Changed = subject.Changed - f
            local afterRemove = subject:FireChanged()

            subject:AddListener(f)
            local removed = subject:RemoveListener(f)

            subject = subject + f
            subject = subject - f
            return afterAdd, afterRemove, hits, removed, subject.Listeners.Count");
        Assert.Equal(new object[] { 1L, 0L, 1L, true, 0L }, r);
    }

    [Fact]
    public void The_same_function_gives_equal_delegates_and_a_delegate_returns_as_its_function()
    {
        var subject = new BridgeSubject();
        lua.Env.SetGlobal("subject", subject);
        // The list is indexed from 0. Reading a delegate made from f gives Lua the function itself
        // and not a wrapper, so the comparison with f is true.
        lua.Run("f = function() end; subject:AddListener(f); subject:AddListener(f); same = subject.Listeners[0] == f");
        // Stronger than equality: both crossings of f gave one and the same delegate object.
        Assert.Same(subject.Listeners[0], subject.Listeners[1]);
        Assert.True(subject.Listeners[0].Equals(subject.Listeners[1]));
        Assert.Equal(true, lua.Eval("return same"));
    }

    [Fact]
    public void An_event_with_arguments_calls_the_script()
    {
        var subject = new BridgeSubject();
        lua.Env.SetGlobal("subject", subject);
        // The int arrives as a Lua integer and joins as "3", not "3.0", which gives "3x".
        lua.Run("got = '' subject.Reported = subject.Reported + function(code, text) got = got .. code .. text end");
        subject.Report(3, "x");
        Assert.Equal("3x", lua.Eval("return got"));
    }

    [Fact]
    public void A_Lua_error_in_a_callback_is_logged_and_the_caller_goes_on()
    {
        var subject = new BridgeSubject();
        lua.Env.SetGlobal("subject", subject);
        lua.Run("subject.Changed = subject.Changed + function() error('callback broke') end");
        // The Lua error stops at the delegate and does not reach Invoke, so FireChanged returns
        // normally, and its count of 1 shows that the failing handler stays subscribed.
        Assert.Equal(1, subject.FireChanged());
        var (message, trace) = Assert.Single(lua.Logged);
        Assert.Contains("callback broke", message);
        Assert.Contains("stack traceback", trace);
    }

    [Fact]
    public void Globals_read_as_typed_callables_and_paths()
    {
        lua.Run("function add(a, b) return a + b end  config = { net = { port = 8080, name = 'main' } }");
        Assert.Equal(5, lua.Env.GetGlobal<Func<int, int, int>>("add")(2, 3));
        // A missing global reads as null instead of throwing, and so does a path whose middle step
        // is missing, as with config.nope.name below.
        Assert.Null(lua.Env.GetGlobal<Action>("notThere"));
        Assert.Equal(8080, lua.Env.GetInPath<int>("config.net.port"));
        Assert.Equal("main", lua.Env.GetInPath<string>("config.net.name"));
        Assert.Null(lua.Env.GetInPath<string>("config.nope.name"));
        // Reading the same function twice as the same delegate type gives one object, so callers
        // can compare or unsubscribe with it.
        Assert.Same(lua.Env.GetGlobal<Func<int, int, int>>("add"), lua.Env.GetGlobal<Func<int, int, int>>("add"));
        lua.Env.SetGlobal("subject", new BridgeSubject("through C#"));
        // Reading any key of trap raises a Lua error through its metatable; GetInPath turns that
        // into null and does not throw. A path can also step from a global into a C# object's
        // member, as subject.Name does.
        lua.Run("trap = setmetatable({}, { __index = function() error('trapped') end })");
        Assert.Equal("through C#", lua.Env.GetInPath<string>("subject.Name"));
        Assert.Null(lua.Env.GetInPath<string>("trap.anything"));
    }
}

/// <summary>
/// Checks that strings keep their characters both ways. A coroutine runs on its own Lua thread, so
/// the bridge must read and write values on the thread that made the call, not on the main one.
/// </summary>
public class BridgeTextTests : IDisposable
{
    readonly LuaTestEnvironment lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Text_crosses_as_UTF8_on_the_main_state_and_in_coroutines()
    {
        var subject = new BridgeSubject { Name = "héllo 世界" };
        lua.Env.SetGlobal("subject", subject);
        // The coroutine saves the old name before replacing it, so one run covers a read and a
        // write inside it and a read outside.
        var r = lua.Run(@"
            local inner
            local co = coroutine.wrap(function() inner = subject.Name; subject.Name = 'ça va' end)
            co()
            return subject.Name, inner, #inner");
        // Lua's # counts bytes: "héllo" takes 6 in UTF-8, the space 1 and the two Chinese
        // characters 3 each, 13 in all.
        Assert.Equal(new object[] { "ça va", "héllo 世界", 13L }, r);
        Assert.Equal("ça va", subject.Name);
    }
}

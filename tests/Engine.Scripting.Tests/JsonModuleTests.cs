/*
 * Checks the Lua module "rapidjson" from scripts: encoding and decoding, the array and object
 * marks, the options, error texts, and dump and load through a file. Each test requires the module
 * inside its own fresh Lua environment. Exact bytes and number subtypes are compared inside Lua
 * where a trip through C# strings could hide a difference; the rest is compared with the returned
 * values.
 */
using Xunit;

namespace Engine.Scripting.Tests;

public class JsonModuleTests : IDisposable
{
    readonly LuaTestEnvironment lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void A_round_trip_keeps_null_nested_arrays_int64_and_empty_tables()
    {
        // The id is 2^53 + 1, which no double can hold, so a reader that went through floating
        // point would return 9007199254740992. The text is decoded, encoded and decoded again, so
        // the checks cover both directions.
        var r = lua.Run(@"
            local json = require('rapidjson')
            local text = '{""id"":9007199254740993,""min"":-9223372036854775808,""f"":2.5,""whole"":3.0,""none"":null,' ..
                         '""grid"":[[1,2],[3,[4,null]]],""empty_a"":[],""empty_o"":{},""s"":""h\\u00e9\\n""}'
            local v = json.decode(text)
            local again = json.decode(json.encode(v))
            return math.type(again.id), again.id == 9007199254740993, again.min == math.mininteger,
                   math.type(again.f), math.type(again.whole), again.none == json.null,
                   again.grid[2][2][1], again.grid[2][2][2] == json.null, #again.grid,
                   json.encode(again.empty_a), json.encode(again.empty_o), again.s");
        // 3.0 is still a float after the second decode, and the empty tables still know whether
        // they were [] or {}.
        Assert.Equal(new object[] { "integer", true, true, "float", "float", true, 4L, true, 2L, "[]", "{}", "hé\n" }, r);
    }

    /// <summary>
    /// Without a mark, keys 1..n make an array, while a gap, as in keys 1 and 3, makes an object
    /// with text keys. An empty table becomes {} unless a mark or empty_table_as_array says
    /// otherwise. The last case returns a boolean, hence the object type of the expected value.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({a = 1})", "{\"a\":1}")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("return json.encode(json.array({}))", "[]")]
    [InlineData("return json.encode(json.object({}))", "{}")]
    [InlineData("return json.encode(json.object({1, 2}))", "{\"1\":1,\"2\":2}")]
    [InlineData("return json.encode({[1] = 'a', [3] = 'c'})", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("return json.encode({b = 1, a = 2, c = json.null}, {sort_keys = true})", "{\"a\":2,\"b\":1,\"c\":null}")]
    [InlineData("return json.encode(0.1)", "0.1")]
    [InlineData("return json.encode(1e300)", "1e300")]
    [InlineData("return json.encode('<tag> & \"q\"')", "\"<tag> & \\\"q\\\"\"")]
    [InlineData("return json.encode({x = {y = {true, false}}}, {pretty = true}):find('\\n') ~= nil", true)]
    public void Encoding_follows_the_marks_and_options(string code, object expected)
    {
        lua.Run("json = require('rapidjson')");
        Assert.Equal(expected, lua.Eval(code));
    }

    /// <summary>
    /// A table that contains itself is stopped by the depth limit, here with no max_depth given.
    /// Only a fragment of each message is compared; the position has its own test below.
    /// </summary>
    [Theory]
    [InlineData("json.decode('{\"a\": [1, 2,, 3]}')", "rapidjson.decode")]
    [InlineData("json.decode('[1, 2')", "rapidjson.decode")]
    [InlineData("json.decode('{} extra')", "rapidjson.decode")]
    [InlineData("json.decode('')", "rapidjson.decode")]
    [InlineData("json.encode({f = function() end})", "cannot encode a function")]
    [InlineData("json.encode(0/0)", "NaN")]
    [InlineData("local t = {} t.self = t json.encode(t)", "nested deeper")]
    [InlineData("json.encode({[true] = 1})", "cannot be an object key")]
    public void Bad_input_is_a_Lua_error_with_the_position(string code, string expected)
    {
        lua.Run("json = require('rapidjson')");
        Assert.Contains(expected, lua.ErrorOf(code));
    }

    [Fact]
    public void Decode_errors_name_where_the_text_went_wrong()
    {
        lua.Run("json = require('rapidjson')");
        // pcall returns false and then the message; select(2, ...) keeps the message alone.
        var msg = (string)lua.Run("return select(2, pcall(json.decode, '{\"a\": tru}'))")[0];
        // Either wording will do: the module's own offset, or the position in the style of .NET's
        // JSON reader.
        Assert.Matches(@"offset \d+|BytePositionInLine: \d+", msg);
    }

    [Fact]
    public void Strings_are_bytes_and_keep_every_byte_both_ways()
    {
        // The odd string mixes bytes that are not UTF-8 (255, 254), a quote, a backslash, control
        // bytes and a valid two-byte character. Quote, backslash and control bytes below 32 are
        // escaped, while 127 and the high bytes pass through raw. An escaped surrogate pair
        // becomes one four-byte UTF-8 character.
        var r = lua.Run(@"
            local json = require('rapidjson')
            local odd = 'a\255\254""\\\n\0\1\127\195\169'
            local keyed = json.decode(json.encode({ [odd] = odd }))
            return json.encode('\255x') == '""\255x""', json.decode(json.encode(odd)) == odd, keyed[odd] == odd,
                   json.encode(odd) == '""a\255\254\\""\\\\\\n\\u0000\\u0001\127\195\169""',
                   json.decode('""\\u00e9\255""') == '\195\169\255', json.decode('""\255""') == '\255',
                   json.decode('""\\ud83d\\ude00 \\/""') == '\240\159\152\128 /',
                   json.encode({ a = { 1, 2 }, b = {} }, { pretty = true, sort_keys = true })");
        Assert.Equal(new object[] { true, true, true, true, true, true, true, "{\n  \"a\": [\n    1,\n    2\n  ],\n  \"b\": {}\n}" }, r);
    }

    /// <summary>
    /// The escapes are a high surrogate alone, a low one alone, and a high one followed by an
    /// ordinary character. 1e400 lies beyond the largest double, about 1.8e308. The number key 1
    /// and the string key '1' would both be written as "1", so the table is refused and no
    /// duplicate member is written.
    /// </summary>
    [Theory]
    [InlineData("json.decode('\"\\\\ud800\"')", "surrogate")]
    [InlineData("json.decode('\"\\\\udc00x\"')", "surrogate")]
    [InlineData("json.decode('\"\\\\ud800\\\\u0041\"')", "surrogate")]
    [InlineData("json.decode('[1e400]')", "out of range")]
    [InlineData("json.encode({ [1] = 'a', ['1'] = 'b' })", "member \"1\"")]
    [InlineData("json.encode({ [1] = 'a', ['1'] = 'b' }, { sort_keys = true })", "member \"1\"")]
    [InlineData("json.encode({ [1.5] = 'a', ['1.5'] = 'b' }, { sort_keys = true })", "member \"1.5\"")]
    public void Errors_beyond_the_readers_own_are_the_modules_own(string code, string expected)
    {
        lua.Run("json = require('rapidjson')");
        string e = lua.ErrorOf(code);
        Assert.Contains("rapidjson.", e);
        Assert.Contains(expected, e);
        // A .NET type name in the text would mean that an exception came through without the
        // module's own wording.
        Assert.DoesNotContain("System.", e);
    }

    [Fact]
    public void Dump_and_load_go_through_a_file()
    {
        // The random name keeps test runs that share the temporary directory apart.
        string file = Path.Combine(Path.GetTempPath(), "tq-json-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Passed as a global and not pasted into the code, so backslashes in a path need no
            // Lua escaping.
            lua.Env.SetGlobal("file", file);
            var r = lua.Run(@"
                local json = require('rapidjson')
                json.dump({list = {1, 2, 3}, name = 'x'}, file)
                local back = json.load(file)
                return #back.list, back.name");
            Assert.Equal(new object[] { 3L, "x" }, r);
        }
        finally { File.Delete(file); }
    }
}

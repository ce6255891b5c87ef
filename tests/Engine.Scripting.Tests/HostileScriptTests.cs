/*
 * Feeds Lua snippets that misuse modules, engine members and whole environments, and checks the
 * text of the error each one raises. xUnit builds the class anew for each test case, so a case
 * starts with its own engine and LuaTestEnvironment and disposes it at the end. Most cases go
 * through ErrorOf, which runs the snippet under pcall and fails if nothing was raised. The two
 * quit tests make a second LuaEnvironment and drive frames by hand with Runtime.Step, because they
 * check when that environment is closed.
 */
using Xunit;

namespace Engine.Scripting.Tests;

/// <summary>Scripts that pass what they should not: each gets a Lua error it can catch, and the process goes on.</summary>
public class HostileScriptTests : IDisposable
{
    readonly LuaTestEnvironment lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The first two tables contain themselves, so no finite depth reaches their end. The third is
    /// finite, and its 200000 levels stay below its own max_depth of 300000, so the refusal there
    /// has to come from a limit the option cannot raise.
    /// </summary>
    [Theory]
    [InlineData("local t = {} t.self = t json.encode(t, {max_depth = 1e9})")]
    [InlineData("local t = {} t[1] = t json.encode(t, {max_depth = math.huge})")]
    [InlineData("local t = {} for i = 1, 200000 do t = {t} end json.encode(t, {max_depth = 300000})")]
    public void Json_encode_refuses_what_the_stack_cannot_take(string code)
    {
        lua.Run("json = require('rapidjson')");
        Assert.Contains("rapidjson.encode: nested deeper than", lua.ErrorOf(code));
    }

    [Fact]
    public void Json_encode_still_honours_a_deep_max_depth_it_can_take()
    {
        lua.Run("json = require('rapidjson')");
        // The 1000 wraps around the number 1 give 1000 opening brackets, one digit and 1000
        // closing brackets, 2001 characters.
        Assert.Equal(2001L, lua.Eval(@"
            local t = 1 for i = 1, 1000 do t = {t} end
            return #json.encode(t, {max_depth = 2000})"));
    }

    [Fact]
    public void A_script_made_environment_refuses_a_nil_global_name()
    {
        Assert.Contains("LuaEnvironment.SetGlobal: argument 1 is nil, a string is needed", lua.ErrorOf("CS.Engine.Scripting.LuaEnvironment():SetGlobal(nil, 1)"));
        // DoString hands back a C# array, so the script indexes it from 0 and can still read it
        // after the environment is disposed.
        Assert.Equal(2L, lua.Eval("local e = CS.Engine.Scripting.LuaEnvironment() e:SetGlobal('x', 2) local r = e:DoString('return x') e:Dispose() return r[0]"));
    }

    [Theory]
    [InlineData("e:DoString('return 1')")]
    [InlineData("e:SetGlobal('x', 1)")]
    [InlineData("e:Tick()")]
    [InlineData("e:RegisterBuiltin('pb')")]
    [InlineData("e:RegisterStandardBuiltins()")]
    [InlineData("e:AddCustomLoader(function() return nil end)")]
    [InlineData("e:RemoveAllCustomLoaders()")]
    [InlineData("local s = e.State")]
    [InlineData("local n = e.HeldObjectCount")]
    public void A_disposed_environment_is_a_clear_error_on_every_member(string use)
    {
        // The snippet is pasted after the Dispose call in the same chunk, so its e is the closed
        // environment, while the outer one goes on running the test.
        string error = lua.ErrorOf($"local e = CS.Engine.Scripting.LuaEnvironment() e:Dispose() {use}");
        Assert.Contains("disposed", error);
        // Disposing twice and asking whether it is closed stay harmless.
        Assert.Equal(true, lua.Eval("local e = CS.Engine.Scripting.LuaEnvironment() e:Dispose() e:Dispose() return e.IsClosed"));
    }

    [Fact]
    public void A_disposed_environment_fails_at_once_from_CSharp_too()
    {
        var e = new LuaEnvironment();
        e.Dispose();
        var x = Assert.Throws<ObjectDisposedException>(() => e.DoString("return 1"));
        Assert.Contains("disposed", x.Message);
        // No global named f was ever set; the exception has to come from the closed state and not
        // from a failed lookup.
        Assert.Throws<ObjectDisposedException>(() => e.GetGlobal<Action>("f"));
    }

    /// <summary>
    /// Ties an environment's life to a scene object, so that quitting, which destroys the object,
    /// closes the Lua state that asked to quit. Scripts must be set before the object is destroyed.
    /// </summary>
    sealed class ClosesScriptsOnDestroy : Behaviour
    {
        public LuaEnvironment Scripts;
        public override void OnDestroy() => Scripts.Dispose();
    }

    [Fact]
    public void Quitting_from_a_script_between_frames_waits_for_the_next_frame()
    {
        // As a page's start hook runs: outside any frame, in the environment that quitting closes.
        var scripts = new LuaEnvironment();
        new SceneObject("page").AddComponent<ClosesScriptsOnDestroy>().Scripts = scripts;
        // The returned 7 shows that the chunk ran on to its end after Quit, on a state that was
        // still open.
        Assert.Equal(7L, scripts.DoString("CS.Engine.Platform.Application.Quit() return 7")[0]);
        Assert.False(Runtime.HasQuit);
        Assert.False(scripts.IsClosed);
        Runtime.Step(0.02);
        Assert.True(Runtime.HasQuit);
        Assert.True(scripts.IsClosed);
    }

    [Fact]
    public void Quitting_from_a_script_in_a_frame_ends_that_frame_first()
    {
        var scripts = new LuaEnvironment();
        var host = new SceneObject("page").AddComponent<ClosesScriptsOnDestroy>();
        host.Scripts = scripts;
        // The ticker calls Quit while Step is running, so one Step is enough for both the quit and
        // the close, and the close must wait until DoString has returned.
        Runtime.AddTicker(FramePhase.EarlyUpdate, () => scripts.DoString("CS.Engine.Platform.Application.Quit()"));
        Runtime.Step(0.02);
        Assert.True(Runtime.HasQuit);
        Assert.True(scripts.IsClosed);
    }

    [Theory]
    [InlineData("CS.Engine.Core.SceneObject('a').Transform:Find(nil)", "Transform.Find: argument 1 is nil, a string is needed")]
    [InlineData("CS.Engine.Core.SceneObject('a'):GetComponent(nil)", "SceneObject.GetComponent: argument 1 is nil, a Type is needed")]
    [InlineData("CS.Engine.Animation.AnimationCurve():RemoveKey(-1)", "AnimationCurve.RemoveKey: argument 1 (index) is out of range")]
    public void Errors_from_inside_a_member_name_the_member_and_the_argument(string code, string expected)
    {
        string error = lua.ErrorOf(code);
        Assert.Contains(expected, error);
        // These three fragments belong to the stock .NET messages for a null reference, a bad
        // argument and an overflow; finding one would mean a raw exception reached the script.
        Assert.DoesNotContain("Object reference not set", error);
        Assert.DoesNotContain("Specified argument", error);
        Assert.DoesNotContain("Arithmetic operation", error);
    }

    /// <summary>
    /// The expected text comes in two halves because the temporary directory, known only at run
    /// time, stands between them.
    /// </summary>
    [Theory]
    [InlineData("json.load(dir .. '/none/x.json')", "rapidjson.load: cannot read '", "/none/x.json': no such file")]
    [InlineData("json.load(dir .. '/x.json')", "rapidjson.load: cannot read '", "/x.json': no such file")]
    [InlineData("json.dump({}, dir .. '/none/x.json')", "rapidjson.dump: cannot write '", "/none/x.json': no such file")]
    [InlineData("pb.loadfile(dir .. '/none.pb')", "pb.loadfile: cannot read '", "/none.pb': no such file")]
    public void A_missing_file_is_the_module_error_with_the_path(string code, string start, string end)
    {
        string dir = Directory.CreateTempSubdirectory("lua-files").FullName;
        try
        {
            lua.Env.SetGlobal("dir", dir);
            lua.Run("json = require('rapidjson') pb = require('pb')");
            string error = lua.ErrorOf(code);
            Assert.Contains(start + dir, error);
            Assert.EndsWith(end, error);
            // A refused dump must leave neither the file nor the missing directory behind.
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_number_key_is_written_as_the_same_number_is_as_a_value()
    {
        lua.Run("json = require('rapidjson')");
        Assert.Equal("{\"1e300\":1e300}", lua.Eval("return json.encode({[1e300] = 1e300})"));
        // Lua gives no fixed order for table keys, so two keys can be compared as text only with
        // sort_keys.
        Assert.Equal("{\"0.5\":0.5,\"1e300\":1e300}", lua.Eval("return json.encode({[1e300] = 1e300, [0.5] = 0.5}, {sort_keys = true})"));
    }
}

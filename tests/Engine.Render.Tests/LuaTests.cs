/*
 * Runs Lua scripts against the engine's rendering API to check that the bindings work end to end
 * and that bad arguments fail as script errors. The constructor starts the engine before it makes
 * the Lua environment, and Dispose closes that environment before counting leaked temporaries.
 * Results come back as an array in the order of the script's return values.
 */
using Engine.Scripting;
using Xunit;

namespace Engine.Render.Tests;

/// <summary>The render model from scripts, through the real bindings and a real frame.</summary>
[Collection("gpu")]
public sealed class LuaTests : IDisposable
{
    readonly LuaEnvironment lua;

    public LuaTests(Gpu gpu)
    {
        gpu.Start();
        lua = new LuaEnvironment();
    }

    public void Dispose()
    {
        lua.Dispose();
        Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);
    }

    [Fact]
    public void A_script_draws_blits_reads_back_and_releases_its_temporary()
    {
        // The script renders a green quad into an 8 by 8 temporary, blits that into a second one
        // and reads the copy back, so pixel (4, 4) has passed through both. It returns that
        // pixel's green, the temporaries still out after both releases, and whether an unknown
        // shader name gives nil.
        var r = lua.DoString(@"
local R, V = CS.Engine.Rendering, CS.Engine.Values
local camObject = CS.Engine.Core.SceneObject('cam')
camObject.Transform.LocalPosition = V.Vector3(0, 0, -10)
local cam = camObject:AddComponent(typeof and typeof(R.Camera) or R.Camera)
cam.OrthographicSize = 1
cam.BackgroundColor = V.Color(0, 0, 0, 1)
local quad = CS.Engine.Core.SceneObject('quad'):AddComponent(R.QuadRenderer)
local m = R.Material(R.Shader.Find('Engine/Sprite'))
m:SetColor('_Color', V.Color(0, 1, 0, 1))
quad.SharedMaterial = m
local rt = R.RenderTexture.GetTemporary(8, 8, 24)
cam.TargetTexture = rt
cam:Render()
local copy = R.RenderTexture.GetTemporary(8, 8)
R.Graphics.Blit(rt, copy)
local image = R.FrameCapture.Read(copy)
R.RenderTexture.ReleaseTemporary(copy)
R.RenderTexture.ReleaseTemporary(rt)
cam.TargetTexture = nil
local c = image:GetPixel32(4, 4)
return c.G, R.RenderTexture.OutstandingTemporaryCount, R.Shader.Find('No/Such/Shader') == nil
", "script");
        // Converting first keeps the check independent of the numeric type in which Lua hands the
        // value back.
        Assert.Equal(255L, Convert.ToInt64(r[0]));
        Assert.Equal(0L, Convert.ToInt64(r[1]));
        Assert.Equal(true, r[2]);
    }

    [Theory]
    [InlineData("CS.Engine.Rendering.RenderPipeline.RenderCamera(nil)")]
    [InlineData("CS.Engine.Rendering.FrameCapture.RenderCamera(nil, 4, 4)")]
    [InlineData("CS.Engine.Rendering.FrameCapture.Read(nil)")]
    [InlineData("CS.Engine.Rendering.Graphics.DrawMeshInstanced(nil, 0, nil, nil)")]
    public void None_where_an_object_is_needed_is_a_script_error_not_a_crash(string call)
    {
        // The call runs inside pcall, so a script error becomes false plus a message; an exception
        // that bypassed Lua would escape DoString and fail the test.
        var r = lua.DoString($"return pcall(function() {call} end)", "script");
        Assert.Equal(false, r[0]);
        Assert.IsType<string>(r[1]);
    }
}

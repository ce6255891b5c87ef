/*
 * Runs Lua scripts against the engine and TQ bindings and checks what comes back, so that
 * overloads, enums, lists, callbacks and nil are tested as scripts use them. Run puts Prelude in
 * front of a body, executes both as one chunk and returns the script's values as an object array,
 * which the tests read by position. Normalise evens out number types before comparison. State that
 * must last from one chunk to the next has to be a Lua global, because the Prelude's locals end
 * with their chunk.
 */
using Engine.Scripting;
using TQ;
using Xunit;

namespace TQ.Render.Tests;

/// <summary>The render parts from scripts, through the real bindings, with real frames.</summary>
[Collection("gpu")]
public sealed class LuaTests : RenderRun
{
    /// <summary>
    /// Each test gets its own environment, so globals such as Ticks do not carry over from one test
    /// to another.
    /// </summary>
    readonly LuaEnvironment lua = new();

    public LuaTests(Gpu gpu) : base(gpu) { }

    /// <summary>
    /// The Lua environment goes first, while the render run still exists, because scripts hold
    /// engine objects and have handed callbacks to components.
    /// </summary>
    public override void Dispose()
    {
        lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// These are locals, so they are visible only to a body joined on in the same chunk. The camera
    /// stands at z = -10 looking at quads at z = 0, and arguments left out fall back through "or",
    /// so camera() has depth 0. The last line reads TQMain.Instance, which must exist before a
    /// script runs.
    /// </summary>
    const string Prelude = @"
local R, V, C, TQ = CS.Engine.Rendering, CS.Engine.Values, CS.Engine.Core, CS.TQ
local function camera(depth)
  local go = C.SceneObject('cam')
  go.Transform.LocalPosition = V.Vector3(0, 0, -10)
  local cam = go:AddComponent(R.Camera)
  cam.OrthographicSize = 1
  cam.BackgroundColor = V.Color(0, 0, 0, 1)
  cam.Depth = depth or 0
  return cam
end
local function quad(colour, x, y, w, h)
  local m = R.Material(R.Shader.Find('Engine/Unlit'))
  m:SetColor('_Color', colour)
  local q = C.SceneObject('quad'):AddComponent(R.QuadRenderer)
  q.Transform.LocalPosition = V.Vector3(x or 0, y or 0, 0)
  q.Size = V.Vector2(w or 1, h or 1)
  q.SharedMaterial = m
  return q
end
local rm = TQ.TQMain.Instance.RenderMgr
";

    object[] Run(string body) => lua.DoString(Prelude + body, "script");

    [Fact]
    public void The_render_manager_from_a_script_captures_releases_and_switches_effects()
    {
        // Setting a material to nil does not leave it empty: the next read builds another, as
        // BlurMat shows. The other materials are cleared before the blur, bloom and screenshot
        // calls, so those have to work from that state. Both blur results belong to the caller and
        // are released by the script, which is why the outstanding count must end at 0. Effects
        // are opened and closed both by enum value and by plain number.
        var r = Run(@"
local cam = camera(2)
local ui = camera(1)
quad(V.Color(1, 1, 1, 1), -0.5, 0, 1, 2)
local cams = { cam, ui }
local names = {}
for _, m in ipairs({ rm.UIDefaultMat, rm.UITutorialMat, rm.BlurMat, rm.BloomMat, rm.VividBloomMat, rm.BlitCopyMat,
                     rm.FxaaMat, rm.RadialBlurMat, rm.MeshOutlineMaskMat, rm.MeshOutlineFillMat }) do
  names[#names + 1] = m.Shader.Name
end
local mine = R.Material(R.Shader.Find('TQ/PostEffect/Blur'))
rm:SetBlurMat(mine); local setOk = rm.BlurMat == mine
rm:SetBlurMat(nil); local rebuilt = rm.BlurMat ~= mine
rm:SetUIDefaultMat(nil); rm:SetUITutorialMat(nil); rm:SetBloomMat(nil); rm:SetBlitCopyMat(nil); rm:SetVividBloomMat(nil)
rm:SetFxaaMat(nil); rm:SetRadialBlur(nil); rm:SetMeshOutlineMaskMat(nil); rm:SetMeshOutlineFillMat(nil)

local blurred = rm:GetBlurBg(cams, 32, 16, 2)
local size = blurred.Width .. 'x' .. blurred.Height
R.RenderTexture.ReleaseTemporary(blurred)
local bloomed = rm:GetBlurBgWithBloom(cams, 32, 16, 1)
R.RenderTexture.ReleaseTemporary(bloomed)
local shot = rm:GetScreenShot(cams)
local part = rm:GetScreenShot(cams, V.Rect(0, 0, 16, 8))
local got = nil
rm:GetScreenShot(function(t) got = t end)

local b = rm:OpenPostEffect(TQ.PostEffectType.Fxaa, cam)
rm:OpenPostEffect(2, cam)
rm:ClosePostEffect(TQ.PostEffectType.Fxaa | TQ.PostEffectType.RadialBlur, cam)
rm:ClosePostEffect(2, cam)
local image = CS.Engine.UI.Image
local g = C.SceneObject('button', true):AddComponent(image)
rm:SetGrey(g, true, 1)
return table.concat(names, ','), setOk, rebuilt, size, R.RenderTexture.OutstandingTemporaryCount,
       shot.Width, part.Width .. 'x' .. part.Height, b.EffectType, b.Enabled, g.Color.R * 255, rm.BlurSizeID == R.Shader.PropertyToId('_BlurSize'),
       rm.BloomID == R.Shader.PropertyToId('_Bloom')
");
        Assert.Equal("TQ/UI/Default,TQ/UI/UITutorial,TQ/PostEffect/Blur,TQ/PostEffect/Bloom,TQ/PostEffect/VividBloom,TQ/PostEffect/BlitCopy," +
                     "TQ/PostEffect/Fxaa,TQ/PostEffect/RadialBlur,TQ/Mesh/OutlineMask,TQ/Mesh/OutlineFill", r[0]);
        // The range covers values 1 to 8. The final 0 and false show that closing the last open
        // effect clears EffectType and also disables the behaviour.
        Assert.Equal(new object[] { true, true, "32x16", 0L, 64L, "16x8", 0L, false }, r[1..9].Select(Normalise).ToArray());
        // SetGrey darkens the image's red channel to 10 of 255; the script has already multiplied
        // by 255, hence the comparison with 10.
        Assert.Equal(10.0, Convert.ToDouble(r[9]), 3);
        Assert.Equal(true, r[10]);
        Assert.Equal(true, r[11]);
    }

    /// <summary>
    /// Whole numbers may come back as int, long or double, so 32 and 32.0 both become 32L.
    /// Fractions, strings and booleans pass through unchanged.
    /// </summary>
    static object Normalise(object o) => o is double d && d == Math.Floor(d) ? (long)d : o is int i ? (long)i : o;

    [Fact]
    public void Post_effects_the_camera_stack_and_the_camera_components_from_a_script()
    {
        // Several steps depend on order. The material is assigned before grade:Init, and the field
        // of view is set before CameraHelper is added, so that OriginFieldOfView can pick up 40.
        // Intensity is first set to 1.5 by method and then to 1.25 by property, so the later value
        // must win.
        var r = Run(@"
local cam = camera(0)
local overlay = camera(1)
TQ.TQMain.Instance.URPMgr:URPAddAdditionalCamera(cam, overlay)
TQ.TQMain.Instance.URPMgr:URPAddAdditionalCamera(cam, overlay)
TQ.TQMain.Instance.URPMgr:URPRemoveAdditionalCamera(cam, overlay)
local stack = cam.Stack.Count
TQ.TQMain.Instance.URPMgr:URPClearAdditionalCamera(cam)

local b = cam.SceneObject:AddComponent(TQ.PostEffectBehaviour)
b:Init()
b:SetPostEffectType(TQ.PostEffectType.VividBloom | TQ.PostEffectType.Fxaa)
b:OpenPostEffect(TQ.PostEffectType.RadialBlur)
b:ClosePostEffect(TQ.PostEffectType.Fxaa)
local vb, rb, fx = b.VividBloomEffect, b.RadialBlurEffetc, b.FxaaEffect
vb:SetIntensity(1.5); vb:SetIterations(2); vb:SetThreshold(0.9); vb:SetSoftThreshold(0.4); vb:RefreshFilter(); vb:RefreshIntensity()
vb.Intensity = 1.25
rb:SetBlurRadius(0.03); rb:SetRadialCenter(V.Vector2(0.25, 0.75)); rb:RefreshBlurRadius(); rb:RefreshRadialCenter()
local centre = rb.RadialCenter
local bloom = TQ.PostEffectBloom()
bloom:SetIteration(2); bloom:SetDownSample(0); bloom:SetLuminance(0.5)
local src = R.RenderTexture.GetTemporary(16, 16)
local dst = R.RenderTexture.GetTemporary(16, 16)
local ctx = bloom:OnRenderImage(TQ.PostEffectContext(src, dst))
fx:OnRenderImage(ctx)
R.RenderTexture.ReleaseTemporary(src)
R.RenderTexture.ReleaseTemporary(dst)

local grade = cam.SceneObject:AddComponent(TQ.DavezaVedo)
grade._material = R.Material(R.Shader.Find('TQ/PostEffect/DavezaVedo'))
grade._saturation = 1.3
grade:Init()
local image = R.FrameCapture.RenderFrame(32, 32)

local persp = C.SceneObject('persp')
local pc = persp:AddComponent(R.Camera)
pc.FieldOfView = 40
local helper = persp:AddComponent(TQ.CameraHelper)
local adjust = persp:AddComponent(TQ.CameraAdjust)
return stack, b.EffectType, b:CheckSupport(), vb.Iterations, vb.Intensity, rb.BlurRadius, centre.X, bloom.DownSample,
       bloom.Iterations, bloom.LuminanceThreshold, ctx.dest == dst, image.Width, helper.OriginFieldOfView,
       adjust.logicalScreenWidth, adjust.logicalScreenHeight, TQ.AbsPostEffect.LuminanceThresholdID == R.Shader.PropertyToId('_LuminanceThreshold'),
       TQ.PostEffectVividBloom.ApplyBloomPass, vb.active, fx.active
");
        // Some values differ from what the script passed in. Adding the overlay twice and removing
        // it once leaves a stack count of 1, and a down-sample of 0 reads back as 1. EffectType 10
        // is 8 + 2, the bits of VividBloom and RadialBlur left after Fxaa is closed, which is also
        // why the last two values are true and false.
        var expected = new object[] { 1L, 10L, true, 2L, 1.25, 0.03, 0.25, 1L, 2L, 0.5, true, 32L, 40.0, 720L, 1280L, true, 3L, true, false };
        // The length is compared first, so an extra return value fails the test and a missing one
        // fails here, not as an index error in the loop.
        Assert.Equal(expected.Length, r.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // An expected double is compared to four places, since settings such as 0.03 may have
            // passed through a float. The rest must match exactly once normalised.
            if (expected[i] is double d) Assert.Equal(d, Convert.ToDouble(r[i]), 4);
            else Assert.Equal(expected[i], Normalise(r[i]));
        }
    }

    [Fact]
    public void Scene_helpers_and_the_outline_from_a_script()
    {
        // Ticks is deliberately not local, so that a later chunk can read it. The clouds' OnEnable
        // is called by hand after size and speed are assigned. The Bezier point at 0.5 has a Y of
        // 0.25 * 0 + 0.5 * 2 + 0.25 * 0 = 1.
        var r = Run(@"
local go = C.SceneObject('line')
local line = go:AddComponent(TQ.DrawBezierLine)
line.lineRender = go:AddComponent(R.LineRenderer)
line:SetStartPoint(0, 0, 0); line:SetControlPoint1(1, 2, 0); line:SetControlPoint2(2, 2, 0); line:SetEndPoint(3, 0, 0)
line:SetDrawPointCount(2); line:SetUseCubicBezier(false); line:DrawLine()
C.SceneObject('tick'):AddComponent(TQ.ShowFPS).f_UpdateInterval = 0.25
local text = C.SceneObject('text'):AddComponent(TQ.ShowDebugText)
text:AddCallback(function() return 'from lua' end)
local group = C.SceneObject('group')
local inst = group:AddComponent(TQ.ZozozovudInstancingHelper)
Ticks = 0
inst:SetLuaUpdateAction(function() Ticks = Ticks + 1 end)
local clouds = C.SceneObject('clouds'):AddComponent(TQ.CloudControl)
clouds._Size = V.Vector2(10, 20); clouds._Speed = V.Vector2(5, -5); clouds:OnEnable()
local shotTool = C.SceneObject('shot'):AddComponent(TQ.CameraShot)
shotTool.screenshotName = 'x'; shotTool.recordTime = 2; shotTool.customSize = V.Vector2(4, 4)
local cut = TQ.CameraShot.ScaleTextureCutOut(R.Texture2D(8, 8), 2, 2, 4, 4)

local mesh = R.Mesh()
mesh.Vertices = { V.Vector3(0, 0, 0), V.Vector3(1, 0, 0), V.Vector3(0, 1, 0) }
mesh.Normals = { V.Vector3(0, 0, -1), V.Vector3(0, 0, -1), V.Vector3(0, 0, -1) }
mesh.Triangles = { 0, 1, 2 }
local holder = C.SceneObject('outlined')
holder:AddComponent(R.MeshFilter).SharedMesh = mesh
holder:AddComponent(R.MeshRenderer).SharedMaterial = R.Material(R.Shader.Find('Engine/Unlit'))
local outline = holder:AddComponent(TQ.Outline)
outline.OutlineMode = TQ.Outline.Mode.OutlineHidden
outline.OutlineColor = V.Color(1, 0, 0, 1)
outline.OutlineWidth = 4
return line, text, inst, outline, cut.Width, TQ.Outline.SmoothNormals(mesh).Count, TQ.DrawBezierLine.GetBezierPoint(0.5, V.Vector3(0,0,0), V.Vector3(1,2,0), V.Vector3(2,0,0)).Y,
       TQ.CloudControl.UvCloudID == R.Shader.PropertyToId('_uvCloud')
");
        // The debug text, the outline's material values and the tick count are checked only after
        // these frames. The instancing helper calls its Lua function once a step, so two steps
        // make Ticks 2.
        Runtime.Step(1 / 60.0);
        Runtime.Step(1 / 60.0);
        var line = (DrawBezierLine)r[0];
        // With a draw count of 2 the path holds just the two ends of the curve, so the control
        // points have no influence on it.
        Assert.Equal(new[] { Vector3.Zero, new Vector3(3, 0, 0) }, line.GetPathList());
        Assert.Equal("from lua", ((ShowDebugText)r[1]).debugText);
        var outline = (Outline)r[3];
        Assert.Equal(5f, outline.FillMaterial.GetFloat("_ZTest"));
        Assert.Equal(4f, outline.FillMaterial.GetFloat("_OutlineWidth"));
        Assert.Equal(4L, Normalise(r[4]));
        // SmoothNormals returns one normal for each vertex, and the mesh is a single triangle with
        // three.
        Assert.Equal(3L, Normalise(r[5]));
        Assert.Equal(1.0, Convert.ToDouble(r[6]), 5);
        Assert.Equal(true, r[7]);
        Assert.Equal(-0.05f, Shader.GetGlobalVector("_uvCloud").W, 5);
        // This goes straight to DoString without the Prelude; the global is still there because
        // the environment is the same one.
        Assert.Equal(2L, Normalise(lua.DoString("return Ticks", "ticks")[0]));
        Assert.NotNull(((ZozozovudInstancingHelper)r[2]).luaUpdateAction);
    }

    /// <summary>
    /// Each row passes nil for a needed object, whether a camera list, a graphic, a camera, a
    /// texture, a mesh or a context. The last row differs: its context exists, but the source and
    /// destination inside it are nil.
    /// </summary>
    [Theory]
    [InlineData("rm:GetBlurBg(nil, 8, 8, 1)")]
    [InlineData("rm:GetBlurBgWithBloom(nil, 8, 8, 1)")]
    [InlineData("rm:GetScreenShot(nil, V.Rect(0, 0, 4, 4))")]
    [InlineData("rm:SetGrey(nil, true, 1)")]
    [InlineData("rm:OpenPostEffect(2, nil)")]
    [InlineData("rm:ClosePostEffect(2, nil)")]
    [InlineData("TQ.TQMain.Instance.URPMgr:URPAddAdditionalCamera(nil, camera())")]
    [InlineData("TQ.TQMain.Instance.URPMgr:URPAddAdditionalCamera(camera(), nil)")]
    [InlineData("TQ.TQMain.Instance.URPMgr:URPRemoveAdditionalCamera(nil, nil)")]
    [InlineData("TQ.TQMain.Instance.URPMgr:URPClearAdditionalCamera(nil)")]
    [InlineData("TQ.CameraShot.ScaleTextureCutOut(nil, 0, 0, 4, 4)")]
    [InlineData("C.SceneObject('s'):AddComponent(TQ.CameraShot):CaptureCamera(nil, V.Rect(0, 0, 4, 4))")]
    [InlineData("TQ.Outline.SmoothNormals(nil)")]
    [InlineData("TQ.PostEffectBloom():OnRenderImage(nil)")]
    [InlineData("TQ.PostEffectFxaa():OnRenderImage(nil)")]
    [InlineData("TQ.PostEffectRadialBlur():OnRenderImage(nil)")]
    [InlineData("TQ.PostEffectVividBloom():OnRenderImage(TQ.PostEffectContext(nil, nil))")]
    public void None_where_an_object_is_needed_is_a_script_error(string call)
    {
        // The call is pasted into a Lua function under pcall, so the error has to arrive as an
        // ordinary script error, giving false and a message. An exception that got past Lua would
        // make Run itself throw.
        var r = Run($"return pcall(function() {call} end)");
        Assert.Equal(false, r[0]);
        Assert.IsType<string>(r[1]);
        // A call that fails must not leave a temporary render texture checked out, which matters
        // for the blur and screenshot rows.
        Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);
    }
}

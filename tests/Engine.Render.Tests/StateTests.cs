/*
 * Checks blending, colour masks, depth, stencil and blits by drawing with tiny shaders whose state
 * lines are the thing under test. Solid builds a material from such state lines and a GLSL colour
 * expression; the scene is rendered or blitted and a pixel is compared with the value worked out
 * by hand. Blit tests use temporary render textures and must release them, since Dispose checks
 * that none is outstanding.
 */
using Xunit;
using static Engine.Render.Tests.Scene;

namespace Engine.Render.Tests;

/// <summary>Each render-state setting of a pass, visible in pixels.</summary>
[Collection("gpu")]
public sealed class StateTests : IDisposable
{
    public StateTests(Gpu gpu) => gpu.Start();

    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

    /// <summary>
    /// Keeps depth and culling from hiding a quad, so only the setting placed before it decides the
    /// pixel.
    /// </summary>
    const string Rest = "ztest Always\nzwrite off\ncull off";
    static readonly Color Grey = new(0.25f, 0.25f, 0.25f);

    static Material Solid(string name, string state, string rgba, string properties = "", string queue = "Transparent") =>
        new(Make(name, state, $"uniform vec4 _Tint; void main() {{ FragColor = {rgba}; }}", queue, properties));

    /// <summary>
    /// Expected values follow from the grey background, 0.25 or about 64. Additive red is 0.25 +
    /// 0.5 = 0.75, or 191; multiplied red is 0.25 * 0.5, or 32; alpha red is 1 * 0.5 + 0.25 * 0.5 =
    /// 0.625, about 160.
    /// </summary>
    [Theory]
    [InlineData("additive", 191, 64, 64)]
    [InlineData("multiply", 32, 64, 0)]
    [InlineData("alpha", 160, 96, 96)]
    [InlineData("colour mask", 255, 64, 64)]
    [InlineData("depth from material: less-equal hides", 255, 0, 0)]
    [InlineData("depth from material: greater shows", 0, 255, 0)]
    [InlineData("stencil: drawn where the mask wrote", 0, 255, 0)]
    [InlineData("stencil: not drawn elsewhere", 64, 64, 64)]
    public void A_pass_setting_shows_in_the_pixel(string setting, byte r, byte g, byte b)
    {
        var cam = Cam(Grey);
        float x = 0, y = 0;
        // The row's text picks the scene, and its ending picks the variant further down, so
        // rewording a row can change what it tests.
        switch (setting)
        {
            case "additive":
                Quad(Solid("Test/Add", "blend One One\n" + Rest, "vec4(0.5, 0.0, 0.0, 1.0)"), 0, 0, 1, 1);
                break;
            case "multiply":
                Quad(Solid("Test/Mul", "blend DstColor Zero\n" + Rest, "vec4(0.5, 1.0, 0.0, 1.0)"), 0, 0, 1, 1);
                cam.BackgroundColor = new Color(0.25f, 0.25f, 0.25f);
                break;
            case "alpha":
                Quad(Solid("Test/Alpha", "blend SrcAlpha OneMinusSrcAlpha\n" + Rest, "vec4(1.0, 0.5, 0.5, 0.5)"), 0, 0, 1, 1);
                break;
            case "colour mask":
                Quad(Solid("Test/Mask", "blend off\ncolormask R\n" + Rest, "vec4(1.0, 1.0, 1.0, 1.0)"), 0, 0, 1, 1);
                break;
            case "depth from material: less-equal hides":
            case "depth from material: greater shows":
            {
                // The Geometry queue makes the near quad draw first and leave its depth. In the
                // transparent queue, back-to-front sorting would put the far quad before it.
                var near = Solid("Test/Near", "blend off\nztest LEqual\nzwrite on\ncull off", "vec4(1.0, 0.0, 0.0, 1.0)", queue: "Geometry");
                var far = Solid("Test/Far", "blend off\nztest [_ZTest]\nzwrite off\ncull off", "vec4(0.0, 1.0, 0.0, 1.0)", "property _ZTest float 4");
                // The pass takes its depth test from this property, so the same shader is hidden
                // behind the near quad with LessEqual and shows through it with Greater.
                far.SetFloat("_ZTest", setting.EndsWith("shows") ? (float)CompareFunction.Greater : (float)CompareFunction.LessEqual);
                Quad(near, 0, 0, 1, 1, z: -1);
                Quad(far, 0, 0, 1, 1, z: 1);
                break;
            }
            default:
            {
                // Writes 1 to the stencil over the left half only and, with its colour mask at 0,
                // leaves no colour there.
                var mask = Solid("Test/StencilWrite", "blend off\ncolormask 0\nstencil ref 1 comp Always pass Replace\n" + Rest, "vec4(1.0)");
                var tested = Solid("Test/StencilTest", "blend off\nstencil ref [_Ref] comp Equal pass Keep\n" + Rest, "vec4(0.0, 1.0, 0.0, 1.0)", "property _Ref float 1");
                Quad(mask, -0.5f, 0, 1, 2, order: 0);
                // Covers the whole view, but passes only where the stencil equals 1. Its higher
                // order matters: drawn before the mask, it would find nothing to match.
                Quad(tested, 0, 0, 2, 2, order: 1);
                x = setting.EndsWith("elsewhere") ? 0.5f : -0.5f;
                break;
            }
        }
        var got = At(Frame(), x, y);
        // Alpha is levelled because blending changes it too, and these rows are about colour only.
        Near(C(r, g, b), got with { A = 255 });
    }

    [Fact]
    public void Blending_set_in_one_frame_is_set_again_in_the_next_after_a_draw_without_it()
    {
        Cam(Color.Black);
        var opaque = new Material(Shader.Find("Engine/Unlit"));
        var add = Solid("Test/AddAfterOpaque", "blend One One\n" + Rest, "vec4(0.5, 0.5, 0.5, 1.0)");
        Quad(opaque, 0, 0, 1, 1, color: new Color(0, 0, 0.5f));
        Quad(add, 0, 0, 1, 1);
        // Blue is the telling channel: 0.5 from the opaque quad plus 0.5 added gives 255, while a
        // draw that lost its blending would leave 128. Later frames matter because the opaque draw
        // then follows an additive one.
        for (int frame = 0; frame < 3; frame++) Near(C(128, 128, 255), At(Frame(), 0, 0));
    }

    [Fact]
    public void Depth_written_into_a_texture_still_hides_what_a_later_camera_draws_behind_it_after_another_target_was_cleared()
    {
        // Separate layers give each drawing camera just its own quad.
        const int First = 8, Later = 9, Shown = 10;
        var rt = new RenderTexture(32, 32, 24);
        var writes = Cam(Color.Black, depth: -3, name: "Writes");
        writes.TargetTexture = rt;
        writes.CullingMask = 1 << First;
        var near = Solid("Test/NearInTexture", "blend off\nztest LEqual\nzwrite on\ncull off", "vec4(1.0, 0.0, 0.0, 1.0)", queue: "Geometry");
        Quad(near, 0, 0, 2, 2, z: -1).SceneObject.Layer = First;

        // Clears the screen's depth in between, drawing nothing.
        Cam(Color.Black, depth: -2, name: "Between").CullingMask = 0;

        var later = Cam(Color.Black, depth: -1, name: "Later");
        later.TargetTexture = rt;
        // Keeps both the colour and the depth the first camera left in the texture. Clearing here
        // would let the far green quad through.
        later.ClearFlags = CameraClearFlags.Nothing;
        later.CullingMask = 1 << Later;
        var far = Solid("Test/FarInTexture", "blend off\nztest LEqual\nzwrite off\ncull off", "vec4(0.0, 1.0, 0.0, 1.0)");
        Quad(far, 0, 0, 2, 2, z: 1).SceneObject.Layer = Later;

        Cam(Color.Black, name: "Shows").CullingMask = 1 << Shown;
        // Copies the texture to the screen, where red means the stored depth survived and green
        // means it was lost.
        Quad(new Material(SpriteRendererBase.DefaultMaterial) { MainTexture = rt }, 0, 0, 2, 2).SceneObject.Layer = Shown;

        Near(C(255, 0, 0), At(Frame(), 0, 0));
    }

    [Fact]
    public void A_pattern_blitted_through_a_pass_reads_back_the_right_way_up_and_survives_png()
    {
        // Point filtering keeps the four texels unmixed, so a flip or a swap shows as a whole
        // wrong colour.
        var pattern = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        pattern.SetPixel(0, 0, Color.Red);    // bottom left
        pattern.SetPixel(1, 0, Color.Green);
        pattern.SetPixel(0, 1, Color.Blue);   // top left
        pattern.SetPixel(1, 1, Color.White);
        pattern.Apply();
        // Pass 0 would paint black; pass 1 swaps red and blue.
        var swap = new Material(Parse(@"name Test/Swap
[pass Black]
ztest Always
zwrite off
cull off
[vertex]
void main() { gl_Position = ObjectToClipPos(POSITION); }
[fragment]
void main() { FragColor = vec4(0.0, 0.0, 0.0, 1.0); }
[pass Swap]
ztest Always
zwrite off
cull off
[vertex]
out vec2 v_uv;
void main() { v_uv = TEXCOORD0.xy; gl_Position = ObjectToClipPos(POSITION); }
[fragment]
uniform sampler2D _MainTex;
in vec2 v_uv;
void main() { FragColor = texture(_MainTex, v_uv).bgra; }
"));
        var rt = RenderTexture.GetTemporary(2, 2);
        Graphics.Blit(pattern, rt, swap, 1);
        var back = new Texture2D(2, 2);
        // Nothing here makes rt active, so the read relies on the blit having left it as the
        // active target.
        back.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        // Reset before the release, so that a returned temporary does not stay the active target.
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(rt);

        // Red and blue trade places through the swizzle, while green and white keep theirs:
        // bottom-left red reads as blue, top-left blue as red.
        Near(C(0, 0, 255), back.GetPixel32(0, 0));
        Near(C(0, 255, 0), back.GetPixel32(1, 0));
        Near(C(255, 0, 0), back.GetPixel32(0, 1));
        Near(C(255, 255, 255), back.GetPixel32(1, 1));
        Assert.Equal(back.GetPixels32(), Texture2D.FromPng(back.EncodeToPNG()).GetPixels32());
        // The blit must hand the source to the pass without storing it in the caller's material.
        Assert.Null(swap.GetTexture(ShaderProperty.MainTex));
    }

    [Fact]
    public void A_blit_adds_to_what_is_in_the_destination_when_its_pass_blends()
    {
        var rt = RenderTexture.GetTemporary(4, 4);
        // Fills the destination with a known 128, which the second blit must add to and not
        // replace.
        Graphics.Blit(Texture2D.GrayTexture, rt);
        var add = new Material(Make("Test/BlitAdd", "blend One One\n" + Rest, "void main() { FragColor = vec4(0.25, 0.0, 0.0, 0.0); }"));
        Graphics.Blit(Texture2D.BlackTexture, rt, add, 0);
        var back = FrameCapture.Read(rt);
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(rt);
        // Red is 128 + 64 = 192. The pass adds zero alpha, so the opaque alpha of the grey stays
        // as Near expects.
        Near(C(192, 128, 128), back.GetPixel32(2, 2));
    }
}

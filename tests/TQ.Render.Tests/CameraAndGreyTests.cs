/*
 * Checks colours, camera stacks and fields of view by building small scenes and reading back
 * single pixels or component values. The grey tests follow one code from the vertex or graphic
 * colour, where it is written, to the shader that decodes it. The stack tests first check the list
 * kept on the main camera and then what drawing that list puts on screen. The last two check how
 * far a camera's view is widened, with the screen size set before the component starts.
 */
using TQ;
using Xunit;

namespace TQ.Render.Tests;

/// <summary>The grey code and its decode, the camera stack, and the field-of-view components.</summary>
[Collection("gpu")]
public sealed class CameraAndGreyTests : RenderRun
{
    public CameraAndGreyTests(Gpu gpu) : base(gpu) { }

    /// <summary>
    /// Red holds 11 minus the level as a byte. Levels 0 to 11 give 11 down to 0; beyond that the
    /// subtraction wraps, so 12 gives 255 and 200 gives 256 - 189 = 67.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 11)]
    [InlineData(true, 1, 10)]
    [InlineData(true, 11, 0)]
    [InlineData(true, 12, 255)]
    [InlineData(true, 200, 67)]
    public void The_grey_code_carries_the_level_in_red(bool isGrey, byte level, int red)
    {
        var graphic = new SceneObject("button", true).AddComponent<Image>();
        // A starting colour unlike either result shows that it is overwritten, alpha included.
        // Turning grey off gives white and does not bring this colour back.
        graphic.Color = new Color(0.3f, 0.6f, 0.9f, 0.5f);
        Manager.SetGrey(graphic, isGrey, level);
        Assert.Equal(new Color(red / 255f, 0, 1, 1), graphic.Color);
        Manager.SetGrey(graphic, false, level);
        Assert.Equal(Color.White, graphic.Color);
    }

    [Fact]
    public void The_default_ui_shader_draws_a_grey_coded_graphic_grey()
    {
        Cam(Color.Black);
        var red = new Texture2D(4, 4) { Name = "red" };
        red.Pixels.Fill(new Color32(255, 0, 0, 255));
        red.Apply();
        // Draws one quad whose four corners share the colour, so the centre pixel shows it without
        // blending between corners.
        Color32 Drawn(Color vertexColour)
        {
            var mesh = new Mesh();
            mesh.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) });
            mesh.SetUVs(0, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
            Color32 c = vertexColour;
            mesh.SetColors(new[] { c, c, c, c });
            mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
            var r = Shapes.Place(mesh, Manager.UIDefaultMat, Vector3.Zero);
            Manager.UIDefaultMat.MainTexture = red;
            var pixel = Pix.Frame().GetPixel32(32, 32);
            // Removed at once, so that the next call's frame holds only its own quad.
            EngineObject.DestroyImmediate(r.SceneObject);
            return pixel;
        }
        Pix.Near(Pix.C(255, 0, 0), Drawn(RenderManager.GreyColor(false, 0)));
        var grey = Drawn(RenderManager.GreyColor(true, 0));
        // Pure red has a luminance of 0.299 × 255, about 76, which is what full grey leaves in all
        // three channels.
        Pix.Near(Pix.C(76, 76, 76), grey, 2);
        var partly = Drawn(RenderManager.GreyColor(true, 6));
        // Half way between (255, 0, 0) and (76, 76, 76) is about (166, 38, 38), inside these
        // ranges.
        Assert.True(partly.R > 120 && partly.R < 200 && partly.G > 20 && partly.G < 60, $"level 6 keeps half the colour: {partly}");
        // Green of zero with blue and alpha full is only a code in red's lowest twelve values: this is a tint.
        Pix.Near(Pix.C(255, 0, 0), Drawn(RenderManager.GreyColor(true, 12)));
    }

    [Fact]
    public void A_grey_coded_ui_image_draws_grey_through_the_canvas()
    {
        Cam(Color.Black);
        var canvas = new SceneObject("canvas", true).AddComponent<Canvas>();
        var go = new SceneObject("button", true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform.SizeDelta = new Vector2(40, 40);
        var image = go.AddComponent<Image>();
        var face = new Texture2D(4, 4);
        face.Pixels.Fill(new Color32(255, 0, 0, 255));
        face.Apply();
        image.Sprite = Sprite.Create(face, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // A step runs between each change to the image and the frame that is read, here and below.
        Runtime.Step(1 / 60.0);
        Pix.Near(Pix.C(255, 0, 0), Pix.Frame().GetPixel32(32, 32));
        Manager.SetGrey(image, true, 0);
        Runtime.Step(1 / 60.0);
        Pix.Near(Pix.C(76, 76, 76), Pix.Frame().GetPixel32(32, 32), 2);
        Manager.SetGrey(image, false, 0);
        Runtime.Step(1 / 60.0);
        Pix.Near(Pix.C(255, 0, 0), Pix.Frame().GetPixel32(32, 32));
    }

    [Fact]
    public void The_plain_copy_copies_and_the_tutorial_material_leaves_a_hole()
    {
        var cam = Cam(Color.Black);
        Pix.Quad(Unlit(new Color(0.2f, 0.6f, 1, 1)), -0.5f, 0, 1, 2);
        var src = Draw(cam, 64, 64);
        var copy = RenderTexture.GetTemporary(64, 64);
        Graphics.Blit(src, copy, Manager.BlitCopyMat, 0);
        // An exact comparison with no tolerance: the plain copy may not alter a single channel.
        Assert.Equal(Read(src).GetPixels32(), Read(copy).GetPixels32());
        RenderTexture.ReleaseTemporary(src);
        RenderTexture.ReleaseTemporary(copy);

        // A dark veil over the view with a hole around the middle, in world units, soft over 0.1.
        var veil = new Material(Manager.UITutorialMat);
        veil.SetVector("_HoleRect", new Vector4(-0.25f, -0.25f, 0.25f, 0.25f));
        veil.SetFloat("_HoleSoft", 0.1f);
        // The higher order puts the veil over the blue quad. Black at alpha 0.8 leaves a fifth of
        // what lies beneath.
        Pix.Quad(veil, 0, 0, 2, 2, order: 10, color: new Color(0, 0, 0, 0.8f));
        var image = Pix.Frame();
        // Inside the hole the quad keeps (0.2, 0.6, 1) × 255. Under the veil a fifth of that is
        // left, (10, 31, 51). The last point is off the quad and black either way.
        Pix.Near(Pix.C(51, 153, 255), image.GetPixel32(28, 32));
        Pix.Near(Pix.C(10, 31, 51), image.GetPixel32(8, 32), 2);
        Pix.Near(Pix.C(0, 0, 0), image.GetPixel32(56, 32));
    }

    [Fact]
    public void The_stack_keeps_duplicates_and_removes_the_first_occurrence()
    {
        var urp = Root.URPMgr;
        var main = Cam(Color.Black);
        var a = Cam(Color.Black);
        var b = Cam(Color.Black);
        urp.URPAddAdditionalCamera(main, a);
        urp.URPAddAdditionalCamera(main, b);
        urp.URPAddAdditionalCamera(main, a);
        Assert.Equal(new[] { a, b, a }, main.Stack);
        // Only the first of the two entries goes, so the order changes from a, b, a to b, a.
        urp.URPRemoveAdditionalCamera(main, a);
        Assert.Equal(new[] { b, a }, main.Stack);
        // The main camera is not in its own stack; removing an absent camera leaves the list as it
        // was.
        urp.URPRemoveAdditionalCamera(main, main);
        Assert.Equal(new[] { b, a }, main.Stack);
        urp.URPClearAdditionalCamera(main);
        Assert.Empty(main.Stack);
        Assert.Contains(urp, Root.managerList);
        Assert.Same(urp, URPManager.instance);
        // Destroying the manager also clears the static instance, so this comes after the other
        // checks.
        urp.Destroy();
        Assert.Null(URPManager.instance);
    }

    [Fact]
    public void An_overlay_camera_added_twice_draws_twice_and_removing_it_restores_the_screen()
    {
        var main = Cam(Color.Black);
        var overlay = Cam(Color.Black);
        overlay.RenderType = CameraRenderType.Overlay;
        // The quad sits on layer 5, which the overlay alone draws once the main camera's mask
        // leaves it out. The pixel therefore counts overlay passes.
        overlay.CullingMask = 1 << 5;
        // Additive blending with no depth test lets passes add up: each gives 0.25 × 255, about
        // 64, so two give about 128. Ordinary blending would hide the second one.
        var add = Pix.Make("Test/Additive", "blend One One\nztest Always\nzwrite off\ncull off", "void main() { FragColor = vec4(0.25, 0.25, 0.25, 1.0); }");
        var q = Pix.Quad(new Material(add), 0, 0, 1, 1);
        q.SceneObject.Layer = 5;
        main.CullingMask = ~(1 << 5);
        int Level() => Pix.Frame().GetPixel32(32, 32).R;
        Assert.Equal(0, Level());
        Root.URPMgr.URPAddAdditionalCamera(main, overlay);
        int once = Level();
        Root.URPMgr.URPAddAdditionalCamera(main, overlay);
        int twice = Level();
        Assert.InRange(once, 60, 68);
        Assert.InRange(twice, 124, 132);
        // Clearing drops both entries at once, and the pixel falls back to black.
        Root.URPMgr.URPClearAdditionalCamera(main);
        Assert.Equal(0, Level());
    }

    /// <summary>
    /// The view widens by the screen's height-to-width ratio over the design's, and only when the
    /// screen is relatively taller. For 1080 × 2400 against 720 × 1280 that is 2400 / 1080 × 720 /
    /// 1280 = 1.25, so 40 becomes 50. An equal or squatter screen keeps its angle.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 40f, 50f)]
    [InlineData(1080, 1920, 40f, 40f)]
    [InlineData(1440, 1920, 60f, 60f)]
    [InlineData(720, 1600, 40f, 50f)]
    public void Camera_adjust_widens_the_view_on_relatively_taller_screens(int w, int h, float fov, float adjusted)
    {
        Screen.Width = w;
        Screen.Height = h;
        var go = new SceneObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = fov;
        // Added before the adjuster, and must still report the unadjusted angle afterwards.
        var helper = go.AddComponent<CameraHelper>();
        go.AddComponent<CameraAdjust>();
        Assert.Equal(adjusted, cam.FieldOfView, 3);
        Assert.Equal(fov, helper.OriginFieldOfView);
        Assert.Equal(1.25f, CameraAdjust.Factor(720, 1280, 1080, 2400), 5);
    }

    [Fact]
    public void Camera_adjust_reads_its_design_size_before_it_is_created()
    {
        Screen.Width = 1000;
        Screen.Height = 1000;
        var go = new SceneObject("cam");
        // While the object is inactive the new component does not start, which leaves time to set
        // its design size. Activating it then applies the factor; with an active object the
        // defaults would be used.
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 30;
        var adjust = go.AddComponent<CameraAdjust>();
        adjust.logicalScreenWidth = 1000;
        adjust.logicalScreenHeight = 500;
        go.SetActive(true);
        // 1000/1000 > 500/1000: factor (1000/1000 × 1000)/500 = 2.
        Assert.Equal(60f, cam.FieldOfView, 3);
    }
}

/*
 * Checks what cameras put on the screen by rendering real frames and reading pixels back. A test
 * places cameras and coloured quads, using layer masks to decide which camera sees which quad,
 * then samples the picture at points where the expected colour is known. The helpers come from the
 * statically imported Scene class. The tests share one GPU through the "gpu" collection, and after
 * each test Dispose checks that no temporary render texture is still out.
 */
using Xunit;
using static Engine.Render.Tests.Scene;

namespace Engine.Render.Tests;

/// <summary>Stacks, hooks, viewports and targets, seen in the pixels of real frames.</summary>
[Collection("gpu")]
public sealed class CameraTests : IDisposable
{
    public CameraTests(Gpu gpu) => gpu.Start();

    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

    /// <summary>
    /// Shared by the tests, so quads are tinted through their colour and a test that needs a
    /// texture makes its own copy.
    /// </summary>
    static readonly Material Sprite = SpriteRendererBase.DefaultMaterial;
    /// <summary>
    /// A layer index, not a mask: 1 &lt;&lt; Hero selects that layer and its complement everything
    /// else.
    /// </summary>
    const int Hero = 8;

    [Fact]
    public void An_overlay_camera_in_the_stack_draws_over_the_base_and_taking_it_out_restores_the_picture()
    {
        var main = Cam(new Color(0.2f, 0.2f, 0.2f));
        main.CullingMask = ~(1 << Hero);
        Quad(Sprite, 0, 0, 1, 1, color: Color.Red);
        var overlay = Cam(Color.Green, name: "Overlay");
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << Hero;
        Quad(Sprite, 0.5f, 0.5f, 0.5f, 0.5f, color: Color.Blue).SceneObject.Layer = Hero;

        // The overlay camera exists but is in no stack yet, so its blue quad is missing and red
        // shows where the two overlap. The background is 0.2 × 255 = 51.
        var before = Frame();
        Near(C(255, 0, 0), At(before, 0.4f, 0.4f));
        Near(C(51, 51, 51), At(before, 0.9f, -0.9f));

        main.Stack.Add(overlay);
        var stacked = Frame();
        Near(C(0, 0, 255), At(stacked, 0.4f, 0.4f));
        // The overlay clears depth only: the base's picture stays around what it draws.
        Near(C(255, 0, 0), At(stacked, 0, -0.2f));
        Near(C(51, 51, 51), At(stacked, 0.9f, -0.9f));

        main.Stack.Remove(overlay);
        // Compares each pixel exactly, with no tolerance, so any trace left by the overlay fails
        // the test.
        Assert.Equal(before.GetPixels32(), Frame().GetPixels32());
    }

    /// <summary>
    /// Copies the picture unchanged. Its purpose is to send the camera through the image hook path,
    /// so that the viewport test covers that path as well.
    /// </summary>
    sealed class PassThrough : Behaviour, IRenderImageHook
    {
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_overlay_camera_draws_only_inside_its_base_cameras_viewport(bool imageHook)
    {
        var main = Cam(new Color(0.2f, 0.2f, 0.2f));
        main.Rect = new Rect(0.5f, 0, 0.5f, 1);
        main.CullingMask = ~(1 << Hero);
        if (imageHook) main.SceneObject.AddComponent<PassThrough>();
        var overlay = Cam(Color.Green, name: "Overlay");
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << Hero;
        // Wider than any view: whatever lies outside the base's viewport must stay as the screen was cleared.
        Quad(Sprite, 0, 0, 8, 8, color: Color.Blue).SceneObject.Layer = Hero;
        main.Stack.Add(overlay);

        var image = Frame();
        Near(C(0, 0, 255), At(image, 0.75f, 0));
        // Looks at each column of the left half on every fourth row. Blue must be exactly 0 there,
        // which also catches the base camera's grey background, whose blue is 51.
        for (int y = 0; y < image.Height; y += 4)
        for (int x = 0; x < image.Width / 2; x++)
            Assert.True(image.GetPixel32(x, y).B == 0, $"the overlay drew at ({x}, {y}), left of its base's viewport");
    }

    sealed class Invert : Behaviour, IRenderImageHook
    {
        public Material Material;
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, Material);
    }

    [Fact]
    public void An_enabled_image_hook_changes_the_camera_picture_and_a_disabled_one_is_skipped()
    {
        var invert = Make("Test/Invert", "blend off\nztest Always\nzwrite off\ncull off",
            "uniform sampler2D _MainTex; void main() { vec4 c = texture(_MainTex, v_uv.xy); FragColor = vec4(1.0 - c.rgb, 1.0); }");
        var cam = Cam(Color.Black);
        Quad(Sprite, 0, 0, 1, 1, color: Color.Red);
        var hook = cam.SceneObject.AddComponent<Invert>();
        hook.Material = new Material(invert);
        var image = Frame();
        Near(C(0, 255, 255), At(image, 0, 0));
        // The point lies outside the quad: the black background turned white shows that the hook
        // works on the whole picture, not just on what was drawn.
        Near(C(255, 255, 255), At(image, 0.9f, 0.9f));

        hook.Enabled = false;
        Near(C(255, 0, 0), At(Frame(), 0, 0));
    }

    [Fact]
    public void A_camera_draws_into_its_viewport_and_into_a_texture_shown_on_a_quad()
    {
        var rt = new RenderTexture(32, 32, 24);
        // The lower depth makes this camera draw before the main one, so the texture is filled
        // when the quad samples it in the same frame.
        var offscreen = Cam(Color.Blue, depth: -1, name: "Offscreen");
        offscreen.TargetTexture = rt;
        offscreen.CullingMask = 1 << Hero;
        Quad(Sprite, 0, 0, 1, 1, color: Color.Green).SceneObject.Layer = Hero;

        var main = Cam(Color.Black);
        main.CullingMask = ~(1 << Hero);
        main.Rect = new Rect(0, 0, 0.5f, 1);
        var screen = new Material(Sprite) { MainTexture = rt };
        Quad(screen, 0, 0, 1.8f, 1.8f);

        var image = Frame();
        // The left half shows the quad through the texture: green in the middle of the texture, blue at its rim.
        Near(C(0, 255, 0), At(image, -0.5f, 0));
        // The quad reaches 0.9 up, so 0.85 is about 0.94 of the way to the texture's edge, well
        // beyond the green square that ends at half.
        Near(C(0, 0, 255), At(image, -0.9f, 0.85f));
        // Nothing draws right of the viewport: the screen stays cleared.
        Near(C(0, 0, 0), At(image, 0.5f, 0));
    }

    [Fact]
    public void Render_now_draws_one_camera_alone_into_its_target()
    {
        var cam = Cam(Color.Black);
        Quad(Sprite, 0, 0, 1, 1, color: Color.Yellow);
        var overlay = Cam(Color.Clear, name: "Overlay");
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << Hero;
        // Large enough to cover the middle of the picture: if the stack were drawn as well, the
        // yellow pixel would come out blue.
        Quad(Sprite, 0, 0, 2, 2, color: Color.Blue).SceneObject.Layer = Hero;
        cam.CullingMask = ~(1 << Hero);
        cam.Stack.Add(overlay);

        var alone = FrameCapture.RenderCamera(cam, 16, 16);
        Near(C(255, 235, 4), alone.GetPixel32(8, 8));
        Near(C(0, 0, 0), alone.GetPixel32(0, 0));
    }

    [Fact]
    public void World_points_land_on_the_pixels_the_camera_draws_them_at()
    {
        var cam = Cam(Color.Black);
        // The camera is moved sideways so that a conversion which ignores its position misses. It
        // stands 10 in front of the quad, hence the screen depth of 10.
        cam.Transform.LocalPosition = new Vector3(0.5f, 0, -10);
        // Just 0.1 wide, so an error of more than half that in either direction reads the black
        // background.
        Quad(Sprite, 0.75f, 0.25f, 0.1f, 0.1f, color: Color.White);
        var image = Frame();
        var screen = cam.WorldToScreenPoint(new Vector3(0.75f, 0.25f, 0));
        Assert.Equal(10f, screen.Z, 3);
        Near(C(255, 255, 255), image.GetPixel32((int)screen.X, (int)screen.Y));
        var back = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10));
        Assert.Equal(0.75f, back.X, 3);
        Assert.Equal(0.25f, back.Y, 3);
        var ray = cam.ScreenPointToRay(screen);
        // The ray starts level with the point, not at the camera's own x of 0.5, and runs straight
        // forward, as it does in a parallel projection.
        Assert.Equal(0.75f, ray.Origin.X, 3);
        Assert.Equal(Vector3.Forward, ray.Direction);
    }
}

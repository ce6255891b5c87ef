/*
 * Draws small UI scenes through the real renderer and checks chosen pixels of the result. A test
 * builds a canvas with Overlay, puts rectangles on it with Box or Colored, then calls Shot, which
 * steps the runtime once before taking the frame, so property changes made between two shots show
 * in the second. Coordinates in the checks are written as 32 plus an offset, because canvas
 * position (0, 0) falls on the middle of the 64 x 64 screen. Triangle and PaintUv1 are helpers
 * that feed their own vertices or vertex data into the same path.
 */
using Xunit;
using static Engine.Render.Tests.Scene;

namespace Engine.Render.Tests;

/// <summary>Canvases drawn by the real pipeline: what a person would see of the UI engine, read back as pixels.</summary>
[Collection("gpu")]
public sealed class UIPixelTests : IDisposable
{
    /// <summary>
    /// The Gpu comes from the "gpu" collection and is shared with other test classes, so it is
    /// started again for each test; the pixel numbers below need the 64 x 64 screen.
    /// </summary>
    public UIPixelTests(Gpu gpu) => gpu.Start();

    /// <summary>
    /// xUnit disposes the class after each test, so a temporary render texture that a frame did not
    /// give back fails the very test that leaked it.
    /// </summary>
    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

    /// <summary>A 64 x 64 screen-overlay canvas: canvas units are screen pixels, (0, 0) the screen's centre.</summary>
    static Canvas Overlay(int order = 0)
    {
        var go = new SceneObject("Canvas", true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>
    /// Leaves the anchors and pivot at their defaults, so x and y are the offset of the box's
    /// centre from its parent's centre. A 20 x 20 box at (0, 0) on the canvas covers pixels 22 to
    /// 41 both ways.
    /// </summary>
    static RectTransform Box(Transform parent, float x, float y, float w, float h)
    {
        var go = new SceneObject("box", true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    static Image Colored(Transform parent, float x, float y, float w, float h, Color c)
    {
        var img = Box(parent, x, y, w, h).SceneObject.AddComponent<Image>();
        img.Color = c;
        return img;
    }

    /// <summary>Runs the canvas update, then draws the frame.</summary>
    static Texture2D Shot()
    {
        Runtime.Step(1.0 / 60);
        return Frame();
    }

    /// <summary>
    /// Pixel y counts upward from the bottom row, the same way as canvas y, so a positive offset is
    /// up in both.
    /// </summary>
    static Color32 Px(Texture2D image, int x, int y) => image.GetPixel32(x, y);

    [Fact]
    public void A_turned_image_is_drawn_turned()
    {
        var canvas = Overlay();
        var img = Colored(canvas.Transform, 0, 0, 40, 10, Color.Red);
        // At 45 degrees, offset (10, 10) lies about 14 units along the long axis, within its half
        // length of 20. Offset (18, 0) lies about 12.7 units to the side of that axis, well past
        // the half height of 5.
        img.RectTransform.LocalRotation = Quaternion.Euler(0, 0, 45);
        var image = Shot();
        Near(C(255, 0, 0), Px(image, 32 + 10, 32 + 10));   // on the turned long axis, off the unturned rectangle
        Near(C(0, 0, 0), Px(image, 32 + 18, 32));          // inside the unturned rectangle only
        Near(C(255, 0, 0), Px(image, 32, 32));
    }

    /// <summary>
    /// Builds one right triangle in place of the usual rectangle, with its right angle at the lower
    /// left. Positions are relative to the pivot, so the corners at 20 units match a 40 x 40 box
    /// with a centred pivot.
    /// </summary>
    sealed class Triangle : MaskableGraphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            Color32 c = Color;
            vh.AddVert(new Vector3(-20, -20, 0), c, Vector4.Zero);
            vh.AddVert(new Vector3(20, -20, 0), c, Vector4.Zero);
            vh.AddVert(new Vector3(-20, 20, 0), c, Vector4.Zero);
            vh.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void A_graphic_of_its_own_draws_the_vertices_it_builds()
    {
        var canvas = Overlay();
        var tri = Box(canvas.Transform, 0, 0, 40, 40).SceneObject.AddComponent<Triangle>();
        tri.Color = Color.Green;
        var image = Shot();
        // The slanted edge runs where x + y = 0: offset (-15, -15) sums to -30 and is inside the
        // triangle, (15, 15) sums to 30 and is outside.
        Near(C(0, 255, 0), Px(image, 32 - 15, 32 - 15));
        Near(C(0, 0, 0), Px(image, 32 + 15, 32 + 15));     // the other half of its rectangle stays empty
    }

    [Fact]
    public void A_camera_canvas_at_order_6_draws_between_world_sprites_at_5_and_7_and_swaps_with_them()
    {
        var cam = Cam(Color.Black);
        // The three layers overlap at the centre and shrink as their order rises, green at 5, red
        // canvas at 6, blue at 7, so each stays visible somewhere: blue in the middle, red at 0.4,
        // green at 0.8.
        Quad(SpriteRendererBase.DefaultMaterial, 0, 0, 2, 2, z: 5, order: 5, color: Color.Green);
        var top = Quad(SpriteRendererBase.DefaultMaterial, 0, 0, 0.5f, 0.5f, z: -5, order: 7, color: Color.Blue);
        var canvas = Overlay();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        canvas.SortingOrder = 6;
        Colored(canvas.Transform, 0, 0, 32, 32, Color.Red);
        var image = Shot();
        Near(C(0, 0, 255), At(image, 0, 0));
        Near(C(255, 0, 0), At(image, 0.4f, 0.4f));
        Near(C(0, 255, 0), At(image, 0.8f, 0.8f));

        // Raising the canvas above 7 covers the blue quad, and raising the quad to 9 brings it
        // back; both changes must take effect on objects that have already been drawn.
        canvas.SortingOrder = 8;
        image = Shot();
        Near(C(255, 0, 0), At(image, 0, 0));
        top.SortingOrder = 9;
        image = Shot();
        Near(C(0, 0, 255), At(image, 0, 0));
    }

    [Fact]
    public void A_rect_mask_clips_coloured_and_textured_graphics_to_its_rectangle()
    {
        var canvas = Overlay();
        // The mask covers pixels 22 to 41. Both strips are 60 wide, from x 2 to 61, so they reach
        // well past it on either side and only clipping can cut them there.
        var mask = Box(canvas.Transform, 0, 0, 20, 20);
        mask.SceneObject.AddComponent<RectMask2D>();
        Colored(mask, 0, 4, 60, 4, Color.Red);
        // Point filtering keeps the two texels from blending, so the stretched strip changes from
        // yellow to blue sharply at x 32.
        var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.Yellow);
        tex.SetPixel(1, 0, Color.Blue);
        tex.Apply();
        var raw = Box(mask, 0, -4, 60, 4).SceneObject.AddComponent<RawImage>();
        raw.Texture = tex;
        var image = Shot();
        Near(C(255, 0, 0), Px(image, 32 + 5, 32 + 4));
        Near(C(0, 0, 0), Px(image, 32 + 15, 32 + 4));       // inside the image, outside the mask
        Near(C(255, 235, 4), Px(image, 32 - 5, 32 - 4), 6);  // the texture's left half, yellow
        Near(C(0, 0, 255), Px(image, 32 + 5, 32 - 4));       // its right half, blue, still inside the mask
        Near(C(0, 0, 0), Px(image, 32 - 15, 32 - 4));
    }

    [Fact]
    public void A_sliced_panel_keeps_its_border_width_as_it_grows()
    {
        // A 16 x 16 sprite: a 4 pixel white border round a blue centre.
        var tex = new Texture2D(16, 16) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                tex.SetPixel(x, y, x < 4 || y < 4 || x >= 12 || y >= 12 ? Color.White : Color.Blue);
        tex.Apply();
        // The last vector gives the border widths, 4 on every side to match the white frame
        // painted above.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 4, 4, 4));
        var canvas = Overlay();
        var panel = Box(canvas.Transform, 0, 0, 20, 20).SceneObject.AddComponent<Image>();
        panel.Sprite = sprite;
        panel.Type = ImageType.Sliced;
        var image = Shot();
        Near(C(255, 255, 255), Px(image, 32 - 9, 32));
        Near(C(0, 0, 255), Px(image, 32 - 5, 32));
        // Now the panel covers x 2 to 61 and y 12 to 51. Plain stretching would widen the side
        // borders to 4 * 60 / 16 = 15 pixels, and x 7 would be white instead of blue.
        panel.RectTransform.SizeDelta = new Vector2(60, 40);
        image = Shot();
        // Still 4 pixels of border at the new left edge (x 2..5), blue from x 6 on.
        Near(C(255, 255, 255), Px(image, 32 - 28, 32));
        Near(C(0, 0, 255), Px(image, 32 - 25, 32));
        // The top border takes rows 48 to 51, so row 42 is still centre and row 49 is border.
        Near(C(0, 0, 255), Px(image, 32 + 20, 32 + 10));
        Near(C(255, 255, 255), Px(image, 32 + 20, 32 + 17));
    }

    /// <summary>
    /// Writes the same second texture coordinate into every vertex, a value the shader in the test
    /// below can show as a colour.
    /// </summary>
    sealed class PaintUv1 : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                // Reads the whole vertex first and writes it back after, so position and colour
                // survive and only Uv1 changes.
                vh.PopulateUIVertex(ref v, i);
                v.Uv1 = new Vector4(1f, 0.5f, 0f, 1f);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void An_extra_channel_a_mesh_effect_writes_reaches_the_shader_when_the_canvas_passes_it()
    {
        // The fragment stage outputs TEXCOORD1 as an opaque colour and ignores the vertex colour,
        // so the image's own white never appears and the pixel shows just what arrived in that
        // channel.
        var shader = Parse(@"name Test/UV1
queue Transparent
[pass P]
blend off
ztest Always
zwrite off
cull off
[vertex]
out vec4 v_uv1;
void main() { v_uv1 = TEXCOORD1; gl_Position = ObjectToClipPos(POSITION); }
[fragment]
in vec4 v_uv1;
void main() { FragColor = vec4(v_uv1.rgb, 1.0); }
");
        var canvas = Overlay();
        var img = Colored(canvas.Transform, 0, 0, 20, 20, Color.White);
        img.Material = new Material(shader);
        img.SceneObject.AddComponent<PaintUv1>();
        // The effect has already written Uv1, but the canvas does not pass the channel yet, so the
        // shader reads zeros. Once it is switched on, (1, 0.5, 0) reads back as (255, 128, 0).
        Near(C(0, 0, 0), Px(Shot(), 32, 32));
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        Near(C(255, 128, 0), Px(Shot(), 32, 32));
    }

    [Fact]
    public void An_overlay_canvas_draws_over_the_cameras_and_hidden_canvases_draw_nothing()
    {
        Cam(Color.Black);
        // Order 30000 against the canvas's -5 shows that sorting order does not weigh an overlay
        // canvas against what cameras draw: the overlay still comes out on top.
        Quad(SpriteRendererBase.DefaultMaterial, 0, 0, 2, 2, order: 30000, color: Color.Green);
        var canvas = Overlay(order: -5);
        var card = Colored(canvas.Transform, 0, 0, 20, 20, Color.Red);
        Near(C(255, 0, 0), Px(Shot(), 32, 32));
        var group = card.SceneObject.AddComponent<CanvasGroup>();
        // Half red over the green quad gives about 128 in both channels, so the group's alpha
        // blends with the camera's picture underneath.
        group.Alpha = 0.5f;
        Near(C(128, 128, 0), Px(Shot(), 32, 32), 4);
        canvas.Enabled = false;
        Near(C(0, 255, 0), Px(Shot(), 32, 32));
    }
}

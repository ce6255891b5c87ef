/*
 * Renders skeletons to a 64 x 64 image and checks single pixels against colours worked out by
 * hand. The constructor starts the engine with a camera that shows -1 to 1 both ways, so a world
 * unit is 32 pixels; Figure makes a posed skeleton and At reads the image in world units. A change
 * to a pose, colour, slot or draw order reaches the picture only after LateUpdate has rebuilt the
 * mesh, so each test calls it before capturing. The canvas test also needs a Runtime.Step, in
 * which the canvas takes over the graphic's vertices.
 */
using Engine.Render.Tests;
using Xunit;

namespace Engine.Skeleton.Tests;

// Skeletons drawn by the real GL backend and read back: poses, colours, glow, draw order and blend.
[Collection("gpu")]
public class PixelTests
{
    const int Size = 64;
    static readonly Color Background = new(0.2f, 0.2f, 0.2f, 1);

    /// <summary>
    /// xUnit makes a new instance for each test, so each one begins with a newly started engine and
    /// its own camera.
    /// </summary>
    public PixelTests(Gpu gpu)
    {
        gpu.Start();
        var cam = new SceneObject("camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.OrthographicSize = 1;
        c.BackgroundColor = Background;
    }

    /// <summary>A 32 x 16 page: "red" on the left half, "white" on the right.</summary>
    static SkeletonAtlas Atlas()
    {
        // Point filtering keeps the red and white halves from mixing where they meet at x = 16.
        var tex = new Texture2D(32, 16) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, x < 16 ? Color.Red : Color.White);
        tex.Apply();
        var atlas = new SkeletonAtlas();
        // The page size equals the texture's, so the regions below are in texture pixels.
        var page = atlas.AddPage(new AtlasPage("p", tex, 32, 16));
        atlas.AddRegion(new AtlasRegion("red", page) { X = 0, Y = 0, Width = 16, Height = 16 });
        atlas.AddRegion(new AtlasRegion("white", page) { X = 16, Y = 0, Width = 16, Height = 16 });
        return atlas;
    }

    // An arm from the origin, 0.8 long and 0.2 thick, white; "up" turns it a quarter turn over a second.
    // Two more slots sit on a square at (-0.5, -0.5): red behind, half-transparent white in front, and an
    // additive red one that is off until shown.
    const string Json = """
        { "format": "tq-skeleton/1", "name": "px",
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" }, { "name": "box", "parent": "root", "x": -0.5, "y": -0.5 } ],
          "slots": [
            { "name": "arm", "bone": "arm", "attachment": "white", "color": [1, 1, 0.5, 1] },
            { "name": "back", "bone": "box", "attachment": "red" },
            { "name": "front", "bone": "box", "attachment": "white", "color": [1, 1, 1, 0.5] },
            { "name": "add", "bone": "box", "blend": "additive" } ],
          "skins": { "default": {
            "arm": { "white": { "x": 0.45, "width": 0.8, "height": 0.2, "color": [1, 0.5, 1, 1] } },
            "back": { "red": { "width": 0.4, "height": 0.4 } },
            "front": { "white": { "width": 0.4, "height": 0.4 } },
            "add": { "red": { "x": 0.9, "width": 0.4, "height": 0.4 } } } },
          "animations": { "up": { "timelines": [ { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } ] } } }
        """;

    static SkeletonAnimation Figure(float x = 0)
    {
        var anim = new SceneObject("figure").AddComponent<SkeletonAnimation>();
        anim.Transform.Position = new Vector3(x, 0, 0);
        anim.SkeletonData = SkeletonJson.Read(Json, Atlas());
        anim.AnimationName = "up";
        // Builds the pose at time 0, with the arm lying along x: its picture is centred at 0.45
        // and 0.8 wide, so it covers 0.05 to 0.85 from the figure's origin.
        anim.LateUpdate();
        return anim;
    }

    /// <summary>
    /// World to pixel: 0.6 becomes (0.6 + 1) x 0.5 x 64 = 51.2, cut to column 51. A coordinate of 1
    /// would give 64, one past the last pixel, so samples stay below it.
    /// </summary>
    static Color32 At(Texture2D image, float x, float y) =>
        image.GetPixel32((int)((x + 1f) * 0.5f * Size), (int)((y + 1f) * 0.5f * Size));

    /// <summary>
    /// Alpha is not compared, so the 255 given as alpha in the expected colours checks nothing.
    /// </summary>
    static void Near(Color32 expected, Color32 actual, int tolerance = 4)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                  Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Background, or
    /// it would convert a colour not yet set. Each 0.2 becomes 51.
    /// </summary>
    static readonly Color32 Bg = Background;

    [Fact]
    public void The_arm_is_drawn_where_its_pose_puts_it()
    {
        var anim = Figure();
        var frame = FrameCapture.RenderFrame(Size, Size);
        Assert.NotEqual(Bg, At(frame, 0.6f, 0));
        Near(Bg, At(frame, 0, 0.6f));

        // Half a second turns the arm 45 degrees; (0.42, 0.42) then lies about 0.59 along it, and
        // both places tested on the axes are clear.
        anim.Update(0.5f);
        anim.LateUpdate();
        frame = FrameCapture.RenderFrame(Size, Size);
        Assert.NotEqual(Bg, At(frame, 0.42f, 0.42f));
        Near(Bg, At(frame, 0.6f, 0));
        Near(Bg, At(frame, 0, 0.6f));

        // The two halves add up to the last key at one second, where the arm stands straight up.
        anim.Update(0.5f);
        anim.LateUpdate();
        frame = FrameCapture.RenderFrame(Size, Size);
        Assert.NotEqual(Bg, At(frame, 0, 0.6f));
        Near(Bg, At(frame, 0.6f, 0));
        // Each temporary render texture taken for the three frames has been given back.
        Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);
    }

    [Fact]
    public void Colour_is_tint_times_slot_times_attachment_and_the_glow_block_paints_over_it()
    {
        // The arms do not touch: this one ends at -0.5 + 0.85 = 0.35 and the other starts at 0.4 +
        // 0.05 = 0.45. Both are sampled at their middle, 0.45 from the origin.
        var plain = Figure(-0.5f);
        var glowing = Figure(0.4f);
        plain.Skeleton.Color = new Color(0.5f, 1, 1, 1);
        glowing.Skeleton.Color = new Color(0.5f, 1, 1, 1);
        // Figure has already built the meshes, and the tint is part of their vertex colours, so
        // they are built again.
        plain.LateUpdate();
        glowing.LateUpdate();
        var glowId = Shader.PropertyToId("_glow_color");
        var block = new MaterialPropertyBlock();
        // The glow's alpha scales the picture and its colour is added: alpha 0 drops the picture
        // and leaves plain white.
        block.SetColor(glowId, new Color(1, 1, 1, 0));
        glowing.MeshRenderer.SetPropertyBlock(block);

        var frame = FrameCapture.RenderFrame(Size, Size);
        // (0.5, 1, 1) x (1, 1, 0.5) x (1, 0.5, 1): half of every channel.
        Near(new Color32(128, 128, 128, 255), At(frame, -0.5f + 0.45f, 0));
        Near(new Color32(255, 255, 255, 255), At(frame, 0.4f + 0.45f, 0));

        // The hurt flash at its peak: 0.05 of the picture and 0.95 red.
        block.SetColor(glowId, new Color(0.95f, 0, 0, 0.05f));
        glowing.MeshRenderer.SetPropertyBlock(block);
        frame = FrameCapture.RenderFrame(Size, Size);
        // Red is 0.95 x 255 + 0.05 x 128, about 249; green and blue keep only 0.05 x 128, about 6.
        Near(new Color32(249, 6, 6, 255), At(frame, 0.4f + 0.45f, 0));
        Near(new Color32(128, 128, 128, 255), At(frame, -0.5f + 0.45f, 0));
        // The shared material keeps its neutral glow, the picture times 1 plus nothing: the block
        // acts on one renderer, which is why the plain figure did not change.
        Assert.Equal(new Color(0, 0, 0, 1), (Color)glowing.MeshRenderer.SharedMaterials[0].GetColor(glowId));
    }

    [Fact]
    public void Later_slots_draw_over_earlier_ones_and_an_additive_slot_adds_to_what_is_behind()
    {
        var anim = Figure();
        var frame = FrameCapture.RenderFrame(Size, Size);
        // Half-transparent white over red.
        Near(new Color32(255, 128, 128, 255), At(frame, -0.5f, -0.5f));

        var order = anim.Skeleton.DrawOrder;
        var back = anim.Skeleton.FindSlot("back");
        // Moves "back" to the end, giving arm, front, add, back. The additive slot now parts two
        // normal runs, which therefore cannot share a submesh.
        order.Remove(back);
        order.Add(back);
        // Fills the slot that was empty until now; its square is centred at -0.5 + 0.9 = 0.4,
        // clear of the other two.
        anim.Skeleton.SetAttachment("add", "red");
        anim.LateUpdate();
        Assert.Equal(3, anim.MeshRenderer.MaterialCount); // arm and front, the additive one, then back
        Assert.Equal(SkeletonMaterials.ShaderName, anim.MeshRenderer.SharedMaterials[1].Shader.Name);
        frame = FrameCapture.RenderFrame(Size, Size);
        // The opaque red now covers the half-transparent white, so no white is left in it.
        Near(new Color32(255, 0, 0, 255), At(frame, -0.5f, -0.5f));
        // Red added to the grey background: red is full, green and blue keep the grey.
        Near(new Color32(255, 51, 51, 255), At(frame, 0.4f, -0.5f));
    }

    [Fact]
    public void A_UI_skeleton_draws_on_an_overlay_canvas_at_its_rectangles_pivot_and_moves_with_its_pose()
    {
        var canvasObject = new SceneObject("canvas", true);
        canvasObject.AddComponent<Canvas>();
        var go = new SceneObject("ui figure", true);
        go.Transform.SetParent(canvasObject.Transform, false);
        go.RectTransform.SizeDelta = new Vector2(10, 10);
        var graphic = go.AddComponent<SkeletonGraphic>();
        // At 20 pixels to a unit the arm reaches from 1 to 17 pixels and its middle is at 9,
        // already outside the 10 x 10 rectangle: the rectangle places the figure but does not clip
        // it.
        graphic.MeshScale = 20;
        graphic.SkeletonData = SkeletonJson.Read(Json, Atlas());
        graphic.AnimationName = "up";
        graphic.LateUpdate();
        // A step of zero time lets the canvas take the vertices without moving the animation on.
        Runtime.Step(0);
        var frame = FrameCapture.RenderFrame(Size, Size);
        // White x (1, 1, 0.5) x (1, 0.5, 1), 20 pixels to a unit from the middle of the screen.
        Near(new Color32(255, 128, 128, 255), frame.GetPixel32(32 + 9, 32));
        Near(Bg, frame.GetPixel32(32, 32 + 9));

        // Goes to the last key in one update, so the arm's middle swaps from 9 pixels right to 9
        // pixels up, and the two samples trade places.
        graphic.Update(1);
        graphic.LateUpdate();
        Runtime.Step(0);
        frame = FrameCapture.RenderFrame(Size, Size);
        Near(new Color32(255, 128, 128, 255), frame.GetPixel32(32, 32 + 9));
        Near(Bg, frame.GetPixel32(32 + 9, 32));
    }
}

/*
 * Checks the order in which canvases and world renderers are drawn, and which graphics a rect mask
 * removes. Tests build a scene with the UIFixture helpers, let Frames update the canvases, then
 * collect into a DrawList, sort it and compare the meshes by reference. DrawnBy does this for the
 * sources of a camera; the other tests call Collect on one canvas directly.
 */
using Xunit;

namespace Engine.UI.Tests;

public class DrawOrderTests : UIFixture
{
    /// <summary>A unit quad in the world, drawn transparent at its sorting order.</summary>
    sealed class TestSprite : Renderer
    {
        readonly Mesh mesh = new();

        public Mesh Quad => mesh;

        /// <summary>
        /// Builds one unit quad with a transparent material, so the sprite competes with canvas
        /// graphics in the same queue.
        /// </summary>
        public override void OnCreate()
        {
            mesh.SetVertices(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) });
            mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
            SharedMaterial = new Material((Shader)null) { RenderQueue = Shader.TransparentQueue };
        }

        /// <summary>
        /// Hands out the same mesh each time, which lets a test recognise the sprite in the draw
        /// list by reference.
        /// </summary>
        protected override bool PrepareMesh(Camera camera, out Mesh m, out Matrix4x4 matrix)
        {
            m = mesh;
            matrix = LocalToWorldMatrix;
            return true;
        }
    }

    /// <summary>
    /// Gathers what one camera draws, in order. A source counts only if it is drawable and its
    /// layer's bit is set in the culling mask: layer 3 needs bit value 8. Sorting must come before
    /// the meshes are read.
    /// </summary>
    static List<Mesh> DrawnBy(Camera cam)
    {
        var list = new DrawList { Camera = cam };
        for (int i = 0; i < DrawSources.Cameras.Count; i++)
        {
            var s = DrawSources.Cameras[i];
            if (s.IsDrawable && (cam.CullingMask & (1 << s.Layer)) != 0) s.Collect(cam, list);
        }
        list.Sort();
        var meshes = new List<Mesh>();
        for (int i = 0; i < list.Count; i++) meshes.Add(list[i].Mesh);
        return meshes;
    }

    [Fact]
    public void A_camera_canvas_sorts_among_world_sprites_by_its_order_and_an_overlay_canvas_draws_after_every_camera()
    {
        var camObject = new SceneObject("cam");
        var cam = camObject.AddComponent<Camera>();
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var five = new SceneObject("five").AddComponent<TestSprite>();
        five.SortingOrder = 5;
        var seven = new SceneObject("seven").AddComponent<TestSprite>();
        seven.SortingOrder = 7;
        five.Transform.Position = new Vector3(0, 0, 5);   // farther than the canvas: depth alone would put it first
        seven.Transform.Position = new Vector3(0, 0, -5);

        var canvas = OverlayCanvas("camera canvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // The camera stands at z -10, so the canvas plane lies at z 0, between the two sprites.
        canvas.PlaneDistance = 10;
        canvas.SortingOrder = 6;
        var panel = Add<Image>(Box(canvas.Transform, "panel", 0, 0, 200, 200));
        var overlay = OverlayCanvas("overlay");
        Add<Image>(Box(overlay.Transform, "hud", 0, 0, 50, 50));
        Frames(1);

        var ui = panel.CanvasRenderer.Mesh;
        Assert.Equal(new[] { five.Quad, ui, seven.Quad }, DrawnBy(cam));
        // Overlay canvases are kept in a list of their own, so no camera collects them.
        Assert.DoesNotContain(overlay, Enumerable.Range(0, DrawSources.Cameras.Count).Select(i => DrawSources.Cameras[i]));
        Assert.Contains(overlay, Enumerable.Range(0, DrawSources.Overlay.Count).Select(i => DrawSources.Overlay[i]));

        // Order 5, 6, 7 also matches the order from far to near. With the canvas at 8 it must
        // follow "seven", which is nearer to the camera, so only the sorting order can explain the
        // result.
        canvas.SortingOrder = 8;
        Frames(1);
        Assert.Equal(new[] { five.Quad, seven.Quad, ui }, DrawnBy(cam));
        // No frame is run here: a renderer's new order counts at the next collection.
        five.SortingOrder = 9;
        Assert.Equal(new[] { seven.Quad, ui, five.Quad }, DrawnBy(cam));

        // Another camera does not draw a canvas that belongs to the first.
        var other = new SceneObject("other").AddComponent<Camera>();
        Assert.DoesNotContain(ui, DrawnBy(other));
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_a_nested_canvas_that_overrides_sorting_draws_at_its_own_order()
    {
        var canvas = OverlayCanvas();
        var back = Add<Image>(Box(canvas.Transform, "back", 0, 0, 100, 100));
        var nestedRt = Box(canvas.Transform, "nested", 0, 0, 100, 100);
        var nested = Add<Canvas>(nestedRt);
        var popup = Add<Image>(Box(nestedRt, "popup", 0, 0, 50, 50));
        var front = Add<Image>(Box(canvas.Transform, "front", 0, 0, 100, 100));
        Frames(1);

        var list = new DrawList();
        // An overlay canvas is collected without a camera, hence the null.
        canvas.Collect(null, list);
        list.Sort();
        Assert.Equal(new[] { back.CanvasRenderer.Mesh, popup.CanvasRenderer.Mesh, front.CanvasRenderer.Mesh }, Meshes(list));
        // Without its own sorting a nested canvas is no separate source; the outer canvas draws
        // its content at its place in the hierarchy, between "back" and "front".
        Assert.False(nested.IsDrawable);

        // Now "popup" leaves its place in the hierarchy and comes last, yet it is still collected
        // through the outer canvas.
        nested.OverrideSorting = true;
        nested.SortingOrder = 1;
        Frames(1);
        list.Clear();
        canvas.Collect(null, list);
        list.Sort();
        Assert.Equal(new[] { back.CanvasRenderer.Mesh, front.CanvasRenderer.Mesh, popup.CanvasRenderer.Mesh }, Meshes(list));

        // Sibling order decides among the outer canvas's own graphics, so "front" is drawn first
        // and gets depth 0. "popup" stays last because of its sorting order.
        front.SceneObject.Transform.SetAsFirstSibling();
        Frames(1);
        list.Clear();
        canvas.Collect(null, list);
        list.Sort();
        Assert.Equal(new[] { front.CanvasRenderer.Mesh, back.CanvasRenderer.Mesh, popup.CanvasRenderer.Mesh }, Meshes(list));
        Assert.Equal(0, front.Depth);
    }

    /// <summary>
    /// Lists the meshes in the draw list's current order, so callers sort first.
    /// </summary>
    static List<Mesh> Meshes(DrawList list)
    {
        var m = new List<Mesh>();
        for (int i = 0; i < list.Count; i++) m.Add(list[i].Mesh);
        return m;
    }

    [Fact]
    public void A_rect_mask_hands_its_rectangle_to_the_shader_and_leaves_out_what_lies_wholly_outside()
    {
        var canvas = OverlayCanvas();
        var viewport = Box(canvas.Transform, "viewport", 0, 0, 100, 100);
        Add<RectMask2D>(viewport);
        var inner = Box(viewport, "inner", 0, 0, 60, 60);
        var mask2 = Add<RectMask2D>(inner);
        // The third component trims the right side: the 60 wide mask runs from -30 to 10 instead
        // of 30.
        mask2.Padding = new Vector4(0, 0, 20, 0);
        // At 300 wide it reaches beyond the mask but still overlaps it, so it is clipped and not
        // left out.
        var partly = Add<Image>(Box(inner, "partly", 0, 0, 300, 20));
        var outside = Add<Image>(Box(viewport, "outside", 300, 0, 20, 20));
        var free = Add<Image>(Box(viewport, "free", 300, 0, 20, 20));
        // Same place as "outside", but it opts out of masking and so must be drawn.
        free.Maskable = false;
        Frames(1);

        // Viewport (-50, -50)..(50, 50) meets the inner mask (-30, -30)..(10, 30).
        Assert.Equal(new Vector4(-30, -30, 10, 30), partly.CanvasRenderer.ClipRect);
        // The shader clips in the world, here the screen: the canvas's centre is at (400, 300).
        Assert.Equal(new Vector4(370, 270, 410, 330), partly.CanvasRenderer.Block.GetVector(ShaderProperty.ClipRect));
        Assert.Equal(1f, partly.CanvasRenderer.Block.GetFloat("_UseClipRect"));
        Assert.Equal(0f, free.CanvasRenderer.Block.GetFloat("_UseClipRect"));
        Assert.False(partly.CanvasRenderer.ClippedOut);
        Assert.True(outside.CanvasRenderer.ClippedOut);
        Assert.False(free.CanvasRenderer.HasRectClipping);
        var list = new DrawList();
        canvas.Collect(null, list);
        // "partly" and "free"; "outside" is left out of the list.
        Assert.Equal(2, list.Count);

        // Now it spans -30 to -10, inside the viewport. As it is not a child of "inner", only the
        // viewport's rectangle clips it.
        outside.RectTransform.AnchoredPosition = new Vector2(-20, 0);
        Frames(1);
        Assert.False(outside.CanvasRenderer.ClippedOut);
        Assert.Equal(new Vector4(-50, -50, 50, 50), outside.CanvasRenderer.ClipRect);
    }
}

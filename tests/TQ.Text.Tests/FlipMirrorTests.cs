/*
 * Checks how TQGraphicFlip and Mirror change the mesh of an Image, by comparing what reaches the
 * renderer with positions worked out by hand. Picture builds an image at a chosen place in its own
 * space, Drawn forces a rebuild and reads the vertices, and Triangles resolves the indices as
 * well. Picture starts the root, so it comes first in each test. Drawn refills one shared list, so
 * a result that must outlive the next call is copied with ToList.
 */
using Engine;
using Xunit;
using static TQ.Text.Tests.TextFixture;

namespace TQ.Text.Tests;

/// <summary>Vertex dumps of the flip and the mirror over real images.</summary>
public class FlipMirrorTests
{
    static readonly List<UIVertex> verts = new();

    /// <summary>An image of w x h whose rectangle starts at (x0, y0) in its own space (pivot from the start).</summary>
    static Image Picture(float x0, float y0, float w, float h)
    {
        StartRoot();
        var go = new SceneObject("picture", true);
        go.Transform.SetParent(Overlay().Transform, false);
        var rt = go.RectTransform;
        rt.SizeDelta = new Vector2(w, h);
        // The pivot is the rectangle's own zero point as a fraction of its size: x0 = -50 with w =
        // 100 gives 0.5 and a span of -50 to 50, while x0 = 0 gives 0 and a span of 0 to 100.
        rt.Pivot = new Vector2(-x0 / w, -y0 / h);
        return go.AddComponent<Image>();
    }

    static List<UIVertex> Drawn(Graphic g)
    {
        // The mesh is marked dirty here so that a change to a flip or mirror shows in the frame
        // below, whether or not its setter asks for a rebuild.
        g.SetVerticesDirty();
        Frames(1);
        g.CanvasRenderer.GetVertices(verts);
        return verts;
    }

    /// <summary>The drawn triangles' corners, three by three.</summary>
    static List<Vector3> Triangles(Graphic g)
    {
        // Following the indices makes meshes comparable even when one shares vertices between
        // triangles and the other repeats them.
        var v = Drawn(g).ToList();
        var indices = new List<int>();
        g.CanvasRenderer.GetIndices(indices);
        return indices.Select(i => v[i].Position).ToList();
    }

    /// <summary>
    /// A point x goes to 2 * x0 + 100 - x. With x0 = -50 the centre is 0 and 10 becomes -10; with
    /// x0 = 0 the centre is 50 and 10 becomes 90.
    /// </summary>
    [Theory]
    [InlineData(-50f, 10f, -10f)]
    [InlineData(0f, 10f, 90f)]
    public void A_horizontal_flip_reflects_x_about_the_centre_and_reverses_the_quads_order(float x0, float x, float flipped)
    {
        var img = Picture(x0, 0, 100, 40);
        var flip = img.SceneObject.AddComponent<TQGraphicFlip>();
        var before = Drawn(img).ToList();
        flip.horizontal = true;
        var after = Drawn(img);
        Assert.Equal(4, after.Count);
        for (int i = 0; i < 4; i++)
        {
            // Reflecting on one axis turns the winding round, so the quad's order is reversed too:
            // new vertex i is old vertex 3 - i, with its texture coordinates.
            var src = before[3 - i];
            Assert.Equal(x0 + x0 + 100 - src.Position.X, after[i].Position.X, 4);
            Assert.Equal(src.Position.Y, after[i].Position.Y);
            Assert.Equal(src.Uv0, after[i].Uv0);
        }
        // ModifyMesh is also called directly on a lone vertex, which is not part of a quad and
        // still has to be reflected.
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(x, 5, 0), new Color32(255, 255, 255, 255), Vector4.Zero);
        flip.ModifyMesh(vh);
        Assert.Equal(flipped, vh.GetUIVertex(0).Position.X, 4);
    }

    /// <summary>
    /// Two reversals cancel out, so vertex i still matches vertex i: a corner at (0, 0) moves to
    /// (100, 40).
    /// </summary>
    [Fact]
    public void Both_flips_turn_the_graphic_half_round_keeping_the_order_and_a_disabled_flip_still_applies()
    {
        var img = Picture(0, 0, 100, 40);
        var before = Drawn(img).ToList();
        var flip = img.SceneObject.AddComponent<TQGraphicFlip>();
        flip.horizontal = flip.vertical = true;
        flip.Enabled = false;
        var after = Drawn(img);
        for (int i = 0; i < 4; i++)
            Assert.Equal(new Vector3(100 - before[i].Position.X, 40 - before[i].Position.Y, 0), after[i].Position);
    }

    [Theory]
    [InlineData(Mirror.MirrorType.Horizontal, 2)]
    [InlineData(Mirror.MirrorType.Vertical, 2)]
    [InlineData(Mirror.MirrorType.Quarter, 4)]
    public void A_simple_image_is_squeezed_into_a_part_and_mirrored(Mirror.MirrorType type, int copies)
    {
        var img = Picture(-50, -50, 100, 100);
        var mirror = img.SceneObject.AddComponent<Mirror>();
        mirror.mirrorType = type;
        var v = Drawn(img);
        Assert.Equal(6 * copies, v.Count);                      // two triangles, as a triangle list, per copy
        var xs = v.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().OrderBy(y => y).ToArray();
        // Only a mirrored axis gains the middle value 0, where the squeezed part and its copy
        // meet; the other keeps just its two edges.
        Assert.Equal(type == Mirror.MirrorType.Vertical ? new[] { -50f, 50f } : new[] { -50f, 0f, 50f }, xs);
        Assert.Equal(type == Mirror.MirrorType.Horizontal ? new[] { -50f, 50f } : new[] { -50f, 0f, 50f }, ys);
        if (type == Mirror.MirrorType.Horizontal)
        {
            // The copy of the vertex squeezed from x 50 to 0 lies at 0; the one at -50 stays and its copy is at 50.
            for (int i = 0; i < 6; i++) Assert.Equal(-v[i].Position.X, v[i + 6].Position.X);
            // The copy reuses the source's texture coordinates, which is what makes the picture
            // appear reflected.
            Assert.Equal(v[0].Uv0, v[6].Uv0);
        }
    }

    [Fact]
    public void A_tiled_image_keeps_its_geometry_and_setting_the_same_type_asks_for_no_rebuild()
    {
        var img = Picture(-50, -50, 100, 100);
        img.Sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100);
        img.Type = ImageType.Tiled;
        var plain = Triangles(img);
        var mirror = img.SceneObject.AddComponent<Mirror>();
        Assert.Equal(plain, Triangles(img));

        // This frame clears the pending rebuilds, so the counts below come from the setter alone.
        // Horizontal is the type the mirror already has, hence no request; Quarter is a change and
        // queues one.
        Frames(1);
        mirror.mirrorType = Mirror.MirrorType.Horizontal;
        Assert.Equal(0, CanvasUpdateRegistry.PendingGraphicCount);
        mirror.mirrorType = Mirror.MirrorType.Quarter;
        Assert.Equal(1, CanvasUpdateRegistry.PendingGraphicCount);
    }

    /// <summary>
    /// The sprite is 64 x 32, so Horizontal gives 128 x 32, Vertical 64 x 64 and Quarter 128 x 64.
    /// </summary>
    [Theory]
    [InlineData(Mirror.MirrorType.Horizontal, 128f, 32f)]
    [InlineData(Mirror.MirrorType.Vertical, 64f, 64f)]
    [InlineData(Mirror.MirrorType.Quarter, 128f, 64f)]
    public void Native_size_is_twice_the_sprite_along_the_mirrored_axes(Mirror.MirrorType type, float w, float h)
    {
        var img = Picture(0, 0, 10, 10);
        // The upper anchor is moved away so that the last check means something: SizeDelta equals
        // the size only while both anchors coincide, and SetNativeSize has to bring them together.
        img.RectTransform.AnchorMax = new Vector2(1, 1);
        img.Sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100);
        var mirror = img.SceneObject.AddComponent<Mirror>();
        mirror.mirrorType = type;
        mirror.SetNativeSize();
        Assert.Equal(new Vector2(w, h), img.RectTransform.SizeDelta);
        Assert.Equal(img.RectTransform.AnchorMin, img.RectTransform.AnchorMax);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_shrunk_to_fit_and_one_without_a_border_is_drawn_as_simple()
    {
        var img = Picture(-50, -50, 100, 100);
        img.Sprite = Sprite.Create(new Texture2D(128, 128), new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 100, new Vector4(60, 10, 60, 10));
        img.Type = ImageType.Sliced;
        img.SceneObject.AddComponent<Mirror>();
        var v = Drawn(img);
        // Borders of 60 and 60 fit 100 only as 50 and 50: the left border reaches the centre, and what lay right
        // of the centre collapses onto it (its triangles dropped); the mirror copies the rest.
        var xs = v.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -50f, 0f, 50f }, xs);
        // No two corners of a triangle may coincide, which shows that the collapsed triangles were
        // removed and not merely flattened.
        Assert.All(Enumerable.Range(0, v.Count / 3), t =>
            Assert.False(v[3 * t].Position == v[3 * t + 1].Position || v[3 * t + 1].Position == v[3 * t + 2].Position || v[3 * t].Position == v[3 * t + 2].Position));

        // This sprite has no border while the type is still Sliced; the positions are copied
        // before the switch to Simple, because Drawn reuses its list.
        img.Sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100);
        var sliced = Drawn(img).Select(p => p.Position).ToList();
        img.Type = ImageType.Simple;
        Assert.Equal(sliced, Drawn(img).Select(p => p.Position).ToList());
    }
}

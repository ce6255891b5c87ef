/*
 * Checks the vertices, texture coordinates, colours and draw order that graphics hand to their
 * canvas, and how little work a canvas repeats when nothing or little has changed. Most tests
 * build a small tree, run frames so that pending rebuilds happen, then read the result from the
 * CanvasRenderer, either as vertices in the graphic's own space or as the final mesh in canvas
 * space. The tests about saved work compare counters (uploads, order walks, matrix recomputations)
 * taken before and after a change. Graphics need a frame after a change before their mesh can be
 * read.
 */
using Xunit;

namespace Engine.UI.Tests;

public class GraphicMeshTests : UIFixture
{
    static readonly List<UIVertex> verts = new();

    /// <summary>
    /// Returns the shared list, which the next call refills, so a result has to be read before
    /// asking again. Positions are relative to the graphic's pivot, before its place in the canvas
    /// is applied.
    /// </summary>
    static List<UIVertex> LocalVertices(Graphic g)
    {
        g.CanvasRenderer.GetVertices(verts);
        return verts;
    }

    /// <summary>
    /// With the default values the borders take 10 of 40 pixels on each side, a quarter of the
    /// texture.
    /// </summary>
    static Sprite BorderedSprite(int size = 40, int border = 10) =>
        Sprite.Create(new Texture2D(size, size), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border));

    /// <summary>
    /// Reduces many vertices to the sorted coordinates at which the mesh is cut. The comparison is
    /// exact, so two values differing by a rounding error would count as two cuts.
    /// </summary>
    static float[] Distinct(IEnumerable<float> values) => values.Distinct().OrderBy(v => v).ToArray();

    /// <summary>
    /// A border of 10 moves the inner cuts 10 in from the edges. At width 15 the two borders need
    /// 20, so they shrink by 15/20 to 7.5 each and meet at 0, which leaves three distinct x cuts.
    /// The height of 60 has room, so y keeps its full borders. A multiplier of 2 halves the borders
    /// to 5.
    /// </summary>
    [Theory]
    // width, height, pixels-per-unit multiplier, expected x cuts, expected y cuts (rect centred on its pivot)
    [InlineData(100, 100, 1f, new[] { -50f, -40f, 40f, 50f }, new[] { -50f, -40f, 40f, 50f })]
    [InlineData(200, 60, 1f, new[] { -100f, -90f, 90f, 100f }, new[] { -30f, -20f, 20f, 30f })]
    [InlineData(15, 60, 1f, new[] { -7.5f, 0f, 7.5f }, new[] { -30f, -20f, 20f, 30f })]
    [InlineData(100, 100, 2f, new[] { -50f, -45f, 45f, 50f }, new[] { -50f, -45f, 45f, 50f })]
    public void A_sliced_image_cuts_at_its_borders_and_shrinks_them_when_the_rect_is_too_small(float w, float h, float multiplier, float[] xs, float[] ys)
    {
        var canvas = OverlayCanvas();
        var img = Add<Image>(Box(canvas.Transform, "img", 0, 0, w, h));
        img.Sprite = BorderedSprite();
        img.Type = ImageType.Sliced;
        img.PixelsPerUnitMultiplier = multiplier;
        Frames(1);
        var v = LocalVertices(img);
        // Nine cells of four vertices. The count also holds at width 15, where the middle column
        // has no width but is still written.
        Assert.Equal(36, v.Count);
        Assert.Equal(xs, Distinct(v.Select(p => p.Position.X)));
        Assert.Equal(ys, Distinct(v.Select(p => p.Position.Y)));
        // The first cell is the lower-left corner, its texture the sprite's lower-left border.
        Assert.Equal(new Vector3(xs[0], ys[0], 0), v[0].Position);
        // Vertex 2 is the corner of the first cell opposite vertex 0, where the border ends: 10 of
        // 40 pixels gives 0.25 in both directions.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0, 0), v[2].Uv0);
        Assert.Equal(new Vector3(xs[1], ys[1], 0), v[2].Position);

        img.FillCenter = false;
        Frames(1);
        // Without the centre one cell of four vertices goes, and the eight around it stay.
        Assert.Equal(32, LocalVertices(img).Count);
    }

    [Fact]
    public void Filled_images_cut_positions_and_texture_alike()
    {
        var canvas = OverlayCanvas();
        // The zero pivot puts the local origin at the lower-left corner, so x runs from 0 to 200
        // and y from 0 to 20.
        var img = Add<Image>(Child(canvas.Transform, "bar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(200, 20)));
        img.Sprite = Sprite.Create(new Texture2D(64, 8), new Rect(0, 0, 64, 8), new Vector2(0.5f, 0.5f));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        Frames(1);
        var v = LocalVertices(img);
        // A quarter of 200 is 50, and the texture is cut at the same quarter, so the picture is
        // cropped and not squeezed.
        Assert.Equal(new[] { 0f, 50f }, Distinct(v.Select(p => p.Position.X)));
        Assert.Equal(new[] { 0f, 0.25f }, Distinct(v.Select(p => p.Uv0.X)));

        img.FillOrigin = (int)OriginHorizontal.Right;
        Frames(1);
        // The same 50 units, now measured from the right edge: 200 - 50 = 150.
        Assert.Equal(new[] { 150f, 200f }, Distinct(LocalVertices(img).Select(p => p.Position.X)));

        // A quarter of a clockwise sweep from the bottom around the centre covers the lower-left quadrant.
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.25f;
        Frames(1);
        v = LocalVertices(img);
        Assert.Equal(4, v.Count);
        // The centre of the 200 by 20 rect is (100, 10), so these bounds are its lower-left
        // quadrant. The next check makes sure the shape reaches the outer corner.
        Assert.All(v, p => Assert.True(p.Position.X <= 100f && p.Position.Y <= 10f));
        Assert.Contains(v, p => p.Position.X == 0f && p.Position.Y == 0f);

        // A fill this close to nothing gives no vertices at all, not a sliver.
        img.FillAmount = 0.0005f;
        Frames(1);
        Assert.Empty(LocalVertices(img));

        // Without a sprite the colour itself fills: a progress bar of plain colour.
        img.Sprite = null;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.4f;
        Frames(1);
        // 0.4 of 200 is 80, counted from the left. The origin was last set to Right, so this holds
        // only if changing FillMethod puts the origin back; otherwise the bar would start at 120.
        Assert.Equal(new[] { 0f, 80f }, Distinct(LocalVertices(img).Select(p => p.Position.X)));
    }

    [Fact]
    public void A_tiled_image_repeats_its_centre_at_the_sprite_size_and_crops_the_last_tile()
    {
        var canvas = OverlayCanvas();
        // The height equals the sprite's, so there is a single row and the tiling shows along x
        // alone.
        var rt = Child(canvas.Transform, "tiles", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(50, 20));
        var img = Add<Image>(rt);
        img.Sprite = Sprite.Create(new Texture2D(20, 20), new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f));
        img.Type = ImageType.Tiled;
        Frames(1);
        var v = LocalVertices(img);
        // Tiles at 0, 20 and 40; the last is 10 wide and shows half of the texture.
        Assert.Equal(12, v.Count);
        Assert.Equal(new[] { 0f, 20f, 40f, 50f }, Distinct(v.Select(p => p.Position.X)));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, Distinct(v.Select(p => p.Uv0.X)));
    }

    [Fact]
    public void An_alpha_threshold_refuses_hits_where_the_sprite_is_transparent()
    {
        var canvas = OverlayCanvas();
        var tex = new Texture2D(4, 4);
        // The two left columns are opaque and the two right ones fully transparent.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, new Color(1, 1, 1, x < 2 ? 1f : 0f));
        var img = Add<Image>(Box(canvas.Transform, "badge", 0, 0, 40, 40));
        img.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        Frames(1);
        // The image spans screen x 380 to 420, so x 415 falls in the last texture column, which is
        // transparent. At the initial threshold the rectangle alone decides and the point hits.
        Assert.Equal("badge", TopHit(415, 300));
        img.AlphaHitTestMinimumThreshold = 0.5f;
        // x 385 lies an eighth of the way across, in the opaque first column.
        Assert.Equal("badge", TopHit(385, 300));
        Assert.Null(TopHit(415, 300));
        // Once the pixels can no longer be read the alpha test cannot decide, so the hit is
        // accepted again and an error is logged. The capture starts before the hit test so that it
        // sees that error.
        tex.Apply(makeNoLongerReadable: true);
        using var log = Log.Capture();
        Assert.Equal("badge", TopHit(415, 300));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Using alphaHitTestMinimumThreshold greater than 0"));
    }

    sealed class Triangle : Graphic
    {
        /// <summary>
        /// The corners have different colours, so a mix-up in vertex order would show in the colour
        /// check as well as in the positions.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            vh.AddVert(new Vector3(-10, -10, 0), new Color32(255, 0, 0, 255), new Vector4(0, 0, 0, 0));
            vh.AddVert(new Vector3(10, -10, 0), new Color32(0, 255, 0, 255), new Vector4(1, 0, 0, 0));
            vh.AddVert(new Vector3(0, 20, 0), new Color32(0, 0, 255, 255), new Vector4(0.5f, 1, 0, 0));
            vh.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void A_graphic_of_its_own_is_drawn_from_its_vertices_in_the_canvas_space()
    {
        var canvas = OverlayCanvas();
        var tri = Add<Triangle>(Box(canvas.Transform, "tri", 100, 50, 40, 40));
        Frames(1);
        var list = new DrawList();
        canvas.Collect(null, list);
        Assert.Equal(1, list.Count);
        var mesh = list[0].Mesh;
        // The mesh holds the triangle's own coordinates moved by the box's place (100, 50): (-10,
        // -10) becomes (90, 40).
        Assert.Equal(new[] { new Vector3(90, 40, 0), new Vector3(110, 40, 0), new Vector3(100, 70, 0) }, mesh.VertexSpan.ToArray());
        Assert.Equal(new[] { 0, 1, 2 }, mesh.IndexSpan(0).ToArray());
        Assert.Equal(new Color32(0, 255, 0, 255), mesh.ColorSpan[1]);
        // The canvas's matrix takes canvas space to the screen.
        AssertNear(new Vector3(490, 340, 0), list[0].Matrix.MultiplyPoint3x4(mesh.VertexSpan[0]));
        Assert.Same(Canvas.GetDefaultCanvasMaterial(), list[0].Material);
        // The graphic is queued after the opaque range, so it is drawn with the transparent
        // things.
        Assert.True(list[0].RenderQueue > Shader.OpaqueQueueLimit);
    }

    [Fact]
    public void A_rotated_image_is_drawn_rotated()
    {
        var canvas = OverlayCanvas();
        var rt = Box(canvas.Transform, "turned", 0, 0, 100, 40);
        rt.LocalRotation = Quaternion.Euler(0, 0, 45);
        var img = Add<Image>(rt);
        Frames(1);
        var mesh = img.CanvasRenderer.Mesh;
        float c = MathF.Sqrt(0.5f);
        // A turn of 45 degrees takes (x, y) to ((x - y)c, (x + y)c). Vertex 0 is the corner (-50,
        // -20) and vertex 3 the corner (50, -20).
        AssertNear(new Vector3((-50 + 20) * c, (-50 - 20) * c, 0), mesh.VertexSpan[0]);
        AssertNear(new Vector3((50 + 20) * c, (50 - 20) * c, 0), mesh.VertexSpan[3]);
    }

    sealed class AlwaysShift : BaseMeshEffect
    {
        // Runs whether enabled or not, as mesh modifiers are asked to.
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                // UIVertex is a struct, so this fills a copy, and the changes count once
                // SetUIVertex writes it back.
                vh.PopulateUIVertex(ref v, i);
                v.Position.X += 5;
                v.Uv3 = new Vector4(7, 8, 9, 10);
                v.Normal = new Vector3(0, 0, 3);
                vh.SetUIVertex(v, i);
            }
        }
    }

    /// <summary>
    /// Unlike AlwaysShift, it checks for itself whether it is active, because being disabled does
    /// not keep it from being called.
    /// </summary>
    sealed class ShiftWhenActive : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            if (!IsActive()) return;
            var stream = new List<UIVertex>();
            // The stream lists three vertices for each triangle, so a quad of four shared vertices
            // comes out as six.
            vh.GetUIVertexStream(stream);
            for (int i = 0; i < stream.Count; i++) { var v = stream[i]; v.Position.Y += 100; stream[i] = v; }
            // The old vertices have to go first, or the moved triangles would be added to the
            // unmoved quad.
            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order_on_every_rebuild_enabled_or_not_and_their_channels_reach_the_mesh()
    {
        var canvas = OverlayCanvas();
        // Extra channels reach the mesh when the canvas asks for them. TexCoord1 is left out on
        // purpose for the last check, which expects that channel to be empty.
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Normal;
        var rt = Box(canvas.Transform, "img", 0, 0, 20, 20);
        var img = Add<Image>(rt);
        var always = Add<AlwaysShift>(rt);
        var active = Add<ShiftWhenActive>(rt);
        always.Enabled = false;
        active.Enabled = false;
        Frames(1);
        var v = LocalVertices(img);
        // The disabled AlwaysShift still moved x from -10..10 to -5..15, while the disabled
        // ShiftWhenActive left y alone.
        Assert.Equal(new[] { -5f, 15f }, Distinct(v.Select(p => p.Position.X)));
        Assert.Equal(new[] { -10f, 10f }, Distinct(v.Select(p => p.Position.Y)));

        active.Enabled = true;
        Frames(1);
        v = LocalVertices(img);
        // Six vertices instead of four show that the triangle stream replaced the quad. The
        // texture coordinates and normals written by AlwaysShift must survive that round trip.
        Assert.Equal(6, v.Count);
        Assert.Equal(new[] { 90f, 110f }, Distinct(v.Select(p => p.Position.Y)));
        var mesh = img.CanvasRenderer.Mesh;
        Assert.Equal(new Vector4(7, 8, 9, 10), mesh.UvSpan(3)[0]);
        Assert.Equal(new Vector3(0, 0, 3), mesh.NormalSpan[0]);
        Assert.Equal(0, mesh.UvDimension(1));
    }

    [Fact]
    public void A_still_canvas_rebuilds_and_rewrites_nothing_and_one_change_rewrites_one_graphic()
    {
        var canvas = OverlayCanvas();
        var images = new List<Image>();
        for (int i = 0; i < 20; i++) images.Add(Add<Image>(Box(canvas.Transform, "i" + i, i * 10, 0, 8, 8)));
        // Lets the first builds finish, so the counters taken next stand for a canvas at rest.
        Frames(2);
        // ToArray fixes the counts now. A lazy query would read the counters again later and
        // compare them with themselves.
        var uploads = images.Select(g => g.CanvasRenderer.UploadCount).ToArray();
        int walks = canvas.OrderWalkCount;
        long matrices = Transform.MatrixRecomputeCount;
        Frames(5);
        Assert.Equal(uploads, images.Select(g => g.CanvasRenderer.UploadCount).ToArray());
        Assert.Equal(walks, canvas.OrderWalkCount);
        Assert.Equal(matrices, Transform.MatrixRecomputeCount);
        Assert.Equal(0, CanvasUpdateRegistry.PendingGraphicCount);

        images[3].Color = Color.Red;
        Frames(1);
        var after = images.Select(g => g.CanvasRenderer.UploadCount).ToArray();
        // The changed image gains one upload and its nineteen neighbours none.
        for (int i = 0; i < after.Length; i++) Assert.Equal(uploads[i] + (i == 3 ? 1 : 0), after[i]);
        Assert.Equal(new Color32(255, 0, 0, 255), images[3].CanvasRenderer.Mesh.ColorSpan[0]);
    }

    [Fact]
    public void Siblings_taking_a_new_order_draw_in_it_without_a_walk_and_with_other_changes_walk()
    {
        var a = OverlayCanvas("a");
        var group = Box(a.Transform, "group", 0, 0, 40, 40);
        var first = Add<Image>(Box(a.Transform, "first", 0, 0, 8, 8));
        var bars = Enumerable.Range(0, 3).Select(i => Add<Image>(Box(group, "bar" + i, i * 10, 0, 8, 8))).ToList();
        var inner = Add<Image>(Box(bars[1].Transform, "inner", 0, 0, 4, 4));
        first.Transform.SetAsLastSibling();
        Frames(2);
        int walks = a.OrderWalkCount;
        // Draw order goes down the tree with a parent before its children, so "inner" follows
        // bars[1] and comes before bars[2]. The group holds no graphic and does not appear.
        Assert.Equal(new Graphic[] { bars[0], bars[1], inner, bars[2], first }, a.DrawOrder());

        bars[2].Transform.SetAsFirstSibling();
        // Starting from 0, 1, 2, the first call gives 2, 0, 1 and this one 1, 2, 0.
        bars[1].Transform.SetAsFirstSibling();
        Frames(1);
        Assert.Equal(walks, a.OrderWalkCount);
        Graphic[] expected = { bars[1], inner, bars[2], bars[0], first };
        Assert.Equal(expected, a.DrawOrder());
        // Depths have to be renumbered to match the new order even though no walk ran.
        Assert.Equal(Enumerable.Range(0, 5), expected.Select(g => g.Depth));

        // A new order and a hidden graphic in the same frame: the walk runs and sees both.
        group.SetAsLastSibling();
        bars[2].SceneObject.SetActive(false);
        Frames(1);
        // Two changes in one frame cost one walk.
        Assert.Equal(walks + 1, a.OrderWalkCount);
        Assert.Equal(new Graphic[] { first, bars[1], inner, bars[0] }, a.DrawOrder());
    }

    [Fact]
    public void A_canvas_walks_its_order_again_only_after_a_change_within_its_own_tree()
    {
        var a = OverlayCanvas("a");
        var b = OverlayCanvas("b", 1);
        var inA = Enumerable.Range(0, 3).Select(i => Add<Image>(Box(a.Transform, "a" + i, i * 10, 0, 8, 8))).ToList();
        var inB = Add<Image>(Box(b.Transform, "b0", 0, 0, 8, 8));
        var elsewhere = new SceneObject("elsewhere");
        var other = new SceneObject("other");
        // The walks caused by building both trees happen here and stay out of the counts below.
        Frames(2);
        int walksA = a.OrderWalkCount, walksB = b.OrderWalkCount;

        // Objects outside both canvases come and go and change parents: neither canvas walks.
        elsewhere.SetActive(false);
        other.Transform.SetParent(elsewhere.Transform);
        elsewhere.SetActive(true);
        Frames(1);
        Assert.Equal((walksA, walksB), (a.OrderWalkCount, b.OrderWalkCount));

        // A graphic of one canvas hidden: that canvas alone walks, and leaves it out.
        inA[1].SceneObject.SetActive(false);
        Frames(1);
        Assert.Equal((walksA + 1, walksB), (a.OrderWalkCount, b.OrderWalkCount));
        Assert.Equal(new Graphic[] { inA[0], inA[2] }, a.DrawOrder());

        // One moved from a canvas to the other: both walk, each with what it now holds.
        inA[2].Transform.SetParent(b.Transform, false);
        Frames(1);
        // The counts add up from the start of the test, so canvas a is at two after the earlier
        // hiding, and b has its first.
        Assert.Equal((walksA + 2, walksB + 1), (a.OrderWalkCount, b.OrderWalkCount));
        Assert.Equal(new Graphic[] { inA[0] }, a.DrawOrder());
        // The moved graphic arrives as the last child and so draws after b's own.
        Assert.Equal(new Graphic[] { inB, inA[2] }, b.DrawOrder());
    }

    // A graphic that only moved rewrites its places alone, from its positions kept apart; its mesh must be what
    // a graphic made there holds, after a rebuild too.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_graphic_that_only_moved_holds_the_mesh_of_one_made_where_it_now_is(bool rebuiltBefore)
    {
        var canvas = OverlayCanvas();
        var moved = Add<Image>(Box(canvas.Transform, "moved", 0, 0, 30, 20));
        moved.Color = new Color(1, 0.5f, 0.25f, 0.8f);
        Frames(2);
        if (rebuiltBefore)
        {
            // A new size forces a full rebuild, so the move that follows has to work from the
            // rebuilt positions and not from the first ones.
            moved.RectTransform.SizeDelta = new Vector2(24, 12);
            Frames(1);
        }
        moved.RectTransform.AnchoredPosition = new Vector2(40, -15);
        // The reference image takes the size the moved one has by now, so the two differ just in
        // how they got there.
        var made = Add<Image>(Box(canvas.Transform, "made", 40, -15, rebuiltBefore ? 24 : 30, rebuiltBefore ? 12 : 20));
        made.Color = moved.Color;
        // Read after the position was assigned but before the frame, so the one upload expected
        // below is the frame's own.
        int uploads = moved.CanvasRenderer.UploadCount;
        Frames(1);
        Assert.Equal(uploads + 1, moved.CanvasRenderer.UploadCount);
        Mesh m = moved.CanvasRenderer.Mesh, f = made.CanvasRenderer.Mesh;
        Assert.Equal(f.VertexSpan.ToArray(), m.VertexSpan.ToArray());
        Assert.Equal(f.ColorSpan.ToArray(), m.ColorSpan.ToArray());
        Assert.Equal(f.UvSpan(0).ToArray(), m.UvSpan(0).ToArray());
        Assert.Equal(f.IndexSpan(0).ToArray(), m.IndexSpan(0).ToArray());
        Assert.Equal(f.Bounds, m.Bounds);
        // The bounds are checked as well, because a move that rewrote the vertices but kept old
        // bounds would pass the mesh comparisons.
        Assert.Equal(made.CanvasRenderer.CanvasRectBounds, moved.CanvasRenderer.CanvasRectBounds);
    }

    // An empty graphic (a bar filled to nothing) following a moving parent is not rewritten; once it has
    // something to draw it is written where it now is.
    [Fact]
    public void An_empty_graphic_that_moves_is_not_rewritten_and_draws_where_it_is_once_filled()
    {
        var canvas = OverlayCanvas();
        var holder = Box(canvas.Transform, "holder", 0, 0, 30, 20);
        var bar = Add<Image>(Box(holder, "bar", 0, 0, 30, 20));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        Frames(2);
        // Zero vertices is the precondition for the rest: there is nothing to rewrite while the
        // parent moves.
        Assert.Equal(0, bar.CanvasRenderer.VertexCount);
        int uploads = bar.CanvasRenderer.UploadCount;
        for (int i = 1; i <= 3; i++)
        {
            // The last step leaves the holder at (30, -15), which is where the reference image is
            // placed below.
            holder.AnchoredPosition = new Vector2(10 * i, -5 * i);
            Frames(1);
        }
        Assert.Equal(uploads, bar.CanvasRenderer.UploadCount);
        Assert.Equal(0, bar.CanvasRenderer.Mesh.VertexCount);

        bar.FillAmount = 1f;
        var made = Add<Image>(Box(canvas.Transform, "made", 30, -15, 30, 20));
        // Made a filled image too, so both meshes are built the same way and can be compared
        // vertex by vertex.
        made.Type = ImageType.Filled;
        Frames(1);
        Mesh m = bar.CanvasRenderer.Mesh, f = made.CanvasRenderer.Mesh;
        // Guards against two empty meshes comparing as equal.
        Assert.True(m.VertexCount > 0);
        Assert.Equal(f.VertexSpan.ToArray(), m.VertexSpan.ToArray());
        Assert.Equal(made.CanvasRenderer.CanvasRectBounds, bar.CanvasRenderer.CanvasRectBounds);
    }

    [Fact]
    public void Canvas_groups_fade_what_lies_below_them_unless_it_ignores_them()
    {
        var canvas = OverlayCanvas();
        var outer = Box(canvas.Transform, "outer", 0, 0, 100, 100);
        var group = Add<CanvasGroup>(outer);
        group.Alpha = 0.5f;
        var a = Add<Image>(Box(outer, "a", 0, 0, 10, 10));
        var innerRt = Box(outer, "inner", 0, 0, 10, 10);
        var inner = Add<CanvasGroup>(innerRt);
        inner.Alpha = 0.5f;
        var b = Add<Image>(Box(innerRt, "b", 0, 0, 10, 10));
        Frames(1);
        Assert.Equal(128, a.CanvasRenderer.Mesh.ColorSpan[0].A);
        // The alphas of nested groups multiply: 0.5 of 255 rounds to 128, and 0.25 of 255 to 64.
        Assert.Equal(64, b.CanvasRenderer.Mesh.ColorSpan[0].A);
        inner.IgnoreParentGroups = true;
        Frames(1);
        // With the outer group ignored, the inner 0.5 alone remains.
        Assert.Equal(128, b.CanvasRenderer.Mesh.ColorSpan[0].A);
    }

    [Fact]
    public void A_sprite_of_a_late_atlas_is_drawn_once_its_atlas_is_registered()
    {
        var canvas = OverlayCanvas();
        var atlas = new SpriteAtlas("icons");
        // The sprite names its atlas and its rect before any atlas texture exists.
        var sprite = Sprite.CreateLateBound("icons", "star", new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f));
        atlas.Add(sprite);
        var img = Add<Image>(Box(canvas.Transform, "star", 0, 0, 16, 16));
        img.Sprite = sprite;
        Frames(1);
        // Until the atlas is registered the image is drawn with the plain white texture.
        Assert.Same(Texture2D.WhiteTexture, img.CanvasRenderer.Texture);
        var registered = new List<string>();
        SpriteAtlasManager.AtlasRegistered += a => registered.Add(a.Tag);
        // An atlas without a texture is turned down, and the same atlas is accepted once it has
        // one.
        Assert.False(SpriteAtlasManager.Register(atlas));
        atlas.Texture = new Texture2D(32, 16);
        Assert.True(SpriteAtlasManager.Register(atlas));
        // The test does not touch the image again, so registering has to make it rebuild by
        // itself.
        Frames(1);
        Assert.Contains("icons", registered);
        Assert.Same(atlas.Texture, img.CanvasRenderer.Texture);
        // The sprite covers pixels 16 to 32 of a texture 32 wide, hence 0.5 to 1. These values
        // depend on the atlas size, so they could not be right before registration.
        Assert.Equal(new[] { 0.5f, 1f }, Distinct(LocalVertices(img).Select(p => p.Uv0.X)));
    }
}

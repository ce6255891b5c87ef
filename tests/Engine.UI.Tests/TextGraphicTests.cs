/*
 * Checks the text graphic from string to canvas mesh: vertex positions, colours and atlas
 * coordinates, preferred sizes, and the choice of font. The Text helper creates a graphic, a frame
 * builds its mesh, and GetVertices then copies the result into the shared verts list. CountingText
 * counts mesh builds, to show which texts are rebuilt when a shared glyph atlas grows. The test
 * font's fixed advance of 10 at size 20 makes expected positions simple multiples.
 */
using Xunit;

namespace Engine.UI.Tests;

/// <summary>The UI text graphic over the text generator, with the test font (at size 20: advance 10, ascent 16, descent 4).</summary>
public class TextGraphicTests : UIFixture
{
    /// <summary>
    /// Reused by the tests and refilled by each GetVertices call, including the one in Uv, so
    /// anything needed later must be read out before the next fetch.
    /// </summary>
    static readonly List<UIVertex> verts = new();

    sealed class CountingText : UIText
    {
        /// <summary>
        /// Goes up by one for each mesh build, counted before the base class lays out the text, so
        /// a build that grows the atlas is included.
        /// </summary>
        public int Builds;
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Builds++;
            base.OnPopulateMesh(vh);
        }
    }

    static T Text<T>(Transform parent, Font font, string text, float w = 200, float h = 40) where T : UIText, new()
    {
        var go = new SceneObject("text", true);
        go.Transform.SetParent(parent, false);
        go.RectTransform.SizeDelta = new Vector2(w, h);
        // With the pivot at the upper left, the first glyph's top-left vertex is at (0, 0), and
        // lines run toward negative Y.
        go.RectTransform.Pivot = new Vector2(0, 1);
        var t = go.AddComponent<T>();
        t.Font = font;
        t.FontSize = 20;
        t.Alignment = TextAnchor.UpperLeft;
        t.Text = text;
        return t;
    }

    [Fact]
    public void The_mesh_is_the_generators_quads_with_the_fonts_atlas()
    {
        var font = new Font("test", new TestFontSource());
        var canvas = OverlayCanvas();
        var text = Text<UIText>(canvas.Transform, font, "a<color=#ff0000>b</color> c");
        text.Color = new Color(0, 1, 0, 1);
        Frames(1);

        text.CanvasRenderer.GetVertices(verts);
        var g = text.CachedTextGenerator;
        Assert.Equal(16, verts.Count);                        // a, b, space, c: the colour tags make none
        Assert.Equal(g.VertexCount, verts.Count);
        for (int i = 0; i < verts.Count; i++)
        {
            Assert.Equal(g.Verts[i].Position, verts[i].Position);
            Assert.Equal(new Vector4(g.Verts[i].Uv0.X, g.Verts[i].Uv0.Y, 0, 0), verts[i].Uv0);
            Assert.Equal(new Vector3(0, 0, -1), verts[i].Normal);
        }
        // Top-left of "b" one advance in, at the top of the rectangle (pivot top-left).
        AssertNear(new Vector3(10, 0, 0), verts[4].Position);
        AssertNear(new Vector3(20, -16, 0), verts[6].Position);
        // Four vertices belong to each character, so 0 to 3 are "a" and 4 to 7 are "b". The colour
        // tag replaces the graphic's green for "b" alone.
        Assert.Equal(new Color32(0, 255, 0, 255), verts[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), verts[4].Color);
        Assert.Same(font.Texture, text.MainTexture);
        Assert.Same(font.Texture, text.CanvasRenderer.Texture);
    }

    [Fact]
    public void A_growing_atlas_rebuilds_the_other_texts_at_once_but_not_the_one_that_grew_it()
    {
        // The atlas starts 64 texels wide so that the second text is sure to outgrow it. All texts
        // here share this one font, and with it the atlas.
        var font = new Font("test", new TestFontSource(), new GlyphAtlas("small", 64, 1024));
        var canvas = OverlayCanvas();
        var first = Text<CountingText>(canvas.Transform, font, "ab");
        Frames(1);
        Assert.Equal(1, first.Builds);
        // Coordinates are fractions of the atlas width, so u * 64 is the glyph's texel. If the
        // width became 128, the same texel would lie at half this u.
        float uvBefore = Uv(first).X;

        // Two hundred new glyphs at size 40 do not fit 64 texels: the atlas doubles while the second text builds.
        var many = new string(Enumerable.Range(0x4E00, 200).Select(c => (char)c).ToArray());
        var second = Text<CountingText>(canvas.Transform, font, many, 4000, 400);
        second.FontSize = 40;
        int rebuilds = font.Atlas.RebuildCount;
        Frames(1);

        Assert.True(font.Atlas.RebuildCount > rebuilds);
        // The text whose build grew the atlas is not built a second time, which would otherwise
        // nest one build in another; the first text, already drawn with old coordinates, is.
        Assert.Equal(1, second.Builds);
        Assert.True(first.Builds >= 2);
        // The first text's coordinates follow the atlas's new size: its glyph keeps its texels.
        Assert.Equal(uvBefore * 64 / font.Atlas.Width, Uv(first).X, 5);

        // A disabled text is not told; enabled again it lays out afresh.
        first.Enabled = false;
        int builds = first.Builds;
        // This range of characters does not overlap the earlier one, so all 400 glyphs are new to
        // the atlas.
        Text<CountingText>(canvas.Transform, font, new string(Enumerable.Range(0x5000, 400).Select(c => (char)c).ToArray()), 8000, 800).FontSize = 40;
        Frames(1);
        Assert.Equal(builds, first.Builds);
        first.Enabled = true;
        Frames(1);
        // Enabling must pick up whatever size the atlas has reached by now, since the text was not
        // told of changes while disabled.
        Assert.Equal(uvBefore * 64 / font.Atlas.Width, Uv(first).X, 5);
    }

    /// <summary>
    /// Takes the first glyph's second vertex, its upper-right corner. The right edge of a glyph has
    /// a u above zero even at the atlas's left side, so a change of width shows in it.
    /// </summary>
    static Vector4 Uv(UIText t)
    {
        t.CanvasRenderer.GetVertices(verts);
        return verts[1].Uv0;
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_canvas_scale_and_placed_in_canvas_units()
    {
        var source = new TestFontSource();
        var font = new Font("test", source);
        var canvas = OverlayCanvas();
        canvas.ScaleFactor = 2;
        var text = Text<UIText>(canvas.Transform, font, "a");
        Frames(1);
        text.CanvasRenderer.GetVertices(verts);
        // The scale changes only the raster: the glyph is still 10 canvas units wide in the mesh.
        AssertNear(10f, verts[1].Position.X - verts[0].Position.X);
        var uv = verts[1].Uv0.X - verts[0].Uv0.X;
        AssertNear(20f, uv * font.Atlas.Width);                // 20 texels: size 20 at two pixels a unit
        Assert.Equal(2f, text.PixelsPerUnit);
    }

    [Fact]
    public void Preferred_sizes_unwrapped_width_and_height_wrapped_at_the_rectangle()
    {
        var font = new Font("test", new TestFontSource());
        var canvas = OverlayCanvas();
        var text = Text<UIText>(canvas.Transform, font, "ab cd", 30, 10);
        // Preferred sizes are worked out on request, with no frame stepped. The width ignores the
        // 30 unit rectangle, so five characters give 50; the height wraps at it, putting "ab" and
        // "cd" on separate lines.
        Assert.Equal(50f, text.PreferredWidth);
        Assert.Equal(40f, text.PreferredHeight);              // two lines of 20
        text.Text = "ab";
        Assert.Equal(20f, text.PreferredWidth);
        Assert.Equal(20f, text.PreferredHeight);

        // A size fitter grows the rectangle to the text.
        text.Text = "abcdefgh";
        text.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frames(1);
        // Eight characters of 10 each; the rectangle was 30 wide until the fitter ran.
        Assert.Equal(80f, text.RectTransform.Rect.Width);
    }

    [Fact]
    public void Without_a_font_nothing_is_drawn_and_the_default_font_is_taken_when_installed()
    {
        var canvas = OverlayCanvas();
        var text = Text<UIText>(canvas.Transform, null, "hi");
        // The factory is static and would outlast this test, so it is saved here and put back in
        // the finally block even if an assertion fails.
        var saved = Font.DefaultFactory;
        try
        {
            // Both must be cleared: with a factory left in place, a default font could still be
            // supplied.
            Font.Default = null;
            Font.DefaultFactory = null;
            Frames(1);
            Assert.Equal(0, text.CanvasRenderer.VertexCount);
            Assert.Equal(0f, text.PreferredWidth);

            var font = new Font("default", new TestFontSource());
            Font.DefaultFactory = () => font;
            // Nothing else in the test touches the text after the factory is installed, so it is
            // marked here to have its mesh built again.
            text.SetVerticesDirty();
            Frames(1);
            // Two characters of four vertices each.
            Assert.Equal(8, text.CanvasRenderer.VertexCount);
            Assert.Same(font.Texture, text.CanvasRenderer.Texture);
        }
        finally
        {
            // Drops the font made for this test, so that it is not left as the default once the
            // factory is restored.
            Font.Default = null;
            Font.DefaultFactory = saved;
        }
    }
}

/*
 * Runs SdfTextGraphic and SdfTextRenderer as components in a started runtime and checks what
 * reaches the renderers. Canvas tests build a text with UiText, advance one frame with
 * Runtime.Step so that layout and canvas update happen, then compare the CanvasRenderer's vertices
 * with the layout in TextInfo. The world text is collected straight into a DrawList without a
 * frame.
 */
using Xunit;

namespace Engine.Text.Tests;

/// <summary>The signed-distance text on a canvas and in the world, over the test font (48-point sampling: advance 24, ascent 38.4).</summary>
public class SdfComponentTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so each one starts the runtime again with its
    /// own manual clock and data folder.
    /// </summary>
    public SdfComponentTests()
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = 400, ScreenHeight = 300,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-sdf-tests", Guid.NewGuid().ToString("N")) });
    }

    static SdfFontAsset Asset(GlyphAtlas atlas = null) => new("sdf test", new TestFontSource(), 48, 6, atlas);

    /// <summary>
    /// The pivot (0, 1) puts the rectangle's top left corner at the local origin, so baselines are
    /// negative. Font size 48 equals the sampling size, which keeps the scale at 1.
    /// </summary>
    static SdfTextGraphic UiText(SdfFontAsset asset, string text, out Canvas canvas)
    {
        var root = new SceneObject("Canvas", true);
        canvas = root.AddComponent<Canvas>();
        var go = new SceneObject("title", true);
        go.Transform.SetParent(root.Transform, false);
        go.RectTransform.SizeDelta = new Vector2(200, 60);
        go.RectTransform.Pivot = new Vector2(0, 1);
        var t = go.AddComponent<SdfTextGraphic>();
        t.Font = asset;
        t.FontSize = 48;
        t.Alignment = TextAnchor.UpperLeft;
        t.Text = text;
        return t;
    }

    /// <summary>
    /// Shared by the tests of this class, which xUnit runs one after another. The counts checked
    /// hold only if GetVertices replaces the old content.
    /// </summary>
    static readonly List<UIVertex> verts = new();

    [Fact]
    public void The_canvas_text_draws_the_layouts_quads_with_bold_in_uv1_and_asks_for_that_channel()
    {
        var t = UiText(Asset(), "a<b>b</b>", out var canvas);
        t.Color = Color.Red;
        Runtime.Step(0.016);
        t.CanvasRenderer.GetVertices(verts);
        Assert.Equal(8, verts.Count);
        var info = t.TextInfo.MeshInfo[0];
        for (int i = 0; i < 8; i++) Assert.Equal(info.Vertices[i], verts[i].Position);
        // Four vertices per visible character: index 0 begins "a" and index 4 the bold "b".
        Assert.Equal(0f, verts[0].Uv1.X);
        Assert.Equal(SdfText.BoldDilate, verts[4].Uv1.X);
        Assert.Equal(new Color32(255, 0, 0, 255), verts[0].Color);
        Assert.True((canvas.AdditionalShaderChannels & AdditionalCanvasShaderChannels.TexCoord1) != 0);
        Assert.Equal(SdfFontAsset.ShaderName, t.CanvasRenderer.Material.Shader.Name);
        Assert.Same(t.Font.AtlasTexture, t.CanvasRenderer.Texture);
        // Laid out in the rectangle: "a" starts at its left edge, its top at the ascent below the top.
        Assert.True(Math.Abs(t.TextInfo.CharacterInfo[0].BaseLine + 38.4f) < 0.01f);
        // Two advances of 24; bold adds nothing to the width here.
        Assert.Equal(48f, t.PreferredWidth, 3);
    }

    [Fact]
    public void Inline_sprites_draw_in_a_child_with_the_sprite_assets_texture()
    {
        var sheet = new Texture2D(64, 32);
        var sprites = new SdfSpriteAsset("digits", sheet, 48);
        sprites.Add(new AtlasRect(0, 0, 32, 32));
        var t = UiText(Asset(), "a", out _);
        t.SpriteAsset = sprites;
        Runtime.Step(0.016);
        // The child for sprites exists only once the text has used one, so an assigned SpriteAsset
        // alone creates nothing.
        Assert.Empty(t.SceneObject.GetComponentsInChildren<SdfTextSprites>());
        t.Text = "a<sprite=0>";
        Runtime.Step(0.016);
        var child = Assert.Single(t.SceneObject.GetComponentsInChildren<SdfTextSprites>());
        Assert.Equal(4, child.CanvasRenderer.VertexCount);
        Assert.Same(sheet, child.CanvasRenderer.Texture);
        Assert.Equal(4, t.CanvasRenderer.VertexCount);
    }

    [Fact]
    public void Edited_vertices_reach_the_canvas_without_a_new_layout_and_a_resize_lays_out_again()
    {
        var t = UiText(Asset(), "ab", out _);
        Runtime.Step(0.016);
        int layouts = t.Model.MeshUpdateCount;
        // The order matters: lay out first so that no change is pending, then edit the vertices,
        // then push them with UpdateVertexData. A layout during the following step would overwrite
        // the edit, which is why the count may rise by one only.
        t.ForceMeshUpdate();
        t.TextInfo.MeshInfo[0].Vertices[0] += new Vector3(0, 5, 0);
        t.UpdateVertexData();
        Runtime.Step(0.016);
        t.CanvasRenderer.GetVertices(verts);
        Assert.Equal(layouts + 1, t.Model.MeshUpdateCount);
        Assert.Equal(t.TextInfo.MeshInfo[0].Vertices[0], verts[0].Position);
        Assert.False(t.HavePropertiesChanged);

        t.RectTransform.SizeDelta = new Vector2(30, 60);      // too narrow for both: "b" wraps
        Assert.True(t.HavePropertiesChanged);
        Runtime.Step(0.016);
        Assert.Equal(2, t.TextInfo.LineCount);
    }

    [Fact]
    public void A_rebuilt_atlas_lays_out_the_texts_on_it_again()
    {
        // One sampled glyph takes about 36 x 50 texels with its padding, so the 40 further
        // characters cannot fit in 64 x 64 and force a rebuild.
        var asset = Asset(new GlyphAtlas("small", 64, 2048));
        var first = UiText(asset, "a", out _);
        Runtime.Step(0.016);
        var uvBefore = first.TextInfo.MeshInfo[0].Uvs0[2];
        var second = UiText(asset, new string(Enumerable.Range(0x4E00, 40).Select(c => (char)c).ToArray()), out _);
        Runtime.Step(0.016);
        Assert.True(asset.Atlas.RebuildCount > 0);
        first.CanvasRenderer.GetVertices(verts);
        var uvAfter = first.TextInfo.MeshInfo[0].Uvs0[2];
        // The glyph stays at its texel, so U scales by the old width over the new. The first text
        // was not touched itself; its new coordinates show that the rebuild made it lay out again.
        Assert.Equal(uvBefore.X * 64 / asset.Atlas.Width, uvAfter.X, 5);
        Assert.Equal(uvAfter.X, verts[2].Uv0.X, 5);
        Assert.False(second.HavePropertiesChanged);
    }

    [Fact]
    public void The_world_text_draws_at_its_sorting_order_in_its_colour_and_takes_a_character_buffer_without_allocating()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var go = new SceneObject("hp");
        var hp = go.AddComponent<SdfTextRenderer>();
        hp.Font = Asset();
        hp.SortingOrder = 30;
        hp.Color = new Color(1, 1, 0, 1);
        hp.Alpha = 0.5f;
        var buffer = new char[32];
        var list = new DrawList { Camera = cam };

        // Writes the digits lowest first and then reverses them: 1234 is stored as 4321 and turned
        // round. The test comes after the write, so 0 still gives one digit. The number must not
        // be negative.
        void Show(int n)
        {
            int len = 0;
            for (int v = n; ; v /= 10) { buffer[len++] = (char)('0' + v % 10); if (v < 10) break; }
            Array.Reverse(buffer, 0, len);
            hp.SetCharArray(buffer, 0, len);
            list.Clear();
            hp.Collect(cam, list);
        }

        Show(1234);
        Assert.Equal(1, list.Count);
        Assert.Equal(30, list[0].SortingOrder);
        Assert.Equal(16, list[0].Mesh.VertexCount);
        // Alpha 0.5 x 255 is 127.5, which rounds to 128.
        Assert.Equal(new Color32(255, 255, 0, 128), list[0].Mesh.ColorSpan[0]);
        // One point is a tenth of a unit: "1234" at 36 points advances 4 x 18 points, and the quads reach the
        // field's padding (6 of 48 sampled pixels, so 4.5 points) beyond the first and the last.
        Assert.Equal(8.1f, hp.Bounds.Size.X, 3);

        // The first pass lets glyphs, arrays and compiled code settle; the second repeats the same
        // numbers and is the one measured. Text is read afterwards, so a string it may build is
        // not counted.
        for (int n = 0; n < 200; n++) Show(1000 + n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 200; n++) Show(1000 + n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1199", hp.Text);
    }
}

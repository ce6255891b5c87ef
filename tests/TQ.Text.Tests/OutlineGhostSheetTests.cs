/*
 * Checks what the outline, ghost and sprite-sheet effects hand to their shaders, reading it back
 * from the renderer's vertices or the material's values. Each test starts a fresh engine through
 * StartRoot and steps its clock by hand, so the expected numbers can be worked out exactly. The
 * outline tests hold the drawn mesh against the plain glyph, the ghost tests follow the material's
 * offsets from step to step, and the last ones cover how materials are made.
 */
using Engine;
using Xunit;
using static TQ.Text.Tests.TextFixture;

namespace TQ.Text.Tests;

/// <summary>The text outline's vertex layout, the ghost tween's offsets and the sprite-sheet graphic's material.</summary>
public class OutlineGhostSheetTests
{
    /// <summary>
    /// Each read refills this one list, so a result of Drawn lasts only until the next read, and a
    /// test that needs two meshes copies the first. Sharing works because the fixture turns
    /// parallel tests off.
    /// </summary>
    static readonly List<UIVertex> verts = new();

    static List<UIVertex> Drawn(Graphic g)
    {
        // The mesh is rebuilt during a frame and only when marked dirty, so the mark and the step
        // must both come before the read.
        g.SetVerticesDirty();
        Frames(1);
        g.CanvasRenderer.GetVertices(verts);
        return verts;
    }

    static UIText Glyph(out Canvas canvas, AdditionalCanvasShaderChannels had = 0)
    {
        StartRoot();
        canvas = Overlay();
        canvas.AdditionalShaderChannels = had;
        var rt = Rect(canvas.Transform, 100, 40, "label");
        var text = rt.SceneObject.AddComponent<UIText>();
        text.Font = new Font("test", new TestFontSource());
        text.FontSize = 20;
        text.Alignment = TextAnchor.UpperLeft;
        text.Text = "a";
        return text;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-2)]
    public void The_outline_grows_each_glyph_by_its_width_and_moves_the_coordinates_so_the_glyph_stays(int width)
    {
        var text = Glyph(out _);
        var plain = Drawn(text).ToList();                            // top-left, top-right, bottom-right, bottom-left
        var outline = text.SceneObject.AddComponent<UIOutlineEffect>();
        outline.OutlineWidth = width;
        outline.OutlineColor = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var v = Drawn(text);
        Assert.Equal(6, v.Count);
        var q = new[] { plain[0], plain[1], plain[2], plain[2], plain[3], plain[0] };   // the quad as triangles
        // Texture distance per unit of width along the plain quad's top edge. A corner moved by w
        // must move its coordinate by w times this, or the glyph would stretch with its quad.
        var uvPerUnit = (plain[1].Uv0.X - plain[0].Uv0.X) / (plain[1].Position.X - plain[0].Position.X);
        for (int i = 0; i < 6; i++)
        {
            // The lines x = 5 and y = -8 pass through the glyph and tell right corners from left
            // and top from bottom. A width of -2 moves them inward.
            float sx = q[i].Position.X > 5 ? 1 : -1, sy = q[i].Position.Y > -8 ? 1 : -1;
            Assert.Equal(q[i].Position.X + sx * width, v[i].Position.X, 4);
            Assert.Equal(q[i].Position.Y + sy * width, v[i].Position.Y, 4);
            Assert.Equal(q[i].Uv0.X + sx * width * uvPerUnit, v[i].Uv0.X, 5);
            // Each vertex carries the plain glyph's bounds, bottom-left in Uv1 and top-right in
            // Uv2, since the grown coordinates no longer show them. The colour is split between
            // Uv3 and the tangent's z and w.
            Assert.Equal(new Vector4(plain[3].Uv0.X, plain[3].Uv0.Y, 0, 0), v[i].Uv1);
            Assert.Equal(new Vector4(plain[1].Uv0.X, plain[1].Uv0.Y, 0, 0), v[i].Uv2);
            Assert.Equal(new Vector4(0.1f, 0.2f, 0, 0), v[i].Uv3);
            Assert.Equal(new Vector3(0, 0, width), v[i].Normal);
            Assert.Equal(new Vector4(0, 0, 0.3f, 0.4f), v[i].Tangent);
        }
    }

    [Fact]
    public void A_vertex_on_the_centre_line_moves_down_and_left_and_a_degenerate_triangle_gets_no_nan()
    {
        var text = Glyph(out _);
        var outline = text.SceneObject.AddComponent<UIOutlineEffect>();
        outline.OutlineWidth = 3;
        var vh = new VertexHelper();
        var white = new Color32(255, 255, 255, 255);
        // This triangle spans 0 to 10 both ways, so its centre is (5, 5) and vertex 1 has its x
        // exactly on it: x goes to 5 - 3 = 2, y up to 13.
        vh.AddVert(new Vector3(0, 0, 0), white, new Vector4(0, 0, 0, 0));
        vh.AddVert(new Vector3(5, 10, 0), white, new Vector4(0.5f, 1, 0, 0));
        vh.AddVert(new Vector3(10, 0, 0), white, new Vector4(1, 0, 0, 0));
        vh.AddTriangle(0, 1, 2);
        // With three equal corners the extent is zero, which would put a division by zero into the
        // texture scale. Each corner lies on the centre and moves to 1 - 3 = -2.
        vh.AddVert(new Vector3(1, 1, 0), white, new Vector4(0.2f, 0.2f, 0, 0));
        vh.AddVert(new Vector3(1, 1, 0), white, new Vector4(0.2f, 0.2f, 0, 0));
        vh.AddVert(new Vector3(1, 1, 0), white, new Vector4(0.2f, 0.2f, 0, 0));
        vh.AddTriangle(3, 4, 5);
        outline.ModifyMesh(vh);
        Assert.Equal(new Vector3(5 - 3, 13, 0), vh.GetUIVertex(1).Position);   // x on the centre: -w
        for (int i = 3; i < 6; i++)
        {
            var v = vh.GetUIVertex(i);
            Assert.False(float.IsNaN(v.Uv0.X) || float.IsNaN(v.Uv0.Y));
            Assert.Equal(new Vector3(-2, -2, 0), v.Position);
        }
    }

    [Fact]
    public void The_outline_asks_the_canvas_for_its_channels_keeping_others_and_changes_show_only_at_a_rebuild()
    {
        var text = Glyph(out var canvas, AdditionalCanvasShaderChannels.TexCoord1);
        var outline = text.SceneObject.AddComponent<UIOutlineEffect>();
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3 |
                     AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent, canvas.AdditionalShaderChannels);
        Frames(1);
        text.CanvasRenderer.GetVertices(verts);
        var before = verts[0].Position;
        // Neither setter marks the mesh dirty, so the next frame keeps the old vertices; the new
        // width first appears in the rebuild that Drawn forces below.
        outline.OutlineWidth = 4;
        outline.OutlineColor = Color.Red;
        Frames(1);
        text.CanvasRenderer.GetVertices(verts);
        Assert.Equal(before, verts[0].Position);
        outline.Enabled = false;
        Frames(1);
        Assert.Equal(before + new Vector3(-4, 4, 0), Drawn(text)[0].Position);   // outlined while disabled too
    }

    static UIResGhostTweenEffect Ghost(out Image image, float smooth = 0.25f)
    {
        StartRoot();
        var rt = Rect(Overlay().Transform, 64, 64, "ghost");
        image = rt.SceneObject.AddComponent<Image>();
        var ghost = rt.SceneObject.AddComponent<UIResGhostTweenEffect>();
        ghost.smooth = smooth;
        return ghost;
    }

    /// <summary>
    /// The material numbers its offsets from 1 and GetOffset from 0, so _Offset1 matches
    /// GetOffset(0).
    /// </summary>
    static Vector4 Offset(Image image, int k) => image.Material.GetVector("_Offset" + k);

    [Fact]
    public void The_ghost_offsets_close_in_faster_as_the_tween_goes_on_and_stop_after_a_second()
    {
        var ghost = Ghost(out var image);
        Assert.Equal(UIResGhostTweenEffect.SHADER_NAME, image.Material.Shader.Name);
        // Each step leaves 1 - f of the offset, f being the elapsed time times smooth: 0.1 x 0.25
        // = 0.025 turns -30 into -29.25. At the second step f = 0.05 works on the already
        // shortened offset.
        Runtime.Step(0.1);
        Assert.Equal(new Vector4(-29.25f, -29.25f, 0, 0), Offset(image, 1));     // f = (1 - 0.9) x 0.25
        Assert.Equal(new Vector4(29.25f, -29.25f, 0, 0), Offset(image, 2));
        Assert.Equal(new Vector4(0, -58.5f, 0, 0), Offset(image, 3));
        Runtime.Step(0.1);
        Assert.Equal(-29.25f * (1 - 0.05f), Offset(image, 1).X, 4);
        // With the two steps above, these twelve reach 1.4 seconds, past the tween's end.
        for (int i = 0; i < 12; i++) Runtime.Step(0.1);
        var last = Offset(image, 1);
        Runtime.Step(0.1);
        Assert.Equal(last, Offset(image, 1));
        Assert.Equal(last, ghost.GetOffset(0));
    }

    /// <summary>
    /// With smooth 50 the first step gives f = 0.1 x 50 = 5, which is held at 1; otherwise -30
    /// would swing past zero to 120.
    /// </summary>
    [Theory]
    [InlineData(0f, -30f)]
    [InlineData(50f, 0f)]
    public void A_ghost_without_pull_keeps_its_offsets_and_a_strong_pull_clears_them_at_once(float smooth, float x)
    {
        Ghost(out var image, smooth);
        Runtime.Step(0.1);
        Assert.Equal(x, Offset(image, 1).X);
    }

    [Fact]
    public void With_time_stopped_the_ghost_writes_its_unchanged_offsets_every_frame()
    {
        var ghost = Ghost(out var image);
        Time.TimeScale = 0;
        var other = new Material(image.Material);
        for (int i = 0; i < 3; i++)
        {
            // The offset is cleared before each step because the tween's own value does not change
            // while time stands still, so a skipped write would otherwise go unseen.
            ghost.SetMaterial(other);
            other.SetVector("_Offset1", Vector4.Zero);
            Runtime.Step(0.1);
            Assert.Equal(new Vector4(-30, -30, 0, 0), other.GetVector("_Offset1"));
        }
        Assert.NotSame(other, image.Material);                         // the image keeps the material it was given
        Time.TimeScale = 1;
    }

    [Fact]
    public void The_sheet_graphic_makes_its_material_once_with_the_values_set_before()
    {
        StartRoot();
        var rt = Rect(Overlay().Transform, 64, 64, "sheet");
        var sheet = rt.SceneObject.AddComponent<UVAnimationGraphic>();
        Assert.Same(Texture2D.WhiteTexture, sheet.mainTexture);
        var fresh = rt.SceneObject.AddComponent<UVAnimationGraphic>();
        Assert.Equal((1f, 0f), (fresh.material.GetFloat("_CellAmount"), fresh.material.GetFloat("_Speed")));

        // The values are copied when the material is first asked for, so the 8 set afterwards
        // leaves it at 4.
        sheet.CellAmount = 4;
        sheet.Speed = 6;
        var m = sheet.material;
        Assert.Same(m, sheet.material);
        Assert.Equal(UVAnimationGraphic._defaultShader, m.Shader.Name);
        Assert.True(m.IsKeywordEnabled("EMOJI_ANIMATION"));
        sheet.CellAmount = 8;
        Assert.Equal((4f, 6f), (m.GetFloat("_CellAmount"), m.GetFloat("_Speed")));

        var tex = new Texture2D(32, 8);
        sheet.MainSprite = Sprite.Create(tex, new Rect(0, 0, 32, 8), new Vector2(0.5f, 0.5f));
        Assert.Same(tex, sheet.mainTexture);
        Assert.Empty(Drawn(sheet));
        Assert.Same(m, sheet.CanvasRenderer.Material);
    }

    [Fact]
    public void A_missing_effect_shader_is_reported_once_and_the_default_ui_material_stands_in()
    {
        StartRoot();
        Assert.Null(UIEffectMaterials.Make("TQ/UI/NoSuchEffect"));
        Assert.Null(UIEffectMaterials.Make("TQ/UI/NoSuchEffect"));
        // Errors counts from this test's StartRoot, which begins a new capture, so lines from
        // earlier tests do not add to it.
        Assert.Single(Errors, e => e.Contains("TQ/UI/NoSuchEffect"));
        Assert.Equal("TQ/UI/Default", UIEffectMaterials.Default.Shader.Name);
    }
}

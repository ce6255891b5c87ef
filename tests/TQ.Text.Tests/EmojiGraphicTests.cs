/*
 * Checks which vertices an EmojiGraphic hands to its renderer for given quads, and that an
 * EmptyRaycast draws nothing yet receives the pointer. Emoji builds the scene and the graphic,
 * Record makes quads with predictable corners, and Drawn runs a frame before reading the mesh
 * back. StartRoot, directly or through Emoji, has to come first in a test. The list Drawn returns
 * is shared, so its contents last only until the next call.
 */
using Engine;
using Xunit;
using static TQ.Text.Tests.TextFixture;

namespace TQ.Text.Tests;

public class EmojiGraphicTests
{
    static readonly List<UIVertex> verts = new();

    static EmojiGraphic Emoji(out RectTransform rt)
    {
        StartRoot();
        rt = Rect(Overlay().Transform, 100, 100, "emoji");
        var g = rt.SceneObject.AddComponent<EmojiGraphic>();
        g.MainTexture = new Texture2D(4, 4);
        return g;
    }

    /// <summary>
    /// Corner k lies at (x + k, k) with coordinates (k / 4, 1 - k / 4), so a vertex shows where it
    /// came from: corner 2 of Record(10) is (12, 2) with (0.5, 0.5), and is vertex 6 when that
    /// record comes second.
    /// </summary>
    static EmojiInfo Record(float x)
    {
        var e = new EmojiInfo();
        for (int k = 0; k < 4; k++)
        {
            e.Corner[k] = new Vector3(x + k, k, 0);
            e.UVs[k] = new Vector2(k / 4f, 1 - k / 4f);
        }
        return e;
    }

    static List<UIVertex> Drawn(Graphic g)
    {
        Frames(1);
        g.CanvasRenderer.GetVertices(verts);
        return verts;
    }

    [Fact]
    public void Records_become_quads_in_the_graphics_colour_and_incomplete_groups_are_left_out()
    {
        var g = Emoji(out _);
        // An alpha of 2 is beyond the range and must come out as 255, while 0.5 becomes 128.
        g.Color = new Color(1, 0.5f, 0, 2);
        g.SetMeshInfos(new List<EmojiInfo> { Record(0), Record(10) });
        Assert.Equal(8, g.meshInfo.vertexs.Count);
        Assert.Equal(8, g.meshInfo.uvs.Count);
        var v = Drawn(g);
        Assert.Equal(8, v.Count);
        Assert.Equal(new Vector3(12, 2, 0), v[6].Position);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), v[6].Uv0);
        Assert.Equal(new Color32(255, 128, 0, 255), v[0].Color);
        Assert.Equal(Vector3.Zero, v[0].Normal);
        Assert.Equal(Vector4.Zero, v[0].Uv1);

        g.SetMeshInfos(new List<EmojiInfo>());
        Assert.Empty(Drawn(g));

        // Six corners: one quad, the last two ignored; fewer coordinates than corners: only the paired ones.
        g.meshInfo.vertexs.AddRange(Enumerable.Range(0, 6).Select(i => new Vector3(i, 0, 0)));
        g.meshInfo.uvs.AddRange(Enumerable.Range(0, 6).Select(i => new Vector2(i, 0)));
        // The lists were changed directly and not through SetMeshInfos, so the graphic has to be
        // told to rebuild.
        g.SetAllDirty();
        Assert.Equal(4, Drawn(g).Count);
        // Two coordinates remain for six corners, which makes no whole quad.
        g.meshInfo.uvs.RemoveRange(2, 4);
        g.SetAllDirty();
        Assert.Empty(Drawn(g));
    }

    [Fact]
    public void World_positions_from_scripts_become_local_in_the_callers_list()
    {
        var g = Emoji(out var rt);
        // These are the local points (0, 5) to (30, 5) in world space; the call must write the
        // local values back into this same list.
        var positions = Enumerable.Range(0, 4).Select(i => rt.LocalToWorldMatrix.MultiplyPoint3x4(new Vector3(i * 10, 5, 0))).ToList();
        g.SetMeshInfoFromLua(positions, new List<float> { 0, 1, 1, 1, 1, 0, 0, 0, 0.5f });
        for (int i = 0; i < 4; i++) Assert.True((positions[i] - new Vector3(i * 10, 5, 0)).Magnitude < 1e-3f);
        Assert.Equal(4, g.meshInfo.uvs.Count);                  // the unpaired ninth value is ignored
        Assert.Equal(4, Drawn(g).Count);
        g.SetMeshInfoFromLua(null, null);
        Assert.Empty(Drawn(g));
    }

    [Fact]
    public void A_destroyed_graphic_drops_its_quads()
    {
        var g = Emoji(out _);
        var info = g.meshInfo;
        g.SetMeshInfos(new List<EmojiInfo> { Record(0) });
        EngineObject.Destroy(g);
        Frames(1);
        Assert.Null(info.vertexs);
        Assert.Null(info.uvs);
    }

    [Fact]
    public void An_empty_raycast_draws_nothing_and_takes_the_pointer_over_its_rectangle()
    {
        StartRoot();
        var canvas = Overlay();
        var button = Rect(canvas.Transform, 100, 50, "button");
        button.SceneObject.AddComponent<Image>();
        var area = Rect(canvas.Transform, 100, 50, "area");
        var raycast = area.SceneObject.AddComponent<EmptyRaycast>();
        Assert.Empty(Drawn(raycast));
        var hits = new List<RaycastResult>();
        // The area was added after the button and so lies on top: it is listed first, and the
        // button beneath is still reported.
        EventSystem.Current.RaycastAll(new PointerEventData { Position = new Vector2(450, 275) }, hits);
        Assert.Equal("area", hits[0].GameObject.Name);
        Assert.Equal("button", hits[1].GameObject.Name);
    }
}

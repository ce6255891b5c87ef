/*
 * Checks picking and drawing by their visible results: the slider tests raycast at screen points,
 * the grid tests read back the generated vertices, and the atlas tests call the containers
 * directly. Bar and Grid build the components on the canvas of TouchWorld. Hits finds the slider
 * by the name Bar gives it, so Bar has to run first, and Bands steps a frame before it reads the
 * mesh.
 */
using Xunit;

namespace TQ.Touch.Tests;

/// <summary>The slider's alpha hit test through the real raycaster on CPU textures; the raw image grid's bands; the atlas.</summary>
public sealed class HitTestAndAssetTests : TouchWorld
{
    /// <summary>
    /// A 100 x 10 slider centred on the screen (350..450 by 295..305) drawing a 100 x 10 texture, opaque but for
    /// its transparent bottom-left corner (x below 10, y below 3).
    /// </summary>
    TQSlider Bar(float threshold, float value, TQSlider.FillDirection direction = TQSlider.FillDirection.Right)
    {
        // One texel covers one screen pixel, so the texel is the screen point minus (350, 295):
        // (352, 296) reads (2, 1), which is transparent, and (352, 302) reads (2, 7), which is
        // opaque.
        var tex = new Texture2D(100, 10);
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 100; x++)
                tex.SetPixel(x, y, x < 10 && y < 3 ? new Color(1, 1, 1, 0) : Color.White);
        // Without blending between texels the alpha read is exactly 0 or 1, also next to the
        // corner's edge.
        tex.FilterMode = FilterMode.Point;
        tex.Apply();
        var s = Box(Canvas.Transform, "bar", 0, 0, 100, 10).SceneObject.AddComponent<TQSlider>();
        s.sprite = Sprite.Create(tex, new Rect(0, 0, 100, 10), new Vector2(0.5f, 0.5f));
        s.alphaHitTestMinimumThreshold = threshold;
        s.value = value;
        s.fillDirection = direction;
        Frames(1);
        return s;
    }

    bool Hits(float screenX, float screenY) => Tracker.RaycastResultContains(new Vector2(screenX, screenY), SceneObject.Find("bar").Transform);

    /// <summary>
    /// Directions are 0 right, 1 left, 2 up. At 0.3 the fill runs from 350 to 380 inclusive when it
    /// goes right and from 420 to 450 when it goes left; up at 0.5 ends at y = 300. A threshold of
    /// 0 skips both the fill and the alpha test, so 430 hits though the fill ends at 380.
    /// </summary>
    [Theory]
    [InlineData("threshold 0 hits the unfilled part", 0f, 0.3f, 0, 430f, 300f, true)]
    [InlineData("threshold 0 hits the transparent corner", 0f, 1f, 0, 352f, 296f, true)]
    [InlineData("above 1 nothing hits", 1.01f, 1f, 0, 400f, 300f, false)]
    [InlineData("a transparent corner misses at 0.5", 0.5f, 1f, 0, 352f, 296f, false)]
    [InlineData("an opaque point hits at 0.5", 0.5f, 1f, 0, 352f, 302f, true)]
    [InlineData("right 0.3: half way is past the fill", 0.5f, 0.3f, 0, 400f, 300f, false)]
    [InlineData("right 0.3: a fifth of the way is filled", 0.5f, 0.3f, 0, 370f, 300f, true)]
    [InlineData("right 0.3: exactly at the fill", 0.5f, 0.3f, 0, 380f, 300f, true)]
    [InlineData("left 0.3: four fifths of the way is filled", 0.5f, 0.3f, 1, 430f, 300f, true)]
    [InlineData("left 0.3: half way is past the fill", 0.5f, 0.3f, 1, 400f, 300f, false)]
    [InlineData("up 0.5: the lower half is filled", 0.5f, 0.5f, 2, 420f, 297f, true)]
    [InlineData("up 0.5: the upper part is not", 0.5f, 0.5f, 2, 420f, 304f, false)]
    public void Alpha_and_fill(string name, float threshold, float value, int direction, float x, float y, bool hit)
    {
        Bar(threshold, value, (TQSlider.FillDirection)direction);
        Assert.True(hit == Hits(x, y), name);
    }

    /// <summary>
    /// Points within a border keep their distance to that edge: 95 is 5 from the right, so it maps
    /// to 35. The 80 between the borders shrink to 20: 50 maps to 10 + 40 * 20 / 80 = 20.
    /// </summary>
    [Theory]
    // Drawn 100 wide from a sprite 40 wide with borders 10 and 10 (one sprite pixel a unit).
    [InlineData(5, 5)]
    [InlineData(95, 35)]
    [InlineData(50, 20)]
    [InlineData(10, 10)]
    public void Nine_slice_mapping(float x, float mapped)
    {
        var s = Box(Canvas.Transform, "sliced", 0, 0, 100, 10).SceneObject.AddComponent<TQSlider>();
        var sprite = Sprite.Create(new Texture2D(40, 10), new Rect(0, 0, 40, 10), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 0, 10, 0));
        s.sprite = sprite;
        Near(mapped, s.MapCoordinate(new Vector2(x, 5), new Rect(0, 0, 100, 10), sprite).X);
    }

    [Fact]
    public void Without_a_sprite_or_its_texture_every_point_hits_and_an_unreadable_texture_is_reported()
    {
        // The point tested below lies in the transparent corner and misses at this threshold while
        // the texture can be read, so the hits below come from the fallback.
        var s = Bar(0.5f, 1f);
        s.sprite = null;
        Frames(1);
        Assert.True(Hits(352, 296));
        // This sprite exists but has no texture yet.
        s.sprite = Sprite.CreateLateBound("later", "bar", new Rect(0, 0, 100, 10), new Vector2(0.5f, 0.5f));
        Frames(1);
        Assert.True(Hits(352, 296));
        var tex = new Texture2D(100, 10);
        // Giving up the readable copy means the alpha cannot be looked up; the point then counts
        // as hit and the problem is logged.
        tex.Apply(false, makeNoLongerReadable: true);
        s.sprite = Sprite.Create(tex, new Rect(0, 0, 100, 10), new Vector2(0.5f, 0.5f));
        Frames(1);
        Assert.True(Hits(352, 296));
        Assert.Contains(Logged, m => m.StartsWith(TQSlider.UnreadableTextureMessage) && m.Contains(TQSlider.UnreadableTextureAdvice));
    }

    RawImageGrid Grid(float height, float top = 0.5f, float bottom = 0.5f, bool texture = true)
    {
        var rt = Box(Canvas.Transform, "grid", 0, 0, 100, height);
        // With the pivot at the bottom-left corner the vertex heights start at 0, which lets Bands
        // print plain ranges such as 0-50.
        rt.Pivot = Vector2.Zero;
        // On an inactive object the component is made when the object wakes: content sets its fields before that.
        rt.SceneObject.SetActive(false);
        var g = rt.SceneObject.AddComponent<RawImageGrid>();
        g.paddingTopSlice = top;
        g.paddingBottomSlice = bottom;
        if (texture) g.Texture = new Texture2D(8, 8);
        rt.SceneObject.SetActive(true);
        return g;
    }

    /// <summary>
    /// Prints each quad as the height of its first corner and of the opposite one, two vertices
    /// further on. Adding 0f turns a negative zero into 0, so that "-0" is never printed.
    /// </summary>
    string Bands(RawImageGrid g)
    {
        Frames(1);
        var v = new List<UIVertex>();
        g.CanvasRenderer.GetVertices(v);
        return string.Join(" ", Enumerable.Range(0, v.Count / 4).Select(q => $"{v[q * 4].Position.Y + 0f:0.#}-{v[q * 4 + 2].Position.Y + 0f:0.#}"));
    }

    /// <summary>
    /// The lower band is the made height times the bottom fraction, the upper one the made height
    /// times the top fraction, measured down from the current top edge: 200 - 50 gives 150-200.
    /// Bands may overlap, as 0-100 and 80-100 do, but a top fraction above the bottom one collapses
    /// both to nothing.
    /// </summary>
    [Theory]
    [InlineData("halves", 100f, 0.5f, 0.5f, 100f, "0-50 50-100")]
    [InlineData("resized, the bands keep their height", 100f, 0.5f, 0.5f, 200f, "0-50 150-200")]
    [InlineData("a top fraction above the bottom one", 100f, 0.8f, 0.2f, 100f, "0-0 100-100")]
    [InlineData("fractions above 1 count as 1", 100f, 0.2f, 1.5f, 100f, "0-100 80-100")]
    public void Raw_image_bands(string name, float madeHeight, float top, float bottom, float height, string expected)
    {
        // The component wakes inside Grid, at madeHeight; the resize comes afterwards, so the band
        // heights stay those of the first size.
        var g = Grid(madeHeight, top, bottom);
        g.RectTransform.SizeDelta = new Vector2(100, height);
        // Fractions written later change nothing.
        g.paddingTopSlice = 0.1f;
        Assert.True(expected == Bands(g), $"{name}: got {Bands(g)}");
    }

    [Fact]
    public void Raw_image_grid_texture_coordinates_and_triangles()
    {
        var g = Grid(100);
        // This call also steps the frame that builds the mesh read below.
        Assert.Equal("0-50 50-100", Bands(g));
        var v = new List<UIVertex>();
        g.CanvasRenderer.GetVertices(v);
        Assert.Equal(RawImageGrid.POINT_NUM, v.Count);
        // Vertex 2 ends the lower quad and vertex 4 begins the upper one. Both sample the
        // texture's middle, so the stretch between the bands takes no part of the texture.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), v[2].Uv0);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), v[4].Uv0);
        Assert.Equal(new Vector4(1, 1, 0, 0), v[6].Uv0);
        var indices = new List<int>();
        g.CanvasRenderer.GetIndices(indices);
        // Two triangles a quad; the second quad repeats the pattern shifted by 4.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, indices);
        g.Texture = null;
        Assert.Equal("", Bands(Grid(100, texture: false)));
    }

    static Sprite S(string name) => Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero);

    [Fact]
    public void Atlas_keys_the_first_sprite_of_each_key_and_empties_its_lists()
    {
        var a = S("A");
        var b = S("B");
        var c = S("C");
        var atlas = new Atlas { spriteNameList = { 7, 9, 7 }, spriteList = { a, b, c } };
        // Key 7 occurs twice: the first sprite wins, c cannot be reached by key, and the collision
        // flag is set.
        atlas.OnAfterDeserialize();
        Assert.Same(a, atlas.GetSprite(7));
        Assert.Same(b, atlas.GetSprite(9));
        Assert.Null(atlas.GetSprite(8));
        Assert.Empty(atlas.spriteList);
        Assert.Empty(atlas.spriteNameList);
        Assert.True(atlas.GetIsHashCollision());
        // The lists are empty by now, so a second run rebuilds an empty table and clears the flag.
        atlas.OnAfterDeserialize();
        Assert.Null(atlas.GetSprite(7));
        Assert.False(atlas.GetIsHashCollision());

        var plain = new Atlas { spriteNameList = { Utils.BKDRHash("a"), Utils.BKDRHash("b") }, spriteList = { a, b } };
        plain.OnAfterDeserialize();
        Assert.False(plain.GetIsHashCollision());
        Assert.Same(b, plain.GetSprite(Utils.BKDRHash("b")));
        // Lists of different lengths: what both have.
        var uneven = new Atlas { spriteNameList = { 1, 2, 3 }, spriteList = { a } };
        uneven.OnAfterDeserialize();
        Assert.Same(a, uneven.GetSprite(1));
        Assert.Null(uneven.GetSprite(2));
    }

    [Fact]
    public void Simple_atlas_entries()
    {
        var a = S("A");
        var b = S("B");
        var c = S("C");
        var atlas = new SimpleAtlas();
        Assert.True(atlas.AddSprite(a));
        // A sprite may be added twice and then counts twice; RemoveSprite takes away one of the
        // two. Null is refused with false.
        Assert.True(atlas.AddSprite(a));
        Assert.False(atlas.AddSprite(null));
        Assert.Equal(2, atlas.GetCount());
        atlas.RemoveSprite(a);
        Assert.Equal(1, atlas.GetCount());
        atlas.Clear();
        atlas.AddSprite(a);
        atlas.AddSprite(b);
        atlas.AddSprite(c);
        atlas.GetSpriteList().Add(null);
        // Destroying does not clear the reference, so slot 1 still returns b; RemoveNullSprite
        // treats the destroyed sprite like null and drops it.
        EngineObject.DestroyImmediate(b);
        Assert.Same(b, atlas.GetSprite(1));
        atlas.RemoveNullSprite();
        Assert.Equal(new[] { a, c }, atlas.GetSpriteList());
        Assert.Null(atlas.GetSprite(-1));
        Assert.Null(atlas.GetSprite(atlas.GetCount()));
        Assert.True(atlas.Contains(c));
    }
}

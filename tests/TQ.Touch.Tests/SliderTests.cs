/*
 * Checks TQSlider mainly through the vertices it hands to the canvas. Slider builds one on a fresh
 * rectangle, Vertices steps a frame so the mesh is rebuilt and reads it back, and Quads and Uvs
 * turn every four vertices into short text to compare. The remaining tests cover the clamping of
 * properties, the value tween, layout alignment and the sliders that wait for a late atlas. That
 * waiting list is static and shared by all sliders, so the atlas tests count on it being empty
 * when they start.
 */
using Engine.Tweening;
using Xunit;

namespace TQ.Touch.Tests;

/// <summary>The slider's mesh, properties, atlas tracking and value tween, from the vertices the canvas takes.</summary>
public sealed class SliderTests : TouchWorld
{
    /// <summary>A slider on a rectangle whose own rect starts at (0, 0) (pivot at its lower-left corner).</summary>
    TQSlider Slider(float w, float h, Sprite sprite)
    {
        var rt = Box(Canvas.Transform, "slider", 0, 0, w, h);
        // Vertex positions are relative to the pivot; with it in the lower-left corner they run
        // from 0 to the width and height, which keeps the expected texts free of negative numbers.
        rt.Pivot = Vector2.Zero;
        var s = rt.SceneObject.AddComponent<TQSlider>();
        s.sprite = sprite;
        return s;
    }

    static Texture2D Texture(int w, int h) => new(w, h) { Name = "tex" };

    /// <summary>
    /// At 100 pixels per unit the sprite's borders keep their size on the canvas: 10 border pixels
    /// become 10 units in the meshes below.
    /// </summary>
    static Sprite Whole(int w, int h, Vector4 border = default) =>
        Sprite.Create(Texture(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);

    static List<UIVertex> Vertices(TQSlider s)
    {
        // The mesh is rebuilt during the frame; without it the renderer would still hold the
        // vertices from before the last property write.
        Frames(1);
        var list = new List<UIVertex>();
        s.CanvasRenderer.GetVertices(list);
        return list;
    }

    /// <summary>
    /// Adding 0 turns a negative zero into a plain one, which would otherwise print as "-0". Three
    /// decimals hide float noise.
    /// </summary>
    static string F(float v) => (v + 0f).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Each quad as "x0-x1/y0-y1".</summary>
    static string Quads(List<UIVertex> v) =>
        string.Join(" ", Enumerable.Range(0, v.Count / 4).Select(q => $"{F(v[q * 4].Position.X)}-{F(v[q * 4 + 2].Position.X)}/{F(v[q * 4].Position.Y)}-{F(v[q * 4 + 2].Position.Y)}"));

    /// <summary>
    /// Same form as Quads, for texture coordinates. Both rely on a quad's first vertex being its
    /// lower-left corner and its third the upper-right one.
    /// </summary>
    static string Uvs(List<UIVertex> v) =>
        string.Join(" ", Enumerable.Range(0, v.Count / 4).Select(q => $"{F(v[q * 4].Uv0.X)}-{F(v[q * 4 + 2].Uv0.X)}/{F(v[q * 4].Uv0.Y)}-{F(v[q * 4 + 2].Uv0.Y)}"));

    /// <summary>
    /// The columns are label, width, height, border, direction, value, fill centre and expected
    /// quads. In a border x and z are the left and right widths, y and w the bottom and top
    /// heights. Cells are listed column by column, each from the bottom up. In "bordered right" the
    /// fill ends at x 50, so the column 0-10 stays whole, 10-90 is cropped to 10-50 and 90-100 is
    /// left out.
    /// </summary>
    public static IEnumerable<object[]> Meshes() => new[]
    {
        // Border-less: one quad cropped at the fill, positions and texture coordinates alike.
        new object[] { "border-less right", 200f, 20f, Vector4.Zero, 0, 0.25f, true, "0-50/0-20" },
        new object[] { "border-less left", 200f, 20f, Vector4.Zero, 1, 0.25f, true, "150-200/0-20" },
        new object[] { "border-less up", 20f, 200f, Vector4.Zero, 2, 0.25f, true, "0-20/0-50" },
        new object[] { "border-less down", 20f, 200f, Vector4.Zero, 3, 0.25f, true, "0-20/150-200" },
        // Left and right borders of 10 on 100: x cuts 0, 10, 90, 100; the rows of zero height are cells too.
        new object[] { "bordered right", 100f, 20f, new Vector4(10, 0, 10, 0), 0, 0.5f, true, "0-10/0-0 0-10/0-20 0-10/20-20 10-50/0-0 10-50/0-20 10-50/20-20" },
        new object[] { "bordered left", 100f, 20f, new Vector4(10, 0, 10, 0), 1, 0.5f, true, "50-90/0-0 50-90/0-20 50-90/20-20 90-100/0-0 90-100/0-20 90-100/20-20" },
        new object[] { "bordered up", 20f, 100f, new Vector4(0, 5, 0, 5), 2, 0.5f, true, "0-0/0-5 0-0/5-50 0-20/0-5 0-20/5-50 20-20/0-5 20-20/5-50" },
        new object[] { "bordered down", 20f, 100f, new Vector4(0, 5, 0, 5), 3, 0.5f, true, "0-0/50-95 0-0/95-100 0-20/50-95 0-20/95-100 20-20/50-95 20-20/95-100" },
        // Without the centre only the middle cell is missing.
        new object[] { "no centre", 100f, 20f, new Vector4(10, 5, 10, 5), 0, 1f, false, "0-10/0-5 0-10/5-15 0-10/15-20 10-90/0-5 10-90/15-20 90-100/0-5 90-100/5-15 90-100/15-20" },
        // Borders of 60 and 60 on 100 shrink to 50 each.
        new object[] { "borders wider than the slider", 100f, 20f, new Vector4(60, 0, 60, 0), 0, 1f, true, "0-50/0-0 0-50/0-20 0-50/20-20 50-50/0-0 50-50/0-20 50-50/20-20 50-100/0-0 50-100/0-20 50-100/20-20" },
        new object[] { "below the least value", 200f, 20f, Vector4.Zero, 0, 0.0005f, true, "" },
        new object[] { "the least value", 200f, 20f, Vector4.Zero, 0, 0.001f, true, "0-0.2/0-20" },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Fill_meshes(string name, float w, float h, Vector4 border, int direction, float value, bool centre, string expected)
    {
        // The sprite has the same size as the slider, so nothing is stretched and the cuts can be
        // read straight off the border.
        var s = Slider(w, h, Whole((int)w, (int)h, border));
        s.fillDirection = (TQSlider.FillDirection)direction;
        s.value = value;
        s.fillCenter = centre;
        var v = Vertices(s);
        Assert.True(expected == Quads(v), $"{name}: got {Quads(v)}");
        var indices = new List<int>();
        s.CanvasRenderer.GetIndices(indices);
        // Two triangles, thus six indices, per quad; for an empty mesh both sides are 0.
        Assert.Equal(v.Count / 4 * 6, indices.Count);
    }

    [Fact]
    public void The_crop_cuts_the_texture_coordinates_of_a_sprite_inside_its_texture()
    {
        // A 200 x 20 sprite at (100, 10) in a 400 x 40 texture: outer u 0.25 to 0.75, v 0.25 to 0.75.
        var sprite = Sprite.Create(Texture(400, 40), new Rect(100, 10, 200, 20), new Vector2(0.5f, 0.5f));
        var s = Slider(200, 20, sprite);
        // The sprite spans 0.5 of the texture's u, so a quarter of it is 0.125: a right fill keeps
        // 0.25 to 0.375, a left fill 0.625 to 0.75. The downward half fill keeps the upper half of
        // v, 0.5 to 0.75.
        s.value = 0.25f;
        Assert.Equal("0.25-0.375/0.25-0.75", Uvs(Vertices(s)));
        s.fillDirection = TQSlider.FillDirection.Left;
        Assert.Equal("0.625-0.75/0.25-0.75", Uvs(Vertices(s)));
        s.fillDirection = TQSlider.FillDirection.Down;
        s.value = 0.5f;
        Assert.Equal("0.25-0.75/0.5-0.75", Uvs(Vertices(s)));
        var bordered = Slider(100, 20, Whole(100, 20, new Vector4(10, 0, 10, 0)));
        bordered.value = 0.5f;
        // The middle column's u is cut at the same fraction as its x: from the inner 0.1 half way to 0.9.
        Assert.Contains("0.1-0.5/0-1", Uvs(Vertices(bordered)));
    }

    [Fact]
    public void A_trimmed_sprite_keeps_its_transparent_margin_and_one_of_no_pixels_draws_nothing()
    {
        // 100 x 20 with the stored pixels 80 wide from x 10: padding 10 on the left and the right.
        var tex = Texture(80, 20);
        var trimmed = new Sprite { Rect = new Rect(0, 0, 100, 20), TextureRect = new Rect(0, 0, 80, 20), TextureRectOffset = new Vector2(10, 0), PixelsPerUnit = 100 };
        // The property cannot be set from the initializer, so reflection writes it.
        typeof(Sprite).GetProperty("Texture")!.SetValue(trimmed, tex);
        var s = Slider(200, 20, trimmed);
        // A sprite 100 wide is drawn 200 wide, so its padding of 10 doubles to 20 on each side.
        Assert.Equal("20-180/0-20", Quads(Vertices(s)));
        // A rectangle 0.4 pixels wide counts as having no pixels; it must give neither vertices
        // nor an exception.
        var empty = Slider(200, 20, Sprite.Create(Texture(4, 4), new Rect(0, 0, 0.4f, 4), Vector2.Zero));
        Assert.Empty(Vertices(empty));
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void Vertex_colours_round_halves_to_even()
    {
        var s = Slider(100, 20, Whole(100, 20));
        s.Color = new Color(0.5f, 1.2f, -1f, 0.5f);
        var v = Vertices(s)[0];
        // 0.5 * 255 is 127.5, which goes to the even 128; 1.2 and -1 are clamped to 255 and 0.
        Assert.Equal(new Color32(128, 255, 0, 128), v.Color);
        Assert.Equal(new Vector4(0, 0, 0, 0), v.Uv0);
    }

    [Fact]
    public void Property_writes_clamp_and_mark_only_real_changes()
    {
        var s = Slider(100, 20, Whole(100, 20));
        Frames(1);
        int dirty = 0;
        s.RegisterDirtyVerticesCallback(() => dirty++);
        // A new slider is full, so 1.5 clamps to the 1 it already holds and no callback fires.
        s.value = 1.5f;
        Assert.Equal(1f, s.value);
        Assert.Equal(0, dirty);
        s.value = -3f;
        Assert.Equal(0f, s.value);
        Assert.Equal(1, dirty);
        // None of these five writes may mark the vertices. The first three repeat what the slider
        // already holds, and the multiplier of 0 is raised to its floor of 0.01.
        s.value = 0f;
        s.fillCenter = true;
        s.fillDirection = TQSlider.FillDirection.Right;
        s.pixelsPerUnitMultiplier = 0f;
        s.alphaHitTestMinimumThreshold = 0.3f;
        Assert.Equal(1, dirty);
        Assert.Equal(0.01f, s.pixelsPerUnitMultiplier);
        // Until an override is set, overrideSprite answers with the sprite itself.
        Assert.Equal(s.sprite, s.overrideSprite);
        var other = Whole(10, 10);
        s.overrideSprite = other;
        Assert.Same(other, s.overrideSprite);
        Assert.Equal(2, dirty);
        float negativeZero = -0f;
        Assert.True(TQSlider.SetPropertyUtility.SetStruct(ref negativeZero, 1f));
        float nan = float.NaN;
        // SetStruct returns true only when the value changed. NaN counts as equal to NaN here,
        // unlike with ==, so writing it again is no change; nor is -0 over 0.
        Assert.False(TQSlider.SetPropertyUtility.SetStruct(ref nan, float.NaN));
        float zero = 0f;
        Assert.False(TQSlider.SetPropertyUtility.SetStruct(ref zero, -0f));
    }

    [Fact]
    public void A_saved_value_is_clamped_after_loading()
    {
        var s = Slider(100, 20, Whole(100, 20));
        // Writes the field behind the property, as loading does, so the setter's clamp is bypassed
        // and OnAfterDeserialize has to apply it.
        typeof(TQSlider).GetField("m_Value", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(s, 2f);
        s.OnAfterDeserialize();
        Assert.Equal(1f, s.value);
    }

    [Fact]
    public void Sizes_textures_and_the_layout_answers()
    {
        var s = Slider(100, 20, Whole(64, 16, new Vector4(6, 2, 10, 4)));
        Canvas.ReferencePixelsPerUnit = 50;
        s.pixelsPerUnitMultiplier = 1f;
        // The sprite's 100 pixels per unit over the canvas's 50 gives 2. The preferred size is the
        // sum of the borders divided by that: (6 + 10) / 2 = 8 wide and (2 + 4) / 2 = 3 high.
        Assert.Equal(2f, s.pixelsPerUnit);
        Assert.Equal(8f, s.PreferredWidth);
        Assert.Equal(3f, s.PreferredHeight);
        Assert.True(s.hasBorder);
        Assert.Same(s.sprite.Texture, s.mainTexture);
        s.sprite = null;
        Assert.False(s.hasBorder);
        Assert.Equal(0f, s.PreferredWidth);
        Assert.Same(Texture2D.WhiteTexture, s.mainTexture);
        // Without a sprite the plain rectangle of the graphic.
        Assert.Equal("0-100/0-20", Quads(Vertices(s)));
    }

    [Fact]
    public void A_stopped_runtime_forgets_the_sliders_waiting_for_their_atlas()
    {
        Slider(100, 20, Sprite.CreateLateBound("bars", "bar", new Rect(0, 0, 100, 20), new Vector2(0.5f, 0.5f)));
        Assert.Equal(1, TQSlider.TrackedCount);
        // The waiting list is static, so stopping has to clear it or its sliders would carry over
        // into the next run.
        Runtime.Stop();
        Assert.Equal(0, TQSlider.TrackedCount);
    }

    [Fact]
    public void A_slider_waits_once_for_its_atlas_and_destroyed_ones_are_dropped()
    {
        var late = Sprite.CreateLateBound("bars", "bar", new Rect(0, 0, 100, 20), new Vector2(0.5f, 0.5f));
        var s = Slider(100, 20, late);
        // Set again and enabled again: still one entry.
        s.sprite = Whole(4, 4);
        s.sprite = late;
        s.Enabled = false;
        s.Enabled = true;
        Assert.Equal(1, TQSlider.TrackedCount);
        var gone = Slider(100, 20, Sprite.CreateLateBound("bars", "bar2", new Rect(0, 0, 100, 20), Vector2.Zero));
        Assert.Equal(2, TQSlider.TrackedCount);
        EngineObject.DestroyImmediate(gone.SceneObject);
        Frames(1);
        // Without its texture it draws with none until the atlas comes.
        Assert.Null(s.mainTexture);
        var atlas = new SpriteAtlas("bars", Texture(100, 20));
        // Only "bar" is added. "bar2" stays unbound, so a count of 0 after Register shows that the
        // destroyed slider was dropped from the list and not served.
        atlas.Add(late);
        SpriteAtlasManager.Register(atlas);
        Assert.Equal(0, TQSlider.TrackedCount);
        Assert.Same(atlas.Texture, s.mainTexture);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void The_value_tween_writes_through_the_clamp()
    {
        var s = Slider(100, 20, Whole(100, 20));
        s.value = 0.2f;
        // The tween runs towards the unclamped 1.4 and only the written value is limited: at 0.6 s
        // it is 0.92, and it stands at 1 well before the tween ends.
        var t = Utils.DOTQSliderValue(s, 1.4f, 1f, false).SetEase(Ease.Linear);
        Assert.Same(s, t.Target);
        // Made outside a frame, it runs from the next one: 0.6 s in, 60 % of the way.
        Frames(6);
        Near(0.2f + 1.2f * 0.6f, s.value, 1e-3f);
        Frames(5);
        Assert.Equal(1f, s.value);
        // Snapping rounds the tweened number to whole values: after 0.3 s it is 0.7, which still
        // shows as 1.
        var snapped = Utils.DOTQSliderValue(s, 0f, 1f, true).SetEase(Ease.Linear);
        Frames(3);
        Assert.Equal(1f, s.value);
        Frames(8);
        Assert.Equal(0f, s.value);
        Assert.False(snapped.IsActive);
    }

    [Fact]
    public void Layout_alignment_from_the_utilities()
    {
        var layout = Box(Canvas.Transform, "layout", 0, 0, 100, 100).SceneObject.AddComponent<TQGridLayout>();
        var group = Box(Canvas.Transform, "group", 0, 0, 100, 100).SceneObject.AddComponent<VerticalLayoutGroup>();
        Utils.SetLayoutAlignment(layout, 8);
        Utils.SetLayoutAlignment(group, 4);
        // A null target must pass without an exception. 12 is outside the nine anchors, so it is
        // logged and the group keeps the 4 set before.
        Utils.SetLayoutAlignment(null, 4);
        Utils.SetLayoutAlignment(group, 12);
        Assert.Equal(TextAnchor.LowerRight, layout.ChildAlignment);
        Assert.Equal(TextAnchor.MiddleCenter, group.ChildAlignment);
        Assert.Contains(Logged, m => m.Contains("SetLayoutAlignment: 12"));
    }
}

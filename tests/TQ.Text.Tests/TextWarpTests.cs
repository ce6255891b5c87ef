using Engine;
using Engine.Animation;
using Xunit;
using static TQ.Text.Tests.TextFixture;

namespace TQ.Text.Tests;

/// <summary>
/// The curve warp over a signed-distance title on a canvas, with the test font: at size 2 every character
/// advances 1 unit, so a text of n characters is n units wide (its quads reach 0.25 beyond, the field's padding).
/// </summary>
public class TextWarpTests
{
    static SdfTextGraphic Title(string text, out TMP_AnimationCurve warp, float size = 2)
    {
        StartRoot();
        var rt = Rect(Overlay().Transform, 100, 20, "title");
        var t = rt.SceneObject.AddComponent<SdfTextGraphic>();
        t.Font = new SdfFontAsset("sdf test", new TestFontSource());
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Text = text;
        warp = rt.SceneObject.AddComponent<TMP_AnimationCurve>();
        return t;
    }

    /// <summary>The four corners of visible character i: bottom-left, top-left, top-right, bottom-right.</summary>
    static Vector3[] Corners(SdfTextGraphic t, int i)
    {
        var ch = t.TextInfo.CharacterInfo[i];
        var v = t.TextInfo.MeshInfo[ch.MaterialReferenceIndex].Vertices;
        return v.Skip(ch.VertexIndex).Take(4).ToArray();
    }

    static Vector3[] Flat(SdfTextGraphic t, int i)
    {
        var ch = t.TextInfo.CharacterInfo[i];
        return new[] { ch.BottomLeft, ch.TopLeft, ch.TopRight, ch.BottomRight };
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_default_arch_keeps_the_middle_character_level_and_lifts_and_turns_the_others()
    {
        var t = Title("abcde", out _);
        Frames(1);
        // The slope at the top of the arch is measured over a small step, so "level" is to a fraction of a degree.
        for (int k = 0; k < 4; k++) Near(Flat(t, 2)[k], Corners(t, 2)[k], 0.02f);
        // Five units of text over a curve spread on ten: the outer characters sit on the slopes, lower and turned.
        foreach (int i in new[] { 0, 4 })
        {
            var c = Corners(t, i);
            Assert.True(c.Average(v => v.Y) < Flat(t, i).Average(v => v.Y) - 0.3f);
            Assert.True(MathF.Abs(c[1].Y - c[2].Y) > 0.05f);         // the top edge slopes
        }
        var left = Corners(t, 0);
        Assert.True(left[2].Y > left[1].Y);                           // the left side rises toward the middle
        Assert.True(Corners(t, 4)[1].Y > Corners(t, 4)[2].Y);
        Assert.Equal(SdfTextGraphicDrawn(t), t.TextInfo.MeshInfo[0].Vertices[0]);
    }

    static Vector3 SdfTextGraphicDrawn(SdfTextGraphic t)
    {
        var verts = new List<UIVertex>();
        t.CanvasRenderer.GetVertices(verts);
        return verts[0].Position;
    }

    [Fact]
    public void A_text_wider_than_the_curves_width_holds_its_outer_characters_level_at_the_end_value()
    {
        var t = Title("abcdefghijklmnopqrstu", out var warp);         // 21 units over a curve spread on 10
        warp.curveScaleY = 3;
        Frames(1);
        var c = Corners(t, 0);
        var flat = Flat(t, 0);
        for (int k = 0; k < 4; k++) Near(flat[k] + new Vector3(0, -3, 0), c[k]);
        Assert.Equal(c[1].Y, c[2].Y, 4);
    }

    [Fact]
    public void The_warp_runs_only_when_asked_and_twice_when_the_scale_changes_with_the_text()
    {
        var t = Title("abc", out var warp);
        Frames(1);
        Assert.Equal(1, warp.WarpCount);                              // enabling asks for the first
        Frames(3);
        Assert.Equal(1, warp.WarpCount);

        // The scale is not compared on the frame the text changed, so it is noticed one frame later.
        t.Text = "abcd";
        warp.curveScaleY = 2;
        Frames(1);
        Assert.Equal(2, warp.WarpCount);
        Frames(1);
        Assert.Equal(3, warp.WarpCount);
        Frames(1);
        Assert.Equal(3, warp.WarpCount);

        // A new curve alone goes unnoticed until asked.
        warp.animationCurveY = AnimationCurve.Linear(0, 0, 1, 1);
        warp.enableZ = true;
        Frames(2);
        Assert.Equal(3, warp.WarpCount);
        warp.ForceUpdate = true;
        Frames(1);
        Assert.Equal(4, warp.WarpCount);
        Assert.False(warp.ForceUpdate);
        Assert.Equal(WrapMode.Clamp, warp.animationCurveY.PreWrapMode);

        // The text's own changed flag asks too (a new size).
        t.FontSize = 3;
        Frames(1);
        Assert.Equal(5, warp.WarpCount);
    }

    [Fact]
    public void An_empty_text_is_laid_out_but_nothing_is_uploaded()
    {
        var t = Title("", out var warp);
        Frames(1);
        Assert.Equal(1, warp.WarpCount);
        Assert.Equal(0, t.Model.VertexDataUploadCount);
        t.Text = "ab";
        Frames(1);
        Assert.Equal(1, t.Model.VertexDataUploadCount);
    }

    [Fact]
    public void Depth_comes_only_with_the_z_curve_switched_on()
    {
        var t = Title("abcde", out var warp);
        Frames(1);
        Assert.All(Enumerable.Range(0, 5).SelectMany(i => Corners(t, i)), v => Assert.Equal(0f, v.Z));
        warp.enableZ = true;
        warp.ForceUpdate = true;
        Frames(1);
        // The middle character is pushed back by the curve's peak (1); one on the slope by less. (The turn about y
        // follows a tangent whose run is measured in text units from the character, so it stays slight.)
        Assert.All(Corners(t, 2), v => Assert.Equal(-1f, v.Z, 3));
        Assert.All(Corners(t, 0), v => Assert.InRange(v.Z, -0.9f, -0.3f));
    }

    [Fact]
    public void A_flat_scale_leaves_every_character_level_rather_than_on_its_side()
    {
        var t = Title("abcde", out var warp);
        warp.curveScaleY = 0;
        Frames(1);
        for (int i = 0; i < 5; i++)
            for (int k = 0; k < 4; k++) Near(Flat(t, i)[k], Corners(t, i)[k]);
    }

    [Fact]
    public void The_curve_time_and_angle_from_scripts_through_the_out_values()
    {
        Title("abcde", out var warp);
        Frames(1);
        warp.GetUpTR(Vector3.Zero, 0.5f, 5, out float t, out float r);
        Assert.Equal(0f, t, 4);
        Assert.True(r < 0.5f || r > 359.5f, r.ToString());
        warp.GetUpTR(Vector3.Zero, 0f, 5, out t, out r);             // T = 0.25: halfway down the left slope
        Assert.Equal(-0.5f, t, 3);
        Assert.InRange(r, 0.1f, 90f);
        warp.GetForwardTR(Vector3.Zero, 0.5f, 5, out t, out r);
        Assert.Equal((0f, 0f), (t, r));
    }
}

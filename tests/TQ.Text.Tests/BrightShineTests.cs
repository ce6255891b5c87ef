/*
 * Exercises UIDynamicBrightEffect and UIDynamicShinyEffect on an image below an overlay canvas.
 * Picture builds the scene, Drawn forces a rebuild and returns the resulting vertices, and
 * CountingImage shows whether a setter asked for a rebuild. The mesh tests compare exact packed
 * channel values. The timing tests step the runtime by 0.25 s, which binary floats hold exactly,
 * so sweep positions can be compared without a tolerance.
 */
using Engine;
using Xunit;
using static TQ.Text.Tests.TextFixture;

namespace TQ.Text.Tests;

/// <summary>The brightness and shine effects: the channels they pack, their setters and the sweep's schedule.</summary>
public class BrightShineTests
{
    /// <summary>
    /// Drawn returns this same list each time, so a result holds only until the next call; a test
    /// that needs an earlier mesh copies it first.
    /// </summary>
    static readonly List<UIVertex> verts = new();

    sealed class CountingImage : Image
    {
        /// <summary>
        /// Counts requests for a rebuild, not rebuilds; Drawn adds one of its own.
        /// </summary>
        public int Dirty;
        public override void SetVerticesDirty()
        {
            Dirty++;
            base.SetVerticesDirty();
        }
    }

    static CountingImage Picture(float w = 100, float h = 40)
    {
        StartRoot();
        var rt = Rect(Overlay().Transform, w, h, "picture");
        // With the pivot in the corner, vertices lie at x 0 or w and y 0 or h, which lets the
        // tests find them by exact position.
        rt.Pivot = new Vector2(0, 0);
        return rt.SceneObject.AddComponent<CountingImage>();
    }

    static List<UIVertex> Drawn(Graphic g)
    {
        g.SetVerticesDirty();
        Frames(1);
        g.CanvasRenderer.GetVertices(verts);
        return verts;
    }

    /// <summary>
    /// Fills the channels with non-zero values, so a zero seen later must have been written by the
    /// effect under test. It is added before that effect, whose zeros it would otherwise paint
    /// over.
    /// </summary>
    sealed class Paint : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.Normal = Vector3.One;
                v.Tangent = Vector4.One;
                v.Uv1 = v.Uv3 = new Vector4(7, 7, 7, 7);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Bright_writes_uv2_and_zeroes_the_rest_but_position_colour_and_uv0_and_swaps_the_material()
    {
        var img = Picture();
        img.Color = new Color(1, 0, 0, 1);
        img.SceneObject.AddComponent<Paint>();
        // Copied, because the next Drawn refills the shared list; the copy is the reference for
        // position and Uv0.
        var plain = Drawn(img).ToList();
        var bright = img.SceneObject.AddComponent<UIDynamicBrightEffect>();
        Assert.Equal(UIDynamicBrightEffect.SHADER_NAME, img.Material.Shader.Name);
        Assert.Same(bright.effectmat, img.Material);
        bright.Brightness = 1.5f;
        var v = Drawn(img);
        Assert.Equal(6, v.Count);                                   // the triangle list
        foreach (var x in v)
        {
            Assert.Equal(new Vector4(1.5f, 0, 0, 0), x.Uv2);
            Assert.Equal(Vector3.Zero, x.Normal);
            Assert.Equal(Vector4.Zero, x.Tangent);
            Assert.Equal(Vector4.Zero, x.Uv1);
            Assert.Equal(Vector4.Zero, x.Uv3);
            Assert.Equal(new Color32(255, 0, 0, 255), x.Color);
        }
        Assert.Equal(plain[2].Position, v[2].Position);
        Assert.Equal(plain[2].Uv0, v[2].Uv0);

        // Disabling brings back the default UI material, and the sevens written by Paint show
        // through again.
        bright.Enabled = false;
        Assert.Same(MonoSingleton<TQMain>.Instance.RenderMgr.UIDefaultMat, img.Material);
        Assert.Equal(new Vector4(7, 7, 7, 7), Drawn(img)[0].Uv1);  // a disabled effect leaves the mesh as built
    }

    [Fact]
    public void Bright_setters_and_the_brighting_test()
    {
        var img = Picture();
        var bright = img.SceneObject.AddComponent<UIDynamicBrightEffect>();
        // A fresh effect does not count as brighting, the values 0 and 2 both do, and a disabled
        // one does not even while its brightness is -2.
        Assert.False(bright.Brighting);
        bright.Brightness = 0;
        Assert.True(bright.Brighting);
        bright.Brightness = 2;
        Assert.True(bright.Brighting);
        // SetBright raises a negative value to 0, while the Brightness property below stores -2
        // unchanged.
        bright.SetBright(-2);
        Assert.Equal(0f, bright.brightness);
        bright.Brightness = -2;
        Assert.Equal(-2f, bright.brightness);
        bright.Enabled = false;
        Assert.False(bright.Brighting);

        // Enabling swaps the material and asks for no rebuild.
        Frames(1);
        int dirty = img.Dirty;
        bright.Enabled = true;
        Assert.Equal(dirty, img.Dirty);
    }

    [Fact]
    public void Shine_packs_place_softness_and_width_and_location_and_highlight_into_uv1()
    {
        var img = Picture();
        var shine = img.SceneObject.AddComponent<UIDynamicShinyEffect>();
        Assert.Equal(UIDynamicShinyEffect.SHADER_NAME, img.Material.Shader.Name);
        shine.Location = 0.5f;
        var v = Drawn(img);
        // Rotation 0 sweeps from the bottom (place 0) to the top (place 1).
        var top = v.First(x => x.Position.Y == 40f);
        var bottom = v.First(x => x.Position.Y == 0f);
        // X holds three six-bit numbers: place + 64 * softness + 4096 * width. Place 1 gives 63,
        // softness 1 gives 63 * 64 = 4032, and width 0.25 gives 15.75, cut to 15, times 4096 =
        // 61440.
        Assert.Equal(63 + 4032 + 61440, top.Uv1.X);                 // place 1, softness 1, width 0.25: 65535
        Assert.Equal(4032 + 61440, bottom.Uv1.X);
        // Y holds two twelve-bit numbers: location 0.5 * 4095 = 2047.5 is cut to 2047, and
        // highlight 1 gives 4095 * 4096. The sum stays below 2^24, so a float holds it exactly.
        Assert.Equal(2047 + 4096 * 4095, top.Uv1.Y);                 // location 0.5, highlight 1

        // At 90 degrees the place runs from left to right.
        shine.Rotation = 90;
        v = Drawn(img);
        // The remainder by 64 leaves just the place, without softness and width.
        Assert.Equal(0f, v.First(x => x.Position.X == 0f).Uv1.X % 64);
        Assert.Equal(63f, v.First(x => x.Position.X == 100f).Uv1.X % 64);
    }

    [Fact]
    public void Shine_setters_bound_their_values_and_rotation_ignores_an_approximately_equal_value()
    {
        var img = Picture();
        var shine = img.SceneObject.AddComponent<UIDynamicShinyEffect>();
        shine.Softness = 0;
        Assert.Equal(0.01f, shine.softness);
        shine.Width = 3;
        Assert.Equal(1f, shine.width);
        shine.Location = -1;
        Assert.Equal(0f, shine.location);
        // Not a number ends up as 1 here, whereas the other values above are moved to the nearest
        // bound.
        shine.Highlight = float.NaN;
        Assert.Equal(1f, shine.highlight);

        shine.Rotation = 90;
        int dirty = img.Dirty;
        // The nearest float is about 90.0000076, not 90 itself, so the unchanged count comes from
        // a tolerant comparison.
        shine.Rotation = 90.00001f;                                  // within a millionth of the value
        Assert.Equal(dirty, img.Dirty);
        // Location is already 0 from the bounded -1, yet setting it again asks for a rebuild: it
        // has no equality check like Rotation's.
        shine.Location = 0;
        Assert.Equal(dirty + 1, img.Dirty);
        // Both times are raised to the minimum of 1.
        shine.SetRepeat(0.5f, 0);
        Assert.Equal((1f, 1f, true), (shine.duration, shine.intervalTime, shine.isRepeat));
    }

    [Fact]
    public void A_zero_size_rectangle_leaves_the_vertices_without_a_shine_instead_of_not_a_number()
    {
        // With no width, a place computed as a share of the size would divide by zero; the vertex
        // keeps its zero Uv1 instead.
        var img = Picture(0, 40);
        img.SceneObject.AddComponent<UIDynamicShinyEffect>();
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(0, 10, 0), new Color32(255, 255, 255, 255), Vector4.Zero);
        img.SceneObject.GetComponent<UIDynamicShinyEffect>().ModifyMesh(vh);
        Assert.Equal(Vector4.Zero, vh.GetUIVertex(0).Uv1);
    }

    [Fact]
    public void Play_writes_zero_at_once_then_advances_by_the_frames_time_and_ends_below_one()
    {
        var img = Picture();
        var shine = img.SceneObject.AddComponent<UIDynamicShinyEffect>();
        // A value other than 0, so that the zero written by Play can be seen.
        shine.location = 0.7f;
        Runtime.Step(0.25);
        shine.Play(2);
        Assert.Equal(0f, shine.location);
        var seen = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            Runtime.Step(0.25);
            seen.Add(shine.location);
        }
        // Over 2 s a frame of 0.25 s adds 0.125. The eighth step would reach 1, which is not
        // written, so the location stays at 0.875.
        Assert.Equal(new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 0.875f, 0.875f }, seen);

        shine.Play(0);
        Assert.Equal(0.875f, shine.location);                        // no duration: nothing changes
    }

    [Fact]
    public void A_repeated_sweep_starts_after_the_frames_that_pass_its_period_and_cancelling_lets_the_running_one_finish()
    {
        var img = Picture();
        var shine = img.SceneObject.AddComponent<UIDynamicShinyEffect>();
        // A duration of 1 and an interval of 1 make a period of 2 s. Eight frames reach exactly 2,
        // which does not yet pass it; the ninth does, and the new sweep shows on the frame after.
        shine.SetRepeat(1, 1);
        var starts = new List<int>();
        // Frames of a quarter of a second: the counter passes 2 s on the ninth, so a sweep starts every nine.
        for (int frame = 1; frame <= 19; frame++)
        {
            float before = shine.location;
            Runtime.Step(0.25);
            // A start shows as a fall to 0 from another value. Frame 1 is entered without that
            // test, since the location may be 0 before it too.
            if (shine.location == 0f && before != 0f || frame == 1) starts.Add(frame);
        }
        Assert.Equal(new[] { 1, 10, 19 }, starts);

        shine.CancelRepeat();
        float counter = shine.counter;
        Runtime.Step(0.25);
        Assert.Equal(0.25f, shine.location);                         // the sweep begun on frame 19 goes on
        // With a duration of 1 the sweep goes on to 0.5 and 0.75 in the first two of these frames,
        // and the other four leave it there. The unchanged counter shows that the repeat no longer
        // counts time.
        for (int i = 0; i < 6; i++) Runtime.Step(0.25);
        Assert.Equal(0.75f, shine.location);                         // ...and ends below 1, no new one begins
        Assert.Equal(counter, shine.counter);
    }
}

/*
 * Checks RenderManager's blurred and bloomed captures and its screenshots in two ways: by the
 * passes the recording backend logged, and by pixels read back from the result. RenderRun supplies
 * the manager, the recorder, cameras and materials; quads are placed in a view that spans -1 to 1
 * on both axes. A blurred or bloomed capture returns a temporary texture that the caller must
 * release, so a test reads its pixels first. The tests belong to the gpu collection, whose tests
 * xUnit runs one after another.
 */
using TQ;
using Xunit;

namespace TQ.Render.Tests;

/// <summary>Blurred and bloomed captures of cameras, screenshots, and the temporaries they use.</summary>
[Collection("gpu")]
public sealed class BackdropTests : RenderRun
{
    public BackdropTests(Gpu gpu) : base(gpu) { }

    /// <summary>
    /// Writes a step as pass and size, adding the blur size k for passes 1 and 2 and for any pass
    /// of a shader whose name ends in Blur. A bloom step such as 3 64x40 thus carries no k.
    /// </summary>
    static string Describe(RecordingBackend.Step s) =>
        s.Pass is 1 or 2 || s.Shader.EndsWith("Blur", StringComparison.Ordinal)
            ? $"{s.Pass} {s.Width}x{s.Height} k{s.BlurSize}"
            : $"{s.Pass} {s.Width}x{s.Height}";

    /// <summary>
    /// Checks the recorded steps of all shaders for use of a released temporary, then returns only
    /// those of the given shader, in recorded order.
    /// </summary>
    List<string> Steps(string shader)
    {
        Assert.All(Recorder.Steps, s => Assert.True(s.ReadsLive && s.WritesLive, $"{s} uses a released temporary"));
        return Recorder.Steps.Where(s => s.Shader == shader).Select(Describe).ToList();
    }

    /// <summary>
    /// Each iteration n adds one pass 0 and one pass 1 at blur size n, so 2 iterations give four
    /// steps and 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(2, new[] { "0 40x24 k1", "1 40x24 k1", "0 40x24 k2", "1 40x24 k2" })]
    public void Blur_runs_a_pair_of_passes_per_iteration_with_growing_blur_size(int iteration, string[] expected)
    {
        Cam(Color.Black);
        // Falls back on the first enabled camera when there is no main one.
        var rt = Manager.GetBlurBg(new[] { Camera.Main ?? Camera.AllEnabled()[0] }, 40, 24, iteration);
        Assert.Equal(expected, Steps(RenderManager.BlurShader));
        Assert.Equal((40, 24), (rt.Width, rt.Height));
        // The manager keeps a reference to the texture it returns, but releasing it is left to the
        // caller.
        Assert.Same(rt, Manager.rt0);
        RenderTexture.ReleaseTemporary(rt);
    }

    /// <summary>
    /// There are 4 * iteration + 2 steps: a blur pair per iteration at full size, pass 0, the same
    /// pairs at a quarter of each side, then pass 3. The quarter is rounded down, so 6x8 becomes
    /// 1x2.
    /// </summary>
    [Theory]
    [InlineData(64, 40, 0, new[] { "0 64x40", "3 64x40" })]
    [InlineData(64, 40, 2, new[] { "1 64x40 k1", "2 64x40 k1", "1 64x40 k2", "2 64x40 k2", "0 64x40",
                                   "1 16x10 k1", "2 16x10 k1", "1 16x10 k2", "2 16x10 k2", "3 64x40" })]
    [InlineData(6, 8, 1, new[] { "1 6x8 k1", "2 6x8 k1", "0 6x8", "1 1x2 k1", "2 1x2 k1", "3 6x8" })]
    public void Bloomed_backdrop_blurs_at_full_size_then_the_bright_part_at_a_quarter(int w, int h, int iteration, string[] expected)
    {
        var cam = Cam(Color.Black);
        var rt = Manager.GetBlurBgWithBloom(new[] { cam }, w, h, iteration);
        Assert.Equal(expected, Steps(RenderManager.BloomShader));
        Assert.Equal((w, h), (rt.Width, rt.Height));
        Assert.Same(rt, Manager.rt1);
        RenderTexture.ReleaseTemporary(rt);
    }

    [Fact]
    public void Captures_sort_the_callers_cameras_by_depth_and_later_ones_draw_over()
    {
        // The names do not follow the drawing order: front has depth -3 and is drawn first, back
        // has 5 and comes over it. The array below holds them the other way round, so the sort has
        // to swap them.
        var back = Cam(new Color(1, 0, 0, 1), depth: 5);
        var front = Cam(new Color(0, 0, 1, 1), depth: -3);
        front.ClearFlags = CameraClearFlags.SolidColor;
        back.ClearFlags = CameraClearFlags.Depth;
        // The quad covers 0 to 1 on both axes, pixels 16 to 31 of 32, so (24, 24) falls inside it
        // and (2, 2) outside.
        Pix.Quad(Unlit(new Color(0, 1, 0, 1)), 0.5f, 0.5f, 1, 1);
        back.CullingMask = 0;
        var cameras = new[] { back, front };
        var rt = Manager.GetBlurBg(cameras, 32, 32, 0);
        Assert.Equal(new[] { front, back }, cameras);
        var image = Read(rt);
        RenderTexture.ReleaseTemporary(rt);
        // The deep camera clears nothing and draws nothing: the blue of the shallow one stays.
        Pix.Near(Pix.C(0, 0, 255), image.GetPixel32(2, 2));
        Pix.Near(Pix.C(0, 255, 0), image.GetPixel32(24, 24));
        // The capture must not leave its texture attached to the camera.
        Assert.Null(back.TargetTexture);
    }

    /// <summary>
    /// The red channel is enough here, as the scene is black and white.
    /// </summary>
    static int[] Row(Texture2D image, int y) => Enumerable.Range(0, image.Width).Select(x => (int)image.GetPixel32(x, y).R).ToArray();

    [Fact]
    public void Iteration_zero_is_a_sharp_copy_and_blurring_softens_the_edge()
    {
        var cam = Cam(Color.Black);
        // White fills -1 to 0, which is x from 0 to 31 of 64, and puts the edge between 31 and 32.
        Pix.Quad(Unlit(Color.White), -0.5f, 0, 1, 2);
        var plain = FrameCapture.RenderCamera(cam, 64, 64);

        var sharp = Manager.GetBlurBg(new[] { cam }, 64, 64, 0);
        var sharpImage = Read(sharp);
        RenderTexture.ReleaseTemporary(sharp);
        Assert.Equal(Row(plain, 32), Row(sharpImage, 32));
        Assert.All(Row(sharpImage, 32), v => Assert.True(v is 0 or 255));

        var blurred = Manager.GetBlurBg(new[] { cam }, 64, 64, 2);
        var row = Row(Read(blurred), 32);
        RenderTexture.ReleaseTemporary(blurred);
        int between = row.Count(v => v is > 20 and < 235);
        Assert.True(between >= 4, $"an edge blurred twice has a ramp of several pixels: {string.Join(",", row)}");
        // Pixel 28 lies 3 before the last white one and 36 lies 4 past the first black one, so the
        // ramp must stay within a few pixels of the edge.
        Assert.True(row[28] > 240 && row[36] < 15, "far from the edge the picture keeps its values");
    }

    [Fact]
    public void Bloomed_backdrop_gives_a_halo_beyond_a_bright_spot_and_none_beyond_a_dim_one()
    {
        var cam = Cam(Color.Black);
        Pix.Quad(Unlit(Color.White), -0.5f, 0, 0.25f, 0.25f);
        // 0.4 comes to about 102 of 255, which must stay below the level that the bloom picks up.
        Pix.Quad(Unlit(new Color(0.4f, 0.4f, 0.4f, 1)), 0.5f, 0, 0.25f, 0.25f);
        var rt = Manager.GetBlurBgWithBloom(new[] { cam }, 128, 128, 2);
        var bloomed = Read(rt);
        RenderTexture.ReleaseTemporary(rt);
        rt = Manager.GetBlurBg(new[] { cam }, 128, 128, 2);
        var blurred = Read(rt);
        RenderTexture.ReleaseTemporary(rt);
        // Each spot is 16 px wide, around x = 32 and x = 96; the bloom is what the bloomed capture adds to the
        // plainly blurred one.
        int Added(int x) => bloomed.GetPixel32(x, 64).R - blurred.GetPixel32(x, 64).R;
        Assert.True(Added(32 + 8 + 5) > 10, $"halo beyond the bright spot: {Added(32 + 8 + 5)}");
        Assert.True(Added(32 + 8 + 12) > 2, $"the halo reaches on: {Added(32 + 8 + 12)}");
        foreach (int x in new[] { 96, 96 + 8 + 5, 96 + 8 + 12 }) Assert.InRange(Added(x), -1, 1);
        // Without this check a missing spot would pass the loop above, since it adds nothing
        // either.
        Assert.True(blurred.GetPixel32(96, 64).R > 90, "the dim spot itself is there");
    }

    [Fact]
    public void Screenshots_of_cameras_match_the_scene_at_its_corners_and_stay_inside_the_capture()
    {
        var cam = Cam(Color.Black);
        // Each quad fills a 16-pixel square in one corner of the 64x64 picture. Red, at the low
        // end of both axes, must come out at (1, 1), so a flipped image would fail.
        Pix.Quad(Unlit(new Color(1, 0, 0, 1)), -0.75f, -0.75f, 0.5f, 0.5f);
        Pix.Quad(Unlit(new Color(0, 1, 0, 1)), 0.75f, -0.75f, 0.5f, 0.5f);
        Pix.Quad(Unlit(new Color(0, 0, 1, 1)), -0.75f, 0.75f, 0.5f, 0.5f);
        Pix.Quad(Unlit(Color.White), 0.75f, 0.75f, 0.5f, 0.5f);

        var shot = Manager.GetScreenShot(new[] { cam });
        Assert.Equal((64, 64, TextureFormat.RGB24), (shot.Width, shot.Height, shot.Format));
        Pix.Near(Pix.C(255, 0, 0), shot.GetPixel32(1, 1));
        Pix.Near(Pix.C(0, 255, 0), shot.GetPixel32(62, 1));
        Pix.Near(Pix.C(0, 0, 255), shot.GetPixel32(1, 62));
        Pix.Near(Pix.C(255, 255, 255), shot.GetPixel32(62, 62));
        Pix.Near(Pix.C(0, 0, 0), shot.GetPixel32(32, 32));

        // A rectangle away from the origin reads the part of its capture that it covers; the rest stays black.
        var part = Manager.GetScreenShot(new[] { cam }, new Rect(40, 40, 24, 24));
        Assert.Equal((24, 24), (part.Width, part.Height));
        Pix.Near(Pix.C(0, 0, 0), part.GetPixel32(23, 23));
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void A_screenshot_of_the_screen_comes_at_the_end_of_the_frame_with_the_finished_picture()
    {
        // The screen holds a picture only if frames are drawn. The finally block turns drawing off
        // again, because the installed pipeline outlasts this test.
        RenderPipeline.Install(Recorder, drawEachFrame: true);
        try
        {
            Cam(Color.Black);
            Pix.Quad(Unlit(new Color(1, 0, 0, 1)), -0.75f, -0.75f, 0.5f, 0.5f);
            Pix.Quad(Unlit(Color.White), 0.75f, 0.75f, 0.5f, 0.5f);
            Texture2D got = null;
            Manager.GetScreenShot(t => got = t);
            // Nothing may come during the call itself, since the frame has not been drawn yet.
            Assert.Null(got);
            Runtime.Step(1 / 60.0);
            Assert.NotNull(got);
            Assert.Equal((64, 64), (got.Width, got.Height));
            Pix.Near(Pix.C(255, 0, 0), got.GetPixel32(1, 1));
            Pix.Near(Pix.C(255, 255, 255), got.GetPixel32(62, 62));
            Pix.Near(Pix.C(0, 0, 0), got.GetPixel32(62, 1));
        }
        finally { RenderPipeline.Install(Recorder, drawEachFrame: false); }

        // A manager made directly has no component to wait on: the callback never comes.
        var direct = RenderManager.Create();
        bool called = false;
        direct.GetScreenShot(_ => called = true);
        Runtime.Step(1 / 60.0);
        Assert.False(called);
    }

    [Fact]
    public void A_thousand_captures_leave_nothing_out_and_memory_flat()
    {
        var cam = Cam(Color.Black);
        Pix.Quad(Unlit(Color.White), 0, 0, 1, 1);
        var cameras = new[] { cam };
        // Even rounds take the plain capture and odd ones the bloomed. The recorded steps are
        // cleared before measuring, as the list would otherwise grow with the captures, and
        // GetTotalMemory(true) collects garbage first.
        long Capture(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var rt = (i & 1) == 0 ? Manager.GetBlurBg(cameras, 48, 32, 1) : Manager.GetBlurBgWithBloom(cameras, 48, 32, 1);
                RenderTexture.ReleaseTemporary(rt);
                Runtime.Step(1 / 60.0);
                Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);
            }
            Recorder.Steps.Clear();
            return GC.GetTotalMemory(true);
        }
        // The first 100 captures let pools and caches fill, so the next 900 are measured against a
        // settled level. The limit of 1,000,000 bytes is about 1,100 per capture.
        long warm = Capture(100);
        long after = Capture(900);
        Assert.True(after - warm < 1_000_000, $"memory grew by {after - warm} bytes over 900 captures");
        Assert.True(RenderTexturePool.FreeCount <= 6, $"the pool keeps {RenderTexturePool.FreeCount} free textures");
    }
}

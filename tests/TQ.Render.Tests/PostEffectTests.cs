/*
 * Tests camera post effects at three levels: which effects the manager switches on for a camera,
 * which passes and sizes an effect runs, and what the finished frame looks like.
 * Manager.OpenPostEffect and ClosePostEffect change a set of bits on the camera's
 * PostEffectBehaviour, whose ActiveEffects is the chain in running order. The pass tests clear
 * Recorder.Steps, call OnRenderImage on temporary textures and read the recorded steps back. The
 * frame tests render a simple scene with and without an effect and compare pixels. The closing
 * test checks that no temporary texture stays out after a frame.
 */
using TQ;
using Xunit;

namespace TQ.Render.Tests;

/// <summary>The post-effect chain of a camera, each effect's passes and sizes, and what each does to a real frame.</summary>
[Collection("gpu")]
public sealed class PostEffectTests : RenderRun
{
    public PostEffectTests(Gpu gpu) : base(gpu) { }

    /// <summary>
    /// Shortens the class names to what the expected strings use: PostEffectVividBloom becomes
    /// "VividBloom". The order is that of ActiveEffects, so the string also shows the order of the
    /// chain.
    /// </summary>
    static string Names(PostEffectBehaviour b) => string.Join(" ", b.ActiveEffects.Select(e => e.GetType().Name.Replace("PostEffect", "")));

    /// <summary>
    /// The numbers are effect bits: 14 is 2 + 4 + 8 opened in one call and must give the same chain
    /// as three separate calls. Bit 1 adds nothing to the chain, yet the behaviour still counts as
    /// enabled with an effect.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 2 }, "VividBloom Fxaa")]
    [InlineData(new[] { 2, 4 }, "VividBloom Fxaa")]
    [InlineData(new[] { 4, 2, 8 }, "VividBloom RadialBlur Fxaa")]
    [InlineData(new[] { 8, 4, 2 }, "VividBloom RadialBlur Fxaa")]
    [InlineData(new[] { 14 }, "VividBloom RadialBlur Fxaa")]
    [InlineData(new[] { 1 }, "")]
    public void The_chain_runs_in_a_fixed_order_whatever_order_effects_were_opened_in(int[] opened, string chain)
    {
        var cam = Cam(Color.Black);
        PostEffectBehaviour b = null;
        // Each call adds its bit to those already open on the camera and returns the camera's one
        // behaviour, so the last result speaks for the whole chain.
        foreach (int bit in opened) b = Manager.OpenPostEffect(bit, cam);
        Assert.Equal(chain, Names(b));
        Assert.True(b.Enabled);
        Assert.True(b.hasEffect);
        Assert.Same(b, cam.SceneObject.GetComponent<PostEffectBehaviour>());
    }

    /// <summary>
    /// The columns are the bits opened, the bits closed and the bits left. The first row closes
    /// RadialBlur, which was not open: that bit must stay off, where a plain toggle would turn it
    /// on.
    /// </summary>
    [Theory]
    [InlineData(PostEffectType.VividBloom | PostEffectType.Fxaa, PostEffectType.VividBloom | PostEffectType.RadialBlur, PostEffectType.Fxaa)]
    [InlineData(PostEffectType.VividBloom | PostEffectType.Fxaa | PostEffectType.RadialBlur, PostEffectType.VividBloom | PostEffectType.Fxaa, PostEffectType.RadialBlur)]
    [InlineData(PostEffectType.VividBloom, PostEffectType.Fxaa, PostEffectType.VividBloom)]
    [InlineData(PostEffectType.Fxaa, PostEffectType.Fxaa, PostEffectType.None)]
    [InlineData(PostEffectType.Bloom | PostEffectType.Fxaa, PostEffectType.Bloom | PostEffectType.Fxaa | PostEffectType.RadialBlur, PostEffectType.None)]
    public void Closing_clears_exactly_the_given_bits(PostEffectType open, PostEffectType close, PostEffectType left)
    {
        var cam = Cam(Color.Black);
        var b = Manager.OpenPostEffect(open, cam);
        Manager.ClosePostEffect(close, cam);
        Assert.Equal(left, b.EffectType);
        Assert.Equal(left != PostEffectType.None, b.Enabled);
    }

    [Fact]
    public void Closing_on_a_camera_without_effects_adds_nothing_and_setting_none_disables()
    {
        var cam = Cam(Color.Black);
        Manager.ClosePostEffect(PostEffectType.Fxaa, cam);
        // Closing must not create the component as a side effect, though opening does.
        Assert.Null(cam.SceneObject.GetComponent<PostEffectBehaviour>());
        var b = Manager.OpenPostEffect(PostEffectType.Fxaa, cam);
        b.SetPostEffectType(PostEffectType.None);
        Assert.False(b.Enabled);
        Assert.Empty(b.ActiveEffects);
        // Closed and disabled: the manager leaves it alone.
        Manager.ClosePostEffect(PostEffectType.Fxaa, cam);
        Assert.Equal(PostEffectType.None, b.EffectType);
    }

    [Fact]
    public void The_bloom_bit_alone_passes_the_image_through_unchanged()
    {
        var cam = Cam(Color.Black);
        Pix.Quad(Unlit(new Color(0.9f, 0.3f, 0.1f, 1)), 0.2f, 0.1f, 0.7f, 0.5f);
        // Taken before the effect is opened, as the reference for a comparison of every pixel.
        var plain = Pix.Frame().GetPixels32();
        Manager.OpenPostEffect(PostEffectType.Bloom, cam);
        Assert.Equal(plain, Pix.Frame().GetPixels32());
    }

    // ---- the vivid bloom ----

    [Theory]
    [InlineData(1920, 1080, 3, "960x540 480x270 240x135")]
    [InlineData(64, 12, 3, "32x6 16x3")]
    [InlineData(1920, 1080, 6, "960x540 480x270 240x135 120x67")]
    [InlineData(6, 2, 3, "3x1")]
    [InlineData(1, 1, 0, "1x1")]
    public void Vivid_bloom_levels_halve_at_most_four_times_and_stop_when_short(int w, int h, int iterations, string levels)
    {
        // Sizes halve with integer division, so 135 rows become 67. Asking for six iterations
        // still gives four levels, 64x12 stops at 16x3 although three were asked for, and 1x1 with
        // zero iterations still makes one level of 1x1.
        var effect = new PostEffectVividBloom();
        effect.SetIterations(iterations);
        var src = RenderTexture.GetTemporary(w, h);
        var dest = RenderTexture.GetTemporary(w, h);
        // The recorder is shared, so steps of earlier renders are dropped before the call under
        // test.
        Recorder.Steps.Clear();
        effect.OnRenderImage(new PostEffectContext(src, dest));
        RenderTexture.ReleaseTemporary(src);
        RenderTexture.ReleaseTemporary(dest);
        var steps = Recorder.Steps;
        Assert.All(steps, s => Assert.True(s.ReadsLive && s.WritesLive, $"{s} uses a released temporary"));
        var down = steps.Where(s => s.Pass is PostEffectVividBloom.BoxDownPrefilterPass or PostEffectVividBloom.BoxDownPass).Select(s => $"{s.Width}x{s.Height}");
        Assert.Equal(levels, string.Join(" ", down));
        var ups = steps.Where(s => s.Pass == PostEffectVividBloom.BoxUpPass).Select(s => $"{s.Width}x{s.Height}");
        // The way up visits the same sizes in reverse without the smallest, which is its starting
        // point: 960x540 480x270 240x135 gives 480x270 960x540. With a single level both strings
        // are empty.
        Assert.Equal(string.Join(" ", levels.Split(' ').Reverse().Skip(1)), string.Join(" ", ups));
        // The last step writes the full-size destination, whatever the number of levels.
        Assert.Equal((PostEffectVividBloom.ApplyBloomPass, w, h), (steps[^1].Pass, steps[^1].Width, steps[^1].Height));
        Assert.All(effect.textures, Assert.Null);
    }

    [Fact]
    public void Vivid_bloom_filter_is_the_soft_knee_of_its_threshold()
    {
        var effect = new PostEffectVividBloom();
        // With threshold t and knee k = t × soft threshold, the vector is (t, t - k, 2k, 0.25 / (k
        // + 0.00001)). A threshold of 1 and a knee of 0.5 give (1, 0.5, 1, 0.25 / 0.50001); the
        // small addend avoids a division by zero when the knee is 0.
        var f = effect.vividBloomMat.GetVector(PostEffectVividBloom.FilterID);
        Assert.Equal(1f, f.X);
        Assert.Equal(0.5f, f.Y);
        Assert.Equal(1f, f.Z);
        Assert.Equal(0.25f / 0.50001f, f.W, 6);
        effect.SetThreshold(0.8f);
        effect.SetSoftThreshold(0.25f);
        f = effect.vividBloomMat.GetVector(PostEffectVividBloom.FilterID);
        // Here the knee is 0.8 × 0.25 = 0.2, so the values are 0.8, 0.8 - 0.2 = 0.6 and 2 × 0.2 =
        // 0.4. Both setters must refresh the vector for this to hold.
        Assert.Equal((0.8f, 0.6f, 0.4f), (f.X, f.Y, f.Z));
        effect.SetIntensity(2.5f);
        Assert.Equal(2.5f, effect.vividBloomMat.GetFloat(PostEffectVividBloom.IntensityID));
    }

    /// <summary>A bright (white) and a dim (40 % grey) spot, 16 px wide at x = 32 and x = 96 of a 128 px frame.</summary>
    static Camera TwoSpots()
    {
        var cam = Cam(Color.Black);
        Pix.Quad(Unlit(Color.White), -0.5f, 0, 0.25f, 0.25f);
        Pix.Quad(Unlit(new Color(0.4f, 0.4f, 0.4f, 1)), 0.5f, 0, 0.25f, 0.25f);
        return cam;
    }

    /// <summary>
    /// Expects the 128 px frame of TwoSpots. A spot reaches 8 px from its centre, so centre + 8 + 5
    /// samples 5 px past its edge, on the middle row.
    /// </summary>
    static void HaloBeyondBrightOnly(Texture2D image, int minimum)
    {
        int bright = image.GetPixel32(32 + 8 + 5, 64).R;
        Assert.True(bright >= minimum, $"halo 5 px beyond the bright spot: {bright}");
        Assert.Equal(0, image.GetPixel32(96 + 8 + 5, 64).R);
        Assert.Equal(0, image.GetPixel32(96 + 8 + 2, 64).R);
        // The dim spot itself must keep its brightness: 0.4 × 255 = 102, give or take 2.
        Assert.InRange(image.GetPixel32(96, 64).R, 100, 104);
    }

    [Fact]
    public void Vivid_bloom_on_a_camera_haloes_a_bright_spot_and_not_a_dim_one()
    {
        var cam = TwoSpots();
        // Only full white lies in the soft knee of the threshold 1; a stronger intensity makes its halo plain.
        Manager.OpenPostEffect(PostEffectType.VividBloom, cam).VividBloomEffect.SetIntensity(4);
        HaloBeyondBrightOnly(FrameCapture.RenderFrame(128, 128), 12);
    }

    [Fact]
    public void Effects_opened_while_a_scene_is_built_are_usable_at_once_and_run_once_it_has_loaded()
    {
        // A page's start runs while its scene is built, before the objects' creation hooks.
        PostEffectVividBloom atOnce = null;
        PostEffectBehaviour behaviour = null;
        // The callback runs inside LoadScene, so the effect is opened and configured while the
        // scene is still being built.
        SceneManager.Register("Tests/bloom at start", () =>
        {
            behaviour = Manager.OpenPostEffect(PostEffectType.VividBloom, TwoSpots());
            atOnce = behaviour.VividBloomEffect;
            // The null-conditional call lets a missing effect reach the Assert.NotNull below,
            // instead of throwing inside the scene callback.
            atOnce?.SetIntensity(4);
        });
        SceneManager.LoadScene("Tests/bloom at start");
        Assert.NotNull(atOnce);
        // Loading must not replace the effect with a new instance, or the intensity set during the
        // build would be lost.
        Assert.Same(atOnce, behaviour.VividBloomEffect);
        Assert.Equal("VividBloom", Names(behaviour));
        HaloBeyondBrightOnly(FrameCapture.RenderFrame(128, 128), 12);
    }

    [Fact]
    public void Script_driven_bloom_haloes_a_bright_spot_and_not_a_dim_one()
    {
        TwoSpots();
        // This effect is called directly, without a behaviour on the camera, so the test has to
        // provide the source and destination itself.
        var bloom = new PostEffectBloom();
        bloom.SetDownSample(4);
        bloom.SetIteration(2);
        var src = RenderTexture.GetTemporary(128, 128, 24);
        var dest = RenderTexture.GetTemporary(128, 128);
        // The camera draws the scene into the source, which has a depth buffer for that purpose.
        // The target is then set back to null, so the camera does not keep a texture that is about
        // to be released.
        Camera.AllEnabled()[0].TargetTexture = src;
        Camera.AllEnabled()[0].Render();
        Camera.AllEnabled()[0].TargetTexture = null;
        var context = new PostEffectContext(src, dest);
        Assert.Same(context, bloom.OnRenderImage(context));
        // The pixels are read before the release, since a released temporary may be handed out
        // again and overwritten.
        var image = Read(dest);
        RenderTexture.ReleaseTemporary(src);
        RenderTexture.ReleaseTemporary(dest);
        HaloBeyondBrightOnly(image, 20);
    }

    [Fact]
    public void Script_driven_bloom_takes_a_down_sample_below_one_as_one()
    {
        var bloom = new PostEffectBloom();
        // The method and the property must both raise values below one to 1, as the size is
        // divided by this number.
        bloom.SetDownSample(0);
        Assert.Equal(1, bloom.DownSample);
        bloom.DownSample = -3;
        Assert.Equal(1, bloom.DownSample);
        bloom.SetDownSample(64);
        var src = RenderTexture.GetTemporary(10, 6);
        var dest = RenderTexture.GetTemporary(10, 6);
        Recorder.Steps.Clear();
        bloom.OnRenderImage(new PostEffectContext(src, dest));
        RenderTexture.ReleaseTemporary(src);
        RenderTexture.ReleaseTemporary(dest);
        // 10 / 64 and 6 / 64 are both 0 in integer division and are raised to 1, which gives the
        // three 1x1 steps; the last step writes the full 10x6.
        Assert.Equal("1x1 1x1 1x1 10x6", string.Join(" ", Recorder.Steps.Select(s => $"{s.Width}x{s.Height}")));
    }

    // ---- radial blur and anti-aliasing ----

    [Fact]
    public void Radial_blur_streaks_an_off_centre_dot_along_its_radius()
    {
        var cam = Cam(Color.Black);
        // A 6 px dot at (96, 64) of 128: right of the centre, on the horizontal radius.
        Pix.Quad(Unlit(Color.White), 0.5f, 0, 6f / 64, 6f / 64);
        var plain = FrameCapture.RenderFrame(128, 128);
        var b = Manager.OpenPostEffect(PostEffectType.RadialBlur, cam);
        // The radius is set explicitly, so the length of the streak does not rest on the effect's
        // default.
        b.RadialBlurEffetc.SetBlurRadius(0.05f);
        var blurred = FrameCapture.RenderFrame(128, 128);
        int along = 0, across = 0;
        // The dot reaches 3 px from its centre, so distances 5 to 12 lie clear of it. A value
        // above 8 of 255 counts as lit, which leaves faint rounding out of the count.
        for (int d = 5; d <= 12; d++)
        {
            if (blurred.GetPixel32(96 + d, 64).R > 8) along++;
            if (blurred.GetPixel32(96, 64 + d).R > 8 || blurred.GetPixel32(96, 64 - d).R > 8) across++;
        }
        Assert.Equal(0, plain.GetPixel32(96 + 6, 64).R);
        Assert.True(along >= 4, $"the dot streaks outward along its radius ({along} px)");
        Assert.Equal(0, across);

        // Moving the centre turns the streak.
        b.RadialBlurEffetc.SetRadialCenter(new Vector2(0.75f, 1f));
        // The new centre has x = 0.75 × 128 = 96, the same column as the dot, so the radius
        // through the dot is now vertical and the horizontal streak must vanish.
        var turned = FrameCapture.RenderFrame(128, 128);
        Assert.True(turned.GetPixel32(96, 64 - 8).R > 8, "with the centre above, the dot streaks downwards");
        Assert.Equal(0, turned.GetPixel32(96 + 8, 64).R);
    }

    /// <summary>
    /// Kept below 0.5, where the bloom's knee begins at threshold 1 and knee 0.5. A brighter grey
    /// would start to glow and spoil the comparison of edge pixels under bloom.
    /// </summary>
    const float DiamondGrey = 0.45f;

    /// <summary>Pixels between the black background and the diamond's grey (115).</summary>
    static int Intermediate(Texture2D image) => image.GetPixels32().Count(c => c.R is > 10 and < 105);

    /// <summary>
    /// The 30 degree turn makes the edges cross the pixel grid at a slant. An upright square would
    /// have no stair steps for the anti-aliasing to soften.
    /// </summary>
    static void Diamond(float grey)
    {
        var q = Pix.Quad(Unlit(new Color(grey, grey, grey, 1)), 0, 0, 1.1f, 1.1f);
        q.Transform.LocalRotation = Quaternion.Euler(0, 0, 30);
    }

    [Fact]
    public void Anti_aliasing_softens_a_diagonal_edge_and_runs_after_bloom()
    {
        var cam = Cam(Color.Black);
        Diamond(DiamondGrey);
        // The count without effects is the baseline; the assertions ask for more than 20 extra
        // pixels, so a stray one cannot pass for smoothing.
        int hard = Intermediate(FrameCapture.RenderFrame(64, 64));
        var b = Manager.OpenPostEffect(PostEffectType.Fxaa, cam);
        int smooth = Intermediate(FrameCapture.RenderFrame(64, 64));
        Assert.True(smooth > hard + 20, $"anti-aliasing adds intermediate values on the edge: {hard} -> {smooth}");

        // With bloom as well (the grey stays under the bloom's knee, so bloom alone changes nothing) the edge is
        // still softened: the anti-aliasing works on the bloom's output, last in the chain.
        b.SetPostEffectType(PostEffectType.VividBloom);
        int bloomOnly = Intermediate(FrameCapture.RenderFrame(64, 64));
        // An equal count also shows that setting the type replaces the whole set: had the
        // anti-aliasing stayed on, the edge would still be soft.
        Assert.Equal(hard, bloomOnly);
        Recorder.Steps.Clear();
        Manager.OpenPostEffect(PostEffectType.Fxaa, cam);
        int both = Intermediate(FrameCapture.RenderFrame(64, 64));
        Assert.True(both > bloomOnly + 20, $"{bloomOnly} -> {both}");
        // Distinct reduces the passes to one entry per shader in the order they first ran, and
        // plain copies are left out, so the list shows bloom before anti-aliasing.
        var shaders = Recorder.Steps.Select(s => s.Shader).Where(n => n != RenderManager.BlitCopyShader).Distinct().ToList();
        Assert.Equal(new[] { RenderManager.VividBloomShader, RenderManager.FxaaShader }, shaders);
    }

    // ---- the colour grade ----

    [Fact]
    public void Colour_grade_steps_through_three_halvings_and_two_doublings()
    {
        var grade = Cam(Color.Black).SceneObject.AddComponent<DavezaVedo>();
        // The material is assigned by hand, since without one the grade just passes the image
        // through and there would be no such steps to check.
        grade._material = new Material(Shader.Find("TQ/PostEffect/DavezaVedo"));
        var src = RenderTexture.GetTemporary(1280, 720);
        var dest = RenderTexture.GetTemporary(1280, 720);
        Recorder.Steps.Clear();
        grade.OnRenderImage(src, dest);
        RenderTexture.ReleaseTemporary(src);
        RenderTexture.ReleaseTemporary(dest);
        var steps = Recorder.Steps;
        Assert.All(steps, s => Assert.True(s.ReadsLive && s.WritesLive, $"{s} uses a released temporary"));
        // Each entry is pass:size of the target. Pass 3 runs at full size, pass 0 halves three
        // times, pass 1 doubles twice and pass 2 writes the full-size result.
        Assert.Equal("3:1280x720 0:640x360 0:320x180 0:160x90 1:320x180 1:640x360 2:1280x720",
            string.Join(" ", steps.Select(s => $"{s.Pass}:{s.Width}x{s.Height}")));
        // The offset is one texel of the target's width: step 1 writes 640 px and uses 1/640, step
        // 3 writes 160 px and uses 1/160, step 5 writes 640 px again.
        Assert.Equal(1f / 640, steps[1].OffsetX, 6);
        Assert.Equal(1f / 160, steps[3].OffsetX, 6);
        Assert.Equal(1f / 640, steps[5].OffsetX, 6);

        // A tiny image halves to one pixel, never to none.
        src = RenderTexture.GetTemporary(4, 4);
        dest = RenderTexture.GetTemporary(4, 4);
        Recorder.Steps.Clear();
        grade.OnRenderImage(src, dest);
        RenderTexture.ReleaseTemporary(src);
        RenderTexture.ReleaseTemporary(dest);
        // The third halving of 4 would give 0 and is held at 1. The way up doubles from there, 1
        // to 2 to 4, so it does not retrace the sizes 1 and 2 of the way down.
        Assert.Equal("3:4x4 0:2x2 0:1x1 0:1x1 1:2x2 1:4x4 2:4x4", string.Join(" ", Recorder.Steps.Select(s => $"{s.Pass}:{s.Width}x{s.Height}")));
    }

    /// <summary>
    /// The spread between the strongest and weakest channel, from 0 for any grey to 1 for a pure
    /// colour. The test's (0.6, 0.35, 0.3) gives about 0.3.
    /// </summary>
    static float Chroma(Color32 c) => (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B))) / 255f;

    [Fact]
    public void Colour_grade_changes_saturation_and_passes_through_without_a_material()
    {
        var cam = Cam(Color.Black);
        Pix.Quad(Unlit(new Color(0.6f, 0.35f, 0.3f, 1)), 0, 0, 1.5f, 1.5f);
        float plain = Chroma(Pix.Frame().GetPixel32(32, 32));
        var grade = cam.SceneObject.AddComponent<DavezaVedo>();
        // Without a material the grade must not alter the image, so the values have to be equal,
        // not just close.
        Assert.Equal(plain, Chroma(Pix.Frame().GetPixel32(32, 32)));

        grade._material = new Material(Shader.Find("TQ/PostEffect/DavezaVedo"));
        float Graded(float saturation)
        {
            grade._saturation = saturation;
            // Init is called after the field is changed and before the frame is drawn, so each
            // frame is graded with the saturation just set.
            grade.Init();
            return Chroma(Pix.Frame().GetPixel32(32, 32));
        }
        float grey = Graded(0f), normal = Graded(1f), vivid = Graded(2f);
        Assert.True(grey < 0.02f, $"no saturation leaves grey: {grey}");
        Assert.True(vivid > normal + 0.1f, $"doubling the saturation shows: {normal} -> {vivid}");
    }

    [Fact]
    public void A_frame_with_the_whole_chain_leaves_no_temporary_out()
    {
        var cam = TwoSpots();
        Manager.OpenPostEffect(PostEffectType.VividBloom | PostEffectType.RadialBlur | PostEffectType.Fxaa, cam);
        // With drawEachFrame on, every Runtime.Step renders the camera through its chain. The
        // setting is static and outlives this test, so the finally block turns it off even when an
        // assertion fails.
        RenderPipeline.Install(Recorder, drawEachFrame: true);
        try
        {
            for (int i = 0; i < 5; i++)
            {
                Runtime.Step(1 / 60.0);
                // Checked after each step, so a texture that is kept out fails in the frame that
                // kept it, even if a later frame would return it.
                Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);
            }
        }
        finally { RenderPipeline.Install(Recorder, drawEachFrame: false); }
    }
}

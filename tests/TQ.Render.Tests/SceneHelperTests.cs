/*
 * Tests small scene components on a real GPU window by stepping the engine and then reading either
 * their state or a rendered picture. The RenderRun base starts the engine and installs the
 * recording backend before each test, and on disposal asserts that no temporary render texture is
 * still out. Most components act on a frame, so the tests set fields, call Frame and only then
 * assert. Pictures come from FrameCapture or Pix, and need a camera made with Cam first.
 */
using TQ;
using Xunit;

namespace TQ.Render.Tests;

/// <summary>The Bézier line, the instancing helper, clouds, the debug labels and the capture tool.</summary>
[Collection("gpu")]
public sealed class SceneHelperTests : RenderRun
{
    public SceneHelperTests(Gpu gpu) : base(gpu) { }

    /// <summary>
    /// The backend is installed with drawEachFrame off, so a step advances time and scripts while
    /// the pictures are requested separately.
    /// </summary>
    static void Frame(double dt = 1 / 60.0) => Runtime.Step(dt);

    /// <summary>
    /// Builds a line whose four points are (0,0), (1,2), (3,2) and (2,0). The renderer is assigned
    /// by hand, and nothing is drawn until DrawLine and a frame follow. The two control points
    /// differ so that the cubic and quadratic forms give different curves.
    /// </summary>
    DrawBezierLine Line(int points, bool cubic)
    {
        var go = new SceneObject("bezier");
        var line = go.AddComponent<DrawBezierLine>();
        line.lineRender = go.AddComponent<LineRenderer>();
        line.SetStartPoint(0, 0, 0);
        line.SetControlPoint1(1, 2, 0);
        line.SetControlPoint2(3, 2, 0);
        line.SetEndPoint(2, 0, 0);
        line.SetDrawPointCount(points);
        line.SetUseCubicBezier(cubic);
        return line;
    }

    [Theory]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(5, new[] { 0f, 0.4f, 0.6f, 0.8f, 1f })]
    public void Bezier_points_lie_at_i_plus_one_over_n_after_the_start(int n, float[] ts)
    {
        // The first parameter is 0 and the others are (i + 1) / n. For n = 5, i = 1 gives 2/5 =
        // 0.4 and i = 4 gives 5/5 = 1, so 0.2 never occurs.
        Assert.Equal(ts, Enumerable.Range(0, n).Select(i => DrawBezierLine.Parameter(i, n)));
        var line = Line(n, cubic: true);
        line.DrawLine();
        // DrawLine only makes a request: the path stays empty until the next frame computes it,
        // and isDraw is false again afterwards.
        Assert.Empty(line.GetPathList());
        Frame();
        var points = line.GetPathList();
        var p0 = new Vector3(0, 0, 0); var p1 = new Vector3(1, 2, 0); var p2 = new Vector3(3, 2, 0); var p3 = new Vector3(2, 0, 0);
        Assert.Equal(ts.Select(t => DrawBezierLine.GetPointInCubicBezierCurve(t, p0, p1, p2, p3)), points);
        // The last parameter is exactly 1, so the curve ends on the end point without rounding
        // error.
        Assert.Equal(p3, points[^1]);
        Assert.False(line.isDraw);
    }

    [Fact]
    public void Thirty_points_skip_the_parameter_one_over_n()
    {
        var ts = Enumerable.Range(0, 30).Select(i => DrawBezierLine.Parameter(i, 30)).ToArray();
        Assert.Equal(0f, ts[0]);
        Assert.Equal(2f / 30, ts[1]);
        Assert.Equal(3f / 30, ts[2]);
        Assert.Equal(1f, ts[29]);
        Assert.DoesNotContain(1f / 30, ts);
        var line = Line(30, cubic: false);
        line.DrawLine();
        Frame();
        Assert.Equal(30, line.lineRender.PositionCount);
        // The quadratic form uses the first control point only.
        Assert.Equal(DrawBezierLine.GetBezierPoint(ts[15], Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0)), line.GetPathList()[15]);
    }

    [Fact]
    public void The_quadratic_point_halfway_and_clearing_and_empty_counts()
    {
        // At t = 0.5 the weights are 1/4, 1/2 and 1/4: x = 0.5 * 1 + 0.25 * 2 = 1 and y = 0.5 * 2
        // = 1.
        Assert.Equal(new Vector3(1, 1, 0), DrawBezierLine.GetBezierPoint(0.5f, Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0)));
        var line = Line(4, cubic: true);
        line.DrawLine();
        Frame();
        Assert.Equal(4, line.GetPathList().Length);
        // A count of none draws nothing and leaves the line.
        line.SetDrawPointCount(0);
        line.DrawLine();
        Frame();
        Assert.Equal(4, line.GetPathList().Length);
        // Unlike drawing with a count of zero, which keeps the four old points, ClearLine empties
        // the path at once, with no frame in between.
        line.ClearLine();
        Assert.Empty(line.GetPathList());
    }

    [Fact]
    public void The_frame_rate_is_frames_over_real_time_since_the_last_refresh()
    {
        var fps = new SceneObject("fps").AddComponent<ShowFPS>();
        Frame(0);
        // With the frame before it this makes 29 frames of zero length, so no time has passed and
        // the text stays at 0.00. The 0.6 s frame is the thirtieth: 30 / 0.6 = 50.
        for (int i = 0; i < 28; i++) Frame(0);
        Assert.Equal("FPS:0.00", fps.Text);
        Frame(0.6);
        Assert.Equal("FPS:50.00", fps.Text);
        fps.f_UpdateInterval = 1f;
        // Frames of 0.25 s give 4 per second whether a refresh falls after four frames (4 / 1.0)
        // or five (5 / 1.25), so the result does not hang on how the interval's edge is compared.
        for (int i = 0; i < 10; i++) Frame(0.25);
        Assert.Equal("FPS:4.00", fps.Text);
    }

    /// <summary>
    /// The margins accept softened glyph edges that are still clearly red, and reject white or grey
    /// pixels, whose green and blue are high as well.
    /// </summary>
    static bool Red(Color32 c) => c.R > 150 && c.G < 60 && c.B < 60;

    /// <summary>Red pixels in the top-left 200 by 200 of a 256-pixel frame.</summary>
    static int RedInTopLeft(Texture2D image)
    {
        int n = 0;
        // Row 0 is the bottom of the image, so the top 200 rows start at Height - 200, which is
        // row 56 of 256.
        for (int y = image.Height - 200; y < image.Height; y++)
            for (int x = 0; x < 200; x++)
            {
                if (Red(image.GetPixel32(x, y))) n++;
            }
        return n;
    }

    [Fact]
    public void The_debug_labels_draw_red_text_in_the_top_left()
    {
        Cam(Color.Black);
        var go = new SceneObject("debug");
        var text = go.AddComponent<ShowDebugText>();
        int calls = 0;
        // The counter in the text shows how often the callback ran: a single frame must give HP 1.
        text.AddCallback(() => $"HP {++calls}");
        Frame();
        Assert.Equal("HP 1", text.debugText);
        var image = FrameCapture.RenderFrame(256, 256);
        Assert.True(RedInTopLeft(image) > 30, "red text in the top-left corner");
        Assert.Equal(RedInTopLeft(image), image.GetPixels32().Count(Red));
        // The line above rules out red outside the top-left square, and this one rules it out in
        // the bottom 150 rows, so the label must lie within the top 106.
        Assert.Equal(0, Enumerable.Range(0, 256).Sum(x => Enumerable.Range(0, 150).Count(y => Red(image.GetPixel32(x, y)))));
        // Removing the callback clears the text immediately; the frame that follows checks that
        // nothing brings it back.
        text.RemoveCallback();
        Assert.Equal("", text.debugText);
        Frame();
        Assert.Equal(0, RedInTopLeft(FrameCapture.RenderFrame(256, 256)));

        var fps = go.AddComponent<ShowFPS>();
        // The debug text is empty by now, so red pixels can come only from the frame-rate label,
        // and 0.6 s is long enough for it to refresh.
        Frame(0.6);
        Assert.True(RedInTopLeft(FrameCapture.RenderFrame(256, 256)) > 30);
        fps.Enabled = false;
        Assert.Equal(0, RedInTopLeft(FrameCapture.RenderFrame(256, 256)));
    }

    [Fact]
    public void Clouds_publish_their_values_while_enabled()
    {
        var go = new SceneObject("clouds");
        // The object is inactive while the component is added and filled in, so activating it
        // publishes finished values rather than defaults.
        go.SetActive(false);
        var clouds = go.AddComponent<CloudControl>();
        clouds._CloudMap = Texture2D.GrayTexture;
        clouds._CloudColor = new Color(0.9f, 0.9f, 1, 0.5f);
        clouds._Size = new Vector2(10, 20);
        clouds._Speed = new Vector2(5, -5);
        go.SetActive(true);
        var uv = Shader.GetGlobalVector("_uvCloud");
        // The expected numbers fit 0.1 / size in X and Y (0.1 / 10 = 0.01, 0.1 / 20 = 0.005) and
        // speed * 0.01 in Z and W (5 gives 0.05, -5 gives -0.05).
        Assert.Equal(0.01f, uv.X, 6);
        Assert.Equal(0.005f, uv.Y, 6);
        Assert.Equal(0.05f, uv.Z, 6);
        Assert.Equal(-0.05f, uv.W, 6);
        Assert.Same(Texture2D.GrayTexture, Shader.GetGlobalTexture("_CloudMap"));
        Assert.Equal(new Color(0.9f, 0.9f, 1, 0.5f), Shader.GetGlobalColor("_CloudColor"));
        clouds.Enabled = false;
        Assert.Null(Shader.GetGlobalTexture("_CloudMap"));
        clouds._Speed = new Vector2(1, 2);
        // Called directly while the component is disabled, to show that OnEnable recomputes from
        // the current fields: a speed of 2 gives 0.02.
        clouds.OnEnable();
        Assert.Equal(0.02f, Shader.GetGlobalVector("_uvCloud").W, 6);
    }

    [Fact]
    public void The_instancing_helper_collects_placements_in_hierarchy_order_and_hides_children()
    {
        var root = new SceneObject("group");
        var helper = root.AddComponent<ZozozovudInstancingHelper>();
        MeshRenderer Child(string name, Vector3 at, Transform parent)
        {
            var r = Shapes.Place(Shapes.Cube(), Unlit(Color.White), at, name);
            // With false the position is kept as local to the new parent, so a1 at (0,1,0) under a
            // at (1,0,0) ends up at (1,1,0) in the world.
            r.Transform.SetParent(parent, false);
            return r;
        }
        var a = Child("a", new Vector3(1, 0, 0), root.Transform);
        var a1 = Child("a1", new Vector3(0, 1, 0), a.Transform);
        var b = Child("b", new Vector3(0, 0, 2), root.Transform);
        var off = Child("off", new Vector3(9, 9, 9), root.Transform);
        off.SceneObject.SetActive(false);
        b.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);

        var list = helper.CollectMaterixList();
        // Both calls return one list, refilled rather than appended to: it still holds three
        // matrices below. A caller that wants to keep a result must copy it.
        Assert.Same(list, helper.CollectMaterixList());
        Assert.Equal(new[] { a.LocalToWorldMatrix, a1.LocalToWorldMatrix, b.LocalToWorldMatrix }, list);
        Assert.Equal(new Vector3(1, 1, 0), list[1].MultiplyPoint3x4(Vector3.Zero));
        // The offsets come in the same order as the matrices, so index i describes one renderer in
        // both; only b differs from (1,1,0,0).
        Assert.Equal(new[] { new Vector4(1, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(0.5f, 0.5f, 0.25f, 0) }, helper.CollectLightmapOffsetArray());
        Assert.Same(a.SceneObject.GetComponent<MeshFilter>(), helper.GetMeshFilter());
        Assert.NotNull(helper.GetMaterialPorpertyBlock());
        Assert.True(ZozozovudInstancingHelper.GetSupportInstancing());

        int ticks = 0;
        helper.SetLuaUpdateAction(() => ticks++);
        Frame();
        Frame();
        // The action is cleared before the third frame, so only two ticks are counted.
        helper.ClearLuaUpdateAction();
        Frame();
        Assert.Equal(2, ticks);

        helper.HideChild();
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf);
        // HideChild switches off direct children only. The grandchild a1 keeps its own flag but is
        // inactive through its parent, so the next collection is empty.
        Assert.True(a1.SceneObject.ActiveSelf);
        Assert.Empty(helper.CollectMaterixList());
    }

    [Fact]
    public void Instanced_drawing_of_the_collected_placements_shows_the_same_picture()
    {
        Cam(Color.Black);
        var root = new SceneObject("group");
        var helper = root.AddComponent<ZozozovudInstancingHelper>();
        var mesh = Shapes.Cube(0.3f);
        var mat = Unlit(new Color(0.2f, 0.8f, 0.4f, 1));
        foreach (var x in new[] { -0.6f, 0f, 0.6f })
            Shapes.Place(mesh, mat, new Vector3(x, 0.2f * x, 0)).Transform.SetParent(root.Transform, false);
        var shown = Pix.Frame().GetPixels32();
        // Copied before HideChild, because the helper reuses its list and the placements are
        // needed after the children are hidden.
        var matrices = helper.CollectMaterixList().ToArray();
        helper.HideChild();
        // The background is black and the cubes are the only green, so zero green pixels prove
        // they are gone before the instanced draw has to bring back the identical picture.
        Assert.Equal(0, Pix.Frame().GetPixels32().Count(c => c.G > 0));
        Graphics.DrawMeshInstanced(mesh, 0, mat, matrices);
        Assert.Equal(shown, Pix.Frame().GetPixels32());
    }
}

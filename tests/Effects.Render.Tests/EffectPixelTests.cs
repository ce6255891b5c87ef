using Engine.Render.Tests;
using TQ;
using Xunit;
using static Engine.Render.Tests.Scene;

namespace Effects.Render.Tests;

/// <summary>Effects drawn through the real GL pipeline and read back from the frame.</summary>
[Collection("gpu")]
public sealed class EffectPixelTests : IDisposable
{
    public EffectPixelTests(Gpu gpu) => gpu.Start();

    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

    static readonly Color32[] cells =
    {
        C(255, 0, 0), C(0, 255, 0), C(0, 0, 255), C(255, 255, 0),        // top row, left to right
        C(255, 0, 255), C(0, 255, 255), C(255, 255, 255), C(128, 64, 0), // bottom row
    };

    // A 4 by 2 sheet of solid cells, 8 pixels each, rows stored bottom first as the engine keeps them.
    static Texture2D Sheet()
    {
        var tex = new Texture2D(32, 16) { FilterMode = FilterMode.Point };
        for (int k = 0; k < 8; k++)
        {
            int col = k % 4, row = k / 4;
            for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(col * 8 + x, (1 - row) * 8 + y, cells[k]);
        }
        tex.Apply();
        return tex;
    }

    // One still particle at the centre, "size" across, drawn with a particle shader (over the sheet by default).
    static (ParticleSystem ps, ParticleSystemRenderer r) OneBigParticle(float size = 1.6f, Color? colour = null,
        string shader = "TQ/Particles/AlphaBlended", bool sheet = true, Action<ParticleSystem, ParticleSystemRenderer> before = null)
    {
        var o = new SceneObject("particle");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = size;
        ps.Main.StartLifetime = 100f;
        ps.Main.StartColor = new MinMaxGradient(colour ?? Color.White);
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = 0f;
        var r = o.AddComponent<ParticleSystemRenderer>();
        var material = new Material(Shader.Find(shader));
        Assert.NotNull(material.Shader);
        if (sheet) material.MainTexture = Sheet();
        r.SharedMaterial = material;
        before?.Invoke(ps, r);
        ps.Emit(1);
        return (ps, r);
    }

    [Fact]
    public void A_sheet_of_solid_cells_shows_the_cell_the_scale_offset_picks_row_zero_at_the_top()
    {
        Cam(Color.Black);
        var (ps, r) = OneBigParticle();
        var sheet = ps.TextureSheetAnimation;
        sheet.NumTilesX = 4;
        sheet.NumTilesY = 2;
        sheet.FPS = 30;
        var anim = ps.SceneObject.AddComponent<ParticleUVAnimation>();
        Near(cells[0], At(Frame(), 0, 0));            // frame 0: the top-left cell
        anim.Play();
        for (int i = 0; i < 20 && anim.frameIndex != 2; i++) Runtime.Step(1.0 / 30);
        Assert.Equal(2, anim.frameIndex);
        Near(cells[2], At(Frame(), 0, 0));            // the top row stays the top row as the cells step
        for (int i = 0; i < 20 && anim.frameIndex != 5; i++) Runtime.Step(1.0 / 30);
        Assert.Equal(5, anim.frameIndex);
        var image = Frame();
        Near(cells[5], At(image, 0, 0));              // column 1 of the bottom row
        Near(cells[5], At(image, 0.7f, 0.7f));        // the whole quad shows one cell
    }

    [Fact]
    public void The_sheet_module_puts_each_particles_cell_in_its_quad()
    {
        Cam(Color.Black);
        var (ps, _) = OneBigParticle();
        var sheet = ps.TextureSheetAnimation;
        sheet.Enabled = true;
        sheet.NumTilesX = 4;
        sheet.NumTilesY = 2;
        sheet.TimeMode = ParticleSystemAnimationTimeMode.FPS;
        sheet.FPS = 2;
        for (int i = 0; i < 13; i++) Runtime.Step(0.1);    // 1.3 s of age at 2 frames a second: frame 2
        Near(cells[2], At(Frame(), 0, 0));
        for (int i = 0; i < 10; i++) Runtime.Step(0.1);    // 2.3 s: frame 4, the bottom row's first
        Near(cells[4], At(Frame(), 0, 0));
    }

    [Fact]
    public void An_effect_between_panels_at_100_and_200_draws_between_them_and_above_both_once_raised()
    {
        Cam(Color.Black);
        var low = Quad(SpriteRendererBase.DefaultMaterial, -0.3f, 0, 1.2f, 1.2f, order: 100, color: Color.Red);
        var high = Quad(SpriteRendererBase.DefaultMaterial, 0.3f, 0, 1.2f, 1.2f, order: 200, color: Color.Blue);
        var (ps, r) = OneBigParticle(2f, Color.Green, sheet: false);
        r.SortingOrder = 2;                                 // as the content authored it
        var helper = ps.SceneObject.AddComponent<EffectHelper>();
        helper.RootParticle = ps;

        helper.SetSortingOrder(100, 5);                     // 107: over the red panel, under the blue one
        var image = Frame();
        Near(C(0, 255, 0), At(image, -0.6f, 0));            // red only there: the effect covers it
        Near(C(0, 0, 255), At(image, 0.6f, 0));             // blue over the effect
        Near(C(0, 0, 255), At(image, 0, 0));                // where all three overlap, blue on top

        helper.SetUIOrder(200);                             // 207: above both
        image = Frame();
        Near(C(0, 255, 0), At(image, 0.6f, 0));
        Near(C(0, 255, 0), At(image, 0, 0));
        Assert.Equal(207, r.SortingOrder);
        Assert.Equal((100, 200), (low.SortingOrder, high.SortingOrder));
    }

    [Fact]
    public void A_trail_cleared_before_a_teleport_leaves_no_streak()
    {
        Cam(Color.Black);
        Color32 Streak(bool clear)
        {
            var bullet = new SceneObject("bullet");
            bullet.Transform.Position = new Vector3(-0.8f, -0.6f, 0);
            var trail = bullet.AddComponent<TrailRenderer>();
            trail.Time = 10f;
            trail.MinVertexDistance = 0.02f;
            trail.WidthMultiplier = 0.2f;
            trail.SharedMaterial = new Material(Shader.Find("TQ/Particles/AlphaBlended"));
            var helper = bullet.AddComponent<EffectHelper>();
            helper.TrailRendererCount = 1;
            for (int i = 0; i <= 8; i++)
            {
                bullet.Transform.Position = new Vector3(-0.8f + i * 0.05f, -0.6f, 0);
                Runtime.Step(1.0 / 60);
            }
            var near = At(Frame(), -0.6f, -0.6f);
            Near(C(255, 255, 255), near);                  // the trail is drawn behind the bullet
            if (clear) helper.ClearTrail();
            bullet.Transform.Position = new Vector3(0.8f, 0.6f, 0);
            Runtime.Step(1.0 / 60);
            var mid = At(Frame(), 0.3f, 0.1f);              // on the line from the old place to the new
            EngineObject.DestroyImmediate(bullet);
            return mid;
        }
        Near(C(0, 0, 0), Streak(clear: true));
        Assert.NotEqual(C(0, 0, 0), Streak(clear: false)); // without the clear, the jump is drawn
    }

    [Fact]
    public void A_model_draws_its_parts_lit_in_their_colours_and_additive_sparks_brighten_what_is_behind()
    {
        var cam = Cam(Color.Black);
        var figure = ModelImporter.Load(Effects.Tests.SampleModel.Figure(), "figure").Instantiate();
        Assert.NotNull(Shader.Find("TQ/Mesh/Model"));
        var body = At(Frame(), 0, 0);
        Assert.True(body.R > 120 && body.R > 2 * body.G && body.G > body.B / 2, $"the body's red, lit: {body}");

        EngineObject.DestroyImmediate(figure);
        var back = Quad(SpriteRendererBase.DefaultMaterial, 0, 0, 2, 2, color: new Color(0.5f, 0, 0, 1));
        var (_, r) = OneBigParticle(1f, new Color(0, 0.5f, 0, 1), "TQ/Particles/Additive", sheet: false);
        r.SortingOrder = 1;
        var image = Frame();
        Near(C(128, 128, 0), At(image, 0, 0));          // red behind plus green added
        Near(C(128, 0, 0), At(image, 0.8f, 0.8f));      // outside the spark, the red alone
    }

    // A camera canvas over the 64 x 64 view with one coloured panel, at a sorting order.
    static Canvas Panel(Camera cam, int order, float x, Color colour, out Image image)
    {
        var go = new SceneObject("panel", true);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        canvas.SortingOrder = order;
        var box = new SceneObject("box", true);
        box.Transform.SetParent(go.Transform, false);
        box.RectTransform.AnchoredPosition = new Vector2(x, 0);
        box.RectTransform.SizeDelta = new Vector2(38, 38);
        image = box.AddComponent<Image>();
        image.Color = colour;
        return canvas;
    }

    [Fact]
    public void Between_ui_panels_at_100_and_200_an_effect_sits_at_107_and_a_nested_canvas_lifts_above_both()
    {
        var cam = Cam(Color.Black);
        var low = Panel(cam, 100, -10, Color.Red, out _);
        // Not pure blue: (0, 0, 1) is the UI shader's grey code.
        Panel(cam, 200, 10, new Color(0.2f, 0.2f, 1), out _);
        var (ps, r) = OneBigParticle(2f, Color.Green, sheet: false);
        r.SortingOrder = 2;
        var helper = ps.SceneObject.AddComponent<EffectHelper>();
        helper.RootParticle = ps;
        helper.SetSortingOrder(100, 5);
        Runtime.Step(1.0 / 60);
        var image = Frame();
        Near(C(0, 255, 0), At(image, -0.7f, 0));            // over the red panel
        Near(C(51, 51, 255), At(image, 0.7f, 0));           // under the blue one
        Near(C(51, 51, 255), At(image, 0, 0));

        // A badge on the red panel's canvas, on a nested canvas of its own authored at order 1, straddling the blue
        // panel's edge; re-based with a group of 50 it draws at 151, then at 251.
        var badgeObject = new SceneObject("badge", true);
        badgeObject.Transform.SetParent(low.Transform, false);
        badgeObject.RectTransform.AnchoredPosition = new Vector2(-12, 0);
        badgeObject.RectTransform.SizeDelta = new Vector2(20, 12);
        badgeObject.AddComponent<Canvas>().SortingOrder = 1;
        var badge = new SceneObject("badge image", true);
        badge.Transform.SetParent(badgeObject.Transform, false);
        badge.RectTransform.SizeDelta = new Vector2(20, 12);
        badge.AddComponent<Image>().Color = Color.White;
        Runtime.Step(1.0 / 60);
        Near(C(0, 255, 0), At(Frame(), -0.55f, 0));       // part of the red panel's canvas: under the effect
        var canvasHelper = badgeObject.AddComponent<CanvasSortingOrderHelper>();
        canvasHelper.SetSortingOrder(100, 50);
        Runtime.Step(1.0 / 60);
        image = Frame();
        Near(C(255, 255, 255), At(image, -0.55f, 0));       // 151: above the effect…
        Near(C(51, 51, 255), At(image, -0.17f, 0));         // …under the blue panel
        canvasHelper.SetUIOrder(200);
        Runtime.Step(1.0 / 60);
        Near(C(255, 255, 255), At(Frame(), -0.17f, 0));     // 251: above everything
    }

    [Fact]
    public void A_ui_image_steps_through_a_sheet_of_solid_cells_on_its_own_material_copy()
    {
        var cam = Cam(Color.Black);
        var canvas = Panel(cam, 0, 0, Color.White, out var img);
        img.RectTransform.SizeDelta = new Vector2(64, 64);
        var tex = Sheet();
        img.Sprite = Sprite.Create(tex, new Rect(0, 0, 32, 16), new Vector2(0.5f, 0.5f));
        var anim = img.SceneObject.AddComponent<UIImageSheetAnimation>();
        anim.sizeX = 4;
        anim.sizeY = 2;
        anim.timeMode = TimeType.FPS;
        anim.FPS = 10;
        Runtime.Step(0);                                    // starts
        Runtime.Step(0.05);                                 // cell 0 shown at time 0
        Near(cells[0], At(Frame(), 0, 0));
        for (int i = 0; i < 11; i++) Runtime.Step(0.05);    // 0.55 s: cell 5
        Near(cells[5], At(Frame(), 0, 0));
        Assert.NotSame(anim.mat, img.Material);
    }

    // A renderer that built nothing yet reports a box of no size at its object.
    static bool Built(ParticleSystemRenderer r) => r.Bounds.Size.SqrMagnitude > 0;

    [Fact]
    public void A_system_just_outside_the_view_builds_nothing_and_draws_once_moved_into_it()
    {
        Cam(Color.Black);
        var (_, r) = OneBigParticle(0.4f, Color.White, sheet: false);
        r.Transform.Position = new Vector3(1.3f, 0, 0);     // its quad spans x 1.1 to 1.5, past the edge at 1
        Near(C(0, 0, 0), At(Frame(), 0.95f, 0));
        Assert.False(Built(r));
        r.Transform.Position = new Vector3(0.5f, 0, 0);
        Near(C(255, 255, 255), At(Frame(), 0.5f, 0));
        Assert.True(Built(r));
    }

    [Theory]
    [InlineData("grown by its size curve")]   // 0.5 at birth, three times that half way through its life
    [InlineData("stretched by its speed")]    // 0.2 wide, its tail 1.4 long reaching back into the view
    public void A_particle_outside_the_view_whose_quad_reaches_into_it_draws(string how)
    {
        Cam(Color.Black);
        var (ps, r) = OneBigParticle(how == "stretched by its speed" ? 0.2f : 0.5f, Color.White, sheet: false, before: (ps, r) =>
        {
            if (how == "stretched by its speed")
            {
                ps.Main.StartSpeed = 10f;   // along the object's forward, turned to +x
                var turn = Quaternion.AngleAxis(90, Vector3.Up);
                r.Transform.Rotation = (turn * Vector3.Forward).X > 0 ? turn : Quaternion.Inverse(turn);
                r.RenderMode = ParticleSystemRenderMode.Stretch;
                r.VelocityScale = 0.1f;
                r.Transform.Position = new Vector3(1.3f, 0, 0);
            }
            else
            {
                // Both keys are 1; the slopes bulge the middle of the curve to 3.
                ps.Main.StartLifetime = 2f;
                ps.SizeOverLifetime.Enabled = true;
                ps.SizeOverLifetime.Size = new MinMaxCurve(1f, new AnimationCurve(new Keyframe(0, 1, 0, 8), new Keyframe(1, 1, -8, 0)));
                r.Transform.Position = new Vector3(1.5f, 0, 0);
            }
        });
        if (how == "grown by its size curve")
        {
            ps.Step(1f);                                   // half its life: 1.5 across, from x 0.75
            Near(C(255, 255, 255), At(Frame(), 0.85f, 0));
        }
        else Near(C(255, 255, 255), At(Frame(), 0.5f, 0));
        Assert.True(Built(r));
    }
}

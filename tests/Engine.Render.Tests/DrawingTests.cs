/*
 * Draws text labels, immediate labels, a line and an instanced mesh through the GL pipeline and
 * judges the frames by their pixels. The constructor starts a fresh engine on the shared window; a
 * test then builds a scene with the Scene helpers, renders it with Frame, and samples points with
 * At or counts matching pixels with Count. Row 0 is the bottom of the image, and world -1 to 1
 * spans its 64 pixels, so one world unit is 32 pixels.
 */
using Xunit;
using static Engine.Render.Tests.Scene;

namespace Engine.Render.Tests;

/// <summary>Labels, lines and instanced draws, in real frames.</summary>
[Collection("gpu")]
public sealed class DrawingTests : IDisposable
{
    public DrawingTests(Gpu gpu) => gpu.Start();

    /// <summary>
    /// xUnit makes a new instance for a test and disposes it afterwards, so a temporary render
    /// texture left unreleased fails the very test that leaked it.
    /// </summary>
    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

    /// <summary>
    /// The box is half open: 0, 32, 32, 64 covers columns 0 to 31 and rows 32 to 63.
    /// </summary>
    static int Count(Texture2D image, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(image.GetPixel32(x, y))) n++;
        return n;
    }

    /// <summary>
    /// All three channels must pass, so white text counts while a pure blue quad or a half-blue
    /// background does not.
    /// </summary>
    static bool Bright(Color32 c) => c.R > 128 && c.G > 128 && c.B > 128;

    [Fact]
    public void A_label_draws_in_its_sorted_place_upright_where_its_object_is()
    {
        Cam(Color.Black);
        var go = new SceneObject("label");
        go.Transform.LocalPosition = new Vector3(-0.5f, 0.5f, 0);
        var label = go.AddComponent<TextLabel>();
        label.Text = "TTTT";
        label.FontSize = 0.4f;
        label.SortingOrder = 1;
        var image = Frame();
        // The text sits in the top-left quarter, around its anchor, and nowhere else.
        Assert.True(Count(image, 0, 32, 32, 64, Bright) > 20);
        Assert.Equal(0, Count(image, 0, 0, 64, 28, Bright));
        Assert.Equal(0, Count(image, 40, 0, 64, 64, Bright));
        // "T" is wide at the top: upright text has more lit pixels in its upper rows than its lower.
        int upper = Count(image, 0, 49, 32, 54, Bright), lower = Count(image, 0, 42, 32, 47, Bright);
        Assert.True(upper > lower, $"upper {upper}, lower {lower}");

        // A quad at a higher order covers it.
        Quad(SpriteRendererBase.DefaultMaterial, -0.5f, 0.5f, 1, 1, order: 2, color: Color.Blue);
        // The quad spans exactly the 32 by 32 pixels counted here, so one bright pixel would mean
        // the label drew above it.
        Assert.Equal(0, Count(Frame(), 0, 32, 32, 64, Bright));
    }

    sealed class Gui : Behaviour, IImmediateGui
    {
        public void OnGUI() => ImmediateGui.Label(new Rect(0, 32, 64, 32), "HHHH", 20, Color.White);
    }

    [Fact]
    public void Immediate_labels_draw_over_every_camera()
    {
        Cam(Color.Black);
        Quad(SpriteRendererBase.DefaultMaterial, 0, 0, 2, 2, order: 30000, color: new Color(0, 0, 0.5f));
        var gui = new SceneObject("gui").AddComponent<Gui>();
        ImmediateGui.Register(gui);
        var image = Frame();
        Assert.True(Count(image, 0, 32, 64, 64, Bright) > 20);
        Assert.Equal(0, Count(image, 0, 0, 64, 30, Bright));
        ImmediateGui.Unregister(gui);
        // The component still lives on its object; only its registration is gone, and that alone
        // must stop the drawing.
        Assert.Equal(0, Count(Frame(), 0, 0, 64, 64, Bright));
    }

    [Fact]
    public void A_line_draws_a_ribbon_of_its_width_along_its_points()
    {
        Cam(Color.Black);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-1, -0.5f, 0), new Vector3(1, -0.5f, 0) });
        line.StartWidth = line.EndWidth = 0.25f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        var image = Frame();
        Near(C(255, 0, 0), At(image, -0.97f, -0.5f), 12);
        Near(C(0, 0, 255), At(image, 0.97f, -0.5f), 12);
        Near(C(0, 0, 0), At(image, 0, -0.2f));
        Near(C(0, 0, 0), At(image, 0, 0.5f));
        // Eight pixels across the quarter-unit ribbon, every column of it.
        Assert.Equal(64 * 8, Count(image, 0, 0, 64, 64, c => c.R + c.B > 200));
    }

    [Fact]
    public void An_instanced_draw_puts_the_mesh_at_every_matrix_with_its_block()
    {
        Cam(Color.Black);
        var mesh = MaterialAndOrderTests.QuadMesh();
        var material = new Material(Shader.Find("Engine/Unlit"));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Green);
        var list = new InstanceList();
        list.Add(Matrix4x4.TRS(new Vector3(-0.5f, -0.5f, 0), Quaternion.Identity, new Vector3(0.4f, 0.4f, 1)));
        list.Add(Matrix4x4.TRS(new Vector3(0.5f, 0.5f, 0), Quaternion.Identity, new Vector3(0.4f, 0.4f, 1)));
        // Only the block names green, so a green pixel proves that it reached the draw. The scaled
        // quads reach 0.2 units from their centres, which leaves the middle and the other corners
        // black.
        Graphics.DrawMeshInstanced(mesh, 0, material, list.Matrices, list.Count, block);
        var image = Frame();
        Near(C(0, 255, 0), At(image, -0.5f, -0.5f));
        Near(C(0, 255, 0), At(image, 0.5f, 0.5f));
        Near(C(0, 0, 0), At(image, 0.5f, -0.5f));
        Near(C(0, 0, 0), At(image, 0, 0));
        Assert.True(Graphics.SupportsInstancing);
        // Queued draws last one frame.
        Runtime.Step(1 / 60.0);
        Near(C(0, 0, 0), At(Frame(), -0.5f, -0.5f));
    }
}

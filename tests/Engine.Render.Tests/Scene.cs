/*
 * Builds the small scenes the pixel tests share and reads their results. Cam and Quad add objects
 * to the running engine, so Gpu.Start must come first; Frame then renders what is there, and At
 * turns a world point into a pixel that Near compares. At maps -1 to column 0 and truncates, so
 * -0.5 gives column 16 of 64, while exactly 1 would fall one past the edge.
 */
namespace Engine.Render.Tests;

/// <summary>Small scenes for pixel tests: an orthographic camera over [-1, 1] on both axes and quads in it.</summary>
internal static class Scene
{
    public const int Size = 64;

    public static Camera Cam(Color background, float depth = 0, string name = "Camera")
    {
        var go = new SceneObject(name);
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 1;
        cam.BackgroundColor = background;
        // Cameras draw in ascending depth, which tests with several cameras rely on.
        cam.Depth = depth;
        return cam;
    }

    public static QuadRenderer Quad(Material material, float x, float y, float w, float h, float z = 0, int order = 0, Color? color = null)
    {
        var go = new SceneObject("Quad");
        go.Transform.LocalPosition = new Vector3(x, y, z);
        var q = go.AddComponent<QuadRenderer>();
        q.Size = new Vector2(w, h);
        q.SharedMaterial = material;
        q.SortingOrder = order;
        // Without a colour the renderer keeps its own default.
        if (color is { } c) q.Color = c;
        return q;
    }

    /// <summary>
    /// A null result becomes an exception here, so a typing error in a shader fails at once and not
    /// later as a wrong pixel.
    /// </summary>
    public static Shader Parse(string text) => ShaderLibrary.LoadText(text, "test") ?? throw new InvalidOperationException("test shader did not parse");

    /// <summary>A one-pass shader whose fragment body is given; the state lines go before the bodies.</summary>
    public static Shader Make(string name, string state, string fragment, string queue = "Transparent", string properties = "") =>
        Parse($@"name {name}
queue {queue}
{properties}
[pass P]
{state}
[vertex]
out vec4 v_color;
out vec4 v_uv;
void main() {{ v_color = COLOR; v_uv = TEXCOORD0; gl_Position = ObjectToClipPos(POSITION); }}
[fragment]
in vec4 v_color;
in vec4 v_uv;
{fragment}
");

    public static Texture2D Frame() => FrameCapture.RenderFrame(Size, Size);

    /// <summary>The pixel at world point (x, y) of the standard camera.</summary>
    public static Color32 At(Texture2D image, float x, float y) =>
        image.GetPixel32((int)((x + 1f) * 0.5f * image.Width), (int)((y + 1f) * 0.5f * image.Height));

    public static void Near(Color32 expected, Color32 actual, int tolerance = 3)
    {
        // Byte differences are computed as int and cannot wrap. Alpha is compared too, so a caller
        // that doesn't care about it must level it first.
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                  Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Xunit.Assert.True(ok, $"expected {expected}, got {actual}");
    }

    public static Color32 C(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);
}

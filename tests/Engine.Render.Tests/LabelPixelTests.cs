using Engine.Text.Tests;
using Xunit;
using static Engine.Render.Tests.Scene;

namespace Engine.Render.Tests;

/// <summary>
/// Labels drawn by the real pipeline with the test face installed as the default font: what shows is the text
/// engine's glyph boxes (inked but for one column at each side), where the label's rect and alignment put them.
/// </summary>
[Collection("gpu")]
public sealed class LabelPixelTests : IDisposable
{
    readonly Func<Font> savedFactory;

    public LabelPixelTests(Gpu gpu)
    {
        gpu.Start();
        savedFactory = Font.DefaultFactory;
        Font.Default = new Font("test", new TestFontSource());
    }

    public void Dispose()
    {
        Font.Default = null;
        Font.DefaultFactory = savedFactory;
        Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);
    }

    sealed class Gui : IImmediateGui
    {
        public readonly List<(Rect Rect, string Text, float Size, Vector2 Alignment)> Labels = new();

        public void OnGUI()
        {
            foreach (var l in Labels) ImmediateGui.Label(l.Rect, l.Text, l.Size, Color.White, l.Alignment);
        }
    }

    // One row of the frame, '#' where it is lit.
    static string Row(Texture2D image, int y) =>
        new(Enumerable.Range(0, image.Width).Select(x => image.GetPixel32(x, y).R > 128 ? '#' : '.').ToArray());

    static Texture2D Draw(Gui gui)
    {
        Cam(Color.Black);
        ImmediateGui.Register(gui);
        try { return Frame(); }
        finally { ImmediateGui.Unregister(gui); }
    }

    // The row a 64-pixel frame shows for glyph boxes of size 16 starting at these columns (-1 for none).
    static string Boxes(params int[] starts)
    {
        var row = Enumerable.Repeat('.', Size).ToArray();
        foreach (int s in starts)
            for (int x = s + 1; x < s + 7 && s >= 0; x++) row[x] = '#';
        return new string(row);
    }

    // At size 16 a glyph advances 8 pixels and stands 13 high on its baseline, 12.8 below the line's top.
    [Theory]
    [InlineData("ab", 0f, 1f, 58, new[] { 0, 8 })]
    [InlineData("ab", 1f, 1f, 58, new[] { 48, 56 })]
    [InlineData("ab", 0.5f, 0.5f, 32, new[] { 24, 32 })]
    [InlineData("ab", 0f, 0f, 10, new[] { 0, 8 })]
    [InlineData("ab", 0f, 0f, 20, new[] { -1 })]
    // Each line is aligned on its own: the short second line ends where the first does.
    [InlineData("ab\nc", 1f, 1f, 58, new[] { 48, 56 })]
    [InlineData("ab\nc", 1f, 1f, 42, new[] { 56 })]
    // Text is shown as it stands: a tag is characters, not bold.
    [InlineData("<b>", 0f, 1f, 58, new[] { 0, 8, 16 })]
    public void An_immediate_label_draws_the_text_engines_glyphs_where_its_alignment_puts_them(string text, float ax, float ay, int row, int[] boxes)
    {
        var gui = new Gui();
        gui.Labels.Add((new Rect(0, 0, 64, 64), text, 16, new Vector2(ax, ay)));
        Assert.Equal(Boxes(boxes), Row(Draw(gui), row));
    }

    [Fact]
    public void A_label_that_grows_the_atlas_leaves_the_labels_before_it_drawn_right_in_the_same_frame()
    {
        var gui = new Gui();
        gui.Labels.Add((new Rect(0, 0, 64, 64), "ab", 16, new Vector2(0, 1)));
        // Off screen, and big enough that its glyphs make the atlas grow twice.
        gui.Labels.Add((new Rect(1000, 1000, 64, 64), "cdefghijkl", 200, new Vector2(0, 1)));
        int before = Font.Default.Atlas.RebuildCount;
        var image = Draw(gui);
        Assert.True(Font.Default.Atlas.RebuildCount > before);
        Assert.Equal(Boxes(0, 8), Row(image, 58));
    }

    [Fact]
    public void A_text_label_draws_the_glyphs_upright_at_its_object_on_whole_pixels()
    {
        Cam(Color.Black);
        var go = new SceneObject("label");
        // Half a pixel off the grid: the glyphs still land on whole pixels.
        go.Transform.LocalPosition = new Vector3(0.5f / 32, 0, 0);
        var label = go.AddComponent<TextLabel>();
        label.Text = "ab";
        label.FontSize = 0.5f;
        label.Alignment = 0;
        var image = Frame();
        // Half a line above and below the anchor at (32, 32): the boxes stand from 27.2 to 40.2.
        Assert.Equal(Boxes(32, 40), Row(image, 33));
        Assert.Equal(Boxes(-1), Row(image, 26));
        Assert.Equal(Boxes(-1), Row(image, 41));
    }
}

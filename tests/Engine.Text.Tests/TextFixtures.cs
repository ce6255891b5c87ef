/*
 * Shared helpers that give the layout tests one font, one set of settings and tolerant
 * comparisons, so expected positions can be worked out by hand.
 */
using Xunit;

namespace Engine.Text.Tests;

/// <summary>The test font at size 20: advance 10, ascent 16, descent 4, line height 20.</summary>
static class TextFixtures
{
    public static Font TestFont(params IFontSource[] fallbacks) => new("test", new TestFontSource(), fallbacks);

    /// <summary>
    /// With the pivot at (0, 1) the rectangle runs from 0 to width and from -height up to 0.
    /// </summary>
    public static TextGenerationSettings Settings(Font font, float width = 100, float height = 100, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        Font = font,
        FontSize = 20,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0, 1),
        TextAnchor = anchor,
        Color = Color.White,
    };

    /// <summary>
    /// Characters inside tags have no quad, so the index counts quads.
    /// </summary>
    public static Vector3 Corner(TextGenerator g, int character, int corner) => g.Verts[character * 4 + corner].Position;

    public static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");
}

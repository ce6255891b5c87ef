/*
 * Checks the helpers that read, clear and extend a font asset's character table. Reading a missing
 * character or adding one twice throws, and a replaced entry must reach the text mesh.
 */
using Engine;
using Xunit;

namespace TQ.Text.Tests;

public class FontTableHelperTests
{
    [Fact]
    public void ReadClearAndAddTheCharacterTable()
    {
        var asset = new SdfFontAsset("sdf", new TestFontSource());
        Assert.True(asset.TryGetCharacter('a', out var a));
        Assert.Same(a, asset.GetTMPCharacter('a'));
        Assert.Throws<KeyNotFoundException>(() => asset.GetTMPCharacter('z'));
        Assert.Throws<ArgumentException>(() => asset.AddTMPCharacter('a', a));

        asset.ClearTMPCharacter();
        Assert.Empty(asset.CharacterLookupTable);
        // "b" drawn with the glyph of "a": texts then show that glyph for it.
        asset.AddTMPCharacter('b', new SdfCharacter('b', a.Glyph));
        var text = new SdfText { Font = asset, FontSize = 48, Text = "b" };
        text.ForceMeshUpdate();
        Assert.Same(a.Glyph, asset.GetTMPCharacter('b').Glyph);
        // The first vertex must sample the atlas at the glyph of 'a', although the text says "b".
        Assert.Equal(asset.Atlas.UvOf(a.Glyph.Rect).X, text.TextInfo.MeshInfo[0].Uvs0[0].X);
    }
}

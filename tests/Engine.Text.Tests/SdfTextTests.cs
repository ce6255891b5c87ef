/*
 * Tests the signed-distance text below the component level: the field generator by itself, then
 * SdfText's layout, tag handling, meshes and change tracking. Setters only mark the text as
 * changed through HavePropertiesChanged; ForceMeshUpdate does the layout and fills TextInfo, so it
 * has to run before positions or vertices are read.
 */
using Xunit;
using static Engine.Text.Tests.TextFixtures;

namespace Engine.Text.Tests;

public class SdfTextTests
{
    // The test font at the asset's 48-point sampling size: advance 24, ascent 38.4, descent 9.6.
    static SdfFontAsset Asset() => new("sdf test", new TestFontSource());

    /// <summary>
    /// Returns a text that is already laid out, with the top left of its rectangle at the origin.
    /// Each call makes its own font asset.
    /// </summary>
    static SdfText Text(string s, float width = 400, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var t = new SdfText { Font = Asset(), FontSize = 48, Size = new Vector2(width, 200), Pivot = new Vector2(0, 1), Alignment = anchor };
        t.SetText(s);
        t.ForceMeshUpdate();
        return t;
    }

    [Fact]
    public void TheFieldIsHalfOnTheOutlineAndRampsAcrossIt()
    {
        var square = new GlyphBitmap();
        square.Resize(40, 40);
        square.Coverage.Fill(255);
        var field = new GlyphBitmap();
        new SdfGenerator().Generate(square, 4, 4, field);
        Assert.Equal(18, field.Width);      // 10 field pixels of ink and 4 of padding on each side
        // The centre lies deep inside the square and saturates, while column 0 is the outer edge
        // of the padding.
        Assert.Equal(255, field[9, 9]);
        Assert.True(field[0, 9] < 20);
        // Across the left edge (between field columns 3 and 4) the value climbs through one half.
        Assert.True(field[3, 9] < 128 && field[4, 9] > 128, $"{field[3, 9]} {field[4, 9]}");
        // The outline falls midway between the two columns, so their mean must lie near 128, with
        // 10 either way for rounding.
        Assert.InRange((field[3, 9] + field[4, 9]) / 2, 118, 138);
        for (int x = 0; x < 9; x++) Assert.True(field[x, 9] <= field[x + 1, 9]);
    }

    [Fact]
    public void CharactersSkipTagsAndOnlyVisibleOnesHaveVertices()
    {
        var sprites = new SdfSpriteAsset("digits", new Texture2D(64, 32), 48);
        sprites.Add(new AtlasRect(0, 0, 32, 32));
        var t = new SdfText { Font = Asset(), FontSize = 48, SpriteAsset = sprites, Size = new Vector2(400, 200), Pivot = new Vector2(0, 1) };
        t.SetText("<b>a</b> <color=red>b</color><sprite=0><sprite=7>");
        t.ForceMeshUpdate();
        var info = t.TextInfo;
        // Three characters, one sprite and the ten characters of the unknown tag: 3 + 1 + 10 = 14.
        Assert.Equal(14, info.CharacterCount);                    // a, space, b, sprite 0, and "<sprite=7>" as text: there is no sprite 7
        Assert.Equal('<', info.CharacterInfo[4].Character);
        Assert.Equal("ab", new string(new[] { info.CharacterInfo[0].Character, info.CharacterInfo[2].Character }));
        Assert.False(info.CharacterInfo[1].IsVisible);
        // The space takes an index in CharacterInfo but no vertices, so "b" follows "a" directly
        // at vertex 4.
        Assert.Equal(4, info.CharacterInfo[2].VertexIndex);
        // Sprites go to a second mesh with its own material, where vertex indices start again at
        // 0.
        Assert.Equal(1, info.CharacterInfo[3].MaterialReferenceIndex);
        Assert.Equal(0, info.CharacterInfo[3].VertexIndex);
        // "a", "b" and the ten characters of the unknown tag: 12 x 4.
        Assert.Equal(48, info.MeshInfo[0].VertexCount);
        Assert.Equal(4, info.MeshInfo[1].VertexCount);
        Assert.Equal(new Color32(255, 0, 0, 255), info.MeshInfo[0].Colors32[4]);
        Assert.Equal(SdfText.BoldDilate, info.MeshInfo[0].Uvs2[0].X);
        Assert.Equal(48, info.MeshInfo[0].Mesh.VertexCount);
    }

    [Fact]
    public void PlacesCharactersOnBaselinesAndWraps()
    {
        // "aa" takes 48 of the 60 units and a second word would end at 120, so the line breaks at
        // the space. The space keeps index 2 and the second line starts at index 3.
        var t = Text("aa aa", 60);
        var info = t.TextInfo;
        Assert.Equal(2, info.LineCount);
        Near(-38.4f, info.CharacterInfo[0].BaseLine);
        Near(-86.4f, info.CharacterInfo[3].BaseLine);             // one line height (48) lower
        Near(24f, info.CharacterInfo[1].Origin);
        Near(0f, info.CharacterInfo[3].Origin);
        // The quad carries the field's padding: 6 on each side at size 48.
        Near(-6f, info.CharacterInfo[0].BottomLeft.X);
        Near(30f, info.CharacterInfo[0].TopRight.X);
        Near(-44.4f, info.CharacterInfo[0].BottomLeft.Y);
        // The preferred width ignores wrapping: 5 x 24. The bounds below cover the wrapped quads
        // instead, 48 wide plus 6 of padding at each side.
        Near(120f, t.PreferredWidth);
        Near(-6f, t.Bounds.Min.X);
        Near(54f, t.Bounds.Max.X);
    }

    [Fact]
    public void SizeScalesTheLayoutAndAlignmentMovesIt()
    {
        var t = Text("ab", 200, TextAnchor.UpperCenter);
        Near(76f, t.TextInfo.CharacterInfo[0].Origin);            // (200 - 48) / 2
        t.FontSize = 24;
        Assert.True(t.HavePropertiesChanged);
        t.ForceMeshUpdate();
        // At size 24 the two advances total 24, so the start is (200 - 24) / 2.
        Near(88f, t.TextInfo.CharacterInfo[0].Origin);
        Near(12f, t.TextInfo.CharacterInfo[1].Origin - t.TextInfo.CharacterInfo[0].Origin);
        // The second component holds the scale against the sampling size, 24 / 48.
        Assert.Equal(0.5f, t.TextInfo.MeshInfo[0].Uvs2[0].Y);
    }

    [Fact]
    public void ACharacterBufferUpdatesWithoutAllocating()
    {
        var t = new SdfText { Font = Asset(), FontSize = 36 };
        var buffer = new char[32];
        buffer[0] = '+';
        // Finds the highest power of ten first and writes digits from the left: for 7919, p stops
        // at 1000. Dividing n instead of multiplying p further keeps p from overflowing, and n = 0
        // leaves p at 1 and writes "0". Slot 0 keeps its plus sign.
        void Show(long n)
        {
            int k = 1;
            long p = 1;
            while (n / p > 9) p *= 10;
            for (; p > 0; p /= 10) buffer[k++] = (char)('0' + n / p % 10);
            buffer[k++] = 'm';
            t.SetCharArray(buffer, 0, k);
            t.ForceMeshUpdate();
        }
        for (int i = 0; i < 20; i++) Show(i * 7919L);            // every digit is in the atlas, every array has grown
        Assert.Equal("+" + 19 * 7919 + "m", t.Text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Show(123456 + i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // A plus sign, six digits and "m".
        Assert.Equal(8, t.TextInfo.CharacterCount);
    }

    [Fact]
    public void UnchangedInputLeavesTheFlagClear()
    {
        var t = Text("abc");
        Assert.False(t.HavePropertiesChanged);
        // Setting equal content must not mark the text as changed, even from another buffer: one
        // past the start of "xabcx", three characters are "abc" again.
        t.SetText("abc");
        t.SetCharArray("xabcx".ToCharArray(), 1, 3);
        t.FontSize = 48;
        Assert.False(t.HavePropertiesChanged);
        t.SetCharArray("abd".ToCharArray(), 0, 3);
        Assert.True(t.HavePropertiesChanged);
        Assert.Equal("abd", t.Text);
        t.SetCharArray("abd".ToCharArray(), 2, 99);               // clamped to the buffer
        Assert.Equal("d", t.Text);
    }
}

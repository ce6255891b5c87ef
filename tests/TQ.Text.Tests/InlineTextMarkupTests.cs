/*
 * Checks how InlineText turns raw chat markup into shown text, emoji records and link records, and
 * how its helpers measure, cut and split a message. Chat makes the component without a canvas, and
 * assigning text converts at once, so no frames are needed. Chat must run first because it starts
 * the root, whose pools supply the records. A test that needs other pictures registers its own
 * callback over the one Chat set.
 */
using Engine;
using Xunit;

namespace TQ.Text.Tests;

public class InlineTextMarkupTests
{
    static InlineText Chat(int emojiSize = 24, params string[] hidden)
    {
        TextFixture.StartRoot();
        var t = new InlineText();
        t.SetEmojiSize(emojiSize);
        t.AddLuaGetEmojiUVs((a, b) => a == 9 ? null : TextFixture.Sheet(a, b));
        // The strings in hidden are those the conversion leaves out when it counts vertices.
        t.AddLuaGetNotCalVerticeStr(() => hidden.ToList());
        return t;
    }

    /// <summary>
    /// StartIndex is four vertices for each visible character before the emoji, so
    /// "&lt;b&gt;x&lt;/b&gt;" counts as one when its tags are hidden. StartStrIndex counts from 1
    /// and takes an earlier emoji as one character, so a second emoji directly after the first has
    /// 4 after 3. StartTrueStrIndex is the position in the raw text: 2, then 2 + 12 = 14.
    /// </summary>
    [Theory]
    [InlineData("hi[#emoji1_2#]", "hi<quad size=24 width=1 />", 0, 8, 3, 12, 2)]
    [InlineData("hi[#emoji1_2#][#emoji3_4#]", "hi<quad size=24 width=1 /><quad size=24 width=1 />", 1, 12, 4, 12, 14)]
    [InlineData("hi[1#emoji1_2#]", "hi<quad size=24 width=1 />", 0, 8, 3, 13, 2)]
    [InlineData("<b>x</b>[#emoji1_2#]", "<b>x</b><quad size=24 width=1 />", 0, 4, 9, 12, 8)]
    // After a link both its colour tags are discounted, so the emoji still finds its own quad.
    [InlineData("[0#emoji7_99#]a[#emoji1_2#]", "<color=blue>[7]</color>a<quad size=24 width=1 />", 0, 16, 16, 12, 15)]
    public void EmojisBecomePlaceholdersWithTheirRecords(string raw, string shown, int record, int startIndex, int startStrIndex, int length, int trueIndex)
    {
        var t = Chat(24, "<b>", "</b>");
        t.text = raw;
        Assert.Equal(shown, t.text);
        var e = t.emojiInfos[record];
        Assert.Equal((startIndex, startStrIndex, length, trueIndex), (e.StartIndex, e.StartStrIndex, e.Length, e.StartTrueStrIndex));
        if (record == 0) Assert.Equal(new Vector2(1 / 16f, 3 / 16f), e.UVs[0]);
    }

    /// <summary>
    /// A number of zero before the '#' makes a link, while none or 1 makes an emoji. EndIndex is
    /// the last vertex, inclusive: "[7]" after two characters covers 8 to 19, and "[12]" at the
    /// start covers 0 to 15.
    /// </summary>
    [Theory]
    [InlineData("go[0#emoji7_99#]", "go<color=blue>[7]</color>", 8, 19, "7", "99")]
    [InlineData("[00#emoji12_5#]", "<color=blue>[12]</color>", 0, 15, "12", "5")]
    [InlineData("[#emoji1_2#]x[0#emoji7_99#]", "<quad size=24 width=1 />x<color=blue>[7]</color>", 8, 19, "7", "99")]
    public void LinksShowABlueNumberAndKeepTheirValue(string raw, string shown, int start, int end, string name, string value)
    {
        var t = Chat();
        // A request for sheet 7 would mean that the link was treated as a picture.
        bool asked = false;
        t.AddLuaGetEmojiUVs((a, b) => { asked |= a == 7; return TextFixture.Sheet(a, b); });
        t.text = raw;
        Assert.Equal(shown, t.text);
        var link = Assert.Single(t.hrefInfos);
        Assert.Equal((0, start, end, name, value), (link.Id, link.StartIndex, link.EndIndex, link.Name, link.HrefValue));
        Assert.False(asked);
    }

    [Theory]
    [InlineData("[#emoji9_9#]", "没有图片")]                                   // the callback has no picture
    [InlineData("a[#emoji99999999999_1#]", "a number too large")]
    [InlineData("[99999999999#emoji1_1#]", "a number too large")]
    [InlineData("[#emoji١٢_3#]", null)]                                          // Arabic-Indic digits are not markup at all
    public void UnusableMarkupStaysAsTextAndLogsOnce(string raw, string logged)
    {
        var t = Chat();
        t.text = raw;
        Assert.Equal(raw, t.text);
        Assert.Empty(t.emojiInfos);
        Assert.Empty(t.hrefInfos);
        if (logged is null) Assert.Empty(TextFixture.Errors);
        else Assert.Contains(TextFixture.Errors, e => e.Contains(logged));
        Assert.True(TextFixture.Errors.Count <= 1);
    }

    [Fact]
    public void AShortPictureListOrAFailingCallbackIsNoPicture()
    {
        var t = Chat();
        // Three numbers are too few for four corners, and the other answer throws. Neither may
        // escape the setter, and the two failures in one message share a single log entry.
        t.AddLuaGetEmojiUVs((a, b) => a == 1 ? new List<float> { 0, 0, 1 } : throw new InvalidOperationException("script error"));
        t.text = "[#emoji1_1#][#emoji2_2#]";
        Assert.Equal("[#emoji1_1#][#emoji2_2#]", t.text);
        Assert.Single(TextFixture.Errors);
    }

    [Fact]
    public void ConvertsOnChangeAndAlwaysForEmpty()
    {
        var t = Chat();
        int calls = 0;
        t.AddLuaGetEmojiUVs((a, b) => { calls++; return TextFixture.Sheet(a, b); });
        t.text = "[#emoji1_2#]";
        t.text = "[#emoji1_2#]";
        Assert.Equal(1, calls);
        t.SetEmojiSize(30);
        // Changing the size does not convert again: the shown text keeps 24 until a new text is
        // assigned.
        Assert.Equal("<quad size=24 width=1 />", t.text);
        t.text = "";
        Assert.Empty(t.emojiInfos);
        t.text = "";
        Assert.Equal("", t.text);
        // The empty text in between makes this a change, so the same raw string is converted
        // again, now with 30.
        t.text = "[#emoji1_2#]";
        Assert.Equal("<quad size=30 width=1 />", t.text);
    }

    [Fact]
    public void RecordsGoBackToTheirPools()
    {
        var t = Chat();
        var pools = MonoSingleton<TQMain>.Instance.PoolMgr;
        pools.GetClassPool<EmojiInfo>(100).Clear();   // the pools are first in, first out: start them empty
        pools.GetClassPool<HrefInfo>(100).Clear();
        t.text = "[#emoji1_2#][0#emoji1_2#]";
        var e = t.emojiInfos[0];
        var h = t.hrefInfos[0];
        t.text = "[#emoji3_4#][0#emoji5_6#]";
        // The old records go back to the pools before the new ones are taken, so the same objects
        // return with new content. A record kept across a change of text therefore describes the
        // new message.
        Assert.Same(e, t.emojiInfos[0]);
        Assert.Same(h, t.hrefInfos[0]);
        Assert.Equal("6", h.HrefValue);
    }

    /// <summary>
    /// An emoji counts as one character, so the length is 5 and a cut at 3 keeps the whole tag. A
    /// negative length leaves only the dots, and one of 5 or more returns the text unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1, "...")]
    [InlineData(2, "ab...")]
    [InlineData(3, "ab[#emoji1_2#]...")]
    [InlineData(4, "ab[#emoji1_2#]c...")]
    [InlineData(5, "ab[#emoji1_2#]cd")]
    [InlineData(16, "ab[#emoji1_2#]cd")]
    public void FilterStrNeverCutsAnEmoji(int length, string expected)
    {
        var t = Chat();
        t.text = "ab[#emoji1_2#]cd";
        Assert.Equal(5, t.GetTrueLength());
        Assert.Equal(expected, t.FilterStr(length));
    }

    /// <summary>
    /// A link counts with all 14 of its raw characters and can be cut in the middle; the emoji adds
    /// one, so 15 is already the whole message.
    /// </summary>
    [Theory]
    [InlineData(25, "[0#emoji7_99#][#emoji1_2#]")]
    [InlineData(2, "[0...")]
    [InlineData(15, "[0#emoji7_99#][#emoji1_2#]")]
    public void FilterStrAfterALinkStaysInsideTheText(int length, string expected)
    {
        var t = Chat();
        t.text = "[0#emoji7_99#][#emoji1_2#]";
        Assert.Equal(expected, t.FilterStr(length));
    }

    /// <summary>
    /// An empty message has no emoji and so does not count as emoji only.
    /// </summary>
    [Theory]
    [InlineData("[#emoji1_2#][#emoji3_4#]", true)]
    [InlineData("a[#emoji1_2#]", false)]
    [InlineData("[#emoji1_2#]a[#emoji3_4#]", false)]
    [InlineData("", false)]
    public void OnlyEmoji(string raw, bool only)
    {
        var t = Chat();
        t.text = raw;
        Assert.Equal(only, t.IsOnlyEmoji());
    }

    /// <summary>
    /// Each run of plain text becomes "#&amp;&amp;&amp;#" in the template and one entry in the
    /// list, in order, while emoji tags stay as they are.
    /// </summary>
    [Theory]
    [InlineData("hi[#emoji1_2#]yo", "#&&&#[#emoji1_2#]#&&&#", "hi", "yo")]
    [InlineData("[#emoji1_2#]", "[#emoji1_2#]")]
    [InlineData("hello", "#&&&#", "hello")]
    [InlineData("[#emoji1_2#]a[#emoji3_4#]", "[#emoji1_2#]#&&&#[#emoji3_4#]", "a")]
    public void TranslatePiecesAndTemplate(string raw, string template, params string[] pieces)
    {
        var t = Chat();
        t.text = raw;
        var list = t.GetTranslateStr(out var format);
        Assert.Equal(template, format);
        Assert.Equal(pieces, list);
    }
}

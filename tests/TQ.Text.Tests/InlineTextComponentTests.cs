/*
 * Follows InlineText through whole frames: text conversion, the text mesh, the child graphic that
 * draws the emojis, link boxes with their underlines, and taps. Chat builds the component with its
 * callbacks, Frames advances the engine, and Mesh reads back what a graphic drew. The emoji child
 * lags one frame behind the text, so a test runs one frame to see the text and another to see its
 * pictures. Mesh refills a shared list, so its result lasts only until the next call.
 */
using Engine;
using Xunit;
using static TQ.Text.Tests.TextFixture;

namespace TQ.Text.Tests;

/// <summary>
/// The chat component on a real canvas with the test font (size 20: advance 10, ascent 16, line height 20),
/// its text rectangle's top-left corner at the screen's centre (400, 300).
/// </summary>
public class InlineTextComponentTests
{
    static readonly List<UIVertex> verts = new();

    static InlineText Chat(float w, float h, int size = 20, Func<Texture2D> texture = null)
    {
        StartRoot();
        var canvas = Overlay();
        var rt = Rect(canvas.Transform, w, h, "chat");
        var chat = rt.SceneObject.AddComponent<InlineText>();
        chat.Font = new Font("test", new TestFontSource());
        chat.FontSize = size;
        chat.Alignment = TextAnchor.UpperLeft;
        // With the emoji size equal to the font size, a placeholder is one line high and two
        // characters wide.
        chat.SetEmojiSize(size);
        chat.AddLuaGetEmojiUVs(Sheet);
        chat.AddLuaGetNotCalVerticeStr(() => new List<string>());
        // Without a texture argument no callback is registered at all, which differs from one that
        // returns null.
        if (texture != null) chat.AddLuaSetMainTexture(texture);
        return chat;
    }

    static List<UIVertex> Mesh(Graphic g)
    {
        g.CanvasRenderer.GetVertices(verts);
        return verts;
    }

    [Fact]
    public void The_emoji_child_draws_the_picture_over_the_placeholder_one_frame_after_the_text()
    {
        var sheet = new Texture2D(16, 16);
        int asked = 0;
        var chat = Chat(200, 100, texture: () => { asked++; return sheet; });
        Assert.Equal(20f, chat.emojiSize);                       // the font size when created... then set the same
        Assert.Same(chat.Transform, chat.emojiGraphic.Transform.Parent);
        Assert.Equal("New Object", chat.emojiGraphic.SceneObject.Name);
        chat.text = "hi[#emoji1_2#]";
        Frames(1);
        // The text's mesh: the placeholder is the third quad, sampling the atlas's transparent corner.
        var text = Mesh(chat);
        var g = chat.CachedTextGenerator;
        var info = chat.emojiInfos[0];
        // The 'h' and 'i' before the placeholder take vertices 0 to 7, so its quad starts at 8.
        Assert.Equal(8, info.StartIndex);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(g.Verts[8 + k].Position, info.Corner[k]);
            Assert.Equal(Vector4.Zero, text[8 + k].Uv0);
        }
        // Two advances of 10 put the left edge at 20, and the size of 20 gives the rest: corner 0
        // is top left, corner 2 bottom right.
        Assert.Equal(new Vector3(20, 0, 0), info.Corner[0]);
        Assert.Equal(new Vector3(40, -20, 0), info.Corner[2]);
        // The corners are known by now, but the child gets its quads only in the deferred update
        // of the next frame.
        Assert.Equal(0, chat.emojiGraphic.CanvasRenderer.VertexCount);

        Frames(1);
        var emoji = Mesh(chat.emojiGraphic);
        Assert.Equal(4, emoji.Count);
        var uvs = Sheet(1, 2);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(info.Corner[k], emoji[k].Position);
            // The sheet callback returns a flat list with u and v alternating, two values for each
            // corner.
            Assert.Equal(new Vector4(uvs[2 * k], uvs[2 * k + 1], 0, 0), emoji[k].Uv0);
        }
        Assert.Same(sheet, chat.emojiGraphic.CanvasRenderer.Texture);
        Assert.Equal(1, asked);                                  // asked only while the child had no texture

        // A new texture shows at once with the quads it has.
        var other = new Texture2D(8, 8);
        chat.SetMainTexture(other);
        Frames(1);
        Assert.Same(other, chat.emojiGraphic.CanvasRenderer.Texture);
        Assert.Equal(4, Mesh(chat.emojiGraphic).Count);
    }

    [Fact]
    public void Without_a_texture_no_emoji_is_drawn_and_every_deferred_update_asks_again_enable_and_disable_queueing_one()
    {
        int asked = 0;
        var chat = Chat(200, 100, texture: () => { asked++; return null; });
        chat.text = "[#emoji1_2#]";
        Frames(2);
        Assert.Equal(2, asked);                                  // the one queued when enabled and the mesh pass's
        Assert.Equal(0, chat.emojiGraphic.CanvasRenderer.VertexCount);

        // Disabling queues one update, and as the child still has no texture that update calls the
        // callback again: 2 becomes 3.
        chat.Enabled = false;
        Frames(2);
        Assert.Equal(3, asked);
        chat.Enabled = true;                                     // queues one, and its mesh pass another
        Frames(2);
        Assert.Equal(5, asked);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    public void A_wrapped_link_gets_a_box_and_an_underline_per_line_and_a_tap_in_either_fires_once(int size)
    {
        // Four characters a line: "[123" and "45]".
        float a = size / 2f, line = size, ascent = 0.8f * size;
        // The rectangle is exactly four advances wide, so the seven shown characters "[12345]"
        // break after the fourth. At size 20 that is a width of 40 and an ascent of 16.
        var chat = Chat(4 * a, 100, size);
        var clicks = new List<string>();
        chat.OnHrefClick += (value, id) => clicks.Add(value + ":" + id);
        chat.text = "[0#emoji12345_99#]";
        Frames(1);

        var link = Assert.Single(chat.hrefInfos);
        Assert.Equal(2, link.Boxes.Count);
        // A box's Y is its lower edge. At size 20 the first is (0, -16) with 40 x 16, and the
        // second starts one line lower at (0, -36) with 30 x 16 for its three characters.
        Assert.Equal(new Rect(0, -ascent, 4 * a, ascent), link.Boxes[0]);
        Assert.Equal(new Rect(0, -line - ascent, 3 * a, ascent), link.Boxes[1]);
        var mesh = Mesh(chat);
        // Seven characters give 28 vertices, the colour tags none, and one underline quad per box
        // follows them; hence the offset of 28 below.
        Assert.Equal(7 * 4 + 2 * 4, mesh.Count);
        for (int b = 0; b < 2; b++)
        {
            var box = link.Boxes[b];
            var u = mesh.Skip(28 + 4 * b).Take(4).ToList();
            Assert.All(u, v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
            // The underline fills the lowest fifth of the size above the box's bottom edge: at
            // size 20 it runs from -12 down to -16.
            Assert.Equal(new Vector3(box.X, box.Y + 0.2f * size, 0), u[0].Position);
            Assert.Equal(new Vector3(box.XMax, box.Y, 0), u[2].Position);
            // The underscore's texels stretched over it.
            var g = chat.Font.GetGlyph('_', size);
            Assert.Equal(chat.Font.Atlas.UvOf(g.Place).X, u[0].Uv0.X, 5);
        }

        using var warnings = Log.Capture();
        // The first two taps land at mid-ascent in the first and second line. The third is at 3.5
        // advances, while the second box ends at 3.
        Tap(400 + a, 300 - ascent / 2);
        Tap(400 + a, 300 - line - ascent / 2);
        Tap(400 + 3.5f * a, 300 - line - ascent / 2);           // past the end of the second line's box
        Assert.Equal(new[] { "99:0", "99:0" }, clicks);
        // Each click that fires also logs one warning, so the tap that missed adds none.
        Assert.Equal(2, warnings.Lines.Count(l => l.Message == "点击超链接  id 0"));
    }

    /// <summary>
    /// Press and release are put in separate frames so that the input system sees both; the click
    /// comes with the release.
    /// </summary>
    static void Tap(float x, float y)
    {
        InputSystem.Scripted.TouchDown(0, x, y);
        Frames(1);
        InputSystem.Scripted.TouchUp(0);
        Frames(2);
    }

    [Fact]
    public void Of_two_links_whose_boxes_hold_the_point_only_the_first_fires()
    {
        var chat = Chat(400, 100);
        var clicks = new List<string>();
        chat.OnHrefClick += (value, id) => clicks.Add(value);
        chat.text = "[0#emoji1_11#] [0#emoji2_22#]";
        Frames(1);
        // The shown text is "[1] [2]", with boxes from 0 to 30 and from 40 to 70. Giving the
        // second link the first one's box makes both contain x = 15, where only the earlier link
        // may fire.
        chat.hrefInfos[1].Boxes.Add(chat.hrefInfos[0].Boxes[0]);
        chat.OnPointerClick(new PointerEventData { Position = new Vector2(400 + 15, 300 - 8) });
        Assert.Equal(new[] { "11" }, clicks);
        chat.OnPointerClick(new PointerEventData { Position = new Vector2(400 + 55, 300 - 8) });
        Assert.Equal(new[] { "11", "22" }, clicks);
    }

    [Fact]
    public void An_emoji_cut_off_by_the_overflow_is_not_drawn_at_a_pooled_records_old_corners()
    {
        // The height of 30 holds one line of 20 but not a second, which would end at 40.
        var chat = Chat(200, 30, texture: () => new Texture2D(4, 4));
        chat.text = "ab[#emoji1_2#]";
        Frames(2);
        Assert.NotEqual(Vector3.Zero, chat.emojiInfos[0].Corner[1]);

        // The same record comes back from the pool for an emoji on a second line the rectangle cuts off.
        chat.text = "ab\n[#emoji3_4#]";
        Frames(2);
        // A reused record must have its corners reset, or the new emoji would appear where the old
        // one was; with all corners at zero its quad has no area.
        Assert.All(chat.emojiInfos[0].Corner, c => Assert.Equal(Vector3.Zero, c));
        Assert.All(Mesh(chat.emojiGraphic), v => Assert.Equal(Vector3.Zero, v.Position));
    }

    /// <summary>
    /// Each character advances by 10: thirty need 300, capped at 200 when wrapping and then taking
    /// two lines of 20, while ten need 100 and stay below the cap.
    /// </summary>
    [Theory]
    [InlineData(30, HorizontalWrapMode.Wrap, 200f)]
    [InlineData(30, HorizontalWrapMode.Overflow, 300f)]
    [InlineData(10, HorizontalWrapMode.Wrap, 100f)]
    public void The_preferred_width_is_capped_at_the_rectangle_when_the_text_wraps(int chars, HorizontalWrapMode overflow, float expected)
    {
        var chat = Chat(200, 100);
        chat.HorizontalOverflow = overflow;
        chat.text = new string('a', chars);
        Assert.Equal(expected, chat.preferredWidth);
        Assert.Equal(chars > 20 && overflow == HorizontalWrapMode.Wrap ? 40f : 20f, chat.preferredHeight);
    }

    [Fact]
    public void Start_converts_the_raw_text_and_enabling_turns_rich_text_on()
    {
        StartRoot();
        var canvas = Overlay();
        var go = Rect(canvas.Transform, 200, 100).SceneObject;
        // The object is inactive while the component is added, so the fields set below are in
        // place before it is enabled.
        go.SetActive(false);
        var chat = go.AddComponent<InlineText>();
        chat.AddLuaGetEmojiUVs(Sheet);
        // Writing the field bypasses the property and its conversion, which leaves that work to
        // Start.
        chat._text = "x[#emoji1_2#]";
        chat.SupportRichText = false;
        go.SetActive(true);
        Assert.Equal(32f, chat.emojiSize);                      // the font size, once created
        // Start has not run yet, so the placeholder made in the first frame uses this size of 20.
        chat.SetEmojiSize(20);
        Assert.True(chat.SupportRichText);
        Frames(1);
        Assert.Equal("x<quad size=20 width=1 />", chat.text);
        Assert.Single(chat.emojiInfos);
    }

    [Fact]
    public void A_chat_line_made_while_a_scene_builds_converts_at_once_and_finds_the_systems_root()
    {
        Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        // The engine is started here by hand and not by StartRoot, and the new folder name keeps
        // runs from sharing saved data.
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = 800, ScreenHeight = 600,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-text-tests", Guid.NewGuid().ToString("N")) });
        InlineText chat = null;
        SceneManager.Register("chat scene", () =>
        {
            chat = Rect(Overlay().Transform, 200, 100).SceneObject.AddComponent<InlineText>();
            chat.AddLuaGetEmojiUVs(Sheet);
            chat.AddLuaGetNotCalVerticeStr(() => new List<string>());
            chat.text = "a[#emoji1_1#]";                            // the records come from the root's pools
        });
        SceneManager.LoadScene("chat scene");
        Frames(2);
        Assert.Single(chat.emojiInfos);
        Assert.NotNull(chat.emojiGraphic);
        Assert.Same(MonoSingleton<TQMain>.Instance, MonoSingleton<TQMain>.Instance);
        // Finding the same object shows that asking for the instance did not create a second root
        // beside the registered one.
        Assert.Same(MonoSingleton<TQMain>.Instance, EngineObject.FindFirstOfType<TQMain>());
    }

    [Fact]
    public void A_changed_message_allocates_no_more_than_its_own_shown_text_and_a_laid_out_frame_nothing()
    {
        var chat = Chat(400, 100);
        // The callbacks return lists made beforehand, so nothing they do counts towards the
        // measured allocation.
        var uvs = Sheet(1, 2);
        var none = new List<string>();
        chat.AddLuaGetEmojiUVs((a, b) => uvs);
        chat.AddLuaGetNotCalVerticeStr(() => none);
        string[] messages = { "meet at 5 [#emoji1_2#] bring [0#emoji7_1007#]", "meet at 6 [#emoji1_2#] bring [0#emoji7_1007#]" };
        // Both messages are shown twice to fill pools and buffers. The last one is messages[1], so
        // assigning messages[0] below is a real change and is converted.
        for (int i = 0; i < 4; i++) { chat.text = messages[i & 1]; Frames(1); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        chat.text = messages[0];
        long converted = GC.GetAllocatedBytesForCurrentThread() - before;
        // A string's object: a header, the length and the characters with their terminator, in 8-byte steps.
        long shown = (24 + 2 * (chat.text.Length + 1) + 7) / 8 * 8;
        // The shown text has 64 characters, which allows 160 bytes. The lower limit of 1 proves
        // that a conversion took place.
        Assert.InRange(converted, 1, shown);
        // The link's strings are read after the measurement, so whatever reading them allocates is
        // not in converted.
        Assert.Equal("1007", Assert.Single(chat.hrefInfos).HrefValue);
        Assert.Equal("7", chat.hrefInfos[0].Name);

        // This frame lays out the new message; only the three idle frames after it must allocate
        // nothing.
        Frames(1);
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

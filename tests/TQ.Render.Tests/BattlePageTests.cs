/*
 * Plays the gallery's battle pages in a Lua environment and checks rendered frames pixel by pixel.
 * Each test calls Open first, which starts a page, returns the battle objects it names and keeps
 * the page's update function. RunTo then moves the shared frame counter forward, and FrameCapture
 * renders the state reached. World and Canvas turn battle positions into pixels, where At, Count
 * and Redness read colours. Expected values come from the objects themselves or from the page's
 * own state function, asked for the same frame, so a page's timing can change without new numbers
 * only where a test asks for them.
 */
using Engine.Scripting;
using Engine.Tweening;
using TQ;
using Xunit;

namespace TQ.Render.Tests;

/// <summary>
/// The gallery's battle pages run as the gallery runs them (their own Lua through the real bindings, one update
/// a frame) and read back from real frames: what each widget shows is where and how big the battle says.
/// </summary>
[Collection("gpu")]
public sealed class BattlePageTests : RenderRun
{
    /// <summary>
    /// Used for the screen, the rendered image and the pixel conversions alike, so the three must
    /// change together. At 720 a world unit covers 720 / 8 = 90 pixels.
    /// </summary>
    const int Size = 720;
    // The battle camera sees 8 world units over the window.
    const float PixelsPerUnit = Size / 8f;
    /// <summary>
    /// Five levels up from the output folder: three leave a bin/configuration/framework path for
    /// the project folder, two more pass tests to reach the root. An output path of another depth
    /// breaks this.
    /// </summary>
    static readonly string Gallery = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Gallery"));

    readonly LuaEnvironment lua = new();
    Action<int> update;
    /// <summary>
    /// The last frame already run. It starts at 0, so the page's first update receives 1.
    /// </summary>
    int frame;

    public BattlePageTests(Gpu gpu) : base(gpu)
    {
        // The static instance outlives a test, so it is cleared before a page starts. The screen
        // size is also set here, ahead of anything that lays itself out by it.
        BattleManager.instance = null;
        Screen.Width = Size;
        Screen.Height = Size;
    }

    public override void Dispose()
    {
        // Lua goes before the base teardown, while the engine objects its scripts refer to have
        // not yet been torn down by it.
        lua.Dispose();
        base.Dispose();
    }

    static byte[] Load(string folder, string module)
    {
        string path = Path.Combine(Gallery, folder, module + ".lua");
        // A missing file gives null rather than an exception, which lets the loader in Open go on
        // to its second folder.
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    // Starts the page and returns its state table's values named in `fields`.
    object[] Open(string page, string fields)
    {
        lua.RegisterStandardBuiltins();
        // Must be in place before the require below. A module found in both folders comes from
        // "pages".
        lua.AddCustomLoader(module => Load("pages", module) ?? Load("lua", module));
        // The fields text is pasted in as Lua code after "return", with p as the page's state
        // table. Each comma-separated expression becomes one array element: "p.wall, p.field2"
        // gives r[0] and r[1].
        object[] r = lua.DoString("Page = require('" + page + "'); Page.Start(); local p = Page.Page; return " + fields, page);
        update = lua.GetInPath<Action<int>>("Page.Update");
        return r;
    }

    /// <summary>
    /// Runs up to and including the given frame, continuing from the last call: RunTo(4) then
    /// RunTo(21) plays 5 to 21. A number not above the current frame does nothing, so checks must
    /// be in rising order.
    /// </summary>
    void RunTo(int last)
    {
        while (frame < last)
        {
            frame++;
            // The page moves its battle first and the engine then steps 1/60 second, so a capture
            // after the loop sees this frame's changes.
            update?.Invoke(frame);
            Runtime.Step(1.0 / 60.0);
        }
    }

    /// <summary>
    /// Keeps the first returned value only, so select(2, f()) reads a function's second result.
    /// ChangeType is needed because a cast alone cannot turn a boxed Lua number into another
    /// numeric type.
    /// </summary>
    T Call<T>(string expression) => (T)Convert.ChangeType(lua.DoString("return " + expression)[0], typeof(T));

    static Color32 At(Texture2D shot, float x, float y) => shot.GetPixel32((int)MathF.Round(x), (int)MathF.Round(y));

    /// <summary>
    /// Compares each channel on the 0 to 255 scale and ignores alpha. An expected 0.6 is 153, so
    /// 113 to 193 passes at the default tolerance.
    /// </summary>
    static bool Near(Color32 c, Color expected, int tolerance = 40) =>
        Math.Abs(c.R - expected.R * 255) <= tolerance && Math.Abs(c.G - expected.G * 255) <= tolerance &&
        Math.Abs(c.B - expected.B * 255) <= tolerance;

    static Vector2 Canvas(Vector2 anchored) => new Vector2(Size / 2f + anchored.X, Size / 2f + anchored.Y);
    /// <summary>
    /// The origin lies at the image's centre and y grows upward, so x = 1 lands on pixel 360 + 90 =
    /// 450. Depth is dropped.
    /// </summary>
    static Vector2 World(Vector3 p) => new Vector2(Size / 2f + p.X * PixelsPerUnit, Size / 2f + p.Y * PixelsPerUnit);

    // Pixels matching a test in a box around a point, and their mean height.
    static (int count, float meanY) Count(Texture2D shot, Vector2 centre, float halfW, float halfH, Func<Color32, bool> test)
    {
        int n = 0;
        float sumY = 0;
        for (int y = (int)(centre.Y - halfH); y <= (int)(centre.Y + halfH); y++)
        for (int x = (int)(centre.X - halfW); x <= (int)(centre.X + halfW); x++)
        {
            // Points outside the image are skipped, so a box may overhang the edge.
            if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height || !test(shot.GetPixel32(x, y))) continue;
            n++;
            sumY += y;
        }
        // With no match the mean is 0, which also avoids dividing by zero; check the count before
        // trusting the height.
        return (n, n == 0 ? 0 : sumY / n);
    }

    /// <summary>
    /// The three tests exclude one another: red needs green below 110, green needs it above 180
    /// with blue below 150, and white needs all channels above 200.
    /// </summary>
    static bool Red(Color32 c) => c.R > 180 && c.G < 110 && c.B < 110;
    static bool Green(Color32 c) => c.G > 180 && c.R < 140 && c.B < 150;
    static bool White(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;

    [Fact]
    public void Numbers_show_their_texts_in_their_colours_over_their_monsters_and_rise()
    {
        object[] r = Open("battle_numbers", "p.monsters[1], p.monsters[2], p.monsters[3]");
        // Positions are stored in ten-thousandths of a world unit, hence the division by 10000
        // below.
        var monsters = r.Cast<BattleControlMonster>().ToArray();
        // Numbers pop 2.2 units above each monster.
        Vector2 Over(BattleControlMonster m) =>
            World(new Vector3(m.dataPosition.x / 10000f, m.dataPosition.y / 10000f + 2.2f, 0f));

        RunTo(4);
        Texture2D early = FrameCapture.RenderFrame(Size, Size);
        var white = Count(early, Over(monsters[0]), 110, 60, White);
        var red = Count(early, Over(monsters[1]), 110, 60, Red);
        var green = Count(early, Over(monsters[2]), 110, 60, Green);
        Assert.True(white.count > 80 && red.count > 80 && green.count > 80, $"{white.count} {red.count} {green.count}");
        // Each colour only over its own monster.
        Assert.True(Count(early, Over(monsters[0]), 110, 60, Red).count < 5);
        Assert.True(Count(early, Over(monsters[1]), 110, 60, Green).count < 5);

        RunTo(21);
        Texture2D late = FrameCapture.RenderFrame(Size, Size);
        // The box is taller than before, 90 instead of 60 each way, so the number stays inside it
        // after rising. The mean must climb over 20 pixels, about 0.22 units.
        var risen = Count(late, Over(monsters[1]), 110, 90, Red);
        Assert.True(risen.meanY > red.meanY + 20, $"{red.meanY} -> {risen.meanY}");
        // Pops at frames 1, 25 and 49, each living 30 frames: the first went back and the third reused it.
        RunTo(50);
        // At frame 50 the pops of 25 and 49 are alive. The pool holding two numbers of this
        // colour, not three, proves the reuse.
        Assert.Equal(2, TQMain.Instance.BattleMgr.GetAllActiveEffectNumber()[1].Count);
        Assert.Equal(2, TQMain.Instance.BattleMgr.PoolHelper.allNumberList.FindAll(n => n.ColorType == 1).Count);
    }

    [Fact]
    public void Hp_bars_fill_their_sliders_by_the_count_and_value()
    {
        object[] r = Open("battle_hp_bars", "p.monsters[1], p.monsters[2], p.monsters[3]");
        var monsters = r.Cast<BattleControlMonster>().ToArray();
        // The local frame is the bar's border colour and hides the counter field here; RunTo still
        // uses the field.
        Color orange = new Color(1f, 0.6f, 0.1f), red = new Color(0.85f, 0.1f, 0.1f), frame = new Color(0.05f, 0.05f, 0.07f);
        var counts = new HashSet<int>();
        foreach (int at in new[] { 20, 60, 100 })
        {
            RunTo(at);
            Texture2D shot = FrameCapture.RenderFrame(Size, Size);
            for (int i = 0; i < 3; i++)
            {
                // Lua counts units from 1, hence i + 1.
                int count = Call<int>($"select(1, Page.Page.state({i + 1}, {at}))");
                float value = Call<float>($"select(2, Page.Page.state({i + 1}, {at}))");
                // Near either end one of the two sample points would sit too close to the bar's
                // edge or the fill's boundary to judge.
                if (value < 0.15f || value > 0.85f) continue;
                counts.Add(count);
                Vector2 c = Canvas(((RectTransform)monsters[i].battleHp.Transform).AnchoredPosition);
                float left = c.X - 60f;
                // Odd counts: orange over a full red bar (nothing on the last); even: red over full orange.
                Color filled = count % 2 == 1 ? orange : red;
                Color beyond = count % 2 == 0 ? orange : count == 1 ? frame : red;
                // Samples the middle of the filled part and the middle of the rest. At value 0.5
                // on the 120-pixel bar these are 30 and 90 pixels from the left.
                Color32 inFill = At(shot, left + 120f * value * 0.5f, c.Y);
                Color32 past = At(shot, left + 120f * (value + (1f - value) * 0.5f), c.Y);
                Assert.True(Near(inFill, filled), $"frame {at} unit {i} count {count} value {value}: fill {inFill}");
                Assert.True(Near(past, beyond), $"frame {at} unit {i} count {count} value {value}: beyond {past}");
            }
        }
        // Skipped readings could otherwise leave a single count checked, and so only one of the
        // colour pairings.
        Assert.True(counts.Count >= 2, "the bars showed one count only");
    }

    [Fact]
    public void Skill_bars_shrink_from_their_right_ends_in_their_colours()
    {
        object[] r = Open("battle_skill_bar", "p.units[1], p.units[2], p.units[3]");
        var units = r.Cast<BattleControlUnit>().ToArray();
        Color[] colours = { new Color(0.25f, 0.55f, 1f), new Color(0.85f, 0.1f, 0.1f), new Color(1f, 0.6f, 0.1f) };
        Color bg = new Color(0.02f, 0.02f, 0.03f);
        int checkedBars = 0;
        foreach (int at in new[] { 30, 55 })
        {
            RunTo(at);
            Texture2D shot = FrameCapture.RenderFrame(Size, Size);
            for (int i = 0; i < 3; i++)
            {
                float value = Call<float>($"select(2, Page.Page.state({i + 1}, {at}))");
                bool large = Call<bool>($"select(3, Page.Page.state({i + 1}, {at}))");
                if (value < 0.2f || value > 0.8f) continue;
                checkedBars++;
                // The bar is 0.38 (large) or 0.26 (small) local units wide, its left end held, 2.2 times the unit's scale.
                float width = (large ? 0.38f : 0.26f) * 2.2f * PixelsPerUnit;
                Vector2 origin = World(units[i].skillCDObj.Transform.Position);
                float left = origin.X - width / 2f;
                Color32 inFill = At(shot, left + width * value * 0.5f, origin.Y);
                Color32 past = At(shot, left + width * (value + (1f - value) * 0.5f), origin.Y);
                Assert.True(Near(inFill, colours[i]), $"frame {at} unit {i} value {value}: fill {inFill}");
                Assert.True(Near(past, bg), $"frame {at} unit {i} value {value}: beyond {past}");
            }
        }
        // Two frames of three units give at most six readings; at least half must survive the skip
        // above.
        Assert.True(checkedBars >= 3, "too few bars in the middle of their fill");
    }

    [Fact]
    public void The_fan_covers_its_opening_around_its_aim_and_the_ring_leaves_its_middle_empty()
    {
        Open("battle_sector_mesh", "p.fan");
        Color yellow = new Color(1f, 0.75f, 0.2f), blue = new Color(0.3f, 0.8f, 1f);
        foreach (int at in new[] { 10, 40, 75 })
        {
            RunTo(at);
            Texture2D shot = FrameCapture.RenderFrame(Size, Size);
            float opening = Call<float>($"select(1, Page.Page.state({at}))");
            float aim = Call<float>($"select(2, Page.Page.state({at}))");
            Vector2 centre = World(new Vector3(-1.7f, -0.6f, 0f));
            Vector2 Along(float degreesFromUp, float pixels)
            {
                // Sine goes to x and cosine to y because the angle is measured from up: 0 points
                // up and 90 points right.
                float a = degreesFromUp * MathF.PI / 180f;
                return centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * pixels;
            }
            float radius = 2.2f * PixelsPerUnit;
            // The edges lie at half the opening, so 0.4 stays just inside. For an opening of 60
            // degrees it samples 24 degrees from the aim, with the edge at 30.
            foreach (float side in new[] { -0.4f, 0f, 0.4f })
                Assert.True(Near(At(shot, Along(aim + side * opening, radius * 0.7f).X, Along(aim + side * opening, radius * 0.7f).Y), yellow),
                    $"frame {at}: inside at {side} of {opening} around {aim}");
            foreach (float side in new[] { -1f, 1f })
            {
                // Fifteen degrees past the edge: 45 from the aim for an opening of 60.
                Vector2 p = Along(aim + side * (opening / 2f + 15f), radius * 0.7f);
                Assert.False(Near(At(shot, p.X, p.Y), yellow), $"frame {at}: outside at {side} of {opening} around {aim}");
            }
            Assert.False(Near(At(shot, Along(aim, radius * 1.1f).X, Along(aim, radius * 1.1f).Y), yellow), "beyond the radius");

            Vector2 ring = World(new Vector3(2.2f, -0.6f, 0f));
            Assert.True(Near(At(shot, ring.X, ring.Y + 1.25f * PixelsPerUnit), blue), "on the ring");
            Assert.False(Near(At(shot, ring.X, ring.Y + 0.5f * PixelsPerUnit), blue), "inside the inner radius");
            Assert.False(Near(At(shot, ring.X, ring.Y - 1.25f * PixelsPerUnit), blue), "behind the ring");
        }
    }

    // Mean redness (red less green) of the pixels of a figure that are not the background.
    static float Redness(Texture2D shot, Vector2 centre)
    {
        float sum = 0;
        int n = 0;
        for (int y = (int)centre.Y - 90; y <= (int)centre.Y + 90; y++)
        for (int x = (int)centre.X - 60; x <= (int)centre.X + 60; x++)
        {
            Color32 c = shot.GetPixel32(x, y);
            // Dark pixels count as background; including them would pull the mean toward zero and
            // dull a flash.
            if (c.R + c.G + c.B < 150) continue;
            sum += c.R - c.G;
            n++;
        }
        return n == 0 ? 0 : sum / n;
    }

    [Fact]
    public void Hits_on_a_shown_field_flash_the_wall_and_every_overlay_and_hits_on_a_hidden_one_nothing()
    {
        object[] r = Open("battle_wall_overlays", "p.wall, p.field2, p.field3, p.wallOver");
        var wall = (BattleControlWall)r[0];
        var overlays = new[] { (BattleControlWallOver)r[1], (BattleControlWallOver)r[2], (BattleControlWallOver)r[3] };
        // Samples around a point 50 pixels above the object's own position.
        Vector2 Of(Component o) => World(o.Transform.Position) + new Vector2(0f, 50f);
        // Three overlays first, then the wall's figure, so index 3 in the messages is the wall.
        // This local function hides the colour test of the same name.
        float[] Red(Texture2D shot) =>
            overlays.Select(o => Redness(shot, Of(o))).Append(Redness(shot, Of(wall.characterSpineHelper))).ToArray();

        // Hits at 28 (field 1), 58 (field 2, shown) and 88 (field 3, drawn but not shown).
        RunTo(57);
        float[] rest = Red(FrameCapture.RenderFrame(Size, Size));
        RunTo(62);
        float[] hit = Red(FrameCapture.RenderFrame(Size, Size));
        for (int i = 0; i < rest.Length; i++) Assert.True(hit[i] > rest[i] + 60f, $"figure {i}: {rest[i]} -> {hit[i]}");

        // The flashes end at the rest colour; a hit on the hidden field leaves everything at rest.
        RunTo(87);
        float[] after = Red(FrameCapture.RenderFrame(Size, Size));
        for (int i = 0; i < rest.Length; i++) Assert.True(Math.Abs(after[i] - rest[i]) < 5f, $"figure {i} at rest: {rest[i]} -> {after[i]}");
        // Kept to show later that a new hit reuses this object.
        Sequence first = overlays[0].hurtSeq;
        RunTo(92);
        float[] hidden = Red(FrameCapture.RenderFrame(Size, Size));
        for (int i = 0; i < rest.Length; i++) Assert.True(Math.Abs(hidden[i] - rest[i]) < 5f, $"figure {i} hit on field 3: {hidden[i]}");
        // The next shown hit (118, field 1) restarts the same sequence, which paints again.
        RunTo(122);
        Assert.Same(first, overlays[0].hurtSeq);
        Assert.True(Redness(FrameCapture.RenderFrame(Size, Size), Of(overlays[0])) > rest[0] + 60f);
    }
}

/*
 * Runs Lua chunks that build chat, emoji, mesh-effect and warp components, step the frames
 * themselves and return values for C# to check. Run starts a fresh engine, puts the shared Prelude
 * before the test's body and disposes the Lua environment once the results are out. A body calls
 * frame() before it reads vertices, link boxes or warp counts, since these come from a frame and
 * not from the setters.
 */
using Engine;
using Engine.Scripting;
using Xunit;

namespace TQ.Text.Tests;

/// <summary>The chat component, the emoji graphic, the mesh effects and the warp as scripts drive them, through the real Lua runtime.</summary>
public class ScriptPartsTests
{
    /// <summary>
    /// Mirrors the fixture's helpers in Lua. A node's pivot is its top-left corner, placed at the
    /// centre of the 800 x 600 canvas, so its local (0, 0) lies at screen (400, 300); the bodies
    /// below count on this for taps and world points.
    /// </summary>
    const string Prelude = """
        local UI, V, C, R, T = CS.Engine.UI, CS.Engine.Values, CS.Engine.Core, CS.Engine.Rendering, CS.Engine.Text
        local canvasObject = C.SceneObject("Canvas", true)
        local canvas = canvasObject:AddComponent(UI.Canvas)
        canvasObject:AddComponent(UI.Events.GraphicRaycaster)
        UI.Events.EventSystem.EnsureCurrent()
        local function node(name, w, h)
            local go = C.SceneObject(name, true)
            go.Transform:SetParent(canvasObject.Transform, false)
            go.RectTransform.Pivot = V.Vector2(0, 1)
            go.RectTransform.SizeDelta = V.Vector2(w, h)
            return go
        end
        local function frame() C.Runtime.Step(1 / 60) end
        """;

    static object[] Run(string body)
    {
        TextFixture.StartRoot();
        using var env = new LuaEnvironment();
        env.RegisterStandardBuiltins();
        // Both go in as one chunk because Lua locals end with their chunk; run separately, the
        // body would not see node, frame or the short names.
        return env.DoString(Prelude + "\n" + body, "chunk");
    }

    [Fact]
    public void Scripts_build_a_chat_line_with_an_emoji_and_a_link_and_hear_its_tap()
    {
        // The tap adds the node's screen origin (400, 300) to the link box's corner and goes 1
        // unit further, so it lands inside the box and not on its edge.
        var r = Run("""
            local chat = node("chat", 300, 100):AddComponent(CS.TQ.InlineText)
            chat.Font = T.Font("test", CS.Engine.Text.Tests.TestFontSource())
            chat.FontSize = 20
            chat.Alignment = 0
            chat:SetEmojiSize(20)
            chat:AddLuaGetEmojiUVs(function(a, b) return { 0, 1, 1, 1, 1, 0, 0, 0 } end)
            chat:AddLuaGetNotCalVerticeStr(function() return {} end)
            local sheet = R.Texture2D(8, 8)
            chat:AddLuaSetMainTexture(function() return sheet end)
            local heard = {}
            chat.OnHrefClick = chat.OnHrefClick + function(value, id) heard[#heard + 1] = value .. "/" .. id end
            chat.text = "hi[#emoji1_2#] [0#emoji7_99#]"
            frame(); frame()
            local box = chat.hrefInfos[0].Boxes[0]
            local tap = UI.Events.PointerEventData()
            tap.Position = V.Vector2(400 + box.X + 1, 300 + box.Y + 1)
            chat:OnPointerClick(tap)
            return chat.emojiGraphic.CanvasRenderer.VertexCount, chat.emojiGraphic.MainTexture == sheet, heard[1],
                   chat.preferredWidth, chat.emojiInfos[0].Corner[1].X
            """);
        Assert.Equal(4L, Convert.ToInt64(r[0]));
        Assert.Equal(true, r[1]);
        Assert.Equal("99/0", r[2]);
        Assert.Equal(80.0, Convert.ToDouble(r[3]), 3);                // "hi", the 20-wide emoji, a space, "[7]"
        // The emoji's right edge: two letters of 10 each, then the emoji's 20.
        Assert.Equal(40.0, Convert.ToDouble(r[4]), 3);
    }

    [Fact]
    public void Scripts_place_emoji_quads_from_world_positions_in_a_list_they_made()
    {
        // The points are converted in place: world x of 400 + i less the node's origin at 400
        // leaves i, so the fourth reads 3. The eight flat numbers pair up into 4 texture
        // coordinates.
        var r = Run("""
            local emoji = node("emoji", 100, 100):AddComponent(CS.TQ.EmojiGraphic)
            emoji.MainTexture = R.Texture2D(4, 4)
            frame()                                                   -- the canvas now stands over the screen
            local List = CS.System.Collections.Generic['List`1'](V.Vector3)
            local points = List()
            for i = 0, 3 do points:Add(V.Vector3(400 + i, 300, 0)) end
            emoji:SetMeshInfoFromLua(points, { 0, 0, 1, 0, 1, 1, 0, 1 })
            frame()
            return emoji.CanvasRenderer.VertexCount, points[3].X, emoji.meshInfo.uvs.Count
            """);
        Assert.Equal(4L, Convert.ToInt64(r[0]));
        Assert.Equal(3.0, Convert.ToDouble(r[1]), 3);                // the script's own list now holds local points
        Assert.Equal(4L, Convert.ToInt64(r[2]));
    }

    [Fact]
    public void Scripts_put_the_mesh_effects_on_graphics_and_read_what_they_wrote()
    {
        // The canvas starts with channels 1 + 2 = 3, so the final 31 shows that 4 + 8 + 16 were
        // added to them and nothing was lost.
        var r = Run("""
            local picture = node("picture", 100, 40)
            local image = picture:AddComponent(UI.Image)
            canvas.AdditionalShaderChannels = 3
            local shine = picture:AddComponent(CS.TQ.UIDynamicShinyEffect)
            shine.Location = 0.5
            shine:SetRepeat(0.5, 0)
            local flip = picture:AddComponent(CS.TQ.TQGraphicFlip)
            flip.horizontal = true
            frame()
            local verts = CS.System.Collections.Generic['List`1'](UI.UIVertex)()
            image.CanvasRenderer:GetVertices(verts)
            local other = node("other", 64, 64)
            other:AddComponent(UI.Image)
            local mirror = other:AddComponent(CS.TQ.Mirror)
            mirror.mirrorType = CS.TQ.Mirror.MirrorType.Quarter
            local bright = other:AddComponent(CS.TQ.UIDynamicBrightEffect)
            bright:SetBright(-1)
            local ghost = other:AddComponent(CS.UIResGhostTweenEffect)
            ghost.smooth = 0.5
            local outline = other:AddComponent(CS.UIOutlineEffect)
            outline.OutlineWidth = 2
            outline.OutlineColor = V.Color(1, 0, 0, 1)
            local sheet = other:AddComponent(CS.TQ.UVAnimationGraphic)
            sheet.CellAmount = 4
            frame()
            return verts.Count, verts[0].Uv1.Y, shine.duration, bright.brightness, mirror.mirrorType,
                   sheet.material:GetFloat("_CellAmount"), canvas.AdditionalShaderChannels, other:GetComponent(UI.Image).Material.Shader.Name
            """);
        Assert.Equal(4L, Convert.ToInt64(r[0]));
        // 4096 x 4095 = 16773120 is below 2^24, so a float holds it exactly and the comparison
        // needs no tolerance.
        Assert.Equal(0.0 + 4096 * 4095, Convert.ToDouble(r[1]));   // the repeat's first sweep began at location 0
        Assert.Equal(1.0, Convert.ToDouble(r[2]));
        // SetBright(-1) is held at 0, the bottom of the range.
        Assert.Equal(0.0, Convert.ToDouble(r[3]));
        Assert.Equal(2L, Convert.ToInt64(r[4]));                     // enums are their numbers
        Assert.Equal(4.0, Convert.ToDouble(r[5]));
        Assert.Equal(31L, Convert.ToInt64(r[6]));                    // the outline asked for the rest of the channels
        // The outline and the sheet graphic are added after the ghost but leave the image's
        // material alone.
        Assert.Equal("TQ/UI/UIGhost", r[7]);                          // the last effect added gave the image its material
    }

    [Fact]
    public void Scripts_arch_a_title_and_read_the_warps_out_values()
    {
        // GetUpTR is called before the curve is replaced, so it measures the default arch; its C#
        // out parameters arrive as Lua return values.
        var r = Run("""
            local title = node("title", 200, 40):AddComponent(UI.SdfTextGraphic)
            title.Font = T.SdfFontAsset("sdf", CS.Engine.Text.Tests.TestFontSource())
            title.FontSize = 2
            title.Text = "abcde"
            local warp = title.SceneObject:AddComponent(CS.TMP_AnimationCurve)
            warp.curveScaleY = 2
            frame()
            local t, r = warp:GetUpTR(V.Vector3(0, 0, 0), 0.0, 5)
            warp.animationCurveY = CS.Engine.Animation.AnimationCurve.Linear(0, 0, 1, 1)
            warp.ForceUpdate = true
            frame()
            return t, r, warp.WarpCount, title.TextInfo.CharacterCount
            """);
        // Five units of text centred on a curve spread over ten start at T = 2.5 / 10 = 0.25,
        // where the arch stands at -0.5; curveScaleY doubles that.
        Assert.Equal(-1.0, Convert.ToDouble(r[0]), 3);                // halfway down the arch, twice as high
        Assert.InRange(Convert.ToDouble(r[1]), 0.1, 90);
        // One warp comes from enabling and one from ForceUpdate, which the script must set because
        // a new curve alone goes unnoticed.
        Assert.Equal(2L, Convert.ToInt64(r[2]));
        Assert.Equal(5L, Convert.ToInt64(r[3]));
    }
}

/*
 * Drives the chat component from one Lua chunk and checks the returned values in C#. The script
 * registers its callbacks before it assigns the text, then queries the translated text, its pieces
 * and its link, with no canvas and no frame run.
 */
using Engine;
using Engine.Scripting;
using Xunit;

namespace TQ.Text.Tests;

/// <summary>The chat markup as the scripts drive it, through the real Lua runtime.</summary>
public class ScriptAccessTests
{
    [Fact]
    public void ScriptsGivePicturesAndPatternsAndReadTheQueries()
    {
        TextFixture.StartRoot();
        using var env = new LuaEnvironment();
        env.RegisterStandardBuiltins();
        var r = env.DoString("""
            local chat = CS.TQ.InlineText()
            chat:SetEmojiSize(24)
            chat:AddLuaGetEmojiUVs(function(a, b) return { 0, 1, 1, 1, 1, 0, 0, 0 } end)
            chat:AddLuaGetNotCalVerticeStr(function() return { "<b>", "</b>" } end)
            chat.text = "<b>hi</b>[#emoji1_2#]yo[0#emoji7_99#]"
            local pieces, format = chat:GetTranslateStr()
            local seen = {}
            chat.OnHrefClick = chat.OnHrefClick + function(value, id) seen[#seen + 1] = value .. ":" .. id end
            chat.OnHrefClick:Invoke(chat.hrefInfos[0].HrefValue, chat.hrefInfos[0].Id)
            return chat.text, chat.emojiInfos[0].StartIndex, pieces.Count, pieces[0], format, chat:GetTrueLength(),
                   chat:FilterStr(3), chat:IsOnlyEmoji(), seen[1]
            """, "chunk");
        Assert.Equal("<b>hi</b><quad size=24 width=1 />yo<color=blue>[7]</color>", r[0]);
        // The tags named by the callback add no vertices, so only "hi" counts before the emoji: 2
        // characters x 4 vertices = 8.
        Assert.Equal(8L, r[1]);
        Assert.Equal(2L, r[2]);
        Assert.Equal("<b>hi</b>", r[3]);
        Assert.Equal("#&&&#[#emoji1_2#]#&&&#", r[4]);
        Assert.Equal(26L, r[5]);
        // The cut counts raw characters, so the opening tag alone uses up the three.
        Assert.Equal("<b>...", r[6]);
        Assert.Equal(false, r[7]);
        Assert.Equal("99:0", r[8]);
    }
}

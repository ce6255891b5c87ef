/*
 * Tests the component that steps a particle sheet's cells through the renderer's property block,
 * and the simple sprite atlas. The sheet tests set the tiles and add the renderer before
 * ParticleUVAnimation, which has its first cell ready as soon as it is added. They then run frames
 * and read frameIndex and texST.
 */
using TQ;
using Xunit;

namespace Effects.Tests;

public class SheetAnimationTests
{
    public SheetAnimationTests() => EffectsFixture.Start();

    [Fact]
    public void A_particle_sheet_steps_one_cell_per_frame_rate_tick_through_the_property_block()
    {
        var o = new SceneObject("sheet");
        var ps = o.AddComponent<ParticleSystem>();
        var sheet = ps.TextureSheetAnimation;
        sheet.NumTilesX = 4;
        sheet.NumTilesY = 2;
        sheet.FPS = 30;
        var renderer = o.AddComponent<ParticleSystemRenderer>();
        var anim = o.AddComponent<ParticleUVAnimation>();
        // The vector is the cell's scale (1/4, 1/2) followed by its offset. V counts from the
        // bottom, so the top row of two starts at 0.5.
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0.5f), anim.texST);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(anim.texST, block.GetVector("_MainTex_ST"));

        EffectsFixture.Frames(5, 0.021);       // not playing yet
        Assert.Equal(0, anim.frameIndex);
        anim.Play();
        // Frames of 21 ms against cells of 1/30 s: a cell at the first frame, then whenever the cadence is passed.
        EffectsFixture.Frames(8, 0.021);
        Assert.Equal(5, anim.frameIndex);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.25f, 0f), anim.texST);
        renderer.GetPropertyBlock(block);
        Assert.Equal(anim.texST, block.GetVector("_MainTex_ST"));

        EffectsFixture.Frames(5, 0.021);       // 8 cells wrap to 0: back on the top row
        Assert.Equal(0, anim.frameIndex);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0f, 0.5f), anim.texST);
    }

    [Fact]
    public void A_single_row_sheet_keeps_its_first_cell_and_no_rate_no_step()
    {
        var o = new SceneObject("row");
        var ps = o.AddComponent<ParticleSystem>();
        ps.TextureSheetAnimation.Animation = ParticleSystemAnimationType.SingleRow;
        ps.TextureSheetAnimation.NumTilesX = 4;
        o.AddComponent<ParticleSystemRenderer>();
        var row = o.AddComponent<ParticleUVAnimation>();
        row.Play();

        var p = new SceneObject("still");
        // A rate of 0 gives no interval to wait for, so the index must stay at 0 even after Play.
        p.AddComponent<ParticleSystem>().TextureSheetAnimation.FPS = 0;
        p.AddComponent<ParticleSystemRenderer>();
        var still = p.AddComponent<ParticleUVAnimation>();
        still.Play();
        EffectsFixture.Frames(20);
        Assert.Equal(0, row.frameIndex);
        Assert.Equal(0, still.frameIndex);
    }

    [Fact]
    public void A_simple_atlas_keeps_order_and_hands_out_its_own_list()
    {
        var tex = new Texture2D(4, 4);
        Sprite S(string n) => new Sprite { Texture = tex, Name = n };
        var atlas = new SimpleAtlas();
        var a = S("a"); var b = S("b"); var c = S("c");
        Assert.True(atlas.AddSprite(a));
        // The same sprite may be stored twice, while null is refused. RemoveSprite then takes out
        // one entry, leaving one of the two.
        Assert.True(atlas.AddSprite(a));
        Assert.False(atlas.AddSprite(null));
        Assert.Equal(2, atlas.GetCount());
        atlas.RemoveSprite(a);
        Assert.Equal(1, atlas.GetCount());

        atlas.AddSprite(b); atlas.AddSprite(c);
        var list = atlas.GetSpriteList();
        // The atlas returned its own list, so this null bypasses the check in AddSprite and counts
        // as a fourth entry.
        list.Add(null);
        EngineObject.DestroyImmediate(b);
        Assert.Equal(4, atlas.GetCount());
        Assert.Same(b, atlas.GetSprite(1));      // the destroyed entry as stored
        Assert.Null(atlas.GetSprite(-1));
        Assert.Null(atlas.GetSprite(atlas.GetCount()));
        // Removes the null and the destroyed sprite alike, in place: the list handed out earlier
        // stays the atlas's own, and Clear empties it too.
        atlas.RemoveNullSprite();
        Assert.Equal(new[] { a, c }, atlas.spriteList);
        Assert.Same(list, atlas.spriteList);
        Assert.True(atlas.Contains(c));
        atlas.Clear();
        Assert.Empty(list);
    }
}

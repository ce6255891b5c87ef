/*
 * Checks MultipleSpriteAnimation, which steps a SpriteRenderer through a range of an atlas's
 * sprites at a fixed interval. Numbered builds the renderer, the animation and its list; the tests
 * start a range, run frames of a chosen length and compare the current index with the sprite
 * shown. Time left over from one frame counts towards the next.
 */
using TQ;
using Xunit;

namespace Effects.Tests;

public class SpriteAnimationTests
{
    public SpriteAnimationTests() => EffectsFixture.Start();

    static (MultipleSpriteAnimation anim, SpriteRenderer renderer, SimpleAtlas atlas) Numbered(int count = 8)
    {
        var tex = new Texture2D(4, 4);
        var atlas = new SimpleAtlas();
        // The sprites share one texture and rectangle, so the tests tell them apart by reference,
        // not by content.
        for (int i = 0; i < count; i++) atlas.AddSprite(Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
        var o = new SceneObject("sprite");
        var renderer = o.AddComponent<SpriteRenderer>();
        var anim = o.AddComponent<MultipleSpriteAnimation>();
        anim.SetSpriteList(atlas);
        return (anim, renderer, atlas);
    }

    [Theory]
    [InlineData(true, new[] { 4, 2, 5 })]     // 2 → 4; 0.14 s: (6 − 2) mod 4 + 2 = 2; 0.16 s: three steps to 5
    [InlineData(false, new[] { 4, 5, 5 })]    // holds the end
    public void Long_frames_step_several_sprites_and_a_loop_comes_back_to_the_start(bool loop, int[] expected)
    {
        var (anim, renderer, atlas) = Numbered();
        anim.PlayAnimation(2, 5, loop, 0.05f);
        anim.PlayAnimation(2, 5, loop, 0.1f);            // the same range and loop: the interval stays
        Assert.Equal(0.05f, anim.interval);
        var shown = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // 0.12 s at 0.05 s a sprite is two steps with 0.02 s left over; the leftovers make the
            // next frames worth 0.14 s and 0.16 s.
            EffectsFixture.Frames(1, 0.12);
            shown.Add(anim.currIndex);
            Assert.Same(atlas.spriteList[anim.currIndex], renderer.Sprite);
        }
        Assert.Equal(expected, shown);
        Assert.Equal(!loop, anim.isEnd);
        Assert.Equal(loop, anim.IsPlayAnimation);
    }

    [Fact]
    public void A_range_outside_the_list_logs_once_and_does_not_play_and_no_interval_no_step()
    {
        var (anim, renderer, _) = Numbered(4);
        using var log = Log.Capture();
        // Four sprites have indexes 0 to 3, so an end of 5 is refused before anything is shown.
        anim.PlayAnimation(2, 5, true, 0.05f);
        Assert.False(anim.IsPlayAnimation);
        Assert.Equal(1, log.Lines.Count(l => l.Type == LogType.Error));
        EffectsFixture.Frames(3, 0.12);
        Assert.Null(renderer.Sprite);

        anim.PlayAnimation(0, 3, true, 0f);
        EffectsFixture.Frames(3, 0.12);
        Assert.Equal(0, anim.currIndex);
        anim.PlayAnimation(true, 0.05f);                // the whole list
        Assert.Equal(3, anim.endIndex);
        anim.SetOder(42);
        Assert.Equal(42, renderer.SortingOrder);
    }
}

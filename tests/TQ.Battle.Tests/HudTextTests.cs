/*
 * Checks how battle values become HUD text: signed numbers and bar counts written into char
 * buffers the caller owns, and HP values shortened to strings. The buffer writers return the
 * length they used, and the tests build their strings from just that many characters. The later
 * tests put BattleUnitHPText on scene objects and follow the same conversion into font size, icon
 * display and the refusal to follow a bone. Tests that change the current culture or the static
 * BattleConfigure restore the old value in a finally block.
 */
using System.Globalization;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The HUD's texts, written into character buffers: floating numbers, the HP bar's count and the unit's HP
// text with its abbreviations.
public class HudTextTests
{
    /// <summary>
    /// The units index only picks a suffix, from 1 for k to 8 for sp, and does not scale the
    /// number; 0, 9 and -1 add nothing. The sign comes from the flag alone, so false with -42 gives
    /// one minus, not two. long.MinValue has no positive counterpart in a long, yet its 19 digits
    /// must come out whole.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 125L, "+125m")]
    [InlineData(false, 0, 7L, "-7")]
    [InlineData(true, 0, 0L, "+0")]
    [InlineData(true, 0, 1000000L, "+1000000")]
    [InlineData(false, 1, 10L, "-10k")]
    [InlineData(true, 3, 99L, "+99b")]
    [InlineData(true, 4, 5L, "+5t")]
    [InlineData(true, 5, 3L, "+3qa")]
    [InlineData(true, 6, 3L, "+3qn")]
    [InlineData(true, 7, 3L, "+3sx")]
    [InlineData(true, 8, 3L, "+3sp")]
    [InlineData(true, 9, 3L, "+3")]
    [InlineData(true, -1, 3L, "+3")]
    // Beyond what a 32-bit power of ten reaches, and magnitudes taken from the absolute value.
    [InlineData(true, 0, 9999999999L, "+9999999999")]
    [InlineData(true, 0, 10000000000L, "+10000000000")]
    [InlineData(true, 8, long.MaxValue, "+9223372036854775807sp")]
    [InlineData(false, 8, long.MinValue, "-9223372036854775808sp")]
    [InlineData(false, 0, -42L, "-42")]
    public void Floating_number_text(bool positive, int units, long number, string expected)
    {
        // The longest case here needs 22 characters: the sign, 19 digits and a two-letter suffix.
        var buffer = new char[32];
        int length = BattleNumberText.WriteEffectNumber(buffer, positive, units, number);
        Assert.Equal(expected, new string(buffer, 0, length));
    }

    /// <summary>
    /// Values under 1000, negatives included, stay plain. The unit changes at 100 of the smaller
    /// one, so 99999 is 100K but 100000 is 0.1M. K has one decimal below 10000 and none from there
    /// on, where halves go to the even number: 10500 gives 10K, 11500 gives 12K. T is the last
    /// unit, so from 100T upward the decimal returns and thousands are grouped.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(-5L, "-5")]
    [InlineData(0L, "0")]
    [InlineData(1000L, "1.0K")]
    [InlineData(1250L, "1.3K")]
    [InlineData(1150L, "1.2K")]
    [InlineData(1500L, "1.5K")]
    [InlineData(9999L, "10.0K")]
    [InlineData(10000L, "10K")]
    [InlineData(10500L, "10K")]
    [InlineData(11500L, "12K")]
    [InlineData(12345L, "12K")]
    [InlineData(99999L, "100K")]
    [InlineData(100000L, "0.1M")]
    [InlineData(120000L, "0.1M")]
    [InlineData(5000000L, "5.0M")]
    [InlineData(99999999L, "100M")]
    [InlineData(100000000L, "0.1B")]
    [InlineData(99999999999L, "100B")]
    [InlineData(100000000000L, "0.1T")]
    [InlineData(99999999999999L, "100T")]
    [InlineData(100000000000000L, "100.0T")]
    [InlineData(123456789000000000L, "123,456.8T")]
    [InlineData(long.MaxValue, "9,223,372.0T")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void Hp_text_abbreviates_as_the_invariant_format_rounds(long hp, string expected)
    {
        // A culture with other separators must not show through.
        CultureInfo before = CultureInfo.CurrentCulture;
        // German swaps the two separators, so a conversion that read the current culture would
        // give 1,0K for 1000.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, BattleUnitHPText.ConvertHpText(hp));
        }
        finally
        {
            // Restored even when the assertion throws, or later work on this thread would format
            // in German.
            CultureInfo.CurrentCulture = before;
        }
    }

    // The framework's own one-decimal format rounds the binary quotient (1.25 gives 1.2); the text keeps the
    // rounding of the quotient's decimal digits.
    [Fact]
    public void The_frameworks_own_format_would_round_1250_down()
    {
        // 1250 / 1000.0 is exactly 1.25, a tie, so only the tie rule separates the two results. If
        // this first assertion fails alone, the framework's rounding has changed and not the HP
        // text.
        Assert.Equal("1.2K", string.Format(CultureInfo.InvariantCulture, "{0:N1}K", 1250 / 1000.0));
        Assert.Equal("1.3K", BattleUnitHPText.ConvertHpText(1250));
    }

    [Theory]
    [InlineData(1, "x1")]
    [InlineData(12, "x12")]
    [InlineData(int.MaxValue, "x2147483647")]
    public void Bar_count_text(int count, string expected)
    {
        // An x and the ten digits of int.MaxValue take 11 characters.
        var buffer = new char[12];
        // Arguments are evaluated before the constructor runs, so the buffer is filled by the time
        // the string copies it.
        Assert.Equal(expected, new string(buffer, 0, BattleNumberText.WriteBarCount(buffer, count)));
    }

    // body, hp -> the font size; custom sizes win, bodies 3 and 4 keep the size of their attachment.
    [Theory]
    [InlineData(1, 99L, 6f)]
    [InlineData(1, 100L, 5f)]
    [InlineData(2, 99L, 7f)]
    [InlineData(2, 100L, 6f)]
    [InlineData(3, 50L, 8f)]
    [InlineData(4, 5000L, 11f)]
    [InlineData(7, 5000L, 5f)]
    public void Hp_text_size_follows_the_body_and_the_value(int body, long hp, float size)
    {
        using var w = new BattleWorld();
        var text = new Engine.Core.SceneObject("hp text").AddComponent<BattleUnitHPText>();
        text.Attach(body, 0.2f);
        Assert.Equal(0.2f, text.Transform.LocalPosition.Z);
        // The size steps down once the value reaches 100: body 1 goes from 6 at 99 to 5 at 100.
        // Body 7 gets the same 5 as body 1.
        text.SetText(hp);
        Assert.Equal(size, text.fontSize);
        Assert.Equal(BattleUnitHPText.ConvertHpText(hp), text.Text.ToString());

        // From here neither new text nor a new attachment may bring back the size of the body;
        // body 1 at 99 would otherwise return to 6.
        text.SetFontSize(12f, 0f);
        text.SetText(hp);
        Assert.Equal(12f, text.fontSize);
        text.Attach(body, 0f);
        Assert.Equal(12f, text.fontSize);
    }

    // What FollowUnit refuses is refused with a log line and leaves the text as it was.
    [Theory]
    [InlineData(false, true, true, "no skeleton renderer")]
    [InlineData(true, false, true, "no skeleton loaded")]
    [InlineData(true, true, false, "no bone 'shuzi'")]
    [InlineData(true, true, true, null)]
    public void Follow_refusals_name_what_is_missing(bool renderer, bool skeleton, bool bone, string reason)
    {
        using var w = new BattleWorld();
        using var log = Engine.Core.Log.Capture();
        string refusal = BattleUnitHPText.FollowRefusal(renderer, skeleton, bone);
        // Refuse returns true and logs when it is given a reason; null means that nothing is
        // missing and the follow may go on.
        Assert.Equal(reason != null, BattleUnitHPText.Refuse(refusal));
        if (reason == null) Assert.Null(refusal);
        else Assert.True(log.Contains(reason, Engine.Core.LogType.Warning), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    [Fact]
    public void Follow_is_refused_without_a_bone_name()
    {
        string before = BattleConfigure.HpFollowBoneName;
        BattleConfigure.HpFollowBoneName = "";
        try
        {
            // With all three flags true the answer would be null, so the empty setting alone
            // causes this refusal, and the message names it.
            Assert.Contains("HpFollowBoneName", BattleUnitHPText.FollowRefusal(true, true, true));
        }
        finally
        {
            BattleConfigure.HpFollowBoneName = before;
        }
    }

    [Fact]
    public void Hp_text_and_icon_draw_in_the_hp_order_and_the_icon_shows_only_with_a_sprite()
    {
        using var w = new BattleWorld();
        var o = new Engine.Core.SceneObject("hp text");
        // Inactive until both renderer fields are filled, so that code run on activation finds
        // them.
        o.SetActive(false);
        var icon = new Engine.Core.SceneObject("icon");
        icon.Transform.SetParent(o.Transform, false);
        var text = o.AddComponent<BattleUnitHPText>();
        text.meshRenderer = o.AddComponent<MeshRenderer>();
        text.spriteRenderer = icon.AddComponent<SpriteRenderer>();
        o.SetActive(true);
        Assert.Equal(30, text.meshRenderer.SortingOrder);
        Assert.Equal(30, text.spriteRenderer.SortingOrder);

        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        text.SetSprite(sprite, 0.5f, 1.5f, "head");
        Assert.True(icon.ActiveSelf);
        // The offset argument becomes the height, and the tiny depth keeps the icon off the plane
        // of the text.
        Assert.Equal(new Vector3(0f, 1.5f, 0.00005f), icon.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), icon.Transform.LocalScale);
        Assert.Equal("head", text.spriteBoneName);
        // Clear drops the sprite but leaves the icon object active; only SetSprite with null
        // switches the object off.
        text.Clear();
        Assert.Null(text.spriteRenderer.Sprite);
        Assert.True(icon.ActiveSelf);
        text.SetSprite(null, 1f, 0f, null);
        Assert.False(icon.ActiveSelf);
    }
}

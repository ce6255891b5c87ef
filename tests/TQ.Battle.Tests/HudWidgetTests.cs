/*
 * Drives the HUD widgets taken from the pool of a HudWorld and reads back the state they record,
 * such as shown bars, text and state hashes, without real UI parts behind them. Most tests make
 * one call on a fresh widget and compare its fields or child transforms. The last test goes
 * through BattleManager instead and steps the runtime, so that a floating number counts down,
 * pauses, resumes and ends up back in the pool. Each HudWorld is disposed at the end of its test.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The HUD widgets: HP bars, skill cooldown bars, level labels and the floating number's life.
public class HudWidgetTests
{
    // hpCount, value -> red, orange, which bar is behind, the count text.
    [Theory]
    [InlineData(1, 0.4f, 0f, 0.4f, "red", "x1")]
    [InlineData(2, 0.4f, 0.4f, 1f, "orange", "x2")]
    [InlineData(3, 0.4f, 1f, 0.4f, "red", "x3")]
    [InlineData(4, 0.7f, 0.7f, 1f, "orange", "x4")]
    [InlineData(0, 0.4f, 0f, 0.4f, "", "")]
    [InlineData(-2, 0.4f, 0f, 0.4f, "", "")]
    public void Hp_bars_alternate_colour_with_the_count(int hpCount, float value, float red, float orange, string behind,
        string count)
    {
        using var hud = new HudWorld();
        BattleUnitHP bar = hud.Pool.GetBattleHpObj();
        // Odd counts put the value on orange and even counts on red, and the other bar lies
        // behind. That bar is full while another life remains, as with 2 or 3, and empty at count
        // 1. Zero and negative counts get the same values as 1, but no bar is marked as behind and
        // no count is written.
        bar.ShowHp(hpCount, value);
        Assert.Equal(red, bar.shown.Red);
        Assert.Equal(orange, bar.shown.Orange);
        Assert.Equal(behind == "red", bar.shown.RedBehind);
        Assert.Equal(behind == "orange", bar.shown.OrangeBehind);
        Assert.Equal(count, bar.CountText.ToString());
    }

    [Theory]
    [InlineData(1, true, "blue")]
    [InlineData(2, false, "red")]
    [InlineData(0, true, "orange")]
    [InlineData(9, false, "orange")]
    public void Skill_bar_of_the_type_shrinks_from_its_right_end_and_hides_the_others(int type, bool large, string colour)
    {
        using var hud = new HudWorld();
        BattleSkillCD bar = hud.Pool.GetSkillCdObj();
        // Paths start at the widget's root, so small/blue and blue are different children.
        Transform Bar(string path) => bar.Transform.Find(path);

        // Types 1 and 2 are blue and red; 0 and 9 fall to orange.
        bar.SetSliderValue(type, 1f, large);
        Assert.Equal(new Vector3(1f, 1f, 1f), Bar(colour).LocalScale);
        Assert.Equal(new Vector3(0f, 0f, -0.001f), Bar(colour).LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, -0.001f), Bar("small/" + colour).LocalPosition);

        bar.SetSliderValue(type, 0f, large);
        Assert.Equal(new Vector3(0f, 1f, 1f), Bar(colour).LocalScale);
        Assert.Equal(new Vector3(0f, 1f, 1f), Bar("small/" + colour).LocalScale);
        // At zero the centre has moved left by half the full width, 0.38 / 2 for the large bar and
        // 0.26 / 2 for the small one, which keeps the left end in place.
        Assert.Equal(-0.19f, Bar(colour).LocalPosition.X, 6);
        Assert.Equal(-0.13f, Bar("small/" + colour).LocalPosition.X, 6);
        // This field holds the small bar's position even when the large size was asked for.
        Assert.Equal(new Vector3(-0.13f, 0f, -0.001f), bar.visible);
        // The other colours are hidden by a zero scale and stay active objects.
        foreach (string other in new[] { "blue", "red", "orange" }.Where(c => c != colour))
        {
            Assert.Equal(Vector3.Zero, Bar(other).LocalScale);
            Assert.Equal(Vector3.Zero, Bar("small/" + other).LocalScale);
        }
        // The size flag switches only the backgrounds; bars of both sizes were moved and scaled
        // above.
        Assert.Equal(large, Bar("bg").SceneObject.ActiveSelf);
        Assert.Equal(!large, Bar("small/bg").SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 1166688386, "tips")]
    [InlineData(1, 2003660241, "tips")]
    [InlineData(0, 529129182, "")]
    [InlineData(3, 0, "tips")]
    public void Level_label_plays_the_state_of_its_index(int aniIndex, int hash, string tipsShown)
    {
        using var hud = new HudWorld();
        BattleLevel label = hud.Pool.GetBattleLevelObj();
        // Index 0 blanks the tips although a text is passed, and index 3 writes them but plays no
        // state, so the hash stays 0.
        label.ShowLevel("Lv.3", "tips", aniIndex);
        Assert.Equal("Lv.3", label.levelText);
        Assert.Equal(tipsShown, label.tipsText);
        Assert.Equal(hash, label.playedStateHash);
    }

    /// <summary>
    /// Types 0 and 9 lie outside 1 to 8 and fall back to the state of type 1.
    /// </summary>
    [Theory]
    [InlineData(1, -1433731267)]
    [InlineData(0, -1433731267)]
    [InlineData(9, -1433731267)]
    [InlineData(2, 864267911)]
    [InlineData(3, 1149541905)]
    [InlineData(4, -622851150)]
    [InlineData(5, -1377354972)]
    [InlineData(6, 888040094)]
    [InlineData(7, 1139366408)]
    [InlineData(8, -749320295)]
    public void Each_effect_type_plays_its_state(int effectType, int hash) =>
        Assert.Equal(hash, BattleEffectNumber.StateHashFor(effectType));

    [Fact]
    public void A_number_lives_half_a_second_at_the_scale_of_its_fields_visibility_and_pauses_with_its_animation()
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        m.ShowEffectNumber(2, 7, 1, 2, 125, 1f, 2f, 0f, 30f, 2);
        BattleEffectNumber n = m.GetAllActiveEffectNumber()[2][0];
        Assert.Equal("+125m", n.Text.ToString());
        Assert.Equal(1139366408, n.stateHash);
        // One world unit is 128 canvas units here, so (1, 2) lands on (128, 256) and the offset of
        // 30 raises it to 286.
        BattleFieldTests.AssertNear(new Vector2(128f, 286f), ((RectTransform)n.Transform).AnchoredPosition);

        // Field 2 is not shown: the number counts down at scale zero.
        for (int i = 0; i < 4; i++) Runtime.Step(0.1);
        Assert.Equal(Vector3.Zero, n.Transform.LocalScale);
        m.SetCurBattleFieldNum(2);
        n.SetPause();
        // A whole second passes while paused, twice the number's life, and must not count: 0.4
        // seconds stay used.
        for (int i = 0; i < 10; i++) Runtime.Step(0.1);
        Assert.Single(m.GetAllActiveEffectNumber()[2]);
        Assert.Equal(0f, n.AnimatorSpeed);

        n.SetResume();
        Runtime.Step(0.05);
        // Now 0.45 seconds are used, so the number is still alive, and its field is the current
        // one.
        Assert.Equal(Vector3.One, n.Transform.LocalScale);
        // This reaches 0.55 seconds, past the half second, and the number goes to the green list
        // that its last argument chose.
        Runtime.Step(0.1);
        Assert.Empty(m.GetAllActiveEffectNumber()[2]);
        Assert.Same(n, hud.Pool.effectNumberGreenList[0]);
        Assert.False(n.Enabled);
        Assert.Equal(Vector3.Zero, n.Transform.LocalScale);
    }
}

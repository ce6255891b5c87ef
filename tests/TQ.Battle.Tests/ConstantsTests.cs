/*
 * Guards constant tables and settings against accidental edits, comparing them with literal values
 * written out here. The spiral positions are two parallel arrays read with one index, and the
 * damage numbers are character arrays holding ready sprite tags. The settings are counted through
 * reflection and sampled by value and type. None of these tests starts an engine world, so a
 * changed constant shows up here on its own, apart from any battle simulation.
 */
using System.Reflection;
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class ConstantsTests
{
    [Fact]
    public void Unit_types_and_colours()
    {
        // Both names have the value 5, so a comparison on the unit type cannot tell a wall from a
        // pet.
        Assert.Equal(BattleUnitType.WALL, BattleUnitType.PET);
        Assert.Equal(5, (int)BattleUnitType.PET);
        Assert.Equal(0f, BattleConst.COLOR_FEAR.A);
        Assert.Equal(1f, BattleConst.COLOR_ICE.A);
        Assert.Equal(1f, BattleConst.COLOR_STAGNATE.A);
        Assert.Equal(113000, BattleConst.TOTAL_Y);
        // Ties the total to the two limits, so that changing one of them alone fails.
        Assert.Equal(BattleConst.AREA_MAX_Y - BattleConst.AREA_MIN_Y, BattleConst.TOTAL_Y);
    }

    /// <summary>
    /// The spiral starts at the centre, steps to Z = 1 and then runs down the side at X = 1. The
    /// last index, 120, is the corner at -5, 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 1, 0)]
    [InlineData(4, 1, -1)]
    [InlineData(120, -5, 5)]
    public void Spiral_entries(int i, int x, int z)
    {
        Assert.Equal(x, BattlePosition.RectPositionX[i]);
        Assert.Equal(z, BattlePosition.RectPositionZ[i]);
    }

    [Fact]
    public void Spiral_covers_the_eleven_by_eleven_square_once()
    {
        var cells = new HashSet<(int, int)>();
        for (int i = 0; i < 121; i++) cells.Add((BattlePosition.RectPositionX[i], BattlePosition.RectPositionZ[i]));
        // 121 distinct cells, none further than 5 from the centre on either axis, can only be the
        // full 11 by 11 square, without gaps or repeats.
        Assert.Equal(121, cells.Count);
        Assert.All(cells, c => Assert.InRange(Math.Max(Math.Abs(c.Item1), Math.Abs(c.Item2)), 0, 5));
    }

    [Fact]
    public void Damage_number_tags()
    {
        Assert.Equal("<sprite=7>", new string(BattleTMPNumber.critNumber2StrDic[0]));
        Assert.Equal("<sprite=10>", new string(BattleTMPNumber.critNumber2StrDic[6]));
        // The arrays have exactly the length of their tag, 10 characters for a one-digit sprite
        // index and 11 for two digits, so there is no padding to trim.
        Assert.Equal(10, BattleTMPNumber.critNumber2StrDic[0].Length);
        Assert.Equal(11, BattleTMPNumber.critNumber2StrDic[6].Length);
        int[] dmg = { 16, 17, 18, 19, 20, 21, 22, 23, 24, 25 };
        int[] heal = { 31, 32, 33, 34, 35, 36, 37, 38, 39, 40 };
        // Damage and heal tags are consecutive, 16 + d and 31 + d, but the red ones follow no such
        // rule, so they need a table: digit 0 is sprite 56 and digit 7 is 49.
        int[] red = { 56, 45, 46, 47, 48, 51, 52, 49, 53, 54 };
        for (int d = 0; d < 10; d++)
        {
            Assert.Equal("<sprite=" + dmg[d] + ">", new string(BattleTMPNumber.dmgNumber2StrDic[d]));
            Assert.Equal("<sprite=" + heal[d] + ">", new string(BattleTMPNumber.healNumber2StrDic[d]));
            Assert.Equal("<sprite=" + red[d] + ">", new string(BattleTMPNumber.redNumber2StrDic[d]));
        }
        // Joins the nine sign and flag tags into one string, so the order of the operands below
        // must match the order of the numbers here.
        Assert.Equal("<sprite=27><sprite=14><sprite=13><sprite=1><sprite=0><sprite=43><sprite=42><sprite=29><sprite=55>",
            new string(BattleTMPNumber.dmgAdd) + new string(BattleTMPNumber.dmgSub) + new string(BattleTMPNumber.critFlag) +
            new string(BattleTMPNumber.critAdd) + new string(BattleTMPNumber.critSub) + new string(BattleTMPNumber.healAdd) +
            new string(BattleTMPNumber.healSub) + new string(BattleTMPNumber.redAdd) + new string(BattleTMPNumber.redSub));
    }

    [Fact]
    public void Configuration_has_its_191_values_with_their_types()
    {
        // Fields and properties are counted together, so turning a setting from one into the other
        // keeps the total, while adding or removing one requires a new number.
        var members = typeof(BattleConfigure).GetFields(BindingFlags.Public | BindingFlags.Static).Cast<MemberInfo>()
            .Concat(typeof(BattleConfigure).GetProperties(BindingFlags.Public | BindingFlags.Static)).ToList();
        Assert.Equal(191, members.Count);
        Assert.Equal(1f, BattleConfigure.TimeScale);
        Assert.Equal(0.6777f, BattleConfigure.DelayToDead);
        Assert.Equal(-45000, BattleConfigure.FORCE_MIN_Y);
        // With the minimum of -45000 this puts the top at 68000, the same Y at which a bullet's
        // destination is cut.
        Assert.Equal(113000, BattleConfigure.FORCE_TOTAL_Y);
        Assert.Equal(80L, BattleConfigure.MapScaleX);
        Assert.Equal(0.0, BattleConfigure.BoxHeal);
        Assert.Equal("shuzi", BattleConfigure.HpFollowBoneName);
        Assert.Equal(30, BattleConfigure.OrderUnitHpTx);
        Assert.Equal(11, BattleConfigure.UnitFontSize4);
        Assert.Equal(-4.625f, BattleConfigure.FloorPosY);
        Assert.Equal(100f, BattleConfigure.MonsterColor5);
        // The value comparisons above would accept an int where a float is expected, since it
        // converts implicitly; the boxed value shows the declared type. GetField finds only
        // fields, so these two may not become properties.
        Assert.IsType<int>(typeof(BattleConfigure).GetField("OrderSceneFx")!.GetValue(null));
        Assert.IsType<float>(typeof(BattleConfigure).GetField("BulletMeteoriteAngle")!.GetValue(null));
    }
}

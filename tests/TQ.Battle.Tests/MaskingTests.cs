/*
 * Checks that battle attributes survive the masking they are stored under: a value n is kept as n
 * * k1 + k2 and read back as (stored - k2) / k1, with k1 and k2 in static members of
 * BattleConfigure. Reading needs the pair that was in force at writing, so a test that changes the
 * pair must put it back.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class MaskingTests
{
    /// <summary>
    /// 123456789012 does not fit in 32 bits, so a narrowing anywhere on the way would show.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(123456789012L)]
    [InlineData(-98765L)]
    public void Wide_values_come_back(long hp)
    {
        var attr = new BattleAttrData { Hp = hp, MaxHp = hp, LossHp = hp, Atk = hp };
        Assert.Equal(hp, attr.Hp);
        Assert.Equal(hp, attr.MaxHp);
        Assert.Equal(hp, attr.LossHp);
        Assert.Equal(hp, attr.Atk);
    }

    [Fact]
    public void Narrow_values_and_unset_records()
    {
        var attr = new BattleAttrData { Recover = -7, MoveSpeed = 30000 };
        Assert.Equal(-7, attr.Recover);
        Assert.Equal(30000, attr.MoveSpeed);
        int k1 = BattleConfigure.ENCRYPTION_CONST_1, k2 = BattleConfigure.ENCRYPTION_CONST_2;
        Assert.NotEqual(0, k1);
        var fresh = new BattleAttrData();
        // A new record holds raw zeros, so reading it gives (0 - k2) / k1 in integer division.
        Assert.Equal(-k2 / k1, fresh.Recover);
        Assert.Equal(-(long)k2 / k1, fresh.Hp);
        Assert.Equal(k2, BattleUtils.encryptNum(0));
        // For large values the int product wraps without an exception.
        Assert.Equal(unchecked(int.MaxValue * k1 + k2), BattleUtils.encryptNum(int.MaxValue));
    }

    [Fact]
    public void Multiplier_zero_is_refused_with_an_error_line()
    {
        int before = BattleConfigure.ENCRYPTION_CONST_1;
        using var log = Log.Capture();
        // Reading divides by this multiplier, so the setter keeps the old value and logs an error.
        BattleConfigure.ENCRYPTION_CONST_1 = 0;
        Assert.Equal(before, BattleConfigure.ENCRYPTION_CONST_1);
        Assert.Contains(log.Lines, l => l.Item1 == LogType.Error && l.Item2.Contains("ENCRYPTION_CONST_1"));
        var attr = new BattleAttrData { Hp = 5 };
        Assert.Equal(5, attr.Hp);
    }

    [Fact]
    public void Other_constants_mask_as_well()
    {
        int k1 = BattleConfigure.ENCRYPTION_CONST_1, k2 = BattleConfigure.ENCRYPTION_CONST_2;
        try
        {
            BattleConfigure.ENCRYPTION_CONST_1 = -3;
            BattleConfigure.ENCRYPTION_CONST_2 = 11;
            // With -3 and 11, 40 is stored as -109, and (-109 - 11) / -3 gives 40 again.
            Assert.Equal(-3 * 40 + 11, BattleUtils.encryptNum(40));
            Assert.Equal(40, BattleUtils.decryptNum(BattleUtils.encryptNum(40)));
            Assert.Equal(-40L, BattleUtils.decryptNum(BattleUtils.encryptNum(-40L)));
        }
        finally
        {
            BattleConfigure.ENCRYPTION_CONST_1 = k1;
            BattleConfigure.ENCRYPTION_CONST_2 = k2;
        }
    }
}

/*
 * Pins the arctangent and sine tables of BattleHelper in three ways: a hash over the whole table,
 * the rounding rule recomputed for each index, and a few entries written out by hand. Angles are
 * in tenths of a degree and sines are scaled by 10000.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class LookupTableTests
{
    /// <summary>
    /// Each int is written as four little-endian bytes, so the hash does not depend on the
    /// machine's byte order; a changed value, order or length changes it.
    /// </summary>
    static string Sha256(List<int> table)
    {
        var bytes = new byte[table.Count * 4];
        for (int i = 0; i < table.Count; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), table[i]);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    [Fact]
    public void Tables_are_pinned_by_hash_and_follow_their_rules()
    {
        Assert.Equal("e49e3c56a0fc4a264864ebf2af82a7c5aef0e853d3fc795e65bd72c8eba80c81", Sha256(BattleHelper.DEGREE_LOOK_UP));
        Assert.Equal("63fbd3c9b4fdd5c79ed91571bce3066fbb11aeb89d91d45263cae3f6be8bf886", Sha256(BattleHelper.SIN_LOOKUP));
        // The index is a slope in thousandths: 577 means 0.577, whose arctangent is about 29.98
        // degrees, stored as 300.
        for (int i = 0; i <= 1000; i++)
            Assert.Equal((int)Math.Round(Math.Atan(i / 1000.0) * 180 / Math.PI * 10, MidpointRounding.AwayFromZero),
                BattleHelper.DEGREE_LOOK_UP[i]);
        // Index 3600 is included, so a full turn has its own entry and the table needs 3601 of
        // them.
        for (int i = 0; i <= 3600; i++)
            Assert.Equal((int)Math.Round(Math.Sin(i / 10.0 * Math.PI / 180) * 10000, MidpointRounding.AwayFromZero),
                BattleHelper.SIN_LOOKUP[i]);
        for (int i = 1; i <= 1000; i++) Assert.True(BattleHelper.DEGREE_LOOK_UP[i] >= BattleHelper.DEGREE_LOOK_UP[i - 1]);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(100, 57)]
    [InlineData(500, 266)]
    [InlineData(577, 300)]
    [InlineData(999, 450)]
    [InlineData(1000, 450)]
    public void Arctangent_entries(int index, int value) => Assert.Equal(value, BattleHelper.DEGREE_LOOK_UP[index]);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 17)]
    [InlineData(300, 5000)]
    [InlineData(450, 7071)]
    [InlineData(900, 10000)]
    [InlineData(1800, 0)]
    [InlineData(1801, -17)]
    [InlineData(2700, -10000)]
    [InlineData(3599, -17)]
    [InlineData(3600, 0)]
    public void Sine_entries(int index, int value) => Assert.Equal(value, BattleHelper.SIN_LOOKUP[index]);

    [Fact]
    public void Counts_and_angle_constants()
    {
        Assert.Equal(1001, BattleHelper.BATTLE_DEGREE_COUNT);
        Assert.Equal(3601, BattleHelper.BATTLE_SIN_COUNT);
        Assert.Equal(900, BattleHelper.M_PI_DEGREE_2);
        Assert.Equal(1800, BattleHelper.M_PI_DEGREE);
        Assert.Equal(3600, BattleHelper.MAX_DEGREE);
    }
}

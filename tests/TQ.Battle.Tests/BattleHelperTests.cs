using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class BattleHelperTests
{
    [Theory]
    [InlineData(1, 2, 265)]
    [InlineData(2, 1, 635)]
    [InlineData(1, -2, 1535)]
    [InlineData(-2, -1, -1165)]
    [InlineData(-1, 2, -265)]
    [InlineData(1, 1, 450)]
    [InlineData(-1, -1, -1350)]
    [InlineData(3, 4, 368)]
    [InlineData(1000, 1, 900)]
    [InlineData(-1, -2000, -1800)]
    [InlineData(0, 0, 1800)]
    [InlineData(0, -3, 1800)]
    [InlineData(0, 3, 0)]
    [InlineData(5, 0, 900)]
    [InlineData(-5, 0, -900)]
    public void Bearing_reads_one_entry_low(int x, int y, int bearing) => Assert.Equal(bearing, BattleHelper.atan2Degree(x, y));

    // The table index 1001 * small / large is a 32-bit product: from small > 2,145,338 it wraps, as written, and
    // the bearing is wrong (a wrap to a negative index reads entry 0). Battle coordinates stay far below that.
    [Theory]
    [InlineData(2_000_000, 2_000_000, 450)]
    [InlineData(2_145_338, 2_145_338, 450)]
    [InlineData(2_145_339, 2_145_339, 0)]
    [InlineData(3_000_000, 3_000_000, 0)]
    [InlineData(5_000_000, 5_000_000, 80)]
    [InlineData(-5_000_000, 5_000_000, -80)]
    [InlineData(2_200_000, 4_000_000, 0)]
    public void Bearing_index_product_wraps_at_32_bits_beyond_about_two_million(int x, int y, int bearing)
        => Assert.Equal(bearing, BattleHelper.atan2Degree(x, y));

    // The most negative int has no positive twin; the bearing is the one of the nearest vector, from scripts too.
    [Theory]
    [InlineData(1, int.MinValue, 1800)]
    [InlineData(-1, int.MinValue, -1800)]
    [InlineData(int.MinValue, 1, -900)]
    [InlineData(int.MinValue, -1, -900)]
    [InlineData(int.MinValue, int.MinValue, -1800)]
    public void Bearing_of_the_most_negative_int_is_defined(int x, int y, int bearing)
    {
        using var env = new Engine.Scripting.LuaEnvironment();
        Assert.Equal((long)bearing, env.DoString($"return CS.TQ.BattleHelper.atan2Degree({x}, {y})")[0]);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 900)]
    [InlineData(1, 1, 450)]
    [InlineData(-1, 0, 1800)]
    [InlineData(0, -1, -900)]
    [InlineData(0, 0, -900)]
    [InlineData(5, 0, 0)]
    [InlineData(0, -5, -900)]
    public void Heading(int x, int y, int heading) => Assert.Equal(heading, BattleHelper.GetDegree(x, y));

    [Theory]
    [InlineData(3600, 0)]
    [InlineData(3601, 17)]
    [InlineData(7200, 0)]
    [InlineData(-1, -17)]
    [InlineData(-3599, 17)]
    [InlineData(-3600, 0)]
    [InlineData(-3601, 0)]
    [InlineData(-9000, 0)]
    public void Sine_reduces_angles(int degree, int sine) => Assert.Equal(sine, BattleHelper.sin(degree));

    [Fact]
    public void Cosine_is_the_sine_a_quarter_turn_on() => Assert.Equal(17, BattleHelper.cos(2701));

    [Fact]
    public void Move_truncates_each_quotient()
    {
        Assert.Equal("(1514, 1614, 7)", BattleHelper.DoMove(new BattleIntVector3(100, 200, 7), 450, 20000, 1000).ToString());
        // a = 3 * 3333 / 10000 = 0: nothing moves although speed and time are positive
        Assert.Equal("(5, 5, 0)", BattleHelper.DoMove(new BattleIntVector3(5, 5, 0), 0, 3, 3333).ToString());
        // cos(1800) = -10000: a negative step truncates toward zero
        Assert.Equal("(-999, 0, 0)", BattleHelper.DoMove(new BattleIntVector3(0, 0, 0), 1800, 9999, 1000).ToString());
    }

    static BattleIntVector3 V(int x, int y, int z = 0) => new BattleIntVector3(x, y, z);

    public static TheoryData<BattleIntVector3, BattleIntVector3, BattleIntVector3, BattleIntVector3, int, bool> CollisionCases() => new()
    {
        // circles of 2000 and 3000, centres 5000 apart touch; one unit further they do not
        { V(0, 0), V(3000, 4000), V(2000, 0, 1), V(3000, 0, 1), 0, true },
        { V(0, 0), V(3001, 4000), V(2000, 0, 1), V(3000, 0, 1), 0, false },
        // circle 1000 at (1800, 1800) against a 2000 x 2000 box at the origin
        { V(1800, 1800), V(0, 0), V(1000, 0, 1), V(2000, 2000), 0, true },
        { V(0, 0), V(1800, 1800), V(2000, 2000), V(1000, 0, 1), 0, false },
        { V(1800, 1800), V(0, 0), V(1000, 0, 1), V(2000, 2000), 3600, false },
        // circle 100 at (0, 3000), box 10000 x 200 turned by 900: circle first misses on the unrotated half height
        { V(0, 3000), V(0, 0), V(100, 0, 1), V(10000, 200), 900, false },
        { V(0, 0), V(0, 3000), V(10000, 200), V(100, 0, 1), 900, true },
        // a negative angle gets a full turn added once
        { V(0, 0), V(0, 3000), V(10000, 200), V(100, 0, 1), -2700, true },
        // boxes 2000 wide, 2000 apart touch; 2001 apart they do not; the angle is ignored
        { V(0, 0), V(2000, 0), V(2000, 2000), V(2000, 2000), 450, true },
        { V(0, 0), V(2001, 0), V(2000, 2000), V(2000, 2000), 450, false },
        // a box of width 3 has half width 1: 3 apart two such boxes do not touch (they would with 1.5)
        { V(0, 0), V(2, 0), V(3, 3), V(3, 3), 0, true },
        { V(0, 0), V(3, 0), V(3, 3), V(3, 3), 0, false },
    };

    [Theory]
    [MemberData(nameof(CollisionCases))]
    public void Collision(BattleIntVector3 pos1, BattleIntVector3 pos2, BattleIntVector3 c1, BattleIntVector3 c2, int angle, bool hit) =>
        Assert.Equal(hit, BattleHelper.CalCollision(pos1, pos2, c1, c2, angle));

    [Theory]
    [InlineData(3, 4, 5)]
    [InlineData(10000, 10000, 14142)]
    [InlineData(-3, -4, 5)]
    public void Distance_in_the_plane(int x, int y, int distance) =>
        Assert.Equal(distance, BattleHelper.GetDistance(V(0, 0, 99), V(x, y, -5)));

    [Fact]
    public void Box_vector_components()
    {
        Assert.Equal(7071L, BattleHelper.GetBoxOtherX(1, 1, 10000));
        Assert.Equal(7071L, BattleHelper.GetBoxOtherY(1, 1, 10000));
        Assert.Equal(-10000L, BattleHelper.GetBoxOtherX(-1, 0, 10000));
        Assert.Equal(0L, BattleHelper.GetBoxOtherY(-1, 0, 10000));
    }

    [Fact]
    public void Circle_centre_takes_the_upper_solution() =>
        Assert.Equal("(30000, 40000, 0)", BattleHelper.GetCircleCenter(0, 0, 6, 0, 5).ToString());

    [Fact]
    public void Pause_flag()
    {
        BattleHelper.Pause();
        Assert.True(BattleHelper.pause);
        BattleHelper.Resume();
        Assert.False(BattleHelper.pause);
        BattleHelper.Pause();
        BattleHelper.Init();
        Assert.False(BattleHelper.pause);
    }

    [Fact]
    public void Sequences_carry_the_battle_id_and_start_still_while_paused()
    {
        using var w = new BattleWorld();
        BattleHelper.Pause();
        var paused = BattleHelper.CreateSequence();
        BattleHelper.Resume();
        var running = BattleHelper.CreateSequence();
        Assert.Equal((2, 0f), (paused.IntId, paused.TimeScale));
        Assert.Equal((2, 1f), (running.IntId, running.TimeScale));
        Assert.Equal(0f, paused.TimeScale);
    }

    [Fact]
    public void Vector_value_semantics()
    {
        Assert.Equal("(-1, 2, 3)", new BattleIntVector3(-1, 2, 3).ToString());
        Assert.Equal(unchecked(50000 * 50000), new BattleIntVector3(50000, 0, 0).sqrMagnitude);
        BattleIntVector3 zero = BattleIntVector3.zero;
        zero.x = 5;
        Assert.Equal(0, BattleIntVector3.zero.x);
    }
}

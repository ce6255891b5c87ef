/*
 * Pins how bullets move, bounce and home in on targets, and which units they may hit. Each test
 * places units by hand, ticks a bullet with 1000, which moves it a tenth of its speed, and reads
 * its position or the strings in Calls. Movement comes before collision within a tick, so hits are
 * judged at the new position. Hit order follows the order in which the units were created, which
 * makes the creation order part of the expected results.
 */
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class BulletMovementTests
{
    /// <summary>
    /// The octant depends only on the signs of the offset, with the diagonals as 0 to 3 and the
    /// axes as 4 to 7. A zero offset shares 5 with straight down.
    /// </summary>
    [Theory]
    [InlineData(-5, 5, 0)]
    [InlineData(5, 5, 1)]
    [InlineData(-5, -5, 2)]
    [InlineData(5, -5, 3)]
    [InlineData(0, 5, 4)]
    [InlineData(0, -5, 5)]
    [InlineData(0, 0, 5)]
    [InlineData(-5, 0, 6)]
    [InlineData(5, 0, 7)]
    public void Destination_octant(int dx, int dy, int octant)
    {
        using var w = new BattleWorld();
        var b = w.Bullet(w.Hero(), x: 1000, y: 1000);
        b.SetTargetPos(new BattleIntVector3(1000 + dx, 1000 + dy, 0));
        Assert.Equal(octant, b.directionInt);
    }

    [Fact]
    public void Destination_is_limited_and_reached_by_either_coordinate_then_new_targets_are_asked_for()
    {
        using var w = new BattleWorld();
        var b = w.Bullet(w.Hero(), x: 0, y: 0, fill: d => d.MoveSpeed = 300000);
        b.SetTargetPos(new BattleIntVector3(60000, 80000, 0));
        // The requested 60000, 80000 is cut to the limits of 56000 and 68000 before any movement.
        Assert.Equal("(56000, 68000, 0)", b.TargetPos.ToString());
        Assert.Equal(1, b.directionInt);
        // 30000 a tick toward the limited destination, homing again each tick
        b.Tick(1000);
        b.Tick(1000);
        Assert.Empty(w.Calls);
        BattleIntVector3 before = b.skillData.DataPosition;
        Assert.True(before.x < 56000 && before.y < 68000);
        b.Tick(1000);
        BattleIntVector3 after = b.skillData.DataPosition;
        // arrived by one coordinate, not snapped: the position after the move, the vector before it
        Assert.True(after.y >= 68000 || after.x >= 56000);
        Assert.NotEqual(b.TargetPos.ToString(), after.ToString());
        string find = $"find {after.x} {after.y} {56000 - before.x} {68000 - before.y}";
        Assert.Equal(new[] { find }, w.Calls);
        // After arrival the bullet stands still but asks for a new target again on each tick, with
        // the same values.
        b.Tick(1000);
        Assert.Equal(after.ToString(), b.skillData.DataPosition.ToString());
        Assert.Equal(new[] { find, find }, w.Calls);
    }

    [Fact]
    public void Destination_at_the_own_position_arrives_on_the_first_step_down()
    {
        using var w = new BattleWorld();
        var b = w.Bullet(w.Hero(), x: 100, y: 100, fill: d => d.MoveSpeed = 10000);
        // The zero offset counts as octant 5, so the first tick already satisfies the arrival test
        // and asks for a target.
        b.SetTargetPos(new BattleIntVector3(100, 100, 0));
        b.Tick(1000);
        Assert.Single(w.Calls);
        Assert.StartsWith("find", w.Calls[0]);
    }

    [Fact]
    public void Fan_bullet_bounces_off_the_corner_and_the_left_edge_only_while_moving_left()
    {
        using var w = new BattleWorld();
        // A speed of 0 keeps the bullet in the corner, so that both edges are tested on each tick.
        var b = w.Bullet(w.Hero(), type: BattleConst.SKILL_OBJ_TYPE_FAN_TAN, x: BattleConst.AREA_MIN_X, y: BattleConst.AREA_MAX_Y,
            fill: d => d.MoveSpeed = 0);
        b.SetDirection(-1, 1, 0);
        b.Tick(1000);
        Assert.Equal("(1, -1, 0)", b.Direction.ToString());
        b.Tick(1000);
        // X is not turned back, because the bullet now moves right. The top edge has no such
        // condition and flips Y again, although the bullet was already heading down.
        Assert.Equal("(1, 1, 0)", b.Direction.ToString());
    }

    [Fact]
    public void Fan_bullet_slows_after_a_hit()
    {
        using var w = new BattleWorld();
        w.Monster(50, 0, 0);
        var b = w.Bullet(w.Hero(), type: BattleConst.SKILL_OBJ_TYPE_FAN_TAN, penetrate: 10, fill: d => d.MoveSpeed = 10000);
        b.SetDirection(1, 0, 0);
        b.Tick(1000);
        Assert.True(b.ShiftDown);
        int x = b.skillData.DataPosition.x;
        b.Tick(1000);
        // The first tick moved at full speed and then hit. From then on the step is 700 instead of
        // 1000, or 70 percent.
        Assert.Equal(700, b.skillData.DataPosition.x - x);
    }

    [Fact]
    public void Monster_bullet_stops_at_the_left_edge_and_still_collides()
    {
        using var w = new BattleWorld();
        var wall = w.Wall(x: -10000, id: 1);
        var monster = w.Monster(60, 30000);
        var b = w.Bullet(monster, x: -9000, liveTime: 100000, penetrate: 100, fill: d =>
        {
            d.MoveSpeed = 30000;
            // The hit period equals one tick, so the wall can be hit on each of the three ticks,
            // including those at the edge.
            d.AtkFrequency = 1000;
        });
        b.SetDirection(-1, 0, 0);
        for (int i = 0; i < 3; i++) b.Tick(1000);
        // Unhindered, the bullet would have gone from -9000 to -18000.
        Assert.Equal(BattleConst.AREA_MIN_X, b.skillData.DataPosition.x);
        Assert.Equal(3, w.Calls.Count(c => c == "hit 1"));
        Assert.NotNull(wall);
    }

    [Fact]
    public void Side_and_area_filters()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        // The unit's centre decides, not its reach: 56001 is out of the area despite a radius of
        // 5000, and 56000 is in with a radius of 1.
        w.Monster(50, 56001, 0, radius: 5000);
        w.Monster(51, 56000, 0, radius: 1);
        var b = w.Bullet(hero, x: 56000, radius: 500, penetrate: 10);
        b.Tick(1000);
        Assert.Equal(new[] { "hit 51" }, w.Calls);

        var monster = w.Monster(52, 20000);
        var pet = new Engine.Core.SceneObject("pet").AddComponent<BattleControlPet>();
        pet.InitPet(3, 1, 0, new BattleIntVector3(0, 0, 0), new BattleIntVector3(5000, 0, 1), 0, 1);
        var wall = w.Wall(x: 0, id: 1);
        w.Calls.Clear();
        var shot = w.Bullet(monster, x: 0, penetrate: 10);
        shot.Tick(1000);
        // The pet overlaps the shot as well and is on the wall's side, but a monster's bullet
        // passes through it.
        Assert.Equal(new[] { "hit 1" }, w.Calls);
        Assert.NotNull(wall);
    }

    [Fact]
    public void In_situ_bullet_passes_through_all_but_normal_units()
    {
        using var w = new BattleWorld();
        w.Monster(50, 0, type: BattleUnitType.ELITE);
        w.Monster(51, 0, type: BattleUnitType.BOSS);
        w.Monster(52, 0, type: BattleUnitType.NORMAL);
        w.Monster(53, 0, type: BattleUnitType.SOLDIER);
        // The penetration of 10 would allow all four hits, so the missing ones come from the type
        // filter.
        var b = w.Bullet(w.Hero(), type: BattleConst.IN_SITU_NORMAL, penetrate: 10);
        b.Tick(1000);
        Assert.Equal(new[] { "hit 52" }, w.Calls);
    }

    /// <summary>
    /// Penetration is the number of hits that ends the bullet. With 0 the first hit still lands,
    /// because the count is checked after a hit. All units overlap the bullet, so any further hit
    /// would show.
    /// </summary>
    [Theory]
    [InlineData(3, 5, new[] { 50, 51, 52 })]
    [InlineData(2, 5, new[] { 50, 51 })]
    [InlineData(0, 3, new[] { 50 })]
    public void Piercing_hits_in_list_order_and_stops_at_the_hit_that_ends_the_bullet(int penetrate, int units, int[] hit)
    {
        using var w = new BattleWorld();
        for (int i = 0; i < units; i++) w.Monster(50 + i, 100 * i);
        var b = w.Bullet(w.Hero(), radius: 2000, penetrate: penetrate);
        b.Tick(1000);
        Assert.Equal(hit.Select(id => "hit " + id), w.Calls);
        Assert.True(b.isOver);
    }

    [Fact]
    public void Other_fields_are_not_hit_but_field_zero_matches_every_field()
    {
        using var w = new BattleWorld();
        w.Monster(50, 0, field: 2);
        w.Monster(51, 0, field: 0);
        w.Monster(52, 0, field: 1);
        var b = w.Bullet(w.Hero(), penetrate: 10);
        b.Tick(1000);
        Assert.Equal(new[] { "hit 51", "hit 52" }, w.Calls);
        w.Calls.Clear();
        // The zero works from both sides: a unit on field 0 is hit by the field 1 bullet above,
        // and a bullet on field 0 hits units of each field.
        var every = w.Bullet(w.Hero(), penetrate: 10, fill: d => d.BattleFieldNum = 0);
        every.Tick(1000);
        Assert.Equal(new[] { "hit 50", "hit 51", "hit 52" }, w.Calls);
    }

    [Fact]
    public void Hits_report_to_the_owner_with_the_main_target_flag()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var reports = new List<string>();
        hero.AddLuaOnHitTargetFunc((id, skill, x, y, main) => reports.Add($"{id} {skill} {x} {y} {main}"));
        w.Monster(50, 0);
        var target = w.Monster(51, 0);
        var b = w.Bullet(hero, type: BattleConst.SKILL_OBJ_TYPE_PARABOLA, penetrate: 10);
        b.SetTarget(target);
        b.Tick(1000);
        // Fields are unit id, skill id, x, y and the main target flag. Both units are hit, but
        // only 51, the set target, gets a 1.
        Assert.Equal(new[] { "50 7 0 0 0", "51 7 0 0 1" }, reports);
    }

    [Fact]
    public void Homing_heads_for_the_current_centre_and_fixed_target_hits_only_it()
    {
        using var w = new BattleWorld();
        var other = w.Monster(50, 10000);
        var target = w.Monster(51, 10000, 10000);
        // Raises the centre to 11000, which is what the bullet has to aim at instead of the unit's
        // position.
        target.centerOffsetY = 1000;
        // The radius of 20000 covers both monsters, so only the fixed target setting keeps unit 50
        // from being hit.
        var b = w.Bullet(w.Hero(), x: 0, y: 0, penetrate: 10, radius: 20000, fill: d =>
        {
            d.MoveSpeed = 10000;
            d.IsFixedTarget = 1;
        });
        b.SetTarget(target);
        b.Tick(1000);
        Assert.Equal("(10000, 11000, 0)", b.TempDirection.ToString());
        Assert.Equal(BattleHelper.GetDegree(10000, 11000), b.skillData.Degree);
        Assert.Equal(new[] { "hit 51" }, w.Calls);
        Assert.NotNull(other);
    }

    [Fact]
    public void Expanding_circle_grows_by_the_raw_speed()
    {
        using var w = new BattleWorld();
        var b = w.Bullet(w.Hero(), type: 32, radius: 100, fill: d => d.MoveSpeed = 25000);
        b.Tick(1000);
        // 100 + 25000 / 10 = 2600, written to both X and Y of the collision.
        Assert.Equal("(2600, 2600, 1)", b.skillData.Collision.ToString());
    }

    [Fact]
    public void Beam_stretches_to_its_target()
    {
        using var w = new BattleWorld();
        var hero = w.Hero(x: 0, y: 0);
        var target = w.Monster(50, 30000, 40000);
        var b = w.Bullet(hero, type: BattleConst.FIXED_HURT, fill: d => d.SetCollision(0, 1000, 0));
        // The 100 is the effect's base length, by which the beam length is divided to get the X
        // scale.
        b.SetFxObjScale(1f, 1f, 1f, 100, 1, 1);
        b.SetTarget(target);
        b.Tick(1000);
        SkillData d = b.skillData;
        // The target is 50000 away (a 3-4-5 triangle), which becomes the box length; the width of
        // 1000 is kept. The offset is the midpoint, so the box spans from the bullet to the target
        // while its data position stays at the hero. The effect scale is 50000 / 100 = 500.
        Assert.Equal("(50000, 1000, 0)", d.Collision.ToString());
        Assert.Equal("(15000, 20000, 0)", d.CollisionOffset.ToString());
        Assert.Equal(500f, b.FxScale.X);
        Assert.Equal(BattleHelper.GetDegree(15000, 20000), d.Degree);
        Assert.Equal("(0, 0, 0)", d.DataPosition.ToString());
        Assert.Equal(new[] { "hit 50" }, w.Calls);
    }

    [Fact]
    public void Direction_box_reaches_forward()
    {
        using var w = new BattleWorld();
        var b = w.Bullet(w.Hero(), fill: d => d.SetCollision(4000, 1000, 0));
        b.SetDirection(0, 1, 0);
        b.SetPositionToDirectionCenter();
        // Half of the length 4000 along the direction, so the box starts at the bullet instead of
        // being centred on it.
        Assert.Equal("(0, 2000, 0)", b.skillData.CollisionOffset.ToString());
        Assert.True(b.IsBoxBullet());
        Assert.Equal("(0, 2000, 0)", b.GetCollisionCenter().ToString());
    }
}

/*
 * Pins how a monster moves in integer arithmetic: walking, stopping at the wall, turning at the
 * strip's edges, being pushed and towed, freezing, and following a fixed path. A tick covers speed
 * * time / 10000 units, so speed 10000 and time 1000 give 1000 units, and divisions truncate. Most
 * cases tick one monster directly, which leaves the manager's own loop out of the result. Path
 * cases go through OnPath, which fills the world's pool with nodes before the monster starts on
 * them.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class MonsterTests
{
    [Fact]
    public void Walks_toward_a_live_target()
    {
        using var w = new BattleWorld();
        var target = w.Monster(1, 0, 0);
        var m = w.Monster(2, 30000, 0, speed: 10000);
        m.SetTarget(target);
        Assert.Equal(101, m.Tick(1000));
        Assert.Equal("(29000, 0, 0)", m.dataPosition.ToString());
        Assert.Equal(1800, BattleHelper.GetDegree(m.TempDirection.x, m.TempDirection.y));
    }

    [Fact]
    public void One_tick_of_three_frames_moves_units_once_with_the_whole_span()
    {
        using var w = new BattleWorld();
        var once = w.Monster(2, 30000, 0, speed: 3333);
        once.SetDirection(1, 1, 0);
        w.Manager.Tick(1000, 3);
        // This monster is created after the manager's tick, so only its own three ticks move it.
        var stepped = w.Monster(3, 30000, 0, speed: 3333);
        stepped.SetDirection(1, 1, 0);
        for (int i = 0; i < 3; i++) stepped.Tick(1000);
        // 999 * 7071 / 10000 = 706 against 3 x (333 * 7071 / 10000) = 705: kept as specified
        Assert.Equal(30706, once.dataPosition.x);
        Assert.Equal(30705, stepped.dataPosition.x);
    }

    [Fact]
    public void Stops_in_front_of_the_wall_and_is_snapped_back_after_stepping_past()
    {
        using var w = new BattleWorld();
        var wall = w.Wall(x: 0);
        // The wall is at 0 and the attack distance is 5000, so 5000 is the stopping line; a
        // monster already on it does not move.
        var standing = w.Monster(2, 5000, speed: 10000, atkDistance: 5000);
        standing.SetWall(wall);
        standing.SetDirection(-1, 0, 0);
        standing.Tick(1000);
        Assert.Equal(5000, standing.dataPosition.x);

        var walking = w.Monster(3, 5500, speed: 10000, atkDistance: 5000);
        walking.SetWall(wall);
        walking.SetDirection(-1, 0, 0);
        // The step of 1000 leads from 5500 to 4500, past the line, and the same tick puts the
        // monster back at 5000.
        walking.Tick(1000);
        Assert.Equal(5000, walking.dataPosition.x);

        // a push is not snapped in its tick
        var pushed = w.Monster(4, 3000, speed: 10000, atkDistance: 5000);
        pushed.SetWall(wall);
        pushed.SetHitBackSpeed(10000);
        // The push adds 1000 to 3000, and the result stays at 4000 although that is still short of
        // the line at 5000.
        pushed.Tick(1000);
        Assert.Equal(4000, pushed.dataPosition.x);
        Assert.Equal("(1, 0, 0)", pushed.TempDirection.ToString());
    }

    [Fact]
    public void Strip_edge_reflects_the_direction_even_when_a_dead_target_keeps_it_still()
    {
        using var w = new BattleWorld();
        var target = w.Monster(1, 0, 0);
        target.OnDead();
        // The monster starts exactly on the upper edge, so the edge check turns y from 5 to -5
        // even though the dead target stops it from taking a step.
        var m = w.Monster(2, 30000, BattleConst.AREA_MAX_Y, speed: 10000);
        m.SetTarget(target);
        m.SetDirection(0, 5, 0);
        m.Tick(1000);
        Assert.Equal("(30000, 68000, 0)", m.dataPosition.ToString());
        Assert.Equal(-5, m.Direction.y);

        // From 500 above the lower edge, a step of 1000 would end 500 below it; the position is
        // clamped to the edge and the direction turns upward.
        var walker = w.Monster(3, 30000, BattleConst.AREA_MIN_Y + 500, speed: 10000);
        walker.SetDirection(0, -1, 0);
        walker.Tick(1000);
        Assert.Equal(BattleConst.AREA_MIN_Y, walker.dataPosition.y);
        Assert.Equal(1, walker.Direction.y);
    }

    [Fact]
    public void Second_push_and_tow_move_twice_in_one_tick()
    {
        using var w = new BattleWorld();
        var m = w.Monster(2, 30000, 0, speed: 10000);
        m.SetHitBackSpeed2(10000);
        // The tow offset is measured from where the push left the monster: (30000 - 31000, 40000 -
        // 0) is (-1000, 40000), as TempDirection shows.
        m.SetWindTowInfo(20000, 30000, 40000);
        m.Tick(1000);
        // 1000 pushed to +x, then 2000 toward (30000, 40000) from (31000, 0): heading 1814 (cos -9999, sin -243)
        int angle = 900 - BattleHelper.atan2Degree(-1000, 40000);
        BattleIntVector3 expected = BattleHelper.DoMove(new BattleIntVector3(31000, 0, 0), angle, 20000, 1000);
        Assert.Equal(expected.ToString(), m.dataPosition.ToString());
        Assert.Equal("(-1000, 40000, 0)", m.TempDirection.ToString());
    }

    [Fact]
    public void Freeze_counter_holds_the_monster_for_24_ticks_then_wraps_negative()
    {
        using var w = new BattleWorld();
        var m = w.Monster(2, 30000, speed: 10000);
        m.SetDirection(-1, 0, 0);
        m.somethingValue = 1;
        var values = new List<int>();
        for (int i = 0; i < 24; i++)
        {
            m.Tick(1000);
            values.Add(m.somethingValue);
            Assert.Equal(30000, m.dataPosition.x);
        }
        // The values fit v * 2 + 161: 1, 163, 487, 1135. After n ticks that is 162 * 2^n - 161,
        // which still fits an int at n = 23 (1358954335) and overflows to a negative number at n =
        // 24. The 24th tick began with a positive counter, so it still held the monster.
        Assert.Equal(new[] { 163, 487, 1135 }, values.Take(3));
        Assert.True(values[22] > 0);
        Assert.True(values[23] < 0);
        // A negative counter no longer holds the monster or changes, so it walks its 1000 units
        // again.
        m.Tick(1000);
        Assert.Equal(29000, m.dataPosition.x);
        Assert.Equal(values[23], m.somethingValue);
    }

    /// <summary>
    /// The nodes must be in the pool before SetFixedFollowPath, which places the monster on the
    /// first node and makes node 2 the next goal. Node numbers start at 1.
    /// </summary>
    static BattleControlMonster OnPath(BattleWorld w, int speed, params (int x, int y)[] nodes)
    {
        foreach (var (x, y) in nodes) w.Manager.PoolHelper.AddFixedPath(x, y, 0, 1, 1);
        var m = w.Monster(2, 0, 0, speed: speed);
        m.SetFixedFollowPath();
        return m;
    }

    [Fact]
    public void Path_legs_step_past_the_node_and_pause_a_tick_to_turn()
    {
        using var w = new BattleWorld();
        var m = OnPath(w, 20000, (24500, 0), (20000, 0), (20000, 5000));
        Assert.Equal("(24500, 0, 0)", m.dataPosition.ToString());
        Assert.Equal(2, m.curFixedPathIndex);
        var xs = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            m.Tick(1000);
            xs.Add(m.dataPosition.x);
        }
        // 4500, 2500 and 500 off: moves; at -1500 it turns up without moving
        Assert.Equal(new[] { 22500, 20500, 18500, 18500 }, xs);
        // The turn does not pull the monster back to the node: it stays at 18500, 1500 past it,
        // and walks the upward leg from there.
        Assert.Equal(MoveDirection.UP, m.moveDirection);
        Assert.Equal(3, m.curFixedPathIndex);
        var released = new List<bool>();
        m.AddLuaOnUnitCanReleaseNormalSkill(released.Add);
        // Three ticks climb to 2000, 4000 and 6000, the fourth finds the node at 5000 passed and
        // reports arrival, and the fifth changes nothing.
        for (int i = 0; i < 5; i++) m.Tick(1000);
        Assert.Equal("(18500, 6000, 0)", m.dataPosition.ToString());
        Assert.True(m.isArrivedFixedPath);
        Assert.Equal(new[] { true }, released);
        // Arrival is reported once; a further tick must not call the handler again.
        m.Tick(1000);
        Assert.Single(released);
    }

    [Fact]
    public void A_second_node_to_the_right_turns_at_once_and_two_nodes_arrive_at_once()
    {
        using var w = new BattleWorld();
        var m = OnPath(w, 20000, (10000, 0), (30000, 0), (30000, -8000));
        // The first tick already turns toward the third node, without a step along the leg to the
        // right.
        m.Tick(1000);
        Assert.Equal(MoveDirection.DOWN, m.moveDirection);
        Assert.Equal("(10000, 0, 0)", m.dataPosition.ToString());

        using var w2 = new BattleWorld();
        var two = OnPath(w2, 20000, (10000, 0), (30000, 0));
        var released = new List<bool>();
        two.AddLuaOnUnitCanReleaseNormalSkill(released.Add);
        two.Tick(1000);
        Assert.True(two.isArrivedFixedPath);
        Assert.Equal("(10000, 0, 0)", two.dataPosition.ToString());
        Assert.Single(released);
    }

    [Fact]
    public void Path_without_speed_still_advances_through_near_nodes_and_one_node_never_arrives()
    {
        using var w = new BattleWorld();
        var m = OnPath(w, 0, (100, 0), (95, 0), (95, 50));
        // The second node is only 5 units away, which counts as reached even at speed 0, so the
        // goal moves on to node 3.
        m.Tick(1000);
        Assert.Equal(3, m.curFixedPathIndex);
        Assert.Equal(MoveDirection.UP, m.moveDirection);

        using var w2 = new BattleWorld();
        var single = OnPath(w2, 10000, (5000, 5000));
        // With a single node the goal is number 2, which does not exist, so the tick neither moves
        // the monster nor reports arrival.
        Assert.Equal(2, single.curFixedPathIndex);
        single.Tick(1000);
        Assert.False(single.isArrivedFixedPath);
        Assert.Equal("(5000, 5000, 0)", single.dataPosition.ToString());
    }

    [Fact]
    public void Leg_direction_prefers_y()
    {
        var m = new BattleControlMonster();
        PathInfo a = new PathInfo(0, 0, PathGridType.DEFAULT, 1, 0);
        // A difference in y decides first, even when x differs more: (5, 1) is UP. With equal y a
        // larger x gives RIGHT, and everything else LEFT, including a node at the same point.
        Assert.Equal(MoveDirection.UP, m.CalNextPosDirection(a, new PathInfo(5, 1, 0, 1, 0)));
        Assert.Equal(MoveDirection.DOWN, m.CalNextPosDirection(a, new PathInfo(5, -1, 0, 1, 0)));
        Assert.Equal(MoveDirection.RIGHT, m.CalNextPosDirection(a, new PathInfo(5, 0, 0, 1, 0)));
        Assert.Equal(MoveDirection.LEFT, m.CalNextPosDirection(a, new PathInfo(0, 0, 0, 1, 0)));
    }

    [Fact]
    public void Path_nodes_are_linked_in_order()
    {
        using var w = new BattleWorld();
        BattlePool pool = w.Manager.PoolHelper;
        pool.AddFixedPath(1, 2, 3, 1, 4);
        pool.AddFixedPath(5, 6, 0, 0, 7);
        List<PathInfo> nodes = pool.GetFixedPathInfoList();
        // Adding the second node takes isFinal away from the first, so only the newest node
        // carries it. The fourth argument sets directLeft: 1 gives true, 0 false.
        Assert.Equal((1, true, false, true), (nodes[0].index, nodes[0].isStart, nodes[0].isFinal, nodes[0].directLeft));
        Assert.Equal((2, false, true, false), (nodes[1].index, nodes[1].isStart, nodes[1].isFinal, nodes[1].directLeft));
        Assert.Same(nodes[1], nodes[0].GetNextPath());
        Assert.Same(nodes[0], nodes[1].GetLastPath());
        Assert.Equal(PathGridType.RIGHT_UP, nodes[0].gridType);
        w.Manager.Clear();
        Assert.Empty(pool.GetFixedPathInfoList());
    }

    [Fact]
    public void Clear_twice_reports_twice_and_drops_target_and_hit_report()
    {
        using var w = new BattleWorld();
        var m = w.Monster(2, 0);
        var dead = new List<bool>();
        m.AddLuaOnUnitDead(dead.Add);
        m.AddLuaOnHitTargetFunc((a, b, c, d, e) => { });
        // The monster targets itself so that there is a target for Clear to drop.
        m.SetTarget(m);
        m.Clear();
        m.Clear();
        // The death handler survives the first Clear, unlike the hit handler, and so is called a
        // second time.
        Assert.Equal(new[] { true, true }, dead);
        Assert.Null(m.Target);
        Assert.Null(m.luaOnHitTargetFunc);
    }

    [Fact]
    public void Late_frame_places_the_object_from_the_fixed_point_state()
    {
        using var w = new BattleWorld();
        var m = w.Monster(2, 25000, -5000);
        var before = new SceneObject("before");
        m.SetBeforeFx(before);
        // Ticks change only dataPosition; the frame step copies it to the transform divided by
        // 10000, so 25000 becomes 2.5.
        Runtime.Step(0.016);
        Assert.Equal(new Vector3(2.5f, -0.5f, 0f), m.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, -0.05f), before.Transform.LocalPosition);
    }
}

/*
 * Follows a bullet from its start delay through collision checks, timers and end of life, and then
 * checks what is displayed for it. The simulation advances only by Tick, whose argument counts
 * 10000 to the second, so a speed of 10000 moves 1000 in a tick of 1000. The display advances by
 * Runtime.Step in seconds and divides positions by 10000. A bullet that ends is first only marked
 * as over; the manager's removeAllOverBullet then sends the over callback, so tests that expect
 * that report call it explicitly.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class BulletLifeCycleTests
{
    [Fact]
    public void Start_delay_keeps_the_bullet_hidden_then_activates_and_moves_it()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var b = w.Bullet(hero, fill: d =>
        {
            d.Delay = 3000;
            d.MoveSpeed = 10000;
        });
        b.SetDirection(1, 0, 0);
        // Three ticks of 1000 use up the delay of 3000 without moving the bullet. The fourth tick
        // activates it and already moves it by 1000.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(b.SceneObject.ActiveSelf);
            b.Tick(1000);
            Assert.Equal(0, b.skillData.DataPosition.x);
        }
        Assert.False(b.SceneObject.ActiveSelf);
        b.Tick(1000);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(1000, b.skillData.DataPosition.x);
    }

    // Ticks (1-based, dt 1000) on which the bullet checks collision, seen through hits on a unit it overlaps
    // and that it may hit again after each period.
    static List<int> CheckTicks(int delayCollision, int atkFrequency, int ticks)
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        w.Monster(50, 0, 0);
        // A penetration of 1000 keeps the bullet from ending on a hit, so the list shows only the
        // timing of the checks.
        var b = w.Bullet(hero, penetrate: 1000, fill: d =>
        {
            d.DelayCollision = delayCollision;
            d.AtkFrequency = atkFrequency;
        });
        var hits = new List<int>();
        int t = 0;
        // The lambda captures the variable t itself, so each hit records the tick the loop below
        // has reached.
        b.AddLuaOnBulletHit((x, y, dx, dy, a, id) => hits.Add(t));
        for (t = 1; t <= ticks; t++) b.Tick(1000);
        return hits;
    }

    [Fact]
    public void Collision_delay_and_hit_period()
    {
        // no period: checked every tick from the third, but each unit is hit once in the bullet's life
        Assert.Equal(new[] { 3 }, CheckTicks(2000, 0, 6));
        // a period of 1500 carries its remainder: checks on the 2nd, 3rd, 5th, 6th, 8th ... tick
        Assert.Equal(new[] { 2, 3, 5, 6, 8, 9 }, CheckTicks(0, 1500, 9));
    }

    [Fact]
    public void Timers_fire_by_their_intervals_and_one_added_from_a_callback_starts_next_tick()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var b = w.Bullet(hero);
        var fired = new List<string>();
        int t = 0;
        b.AddLuaTimerTick(2000, 1);
        // The same interval is added twice for id 2, yet the expected list holds 2/500 at most
        // once in a tick.
        b.AddLuaTimerTick(500, 2);
        b.AddLuaTimerTick(500, 2);
        b.AddLuaTimerTickFunc((id, time, x, y, dx, dy, a) =>
        {
            fired.Add($"{t}:{id}/{time}");
            // Adds timers while the bullet is going through them. Their interval equals one tick,
            // so they would show up in tick 1 if they were counted at once; they first fire in
            // tick 2.
            if (id == 2 && t == 1)
            {
                b.AddLuaTimerTick(1000, 2);
                b.AddLuaTimerTick(1000, 3);
            }
        });
        for (t = 1; t <= 6; t++) b.Tick(1000);

        // The order inside a tick is part of the check: by id, then by interval. The 500 timer
        // appears on ticks 1, 3 and 5 only.
        Assert.Equal(new[]
        {
            "1:2/500",
            "2:1/2000", "2:2/1000", "2:3/1000",
            "3:2/500", "3:2/1000", "3:3/1000",
            "4:1/2000", "4:2/1000", "4:3/1000",
            "5:2/500", "5:2/1000", "5:3/1000",
            "6:1/2000", "6:2/1000", "6:3/1000",
        }, fired);
    }

    [Fact]
    public void Life_ends_after_the_move_and_collision_of_the_tick()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        w.Monster(50, 10000, 0);
        // A life of 1 runs out within the first tick, but the bullet first moves 10000 onto the
        // monster and hits it. No over entry follows, since the manager has not removed the bullet
        // yet.
        var b = w.Bullet(hero, liveTime: 1, fill: d => d.MoveSpeed = 100000);
        b.SetDirection(1, 0, 0);
        b.Tick(1000);
        Assert.Equal(new[] { "hit 50" }, w.Calls);
        Assert.True(b.isOver);

        // The move of 5000 takes this bullet to 100000. That ends it with most of its life unused,
        // and LiveTime is set to 0.
        var far = w.Bullet(hero, x: 95000, fill: d => d.MoveSpeed = 50000);
        far.SetDirection(1, 0, 0);
        far.Tick(1000);
        Assert.True(far.isOver);
        Assert.Equal(0, far.skillData.LiveTime);
    }

    [Fact]
    public void Beam_end_report_uses_its_last_hit_point()
    {
        using var w = new BattleWorld();
        var hero = w.Hero(x: 0, y: 0);
        var target = w.Monster(50, 5000, 7000);
        var b = w.Bullet(hero, type: BattleConst.FIXED_HURT, x: 0, y: 0, fill: d => d.SetCollision(0, 100, 0));
        b.SetTarget(target);
        b.Tick(1000);
        b.SetOver(false, null);
        // Drops the hit entry, so that only the report sent on removal is compared.
        w.Calls.Clear();
        w.Manager.removeAllOverBullet();
        // The first pair is the target's position, not the beam's own origin at 0, 0. The second
        // pair is half the way from the origin to the target.
        Assert.Equal(new[] { "over 5000 7000 2500 3500 0" }, w.Calls);
    }

    [Fact]
    public void A_second_init_keeps_callbacks_and_empties_timers()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var b = w.Bullet(hero);
        b.AddLuaTimerTick(1000, 4);
        b.SetOver(false, null);
        w.Manager.removeAllOverBullet();
        w.Calls.Clear();
        // Reuses the same component after its removal. The callbacks recorded before the first
        // init are not added again, so the single over entry at the end proves that they survived
        // and were not doubled.
        b.InitBullet(8, 0);
        Assert.False(b.isOver);
        // The entry for timer id 4 stays, with its intervals emptied, so the timer count is still
        // 1.
        Assert.Equal(0, b.timerTickDic.IntervalCount(4));
        Assert.Equal(1, b.timerTickDic.TimerCount);
        b.SetOver(false, null);
        w.Manager.removeAllOverBullet();
        Assert.Single(w.Calls, c => c.StartsWith("over"));
    }

    [Fact]
    public void Init_without_its_owner_fails_before_registering()
    {
        using var w = new BattleWorld();
        var b = new SceneObject("orphan").AddComponent<BattleControlBullet>();
        // No unit has id 99. The lookup throws with the id in its message, and the bullet list
        // stays empty because registration comes after the lookup.
        b.skillData.UnitUniqueId = 99;
        b.skillData.Side = 1;
        var e = Assert.Throws<InvalidOperationException>(() => b.InitBullet(1, 0));
        Assert.Contains("99", e.Message);
        Assert.Empty(w.Manager.AllBulletList);
    }

    [Fact]
    public void Effect_object_is_hidden_for_the_first_displayed_frame()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var b = w.Bullet(hero, fill: d =>
        {
            d.ObjType = 2;
            d.SetDataPosition(25000, -5000, 0);
        });
        var fx = new SceneObject("fx");
        // The scale is set before the effect is attached, and attaching applies it.
        b.SetFxObjScale(2f, 3f, 1f, 1, 1, 1);
        b.SetFxObj(fx);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, -0.1f), fx.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 3f, 1f), fx.Transform.LocalScale);

        // The first frame places the bullet, 25000 becoming 2.5, while the effect is still hidden,
        // so it is not shown at a stale position. The second frame shows it and leaves hideFxObj
        // at -1, after which a replacement effect is visible at once.
        Runtime.Step(0.016);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(new Vector3(2.5f, -0.5f, 0f), b.Transform.LocalPosition);
        Runtime.Step(0.016);
        Assert.True(fx.ActiveSelf);
        Assert.Equal(-1, b.hideFxObj);

        var other = new SceneObject("fx2");
        b.SetFxObj(other);
        Assert.True(other.ActiveSelf);

        b.SetFxObj(null);
        Assert.False(b.HaveFxObj());
    }

    [Fact]
    public void Arc_rises_over_the_straight_line_and_never_lags_the_simulation()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var target = w.Monster(50, 20000, 0);
        // For an arc, DelayCollision is also the flight time: 4000 here.
        var b = w.Bullet(hero, type: BattleConst.SKILL_OBJ_TYPE_PARABOLA, fill: d => d.DelayCollision = 4000);
        var fx = new SceneObject("fx");
        b.SetFxObj(fx);
        b.SetTarget(target);
        b.Tick(1000);
        // The simulated bullet is at the target after one tick; only the effect flies the arc, as
        // an offset from the bullet.
        Assert.Equal(20000, b.skillData.DataPosition.x);
        b.SetParabolaPosStart(0, 0);
        // The start at 0 lies 20000 behind the bullet, which is -2 in display units. Setting the
        // start leaves the arc clock at 0, so the tick before it does not count.
        Assert.Equal(new Vector3(-2f, 0f, -2.5f), fx.Transform.LocalPosition);
        Assert.Equal(0f, b.ParabolaTime);
        b.Tick(1000);
        b.Tick(1000);
        Runtime.Step(0.001);
        // 10 shown against 2000 simulated: caught up to the simulation
        Assert.Equal(2000f, b.ParabolaShowTime);
        Vector3 p = fx.Transform.LocalPosition;
        Assert.Equal(-1f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        // Half of the flight time gives t = 0.5: halfway along X and at the full height of 2.
        Assert.Equal(p, b.Parabola(new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 0f), 2f, 0.5f) with { Z = -2.5f });
    }

    // simulated, shown before, frame, collision delay -> shown after: the display catches up once it lags by
    // more than 200, never runs past the arc's end, and a zero delay puts the effect at the end (0/0 is t = 1).
    [Theory]
    [InlineData(2000f, 1850f, 0.001, 4000, 1860f)]
    [InlineData(2000f, 1700f, 0.001, 4000, 2000f)]
    [InlineData(3000f, 3990f, 0.01, 4000, 4000f)]
    [InlineData(0f, 0f, 0.01, 0, 0f)]
    public void Arc_display_is_held_within_200_of_the_simulation_and_within_the_arc(float simulated, float shownBefore,
        double frame, int delayCollision, float shownAfter)
    {
        using var w = new BattleWorld();
        var b = w.Bullet(w.Hero(), type: BattleConst.SKILL_OBJ_TYPE_PARABOLA, fill: d => d.DelayCollision = delayCollision);
        var fx = new SceneObject("fx");
        b.SetFxObj(fx);
        b.SetParabolaPosStart(-20000, 0);
        b.ParabolaTime = simulated;
        b.ParabolaShowTime = shownBefore;
        Runtime.Step(frame);
        Assert.Equal(shownAfter, b.ParabolaShowTime, 2);
        Vector3 p = fx.Transform.LocalPosition;
        float t = delayCollision == 0 ? 1f : Math.Min(shownAfter / delayCollision, 1f);
        Assert.Equal(-2f + 2f * t, p.X, 3);
        // A height of 2 gives 4 * 2 * t * (1 - t), which is 0 at both ends and 2 in the middle.
        Assert.Equal(8f * t * (1f - t), p.Y, 3);
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y));
    }

    /// <summary>
    /// Degree is in tenths, and the fraction is dropped toward zero: 455 shows as 45, and -1799 as
    /// -179 rather than -180.
    /// </summary>
    [Theory]
    [InlineData(0, 455, 45f)]
    [InlineData(0, -1799, -179f)]
    [InlineData(BattleConst.SKILL_OBJ_TYPE_RANDOM_MOVE, 455, 0f)]
    public void Bullet_turns_by_its_heading_in_whole_degrees_but_a_random_mover_never_turns(int type, int degree, float shown)
    {
        using var w = new BattleWorld();
        var b = w.Bullet(w.Hero(), type: type);
        b.skillData.Degree = degree;
        Runtime.Step(0.016);
        Assert.Equal(Quaternion.Euler(0f, 0f, shown), b.Transform.LocalRotation);
    }

    [Fact]
    public void Bullet_adopts_the_configured_alpha_only_with_an_effect_object()
    {
        using var w = new BattleWorld();
        float before = BattleConfigure.BulletAlpha;
        try
        {
            var b = w.Bullet(w.Hero());
            BattleConfigure.BulletAlpha = 0.5f;
            w.Manager.SetAllAlpha();
            // Without an effect the bullet ignores the new value; attaching one later picks up the
            // configured 0.5 without another SetAllAlpha.
            Assert.Equal(1f, b.EffectAlpha);
            b.SetFxObj(new SceneObject("fx"));
            Assert.Equal(0.5f, b.EffectAlpha);
            BattleConfigure.BulletAlpha = 0.25f;
            w.Manager.SetAllAlpha();
            Assert.Equal(0.25f, b.EffectAlpha);
        }
        finally
        {
            // BulletAlpha is static and outlives this world, so it is put back even when an
            // assertion fails.
            BattleConfigure.BulletAlpha = before;
        }
    }
}

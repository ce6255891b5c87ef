/*
 * Checks the rules that battle units share (defaults, field matching, collision, wind tow,
 * callbacks) and what happens to them around death. A test builds its own BattleWorld, makes units
 * through its helpers or by adding a component to a SceneObject, and then moves time by hand with
 * Tick. Death comes in two stages that the tests keep apart: OnDead marks the unit and ends its
 * bullets, and the next manager tick takes it out of the unit list and reports it. A hero also has
 * a delay, BattleConfigure.DelayToDead, after which it is moved away.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class UnitTests
{
    [Fact]
    public void Fresh_unit_defaults()
    {
        using var w = new BattleWorld();
        var u = new SceneObject("u").AddComponent<BattleControlUnit>();
        Assert.Equal(1, u.BattleFieldNum);
        Assert.Equal(BattleUnitType.HERO, u.unitType);
        Assert.Equal(1, u.moveSpeed);
        Assert.Equal(-1, u.effectAniStep);
        Assert.True(u.IsCollisionEnabled);
        Assert.Equal("", u.Res);
        Assert.Equal(BattleControlType.Default, u.ControlType);
        Assert.Equal(101, u.Tick(1000));
    }

    [Fact]
    public void Battle_area_field_and_collision_eligibility()
    {
        using var w = new BattleWorld();
        var pet = new SceneObject("pet").AddComponent<BattleControlPet>();
        pet.InitPet(3, 1, 0, new BattleIntVector3(0, 0, 0), new BattleIntVector3(1, 0, 1), 0, 2);
        var wall = w.Wall(x: 0);
        Assert.False(pet.GetIsInBattleArea());
        Assert.True(wall.GetIsInBattleArea());
        // The limit is inclusive: 56000 still counts as inside and 56001 no longer does.
        Assert.True(w.Monster(50, 56000).GetIsInBattleArea());
        Assert.False(w.Monster(51, 56001).GetIsInBattleArea());
        Assert.Equal(BattleUnitType.PET, pet.unitType);
        Assert.Equal(5, (int)pet.unitType);

        // Zero matches from either side. The pet stands in field 2, so it matches 0 and 2 but not
        // 1 or 3; once its own field is 0 it matches 3 as well.
        Assert.True(pet.IsSameBattleField(0));
        Assert.True(pet.IsSameBattleField(2));
        Assert.False(pet.IsSameBattleField(1));
        Assert.False(pet.IsSameBattleField(3));
        pet.BattleFieldNum = 0;
        Assert.True(pet.IsSameBattleField(3));

        var boss = w.Monster(52, 0, type: BattleUnitType.BOSS);
        // The refusal depends on both the unit type and the argument: a boss refuses 31 but
        // accepts 30, while the default monster accepts 31.
        Assert.False(boss.CanBeCollision(31));
        Assert.True(boss.CanBeCollision(30));
        Assert.True(w.Monster(53, 0).CanBeCollision(31));
    }

    [Fact]
    public void Centre_squared_distance_and_wind_tow()
    {
        using var w = new BattleWorld();
        var u = new SceneObject("u").AddComponent<BattleControlUnit>();
        u.centerPosition = new BattleIntVector3(0, 0, 9);
        u.SetDataPosition(100, 200, 7);
        u.centerOffsetY = 50;
        // x and y come from the data position, with the offset added to y (200 + 50), but z stays
        // at the 9 already in centerPosition instead of the data position's 7. The result is also
        // written back to that field, as the next check shows.
        Assert.Equal("(100, 250, 9)", u.GetCenterPos().ToString());
        Assert.Equal("(100, 250, 9)", u.centerPosition.ToString());

        // The exact square is 100020001 and the expected result is 100020000, so an exact integer
        // calculation would fail here. 100020000 is also the nearest single-precision value, as
        // floats of this size lie 8 apart.
        Assert.Equal(10001L * 10001L - 1, u.SqrMagnitudeReduce(new BattleIntVector3(10001, 0, 0), new BattleIntVector3(0, 0, 0)));

        u.SetWindTowInfo(5, 10, 20);
        // While a tow of speed 5 is set, this call changes neither speed nor position. The later
        // call with speed 0 does go through, and stores its position too.
        u.SetWindTowInfo(9, 30, 40);
        Assert.Equal((5, "(10, 20, 0)"), (u.WindTowSpeed, u.WindTowPosition.ToString()));
        u.SetWindTowInfo(0, 30, 40);
        Assert.Equal((0, "(30, 40, 0)"), (u.WindTowSpeed, u.WindTowPosition.ToString()));
    }

    [Fact]
    public void Callback_setters_replace_and_relays_pass_their_arguments()
    {
        using var w = new BattleWorld();
        var u = new SceneObject("u").AddComponent<BattleControlUnit>();
        var calls = new List<string>();
        u.AddLuaOnUnitDead(d => calls.Add("first"));
        u.AddLuaOnUnitDead(d => calls.Add("second " + d));
        u.AddLuaOnUnitCanReleaseNormalSkill(c => calls.Add("release " + c));
        u.AddLuaOnBulletOver((s, x, y, a) => calls.Add($"over {s} {x} {y} {a}"));
        u.OnUnitDeadStatusChange(true);
        u.OnUnitCanReleaseStatusChange(false);
        u.OnBulletOverStatusChange(1, 2, 3, 4);
        // No hit callback has been set, so this must neither throw nor add to the list.
        u.OnHitTarget(1, 2, 3, 4, 1);
        Assert.Equal(new[] { "second True", "release False", "over 1 2 3 4" }, calls);
    }

    [Fact]
    public void Death_ends_bullets_and_keeps_the_unit_listed_until_the_next_tick()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var monster = w.Monster(50, 20000);
        monster.SetBeforeFx(new SceneObject("before"));
        var b = w.Bullet(monster);
        // OnDead by itself clears the fx reference and ends the bullet, yet leaves the monster in
        // DefUnitsList; the list changes in the tick below.
        monster.OnDead();
        Assert.True(monster.IsDead);
        Assert.Null(monster.beforeFx);
        Assert.True(b.isOver);
        Assert.Contains(monster, w.Manager.DefUnitsList);
        var dead = new List<bool>();
        // Attached after OnDead and still called, which shows that the report is sent by the tick
        // and not by OnDead.
        monster.AddLuaOnUnitDead(dead.Add);
        w.Manager.Tick(1000, 1);
        Assert.DoesNotContain(monster, w.Manager.DefUnitsList);
        Assert.Equal(new[] { true }, dead);
        Assert.NotNull(hero);
    }

    [Fact]
    public void Hero_death_delay_reports_twice_when_it_ends_in_the_tick()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var dead = new List<bool>();
        hero.AddLuaOnUnitDead(dead.Add);
        hero.AddLuaOnHitTargetFunc((a, b, c, d, e) => { });
        hero.OnDead();
        w.Manager.Tick(1000, 1);
        // The delay runs out in the same tick that removes the hero, and both report, hence two
        // entries. With a delay longer than the tick there is one.
        Assert.Equal(new[] { true, true }, dead);
        Assert.Equal(new Vector3(100000f, 0f, 0f), hero.Transform.LocalPosition);
        Assert.DoesNotContain(hero, w.Manager.AtkUnitsList);
        Assert.Null(hero.luaOnHitTargetFunc);
    }

    // The fall drops the hero's hit report; started again, the hero stands in the battle once more and its
    // bullets report to the callback handed over anew.
    [Fact]
    public void A_fallen_hero_started_again_is_back_in_the_battle_and_reports_its_hits_again()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var reports = new List<string>();
        hero.AddLuaOnHitTargetFunc((id, skill, x, y, main) => reports.Add("before " + id));
        hero.OnDead();
        w.Manager.Tick(1000, 1);
        Assert.Null(w.Manager.GetOtherUnitById(hero.uniqueId, 1));

        hero.InitHero(2, 1, 0, new BattleIntVector3(-8000, 0, 0), new BattleIntVector3(1000, 0, 1), 0, 1,
            (int)BattleUnitType.HERO);
        Assert.False(hero.IsDead);
        Assert.Same(hero, w.Manager.GetOtherUnitById(hero.uniqueId, 1));
        // InitHero clears the death and lists the hero again but does not bring back the hit
        // callback, so it has to be attached after the restart.
        Assert.Null(hero.luaOnHitTargetFunc);
        hero.AddLuaOnHitTargetFunc((id, skill, x, y, main) => reports.Add("after " + id));
        var target = w.Monster(50, -8000);
        // Bullet and target share x -8000, so a single tick is enough for the hit to be reported.
        var b = w.Bullet(hero, type: BattleConst.SKILL_OBJ_TYPE_PARABOLA, x: -8000);
        b.SetTarget(target);
        b.Tick(1000);
        Assert.Equal(new[] { "after 50" }, reports);
    }

    [Fact]
    public void A_longer_death_delay_is_cut_short_by_the_removal()
    {
        using var w = new BattleWorld();
        // The delay is static and outlives the test, so the finally block puts it back even when
        // an assertion fails.
        float before = BattleConfigure.DelayToDead;
        try
        {
            BattleConfigure.DelayToDead = 5000f;
            var hero = w.Hero();
            var dead = new List<bool>();
            hero.AddLuaOnUnitDead(dead.Add);
            hero.OnDead();
            w.Manager.Tick(1000, 1);
            Assert.Equal(new[] { true }, dead);
            Assert.Equal(new Vector3(0f, 0f, 0f), hero.Transform.LocalPosition);
            // The manager tick used 1000 of the 5000, so this reaches 4999 and the hero stays
            // where it is. The tick of 1 below completes the delay and moves it, without a second
            // report.
            Assert.Equal(101, hero.Tick(3999));
            Assert.Equal(new Vector3(0f, 0f, 0f), hero.Transform.LocalPosition);
            hero.Tick(1);
            Assert.Equal(new Vector3(100000f, 0f, 0f), hero.Transform.LocalPosition);
            Assert.Equal(new[] { true }, dead);
        }
        finally
        {
            BattleConfigure.DelayToDead = before;
        }
    }

    [Fact]
    public void Hero_speed_hides_the_units_own()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        hero.SetMoveSpeed(7);
        Assert.Equal(7, hero.moveSpeed);
        // The hero declares a moveSpeed of its own, so the cast reads a different member that
        // still holds the default 1. Code that holds a BattleControlUnit does not see the hero's
        // speed.
        Assert.Equal(1, ((BattleControlUnit)hero).moveSpeed);
    }
}

/*
 * Checks that a scenario scripted in Lua ends in the digest held by DeterminismTests, and that
 * hits and timers reach Lua functions without allocating managed memory once warm. The second test
 * builds its world in C#, hands the hero and bullets to the script as globals, ticks the manager,
 * then reads the counters back from the same Lua environment.
 */
using BattleDigest;
using Engine.Scripting;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The battle driven from Lua through the real bindings and the runtime's hot callbacks.
public class LuaBattleTests
{
    [Fact]
    public void The_scenario_written_in_Lua_gives_the_committed_digest_with_every_callback_kind()
    {
        using (var lua = new LuaBattleScenario())
        {
            lua.Run(BattleScenario.DefaultTicks, 0);
            Assert.Equal(DeterminismTests.Digest600, lua.Recorder.Digest());
            for (var k = (EventKind)0; k < EventKind.Count; k++) Assert.True(lua.Recorder.Count(k) > 0, k + " never happened");
        }
        // A fresh scenario runs with 1 instead of 0 as the second argument and must reach the same
        // digest, so that argument may not influence the recorded battle.
        using (var lua = new LuaBattleScenario())
        {
            lua.Run(BattleScenario.DefaultTicks, 1);
            Assert.Equal(DeterminismTests.Digest600, lua.Recorder.Digest());
        }
    }

    [Fact]
    public void Script_callbacks_run_on_the_hot_path_and_warm_ticks_allocate_nothing()
    {
        using var w = new BattleWorld();
        using var env = new LuaEnvironment();
        env.RegisterStandardBuiltins();
        var hero = w.Hero();
        for (int i = 0; i < 20; i++) w.Monster(100 + i, 4000 + 2500 * i, -20000 + 2000 * i, radius: 2000);
        var bullets = new List<BattleControlBullet>();
        for (int i = 0; i < 30; i++)
        {
            var b = new Engine.Core.SceneObject("lua bullet").AddComponent<BattleControlBullet>();
            SkillData d = b.skillData;
            d.UnitUniqueId = hero.uniqueId;
            d.Side = 1;
            d.SkillObjType = BattleConst.SKILL_OBJ_TYPE_FAN_TAN;
            d.LiveTime = long.MaxValue;
            d.BulletPenetrate = int.MaxValue;
            d.AtkFrequency = 1000;
            d.MoveSpeed = 20000;
            d.SetCollision(1500, 0, 1);
            d.SetDataPosition(2000 * i, -30000 + 2000 * i, 0);
            b.InitBullet(i, 0);
            b.SetDirection(1 + i % 3, i % 5 - 2, 0);
            b.AddLuaTimerTick(2000, 1);
            bullets.Add(b);
        }
        env.SetGlobal("hero", hero);
        env.SetGlobal("bullets", bullets);
        // The counters live in one table made up front, and the handlers only update its integer
        // fields, so no call creates a new table.
        env.DoString("""
            math.randomseed(1)
            counts = { hit = 0, timer = 0, report = 0, lastHit = 0 }
            local function onHit(x, y, dx, dy, angle, unitId) counts.hit = counts.hit + 1; counts.lastHit = unitId end
            local function onTimer(id, time, x, y, dx, dy, angle) counts.timer = counts.timer + time end
            hero:AddLuaOnHitTargetFunc(function(unitId, skill, x, y, main) counts.report = counts.report + 1 end)
            for i = 0, bullets.Count - 1 do
                bullets[i]:AddLuaOnBulletHit(onHit)
                bullets[i]:AddLuaTimerTickFunc(onTimer)
            end
            """, "hot");
        // A delegate's Target is the object it is bound to, so these checks show that the script
        // functions were wrapped in LuaHotCallback.
        Assert.IsType<LuaHotCallback>(bullets[0].luaOnBulletHit.Target);
        Assert.IsType<LuaHotCallback>(bullets[0].luaOnTimerTick.Target);
        Assert.IsType<LuaHotCallback>(hero.luaOnHitTargetFunc.Target);

        // The warm-up has to come before the first reading, because first-time work such as
        // compiling methods or growing lists may allocate.
        for (int i = 0; i < 50; i++) w.Manager.Tick(1000, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) w.Manager.Tick(1000, i % 3 + 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        var r = env.DoString("return counts.hit, counts.timer, counts.report, counts.lastHit", "hot");
        Assert.True((long)r[0] > 100);
        Assert.True((long)r[1] > 0);
        // Each hit is counted once by its bullet and once by the hero. The last unit id must then
        // belong to one of the 20 monsters, 100 to 119, and not be the initial 0.
        Assert.Equal(r[0], r[2]);
        Assert.InRange((long)r[3], 100, 119);
    }
}

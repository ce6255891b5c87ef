/*
 * Checks BattleManager's tick, its removal of dead units and finished bullets, its lookups, its
 * creation and its time scale. Tests fill a BattleWorld with ProbeUnit objects and bullets, which
 * write to the shared log w.Calls; comparing that list proves the order of steps. The log is
 * usually cleared after the setup so that it holds just the calls under test. A tick steps the
 * units once, then runs the bullets pass by pass, then removes what is dead or over.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class BattleManagerTests
{
    // A unit that only reports its ticks and deaths.
    public sealed class ProbeUnit : BattleControlUnit
    {
        /// <summary>
        /// Set by Probe to the world's log; it has to be there before the first Tick or Dead, which
        /// both write to it.
        /// </summary>
        public List<string> Calls;
        public bool LeaveOnDead = true;
        public Action OnTick;
        public Action OnDeadCall;

        public override int Tick(int dt)
        {
            // Logged before OnTick runs, so a callback that makes the tick fail still leaves this
            // unit's entry.
            Calls.Add($"unit {uniqueId} {dt}");
            OnTick?.Invoke();
            return base.Tick(dt);
        }

        public override void Dead()
        {
            Calls.Add($"dead {uniqueId}");
            // The unit leaves its list while removeAllDeadUnits walks it. That walk goes from the
            // last unit to the first, so a removal does not shift the units still to be visited.
            if (LeaveOnDead) BattleMgr.GetUnitsListBySide(Side).Remove(this);
            OnDeadCall?.Invoke();
        }
    }

    /// <summary>
    /// Side 1 joins the attack list and any other side the defence list, the same split that
    /// GetUnitsListBySide makes.
    /// </summary>
    static ProbeUnit Probe(BattleWorld w, int id, int side)
    {
        var u = new SceneObject("probe" + id).AddComponent<ProbeUnit>();
        u.uniqueId = id;
        u.Side = side;
        u.BattleMgr = w.Manager;
        u.Calls = w.Calls;
        u.SetDataPosition(80000, 0, 0);
        if (side == 1) w.Manager.AddToAtkUnitsList(u);
        else w.Manager.AddToDefUnitsList(u);
        return u;
    }

    [Fact]
    public void Tick_steps_attack_then_defence_units_once_then_bullets_frame_times_then_removes()
    {
        using var w = new BattleWorld();
        // The defence unit is added first, so the expected order can come only from the tick and
        // not from the order of creation.
        Probe(w, 20, 2);
        var owner = Probe(w, 10, 1);
        Probe(w, 11, 1);
        var bullet = w.Bullet(owner);
        bullet.AddLuaTimerTick(1000, 9);
        w.Calls.Clear();

        w.Manager.Tick(1000, 3);

        // Units get the whole time in one step, 1000 * 3 = 3000, while the bullet gets three steps
        // of 1000.
        Assert.Equal(new[] { "unit 10 3000", "unit 11 3000", "unit 20 3000", "timer 9 1000", "timer 9 1000", "timer 9 1000" },
            w.Calls);
    }

    [Fact]
    public void Tick_with_no_frames_ticks_no_bullet_but_still_removes()
    {
        using var w = new BattleWorld();
        var owner = Probe(w, 10, 1);
        var dead = Probe(w, 11, 1);
        var b = w.Bullet(owner);
        b.AddLuaTimerTick(1000, 9);
        b.SetOver(false, null);
        dead.IsDead = true;
        w.Calls.Clear();

        w.Manager.Tick(1000, 0);

        // With no frames the units still get a step of 1000 * 0 = 0, the dead one included. Dead
        // units are removed before finished bullets.
        Assert.Equal(new[] { "unit 10 0", "unit 11 0", "dead 11", "over 0 0 0 0 0" }, w.Calls);
        Assert.Empty(w.Manager.AllBulletList);
    }

    [Fact]
    public void Bullets_added_during_a_pass_start_with_the_next_pass()
    {
        using var w = new BattleWorld();
        var owner = Probe(w, 10, 1);
        var spawner = w.Bullet(owner);
        int pass = 0;
        var late = new List<BattleControlBullet>();
        spawner.AddLuaTimerTick(1000, 1);
        spawner.AddLuaTimerTickFunc((id, t, x, y, dx, dy, a) =>
        {
            pass++;
            // The bullets added in passes 1 and 3 get timer ids 101 and 103, so the log tells
            // which pass made them.
            if (pass == 1 || pass == 3)
            {
                var b = w.Bullet(owner);
                b.AddLuaTimerTick(1000, 100 + pass);
                late.Add(b);
            }
        });
        w.Calls.Clear();

        w.Manager.Tick(1000, 3);

        // the bullet from the first pass ticks in passes 2 and 3; the one from the last pass not yet
        Assert.Equal(2, w.Calls.Count(c => c == "timer 101 1000"));
        Assert.DoesNotContain("timer 103 1000", w.Calls);
        w.Manager.Tick(1000, 1);
        Assert.Contains("timer 103 1000", w.Calls);
    }

    [Fact]
    public void A_unit_killed_in_the_first_pass_stays_listed_until_the_passes_end()
    {
        using var w = new BattleWorld();
        var owner = Probe(w, 10, 1);
        var monster = w.Monster(50, 90000);
        var b = w.Bullet(owner);
        var seen = new List<bool>();
        int pass = 0;
        b.AddLuaTimerTick(1000, 1);
        b.AddLuaTimerTickFunc((id, t, x, y, dx, dy, a) =>
        {
            // The monster dies in pass 1 of 3, yet the lookup finds it in each pass, because
            // removal runs once after the last pass.
            if (++pass == 1) monster.OnDead();
            seen.Add(w.Manager.GetOtherUnitById(50, 2) != null);
        });
        w.Manager.Tick(1000, 3);
        Assert.Equal(new[] { true, true, true }, seen);
        Assert.DoesNotContain(monster, w.Manager.DefUnitsList);
    }

    [Fact]
    public void Finished_bullets_end_from_the_last_to_the_first()
    {
        using var w = new BattleWorld();
        var owner = Probe(w, 10, 1);
        var bullets = new List<BattleControlBullet>();
        // Each bullet's x equals its list index, so the first number of its "over" entry tells
        // which bullet ended.
        for (int i = 0; i < 6; i++) bullets.Add(w.Bullet(owner, x: i));
        bullets[2].SetOver(false, null);
        bullets[5].SetOver(false, null);
        w.Calls.Clear();

        w.Manager.removeAllOverBullet();

        // Bullet 2 was marked first but ends second: the position in the list decides, not the
        // order of marking.
        Assert.Equal(new[] { "over 5 0 0 0 0", "over 2 0 0 0 0" }, w.Calls);
        Assert.Equal(4, w.Manager.AllBulletList.Count);
    }

    [Fact]
    public void Removal_walks_survive_a_battle_cleared_from_their_callbacks()
    {
        using var w = new BattleWorld();
        var owner = Probe(w, 10, 1);
        for (int i = 0; i < 4; i++) Probe(w, 20 + i, 2).IsDead = true;
        ((ProbeUnit)w.Manager.DefUnitsList[3]).OnDeadCall = () => w.Manager.Clear();
        var bullets = new List<BattleControlBullet>();
        for (int i = 0; i < 4; i++) bullets.Add(w.Bullet(owner, x: i));
        w.Calls.Clear();

        // The walk begins at unit 23, whose callback empties the lists. It has to stop there,
        // without reading the old indexes of units 22 to 20.
        w.Manager.removeAllDeadUnits();
        Assert.Equal(new[] { "dead 23" }, w.Calls);

        for (int i = 0; i < 4; i++)
        {
            // Clear emptied the bullet list, so the same four bullets are added again in their old
            // order.
            w.Manager.AddToAllBulletList(bullets[i]);
            bullets[i].SetOver(false, null);
        }
        bullets[3].AddLuaOnBulletOver((x, y, dx, dy, a) =>
        {
            w.Calls.Add("over 3");
            // With bullets 0 and 1 gone, bullet 2 slides from index 2 to the front. The walk must
            // stay inside the shorter list and still end bullet 2.
            w.Manager.RemoveFromAllBulletList(bullets[0]);
            w.Manager.RemoveFromAllBulletList(bullets[1]);
        });
        w.Calls.Clear();

        w.Manager.removeAllOverBullet();

        Assert.Equal(new[] { "over 3", "over 2 0 0 0 0" }, w.Calls);
        Assert.Empty(w.Manager.AllBulletList);
    }

    [Fact]
    public void A_unit_list_changed_during_the_unit_walk_ends_the_tick_with_an_error()
    {
        using var w = new BattleWorld();
        var first = Probe(w, 10, 1);
        Probe(w, 11, 1);
        var monster = Probe(w, 20, 2);
        // The unit adds itself a second time in the middle of the walk, which changes the list
        // being walked.
        first.OnTick = () => w.Manager.AddToAtkUnitsList(first);
        w.Calls.Clear();

        var e = Assert.Throws<InvalidOperationException>(() => w.Manager.Tick(1000, 1));

        Assert.Contains("unit list changed", e.Message);
        // Neither unit 11 nor defence unit 20 is stepped after the change is noticed.
        Assert.Equal(new[] { "unit 10 1000" }, w.Calls);
        // The failed tick does not undo the addition: two units plus the repeated one make three.
        Assert.Equal(3, w.Manager.AtkUnitsList.Count);
        Assert.NotNull(monster);
    }

    [Fact]
    public void A_bullet_list_shrunk_during_a_pass_ends_the_tick_with_an_error()
    {
        using var w = new BattleWorld();
        var owner = Probe(w, 10, 1);
        var a = w.Bullet(owner);
        w.Bullet(owner);
        a.AddLuaTimerTick(1000, 1);
        // A list may grow during a pass, but one that shrinks below what the pass still has to
        // visit is an error.
        a.AddLuaTimerTickFunc((id, t, x, y, dx, dy, ang) => w.Manager.AllBulletList.Clear());

        var e = Assert.Throws<InvalidOperationException>(() => w.Manager.Tick(1000, 1));
        Assert.Contains("AllBulletList", e.Message);
    }

    [Fact]
    public void Lookups_by_side_and_id()
    {
        using var w = new BattleWorld();
        var a = Probe(w, 5, 2);
        var b = Probe(w, 5, 2);
        var c = Probe(w, 7, 1);
        // Any side other than 1 counts as defence, so 2, 0 and 7 give the same lists.
        foreach (int side in new[] { 2, 0, 7 })
        {
            Assert.Same(w.Manager.DefUnitsList, w.Manager.GetUnitsListBySide(side));
            Assert.Same(w.Manager.AtkUnitsList, w.Manager.GetOtherUnitsListBySide(side));
        }
        Assert.Same(w.Manager.AtkUnitsList, w.Manager.GetUnitsListBySide(1));
        // The search covers the list of the given side alone, and id 5 exists just on the defence
        // side.
        Assert.Null(w.Manager.GetOtherUnitById(5, 1));
        // Two units share id 5; the one added first is returned.
        Assert.Same(a, w.Manager.GetOtherUnitById(5, 2));
        Assert.Same(c, w.Manager.GetOtherUnitById(7, 1));
        Assert.NotSame(a, b);

        // Removing a unit that is not in the list changes nothing.
        w.Manager.RemoveFromAtkUnitsList(a);
        Assert.Single(w.Manager.AtkUnitsList);
        // The list accepts a unit twice, and such a unit is stepped twice in one tick.
        w.Manager.AddToAtkUnitsList(c);
        w.Calls.Clear();
        w.Manager.Tick(1000, 1);
        Assert.Equal(2, w.Calls.Count(x => x == "unit 7 1000"));
    }

    [Fact]
    public void Created_once_by_the_root_and_initialised_with_the_default_fields_shown()
    {
        using var w = new BattleWorld();
        Assert.Same(w.Manager, MonoSingleton<TQMain>.Instance.BattleMgr);
        Assert.Contains(w.Manager, MonoSingleton<TQMain>.Instance.managerList);
        using var log = Log.Capture();
        // A second call logs an error and keeps the manager that is already registered.
        BattleManager.Create();
        Assert.True(log.Contains("This method only allows TQMain to call once", LogType.Error));
        Assert.Same(w.Manager, MonoSingleton<TQMain>.Instance.BattleMgr);

        Assert.True(w.Manager.IsShowLayer(0));
        Assert.True(w.Manager.IsShowLayer(1));
        Assert.False(w.Manager.IsShowLayer(2));
        Assert.False(w.Manager.IsShowLayer(9));
        Assert.Equal(50, w.Manager.BattleEffectNumberMaxCount);
        Assert.NotNull(w.Manager.PoolHelper);
        Assert.Equal(BattleConst.LAYER_DEFAULT, w.Manager.GetFieldLayerByNum(0));
        Assert.Equal(BattleConst.LAYER_DEFAULT, w.Manager.GetFieldLayerByNum(4));
        Assert.Equal(BattleConst.LAYER_FILED_2, w.Manager.GetFieldLayerByNum(2));
    }

    [Fact]
    public void After_Clear_Tick_ticks_and_removes_nothing()
    {
        using var w = new BattleWorld();
        var owner = Probe(w, 10, 1);
        var b = w.Bullet(owner);
        b.SetOver(false, null);
        w.Manager.Clear();
        w.Calls.Clear();
        w.Manager.Tick(1000, 2);
        // Clear dropped the lists, so neither the unit's step nor the finished bullet's over
        // callback runs.
        Assert.Empty(w.Calls);
    }

    [Fact]
    public void Time_scale_goes_to_the_configuration_and_every_bullet()
    {
        using var w = new BattleWorld();
        var owner = Probe(w, 10, 1);
        var b = w.Bullet(owner);
        try
        {
            w.Manager.SetTimeScale(2.5f);
            Assert.Equal(2.5f, BattleConfigure.TimeScale);
            Assert.Equal(2.5f, b.timeScale);
            // A bullet made after the call takes its scale from the configuration, since
            // SetTimeScale could reach only the bullets listed then.
            var next = w.Bullet(owner);
            Assert.Equal(2.5f, next.timeScale);
        }
        finally
        {
            // The scale is static and outlives this world, so it is reset even when an assert
            // fails, or later tests would run at 2.5.
            BattleConfigure.TimeScale = 1f;
        }
        w.Manager.PauseFight();
        Assert.True(BattleHelper.pause);
        w.Manager.ResumeFight();
        Assert.False(BattleHelper.pause);
    }
}

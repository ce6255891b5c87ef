/*
 * Checks what a bullet does when the unit it aims at, or the one that fired it, dies or is
 * removed. The tests build units and bullets in a BattleWorld, link them with SetTarget, call
 * OnDead directly and read the bullet's state. Callbacks leave their text in w.Calls, which is
 * cleared before a stretch that is to be measured alone. The links run both ways, through the
 * target's BeHitBullet and the owner's OwnBullet, and a death has to undo them.
 */
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class TargetDeathTests
{
    /// <summary>
    /// In these rows types 4 and 6 only lose their target, 5, 9 and 36 also pause collision, and
    /// the other six end. Type 9 alone is hidden too.
    /// </summary>
    [Theory]
    [InlineData(4, false, false, true)]
    [InlineData(6, false, false, true)]
    [InlineData(5, false, true, true)]
    [InlineData(9, false, true, false)]
    [InlineData(36, false, true, true)]
    [InlineData(0, true, false, true)]
    [InlineData(10, true, false, true)]
    [InlineData(11, true, false, true)]
    [InlineData(24, true, false, true)]
    [InlineData(31, true, false, true)]
    [InlineData(32, true, false, true)]
    public void Dying_target_ends_or_frees_the_bullet_by_its_type(int type, bool ends, bool pauses, bool shown)
    {
        using var w = new BattleWorld();
        var target = w.Monster(50, 20000);
        var b = w.Bullet(w.Hero(), type: type, fill: d => d.IsFixedTarget = 1);
        b.SetTarget(target);
        target.OnDead();
        Assert.Equal(new[] { "targetDead 50" }, w.Calls);
        Assert.Null(b.Target);
        Assert.Equal(ends, b.isOver);
        Assert.Equal(pauses, b.pauseCollision);
        Assert.Equal(shown, b.SceneObject.ActiveSelf);
        // A bullet that survives gives up its fixed target flag, except type 36, which keeps it at
        // 1.
        if (!ends) Assert.Equal(type == 36 ? 1 : 0, b.skillData.IsFixedTarget);
        Assert.Empty(target.BeHitBullet);
    }

    [Fact]
    public void A_retarget_from_the_callback_keeps_the_bullet_flying()
    {
        using var w = new BattleWorld();
        var first = w.Monster(50, 20000);
        var second = w.Monster(51, 30000);
        var b = w.Bullet(w.Hero(), type: 0, fill: d => d.MoveSpeed = 10000);
        b.SetTarget(first);
        // Type 0 ends when its target dies, as the table above shows. A target set inside the
        // callback must count before that is decided, so the bullet flies on and registers on the
        // second unit.
        b.AddLuaOnTargetDead((x, y, dx, dy, a, id) => b.SetTarget(second));
        first.OnDead();
        Assert.False(b.isOver);
        Assert.Same(second, b.Target);
        Assert.Contains(b, second.BeHitBullet);
    }

    [Fact]
    public void Beam_whose_target_died_hides_asks_every_tick_and_comes_back_on_a_new_target()
    {
        using var w = new BattleWorld();
        var hero = w.Hero(x: 0, y: 0);
        var first = w.Monster(50, 20000);
        var b = w.Bullet(hero, type: BattleConst.FIXED_HURT, penetrate: 100, fill: d => d.SetCollision(0, 1000, 0));
        b.SetTarget(first);
        b.Tick(1000);
        first.OnDead();
        w.Calls.Clear();
        b.Tick(1000);
        b.Tick(1000);
        // Two ticks without a target make two searches, one each, and no hit.
        Assert.Equal(2, w.Calls.Count(c => c.StartsWith("find")));
        Assert.DoesNotContain(w.Calls, c => c.StartsWith("hit"));
        Assert.False(b.SceneObject.ActiveSelf);

        var second = w.Monster(51, 10000);
        b.SetTarget(second);
        // SetTarget shows the beam at once, before any tick; the next tick then hits without
        // searching again.
        Assert.True(b.SceneObject.ActiveSelf);
        w.Calls.Clear();
        b.Tick(1000);
        Assert.Equal(new[] { "hit 51" }, w.Calls);
    }

    [Fact]
    public void Arc_bullet_stays_where_its_target_last_was()
    {
        using var w = new BattleWorld();
        var target = w.Monster(50, 20000, 3000);
        // Three ticks of 1000 use up the life of 3000, and the collision delay of 100000 outlasts
        // it, so no hit can end the flight early.
        var b = w.Bullet(w.Hero(), type: BattleConst.SKILL_OBJ_TYPE_PARABOLA, liveTime: 3000, fill: d => d.DelayCollision = 100000);
        b.SetTarget(target);
        b.Tick(1000);
        target.OnDead();
        // Moving the dead unit to the origin proves that the aim froze at its death: a bullet
        // still following it would read (0, 0, 0).
        target.SetDataPosition(0, 0, 0);
        b.Tick(1000);
        Assert.Equal("(20000, 3000, 0)", b.skillData.DataPosition.ToString());
        b.Tick(1000);
        Assert.True(b.isOver);
    }

    [Fact]
    public void Owner_death_ends_every_owned_bullet()
    {
        using var w = new BattleWorld();
        var hero = w.Hero();
        var target = w.Monster(50, 20000);
        var bullets = new List<BattleControlBullet>();
        for (int type = 4; type < 8; type++)
        {
            var b = w.Bullet(hero, type: type);
            b.SetTarget(target);
            bullets.Add(b);
        }
        Assert.Equal(4, hero.OwnBullet.Count);
        hero.OnDead();
        Assert.All(bullets, b => Assert.True(b.isOver));
        Assert.Empty(hero.OwnBullet);
    }

    [Fact]
    public void A_unit_tells_the_bullets_registered_on_it_when_it_is_removed_or_set_up_again()
    {
        using var w = new BattleWorld();
        var target = w.Monster(50, 20000);
        var b = w.Bullet(w.Hero(), type: 4, penetrate: 10);
        b.SetTarget(target);
        b.Tick(1000);
        Assert.True(b.triggeredIdDic.ContainsKey(50));
        // Adding the same bullet twice must do no harm: removal still empties the list and wipes
        // unit 50 from the bullet's record of hits.
        target.AddBeBulletTarget(b);
        target.AddBeBulletTarget(b);
        target.OnDead();
        w.Calls.Clear();
        w.Manager.removeAllDeadUnits();
        Assert.False(b.triggeredIdDic.ContainsKey(50));
        Assert.Empty(target.beBullectTargetList);
        Assert.DoesNotContain(target, w.Manager.DefUnitsList);
    }
}

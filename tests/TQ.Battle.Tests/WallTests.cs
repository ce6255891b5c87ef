/*
 * Exercises the wall from its start as an attack unit through its death, and the passing of hits
 * and offsets to its overlays. The helpers build a wall with a fixed placement and an overlay
 * whose skeleton is already bound, since an overlay without renderers never gets a flash. Battle
 * time moves with Manager.Tick, while late placement and tween frames come from Runtime.Step, so a
 * test has to drive the one that its check depends on.
 */
using Engine;
using Engine.Tweening;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The wall: always of type WALL, kept in the attack list through its death, and the overlays that repeat it
// in the other fields with a tweened hurt flash.
public class WallTests
{
    /// <summary>
    /// Passes HERO as the type although the wall ends up as WALL whatever it is given. The id 1 and
    /// the speed 5 are values the tests look up again.
    /// </summary>
    static BattleControlWall Wall(BattleWorld w, int fieldNum = 1)
    {
        var wall = new SceneObject("wall").AddComponent<BattleControlWall>();
        wall.InitHero(1, 1, 5, new BattleIntVector3(0, 11500, 0), new BattleIntVector3(6000, 113000, 0), 0, fieldNum,
            (int)BattleUnitType.HERO);
        return wall;
    }

    /// <summary>
    /// The renderer is placed under the skeleton before the bind, because binding fills the
    /// overlay's renders from what the skeleton holds. It is handed out so that a test can read its
    /// glow.
    /// </summary>
    static BattleControlWallOver Overlay(string name, out QuadRenderer renderer)
    {
        var over = new SceneObject(name).AddComponent<BattleControlWallOver>();
        var skeleton = new SceneObject(name + " skeleton");
        skeleton.Transform.SetParent(over.Transform, false);
        renderer = HudWorld.Renderer("body", skeleton.Transform);
        over.BindSkeletonObject(skeleton);
        return over;
    }

    [Fact]
    public void The_wall_is_the_hittable_attack_unit_and_stays_listed_through_its_death()
    {
        using var w = new BattleWorld();
        BattleControlWall wall = Wall(w);
        Assert.Equal(BattleUnitType.WALL, wall.unitType);
        Assert.True(wall.isWall);
        Assert.True(wall.GetIsInBattleArea());
        Assert.Equal(5, wall.moveSpeed);
        Assert.Equal(1, ((BattleControlUnit)wall).moveSpeed);
        Assert.Same(wall, w.Manager.GetOtherUnitById(1, 1));

        int reports = 0;
        wall.AddLuaOnUnitDead(dead => reports++);
        wall.OnDead();
        w.Manager.Tick(1000, 1);
        // A hero whose delay ends in this tick reports twice; the wall reports once, because it is
        // not removed from the list. The second tick below adds no report either.
        Assert.Equal(1, reports);
        Assert.Same(wall, w.Manager.GetOtherUnitById(1, 1));
        Assert.Equal(new Vector3(100000f, 0f, 0f), wall.Transform.LocalPosition);
        w.Manager.Tick(1000, 1);
        Assert.Equal(1, reports);

        // The late placement brings it back to its data position; once it is no longer the wall it leaves.
        Runtime.Step(0.016);
        // Data positions are 10000 to one scene unit, so the data y of 11500 becomes 1.15.
        Assert.Equal(new Vector3(0f, 1.15f, -1.5f), wall.Transform.LocalPosition);
        // The flag alone keeps the dead wall listed. With it cleared, the next tick removes the
        // wall, and the removal sends the second report.
        wall.isWall = false;
        w.Manager.Tick(1000, 1);
        Assert.Null(w.Manager.GetOtherUnitById(1, 1));
        Assert.Equal(2, reports);
    }

    [Fact]
    public void A_hit_on_a_hidden_field_reaches_every_overlay_but_nothing_flashes()
    {
        using var hud = new HudWorld();
        BattleControlWall wall = Wall(hud.World);
        var wallSkeleton = new SceneObject("wall skeleton");
        HudWorld.Renderer("body", wallSkeleton.Transform);
        wall.BindSkeletonObject(wallSkeleton);
        BattleControlWallOver own = Overlay("own", out _);
        BattleControlWallOver second = Overlay("second", out _);
        BattleControlWallOver third = Overlay("third", out _);
        // Starts on a layer that SetOverObj has to overwrite; the overlay's object takes the
        // wall's layer and its renderer takes that of field 1.
        own.SceneObject.Layer = 3;
        wall.SetOverObj(own);
        wall.AddOtherFiledObj(second);
        wall.AddOtherFiledObj(third);
        Assert.Equal(wall.SceneObject.Layer, own.SceneObject.Layer);
        Assert.Equal(BattleConst.LAYER_FILED_1, own.renders[0].SceneObject.Layer);

        wall.PlayGetHurt(0.2f, 2);
        Assert.False(wall.isPlayEffectAni);
        // An overlay's hurtSeq is created by its first flash, so null proves that none has
        // started.
        Assert.Null(own.hurtSeq);
        Assert.Null(second.hurtSeq);
        Assert.Null(third.hurtSeq);

        // Field 2 shown: the overlays of the other fields flash, the wall waits its delay, its own overlay too.
        hud.Manager.SetBattleFieldNumMask(1, 1, 0);
        wall.PlayGetHurt(0.2f, 2);
        Assert.True(wall.isPlayEffectAni);
        // The wall just records its delay here, while the overlays already have their sequences.
        Assert.Equal(0.2f, wall.effectAniTime);
        Assert.NotNull(own.hurtSeq);
        Assert.NotNull(second.hurtSeq);
        Assert.NotNull(third.hurtSeq);
    }

    // Red rises to 0.95 in 0.06 s while alpha falls, back to 0 in 0.12 s, then the rest colour; the overlay's
    // delay has no effect.
    [Fact]
    public void The_overlay_flash_is_one_sequence_built_once_and_restarted_by_later_hits()
    {
        using var w = new BattleWorld();
        BattleControlWallOver over = Overlay("over", out QuadRenderer body);
        int tweensBefore = Tweens.Count;
        over.PlayGetHurt(5f, 1);
        Sequence built = over.hurtSeq;
        Assert.Equal(2, built.IntId);
        // The finished sequence has to survive, because later hits restart it instead of building
        // another.
        Assert.False(built.AutoKill);
        Assert.Same(over.SceneObject, built.Link);
        // The rise and the fall add up to 0.18; a delay of 5 counted in would show here.
        Assert.Equal(0.18f, built.Duration, 5);
        Assert.Equal(tweensBefore + 1, Tweens.Count);

        // Twelve frames of 0.02 s cover 0.24 s, past the end of the flash, so the last sample is
        // the rest colour.
        List<Vector4> glows = Run(body, 12);
        Assert.Equal(0.95f, glows.Max(g => g.X), 4);
        // The peak at 0.06 s falls on the third frame, index 2, which leaves one frame of slack.
        Assert.True(glows.IndexOf(glows.First(g => g.X > 0.949f)) <= 3);
        Assert.All(glows, g => Assert.Equal(1f - g.X, g.W, 5));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), glows[^1]);

        over.PlayGetHurt(0f, 1);
        // Stops after 0.04 s, in the middle of the rise, so the next hit restarts a running
        // sequence. It must still reach the full peak, and the tween count must not grow.
        Run(body, 2);
        over.PlayGetHurt(0f, 1);
        Assert.Same(built, over.hurtSeq);
        Assert.Equal(tweensBefore + 1, Tweens.Count);
        List<Vector4> again = Run(body, 12);
        Assert.Equal(0.95f, again.Max(g => g.X), 4);
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), again[^1]);
    }

    /// <summary>
    /// Samples after the step, so index 0 holds the glow at 0.02 s and not the starting colour.
    /// </summary>
    static List<Vector4> Run(Renderer body, int frames)
    {
        var glows = new List<Vector4>();
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(0.02);
            glows.Add(HudWorld.Glow(body));
        }
        return glows;
    }

    [Fact]
    public void An_overlay_bound_twice_paints_each_renderer_twice_and_one_without_renderers_never_flashes()
    {
        using var w = new BattleWorld();
        BattleControlWallOver over = Overlay("over", out QuadRenderer body);
        // The parent of the body is the skeleton already bound by the helper. A second bind
        // appends its renderers without looking for repeats.
        over.BindSkeletonObject(body.Transform.Parent.SceneObject);
        Assert.Equal(new Renderer[] { body, body }, over.renders);

        var empty = new SceneObject("empty").AddComponent<BattleControlWallOver>();
        empty.BindSkeletonObject(new SceneObject("no renderers"));
        empty.PlayGetHurt(0f, 1);
        // The list stays null rather than empty when no renderer is found, so code that reads
        // renders has to allow for null.
        Assert.Null(empty.renders);
        Assert.Null(empty.hurtSeq);
    }

    [Fact]
    public void The_wall_keeps_its_skeleton_and_the_other_fields_overlays_at_its_offset()
    {
        using var w = new BattleWorld();
        BattleControlWall wall = Wall(w);
        var skeleton = new SceneObject("wall skeleton");
        skeleton.Transform.SetParent(wall.Transform, false);
        wall.BindSkeletonObject(skeleton);
        BattleControlWallOver own = Overlay("own", out _);
        BattleControlWallOver other = Overlay("other", out _);
        wall.SetOverObj(own);
        wall.AddOtherFiledObj(other);
        wall.SetSpineOffset(0.5f, -1f, 0.25f);
        // The offset shows on the transforms after a frame step. It goes to the skeleton and to
        // the other field's overlay, while the wall's own overlay stays at zero.
        Runtime.Step(0.016);
        Assert.Equal(new Vector3(0.5f, -1f, 0.25f), skeleton.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, -1f, 0.25f), other.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, own.Transform.LocalPosition);

        EngineObject.Destroy(wall.SceneObject);
        Runtime.Step(0.016);
        // The C# object can still be read after its scene object is destroyed, which lets the test
        // see that the wall has let go of its overlays.
        Assert.Null(wall.wallOverObj);
        Assert.Empty(wall.otherFieldObj);
    }
}

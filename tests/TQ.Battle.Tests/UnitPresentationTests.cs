/*
 * Checks how the state of a battle unit reaches its skeleton, renderers and HUD widgets. Tests
 * that need bars or labels open a HudWorld, whose Pool lends the widgets and takes them back; the
 * others need only a BattleWorld. A unit is created, given a skeleton through the Skeleton helper
 * where one is needed, and told what to show. Depth, facing, flash colours and visibility by field
 * are then applied by Runtime.Step, so these are read after a step, while a show call or a death
 * takes effect at once. Data positions are divided by 10000 to get world units.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// How units show themselves: the renderers the hurt flash paints and its timing, the skeleton's depth and
// step, the HUD widgets hanging on a unit and their visibility with its field, the death step's clean-up.
public class UnitPresentationTests
{
    // A skeleton object with renderers on "body", "outline" and "weapon", bound to the unit.
    static (QuadRenderer body, QuadRenderer outline, QuadRenderer weapon, SceneObject skeleton) Skeleton(BattleControlUnit unit)
    {
        // The offset (3, 4, 5) is there to be reset by binding. The weapon hangs under the body
        // and is inactive, so binding finds it only if it searches the whole tree, inactive
        // objects included.
        var skeleton = new SceneObject("skeleton");
        skeleton.Transform.SetParent(unit.Transform, false);
        skeleton.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        var body = HudWorld.Renderer("body", skeleton.Transform);
        var outline = HudWorld.Renderer("outline", skeleton.Transform);
        var weapon = HudWorld.Renderer("weapon", body.Transform);
        weapon.SceneObject.SetActive(false);
        unit.BindSkeletonObject(skeleton);
        return (body, outline, weapon, skeleton);
    }

    [Fact]
    public void Binding_a_skeleton_takes_its_renderers_but_the_outline_twins_onto_the_units_layer()
    {
        using var w = new BattleWorld();
        BattleControlMonster m = w.Monster(10, 20000, field: 2);
        var (body, _, weapon, skeleton) = Skeleton(m);
        // The outline is left out of the list the flash paints; the inactive weapon is in it and
        // also gets the layer of field 2.
        Assert.Equal(new Renderer[] { body, weapon }, m.renders);
        Assert.Equal(BattleConst.LAYER_FILED_2, weapon.SceneObject.Layer);
        Assert.Equal(Vector3.Zero, skeleton.Transform.LocalPosition);
    }

    // Frames of 0.025 s: the first ends the delay, the rise paints 0, .4167, .8333, 1, the fall 1, .7917, .5833,
    // .375, .1667 and 0, and the frame that paints 0 paints the rest colour and ends the flash.
    [Fact]
    public void Hurt_flash_rises_and_falls_in_whole_frames()
    {
        using var w = new BattleWorld();
        BattleControlMonster m = w.Monster(10, 20000);
        var (body, outline, _, _) = Skeleton(m);
        var kept = new MaterialPropertyBlock();
        // A foreign value in the block shows whether the flash adds its colour to what is there or
        // overwrites the whole block.
        kept.SetFloat("_other", 7f);
        body.SetPropertyBlock(kept);

        m.PlayGetHurt(0f, 1);
        var painted = new List<float>();
        int frames = 0;
        // The limit of 20 frames stops the loop if the flash never ends; the count of 11 below
        // then fails the test.
        while (m.isPlayEffectAni && frames < 20)
        {
            Runtime.Step(0.025);
            frames++;
            Vector4 glow = HudWorld.Glow(body);
            // The first frame only ends the delay and paints nothing.
            if (frames == 1) Assert.False(body.HasPropertyBlock && HudWorld.GlowBlock(body).HasProperty(BattleConst.UNIT_GLOW_COLOR_ID));
            else Assert.Equal(1f - glow.X, glow.W, 5);
            // The red part peaks at 0.95, so dividing by it gives a strength from 0 to 1. At full
            // strength the alpha is 1 - 0.95 = 0.05.
            painted.Add(glow.X / 0.95f);
        }
        Assert.Equal(11, frames);
        // The first 0 is the delay frame. The rise then gains 0.4167 a frame, capped at 1, and the
        // fall loses 0.2083, which makes 1 + 4 + 6 = 11 frames.
        float[] expected = { 0f, 0f, 0.4167f, 0.8333f, 1f, 1f, 0.7917f, 0.5833f, 0.375f, 0.1667f, 0f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], painted[i], 3);
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), HudWorld.Glow(body));
        Assert.Equal(7f, HudWorld.GlowBlock(body).GetFloat("_other"));
        Assert.False(outline.HasPropertyBlock);
        Assert.Equal(0, m.effectAniStep);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    public void A_hit_during_a_flash_restarts_it_unless_the_unit_says_not_to(int cannotBreak, int stepAfterSecondHit)
    {
        using var w = new BattleWorld();
        BattleControlMonster m = w.Monster(10, 20000);
        Skeleton(m);
        m.isCanBreakGetHurtAni = cannotBreak;
        m.PlayGetHurt(0f, 1);
        for (int i = 0; i < 6; i++) Runtime.Step(0.025);
        // Six frames are one of delay, four of rise and the first of the fall, so the flash is in
        // step 2.
        Assert.Equal(2, m.effectAniStep);
        m.PlayGetHurt(0.1f, 1);
        // With the flag at 1 the second hit is ignored and step 2 goes on; with 0 the flash
        // returns to step 0 and waits for its new delay.
        Assert.Equal(stepAfterSecondHit, m.effectAniStep);

        // A unit without renderers ignores hits.
        BattleControlMonster bare = w.Monster(11, 20000);
        bare.PlayGetHurt(0f, 1);
        Assert.False(bare.isPlayEffectAni);
    }

    /// <summary>
    /// Speeds of 1 and below share the step 0.016, 1.5 gives 0.05, and from 2 to 3 it stays at 0.1,
    /// so the step is not proportional to the speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.016f)]
    [InlineData(0.5f, 0.016f)]
    [InlineData(1.5f, 0.05f)]
    [InlineData(2f, 0.1f)]
    [InlineData(3f, 0.1f)]
    public void Skeleton_step_grows_with_the_battle_speed(float timeScale, float step) =>
        Assert.Equal(step, BattleControlUnit.SkeletonStepFor(timeScale));

    // With the default depth scale a monster at y 11500 stands half way up: skeleton -0.75, skill bar -0.755,
    // effect holders -0.8 and -0.7.
    [Theory]
    [InlineData(11500, -0.75f)]
    [InlineData(-45000, -1f)]
    [InlineData(-90000, -1f)]
    [InlineData(68000, -0.5f)]
    [InlineData(100000, -0.5f)]
    public void Monster_skeleton_depth_follows_its_height(int y, float z)
    {
        // Depth runs in a straight line from -1 at y -45000 to -0.5 at 68000 and is held at those
        // ends outside the range. For 11500 that is -1 + 0.5 * 56500 / 113000 = -0.75.
        using var hud = new HudWorld();
        BattleControlMonster m = hud.World.Monster(10, 20000, y);
        var (_, _, _, skeleton) = Skeleton(m);
        var before = new SceneObject("before");
        var after = new SceneObject("after");
        m.SetBeforeFx(before);
        m.SetAfterFx(after);
        m.ShowSkillSlider(true, 1, 0.5f, true, 9000f);
        // The slider was shown while the skeleton still stood at depth 0; this frame moves the
        // skeleton, and the bar and both effect holders follow with their fixed offsets.
        Runtime.Step(0.016);
        Assert.Equal(new Vector3(2f, y / 10000f, 0f), m.Transform.LocalPosition);
        Assert.Equal(z, skeleton.Transform.LocalPosition.Z, 5);
        Assert.Equal(z - 0.005f, m.skillCDObj.Transform.LocalPosition.Z, 5);
        // The height of 9000 is given in data units, so it becomes 0.9 in the unit's local space.
        Assert.Equal(0.9f, m.skillCDObj.Transform.LocalPosition.Y, 5);
        Assert.Equal(z - 0.05f, before.Transform.LocalPosition.Z, 5);
        Assert.Equal(z + 0.05f, after.Transform.LocalPosition.Z, 5);
    }

    [Fact]
    public void A_monster_on_the_path_faces_along_its_leg()
    {
        using var w = new BattleWorld();
        // The leg runs from x 20000 to 10000, so the unit moves left and the skeleton is mirrored
        // with scale -1. The points must be there before the unit is told to follow the path.
        w.Manager.PoolHelper.AddFixedPath(20000, 0, 0, 1, 0);
        w.Manager.PoolHelper.AddFixedPath(10000, 0, 0, 1, 0);
        BattleControlMonster m = w.Monster(10, 20000);
        var (_, _, _, skeleton) = Skeleton(m);
        m.SetFixedFollowPath();
        Runtime.Step(0.016);
        Assert.Equal(-1f, skeleton.Transform.LocalScale.X);
        // Setting the direction by hand mirrors nothing yet; the next frame reads it and turns the
        // skeleton.
        m.moveDirection = MoveDirection.RIGHT;
        Runtime.Step(0.016);
        Assert.Equal(1f, skeleton.Transform.LocalScale.X);
    }

    [Fact]
    public void Hero_stays_in_front_other_standing_units_take_the_depth_scaled_by_their_size()
    {
        using var w = new BattleWorld();
        BattleControlHero hero = w.Hero(y: 11500);
        var (_, _, _, heroSkeleton) = Skeleton(hero);
        var other = new SceneObject("soldier").AddComponent<BattleControlHero>();
        // The same class as the hero but set up as SOLDIER, so the type it is given, not its
        // class, decides that it takes a depth from its height.
        other.InitHero(5, 1, 0, new BattleIntVector3(0, 11500, 0), new BattleIntVector3(1000, 0, 1), 0, 1,
            (int)BattleUnitType.SOLDIER);
        other.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var (_, _, _, otherSkeleton) = Skeleton(other);
        var pet = new SceneObject("pet").AddComponent<BattleControlPet>();
        pet.InitPet(6, 1, 0, new BattleIntVector3(0, -45000, 0), new BattleIntVector3(1000, 0, 1), 0, 1);
        var (_, _, _, petSkeleton) = Skeleton(pet);
        Runtime.Step(0.016);
        // Moving the pet's skeleton sideways between two frames shows that only z is rewritten: x
        // stays 0.5 while the depth returns to -1.
        petSkeleton.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        Runtime.Step(0.016);

        // The hero's skeleton keeps a fixed -0.05 under a unit that itself stands at z -1.5,
        // whatever its height.
        Assert.Equal(new Vector3(0f, 0f, -0.05f), heroSkeleton.Transform.LocalPosition);
        Assert.Equal(new Vector3(-0.8f, 1.15f, -1.5f), hero.Transform.LocalPosition);
        // Height 11500 gives -0.75, divided by the unit's scale of 2.
        Assert.Equal(-0.375f, otherSkeleton.Transform.LocalPosition.Z, 5);
        Assert.Equal(new Vector3(0.5f, 0f, -1f), petSkeleton.Transform.LocalPosition);
    }

    // The bar undoes the unit's own scale: a unit scaled (2, 2, 1) gives it (1.1, 1.05, 1).
    [Fact]
    public void Skill_bar_hangs_on_the_unit_at_its_height_and_a_second_show_only_updates_it()
    {
        using var hud = new HudWorld();
        BattleControlMonster m = hud.World.Monster(10, 20000);
        m.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        m.ShowSkillSlider(true, 2, 0.5f, false, 12000f);
        BattleSkillCD bar = m.skillCDObj;
        Assert.Same(m.Transform, bar.Transform.Parent);
        Assert.Equal(new Vector3(1.1f, 1.05f, 1f), bar.Transform.LocalScale);
        // The height is 12000 / 10000 = 1.2. No skeleton is bound, so the depth is just the bar's
        // own offset of -0.005.
        Assert.Equal(new Vector3(0f, 1.2f, -0.005f), bar.Transform.LocalPosition);
        Assert.Equal(m.SceneObject.Layer, bar.Transform.Find("small/red").SceneObject.Layer);
        Assert.Equal(0.5f, bar.Transform.Find("red").LocalScale.X);

        // An unlikely position serves as a marker: if the second show placed the bar again, it
        // would be lost. The call only stores the new height, 0.3, and updates the fill.
        bar.Transform.LocalPosition = new Vector3(9f, 9f, 9f);
        m.ShowSkillSlider(true, 2, 0.25f, false, 3000f);
        Assert.Same(bar, m.skillCDObj);
        Assert.Equal(0.3f, m.skillCdOffsetY, 6);
        Assert.Equal(new Vector3(9f, 9f, 9f), bar.Transform.LocalPosition);
        Assert.Equal(0.25f, bar.Transform.Find("red").LocalScale.X);

        m.ShowSkillSlider(false, 0, 0f, false, 0f);
        Assert.Null(m.skillCDObj);
        // The bar goes back to the pool scaled to zero, and the unit drops its reference so that
        // it no longer moves a bar another unit may borrow.
        Assert.Same(bar, hud.Pool.skillCdList[0]);
        Assert.Equal(Vector3.Zero, bar.Transform.LocalScale);
    }

    [Fact]
    public void Hp_bar_and_level_label_follow_the_unit_and_hide_with_its_field()
    {
        using var hud = new HudWorld();
        BattleConfigure.WorldScale = 1f;
        BattleControlMonster m = hud.World.Monster(10, 10000, 20000, field: 2);
        // The HP height is in data units, 10000 for one world unit, while the level label takes
        // world units directly. From y = 2 they reach 3 and 2.5, hence 384 and 320 pixels.
        m.ShowHp(true, 3, 0.6f, 10000f);
        m.ShowLevel(true, "Lv.9", 0.5f, "", 1);
        var hp = (RectTransform)m.battleHp.Transform;
        var level = (RectTransform)m.battleLevel.Transform;
        // World (1, 3) and (1, 2.5): the camera shows 128 pixels per unit across and down.
        BattleFieldTests.AssertNear(new Vector2(128f, 384f), hp.AnchoredPosition);
        BattleFieldTests.AssertNear(new Vector2(128f, 320f), level.AnchoredPosition);
        Assert.Equal(1f, m.battleHp.shown.Red);

        // Field 2 is not on view yet, so the frame scales both widgets to zero; they remain
        // attached to the unit and return once the mask includes the field.
        Runtime.Step(0.016);
        Assert.Equal(Vector3.Zero, hp.LocalScale);
        Assert.Equal(Vector3.Zero, level.LocalScale);
        hud.Manager.SetBattleFieldNumMask(1, 1, 0);
        m.SetDataPosition(0, 0, 0);
        Runtime.Step(0.016);
        Assert.Equal(Vector3.One, hp.LocalScale);
        // At the origin only the offsets are left: 1 * 128 and 0.5 * 128 pixels.
        BattleFieldTests.AssertNear(new Vector2(0f, 128f), hp.AnchoredPosition);
        BattleFieldTests.AssertNear(new Vector2(0f, 64f), level.AnchoredPosition);

        // A second argument of 0 gives the bar back even though the first says to show it.
        m.ShowHp(true, 0, 0.6f, 0f);
        Assert.Null(m.battleHp);
        Assert.Single(hud.Pool.battleHpList);
        m.ShowLevel(false, "", 0f, "", 0);
        Assert.Null(m.battleLevel);
    }

    [Fact]
    public void Show_operations_keep_nothing_when_the_pool_gives_nothing()
    {
        using var hud = new HudWorld();
        BattleControlMonster m = hud.World.Monster(10, 10000);
        // After Clear the pool lends nothing, so each show call must leave its field null.
        hud.Manager.Clear();
        m.ShowHp(true, 2, 0.5f, 0f);
        m.ShowSkillSlider(true, 1, 0.5f, true, 0f);
        m.ShowLevel(true, "Lv.1", 0f, "", 2);
        Assert.Null(m.battleHp);
        Assert.Null(m.skillCDObj);
        Assert.Null(m.battleLevel);
        // The frame has no assertion after it: it passes if the update copes with a unit whose
        // widgets are all null.
        Runtime.Step(0.016);
    }

    [Fact]
    public void Death_paints_the_rest_colour_and_gives_the_widgets_back()
    {
        using var hud = new HudWorld();
        BattleControlMonster m = hud.World.Monster(10, 10000);
        var (body, _, weapon, _) = Skeleton(m);
        m.ShowSkillSlider(true, 1, 0.5f, true, 0f);
        m.ShowHp(true, 1, 0.5f, 0f);
        m.ShowLevel(true, "Lv.1", 0f, "", 2);
        m.PlayGetHurt(0f, 1);
        // Four frames end in the rise, at strength 0.8333, so the death below interrupts a flash
        // that is still visible.
        for (int i = 0; i < 4; i++) Runtime.Step(0.025);
        Assert.NotEqual(0f, HudWorld.Glow(body).X);

        m.OnDead();
        // No frame runs after OnDead, so the death itself must paint the rest colour, and do so
        // before it empties the list of renderers. The inactive weapon is painted too.
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), HudWorld.Glow(body));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), HudWorld.Glow(weapon));
        Assert.Empty(m.renders);
        Assert.False(m.isPlayEffectAni);
        Assert.Null(m.skeletonTransform);
        Assert.Single(hud.Pool.skillCdList);
        Assert.Single(hud.Pool.battleHpList);
        Assert.Single(hud.Pool.battleLevelList);
        Assert.Null(m.battleHp);
    }

    [Fact]
    public void Effect_alpha_tints_the_renderers_of_materials_with_the_tint_colour_in_their_blocks()
    {
        using var hud = new HudWorld();
        // The cast picks the Shader constructor, as a bare null does not name a type. Without a
        // shader, the materials have just the colours set here.
        var tinted = new Material((Shader)null);
        tinted.SetColor("_tex_color", new Color(0.2f, 0.4f, 0.6f, 1f));
        var plain = new Material((Shader)null);
        plain.SetColor("_other", new Color(1f, 1f, 1f, 1f));
        QuadRenderer a = HudWorld.Renderer("a", null, tinted);
        QuadRenderer b = HudWorld.Renderer("b", null, plain);
        QuadRenderer c = HudWorld.Renderer("c", null);
        // The tinted material is last, behind one without the colour and an empty slot, so the
        // search must pass over both to find it.
        c.SharedMaterials = new[] { plain, null, tinted };

        hud.Manager.SetRenderersAlpha(new Renderer[] { a, b, null, c }, 0.25f);
        Vector4 expected = new Vector4(0.2f, 0.4f, 0.6f, 0.25f);
        Assert.Equal(expected, HudWorld.GlowBlock(a).GetVector(BattleConst.UNIT_TEX_COLOR_ID));
        // A material without the tint colour leaves its renderer with no block at all.
        Assert.False(b.HasPropertyBlock);
        Assert.Equal(expected, HudWorld.GlowBlock(c).GetVector(BattleConst.UNIT_TEX_COLOR_ID));
        // The alpha goes into the renderer's block only; writing it to the shared material would
        // tint whatever else uses that material.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), tinted.GetColor("_tex_color"));
        // A null array and an empty one are both accepted and do nothing; a throw would fail the
        // test.
        hud.Manager.SetRenderersAlpha(null, 0.5f);
        hud.Manager.SetRenderersAlpha(Array.Empty<Renderer>(), 0.5f);
    }
}

/*
 * Runs the battle presentation on real engine parts and reads the results from those parts instead
 * of from recorded fields. The HUD tests take widgets from a LiveHud, while the skeleton, unit and
 * bullet tests start a bare BattleWorld and build their objects with the helpers HpText and
 * Effect. Where time matters, Runtime.Step moves the scene on by a given number of seconds before
 * the check. BattleConfigure is static, so tests that change it restore it in a finally block.
 */
using Engine;
using Engine.Skeleton;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The presentation on the real parts: numbers and bar counts written into UI texts, animator states played
// by hash, HP bars on sliders, HP texts on a skeleton's bone, units stepping their skeletons in fixed steps,
// bullet effects played, sped up and tinted.
public class LiveHudTests
{
    /// <summary>
    /// Reads the characters the text's model holds, which is what the widget wrote into it.
    /// </summary>
    static string Chars(SdfTextGraphic text) => text.Model.Characters.ToString();

    [Fact]
    public void A_number_writes_its_text_into_its_ui_text_and_plays_its_state_from_the_start()
    {
        using var hud = new LiveHud();
        BattleManager m = hud.Manager;
        // The arguments begin with field 1, effect type 6, a plus sign, units index 2 and the
        // number; the last one picks the red list.
        m.ShowEffectNumber(1, 6, 1, 2, 125, 0f, 0f, 0f, 0f, 1);
        BattleEffectNumber n = m.GetAllActiveEffectNumber()[1][0];
        Assert.Equal("+125m", Chars(n.effectText));
        Assert.Equal(888040094, n.animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Runtime.Step(0.1);
        Runtime.Step(0.1);
        float lifted = n.effectText.Transform.LocalPosition.Y;
        // The clip climbs 40 units in 0.5 seconds, about 16 after two steps; the wide range only
        // asks that the rise is under way.
        Assert.InRange(lifted, 10f, 30f);

        n.SetPause();
        Assert.Equal(0f, n.animator.Speed);
        Runtime.Step(0.1);
        // Compared exactly, since a paused animator must not move the text at all.
        Assert.Equal(lifted, n.effectText.Transform.LocalPosition.Y);
        n.SetResume();
        // With the 0.2 seconds from before the pause this makes 0.6, past the number's half second
        // of life.
        for (int i = 0; i < 4; i++) Runtime.Step(0.1);
        // Back in the pool: the number and its animator are switched off.
        Assert.Empty(m.GetAllActiveEffectNumber()[1]);
        Assert.False(n.animator.Enabled);

        // The same copy comes back for the next red number, its text rewritten and its state restarted.
        m.ShowEffectNumber(1, 2, 0, 0, long.MinValue, 0f, 0f, 0f, 0f, 1);
        Assert.Same(n, m.GetAllActiveEffectNumber()[1][0]);
        Assert.True(n.animator.Enabled);
        Assert.Equal("-9223372036854775808", Chars(n.effectText));
        Assert.Equal(864267911, n.animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // The copy was last seen lifted, so a height of zero shows that the state began again and
        // did not carry on.
        Assert.Equal(0f, n.effectText.Transform.LocalPosition.Y, 3);
    }

    // Camera at the origin seeing 16 world units over 1280 pixels: 80 pixels a unit, the canvas's origin at
    // the screen's centre.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 2f, 80f, 160f)]
    [InlineData(-4.5f, -8f, -360f, -640f)]
    public void World_points_land_on_the_canvas_number_root(float x, float y, float cx, float cy)
    {
        using var hud = new LiveHud();
        Runtime.Step(0.016);
        // At 80 pixels a unit, (-4.5, -8) becomes (-360, -640), the lower left corner of the
        // screen.
        Vector2 p = hud.Manager.WorldToScreenPoint(new Vector3(x, y, 0f));
        Assert.Equal(cx, p.X, 2);
        Assert.Equal(cy, p.Y, 2);
        // The offset of 30 is added after the conversion, in canvas units: the world point (1, 2)
        // ends at (80, 190).
        hud.Manager.ShowEffectNumber(0, 1, 1, 0, 7, x, y, 0f, 30f, 1);
        Assert.Equal(new Vector2(cx, cy + 30f), ((RectTransform)hud.Manager.GetAllActiveEffectNumber()[0][0].Transform).AnchoredPosition);
    }

    [Fact]
    public void A_number_handed_back_twice_is_free_once()
    {
        using var hud = new LiveHud();
        BattleEffectNumber n = hud.Pool.GetEffectText(2);
        hud.Pool.PutBackEffectText(n, 2);
        hud.Pool.PutBackEffectText(n, 2);
        // Handing the copy back under another colour must not file it there either, as it already
        // lies in the green list.
        hud.Pool.PutBackEffectText(n, 0);
        Assert.Single(hud.Pool.effectNumberGreenList);
        Assert.Empty(hud.Pool.effectNumberList);
        Assert.Same(n, hud.Pool.GetEffectText(2));
        // The list is empty after the first request, so the second must create a copy. Had the
        // number been stored twice, two floating numbers would share one object.
        Assert.NotSame(n, hud.Pool.GetEffectText(2));
    }

    // hpCount, value -> red, orange, the bar drawn behind, the count text.
    [Theory]
    [InlineData(1, 0.4f, 0f, 0.4f, "red", "x1")]
    [InlineData(2, 0.4f, 0.4f, 1f, "orange", "x2")]
    [InlineData(3, 0.7f, 1f, 0.7f, "red", "x3")]
    [InlineData(0, 0.4f, 0f, 0.4f, null, "")]
    [InlineData(12, 1.5f, 1f, 1f, "orange", "x12")]
    public void Hp_bars_are_two_sliders_and_a_count_text(int hpCount, float value, float red, float orange, string behind,
        string count)
    {
        using var hud = new LiveHud();
        BattleUnitHP bar = hud.Pool.GetBattleHpObj();
        // Start from the other order, so that the move is seen.
        (behind == "red" ? bar.SliderOrange : bar.SliderRed).Transform.SetAsFirstSibling();
        // At count 12 the value goes to red, and 1.5 is held at 1, the full bar. At count 1 the
        // red bar behind is empty because nothing is left beneath it.
        bar.ShowHp(hpCount, value);
        Assert.Equal(red, bar.SliderRed.value, 4);
        Assert.Equal(orange, bar.SliderOrange.value, 4);
        // The first sibling is drawn first and is therefore covered by the other. Count 0 names no
        // rear bar, so its order is left unchecked.
        if (behind != null)
            Assert.Equal(0, (behind == "red" ? bar.SliderRed : bar.SliderOrange).Transform.GetSiblingIndex());
        Assert.Equal(count, Chars(bar.TxHpCount));
    }

    [Theory]
    [InlineData(2, 1166688386, "tips")]
    [InlineData(1, 2003660241, "tips")]
    [InlineData(0, 529129182, "")]
    public void Level_labels_write_their_texts_and_play_their_state(int aniIndex, int hash, string tips)
    {
        using var hud = new LiveHud();
        BattleLevel label = hud.Pool.GetBattleLevelObj();
        // Index 0 must leave the tips empty even though a text is passed.
        label.ShowLevel("Lv.7", "tips", aniIndex);
        Assert.Equal("Lv.7", Chars(label.txLevel));
        Assert.Equal(tips, Chars(label.txTips));
        Assert.Equal(hash, label.animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);

        // Index 3 plays nothing: the state stays.
        label.ShowLevel("Lv.8", "more", 3);
        Assert.Equal("more", Chars(label.txTips));
        Assert.Equal(hash, label.animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    /// <summary>
    /// Assembles the HP text with a bone follower on itself and a second one on its icon child,
    /// which is handed out for checking. The object stays inactive until the fields are filled, so
    /// that activation finds them.
    /// </summary>
    static BattleUnitHPText HpText(out BoneFollower iconFollower)
    {
        var o = new SceneObject("hp text");
        o.SetActive(false);
        var text = o.AddComponent<BattleUnitHPText>();
        text.text = o.AddComponent<SdfTextRenderer>();
        text.boneFollower = o.AddComponent<BoneFollower>();
        var icon = new SceneObject("icon");
        icon.Transform.SetParent(o.Transform, false);
        text.spriteRenderer = icon.AddComponent<SpriteRenderer>();
        iconFollower = icon.AddComponent<BoneFollower>();
        o.SetActive(true);
        return text;
    }

    [Fact]
    public void Hp_text_rides_on_the_hp_bone_with_its_icon_on_a_bone_of_its_own()
    {
        using var w = new BattleWorld();
        CharacterSpineHelper character = BattleFigures.Character("monster");
        SkeletonAnimation skeleton = character.skeletonAnimation;
        BattleUnitHPText text = HpText(out BoneFollower icon);
        // A child of the skeleton, so that its local position can be compared directly with the
        // bone's position, which is given in skeleton space.
        text.Transform.SetParent(skeleton.Transform, false);
        Assert.Equal(30, text.text.SortingOrder);
        // Comes before FollowUnit, which takes the bone name stored here to attach the icon's
        // follower.
        text.SetSprite(LiveHud.WhiteSprite(), 0.5f, 0.2f, "head");
        text.SetText(1250);
        // Body 2 with a value of 100 or more gives the font size 6 that is checked below.
        Assert.True(text.FollowUnit(skeleton, 2, 0.3f));
        Assert.Equal("shuzi", text.boneFollower.Bone.Data.Name);
        Assert.False(text.boneFollower.FollowZPosition);
        Assert.False(text.boneFollower.FollowSkeletonFlip);
        Assert.Equal("head", icon.Bone.Data.Name);
        Assert.True(icon.FollowZPosition && icon.FollowLocalScale && icon.Enabled);
        Assert.Equal(6f, text.text.FontSize);
        text.SetText(1250);
        Assert.Equal("1.3K", text.text.Model.Characters.ToString());

        // The followers move with the frame, so a step must pass before positions are compared.
        Runtime.Step(0.02);
        Bone bone = skeleton.Skeleton.FindBone("shuzi");
        Assert.Equal(bone.WorldX, text.Transform.LocalPosition.X, 3);
        Assert.Equal(bone.WorldY, text.Transform.LocalPosition.Y, 3);

        text.SetAlpha(0.25f);
        Assert.Equal(0.25f, text.text.Color.A);
        // Clear has to release both followers, or the text and icon would still hold a skeleton
        // they no longer belong to.
        text.Clear();
        Assert.Null(text.boneFollower.SkeletonRenderer);
        Assert.Null(icon.SkeletonRenderer);
        Assert.False(icon.Enabled);
    }

    [Fact]
    public void Follow_unit_refuses_with_a_log_line_and_changes_nothing()
    {
        using var w = new BattleWorld();
        using var log = Log.Capture();
        BattleUnitHPText text = HpText(out _);
        // A size that differs from those the bodies give, so that a refused call which still
        // changed it would show.
        text.fontSize = 9f;
        // This figure has a loaded skeleton but lacks the bone, which separates its refusal from
        // the two that follow.
        SkeletonAnimation boneless = BattleFigures.Character("slime", BattleFigures.Boneless()).skeletonAnimation;
        Assert.False(text.FollowUnit(boneless, 2, 0.3f));
        Assert.False(text.FollowUnit(null, 2, 0.3f));
        // A bare component with no skeleton data behind it.
        var unloaded = new SceneObject("unloaded").AddComponent<SkeletonAnimation>();
        Assert.False(text.FollowUnit(unloaded, 2, 0.3f));
        Assert.Null(text.boneFollower.SkeletonRenderer);
        Assert.Equal(9f, text.fontSize);
        Assert.Equal(Vector3.Zero, text.Transform.LocalPosition);
        Assert.True(log.Contains("no bone 'shuzi'", LogType.Warning));
        Assert.True(log.Contains("no skeleton renderer", LogType.Warning));
        Assert.True(log.Contains("no skeleton loaded", LogType.Warning));

        // A template without its bone follower is refused too, not a crash.
        text.boneFollower = null;
        // The figure is complete this time, so the missing follower is the only possible cause.
        Assert.False(text.FollowUnit(BattleFigures.Character("hero").skeletonAnimation, 1, 0f));
        Assert.True(log.Contains("no bone follower", LogType.Warning));
    }

    [Fact]
    public void A_unit_steps_its_character_in_fixed_steps_that_grow_with_the_battle_speed()
    {
        using var w = new BattleWorld();
        float before = BattleConfigure.TimeScale;
        try
        {
            BattleControlMonster m = w.Monster(10, 20000, field: 2);
            CharacterSpineHelper character = BattleFigures.Character("monster");
            character.Transform.SetParent(m.Transform, false);
            // Handing over the character also puts its skeleton on the layer of field 2 and sets
            // up the fixed-step updater.
            m.SetCharacterSpineHelper(character);
            Assert.Same(character, m.characterSpineHelper);
            CharacterSpineFixedTimeStep step = character.skeletonAnimationFixedTimestep;
            Assert.NotNull(step);
            Assert.Equal(0.016f, step.frameDeltaTime);
            // The outline's renderer is left out of the unit's own list.
            Assert.DoesNotContain(m.renders, r => r.SceneObject.Name == "outline");
            Assert.Equal(BattleConst.LAYER_FILED_2, character.skeletonAnimation.SceneObject.Layer);

            BattleConfigure.TimeScale = 1.5f;
            // The new speed is picked up in the next frame. The steps are not multiples of the
            // first: 0.016 x 1.5 would be 0.024, but 0.05 is expected.
            Runtime.Step(0.02);
            Assert.Equal(0.05f, step.frameDeltaTime);
            BattleConfigure.TimeScale = 3f;
            Runtime.Step(0.02);
            Assert.Equal(0.1f, step.frameDeltaTime);
            // The fixed-step updater drives the skeleton in place of its own update.
            Assert.False(character.skeletonAnimation.Enabled);

            // A dead unit lets go of its character.
            m.OnDead();
            Assert.Null(m.characterSpineHelper);
        }
        finally
        {
            BattleConfigure.TimeScale = before;
        }
    }

    /// <summary>
    /// Builds an effect with particles on the root and an animator and renderer on a child, so that
    /// a bullet has to search below the root to find them.
    /// </summary>
    static SceneObject Effect(out ParticleSystem particles, out Animator animator, out QuadRenderer tinted, Material material)
    {
        var fx = new SceneObject("fx");
        fx.SetActive(false);
        particles = fx.AddComponent<ParticleSystem>();
        // Without this the particles could start on activation, and the test could not tell that
        // the bullet played them.
        particles.Main.PlayOnAwake = false;
        var child = new SceneObject("glow");
        child.Transform.SetParent(fx.Transform, false);
        animator = child.AddComponent<Animator>();
        tinted = child.AddComponent<QuadRenderer>();
        tinted.SharedMaterial = material;
        var helper = fx.AddComponent<EffectHelper>();
        helper.RootParticle = particles;
        fx.SetActive(true);
        return fx;
    }

    [Fact]
    public void A_bullet_plays_its_effect_at_the_battle_speed_and_tints_it_with_the_bullet_alpha()
    {
        using var w = new BattleWorld();
        float alphaBefore = BattleConfigure.BulletAlpha;
        try
        {
            var material = new Material(Shader.Find("Engine/Unlit"));
            material.SetColor(BattleConst.UNIT_TEX_COLOR_ID, new Color(0.2f, 0.4f, 0.6f, 1f));
            SceneObject fx = Effect(out ParticleSystem particles, out Animator animator, out QuadRenderer tinted, material);
            BattleControlBullet b = w.Bullet(w.Hero());
            // Set before SetFxObj, which applies the alpha as it takes the effect.
            BattleConfigure.BulletAlpha = 0.5f;
            b.SetFxObj(fx);
            Assert.True(particles.IsPlaying);
            Assert.Equal(new[] { animator }, b.bulletAnimList);
            // The colour keeps the material's red, green and blue and takes the bullet's alpha. It
            // is read from the renderer's property block, where the override is kept apart from
            // the shared material.
            Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.5f), HudWorld.GlowBlock(tinted).GetVector(BattleConst.UNIT_TEX_COLOR_ID));
            Assert.Equal(0.5f, b.EffectAlpha);

            // The new speed must reach an effect that is already playing, both its particles and
            // its animator.
            w.Manager.SetTimeScale(2f);
            Assert.Equal(2f, particles.Main.SimulationSpeed);
            Assert.Equal(2f, animator.Speed);

            BattleConfigure.BulletAlpha = 0.8f;
            w.Manager.SetAllAlpha();
            // The alpha is set afresh and does not build on the last one, which would give 0.5 x
            // 0.8 = 0.4.
            Assert.Equal(0.8f, HudWorld.GlowBlock(tinted).GetVector(BattleConst.UNIT_TEX_COLOR_ID).W, 5);

            // The end of the bullet empties its animator list, so it no longer holds parts of an
            // effect it has given up.
            b.OnOver();
            Assert.Empty(b.bulletAnimList);
        }
        finally
        {
            // Both settings are static and would carry over into later tests.
            BattleConfigure.BulletAlpha = alphaBefore;
            BattleConfigure.TimeScale = 1f;
        }
    }
}

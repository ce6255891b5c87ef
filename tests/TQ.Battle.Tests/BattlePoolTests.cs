/*
 * Checks how BattlePool copies HUD widgets from templates, hands them out and takes them back, and
 * how BattleManager caps the floating numbers shown per colour. allBattleHpList and allNumberList
 * count the copies made, while battleHpList, skillCdList and effectNumberRedList hold free ones.
 * After Clear the copies are destroyed and a get returns null until Init is called. Runtime.Step
 * advances a frame, which lets numbers run out and pending destruction happen. The pool also keeps
 * the fixed path, which the last test checks.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The HUD pool: copies made on demand and reused from stacks, the cap of floating numbers per colour, and
// the cleared pool that gives nothing and destroys what comes back.
public class BattlePoolTests
{
    [Fact]
    public void Free_widgets_come_back_last_in_first_out_with_scale_one()
    {
        using var hud = new HudWorld();
        BattlePool pool = hud.Pool;
        BattleUnitHP a = pool.GetBattleHpObj();
        BattleUnitHP b = pool.GetBattleHpObj();
        Assert.NotSame(a, b);
        Assert.Same(hud.NumberRoot.Transform, a.Transform.Parent);
        Assert.Equal(new Vector2(80f, 20f), Assert.IsType<RectTransform>(a.Transform).SizeDelta);
        Assert.Equal(new[] { a, b }, pool.allBattleHpList);

        pool.PutBackBattleHpObj(a);
        pool.PutBackBattleHpObj(b);
        // A free widget is hidden by scale zero, and the next get sets the scale back to one.
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);
        Assert.Same(b, pool.GetBattleHpObj());
        Assert.Same(a, pool.GetBattleHpObj());
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        // Both later gets were served from the free list, so no third copy was made.
        Assert.Equal(2, pool.allBattleHpList.Count);

        // A bar handed back twice is free once: the next two gets give it and a new one.
        pool.PutBackBattleHpObj(a);
        pool.PutBackBattleHpObj(a);
        Assert.Single(pool.battleHpList);
        Assert.Same(a, pool.GetBattleHpObj());
        BattleUnitHP c = pool.GetBattleHpObj();
        Assert.NotSame(a, c);
        Assert.Equal(3, pool.allBattleHpList.Count);
    }

    [Fact]
    public void Numbers_are_made_from_their_colours_template_and_reused_enabled()
    {
        using var hud = new HudWorld();
        BattlePool pool = hud.Pool;
        BattleEffectNumber red = pool.GetEffectText(1);
        Assert.Equal(1, red.ColorType);
        Assert.Equal("number red", red.SceneObject.Name);
        // Colour 7 has no template of its own and uses the plain one, but the number still reports
        // colour 7.
        BattleEffectNumber other = pool.GetEffectText(7);
        Assert.Equal(7, other.ColorType);
        Assert.Equal("number", other.SceneObject.Name);
        Assert.Equal("number green", pool.GetEffectText(2).SceneObject.Name);

        pool.PutBackEffectText(red, 1);
        Assert.False(red.Enabled);
        Assert.Equal(Vector3.Zero, red.Transform.LocalScale);
        // The second return of the same number is ignored, so it cannot be handed out to two
        // users.
        pool.PutBackEffectText(red, 1);
        Assert.Single(pool.effectNumberRedList);
        Assert.Same(red, pool.GetEffectText(1));
        Assert.True(red.Enabled);
        Assert.Same(other, Back(pool, other, 7));
    }

    /// <summary>
    /// Returns a number under one colour and asks for colour 0. Getting the same object back shows
    /// that colour 7 shares the free list of colour 0.
    /// </summary>
    static BattleEffectNumber Back(BattlePool pool, BattleEffectNumber n, int colour)
    {
        pool.PutBackEffectText(n, colour);
        return pool.GetEffectText(0);
    }

    [Fact]
    public void At_most_the_cap_of_numbers_of_one_colour_show_and_one_more_shows_when_one_ends()
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        for (int i = 0; i < 50; i++) m.ShowEffectNumber(1, 1, 0, 0, i, 0f, 0f, 0f, 0f, 1);
        // The 51st number of the colour is dropped before a copy is made, so both counts below
        // stay at 50.
        m.ShowEffectNumber(1, 1, 0, 0, 99, 0f, 0f, 0f, 0f, 1);
        Assert.Equal(50, m.GetAllActiveEffectNumber()[1].Count);
        Assert.Equal(50, hud.Pool.allNumberList.Count);
        // The cap counts each colour by itself, so colour 0 still has room.
        m.ShowEffectNumber(0, 1, 1, 0, 5, 0f, 0f, 0f, 0f, 1);
        Assert.Single(m.GetAllActiveEffectNumber()[0]);

        BattleEffectNumber first = m.GetAllActiveEffectNumber()[1][0];
        // Shorter than the 0.016 step that follows, so this number ends in that frame and goes
        // back to the pool by itself.
        first.putbackTime = 0.01f;
        Runtime.Step(0.016);
        Assert.Equal(49, m.GetAllActiveEffectNumber()[1].Count);
        Assert.Same(first, hud.Pool.effectNumberRedList[0]);
        m.ShowEffectNumber(1, 1, 0, 0, 7, 0f, 0f, 0f, 0f, 1);
        Assert.Equal(50, m.GetAllActiveEffectNumber()[1].Count);
        // The freed number is used again and joins the end of the list, at index 49.
        Assert.Same(first, m.GetAllActiveEffectNumber()[1][49]);
        // 50 numbers of colour 1 and one of colour 0; the last show needed no new copy.
        Assert.Equal(51, hud.Pool.allNumberList.Count);
    }

    [Fact]
    public void A_cap_of_zero_stops_the_colours_that_have_a_list_but_not_a_colours_first_number()
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        m.ShowEffectNumber(0, 1, 1, 0, 5, 0f, 0f, 0f, 0f, 1);
        m.BattleEffectNumberMaxCount = 0;
        m.ShowEffectNumber(0, 1, 1, 0, 5, 0f, 0f, 0f, 0f, 1);
        Assert.Single(m.GetAllActiveEffectNumber()[0]);
        // Colour 2 has no list yet, so its first number passes even at a cap of 0. The second
        // finds one entry and is dropped.
        m.ShowEffectNumber(2, 7, 1, 0, 5, 0f, 0f, 0f, 0f, 1);
        Assert.Single(m.GetAllActiveEffectNumber()[2]);
        m.ShowEffectNumber(2, 7, 1, 0, 5, 0f, 0f, 0f, 0f, 1);
        Assert.Single(m.GetAllActiveEffectNumber()[2]);
    }

    [Fact]
    public void A_cleared_pool_gives_nothing_destroys_what_comes_back_and_revives_with_its_templates()
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        BattlePool pool = hud.Pool;
        BattleUnitHP held = pool.GetBattleHpObj();
        BattleSkillCD bar = pool.GetSkillCdObj();
        m.Clear();
        // The variable still holds a reference; the engine object converts to false once it is
        // destroyed.
        Assert.False(held);
        Assert.False(bar);
        Assert.Empty(pool.allBattleHpList);
        Assert.Null(pool.GetBattleHpObj());
        Assert.Null(pool.GetEffectText(0));

        // Showing a number now neither fails nor leaves an empty list for its colour.
        m.ShowEffectNumber(1, 1, 0, 0, 5, 0f, 0f, 0f, 0f, 1);
        Assert.False(m.GetAllActiveEffectNumber().ContainsKey(1));

        // What comes back is destroyed at the end of the frame; what was destroyed already is harmless.
        var stray = new SceneObject("stray", true).AddComponent<BattleLevel>();
        pool.PutBackBattleLevelObj(stray);
        Assert.True(stray);
        Runtime.Step(0.016);
        Assert.False(stray);
        pool.PutBackBattleHpObj(held);
        pool.PutBackSkillCDObj(bar);
        m.Clear();

        // Path nodes need no template, so a cleared pool still takes them.
        pool.AddFixedPath(1, 2, 0, 1, 0);
        Assert.Single(pool.GetFixedPathInfoList());

        // Init alone is enough here, because the templates and the number root set earlier survive
        // Clear.
        pool.Init();
        BattleUnitHP fresh = pool.GetBattleHpObj();
        Assert.True(fresh);
        Assert.Same(hud.NumberRoot.Transform, fresh.Transform.Parent);
        // A destroyed bar handed back after the revival is not taken in.
        pool.PutBackBattleHpObj(held);
        Assert.Empty(pool.battleHpList);
    }

    [Fact]
    public void A_unit_that_dies_after_the_battle_was_cleared_drops_its_destroyed_widgets()
    {
        using var hud = new HudWorld();
        BattleControlMonster monster = hud.World.Monster(10, 20000);
        monster.ShowHp(true, 2, 0.5f, 0f);
        monster.ShowSkillSlider(true, 1, 0.5f, true, 9000f);
        hud.Manager.Clear();
        // The pool accepts returns again, so the empty free lists below show that the monster's
        // destroyed widgets were turned away and not merely that the pool was still cleared.
        hud.Pool.Init();
        monster.OnDead();
        Assert.Null(monster.battleHp);
        Assert.Null(monster.skillCDObj);
        Assert.Empty(hud.Pool.battleHpList);
        Assert.Empty(hud.Pool.skillCdList);
    }

    [Fact]
    public void A_get_without_templates_or_from_a_template_without_its_widget_is_a_clear_error()
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        // The manager's Init leaves its pool without templates until SetEffectText is called,
        // which is the call the error message names.
        m.Init();
        Assert.Contains("SetEffectText", Assert.Throws<InvalidOperationException>(() => m.PoolHelper.GetBattleHpObj()).Message);
        // Level and Hp are passed in each other's place, so the template used for HP bars has no
        // BattleUnitHP.
        m.SetEffectText(hud.White, hud.Red, hud.Green, hud.NumberRoot, hud.Level, hud.Hp, hud.SkillCd);
        var e = Assert.Throws<InvalidOperationException>(() => m.PoolHelper.GetBattleHpObj());
        Assert.Contains("BattleUnitHP", e.Message);
        // The failed get leaves no half-made copy under the number root.
        Assert.Equal(0, hud.NumberRoot.Transform.ChildCount);
    }

    [Fact]
    public void Fixed_path_nodes_link_both_ways_with_indexes_from_one()
    {
        using var w = new BattleWorld();
        BattlePool pool = w.Manager.PoolHelper;
        pool.AddFixedPath(10, 20, 2, 1, 3);
        pool.AddFixedPath(30, 40, 0, 2, 0);
        pool.AddFixedPath(50, 60, 0, 1, 0);
        List<PathInfo> path = pool.GetFixedPathInfoList();
        Assert.Equal(new[] { 1, 2, 3 }, path.Select(p => p.index));
        Assert.Equal(new[] { true, false, false }, path.Select(p => p.isStart));
        // Just the newest node is final, so a node loses that mark once another is added behind
        // it.
        Assert.Equal(new[] { false, false, true }, path.Select(p => p.isFinal));
        Assert.Same(path[1], path[0].GetNextPath());
        Assert.Same(path[0], path[1].GetLastPath());
        Assert.Same(path[2], path[1].GetNextPath());
        Assert.False(path[1].directLeft);
        Assert.Equal(PathGridType.UP_DOWN, path[0].gridType);
    }
}

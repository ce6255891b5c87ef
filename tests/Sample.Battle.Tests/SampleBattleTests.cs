using Engine;
using TQ;
using Xunit;

namespace Sample.Battle.Tests;

// The sample battle played to its end: by the scripted player's fingers on the skill bar (through the input,
// the event system and the buttons' touch components), and by nobody.
public class SampleBattleTests
{
    const int MaxFrames = 3000;

    sealed class Seen
    {
        public int HpBars, LevelLabels, Numbers, RedNumbers, GreenNumbers, Field2Frames, MostBullets;
        public readonly HashSet<string> HpTexts = new();
        public readonly Dictionary<int, int> SpawnX = new();
        public readonly HashSet<int> ReachedWall = new();
        // The monsters each monster object has carried.
        public readonly Dictionary<SceneObject, HashSet<int>> Carried = new();
    }

    static Seen PlayToTheEnd(SampleBattle battle)
    {
        var seen = new Seen();
        for (int f = 0; f < MaxFrames && !battle.EndScreenShown; f++)
        {
            Runtime.Step(SampleBattle.Frame);
            List<BattleControlMonster> monsters = battle.Monsters;
            BattleControlUnit wall = battle.Manager.GetUnitsListBySide(1).First(u => u.unitType == BattleUnitType.WALL);
            foreach (BattleControlMonster m in monsters)
            {
                seen.SpawnX.TryAdd(m.uniqueId, m.dataPosition.x);
                if (!m.IsDead && m.dataPosition.x == wall.dataPosition.x + m.atkDistance) seen.ReachedWall.Add(m.uniqueId);
                if (!seen.Carried.TryGetValue(m.SceneObject, out HashSet<int> ids)) seen.Carried[m.SceneObject] = ids = new();
                ids.Add(m.uniqueId);
            }
            seen.MostBullets = Math.Max(seen.MostBullets, Convert.ToInt32(battle.Eval(
                "(function() local n = 0 for _, s in ipairs(battle.state.bullets) do if s.inUse then n = n + 1 end end return n end)()")));
            seen.HpBars = Math.Max(seen.HpBars, monsters.Count(m => m.battleHp != null));
            seen.LevelLabels = Math.Max(seen.LevelLabels, monsters.Count(m => m.battleLevel != null));
            foreach (var (colour, shown) in battle.Manager.GetAllActiveEffectNumber())
            {
                seen.Numbers = Math.Max(seen.Numbers, shown.Count);
                if (colour == 1 && shown.Count > 0) seen.RedNumbers++;
                if (colour == 2 && shown.Count > 0) seen.GreenNumbers++;
            }
            if (battle.Manager.GetCurBattleFieldNum() == 2) seen.Field2Frames++;
            if (battle.Eval("(function() for _, s in ipairs(battle.state.monsters) do " +
                            "if s.inUse and s.hpText and s.dying == 0 then return s.hpText end end end)()") is BattleUnitHPText t)
                seen.HpTexts.Add(t.text.Model.Characters.ToString());
        }
        return seen;
    }

    [Fact]
    public void Scripted_fingers_on_the_skill_bar_win_the_battle_with_the_whole_presentation_on_show()
    {
        using var battle = new SampleBattle(autoplay: true);
        Seen seen = PlayToTheEnd(battle);

        Assert.True(battle.EndScreenShown, "the battle did not end within " + MaxFrames + " frames");
        Assert.Empty(battle.Faults());
        Assert.True("won" == battle.Outcome, $"{battle.Outcome}: wall {battle.Eval("battle.state.wallHp")}, kills {battle.Stat("kills")}, frames {battle.Eval("battle.state.frames")}");
        // The fingers aimed with the fan and cast both skills more than once; every monster of every wave fell.
        Assert.True(battle.Stat("casts") >= 4, "casts: " + battle.Stat("casts"));
        Assert.True(battle.Stat("fanShows") >= 2, "fan shows: " + battle.Stat("fanShows"));
        Assert.Equal(battle.Stat("spawned"), battle.Stat("kills"));
        // Every death was reported back, and the objects of dead monsters walked in again as new ones.
        Assert.Equal(true, battle.Eval("next(battle.state.liveMonsters) == nil"));
        Assert.Contains(seen.Carried.Values, ids => ids.Count > 1);
        Assert.True(seen.MostBullets > 3, "at most " + seen.MostBullets + " bullets in flight");
        Assert.True(battle.Stat("heroShots") > 50 && battle.Stat("bulletHits") > 50,
            $"hero shots {battle.Stat("heroShots")}, bullet hits {battle.Stat("bulletHits")}");
        Assert.True(seen.Field2Frames > 30, "the second gate was shown for " + seen.Field2Frames + " frames");
        // The HUD followed the units: bars and labels on several at once, numbers in all three colours, and the
        // strong monsters' hit points over their heads, rounded as the battle rounds them (1250 is "1.3K").
        Assert.True(seen.HpBars >= 3 && seen.LevelLabels >= 3, $"bars {seen.HpBars}, labels {seen.LevelLabels}");
        Assert.True(seen.Numbers >= 3 && seen.RedNumbers > 0 && seen.GreenNumbers > 0,
            $"numbers {seen.Numbers}, red {seen.RedNumbers}, green {seen.GreenNumbers}");
        Assert.Contains("1.3K", seen.HpTexts);
        Assert.Equal("VICTORY", battle.Eval("battle.state.hud.endTitle.Text"));
    }

    [Fact]
    public void Left_alone_the_hero_alone_cannot_hold_the_gate()
    {
        using var battle = new SampleBattle(autoplay: false);
        Seen seen = PlayToTheEnd(battle);

        Assert.True(battle.EndScreenShown, "the battle did not end within " + MaxFrames + " frames");
        Assert.Empty(battle.Faults());
        Assert.Equal(0, battle.Stat("casts"));
        // Monsters from beyond the right edge walked up to their stop in front of the wall and shot it down.
        Assert.Contains(seen.ReachedWall, id => seen.SpawnX[id] >= 56000);
        Assert.True(battle.Stat("monsterShots") > 0 && battle.Stat("wallHits") > 0,
            $"monster shots {battle.Stat("monsterShots")}, wall hits {battle.Stat("wallHits")}");
        Assert.Equal("DEFEAT", battle.Eval("battle.state.hud.endTitle.Text"));
        Assert.True("lost" == battle.Outcome, $"{battle.Outcome}: wall {battle.Eval("battle.state.wallHp")}, kills {battle.Stat("kills")}, frames {battle.Eval("battle.state.frames")}");
    }

    // The end screen says how it went and offers the battle again: a finger on its button starts a fresh one.
    [Fact]
    public void The_end_screen_shows_the_result_and_its_button_plays_the_battle_again()
    {
        using var battle = new SampleBattle(autoplay: false);
        // A wall of one hit point falls to the first blow.
        battle.Env.DoString("battle.Start({ fixedFrame = 1 / 30, wallHp = 1, loader = function(path, kind) return load_asset(path, kind) end })", "start");
        for (int f = 0; f < 3000 && !battle.EndScreenShown; f++) Runtime.Step(SampleBattle.Frame);
        Assert.True(battle.EndScreenShown, "the battle did not end");
        Assert.Equal("DEFEAT", battle.Eval("battle.state.hud.endTitle.Text"));
        Assert.Equal("The gate has fallen after " + battle.Stat("kills") + " monsters.",
            battle.Eval("battle.state.hud.endScreen.Transform:Find('Result/Text').SceneObject:GetComponent(CS.Engine.UI.UIText).Text"));

        var at = (Vector3)battle.Eval("battle.state.hud.endScreen.Transform:Find('Again').Position");
        InputSystem.Scripted.TouchDown(0, at.X, at.Y);
        Runtime.Step(SampleBattle.Frame);
        InputSystem.Scripted.TouchUp(0);
        for (int f = 0; f < 3; f++) Runtime.Step(SampleBattle.Frame);
        Assert.Null(battle.Outcome);
        Assert.False(battle.EndScreenShown);
        Assert.Equal(1L, Convert.ToInt64(battle.Eval("battle.state.wallHp")));
        Assert.Equal(2, battle.Manager.GetUnitsListBySide(1).Count);
        Assert.Empty(battle.Faults());
    }

    // Stopping takes everything the battle made down with it; a new start plays a fresh battle from its first wave.
    [Fact]
    public void A_stopped_battle_leaves_nothing_behind_and_starts_again_from_its_first_wave()
    {
        using var battle = new SampleBattle(autoplay: false);
        for (int f = 0; f < 200; f++) Runtime.Step(SampleBattle.Frame);
        Assert.True(battle.Stat("spawned") > 0);
        battle.Env.DoString("battle.Stop()", "stop");
        Runtime.Step(SampleBattle.Frame);
        foreach (string name in new[] { "Battle", "BattleCamera", "BattleHud", "HudTemplates" })
            Assert.True(SceneObject.Find(name) == null, name + " is still there");
        Assert.Empty(battle.Manager.GetUnitsListBySide(1));
        Assert.Empty(battle.Manager.GetUnitsListBySide(2));

        battle.Env.DoString("battle.Start({ fixedFrame = 1 / 30, loader = function(path, kind) return load_asset(path, kind) end })", "start");
        Assert.Equal(0L, battle.Stat("spawned"));
        for (int f = 0; f < 200; f++) Runtime.Step(SampleBattle.Frame);
        Assert.True(battle.Stat("spawned") > 0);
        Assert.Equal(2, battle.Manager.GetUnitsListBySide(1).Count); // one wall and one hero, not two of each
        Assert.Empty(battle.Faults());
    }

    // Content that does not hold (here the wall's character is missing) stops the battle's start with one line;
    // nothing of it is left behind, the frames go on, and a start with the whole content plays.
    [Fact]
    public void A_battle_whose_content_is_missing_a_piece_does_not_start_and_leaves_nothing_behind()
    {
        using var battle = new SampleBattle(autoplay: false);
        battle.Env.DoString("battle.Stop()", "stop");
        Runtime.Step(SampleBattle.Frame);
        object[] started = battle.Env.DoString(
            "return battle.Start({ fixedFrame = 1 / 30, loader = function(path, kind) " +
            "if path == 'assets/characters/wall.prefab' then return nil end return load_asset(path, kind) end })", "broken start");
        Assert.Equal(false, started[0]);
        for (int f = 0; f < 10; f++) Runtime.Step(SampleBattle.Frame);
        Assert.Contains(battle.Log.Lines, l => l.Message.Contains("[battle] could not start") && l.Message.Contains("wall.prefab"));
        foreach (string name in new[] { "Battle", "BattleCamera", "BattleHud", "HudTemplates" })
            Assert.True(SceneObject.Find(name) == null, name + " is still there");

        List<string> faults = battle.Faults();
        Assert.Single(faults);
        object[] again = battle.Env.DoString(
            "return battle.Start({ fixedFrame = 1 / 30, loader = function(path, kind) return load_asset(path, kind) end })", "start");
        Assert.Equal(true, again[0]);
        for (int f = 0; f < 200; f++) Runtime.Step(SampleBattle.Frame);
        Assert.True(battle.Stat("spawned") > 0);
        Assert.Equal(faults, battle.Faults());
    }
}

/*
 * Runs the battle_demo script against a real BattleWorld and checks both its own counters and the
 * units, bullets and quads it leaves in the scene. Demo sets up the world, the log capture and the
 * Lua environment, starts the script, and hooks its Update to a behaviour, so each Runtime.Step
 * also advances the script. One test plays a long battle with default options; the other breaks a
 * weak wall and follows the hero's death, return and the final stop.
 */
using Engine;
using Engine.Scripting;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The sample content's battle module, loaded from its source file into the real script runtime and driven
// frame by frame like the game's luaUpdate drives it.
public class BattleDemoTests
{
    const double Frame = 0.1;

    /// <summary>
    /// A build folder such as bin/Debug/framework lies five levels below the folder that holds both
    /// tests and content, hence the five steps up.
    /// </summary>
    static readonly string ModulePath =
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/lua/battle_demo.lua"));

    // Calls the script's update from a behaviour's Update, where the root component calls luaUpdate.
    sealed class ScriptUpdate : Behaviour
    {
        public Action Tick;
        /// <summary>
        /// Tick is assigned only after AddComponent has returned, so it may still be null here.
        /// </summary>
        public override void Update() => Tick?.Invoke();
    }

    sealed class Demo : IDisposable
    {
        /// <summary>
        /// Field initialisers run in this order and before the constructor body, so the world
        /// exists and the log is being captured when the script starts.
        /// </summary>
        public readonly BattleWorld World = new BattleWorld();
        public readonly LogCapture Log = Engine.Core.Log.Capture();
        public readonly LuaEnvironment Env = new LuaEnvironment();

        public Demo(string startOptions)
        {
            Env.RegisterStandardBuiltins();
            byte[] source = File.ReadAllBytes(ModulePath);
            Env.AddCustomLoader(name => name == "battle_demo" ? source : null);
            // The options are pasted in as Lua source: an empty string gives demo.Start() and "{
            // wallHp = 30 }" passes a table.
            Env.DoString("demo = require 'battle_demo'\ndemo.Start(" + startOptions + ")", "test");
            // The path is looked up through the global demo, so this has to follow the DoString
            // that sets it.
            new SceneObject("LuaUpdate").AddComponent<ScriptUpdate>().Tick = Env.GetInPath<Action>("demo.Update");
        }

        public long Stat(string name) => Convert.ToInt64(Env.DoString("return demo.stats." + name, "test")[0]);

        public List<BattleControlUnit> Monsters => World.Manager.GetUnitsListBySide(2);

        public void AssertNoScriptFault()
        {
            // The root's own launch chain runs here without packaged content, and the managers of earlier
            // tests are made again; those lines are not the script's.
            var faults = Log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert)
                .Where(l => !l.Message.Contains("[GameLaunch]") && !l.Message.Contains("only allows TQMain")).ToList();
            Assert.True(faults.Count == 0, string.Join("\n", faults.Select(l => l.Type + ": " + l.Message)));
        }

        public void Dispose()
        {
            // The script environment goes first, while the world its script works on still exists.
            Env.Dispose();
            Log.Dispose();
            World.Dispose();
        }
    }

    // A quad sits where its battle object is: the object's fixed-point position over 10000, under the view root.
    static void AssertQuadOn(string objectName, BattleIntVector3 p)
    {
        SceneObject quad = SceneObject.Find(objectName + "Quad");
        Assert.True(quad != null, objectName + " has no quad on screen");
        // Dividing by a float keeps the fraction: 56000 becomes 5.6, with 0.01 allowed for
        // rounding.
        Assert.Equal(p.x / 10000f, quad.Transform.LocalPosition.X, 0.01f);
        Assert.Equal(p.y / 10000f, quad.Transform.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void Monsters_walk_to_the_wall_bullets_fly_and_hit_monsters_die_and_waves_refill_the_slots()
    {
        using var demo = new Demo("");
        var spawnX = new Dictionary<int, int>();
        var reachedWall = new HashSet<int>();
        int mostBullets = 0;
        // 450 frames of 0.1 seconds make 45 seconds of battle.
        for (int f = 0; f < 450; f++)
        {
            Runtime.Step(Frame);
            // Takes the first unit of side 1 to be the wall, so the order in which the script adds
            // its units matters here.
            BattleControlUnit wall = demo.World.Manager.GetUnitsListBySide(1)[0];
            foreach (BattleControlUnit m in demo.Monsters)
            {
                // TryAdd keeps the first position seen for an id, so later steps do not overwrite
                // where the monster came in.
                spawnX.TryAdd(m.uniqueId, m.dataPosition.x);
                // A monster's stop is exactly its attack distance from the wall; positions are
                // fixed-point integers, so plain equality works.
                if (!m.IsDead && m.dataPosition.x == wall.dataPosition.x + m.atkDistance) reachedWall.Add(m.uniqueId);
            }
            mostBullets = Math.Max(mostBullets, demo.World.Manager.AllBulletList.Count);
            // The quads are compared on every fiftieth frame only: 49, 99 and so on up to 449.
            if (f % 50 != 49) continue;
            foreach (BattleControlUnit m in demo.Monsters)
                if (!m.IsDead) AssertQuadOn(m.SceneObject.Name, m.dataPosition);
            foreach (BattleControlBullet b in demo.World.Manager.AllBulletList)
                if (!b.isOver && b.SceneObject.ActiveSelf) AssertQuadOn(b.SceneObject.Name, b.skillData.DataPosition);
        }

        // Starting at 56000 or beyond shows that the monster walked to its stop and was not simply
        // placed there.
        Assert.Contains(reachedWall, id => spawnX[id] >= 56000);
        Assert.True(mostBullets > 3, "at most " + mostBullets + " bullets in flight");
        Assert.True(demo.Stat("heroShots") > 50);
        Assert.True(demo.Stat("monsterShots") > 0);
        Assert.True(demo.Stat("bulletHits") > 50);
        Assert.True(demo.Stat("wallHits") > 0);
        Assert.True(demo.Stat("kills") > 10);
        // Two separate counters of the script have to agree: a kill without a reported death, or
        // the reverse, fails here.
        Assert.Equal(demo.Stat("kills"), demo.Stat("monsterDeaths"));
        // More monsters came than there are monster objects: the dead ones' objects walked in again.
        Assert.True(demo.Stat("spawned") > 14, demo.Stat("spawned") + " spawned");
        Assert.True(SceneObject.Find("BattleWallQuad") != null && SceneObject.Find("BattleHeroQuad") != null);
        demo.AssertNoScriptFault();
    }

    [Fact]
    public void A_broken_wall_fells_the_hero_who_comes_back_with_the_wall_repaired_and_Stop_clears_the_battle()
    {
        using var demo = new Demo("{ wallHp = 30 }");
        // Caps the wait at 600 frames, or 60 seconds, so a hero who never falls fails the next
        // assert instead of hanging the test.
        int frames = 0;
        while (demo.Stat("heroDeaths") == 0 && frames++ < 600) Runtime.Step(Frame);
        Assert.Equal(1, demo.Stat("heroDeaths"));
        // This reference is kept to show later that the same component returns, not a newly made
        // hero.
        BattleControlHero hero = SceneObject.Find("BattleHero").GetComponent<BattleControlHero>();
        Assert.True(hero.IsDead);
        long shots = demo.Stat("heroShots");

        // 2.5 seconds after the death the hero must still be out: no new shots, and no unit with
        // his id on side 1.
        for (int f = 0; f < 25; f++) Runtime.Step(Frame);
        Assert.Equal(shots, demo.Stat("heroShots"));
        Assert.Null(demo.World.Manager.GetOtherUnitById(hero.uniqueId, 1));

        // Another 1.5 seconds bring the total to 4, so the return has to fall between 2.5 and 4
        // seconds after the death.
        for (int f = 0; f < 15; f++) Runtime.Step(Frame);
        Assert.Equal(1, demo.Stat("heroRespawns"));
        Assert.False(hero.IsDead);
        Assert.Same(hero, demo.World.Manager.GetOtherUnitById(hero.uniqueId, 1));
        Assert.True(demo.Stat("heroShots") > shots);
        // The restarted hero reports its hits again, so its bullets kill again.
        Assert.NotNull(hero.luaOnHitTargetFunc);
        // Counted afresh after the return, so the kills from before the death cannot satisfy the
        // check; the loop allows 10 seconds for a new one.
        long kills = demo.Stat("kills");
        for (int f = 0; f < 100 && demo.Stat("kills") == kills; f++) Runtime.Step(Frame);
        Assert.True(demo.Stat("kills") > kills);

        demo.Env.DoString("demo.Stop()", "test");
        // One frame passes before the checks, by which time the units, bullets and scene objects
        // must be gone.
        Runtime.Step(Frame);
        Assert.Empty(demo.World.Manager.GetUnitsListBySide(1));
        Assert.Empty(demo.Monsters);
        Assert.Empty(demo.World.Manager.AllBulletList);
        Assert.True(SceneObject.Find("BattleDemo") == null);
        Assert.True(SceneObject.Find("BattleHero") == null);
        demo.AssertNoScriptFault();
    }
}

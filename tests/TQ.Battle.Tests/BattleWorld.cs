/*
 * Starts the engine on a manual clock with a private temp folder, and builds battle units and
 * bullets directly in code. A test creates the world first, then an owner unit, then bullets of
 * that owner, and moves time itself by calling Tick on a bullet or Runtime.Step for a displayed
 * frame. Bullet callbacks write short strings to the shared Calls list, which tests compare in
 * order and clear between phases.
 */
using Engine;
using TQ;

namespace TQ.Battle.Tests;

// A fresh engine with the battle manager of the root component, and makers for the units and bullets
// the tests need. Every test that touches the manager starts one.
public sealed class BattleWorld : IDisposable
{
    /// <summary>
    /// The GUID gives each world its own folder, so the recursive delete in Dispose cannot remove
    /// another world's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tq-battle-test-" + Guid.NewGuid().ToString("N"));
    public readonly BattleManager Manager;
    public readonly List<string> Calls = new List<string>();

    public BattleWorld()
    {
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = dir, DataPath = dir });
        Log.ConsoleOutput = false;
        Manager = MonoSingleton<TQMain>.Instance.BattleMgr;
    }

    /// <summary>
    /// The wall's fields are set by hand, and it is added to the manager's attack list last, once
    /// they are filled. A collision Z of 0 makes a box, here 2000 by 200000, where the other makers
    /// use 1 for a circle.
    /// </summary>
    public BattleControlUnit Wall(int x = 0, int id = 1)
    {
        var wall = new SceneObject("wall").AddComponent<BattleControlUnit>();
        wall.isWall = true;
        wall.Side = 1;
        wall.uniqueId = id;
        wall.unitType = BattleUnitType.WALL;
        wall.BattleMgr = Manager;
        wall.collision = new BattleIntVector3(2000, 200000, 0);
        wall.SetDataPosition(x, 0, 0);
        Manager.AddToAtkUnitsList(wall);
        return wall;
    }

    /// <summary>
    /// Heroes are on side 1 and monsters on side 2. A bullet looks up its owner by id when it is
    /// initialised, so the hero has to exist before its bullet.
    /// </summary>
    public BattleControlHero Hero(int id = 2, int x = -8000, int y = 0)
    {
        var hero = new SceneObject("hero" + id).AddComponent<BattleControlHero>();
        hero.InitHero(id, 1, 0, new BattleIntVector3(x, y, 0), new BattleIntVector3(1000, 0, 1), 0, 1,
            (int)BattleUnitType.HERO);
        return hero;
    }

    /// <summary>
    /// The default speed of 0 keeps the monster where it is placed, so hits depend only on the
    /// bullet.
    /// </summary>
    public BattleControlMonster Monster(int id, int x, int y = 0, int radius = 1000, int speed = 0,
        BattleUnitType type = BattleUnitType.NORMAL, int field = 1, int atkDistance = 0)
    {
        var m = new SceneObject("monster" + id).AddComponent<BattleControlMonster>();
        m.InitMonster(id, 2, speed, new BattleIntVector3(x, y, 0), new BattleIntVector3(radius, 0, 1), atkDistance, 0, 0,
            field, (int)type);
        return m;
    }

    // A bullet of the given owner at (x, y), filled and initialised; callbacks land in Calls.
    public BattleControlBullet Bullet(BattleControlUnit owner, int type = 0, int x = 0, int y = 0, long liveTime = 100000,
        int radius = 500, int penetrate = 1, Action<SkillData> fill = null)
    {
        var b = new SceneObject("bullet").AddComponent<BattleControlBullet>();
        SkillData d = b.skillData;
        d.UnitUniqueId = owner.uniqueId;
        d.Side = owner.Side;
        d.SkillObjType = type;
        d.LiveTime = liveTime;
        d.BulletPenetrate = penetrate;
        d.SetDataPosition(x, y, 0);
        d.SetCollision(radius, 0, 1);
        // Runs after the defaults, so a test can override them, and before InitBullet, which then
        // sees the final values.
        fill?.Invoke(d);
        Record(b);
        // The 7 is the skill id that shows up in the owner's hit reports.
        b.InitBullet(7, 0);
        return b;
    }

    public void Record(BattleControlBullet b)
    {
        b.AddLuaOnBulletOver((x, y, dx, dy, a) => Calls.Add($"over {x} {y} {dx} {dy} {a}"));
        b.AddLuaOnBulletHit((x, y, dx, dy, a, id) => Calls.Add($"hit {id}"));
        b.AddLuaOnTargetDead((x, y, dx, dy, a, id) => Calls.Add($"targetDead {id}"));
        b.AddLuaOnFindNewTarget((x, y, dx, dy, a) => Calls.Add($"find {x} {y} {dx} {dy}"));
        b.AddLuaTimerTickFunc((id, time, x, y, dx, dy, a) => Calls.Add($"timer {id} {time}"));
    }

    /// <summary>
    /// A file still in use makes the delete throw; the exception is swallowed so that leftovers in
    /// the temp folder do not fail a test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}

using Engine;
using TQ;

namespace BattleDigest;

// What the battle scenario plays on, made up front as a game's content would be: a fresh engine and the
// root's battle manager, a fixed path, the wall, the hero and pets (not yet initialised), 24 monster and
// 96 bullet objects (each bullet with an effect object and the timer ids the scenario uses), and the
// digest with the state snapshots. The scenario's script, in C# or in Lua, does the rest.
public sealed class BattleStage : IDisposable
{
    public readonly DigestRecorder Recorder = new DigestRecorder();
    public BattleManager Manager { get; }
    public BattleControlUnit Wall { get; }
    public BattleControlHero Hero { get; }
    public BattleControlPet Pet0 { get; }
    public BattleControlPet Pet1 { get; }
    public List<BattleControlMonster> Monsters { get; } = new List<BattleControlMonster>();
    public List<BattleControlBullet> Bullets { get; } = new List<BattleControlBullet>();

    readonly string dataDir;

    public BattleStage()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tq-battle-" + Guid.NewGuid().ToString("N"));
        TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = dataDir, DataPath = dataDir });
        Log.ConsoleOutput = false;
        Manager = MonoSingleton<TQMain>.Instance.BattleMgr;

        // A path of three legs: left, down, left.
        BattlePool pool = Manager.PoolHelper;
        pool.AddFixedPath(50000, 30000, 0, 1, 1);
        pool.AddFixedPath(30000, 30000, 0, 1, 1);
        pool.AddFixedPath(30000, 10000, 0, 0, 1);
        pool.AddFixedPath(12000, 10000, 0, 1, 1);

        Wall = new SceneObject("wall").AddComponent<BattleControlUnit>();
        Wall.isWall = true;
        Wall.Side = 1;
        Wall.uniqueId = 1;
        Wall.unitType = BattleUnitType.WALL;
        Wall.BattleMgr = Manager;
        Wall.collision = new BattleIntVector3(6000, 113000, 0);
        Wall.SetDataPosition(0, 11500, 0);
        Manager.AddToAtkUnitsList(Wall);

        Hero = new SceneObject("hero").AddComponent<BattleControlHero>();
        Pet0 = new SceneObject("pet0").AddComponent<BattleControlPet>();
        Pet1 = new SceneObject("pet1").AddComponent<BattleControlPet>();

        for (int i = 0; i < 24; i++) Monsters.Add(new SceneObject("monster" + i).AddComponent<BattleControlMonster>());
        for (int i = 0; i < 96; i++)
        {
            var obj = new SceneObject("bullet" + i);
            var fx = new SceneObject("bullet_fx" + i);
            fx.Transform.SetParent(obj.Transform, false);
            var bullet = obj.AddComponent<BattleControlBullet>();
            // The timer ids the scenario uses and the effect object, so that a bullet's first use allocates nothing.
            for (int id = 1; id <= 3; id++) bullet.AddLuaTimerTick(1000, id);
            bullet.SetFxObj(fx);
            Bullets.Add(bullet);
        }
    }

    public void RecordTickStart(int tick, int bulletsInUse, long wallHp) =>
        Recorder.Record(EventKind.TickStart, tick, Manager.GetUnitsListBySide(1).Count, Manager.GetUnitsListBySide(2).Count,
            bulletsInUse, wallHp > int.MaxValue ? int.MaxValue : (int)wallHp);

    public void RecordUnits()
    {
        RecordUnits(Manager.GetUnitsListBySide(1));
        RecordUnits(Manager.GetUnitsListBySide(2));
    }

    void RecordUnits(List<BattleControlUnit> units)
    {
        foreach (BattleControlUnit u in units)
        {
            int extra = u is BattleControlMonster m ? m.curFixedPathIndex * 16 + (int)m.moveDirection : 0;
            Recorder.Record(EventKind.UnitState, u.uniqueId, u.dataPosition.x, u.dataPosition.y, u.IsDead ? 1 : 0,
                u.TempDirection.x, u.TempDirection.y, u.Direction.y, extra);
        }
    }

    public void RecordBullet(int index)
    {
        BattleControlBullet b = Bullets[index];
        SkillData d = b.skillData;
        Recorder.Record(EventKind.BulletState, index, d.DataPosition.x, d.DataPosition.y, d.Degree, b.isOver ? 1 : 0,
            unchecked((int)d.LiveTime), d.Collision.x, d.BulletPenetrate);
    }

    public void Dispose()
    {
        Recorder.Dispose();
        try
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}

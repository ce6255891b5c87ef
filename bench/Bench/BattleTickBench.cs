using BenchmarkDotNet.Attributes;
using Engine;
using TQ;

// The battle step over monsters standing in the battle area and fan bullets bouncing inside it, each
// testing every monster on every bullet step, against a bare loop that does the same integer tests on
// plain arrays. Divide each mean by Units x Bullets x Frame for the cost of one (bullet, unit) pair.
[MemoryDiagnoser]
public class BattleTickBench
{
    [Params(10, 100, 400)] public int Units;
    [Params(50, 500, 2000)] public int Bullets;
    [Params(1, 3)] public int Frame;

    BattleManager manager;
    string dir;

    // The bare loop's copy of the same shapes.
    int[] unitX, unitY, unitR, unitField;
    bool[] unitDead;
    int[] bulletX, bulletY, bulletR;
    long hits;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "tq-battle-bench-" + Guid.NewGuid().ToString("N"));
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = dir, DataPath = dir });
        Log.ConsoleOutput = false;
        BattleManager.instance = null;
        manager = MonoSingleton<TQMain>.Instance.BattleMgr;

        var hero = new SceneObject("hero").AddComponent<BattleControlHero>();
        hero.InitHero(2, 1, 0, new BattleIntVector3(-8000, 0, 0), new BattleIntVector3(1000, 0, 1), 0, 1, 3);

        unitX = new int[Units];
        unitY = new int[Units];
        unitR = new int[Units];
        unitField = new int[Units];
        unitDead = new bool[Units];
        int columns = (int)Math.Ceiling(Math.Sqrt(Units));
        for (int i = 0; i < Units; i++)
        {
            int x = 2000 + 50000 * (i % columns) / columns;
            int y = -40000 + 100000 * (i / columns) / columns;
            var m = new SceneObject("monster" + i).AddComponent<BattleControlMonster>();
            m.InitMonster(100 + i, 2, 0, new BattleIntVector3(x, y, 0), new BattleIntVector3(1500, 0, 1), 0, 0, 0, 1, 0);
            unitX[i] = x;
            unitY[i] = y;
            unitR[i] = 1500;
            unitField[i] = 1;
        }

        bulletX = new int[Bullets];
        bulletY = new int[Bullets];
        bulletR = new int[Bullets];
        for (int i = 0; i < Bullets; i++)
        {
            var b = new SceneObject("bullet" + i).AddComponent<BattleControlBullet>();
            SkillData d = b.skillData;
            d.UnitUniqueId = 2;
            d.Side = 1;
            d.SkillObjType = 11;
            d.LiveTime = long.MaxValue;
            d.BulletPenetrate = int.MaxValue;
            d.AtkFrequency = 1000;
            d.MoveSpeed = 20000;
            d.SetCollision(800, 0, 1);
            d.SetDataPosition(-5000 + 60000 * i / Bullets, -40000 + 37 * i % 100000, 0);
            b.InitBullet(i, 0);
            b.SetDirection(1 + i % 5, (i % 7) - 3, 0);
            bulletX[i] = d.DataPosition.x;
            bulletY[i] = d.DataPosition.y;
            bulletR[i] = 800;
        }
        // Warm: dictionaries and lists reach their sizes.
        for (int i = 0; i < 20; i++) manager.Tick(1000, Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void Tick() => manager.Tick(1000, Frame);

    // The pair tests of one Tick without the battle objects: dead, field, area and circle overlap.
    [Benchmark(Baseline = true)]
    public long BarePairLoop()
    {
        long h = 0;
        int maxX = BattleConst.AREA_MAX_X;
        for (int f = 0; f < Frame; f++)
        {
            for (int b = 0; b < bulletX.Length; b++)
            {
                int bx = bulletX[b], by = bulletY[b], br = bulletR[b];
                for (int u = 0; u < unitX.Length; u++)
                {
                    if (unitDead[u] || unitField[u] != 1 || unitX[u] > maxX) continue;
                    int r = br + unitR[u];
                    int dx = bx - unitX[u], dy = by - unitY[u];
                    if ((dx < 0 ? -dx : dx) > r || (dy < 0 ? -dy : dy) > r) continue;
                    if ((long)dx * dx + (long)dy * dy <= (long)r * r) h++;
                }
            }
        }
        hits += h;
        return h;
    }
}

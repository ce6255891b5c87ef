using BenchmarkDotNet.Attributes;
using Engine;
using TQ;

// The battle step over monsters standing in the battle area and fan bullets bouncing inside it, each bullet
// testing every monster on every step. Three ways:
// - Tick: the battle itself.
// - ArrayTick (the baseline): the same step on plain arrays, no object model: the monsters' move step (speed 0,
//   so they stay), every bullet's move with the same lookup-table trigonometry, the slow-down after a hit and the
//   bounce at the area's edges, the hit period, the dead, field, area and kind tests, the shape test, the set of
//   units already hit, the life time and the removal passes. Setup checks that it gives the battle's hits and
//   positions, tick by tick.
// - PairTestsOnStillBullets: only the dead, field, area and circle tests of every pair, for bullets that never
//   move (so its hit counts differ from the battle's).
// The per-pair cost is the slope of a mean over Units, divided by Bullets x Frame: fit mean = a + b * Units
// over the unit counts of one Bullets and Frame, then b / (Bullets * Frame).
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class BattleTickBench
{
    [Params(50, 100, 200, 400)] public int Units;
    [Params(500, 2000)] public int Bullets;
    [Params(1)] public int Frame;

    const int Dt = 1000;
    const int ValidationTicks = 60;

    BattleManager manager;
    BattleControlHero hero;
    BattleControlBullet[] bullets;
    string dir;
    long battleHits;

    // Units.
    int[] unitX, unitY, unitR, unitShape, unitOffsetY, unitField, unitSide, unitKind, unitSpeed, unitDirX, unitDirY;
    bool[] unitDead, unitMoving, unitWall;
    // Bullets.
    int[] bulletX, bulletY, bulletR, bulletShape, bulletField, bulletKind, bulletDirX, bulletDirY, bulletSpeed, bulletFrequency,
        bulletFrequencyTime, bulletPenetrate;
    long[] bulletLive;
    bool[] bulletOver, bulletShiftDown;
    // Units already hit by a bullet since its last period: hitEpoch[b * Units + u] == epoch[b].
    int[] hitEpoch, epoch;
    long arrayHits;

    // The bare pair loop's copy, which never moves.
    int[] stillX, stillY;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "tq-battle-bench-" + Guid.NewGuid().ToString("N"));
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = dir, DataPath = dir });
        Log.ConsoleOutput = false;
        manager = MonoSingleton<TQMain>.Instance.BattleMgr;

        hero = new SceneObject("hero").AddComponent<BattleControlHero>();
        hero.InitHero(2, 1, 0, new BattleIntVector3(-8000, 0, 0), new BattleIntVector3(1000, 0, 1), 0, 1, 3);

        unitX = new int[Units]; unitY = new int[Units]; unitR = new int[Units]; unitShape = new int[Units];
        unitOffsetY = new int[Units]; unitField = new int[Units]; unitSide = new int[Units]; unitKind = new int[Units];
        unitSpeed = new int[Units]; unitDirX = new int[Units]; unitDirY = new int[Units];
        unitDead = new bool[Units]; unitMoving = new bool[Units]; unitWall = new bool[Units];
        int columns = (int)Math.Ceiling(Math.Sqrt(Units));
        for (int i = 0; i < Units; i++)
        {
            int x = 2000 + 50000 * (i % columns) / columns;
            int y = -40000 + 100000 * (i / columns) / columns;
            var m = new SceneObject("monster" + i).AddComponent<BattleControlMonster>();
            m.InitMonster(100 + i, 2, 0, new BattleIntVector3(x, y, 0), new BattleIntVector3(1500, 0, 1), 0, 0, 0, 1, 0);
            unitX[i] = x;
            unitY[i] = y;
            unitR[i] = m.collision.x;
            unitShape[i] = m.collision.z;
            unitOffsetY[i] = m.centerOffsetY;
            unitField[i] = m.BattleFieldNum;
            unitSide[i] = m.Side;
            unitKind[i] = (int)m.unitType;
            unitWall[i] = m.isWall;
            unitMoving[i] = true;
        }

        bullets = new BattleControlBullet[Bullets];
        bulletX = new int[Bullets]; bulletY = new int[Bullets]; bulletR = new int[Bullets]; bulletShape = new int[Bullets];
        bulletField = new int[Bullets]; bulletKind = new int[Bullets];
        bulletDirX = new int[Bullets]; bulletDirY = new int[Bullets]; bulletSpeed = new int[Bullets];
        bulletFrequency = new int[Bullets]; bulletFrequencyTime = new int[Bullets]; bulletPenetrate = new int[Bullets];
        bulletLive = new long[Bullets]; bulletOver = new bool[Bullets]; bulletShiftDown = new bool[Bullets];
        hitEpoch = new int[Bullets * Units];
        epoch = new int[Bullets];
        stillX = new int[Bullets]; stillY = new int[Bullets];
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
            bullets[i] = b;
            bulletX[i] = stillX[i] = d.DataPosition.x;
            bulletY[i] = stillY[i] = d.DataPosition.y;
            bulletR[i] = d.Collision.x;
            bulletShape[i] = d.Collision.z;
            bulletField[i] = d.BattleFieldNum;
            bulletKind[i] = d.SkillObjType;
            bulletDirX[i] = b.Direction.x;
            bulletDirY[i] = b.Direction.y;
            bulletSpeed[i] = d.MoveSpeed;
            bulletFrequency[i] = d.AtkFrequency;
            bulletPenetrate[i] = d.BulletPenetrate;
            bulletLive[i] = d.LiveTime;
            epoch[i] = 1;
        }

        // Both ways step together, hits counted; then they are warm and still in step.
        hero.AddLuaOnHitTargetFunc((_, _, _, _, _) => battleHits++);
        for (int t = 0; t < ValidationTicks; t++)
        {
            manager.Tick(Dt, Frame);
            ArrayTick();
            for (int i = 0; i < Bullets; i++)
            {
                var p = bullets[i].skillData.DataPosition;
                if (p.x != bulletX[i] || p.y != bulletY[i] || bullets[i].Direction.x != bulletDirX[i] || bullets[i].Direction.y != bulletDirY[i])
                    throw new InvalidOperationException($"tick {t}: bullet {i} is at ({p.x}, {p.y}) in the battle, ({bulletX[i]}, {bulletY[i]}) in the arrays");
            }
            if (battleHits != arrayHits)
                throw new InvalidOperationException($"tick {t}: {battleHits} hits in the battle, {arrayHits} in the arrays");
        }
        if (battleHits == 0) throw new InvalidOperationException("no hits: the comparison shows nothing");
        hero.AddLuaOnHitTargetFunc(null);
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
    public void Tick() => manager.Tick(Dt, Frame);

    [Benchmark(Baseline = true)]
    public long ArrayTick()
    {
        long before = arrayHits;
        int unitStep = Dt * Frame;
        for (int u = 0; u < unitX.Length; u++) MoveUnit(u, unitStep);
        for (int pass = 0; pass < Frame; pass++)
            for (int b = 0; b < bulletX.Length; b++) StepBullet(b, Dt);
        // The removal passes: find the dead units and the ended bullets (none here).
        int removed = 0;
        for (int u = unitX.Length - 1; u >= 0; u--)
            if (unitDead[u]) removed++;
        for (int b = bulletX.Length - 1; b >= 0; b--)
            if (bulletOver[b]) removed++;
        return arrayHits - before + removed;
    }

    // A monster walking its direction at its speed, kept inside the strip.
    void MoveUnit(int u, int dt)
    {
        if (unitDead[u] || !unitMoving[u]) return;
        int angle = 900 - BattleHelper.atan2Degree(unitDirX[u], unitDirY[u]);
        int a = unitSpeed[u] * dt / BattleConst.DEFAULT_FACTOR;
        unitX[u] += a * BattleHelper.sin(angle + 900) / BattleConst.DEFAULT_FACTOR;
        unitY[u] += a * BattleHelper.sin(angle) / BattleConst.DEFAULT_FACTOR;
        if (unitY[u] >= BattleConst.AREA_MAX_Y) { if (unitDirY[u] > 0) unitDirY[u] = -unitDirY[u]; unitY[u] = BattleConst.AREA_MAX_Y; }
        if (unitY[u] <= BattleConst.AREA_MIN_Y) { if (unitDirY[u] < 0) unitDirY[u] = -unitDirY[u]; unitY[u] = BattleConst.AREA_MIN_Y; }
    }

    void StepBullet(int b, int dt)
    {
        if (bulletOver[b]) return;
        unchecked
        {
            // Move along the direction, slowed after a hit; bounce at the edges.
            int degree = BattleHelper.GetDegree(bulletDirX[b], bulletDirY[b]);
            int speed = bulletShiftDown[b] ? bulletSpeed[b] - bulletSpeed[b] * 30 / 100 : bulletSpeed[b];
            int a = speed * dt / BattleConst.DEFAULT_FACTOR;
            bulletX[b] += a * BattleHelper.sin(degree + 900) / BattleConst.DEFAULT_FACTOR;
            bulletY[b] += a * BattleHelper.sin(degree) / BattleConst.DEFAULT_FACTOR;
            if (bulletY[b] >= BattleConst.AREA_MAX_Y) bulletDirY[b] = -bulletDirY[b];
            if (bulletY[b] <= BattleConst.AREA_MIN_Y) bulletDirY[b] = -bulletDirY[b];
            if (bulletX[b] >= BattleConst.AREA_MAX_X) bulletDirX[b] = -bulletDirX[b];
            if (bulletX[b] <= BattleConst.AREA_MIN_X && bulletDirX[b] < 0) bulletDirX[b] = -bulletDirX[b];

            // The hit period: each period forgets the units hit and tests all again.
            bulletFrequencyTime[b] += dt;
            if (bulletFrequencyTime[b] >= bulletFrequency[b])
            {
                bulletShiftDown[b] = false;
                bulletFrequencyTime[b] -= bulletFrequency[b];
                epoch[b]++;
                Collide(b);
            }

            bulletLive[b] -= dt;
            if (bulletX[b] >= BattleConst.BULLET_MAX_X) bulletLive[b] = 0;
            if (bulletLive[b] <= 0) bulletOver[b] = true;
        }
    }

    // The battle's tests of each pair in its order: dead, field, area, kind, shape, already hit.
    void Collide(int b)
    {
        int bx = bulletX[b], by = bulletY[b], br = bulletR[b], field = bulletField[b], kind = bulletKind[b];
        bool circle = bulletShape[b] == 1;
        int row = b * unitX.Length;
        for (int u = 0; u < unitX.Length; u++)
        {
            if (unitDead[u]) continue;
            int uf = unitField[u];
            if (uf != BattleConst.BATTLE_FIELD_DEFAULT && field != BattleConst.BATTLE_FIELD_DEFAULT && uf != field) continue;
            if ((unitSide[u] == BattleConst.SIDE_ATK && !unitWall[u]) || unitX[u] > BattleConst.AREA_MAX_X) continue;
            if (kind == BattleConst.IN_SITU_NORMAL && unitKind[u] != (int)BattleUnitType.NORMAL) continue;
            int dx = bx - unitX[u], dy = by - (unitY[u] + unitOffsetY[u]);
            if (circle && unitShape[u] == 1)
            {
                int r = br + unitR[u];
                if ((dx < 0 ? -dx : dx) > r || (dy < 0 ? -dy : dy) > r) continue;
                if ((long)dx * dx + (long)dy * dy > (long)r * r) continue;
            }
            else throw new NotSupportedException("the bench has circles only");
            if (hitEpoch[row + u] == epoch[b]) continue;
            bulletShiftDown[b] = true;
            hitEpoch[row + u] = epoch[b];
            arrayHits++;
            if (--bulletPenetrate[b] <= 0)
            {
                bulletOver[b] = true;
                return;
            }
        }
    }

    // Only the pair tests of one step, on bullets that stay where they started.
    [Benchmark]
    public long PairTestsOnStillBullets()
    {
        long h = 0;
        int maxX = BattleConst.AREA_MAX_X;
        for (int f = 0; f < Frame; f++)
        {
            for (int b = 0; b < stillX.Length; b++)
            {
                int bx = stillX[b], by = stillY[b], br = bulletR[b];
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
        return h;
    }
}

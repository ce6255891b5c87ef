using BenchmarkDotNet.Attributes;
using Engine;
using TQ;
using TQ.Battle.Tests;

// One frame of a battle of 100 monsters and 500 bullets: the battle's tick and the engine's frame (updates,
// animators, tweens, particles, trails, skeletons, canvas; headless, so without the GPU's draw), with the
// presentation on or off. Off (the baseline): the same units, bullets and hits with nothing shown. On: every
// unit a skeleton character stepped in fixed steps with an HP bar, level label and skill bar; every bullet an
// effect of particles and a trail; every hit a floating number (capped per colour) and a hurt flash; the HP
// bar of the unit hit moving. Allocated bytes are per frame.
[MemoryDiagnoser]
[Config(typeof(SlowlyChangingMachine))]
public class BattlePresentationBench
{
    const int Units = 100;
    const int Bullets = 500;
    const int Dt = 1000;

    bool Presentation;

    BattleWorld world;
    LiveHud hud;
    BattleManager manager;
    readonly Dictionary<int, BattleControlUnit> byId = new Dictionary<int, BattleControlUnit>();
    int frame;
    long hits;

    [GlobalSetup(Target = nameof(FrameWithoutPresentation))]
    public void SetupWithout() => Setup(false);

    [GlobalSetup(Target = nameof(FrameWithPresentation))]
    public void SetupWith() => Setup(true);

    void Setup(bool presentation)
    {
        Presentation = presentation;
        world = new BattleWorld();
        manager = world.Manager;
        if (Presentation) hud = new LiveHud(manager);
        BattleControlHero hero = world.Hero(y: 11500);
        int columns = 10;
        for (int i = 0; i < Units; i++)
        {
            BattleControlMonster m = world.Monster(100 + i, 4000 + 50000 * (i % columns) / columns,
                -40000 + 100000 * (i / columns) / columns, radius: 1500, speed: 1500);
            m.SetDirection(0, i % 2 == 0 ? 1 : -1, 0);
            byId[m.uniqueId] = m;
        }
        for (int i = 0; i < Bullets; i++)
        {
            BattleControlBullet b = world.Bullet(hero, type: 11, x: -5000 + 60000 * i / Bullets, y: -40000 + 37 * i % 100000,
                liveTime: long.MaxValue, radius: 800, penetrate: int.MaxValue, fill: d =>
                {
                    d.AtkFrequency = 1000;
                    d.MoveSpeed = 20000;
                });
            b.SetDirection(1 + i % 5, i % 7 - 3, 0);
            // The world's recording callbacks are for tests; the battle here reports only to the hero.
            b.AddLuaOnBulletOver(null);
            b.AddLuaOnBulletHit(null);
            b.AddLuaOnTargetDead(null);
            b.AddLuaOnFindNewTarget(null);
            b.AddLuaTimerTickFunc(null);
        }
        hero.AddLuaOnHitTargetFunc(OnHit);
        if (Presentation)
        {
            var dress = new LivePresentation();
            dress.DressUnits(manager.GetUnitsListBySide(1), 0);
            dress.DressUnits(manager.GetUnitsListBySide(2), 0);
            dress.DressBullets(manager.AllBulletList);
        }
        // Warm: pools filled, lists grown, atlases holding every glyph.
        for (int i = 0; i < 300; i++) Frame();
        if (hits == 0) throw new InvalidOperationException("no hits: the presentation has nothing to show");
    }

    void OnHit(int unitId, int skillId, int x, int y, int main)
    {
        hits++;
        if (!Presentation || !byId.TryGetValue(unitId, out BattleControlUnit unit)) return;
        long damage = 90 + hits % 400;
        int colour = (int)(hits % 3);
        manager.ShowEffectNumber(colour, colour == 1 ? 6 : 1, 0, 0, damage, x / 10000f, y / 10000f + 1f, 0f, 0f, 1);
        unit.ShowHp(true, (int)(hits % 4) + 1, (hits % 10) / 10f, 9000f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        hud?.Dispose();
        world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutPresentation() => Frame();

    [Benchmark]
    public void FrameWithPresentation() => Frame();

    void Frame()
    {
        frame++;
        manager.Tick(Dt, 1);
        Runtime.Step(1.0 / 30.0);
    }
}

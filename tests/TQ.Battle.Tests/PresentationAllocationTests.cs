using Engine;
using Engine.Skeleton;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// Warm battle frames with the presentation on allocate nothing: numbers popping and ending, HP bars and
// skill bars moving with their units, hurt flashes on monsters and the wall, overlay sequences restarting,
// skeleton steps, the sector rebuilt. The engine's frame pump has a small cost of its own (input sampling),
// measured first in the same run over as many frames; each is the least of several runs on this thread.
public class PresentationAllocationTests
{
    const int Iterations = 300;

    [Fact]
    public void Warm_ticks_and_frames_with_the_presentation_allocate_nothing()
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        long pump = PumpCost();

        var wall = new SceneObject("wall").AddComponent<BattleControlWall>();
        wall.InitHero(1, 1, 0, new BattleIntVector3(0, 11500, 0), new BattleIntVector3(6000, 113000, 0), 0, 1, 5);
        wall.BindSkeletonObject(Skeleton("wall skeleton"));
        for (int i = 0; i < 2; i++)
        {
            var over = new SceneObject("overlay" + i).AddComponent<BattleControlWallOver>();
            over.BindSkeletonObject(Skeleton("overlay skeleton" + i));
            wall.AddOtherFiledObj(over);
        }
        m.SetBattleFieldNumMask(1, 1, 1);
        BattleControlHero hero = hud.World.Hero(y: 11500);
        hero.BindSkeletonObject(Skeleton("hero skeleton"));
        var monsters = new List<BattleControlMonster>();
        for (int i = 0; i < 20; i++)
        {
            BattleControlMonster monster = hud.World.Monster(100 + i, 30000 + 1000 * i, -30000 + 4000 * i, speed: 3000 + 200 * i,
                atkDistance: 4000);
            monster.SetWall(wall);
            monster.SetDirection(-1, i % 3 - 1, 0);
            monster.BindSkeletonObject(Skeleton("monster skeleton" + i));
            monster.ShowLevel(true, "Lv.1", 0.5f, "", 2);
            monsters.Add(monster);
        }
        var sector = new SceneObject("sector").AddComponent<SkillSectorMesh>();

        void Iteration(int k)
        {
            BattleControlMonster hit = monsters[k % monsters.Count];
            hit.PlayGetHurt(0f, 1);
            wall.PlayGetHurt(0f, k % 3 + 1);
            for (int c = 0; c < 6; c++)
                m.ShowEffectNumber(c % 3, k % 9, k & 1, k % 4, 12345L * k + c, hit.dataPosition.x / 10000f, 1f, 0f, 20f, 1);
            hit.ShowHp(true, k % 5 + 1, (k % 10) / 10f, 9000f);
            hit.ShowSkillSlider(true, k % 3, (k % 7) / 7f, (k & 2) != 0, 8000f);
            sector.AngleDegree = 30 + k % 90;
            sector.RefreshMesh();
            m.Tick(1000, 1);
            Runtime.Step(0.025);
            Runtime.Step(0.025);
        }

        int next = 0;
        for (; next < 200; next++) Iteration(next);
        long allocated = LeastAllocation.Of(() => { for (int k = 0; k < Iterations; k++) Iteration(next++); });

        Assert.True(allocated <= pump, $"{Iterations} warm iterations allocated {allocated} bytes, their frames alone {pump}");
        Assert.True(m.GetAllActiveEffectNumber()[1].Count > 10);
        Assert.Equal(monsters.Count, hud.Pool.allBattleHpList.Count);
    }

    // The same on the real parts: characters stepping their skeletons in fixed steps, bullets flying with
    // effects of particles and trails, numbers written into UI texts on a canvas with their animations, HP
    // bars on sliders, level labels, HP texts on their bones.
    [Fact]
    public void Warm_ticks_and_frames_with_the_live_presentation_allocate_nothing()
    {
        using var hud = new LiveHud();
        BattleManager m = hud.Manager;
        long pump = PumpCost();

        var dress = new LivePresentation();
        BattleControlHero hero = hud.World.Hero(y: 11500);
        var monsters = new List<BattleControlMonster>();
        var texts = new List<BattleUnitHPText>();
        for (int i = 0; i < 12; i++)
        {
            BattleControlMonster monster = hud.World.Monster(100 + i, 30000 + 1000 * i, -30000 + 5000 * i, speed: 2000 + 100 * i,
                atkDistance: 4000);
            monster.SetDirection(-1, i % 3 - 1, 0);
            monsters.Add(monster);
        }
        dress.DressUnits(m.GetUnitsListBySide(1), 0);
        dress.DressUnits(m.GetUnitsListBySide(2), 0);
        foreach (BattleControlMonster monster in monsters)
        {
            var o = new SceneObject("hp text");
            o.SetActive(false);
            var text = o.AddComponent<BattleUnitHPText>();
            text.text = o.AddComponent<SdfTextRenderer>();
            text.boneFollower = o.AddComponent<BoneFollower>();
            o.SetActive(true);
            o.Transform.SetParent(monster.characterSpineHelper.skeletonAnimation.Transform, false);
            Assert.True(text.FollowUnit(monster.characterSpineHelper.skeletonAnimation, 2, 0.1f));
            texts.Add(text);
        }
        for (int i = 0; i < 8; i++)
        {
            // On a field of their own: the walking monsters never meet them (a hit would run the recording callbacks).
            BattleControlBullet b = hud.World.Bullet(hero, x: -5000, y: -40000 + 10000 * i, liveTime: long.MaxValue / 2,
                fill: d => d.BattleFieldNum = 3);
            b.SetDirection(0, 1, 0);
            b.SetMoveSpeed(500);
        }
        dress.DressBullets(m.AllBulletList);

        void Iteration(int k)
        {
            BattleControlMonster hit = monsters[k % monsters.Count];
            hit.PlayGetHurt(0f, 1);
            for (int c = 0; c < 6; c++)
                m.ShowEffectNumber(c % 3, k % 9, k & 1, k % 4, 12345L * k + c, hit.dataPosition.x / 10000f, 1f, 0f, 20f, 1);
            hit.ShowHp(true, k % 5 + 1, (k % 10) / 10f, 9000f);
            hit.ShowLevel(true, "Lv.3", 0.5f, "", k % 3);
            texts[k % texts.Count].SetText(999L * k);
            m.SetTimeScale(k % 50 < 25 ? 1f : 1.5f);
            m.Tick(1000, 1);
            Runtime.Step(0.025);
            Runtime.Step(0.025);
        }

        int next = 0;
        for (; next < 200; next++) Iteration(next);
        long allocated = LeastAllocation.Of(() => { for (int k = 0; k < Iterations; k++) Iteration(next++); });
        BattleConfigure.TimeScale = 1f;

        Assert.True(allocated <= pump, $"{Iterations} warm iterations allocated {allocated} bytes, their frames alone {pump}");
        Assert.Equal(8, m.AllBulletList.Count);
        Assert.True(m.GetAllActiveEffectNumber()[1].Count > 10);
        Assert.True(monsters[0].characterSpineHelper.skeletonAnimationFixedTimestep.AccumulatedTime >= 0f);
    }

    // What the frame pump alone allocates over as many warm frames as an iteration run steps.
    static long PumpCost()
    {
        for (int i = 0; i < 100; i++) Runtime.Step(0.025);
        return LeastAllocation.Of(() => { for (int i = 0; i < 2 * Iterations; i++) Runtime.Step(0.025); });
    }

    static SceneObject Skeleton(string name)
    {
        var skeleton = new SceneObject(name);
        HudWorld.Renderer("body", skeleton.Transform);
        HudWorld.Renderer("outline", skeleton.Transform);
        return skeleton;
    }
}

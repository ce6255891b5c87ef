using BattleDigest;
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The presentation reads the simulation and never feeds it: the scenario with skeleton renderers, HUD
// widgets, floating numbers, hurt flashes and render frames between its ticks gives the committed digest.
public class PresentationDeterminismTests
{
    // The same with the real parts: characters stepping their skeletons, bullets playing effects of particles
    // and trails, numbers, bars and labels on a canvas, a battle speed and a bullet alpha that change.
    [Fact]
    public void The_scenario_with_the_whole_live_presentation_gives_the_committed_digest()
    {
        float speed = BattleConfigure.TimeScale, alpha = BattleConfigure.BulletAlpha;
        try
        {
            using var s = new BattleScenario();
            using var hud = new LiveHud(s.Manager);
            var dress = new LivePresentation();
            for (int tick = 0; tick < BattleScenario.DefaultTicks; tick++)
            {
                s.Step();
                dress.DressUnits(s.Manager.GetUnitsListBySide(1), tick);
                dress.DressUnits(s.Manager.GetUnitsListBySide(2), tick);
                dress.DressBullets(s.Manager.AllBulletList);
                s.Manager.ShowEffectNumber(tick % 3, tick % 9, tick & 1, tick % 4, 1000L * tick, 2f, 1f, 0f, 10f, tick % 4);
                if (tick % 50 == 10) s.Manager.SetCurBattleFieldNum(tick % 3 + 1);
                if (tick % 70 == 20)
                {
                    // The view's own speed and tint; the simulation takes neither.
                    s.Manager.SetTimeScale(tick % 140 == 20 ? 1.5f : 1f);
                    BattleConfigure.BulletAlpha = tick % 140 == 20 ? 0.6f : 1f;
                    s.Manager.SetAllAlpha();
                }
                for (int f = 0; f < tick % 3; f++) Runtime.Step(0.025);
            }
            Assert.Equal(DeterminismTests.Digest600, s.Recorder.Digest());
            Assert.True(dress.Characters > 3 && dress.Effects > 10, dress.Characters + " characters, " + dress.Effects + " effects");
            Assert.True(hud.Pool.allNumberList.Count > 0);
        }
        finally
        {
            BattleConfigure.TimeScale = speed;
            BattleConfigure.BulletAlpha = alpha;
        }
    }

    [Fact]
    public void The_scenario_dressed_with_its_presentation_gives_the_committed_digest()
    {
        using var s = new BattleScenario();
        using var hud = new HudWorld(s.Manager);
        var bound = new HashSet<BattleControlUnit>();
        int flashes = 0;
        for (int tick = 0; tick < BattleScenario.DefaultTicks; tick++)
        {
            s.Step();
            Dress(s.Manager.GetUnitsListBySide(1), bound, tick);
            Dress(s.Manager.GetUnitsListBySide(2), bound, tick);
            foreach (BattleControlUnit u in s.Manager.GetUnitsListBySide(2))
                if (u.isPlayEffectAni) flashes++;
            s.Manager.ShowEffectNumber(tick % 3, tick % 9, tick & 1, tick % 4, 1000L * tick, 2f, 1f, 0f, 10f, tick % 4);
            if (tick % 50 == 10) s.Manager.SetCurBattleFieldNum(tick % 3 + 1);
            for (int f = 0; f < tick % 3; f++) Runtime.Step(0.025);
        }
        Assert.Equal(DeterminismTests.Digest600, s.Recorder.Digest());
        Assert.True(flashes > 0, "no hurt flash ran");
        Assert.True(hud.Pool.allNumberList.Count > 0);
    }

    // Each living unit gets a skeleton once per life (death drops it), an HP bar, a level label and a skill bar.
    static void Dress(List<BattleControlUnit> units, HashSet<BattleControlUnit> bound, int tick)
    {
        foreach (BattleControlUnit u in units)
        {
            if (u.IsDead)
            {
                bound.Remove(u);
                continue;
            }
            if (bound.Add(u))
            {
                var skeleton = new SceneObject("skeleton");
                skeleton.Transform.SetParent(u.Transform, false);
                HudWorld.Renderer("body", skeleton.Transform);
                u.BindSkeletonObject(skeleton);
            }
            u.ShowHp(true, tick % 4, (tick % 10) / 10f, 9000f);
            u.ShowLevel(true, "Lv", 0.3f, "", tick % 3);
            u.ShowSkillSlider(true, tick % 3, (tick % 5) / 5f, (tick & 1) == 0, 6000f);
        }
    }
}

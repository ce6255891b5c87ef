using Engine;
using TQ;

namespace TQ.Battle.Tests;

// The whole presentation put on a running battle: each living unit gets a skeleton character once per life
// (stepped in fixed steps), an HP bar, a level label and a skill bar; each bullet an effect of particles and
// a trail under an effect helper, tinted and sped up with the battle.
public sealed class LivePresentation
{
    readonly HashSet<BattleControlUnit> bound = new HashSet<BattleControlUnit>();
    readonly HashSet<BattleControlBullet> dressed = new HashSet<BattleControlBullet>();
    int made;

    public static SceneObject Effect(string name)
    {
        var fx = new SceneObject(name);
        fx.SetActive(false);
        var particles = fx.AddComponent<ParticleSystem>();
        particles.UseAutoRandomSeed = false;
        particles.Main.StartLifetime = new MinMaxCurve(0.4f);
        particles.Main.StartSpeed = new MinMaxCurve(1f);
        particles.Main.StartSize = new MinMaxCurve(0.2f);
        particles.Main.MaxParticles = 40;
        particles.Emission.RateOverTime = new MinMaxCurve(40f);
        fx.AddComponent<ParticleSystemRenderer>();
        var trail = new SceneObject("trail");
        trail.Transform.SetParent(fx.Transform, false);
        trail.AddComponent<TrailRenderer>().Time = 0.3f;
        var helper = fx.AddComponent<EffectHelper>();
        helper.RootParticle = particles;
        helper.TrailRendererCount = 1;
        fx.SetActive(true);
        return fx;
    }

    public void DressUnits(List<BattleControlUnit> units, int tick)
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
                CharacterSpineHelper character = BattleFigures.Character("character" + made++);
                character.Transform.SetParent(u.Transform, false);
                u.SetCharacterSpineHelper(character);
            }
            u.ShowHp(true, tick % 4, (tick % 10) / 10f, 9000f);
            u.ShowLevel(true, "Lv", 0.3f, "", tick % 3);
            u.ShowSkillSlider(true, tick % 3, (tick % 5) / 5f, (tick & 1) == 0, 6000f);
        }
    }

    public void DressBullets(List<BattleControlBullet> bullets)
    {
        foreach (BattleControlBullet b in bullets)
        {
            if (b.isOver || !dressed.Add(b)) continue;
            SceneObject fx = Effect("effect" + made++);
            fx.Transform.SetParent(b.Transform, false);
            b.SetFxObj(fx);
        }
    }

    public int Characters => bound.Count;
    public int Effects => dressed.Count;
}

/*
 * Runs Lua chunks against the particle, animation and helper classes and checks the values that
 * come back. Each test starts the fixture, then opens its own Lua environment and disposes of it
 * at the end. The first test builds a scene in one chunk, lets frames pass in C# and asks a second
 * chunk for the outcome; the second feeds extreme times to Step and Simulate.
 */
using Engine.Scripting;
using Xunit;

namespace Effects.Tests;

/// <summary>The effect classes as the game's scripts use them, through the real Lua runtime.</summary>
public class ScriptAccessTests
{
    [Fact]
    public void Scripts_build_and_drive_effects_models_and_helpers()
    {
        EffectsFixture.Start();
        using var env = new LuaEnvironment();
        env.RegisterStandardBuiltins();
        env.SetGlobal("figure", ModelImporter.Load(SampleModel.Figure(), "figure"));
        // The chunk's locals end with it, so ps, fx and animator are also stored in _G for the
        // later call. The typeof fallback passes the type itself when the runtime defines no such
        // global.
        var r = env.DoString("""
            local E, TQ = CS.Engine, CS.TQ
            local typeof = typeof or function(t) return t end
            local o = E.Core.SceneObject("sparks")
            local ps = o:AddComponent(typeof(E.Particles.ParticleSystem))
            ps.UseAutoRandomSeed = false
            ps.RandomSeed = 3
            ps.Main.StartLifetime = E.Animation.MinMaxCurve(1.0)
            ps.Emission.RateOverTime = E.Animation.MinMaxCurve(20.0)
            o:AddComponent(typeof(E.Particles.ParticleSystemRenderer))
            local fx = o:AddComponent(typeof(TQ.EffectHelper))
            fx.RootParticle = ps
            fx:SetSortingOrder(100, 5)
            fx:SetTimeScale(0.5)

            local model = figure:Instantiate(nil)
            local hero = model:AddComponent(typeof(TQ.CharacterHelper))
            local animator = model:GetComponent(typeof(E.Animation.Animator))
            animator:Play("attack")
            _G.ps, _G.fx, _G.animator = ps, fx, animator
            return fx.Effects[0].SortingOrder, ps.Main.SimulationSpeed, TQ.Utils.GetCurrentAnimationHash(animator, 0),
                   E.Animation.Animator.StringToHash("attack"), hero:GetStateTime(1)
            """, "chunk");
        // The order 105 is the 100 and 5 given to SetSortingOrder added together, read from the
        // first effect. Lua integers arrive as long, hence the suffix.
        Assert.Equal(105L, r[0]);
        Assert.Equal(0.5, (double)r[1], 5);
        Assert.Equal(r[3], r[2]);
        Assert.Equal(0.0, (double)r[4]);
        // 62 frames at half speed are 0.517 s. At 20 a second births come every 0.05 s, so the
        // tenth at 0.5 s has happened and the eleventh at 0.55 s has not. fx:Stop ends emission
        // but leaves those ten alive.
        EffectsFixture.Frames(62);
        var count = env.DoString("fx:Stop() return ps.ParticleCount, ps.IsEmitting", "chunk");
        Assert.Equal(10L, count[0]);    // half speed: a little over half a second of 20 a second
        Assert.Equal(false, count[1]);
    }

    [Theory]
    [InlineData("ps:Step(2^31)")]
    [InlineData("ps:Step(math.huge)")]
    [InlineData("ps:Step(0/0)")]
    [InlineData("ps:Simulate(2^31)")]
    [InlineData("ps:Simulate(math.huge)")]
    public void A_huge_step_of_a_looping_system_returns(string call)
    {
        EffectsFixture.Start();
        using var env = new LuaEnvironment();
        // 2^31 is one more than the largest int, and with a duration of 5 s it spans about 429
        // million passes, too many to walk one by one. The others are infinity and NaN. The
        // ordinary Step(0.1) afterwards shows that the system can still be used, holds no more
        // than its maximum and is still playing.
        var r = env.DoString($$"""
            local E = CS.Engine
            local ps = E.Core.SceneObject("loop"):AddComponent(typeof and typeof(E.Particles.ParticleSystem) or E.Particles.ParticleSystem)
            ps.Main.Loop = true
            ps.Main.Duration = 5
            ps.Emission.RateOverTime = E.Animation.MinMaxCurve(10.0)
            ps:Play()
            {{call}}
            ps:Step(0.1)
            return ps.ParticleCount <= ps.Main.MaxParticles, ps.IsPlaying
            """);
        Assert.Equal(new object[] { true, true }, r);
    }
}

using Engine;
using Engine.Scripting;

namespace BattleDigest;

// The same battle scenario driven by battle_scenario.lua through the script bindings: the script makes
// every decision and receives every callback; C# only sets the stage and calls the script's step.
public sealed class LuaBattleScenario : IDisposable
{
    readonly BattleStage stage = new BattleStage();
    readonly LuaEnvironment env;
    readonly Action step;

    public DigestRecorder Recorder => stage.Recorder;
    public BattleStage Stage => stage;

    public LuaBattleScenario()
    {
        env = new LuaEnvironment();
        env.RegisterStandardBuiltins();
        env.SetGlobal("stage", stage);
        using Stream script = typeof(LuaBattleScenario).Assembly.GetManifestResourceStream("BattleDigest.battle_scenario.lua")
                              ?? throw new InvalidOperationException("battle_scenario.lua is not embedded");
        using var reader = new StreamReader(script);
        env.DoString(reader.ReadToEnd(), "battle_scenario");
        step = env.GetGlobal<Action>("step");
    }

    public void Run(int ticks, int renderFramesBetweenTicks)
    {
        for (int i = 0; i < ticks; i++)
        {
            step();
            for (int f = 0; f < renderFramesBetweenTicks; f++) Runtime.Step(0.016);
        }
    }

    public void Dispose()
    {
        env.Dispose();
        stage.Dispose();
    }
}

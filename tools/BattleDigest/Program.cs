namespace BattleDigest;

// Runs the headless battle scenario and prints its digest, so that another process can compare runs.
// Arguments: [ticks] [render frames between ticks] [lua]
public static class Program
{
    public static int Main(string[] args)
    {
        int ticks = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : BattleScenario.DefaultTicks;
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        DigestRecorder recorder;
        IDisposable owner;
        if (args.Length > 2 && args[2] == "lua")
        {
            var lua = new LuaBattleScenario();
            lua.Run(ticks, frames);
            (recorder, owner) = (lua.Recorder, lua);
        }
        else
        {
            var scenario = new BattleScenario();
            scenario.Run(ticks, frames);
            (recorder, owner) = (scenario.Recorder, scenario);
        }
        Console.WriteLine(recorder.Digest());
        if (Environment.GetEnvironmentVariable("BATTLE_DIGEST_COUNTS") == "1")
            for (var k = (EventKind)0; k < EventKind.Count; k++) Console.WriteLine(k + " " + recorder.Count(k));
        owner.Dispose();
        return 0;
    }
}

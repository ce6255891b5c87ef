namespace BattleDigest;

// Runs the headless battle scenario and prints its digest, so that another process can compare runs.
// Arguments: [ticks] [render frames between ticks]
public static class Program
{
    public static int Main(string[] args)
    {
        int ticks = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : BattleScenario.DefaultTicks;
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        using var scenario = new BattleScenario();
        scenario.Run(ticks, frames);
        Console.WriteLine(scenario.Recorder.Digest());
        if (Environment.GetEnvironmentVariable("BATTLE_DIGEST_COUNTS") == "1")
            for (var k = (EventKind)0; k < EventKind.Count; k++) Console.WriteLine(k + " " + scenario.Recorder.Count(k));
        return 0;
    }
}

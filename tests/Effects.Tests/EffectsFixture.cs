/*
 * Starts the engine on a manual clock and steps it by a chosen interval, with parallel test runs
 * disabled because every test drives the same static runtime.
 */
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Effects.Tests;

/// <summary>A fresh engine on a manual clock; frames step the real frame pump.</summary>
internal static class EffectsFixture
{
    public static ManualClock Start()
    {
        Log.ConsoleOutput = false;
        var clock = new ManualClock();
        TQ.TQModule.Register();
        // A new GUID gives every start its own data folder.
        Runtime.Start(new RuntimeOptions
        {
            Clock = clock,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-effects-tests", Guid.NewGuid().ToString("N")),
        });
        return clock;
    }

    public static void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }
}

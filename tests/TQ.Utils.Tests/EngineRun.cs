using Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace TQUtilsTests;

using TQ;

/// <summary>A fresh engine on a manual clock in a temporary folder, per test.</summary>
public abstract class EngineRun : IDisposable
{
    protected readonly string Folder;

    protected EngineRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tq-utils-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = Folder, DataPath = Folder });
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed.</summary>
    protected static void Run(double seconds, double dt = 0.01)
    {
        int n = (int)Math.Round(seconds / dt);
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    public virtual void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

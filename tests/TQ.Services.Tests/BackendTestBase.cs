using Engine;
using Http;

namespace TQ.Services.Tests;

/// <summary>Fresh engine and system state per test, and a backend manager pointed at a given root.</summary>
public abstract class BackendTestBase
{
    protected BackendTestBase(Dictionary<string, string> config = null)
    {
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Config = config });
    }

    /// <summary>Made the way the root component makes it.</summary>
    protected static TQParseClientManager NewClient()
    {
        var m = TQParseClientManager.Create();
        m.Init();
        return m;
    }

    protected static List<string> Collect(out Action<string> callback)
    {
        var got = new List<string>();
        callback = got.Add;
        return got;
    }

    protected static bool Wait(Func<bool> done, int ms = 30_000) => Pump.Until(done, ms);
}

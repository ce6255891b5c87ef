using Engine.Scripting;

namespace TQ.Render.Tests;

/// <summary>A fresh engine on a manual clock with a Lua environment that reaches the system through the bindings.</summary>
public sealed class RenderWorld : IDisposable
{
    public readonly LuaEnvironment Lua;

    public RenderWorld()
    {
        Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-render-tests", Guid.NewGuid().ToString("N")),
        });
        Lua = new LuaEnvironment();
        Lua.RegisterStandardBuiltins();
    }

    public void Set(string name, object value) => Lua.SetGlobal(name, value);

    public object[] Run(string code) => Lua.DoString(code, "test");

    /// <summary>Runs the code under pcall: (true, results...) or (false, message).</summary>
    public object[] Try(string code) => Run("return pcall(function() " + code + " end)");

    public static void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    public void Dispose() => Lua.Dispose();
}

namespace Engine.Scripting.Tests;

/// <summary>A fresh engine and Lua environment with the standard built-ins; records the exceptions logged.</summary>
public sealed class LuaTestEnvironment : IDisposable
{
    public LuaEnvironment Env { get; }
    public List<(string message, string trace)> Logged { get; } = new();

    public LuaTestEnvironment(Dictionary<string, string> config = null)
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-lua-tests", Guid.NewGuid().ToString("N")),
            Config = config,
        });
        Log.MessageReceived += OnLog;
        Env = new LuaEnvironment();
        Env.RegisterStandardBuiltins();
    }

    void OnLog(string message, string trace, LogType type)
    {
        if (type == LogType.Exception) Logged.Add((message, trace));
    }

    public object[] Run(string code) => Env.DoString(code, "test");

    public object Eval(string code) => Run(code).FirstOrDefault();

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Env.Dispose();
    }
}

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

    /// <summary>Runs <paramref name="code"/> under pcall and returns the error it raised (fails if none).</summary>
    public string ErrorOf(string code)
    {
        var r = Run($"return pcall(function() {code} end)");
        Xunit.Assert.Equal(false, r[0]);
        return (string)r[1];
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Env.Dispose();
    }
}

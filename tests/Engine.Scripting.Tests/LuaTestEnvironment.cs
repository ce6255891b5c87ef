namespace Engine.Scripting.Tests;

/// <summary>A fresh environment with the standard built-ins, and the script errors it logged.</summary>
public sealed class LuaTestEnvironment : IDisposable
{
    public LuaEnvironment Env { get; } = new();
    public List<(string message, string trace)> Logged { get; } = new();
    readonly Action<string, string> previousSink;

    public LuaTestEnvironment()
    {
        Env.RegisterStandardBuiltins();
        previousSink = LuaLog.ExceptionSink;
        LuaLog.ExceptionSink = (m, t) => Logged.Add((m, t));
    }

    public object[] Run(string code) => Env.DoString(code, "test");

    public object Eval(string code) => Run(code).FirstOrDefault();

    public void Dispose()
    {
        LuaLog.ExceptionSink = previousSink;
        Env.Dispose();
    }
}

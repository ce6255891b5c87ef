namespace Engine.Scripting;

/// <summary>A Lua error that reached C#: the script's message and the Lua traceback at the point it was raised.</summary>
public sealed class LuaException : Exception
{
    public string LuaTraceback { get; }

    public LuaException(string message, string traceback = null) : base(message) => LuaTraceback = traceback;

    public override string StackTrace => LuaTraceback ?? base.StackTrace;
}

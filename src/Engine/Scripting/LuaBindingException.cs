namespace Engine.Scripting;

/// <summary>A script used the bridge wrongly (no such overload, wrong argument); reaches the script as a Lua error.</summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message) : base(message) { }
}

namespace Engine.Scripting;

/// <summary>
/// An explicit bytes value. How Lua strings cross the bridge:
/// <list type="bullet">
/// <item>A C# <c>byte[]</c> always reaches Lua as a string, binary-safe.</item>
/// <item>A Lua string goes to a text parameter when the overloads offer one, otherwise to a <c>byte[]</c> one.</item>
/// <item>Where a method has both a text and a bytes form, <c>CS.bytes(s)</c> (this class) picks the bytes form;
/// it is accepted wherever a <c>byte[]</c> is, and never where text is.</item>
/// </list>
/// </summary>
public sealed class LuaBytes
{
    public LuaBytes(byte[] data) => Data = data ?? Array.Empty<byte>();

    public byte[] Data { get; }

    public int Length => Data.Length;

    public override string ToString() => $"bytes({Data.Length})";
}

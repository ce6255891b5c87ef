namespace Engine.Scripting;

/// <summary>A module's own error for a file it could not read or write, with the path and the reason.</summary>
internal static class LuaFileError
{
    internal static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>"rapidjson.load: cannot read 'x.json': no such file".</summary>
    internal static LuaBindingException Of(string function, string verb, string path, Exception e)
    {
        string why = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => "no such file",
            UnauthorizedAccessException => "access denied",
            _ => e.Message,
        };
        return new LuaBindingException($"{function}: cannot {verb} '{path}': {why}");
    }
}

#nullable enable
namespace Engine.Http;

/// <summary>Checks header names and values before they reach the wire.</summary>
public static class HttpHeaderText
{
    /// <summary>
    /// Throws when the name is empty or holds a separator or control character, or the value holds CR, LF or NUL:
    /// such text would end the header line and let a caller inject headers of its own.
    /// </summary>
    public static void Check(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("HTTP header name is empty", nameof(name));
        foreach (char c in name)
        {
            if (c <= ' ' || c >= 0x7f || c == ':')
                throw new ArgumentException($"HTTP header name has a forbidden character (0x{(int)c:x2})", nameof(name));
        }
        if (value == null) return;
        foreach (char c in value)
        {
            if (c == '\r' || c == '\n' || c == '\0')
                throw new ArgumentException($"HTTP header '{name}' has a forbidden character in its value (0x{(int)c:x2})", nameof(value));
        }
    }

    /// <summary>True when the value could go into a header line.</summary>
    public static bool IsSafeValue(string value) => value == null || value.IndexOfAny(Forbidden) < 0;

    static readonly char[] Forbidden = { '\r', '\n', '\0' };
}

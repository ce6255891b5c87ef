using System.Security.Cryptography;

namespace TQ;

/// <summary>MD5 texts of files and bytes for the launch chain (32 lower-case hex digits).</summary>
public static class GameLaunchUtils
{
    public const string ABCONFIG_FILE_NAME = "ab_config.bytes";

    /// <summary>"" when the file does not exist; the file is streamed, not read whole.</summary>
    public static string GetFileMD5(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return "";
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    public static string GetFileMD5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes ?? Array.Empty<byte>()));
}

using System.Buffers;
using System.Security.Cryptography;

namespace TQ;

/// <summary>MD5 texts of files and bytes for the launch chain (32 lower-case hex digits).</summary>
public static class GameLaunchUtils
{
    public const string ABCONFIG_FILE_NAME = "ab_config.bytes";

    /// <summary>"" when the file does not exist; the file is streamed in large reads, not read whole.</summary>
    public static string GetFileMD5(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    public static string GetFileMD5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes ?? Array.Empty<byte>()));
}

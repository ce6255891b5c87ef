/*
 * Converts resource files to and from the protected form. DoEncrypt and DoDecrypt read a file,
 * convert it in memory and write the result through Write. Both conversions must agree on the
 * 512-byte limit, the step of 16 and the order in which head bytes are used, or the tail is not
 * restored.
 */
namespace TQ;

/// <summary>
/// The protected resource file: a file of up to 512 bytes is AES as a whole; a longer one keeps its first
/// 512 bytes under AES (528 bytes) and its tail in clear, with every 16th tail byte mixed with a head byte.
/// </summary>
public static class ResourcesProtect
{
    public const int MAX_ENCRYPT_LEN = 512;
    public const int CONFUSE_OFFSET = 16;
    public const int BLOCK_SIZE = 16;

    public static byte[] Read(string path) => File.ReadAllBytes(path);

    /// <summary>Writes through a temporary file, so a failed write never leaves a half-written file in place.</summary>
    public static void Write(byte[] bytes, string path)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Path.GetFullPath(path);
        // The unique name lies in the target's own folder, so the move stays on one volume and
        // parallel writers don't share a temporary file.
        var temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, true);
        }
        finally
        {
            // After a successful move the temporary file is gone; this removes it only when the
            // write or move failed.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static byte[] ExecuteEncrypt(byte[] plain, string key)
    {
        ArgumentNullException.ThrowIfNull(plain);
        int n = plain.Length;
        // Padding adds 1 to 16 bytes: 511 plain bytes become 512, and 512 become 528.
        if (n <= MAX_ENCRYPT_LEN) return AesEncrypt.Encrypt(plain, key);
        var head = AesEncrypt.Encrypt(plain.AsSpan(0, MAX_ENCRYPT_LEN).ToArray(), key);
        var result = new byte[head.Length + n - MAX_ENCRYPT_LEN];
        head.CopyTo(result, 0);
        plain.AsSpan(MAX_ENCRYPT_LEN).CopyTo(result.AsSpan(head.Length));
        // For 1000 plain bytes the head takes 528 and the tail 488, 1016 in all. Bytes 528, 544
        // and 560 get plain[0], plain[2] and plain[4] added; k starts over after 256 steps, or
        // 4096 tail bytes.
        for (int pos = head.Length, k = 0; pos < result.Length; pos += CONFUSE_OFFSET, k += 2)
        {
            if (k >= MAX_ENCRYPT_LEN) k = 0;
            result[pos] = (byte)(result[pos] + plain[k]);
        }
        return result;
    }

    public static byte[] ExecuteDecrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        int m = data.Length;
        // A file of 512 plain bytes arrives as 528, so it takes the long path below with an empty
        // tail.
        if (m <= MAX_ENCRYPT_LEN) return AesEncrypt.Decrypt(data, key);
        int headLen = MAX_ENCRYPT_LEN + BLOCK_SIZE;
        if (m < headLen)
            throw new System.Security.Cryptography.CryptographicException($"Protected data of {m} bytes is too short for its encrypted head.");
        var head = AesEncrypt.Decrypt(data.AsSpan(0, headLen).ToArray(), key);
        if (head.Length == 0)
            throw new System.Security.Cryptography.CryptographicException("The encrypted head is empty.");
        var result = new byte[m + head.Length - headLen];
        head.CopyTo(result, 0);
        data.AsSpan(headLen).CopyTo(result.AsSpan(head.Length));
        for (int pos = head.Length, k = 0; pos < result.Length; pos += CONFUSE_OFFSET, k += 2)
        {
            if (k >= head.Length) k = 0;
            // The cast wraps modulo 256 and undoes the addition: 250 + 10 is stored as 4, and 4 -
            // 10 gives 250 again.
            result[pos] = (byte)(result[pos] - head[k]);
        }
        return result;
    }

    public static void DoEncrypt(string resPath, string key, string desPath, Func<string, bool> filter = null)
    {
        if (filter != null && !filter(resPath)) return;
        Write(ExecuteEncrypt(Read(resPath), key), desPath);
    }

    public static void DoDecrypt(string resPath, string key, string desPath, Func<string, bool> filter = null)
    {
        if (filter != null && !filter(resPath)) return;
        Write(ExecuteDecrypt(Read(resPath), key), desPath);
    }
}

using System.Buffers;
using System.Security.Cryptography;
using Engine.Http;

namespace TQ;

/// <summary>
/// Writes one bundle download into its part file on the transfer's worker, after what an earlier pass left
/// there, and hashes the whole file as the bytes arrive: the part left before is read once when the body
/// starts, nothing is read back at the end.
/// </summary>
internal sealed class PartFileSink : IHttpBodySink
{
    readonly string path;
    FileStream file;
    IncrementalHash md5;

    public PartFileSink(string path) { this.path = path; }

    /// <summary>Bytes in the part file when the body ended.</summary>
    public long Length { get; private set; }

    /// <summary>MD5 of the whole part file when the body was read to its end; none otherwise.</summary>
    public string Md5 { get; private set; }

    public bool Begin(HttpResponse head)
    {
        if (!head.IsSuccess) return false;
        file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.SequentialScan);
        md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int n;
            while ((n = file.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        Length = file.Length;
        return true;
    }

    public void Write(ReadOnlySpan<byte> piece)
    {
        file.Write(piece);
        md5.AppendData(piece);
        Length += piece.Length;
    }

    public void End(bool whole)
    {
        try
        {
            if (whole) Md5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        finally
        {
            md5?.Dispose();
            file?.Dispose();
        }
    }
}

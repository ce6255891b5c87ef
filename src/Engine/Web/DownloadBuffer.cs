using System.Text;

namespace Engine.Web;

/// <summary>The whole answer of a web request, kept in memory.</summary>
public sealed class DownloadBuffer
{
    internal byte[] data;

    /// <summary>The answer's bytes (a copy); none before an answer has arrived.</summary>
    public byte[] Bytes => data == null ? null : (byte[])data.Clone();

    /// <summary>The answer as UTF-8 text (a leading byte-order mark is skipped); empty before an answer.</summary>
    public string Text
    {
        get
        {
            if (data == null) return "";
            var span = data.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }
}

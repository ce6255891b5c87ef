using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// A sound asset: the encoded file (WAV, OGG or MP3) with what its header tells of it. The audio backend
/// decodes it on first play and frees it when the clip is destroyed.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] data)
    {
        Name = name ?? "";
        Data = data ?? Array.Empty<byte>();
        Format = DetectFormat(Data);
        if (Format == "wav") ReadWaveHeader();
    }

    /// <summary>The encoded file.</summary>
    public byte[] Data { get; }

    /// <summary>"wav", "ogg", "mp3", or "" when the bytes are none of these.</summary>
    public string Format { get; }

    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    public int Samples { get; private set; }

    /// <summary>Length in seconds; 0 when the header does not say (compressed formats).</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>What the backend keeps for this clip.</summary>
    public object BackendData { get; set; }

    static string DetectFormat(byte[] d)
    {
        if (d.Length >= 12 && d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F' && d[8] == 'W' && d[9] == 'A' && d[10] == 'V' && d[11] == 'E') return "wav";
        if (d.Length >= 4 && d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S') return "ogg";
        if (d.Length >= 3 && d[0] == 'I' && d[1] == 'D' && d[2] == '3') return "mp3";
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0) return "mp3";
        return "";
    }

    // Walks the RIFF chunks for "fmt " and "data"; a damaged header leaves the facts at 0.
    void ReadWaveHeader()
    {
        var d = Data.AsSpan();
        int pos = 12, blockAlign = 0;
        while (pos + 8 <= d.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 4, 4));
            if (size < 0) return;
            bool fmt = d[pos] == 'f' && d[pos + 1] == 'm' && d[pos + 2] == 't' && d[pos + 3] == ' ';
            bool data = d[pos] == 'd' && d[pos + 1] == 'a' && d[pos + 2] == 't' && d[pos + 3] == 'a';
            if (fmt && size >= 16 && pos + 8 + 16 <= d.Length)
            {
                Channels = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(pos + 10, 2));
                Frequency = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 12, 4));
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(pos + 20, 2));
            }
            else if (data && blockAlign > 0)
            {
                int available = Math.Min(size, d.Length - pos - 8);
                Samples = available / blockAlign;
                return;
            }
            long next = (long)pos + 8 + size + (size & 1);
            if (next > d.Length) return;
            pos = (int)next;
        }
    }

    protected internal override void OnDestroyed() => AudioSystem.Backend.Unload(this);
}

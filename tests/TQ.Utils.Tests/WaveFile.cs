/*
 * Builds a 44-byte RIFF header followed by the samples in one array, with each header field
 * written at its fixed little-endian offset.
 */
using System.Buffers.Binary;

namespace TQUtilsTests;

/// <summary>A 16-bit mono PCM WAV file of a quiet tone, made in memory.</summary>
internal static class WaveFile
{
    public static byte[] Make(float seconds, int rate = 8000)
    {
        // A fractional sample is dropped, and zero seconds gives a header with no data.
        int samples = (int)(seconds * rate);
        var b = new byte[44 + samples * 2];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples * 2);
        // A 440 Hz sine with a peak of 800 out of 32767.
        for (int i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(800 * Math.Sin(i * 2 * Math.PI * 440 / rate)));
        return b;
    }
}

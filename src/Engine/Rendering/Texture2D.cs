using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A texture from PNG data. Headless, the engine keeps the encoded bytes and the size; the desktop backend
/// uploads them to the GPU when it first draws the texture.
/// </summary>
public sealed class Texture2D : EngineObject
{
    Texture2D(int width, int height, byte[] png)
    {
        Width = width;
        Height = height;
        EncodedPng = png;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The PNG file this texture came from.</summary>
    public byte[] EncodedPng { get; }

    /// <summary>Reads a PNG's size from its header; none (with an error line) when the bytes are not a PNG.</summary>
    public static Texture2D FromPng(byte[] png, string name = "")
    {
        if (!TryReadPngSize(png, out int w, out int h))
        {
            Log.Error($"Texture '{name}' is not a valid PNG.");
            return null;
        }
        return new Texture2D(w, h, png) { Name = name ?? "" };
    }

    static readonly byte[] signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static bool TryReadPngSize(byte[] png, out int width, out int height)
    {
        width = height = 0;
        if (png == null || png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature)) return false;
        if (png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R') return false;
        width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return width > 0 && height > 0;
    }
}

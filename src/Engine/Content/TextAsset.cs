using System.Text;

namespace Engine.Content;

/// <summary>Raw bytes of a bundle asset; every read hands out a copy, so callers may change what they get.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] data;

    public TextAsset(byte[] data) { this.data = data ?? Array.Empty<byte>(); }

    public byte[] Bytes => (byte[])data.Clone();

    public string Text => Encoding.UTF8.GetString(data);

    public int Length => data.Length;

    public override string ToString() => Text;
}

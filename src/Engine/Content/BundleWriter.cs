using System.IO.Compression;

namespace Engine.Content;

/// <summary>
/// Writes a bundle file. The output depends only on what was added and in which order: entries carry a
/// fixed time stamp and are written in that order, after the index.
/// </summary>
public sealed class BundleWriter
{
    static readonly DateTimeOffset FixedStamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly BundleIndex index = new();
    readonly List<(string entry, byte[] data)> payloads = new();

    public BundleWriter(string name) { index.Name = name ?? ""; }

    public string Name => index.Name;

    public void AddAsset(string path, string type, byte[] data)
    {
        var entry = "data/" + payloads.Count.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        index.Assets.Add(new BundleAssetEntry(path, type, entry));
        payloads.Add((entry, data ?? Array.Empty<byte>()));
    }

    public void AddScene(string path, byte[] data)
    {
        var entry = "data/" + payloads.Count.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        index.Scenes.Add(new BundleSceneEntry(path, entry));
        payloads.Add((entry, data ?? Array.Empty<byte>()));
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleIndex.EntryName, index.ToJson());
            foreach (var (entry, data) in payloads) Write(zip, entry, data);
        }
        return ms.ToArray();
    }

    static void Write(ZipArchive zip, string name, byte[] data)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = FixedStamp;
        using var s = e.Open();
        s.Write(data);
    }
}

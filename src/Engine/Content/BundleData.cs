using System.IO.Compression;

namespace Engine.Content;

/// <summary>
/// The parsed contents of a bundle file, read on any thread. Entries are kept as bytes so that the main
/// thread decodes assets without touching the file again.
/// </summary>
internal sealed class BundleData
{
    public string FilePath;
    public BundleIndex Index;
    public Dictionary<string, byte[]> Entries;
    public string Error;

    /// <summary>Reads and checks a bundle file; never throws, a fault is kept in <see cref="Error"/>.</summary>
    public static BundleData Read(string path)
    {
        var data = new BundleData { FilePath = path };
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                data.Error = "file not found";
                return data;
            }
            using var zip = new ZipArchive(File.OpenRead(path), ZipArchiveMode.Read);
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var ms = new MemoryStream((int)Math.Min(e.Length, int.MaxValue));
                s.CopyTo(ms);
                entries[e.FullName] = ms.ToArray();
            }
            if (!entries.TryGetValue(BundleIndex.EntryName, out var indexBytes))
                throw new InvalidDataException("no " + BundleIndex.EntryName);
            var index = BundleIndex.Parse(indexBytes);
            foreach (var a in index.Assets)
                if (!entries.ContainsKey(a.Entry)) throw new InvalidDataException($"entry '{a.Entry}' of '{a.Path}' is missing");
            foreach (var s in index.Scenes)
                if (!entries.ContainsKey(s.Entry)) throw new InvalidDataException($"entry '{s.Entry}' of scene '{s.Path}' is missing");
            data.Index = index;
            data.Entries = entries;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            data.Error = e.Message;
        }
        return data;
    }

    public void LogError() => Log.Error($"Unable to open bundle '{FilePath}': {Error}");
}

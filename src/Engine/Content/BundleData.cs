using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Content;

/// <summary>
/// An open bundle file. Opening reads the archive's directory and the index, on any thread; an entry the
/// index lists is read only when it is asked for, checked against its declared size and CRC. Bundle files
/// come from outside (downloads), so nothing is sized by what the archive declares beyond the bounds.
/// </summary>
internal sealed class BundleData
{
    /// <summary>Setting: the most bytes one entry of a bundle may unpack to.</summary>
    public const string MaxEntryBytesKey = "content.bundle_max_entry_bytes";
    /// <summary>Setting: the most bytes the index and the entries it lists may unpack to, together.</summary>
    public const string MaxBundleBytesKey = "content.bundle_max_bytes";
    public const long DefaultMaxEntryBytes = 128L << 20;
    public const long DefaultMaxBundleBytes = 512L << 20;

    public string FilePath;
    public BundleIndex Index;
    public string Error;

    readonly object gate = new();
    ZipArchive zip;
    Dictionary<string, ZipArchiveEntry> listed;

    /// <summary>Opens and checks a bundle file; never throws, a fault is kept in <see cref="Error"/>.</summary>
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
            data.Open(path);
        }
        catch (Exception e)
        {
            // Whatever the file does to the reader (out of memory included), the open fails, once, here.
            data.Close();
            data.Error = e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException
                ? e.Message : $"{e.GetType().Name}: {e.Message}";
        }
        return data;
    }

    void Open(string path)
    {
        long maxEntry = Math.Clamp(AppConfig.GetLong(MaxEntryBytesKey, DefaultMaxEntryBytes), 0, Array.MaxLength);
        long maxBundle = Math.Max(0, AppConfig.GetLong(MaxBundleBytesKey, DefaultMaxBundleBytes));
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        try { zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false); }
        catch { file.Dispose(); throw; }

        var all = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var e in zip.Entries)
            if (!all.TryAdd(e.FullName, e)) throw new InvalidDataException($"entry name '{e.FullName}' is used twice");
        if (!all.TryGetValue(BundleIndex.EntryName, out var indexEntry)) throw new InvalidDataException("no " + BundleIndex.EntryName);
        CheckBound(indexEntry, maxEntry);
        listed = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal) { [BundleIndex.EntryName] = indexEntry };
        var index = BundleIndex.Parse(ReadChecked(indexEntry));

        long total = indexEntry.Length;
        void List(string entry, string what)
        {
            if (listed.ContainsKey(entry)) return;
            if (!all.TryGetValue(entry, out var e)) throw new InvalidDataException($"entry '{entry}' of {what} is missing");
            CheckBound(e, maxEntry);
            total += e.Length;
            if (total > maxBundle) throw new InvalidDataException($"the listed entries unpack to more than {maxBundle} bytes (setting {MaxBundleBytesKey})");
            listed[entry] = e;
        }
        foreach (var a in index.Assets) List(a.Entry, $"'{a.Path}'");
        foreach (var s in index.Scenes) List(s.Entry, $"scene '{s.Path}'");
        Index = index;
    }

    static void CheckBound(ZipArchiveEntry e, long maxEntry)
    {
        if (e.Length < 0 || e.Length > maxEntry)
            throw new InvalidDataException($"entry '{e.FullName}' declares {e.Length} bytes, more than {maxEntry} (setting {MaxEntryBytesKey})");
    }

    /// <summary>The bytes of an entry the index lists; throws <see cref="InvalidDataException"/> when they are not the declared ones.</summary>
    public byte[] ReadEntry(string name)
    {
        lock (gate)
        {
            if (zip == null) throw new InvalidOperationException($"bundle '{FilePath}' is closed");
            if (name == null || !listed.TryGetValue(name, out var e)) throw new InvalidDataException($"entry '{name}' is not listed by the index");
            return ReadChecked(e);
        }
    }

    static byte[] ReadChecked(ZipArchiveEntry e)
    {
        var data = new byte[e.Length];
        using var s = e.Open();
        int got = 0, n;
        while (got < data.Length && (n = s.Read(data, got, data.Length - got)) > 0) got += n;
        if (got < data.Length) throw new InvalidDataException($"entry '{e.FullName}' ends after {got} of its {data.Length} bytes");
        Span<byte> probe = stackalloc byte[1];
        if (s.Read(probe) > 0) throw new InvalidDataException($"entry '{e.FullName}' runs past its {data.Length} bytes");
        if (Crc32.HashToUInt32(data) != e.Crc32) throw new InvalidDataException($"entry '{e.FullName}' fails its CRC check");
        return data;
    }

    /// <summary>Lets the file go; later reads fail.</summary>
    public void Close()
    {
        lock (gate)
        {
            zip?.Dispose();
            zip = null;
        }
    }

    public void LogError() => Log.Error($"Unable to open bundle '{FilePath}': {Error}");
}

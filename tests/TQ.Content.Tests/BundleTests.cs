/*
 * Packs a small set of bundles with ContentFixture and checks how AssetBundle opens them, loads
 * from them, unloads them and refuses bad ones. xUnit creates a new instance for each test, so the
 * constructor packs the files and starts the engine anew and Dispose ends the fixture afterwards.
 * Asynchronous requests complete through Pump, or at once when their result is read. The later
 * tests bypass the packer: Index and Zip build an archive in memory, Declare falsifies a size in
 * it and Write puts it on disk, which gives duplicate names and untrue sizes.
 */
using Engine;
using Xunit;

namespace TQ.Content.Tests;

public class BundleTests : IDisposable
{
    readonly ContentFixture fx = new();

    public BundleTests()
    {
        // The data holds two unknown types, the component 'Nope' and the asset type 'mystery';
        // tests expect an error line for them while the rest still loads. c.ab depends on b.ab and
        // b.ab on a.ab, which gives the manifest an indirect dependency to find.
        fx.File("data/hello.txt", "hello bundle")
          .File("ui/logo.png", System.IO.File.ReadAllBytes(LogoPng))
          .File("ui/logo.prefab.json", """
            {"name":"Logo","position":[1,2,0],"components":[{"type":"QuadRenderer","size":[2,3],"sprite":"assets/ui/logo.png"},{"type":"Nope"}],
             "children":[{"name":"Title","components":[{"type":"TextLabel","text":"hi"}]}]}
            """)
          .File("scenes/title.scene.json", """{"roots":[{"name":"Cam","components":[{"type":"Camera","orthographicSize":3}]}]}""")
          .Layout(new
          {
              version = "1.0.0",
              bundles = new object[]
              {
                  new { path = "first/first.ab", assets = new object[] { "data/hello.txt", new { source = "data/hello.txt", path = "assets/odd", type = "mystery" } } },
                  new { path = "a.ab", assets = new object[] { new { source = "ui/logo.png", sprite = new { pivot = new[] { 0.5, 0.5 } } }, "ui/logo.prefab.json" } },
                  new { path = "b.ab", assets = new[] { "scenes/title.scene.json" }, deps = new[] { "a.ab" } },
                  new { path = "c.ab", assets = Array.Empty<string>(), deps = new[] { "b.ab" } },
              },
          });
        // Needs the files and the layout from above, and has to come before the tests ask for
        // packaged files.
        fx.Pack();
        fx.StartEngine();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The image must be copied next to the test assembly; without it the constructor throws and
    /// each test of this class fails.
    /// </summary>
    internal static string LogoPng => Path.Combine(AppContext.BaseDirectory, "logo.png");

    [Fact]
    public void Text_asset_loads_synchronously_and_hands_out_copies()
    {
        var bundle = AssetBundle.LoadFromFile(fx.PackagedFile("first/first.ab"));
        var text = bundle.LoadAsset<TextAsset>("assets/data/hello.txt");
        Assert.Equal("hello bundle", text.Text);
        var copy = text.Bytes;
        // Changes the caller's array. If Bytes handed out the asset's own storage, the text would
        // now read "Jello bundle".
        copy[0] = (byte)'J';
        Assert.Equal("hello bundle", text.Text);
        // A second load returns the object already loaded. Asking for the wrong type, or for a
        // path that is not in the bundle, gives null instead of an exception.
        Assert.Same(text, bundle.LoadAsset("assets/data/hello.txt", typeof(TextAsset)));
        Assert.Null(bundle.LoadAsset("assets/data/hello.txt", typeof(Texture2D)));
        Assert.Null(bundle.LoadAsset("assets/data/none.txt", null));

        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset("assets/odd", null));
        Assert.True(log.Contains("Asset 'assets/odd' of bundle 'first/first.ab' has the unknown type 'mystery'", LogType.Error));
    }

    [Fact]
    public void Asynchronous_asset_completes_at_a_later_pump_or_at_once_when_forced()
    {
        var bundle = AssetBundle.LoadFromFile(fx.PackagedFile("first/first.ab"));
        var request = bundle.LoadAssetAsync<TextAsset>("assets/data/hello.txt");
        int calls = 0;
        request.Completed += _ => calls++;
        // The request stays open until a pump even for a tiny asset, so a caller has time to
        // attach its Completed handler.
        Assert.False(request.IsDone);
        Assert.Equal(0, calls);
        Pump.Frame();
        Assert.True(request.IsDone);
        Assert.Equal(1, calls);
        Assert.Equal("hello bundle", ((TextAsset)request.Asset).Text);

        var forced = bundle.LoadAssetAsync<TextAsset>("assets/data/hello.txt");
        int removedCalls = 0;
        // A named local function, so that the removal below passes a delegate equal to the one
        // added; two separate lambdas would not match.
        void Removed(AssetBundleRequest _) => removedCalls++;
        forced.Completed += Removed;
        forced.Completed -= Removed;
        // Reading Asset completes the request without a pump. The frame pumped afterwards would
        // expose a handler that had stayed attached.
        Assert.NotNull(forced.Asset);
        Assert.True(forced.IsDone);
        Pump.Frame();
        Assert.Equal(0, removedCalls);
    }

    [Fact]
    public void Asynchronous_open_is_done_only_after_a_pump_and_reading_the_bundle_forces_it()
    {
        var request = AssetBundle.LoadFromFileAsync(fx.PackagedFile("first/first.ab"));
        Assert.False(request.IsDone);
        Assert.True(Pump.Until(() => request.IsDone));
        Assert.Equal("first/first.ab", request.AssetBundle.Name);

        var forced = AssetBundle.LoadFromFileAsync(fx.PackagedFile("a.ab"));
        // Reading AssetBundle finishes the open on the spot, so IsDone is true with no pump in
        // between.
        Assert.NotNull(forced.AssetBundle);
        Assert.True(forced.IsDone);
        // The same file opened twice gives two independent bundles.
        Assert.NotSame(forced.AssetBundle, AssetBundle.LoadFromFile(fx.PackagedFile("a.ab")));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("zip-without-index")]
    [InlineData("truncated")]
    public void A_missing_or_corrupt_file_gives_none_and_an_error_line(string kind)
    {
        var path = Path.Combine(fx.Root, kind + ".ab");
        // "missing" has no case here, so its file is never written.
        switch (kind)
        {
            case "garbage": System.IO.File.WriteAllText(path, "not a bundle"); break;
            case "zip-without-index":
                // A valid archive whose one entry is not the index, so the open gets past the zip
                // format and fails on the content.
                using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create)) zip.CreateEntry("x");
                break;
            case "truncated":
                var bytes = System.IO.File.ReadAllBytes(fx.PackagedFile("a.ab"));
                // A zip keeps its directory at the end, so the first half of the file has lost it.
                System.IO.File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
        }
        using var log = Log.Capture();
        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.True(Pump.Until(() => request.IsDone));
        Assert.Null(request.AssetBundle);
        // One error line from the synchronous open and one from the asynchronous open, both caught
        // by the same capture.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains("Unable to open bundle")));
    }

    [Fact]
    public void Unloading_with_objects_destroys_them_and_without_keeps_them()
    {
        var kept = AssetBundle.LoadFromFile(fx.PackagedFile("first/first.ab"));
        var keptText = kept.LoadAsset<TextAsset>("assets/data/hello.txt");
        kept.Unload(false);
        // Engine objects convert to bool, and an unloaded or destroyed one counts as false.
        Assert.False(kept);
        Assert.True(keptText);

        var dropped = AssetBundle.LoadFromFile(fx.PackagedFile("a.ab"));
        var texture = dropped.LoadAsset<Texture2D>("assets/ui/logo.png");
        var sprite = dropped.LoadAsset<Sprite>("assets/ui/logo.png");
        dropped.Unload(true);
        Assert.False(texture);
        Assert.False(sprite);
        // The reference itself is not null: "is not null" ignores the engine's own idea of being
        // alive. A plain null check of this kind therefore does not detect a destroyed asset.
        Assert.True(texture is not null);
    }

    [Fact]
    public void Sprites_prefabs_and_scenes_build_from_data()
    {
        var a = AssetBundle.LoadFromFile(fx.PackagedFile("a.ab"));
        var sprite = a.LoadAsset<Sprite>("assets/ui/logo.png");
        Assert.Equal(64, sprite.Texture.Width);
        // The layout gives the pivot as a fraction and the sprite holds it in pixels: 0.5 of 64 is
        // 32.
        Assert.Equal(new Vector2(32, 32), sprite.Pivot);

        // Capturing starts before the load, so the error for 'Nope' is caught whether loading or
        // instantiating logs it.
        using var log = Log.Capture();
        // The asset path drops the .json ending of the source file; the scene path below does the
        // same.
        var prefab = a.LoadAsset<Prefab>("assets/ui/logo.prefab");
        var o = prefab.Instantiate();
        Assert.Equal(new Vector3(1, 2, 0), o.Transform.LocalPosition);
        var quad = o.GetComponent<QuadRenderer>();
        // The prefab names its sprite by path and gets the object that is already loaded, not a
        // second copy.
        Assert.Same(sprite, quad.Sprite);
        Assert.Equal(new Vector2(2, 3), quad.Size);
        Assert.Equal("hi", o.Transform.Find("Title").SceneObject.GetComponent<TextLabel>().Text);
        Assert.True(log.Contains("unknown type 'Nope'", LogType.Error));

        var b = AssetBundle.LoadFromFile(fx.PackagedFile("b.ab"));
        Assert.Equal(new[] { "assets/scenes/title.scene" }, b.GetAllScenePaths());
        Assert.True(SceneManager.LoadScene("assets/scenes/title.scene"));
        Assert.Equal(3f, SceneObject.Find("Cam").GetComponent<Camera>().OrthographicSize);
        b.Unload(false);
        using var log2 = Log.Capture();
        // A scene can be loaded by path only while its bundle is open, so even an unload that
        // keeps the objects makes this fail.
        Assert.False(SceneManager.LoadScene("assets/scenes/title.scene"));
    }

    [Fact]
    public void Manifest_answers_direct_and_indirect_dependencies_in_load_order()
    {
        var bundle = AssetBundle.LoadFromFile(fx.PackagedFile(AssetBundleManifest.BundleFileName));
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        // Reversed, the expected order is a.ab, b.ab: the deepest dependency comes first, so
        // loading in list order has each bundle's needs in place. A bundle the manifest does not
        // know gives an empty list.
        Assert.Equal(new[] { "b.ab", "a.ab" }.Reverse(), manifest.GetAllDependencies("c.ab"));
        Assert.Equal(new[] { "b.ab" }, manifest.GetDirectDependencies("c.ab"));
        Assert.Empty(manifest.GetAllDependencies("a.ab"));
        Assert.Empty(manifest.GetAllDependencies("unknown.ab"));
    }

    // ---- hand-built bundles, as a hostile server could send them ----

    static byte[] Index(params string[] listed) => System.Text.Encoding.UTF8.GetBytes(
        "{\"format\":\"tqab/1\",\"name\":\"hand\",\"assets\":[" +
        string.Join(",", listed.Select(e => $"{{\"path\":\"assets/{e}\",\"type\":\"text\",\"entry\":\"{e}\"}}")) + "],\"scenes\":[]}");

    /// <summary>
    /// Writes the entries in the order given and accepts a name more than once, which the duplicate
    /// tests rely on.
    /// </summary>
    static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes the zip directory, so the bytes may be taken only after
        // this block. The last argument keeps the memory stream open for that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
            {
                // Payloads named "stored/..." are not compressed, so their bytes can be changed in place.
                var e = zip.CreateEntry(name, name.StartsWith("stored/") ? System.IO.Compression.CompressionLevel.NoCompression : System.IO.Compression.CompressionLevel.Optimal);
                // Closed before the next entry is created, because an archive in Create mode
                // allows one open entry at a time.
                using var s = e.Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>Makes the archive declare another unpacked size for an entry, in both of its headers.</summary>
    static byte[] Declare(byte[] zip, string name, uint size)
    {
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        // Looks for central directory headers, which begin with the bytes 50 4B 01 02 and have 46
        // fixed bytes before the name; the bound keeps those reads inside the array.
        for (int i = 0; i + 46 <= zip.Length; i++)
        {
            if (zip[i] != 0x50 || zip[i + 1] != 0x4b || zip[i + 2] != 1 || zip[i + 3] != 2) continue;
            int nameLength = BitConverter.ToUInt16(zip, i + 28);
            // Headers of other entries are skipped. The loop runs on after a match, so an entry
            // name used twice would be changed in both places.
            if (!zip.AsSpan(i + 46, nameLength).SequenceEqual(nameBytes)) continue;
            // The central header stores the offset of the entry's local header, where the unpacked
            // size sits at 22 instead of 24. The data, its packed size and its CRC stay as they
            // were, so just the claimed size is false.
            int local = BitConverter.ToInt32(zip, i + 42);
            BitConverter.TryWriteBytes(zip.AsSpan(i + 24), size);
            BitConverter.TryWriteBytes(zip.AsSpan(local + 22), size);
        }
        // The same array, changed in place, so callers may ignore the return value.
        return zip;
    }

    string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(fx.Root, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// 24 bytes long, a count that the "ends after 24 of its 1000 bytes" message repeats. The CRC
    /// test searches for its opening words, so a new text means changing both.
    /// </summary>
    static readonly byte[] Hello = System.Text.Encoding.UTF8.GetBytes("hello, hand-built bundle");

    [Theory]
    [InlineData("declares-1.9-GB", "declares 1900000000 bytes")]
    [InlineData("unpacks-past-the-entry-bound", "more than 1048576 (setting content.bundle_max_entry_bytes)")]
    [InlineData("unpacks-past-the-bundle-bound", "more than 1572864 bytes (setting content.bundle_max_bytes)")]
    [InlineData("duplicate-index", "entry name 'bundle.json' is used twice")]
    [InlineData("duplicate-entry", "entry name 'stored/a' is used twice")]
    public void A_bundle_past_its_bounds_or_with_a_name_twice_is_refused_without_reading_it(string kind, string error)
    {
        // The limits are 1048576 bytes for an entry and 1572864 for a bundle, the figures quoted
        // in the expected messages.
        AppConfig.Set("content.bundle_max_entry_bytes", (1 << 20).ToString());
        AppConfig.Set("content.bundle_max_bytes", (3 << 19).ToString());
        // One such entry fits the entry limit, but two make 1800000 bytes and pass the bundle
        // limit.
        var big = new byte[900_000];                                  // zeros: a few kilobytes packed
        var bytes = kind switch
        {
            "declares-1.9-GB" => Declare(Zip((BundleIndex.EntryName, Index("stored/a")), ("stored/a", Hello)), "stored/a", 1_900_000_000),
            "unpacks-past-the-entry-bound" => Zip((BundleIndex.EntryName, Index("a")), ("a", new byte[8 << 20])),
            "unpacks-past-the-bundle-bound" => Zip((BundleIndex.EntryName, Index("a", "b")), ("a", big), ("b", big)),
            "duplicate-index" => Zip((BundleIndex.EntryName, Index("stored/a")), ("stored/a", Hello), (BundleIndex.EntryName, Index())),
            _ => Zip((BundleIndex.EntryName, Index("stored/a")), ("stored/a", Hello), ("stored/a", Hello)),
        };
        var path = Write(kind + ".ab", bytes);
        using var log = Log.Capture();
        // Taken after the archive has been built, so the test's own arrays do not count. The
        // counter covers this thread alone, so it measures the synchronous open and not the
        // asynchronous one below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromFile(path));
        // The shift binds tighter than the comparison, so the limit is 1048576 bytes, far below
        // the 1.9 GB that one of the archives declares.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the refusal allocated by the declared sizes");
        Assert.True(log.Contains(error, LogType.Error), string.Join("\n", log.Lines.Select(l => l.Message)));
        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.True(Pump.Until(() => request.IsDone));
        Assert.Null(request.AssetBundle);
    }

    [Fact]
    public void Opening_reads_only_the_index_and_an_entry_is_read_when_asked_for()
    {
        // An entry no index line names is never read, however large it says it is.
        var bytes = Declare(Zip((BundleIndex.EntryName, Index("a")), ("a", new byte[4 << 20]), ("stored/unlisted", Hello)), "stored/unlisted", 1_900_000_000);
        var path = Write("lazy.ab", bytes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        // The entry "a" unpacks to 4194304 bytes, so staying under 1048576 shows that the open did
        // not unpack it. The load below then returns it in full.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "opening read more than the index");
        Assert.Equal(4 << 20, bundle.LoadAsset<TextAsset>("assets/a").Bytes.Length);
    }

    [Theory]
    [InlineData("wrong-crc", "fails its CRC check")]
    [InlineData("longer-than-declared", "runs past its 10 bytes")]
    [InlineData("shorter-than-declared", "ends after 24 of its 1000 bytes")]
    public void An_entry_whose_bytes_are_not_the_declared_ones_fails_its_load(string kind, string error)
    {
        var bytes = Zip((BundleIndex.EntryName, Index("stored/a")), ("stored/a", Hello));
        // Latin-1 turns each byte into one character, so the index in the string is the offset in
        // the file. The text can be found because "stored/" entries are not compressed. The
        // flipped bit turns 'h' into 'H', which leaves the length right and the CRC wrong.
        if (kind == "wrong-crc") bytes[System.Text.Encoding.Latin1.GetString(bytes).IndexOf("hello, hand")] ^= 0x20;
        // Hello has 24 bytes, so 10 declares too few and the 1000 below too many.
        if (kind == "longer-than-declared") Declare(bytes, "stored/a", 10);
        if (kind == "shorter-than-declared") Declare(bytes, "stored/a", 1000);
        var bundle = AssetBundle.LoadFromFile(Write(kind + ".ab", bytes));
        // The open succeeds, since it does not read the entry's data; the mismatch shows when the
        // asset is loaded, by either way of loading.
        Assert.NotNull(bundle);
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset<TextAsset>("assets/stored/a"));
        Assert.True(log.Contains(error, LogType.Error), string.Join("\n", log.Lines.Select(l => l.Message)));
        var request = bundle.LoadAssetAsync<TextAsset>("assets/stored/a");
        Assert.True(Pump.Until(() => request.IsDone));
        Assert.Null(request.Asset);
    }
}

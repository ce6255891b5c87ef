/*
 * Packs small source trees and the game's own content with Packer, then checks the output on disk
 * and through the engine's bundle loader. WriteSources fills the fixture's source tree and layout,
 * and fx.Pack turns them into a packaged tree addressed by bundle path and a content server tree
 * addressed by md5. The tests that load a bundle pack first, then register the module and start
 * the runtime, and then open the file. A refused layout is checked from the other side: an
 * exception and no catalogue.
 */
using System.Text;
using ContentPacker;
using Engine;
using Xunit;

namespace TQ.Content.Tests;

public class PackerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case sees another's packed output.
    /// </summary>
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    const string FirstLua = "local first = {}\nfunction first.Show() print('first screen') end\nreturn first\n";

    /// <summary>
    /// same1.txt and same2.txt hold equal text on purpose: they go to lang/en.ab and lang/fr.ab,
    /// which lets a test compare the md5s of two bundles with one payload.
    /// </summary>
    void WriteSources()
    {
        fx.File("lua/app/first/first.lua", FirstLua)
          .File("lua/main.lua", "local main = {}\nreturn main\n")
          .File("same1.txt", "same payload")
          .File("same2.txt", "same payload")
          .Layout(new
          {
              version = "2.0.0",
              bundles = new object[]
              {
                  new { path = "first/first.ab", assets = new[] { "lua/app/first/first.lua" } },
                  new { path = "lua/main.ab", assets = new[] { "lua/main.lua" } },
              },
              languages = new object[]
              {
                  new { name = "en", bundles = new object[] { new { path = "lang/en.ab", assets = new[] { "same1.txt" } } } },
                  new { name = "fr", bundles = new object[] { new { path = "lang/fr.ab", assets = new[] { "same2.txt" } } } },
              },
          });
    }

    [Fact]
    public void Packing_twice_gives_the_same_bytes_and_the_content_server_tree()
    {
        WriteSources();
        var first = fx.Pack();
        // Hashes taken before the next pack, keyed by full path; paths with /src/ are left out
        // because they are input.
        var firstFiles = Directory.GetFiles(fx.Root, "*", SearchOption.AllDirectories).Where(f => !f.Contains("/src/"))
            .ToDictionary(f => f, f => Packer.Md5(File.ReadAllBytes(f)));
        // A different output folder shows that the catalogue bytes do not depend on where the pack
        // is written.
        var second = fx.Pack(Path.Combine(fx.Root, "again"));
        Assert.Equal(first.CatalogueBytes, second.CatalogueBytes);
        Assert.Equal(first.Catalogue.allConfigs.Select(e => e.md5), second.Catalogue.allConfigs.Select(e => e.md5));
        // Packing again over the finished first output finds nothing to write, and the loop below
        // proves the files still hold their first bytes.
        Assert.Equal(0, fx.Pack().FilesWritten);
        foreach (var (file, md5) in firstFiles) Assert.Equal(md5, Packer.Md5(File.ReadAllBytes(file)));

        var cdn = Path.Combine(fx.Cdn, "2.0.0");
        Assert.Equal(first.CatalogueBytes, File.ReadAllBytes(Path.Combine(cdn, Packer.CatalogueFileName)));
        foreach (var e in first.Catalogue.allConfigs)
        {
            // The server tree names a bundle by its md5 while the packaged tree uses its path, so
            // both copies are read and compared.
            var bytes = File.ReadAllBytes(Path.Combine(cdn, e.md5));
            Assert.Equal(e.md5, Packer.Md5(bytes));
            Assert.Equal(e.rawSize, bytes.Length);
            Assert.Equal(bytes, File.ReadAllBytes(fx.PackagedFile(e.assetBundlePath)));
        }
        // Equal payloads in two bundles still give two md5s, so the catalogue accepts them.
        Assert.NotEqual(first.Catalogue.GetConfigByBundlePath("lang/en.ab").md5, first.Catalogue.GetConfigByBundlePath("lang/fr.ab").md5);
        Assert.NotNull(first.Catalogue.GetConfigByMainBundlePath(AssetBundleManifest.BundleFileName));
    }

    [Fact]
    public void A_chunk_in_a_bundle_does_not_read_as_Lua_and_unscrambles_to_its_source()
    {
        WriteSources();
        var result = fx.Pack();
        // The packer turns lua/app/first/first.lua into an asset path by adding assets/ in front
        // and .bytes behind; loading needs that longer name.
        Assert.Equal(new[] { "assets/lua/app/first/first.lua.bytes" }, result.Catalogue.GetConfigByBundlePath("first/first.ab").assetsPath);
        TQ.TQModule.Register();
        Runtime.Start();
        Log.ConsoleOutput = false;
        var bundle = AssetBundle.LoadFromFile(fx.PackagedFile("first/first.ab"));
        var chunk = bundle.LoadAsset<TextAsset>("assets/lua/app/first/first.lua.bytes").Bytes;
        // Latin-1 maps each byte to one character, so plain text left anywhere in the binary chunk
        // would be found.
        var asText = Encoding.Latin1.GetString(chunk);
        foreach (var word in new[] { "local", "function", "return", "first" }) Assert.DoesNotContain(word, asText);
        Assert.Equal(FirstLua, Encoding.UTF8.GetString(LuaScrambler.Unscramble(chunk)));
        var raw = File.ReadAllBytes(fx.PackagedFile("first/first.ab"));
        Assert.DoesNotContain("function first.Show", Encoding.Latin1.GetString(raw));
    }

    [Fact]
    public void The_games_own_content_packs_with_its_first_module_and_logo()
    {
        // Five levels up from a build output such as tests/TQ.Content.Tests/bin/Debug/net leads to
        // the folder that holds tests and content.
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
        var result = Packer.Pack(new PackOptions { SourceDir = content, OutputDir = fx.Packaged });
        Assert.Contains("assets/lua/app/first/first.lua.bytes", result.Catalogue.GetConfigByBundlePath("first/first.ab").assetsPath);
        Assert.NotNull(result.Catalogue.GetConfigByAssetPath("assets/lua/main.lua.bytes"));
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { PackagedContentPath = fx.Packaged });
        Log.ConsoleOutput = false;
        // The catalogue supplies the bundle path, so the test holds even if the layout moves the
        // logo to another bundle.
        var logo = AssetBundle.LoadFromFile(fx.PackagedFile(result.Catalogue.GetConfigByAssetPath("assets/ui/logo.prefab").assetBundlePath));
        Assert.NotNull(logo.LoadAsset<Prefab>("assets/ui/logo.prefab").Instantiate().GetComponent<QuadRenderer>().Sprite);
    }

    [Theory]
    [InlineData("missing-source")]
    [InlineData("outside-source")]
    [InlineData("duplicate-asset")]
    public void Bad_layouts_are_refused_with_a_clear_error(string fault)
    {
        fx.File("a.txt", "a");
        // a.txt always exists, so each fault stands alone: a name with no file, a path that climbs
        // out of the source folder, or a.txt listed by both x.ab and y.ab.
        var assets = fault switch
        {
            "missing-source" => new[] { "nope.txt" },
            "outside-source" => new[] { "../../etc/passwd" },
            _ => new[] { "a.txt" },
        };
        fx.Layout(new
        {
            bundles = new object[]
            {
                new { path = "x.ab", assets },
                new { path = "y.ab", assets = fault == "duplicate-asset" ? new[] { "a.txt" } : Array.Empty<string>() },
            },
        });
        // Record.Exception gives null when nothing is thrown, and the type check below then fails
        // too.
        var e = Record.Exception(() => fx.Pack());
        Assert.True(e is IOException or InvalidDataException, e?.ToString());
        Assert.False(File.Exists(fx.PackagedFile(ContentPacker.Packer.CatalogueFileName)));
    }
}

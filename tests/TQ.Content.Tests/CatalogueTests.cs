/*
 * Checks the bundle catalogue, AssetBundleConfigCollection: its exact JSON text, its lookups and
 * the input it rejects. Entry and Catalogue assemble JSON for the tests, and Create parses it and
 * builds the lookups by path, md5 and asset. An entry added by hand to a new collection goes into
 * the JSON but is not found by bundle path until the text has been read back through Create.
 */
using TQ;
using Xunit;

namespace TQ.Content.Tests;

public class CatalogueTests
{
    /// <summary>
    /// In a string opened with two dollar signs, double braces hold values and single braces are
    /// literal JSON.
    /// </summary>
    static string Entry(string path, string md5, params string[] assets) =>
        $$"""{"assetBundlePath":"{{path}}","assetsPath":[{{string.Join(",", assets.Select(a => $"\"{a}\""))}}],"md5":"{{md5}}","zipPath":"","rawSize":10}""";

    static string Catalogue(string mains, string langs) => $$"""{"version":"1.2.3","mainConfigs":[{{mains}}],"languageConfigs":[{{langs}}]}""";

    [Fact]
    public void Writes_the_file_format_exactly_and_reads_it_back_leniently()
    {
        var c = new AssetBundleConfigCollection { version = "1.2.3" };
        // Three values matter here: the angle brackets must be written unescaped, rawSize is too
        // large for 32 bits, and location is left out of the file.
        c.AddAssetBundleConfig(new AssetBundleConfig { assetBundlePath = "a.ab", assetsPath = new[] { "assets/x<y>.txt" }, md5 = "m1", zipPath = "z", rawSize = 5_000_000_000L, location = 1 });
        c.AddLangAssetBundleConfig("en", new AssetBundleConfig { assetBundlePath = "en.ab", md5 = "m2" });
        var json = c.ToJson();
        Assert.Equal("""{"version":"1.2.3","mainConfigs":[{"assetBundlePath":"a.ab","assetsPath":["assets/x<y>.txt"],"md5":"m1","zipPath":"z","rawSize":5000000000}],"languageConfigs":[{"languageName":"en","configs":[{"assetBundlePath":"en.ab","assetsPath":[],"md5":"m2","zipPath":"","rawSize":0}]}]}""", json);
        Assert.Equal(json, AssetBundleConfigCollection.Decompress(AssetBundleConfigCollection.Compress(json)));
        // Adding an entry does not feed the path lookup; Create does that.
        Assert.Null(c.GetConfigByBundlePath("a.ab"));

        // Puts an unknown property with nested content in front of the version, which the reader
        // must skip.
        var read = AssetBundleConfigCollection.Create(json.Replace("\"version\"", "\"extra\":{\"k\":[1]},\"version\""));
        // The 1 set above was not written, so it comes back as 0.
        Assert.Equal(0, read.GetConfigByBundlePath("a.ab").location);
        Assert.Same(read.GetConfigByAssetPath("assets/x<y>.txt"), read.GetConfigByMd5("m1"));
        // The main lookup leaves out language bundles, while GetConfigByBundlePath covers both
        // kinds.
        Assert.Null(read.GetConfigByMainBundlePath("en.ab"));
        Assert.NotNull(read.GetConfigByBundlePath("en.ab"));
        Assert.Null(read.GetConfigByAssetPath(null));
    }

    [Theory]
    [InlineData("bundle path", "en.ab")]
    [InlineData("md5", "m1")]
    [InlineData("asset path", "assets/shared.txt")]
    public void Repeated_keys_are_rejected_naming_the_repeat(string what, string key)
    {
        // Each case repeats one key and keeps the others distinct, so the message can name just
        // that one. The bundle path repeats between a main entry and a language entry, which shows
        // that both share one set of paths.
        var mains = Entry("a.ab", "m1", "assets/shared.txt") + "," + what switch
        {
            "md5" => Entry("b.ab", "m1"),
            "asset path" => Entry("b.ab", "m2", "assets/shared.txt"),
            _ => Entry("en.ab", "m2"),
        };
        var langs = what == "bundle path" ? """{"languageName":"en","configs":[""" + Entry("en.ab", "m3") + "]}" : "";
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleConfigCollection.Create(Catalogue(mains, langs)));
        Assert.Contains(what, e.Message);
        Assert.EndsWith(key, e.Message);
    }

    [Theory]
    [InlineData("""{"version":"1","languageConfigs":[]}""")]
    [InlineData("""{"version":"1","mainConfigs":[]}""")]
    [InlineData("[]")]
    [InlineData("{not json")]
    public void Text_that_is_not_a_catalogue_is_rejected(string json) =>
        Assert.Throws<InvalidDataException>(() => AssetBundleConfigCollection.Create(json));

    [Fact]
    public void Lists_every_entry_in_order_and_caches_languages_found()
    {
        var c = AssetBundleConfigCollection.Create(Catalogue(Entry("A", "1") + "," + Entry("B", "2"),
            """{"languageName":"L1","configs":[""" + Entry("C", "3") + """]},{"languageName":"L2","configs":[""" + Entry("D", "4") + "," + Entry("E", "5") + """]},{"languageName":"L1","configs":[]}"""));
        // Main entries come first, then the languages in file order.
        Assert.Equal("ABCDE", string.Concat(c.allConfigs.Select(e => e.assetBundlePath)));
        Assert.True(c.GetLanguageConfigByName("L1", out var l1));
        // L1 is listed twice, the second time without entries; the lookup gives the first.
        Assert.Same(c.languageConfigs[0], l1);
        Assert.False(c.GetLanguageConfigByName("L3", out _));
        // A failed lookup must leave no trace in the cache, or L3 could stay unfound after it is
        // added below.
        Assert.False(c.configsKeyLangaugeName.ContainsKey("L3"));
        c.AddLangAssetBundleConfig("L3", new AssetBundleConfig { assetBundlePath = "F" });
        Assert.True(c.GetLanguageConfigByName("L3", out var l3));
        Assert.Equal("F", l3.configs[0].assetBundlePath);
    }

    [Fact]
    public void ToString_lists_the_fields_with_their_separators()
    {
        var e = new AssetBundleConfig { assetBundlePath = "a.ab", assetsPath = new[] { "x", "y" }, md5 = "m", zipPath = "z", location = 1, rawSize = 42 };
        // A separator follows each asset, including the last, and the opening bracket is never
        // closed; the comparison is exact, so both are part of the format.
        Assert.Equal("[ assetBundlePath : a.ab.  assetPath : x, y, .  md5 : m.  zipPath : z.  location : 1.  rawSize : 42.  ", e.ToString());
        e.assetsPath = Array.Empty<string>();
        Assert.Contains("assetPath : .  md5", e.ToString());
    }
}

/*
 * Setup builds one catalogue of 2000 entries and keeps it as JSON text and in compressed form; the
 * benchmarks only read those two fields, so each invocation starts from the same input.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using TQ;

namespace Bench;

/// <summary>Reading the content catalogue at launch: gunzip and parse with all tables, for 2000 bundles.</summary>
[MemoryDiagnoser]
public class CatalogueBench
{
    byte[] file;
    string json;

    [GlobalSetup]
    public void Setup()
    {
        // Hashing the index gives each entry its own md5, so the text compresses less than with a
        // constant.
        var c = new AssetBundleConfigCollection { version = "1.0.0" };
        for (int i = 0; i < 2000; i++)
            c.AddAssetBundleConfig(new AssetBundleConfig
            {
                assetBundlePath = $"ui/panel{i}.ab",
                assetsPath = new[] { $"assets/ui/panel{i}.prefab", $"assets/lua/ui/panel{i}.lua.bytes" },
                md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(i.ToString()))),
                zipPath = "",
                rawSize = 1000 + i,
            });
        json = c.ToJson();
        file = AssetBundleConfigCollection.Compress(json);
    }

    [Benchmark]
    public AssetBundleConfigCollection DecompressAndCreate() => AssetBundleConfigCollection.Create(AssetBundleConfigCollection.Decompress(file));

    /// <summary>
    /// Parses the text again before serialising, so the figure includes Create as well.
    /// </summary>
    [Benchmark]
    public string ToJson() => AssetBundleConfigCollection.Create(json).ToJson();
}

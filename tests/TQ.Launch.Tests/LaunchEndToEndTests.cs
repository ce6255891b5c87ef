/*
 * Drives complete launches against an nginx that serves the packed content, and checks the files
 * on disk, the log and the analytics events. Each test starts the CDN, writes a version answer
 * that carries its port, starts a LaunchHarness, and steps frames until the game is up. The later
 * part of each test launches again on the same data folder, after leaving it alone, faking an
 * interrupted update or damaging a bundle. The packed content tree is shared by the tests, while
 * the data folder belongs to one harness.
 */
using Engine;
using System.Security.Cryptography;
using Xunit;

namespace TQ.Launch.Tests;

/// <summary>The whole launch against a real CDN: packaged 1.0.0 updated to 1.0.1, then launched again.</summary>
public class LaunchEndToEndTests
{
    /// <summary>
    /// Lower-case hex matches the form the catalogue uses, since the hashes are compared as plain
    /// strings and also serve as file names.
    /// </summary>
    static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// Overwrites version.json in the shared CDN tree, because the port in cdn_url changes with
    /// each NginxCdn. The minimum and latest versions stay at 1.0.0, so the content version 1.0.1
    /// is what calls for an update and no dialog about an old package comes up.
    /// </summary>
    static string WriteVersionAnswer(string cdnRoot, string cdnUrl)
    {
        File.WriteAllText(Path.Combine(cdnRoot, "version.json"),
            $$"""{"min_version":"1.0.0","latest_version":"1.0.0","version":"1.0.1","cdn_url":"{{cdnUrl}}/","store_url":"https://example.com/store","game_urls":[{"a":"b"}],"open_at":5,"now":6,"notice":"n"}""");
        return "version.json";
    }

    [Fact]
    public void FirstLaunchUpdatesThroughNginxAndTheSecondGoesStraightThrough()
    {
        // The CDN comes first because its port is part of the version answer. Disposal runs in
        // reverse, so the engine quits before its server goes away.
        using var cdn = new NginxCdn(LaunchHarness.Cdn);
        WriteVersionAnswer(LaunchHarness.Cdn, cdn.BaseUrl);
        using var h = new LaunchHarness();
        h.Start(cdn.BaseUrl + "/version.json");
        Assert.True(LaunchHarness.RunUntil(() => h.GameUp), "the game did not come up:\n" + string.Join("\n", h.Log.Lines.Select(l => l.Message)));

        // The installed catalogue is the CDN's file, byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(LaunchHarness.Cdn, "1.0.1", "ab_config.bytes")),
            File.ReadAllBytes(Path.Combine(h.DataDir, "ab_config.bytes")));
        // The update folder holds exactly the changed bundles (the manifest among them) and the new one;
        // the removed one is nowhere.
        var updated = Directory.GetFiles(h.UpdateDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(h.UpdateDir, f).Replace('\\', '/')).OrderBy(f => f).ToArray();
        Assert.Equal(new[] { "asset_bundle_manifest.ab", "lua/battle.ab", "lua/main.ab", "notes/news.ab" }, updated);
        // The hashes are taken from the installed catalogue, so the check ties the files on disk
        // to the list that later launches compare them with.
        var catalogue = AssetBundleConfigCollection.Create(AssetBundleConfigCollection.Decompress(File.ReadAllBytes(Path.Combine(h.DataDir, "ab_config.bytes"))));
        foreach (var f in updated) Assert.Equal(catalogue.GetConfigByBundlePath(f).md5, Md5(Path.Combine(h.UpdateDir, f)));
        Assert.Null(catalogue.GetConfigByBundlePath("notes/welcome.ab"));
        // Downloads gather in temp/1.0.1 before they are installed, so a folder left behind would
        // mean the fix-up did not finish.
        Assert.False(Directory.Exists(Path.Combine(h.DataDir, "temp", "1.0.1")));
        // "main" ran from the new content.
        Assert.True(h.Log.Contains("[main] news: The update brought a battle."));

        Assert.Equal(new[]
        {
            "PrepareProcessorStart", "PrepareProcessorOver", "FirstABProcessorStart", "PreCheckProcessorStart",
            "PreCheckProcessorCheckMissFile", "PreCheckProcessorCheckOverFile", "RequestVersionProcessorStart",
            "RequestVersionProcessorOver", "OnGetVersionProcessorStart", "OnGetVersionProcessorDownloadABConfig",
            "CalculateDiffProcessorStart", "CalculateDiffProcessorOverWithUpdate", "DownloadUpdateProcessorStart",
            "FixUpProcessorStart",
        }, SortPreCheckPair(LaunchHarness.OptTypes()));
        var success = Assert.Single(LaunchHarness.Events(), e => e.Name == "client_update_success").Props;
        // The keys are compared as a sequence, so their order counts as well as their names.
        Assert.Equal(new[] { "client_version", "client_new_version", "client_total_size", "client_total_files", "client_repair", "client_total_time" }, success.Keys);
        Assert.IsType<string>(success["client_version"]);
        // The values are boxed as object, and IsType demands the exact type: an int total size
        // would fail here even with the right number.
        Assert.IsType<long>(success["client_total_size"]);
        Assert.IsType<int>(success["client_total_files"]);
        // Four is the number of files found in the update folder above; the removed bundle is not
        // counted.
        Assert.Equal(4, success["client_total_files"]);
        Assert.IsType<int>(success["client_repair"]);
        Assert.IsType<int>(success["client_total_time"]);
        Assert.Equal("1.0.0", success["client_version"]);

        // A second launch finds the content current and downloads nothing.
        var stamp = Directory.GetFiles(h.UpdateDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Start clears the native call log and opens a new log capture, so GameUp and the events
        // below speak for the second launch alone.
        h.Start(cdn.BaseUrl + "/version.json");
        Assert.True(LaunchHarness.RunUntil(() => h.GameUp), "the second launch did not come up");
        Assert.DoesNotContain("DownloadUpdateProcessorStart", LaunchHarness.OptTypes().Where(t => t == "OnGetVersionProcessorDownloadABConfig"));
        Assert.Contains("CalculateDiffProcessorOverWithoutUpdate", LaunchHarness.OptTypes());
        Assert.DoesNotContain(LaunchHarness.Events(), e => e.Name == "client_update_success");
        // Unchanged write times show that the second launch did not even rewrite a file with equal
        // content.
        foreach (var (f, t) in stamp) Assert.Equal(t, File.GetLastWriteTimeUtc(f));
        Assert.True(h.Log.Contains("[main] news: The update brought a battle."));
    }

    // The two pre-check ends come from two threads; their order is not fixed.
    static List<string> SortPreCheckPair(List<string> types)
    {
        // Puts the pair into the order the expected list has, with MissFile first. If OverFile is
        // at 4 and MissFile at 5, the two are swapped; if one is absent its index is -1 and the
        // list stays as it is, so the comparison still fails.
        int i = types.IndexOf("PreCheckProcessorCheckOverFile");
        int j = types.IndexOf("PreCheckProcessorCheckMissFile");
        if (i >= 0 && j >= 0 && i < j) (types[i], types[j]) = (types[j], types[i]);
        return types;
    }

    [Fact]
    public void AStopBetweenInstallingTheCatalogueAndFixUpIsHealedByTheNextLaunch()
    {
        using var cdn = new NginxCdn(LaunchHarness.Cdn);
        WriteVersionAnswer(LaunchHarness.Cdn, cdn.BaseUrl);
        using var h = new LaunchHarness();
        h.Start(cdn.BaseUrl + "/version.json");
        Assert.True(LaunchHarness.RunUntil(() => h.GameUp));

        // As if the game had stopped after the catalogue was installed: completed downloads still in the temp
        // folder, the update folder still holding the old copies.
        var temp = Directory.CreateDirectory(Path.Combine(h.DataDir, "temp", "1.0.1")).FullName;
        var main = Path.Combine(h.UpdateDir, "lua", "main.ab");
        var good = File.ReadAllBytes(main);
        // The file gets its MD5 as its name, as a completed download has in the temp folder; the
        // next launch can match it to the catalogue by that name.
        File.WriteAllBytes(Path.Combine(temp, Md5(main)), good);
        // The packaged 1.0.0 copy is a sound bundle but the wrong one for the installed 1.0.1
        // catalogue.
        File.WriteAllBytes(main, File.ReadAllBytes(Path.Combine(LaunchHarness.Packaged, "lua", "main.ab")));

        h.Start(cdn.BaseUrl + "/version.json");
        Assert.True(LaunchHarness.RunUntil(() => h.GameUp), "the healing launch did not come up:\n" + string.Join("\n", h.Log.Lines.Select(l => l.Message)));
        Assert.Equal(good, File.ReadAllBytes(main));
        Assert.False(Directory.Exists(temp));
        Assert.True(h.Log.Contains("[main] news: The update brought a battle."));
    }

    /// <summary>
    /// The kinds differ in when the launch notices them: the first three are met by the pre-check,
    /// while OneEntry comes to light when "main" first runs and so costs another launch.
    /// </summary>
    public enum Damage { Truncate, Garbage, Delete, OneEntry }

    /// <summary>Flips bytes inside the stored data of one asset, leaving the directory and the index whole.</summary>
    static void DamageEntry(byte[] zip, string assetPath)
    {
        // bundle.json inside the archive maps an asset path to the name of the zip entry that
        // stores it. A path missing from it makes First throw.
        string entry;
        using (var archive = new System.IO.Compression.ZipArchive(new MemoryStream(zip)))
        using (var index = System.Text.Json.JsonDocument.Parse(archive.GetEntry("bundle.json")!.Open()))
            entry = index.RootElement.GetProperty("assets").EnumerateArray()
                .First(a => a.GetProperty("path").GetString() == assetPath).GetProperty("entry").GetString();
        // Walks the local file headers from the start of the zip. A header has 30 fixed bytes,
        // then the name and the extra field, then the stored data. The loop stops at the first
        // other signature, which is where the central directory begins. With a header at 0, a
        // 10-byte name, no extra field and 300 data bytes, the data starts at 40 and the next
        // header at 340.
        for (int at = 0; at + 30 <= zip.Length && BitConverter.ToUInt32(zip, at) == 0x04034b50;)
        {
            int size = BitConverter.ToInt32(zip, at + 18), nameLength = BitConverter.ToUInt16(zip, at + 26), extra = BitConverter.ToUInt16(zip, at + 28);
            var name = System.Text.Encoding.UTF8.GetString(zip, at + 30, nameLength);
            int data = at + 30 + nameLength + extra;
            if (name == entry)
            {
                // Flips eight bytes from one third of the way in: with data at 40 and size 300
                // these are 140 to 147. The entry needs at least 11 bytes, or the run would spill
                // into the next header.
                for (int i = data + size / 3; i < data + size / 3 + 8; i++) zip[i] ^= 0xff;
                return;
            }
            at = data + size;
        }
        throw new InvalidOperationException("no entry " + entry);
    }

    /// <summary>
    /// Brings a sound 1.0.1 up, harms one installed bundle, and launches again. The bundle must end
    /// up byte for byte as it was.
    /// </summary>
    [Theory]
    [InlineData("lua/battle.ab", Damage.Truncate)]
    [InlineData("lua/battle.ab", Damage.Garbage)]
    [InlineData("lua/battle.ab", Damage.Delete)]
    [InlineData("lua/main.ab", Damage.Truncate)]
    [InlineData("lua/main.ab", Damage.Garbage)]
    [InlineData("asset_bundle_manifest.ab", Damage.Garbage)]
    [InlineData("lua/battle.ab", Damage.OneEntry)]
    [InlineData("lua/main.ab", Damage.OneEntry)]
    public void ADamagedInstalledBundleIsDownloadedAgainAndTheGameComesUp(string bundle, Damage damage)
    {
        using var cdn = new NginxCdn(LaunchHarness.Cdn);
        WriteVersionAnswer(LaunchHarness.Cdn, cdn.BaseUrl);
        using var h = new LaunchHarness();
        h.Start(cdn.BaseUrl + "/version.json");
        Assert.True(LaunchHarness.RunUntil(() => h.GameUp));

        var file = Path.Combine(h.UpdateDir, bundle);
        var good = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.Truncate:
                File.WriteAllBytes(file, good[..(good.Length / 2)]);
                break;
            case Damage.Garbage:
                // Same size, so only opening it tells.
                var junk = new byte[good.Length];
                // The fixed seed makes the junk the same on each run.
                new Random(7).NextBytes(junk);
                File.WriteAllBytes(file, junk);
                break;
            case Damage.Delete:
                File.Delete(file);
                break;
            case Damage.OneEntry:
                // It still opens and has its size: only reading the script tells.
                var damaged = good.ToArray();
                DamageEntry(damaged, bundle == "lua/main.ab" ? "assets/lua/main.lua.bytes" : "assets/lua/battle/sample.lua.bytes");
                File.WriteAllBytes(file, damaged);
                break;
        }

        h.Start(cdn.BaseUrl + "/version.json");
        Assert.True(LaunchHarness.RunUntil(() => h.GameUp), "the launch after the damage did not come up:\n" + string.Join("\n", h.Log.Lines.Select(l => l.Message)));
        Assert.Equal(good, File.ReadAllBytes(file));
        Assert.True(h.Log.Contains("[main] news: The update brought a battle."));
        if (damage == Damage.OneEntry)
            Assert.True(h.Log.Contains("launching again to repair it", LogType.Warning));   // the first try of "main" met it
        else
            Assert.False(h.Log.Contains("failed"));                                            // the pre-check met it
        // One success event, marked as a repair and with one file, shows that the damaged bundle
        // alone was fetched and not the whole update.
        var repair = Assert.Single(LaunchHarness.Events(), e => e.Name == "client_update_success").Props;
        Assert.Equal(1, repair["client_repair"]);
        Assert.Equal(1, repair["client_total_files"]);
    }
}

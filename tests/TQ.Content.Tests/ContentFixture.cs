using System.Text.Json;
using ContentPacker;
using Engine;
using TQ;

namespace TQ.Content.Tests;

/// <summary>
/// A content folder written by a test, packed by the real packer, and a fresh engine run over the
/// packaged folder. Disposing removes the folder.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "tq-content-" + Guid.NewGuid().ToString("N"));
    public string Source => Path.Combine(Root, "src");
    public string Packaged => Path.Combine(Root, "packaged");
    public string Cdn => Path.Combine(Root, "cdn");
    public string Persistent => Path.Combine(Root, "persistent");
    public readonly ManualClock Clock = new();
    public readonly List<string> Warnings = new();

    public ContentFixture()
    {
        Directory.CreateDirectory(Source);
        Directory.CreateDirectory(Persistent);
    }

    public ContentFixture File(string relative, string text) => File(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public ContentFixture File(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>Writes "layout.json" from an object (anonymous types welcome).</summary>
    public ContentFixture Layout(object layout) => File(ContentLayout.FileName, JsonSerializer.Serialize(layout));

    public PackResult Pack(string outputDir = null, string version = null) =>
        Packer.Pack(new PackOptions { SourceDir = Source, OutputDir = outputDir ?? Packaged, CdnDir = Cdn, Version = version, Warn = Warnings.Add });

    /// <summary>Starts a fresh engine over the packaged folder.</summary>
    public void StartEngine()
    {
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = Clock,
            PackagedContentPath = Packaged,
            PersistentDataPath = Persistent,
            DataPath = Root,
        });
        Log.ConsoleOutput = false;
    }

    /// <summary>A fresh engine with the root component and a resource manager holding the packaged catalogue and manifest.</summary>
    public ResourceManager StartResources()
    {
        StartEngine();
        var res = MonoSingleton<TQMain>.Instance.ResMgr;
        var catalogue = AssetBundleConfigCollection.Create(AssetBundleConfigCollection.Decompress(System.IO.File.ReadAllBytes(Path.Combine(Packaged, Packer.CatalogueFileName))));
        res.SetAbConfigCollection(catalogue);
        res.ReloadManifest();
        return res;
    }

    public string PackagedFile(string bundlePath) => Path.Combine(Packaged, bundlePath);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Driving the frame pump in tests.</summary>
public static class Pump
{
    public static void Frame(double dt = 1 / 60.0) => Runtime.Step(dt);

    /// <summary>Steps frames of game time until the seconds have passed.</summary>
    public static void Seconds(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.1) Runtime.Step(Math.Min(0.1, seconds - t));
    }

    /// <summary>Steps frames until the condition holds, waiting a little for workers between frames (bounded).</summary>
    public static bool Until(Func<bool> condition, double wallSeconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(1);
            Runtime.Step(1 / 60.0);
        }
        return true;
    }
}

/*
 * Covers stored settings, application configuration and the opening of URLs. The settings tests go
 * through a full cycle of start, write, quit and start again on one folder, since only a second
 * start shows what reached the disk. The configuration tests call Runtime.Start directly, because
 * TestEngine.Start has no parameters for a data path or arguments. Folders get a random name under
 * the temporary path, so that runs do not see each other's files.
 */
using Xunit;

namespace Engine.Tests;

public class SettingsTests
{
    [Fact]
    public void SettingsPersistAtomicallyOwnerOnlyAndWrongTypeReadsGiveDefaults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tq-settings-" + Guid.NewGuid().ToString("N"));
        TestEngine.Start(dataPath: dir);
        StoredSettings.SetString("s", "text");
        StoredSettings.SetInt("i", 42);
        StoredSettings.SetFloat("f", 1.5f);
        StoredSettings.SetString("gone", "x");
        StoredSettings.DeleteKey("gone");
        // A key of another type reads as if it were absent: "text" gives 0 as an int, and 42 gives
        // an empty string, not "42".
        Assert.Equal(0, StoredSettings.GetInt("s"));
        Assert.Equal("", StoredSettings.GetString("i"));
        Assert.Equal("fallback", StoredSettings.GetString("missing", "fallback"));
        Runtime.Quit();                         // quitting writes them

        var file = Path.Combine(dir, "settings.json");
        Assert.True(File.Exists(file));
        // A leftover .tmp would mean that the write had not been completed by putting the
        // temporary file in place of the real one.
        Assert.False(File.Exists(file + ".tmp"));
        // Unix modes do not exist on Windows. Elsewhere the mode must be exactly owner read and
        // write, so any bit for group or others fails.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // The new start gets the same folder, so these values can only come from the file. The
        // deleted key must be missing there too.
        TestEngine.Start(dataPath: dir);
        Assert.Equal("text", StoredSettings.GetString("s"));
        Assert.Equal(42, StoredSettings.GetInt("i"));
        Assert.Equal(1.5f, StoredSettings.GetFloat("f"));
        Assert.False(StoredSettings.HasKey("gone"));
    }

    [Fact]
    public void DamagedSettingsFileStartsEmptyWithAnError()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tq-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ not json");
        // The capture opens before the start, so an error logged while the engine loads the file
        // is not missed.
        using var log = Log.Capture();
        TestEngine.Start(dataPath: dir);
        Assert.False(StoredSettings.HasKey("anything"));
        Assert.True(log.Contains("Stored settings unreadable", LogType.Error));
    }

    [Fact]
    public void ConfigComesFromFileArgumentsAndOptionsInThatOrder()
    {
        var data = Path.Combine(Path.GetTempPath(), "tq-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The key b is also given as an argument below, so it shows which source wins: the
        // argument replaces "file" with "arg". The keys a and n stand only in the file and must
        // survive.
        File.WriteAllText(Path.Combine(data, AppConfig.FileName), """{ "a": "file", "b": "file", "n": 7 }""");
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions
        {
            DataPath = data,
            PersistentDataPath = Path.Combine(data, "p"),
            Arguments = new[] { "--set", "b=arg" },
            Config = new() { ["c"] = "option" },
        });
        Assert.Equal("file", AppConfig.GetString("a"));
        Assert.Equal("arg", AppConfig.GetString("b"));
        Assert.Equal("option", AppConfig.GetString("c"));
        Assert.Equal(7, AppConfig.GetInt("n", 0));
        Assert.Equal("d", AppConfig.GetString("missing", "d"));
    }

    [Fact]
    public void A_setting_that_does_not_read_as_its_kind_gives_the_default_and_says_so_once()
    {
        var data = Path.Combine(Path.GetTempPath(), "tq-config-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions
        {
            DataPath = data,
            PersistentDataPath = Path.Combine(data, "p"),
            Arguments = new[] { "--set", "sample.autoplay=maybe", "--set", "n=ten", "--set", "x=1.5", "--set", "on=Yes" },
        });
        // Opened after the start, so the captured warnings come from the reads below and not from
        // start-up.
        using var log = Log.Capture();
        Assert.False(AppConfig.GetBool("sample.autoplay", false));
        // The same bad value is read again on purpose: the expected list holds one line for it, so
        // a warning on every read would fail.
        Assert.False(AppConfig.GetBool("sample.autoplay", false));
        Assert.Equal(3, AppConfig.GetInt("n", 3));
        Assert.Equal(1.5, AppConfig.GetDouble("x", 0));
        // Flags are read without regard to case, so "Yes" counts as true and adds no warning.
        Assert.True(AppConfig.GetBool("on", false));
        Assert.Equal(new[]
        {
            "Setting sample.autoplay=maybe is not a flag (true or false, 1 or 0, yes or no); using false.",
            "Setting n=ten is not a whole number; using 3.",
        }, log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message));
        // The test itself does not create this folder, and deleting a missing one would throw.
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    [Theory]
    [InlineData("https://example.com/a?b=c", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url; rm -rf /", false)]
    public void OpenUrlOpensOnlyWebAddresses(string url, bool opened)
    {
        TestEngine.Start();
        string got = null;
        // The replacement opener only records the address, so no browser starts. For a refused
        // address it must not be called at all, which leaves got null.
        Application.UrlOpener = u => got = u;
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened, got != null);
    }
}

using System.Diagnostics;

namespace Engine.Platform;

/// <summary>Facts about the running application and its folders.</summary>
public static class Application
{
    public static string PackagedContentPath { get; private set; }
    public static string PersistentDataPath { get; private set; }
    public static string DataPath { get; private set; }
    public static string Identifier { get; set; }
    public static string Platform { get; private set; }
    public static bool IsPlaying => true;

    /// <summary>0 not reachable, 1 through a carrier, 2 through a local network.</summary>
    public static int InternetReachability { get; set; } = 2;

    /// <summary>Opens URLs; replaced by tests and by backends that cannot start a browser.</summary>
    public static Action<string> UrlOpener { get; set; }

    internal static void Configure(RuntimeOptions o)
    {
        Identifier = o.Identifier ?? "com.example.desktop";
        Platform = o.Platform ?? (OperatingSystem.IsLinux() ? "LinuxPlayer" : OperatingSystem.IsWindows() ? "WindowsPlayer" : "OSXPlayer");
        DataPath = Path.GetFullPath(o.DataPath ?? AppContext.BaseDirectory);
        PackagedContentPath = Path.GetFullPath(o.PackagedContentPath ?? Path.Combine(DataPath, "StreamingAssets"));
        PersistentDataPath = Path.GetFullPath(o.PersistentDataPath ?? DefaultPersistentPath(Identifier));
        InternetReachability = 2;
        UrlOpener = DefaultOpen;
    }

    static string DefaultPersistentPath(string identifier)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, identifier);
    }

    public static void Quit() => Runtime.RequestQuit();

    /// <summary>Opens an http or https address in the browser; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenURL refused a non-web address.");
            return false;
        }
        UrlOpener?.Invoke(uri.AbsoluteUri);
        return true;
    }

    static void DefaultOpen(string url)
    {
        try
        {
            // The address is one argument of the opener, never a shell command line.
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { Log.Warning("OpenURL failed: " + e.Message); }
    }
}

namespace Engine.Platform.Native;

/// <summary>
/// The desktop's device identifier: a random id made once per install and kept in the per-user folder
/// ("native-install-id", owner-only), never derived from the hardware.
/// </summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    public const string FileName = "native-install-id";

    string id;

    public string DeviceUniqueIdentifier => id ??= LoadOrMake();

    static string LoadOrMake()
    {
        var path = Path.Combine(Application.PersistentDataPath, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
            }
            var made = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Application.PersistentDataPath);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, made);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Install id not stored: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}

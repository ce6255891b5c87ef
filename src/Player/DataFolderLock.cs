using Engine;

namespace Player;

/// <summary>
/// The player's hold on its per-user data folder: two players on one folder would race each other's
/// downloads. It is an exclusive OS lock on a file in the folder, so the OS lets go of it when the process
/// ends in any way, and a killed player leaves no stale lock behind.
/// </summary>
internal static class DataFolderLock
{
    public const string FileName = "player.lock";

    /// <summary>Exit code of a player that found its data folder in use.</summary>
    public const int InUseExitCode = 3;

    /// <summary>The held lock, kept until the player ends; none, with an error line, when it cannot be had.</summary>
    public static FileStream Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            Log.Error($"The data folder {folder} is in use by another player; only one player can run on a data folder at a time.");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"The data folder {folder} cannot be locked: {e.Message}");
        }
        return null;
    }
}

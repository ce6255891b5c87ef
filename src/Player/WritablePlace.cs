namespace Player;

/// <summary>Whether the player can write where it was asked to, found out before the run rather than at its
/// end: the folder is made if missing and a probe file is written and removed.</summary>
internal static class WritablePlace
{
    /// <summary>Null when files can be written in the folder; otherwise why not.</summary>
    public static string FolderProblem(string folder)
    {
        try
        {
            if (File.Exists(folder)) return $"{folder} is a file, not a folder";
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>Null when the file can be written (its folder made if missing); otherwise why not.</summary>
    public static string FileProblem(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full)) return "it is a folder";
        return FolderProblem(Path.GetDirectoryName(full)!);
    }
}

namespace Player;

/// <summary>The first place a run was asked to write to and cannot, as one line; null when all can be written.</summary>
internal static class PlaceProblems
{
    public static string Of(PlayerArguments a)
    {
        if (a.PersistentDataPath != null && WritablePlace.FolderProblem(a.PersistentDataPath) is { } data)
            return $"the data folder {a.PersistentDataPath} cannot be used: {data}";
        var files = new List<(string what, string path)>();
        if (a.Desktop.ScreenshotPath != null) files.Add(("screenshot", a.Desktop.ScreenshotPath));
        foreach (var shot in a.Desktop.FrameShots.Values) files.Add(("screenshot", shot));
        if (a.LogFile != null) files.Add(("log", a.LogFile));
        foreach (var (what, path) in files)
            if (WritablePlace.FileProblem(path) is { } problem)
                return $"the {what} {path} cannot be written: {problem}";
        return null;
    }
}

namespace Engine.Core;

/// <summary>Scenes by path. A load replaces every scene but the one kept across loads, at the end of the frame.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new();
    static string pendingPath;

    /// <summary>Finds a scene's builder by path when none was registered (bundles answer here).</summary>
    public static Func<string, Action> Resolver { get; set; }

    public static Scene ActiveScene => World.ActiveScene;

    internal static void Reset()
    {
        builders.Clear();
        pendingPath = null;
        Resolver = null;
    }

    /// <summary>Registers the code that creates the objects of a scene.</summary>
    public static void Register(string path, Action build) => builders[path] = build;

    /// <summary>Loads the scene at the end of this frame (or now, between frames).</summary>
    public static bool LoadScene(string path)
    {
        if (Find(path) == null)
        {
            Log.Error($"Scene '{path}' couldn't be loaded because it has not been added to the build settings or bundles.");
            return false;
        }
        pendingPath = path;
        if (!Runtime.IsStepping) ApplyPendingLoad();
        return true;
    }

    static Action Find(string path) =>
        builders.TryGetValue(path, out var b) ? b : Resolver?.Invoke(path);

    // A method of its own, so nothing of the old scenes is still held by a local when the unused assets go.
    static void UnloadScenes()
    {
        foreach (var s in World.Scenes.ToArray())
        {
            foreach (var root in s.Roots.ToArray()) World.DestroyNow(root);
            s.IsLoaded = false;
        }
        World.Flush();
        World.Scenes.Clear();
    }

    internal static void ApplyPendingLoad()
    {
        if (pendingPath == null) return;
        var path = pendingPath;
        pendingPath = null;
        var build = Find(path);
        if (build == null) return;

        UnloadScenes();
        // What only the old scenes used goes now rather than whenever the next collection comes.
        Engine.Content.Resources.UnloadUnusedAssets();
        Time.SceneLoadGameTime = Time.GameTimeAsDouble;
        var scene = new Scene(System.IO.Path.GetFileNameWithoutExtension(path), path);
        World.Scenes.Add(scene);
        World.ActiveScene = scene;

        // Every object of the scene exists before the first creation hook runs.
        World.Loading = true;
        try { build(); }
        catch (Exception e) { Log.Exception(e); }
        finally { World.Loading = false; }
        foreach (var root in scene.Roots.ToArray()) SceneObject.Awaken(root);
        var kept = World.KeptWhileLoading.ToArray();
        World.KeptWhileLoading.Clear();
        foreach (var root in kept) if (root.Alive) SceneObject.Awaken(root);
    }
}

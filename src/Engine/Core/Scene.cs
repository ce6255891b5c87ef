/*
 * SceneManager creates one per applied load and clears IsLoaded after destroying its roots.
 */
namespace Engine.Core;

/// <summary>A loaded tree of objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, string path) { Name = name; Path = path; }

    public string Name { get; }
    public string Path { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>
    /// Builds a new list, so roots can be destroyed while iterating it.
    /// </summary>
    public IReadOnlyList<SceneObject> GetRootObjects() => Roots.Where(r => r.Alive).ToList();
}

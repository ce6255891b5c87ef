/*
 * Adds components to scene objects from JSON and controls when a freshly built tree wakes.
 * Builders sit in a table keyed by type name, filled by the static constructor and Register; Add
 * looks one up and runs it. BuildTree runs a whole build with World.Loading set, while builders
 * may queue work through AfterTree. When the outermost build ends, the queued work runs, and the
 * tree is woken after that if this build held its hooks. The queue and the depth count are shared
 * by nested builds.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// Builders of the components a prefab or scene describes, by their "type". Later subsystems register
/// theirs; an unknown type is reported and the rest of the object is still built.
/// </summary>
public static class PrefabComponents
{
    public delegate void Builder(SceneObject target, JsonElement data, AssetBundle source);

    static readonly Dictionary<string, Builder> builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Field initialisers run before this body, so the table already exists when the first builder
    /// is registered.
    /// </summary>
    static PrefabComponents()
    {
        RegisterEffects();
        Register("QuadRenderer", (o, d, b) =>
        {
            var q = o.AddComponent<QuadRenderer>();
            // The component's own value is the fallback, so a field left out of the data keeps
            // what AddComponent gave it.
            q.Size = ContentJson.Vector2(d, "size", q.Size);
            q.Color = ContentJson.Color(d, "color", q.Color);
            q.SortingOrder = ContentJson.Int(d, "sortingOrder", 0);
            if (d.TryGetProperty("sprite", out var s)) q.Sprite = AssetReferences.Resolve<Sprite>(b, s);
            q.Enabled = ContentJson.Bool(d, "enabled", true);
        });
        Register("TextLabel", (o, d, b) =>
        {
            var t = o.AddComponent<TextLabel>();
            t.Text = ContentJson.String(d, "text", "");
            t.FontSize = ContentJson.Float(d, "fontSize", t.FontSize);
            t.Color = ContentJson.Color(d, "color", t.Color);
            t.Alignment = ContentJson.Float(d, "alignment", t.Alignment);
            t.SortingOrder = ContentJson.Int(d, "sortingOrder", 0);
            t.Enabled = ContentJson.Bool(d, "enabled", true);
        });
        Register("Camera", (o, d, b) =>
        {
            var c = o.AddComponent<Camera>();
            c.OrthographicSize = ContentJson.Float(d, "orthographicSize", c.OrthographicSize);
            c.BackgroundColor = ContentJson.Color(d, "backgroundColor", c.BackgroundColor);
            c.Depth = ContentJson.Float(d, "depth", c.Depth);
            c.CullingMask = ContentJson.Int(d, "cullingMask", c.CullingMask);
            var flags = ContentJson.Int(d, "clearFlags", (int)c.ClearFlags);
            if (Enum.IsDefined(typeof(CameraClearFlags), flags)) c.ClearFlags = (CameraClearFlags)flags;
            c.Enabled = ContentJson.Bool(d, "enabled", true);
        });
    }

    static void RegisterEffects()
    {
        Particles.ParticlePrefabs.Register();
        Timeline.TimelinePrefabs.Register();
        Skeleton.SkeletonAssets.RegisterComponents();
    }

    public static void Register(string type, Builder builder)
    {
        if (string.IsNullOrEmpty(type) || builder == null) throw new ArgumentException("type and builder are required");
        lock (builders) builders[type] = builder;
    }

    static readonly List<Action> afterTree = new();
    static int building;

    /// <summary>
    /// Runs once the whole tree being built exists, before its creation hooks: a builder resolves references
    /// to other nodes here (<see cref="FindNode"/>).
    /// </summary>
    public static void AfterTree(Action fixup)
    {
        if (fixup == null) return;
        // With no build running, the fixup runs at once and its exception reaches the caller; it
        // can find only nodes that already exist.
        if (building == 0) fixup();
        else afterTree.Add(fixup);
    }

    /// <summary>The node at a path below an object ("a/b"); "" or "." is the object itself; none when absent.</summary>
    public static SceneObject FindNode(SceneObject from, string path)
    {
        if (from == null) return null;
        if (string.IsNullOrEmpty(path) || path == ".") return from;
        return from.Transform.Find(path)?.SceneObject;
    }

    /// <summary>Builds a tree with its creation hooks held back until every node and reference is in place.</summary>
    internal static T BuildTree<T>(Func<T> build) where T : class
    {
        bool outermost = building == 0;
        // Hooks are held here only if World.Loading was still clear. A build nested in another
        // finds it set: the depth goes 1, 2, 1, and both fixups and waking are left to the outer
        // build.
        bool holdHooks = !World.Loading;
        building++;
        if (holdHooks) World.Loading = true;
        T result;
        try { result = build(); }
        finally
        {
            if (holdHooks) World.Loading = false;
            building--;
        }
        if (outermost) RunAfterTree();
        // An object inactive in the hierarchy is not woken here; its behaviours get their creation
        // hook on first activation.
        if (holdHooks && result is SceneObject o && o.Alive && o.ActiveInHierarchy) SceneObject.Awaken(o);
        return result;
    }

    static void RunAfterTree()
    {
        for (int i = 0; i < afterTree.Count; i++)
        {
            // Caught one by one, so a reference that fails does not stop the fixups after it.
            try { afterTree[i](); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"A reference between built objects could not be set: {e.Message}"); }
        }
        afterTree.Clear();
    }

    internal static void Add(SceneObject target, JsonElement data, AssetBundle source)
    {
        var type = ContentJson.String(data, "type");
        Builder b = null;
        // A missing type skips the lookup, because a dictionary throws on a null key, and is then
        // reported as unknown. The builder itself runs outside the lock.
        lock (builders) if (type != null) builders.TryGetValue(type, out b);
        if (b == null)
        {
            Log.Error($"Object '{target.Name}' has a component of unknown type '{type}'.");
            return;
        }
        // A builder that throws midway leaves on the object what it had already added, and the
        // caller can go on to the next component.
        try { b(target, data, source); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Component '{type}' of object '{target.Name}' could not be built: {e.Message}");
        }
    }
}

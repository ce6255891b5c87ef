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

    static PrefabComponents()
    {
        RegisterEffects();
        Register("QuadRenderer", (o, d, b) =>
        {
            var q = o.AddComponent<QuadRenderer>();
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
    }

    public static void Register(string type, Builder builder)
    {
        if (string.IsNullOrEmpty(type) || builder == null) throw new ArgumentException("type and builder are required");
        lock (builders) builders[type] = builder;
    }

    internal static void Add(SceneObject target, JsonElement data, AssetBundle source)
    {
        var type = ContentJson.String(data, "type");
        Builder b = null;
        lock (builders) if (type != null) builders.TryGetValue(type, out b);
        if (b == null)
        {
            Log.Error($"Object '{target.Name}' has a component of unknown type '{type}'.");
            return;
        }
        try { b(target, data, source); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Component '{type}' of object '{target.Name}' could not be built: {e.Message}");
        }
    }
}

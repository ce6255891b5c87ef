using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// An object tree stored as data: each node has a name, an active flag, a layer, a tag, a transform
/// ("position", "rotation" as a quaternion or "euler" in degrees, "scale"), components and children.
/// Instantiating builds scene objects from it; the template itself is never in a scene.
/// </summary>
public sealed class Prefab : EngineObject
{
    readonly JsonElement root;
    readonly AssetBundle source;

    Prefab(JsonElement root, AssetBundle source)
    {
        this.root = root;
        this.source = source;
    }

    internal static Prefab Decode(AssetDecodeContext c)
    {
        using var doc = JsonDocument.Parse(c.Data);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("prefab is not an object");
        return new Prefab(doc.RootElement.Clone(), c.Bundle) { Name = ContentJson.String(doc.RootElement, "name", c.AssetName) };
    }

    /// <summary>Builds a copy of the tree under the parent (or as a root); none once the template is destroyed.</summary>
    public SceneObject Instantiate(Transform parent = null)
    {
        if (!Alive) return null;
        var o = Build(root, source, parent);
        return o;
    }

    /// <summary>Builds one node and its children. Unknown component types are reported and skipped.</summary>
    internal static SceneObject Build(JsonElement node, AssetBundle source, Transform parent)
    {
        var o = new SceneObject(ContentJson.String(node, "name", "New Object"));
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Layer = Math.Clamp(ContentJson.Int(node, "layer", 0), 0, 31);
        o.Tag = ContentJson.String(node, "tag", "Untagged");
        var t = o.Transform;
        t.LocalPosition = ContentJson.Vector3(node, "position", Vector3.Zero);
        if (ContentJson.Floats(node, "rotation", 4) is { } q) t.LocalRotation = new Quaternion(q[0], q[1], q[2], q[3]);
        else if (ContentJson.Floats(node, "euler", 3) is { } e) t.LocalRotation = Quaternion.Euler(e[0], e[1], e[2]);
        t.LocalScale = ContentJson.Vector3(node, "scale", Vector3.One);
        bool active = ContentJson.Bool(node, "active", true);
        if (!active) o.SetActive(false);

        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
                PrefabComponents.Add(o, c, source);
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray())
                Build(child, source, o.Transform);
        return o;
    }
}

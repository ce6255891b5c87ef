using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// An object tree stored as data: each node has a name, an active flag, a layer, a tag, a transform
/// ("position", "rotation" as a quaternion or "euler" in degrees, "scale"), components and children. A node
/// with "rect" ({"anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition"}) is a UI object with a
/// rectangle transform, laid out in its parent's rectangle.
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
        bool isRect = node.TryGetProperty("rect", out var rect) && rect.ValueKind == JsonValueKind.Object;
        var o = new SceneObject(ContentJson.String(node, "name", "New Object"), isRect);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Layer = Math.Clamp(ContentJson.Int(node, "layer", 0), 0, 31);
        o.Tag = ContentJson.String(node, "tag", "Untagged");
        var t = o.Transform;
        t.LocalPosition = ContentJson.Vector3(node, "position", Vector3.Zero);
        if (ContentJson.Floats(node, "rotation", 4) is { } q) t.LocalRotation = new Quaternion(q[0], q[1], q[2], q[3]);
        else if (ContentJson.Floats(node, "euler", 3) is { } e) t.LocalRotation = Quaternion.Euler(e[0], e[1], e[2]);
        t.LocalScale = ContentJson.Vector3(node, "scale", Vector3.One);
        if (isRect) PlaceRect(o.RectTransform, rect);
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

    // After the plain position, whose z the rectangle keeps.
    static void PlaceRect(RectTransform rt, JsonElement rect)
    {
        rt.AnchorMin = ContentJson.Vector2(rect, "anchorMin", rt.AnchorMin);
        rt.AnchorMax = ContentJson.Vector2(rect, "anchorMax", rt.AnchorMax);
        rt.Pivot = ContentJson.Vector2(rect, "pivot", rt.Pivot);
        rt.SizeDelta = ContentJson.Vector2(rect, "sizeDelta", rt.SizeDelta);
        rt.AnchoredPosition = ContentJson.Vector2(rect, "anchoredPosition", rt.AnchoredPosition);
    }
}

/*
 * Builds live components from their JSON descriptions: Register hands PrefabComponents one builder
 * per component name, and a builder adds its component and copies the plain values at once. Node
 * paths are only collected at that point; they are resolved to scene objects inside callbacks
 * given to PrefabComponents.AfterTree, so lists that hold nodes fill separately from the plain
 * fields. Nodes serves the three helpers that share the "prefabList" format, while Items and Hash
 * turn missing or mistyped JSON into an empty array or 0.
 */
using System.Text.Json;

namespace TQ;

/// <summary>
/// The node-list and skeleton-character components as content describes them. Nodes are named by their path
/// below the component's object ("spine", "spine/hand"; "." is the object itself) and hashes are stored, as
/// <see cref="Utils.BKDRHash"/> of the node's name:
/// "CharacterSpineHelper" {"spineObject", "objectList": [{"hashName", "node"}]};
/// "CharacterSpineFixedTimeStep" {"frameDeltaTime", "maxFrameSkip", "frameskipMeshUpdate", "timeOffset"};
/// "UISpineHelper" {} (after the object's "SkeletonGraphic"); "UIHelper" {"notchNodes": [{"node", "adjustHeight"}]};
/// "NodeHelper", "PrefabHelper" {"prefabList": [{"name", "hashName", "objectType", "node"}]};
/// "TimelineHelper" the same, with "duration" and "events": [{"eventName", "eventHash", "eventTime"}].
/// </summary>
public static class RenderPrefabComponents
{
    internal static void Register()
    {
        PrefabComponents.Register(nameof(CharacterSpineHelper), BuildCharacter);
        PrefabComponents.Register(nameof(CharacterSpineFixedTimeStep), (o, d, _) =>
        {
            var f = o.AddComponent<CharacterSpineFixedTimeStep>();
            // The component's own initial value is the fallback here and in the next two reads, so
            // leaving the property out keeps it; timeOffset falls back to 0 instead.
            f.frameDeltaTime = ContentJson.Float(d, "frameDeltaTime", f.frameDeltaTime);
            f.maxFrameSkip = ContentJson.Int(d, "maxFrameSkip", f.maxFrameSkip);
            f.frameskipMeshUpdate = ContentJson.Bool(d, "frameskipMeshUpdate", f.frameskipMeshUpdate);
            f.timeOffset = ContentJson.Float(d, "timeOffset", 0);
        });
        PrefabComponents.Register(nameof(UISpineHelper), (o, _, _) => o.AddComponent<UISpineHelper>());
        PrefabComponents.Register(nameof(UIHelper), (o, d, _) =>
        {
            var h = o.AddComponent<UIHelper>();
            // ToList runs the query now, so the callback below holds plain strings and numbers and
            // no JsonElement, which cannot be read once its document is disposed.
            var nodes = Items(d, "notchNodes").Select(e => (path: ContentJson.String(e, "node"), height: ContentJson.Float(e, "adjustHeight", 0))).ToList();
            PrefabComponents.AfterTree(() =>
            {
                // An entry without a path is still added, with a null object, so indexes match the
                // authored array.
                foreach (var (path, height) in nodes)
                    h.NotchScreenNodeList.Add(new NotchScreenNode { gameObject = path == null ? null : PrefabComponents.FindNode(o, path), adjustHeight = height });
            });
        });
        PrefabComponents.Register(nameof(NodeHelper), (o, d, _) => Nodes(o, d, o.AddComponent<NodeHelper>().prefabList));
        PrefabComponents.Register(nameof(PrefabHelper), (o, d, _) => Nodes(o, d, o.AddComponent<PrefabHelper>().prefabList));
        PrefabComponents.Register(nameof(TimelineHelper), (o, d, _) =>
        {
            var t = o.AddComponent<TimelineHelper>();
            t.duration = ContentJson.Float(d, "duration", 0);
            Nodes(o, d, t.prefabList);
            // Events name no node, so they are added at once, in authored order; an eventTime that
            // is not a number becomes 0.
            foreach (var e in Items(d, "events"))
                t.timelineEventList.Add(new TimelineEventItem
                {
                    eventName = ContentJson.String(e, "eventName", ""),
                    eventHash = Hash(e, "eventHash"),
                    eventTime = e.TryGetProperty("eventTime", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0,
                });
        });
    }

    static void BuildCharacter(SceneObject o, JsonElement d, AssetBundle _)
    {
        var h = o.AddComponent<CharacterSpineHelper>();
        var spine = ContentJson.String(d, "spineObject");
        var nodes = Items(d, "objectList").Select(e => (hash: Hash(e, "hashName"), path: ContentJson.String(e, "node"))).ToList();
        PrefabComponents.AfterTree(() =>
        {
            h.SpineObject = spine == null ? null : PrefabComponents.FindNode(o, spine);
            foreach (var (hash, path) in nodes)
                h.ObjectList.Add(new CharacterSpineObjectInfo { hashName = hash, gameObject = path == null ? null : PrefabComponents.FindNode(o, path) });
        });
    }

    /// <summary>
    /// The callback captures this very list instance: a component that swapped its list for another
    /// before the callback ran would never see the nodes.
    /// </summary>
    static void Nodes(SceneObject o, JsonElement d, List<GameObjectInfo> list)
    {
        // The info is built without its object; the callback adds a copy completed by the "with"
        // expression.
        var nodes = Items(d, "prefabList").Select(e => (info: new GameObjectInfo
        {
            name = ContentJson.String(e, "name", ""),
            hashName = Hash(e, "hashName"),
            objectType = ContentJson.Int(e, "objectType", 0),
        }, path: ContentJson.String(e, "node"))).ToList();
        PrefabComponents.AfterTree(() =>
        {
            foreach (var (info, path) in nodes)
                list.Add(info with { gameObject = path == null ? null : PrefabComponents.FindNode(o, path) });
        });
    }

    /// <summary>
    /// Here d must be a JSON object, since TryGetProperty throws on other kinds; only the named
    /// property may be absent or not an array.
    /// </summary>
    static IEnumerable<JsonElement> Items(JsonElement d, string name) =>
        d.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToArray() : Array.Empty<JsonElement>();

    /// <summary>
    /// Accepts whole numbers from 0 to 4294967295. A value of -1, 1.5 or "12" in quotes gives 0,
    /// the same as a missing hash.
    /// </summary>
    static uint Hash(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out var h) ? h : 0;
}

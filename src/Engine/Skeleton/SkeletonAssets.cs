/*
 * Connects skeleton content to the asset and prefab systems by registering decoders and component
 * builders under string names. Decoding a skeleton resolves its atlas, and decoding an atlas
 * resolves its page textures, so loading runs along that chain of references. The builders add a
 * component to the node's object and copy JSON fields into it, with a default for each missing
 * setting. Their order of assignments matters, because some setters act at once on values set
 * before them.
 */
using System.Text.Json;

namespace Engine.Skeleton;

/// <summary>
/// Skeleton content in bundles: the asset types "skeleton" (a skeleton JSON file naming its atlas) and
/// "skeleton-atlas" (an atlas JSON file naming its page textures), and the prefab components
/// "SkeletonAnimation", "SkeletonGraphic" (on a "rect" node) and "BoneFollower".
/// </summary>
public static class SkeletonAssets
{
    public const string SkeletonType = "skeleton";
    public const string AtlasType = "skeleton-atlas";

    internal static void RegisterTypes()
    {
        AssetTypes.Register(SkeletonType, typeof(SkeletonData), DecodeSkeleton);
        AssetTypes.Register(AtlasType, typeof(SkeletonAtlas), DecodeAtlas);
    }

    internal static void RegisterComponents()
    {
        PrefabComponents.Register("SkeletonAnimation", BuildAnimation);
        PrefabComponents.Register("BoneFollower", BuildFollower);
        PrefabComponents.Register("SkeletonGraphic", BuildGraphic);
    }

    static EngineObject DecodeSkeleton(AssetDecodeContext c)
    {
        // Elements of a JsonDocument can be read only until it is disposed, so all reading has to
        // finish before this method returns.
        using var doc = Parse(c.Data, "skeleton");
        var reference = SkeletonJson.AtlasReference(doc.RootElement);
        // An Undefined kind means no reference was found. That case and a reference that resolves
        // to nothing both give null and end in the exception below.
        var atlas = reference.ValueKind == JsonValueKind.Undefined ? null : AssetReferences.Resolve<SkeletonAtlas>(c.Bundle, reference);
        if (atlas is null) throw new InvalidDataException("its atlas could not be loaded");
        var data = SkeletonJson.Read(doc.RootElement, atlas);
        // A name read from the JSON wins; the asset name only fills an empty one.
        if (string.IsNullOrEmpty(data.Name)) data.Name = c.AssetName;
        return data;
    }

    static EngineObject DecodeAtlas(AssetDecodeContext c)
    {
        using var doc = Parse(c.Data, "atlas");
        // A texture that resolves to null is not refused here: the page can still load if its JSON
        // gives width and height.
        return SkeletonAtlasJson.Read(doc.RootElement, r => AssetReferences.Resolve<Texture2D>(c.Bundle, r), c.AssetName);
    }

    static JsonDocument Parse(byte[] bytes, string what)
    {
        // Malformed JSON is rethrown as InvalidDataException, the type the decoders also use for
        // bad content, so callers see one kind of failure.
        try { return JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw new InvalidDataException($"{what} is not JSON: {e.Message}"); }
    }

    static void BuildAnimation(SceneObject o, JsonElement d, AssetBundle b)
    {
        var a = o.AddComponent<SkeletonAnimation>();
        a.TimeScale = ContentJson.Float(d, "timeScale", 1);
        // Must come before AnimationName, since setting a name starts the animation with the loop
        // flag held at that moment.
        a.Loop = ContentJson.Bool(d, "loop", false);
        a.SingleSubmesh = ContentJson.Bool(d, "singleSubmesh", false);
        a.ImmutableTriangles = ContentJson.Bool(d, "immutableTriangles", false);
        a.ClearStateOnDisable = ContentJson.Bool(d, "clearStateOnDisable", false);
        // The sorting order lives on the renderer; the MeshRenderer getter finds or adds one on
        // the same object.
        a.MeshRenderer.SortingOrder = ContentJson.Int(d, "sortingOrder", 0);
        if (d.TryGetProperty("skeleton", out var s)) a.SkeletonData = AssetReferences.Resolve<SkeletonData>(b, s);
        a.AnimationName = ContentJson.String(d, "animation");
        a.Enabled = ContentJson.Bool(d, "enabled", true);
    }

    static void BuildGraphic(SceneObject o, JsonElement d, AssetBundle b)
    {
        var g = o.AddComponent<SkeletonGraphic>();
        // The default is the component's own present value, so a node without "meshScale" leaves
        // it unchanged.
        g.MeshScale = ContentJson.Float(d, "meshScale", g.MeshScale);
        g.TimeScale = ContentJson.Float(d, "timeScale", 1);
        g.Loop = ContentJson.Bool(d, "loop", false);
        g.Color = ContentJson.Color(d, "color", Color.White);
        if (d.TryGetProperty("skeleton", out var s)) g.SkeletonData = AssetReferences.Resolve<SkeletonData>(b, s);
        g.AnimationName = ContentJson.String(d, "animation");
        g.Enabled = ContentJson.Bool(d, "enabled", true);
    }

    static void BuildFollower(SceneObject o, JsonElement d, AssetBundle b)
    {
        var f = o.AddComponent<BoneFollower>();
        f.BoneName = ContentJson.String(d, "bone");
        f.FollowXYPosition = ContentJson.Bool(d, "followXYPosition", true);
        f.FollowZPosition = ContentJson.Bool(d, "followZPosition", true);
        f.FollowBoneRotation = ContentJson.Bool(d, "followBoneRotation", true);
        f.FollowLocalScale = ContentJson.Bool(d, "followLocalScale", false);
        f.FollowParentWorldScale = ContentJson.Bool(d, "followParentWorldScale", false);
        f.FollowSkeletonFlip = ContentJson.Bool(d, "followSkeletonFlip", true);
        var path = ContentJson.String(d, "skeleton");
        // The target may be a node that is built after this one, so the lookup waits for the whole
        // tree. With no path, no matching node or no skeleton component on it, SkeletonRenderer is
        // set to null.
        PrefabComponents.AfterTree(() =>
        {
            var target = path == null ? null : FindUp(o, path);
            f.SkeletonRenderer = target?.GetComponent<ISkeletonComponent>();
        });
    }

    // A follower's skeleton is usually a sibling or an ancestor's child: look below each ancestor in turn.
    static SceneObject FindUp(SceneObject from, string path)
    {
        // The search starts at the follower's own object and the nearest ancestor wins. For a
        // follower in Body in Root, a match below Body is taken before another one below Root.
        for (var t = from.Transform; t != null; t = t.Parent)
            if (PrefabComponents.FindNode(t.SceneObject, path) is { } hit) return hit;
        return null;
    }
}

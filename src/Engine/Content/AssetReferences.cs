/*
 * Turns a JSON reference into a loaded asset: the element's kind yields a path and perhaps a
 * bundle name, these select an open bundle, and that bundle loads the asset. It never opens a
 * bundle itself. An element of another kind or an empty path gives null silently, while an
 * unavailable bundle or asset also logs an error.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// References between assets: a text is an asset path in the same bundle; an object {"bundle", "path"}
/// names another bundle, which must be loaded already.
/// </summary>
public static class AssetReferences
{
    public static T Resolve<T>(AssetBundle from, JsonElement reference) where T : EngineObject =>
        Resolve(from, reference, typeof(T)) as T;

    public static EngineObject Resolve(AssetBundle from, JsonElement reference, Type type)
    {
        string bundleName = null, path;
        switch (reference.ValueKind)
        {
            case JsonValueKind.String:
                path = reference.GetString();
                break;
            case JsonValueKind.Object:
                bundleName = ContentJson.String(reference, "bundle");
                path = ContentJson.String(reference, "path");
                break;
            default:
                return null;
        }
        if (string.IsNullOrEmpty(path)) return null;
        // A reference that names its own bundle stays within that instance. FindLoaded would
        // return the first open bundle of that name, which may be another opening of the same
        // file.
        var bundle = bundleName == null || (from != null && from.Name == bundleName) ? from : AssetBundle.FindLoaded(bundleName);
        if (bundle == null || !bundle.Alive)
        {
            Log.Error($"Asset '{path}' refers to bundle '{bundleName ?? from?.Name}', which is not loaded.");
            return null;
        }
        var asset = bundle.LoadAsset(path, type);
        if (asset == null) Log.Error($"Asset '{path}' of type {type?.Name} is not in bundle '{bundle.Name}'.");
        return asset;
    }
}

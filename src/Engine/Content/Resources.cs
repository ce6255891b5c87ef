namespace Engine.Content;

/// <summary>Releasing loaded assets, one or all that nothing uses.</summary>
public static class Resources
{
    /// <summary>
    /// Lets go of what no live object uses any more, as a scene change leaves it: meshes, textures and materials
    /// that nothing references are collected now, and the backend frees their GPU copies at its next sweep.
    /// It runs a full collection, so it belongs after a scene change, not in every frame.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Destroys one loaded asset (not scene objects, not prefab templates); its bundle decodes it anew on the next load.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        if (asset is null || asset is SceneObject || asset is Component || asset is Prefab) return;
        AssetBundle.ForgetEverywhere(asset);
        EngineObject.DestroyImmediate(asset);
    }
}

namespace Engine.Content;

/// <summary>Releasing single loaded assets.</summary>
public static class Resources
{
    /// <summary>Destroys one loaded asset (not scene objects, not prefab templates); its bundle decodes it anew on the next load.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        if (asset is null || asset is SceneObject || asset is Component || asset is Prefab) return;
        AssetBundle.ForgetEverywhere(asset);
        EngineObject.DestroyImmediate(asset);
    }
}

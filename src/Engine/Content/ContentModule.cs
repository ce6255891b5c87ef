using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>Every fresh run of the engine starts without open bundles.</summary>
internal static class ContentModule
{
    [ModuleInitializer]
    internal static void Hook() => Runtime.Started += AssetBundle.ResetAll;
}

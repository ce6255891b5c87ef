using System.Text;

namespace Engine.Rendering;

/// <summary>Shader files in content bundles (asset type "shader"): loading one registers it, so it is found by its name.</summary>
internal static class ShaderAsset
{
    public const string TypeName = "shader";

    internal static void Register() =>
        AssetTypes.Register(TypeName, typeof(Shader), c => ShaderLibrary.LoadText(Encoding.UTF8.GetString(c.Data), c.AssetName));
}

using Engine;

namespace TQ;

/// <summary>
/// Materials the UI effects make from their own shaders. A shader nobody provides is reported once per name;
/// the effect then draws with the default UI material.
/// </summary>
public static class UIEffectMaterials
{
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>A new material of the named shader, or none (logged once) when there is no such shader.</summary>
    public static Material Make(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        if (shader is not null) return new Material(shader) { Name = shaderName };
        if (reported.Add(shaderName)) TQLog.LogError("No shader '{0}': the default UI material is used instead.", shaderName);
        return null;
    }

    /// <summary>The render manager's default UI material.</summary>
    public static Material Default => MonoSingleton<TQMain>.Instance.RenderMgr.UIDefaultMat;
}

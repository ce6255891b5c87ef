namespace Engine.Rendering;

/// <summary>A property a shader declares, with the value a new material starts from.</summary>
public sealed class ShaderPropertyDefinition
{
    public string Name { get; init; } = "";
    public int Id => ShaderProperty.ToId(Name);
    public ShaderValueKind Kind { get; init; }
    public Vector4 DefaultVector { get; init; }
    /// <summary>For textures: "white", "black", "grey" or "bump", the engine texture used until one is set.</summary>
    public string DefaultTexture { get; init; } = "white";
}

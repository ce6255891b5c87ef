namespace Engine.Rendering;

/// <summary>One numbered pass of a shader: GLSL 330 vertex and fragment code and its render state.</summary>
public sealed class ShaderPass
{
    /// <summary>What the backend keeps for this object on the GPU.</summary>
    internal object GpuData;

    public string Name { get; init; } = "";
    public string VertexSource { get; init; } = "";
    public string FragmentSource { get; init; } = "";
    public RenderState State { get; init; } = RenderState.Opaque;
}

namespace Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels, after every camera.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>In front of its camera at the plane distance, sorted with that camera's other draws.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A rectangle in the world, drawn by every camera that sees its layer.</summary>
    WorldSpace = 2,
}

/// <summary>Vertex channels a canvas hands its shaders besides position, colour and uv0.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

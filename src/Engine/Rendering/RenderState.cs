/*
 * Describes how one pass writes its pixels, through init-only properties, so the shared Opaque and
 * AlphaBlended presets keep their settings once built. A RenderStateValue setting takes a plain
 * int through its implicit conversion, or names a property whose value Resolve looks up for each
 * draw.
 */
namespace Engine.Rendering;

/// <summary>How one pass writes: blending, depth, culling, colour mask and stencil.</summary>
public sealed class RenderState
{
    public bool BlendEnabled { get; init; }
    public RenderStateValue SrcColor { get; init; } = (int)BlendFactor.One;
    public RenderStateValue DstColor { get; init; } = (int)BlendFactor.Zero;
    public RenderStateValue SrcAlpha { get; init; } = (int)BlendFactor.One;
    public RenderStateValue DstAlpha { get; init; } = (int)BlendFactor.Zero;
    public BlendOp BlendOp { get; init; } = BlendOp.Add;

    /// <summary>A <see cref="CompareFunction"/>; Disabled or Always turns the depth test off.</summary>
    public RenderStateValue DepthTest { get; init; } = (int)CompareFunction.LessEqual;
    public RenderStateValue DepthWrite { get; init; } = 1;
    public RenderStateValue Cull { get; init; } = (int)CullMode.Back;
    public RenderStateValue ColorMask { get; init; } = (int)ColorWriteMask.All;

    public StencilState Stencil { get; init; }

    public static readonly RenderState Opaque = new();

    /// <summary>
    /// Source alpha 0.25 gives 0.25 of the source colour plus 0.75 of the target's. Alpha itself
    /// uses One, so coverage builds up: 0.5 over 0.5 stores 0.5 + 0.5 * 0.5 = 0.75. DepthTest stays
    /// LessEqual.
    /// </summary>
    public static readonly RenderState AlphaBlended = new()
    {
        BlendEnabled = true,
        SrcColor = (int)BlendFactor.SrcAlpha,
        DstColor = (int)BlendFactor.OneMinusSrcAlpha,
        SrcAlpha = (int)BlendFactor.One,
        DstAlpha = (int)BlendFactor.OneMinusSrcAlpha,
        DepthWrite = 0,
        Cull = (int)CullMode.Off,
    };
}

namespace Engine.Rendering;

/// <summary>A pass's stencil test and write; absent on a pass, the stencil is left alone.</summary>
public sealed class StencilState
{
    public RenderStateValue Reference { get; init; } = 0;
    public RenderStateValue ReadMask { get; init; } = 255;
    public RenderStateValue WriteMask { get; init; } = 255;
    public RenderStateValue Compare { get; init; } = (int)CompareFunction.Always;
    public RenderStateValue Pass { get; init; } = (int)StencilOp.Keep;
    public RenderStateValue Fail { get; init; } = (int)StencilOp.Keep;
    public RenderStateValue DepthFail { get; init; } = (int)StencilOp.Keep;
}

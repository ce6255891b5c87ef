using Engine;

namespace TQ;

/// <summary>An invisible touch area: a graphic with no mesh that still takes pointer raycasts over its rectangle.</summary>
public class EmptyRaycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper toFill) => toFill.Clear();
}

using Engine;
using Engine.Physics;

namespace TQ;

// Layers and the ray cast.
public static partial class Utils
{
    /// <summary>The layer number of a name (-1 when no layer has it).</summary>
    public static int NameToLayer(string name) => Engine.Rendering.LayerMask.NameToLayer(name);

    /// <summary>The nearest collider on the layers of <paramref name="layer"/> (a mask) along the ray within <paramref name="distance"/>; on a miss every field of the hit is zero.</summary>
    public static bool RayCast(Ray ray, float distance, int layer, out RaycastHit raycastHit) =>
        RayCaster.Raycast(ray, out raycastHit, distance, layer);
}

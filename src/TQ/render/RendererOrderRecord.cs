using Engine;

namespace TQ;

/// <summary>The renderers under an object with the sorting orders they had when recorded, index for index.</summary>
internal static class RendererOrderRecord
{
    /// <summary>Every renderer on the object and below it, inactive ones included, and their orders (none when there is no renderer).</summary>
    internal static Renderer[] Gather(SceneObject o, out List<int> orders)
    {
        var renderers = o.GetComponentsInChildren<Renderer>(true);
        orders = null;
        if (renderers.Length == 0) return renderers;
        orders = new List<int>(renderers.Length);
        foreach (var r in renderers) orders.Add(r.SortingOrder);
        return renderers;
    }

    internal static void Apply(Renderer[] renderers, List<int> orders, int baseOrder)
    {
        if (renderers == null || orders == null) return;
        for (int i = 0; i < renderers.Length && i < orders.Count; i++)
            if (EngineObject.IsAlive(renderers[i])) renderers[i].SortingOrder = unchecked(baseOrder + orders[i]);
    }
}

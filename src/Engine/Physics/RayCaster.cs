namespace Engine.Physics;

/// <summary>Ray casts against the enabled colliders of active objects, filtered by a layer mask (bit n: layer n).</summary>
public static class RayCaster
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>; on a miss every field of the hit is zero and the result false.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (ray.Direction.SqrMagnitude < 1e-12f || !(maxDistance >= 0f)) return false;
        bool found = false;
        var all = Collider.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || c.DestroyPending || (layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            if (!c.Cast(ray, maxDistance, out var h)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
}

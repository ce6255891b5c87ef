namespace TQ;

/// <summary>
/// The index rules every node-list helper shares. An index below 0 means the helper's own object, one at or past
/// the end means no node (writes do nothing, reads give their neutral value), and a node whose object was never
/// set or has been destroyed is an error for the calling script when a call works on it.
/// </summary>
internal static class NodeIndex
{
    /// <summary>The transform a call works on: the owner's for index &lt; 0, none past the end, else the node's.</summary>
    public static Transform Resolve(Component owner, int index, int count, SceneObject node)
    {
        if (index < 0) return owner.Transform;
        if (index >= count) return null;
        if (node is null || !node.Alive) throw new InvalidOperationException($"node {index} of '{owner.Name}' has no object: it was never set or has been destroyed");
        return node.Transform;
    }

    public static bool InRange(int index, int count) => index >= 0 && index < count;
}

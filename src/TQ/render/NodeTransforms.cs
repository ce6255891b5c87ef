/*
 * Applies a single write to a transform the caller has already looked up, so no index is checked
 * here. NodeHelper passes in the result of Node(index), which is null at or past the end of the
 * list and throws for a node without a live object. No state is kept between calls: Set forms
 * assign, while Add forms read the current value and write back the sum, so repeated Add calls
 * accumulate.
 */
namespace TQ;

/// <summary>
/// The transform writes the node-list helpers offer. None means the index named no node: nothing happens. The
/// X, Y and Z forms replace one component and keep the other two as they are now; angles are degrees.
/// </summary>
internal static class NodeTransforms
{
    public static void SetPosition(Transform t, float x, float y, float z) { if (t != null) t.Position = new Vector3(x, y, z); }
    public static void SetLocalPosition(Transform t, float x, float y, float z) { if (t != null) t.LocalPosition = new Vector3(x, y, z); }
    /// <summary>
    /// The whole vector goes back through the setter: x = 9 turns (1, 2, 3) into (9, 2, 3).
    /// </summary>
    public static void SetPositionX(Transform t, float x) { if (t != null) t.Position = t.Position with { X = x }; }
    public static void SetPositionY(Transform t, float y) { if (t != null) t.Position = t.Position with { Y = y }; }
    public static void SetPositionZ(Transform t, float z) { if (t != null) t.Position = t.Position with { Z = z }; }
    public static void SetLocalPositionX(Transform t, float x) { if (t != null) t.LocalPosition = t.LocalPosition with { X = x }; }
    public static void SetLocalPositionY(Transform t, float y) { if (t != null) t.LocalPosition = t.LocalPosition with { Y = y }; }
    public static void AddPosition(Transform t, float x, float y, float z) { if (t != null) t.Position += new Vector3(x, y, z); }
    public static void AddLocalPosition(Transform t, float x, float y, float z) { if (t != null) t.LocalPosition += new Vector3(x, y, z); }
    public static void SetEulerAngles(Transform t, float x, float y, float z) { if (t != null) t.EulerAngles = new Vector3(x, y, z); }
    /// <summary>
    /// Sums the angles component by component rather than composing two rotations: (0, 90, 0) plus
    /// (0, 45, 0) assigns (0, 135, 0).
    /// </summary>
    public static void AddEulerAngles(Transform t, float x, float y, float z) { if (t != null) t.EulerAngles += new Vector3(x, y, z); }
    public static void SetLocalEulerAngles(Transform t, float x, float y, float z) { if (t != null) t.LocalEulerAngles = new Vector3(x, y, z); }
    public static void AddLocalEulerAngles(Transform t, float x, float y, float z) { if (t != null) t.LocalEulerAngles += new Vector3(x, y, z); }
    public static void SetLocalScale(Transform t, float x, float y, float z) { if (t != null) t.LocalScale = new Vector3(x, y, z); }
    public static void SetLocalScaleX(Transform t, float x) { if (t != null) t.LocalScale = t.LocalScale with { X = x }; }
    /// <summary>
    /// Adds rather than multiplies, so 0 leaves an axis unchanged and 1 does not: (2, 2, 2) plus
    /// (1, 0, 0) gives (3, 2, 2).
    /// </summary>
    public static void AddLocalScale(Transform t, float x, float y, float z) { if (t != null) t.LocalScale += new Vector3(x, y, z); }
}

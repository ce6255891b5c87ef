namespace TQ;

/// <summary>
/// A node list of plain transforms that scripts move by index: index &lt; 0 is the helper's own object, an
/// index past the end does nothing. Reads of a vector go into the position cache.
/// </summary>
public class NodeHelper : NodeListHelper
{
    public void SetPosition(int index, float x, float y, float z) => NodeTransforms.SetPosition(Node(index), x, y, z);
    public void SetLocalPosition(int index, float x, float y, float z) => NodeTransforms.SetLocalPosition(Node(index), x, y, z);
    public void SetPositionX(int index, float x) => NodeTransforms.SetPositionX(Node(index), x);
    public void SetPositionY(int index, float y) => NodeTransforms.SetPositionY(Node(index), y);
    public void SetPositionZ(int index, float z) => NodeTransforms.SetPositionZ(Node(index), z);
    public void SetLocalEulerAngles(int index, float x, float y, float z) => NodeTransforms.SetLocalEulerAngles(Node(index), x, y, z);
    public void SetLocalScale(int index, float x, float y, float z) => NodeTransforms.SetLocalScale(Node(index), x, y, z);

    public void CachePosition(int index) { if (Node(index) is { } t) Cache(t.Position); }
    public void CacheLocalEulerAngles(int index) { if (Node(index) is { } t) Cache(t.LocalEulerAngles); }
}

using Engine;

namespace TQ;

/// <summary>A node of a model helper's list: the hash of the node's name and its object.</summary>
[Serializable]
public class CharacterObjectInfo
{
    public uint hashName;
    public SceneObject gameObject;
}

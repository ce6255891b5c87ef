namespace TQ;

/// <summary>A node of a skeleton character's node list: the stored hash of the node's name and its object.</summary>
public struct CharacterSpineObjectInfo
{
    public uint hashName;
    public SceneObject gameObject;
}

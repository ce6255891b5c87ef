namespace TQ;

/// <summary>One node of a helper's node list, filled with the content: its name, the hash of the name as stored, a type number only scripts read, and its object.</summary>
public struct GameObjectInfo
{
    public string name;
    public uint hashName;
    public int objectType;
    public SceneObject gameObject;
}

namespace TQ;

/// <summary>A list of vectors as a record, so a list of them can be stored with the content.</summary>
[Serializable]
public class ListVector3
{
    public List<Vector3> data = new();
}

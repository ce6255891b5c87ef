namespace TQ;

/// <summary>A cell of the loop scroll rect and the carousel: its object, the data index it shows (from 0) and its serial number (from 1).</summary>
public class CellObj
{
    public SceneObject gameObject;
    public int index;
    public int objectIndex;

    public CellObj() { }

    public CellObj(SceneObject gameObject, int index, int objectIndex)
    {
        this.gameObject = gameObject;
        this.index = index;
        this.objectIndex = objectIndex;
    }

    public override string ToString() => $"cell {objectIndex} showing {index}";
}

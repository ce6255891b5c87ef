using Engine;

namespace TQ;

/// <summary>The quads an <see cref="EmojiGraphic"/> draws: corners four by four, and one texture coordinate per corner.</summary>
public class MeshInfo
{
    public List<Vector3> vertexs = new();
    public List<Vector2> uvs = new();

    public void Reset()
    {
        vertexs?.Clear();
        uvs?.Clear();
    }

    /// <summary>Empties and drops both lists: nothing is drawn from it again.</summary>
    public void Release()
    {
        Reset();
        vertexs = null;
        uvs = null;
    }
}

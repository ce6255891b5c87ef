using Engine;

namespace TQ;

/// <summary>
/// Flips a graphic about the centre of its rectangle, horizontally, vertically or both, at every rebuild of its
/// mesh (enabled or not). A single flip reverses the vertex order so that the triangles keep facing the same way.
/// </summary>
public class TQGraphicFlip : BaseMeshEffect
{
    public bool m_Horizontal;
    public bool m_Veritical;
    UIVertex vertex;

    /// <summary>Takes effect at the graphic's next mesh rebuild.</summary>
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Veritical; set => m_Veritical = value; }

    public override void ModifyMesh(VertexHelper verts)
    {
        var rt = Transform as RectTransform;
        int count = verts.CurrentVertCount;
        for (int i = 0; i < count; i++)
        {
            verts.PopulateUIVertex(ref vertex, i);
            var p = vertex.Position;
            if (m_Horizontal) p.X += 2f * (rt.Rect.Center.X - p.X);
            if (m_Veritical) p.Y += 2f * (rt.Rect.Center.Y - p.Y);
            vertex.Position = p;
            verts.SetUIVertex(vertex, i);
        }
        if (m_Horizontal == m_Veritical) return;
        for (int j = 0; j < count / 2; j++)
        {
            var a = verts.GetUIVertex(j);
            verts.SetUIVertex(verts.GetUIVertex(count - 1 - j), j);
            verts.SetUIVertex(a, count - 1 - j);
        }
    }
}

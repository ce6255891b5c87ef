/*
 * Reworks a UI graphic's finished mesh so that one half or quarter of it is built and the rest is
 * its reflection. ModifyMesh unpacks the mesh into m_UIVertexList, a scratch list of triangles.
 * DrawSimple or DrawSliced then squeezes the vertices towards the left and bottom edges,
 * AppendMirrors adds the reflections behind them, and the list replaces the mesh. The squeeze must
 * come first, because the reflections are taken from the squeezed vertices.
 */
using Engine;

namespace TQ;

/// <summary>
/// Draws an image symmetric: squeezes it into one half (or the bottom-left quarter) of its rectangle and appends
/// the mirror images, so a picture of half the size makes a symmetric frame or panel. Simple and sliced images
/// (the sliced keep their borders); tiled and filled ones are left as built.
/// </summary>
public class Mirror : BaseMeshEffect
{
    /// <summary>
    /// A new member would be treated as Quarter by the default arms of SetNativeSize and
    /// AppendMirrors, yet the scale methods would not squeeze it.
    /// </summary>
    public enum MirrorType { Horizontal = 0, Vertical = 1, Quarter = 2 }

    /// <summary>
    /// Compared with squared lengths, so corners closer than 0.00001 units count as one point.
    /// </summary>
    const float CollapsedSquared = 1e-10f;

    public MirrorType m_MirrorType = MirrorType.Horizontal;
    public RectTransform m_RectTransform;
    public List<UIVertex> m_UIVertexList = new();

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType == value) return;
            m_MirrorType = value;
            // The mesh is rebuilt only through this call; writing m_MirrorType directly changes
            // nothing on screen until something else dirties the graphic.
            if (Graphic != null) Graphic.SetVerticesDirty();
        }
    }

    public RectTransform rectTransform => m_RectTransform ??= GetComponent<RectTransform>();

    /// <summary>Twice the sprite's size along the mirrored axes.</summary>
    public void SetNativeSize()
    {
        if (Graphic is not Image image || image.OverrideSprite is not { } sprite) return;
        float w = sprite.Rect.Width / image.PixelsPerUnit, h = sprite.Rect.Height / image.PixelsPerUnit;
        var rt = rectTransform;
        // With both anchors at one point, SizeDelta is the size itself rather than a difference
        // from the parent's size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = m_MirrorType switch
        {
            MirrorType.Horizontal => new Vector2(w * 2, h),
            MirrorType.Vertical => new Vector2(w, h * 2),
            _ => new Vector2(w * 2, h * 2),
        };
        image.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(m_UIVertexList);
        // Taken before anything is appended, so it counts the source vertices only, three per
        // triangle.
        int count = m_UIVertexList.Count;
        if (Graphic is Image image)
        {
            if (image.Type == ImageType.Simple) DrawSimple(m_UIVertexList, count);
            else if (image.Type == ImageType.Sliced) DrawSliced(m_UIVertexList, count);
        }
        else DrawSimple(m_UIVertexList, count);
        // Tiled and filled images arrive here with the list unchanged, so the same triangles go
        // back in.
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_UIVertexList);
        m_UIVertexList.Clear();
    }

    protected void DrawSimple(List<UIVertex> output, int count)
    {
        var rect = Graphic.GetPixelAdjustedRect();
        SimpleScale(rect, output, count);
        AppendMirrors(rect, output, count);
    }

    protected void DrawSliced(List<UIVertex> output, int count)
    {
        var image = (Image)Graphic;
        if (!image.HasBorder)
        {
            DrawSimple(output, count);
            return;
        }
        var rect = Graphic.GetPixelAdjustedRect();
        SlicedScale(rect, output, count);
        // The mirrors must use the reduced count, since the list now ends there.
        count = SliceExcludeVerts(output, count);
        AppendMirrors(rect, output, count);
    }

    // The copies: one for a half, three for the quarter (the first two mirrored again), room made once.
    void AppendMirrors(Rect rect, List<UIVertex> output, int count)
    {
        switch (m_MirrorType)
        {
            case MirrorType.Horizontal:
                ExtendCapacity(output, count);
                MirrorVerts(rect, output, count, true);
                break;
            case MirrorType.Vertical:
                ExtendCapacity(output, count);
                MirrorVerts(rect, output, count, false);
                break;
            default:
                ExtendCapacity(output, count * 3);
                MirrorVerts(rect, output, count, true);
                // The second pass reflects the source and its first copy together: a quad of 6
                // vertices becomes 12, then 24.
                MirrorVerts(rect, output, count * 2, false);
                break;
        }
    }

    protected void SimpleScale(Rect rect, List<UIVertex> verts, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            var p = v.Position;
            // Halves the distance to the left edge: in a rectangle from -100 to 100, x = 100 moves
            // to 0 and -100 stays.
            if (m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter) p.X = (p.X + rect.XMin) * 0.5f;
            if (m_MirrorType is MirrorType.Vertical or MirrorType.Quarter) p.Y = (p.Y + rect.YMin) * 0.5f;
            v.Position = p;
            verts[i] = v;
        }
    }

    protected void SlicedScale(Rect rect, List<UIVertex> verts, int count)
    {
        var b = GetAdjustedBorders(rect);
        float halfW = rect.Width * 0.5f, halfH = rect.Height * 0.5f, cx = rect.Center.X, cy = rect.Center.Y;
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            var p = v.Position;
            if (m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter)
            {
                // A left border wider than half would cross the centre, so it is cut there. With a
                // rectangle from -50 to 50 and a border of 60, the border's inner edge at 10 and
                // the right edge at 50 both land on 0, and SliceExcludeVerts drops the flattened
                // triangles between them.
                if (b.X > halfW && p.X >= cx) p.X = cx;
                else if (p.X >= b.X) p.X = (p.X + rect.XMin) * 0.5f;
            }
            if (m_MirrorType is MirrorType.Vertical or MirrorType.Quarter)
            {
                if (b.Y > halfH && p.Y >= cy) p.Y = cy;
                else if (p.Y >= b.Y) p.Y = (p.Y + rect.YMin) * 0.5f;
            }
            v.Position = p;
            verts[i] = v;
        }
    }

    protected void ExtendCapacity(List<UIVertex> verts, int addCount)
    {
        int need = verts.Count + addCount;
        if (verts.Capacity < need) verts.Capacity = need;
    }

    protected void MirrorVerts(Rect rect, List<UIVertex> verts, int count, bool isHorizontal)
    {
        float cx = rect.Center.X, cy = rect.Center.Y;
        // The list grows inside the loop, so the bound is the passed count and not verts.Count.
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            var p = v.Position;
            if (isHorizontal) p.X = cx * 2f - p.X;
            else p.Y = cy * 2f - p.Y;
            v.Position = p;
            verts.Add(v);
        }
    }

    /// <summary>Drops triangles squeezed to nothing, moving the last triangle into each gap; returns the new count.</summary>
    protected int SliceExcludeVerts(List<UIVertex> verts, int count)
    {
        int i = 0;
        while (i < count)
        {
            var a = verts[i].Position;
            var b = verts[i + 1].Position;
            var c = verts[i + 2].Position;
            if ((a - b).SqrMagnitude < CollapsedSquared || (b - c).SqrMagnitude < CollapsedSquared || (a - c).SqrMagnitude < CollapsedSquared)
            {
                count -= 3;
                // The index stays put so that the triangle moved in is tested next. Drawing order
                // may change.
                verts[i] = verts[count];
                verts[i + 1] = verts[count + 1];
                verts[i + 2] = verts[count + 2];
            }
            else i += 3;
        }
        // Cuts the leftovers so that the mirrors are appended directly after the kept triangles.
        verts.RemoveRange(count, verts.Count - count);
        return count;
    }

    /// <summary>The sprite's border in rectangle units (left, bottom, right, top), shrunk to fit a smaller rectangle.</summary>
    protected Vector4 GetAdjustedBorders(Rect rect)
    {
        var image = (Image)Graphic;
        var border = image.OverrideSprite.Border / image.PixelsPerUnit;
        float lr = border.X + border.Z;
        // Each axis shrinks on its own: borders of 30 and 10 in a width of 20 give a factor of
        // 0.5, hence 15 and 5.
        if (lr != 0 && rect.Width < lr)
        {
            float f = rect.Width / lr;
            border.X *= f;
            border.Z *= f;
        }
        float bt = border.Y + border.W;
        if (bt != 0 && rect.Height < bt)
        {
            float f = rect.Height / bt;
            border.Y *= f;
            border.W *= f;
        }
        return border;
    }
}

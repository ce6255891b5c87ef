namespace TQ;

/// <summary>
/// A raw image drawn as two full-width bands: the bottom band with the texture's lower-left quarter, the top
/// band with its upper-right quarter. The band heights are fractions of the height when the component is made,
/// turned into fixed heights then, so the bands keep their height when the rectangle is resized later.
/// </summary>
public class RawImageGrid : RawImage
{
    public const int POINT_NUM = 8;
    public const int RECT_NUM = 3;
    public const float MAX_PADDING = 1.0f;

    public float paddingTopSlice = 0.5f;
    public float paddingBottomSlice = 0.5f;
    float paddingTopDistance;
    float paddingBottomDistance;
    readonly Vector3[] corners = new Vector3[4];

    /// <summary>The band heights in local units, fixed when the component was made.</summary>
    public float PaddingTopDistance => paddingTopDistance;
    public float PaddingBottomDistance => paddingBottomDistance;

    public override void OnCreate()
    {
        base.OnCreate();
        CalculateRectPos();
    }

    void CalculateRectPos()
    {
        if (paddingTopSlice > paddingBottomSlice) return;
        var rt = RectTransform;
        if (rt == null) return;
        rt.GetLocalCorners(corners);
        float height = corners[1].Y - corners[0].Y;
        paddingTopDistance = height * MathF.Min(paddingTopSlice, MAX_PADDING);
        paddingBottomDistance = height * MathF.Min(paddingBottomSlice, MAX_PADDING);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The image's own texture (or its material's): the white stand-in of a graphic without one draws nothing here.
        var tex = Texture != null ? Texture : Material?.MainTexture;
        vh.Clear();
        if (tex == null) return;
        var r = GetPixelAdjustedRect();
        RectTransform.GetLocalCorners(corners);
        float h = corners[1].Y - corners[0].Y;
        // A rectangle of no height has no bands.
        if (h == 0f) return;
        AddQuad(vh, new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height * paddingBottomDistance / h), Color, Vector2.Zero, new Vector2(0.5f, 0.5f));
        AddQuad(vh, new Vector2(r.X, r.Y + r.Height * (h - paddingTopDistance) / h), new Vector2(r.X + r.Width, r.Y + r.Height), Color,
                new Vector2(0.5f, 0.5f), Vector2.One);
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        // The top band's vertices are built; without its triangles it would never show.
        vh.AddTriangle(4, 5, 6);
        vh.AddTriangle(6, 7, 4);
    }

    static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color colour, Vector2 uvMin, Vector2 uvMax)
    {
        Color32 c = colour;
        vh.AddVert(new Vector3(min.X, min.Y, 0), c, new Vector4(uvMin.X, uvMin.Y, 0, 0));
        vh.AddVert(new Vector3(min.X, max.Y, 0), c, new Vector4(uvMin.X, uvMax.Y, 0, 0));
        vh.AddVert(new Vector3(max.X, max.Y, 0), c, new Vector4(uvMax.X, uvMax.Y, 0, 0));
        vh.AddVert(new Vector3(max.X, min.Y, 0), c, new Vector4(uvMax.X, uvMin.Y, 0, 0));
    }
}

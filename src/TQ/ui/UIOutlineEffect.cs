using Engine;

/// <summary>
/// An outline for UI text (or any UI graphic) drawn in one pass by "TQ/UI/TEXT_OUTLINE": at every rebuild,
/// enabled or not, each triangle grows outward by the width in x and in y and its texture coordinates move to
/// match, so the glyph keeps its place; the shader gets the triangle's original coordinate box (uv1 its
/// minimum, uv2 its maximum), the outline colour (uv3.xy red and green, tangent.zw blue and alpha) and the
/// width (normal.z), and draws the outline in the margin outside the box. The canvas is asked for those channels.
/// </summary>
public class UIOutlineEffect : BaseMeshEffect
{
    const float Tiny = 0.00001f;
    static readonly AdditionalCanvasShaderChannels[] needed =
    {
        AdditionalCanvasShaderChannels.TexCoord1, AdditionalCanvasShaderChannels.TexCoord2, AdditionalCanvasShaderChannels.TexCoord3,
        AdditionalCanvasShaderChannels.Tangent, AdditionalCanvasShaderChannels.Normal,
    };

    Color outlineColor = Color.White;
    public int OutlineWidth;
    readonly List<UIVertex> cacheVertexList = new();

    /// <summary>Shows at the graphic's next rebuild.</summary>
    public Color OutlineColor { get => outlineColor; set => outlineColor = value; }

    public override void OnCreate()
    {
        var graphic = Graphic;
        if (graphic == null) return;
        var canvas = graphic.Canvas;
        if (canvas != null)
        {
            var had = canvas.AdditionalShaderChannels;
            foreach (var channel in needed)
                if ((had & channel) == 0) canvas.AdditionalShaderChannels |= channel;
        }
        graphic.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.GetUIVertexStream(cacheVertexList);
        vh.Clear();
        ProcessVertexs();
        vh.AddUIVertexTriangleStream(cacheVertexList);
    }

    void ProcessVertexs()
    {
        int n = cacheVertexList.Count;
        float w = OutlineWidth;
        var normal = new Vector3(0, 0, w);
        var tangent = new Vector4(0, 0, outlineColor.B, outlineColor.A);
        var uv3 = new Vector4(outlineColor.R, outlineColor.G, 0, 0);
        for (int i = 0; i + 2 < n; i += 3)
        {
            var v1 = cacheVertexList[i];
            var v2 = cacheVertexList[i + 1];
            var v3 = cacheVertexList[i + 2];
            Vector2 p1 = XY(v1.Position), p2 = XY(v2.Position), p3 = XY(v3.Position);
            var center = new Vector2((Min(p1.X, p2.X, p3.X) + Max(p1.X, p2.X, p3.X)) * 0.5f, (Min(p1.Y, p2.Y, p3.Y) + Max(p1.Y, p2.Y, p3.Y)) * 0.5f);
            Vector2 t1 = XY(v1.Uv0), t2 = XY(v2.Uv0), t3 = XY(v3.Uv0);
            Vector2 e12 = p2 - p1, e23 = p3 - p2;
            float h12 = MathF.Abs(Unit(e12).X), h23 = MathF.Abs(Unit(e23).X);
            Vector2 triangleXMax, triangleYMax, uvX, uvY;
            if (h12 > h23) { triangleXMax = e12; triangleYMax = e23; uvX = t2 - t1; uvY = t3 - t2; }
            else { triangleXMax = e23; triangleYMax = e12; uvX = t3 - t2; uvY = t2 - t1; }
            var uvMin = Min(t1, t2, t3);
            var uvMax = Max(t1, t2, t3);
            cacheVertexList[i] = Finish(SetNewPosAndUV(v1, OutlineWidth, center, triangleXMax, triangleYMax, uvX, uvY, uvMin, uvMax), normal, tangent, uv3);
            cacheVertexList[i + 1] = Finish(SetNewPosAndUV(v2, OutlineWidth, center, triangleXMax, triangleYMax, uvX, uvY, uvMin, uvMax), normal, tangent, uv3);
            cacheVertexList[i + 2] = Finish(SetNewPosAndUV(v3, OutlineWidth, center, triangleXMax, triangleYMax, uvX, uvY, uvMin, uvMax), normal, tangent, uv3);
        }
    }

    static UIVertex Finish(UIVertex v, Vector3 normal, Vector4 tangent, Vector4 uv3)
    {
        v.Normal = normal;
        v.Tangent = tangent;
        v.Uv3 = uv3;
        return v;
    }

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);
    static Vector2 XY(Vector4 v) => new(v.X, v.Y);

    static Vector2 Unit(Vector2 v)
    {
        float length = v.Magnitude;
        return length > Tiny ? v / length : Vector2.Zero;
    }

    static UIVertex SetNewPosAndUV(UIVertex vertex, int outlineWidth, Vector2 vertexsCenter, Vector2 triangleXMax, Vector2 triangleYMax,
                                   Vector2 uvX, Vector2 uvY, Vector2 uvOriginMin, Vector2 uvOriginMax)
    {
        float w = outlineWidth;
        var p = vertex.Position;
        float ox = p.X > vertexsCenter.X ? w : -w;
        float oy = p.Y > vertexsCenter.Y ? w : -w;
        p.X += ox;
        p.Y += oy;
        vertex.Position = p;
        float sx = triangleXMax.X > 0 ? 1 : -1, sy = triangleYMax.Y > 0 ? 1 : -1;
        // A degenerate edge has no coordinate change per unit: the coordinates stay rather than turning NaN.
        float lx = triangleXMax.Magnitude, ly = triangleYMax.Magnitude;
        var perX = lx > 0 ? uvX / lx * (ox * sx) : Vector2.Zero;
        var perY = ly > 0 ? uvY / ly * (oy * sy) : Vector2.Zero;
        var uv = vertex.Uv0;
        uv.X += perX.X + perY.X;
        uv.Y += perX.Y + perY.Y;
        vertex.Uv0 = uv;
        vertex.Uv1 = new Vector4(uvOriginMin.X, uvOriginMin.Y, 0, 0);
        vertex.Uv2 = new Vector4(uvOriginMax.X, uvOriginMax.Y, 0, 0);
        return vertex;
    }

    static float Min(float a, float b, float c)
    {
        float m = a < b ? a : b;
        return m < c ? m : c;
    }

    static float Max(float a, float b, float c)
    {
        float m = a > b ? a : b;
        return c < m ? m : c;
    }

    static Vector2 Min(Vector2 a, Vector2 b, Vector2 c) => new(Min(a.X, b.X, c.X), Min(a.Y, b.Y, c.Y));
    static Vector2 Max(Vector2 a, Vector2 b, Vector2 c) => new(Max(a.X, b.X, c.X), Max(a.Y, b.Y, c.Y));
}

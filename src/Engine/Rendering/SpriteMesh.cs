namespace Engine.Rendering;

/// <summary>
/// The quad a sprite or a coloured rectangle draws as: four corners in local space around the pivot, UVs from
/// the sprite's rectangle in its texture (v = 0 at the bottom, no flip), the colour in every vertex. The mesh
/// is rebuilt only when one of its inputs changed.
/// </summary>
internal sealed class SpriteMesh
{
    readonly Mesh mesh = new() { Name = "Sprite" };
    readonly Vector3[] corners = new Vector3[4];
    readonly Vector2[] uv = new Vector2[4];
    readonly Color32[] colors = new Color32[4];
    static readonly int[] triangles = { 0, 1, 2, 0, 2, 3 };

    Sprite builtSprite;
    Vector2 builtSize, builtPivot;
    Color32 builtColor;
    bool builtFlipX, builtFlipY, built;

    public Mesh Mesh => mesh;

    /// <summary>The quad of <paramref name="size"/> local units with <paramref name="pivot01"/> at the origin.</summary>
    public Mesh Get(Sprite sprite, Vector2 size, Vector2 pivot01, Color color, bool flipX, bool flipY)
    {
        Color32 c = color;
        if (built && ReferenceEquals(sprite, builtSprite) && size.Equals(builtSize) && pivot01.Equals(builtPivot) && c.Equals(builtColor)
            && flipX == builtFlipX && flipY == builtFlipY)
            return mesh;
        built = true;
        builtSprite = sprite; builtSize = size; builtPivot = pivot01; builtColor = c; builtFlipX = flipX; builtFlipY = flipY;

        float x0 = -pivot01.X * size.X, y0 = -pivot01.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x1, y0, 0);
        corners[2] = new Vector3(x1, y1, 0);
        corners[3] = new Vector3(x0, y1, 0);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var tex = sprite?.Texture;
        if (tex is not null && tex.Width > 0 && tex.Height > 0)
        {
            var r = sprite.Rect;
            u0 = r.XMin / tex.Width; u1 = r.XMax / tex.Width;
            v0 = r.YMin / tex.Height; v1 = r.YMax / tex.Height;
        }
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        uv[0] = new Vector2(u0, v0);
        uv[1] = new Vector2(u1, v0);
        uv[2] = new Vector2(u1, v1);
        uv[3] = new Vector2(u0, v1);
        for (int i = 0; i < 4; i++) colors[i] = c;
        mesh.SetVertices(corners);
        mesh.SetUVs(0, (ReadOnlySpan<Vector2>)uv);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    public void Destroy() => EngineObject.Destroy(mesh);
}

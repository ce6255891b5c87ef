namespace Engine.Text;

public enum SdfElementType { Character = 0, Sprite = 1 }

/// <summary>
/// One character of a signed-distance text after its tags were read (tags are not characters here). A visible
/// character owns the four vertices from <see cref="VertexIndex"/> in mesh <see cref="MaterialReferenceIndex"/>, in
/// the order bottom-left, top-left, top-right, bottom-right.
/// </summary>
public struct SdfCharacterInfo
{
    public char Character;
    public int Index;
    public SdfElementType ElementType;
    public bool IsVisible;
    public int VertexIndex;
    public int MaterialReferenceIndex;
    public int LineNumber;
    public float BaseLine, Ascender, Descender, XAdvance, Origin, PointSize;
    public Vector3 BottomLeft, TopLeft, TopRight, BottomRight;
    public Color32 Color;
    public FontStyle Style;
}

public struct SdfLineInfo
{
    public int FirstCharacterIndex, LastCharacterIndex, CharacterCount, VisibleCharacterCount;
    public float Ascender, Descender, BaseLine, Width;
}

/// <summary>
/// The vertices of one material of a signed-distance text (0 the font's atlas, 1 the sprite asset), four per
/// visible character. Layout fills them; edits in place reach the drawn mesh through the text's vertex upload.
/// </summary>
public sealed class SdfMeshInfo
{
    public Vector3[] Vertices = Array.Empty<Vector3>();

    /// <summary>Atlas coordinates.</summary>
    public Vector2[] Uvs0 = Array.Empty<Vector2>();

    /// <summary>x: how far the outline is pushed out (bold); y: the glyph's scale from the sampling size.</summary>
    public Vector2[] Uvs2 = Array.Empty<Vector2>();

    public Color32[] Colors32 = Array.Empty<Color32>();
    public int[] Triangles = Array.Empty<int>();
    public int VertexCount;
    public Mesh Mesh;

    internal void Ensure(int vertices)
    {
        if (Vertices.Length >= vertices) return;
        int n = Math.Max(vertices, Math.Max(16, Vertices.Length * 2));
        Array.Resize(ref Vertices, n);
        Array.Resize(ref Uvs0, n);
        Array.Resize(ref Uvs2, n);
        Array.Resize(ref Colors32, n);
        int quads = n / 4, old = Triangles.Length / 6;
        Array.Resize(ref Triangles, quads * 6);
        for (int q = old; q < quads; q++)
        {
            int v = q * 4, t = q * 6;
            Triangles[t] = v; Triangles[t + 1] = v + 1; Triangles[t + 2] = v + 2;
            Triangles[t + 3] = v + 2; Triangles[t + 4] = v + 3; Triangles[t + 5] = v;
        }
    }
}

/// <summary>What the last layout of a signed-distance text produced; arrays grow and are reused.</summary>
public sealed class SdfTextInfo
{
    public int CharacterCount, SpriteCount, LineCount;
    public SdfCharacterInfo[] CharacterInfo = new SdfCharacterInfo[16];
    public SdfLineInfo[] LineInfo = new SdfLineInfo[2];
    public SdfMeshInfo[] MeshInfo = { new(), new() };

    internal void EnsureCharacters(int n)
    {
        if (CharacterInfo.Length < n) Array.Resize(ref CharacterInfo, Math.Max(n, CharacterInfo.Length * 2));
    }

    internal void EnsureLines(int n)
    {
        if (LineInfo.Length < n) Array.Resize(ref LineInfo, Math.Max(n, LineInfo.Length * 2));
    }
}

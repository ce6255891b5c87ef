namespace Engine.Rendering;

/// <summary>
/// A line or block of text in the pixels of the target being drawn (origin bottom-left, y up), laid out by
/// the text engine with the default font into a mesh of glyph quads drawn through "Engine/UIText".
/// <see cref="Alignment"/> places the text block in <see cref="Rect"/>: (0, 0) is the bottom-left corner,
/// (0.5, 0.5) the centre, (1, 1) the top-right; each line is aligned on its own. A zero-sized rect anchors
/// the text at a point. Text is shown as it stands: no rich-text tags, no wrapping.
/// </summary>
public sealed class Label
{
    public string Text = "";
    public Rect Rect;
    /// <summary>Size of the font in pixels.</summary>
    public float FontSize = 16f;
    public Color Color = Color.White;
    public Vector2 Alignment = new(0.5f, 0.5f);

    /// <summary>Lines are this many line heights apart: the face's own lines are tight for text over a scene.</summary>
    public const float LineSpacing = 1.15f;

    readonly TextGenerator generator = new();
    readonly MaterialPropertyBlock block = new();
    Mesh mesh;
    // What the mesh was made from; the same again makes nothing new.
    string builtText;
    Rect builtRect;
    float builtSize;
    Color builtColor;
    Vector2 builtAlignment;
    Font builtFont;
    int builtAtlasState = -1;

    public void Set(string text, Rect rect, float fontSize, Color color, Vector2 alignment)
    {
        Text = text ?? "";
        Rect = rect;
        FontSize = fontSize;
        Color = color;
        Alignment = alignment;
    }

    /// <summary>The glyph quads of the last <see cref="Build"/>, in target pixels.</summary>
    public Mesh Mesh => mesh is not null && mesh.Alive ? mesh : null;

    /// <summary>Values the mesh draws with over <see cref="Material"/>: the font's atlas texture.</summary>
    public MaterialPropertyBlock Block => block;

    static Material material;

    /// <summary>"Engine/UIText" drawn over whatever is there, as labels sit on top of what they name.</summary>
    public static Material Material
    {
        get
        {
            if (material is null || !material.Alive)
            {
                var shader = Shader.Find(UIText.DefaultShaderName);
                if (shader is null) return null;
                material = new Material(shader) { Name = "Label Material" };
                material.SetFloat(RenderPipeline.UIZTest, (float)CompareFunction.Always);
            }
            return material;
        }
    }

    /// <summary>
    /// Lays the text out with <see cref="Font.Default"/> into <see cref="Mesh"/>; false when there is nothing to
    /// draw (no text, no font, or no shader).
    /// </summary>
    public bool Build()
    {
        var font = Font.Default;
        if (string.IsNullOrEmpty(Text) || font is null || Material is null)
        {
            if (mesh is not null && mesh.Alive) mesh.Clear();
            builtText = null;
            return false;
        }
        if (mesh is null || !mesh.Alive)
        {
            mesh = new Mesh { Name = "Label" };
            mesh.MarkDynamic();
            builtAtlasState = -1;
        }
        int atlasState = font.Atlas.RebuildCount;
        if (atlasState == builtAtlasState && ReferenceEquals(font, builtFont) && Rect.Equals(builtRect) && FontSize == builtSize &&
            Color.Equals(builtColor) && Alignment.Equals(builtAlignment) && string.Equals(Text, builtText, StringComparison.Ordinal))
            return mesh.VertexCount > 0;

        generator.Populate(Text, new TextGenerationSettings
        {
            Font = font,
            FontSize = Math.Max(1, (int)MathF.Round(FontSize)),
            Color = Color,
            RichText = false,
            LineSpacing = LineSpacing,
            TextAnchor = TextAnchor.UpperLeft,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            GenerationExtents = new Vector2(Math.Max(0f, Rect.Width), Math.Max(0f, Rect.Height)),
            Pivot = Vector2.Zero,
        });
        Write();
        block.SetTexture(ShaderProperty.MainTex, font.Texture);
        builtText = Text;
        builtRect = Rect;
        builtSize = FontSize;
        builtColor = Color;
        builtAlignment = Alignment;
        builtFont = font;
        // Laying out may have grown the atlas: the state after is the one the mesh matches.
        builtAtlasState = font.Atlas.RebuildCount;
        return mesh.VertexCount > 0;
    }

    /// <summary>True when the font's atlas moved since the last <see cref="Build"/>, so the mesh's coordinates are stale.</summary>
    public bool Stale => builtFont is not null && builtFont.Alive && builtFont.Atlas.RebuildCount != builtAtlasState;

    // Scratch for the mesh being written; labels are written on the main thread only.
    static Vector3[] positions = new Vector3[64];
    static Color32[] colors = new Color32[64];
    static Vector2[] uvs = new Vector2[64];
    static int[] indices = new int[96];

    // The generator lays the block out from the top-left of a rect at the origin, every line from its left
    // edge; each line moves to its place here, by whole pixels so glyphs stay on the pixels they were drawn for.
    void Write()
    {
        var verts = generator.Verts;
        var chars = generator.Characters;
        var lines = generator.Lines;
        int quads = verts.Count / 4;
        if (positions.Length < verts.Count)
        {
            int n = Math.Max(verts.Count, positions.Length * 2);
            positions = new Vector3[n];
            colors = new Color32[n];
            uvs = new Vector2[n];
            indices = new int[n / 4 * 6];
        }
        float height = Math.Max(0f, Rect.Height), width = Math.Max(0f, Rect.Width);
        float blockHeight = lines.Count == 0 ? 0f : height - (lines[^1].TopY - lines[^1].Height);
        float dy = MathF.Round(Rect.Y + height - (height - blockHeight) * (1f - Alignment.Y) - height);
        int v = 0, x = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            int first = lines[li].StartCharIdx, end = li + 1 < lines.Count ? lines[li + 1].StartCharIdx : Math.Min(quads, chars.Count);
            float lineWidth = 0f;
            for (int c = first; c < end; c++)
                if (!char.IsWhiteSpace(Text[c])) lineWidth = Math.Max(lineWidth, chars[c].CursorPos.X + chars[c].CharWidth);
            float dx = MathF.Round(Rect.X + (width - lineWidth) * Alignment.X);
            for (int c = first; c < end; c++)
            {
                int q = c * 4;
                if (verts[q].Position == verts[q + 2].Position) continue;
                for (int k = 0; k < 4; k++)
                {
                    var t = verts[q + k];
                    positions[v + k] = new Vector3(t.Position.X + dx, t.Position.Y + dy, 0f);
                    colors[v + k] = t.Color;
                    uvs[v + k] = t.Uv0;
                }
                indices[x] = v; indices[x + 1] = v + 1; indices[x + 2] = v + 2;
                indices[x + 3] = v; indices[x + 4] = v + 2; indices[x + 5] = v + 3;
                v += 4;
                x += 6;
            }
        }
        mesh.Clear();
        mesh.SetVertices(positions.AsSpan(0, v));
        mesh.SetColors(colors.AsSpan(0, v));
        mesh.SetUVs(0, uvs.AsSpan(0, v));
        mesh.SetIndices(indices.AsSpan(0, x), MeshTopology.Triangles, 0);
    }
}

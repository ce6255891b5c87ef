namespace Engine.Text;

public enum RichTagKind { None, Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Size, SizeEnd, Quad, Sprite }

/// <summary>One rich-text tag read from a text: what it does and how many characters it spans.</summary>
public struct RichTag
{
    public RichTagKind Kind;
    public int Length;
    public Color32 Color;

    /// <summary>The size of &lt;size&gt; and of a quad's height; 0 for a quad means "the current size".</summary>
    public float Size;

    /// <summary>A quad's texture rectangle (x, y, width, height); its drawn width is size × width / height.</summary>
    public Vector4 QuadUv;

    public int SpriteIndex;
}

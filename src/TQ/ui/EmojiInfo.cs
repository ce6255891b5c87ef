using Engine;

namespace TQ;

/// <summary>One emoji of an inline text: where its placeholder quad sits in the mesh and which picture it shows.</summary>
public class EmojiInfo
{
    /// <summary>First of the placeholder quad's four vertices in the displayed text's mesh.</summary>
    public int StartIndex;

    /// <summary>1-based position of the emoji in the raw text with every emoji counted as one character.</summary>
    public int StartStrIndex;

    /// <summary>Length of the markup in the raw text.</summary>
    public int Length;

    /// <summary>Placeholder corners in the text's local space: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector3[] Corner = new Vector3[4];

    public Vector2[] UVs = new Vector2[4];

    /// <summary>Index of the markup's first character in the raw text.</summary>
    public int StartTrueStrIndex;
}

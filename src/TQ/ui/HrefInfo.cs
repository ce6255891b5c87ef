using Engine;

namespace TQ;

/// <summary>One link of an inline text: its vertex range, what it shows and the value handed to click listeners.</summary>
public class HrefInfo
{
    public int Id;

    /// <summary>First vertex of the link's shown text.</summary>
    public int StartIndex;

    /// <summary>End of the vertex range (not included).</summary>
    public int EndIndex;

    public string Name;

    /// <summary>The value as written in the chat text: outside input, for listeners to check.</summary>
    public string HrefValue;

    /// <summary>Hit boxes, one per line the link runs over, in the text's local space.</summary>
    public List<Rect> Boxes { get; } = new();
}

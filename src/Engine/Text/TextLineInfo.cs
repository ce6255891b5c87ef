namespace Engine.Text;

/// <summary>One laid-out line: the index of its first character in the text, its height and the y of its top.</summary>
public struct TextLineInfo
{
    public int StartCharIdx;
    public float Height;
    public float TopY;

    /// <summary>Extra space this line adds below itself through the line spacing (negative when it is below 1).</summary>
    public float Leading;
}

/// <summary>One character of the text: where the pen stood at it (y at its line's top) and how far it moved the pen.</summary>
public struct TextCharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

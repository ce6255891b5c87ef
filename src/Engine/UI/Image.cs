namespace Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

/// <summary>A rectangle of colour, or a sprite tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite Sprite { get; set; }
    public ImageType Type { get; set; }

    /// <summary>For filled images: the visible share, 0 to 1, from the left.</summary>
    public float FillAmount { get; set; } = 1f;
}

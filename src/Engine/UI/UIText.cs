namespace Engine.UI;

/// <summary>Text drawn in its rectangle.</summary>
public sealed class UIText : Graphic
{
    public UIText() { RaycastTarget = false; }

    public string Text { get; set; } = "";

    /// <summary>Size in canvas pixels.</summary>
    public int FontSize { get; set; } = 32;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
}

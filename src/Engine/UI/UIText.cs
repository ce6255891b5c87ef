namespace Engine.UI;

/// <summary>
/// Text drawn in its rectangle. It builds no vertices of its own: the text is drawn as a label by the window's
/// renderer. Not a ray-test target unless asked.
/// </summary>
public sealed class UIText : MaskableGraphic
{
    string text = "";
    int fontSize = 32;
    TextAnchor alignment = TextAnchor.MiddleCenter;

    public UIText() { RaycastTarget = false; }

    public string Text { get => text; set { value ??= ""; if (text == value) return; text = value; SetVerticesDirty(); } }

    /// <summary>Size in canvas units.</summary>
    public int FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; SetVerticesDirty(); } }

    public TextAnchor Alignment { get => alignment; set { if (alignment == value) return; alignment = value; SetVerticesDirty(); } }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

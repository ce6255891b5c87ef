namespace Engine.Render.Tests;

/// <summary>UI pieces for pixel tests: a screen-overlay canvas over the 64 x 64 screen and children filling it.</summary>
internal static class UICanvas
{
    /// <summary>A 64 x 64 screen-overlay canvas with a text filling it, pivot at its top-left corner.</summary>
    public static T CanvasText<T>(string text, Font font, int size) where T : UIText, new()
    {
        var go = new SceneObject("Canvas", true);
        go.AddComponent<Canvas>();
        var t = Filling<T>(go.Transform);
        t.Font = font;
        t.FontSize = size;
        t.Alignment = TextAnchor.UpperLeft;
        t.Text = text;
        return t;
    }

    /// <summary>A child of the parent stretched over it, pivot at its top-left corner.</summary>
    public static T Filling<T>(Transform parent) where T : Component, new()
    {
        var child = new SceneObject("text", true);
        child.Transform.SetParent(parent, false);
        var rt = child.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.Pivot = new Vector2(0, 1);
        return child.AddComponent<T>();
    }
}

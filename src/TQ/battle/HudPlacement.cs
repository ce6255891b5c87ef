namespace TQ;

// HUD widgets are UI rectangles placed by their anchored position; a template made without one is a
// content error, reported by name.
internal static class HudPlacement
{
    internal static void SetAnchoredPosition(Component widget, Vector2 position)
    {
        if (widget.Transform is not RectTransform rect)
            throw new InvalidOperationException("[Battle] the HUD object '" + widget.Name +
                                                "' needs a rectangle transform: give its template a \"rect\"");
        rect.AnchoredPosition = position;
    }

    // Set only on a change, so that still widgets keep their cached matrices.
    internal static void SetScale(Transform transform, bool shown)
    {
        Vector3 scale = shown ? Vector3.One : Vector3.Zero;
        if (transform.LocalScale != scale) transform.LocalScale = scale;
    }
}

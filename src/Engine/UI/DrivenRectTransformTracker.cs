namespace Engine.UI;

[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    All = -1,
    AnchoredPositionX = 2,
    AnchoredPositionY = 4,
    AnchoredPositionZ = 8,
    Rotation = 16,
    ScaleX = 32,
    ScaleY = 64,
    ScaleZ = 128,
    AnchorMinX = 256,
    AnchorMinY = 512,
    AnchorMaxX = 1024,
    AnchorMaxY = 2048,
    SizeDeltaX = 4096,
    SizeDeltaY = 8192,
    PivotX = 16384,
    PivotY = 32768,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchoredPosition3D = AnchoredPosition | AnchoredPositionZ,
    Scale = ScaleX | ScaleY | ScaleZ,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}

/// <summary>
/// Records which properties of which rectangles a component drives (a layout group its children's positions,
/// a fitter its own size). Editors lock such properties; at run time it is a record scripts and tests can read.
/// </summary>
public struct DrivenRectTransformTracker
{
    List<(EngineObject Driver, RectTransform Rect, DrivenTransformProperties Properties)> entries;

    public void Add(EngineObject driver, RectTransform rectTransform, DrivenTransformProperties drivenProperties)
    {
        if (rectTransform is null) return;
        entries ??= new();
        for (int i = 0; i < entries.Count; i++)
        {
            if (!ReferenceEquals(entries[i].Rect, rectTransform) || !ReferenceEquals(entries[i].Driver, driver)) continue;
            entries[i] = (driver, rectTransform, entries[i].Properties | drivenProperties);
            return;
        }
        entries.Add((driver, rectTransform, drivenProperties));
    }

    public void Clear() => entries?.Clear();

    public readonly int Count => entries?.Count ?? 0;

    /// <summary>What is driven on this rectangle, by anyone recorded here.</summary>
    public readonly DrivenTransformProperties DrivenOn(RectTransform rectTransform)
    {
        var p = DrivenTransformProperties.None;
        if (entries == null) return p;
        foreach (var e in entries) if (ReferenceEquals(e.Rect, rectTransform)) p |= e.Properties;
        return p;
    }
}

namespace Engine.Rendering;

/// <summary>A region of a texture with a pivot and nine-slice borders.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; init; }

    /// <summary>The region in texture pixels, origin bottom-left.</summary>
    public Rect Rect { get; init; }

    /// <summary>Pivot in pixels from the region's bottom-left corner.</summary>
    public Vector2 Pivot { get; init; }

    /// <summary>Border widths left, bottom, right, top in pixels.</summary>
    public Vector4 Border { get; init; }

    public float PixelsPerUnit { get; init; } = 100f;

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot01, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new()
        {
            Texture = texture,
            Rect = rect,
            Pivot = new Vector2(rect.Width * pivot01.X, rect.Height * pivot01.Y),
            PixelsPerUnit = pixelsPerUnit,
            Border = border,
            Name = texture?.Name ?? "",
        };
}

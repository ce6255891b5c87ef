namespace Engine.UI;

/// <summary>What UI graphics read of a sprite: its texture coordinates, trimmed margins and smallest size.</summary>
public static class SpriteUtility
{
    /// <summary>The whole sprite in its texture: u min, v min, u max, v max (zero without a texture).</summary>
    public static Vector4 GetOuterUV(Sprite sprite)
    {
        if (sprite is null || sprite.Texture is null) return Vector4.Zero;
        var tr = sprite.TextureRect;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        return new Vector4(tr.XMin / w, tr.YMin / h, tr.XMax / w, tr.YMax / h);
    }

    /// <summary>The sprite inside its borders, in texture coordinates.</summary>
    public static Vector4 GetInnerUV(Sprite sprite)
    {
        if (sprite is null || sprite.Texture is null) return Vector4.Zero;
        var tr = sprite.TextureRect;
        var p = GetPadding(sprite);
        var b = sprite.Border;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        // Borders are measured on the full sprite rect; the stored pixels may start later by the padding.
        float x0 = tr.XMin + Math.Max(0, b.X - p.X), y0 = tr.YMin + Math.Max(0, b.Y - p.Y);
        float x1 = tr.XMax - Math.Max(0, b.Z - p.Z), y1 = tr.YMax - Math.Max(0, b.W - p.W);
        return new Vector4(x0 / w, y0 / h, x1 / w, y1 / h);
    }

    /// <summary>The transparent margin trimmed from each side, in pixels: left, bottom, right, top.</summary>
    public static Vector4 GetPadding(Sprite sprite)
    {
        if (sprite is null) return Vector4.Zero;
        var r = sprite.Rect;
        var tr = sprite.TextureRect;
        var o = sprite.TextureRectOffset;
        return new Vector4(o.X, o.Y, r.Width - tr.Width - o.X, r.Height - tr.Height - o.Y);
    }

    /// <summary>The smallest size that shows the borders whole: left + right, bottom + top, in pixels.</summary>
    public static Vector2 GetMinSize(Sprite sprite)
    {
        if (sprite is null) return Vector2.Zero;
        var b = sprite.Border;
        return new Vector2(b.X + b.Z, b.Y + b.W);
    }
}

using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// A sprite asset: {"texture": reference, "rect": [x, y, w, h], "pivot": [0..1, 0..1], "border": [l, b, r, t],
/// "pixelsPerUnit": n}. Without a rectangle the sprite covers the whole texture; the pivot defaults to the centre.
/// </summary>
internal static class SpriteDecoder
{
    public static EngineObject Decode(AssetDecodeContext c)
    {
        using var doc = JsonDocument.Parse(c.Data);
        var o = doc.RootElement;
        if (!o.TryGetProperty("texture", out var texRef)) throw new InvalidDataException("sprite without a texture");
        var texture = AssetReferences.Resolve<Texture2D>(c.Bundle, texRef);
        if (texture == null) return null;
        var rect = ContentJson.Floats(o, "rect", 4) is { } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = ContentJson.Vector2(o, "pivot", new Vector2(0.5f, 0.5f));
        var border = ContentJson.Vector4(o, "border", default);
        var ppu = ContentJson.Float(o, "pixelsPerUnit", 100f);
        var sprite = Sprite.Create(texture, rect, pivot, ppu, border);
        sprite.Name = c.AssetName;
        return sprite;
    }
}

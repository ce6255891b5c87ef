namespace Engine.Rendering;

/// <summary>A sprite at its own size: its rectangle's pixels over its pixels per unit, placed by its pivot.</summary>
public sealed class SpriteRenderer : SpriteRendererBase
{
    protected override Vector2 QuadSize
    {
        get
        {
            var s = Sprite;
            if (!EngineObject.IsAlive(s)) return Vector2.Zero;
            float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
            return new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        }
    }

    protected override Vector2 QuadPivot
    {
        get
        {
            var s = Sprite;
            if (!EngineObject.IsAlive(s) || s.Rect.Width <= 0 || s.Rect.Height <= 0) return new Vector2(0.5f, 0.5f);
            return new Vector2(s.Pivot.X / s.Rect.Width, s.Pivot.Y / s.Rect.Height);
        }
    }
}

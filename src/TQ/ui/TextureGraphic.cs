using Engine;

namespace TQ;

/// <summary>
/// A maskable graphic that draws a texture it keeps itself, so that a subclass can offer a settable property of
/// the same name as the graphic's own <see cref="Graphic.MainTexture"/>.
/// </summary>
public abstract class TextureGraphic : MaskableGraphic
{
    protected abstract Texture DrawnTexture { get; }

    public sealed override Texture MainTexture => DrawnTexture;
}
